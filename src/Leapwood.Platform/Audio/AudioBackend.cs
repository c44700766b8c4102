namespace Leapwood.Platform;

/// <summary>
/// Where the engine's audio sources are heard: the sound device in the desktop front end, or
/// <see cref="NullAudioBackend"/> headless and in tests. Install one with
/// <c>engine.SetService&lt;IAudioBackend&gt;(...)</c>; without one the sources still keep their state
/// (playing, position) but nothing is heard.
/// <para>
/// The engine decides when sounds start and end: it calls <see cref="Play"/> for every start or restart,
/// <see cref="Stop"/> when a source stops (also when a clip that does not loop reaches its end by the
/// engine's real-time clock), and the setters when a sounding source's settings change. Sources are known
/// by a number that is unique within the engine. Everything is called on the game thread.
/// </para>
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the clip from its beginning on this source, replacing what the source was playing.
    /// A muted start plays silently, so that unmuting later makes it heard at the right place.</summary>
    void Play(int sourceId, AudioClip clip, float volume, float pitch, bool loop, bool muted);

    /// <summary>Silences the source and forgets its clip (a source that is not sounding is no error).</summary>
    void Stop(int sourceId);

    void SetMute(int sourceId, bool muted);

    /// <summary>Volume from 0 to 1.</summary>
    void SetVolume(int sourceId, float volume);

    /// <summary>Pitch from 0.1 to 3 (1 is the clip's own speed).</summary>
    void SetPitch(int sourceId, float pitch);

    void SetLoop(int sourceId, bool loop);

    /// <summary>Once per frame, with the frame's real duration (streaming music, finished voices).</summary>
    void Update(float realDeltaTime);

    /// <summary>The source is gone for good (its object destroyed, after its <see cref="Stop"/>): whatever
    /// the backend keeps for it may go or be reused.</summary>
    void Forget(int sourceId) { }
}

