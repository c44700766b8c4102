namespace Leapwood.Platform;

/// <summary>
/// The audio sources of one engine, and the link to its <see cref="IAudioBackend"/> (the installed
/// service, looked up on each use). At the start of every frame it moves the playing sources on by the
/// frame's real duration, ends clips that do not loop when they reach their length, and updates the
/// backend; after the late-frame hooks (and again at the start of the next frame, for sounds played by
/// destroy hooks) it passes the starts and setting changes of the frame to the backend.
/// Installed on the engine when a source first becomes live.
/// </summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    // room for a busy level's sounds at once, so that a frame that plays one more grows nothing
    private readonly LiveList<AudioSource> _playing = new(64);
    private readonly List<AudioSource> _dirty = new(64);
    private int _nextId;

    private AudioSystem(Engine engine) => _engine = engine;

    /// <summary>The engine's audio system, installed on first use.</summary>
    public static AudioSystem Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.Service<AudioSystem>();
        if (s is not null) return s;
        s = new AudioSystem(engine);
        engine.SetService(s);
        engine.BeforeFrame += s.BeginFrame;
        engine.AfterLateFrame += s.Flush;
        return s;
    }

    /// <summary>The installed backend, or null (then nothing is heard).</summary>
    public IAudioBackend? Backend => _engine.Service<IAudioBackend>();

    /// <summary>Sources playing now (muted ones included).</summary>
    public int PlayingCount => _playing.Count;

    internal void Started(AudioSource s)
    {
        if (s.Id == 0) s.Id = ++_nextId;
        _playing.Add(s);
        s.StartPending = true;
        MarkDirty(s);
    }

    internal void Stopped(AudioSource s)
    {
        _playing.Remove(s);
        if (!s.BackendSounding) return;
        s.BackendSounding = false;
        Backend?.Stop(s.Id);
    }

    internal void MarkDirty(AudioSource s)
    {
        if (s.InDirtyList) return;
        s.InDirtyList = true;
        _dirty.Add(s);
    }

    private void BeginFrame()
    {
        Flush();
        float dt = _engine.Time.RealDeltaTime;
        int n = _playing.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var s = _playing[i];
                if (s is null) continue;
                var clip = s.Clip;
                if (clip is null) continue;
                s.Position += dt * s.EffectivePitch;
                double length = clip.LengthSeconds;
                if (s.Position < length) continue;
                if (s.Loop && length > 0)
                {
                    s.Position %= length;
                    continue;
                }
                s.Ended();
                Stopped(s);
            }
        }
        finally
        {
            _playing.EndWalk();
        }
        Backend?.Update(dt);
    }

    /// <summary>Passes the starts and setting changes made since the last flush to the backend.</summary>
    private void Flush()
    {
        if (_dirty.Count == 0) return;
        var backend = Backend;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var s = _dirty[i];
            s.InDirtyList = false;
            if (s.IsDestroyed || !s.IsPlaying || s.Clip is null)
            {
                s.StartPending = false;
                s.SettingsPending = false;
                continue;
            }
            if (s.StartPending)
            {
                s.StartPending = false;
                s.SettingsPending = false;
                if (backend is null) continue;
                backend.Play(s.Id, s.Clip, s.EffectiveVolume, s.EffectivePitch, s.Loop, s.Mute);
                s.BackendSounding = true;
            }
            else if (s.SettingsPending)
            {
                s.SettingsPending = false;
                if (backend is null || !s.BackendSounding) continue;
                backend.SetMute(s.Id, s.Mute);
                backend.SetVolume(s.Id, s.EffectiveVolume);
                backend.SetPitch(s.Id, s.EffectivePitch);
                backend.SetLoop(s.Id, s.Loop);
            }
        }
        _dirty.Clear();
    }
}
