/*
 * Paints small scenery sprites pixel by pixel for a tile sheet. Each public method starts a new
 * image, lays shapes from back to front so later calls cover earlier ones, runs Outline over the
 * finished silhouette and returns the result. Rows count downwards, so row 15 is the ground row.
 * The methods keep no shared state and can be called in any order; only the bush splits its work
 * into helpers, which paint into the canvas it passes them.
 */
using Leapwood.ArtGen.Imaging;

namespace Leapwood.ArtGen.Art;

/// <summary>Decoration tiles; each stands on the bottom edge of its tile, to sit on the ground below.</summary>
internal static class Deco
{
    /// <summary>
    /// Tile side in pixels. Many coordinates below, such as row 15, are literals that assume 16, so
    /// changing this alone would resize the canvas but not the drawings.
    /// </summary>
    private const int T = 16;

    public static Image GrassTuft(bool tall)
    {
        var img = new Image(T, T);
        (int X, int H, int Lean)[] blades = tall
            ? [(3, 7, -1), (5, 10, 0), (7, 8, 1), (8, 11, 0), (10, 9, 1), (12, 6, 1)]
            : [(5, 3, -1), (7, 5, 0), (8, 4, 1), (10, 3, 1)];
        foreach (var (x, h, lean) in blades)
        {
            for (int i = 0; i < h; i++)
            {
                // The blade bends above its middle: with h = 7, steps 0 to 3 stay at x and steps 4
                // to 6 move sideways by lean.
                int px = x + (i > h / 2 ? lean : 0);
                img[px, 15 - i] = i > h - 3 ? Pal.Green3 : Pal.Green2;
                // Thickens the two lowest pixels to the right. A later blade may cover them, as
                // the tall tuft's blade at 8 does to the one at 7.
                if (i < 2) img[px + 1, 15 - i] = Pal.Green1;
            }
        }
        img.Outline(Pal.Outline);
        return img;
    }

    public static Image Flower(Rgba petal, Rgba petalShade, Rgba centre)
    {
        var img = new Image(T, T);
        img.VLine(8, 8, 15, Pal.Green1);
        img[7, 12] = Pal.Green2; img[6, 11] = Pal.Green2; img[6, 12] = Pal.Green3;
        img[9, 13] = Pal.Green2; img[10, 12] = Pal.Green3;
        (int, int)[] petals = [(8, 4), (10, 6), (8, 8), (6, 6)];
        foreach (var (x, y) in petals)
        {
            // The given point is the lower right pixel of a 2x2 petal, so (8, 4) fills columns 7
            // to 8 and rows 3 to 4. The four petals thus ring the centre at columns 7 to 8, rows 5
            // to 6.
            img.FillRect(x - 1, y - 1, 2, 2, petal);
            img[x, y] = petalShade;
        }
        img.FillRect(7, 5, 2, 2, petal);
        img[7, 5] = centre; img[8, 6] = centre; img[8, 5] = centre; img[7, 6] = centre.Mix(Pal.Gold0, 0.3);
        img.Outline(Pal.Outline);
        return img;
    }

    public static Image Rock(bool large)
    {
        var img = new Image(T, T);
        if (large)
        {
            img.FillEllipse(8, 12, 6.5, 4.5, Pal.Stone2);
            // Squares off the ellipse's curved underside, so the rock meets the ground along a
            // straight edge.
            img.FillRect(2, 13, 13, 3, Pal.Stone2);
            img.FillEllipse(6.5, 10.5, 3.5, 2.2, Pal.Stone3);
            img[5, 9] = Pal.Stone4; img[6, 9] = Pal.Stone4;
            img.HLine(3, 13, 15, Pal.Stone1);
            img.HLine(9, 13, 14, Pal.Stone1);
            // moss cap
            img.HLine(6, 11, 8, Pal.Green2); img.HLine(8, 12, 9, Pal.Green2); img[9, 8] = Pal.Green3; img[11, 10] = Pal.Green1;
        }
        else
        {
            img.FillEllipse(8, 13.5, 4, 2.6, Pal.Stone2);
            img.FillRect(4, 14, 9, 2, Pal.Stone2);
            img.HLine(6, 8, 12, Pal.Stone3); img[6, 12] = Pal.Stone4;
            img.HLine(5, 11, 15, Pal.Stone1);
        }
        img.Outline(Pal.Outline);
        return img;
    }

    /// <summary>0: a small bush; 1, 2: the left and right halves of a wide bush.</summary>
    public static Image Bush(int part)
    {
        // Both kinds of bush use a canvas two tiles wide. The small one stays within the left
        // tile, while the wide one is centred on the cut at x = 16.
        var wide = new Image(2 * T, T);
        if (part == 0)
        {
            Blobs(wide, [(8, 11, 4.5), (5, 12, 3.5), (11, 12, 3.5), (8, 9, 3.5)]);
            Berries(wide, [(6, 10), (10, 12), (9, 8)]);
        }
        else
        {
            Blobs(wide, [(16, 8, 6), (9, 11, 5), (23, 11, 5), (4, 13, 3.2), (28, 13, 3.2), (12, 7, 4), (20, 7, 4)]);
            Berries(wide, [(8, 10), (14, 6), (21, 9), (25, 12), (17, 12)]);
        }
        // The outline must precede the crop: outlining each half separately would treat the cut as
        // an edge and could draw a dark seam through the bush.
        wide.Outline(Pal.Outline);
        // Only 2 selects the right half; any other value returns the left one.
        return part == 2 ? wide.Crop(T, 0, T, T) : wide.Crop(0, 0, T, T);
    }

