/*
 * Stores pixel icons as text maps, one string per row with 'X' for a set pixel and '.' for an
 * empty one, along with two helpers that turn or mirror a map. The helpers build new arrays and
 * leave the shared maps untouched, so one right-pointing arrow can serve the other directions too.
 * They move characters without looking at them, so the maps stay readable by whatever reads the
 * originals.
 */
namespace Leapwood.ArtGen.Art;

/// <summary>Small one-colour icon maps ('X' set), drawn at half resolution and doubled with the rest of the interface.</summary>
internal static class Icons
{
    public static readonly string[] ArrowRight =
    [
        "...X....",
        "...XX...",
        "XXXXXX..",
        "XXXXXXX.",
        "XXXXXX..",
        "...XX...",
        "...X....",
    ];

    public static readonly string[] BigArrowRight =
    [
        ".....X....",
        ".....XX...",
        ".....XXX..",
        "XXXXXXXXX.",
        "XXXXXXXXXX",
        "XXXXXXXXX.",
        ".....XXX..",
        ".....XX...",
        ".....X....",
    ];

    public static readonly string[] Magnifier =
    [
        "..XXXX....",
        ".XX..XX...",
        "XX....XX..",
        "XX....XX..",
        "XX....XX..",
        ".XX..XX...",
        "..XXXXXX..",
        "......XXX.",
        ".......XXX",
        "........XX",
    ];

    public static readonly string[] Plus =
    [
        ".X.",
        "XXX",
        ".X.",
    ];

    public static readonly string[] Pause =
    [
        "XX..XX",
        "XX..XX",
        "XX..XX",
        "XX..XX",
        "XX..XX",
        "XX..XX",
        "XX..XX",
    ];

    public static readonly string[] Note =
    [
        "..XXXXX",
        "..XXXXX",
        "..X...X",
        "..X...X",
        "..X...X",
        "XXX.XXX",
        "XXX.XXX",
        ".X...X.",
    ];

    public static readonly string[] Speaker =
    [
        "...X",
        "..XX",
        "XXXX",
        "XXXX",
        "XXXX",
        "..XX",
        "...X",
    ];

    public static readonly string[] Waves =
    [
        "...X.",
        ".X..X",
        "..X.X",
        "..X.X",
        "..X.X",
        ".X..X",
        "...X.",
    ];

    public static readonly string[] Cross =
    [
        "X...X",
        ".X.X.",
        "..X..",
        ".X.X.",
        "X...X",
    ];

    /// <summary>Rotates a map a quarter turn counter-clockwise (right arrow to up arrow).</summary>
    public static string[] RotateLeft(string[] map)
    {
        // The width is taken from the first row, so the map needs at least one row and none may be
        // shorter than the first, or the indexing throws.
        int h = map.Length, w = map[0].Length;
        var r = new string[w];
        for (int y = 0; y < w; y++)
        {
            var row = new char[h];
            // Output row y is source column w - 1 - y read top to bottom, which puts the right
            // edge on top. ArrowRight, 8 wide and 7 high, becomes 7 wide and 8 high, with its tip
            // from column 6 in row 1.
            for (int x = 0; x < h; x++) row[x] = map[x][w - 1 - y];
            r[y] = new string(row);
        }
        return r;
    }

    public static string[] FlipX(string[] map) => map.Select(r => new string(r.Reverse().ToArray())).ToArray();
}
