/*
 * Paints the terrain tiles and registers them in one Tileset with a name, a collision kind and a
 * description. Build lists them in order and calls a painter for each: Ground, Inner, Stone, Plank
 * and Spikes here, and Deco for the decoration. Ground and Stone take four flags for the exposed
 * sides and work in layers: texture first, then edges, then the grass or moss cap, and
 * RoundCorners last. Later layers deliberately overwrite earlier ones, so the order of the steps
 * is part of the drawing.
 */
using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;

namespace Leapwood.ArtGen.Art;

/// <summary>The terrain tileset: grassy ground, stone walls, wooden one-way planks, spikes and decoration.</summary>
internal static class TerrainArt
{
    /// <summary>
    /// The painters assume 16 pixels: the per-column tables have sixteen entries and would be
    /// indexed out of range by a larger tile, and Spikes places its base at rows 13 to 15.
    /// </summary>
    private const int T = Tileset.TileSize;

    public static Tileset Build()
    {
        // The groups below hold eight tiles apiece, matching the 8 passed here. A tile inserted in
        // the middle pushes the later ones out of their groups, so replace within a group or
        // append at the end.
        var ts = new Tileset("terrain", 8);
        // The flags come in the order top, bottom, left, right, and true means that side is open
        // to the air. G fixes the kind to "solid"; other tiles pass "oneway", "hazard" or, for
        // decoration, null.
        void G(string n, bool t, bool b, bool l, bool r, string what) => ts.Add(n, "solid", Ground(t, b, l, r), what);

        // row 0
        G("ground_top_left", true, false, true, false, "Grass-topped ground, upper-left corner of a block.");
        G("ground_top", true, false, false, false, "Grass-topped ground, top edge.");
        G("ground_top_right", true, false, false, true, "Grass-topped ground, upper-right corner.");
        // An inner tile has ground on all four sides and air only across one diagonal, which the
        // four flags of Ground can't express.
        ts.Add("ground_inner_top_left", "solid", Inner(topLeft: true), "Ground inside a step, open corner at its top-left.");
        ts.Add("ground_inner_top_right", "solid", Inner(topRight: true), "Ground inside a step, open corner at its top-right.");
        G("ground_column_top", true, false, true, true, "Top of a one-tile-wide ground pillar.");
        G("ground_float_left", true, true, true, false, "Left end of a one-tile-high grassy ledge.");
        G("ground_float_middle", true, true, false, false, "Middle of a one-tile-high grassy ledge.");
        // row 1
        G("ground_left", false, false, true, false, "Ground, left edge.");
        ts.Add("ground_fill", "solid", Ground(false, false, false, false), "Dirt inside the ground.");
        G("ground_right", false, false, false, true, "Ground, right edge.");
        ts.Add("ground_inner_bottom_left", "solid", Inner(bottomLeft: true), "Ground inside an overhang, open corner at its bottom-left.");
        ts.Add("ground_inner_bottom_right", "solid", Inner(bottomRight: true), "Ground inside an overhang, open corner at its bottom-right.");
        G("ground_column", false, false, true, true, "Middle of a one-tile-wide ground pillar.");
        G("ground_float_right", true, true, false, true, "Right end of a one-tile-high grassy ledge.");
        G("ground_single", true, true, true, true, "A lone grassy block.");
        // row 2
        G("ground_bottom_left", false, true, true, false, "Ground, lower-left corner.");
        G("ground_bottom", false, true, false, false, "Ground, bottom edge.");
        G("ground_bottom_right", false, true, false, true, "Ground, lower-right corner.");
        ts.Add("dirt_fill_roots", "solid", Ground(false, false, false, false, variant: 1), "Dirt fill with roots, for variety.");
        ts.Add("dirt_fill_stones", "solid", Ground(false, false, false, false, variant: 2), "Dirt fill with buried stones, for variety.");
        G("ground_column_bottom", false, true, true, true, "Bottom of a one-tile-wide ground pillar.");
        ts.Add("platform_single", "oneway", Plank(true, true), "A one-tile wooden one-way platform.");
        // The argument counts quarter turns, so the left-pointing tile further down uses 3 and the
        // right-pointing one uses 1.
        ts.Add("spikes_up", "hazard", Spikes(0), "Spikes pointing up (deadly).");
        // row 3
        void S(string n, bool t, bool b, bool l, bool r, string what) => ts.Add(n, "solid", Stone(t, b, l, r), what);
        S("stone_top_left", true, false, true, false, "Mossy stone wall, upper-left corner.");
        S("stone_top", true, false, false, false, "Mossy stone wall, top edge.");
        S("stone_top_right", true, false, false, true, "Mossy stone wall, upper-right corner.");
        ts.Add("platform_left", "oneway", Plank(true, false), "Wooden one-way platform, left end.");
        ts.Add("platform_middle", "oneway", Plank(false, false), "Wooden one-way platform, middle.");
        ts.Add("platform_right", "oneway", Plank(false, true), "Wooden one-way platform, right end.");
        ts.Add("spikes_down", "hazard", Spikes(2), "Spikes pointing down, for ceilings (deadly).");
        ts.Add("spikes_left", "hazard", Spikes(3), "Spikes pointing left, on a wall's left face (deadly).");
        // row 4
        S("stone_left", false, false, true, false, "Stone wall, left edge.");
        ts.Add("stone_fill", "solid", Stone(false, false, false, false), "Stone bricks inside a wall.");
        S("stone_right", false, false, false, true, "Stone wall, right edge.");
        S("stone_single", true, true, true, true, "A lone mossy stone block.");
        ts.Add("stone_fill_mossy", "solid", Stone(false, false, false, false, mossy: true), "Stone bricks with moss, for variety.");
        ts.Add("spikes_right", "hazard", Spikes(1), "Spikes pointing right, on a wall's right face (deadly).");
        ts.Add("grass_tuft_small", null, Deco.GrassTuft(false), "Decoration: a small tuft of grass.");
        ts.Add("grass_tuft_tall", null, Deco.GrassTuft(true), "Decoration: tall grass.");
        // row 5
        S("stone_bottom_left", false, true, true, false, "Stone wall, lower-left corner.");
        S("stone_bottom", false, true, false, false, "Stone wall, bottom edge.");
        S("stone_bottom_right", false, true, false, true, "Stone wall, lower-right corner.");
        ts.Add("flower_red", null, Deco.Flower(Pal.Red2, Pal.Red1, Pal.Gold3), "Decoration: a red flower.");
        ts.Add("flower_yellow", null, Deco.Flower(Pal.Gold2, Pal.Gold1, Pal.Orange1), "Decoration: a yellow flower.");
        ts.Add("flower_blue", null, Deco.Flower(Pal.Blue2, Pal.Blue1, Pal.White), "Decoration: a blue flower.");
        ts.Add("rock_small", null, Deco.Rock(false), "Decoration: a small rock.");
        ts.Add("rock_large", null, Deco.Rock(true), "Decoration: a large mossy rock.");
        // row 6
        ts.Add("bush_small", null, Deco.Bush(0), "Decoration: a small berry bush.");
        ts.Add("bush_left", null, Deco.Bush(1), "Decoration: left half of a wide bush.");
        ts.Add("bush_right", null, Deco.Bush(2), "Decoration: right half of a wide bush.");
        ts.Add("mushroom", null, Deco.Mushroom(), "Decoration: a red-capped mushroom.");
        ts.Add("sign_arrow", null, Deco.Sign(true), "Decoration: a wooden sign pointing right.");
        ts.Add("sign_board", null, Deco.Sign(false), "Decoration: a wooden notice board.");
        ts.Add("fence", null, Deco.Fence(), "Decoration: a wooden fence section (repeats sideways).");
        ts.Add("stump", null, Deco.Stump(), "Decoration: a tree stump.");
        return ts;
    }

