/*
 * Turns a table of small text maps into a sheet of letter pictures. Build walks the Glyphs table
 * once and passes each map to Glyph, which paints the face, derives a shadow from it, outlines the
 * face, lays it over the shadow and doubles the result. The table decides shape and width, so a
 * new character needs only a new row there. The pictures share one height and a bottom-left pivot,
 * which lets a text be set glyph by glyph along a line.
 */
using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;

namespace Leapwood.ArtGen.Art;

/// <summary>A chunky capitals-and-digits pixel font for the interface: light letters with a dark outline and drop shadow.</summary>
internal static class FontArt
{
    /// <summary>Glyph maps, 7 rows each; the width of a map is the glyph's width.</summary>
    internal static readonly (char Ch, string Name, string[] Map)[] Glyphs =
    [
        ('0', "0", [".XXX.", "X..XX", "X.X.X", "X.X.X", "XX..X", "X...X", ".XXX."]),
        ('1', "1", [".X.", "XX.", ".X.", ".X.", ".X.", ".X.", "XXX"]),
        ('2', "2", [".XXX.", "X...X", "....X", "..XX.", ".X...", "X....", "XXXXX"]),
        ('3', "3", ["XXXX.", "....X", "....X", ".XXX.", "....X", "....X", "XXXX."]),
        ('4', "4", ["...X.", "..XX.", ".X.X.", "X..X.", "XXXXX", "...X.", "...X."]),
        ('5', "5", ["XXXXX", "X....", "XXXX.", "....X", "....X", "X...X", ".XXX."]),
        ('6', "6", [".XXX.", "X....", "X....", "XXXX.", "X...X", "X...X", ".XXX."]),
        ('7', "7", ["XXXXX", "....X", "...X.", "..X..", ".X...", ".X...", ".X..."]),
        ('8', "8", [".XXX.", "X...X", "X...X", ".XXX.", "X...X", "X...X", ".XXX."]),
        ('9', "9", [".XXX.", "X...X", "X...X", ".XXXX", "....X", "....X", ".XXX."]),
        ('A', "A", [".XXX.", "X...X", "X...X", "XXXXX", "X...X", "X...X", "X...X"]),
        ('B', "B", ["XXXX.", "X...X", "X...X", "XXXX.", "X...X", "X...X", "XXXX."]),
        ('C', "C", [".XXX.", "X...X", "X....", "X....", "X....", "X...X", ".XXX."]),
        ('D', "D", ["XXXX.", "X...X", "X...X", "X...X", "X...X", "X...X", "XXXX."]),
        ('E', "E", ["XXXXX", "X....", "X....", "XXXX.", "X....", "X....", "XXXXX"]),
        ('F', "F", ["XXXXX", "X....", "X....", "XXXX.", "X....", "X....", "X...."]),
        ('G', "G", [".XXX.", "X...X", "X....", "X.XXX", "X...X", "X...X", ".XXXX"]),
        ('H', "H", ["X...X", "X...X", "X...X", "XXXXX", "X...X", "X...X", "X...X"]),
        ('I', "I", ["XXX", ".X.", ".X.", ".X.", ".X.", ".X.", "XXX"]),
        ('J', "J", ["..XXX", "...X.", "...X.", "...X.", "...X.", "X..X.", ".XX.."]),
        ('K', "K", ["X...X", "X..X.", "X.X..", "XX...", "X.X..", "X..X.", "X...X"]),
        ('L', "L", ["X....", "X....", "X....", "X....", "X....", "X....", "XXXXX"]),
        ('M', "M", ["X...X", "XX.XX", "X.X.X", "X.X.X", "X...X", "X...X", "X...X"]),
        ('N', "N", ["X...X", "XX..X", "X.X.X", "X..XX", "X...X", "X...X", "X...X"]),
        ('O', "O", [".XXX.", "X...X", "X...X", "X...X", "X...X", "X...X", ".XXX."]),
        ('P', "P", ["XXXX.", "X...X", "X...X", "XXXX.", "X....", "X....", "X...."]),
        ('Q', "Q", [".XXX.", "X...X", "X...X", "X...X", "X.X.X", "X..X.", ".XX.X"]),
        ('R', "R", ["XXXX.", "X...X", "X...X", "XXXX.", "X.X..", "X..X.", "X...X"]),
        ('S', "S", [".XXXX", "X....", "X....", ".XXX.", "....X", "....X", "XXXX."]),
        ('T', "T", ["XXXXX", "..X..", "..X..", "..X..", "..X..", "..X..", "..X.."]),
        ('U', "U", ["X...X", "X...X", "X...X", "X...X", "X...X", "X...X", ".XXX."]),
        ('V', "V", ["X...X", "X...X", "X...X", "X...X", ".X.X.", ".X.X.", "..X.."]),
        ('W', "W", ["X...X", "X...X", "X...X", "X.X.X", "X.X.X", "XX.XX", "X...X"]),
        ('X', "X", ["X...X", "X...X", ".X.X.", "..X..", ".X.X.", "X...X", "X...X"]),
        ('Y', "Y", ["X...X", "X...X", ".X.X.", "..X..", "..X..", "..X..", "..X.."]),
        ('Z', "Z", ["XXXXX", "....X", "...X.", "..X..", ".X...", "X....", "XXXXX"]),
        ('x', "times", ["...", "...", "...", "X.X", ".X.", "X.X", "..."]),
        (':', "colon", [".", "X", "X", ".", "X", "X", "."]),
        ('.', "period", [".", ".", ".", ".", ".", "X", "X"]),
        (',', "comma", ["..", "..", "..", "..", "..", ".X", "X."]),
        ('!', "exclaim", ["X", "X", "X", "X", "X", ".", "X"]),
        ('?', "question", [".XXX.", "X...X", "....X", "..XX.", "..X..", ".....", "..X.."]),
        ('-', "dash", ["...", "...", "...", "XXX", "...", "...", "..."]),
        ('+', "plus", ["...", "...", ".X.", "XXX", ".X.", "...", "..."]),
        ('\'', "apostrophe", ["X", "X", ".", ".", ".", ".", "."]),
        ('/', "slash", ["....X", "...X.", "...X.", "..X..", ".X...", ".X...", "X...."]),
        ('(', "paren_left", [".X", "X.", "X.", "X.", "X.", "X.", ".X"]),
        (')', "paren_right", ["X.", ".X", ".X", ".X", ".X", ".X", "X."]),
        ('%', "percent", ["XX...", "XX..X", "...X.", "..X..", ".X...", "X..XX", "...XX"]),
        (' ', "space", ["...", "...", "...", "...", "...", "...", "..."]),
    ];

