using System.Numerics;

namespace Leapwood.Platform;

/// <summary>What a cell of terrain does to bodies.</summary>
public enum TerrainKind : byte
{
    Empty,
    /// <summary>Blocks from every side.</summary>
    Solid,
    /// <summary>Can be jumped through from below and stood on from above.</summary>
    OneWay,
}

/// <summary>
/// The colliding cells of a map's tile layer, one world unit per cell, laid out like the layer's
/// <see cref="TileLayerRenderer"/>: row by row from the top, the object's position plus
/// <see cref="Offset"/> being the top-left corner of cell (0, 0). So cell (column, row) covers world x
/// from origin.X + column to + 1 and y from origin.Y - row - 1 to origin.Y - row. Solid and one-way
/// cells sit on the layer's object; spikes on a child tagged "Traps", as solid cells.
/// </summary>
public sealed class TerrainGrid : Component
{
    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Row by row from the top, <see cref="Width"/> × <see cref="Height"/> cells.</summary>
    public TerrainKind[] Cells { get; set; } = [];

    /// <summary>The top-left corner of cell (0, 0) relative to the object's position.</summary>
    public Vector2 Offset { get; set; }

    public TerrainKind this[int column, int row] =>
        column < 0 || row < 0 || column >= Width || row >= Height ? TerrainKind.Empty : Cells[column + row * Width];

    /// <summary>The world rectangle of a cell: its bottom-left corner and size (1, 1).</summary>
    public Vector2 CellBottomLeft(int column, int row)
    {
        var p = Transform.Position;
        return new Vector2(p.X + Offset.X + column, p.Y + Offset.Y - row - 1);
    }

    public int Count(TerrainKind kind)
    {
        int n = 0;
        foreach (var c in Cells) if (c == kind) n++;
        return n;
    }

    /// <summary>The outline of the solid cells, traced while the level was built ahead of its load; its
    /// collider takes it for its first shapes if the cells are still the same.</summary>
    [NotCloned] internal TileOutline? Outline;

    internal void PrepareOutline() => Outline = TileOutline.Build(Width, Height, Cells);
}
