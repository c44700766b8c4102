namespace Leapwood.LevelGen;

/// <summary>What each layout character stands for.</summary>
internal static class Legend
{
    public enum Material { None, Ground, Stone }

    /// <summary>Things placed on the object layer: a coin, a star, a double-jump cloud, the start, the flag,
    /// the enemies and the cannons; on the boss levels the dragon, the toxic lava's starting surface and its
    /// stopping height, and the arena's entrance (a column of cells that becomes the encounter's trigger).</summary>
    public enum Thing { None, Coin, Star, Cloud, Start, Flag, Melee, Archer, Dasher, CannonLeft, CannonRight, Dragon, Lava, LavaStop, Arena, Light }

    /// <summary>Decoration tiles (drawn behind the character, never collide).</summary>
    public static readonly Dictionary<char, string> Decoration = new()
    {
        ['t'] = "grass_tuft_small",
        ['T'] = "grass_tuft_tall",
        ['f'] = "flower_red",
        ['y'] = "flower_yellow",
        ['u'] = "flower_blue",
        ['r'] = "rock_small",
        ['R'] = "rock_large",
        ['b'] = "bush_small",
        ['w'] = "bush_left",
        ['W'] = "bush_right",
        ['m'] = "mushroom",
        ['s'] = "sign_arrow",
        ['n'] = "sign_board",
        ['k'] = "fence",
        ['z'] = "stump",
    };

    public static readonly Dictionary<char, string> Spikes = new()
    {
        ['^'] = "spikes_up",
        ['v'] = "spikes_down",
        ['<'] = "spikes_left",
        ['>'] = "spikes_right",
    };

    /// <summary>Areas: each connected patch of one of these becomes one object of the template, sized by a
    /// rectangle over the patch (its top row is a liquid's surface).</summary>
    public static readonly Dictionary<char, string> Areas = new()
    {
        ['~'] = "Water",
        [':'] = "DeadlyWater",
        ['L'] = "LavaPool",
        ['j'] = "lights/Fireflies",
        ['g'] = "lights/GlowSpores",
    };

    /// <summary>A bridge <c>Q</c> (planks) is not there until the character touches a bridge switch <c>?</c>
    /// of the same block (<c>enableWalls</c>).</summary>
    public static bool IsBridge(char c) => c == 'Q';

    public static bool IsBridgeSwitch(char c) => c == '?';

    public static bool Known(char c) =>
        c is ' ' or '.' or '#' or '%' or 'B' or '&' or '=' or 'H' or 'K' || IsBridge(c) || IsBridgeSwitch(c) || Decoration.ContainsKey(c) || Spikes.ContainsKey(c) || ThingOf(c) != Thing.None
        || Areas.ContainsKey(c);

    /// <summary>The material a cell is drawn with, solid or fake.</summary>
    public static Material MaterialOf(char c) => c switch
    {
        '#' or '%' or 'O' or 'X' => Material.Ground,
        'B' or '&' or 'H' => Material.Stone,
        _ => Material.None,
    };

    /// <summary>A gate: stone that a wall switch ('K') takes away; the n-th switch from the left opens the
    /// n-th gate from the left.</summary>
    public static bool IsGate(char c) => c == 'H';

    /// <summary>Fake ground: drawn in front of the character and passed through (hidden places).</summary>
    public static bool IsFake(char c) => c is '%' or '&' or 'O' or 'X';

    /// <summary>Things that stand on their cell's floor, with how far above the floor their template's
    /// origin is, in pixels (the archer's origin is at its chest, a cannon's at its barrel).</summary>
    public static int? StandsOnFloor(Thing t) => t switch
    {
        Thing.Start or Thing.Flag or Thing.Melee or Thing.Dasher => 0,
        Thing.Archer => 21,
        Thing.CannonLeft or Thing.CannonRight => 12,
        _ => null,
    };

    public static Thing ThingOf(char c) => c switch
    {
        'o' or 'O' => Thing.Coin,
        '*' or 'X' => Thing.Star,
        'c' => Thing.Cloud,
        'i' => Thing.Light,
        'P' => Thing.Start,
        'F' => Thing.Flag,
        'E' => Thing.Melee,
        'A' => Thing.Archer,
        'D' => Thing.Dasher,
        '{' => Thing.CannonLeft,
        '}' => Thing.CannonRight,
        'G' => Thing.Dragon,
        'V' => Thing.Lava,
        'Y' => Thing.LavaStop,
        '|' => Thing.Arena,
        _ => Thing.None,
    };
}