/// <summary>
/// The silent backend for headless runs and tests: it plays nothing but keeps what a listener would
/// hear — which sources sound, muted or not, how far into their clips — and records every start.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>One start of a clip: which source, which clip, when (real seconds), and whether it started muted.</summary>
    public readonly record struct Start(int SourceId, string Clip, double Time, bool Muted);

    private sealed class Voice
    {
        public AudioClip? Clip;
        public float Volume, Pitch;
        public bool Loop, Muted, Sounding;
        public double Position;
        public double Length; // the clip's, kept here: a frame walks the voices without their clips
        public int Slot = -1; // where it is in the list of those sounding, or -1
    }

    /// <summary>Voices made up front: a level's sources can all play (the first time each plays in the
    /// middle of a level) without a new voice or a bigger table; more sources than this only grow them.</summary>
    private const int Room = 256;

    private readonly Dictionary<int, Voice> _voices = new(Room);
    private readonly Stack<Voice> _spare = new(Room);

    // the voices sounding now: a frame walks these only, not every voice that has played
    private readonly List<Voice> _sounding = new(Room);
    private readonly List<Start> _starts = new();

    public NullAudioBackend()
    {
        for (int i = 0; i < Room; i++) _spare.Push(new Voice());
        _ = _voices.Values; // its view made now, not in the first update
    }

    /// <summary>Real seconds passed, from the frames' durations.</summary>
    public double Now { get; private set; }

    /// <summary>Every start so far, in order.</summary>
    public IReadOnlyList<Start> Starts => _starts;

    /// <summary>How many times a source was stopped while it was sounding.</summary>
    public int Stops { get; private set; }

    /// <summary>Keep the list of starts (on by default; a long run that plays many sounds can turn it off).</summary>
    public bool Record { get; set; } = true;

    public bool IsSounding(int sourceId) => _voices.TryGetValue(sourceId, out var v) && v.Sounding;

    /// <summary>Sounding, not muted and with some volume: a listener hears it.</summary>
    public bool IsAudible(int sourceId) => _voices.TryGetValue(sourceId, out var v) && v.Sounding && !v.Muted && v.Volume > 0f;

    /// <summary>Seconds into the clip that the source is playing, or 0.</summary>
    public double PositionOf(int sourceId) => _voices.TryGetValue(sourceId, out var v) && v.Sounding ? v.Position : 0;

    public string? ClipOf(int sourceId) => _voices.TryGetValue(sourceId, out var v) && v.Sounding ? v.Clip?.Name : null;

    public float VolumeOf(int sourceId) => _voices.TryGetValue(sourceId, out var v) ? v.Volume : 0f;

    public float PitchOf(int sourceId) => _voices.TryGetValue(sourceId, out var v) ? v.Pitch : 0f;

    /// <summary>Sources sounding now.</summary>
    public int SoundingCount
    {
        get
        {
            int n = 0;
            foreach (var v in _voices.Values) if (v.Sounding) n++;
            return n;
        }
    }

    /// <summary>Starts of a clip by name.</summary>
    public int StartsOf(string clip)
    {
        int n = 0;
        foreach (var s in _starts) if (s.Clip == clip) n++;
        return n;
    }

    public void Play(int sourceId, AudioClip clip, float volume, float pitch, bool loop, bool muted)
    {
        if (!_voices.TryGetValue(sourceId, out var v))
        {
            v = _spare.Count > 0 ? _spare.Pop() : new Voice();
            _voices.Add(sourceId, v);
        }
        v.Clip = clip;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = loop;
        v.Muted = muted;
        v.Position = 0;
        v.Length = clip.LengthSeconds;
        SetSounding(v, true);
        if (Record) _starts.Add(new Start(sourceId, clip.Name, Now, muted));
    }

    public void Stop(int sourceId)
    {
        if (!_voices.TryGetValue(sourceId, out var v) || !v.Sounding) return;
        SetSounding(v, false);
        v.Position = 0;
        Stops++;
    }

    public void SetMute(int sourceId, bool muted)
    {
        if (_voices.TryGetValue(sourceId, out var v)) v.Muted = muted;
    }

    public void SetVolume(int sourceId, float volume)
    {
        if (_voices.TryGetValue(sourceId, out var v)) v.Volume = volume;
    }

    public void SetPitch(int sourceId, float pitch)
    {
        if (_voices.TryGetValue(sourceId, out var v)) v.Pitch = pitch;
    }

    public void SetLoop(int sourceId, bool loop)
    {
        if (_voices.TryGetValue(sourceId, out var v)) v.Loop = loop;
    }

    public void Forget(int sourceId)
    {
        if (!_voices.Remove(sourceId, out var v)) return;
        v.Clip = null;
        SetSounding(v, false);
        v.Position = 0;
        _spare.Push(v);
    }

    public void Update(float realDeltaTime)
    {
        if (!(realDeltaTime > 0)) return;
        Now += realDeltaTime;
        // each voice on its own: the order they are walked in changes nothing
        for (int i = _sounding.Count - 1; i >= 0; i--)
        {
            var v = _sounding[i];
            v.Position += realDeltaTime * v.Pitch;
            double length = v.Length;
            if (v.Position < length) continue;
            if (v.Loop && length > 0) v.Position %= length;
            else
            {
                SetSounding(v, false);
                v.Position = 0;
            }
        }
    }

    private void SetSounding(Voice v, bool sounding)
    {
        v.Sounding = sounding;
        if (sounding == v.Slot >= 0) return;
        if (sounding)
        {
            v.Slot = _sounding.Count;
            _sounding.Add(v);
            return;
        }
        // the last one takes its place
        int last = _sounding.Count - 1;
        var moved = _sounding[last];
        _sounding[v.Slot] = moved;
        moved.Slot = v.Slot;
        _sounding.RemoveAt(last);
        v.Slot = -1;
    }
}
