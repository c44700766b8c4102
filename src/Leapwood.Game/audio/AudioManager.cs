using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The scene's sound list and the player's music and effect settings. Everything plays through
/// <see cref="instance"/>, by sound name; slots 1, 5 and 6 are music, every other slot is an effect.
/// Slot 1 holds the level music, slot 5 the menu music; on the menu slot 18 follows the effect setting.
/// Also starts the level music while the countdown shows 2, and the menu music once the logo is gone.
/// </summary>
public class AudioManager : Behaviour
{
    /// <summary>Not read by the game.</summary>
    public bool rdy;

    /// <summary>The sound list; an entry's index is its slot number.</summary>
    public List<Sound> sounds;

    /// <summary>The character, found at start (none on the menu); not read by the game.</summary>
    [Unread]
    private SceneObject Player;

    [Unread]
    private SceneObject soundButton;

    [Unread]
    private SceneObject musicButton;

    /// <summary>Level music latch: 1 until the level music has been tried.</summary>
    private int check = 1;

    /// <summary>Menu music latch: 1 until the menu music has been started.</summary>
    private int check2 = 1;

    /// <summary>The running scene's manager.</summary>
    public static AudioManager instance;

    /// <summary>Music muted (taken from the saved settings at start).</summary>
    public bool mutedMusic;

    /// <summary>Effects muted (taken from the saved settings at start).</summary>
    public bool mutedSound;

    private int mm;

    private int ms;

    public override void OnLoad()
    {
        if (instance.IsAbsent()) instance = this;
        else Destroy(Owner);
        foreach (var s in sounds)
        {
            s.source = Owner.Add<AudioSource>();
            s.source.Clip = s.clip;
            s.source.Volume = s.volume;
            s.source.Pitch = s.pitch;
            s.source.Loop = s.loop;
        }
        if (Engine?.Service<GameSettings>() is { } settings) ApplyVolumes(settings);
    }

    /// <summary>The player's music and effects volumes, on top of the mute buttons (which keep
    /// muting as they do).</summary>
    public void ApplyVolumes(GameSettings settings)
    {
        float music = GameSettings.Gain(settings.MusicVolume), effects = GameSettings.Gain(settings.EffectsVolume);
        for (int i = 0; i < sounds.Count; i++)
            if (sounds[i].source is { } source) source.Gain = IsEffectSlot(i) ? effects : music;
    }

    public override void OnStart()
    {
        ms = Prefs.GetInt(Keys.MutedSound, 0);
        mm = Prefs.GetInt(Keys.MutedMusic, 0);
        mutedMusic = mm != 0;
        mutedSound = ms != 0;
        Player = FindObjectWithTag("Player")!;
        sounds[GameNumbers.LevelMusicSlot].source.Mute = mutedMusic;
        sounds[GameNumbers.EndMusicSlot].source.Mute = mutedMusic;
        sounds[GameNumbers.MenuMusicSlot].source.Mute = mutedMusic;
        for (int i = 0; i < sounds.Count; i++)
        {
            if (IsEffectSlot(i)) sounds[i].source.Mute = mutedSound;
        }
    }

    public override void OnFrame()
    {
        int buildIndex = Scenes.ActiveBuildIndex;
        if (buildIndex == GameNumbers.MainMenu)
        {
            if (check2 == 1 && FindObject("Logo") is null)
            {
                // started whatever the setting: muted, it plays silently until music is switched on
                sounds[GameNumbers.MenuMusicSlot].source.Play();
                check2 = 0;
            }
            sounds[GameNumbers.MenuMusicSlot].source.Mute = mutedMusic;
            sounds[GameNumbers.MenuEffectSlot].source.Mute = mutedSound;
            return;
        }
        // the boss levels start their own music
        if (GameNumbers.IsBossLevel(buildIndex)) return;
        if (check == 1 && TimeControler.instance.countdownTime == 2)
        {
            if (!mutedMusic) Play("Theme");
            check = 0;
        }
    }

    /// <summary>Starts the first slot with this name from the beginning; nothing when there is none.</summary>
    public void Play(string name)
    {
        for (int i = 0; i < sounds.Count; i++)
        {
            var s = sounds[i];
            if (string.Equals(s.name, name, StringComparison.Ordinal))
            {
                s.source.Play();
                return;
            }
        }
    }

    /// <summary>Effects button: switches the effects off or on, and remembers it.</summary>
    public void MuteSFX()
    {
        bool muted = !mutedSound;
        for (int i = 0; i < sounds.Count; i++)
        {
            if (IsEffectSlot(i)) sounds[i].source.Mute = muted;
        }
        Prefs.SetInt(Keys.MutedSound, muted ? 1 : 0);
        mutedSound = muted;
    }

    /// <summary>Music button: switches the music off or on, and remembers it.</summary>
    public void MuteMusic()
    {
        bool muted = !mutedMusic;
        sounds[GameNumbers.LevelMusicSlot].source.Mute = muted;
        sounds[GameNumbers.MenuMusicSlot].source.Mute = muted;
        sounds[GameNumbers.EndMusicSlot].source.Mute = muted;
        Prefs.SetInt(Keys.MutedMusic, muted ? 1 : 0);
        mutedMusic = muted;
    }

    private static bool IsEffectSlot(int slot) => !GameNumbers.IsMusicSlot(slot);
}
