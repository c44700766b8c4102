namespace Leapwood.Platform;

/// <summary>A sound asset loaded from content.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, float lengthSeconds)
    {
        Name = name;
        Path = path;
        LengthSeconds = lengthSeconds;
    }

    public string Name { get; }

    /// <summary>The file, relative to the content folder.</summary>
    public string Path { get; }

    public float LengthSeconds { get; }

    public override string ToString() => Name;
}

/// <summary>
/// Plays a clip. Playing a source that is still sounding restarts it from the beginning. A muted
/// source keeps playing silently and is heard the moment it is unmuted.
/// (First version: state only; the backends are being built.)
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Starts the clip from the beginning.</summary>
    public void Play() => IsPlaying = Clip is not null;

    public void Stop() => IsPlaying = false;
}
