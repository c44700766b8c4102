/*
 * Supplies stateless helpers that work on the caller's canvas or geometry. The glint and the cloud
 * paint straight into the image passed in, while the star only computes corners, leaving the
 * filling to the caller.
 */
using Leapwood.ArtGen.Imaging;

namespace Leapwood.ArtGen.Art;

/// <summary>Small drawing helpers shared by the art routines.</summary>
internal static class Draw
{
    /// <summary>A four-pointed glint: a plus of arm length r with a bright centre.</summary>
    public static void Glint(Image img, int cx, int cy, int r, Rgba arm, Rgba core)
    {
        for (int i = 1; i <= r; i++)
        {
            // Softens the outermost pixel to two thirds of the arm's alpha, 255 becoming 170. An
            // arm of length 1 keeps full strength.
            Rgba c = i == r && r > 1 ? arm.WithAlpha(arm.A * 2 / 3) : arm;
            img.Blend(cx + i, cy, c);
            img.Blend(cx - i, cy, c);
            img.Blend(cx, cy + i, c);
            img.Blend(cx, cy - i, c);
        }
        img[cx, cy] = core;
    }

    /// <summary>A five-pointed star polygon centred on (cx, cy).</summary>
    public static (double X, double Y)[] StarPoints(double cx, double cy, double outer, double inner, double rotation = 0)
    {
        var pts = new (double, double)[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, since y grows downwards, and steps 36 degrees, alternating outer
            // tips and inner notches.
            double a = -Math.PI / 2 + rotation + i * Math.PI / 5;
            double r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + Math.Cos(a) * r, cy + Math.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>A fluffy cloud of overlapping circles with a shaded underside.</summary>
    public static void Cloud(Image img, double cx, double cy, double w, Rgba top, Rgba mid, Rgba under, int seed = 0)
    {
        var blobs = new List<(double X, double Y, double R)>();
        int n = Math.Max(3, (int)(w / 4));
        for (int i = 0; i < n; i++)
        {
            double t = n == 1 ? 0.5 : i / (double)(n - 1);
            double x = cx - w / 2 + t * w;
            // Circles swell towards the middle: for w = 20 and seed 0, five circles run from
            // radius 2.2 at the left end to 7.0 in the centre.
            double r = 2.2 + Math.Sin(t * Math.PI) * w / 5 + ((i * 7 + seed) % 3) * 0.4;
            blobs.Add((x, cy - Math.Sin(t * Math.PI) * w / 10, r));
        }
        foreach (var b in blobs) img.FillCircle(b.X, b.Y + 1, b.R, under);
        foreach (var b in blobs) img.FillCircle(b.X, b.Y, b.R, mid);
        foreach (var b in blobs) img.FillCircle(b.X - b.R * 0.3, b.Y - b.R * 0.35, b.R * 0.55, top);
        // flat bottom
        int bottom = (int)Math.Round(cy + w / 8 + 1);
        // Clears only the three rows below the base, and only pixels exactly matching a cloud
        // colour; earlier artwork in those same colours is erased too.
        for (int y = bottom + 1; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (y <= bottom + 3 && img[x, y] is { A: > 0 } && (img[x, y] == under || img[x, y] == mid || img[x, y] == top))
                    img[x, y] = Rgba.Clear;
    }
}
