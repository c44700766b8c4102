/*
 * Lists the game's sounds in one ordered table and looks them up by name. SoundDefinition.Of turns
 * an effect or a song into an entry, taking the name, sample rate and sample count at once but
 * wrapping the rendering in a delegate. Loading the table therefore renders no audio; that happens
 * when a caller invokes an entry's Render.
 */
namespace Leapwood.SoundGen.Catalog;

/// <summary>Every file the generator writes, in the order the README lists them.</summary>
public static class SoundCatalog
{
    /// <summary>
    /// LavaBubble is neither an Effect nor a Song, so it calls the constructor directly. Its sample
    /// count is passed separately from its render method, and the two must agree, because Seconds
    /// is worked out from the count alone. Its Ambience kind is what makes Loops true.
    /// </summary>
    public static readonly IReadOnlyList<SoundDefinition> All =
    [
        SoundDefinition.Of(EffectSounds.FirstJump, "Jump from the ground"),
        SoundDefinition.Of(EffectSounds.SecondJump, "The extra jump in the air"),
        SoundDefinition.Of(EffectSounds.PlayerDeath, "The character is hit by something deadly"),
        SoundDefinition.Of(Songs.GameOver, "Game-over screen appears"),
        SoundDefinition.Of(EffectSounds.Coin, "Coin picked up"),
        SoundDefinition.Of(EffectSounds.Star, "Star picked up"),
        SoundDefinition.Of(Songs.LevelComplete, "Level-complete popup"),
        SoundDefinition.Of(Songs.Theme, "Level music (music slot 1), starts during the countdown"),
        SoundDefinition.Of(Songs.MenuTheme, "Main menu music (music slot 5 on the menu)"),
        SoundDefinition.Of(Songs.BossTheme, "Boss arena music on the dragon and toxic-lava levels"),
        SoundDefinition.Of(EffectSounds.DragonGrowl, "The dragon growls as the boss level starts"),
        SoundDefinition.Of(EffectSounds.DragonRoar, "The dragon roars as it is released"),
        SoundDefinition.Of(EffectSounds.LeafMeleeSlash, "Melee leaf enemy attacks"),
        SoundDefinition.Of(EffectSounds.LeafMeleeDeath, "Melee leaf enemy is stomped"),
        SoundDefinition.Of(EffectSounds.Archer, "Archer draws its bow"),
        SoundDefinition.Of(EffectSounds.Arrow, "An arrow is shot"),
        SoundDefinition.Of(EffectSounds.DasherSpawn, "A dasher wakes up"),
        SoundDefinition.Of(EffectSounds.DasherExplosion, "A dasher explodes"),
        SoundDefinition.Of(EffectSounds.SecretFound, "A secret is found"),
        SoundDefinition.Of(EffectSounds.BuySkin, "A skin is bought in the shop"),
        SoundDefinition.Of(EffectSounds.SelectSkin, "A skin is selected in the shop"),
        SoundDefinition.Of(Songs.EndTheme, "Calm music for the end game (music slot 5 after the end-game music change)"),
        SoundDefinition.Of(EffectSounds.RocketLaunch, "A cannon fires a rocket (the rocket's own source)"),
        SoundDefinition.Of(EffectSounds.Explosion, "A rocket explodes (the explosion's own source)"),
        SoundDefinition.Of(EffectSounds.WaterSplash, "The character splashes into water"),
        SoundDefinition.Of(EffectSounds.DragonBite, "The dragon bites (the dragon's own source)"),
        new SoundDefinition("LavaBubble", SoundKind.Ambience, "Bubbling of the rising toxic lava (the lava's own source, looping)",
            Ambience.LavaSampleRate, Ambience.LavaSamples, Ambience.RenderLavaBubble),
        SoundDefinition.Of(EffectSounds.UIClick, "Menu button press"),
        SoundDefinition.Of(EffectSounds.UIBack, "Menu back / close"),
    ];

    /// <summary>
    /// Scans the list for an exact, case-sensitive match without the file extension: "Theme" is
    /// found, while "theme", "Theme.wav" and null throw KeyNotFoundException. If two entries shared
    /// a name, the earlier would win.
    /// </summary>
    public static SoundDefinition Named(string name) =>
        All.FirstOrDefault(d => d.Name == name) ?? throw new KeyNotFoundException($"no sound named '{name}'");
}