    public static Sheet Build()
    {
        var s = new Sheet("ui_font", 1,
            "A pixel font of capitals, digits and punctuation for the interface. Draw a text glyph by glyph from left to right, " +
            "each glyph's width apart (they include their own spacing). Lower-case letters are drawn with the capitals; " +
            "`glyph_times` is a small multiplication x for coin lines such as \"x 12\".",
            maxWidth: 256);
        // The name makes the sheet key, so it must be unique; the character serves only the
        // description and the test for the space. That is how the capital X and the small
        // multiplication sign live side by side as glyph_X and glyph_times.
        foreach (var (ch, name, map) in Glyphs)
            s.Add($"glyph_{name}", Glyph(map), ch == ' ' ? "The space: an empty advance." : $"The character '{ch}'. Pivot at the bottom-left (the baseline).", 0.0, 0.0);
        return s;
    }

    /// <summary>A glyph at half size (1-pixel strokes) doubled: cream face, dark outline, shadow down-right.</summary>
    private static Image Glyph(string[] map)
    {
        // The first row decides the width. A later row that is shorter would throw when it is
        // indexed, and a longer one would be cut off, so the seven strings of a map must have
        // equal length. Anything but a capital X counts as empty.
        int w = map[0].Length;
        // The face takes columns 1 to w and rows 1 to 7, leaving one cell free before it and two
        // after it for the outline, the shadow and the gap to the next glyph. A map 5 wide gives 8
        // by 10 cells and, doubled, a 16 by 20 picture; the space, 3 wide, gives a clear 12 by 20
        // one.
        var half = new Image(w + 3, 10);
        for (int y = 0; y < 7; y++)
            for (int x = 0; x < w; x++)
                if (map[y][x] == 'X')
                {
                    // The top three rows are white and the lower four cream, which makes the
                    // letters look lit from above.
                    half[x + 1, y + 1] = y < 3 ? Pal.White : Pal.Cream1;
                }
        var shadow = new Image(half.Width, half.Height);
        // Shadow pixels are taken before the outline exists, so they copy the face alone. The face
        // ends at column w and row 7, so the write reaches at most w + 1 and 8 and stays inside
        // the image.
        for (int y = 0; y < half.Height; y++)
            for (int x = 0; x < half.Width; x++)
                if (half[x, y].A > 0) shadow[x + 1, y + 1] = Pal.Outline;
        half.Outline(Pal.Outline);
        // The letter goes over the shadow, not the other way round, because the shifted copy
        // overlaps the strokes.
        shadow.Blit(half, 0, 0);
        // the space has nothing to outline; keep one clear pixel so it still has a size
        return shadow.Scaled(2);
    }
}
