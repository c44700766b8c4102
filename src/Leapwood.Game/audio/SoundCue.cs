using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Plays the audio source of its own object when an animation calls <see cref="PlaySound"/> (the dragon's
/// bite on the frame its jaws snap). The source's mute is left to whoever owns the sound.
/// </summary>
public class SoundCue : Behaviour
{
    /// <summary>Animation event: play this object's sound from the start.</summary>
    public void PlaySound() => Owner.Find<AudioSource>()!.Play();
}
