namespace Leapwood.Game;

/// <summary>
/// The game's numbers and names that the code relies on, in one place: the build indices, the
/// music slots, the virtual input names and the physics layers. The scene names themselves come
/// from the content's scene list; the ones here are those the game asks for by name.
/// </summary>
public static class GameNumbers
{
    // ---- the scene list ----

    /// <summary>The main menu's build index and its scene name.</summary>
    public const int MainMenu = 0;
    public const string MainMenuScene = "MainMenu";

    /// <summary>The numbered levels have build indices 1 to 18.</summary>
    public const int LevelCount = 18;

    /// <summary>The level after which the way leads on to the dragon (its next level is
    /// <see cref="DragonLevel"/>, and finishing it unlocks the dragon in the menu).</summary>
    public const int ShortcutLevel = 6;

    /// <summary>The boss levels: the chasing dragon and the rising toxic lava.</summary>
    public const int DragonLevel = 11;
    public const int LavaLevel = 18;

    /// <summary>True for the two boss levels.</summary>
    public static bool IsBossLevel(int buildIndex) => buildIndex is DragonLevel or LavaLevel;

    /// <summary>True for a numbered level's build index (1 to 18).</summary>
    public static bool IsLevel(int buildIndex) => buildIndex is >= 1 and <= LevelCount;

    private static readonly string[] LevelSceneNames = Enumerable.Range(0, LevelCount).Select(i => "E" + i).ToArray();

    /// <summary>"E0" to "E17": the scene name of the level with this build index (1 to 18).</summary>
    public static string LevelScene(int buildIndex) =>
        IsLevel(buildIndex) ? LevelSceneNames[buildIndex - 1] : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "Levels have build indices 1 to 18.");

    /// <summary>The further scenes "H0" to "H3", loaded by name only (after the levels in the list).</summary>
    public static IReadOnlyList<string> ExtraScenes { get; } = ["H0", "H1", "H2", "H3"];

    // ---- the sound list ----

    /// <summary>The music slots: muting music mutes these, and only these; every other slot is an effect.
    /// Slot 1 is a level's run music (the death and the finish silence it), slot 5 the menu's music,
    /// slot 6 the music that the end-game change silences.</summary>
    public const int LevelMusicSlot = 1;
    public const int MenuMusicSlot = 5;
    public const int EndMusicSlot = 6;

    /// <summary>The effect slot that the dragon's encounter mutes right after its roar.</summary>
    public const int RoarEchoSlot = 7;

    /// <summary>The menu's effect slot whose mute follows the effect setting in every menu frame.</summary>
    public const int MenuEffectSlot = 18;

    public static bool IsMusicSlot(int slot) => slot is LevelMusicSlot or MenuMusicSlot or EndMusicSlot;

    public static IReadOnlyList<int> MusicSlots { get; } = [LevelMusicSlot, MenuMusicSlot, EndMusicSlot];

    // ---- virtual input ----

    /// <summary>The stick: −1 to 1.</summary>
    public const string Horizontal = "Horizontal";

    /// <summary>The jump button.</summary>
    public const string Jump = "Jump";

    /// <summary>The zoom-out button, held.</summary>
    public const string Zoom = "ButtonZoom";

    /// <summary>The names the keyboard, the pad and the recordings write.</summary>
    public static IReadOnlyList<string> InputAxes { get; } = [Horizontal];
    public static IReadOnlyList<string> InputButtons { get; } = [Jump, Zoom];

    // ---- physics layers (which object sits on which layer is scene data) ----

    /// <summary>The terrain and the walls, and the tops of the cannons: the character's ground and wall probes look for this layer.</summary>
    public const int GroundLayer = 6;

    /// <summary>The character.</summary>
    public const int PlayerLayer = 7;

    // The enemies' layers and what the layer switches of arrows and cannons do with them (the switches
    // are global and last until switched back; the character and the terrain collide with all of these):
    // - arrows and archers ignore each other from the first frame of any arrow (11/12), so an arrow that
    //   starts inside its archer is not pushed off course by it;
    // - while an arrow touches an archer, arrows also pass the other enemies (8/12);
    // - from the first cannon shot on, rockets pass the enemies and the cannons (8/14), so a rocket never
    //   explodes on an enemy or on the cannon it leaves.

    /// <summary>The enemies: melee followers (body, head, aggro area, attack range, hit area), dashers and
    /// cannons.</summary>
    public const int EnemyLayer = 8;

    /// <summary>The archers: their colliders (tagged "ArcherHead" and "LeafRange") and their shooting range.</summary>
    public const int ArrowProofLayer = 11;

    /// <summary>The arrows.</summary>
    public const int ArrowLayer = 12;

    /// <summary>The rockets.</summary>
    public const int RocketLayer = 14;
}
