/*
 * Paints the title logo pixel by pixel and packs four frames of it into a sheet. Build calls Logo
 * once per frame, doubles each picture and strings the frame names into a looping clip. Logo
 * stamps the glyph maps into a boolean mask, and the later passes ask that mask where the letter
 * faces are. Extrusion, faces, sprout, outline and shine are painted over one another, so their
 * order matters.
 */
using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;

namespace Leapwood.ArtGen.Art;

/// <summary>The title logo "LEAPWOOD": chunky wooden letters with grass on top and a shine that sweeps across.</summary>
internal static class LogoArt
{
    private const int Cell = 3;

    /// <summary>
    /// Each glyph has seven rows as wide as its first, because the layout takes a letter's width
    /// from row 0 and the stamping loop runs seven rows. A letter of the word with no entry here
    /// throws.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['L'] = ["XX...", "XX...", "XX...", "XX...", "XX...", "XXXXX", "XXXXX"],
        ['E'] = ["XXXXX", "XX...", "XX...", "XXXX.", "XX...", "XXXXX", "XXXXX"],
        ['A'] = [".XXX.", "XX.XX", "XX.XX", "XXXXX", "XX.XX", "XX.XX", "XX.XX"],
        ['P'] = ["XXXX.", "XX.XX", "XX.XX", "XXXX.", "XX...", "XX...", "XX..."],
        ['W'] = ["XX...XX", "XX...XX", "XX.X.XX", "XX.X.XX", "XXXXXXX", "XXX.XXX", "XX...XX"],
        ['O'] = [".XXX.", "XX.XX", "XX.XX", "XX.XX", "XX.XX", "XX.XX", ".XXX."],
        ['D'] = ["XXXX.", "XX.XX", "XX.XX", "XX.XX", "XX.XX", "XX.XX", "XXXX."],
    };

    public static Sheet Build()
    {
        var s = new Sheet("ui_logo", 1, "The title logo \"LEAPWOOD\" and its shine animation.", maxWidth: 320);
        var frames = Enumerable.Range(0, 4).Select(i => Logo(i).Scaled(2)).ToList();
        var names = s.AddFrames("logo", frames, "Title logo; frame 0 is the plain logo, frames 1-3 a shine sweeping across. Pivot in the centre.", 0.5, 0.5);
        // Ten steps at rest and three of shine make 13 steps, which at 12 a second last just over
        // a second.
        s.AddClip("logo_shine", [names[0], names[0], names[0], names[0], names[0], names[0], names[0], names[0], names[0], names[0], names[1], names[2], names[3]],
            12, true, "The logo at rest with a shine passing over it about once a second.");
        return s;
    }

    internal static Image Logo(int frame)
    {
        const string word = "LEAPWOOD";
        int gh = 7 * Cell, gap = 3;
        // The letters are 42 cells wide, so 126 pixels plus seven gaps of 3 and a margin of 8 give
        // 155 by 33. Doubled, that is 310 wide, within the sheet's 320.
        int w = word.Sum(ch => Glyphs[ch][0].Length * Cell) + (word.Length - 1) * gap + 8, h = gh + 12;
        int ox = 3, oy = 7;
        var mask = new bool[w, h];
        var lefts = new int[word.Length];
        // The advance reads word[k], so it has to run before k++ in the loop step.
        for (int k = 0, lx = ox; k < word.Length; lx += Glyphs[word[k]][0].Length * Cell + gap, k++)
        {
            string[] g = Glyphs[word[k]];
            lefts[k] = lx;
            // letters sit on a gentle wave, like a row of planks
            int ly = oy + (k % 2 == 0 ? 0 : 1);
            for (int r = 0; r < 7; r++)
                for (int c = 0; c < g[r].Length; c++)
                    if (g[r][c] == 'X')
                        for (int y = 0; y < Cell; y++)
                            for (int x = 0; x < Cell; x++)
                                mask[lx + c * Cell + x, ly + r * Cell + y] = true;
        }
        // Points outside the picture count as empty, so the passes below can ask for neighbours at
        // the border without checks.
        bool M(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && mask[x, y];

        var img = new Image(w, h);
        // extrusion: the letters' thickness, down and to the right
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (M(x - 1, y - 2) || M(x, y - 2) || M(x - 1, y - 1)) img[x, y] = Pal.Brown0;
        // Pixels one step diagonally from a face get a lighter brown, leaving the darkest brown
        // for the far side of the extrusion.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (M(x - 1, y - 1) && img[x, y] == Pal.Brown0 && !M(x, y)) img[x, y] = Pal.Brown1;
        // wooden faces with grain
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (!M(x, y)) continue;
                // Depth counts the face pixels directly above in this column. It starts again
                // under each hole, so inner ledges such as the bottom of an O grow grass too.
                int depth = 0;
                while (M(x, y - depth - 1)) depth++;
                Rgba c = y < oy + 7 ? Pal.Brown4 : y < oy + 15 ? Pal.Brown3 : Pal.Brown2.Mix(Pal.Brown3, 0.5);
                if ((x * 3 + y * 7) % 17 == 0 || (y % 5 == 2 && (x / 3) % 4 == 1)) c = Pal.Brown2;
                if (!M(x - 1, y)) c = Pal.Brown4.Mix(Pal.Cream1, 0.4);
                // grass on every upward face
                if (depth == 0) c = Pal.Green4;
                else if (depth == 1) c = Pal.Green3;
                else if (depth == 2) c = (x % 3 == 0) ? Pal.Green1 : Pal.Green2;
                else if (depth == 3 && x % 3 == 1) c = Pal.Green1;
                img[x, y] = c;
            }
        // a sprout growing out of the first O
        int sx = lefts[5] + 5 * Cell / 2, sy = oy + 1;
        // The first O starts at 99, so sx is 99 + 7 = 106, its middle column. As an odd letter it
        // sits one pixel lower, making sy = 8 its top row, and the stem fills rows 7 to 5.
        img[sx, sy - 1] = Pal.Green1; img[sx, sy - 2] = Pal.Green1; img[sx, sy - 3] = Pal.Green1;
        img[sx - 1, sy - 4] = Pal.Green3; img[sx - 2, sy - 4] = Pal.Green3; img[sx - 2, sy - 5] = Pal.Green4; img[sx - 3, sy - 5] = Pal.Green3;
        img[sx + 1, sy - 3] = Pal.Green2; img[sx + 2, sy - 4] = Pal.Green3; img[sx + 3, sy - 4] = Pal.Green2;
        // Outlining after the sprout gives it a border as well, and doing it before the shine
        // keeps the border out of the glow.
        img.Outline(Pal.Outline, diagonals: true);
        // the shine: a bright diagonal band over the faces
        if (frame > 0)
        {
            // With w = 155 the band starts at 33, 77 and 121 in frames 1 to 3. It is five pixels
            // wide and moves one pixel left every two rows, which makes the slant.
            int band = -10 + frame * (w + 20) / 4;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int d = x + y / 2 - band;
                    if (d < 0 || d > 4 || !M(x, y)) continue;
                    img[x, y] = img[x, y].Mix(Pal.White, d is 1 or 2 ? 0.75 : 0.45);
                }
        }
        return img;
    }
}
