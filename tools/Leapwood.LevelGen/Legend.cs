namespace Leapwood.LevelGen;

/// <summary>What each layout character stands for.</summary>
internal static class Legend
{
    public enum Material { None, Ground, Stone }

    /// <summary>Things placed on the object layer: a coin, a star, a double-jump cloud, the start, the flag; on the
    /// boss levels the dragon, the toxic lava's starting surface and its stopping height, and the arena's
    /// entrance (a column of cells that becomes the boss encounter's trigger); a hidden spot for a secret.</summary>
    public enum Thing { None, Coin, Star, Cloud, Start, Flag, Dragon, Lava, LavaStop, Arena, Secret }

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

    public static bool Known(char c) =>
        c is ' ' or '.' or '#' or '%' or 'B' or '&' or '=' || Decoration.ContainsKey(c) || Spikes.ContainsKey(c) || ThingOf(c) != Thing.None;

    /// <summary>The material a cell is drawn with, solid or fake.</summary>
    public static Material MaterialOf(char c) => c switch
    {
        '#' or '%' or 'O' or 'X' => Material.Ground,
        'B' or '&' => Material.Stone,
        _ => Material.None,
    };

    /// <summary>Fake ground: drawn in front of the character and passed through (hidden places).</summary>
    public static bool IsFake(char c) => c is '%' or '&' or 'O' or 'X';

    public static Thing ThingOf(char c) => c switch
    {
        'o' or 'O' => Thing.Coin,
        '*' or 'X' => Thing.Star,
        'c' => Thing.Cloud,
        'P' => Thing.Start,
        'F' => Thing.Flag,
        'D' => Thing.Dragon,
        'L' => Thing.Lava,
        'Y' => Thing.LavaStop,
        'A' => Thing.Arena,
        'H' => Thing.Secret,
        _ => Thing.None,
    };
}
