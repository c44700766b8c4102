using System.Numerics;

namespace Leapwood.Platform;

/// <summary>How a tile is mirrored (Tiled's flip flags). Diagonal swaps x and y before the other two.</summary>
[Flags]
public enum TileFlip : byte
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Diagonal = 4,
}

/// <summary>One cell of a tile layer: the tile's sprite (null for an empty cell) and its flips.</summary>
public readonly record struct TileCell(Sprite? Sprite, TileFlip Flip)
{
    public bool IsEmpty => Sprite is null;
}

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
/// The tiles of one map layer, one world unit per tile. Cell (x, y) covers local x from x to x + 1 and
/// y from y to y + 1 of its object: y counts upward from the map's bottom row (the map's row 0, at the
/// top in the editor, is y = Height - 1). The renderer draws it; it moves with <see cref="Parallax"/>.
/// </summary>
public sealed class TileMapLayer : Component
{
    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Cells, index x + y * Width.</summary>
    public TileCell[] Cells { get; set; } = [];

    /// <summary>How fast the layer scrolls with the camera: (1, 1) moves with the world, (0, 0) stays on screen.</summary>
    public Vector2 Parallax { get; set; } = Vector2.One;

    /// <summary>The camera position (world units) at which a parallax layer sits where the map shows it.</summary>
    public Vector2 ParallaxOrigin { get; set; }

    /// <summary>Colour multiplied into the tiles (the layer's tint and opacity).</summary>
    public Rgba Tint { get; set; } = Rgba.White;

    public int SortingLayer { get; set; }

    /// <summary>Order within the sorting layer: the layer's place in the map (later layers on top).</summary>
    public int Order { get; set; }

    /// <summary>A background layer (parallax other than 1): decoration only, never collides.</summary>
    public bool IsBackground { get; set; }

    public TileCell this[int x, int y] => Cells[x + y * Width];
}

/// <summary>
/// A map's image layer: one picture, its top-left corner at the object's position, optionally repeated
/// across (and down) the view, scrolling with <see cref="Parallax"/>.
/// </summary>
public sealed class MapImageLayer : Component
{
    public Sprite? Image { get; set; }

    public Vector2 Parallax { get; set; } = Vector2.One;

    public Vector2 ParallaxOrigin { get; set; }

    public bool RepeatX { get; set; }

    public bool RepeatY { get; set; }

    public Rgba Tint { get; set; } = Rgba.White;

    public int SortingLayer { get; set; }

    public int Order { get; set; }
}

/// <summary>
/// The colliding cells of a tile layer, one world unit per cell, laid out as <see cref="TileMapLayer"/>:
/// cell (x, y) covers local x to x + 1 and y to y + 1, y upward from the bottom row. Solid and one-way
/// cells sit on the layer's object; spikes on a child tagged "Traps" as solid cells.
/// </summary>
public sealed class TerrainGrid : Component
{
    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Cells, index x + y * Width.</summary>
    public TerrainKind[] Cells { get; set; } = [];

    public TerrainKind this[int x, int y] => x < 0 || y < 0 || x >= Width || y >= Height ? TerrainKind.Empty : Cells[x + y * Width];

    public int Count(TerrainKind kind)
    {
        int n = 0;
        foreach (var c in Cells) if (c == kind) n++;
        return n;
    }
}
