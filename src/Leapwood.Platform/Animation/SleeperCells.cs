namespace Leapwood.Platform;

/// <summary>
/// Where the sleepers of an engine service lie (animators, particle systems far from the camera):
/// square cells of the world, each a list of the sleepers' slots. A frame looks only into the cells
/// around the camera, so a sleeper elsewhere is not visited at all, however big the level.
/// </summary>
internal sealed class SleeperCells
{
    /// <summary>The side of a cell in world units.</summary>
    public const float Size = 16f;

    private readonly Dictionary<long, List<int>> _cells = new(256);
    private readonly Stack<List<int>> _spare = new(128);
    private readonly List<List<int>> _near = new(64);
    private int _x0 = 1, _x1 = 0, _y0, _y1;
    private int _made, _nearMade = -1;

    /// <summary>Room for a level's cells made up front: things fall asleep all along the way through a
    /// level, and the cells they lie in come without allocating anything in the middle of play.</summary>
    public SleeperCells()
    {
        for (int i = 0; i < 128; i++) _spare.Push(new List<int>(32));
    }

    /// <summary>The cell's list for a world position (made the first time a sleeper lies there).</summary>
    public List<int> At(float x, float y)
    {
        long key = Key(Cell(x), Cell(y));
        if (!_cells.TryGetValue(key, out var list))
        {
            list = _spare.Count > 0 ? _spare.Pop() : new List<int>(32);
            _cells[key] = list;
            _made++;
        }
        return list;
    }

    /// <summary>Takes the entry at <paramref name="at"/> out of a cell's list; returns the slot moved
    /// into its place (the list's last), or -1.</summary>
    public static int Remove(List<int> cell, int at)
    {
        int last = cell.Count - 1;
        int moved = -1;
        if (at != last)
        {
            moved = cell[last];
            cell[at] = moved;
        }
        cell.RemoveAt(last);
        return moved;
    }

    /// <summary>The cells that overlap an area (the lists of the last call while the area stays in the
    /// same cells and no cell was made).</summary>
    public List<List<int>> Near(in RectF area)
    {
        int x0 = Cell(area.X), x1 = Cell(area.Right), y0 = Cell(area.Y), y1 = Cell(area.YMax);
        if (x0 == _x0 && x1 == _x1 && y0 == _y0 && y1 == _y1 && _nearMade == _made) return _near;
        _x0 = x0;
        _x1 = x1;
        _y0 = y0;
        _y1 = y1;
        _nearMade = _made;
        _near.Clear();
        // an area wider than the level's cells (a camera zoomed far out) looks through the cells there are
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > _cells.Count)
        {
            foreach (var (key, list) in _cells)
            {
                int cx = (int)(key >> 32), cy = (int)key;
                if (cx >= x0 && cx <= x1 && cy >= y0 && cy <= y1) _near.Add(list);
            }
            return _near;
        }
        for (long cx = x0; cx <= x1; cx++)
            for (long cy = y0; cy <= y1; cy++)
                if (_cells.TryGetValue(Key((int)cx, (int)cy), out var list)) _near.Add(list);
        return _near;
    }

    private static long Key(int cx, int cy) => ((long)cx << 32) | (uint)cy;

    private static int Cell(float v)
    {
        float c = MathF.Floor(v / Size);
        return c >= int.MaxValue ? int.MaxValue : c <= int.MinValue ? int.MinValue : (int)c;
    }
}
