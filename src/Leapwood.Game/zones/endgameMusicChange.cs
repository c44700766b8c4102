using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The first time the character enters the zone, the music of sound slot 6 stops and the end theme of
/// slot 5 starts. The run's music in slot 1 stops too: on the last boss level that slot holds the boss
/// music (the death and the finish silence it there), which would otherwise play on under the end theme.
/// </summary>
public class endgameMusicChange : Behaviour
{
    private const int EndThemeSlot = 5;
    private const int ReplacedMusicSlot = 6;

    /// <summary>True until the music has changed.</summary>
    private bool check;

    public override void OnStart() => check = true;

    public override void OnTriggerEnter(Collider other)
    {
        if (!check || other.Tag != "Player") return;
        var sounds = AudioManager.instance.sounds;
        if (sounds.Count <= ReplacedMusicSlot) return; // no slot 6: nothing to change
        sounds[ReplacedMusicSlot].source.Mute = true;
        sounds[GameNumbers.LevelMusicSlot].source.Mute = true;
        sounds[EndThemeSlot].source.Play();
        check = false;
    }
}
