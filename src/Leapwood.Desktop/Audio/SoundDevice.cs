using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Leapwood.Platform;
using Raylib_cs;

namespace Leapwood.Desktop.Audio;

/// <summary>
/// The sound card through raylib. Each playing source has a voice: looping clips (music, ambience)
/// stream from their file and are fed every frame; one-shot effects are loaded once per clip and
/// played through an alias per source, so several sources can sound the same clip at once. A muted
/// voice keeps playing at volume 0, so it is heard at the right place the moment it is unmuted.
/// Nothing is loaded unless the device opened: raylib's loaders are not safe without one.
/// </summary>
internal sealed class SoundDevice : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public string? ClipPath;
        public bool IsMusic;
        public Music Music;
        public Sound Alias;
        public bool HasAlias;
        public bool Loop;
        public float Volume = 1f;
        public float Pitch = 1f;
        public bool Muted;
        public bool Playing;
    }

    private readonly string? _contentRoot;
    private readonly GameLog _log;
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _bad = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _music = new();
    private bool _open;

    private SoundDevice(string? contentRoot, GameLog log)
    {
        _contentRoot = contentRoot;
        _log = log;
        _open = true;
    }

    /// <summary>Opens the default sound device, or logs one line and returns null when there is none.</summary>
    public static SoundDevice? TryOpen(string? contentRoot, GameLog log)
    {
        QuietAlsa.Install();
        // the one line below says it; raylib's own warnings about the missing device would repeat it
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no sound device: the game runs silently");
            return null;
        }
        return new SoundDevice(contentRoot, log);
    }

    public int VoiceCount => _voices.Count;

    private int _soundsLoaded;
    private int _streamsOpened;

    /// <summary>Effects decoded and music streams opened so far.</summary>
    public (int Sounds, int Streams) Loads => (_soundsLoaded, _streamsOpened);

    /// <summary>Starts a clip from the beginning on a source's voice (restarting it if it is sounding).</summary>
    public void Play(int source, AudioClip clip, float volume, float pitch, bool loop, bool muted)
    {
        if (!_open) return;
        var v = VoiceFor(source, clip, loop);
        if (v is null) return;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Muted = muted;
        v.Loop = loop;
        ApplyLevels(v);
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
            if (!_music.Contains(v)) _music.Add(v);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.PlaySound(v.Alias);
        }
        v.Playing = true;
    }

    /// <summary>Silences the source and frees its voice (voices exist only while they sound, so the
    /// many short-lived sources of a level never pile up).</summary>
    public void Stop(int source) => Release(source);

    public void SetMute(int source, bool muted)
    {
        if (_open && _voices.TryGetValue(source, out var v) && v.Muted != muted) { v.Muted = muted; ApplyLevels(v); }
    }

    public void SetVolume(int source, float volume)
    {
        if (_open && _voices.TryGetValue(source, out var v) && v.Volume != volume) { v.Volume = volume; ApplyLevels(v); }
    }

    public void SetPitch(int source, float pitch)
    {
        if (_open && _voices.TryGetValue(source, out var v) && v.Pitch != pitch) { v.Pitch = pitch; ApplyLevels(v); }
    }

    /// <summary>A streamed clip loops in place; a one-shot effect asked to loop starts again when it ends.</summary>
    public void SetLoop(int source, bool loop)
    {
        if (!_open || !_voices.TryGetValue(source, out var v)) return;
        v.Loop = loop;
        if (v.IsMusic)
        {
            var m = v.Music;
            m.Looping = loop;
            v.Music = m;
        }
    }

    public void Update(float realDeltaTime) => Update();

    public bool IsPlaying(int source) => _open && _voices.TryGetValue(source, out var v) && v.Playing;

    /// <summary>Once per frame: feeds the streams and notices effects that have ended.</summary>
    public void Update()
    {
        if (!_open) return;
        for (int i = _music.Count - 1; i >= 0; i--)
        {
            var v = _music[i];
            Raylib.UpdateMusicStream(v.Music);
            if (!Raylib.IsMusicStreamPlaying(v.Music))
            {
                v.Playing = false;
                _music.RemoveAt(i);
            }
        }
        foreach (var v in _voices.Values)
        {
            if (!v.Playing || v.IsMusic || Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else v.Playing = false;
        }
    }

    /// <summary>Forgets a source (its object is gone): stops and frees its voice.</summary>
    public void Release(int source)
    {
        if (!_open || !_voices.Remove(source, out var v)) return;
        Free(v);
    }

    private Voice? VoiceFor(int source, AudioClip clip, bool loop)
    {
        string? path = ContentPaths.Resolve(_contentRoot, clip.Path);
        if (path is null)
        {
            _log.Once("sound:" + clip.Path, LogLevel.Warning, $"the sound '{clip.Name}' ({clip.Path}) is not inside the content folder; it stays silent");
            return null;
        }
        if (_bad.Contains(path)) return null;
        if (!File.Exists(path))
        {
            Bad(path, clip);
            return null;
        }
        if (_voices.TryGetValue(source, out var v) && v.ClipPath == path && v.IsMusic == loop) return v;
        if (v is not null)
        {
            Free(v);
            _voices.Remove(source);
        }
        v = new Voice { ClipPath = path, IsMusic = loop };
        if (loop)
        {
            var music = Raylib.LoadMusicStream(path);
            if (!Raylib.IsMusicValid(music))
            {
                Bad(path, clip);
                return null;
            }
            music.Looping = true;
            v.Music = music;
            _streamsOpened++;
        }
        else
        {
            if (!_sounds.TryGetValue(path, out var sound))
            {
                sound = Raylib.LoadSound(path);
                if (!Raylib.IsSoundValid(sound))
                {
                    Bad(path, clip);
                    return null;
                }
                _sounds[path] = sound;
                _soundsLoaded++;
            }
            v.Alias = Raylib.LoadSoundAlias(sound);
            v.HasAlias = true;
        }
        _voices[source] = v;
        return v;
    }

    private void Bad(string path, AudioClip clip)
    {
        _bad.Add(path);
        _log.Once("sound:" + path, LogLevel.Warning, $"the sound '{clip.Name}' ({clip.Path}) could not be loaded; it stays silent");
    }

    private static void ApplyLevels(Voice v)
    {
        float volume = v.Muted || !float.IsFinite(v.Volume) ? 0f : Math.Clamp(v.Volume, 0f, 1f);
        float pitch = float.IsFinite(v.Pitch) && v.Pitch > 0.01f ? v.Pitch : 1f;
        if (v.IsMusic)
        {
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, pitch);
        }
        else if (v.HasAlias)
        {
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, pitch);
        }
    }

    private void Free(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            _music.Remove(v);
        }
        else if (v.HasAlias)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        v.Playing = false;
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var v in _voices.Values) Free(v);
        _voices.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}

/// <summary>
/// On Linux the sound library prints a screenful of complaints to the terminal when a machine has no
/// sound card; the game says it in one line instead. This gives the library a handler that keeps quiet.
/// </summary>
internal static unsafe partial class QuietAlsa
{
    private static bool _done;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            SetHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no ALSA: nothing to quieten
        }
    }
}