    // ---- ground ---------------------------------------------------------------------------------

    /// <summary>Dirt texture that repeats seamlessly from tile to tile.</summary>
    private static Image Dirt(int variant)
    {
        var img = new Image(T, T);
        // The specks painted over this stay within pixels 1 to 14, so in the plain variant the
        // outermost ring is a single brown and adjoining tiles show no seam.
        img.Fill(Pal.Brown2);
        // pebbles and specks; positions chosen so none crosses the tile edge
        (int X, int Y, int Kind)[] specks =
        [
            (2, 3, 0), (9, 1, 1), (13, 6, 0), (5, 8, 1), (11, 11, 0), (1, 12, 1), (7, 14, 0), (14, 13, 1),
        ];
        foreach (var (x, y, k) in specks)
        {
            // Kind 0 is a dark pebble two pixels wide with a light pixel above it; kind 1 is a
            // light speck with its shadow below. New entries need room for these extra pixels: x +
            // 1 and y - 1, or y + 1.
            if (k == 0)
            {
                img[x, y] = Pal.Brown1;
                img[x + 1, y] = Pal.Brown1;
                img[x, y - 1] = Pal.Brown3;
            }
            else
            {
                img[x, y] = Pal.Brown3;
                img[x, y + 1] = Pal.Brown1;
            }
        }
        // Variant 1 adds a root and variant 2 adds stones; other values leave the plain dirt.
        if (variant == 1)
        {
            // a root wandering through
            int[] ys = [5, 5, 6, 6, 7, 7, 7, 8, 8, 9, 9, 9, 10, 10, 11, 11];
            // The table gives the root's row for each column. Neighbouring entries differ by at
            // most one, which keeps the root connected as it sinks from row 5 to row 11.
            for (int x = 0; x < T; x++)
            {
                img[x, ys[x]] = Pal.Brown3;
                img[x, ys[x] + 1] = Pal.Brown1;
            }
            // A side shoot that leaves the main root at column 6, row 7 and climbs diagonally to
            // the upper left.
            img[6, 6] = Pal.Brown3; img[5, 5] = Pal.Brown3; img[4, 4] = Pal.Brown1;
        }
        if (variant == 2)
        {
            Pebble(img, 4, 5, 3, 2);
            Pebble(img, 10, 10, 4, 3);
        }
        return img;
    }

