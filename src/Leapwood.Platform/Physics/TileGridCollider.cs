using System.Numerics;

namespace Leapwood.Platform;

/// <summary>
/// A grid of tiles as one collider: the level's terrain, or a layer of spikes on its own object.
/// Cells are <see cref="CellSize"/> world units wide (1 by default: one tile), stored row by row with the
/// top row first, as tile maps store them; <see cref="Origin"/> is the local position of the grid's top-left
/// corner, so cell (column c, row r) covers x from Origin.X + c to Origin.X + c + 1 and y from
/// Origin.Y − r − 1 to Origin.Y − r.
/// <para>Solid cells are merged into outlines: one smooth chain of edges around each solid region, so a
/// character running along a floor or sliding down a wall meets no seams between tiles. Runs of one-way
/// cells become one platform edge along their top. Touch hooks report the grid as a single collider: a
/// character walking across many tiles stays in one contact.</para>
/// </summary>
public sealed class TileGridCollider : Collider
{
    private int _width;
    private int _height;
    private TerrainKind[] _cells = [];
    private Vector2 _origin;
    private float _cellSize = 1f;

    /// <summary>Columns.</summary>
    public int Width
    {
        get => _width;
        set { ArgumentOutOfRangeException.ThrowIfNegative(value); _width = value; ShapeChanged(); }
    }

    /// <summary>Rows.</summary>
    public int Height
    {
        get => _height;
        set { ArgumentOutOfRangeException.ThrowIfNegative(value); _height = value; ShapeChanged(); }
    }

    /// <summary>Local position of the grid's top-left corner.</summary>
    public Vector2 Origin
    {
        get => _origin;
        set { Finite.Check(value, "tile grid origin"); _origin = value; ShapeChanged(); }
    }

