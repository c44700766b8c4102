/*
 * Collects named tiles in insertion order and draws them into one grid image. Add checks each tile
 * as it arrives, so Pack can place them by index alone. Inserting a tile before others shifts
 * their ids and their cells in the image.
 */
using Leapwood.ArtGen.Imaging;

namespace Leapwood.ArtGen.Output;

internal sealed record Tile(string Name, string? Collision, Image Image, string Purpose);

/// <summary>A grid of 16x16 tiles; a tile's id is its index in the order added.</summary>
internal sealed class Tileset(string name, int columns)
{
    public const int TileSize = 16;
    public static readonly string[] CollisionKinds = ["solid", "oneway", "hazard"];

    private readonly List<Tile> _tiles = [];

    public string Name { get; } = name;
    public int Columns { get; } = columns;
    public IReadOnlyList<Tile> Tiles => _tiles;

    public void Add(string name, string? collision, Image img, string purpose)
    {
        if (img.Width != TileSize || img.Height != TileSize) throw new ArgumentException($"tile {name} is not {TileSize}x{TileSize}");
        if (collision is not null && Array.IndexOf(CollisionKinds, collision) < 0) throw new ArgumentException($"tile {name}: bad collision {collision}");
        if (_tiles.Exists(t => t.Name == name)) throw new InvalidOperationException($"tile {name} twice");
        _tiles.Add(new Tile(name, collision, img, purpose));
    }

    public Image Pack()
    {
        // Only full rows are accepted, so the row count below divides exactly. With 8 columns,
        // tile 10 lands at column 2, row 1, which is pixel (32, 16).
        if (_tiles.Count % Columns != 0) throw new InvalidOperationException($"tileset {Name}: {_tiles.Count} tiles do not fill {Columns} columns");
        var img = new Image(Columns * TileSize, _tiles.Count / Columns * TileSize);
        for (int i = 0; i < _tiles.Count; i++)
            img.Copy(_tiles[i].Image, i % Columns * TileSize, i / Columns * TileSize);
        return img;
    }
}
