/*
 * Paints the layered backdrops for the ridge, lake, cave and castle levels and bundles them as
 * named sheets. BuildSheets calls one painter per layer; a painter fills a new W by H image from
 * back to front, so later shapes cover earlier ones and the order of its blocks matters. Shapes
 * that may cross an edge go through Wrapped or WrappedXY, which repeat them so the picture tiles.
 * Scattered details get their places from Hash and fixed tables, so the same code gives the same
 * pictures.
 */
using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;
using static Leapwood.ArtGen.Art.BackgroundArt;

namespace Leapwood.ArtGen.Art;

/// <summary>
/// The backdrops of the levels away from the forest, each in the forest's three parallax layers
/// (farthest, middle, nearest; 384x224, seamless left to right) and drawn on the same ground line, so a
/// level swaps one set for another without moving anything: a dusk ridge of mountains, a lake, a cave
/// and a ruined castle.
/// </summary>
internal static class BackdropArt
{
    /// <summary>
    /// The descriptions promise which layers are opaque. The sky layers and cave_rock set all their
    /// pixels, while the others leave untouched pixels transparent for the layers behind to show
    /// through.
    /// </summary>
    public static List<Sheet> BuildSheets() =>
    [
        One("ridge_sky", RidgeSky(), "Dusk over the mountains: a violet-to-amber sky with a low sun and thin rosy clouds (opaque)."),
        One("ridge_peaks", RidgePeaks(), "Far jagged peaks with rose-lit snow, two ranges deep (transparent above the peaks)."),
        One("ridge_rocks", RidgeRocks(), "Near rocky ridge with boulders and lone dark pines against the dusk (transparent above)."),
        One("lake_sky", LakeSky(), "A clear, cool morning sky with long soft clouds (opaque)."),
        One("lake_shore", LakeShore(), "The far shore across a lake: low wooded hills over still water with their reflection and glints (transparent above the hills)."),
        One("lake_reeds", LakeReeds(), "The near shore: reeds, bulrushes and mossy stones at the water's edge (transparent above)."),
        One("cave_rock", CaveRock(), "A cave's far rock face: dark strata and cracks with faintly glowing crystals; opaque and seamless up and down as well, to repeat in both directions."),
        One("cave_pillars", CavePillars(), "Stalactites hanging from a rock roof and stalagmites rising from the cave floor, some joined into pillars (transparent between)."),
        One("cave_front", CaveFront(), "Near cave floor: big stalagmites, glowing mushrooms and crystal clusters; stalactite tips along the top (transparent between)."),
        One("castle_sky", CastleSky(), "A stormy grey-violet evening sky with heavy clouds (opaque)."),
        One("castle_towers", CastleTowers(), "Far castle ruins: broken towers and curtain walls with a few lit windows (transparent above)."),
        One("castle_walls", CastleWalls(), "Near ruined wall: crumbling battlements, arches and ivy over rubble (transparent above)."),
    ];

    /// <summary>
    /// One full turn; times a whole number and x / W it gives waves that meet at the seam.
    /// </summary>
    private const double Tau = Math.PI * 2;