    /// <summary>Width and height of one cell in local units (1: one tile).</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            Finite.Check(value, "tile grid cell size");
            _cellSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size must be positive.");
            ShapeChanged();
        }
    }

    /// <summary>The cells, row by row, top row first (Width × Height of them; missing ones are empty).</summary>
    public TerrainKind[] Cells
    {
        get => _cells;
        set { _cells = value ?? []; ShapeChanged(); }
    }

    /// <summary>Sets size and cells at once, checking that they fit together.</summary>
    public void SetCells(int width, int height, TerrainKind[] cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (cells.Length != width * height)
            throw new ArgumentException($"A {width} x {height} tile grid needs {width * height} cells, not {cells.Length}.", nameof(cells));
        _width = width;
        _height = height;
        _cells = cells;
        ShapeChanged();
    }

    /// <summary>The kind of a cell; outside the grid, empty.</summary>
    public TerrainKind GetCell(int column, int row)
    {
        if (column < 0 || row < 0 || column >= _width || row >= _height) return TerrainKind.Empty;
        int i = row * _width + column;
        return i < _cells.Length ? _cells[i] : TerrainKind.Empty;
    }

    /// <summary>Changes one cell (a breakable block, a door): the outline is rebuilt before the next step.</summary>
    public void SetCell(int column, int row, TerrainKind kind)
    {
        if (column < 0 || row < 0 || column >= _width || row >= _height)
            throw new ArgumentOutOfRangeException(nameof(column), $"Cell ({column}, {row}) is outside the {_width} x {_height} grid.");
        if (_cells.Length != _width * _height) Array.Resize(ref _cells, _width * _height);
        _cells[row * _width + column] = kind;
        ShapeChanged();
    }

    /// <summary>Takes the size, cells and corner of a map layer's terrain grid (the content loader's), and
    /// the outline worked out for the grid while the level was built ahead, if there is one.</summary>
    public void CopyFrom(TerrainGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var cells = grid.Cells.Length == grid.Width * grid.Height ? (TerrainKind[])grid.Cells.Clone() : new TerrainKind[grid.Width * grid.Height];
        if (cells.Length != grid.Cells.Length) Array.Copy(grid.Cells, cells, Math.Min(cells.Length, grid.Cells.Length));
        _origin = grid.Offset;
        SetCells(grid.Width, grid.Height, cells);
        _outline = grid.Outline;
    }

    // The outline worked out ahead (while the level was built, or at its load), so that the first physics
    // step only makes the shapes: tracing a large grid's outline costs milliseconds. It is used only while
    // the cells are those it was traced from, and dropped once used: later rebuilds trace afresh.
    [NotCloned] private TileOutline? _outline;

    /// <summary>The outline waiting for the first build of the shapes, if any.</summary>
    internal TileOutline? OutlineAhead => _outline;

    /// <summary>Traces the outline now, for the first build of the shapes.</summary>
    internal void PrepareOutline()
    {
        if (_outline is null || !_outline.Fits(_width, _height, _cells)) _outline = TileOutline.Build(_width, _height, _cells);
    }

    /// <summary>How many physics shapes (edges) the grid is made of while it is live.</summary>
    public int ShapeCount => Runtime?.Shapes.Count ?? 0;

    internal override void BuildShapes(ShapeSink sink)
    {
        var outline = _outline is { } ahead && ahead.Fits(_width, _height, _cells) ? ahead : TileOutline.Build(_width, _height, _cells);
        _outline = null;
        float s = _cellSize;
        var origin = _origin + Offset;
        Vector2 ToLocal(Vector2 lattice) => new(origin.X + lattice.X * s, origin.Y + (lattice.Y - _height) * s);
        foreach (var loop in outline.Loops)
        {
            int n = loop.Count;
            for (int k = 0; k < n; k++)
            {
                var v0 = loop[(k + n - 1) % n];
                var v1 = loop[k];
                var v2 = loop[(k + 1) % n];
                var v3 = loop[(k + 2) % n];
                sink.AddEdge(sink.Map(ToLocal(v0)), sink.Map(ToLocal(v1)), sink.Map(ToLocal(v2)), sink.Map(ToLocal(v3)), oneWay: false);
            }
        }
        foreach (var (from, to) in outline.Platforms)
        {
            // direction -x, so the edge faces up; its neighbours continue the line, so nothing catches at its ends
            var dir = to - from;
            sink.AddEdge(sink.Map(ToLocal(from - dir / dir.Length())), sink.Map(ToLocal(from)), sink.Map(ToLocal(to)),
                sink.Map(ToLocal(to + dir / dir.Length())), oneWay: true);
        }
    }
}

/// <summary>Outlines of the solid regions of a tile grid, in lattice units with y up (0 at the bottom row).</summary>
internal sealed class TileOutline
{
    public readonly List<List<Vector2>> Loops = new();
    public readonly List<(Vector2 from, Vector2 to)> Platforms = new();

    // the grid it was traced from: its size and a copy of its cells
    private int _width, _height;
    private TerrainKind[] _cells = [];

    /// <summary>This is the outline of these cells (row by row, top row first; missing ones are empty).</summary>
    public bool Fits(int w, int h, TerrainKind[] cells) =>
        w == _width && h == _height && cells.AsSpan(0, Math.Min(cells.Length, w * h)).SequenceEqual(_cells);

    /// <summary>How many edges <see cref="Build"/> makes of these cells (row by row, top row first),
    /// counted without building them: a loop has as many edges as corners, a lattice point where two
    /// solid cells meet only diagonally is a corner of both their loops, and each one-way run is one edge.</summary>
    public static long CountEdges(int w, int h, TerrainKind[] cells)
    {
        bool Solid(int c, int r) => c >= 0 && r >= 0 && c < w && r < h && cells[r * w + c] == TerrainKind.Solid;
        long edges = 0;
        for (int r = 0; r <= h; r++)
        {
            for (int c = 0; c <= w; c++)
            {
                // the four cells around the lattice point at the top-left corner of cell (c, r)
                bool nw = Solid(c - 1, r - 1), ne = Solid(c, r - 1), sw = Solid(c - 1, r), se = Solid(c, r);
                int n = (nw ? 1 : 0) + (ne ? 1 : 0) + (sw ? 1 : 0) + (se ? 1 : 0);
                if (n is 1 or 3) edges++;
                else if (n == 2 && nw == se) edges += 2;
            }
        }
        for (int r = 0; r < h; r++)
        {
            bool inRun = false;
            for (int c = 0; c < w; c++)
            {
                bool platform = cells[r * w + c] == TerrainKind.OneWay && !Solid(c, r - 1);
                if (platform && !inRun) edges++;
                inRun = platform;
            }
        }
        return edges;
    }

