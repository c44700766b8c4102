/*
 * Checks how AudioManager mutes, plays and replaces itself, in levels built by LevelFixture and in
 * a bare main menu built by the Menu helper. In a level, slots 1, 5 and 6 follow the music setting
 * and the others the effects setting, and the tests compare slot by slot against that split. The
 * manager is reached through a static instance, which is why the class belongs to the collection
 * that does not run in parallel. Tests change the sound list in the fixture's extra callback, then
 * run frames so that the manager's hooks take effect.
 */
using Leapwood.Game;
using Leapwood.Game.Tests.level;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.audio;

[Collection("game statics")]
public class AudioManagerTests
{
    private static readonly int[] MusicSlots = [1, 5, 6];

    /// <summary>
    /// A null leaves its key unwritten, so the theory's first row covers a player who has never
    /// touched the settings.
    /// </summary>
    private static PreferenceStore Settings(int? music, int? effects)
    {
        var p = new PreferenceStore();
        if (music is int m) p.SetInt(Keys.MutedMusic, m);
        if (effects is int e) p.SetInt(Keys.MutedSound, e);
        return p;
    }

    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(2, 0, true, false)]   // any stored value but 0 counts as muted
    [InlineData(0, 1, false, true)]
    [InlineData(1, -3, true, true)]
    public void The_stored_settings_mute_the_music_slots_and_the_effect_slots(int? music, int? effects, bool musicMuted, bool effectsMuted)
    {
        var f = new LevelFixture(prefs: Settings(music, effects));
        f.Frames(1);
        Assert.Equal((musicMuted, effectsMuted), (f.Audio.mutedMusic, f.Audio.mutedSound));
        for (int i = 0; i < f.Audio.sounds.Count; i++)
            Assert.Equal(MusicSlots.Contains(i) ? musicMuted : effectsMuted, f.Audio.sounds[i].source.Mute);
        Assert.Same(f.Player, f.Scene.FindObjectWithTag("Player"));
    }

    [Fact]
    public void Each_slot_gets_its_own_source_with_the_slots_settings()
    {
        var f = new LevelFixture();
        var sources = f.Audio.sounds.Select(s => s.source).ToList();
        // Were a source shared, muting or starting one slot would also change another.
        Assert.Equal(sources.Count, sources.Distinct().Count());
        foreach (var s in f.Audio.sounds)
        {
            Assert.Same(f.Audio.Owner, s.source.Owner);
            Assert.Same(s.clip, s.source.Clip);
            Assert.Equal((s.volume, s.pitch, s.loop), (s.source.Volume, s.source.Pitch, s.source.Loop));
        }
    }

    [Fact]
    public void Pressing_a_mute_button_twice_gives_back_the_first_state()
    {
        var prefs = new PreferenceStore();
        var f = new LevelFixture(prefs: prefs);
        f.Frames(1);
        f.Audio.MuteSFX();
        Assert.True(f.Audio.mutedSound);
        Assert.Equal(1, prefs.GetInt(Keys.MutedSound));
        // Only the effect slots may be muted here; the music slots must stay as they were.
        for (int i = 0; i < f.Audio.sounds.Count; i++) Assert.Equal(!MusicSlots.Contains(i), f.Audio.sounds[i].source.Mute);
        f.Audio.MuteSFX();
        Assert.False(f.Audio.mutedSound);
        Assert.Equal(0, prefs.GetInt(Keys.MutedSound));
        Assert.All(f.Audio.sounds, s => Assert.False(s.source.Mute));

        f.Audio.MuteMusic();
        Assert.Equal(1, prefs.GetInt(Keys.MutedMusic));
        for (int i = 0; i < f.Audio.sounds.Count; i++) Assert.Equal(MusicSlots.Contains(i), f.Audio.sounds[i].source.Mute);
        f.Audio.MuteMusic();
        Assert.All(f.Audio.sounds, s => Assert.False(s.source.Mute));

        // the next scene applies the stored setting again
        f.Audio.MuteMusic();
        // The two presses above ended unmuted, so the third leaves the music muted and stored. The
        // restarted level must pick that up from the preferences.
        f.Manager.restartLevel();
        f.Frames(2);
        Assert.True(f.Slot("Theme").source.Mute);
    }

    [Theory]
    [InlineData("Coin", 7)]
    [InlineData("Dup", 2)]       // two slots of one name: only the first ever plays
    [InlineData("coin", -1)]     // names are compared exactly
    [InlineData("Nothing", -1)]
    public void Play_starts_the_first_slot_of_that_exact_name(string name, int slot)
    {
        // The names change before the first frame. "Coin" sits in slot 7 of the fixture's list,
        // and an expected slot of -1 equals no index, so those rows demand that nothing plays.
        var f = new LevelFixture(extra: (_, fx) =>
        {
            fx.Audio.sounds[2].name = "Dup";
            fx.Audio.sounds[3].name = "Dup";
        });
        f.Frames(1);
        // Silences whatever the level has started by itself, so a playing source below can only
        // come from the Play call.
        f.Hush();
        f.Audio.Play(name);
        for (int i = 0; i < f.Audio.sounds.Count; i++) Assert.Equal(i == slot, f.Audio.sounds[i].source.IsPlaying);
    }

    [Fact]
    public void Play_ignores_the_mute_settings_a_muted_slot_plays_silently()
    {
        var f = new LevelFixture(prefs: Settings(0, 1));
        f.Frames(1);
        f.Audio.Play("Coin");
        Assert.True(f.Playing("Coin"));
        Assert.True(f.Slot("Coin").source.Mute);
    }

    [Fact]
    public void Music_muted_when_the_countdown_shows_2_stays_silent_for_the_level()
    {
        var f = new LevelFixture(prefs: Settings(1, 0), countdown: 3);
        f.Frames(50);
        Assert.Equal(2, f.Timer.countdownTime);
        // The level began with music muted, and this press unmutes it while the countdown still
        // shows 2. The theme must nevertheless be silent 200 frames later: unmuting at this point
        // comes too late to start it.
        f.Audio.MuteMusic();
        Assert.False(f.Audio.mutedMusic);
        f.Frames(200);
        Assert.False(f.Playing("Theme"));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(18)]
    public void The_boss_levels_never_play_the_level_music(int buildIndex)
    {
        var f = new LevelFixture(buildIndex, countdown: 2, extra: (s, _) => s.CreateObject("BossManager").Add<BossManager>());
        f.Frames(200);
        Assert.False(f.Playing("Theme"));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_playing()
    {
        AudioManager second = null!;
        var f = new LevelFixture(extra: (s, _) =>
        {
            // The fixture's manager already holds the static instance when this one is added, so
            // this one has to give way. It gets a "Coin" of its own, so the name alone does not
            // tell which manager answers the Play call below.
            second = s.CreateObject("AudioManager2").Add<AudioManager>();
            second.sounds = [new Sound { name = "Coin", clip = new AudioClip("c", "c.wav", 1) }];
        });
        Assert.Same(f.Audio, AudioManager.instance);
        Assert.NotNull(second.sounds[0].source); // it still built its sources
        f.Frames(1);
        Assert.True(second.IsDestroyed);
        AudioManager.instance.Play("Coin");
        Assert.True(f.Playing("Coin"));
    }

    [Fact]
    public void With_fewer_than_7_slots_the_effects_setting_is_not_applied()
    {
        // Keeps slots 0 to 5. The setting is still read, as mutedSound shows, and music slot 1 is
        // muted, but effect slot 0 stays audible.
        var f = new LevelFixture(prefs: Settings(1, 1), extra: (_, fx) => fx.Audio.sounds.RemoveRange(6, fx.Audio.sounds.Count - 6));
        f.Frames(1);
        Assert.True(f.Audio.mutedSound);
        Assert.True(f.Audio.sounds[1].source.Mute);
        Assert.False(f.Audio.sounds[0].source.Mute);
    }

    [Fact]
    public void The_next_scenes_manager_takes_over_from_the_one_destroyed_with_its_scene()
    {
        var f = new LevelFixture();
        var first = f.Audio;
        f.Frames(1);
        f.Manager.restartLevel();
        f.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, AudioManager.instance);
        // The static must point at the living manager, not at the one that went away with the old
        // scene.
        Assert.Same(f.Audio, AudioManager.instance);
        Assert.False(f.Audio.IsDestroyed);
        Assert.Equal("E0", f.Engine.Scenes.ActiveName);
    }

    /// <summary>A main menu with its 19 sound slots and, optionally, the start-up logo.</summary>
    private static (Engine engine, AudioManager audio, SceneObject? logo) Menu(PreferenceStore prefs, bool logo)
    {
        // No LevelFixture is used here, so the statics left by an earlier test are cleared before
        // the new scene is built.
        GameStatics.Reset();
        var engine = new Engine(prefs, new GameLog { Output = null });
        AudioManager audio = null!;
        SceneObject? logoObject = null;
        engine.Scenes.LoadAdHoc("MainMenu", s =>
        {
            audio = s.CreateObject("AudioManager").Add<AudioManager>();
            // Nineteen slots reach index 18, the highest one the menu tests touch.
            audio.sounds = Enumerable.Range(0, 19).Select(i => new Sound { name = "s" + i, clip = new AudioClip("c" + i, "c.wav", 1) }).ToList();
            if (logo) logoObject = s.CreateObject("Logo");
        }, 0);
        return (engine, audio, logoObject);
    }

    [Fact]
    public void On_the_menu_the_menu_music_starts_once_the_logo_is_gone_even_when_muted()
    {
        var (engine, audio, logo) = Menu(Settings(1, 0), logo: true);
        engine.Run(10);
        // Ten frames pass with the logo still active, and the music must wait for it.
        Assert.False(audio.sounds[5].source.IsPlaying);
        logo!.SetActive(false);
        engine.Run(1);
        Assert.True(audio.sounds[5].source.IsPlaying);
        Assert.True(audio.sounds[5].source.Mute);
        // The stored 1 is toggled back to 0, which unmutes a source that is already playing.
        audio.MuteMusic();
        engine.Run(1);
        Assert.False(audio.sounds[5].source.Mute); // heard at once

        // the menu keeps slots 5 and 18 on the settings every frame
        audio.sounds[5].source.Mute = true;
        audio.sounds[18].source.Mute = true;
        // Both settings are now off, so one frame has to undo the two mutes forced above.
        engine.Run(1);
        Assert.False(audio.sounds[5].source.Mute);
        Assert.False(audio.sounds[18].source.Mute);
    }

    [Fact]
    public void On_later_menu_visits_the_music_starts_in_the_first_frame()
    {
        var (engine, audio, _) = Menu(new PreferenceStore(), logo: false);
        engine.Run(1);
        Assert.True(audio.sounds[5].source.IsPlaying);
        // A missing logo is a normal case, so it must not make a hook throw.
        Assert.Equal(0, engine.HookErrors);
    }
}