    /// <summary>A deterministic 0..1 value for an integer pair (no global randomness: re-runs match).</summary>
    private static double Hash(int x, int y, int salt = 0)
    {
        // The products overflow int by design; without unchecked a checked build would throw.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + salt * 144664437);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // Keeps 24 bits and divides by 2^24, so the result is always below 1 and
            // (int)(Hash(...) * W) is a valid column without clamping. The salt keeps features
            // apart: reusing one with the same arguments gives the same places.
            return (h & 0xFFFFFF) / (double)0x1000000;
        }
    }

    private static void Gradient(Image img, Rgba[] bands, double ditherFrom = 0.78)
    {
        // Eight bands over 224 rows make 28 rows each.
        double bandH = H / (double)bands.Length;
        for (int y = 0; y < H; y++)
        {
            double f = y / bandH;
            // The Min keeps the index in range should rounding push the last row up to
            // bands.Length.
            int b = Math.Min((int)f, bands.Length - 1);
            double frac = f - b;
            for (int x = 0; x < W; x++)
            {
                // With 28-row bands, rows 22 to 26 of a band mix in the next colour as a
                // checkerboard. In row 27, past 0.9, the two tests together cover all columns, so
                // the row is wholly the next colour. The last band has no next and stays plain.
                bool next = b + 1 < bands.Length && frac > ditherFrom && ((x + y) % 2 == 0 || (frac > 0.9 && (x % 2 == 0)));
                img[x, y] = next ? bands[b + 1] : bands[b];
            }
        }
    }

    /// <summary>A ridge line through wrapped points (x, y), straight between them: jagged peaks.</summary>
    private static double Jagged(int x, (int X, int Y)[] pts)
    {
        // The points must be in ascending X within one width. The last segment runs on to the
        // first point one width further, which closes the line.
        x = Wrap(x);
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = i + 1 < pts.Length ? pts[i + 1] : (X: pts[0].X + W, pts[0].Y);
            // A column left of the segment is tried one width to the right. For the far peaks, x =
            // 4 becomes 388 and falls between (362, 80) and (394, 118), giving 110.875.
            int bx = b.X, xx = x < a.X ? x + W : x;
            // Max(1, ...) avoids dividing by zero if two points share an X.
            if (xx >= a.X && xx <= bx) return a.Y + (b.Y - a.Y) * (xx - a.X) / (double)Math.Max(1, bx - a.X);
        }
        return pts[0].Y;
    }

    /// <summary>A thin streak of cloud: a long flat ellipse with a lit top and a shaded underside.</summary>
    private static void Streak(Image img, int cx, int cy, int w, Rgba lit, Rgba body, Rgba under)
    {
        Wrapped(img, (im, dx) =>
        {
            // Painted from the underside up; the body is shifted left and is smaller, so a shaded
            // rim stays visible below and to the right.
            im.FillEllipse(cx + dx, cy + 1, w / 2.0, 3, under);
            im.FillEllipse(cx + dx - 2, cy, w / 2.0 - 2, 2.5, body);
            im.FillEllipse(cx + dx - w / 6.0, cy - 1, w / 4.0, 1.5, lit);
        });
    }

    // ---- the dusk ridge ----

    internal static Image RidgeSky()
    {
        var img = new Image(W, H);
        Gradient(img,
        [
            Pal.Purple0.Mix(Pal.Blue0, 0.35), Pal.Purple0.Mix(Pal.Purple1, 0.5), Pal.Purple1.Mix(Pal.Red1, 0.25),
            Pal.Purple2.Mix(Pal.Red2, 0.45), Pal.Red2.Mix(Pal.Orange2, 0.45), Pal.Orange2.Mix(Pal.Gold2, 0.35),
            Pal.Gold2.Mix(Pal.Orange3, 0.4), Pal.Gold3.Mix(Pal.Orange3, 0.5),
        ]);
        // a few first stars in the violet
        for (int i = 0; i < 26; i++)
        {
            // Rows 0 to 55 are the top two bands of the gradient.
            int sx = (int)(Hash(i, 1, 7) * W), sy = (int)(Hash(i, 2, 7) * 56);
            img[sx, sy] = Pal.Purple3.Mix(Pal.White, 0.5);
        }
        // the low sun, half set behind the far peaks
        Rgba glow = Pal.Gold3.Mix(Pal.Orange3, 0.3);
        // Spans columns 226 to 274, well inside the picture, so it needs no wrapping.
        img.FillCircle(250, 168, 24, glow);
        img.FillCircle(250, 168, 17, Pal.Gold3);
        img.FillCircle(248, 166, 12, Pal.Gold4);
        (int X, int Y, int Wd)[] streaks = [(40, 70, 90), (150, 104, 70), (290, 60, 110), (352, 126, 60), (90, 140, 80), (210, 132, 56)];
        foreach (var s in streaks)
        {
            // Grows with the row, from 0.4 at row 60 to 0.93 at row 140, so streaks nearer the
            // horizon take more gold and less violet.
            double warm = s.Y / 150.0;
            Streak(img, s.X, s.Y, s.Wd, Pal.Orange3.Mix(Pal.Gold3, warm * 0.5), Pal.Red3.Mix(Pal.Purple2, 0.5 - warm * 0.4), Pal.Purple2.Mix(Pal.Purple1, 0.5 - warm * 0.3));
        }
        return img;
    }

    internal static Image RidgePeaks()
    {
        var img = new Image(W, H);
        // far range: tall, pale in the haze
        (int, int)[] far = [(10, 118), (40, 96), (62, 110), (94, 74), (122, 104), (150, 92), (180, 118), (214, 84), (242, 62), (272, 100), (300, 90), (332, 112), (362, 80)];
        Rgba farBody = Pal.Purple2.Mix(Pal.Red3, 0.3).Mix(Pal.Gold3, 0.15), farShade = Pal.Purple2.Mix(Pal.Purple1, 0.3), farSnow = Pal.Red3.Mix(Pal.Gold4, 0.55);
        Peaks(img, far, farBody, farShade, farSnow, 12);
        // near range: darker, lower
        (int, int)[] near = [(10, 146), (34, 128), (68, 150), (106, 118), (138, 140), (160, 132), (196, 152), (230, 122), (262, 144), (294, 126), (328, 150), (360, 134)];
        Rgba nearBody = Pal.Purple1.Mix(Pal.Purple2, 0.35), nearShade = Pal.Purple1.Mix(Pal.Purple0, 0.3), nearSnow = Pal.Purple3.Mix(Pal.Red3, 0.45);
        // Painted after the far range and filled down to the bottom, so it covers that range's
        // foot.
        Peaks(img, near, nearBody, nearShade, nearSnow, 7);
        return img;
    }

    /// <summary>A range of peaks: each slope facing the sun (left) in the body colour, the other shaded, snow on the tops.</summary>
    private static void Peaks(Image img, (int X, int Y)[] pts, Rgba body, Rgba shade, Rgba snow, int snowDepth)
    {
        for (int x = 0; x < W; x++)
        {
            double top = Jagged(x, pts);
            // Rows count downward, so a negative slope means the ground climbs to the right: a
            // face turned to the left, where the light is.
            double slope = Jagged(x + 1, pts) - Jagged(x - 1, pts);
            // the peak this column belongs to: the nearest local top
            int peakY = (int)pts.Min(p => Math.Abs(Wrap(x - p.X + W / 2) - W / 2) < 40 ? p.Y : 999);
            // peakY is the highest point within 40 columns, measured round the seam: column 380 is
            // 14 away from a peak at 10, not 370. With no point that near it is 999, which rules
            // out snow.
            for (int y = (int)Math.Round(top); y < H; y++)
            {
                // Snow needs a peak above row 110, a row within snowDepth plus 0 to 3 of that
                // peak, and a place within snowDepth rows of the surface here. The ragged part
                // changes every three columns. The haze below then starts more than 30 rows down,
                // deeper than the 12 rows of snow at most.
                Rgba c = slope < 0 ? body : shade;
                // snow down from the highest peaks, ragged at its foot
                if (peakY < 110 && y < peakY + snowDepth + (int)(Hash(x / 3, 0, 3) * 4) && y < top + snowDepth) c = slope < 0 ? snow : snow.Mix(shade, 0.45);
                // a dithered haze towards the foot
                if (y > top + 30 && ((x + y) % 2 == 0 || y > top + 42)) c = shade;
                img[x, y] = c;
            }
        }
    }

    internal static Image RidgeRocks()
    {
        var img = new Image(W, H);
        Rgba dark = Pal.Purple0.Mix(Pal.Brown0, 0.45), mid = Pal.Purple1.Mix(Pal.Brown1, 0.5), lit = Pal.Red1.Mix(Pal.Orange2, 0.35).Mix(Pal.Purple1, 0.35);
        (int, int)[] crest = [(0, 178), (20, 170), (44, 176), (70, 160), (92, 168), (120, 172), (146, 158), (170, 166), (200, 176), (226, 164), (254, 170), (282, 154), (306, 166), (334, 174), (360, 166)];
        for (int x = 0; x < W; x++)
        {
            // Ridge is called with a base of 0 to add slight roughness to the straight crest
            // lines.
            double top = Jagged(x, crest) + Ridge(x, 0, [(19, 1.2, 0.4), (31, 0.8, 1.3)]);
            // Taken from the crest alone, so the added roughness does not flip the light from
            // column to column.
            double slope = Jagged(x + 1, crest) - Jagged(x - 1, crest);
            for (int y = (int)Math.Round(top); y < H; y++)
            {
                // Two rim rows coloured by slope, then a checkerboard down to ten rows below the
                // top, then solid dark.
                Rgba c = y < top + 2 ? (slope < 0 ? lit : mid) : (y < top + 10 && (x + y) % 2 == 0) ? mid : dark;
                img[x, y] = c;
            }
        }
        // boulders on the crest
        (int X, int R)[] boulders = [(34, 6), (108, 5), (188, 7), (268, 5), (340, 6)];
        foreach (var (bx, r) in boulders)
            Wrapped(img, (im, dx) =>
            {
                double top = Jagged(Wrap(bx), crest);
                // The lowest point comes out at top + 3, so a boulder sits a little way into the
                // ridge instead of balancing on it.
                im.FillEllipse(bx + dx, top - r + 3, r + 2, r, dark);
                im.FillEllipse(bx + dx - 1, top - r + 2, r + 1, r - 1, mid);
                im.FillEllipse(bx + dx - r * 0.4, top - r * 1.3 + 2, r * 0.5, r * 0.35, lit);
            });
        // lone pines, silhouetted against the glow
        (int X, int Size)[] pines = [(60, 14), (78, 10), (214, 16), (236, 11), (318, 13)];
        foreach (var (px, size) in pines)
            Wrapped(img, (im, dx) =>
            {
                int x = px + dx;
                // The height is read at the pine's own wrapped column, which gives all its copies
                // the same ground; the extra 2 sinks the trunk.
                int ground = (int)Jagged(Wrap(px), crest) + 2;
                im.FillRect(x - 1, ground - size / 2 - 4, 2, size / 2 + 4, dark);
                for (int tier = 0; tier < 3; tier++)
                {
                    // For size 14 the tip is 30.8 above the ground, tiers start 7.7 apart and are
                    // 11.2 tall, so they overlap. Their half widths grow from 3.5 to 5.6 to 7.7.
                    double ty = ground - size * 2.2 + tier * size * 0.55;
                    double half = size * (0.25 + tier * 0.15);
                    (double, double)[] tri = [(x - half, ty + size * 0.8), (x + half, ty + size * 0.8), (x + 0.5, ty)];
                    im.FillPolygon(tri, dark);
                    (double, double)[] edge = [(x - half + 1, ty + size * 0.8 - 1), (x - 1, ty + size * 0.8 - 1), (x - 0.5, ty + 3)];
                    im.FillPolygon(edge, mid);
                }
            });
        return img;
    }

    // ---- the lake ----

    internal static Image LakeSky()
    {
        var img = new Image(W, H);
        Gradient(img,
        [
            Pal.Blue1.Mix(Pal.Blue2, 0.55), Pal.Blue2.Mix(Pal.Blue1, 0.2), Pal.Blue2.Mix(Pal.Blue3, 0.3), Pal.Blue2.Mix(Pal.Blue3, 0.6),
            Pal.Blue3.Mix(Pal.Blue2, 0.2), Pal.Blue3.Mix(Pal.White, 0.2), Pal.Blue3.Mix(Pal.White, 0.45), Pal.Blue3.Mix(Pal.White, 0.65),
        ]);
        Rgba top = Pal.White, mid = Pal.White.Mix(Pal.Blue3, 0.25), under = Pal.Blue3.Mix(Pal.Blue2, 0.25);
        (int X, int Y, int Wd)[] banks = [(70, 52, 96), (230, 36, 72), (330, 88, 84), (150, 110, 60)];
        int seed = 3;
        foreach (var c in banks)
        {
            // The seed is fixed before Wrapped runs. Raising it inside the callback would give
            // each copy another cloud shape, and a bank crossing the edge would no longer match
            // itself.
            int s = seed++;
            Wrapped(img, (im, dx) => CloudBank(im, c.X + dx, c.Y, c.Wd, top, mid, under, s));
        }
        (int X, int Y, int Wd)[] streaks = [(20, 140, 70), (280, 130, 90), (120, 156, 50)];
        foreach (var s in streaks) Streak(img, s.X, s.Y, s.Wd, Pal.White, mid, under);
        return img;
    }

    /// <summary>Where the lake's far shore meets the water, in the shore layer.</summary>
    private const int WaterLine = 160;

    /// <summary>
    /// The hills and trees must be finished before the water, because the reflection is read back
    /// from the pixels already in the image.
    /// </summary>
    internal static Image LakeShore()
    {
        var img = new Image(W, H);
        Rgba haze = Pal.Blue3.Mix(Pal.White, 0.2);
        Rgba hillC = Pal.Green2.Mix(haze, 0.55), hillLit = Pal.Green3.Mix(haze, 0.55), hillDark = Pal.Green1.Mix(haze, 0.5);
        (int, double, double)[] waves = [(2, 9, 1.1), (5, 5, 0.3), (11, 2, 2.0)];
        for (int x = 0; x < W; x++)
        {
            int top = (int)Math.Round(Ridge(x, 136, waves));
            double slope = Ridge(x + 1, 136, waves) - Ridge(x - 1, 136, waves);
            // Keeps the first row on the canvas should the hill ever rise above it.
            for (int y = Math.Max(0, top); y < WaterLine; y++)
            {
                Rgba c = y < top + 2 ? (slope > 0.1 ? hillLit : slope < -0.2 ? hillDark : hillC) : hillC;
                // Darkens the hill towards its foot: a checkerboard from 13 rows below the top,
                // solid after 18.
                if (y > top + 12 && ((x + y) % 2 == 0 || y > top + 18)) c = hillDark;
                img[x, y] = c;
            }
        }
        // little trees on the far shore
        for (int i = 0; i < 30; i++)
        {
            int tx = (int)(Hash(i, 4, 11) * W);
            // Radii run from 2.5 to just under 5.
            double r = 2.5 + Hash(i, 5, 11) * 2.5;
            Wrapped(img, (im, dx) =>
            {
                int x = tx + dx;
                double top = Ridge(Wrap(x), 136, waves);
                im.FillCircle(x, top - r + 2, r, hillDark);
                im.FillCircle(x - 0.7, top - r + 1, r - 1, hillC);
            });
        }
        // the water: a cool band that darkens with depth, the shore mirrored in it
        Rgba water0 = Pal.Blue2.Mix(Pal.Blue3, 0.45), water1 = Pal.Blue2.Mix(Pal.Blue1, 0.15), water2 = Pal.Blue1.Mix(Pal.Blue2, 0.3);
        for (int y = WaterLine; y < H; y++)
        {
            double depth = (y - WaterLine) / (double)(H - WaterLine);
            for (int x = 0; x < W; x++)
            {
                Rgba c = depth < 0.3 ? water0 : depth < 0.65 ? water1 : water2;
                // Dithers across the colour change at 0.3 so that it shows no hard line; the next
                // line does the same at 0.65.
                if (depth >= 0.25 && depth < 0.35 && (x + y) % 2 == 0) c = water1;
                if (depth >= 0.6 && depth < 0.7 && (x + y) % 2 == 0) c = water2;
                // the reflection: the hill above this row's mirror image, darkened, broken by ripples
                int my = WaterLine - (y - WaterLine) * 2 - 2;
                // my climbs two rows for each row of water, so the reflection is half as tall as
                // the hill: row 170 looks at row 138. It is at most 158, above the water line, so
                // it never reads water already painted. Every third row is skipped as a ripple.
                if (my >= 0 && img[x, my].A > 0 && (y % 3 != 0) && depth < 0.55)
                    c = c.Mix(hillDark, 0.35);
                img[x, y] = c;
            }
        }
        // a bright rim where the shore meets the water, and glints on the ripples
        for (int x = 0; x < W; x++) img[x, WaterLine] = haze;
        for (int i = 0; i < 40; i++)
        {
            // Rows 164 to 219, which keeps the glints off the rim and the bottom edge.
            int gx = (int)(Hash(i, 8, 13) * W), gy = WaterLine + 4 + (int)(Hash(i, 9, 13) * (H - WaterLine - 8));
            int len = 3 + (int)(Hash(i, 10, 13) * 8);
            Wrapped(img, (im, dx) => im.HLine(gx + dx, gx + dx + len, gy, Pal.White.Mix(water0, 0.35)));
        }
        return img;
    }

    internal static Image LakeReeds()
    {
        var img = new Image(W, H);
        Rgba haze = Pal.Blue3.Mix(Pal.White, 0.1);
        Rgba dark = Pal.Green0.Mix(haze, 0.3), mid = Pal.Green1.Mix(haze, 0.3), lit = Pal.Green2.Mix(haze, 0.28), tip = Pal.Green3.Mix(haze, 0.3);
        Rgba head = Pal.Brown1.Mix(haze, 0.25), headLit = Pal.Brown2.Mix(haze, 0.25);
        Rgba stone = Pal.Stone2.Mix(haze, 0.3), stoneLit = Pal.Stone3.Mix(haze, 0.3), stoneDark = Pal.Stone1.Mix(haze, 0.3);
        // reeds in clumps: blades that lean a little and taper
        for (int i = 0; i < 150; i++)
        {
            // Integer division gives six reeds in a row the same clump position, so 150 reeds form
            // 25 clumps, and the second hash spreads them up to 11 columns either way.
            double cl = Hash(i / 6, 1, 21);
            int baseX = (int)(cl * W) + (int)((Hash(i, 2, 21) - 0.5) * 22);
            int hgt = 18 + (int)(Hash(i, 3, 21) * 30);
            double lean = (Hash(i, 4, 21) - 0.5) * 0.5;
            Rgba c = i % 3 == 0 ? lit : i % 3 == 1 ? mid : dark;
            Wrapped(img, (im, dx) =>
            {
                for (int k = 0; k < hgt; k++)
                {
                    // The offset grows with the square of the height, so a blade leaves the ground
                    // upright and bends towards its tip. With lean 0.25 and height 40 it is 2.5
                    // columns off halfway up and 10 at the top.
                    int x = baseX + dx + (int)Math.Round(lean * k * k / hgt);
                    int y = 200 - k;
                    im[x, y] = k > hgt - 4 ? tip : c;
                    // A second column on the lowest third makes the blade taper.
                    if (k < hgt / 3) im[x + 1, y] = c;
                }
                // every fourth blade carries a bulrush head
                if (i % 4 == 0)
                {
                    // lean * hgt is the blade's offset at k = hgt, which puts the head exactly on
                    // the tip.
                    int hx = baseX + dx + (int)Math.Round(lean * hgt);
                    im.FillRect(hx, 200 - hgt - 6, 2, 7, head);
                    im.VLine(hx, 200 - hgt - 6, 200 - hgt - 1, headLit);
                }
            });
        }
        // mossy stones along the edge
        (int X, int R)[] stones = [(26, 6), (120, 8), (136, 4), (222, 5), (302, 7), (364, 4)];
        foreach (var (sx, r) in stones)
            Wrapped(img, (im, dx) =>
            {
                // Reaches to about 200 + r / 2, below the bank's edge; the bank is painted
                // afterwards and hides the foot.
                im.FillEllipse(sx + dx, 200 - r / 2.0, r + 2, r, stoneDark);
                im.FillEllipse(sx + dx - 1, 199 - r / 2.0, r + 1, r - 1, stone);
                im.FillEllipse(sx + dx - r * 0.4, 198 - r * 0.9, r * 0.5, r * 0.3, stoneLit);
                im.HLine(sx + dx - r, sx + dx + r / 2, (int)(200 - r * 1.3), lit);
            });
        // the bank under them
        for (int x = 0; x < W; x++)
        {
            // Close to row 200, where the reeds start, so their roots meet the bank.
            int top = (int)Math.Round(Ridge(x, 200, [(7, 2, 0.8), (15, 1.2, 2.1)]));
            for (int y = top; y < H; y++)
                img[x, y] = y < top + 1 ? lit : y < top + 3 ? mid : dark;
        }
        return img;
    }

    // ---- the cave ----

    internal static Image CaveRock()
    {
        var img = new Image(W, H);
        Rgba[] tone = [Pal.Stone0.Mix(Pal.Purple0, 0.35), Pal.Stone0.Mix(Pal.Stone1, 0.35), Pal.Stone1.Mix(Pal.Purple1, 0.2), Pal.Stone1.Mix(Pal.Stone2, 0.25)];
        // strata: wavy bands, each a tone; the waves have whole periods across the width and the bands
        // whole periods down the height, so the face repeats both ways
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                double v = y + 14 + 6 * Math.Sin(Tau * 2 * x / W + 0.7) + 3 * Math.Sin(Tau * 5 * x / W + 1.9);
                // Eight bands of 28 rows are exactly the height of 224, which makes the bottom run
                // on into the top. Changing the band height or the number of bands breaks this
                // unless their product still equals H.
                double band = ((v / 28.0) % 8 + 8) % 8;
                int b = (int)band;
                int t = b switch { 0 => 1, 1 => 2, 2 => 1, 3 => 0, 4 => 1, 5 => 2, 6 => 3, _ => 1 };
                double frac = band - b;
                // The last 15 % of a band dithers one tone darker, and its first 6 % is one tone
                // lighter. The Max and Min keep the index within the four tones.
                if (frac > 0.85 && (x + y) % 2 == 0) t = Math.Max(0, t - 1);
                // a lighter lip on the top of each band
                if (frac < 0.06) t = Math.Min(3, t + 1);
                img[x, y] = tone[t];
            }
        // cracks: short zigzags, darker
        Rgba crack = Pal.Ink.Mix(tone[0], 0.4);
        for (int i = 0; i < 34; i++)
        {
            int cx = (int)(Hash(i, 1, 31) * W), cy = (int)(Hash(i, 2, 31) * H);
            int len = 6 + (int)(Hash(i, 3, 31) * 14);
            WrappedXY(img, (im, dx, dy) =>
            {
                int x = cx + dx, y = cy + dy;
                for (int k = 0; k < len; k++)
                {
                    im[x, y] = crack;
                    y++;
                    // The hash depends only on the crack and the step, so the copies drawn across
                    // the edges take the same zigzag.
                    x += Hash(i, k, 32) < 0.5 ? -1 : 1;
                }
            });
        }
        // faint crystals in clusters: cool cyan and violet, with a soft halo
        for (int i = 0; i < 14; i++)
        {
            int cx = (int)(Hash(i, 5, 33) * W), cy = (int)(Hash(i, 6, 33) * H);
            bool violet = i % 3 == 0;
            Rgba halo = (violet ? Pal.Purple2 : Pal.Cyan1).WithAlpha(50);
            Rgba body = violet ? Pal.Purple2.Mix(tone[1], 0.25) : Pal.Cyan1.Mix(tone[1], 0.2);
            Rgba shine = violet ? Pal.Purple3 : Pal.Cyan2.Mix(Pal.Cyan1, 0.3);
            WrappedXY(img, (im, dx, dy) =>
            {
                int x = cx + dx, y = cy + dy;
                // Discs of radius 7, 5 and 3 are blended over each other, so the faint halo builds
                // up towards the middle.
                for (int r = 7; r >= 3; r -= 2)
                    for (int yy = -r; yy <= r; yy++)
                        for (int xx = -r; xx <= r; xx++)
                            if (xx * xx + yy * yy <= r * r) im.Blend(x + xx, y + yy, halo);
                for (int k = -1; k <= 1; k++)
                {
                    // Three shards three columns apart, the middle one 6 rows tall and the outer
                    // ones 4, with the outer tips leaning outwards.
                    int hgt = k == 0 ? 6 : 4;
                    (double, double)[] shard = [(x + k * 3 - 1.5, y + 2), (x + k * 3 + 1.5, y + 2), (x + k * 3 + k * 0.8, y + 2 - hgt)];
                    im.FillPolygon(shard, body);
                    im.VLine(x + k * 3, y + 3 - hgt, y, shine);
                }
            });
        }
        return img;
    }

    /// <summary>Draws a shape on a canvas wrapped both ways: repeated one width and one height to each side.</summary>
    private static void WrappedXY(Image img, Action<Image, int, int> draw)
    {
        // Calls draw nine times, once for each pair of offsets. The callback has to add dx and dy
        // to all its coordinates, and most copies land wholly or partly outside the canvas.
        foreach (int dy in new[] { -H, 0, H })
            foreach (int dx in new[] { -W, 0, W })
                draw(img, dx, dy);
    }

    /// <summary>A stalactite (hanging, <paramref name="down"/>) or a stalagmite: a tapering spike of rock, lit on its left.</summary>
    private static void Spike(Image img, int x, int baseY, int width, int length, bool down, Rgba dark, Rgba mid, Rgba lit)
    {
        // Rows grow downward, so +1 points the tip down from a roof and -1 up from a floor.
        int dir = down ? 1 : -1;
        double half = width / 2.0;
        (double, double)[] body = [(x - half, baseY), (x + half, baseY), (x + 0.5, baseY + dir * length)];
        // The lighter faces painted on top end 2 and 4 rows short of this tip, which leaves a dark
        // outline along the right side and at the point.
        img.FillPolygon(body, dark);
        (double, double)[] face = [(x - half + 1, baseY), (x + half - 2, baseY), (x, baseY + dir * (length - 2))];
        img.FillPolygon(face, mid);
        (double, double)[] edge = [(x - half + 1, baseY), (x - half * 0.3, baseY), (x - 0.5, baseY + dir * (length - 4))];
        img.FillPolygon(edge, lit);
    }

    internal static Image CavePillars()
    {
        var img = new Image(W, H);
        Rgba dark = Pal.Stone0.Mix(Pal.Ink, 0.2), mid = Pal.Stone1.Mix(Pal.Stone0, 0.35), lit = Pal.Stone2.Mix(Pal.Stone1, 0.4);
        // the roof: a band along the top with a ragged underside
        for (int x = 0; x < W; x++)
        {
            // The underside varies around row 14, and the stalactites below start at row 12, so
            // they grow out of the rock.
            int bottom = (int)Math.Round(Ridge(x, 14, [(5, 4, 0.2), (11, 2.5, 1.7), (23, 1.2, 0.9)]));
            for (int y = 0; y < bottom; y++) img[x, y] = y > bottom - 2 ? mid : dark;
        }
        // the floor: a band along the bottom
        for (int x = 0; x < W; x++)
        {
            int top = (int)Math.Round(Ridge(x, 198, [(4, 3, 1.1), (9, 2, 0.4), (21, 1, 2.6)]));
            for (int y = top; y < H; y++) img[x, y] = y < top + 2 ? lit : y < top + 6 && (x + y) % 2 == 0 ? mid : dark;
        }
        // stalactites from the roof and stalagmites from the floor
        for (int i = 0; i < 22; i++)
        {
            int sx = (int)(Hash(i, 1, 41) * W);
            int len = 12 + (int)(Hash(i, 2, 41) * 46);
            int wd = 5 + (int)(Hash(i, 3, 41) * 8);
            // The lengths are 12 to 57 rows and the widths 5 to 12 columns.
            Wrapped(img, (im, dx) => Spike(im, sx + dx, 12, wd, len, true, dark, mid, lit));
        }
        for (int i = 0; i < 18; i++)
        {
            int sx = (int)(Hash(i, 4, 42) * W);
            int len = 10 + (int)(Hash(i, 5, 42) * 34);
            int wd = 6 + (int)(Hash(i, 6, 42) * 9);
            // The base at row 200 lies about two rows below the average floor line of 198, so the
            // spike stands in the floor.
            Wrapped(img, (im, dx) => Spike(im, sx + dx, 200, wd, len, false, dark, mid, lit));
        }
        // three pillars where a stalactite met its stalagmite: waisted columns from roof to floor
        foreach (int px in new[] { 64, 196, 318 })
            Wrapped(img, (im, dx) =>
            {
                for (int y = 8; y < 202; y++)
                {
                    double t = (y - 8) / 194.0;
                    // Narrowest at t = 0.55, about row 115, with a half width of 5. It widens to
                    // about 15.5 at the roof and 12.6 at the floor.
                    double half = 5 + 9 * Math.Pow(Math.Abs(t - 0.55) * 2, 1.6);
                    int x0 = (int)Math.Round(px + dx - half), x1 = (int)Math.Round(px + dx + half);
                    for (int x = x0; x <= x1; x++)
                        im[x, y] = x < x0 + 2 ? lit : x > x1 - 3 ? dark : mid;
                    // drip rings
                    if (y % 23 == 0) im.HLine(x0 + 1, x1 - 1, y, dark);
                }
            });
        return img;
    }

    internal static Image CaveFront()
    {
        var img = new Image(W, H);
        // kept darker and duller than the level's own stone and spikes, so nothing here reads as a hazard
        Rgba dark = Pal.Ink.Mix(Pal.Stone0, 0.3), mid = Pal.Ink.Mix(Pal.Stone0, 0.7), lit = Pal.Stone0.Mix(Pal.Stone1, 0.35);
        // stalactite tips along the top edge (the near roof is above the picture)
        for (int i = 0; i < 12; i++)
        {
            int sx = (int)(Hash(i, 1, 51) * W);
            int len = 10 + (int)(Hash(i, 2, 51) * 22);
            int wd = 8 + (int)(Hash(i, 3, 51) * 8);
            Wrapped(img, (im, dx) =>
            {
                // The strip over rows 0 to 2 reaches two columns beyond the spike on both sides
                // and ties it to the top edge, since this layer paints no roof.
                im.FillRect(sx + dx - wd / 2 - 2, 0, wd + 4, 3, dark);
                Spike(im, sx + dx, 2, wd, len, true, dark, mid, lit);
            });
        }
        // big stalagmites over the floor
        for (int i = 0; i < 10; i++)
        {
            int sx = (int)(Hash(i, 4, 52) * W);
            int len = 14 + (int)(Hash(i, 5, 52) * 26);
            int wd = 14 + (int)(Hash(i, 6, 52) * 12);
            // Based at row 204 and painted before the floor, whose top near row 200 then buries
            // the foot.
            Wrapped(img, (im, dx) => Spike(im, sx + dx, 204, wd, len, false, dark, mid, lit));
        }
        // the floor, with a bumpy top
        for (int x = 0; x < W; x++)
        {
            int top = (int)Math.Round(Ridge(x, 200, [(6, 3, 0.5), (14, 2, 1.8), (27, 1, 0.2)]));
            for (int y = top; y < H; y++) img[x, y] = y < top + 1 ? lit : y < top + 3 ? mid : dark;
        }
        // glowing mushrooms and crystal clusters on the floor: the light of the cave
        for (int i = 0; i < 9; i++)
        {
            int gx = (int)(Hash(i, 7, 53) * W);
            // Even numbers become mushrooms and odd ones crystals: five and four of the nine.
            bool shroom = i % 2 == 0;
            Wrapped(img, (im, dx) =>
            {
                int x = gx + dx;
                // Repeats the base and wave table of the floor loop above. Change both together,
                // or the plants float or sink.
                int floor = (int)Math.Round(Ridge(Wrap(x), 200, [(6, 3, 0.5), (14, 2, 1.8), (27, 1, 0.2)]));
                Rgba glow = (shroom ? Pal.Cyan2 : Pal.Purple3).WithAlpha(40);
                for (int r = 10; r >= 4; r -= 3)
                    for (int yy = -r; yy <= r; yy++)
                        for (int xx = -r; xx <= r; xx++)
                            if (xx * xx + yy * yy <= r * r) im.Blend(x + xx, floor - 3 + yy, glow);
                if (shroom)
                {
                    for (int k = 0; k < 3; k++)
                    {
                        // Stems stand at -4, 0 and +4 columns, the middle one 5 rows tall and the
                        // others 3.
                        int mx = x - 4 + k * 4, h = 3 + (k == 1 ? 2 : 0);
                        im.VLine(mx, floor - h, floor, Pal.Cream0.Mix(Pal.Cyan1, 0.3));
                        im.FillEllipse(mx, floor - h - 1, 2.5, 1.5, Pal.Cyan1);
                        im.HLine(mx - 1, mx, floor - h - 2, Pal.Cyan2);
                    }
                }
                else
                {
                    for (int k = -1; k <= 1; k++)
                    {
                        int hgt = k == 0 ? 8 : 5;
                        (double, double)[] shard = [(x + k * 3 - 1.5, floor + 1), (x + k * 3 + 1.5, floor + 1), (x + k * 3 + k, floor + 1 - hgt)];
                        im.FillPolygon(shard, Pal.Purple2);
                        im.VLine(x + k * 3, floor + 2 - hgt, floor, Pal.Purple3);
                    }
                }
            });
        }
        return img;
    }

    // ---- the ruined castle ----

    internal static Image CastleSky()
    {
        var img = new Image(W, H);
        Gradient(img,
        [
            Pal.Stone0.Mix(Pal.Purple0, 0.5), Pal.Stone1.Mix(Pal.Purple0, 0.45), Pal.Stone1.Mix(Pal.Purple1, 0.35), Pal.Stone2.Mix(Pal.Purple1, 0.35),
            Pal.Stone2.Mix(Pal.Purple2, 0.3), Pal.Stone3.Mix(Pal.Purple2, 0.3), Pal.Stone3.Mix(Pal.Red3, 0.25), Pal.Stone3.Mix(Pal.Orange3, 0.3),
        ]);
        Rgba top = Pal.Stone3.Mix(Pal.Purple3, 0.3), mid = Pal.Stone2.Mix(Pal.Purple2, 0.3), under = Pal.Stone1.Mix(Pal.Purple1, 0.35);
        (int X, int Y, int Wd)[] banks = [(80, 44, 110), (210, 28, 90), (300, 62, 100), (140, 96, 70), (262, 116, 64)];
        int seed = 5;
        foreach (var c in banks)
        {
            // As in LakeSky, the seed is settled before the copies are drawn so that they are
            // identical.
            int s = seed++;
            Wrapped(img, (im, dx) => CloudBank(im, c.X + dx, c.Y, c.Wd, top, mid, under, s));
        }
        return img;
    }

    /// <summary>A tower: a rectangle with battlements, or broken off at a slant, and arrow-slit windows.</summary>
    private static void Tower(Image img, int x, int width, int top, int ground, bool broken, Rgba body, Rgba shade, Rgba lit, Rgba window, Rgba lamp, int seed)
    {
        for (int y = top; y < ground; y++)
            for (int i = 0; i < width; i++)
            {
                int px = x + i;
                // A broken tower is cut at a slant falling to the right: at width 16 the left
                // column starts at top and the last one 13 rows lower. Rows above the cut stay
                // untouched, so the sky shows through.
                int cut = broken ? top + (int)((double)i / width * 14) : top;
                if (y < cut) continue;
                img[px, y] = i < 2 ? lit : i > width - 3 ? shade : body;
                // courses of stone
                if ((y - top) % 6 == 5 && i > 1 && i < width - 2 && (i + y / 6) % 5 != 0) img[px, y] = shade;
            }
        // Blocks three columns wide every four leave one-column gaps, set one column left so the
        // crown overhangs.
        if (!broken)
            for (int i = 0; i < width; i += 4)
                img.FillRect(x + i - 1, top - 4, 3, 4, i == 0 ? lit : body);
        // windows, one lit now and then
        for (int wy = top + 12; wy < ground - 10; wy += 16)
        {
            // The hash lights a bit more than a quarter of the windows. They start 12 rows below
            // the top, every 16 rows, and stop 10 short of the ground: a tower from 70 to 172 has
            // five, at rows 82 to 146.
            bool on = Hash(x, wy, seed) > 0.72;
            img.FillRect(x + width / 2 - 1, wy, 2, 5, on ? lamp : window);
        }
    }

    internal static Image CastleTowers()
    {
        var img = new Image(W, H);
        Rgba haze = Pal.Stone3.Mix(Pal.Purple2, 0.3);
        Rgba body = Pal.Stone2.Mix(haze, 0.45), shade = Pal.Stone1.Mix(haze, 0.45), lit = Pal.Stone3.Mix(haze, 0.4);
        Rgba window = Pal.Stone0.Mix(haze, 0.35), lamp = Pal.Gold2.Mix(haze, 0.25);
        // the hill the ruins stand on
        for (int x = 0; x < W; x++)
        {
            // The hill comes first so that the walls and towers, which run down to row 172, cover
            // its crest.
            int top = (int)Math.Round(Ridge(x, 168, [(2, 6, 0.9), (5, 3, 2.2)]));
            for (int y = top; y < H; y++) img[x, y] = y < top + 2 ? lit : (y > top + 18 && ((x + y) % 2 == 0 || y > top + 26)) ? shade : body;
        }
        // curtain walls between the towers
        (int X0, int X1, int Top)[] walls = [(10, 90, 136), (120, 200, 142), (220, 300, 132), (318, 380, 140)];
        foreach (var (x0, x1, top) in walls)
            Wrapped(img, (im, dx) =>
            {
                for (int x = x0; x < x1; x++)
                {
                    // Blocks of seven columns share one hash, and about three in ten have lost 6
                    // rows. It uses x without dx, so the copies crumble alike.
                    int t = top + (int)(Hash(x / 7, 0, 61) * 10 > 7 ? 6 : 0);
                    for (int y = t; y < 172; y++) im[x + dx, y] = (y - t) % 6 == 5 && (x + y / 6) % 4 != 0 ? shade : body;
                    // Battlements stand only where the wall has kept its full height.
                    if ((x - x0) % 6 < 3 && t == top) im.FillRect(x + dx, top - 3, 1, 3, body);
                }
            });
        (int X, int Wd, int Top, bool Broken)[] towers = [(6, 18, 82, false), (98, 16, 104, true), (150, 22, 70, false), (206, 14, 100, true), (262, 20, 88, false), (336, 16, 110, true)];
        // Painted after the walls, so towers stand in front where the two overlap.
        foreach (var t in towers)
            Wrapped(img, (im, dx) => Tower(im, t.X + dx, t.Wd, t.Top, 172, t.Broken, body, shade, lit, window, lamp, 62));
        return img;
    }

    internal static Image CastleWalls()
    {
        var img = new Image(W, H);
        Rgba haze = Pal.Stone3.Mix(Pal.Purple2, 0.2);
        Rgba dark = Pal.Stone0.Mix(haze, 0.3), body = Pal.Stone1.Mix(haze, 0.3), lit = Pal.Stone2.Mix(haze, 0.3);
        Rgba ivy = Pal.Green1.Mix(haze, 0.3), ivyLit = Pal.Green2.Mix(haze, 0.3);
        // the wall: a crumbling top, arches through it
        for (int x = 0; x < W; x++)
        {
            // Three slow waves of 10 rows around row 150, with some five-column blocks broken 5
            // rows lower.
            double top = 150 + 10 * Math.Sin(Tau * 3 * x / W + 0.4) + (Hash(x / 5, 1, 71) > 0.6 ? 5 : 0);
            // Merlons survive only where the wave lifts the wall, in every other block of six
            // columns. The width holds 64 such blocks, so the alternation carries on across the
            // seam.
            bool merlon = Math.Sin(Tau * 3 * x / W + 0.4) < -0.2 && (x / 6) % 2 == 0;
            int t = (int)Math.Round(top) - (merlon ? 6 : 0);
            for (int y = t; y < H; y++)
            {
                Rgba c = y < t + 2 ? lit : body;
                // Mortar lines run every 8 rows, and upright joints every 12 columns shift by 6
                // from one course to the next, like laid brick. As 384 is a multiple of 12, the
                // joints also line up at the seam.
                if ((y - 150) % 8 == 7 || ((x + ((y - 150) / 8 % 2) * 6) % 12 == 0 && y % 8 != 7)) c = dark;
                img[x, y] = c;
            }
        }
        // arches: dark openings with a lit rim
        foreach (int ax in new[] { 40, 136, 232, 328 })
            Wrapped(img, (im, dx) =>
            {
                int cx = ax + dx;
                for (int y = 172; y < 206; y++)
                    for (int x = cx - 12; x <= cx + 12; x++)
                    {
                        double ay = y - 184;
                        // From row 184 down the opening has straight sides 11 columns from the
                        // middle; above that it is a half circle of radius 11, since 121 is 11
                        // squared.
                        bool inside = ay >= 0 ? Math.Abs(x - cx) <= 11 : (x - cx) * (x - cx) + ay * ay * 1.0 <= 121;
                        if (inside) im[x, y] = dark.Mix(Pal.Ink, 0.35);
                    }
                for (int a = 0; a <= 180; a += 6)
                {
                    // The angle runs from the left springing point over the top to the right one,
                    // at radius 12, one pixel outside the opening.
                    double r = a * Math.PI / 180;
                    im[(int)Math.Round(cx - 12 * Math.Cos(r)), (int)Math.Round(184 - 12 * Math.Sin(r))] = lit;
                }
            });
        // ivy hanging over the wall
        for (int i = 0; i < 8; i++)
        {
            int vx = (int)(Hash(i, 2, 72) * W);
            int len = 12 + (int)(Hash(i, 3, 72) * 24);
            Wrapped(img, (im, dx) =>
            {
                for (int k = 0; k < len; k++)
                {
                    // Sways by about a column either way, repeating roughly every 12.6 rows.
                    int x = vx + dx + (int)(2 * Math.Sin(k * 0.5));
                    int y = 150 + k;
                    im[x, y] = ivy;
                    // Every third row gets a leaf on both sides, the right one a row lower.
                    if (k % 3 == 0) { im[x - 1, y] = ivyLit; im[x + 1, y + 1] = ivy; }
                }
            });
        }
        // rubble along the foot
        for (int x = 0; x < W; x++)
        {
            // Painted last, so the heap hides the feet of the arches, which run down to row 205.
            int top = (int)Math.Round(Ridge(x, 204, [(9, 2, 1.3), (19, 1.5, 0.6)]));
            for (int y = top; y < H; y++) img[x, y] = y < top + 1 ? lit : y < top + 3 ? body : dark;
        }
        return img;
    }
}
