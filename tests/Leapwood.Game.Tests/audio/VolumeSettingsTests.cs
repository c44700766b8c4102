/*
 * Loads the real level E0 with chosen volumes and checks that every slot's effective volume is its
 * own volume times the music or effects percentage. The settings, preferences, behaviours and
 * physics are put in place before the scene loads.
 */
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Audio;

/// <summary>The music and effects volumes of the settings, on a real level, on top of the mutes.</summary>
[Collection("game statics")]
public sealed class VolumeSettingsTests
{
    [Theory]
    [InlineData(40, 70, false)]
    [InlineData(100, 0, true)]
    public void Music_and_effects_play_at_the_players_volumes_and_the_mutes_still_mute(int music, int effects, bool muted)
    {
        GameStatics.Reset();
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        var engine = new Engine();
        engine.SetService(new GameSettings { MusicVolume = music, EffectsVolume = effects });
        engine.Prefs.SetInt(Keys.MutedMusic, muted ? 1 : 0);
        new ContentLibrary(root).RegisterAssembly(typeof(Keys).Assembly).RegisterScenes(engine);
        PhysicsSetup.Install(engine);
        Assert.True(engine.Scenes.LoadNow("E0"));
        engine.Run(2);

        var sounds = AudioManager.instance.sounds;
        for (int i = 0; i < sounds.Count; i++)
        {
            var source = sounds[i].source;
            float gain = (GameNumbers.IsMusicSlot(i) ? music : effects) / 100f;
            // With music at 40, a music slot of volume 0.5 gives 0.5 * 0.4 = 0.2.
            Assert.Equal(Math.Clamp(sounds[i].volume, 0f, 1f) * gain, source.EffectiveVolume, 5);
        }
        // In the muted row the music still has its full effective volume above, so the mute is a
        // separate flag and not a volume of zero.
        Assert.Equal(muted, sounds[GameNumbers.LevelMusicSlot].source.Mute);
    }
}