    private static void Pebble(Image img, int cx, int cy, int rx, int ry)
    {
        // Largest first: the dark rim reaches 0.6 beyond the stone, and the highlight sits up and
        // to the left. For radii 3 and 2 the rim measures 3.6 by 2.6.
        img.FillEllipse(cx, cy, rx + 0.6, ry + 0.6, Pal.Brown0);
        img.FillEllipse(cx, cy, rx, ry, Pal.Stone2);
        img.FillEllipse(cx - 0.7, cy - 0.7, rx * 0.55, ry * 0.5, Pal.Stone3);
    }

    internal static Image Ground(bool top, bool bottom, bool left, bool right, int variant = 0)
    {
        var img = Dirt(variant);
        if (left)
        {
            // The outline takes the outer column and a light brown the next one; the right side
            // uses a darker brown there, so light seems to come from the left.
            img.VLine(0, 0, T - 1, Pal.Outline);
            img.VLine(1, 0, T - 1, Pal.Brown3);
        }
        if (right)
        {
            img.VLine(T - 1, 0, T - 1, Pal.Outline);
            img.VLine(T - 2, 0, T - 1, Pal.Brown1);
        }
        if (bottom)
        {
            img.HLine(0, T - 1, T - 1, Pal.Outline);
            // This row also runs over the side outlines at its two ends. Where a side is open,
            // RoundCorners clears that end pixel afterwards, so no brown is left in the outline.
            img.HLine(0, T - 1, T - 2, Pal.Brown1);
            if (left) img[1, T - 2] = Pal.Brown1;
            if (right) img[T - 2, T - 2] = Pal.Brown0;
        }
        // Grass comes after the sides because it repaints whole columns from the top, and it takes
        // the side flags so that it can restore the edges it covers.
        if (top) Grass(img, left, right);
        // A corner is rounded only where two open sides meet. This must be the last step, since
        // any later painting would fill the cleared pixels again.
        RoundCorners(img, top && left, top && right, bottom && left, bottom && right);
        return img;
    }

