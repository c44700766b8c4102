/*
 * Draws three background layers from code and wraps each finished image in a sheet of its own.
 * BuildSheets calls one painter per layer and passes the result to One. The painters share two
 * devices that make the left and right edges meet: Ridge supplies periodic ground lines, and
 * Wrapped repeats a shape one width to either side. Painting runs back to front, so the order of
 * calls decides what covers what. Nothing is random and no state is kept between calls, so the
 * same tables give the same pictures.
 */
using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;

namespace Leapwood.ArtGen.Art;

/// <summary>
/// Three parallax layers, each 384x224 and seamless left to right (every shape is drawn on a
/// wrapped x, and every wave has a whole number of periods across the width).
/// </summary>
internal static class BackgroundArt
{
    /// <summary>
    /// W must stay even, or the (x + y) % 2 checkerboards would break at the seam. Ridges adapt to
    /// a new W, but the cloud and tree tables hold fixed pixel positions.
    /// </summary>
    public const int W = 384, H = 224;
    private const double Tau = Math.PI * 2;

    public static List<Sheet> BuildSheets() =>
    [
        One("sky", Sky(), "The farthest layer: a warm sky gradient with drifting clouds (opaque)."),
        One("hills", Hills(), "Far hills with small trees on their ridges (transparent above the hills)."),
        One("trees", Trees(), "Near forest edge: round trees and pines over dark undergrowth (transparent above)."),
    ];

    internal static Sheet One(string name, Image img, string purpose)
    {
        // The size in this text is written out by hand, so it has to be changed together with W
        // and H.
        var s = new Sheet("backgrounds/" + name, 16, purpose + " 384x224 pixels, tiles horizontally without a seam; pivot in the centre.", maxWidth: W);
        s.Add(name, img, purpose, 0.5, 0.5);
        return s;
    }

    /// <summary>
    /// The remainder of a negative number is negative in C#, hence the second step: -5 gives -5,
    /// then 379.
    /// </summary>
    internal static int Wrap(int x) => ((x % W) + W) % W;

    /// <summary>Draws onto a wrapped canvas: the same shape is repeated one width to each side.</summary>
    internal static void Wrapped(Image img, Action<Image, int> draw)
    {
        // A shape at x = 372 is also drawn at -12 and 756; the copy at -12 supplies the part that
        // runs over the right edge. The draw callback must add dx to its x and change nothing else
        // between copies.
        foreach (int dx in new[] { -W, 0, W }) draw(img, dx);
    }

    internal static Image Sky()
    {
        var img = new Image(W, H);
        Rgba[] bands =
        [
            Rgba.Hex("#4f8fcf"), Rgba.Hex("#5fa2da"), Rgba.Hex("#73b5e2"), Rgba.Hex("#8cc6e8"),
            Rgba.Hex("#a6d5ea"), Rgba.Hex("#c4e2e4"), Rgba.Hex("#e4ead2"), Rgba.Hex("#f6e6b8"),
        ];
        // 224 rows over 8 colours gives 28 rows per band.
        double bandH = H / (double)bands.Length;
        for (int y = 0; y < H; y++)
        {
            double f = y / bandH;
            int b = Math.Min((int)f, bands.Length - 1);
            double frac = f - b;
            for (int x = 0; x < W; x++)
            {
                // ordered dither in the lower quarter of each band blends into the next
                bool next = b + 1 < bands.Length && frac > 0.78 && ((x + y) % 2 == 0 || (frac > 0.9 && (x % 2 == 0)));
                // Within a 28-row band, rows 22 to 26 alternate the two colours and row 27 is
                // wholly the next one, because there the two parity tests together cover both even
                // and odd x. The last band has no successor and stays plain.
                img[x, y] = next ? bands[b + 1] : bands[b];
            }
        }
        // clouds: (x, y, width)
        (int X, int Y, int Wd)[] clouds = [(40, 40, 70), (150, 78, 46), (236, 30, 58), (330, 96, 64), (110, 132, 38), (270, 150, 52), (8, 168, 34)];
        Rgba top = Rgba.Hex("#fffdf5"), mid = Rgba.Hex("#f1f0ea"), under = Rgba.Hex("#c9dbe8");
        int seed = 0;
        foreach (var c in clouds)
        {
            // All three wrapped copies of a cloud need the same seed, otherwise the halves meeting
            // at the seam would have different puffs.
            int s = seed++;
            Wrapped(img, (im, dx) => CloudBank(im, c.X + dx, c.Y, c.Wd, top, mid, under, s));
        }
        return img;
    }