    /// <summary>The outline of a grid of <paramref name="w"/> × <paramref name="h"/> cells (row by row, top
    /// row first; missing ones are empty).</summary>
    public static TileOutline Build(int w, int h, TerrainKind[] cells)
    {
        var result = new TileOutline { _width = w, _height = h, _cells = cells.AsSpan(0, Math.Min(cells.Length, w * h)).ToArray() };
        if (w == 0 || h == 0) return result;
        TerrainKind Cell(int column, int row)
        {
            int i = row * w + column;
            return i < cells.Length ? cells[i] : TerrainKind.Empty;
        }
        bool Solid(int i, int j) => i >= 0 && j >= 0 && i < w && j < h && Cell(i, h - 1 - j) == TerrainKind.Solid;

        // directed boundary edges with the solid side on the left: loops run counter-clockwise around
        // solid regions, so each edge faces out of the ground
        int vw = w + 1;
        var startV = new List<int>();
        var dirs = new List<int>(); // 0 +x, 1 +y, 2 -x, 3 -y
        var firstOut = new int[(w + 1) * (h + 1)];
        Array.Fill(firstOut, -1);
        var nextOut = new List<int>();
        void Add(int x, int y, int d)
        {
            int v = y * vw + x;
            startV.Add(v);
            dirs.Add(d);
            nextOut.Add(firstOut[v]);
            firstOut[v] = startV.Count - 1;
        }
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                if (!Solid(i, j)) continue;
                if (!Solid(i, j - 1)) Add(i, j, 0);
                if (!Solid(i + 1, j)) Add(i + 1, j, 1);
                if (!Solid(i, j + 1)) Add(i + 1, j + 1, 2);
                if (!Solid(i - 1, j)) Add(i, j + 1, 3);
            }
        }
        var used = new bool[startV.Count];
        ReadOnlySpan<int> dx = [1, 0, -1, 0];
        ReadOnlySpan<int> dy = [0, 1, 0, -1];
        var corners = new List<Vector2>();
        for (int e0 = 0; e0 < startV.Count; e0++)
        {
            if (used[e0]) continue;
            corners.Clear();
            int e = e0;
            int guard = startV.Count + 1;
            while (guard-- > 0)
            {
                used[e] = true;
                int v = startV[e], d = dirs[e];
                int end = v + dx[d] + dy[d] * vw;
                // where two solid cells meet only at a corner, turn left: each region keeps its own loop
                int next = -1;
                ReadOnlySpan<int> prefer = [(d + 1) & 3, d, (d + 3) & 3];
                foreach (int want in prefer)
                {
                    for (int o = firstOut[end]; o >= 0; o = nextOut[o])
                        if (dirs[o] == want) { next = o; break; }
                    if (next >= 0) break;
                }
                if (next < 0) break;
                if (dirs[next] != d) corners.Add(new Vector2(end % vw, end / vw));
                if (next == e0) break;
                e = next;
            }
            if (corners.Count >= 3) result.Loops.Add(new List<Vector2>(corners));
        }

        // one-way platforms: the top of each horizontal run of one-way cells that has no solid cell on it
        for (int j = 0; j < h; j++)
        {
            int i = 0;
            while (i < w)
            {
                if (Cell(i, h - 1 - j) != TerrainKind.OneWay || Solid(i, j + 1)) { i++; continue; }
                int start = i;
                while (i < w && Cell(i, h - 1 - j) == TerrainKind.OneWay && !Solid(i, j + 1)) i++;
                result.Platforms.Add((new Vector2(i, j + 1), new Vector2(start, j + 1)));
            }
        }
        return result;
    }
}