    /// <summary>Grass cap: a bright top lip, body, and a ragged fringe hanging into the dirt.</summary>
    private static void Grass(Image img, bool left, bool right)
    {
        // fringe depth per column (repeats every tile so neighbours join up)
        int[] fringe = [5, 6, 5, 4, 5, 6, 7, 6, 5, 4, 5, 5, 6, 7, 6, 5];
        for (int x = 0; x < T; x++)
        {
            // Column 0 has depth 5: rows 3 and 4 are body green, row 5 is the dark tip and row 6
            // the shadow. The first and last entries are equal, so the fringe meets evenly across
            // tiles.
            int d = fringe[x];
            img[x, 0] = Pal.Outline;
            img[x, 1] = Pal.Green4;
            img[x, 2] = Pal.Green3;
            for (int y = 3; y < d; y++) img[x, y] = Pal.Green2;
            img[x, d] = Pal.Green1;
            img[x, d + 1] = Pal.Brown1; // shadow under the grass
        }
        // a few darker blades in the grass body
        foreach (int x in new[] { 3, 8, 12 }) img[x, 3] = Pal.Green1;
        foreach (int x in new[] { 1, 6, 10, 14 }) img[x, 2] = Pal.Green4;
        if (left)
        {
            // The column loop has just painted over the outline at the side, so it is drawn again
            // here. Nine rows are enough, because the deepest fringe (7) puts its shadow on row 8.
            for (int y = 0; y < 9; y++) { img[0, y] = Pal.Outline; img[1, y] = y < 8 ? Pal.Green2 : Pal.Green1; }
            img[1, 1] = Pal.Green4;
            img[2, 7] = Pal.Green1;
        }
        if (right)
        {
            // Mirrors the left edge one shade darker, in keeping with the light from the left.
            for (int y = 0; y < 9; y++) { img[T - 1, y] = Pal.Outline; img[T - 2, y] = y < 8 ? Pal.Green1 : Pal.Green0; }
            img[T - 2, 1] = Pal.Green3;
        }
    }

    private static void RoundCorners(Image img, bool tl, bool tr, bool bl, bool br)
    {
        void Corner(int cx, int cy, int sx, int sy)
        {
            // Here sx and sy point from the corner into the tile. For the top right of a 16-pixel
            // tile, (15, 0), (14, 0) and (15, 1) are cleared, while (14, 1), (13, 0) and (15, 2)
            // become the new outline.
            img[cx, cy] = Rgba.Clear;
            img[cx + sx, cy] = Rgba.Clear;
            img[cx, cy + sy] = Rgba.Clear;
            img[cx + sx, cy + sy] = Pal.Outline;
            img[cx + 2 * sx, cy] = Pal.Outline;
            img[cx, cy + 2 * sy] = Pal.Outline;
        }
        if (tl) Corner(0, 0, 1, 1);
        if (tr) Corner(T - 1, 0, -1, 1);
        if (bl) Corner(0, T - 1, 1, -1);
        if (br) Corner(T - 1, T - 1, -1, -1);
    }

    /// <summary>Fill tile with the corner where a step's edges meet: grass curling in at the top,
    /// the bottom edge turning the corner below.</summary>
    private static Image Inner(bool topLeft = false, bool topRight = false, bool bottomLeft = false, bool bottomRight = false)
    {
        // Callers set exactly one flag. If both flags of a pair were set, the left one would win,
        // because the position is chosen by testing it first.
        var img = Dirt(0);
        if (topLeft || topRight)
        {
            int[] depth = [6, 5, 4, 2];
            for (int i = 0; i < depth.Length; i++)
            {
                // Column i is counted inwards from the open corner, so one depth table serves both
                // sides.
                int x = topLeft ? i : T - 1 - i;
                // The corner's own column is outline and the next three are grass, reaching less
                // deep the further they are from the corner. Column i = 1, with depth 5, has green
                // on rows 0 to 4, its dark tip on row 5 and a shadow on row 6.
                for (int y = 0; y < depth[i]; y++) img[x, y] = i == 0 ? Pal.Outline : Pal.Green2;
                img[x, depth[i]] = i == 0 ? Pal.Outline : Pal.Green1;
                img[x, depth[i] + 1] = Pal.Brown1;
            }
            int x1 = topLeft ? 1 : T - 2;
            img[x1, 0] = Pal.Green3;
            img[x1, 1] = Pal.Green3;
        }
        if (bottomLeft || bottomRight)
        {
            // With s pointing inwards, the same four pixels serve both sides. For the bottom
            // right, (15, 15) is outline and its three neighbours are brown.
            int x0 = bottomLeft ? 0 : T - 1, s = bottomLeft ? 1 : -1;
            img[x0, T - 1] = Pal.Outline;
            img[x0 + s, T - 1] = Pal.Brown1;
            img[x0, T - 2] = Pal.Brown1;
            img[x0 + s, T - 2] = Pal.Brown1;
        }
        return img;
    }

