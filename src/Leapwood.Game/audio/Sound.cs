using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// One slot of a scene's sound list: a named sound with its clip and playback settings. The designer
/// fills these in on the scene's audio manager; the manager builds the slot's audio source at load.
/// </summary>
public class Sound
{
    /// <summary>The sound name that <see cref="AudioManager.Play"/> looks for (exact, case-sensitive).</summary>
    public string name;

    public AudioClip clip;

    /// <summary>0 to 1.</summary>
    public float volume;

    /// <summary>0.1 to 3.</summary>
    public float pitch;

    public bool loop;

    /// <summary>The slot's one audio source, built by the manager's load hook (not a designer value).</summary>
    public AudioSource source;
}