    private static void Blobs(Image img, (double X, double Y, double R)[] blobs)
    {
        // Each tone is laid for the whole set of circles before the next. Finishing one circle at
        // a time would let a neighbour's dark base cover highlights already drawn.
        foreach (var (x, y, r) in blobs) img.FillCircle(x, y, r, Pal.Green1);
        foreach (var (x, y, r) in blobs) img.FillCircle(x - 0.6, y - 0.8, r - 1.0, Pal.Green2);
        foreach (var (x, y, r) in blobs) img.FillCircle(x - r * 0.35, y - r * 0.45, r * 0.35, Pal.Green3);
        // flat on the ground
        for (int x = 0; x < img.Width; x++)
            if (img[x, 15].A > 0) img[x, 15] = Pal.Green1;
    }

    /// <summary>
    /// Has to run after Blobs, which would otherwise paint leaves over the berries.
    /// </summary>
    private static void Berries(Image img, (int X, int Y)[] at)
    {
        foreach (var (x, y) in at)
        {
            img[x, y] = Pal.Red2;
            img[x + 1, y] = Pal.Red1;
            img[x, y - 1] = Pal.Red3;
        }
    }

    public static Image Mushroom()
    {
        var img = new Image(T, T);
        img.FillRect(6, 10, 4, 6, Pal.Cream1);
        img.VLine(9, 10, 15, Pal.Cream0);
        // The cap comes after the stem because it overlaps the stem's upper rows.
        img.FillEllipse(8, 9, 6, 4, Pal.Red1);
        img.FillRect(2, 9, 12, 2, Pal.Red1);
        // Smaller than the cap and shifted up and left, which leaves a rim of the base red at the
        // right and below.
        img.FillEllipse(7.5, 8.3, 5.2, 3.4, Pal.Red2);
        img.HLine(3, 12, 10, Pal.Red0);
        img[5, 7] = Pal.White; img[6, 7] = Pal.White; img[9, 6] = Pal.White; img[11, 8] = Pal.White; img[4, 9] = Pal.Cream1;
        img.Outline(Pal.Outline);
        return img;
    }

    public static Image Sign(bool arrow)
    {
        var img = new Image(T, T);
        // The post starts at row 8, behind the board painted next, so no gap opens between them.
        img.FillRect(7, 8, 2, 8, Pal.Brown2);
        img.VLine(7, 8, 15, Pal.Brown3);
        if (arrow)
        {
            (double, double)[] board = [(1, 3), (11, 3), (15, 6.5), (11, 10), (1, 10)];
            img.FillPolygon(board, Pal.Brown3);
            img.HLine(1, 11, 3, Pal.Brown4);
            img.HLine(1, 11, 9, Pal.Brown2);
            // painted arrow
            img.HLine(4, 10, 6, Pal.Cream1);
            // Two pixels above and two below the shaft slant back from its right end, making the
            // head point right like the board.
            img[9, 5] = Pal.Cream1; img[9, 7] = Pal.Cream1; img[8, 4] = Pal.Cream1; img[8, 8] = Pal.Cream1;
        }
        else
        {
            img.FillRect(1, 2, 14, 8, Pal.Brown3);
            img.HLine(1, 14, 2, Pal.Brown4);
            img.HLine(1, 14, 9, Pal.Brown2);
            img.HLine(1, 14, 5, Pal.Brown2);
            img.HLine(3, 9, 4, Pal.Brown1); img.HLine(3, 12, 7, Pal.Brown1);
            img[2, 3] = Pal.Stone3; img[13, 3] = Pal.Stone3;
        }
        img.Outline(Pal.Outline);
        return img;
    }

    public static Image Fence()
    {
        var img = new Image(T, T);
        // rails run off both edges so sections join up
        img.FillRect(0, 7, T, 2, Pal.Brown2);
        img.HLine(0, T - 1, 7, Pal.Brown3);
        img.FillRect(0, 12, T, 2, Pal.Brown2);
        img.HLine(0, T - 1, 12, Pal.Brown3);
        // Posts stand 8 pixels apart, and 11 to the next tile's 3 is also 8, so the spacing stays
        // even along a run of fences.
        foreach (int x in new[] { 3, 11 })
        {
            img.FillRect(x, 4, 3, 12, Pal.Brown3);
            img.VLine(x, 4, 15, Pal.Brown4);
            img.VLine(x + 2, 4, 15, Pal.Brown2);
            img[x + 1, 3] = Pal.Brown3;
        }
        img.Outline(Pal.Outline);
        // open the outline where the rails continue into the next tile
        foreach (int y in new[] { 7, 8, 12, 13 })
        {
            // Runs after Outline so that the edge columns end up in rail colours. Rows 7 and 12
            // take the lighter top tone and rows 8 and 13 the lower one, matching the rails above.
            img[0, y] = y is 7 or 12 ? Pal.Brown3 : Pal.Brown2;
            img[T - 1, y] = y is 7 or 12 ? Pal.Brown3 : Pal.Brown2;
        }
        return img;
    }

    public static Image Stump()
    {
        var img = new Image(T, T);
        img.FillRect(3, 8, 10, 8, Pal.Brown2);
        img.VLine(3, 8, 15, Pal.Brown3);
        img.VLine(12, 8, 15, Pal.Brown1);
        img.VLine(6, 10, 14, Pal.Brown1);
        img.VLine(9, 9, 13, Pal.Brown1);
        // roots
        img.HLine(1, 3, 15, Pal.Brown2); img[2, 14] = Pal.Brown2;
        img.HLine(12, 14, 15, Pal.Brown1); img[13, 14] = Pal.Brown1;
        // cut top with rings
        img.FillEllipse(8, 8, 5, 2, Pal.Brown4);
        // The ring and its middle pixel go on after the cut top, which would hide them.
        img.HLine(6, 10, 8, Pal.Brown3);
        img[8, 8] = Pal.Brown2;
        img.Outline(Pal.Outline);
        return img;
    }
}