    // ---- stone ----------------------------------------------------------------------------------

    internal static Image Stone(bool top, bool bottom, bool left, bool right, bool mossy = false)
    {
        var img = new Image(T, T);
        // The base colour is the mortar, which stays visible wherever the brick loops leave a gap.
        img.Fill(Pal.Stone1);
        // two courses of bricks per tile, offset by half a brick
        for (int row = 0; row < 4; row++)
        {
            // Four courses of four rows: three of brick and one of mortar. Odd courses are shifted
            // by 4, half of the 8-pixel brick spacing.
            int y0 = row * 4, off = row % 2 == 0 ? 0 : 4;
            for (int bxi = -1; bxi < 3; bxi++)
            {
                // Starting at -1 supplies the brick cut by the left edge. In odd courses it begins
                // at -4 and shows columns 0 to 2, which continues the brick that begins at 12 in
                // the tile to the left.
                int x0 = bxi * 8 + off;
                for (int y = y0; y < y0 + 3; y++)
                    for (int x = x0; x < x0 + 7; x++)
                    {
                        // Bricks may start before or end after the tile, so columns outside it are
                        // skipped.
                        if (x < 0 || x >= T) continue;
                        Rgba c = Pal.Stone2;
                        if (y == y0 || x == x0) c = Pal.Stone3;
                        // Darkens the brick's bottom row but not its first column, which keeps the
                        // light left edge unbroken.
                        if (y == y0 + 2 && x > x0) c = Pal.Stone2.Mix(Pal.Stone1, 0.5);
                        img[x, y] = c;
                    }
                // Adds a glint to a few bricks. The column test drops those that fall outside the
                // tile, and what remains is (2, 1), (10, 9) and (6, 13).
                if (x0 + 2 >= 0 && x0 + 2 < T && (row + bxi) % 3 == 0) img[x0 + 2, y0 + 1] = Pal.Stone4;
            }
        }
        if (mossy)
        {
            (int X, int Y)[] moss = [(1, 4), (2, 4), (2, 5), (3, 4), (9, 8), (10, 8), (10, 9), (11, 8), (5, 12), (6, 12), (13, 0), (14, 0), (14, 1)];
            // Moss goes on before the edges, so outlines and the top cap would cover it where they
            // meet.
            foreach (var (x, y) in moss) img[x, y] = Pal.Green2;
            img[2, 4] = Pal.Green3; img[10, 8] = Pal.Green3;
        }
        if (left) { img.VLine(0, 0, T - 1, Pal.Outline); img.VLine(1, 0, T - 1, Pal.Stone3); }
        if (right) { img.VLine(T - 1, 0, T - 1, Pal.Outline); img.VLine(T - 2, 0, T - 1, Pal.Stone1); }
        if (bottom) { img.HLine(0, T - 1, T - 1, Pal.Outline); img.HLine(0, T - 1, T - 2, Pal.Stone1); }
        if (top)
        {
            // The row of the dark moss tip for each column. A 2 leaves no room for body green,
            // since that loop starts at 2, while a 5 gives three rows of it. The table starts and
            // ends with 3, so adjoining tiles line up.
            int[] drip = [3, 3, 4, 3, 2, 3, 3, 5, 4, 3, 3, 2, 3, 4, 3, 3];
            for (int x = 0; x < T; x++)
            {
                img[x, 0] = Pal.Outline;
                img[x, 1] = Pal.Green3;
                for (int y = 2; y < drip[x]; y++) img[x, y] = Pal.Green2;
                img[x, drip[x]] = Pal.Green1;
            }
            // Restores the side outline that the moss loop painted over, as Grass does for the
            // ground.
            if (left) for (int y = 0; y < 5; y++) { img[0, y] = Pal.Outline; img[1, y] = Pal.Green2; }
            if (right) for (int y = 0; y < 5; y++) { img[T - 1, y] = Pal.Outline; img[T - 2, y] = Pal.Green1; }
        }
        // Last, for the same reason as in Ground: the cleared corner pixels must not be painted
        // again.
        RoundCorners(img, top && left, top && right, bottom && left, bottom && right);
        return img;
    }

