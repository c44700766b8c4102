/*
 * Turns a cell's surroundings into the name of the tile to draw there. Pick compares the cell's
 * material with its neighbours' and passes the matches, true meaning same material, to Stone or
 * Ground. PlankRun looks only left and right, and compares characters instead of materials.
 * Results depend only on the map and position, so the same layout gives the same tiles.
 */
namespace Leapwood.LevelGen;

/// <summary>Picks the terrain piece of a cell from its neighbours of the same material.</summary>
internal static class AutoTile
{
    /// <summary>The tile name for a ground or stone cell. Cells beyond the map's edge count as the same material.</summary>
    public static string Pick(Layout map, int x, int y)
    {
        var m = Legend.MaterialOf(map.At(x, y));
        bool Same(int dx, int dy)
        {
            int nx = x + dx, ny = y + dy;
            if (nx < 0 || ny < 0 || nx >= map.Width || ny >= map.Height) return true;
            return Legend.MaterialOf(map.At(nx, ny)) == m;
        }
        bool u = Same(0, -1), d = Same(0, 1), l = Same(-1, 0), r = Same(1, 0);
        return m == Legend.Material.Stone ? Stone(u, d, l, r, x, y) : Ground(u, d, l, r, Same(-1, -1), Same(1, -1), Same(-1, 1), Same(1, 1), x, y);
    }

    private static string Ground(bool u, bool d, bool l, bool r, bool ul, bool ur, bool dl, bool dr, int x, int y)
    {
        if (!u)
        {
            if (!l && !r) return d ? "ground_column_top" : "ground_single";
            if (!l) return d ? "ground_top_left" : "ground_float_left";
            if (!r) return d ? "ground_top_right" : "ground_float_right";
            return d ? "ground_top" : "ground_float_middle";
        }
        if (!l && !r) return d ? "ground_column" : "ground_column_bottom";
        if (!l) return d ? "ground_left" : "ground_bottom_left";
        if (!r) return d ? "ground_right" : "ground_bottom_right";
        // From here up, left and right all match. The diagonals count only once all four sides do,
        // and the first empty one wins: with both ul and ur open, the result is the top left
        // piece.
        if (!d) return "ground_bottom";
        if (!ul) return "ground_inner_top_left";
        if (!ur) return "ground_inner_top_right";
        if (!dl) return "ground_inner_bottom_left";
        if (!dr) return "ground_inner_bottom_right";
        int h = Hash(x, y) % 23;
        return h == 0 ? "dirt_fill_roots" : h == 7 ? "dirt_fill_stones" : "ground_fill";
    }

    /// <summary>
    /// Stone has no column or float pieces, so the order of tests decides narrow shapes: a cell
    /// open above, left and right becomes stone_top_left.
    /// </summary>
    private static string Stone(bool u, bool d, bool l, bool r, int x, int y)
    {
        if (!u && !d && !l && !r) return "stone_single";
        if (!u) return !l ? "stone_top_left" : !r ? "stone_top_right" : "stone_top";
        if (!d) return !l ? "stone_bottom_left" : !r ? "stone_bottom_right" : "stone_bottom";
        if (!l) return "stone_left";
        if (!r) return "stone_right";
        return Hash(x, y) % 6 == 0 ? "stone_fill_mossy" : "stone_fill";
    }

    /// <summary>The one-way plank piece of a cell in a run of planks.</summary>
    public static string Plank(Layout map, int x, int y) => PlankRun(map, x, y, '=');

    /// <summary>The plank piece for a run of planks drawn with the character <paramref name="c"/>.</summary>
    public static string PlankRun(Layout map, int x, int y, char c)
    {
        // At returns '\0' outside the map, so a plank run ends at the map's edge, whereas Pick
        // treats terrain as continuing there.
        bool l = map.At(x - 1, y) == c, r = map.At(x + 1, y) == c;
        return (l, r) switch
        {
            (false, false) => "platform_single",
            (false, true) => "platform_left",
            (true, false) => "platform_right",
            _ => "platform_middle",
        };
    }

    /// <summary>
    /// Scatters fill variants by position without random state. The final mask clears the sign bit,
    /// keeping the callers' remainders from going negative. Hash(0, 0) is 0, so an enclosed ground
    /// cell there gets dirt_fill_roots.
    /// </summary>
    private static int Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663);
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return (int)(h & 0x7fffffff);
        }
    }
}