    /// <summary>A flat-bottomed cumulus made of a row of puffs.</summary>
    internal static void CloudBank(Image img, int cx, int cy, int w, Rgba top, Rgba mid, Rgba under, int seed)
    {
        // A width of 70 gives 7 puffs. The minimum of 3 also keeps the divisor n - 1 above zero.
        int n = Math.Max(3, w / 10);
        var puffs = new List<(double X, double Y, double R)>();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)(n - 1);
            // The sine makes middle puffs largest, and the seed shifts a repeating 0, 1.5, 3 added
            // to the radius. For w = 70 and seed 0 the middle puff has radius 5 + 11.2 + 0 = 16.2.
            double r = 5 + Math.Sin(t * Math.PI) * w * 0.16 + ((i + seed) % 3) * 1.5;
            puffs.Add((cx - w / 2.0 + t * w, cy - Math.Sin(t * Math.PI) * w * 0.08, r));
        }
        // The cloud is built on a separate canvas so that cutting its base flat erases only cloud
        // pixels, not the sky already painted.
        var tmp = new Image(img.Width, img.Height);
        // Each tone is laid over the whole row before the next, so overlapping puffs merge into
        // one mass instead of showing separate outlines.
        foreach (var p in puffs) tmp.FillCircle(p.X, p.Y, p.R, under);
        foreach (var p in puffs) tmp.FillCircle(p.X - 1, p.Y - 2, p.R - 1, mid);
        foreach (var p in puffs) tmp.FillCircle(p.X - p.R * 0.3, p.Y - p.R * 0.4, p.R * 0.55, top);
        int bottom = cy + (int)(w * 0.09);
        for (int y = bottom; y < Math.Min(img.Height, bottom + w); y++)
            for (int x = Math.Max(0, cx - w); x < Math.Min(img.Width, cx + w); x++)
                tmp[x, y] = Rgba.Clear;
        // Recolours the last row left by the cut as a shaded base. There is no row clamp here, so
        // bottom - 1 must be a row of the image.
        for (int x = Math.Max(0, cx - w); x < Math.Min(img.Width, cx + w); x++)
            if (tmp[x, bottom - 1].A > 0) tmp[x, bottom - 1] = under;
        img.Blit(tmp, 0, 0);
    }

    /// <summary>
    /// Each n must be a whole number: moving x by W then adds full turns and returns the same
    /// height. The result stays within baseY plus or minus the summed amplitudes, so 120 with 14, 8
    /// and 3 lies between 95 and 145.
    /// </summary>
    internal static double Ridge(int x, double baseY, (int N, double Amp, double Phase)[] waves)
    {
        double y = baseY;
        foreach (var (n, a, ph) in waves) y += a * Math.Sin(Tau * n * x / W + ph);
        return y;
    }

    internal static Image Hills()
    {
        var img = new Image(W, H);
        Rgba farC = Rgba.Hex("#9cc7c0"), farLit = Rgba.Hex("#b4d6c8"), farDark = Rgba.Hex("#86b3ae");
        Rgba nearC = Rgba.Hex("#6fa88e"), nearLit = Rgba.Hex("#86bb96"), nearDark = Rgba.Hex("#5a9280");
        // The far range goes first because each Layer call fills down to the bottom edge, letting
        // the nearer one cover it.
        Layer(img, 120, [(2, 14, 0.3), (3, 8, 1.9), (7, 3, 0.7)], farC, farLit, farDark);
        Layer(img, 150, [(1, 10, 2.2), (4, 9, 0.1), (9, 2.5, 1.3)], nearC, nearLit, nearDark);
        // little round trees along the nearer ridge
        (int X, int R)[] trees = [(20, 5), (31, 4), (88, 6), (99, 4), (170, 5), (236, 6), (247, 4), (300, 5), (352, 6), (362, 4)];
        foreach (var (tx, r) in trees)
        {
            Wrapped(img, (im, dx) =>
            {
                int x = tx + dx;
                // Base and waves repeat those of the nearer Layer call and must change with them,
                // or the trees leave the ridge.
                double top = Ridge(Wrap(x), 150, [(1, 10, 2.2), (4, 9, 0.1), (9, 2.5, 1.3)]);
                im.FillRect(x, (int)top - 2, 1, 4, nearDark);
                im.FillCircle(x + 0.5, top - r - 1, r, nearDark);
                im.FillCircle(x - 0.5, top - r - 2, r - 1.5, nearC);
                im.FillCircle(x - r * 0.3, top - r * 1.4 - 1, r * 0.35, nearLit);
            });
        }
        return img;
    }

    internal static void Layer(Image img, double baseY, (int, double, double)[] waves, Rgba fill, Rgba lit, Rgba dark)
    {
        for (int x = 0; x < W; x++)
        {
            // Sampling x - 1 and x + 1 below is valid even at the first and last column, since
            // Ridge is periodic.
            int top = (int)Math.Round(Ridge(x, baseY, waves));
            // slopes facing the upper-left light are lit, the others shaded
            double slope = Ridge(x + 1, baseY, waves) - Ridge(x - 1, baseY, waves);
            for (int y = Math.Max(0, top); y < H; y++)
            {
                Rgba c = fill;
                if (y < top + 3) c = slope > 0.15 ? lit : slope < -0.25 ? dark : fill;
                // gentle dithered shadow band lower down
                if (y > top + 24 && ((x + y) % 2 == 0 || y > top + 34)) c = dark;
                img[x, y] = c;
            }
        }
    }

    internal static Image Trees()
    {
        var img = new Image(W, H);
        // pushed towards the haze so the layer sits behind the level's own greens
        Rgba haze = Rgba.Hex("#9ccfd8");
        Rgba dark = Pal.Green0.Mix(haze, 0.32), mid = Pal.Green1.Mix(haze, 0.3), lit = Pal.Green2.Mix(haze, 0.28), hi = Pal.Green3.Mix(haze, 0.25);
        Rgba trunk = Pal.Brown1.Mix(haze, 0.3), trunkLit = Pal.Brown2.Mix(haze, 0.3);
        // undergrowth band along the bottom, with a bumpy top
        for (int x = 0; x < W; x++)
        {
            // This band starts between rows 178 and 194, above the trees' ground row of 200, so
            // trunks always have growth behind their feet.
            int top = (int)Math.Round(Ridge(x, 186, [(6, 4, 0.4), (13, 2.5, 1.1), (23, 1.5, 2.0)]));
            for (int y = top; y < H; y++)
                img[x, y] = y < top + 2 ? lit : (y < top + 8 && (x + y) % 2 == 0) ? mid : dark;
        }
        // trees: (x, kind, size); kind 0 round, 1 pine
        (int X, int Kind, int Size)[] trees =
        [
            (14, 0, 24), (52, 1, 30), (84, 0, 30), (126, 0, 20), (160, 1, 26), (196, 0, 28),
            (238, 1, 34), (268, 0, 22), (306, 0, 31), (344, 1, 26), (372, 0, 20),
        ];
        foreach (var t in trees)
            Wrapped(img, (im, dx) =>
            {
                int x = t.X + dx;
                if (t.Kind == 0) RoundTree(im, x, t.Size, dark, mid, lit, hi, trunk, trunkLit);
                else Pine(im, x, t.Size, dark, mid, lit, trunk);
            });
        // the undergrowth again in front of the trunks
        for (int x = 0; x < W; x++)
        {
            // Drawn after the trees, with its edge between rows 191 and 201, to cover the trunk
            // feet.
            int top = (int)Math.Round(Ridge(x, 196, [(8, 3, 2.4), (17, 2, 0.3)]));
            for (int y = top; y < H; y++)
                img[x, y] = y < top + 1 ? lit : y < top + 3 ? mid : dark;
        }
        return img;
    }

    private static void RoundTree(Image img, int x, int size, Rgba dark, Rgba mid, Rgba lit, Rgba hi, Rgba trunk, Rgba trunkLit)
    {
        int ground = 200;
        // Size 24 puts the crown centre at 200 - 48 - 10 = 142; the trunk then starts at 154,
        // hidden behind the crown painted after it.
        int crownY = ground - size * 2 - 10;
        img.FillRect(x - 2, crownY + size / 2, 5, ground - crownY - size / 2, trunk);
        img.VLine(x - 2, crownY + size / 2, ground, trunkLit);
        (double Dx, double Dy, double R)[] blobs =
        [
            (0, 0, size * 0.62), (-size * 0.45, size * 0.25, size * 0.45), (size * 0.45, size * 0.25, size * 0.45),
            (-size * 0.2, -size * 0.35, size * 0.42), (size * 0.25, -size * 0.3, size * 0.4),
        ];
        // The dark pass sits 2 pixels lower and the later passes shrink and move up and left,
        // which leaves a shaded rim at the lower right.
        foreach (var b in blobs) img.FillCircle(x + b.Dx, crownY + b.Dy + 2, b.R, dark);
        foreach (var b in blobs) img.FillCircle(x + b.Dx - 1, crownY + b.Dy, b.R - 1.5, mid);
        foreach (var b in blobs) img.FillCircle(x + b.Dx - b.R * 0.3, crownY + b.Dy - b.R * 0.35, b.R * 0.5, lit);
        foreach (var b in blobs) img.FillCircle(x + b.Dx - b.R * 0.45, crownY + b.Dy - b.R * 0.5, b.R * 0.18, hi);
    }

    internal static void Pine(Image img, int x, int size, Rgba dark, Rgba mid, Rgba lit, Rgba trunk)
    {
        int ground = 200;
        int top = ground - size * 3;
        // The lowest tier ends size / 2 above the ground, so starting 6 pixels higher tucks the
        // trunk under it.
        img.FillRect(x - 1, ground - size / 2 - 6, 3, size / 2 + 6, trunk);
        for (int tier = 0; tier < 4; tier++)
        {
            // Tiers step down by 0.55 of size but are 0.85 tall, so each overlaps the one above by
            // 0.3. Size 34 starts at row 98 and its last tier ends near row 183.
            double ty = top + tier * size * 0.55;
            double half = size * (0.28 + tier * 0.14);
            double h = size * 0.85;
            (double, double)[] tri = [(x - half, ty + h), (x + half, ty + h), (x + 0.5, ty)];
            img.FillPolygon(tri, dark);
            (double, double)[] tri2 = [(x - half + 2, ty + h - 2), (x + half - 3, ty + h - 2), (x, ty + 2)];
            img.FillPolygon(tri2, mid);
            (double, double)[] tri3 = [(x - half + 3, ty + h - 3), (x - 1, ty + h - 3), (x - 1, ty + 4)];
            img.FillPolygon(tri3, lit);
        }
    }
}