    // ---- planks and spikes ----------------------------------------------------------------------

    /// <summary>A wooden plank filling the top six rows of the tile, with rounded end caps.</summary>
    internal static Image Plank(bool leftEnd, bool rightEnd)
    {
        var img = new Image(T, T);
        // The outline fills rows 0 to 5 and the wood then covers rows 1 to 4, which leaves a dark
        // line above and below. The rows under that are not painted.
        img.FillRect(0, 0, T, 6, Pal.Outline);
        img.FillRect(0, 1, T, 4, Pal.Brown3);
        img.HLine(0, T - 1, 1, Pal.Brown4);
        img.HLine(0, T - 1, 4, Pal.Brown2);
        // wood grain and board joints
        img.HLine(3, 6, 3, Pal.Brown2);
        img.HLine(10, 12, 2, Pal.Brown2);
        img.VLine(7, 1, 4, Pal.Brown1);
        img[6, 2] = Pal.Stone3; // nail
        img[9, 2] = Pal.Stone3;
        if (leftEnd)
        {
            // The end cap moves in by one column: column 0 is cleared, the outline is redrawn in
            // column 1, and that column's top and bottom pixels are cleared to round it. Without
            // the cap the plank runs to the tile edge, ready to join the next one.
            img.VLine(0, 0, 5, Rgba.Clear);
            img.VLine(1, 1, 4, Pal.Outline);
            img[1, 0] = Rgba.Clear; img[1, 5] = Rgba.Clear;
            img[2, 0] = Pal.Outline; img[2, 5] = Pal.Outline;
        }
        if (rightEnd)
        {
            img.VLine(T - 1, 0, 5, Rgba.Clear);
            img.VLine(T - 2, 1, 4, Pal.Outline);
            img[T - 2, 0] = Rgba.Clear; img[T - 2, 5] = Rgba.Clear;
            img[T - 3, 0] = Pal.Outline; img[T - 3, 5] = Pal.Outline;
        }
        return img;
    }

    /// <summary>Three steel spikes on a base; rotation 0 up, 1 right, 2 down, 3 left (quarter turns clockwise).</summary>
    internal static Image Spikes(int rotation)
    {
        var up = new Image(T, T);
        up.FillRect(0, 13, T, 3, Pal.Stone1);
        up.HLine(0, T - 1, 13, Pal.Stone2);
        up.HLine(0, T - 1, 15, Pal.Outline);
        for (int k = 0; k < 3; k++)
        {
            // The centres are 2.7, 8.0 and 13.3. With a half width of 2.6 the spikes span 0.1 to
            // 15.9 and nearly touch, without leaving the tile.
            double cx = 2.7 + k * 5.3;
            (double, double)[] tri = [(cx - 2.6, 13.5), (cx + 2.6, 13.5), (cx, 4.0)];
            up.FillPolygon(tri, Pal.Stone2);
            (double, double)[] lit = [(cx - 2.0, 13.5), (cx, 13.5), (cx, 5.0)];
            up.FillPolygon(lit, Pal.Stone4);
            up[(int)cx, 5] = Pal.White;
        }
        // The outline is added before turning, so the same finished picture serves all four
        // directions.
        up.Outline(Pal.Outline);
        var r = new Image(T, T);
        // Goes through the target pixels and looks up the source of each, so a quarter turn leaves
        // no holes. For rotation 1, the tip at source (8, 4) lands on (11, 8) and the base row 15
        // on column 0, so the spikes point right. Values other than 1, 2 and 3 copy the picture
        // unturned.
        for (int y = 0; y < T; y++)
            for (int x = 0; x < T; x++)
            {
                (int sx, int sy) = rotation switch
                {
                    1 => (y, T - 1 - x),
                    2 => (T - 1 - x, T - 1 - y),
                    3 => (T - 1 - y, x),
                    _ => (x, y),
                };
                r[x, y] = up[sx, sy];
            }
        return r;
    }
}
