namespace Leapwood.Platform;

/// <summary>A sound asset loaded from content.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, float lengthSeconds)
    {
        Name = name;
        Path = path;
        LengthSeconds = float.IsFinite(lengthSeconds) && lengthSeconds > 0 ? lengthSeconds : 0f;
    }

    public string Name { get; }

    /// <summary>The file, relative to the content folder.</summary>
    public string Path { get; }

    public float LengthSeconds { get; }

    /// <summary>Whatever the sound device keeps for this clip once it has loaded it (the device backend's cache).</summary>
    public object? BackendData { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// Plays a clip. Playing a source that is still sounding restarts it from the beginning. A muted
/// source keeps playing silently and is heard the moment it is unmuted.
/// <para>
/// Sound runs in real time: it goes on while the game is paused (time scale 0), and a clip that does not
/// loop ends after its length divided by its pitch in real seconds. Deactivating, disabling or destroying
/// the source's object stops it; playing a source that is not live (on an inactive object or a template)
/// does nothing. Volumes are used from 0 to 1 and pitches from 0.1 to 3.
/// </para>
/// <para>
/// The engine's <see cref="AudioSystem"/> passes each frame's starts and setting changes to the installed
/// <see cref="IAudioBackend"/> at the end of the frame, so a source that is played and then muted in the
/// same hook is never heard; stops reach the backend at once.
/// </para>
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    [NotCloned] internal int Id;
    [NotCloned] private bool _playing;
    [NotCloned] internal double Position;
    [NotCloned] internal bool StartPending;   // the backend has to (re)start the clip at the next flush
    [NotCloned] internal bool SettingsPending; // volume, pitch, loop or mute changed while sounding
    [NotCloned] internal bool BackendSounding; // what the backend was last told
    [NotCloned] internal bool InDirtyList;

    /// <summary>The clip; giving a playing source another clip stops it.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_playing) Stop();
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            if (_volume == value) return;
            _volume = value;
            Changed();
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            if (_pitch == value) return;
            _pitch = value;
            Changed();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            Changed();
        }
    }

    /// <summary>Silences the source without stopping it: the clip goes on and is heard again when unmuted.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            Changed();
        }
    }

    /// <summary>Starts playing by itself when it becomes live (a clone of an explosion with its bang).</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPlaying => _playing;

    /// <summary>Seconds into the clip (0 when not playing).</summary>
    public float Time => _playing ? (float)Position : 0f;

    private float _gain = 1f;

    /// <summary>The player's volume for this source (0 to 1), on top of <see cref="Volume"/> and apart
    /// from <see cref="Mute"/>.</summary>
    public float Gain
    {
        get => _gain;
        set
        {
            float g = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (_gain == g) return;
            _gain = g;
            Changed();
        }
    }

    /// <summary>The volume the backend gets: <see cref="Volume"/> within 0 to 1, times <see cref="Gain"/>.</summary>
    public float EffectiveVolume => (float.IsFinite(_volume) ? Math.Clamp(_volume, 0f, 1f) : 0f) * _gain;

    /// <summary>The pitch the backend gets: <see cref="Pitch"/> within 0.1 to 3.</summary>
    public float EffectivePitch => float.IsFinite(_pitch) ? Math.Clamp(_pitch, 0.1f, 3f) : 1f;

    /// <summary>The number the backend knows this source by (0 until it first plays).</summary>
    public int SourceId => Id;

    /// <summary>Starts the clip from the beginning (restarting it if it is sounding).</summary>
    public void Play()
    {
        if (_clip is null || !IsLive) return;
        _playing = true;
        Position = 0;
        AudioSystem.Of(Engine!).Started(this);
    }

    public void Stop()
    {
        if (!_playing && !StartPending && !BackendSounding) return;
        _playing = false;
        Position = 0;
        StartPending = false;
        var system = Engine?.Service<AudioSystem>();
        if (system is not null) system.Stopped(this);
        else BackendSounding = false;
    }

    /// <summary>A clip that does not loop has played to its end (called by the audio system).</summary>
    internal void Ended()
    {
        _playing = false;
        Position = 0;
    }

    private void Changed()
    {
        if (!_playing) return;
        SettingsPending = true;
        Engine?.Service<AudioSystem>()?.MarkDirty(this);
    }

    protected internal override void OnEngineEnable()
    {
        // the audio system is there before the first sound, which may come in the middle of play
        AudioSystem.Of(Engine!);
        if (PlayOnStart) Play();
    }

    protected internal override void OnEngineDisable() => Stop();

    protected internal override void OnEngineDestroy()
    {
        if (Id != 0) Engine?.Service<AudioSystem>()?.Backend?.Forget(Id);
    }
}
