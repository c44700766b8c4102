using System.Numerics;

namespace Leapwood.Platform;

/// <summary>
/// A tileset: a texture cut into a grid of equal tiles, numbered from 0 left to right and top to
/// bottom. An asset shared by the layers that use it.
/// </summary>
public sealed class Tileset
{
    public Tileset(string name, string texturePath, int tileWidth, int tileHeight, int columns, int tileCount,
        float pixelsPerUnit, int margin = 0, int spacing = 0)
    {
        if (tileWidth <= 0 || tileHeight <= 0) throw new ArgumentException($"The tileset '{name}' needs a tile size above 0.");
        if (columns <= 0 || tileCount <= 0) throw new ArgumentException($"The tileset '{name}' needs at least one column and one tile.");
        if (!float.IsFinite(pixelsPerUnit) || pixelsPerUnit <= 0) throw new ArgumentException($"The tileset '{name}' needs pixels per unit above 0.");
        Name = name;
        TexturePath = texturePath;
        TileWidth = tileWidth;
        TileHeight = tileHeight;
        Columns = columns;
        TileCount = tileCount;
        PixelsPerUnit = pixelsPerUnit;
        Margin = Math.Max(0, margin);
        Spacing = Math.Max(0, spacing);
    }

    public string Name { get; }

    /// <summary>The tileset's PNG, relative to the content folder.</summary>
    public string TexturePath { get; }

    public int TileWidth { get; }

    public int TileHeight { get; }

    public int Columns { get; }

    public int TileCount { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Pixels around the grid and between tiles.</summary>
    public int Margin { get; }

    public int Spacing { get; }

    /// <summary>One tile's size in world units.</summary>
    public Vector2 TileWorldSize => new(TileWidth / PixelsPerUnit, TileHeight / PixelsPerUnit);

    /// <summary>The top-left pixel of a tile in the texture, or false for an index outside the set.</summary>
    public bool TrySource(int index, out int x, out int y)
    {
        x = y = 0;
        if (index < 0 || index >= TileCount) return false;
        x = Margin + index % Columns * (TileWidth + Spacing);
        y = Margin + index / Columns * (TileHeight + Spacing);
        return true;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A cell of a tile layer: 0 is empty, any other value is 1 + the tile's index in the layer's tileset,
/// with the three top bits as mirror flags.
/// </summary>
public static class TileCell
{
    public const uint FlipX = 0x8000_0000;
    public const uint FlipY = 0x4000_0000;
    /// <summary>Turned over along its top-left to bottom-right diagonal (applied before the other two).</summary>
    public const uint FlipDiagonal = 0x2000_0000;
    public const uint IndexMask = 0x1FFF_FFFF;

    /// <summary>The tileset index of a cell, or -1 for an empty cell.</summary>
    public static int Index(uint cell)
    {
        uint v = cell & IndexMask;
        return v == 0 ? -1 : (int)(v - 1);
    }

    public static uint Of(int index, uint flags = 0) => index < 0 ? 0 : ((uint)(index + 1) & IndexMask) | flags;
}

/// <summary>
/// Draws a grid of tiles from one tileset: terrain, decoration and backgrounds. The object's world
/// position plus <see cref="Offset"/> is the top-left corner of cell (0, 0); rows run downwards.
/// Tiles have the tileset's world size (the object's scale and rotation do not apply).
/// Parallax: a factor of 1 moves with the world, 0 stays fixed on the screen, values between make
/// distant layers; the layer sits where it was placed when the camera is at <see cref="ParallaxOrigin"/>.
/// </summary>
public sealed class TileLayerRenderer : Component
{
    public Tileset? Tileset { get; set; }

    /// <summary>Columns and rows of the grid.</summary>
    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Row by row from the top, <see cref="Width"/> × <see cref="Height"/> cells (<see cref="TileCell"/>).</summary>
    public uint[] Tiles { get; set; } = [];

    public Vector2 Offset { get; set; }

    public Vector2 Parallax { get; set; } = Vector2.One;

    public Vector2 ParallaxOrigin { get; set; }

    /// <summary>Repeats the grid left and right without end (backgrounds).</summary>
    public bool RepeatX { get; set; }

    /// <summary>Tint multiplied into every tile, alpha included.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    public int SortingLayer { get; set; }

    public int Order { get; set; }

    /// <summary>The cell at a column and row; 0 outside the grid (columns wrap when the layer repeats).</summary>
    public uint CellAt(int column, int row)
    {
        int w = Width, h = Height;
        var tiles = Tiles;
        if (w <= 0 || h <= 0 || row < 0 || row >= h) return 0;
        if (RepeatX) column = ((column % w) + w) % w;
        else if (column < 0 || column >= w) return 0;
        int i = row * w + column;
        return tiles is not null && i < tiles.Length ? tiles[i] : 0;
    }

    /// <summary>Writes one cell (terrain that changes during play).</summary>
    public void SetCell(int column, int row, uint cell)
    {
        if (column < 0 || column >= Width || row < 0 || row >= Height) return;
        int i = row * Width + column;
        if (Tiles is not null && i < Tiles.Length) Tiles[i] = cell;
    }

    /// <summary>Where the top-left corner of cell (0, 0) is drawn with the camera centred at <paramref name="cameraCenter"/>.</summary>
    public Vector2 DrawOrigin(Vector2 cameraCenter)
    {
        var p = Transform.Position;
        var shift = (cameraCenter - ParallaxOrigin) * (Vector2.One - Parallax);
        return new Vector2(p.X, p.Y) + Offset + shift;
    }
}

/// <summary>
/// Draws one picture as a background or foreground layer, with parallax like
/// <see cref="TileLayerRenderer"/> and optional repetition to fill the view. The sprite's pivot sits at
/// the object's world position plus <see cref="Offset"/>; the object's scale sizes the picture.
/// </summary>
public sealed class ImageLayerRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Vector2 Offset { get; set; }

    public Vector2 Parallax { get; set; } = Vector2.One;

    public Vector2 ParallaxOrigin { get; set; }

    /// <summary>Repeats the picture side by side to fill the view horizontally.</summary>
    public bool RepeatX { get; set; }

    /// <summary>Repeats the picture to fill the view vertically.</summary>
    public bool RepeatY { get; set; }

    /// <summary>Below the picture, its bottom row of pixels goes on down to the bottom of the view: a
    /// backdrop that follows the camera only part of the way never leaves a gap under it.</summary>
    public bool FillBelow { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>The picture shows only between these world x (a backdrop of one stretch of a level, a
    /// cave among open-air parts); unbounded by default.</summary>
    public float ClipLeft { get; set; } = float.NegativeInfinity;

    public float ClipRight { get; set; } = float.PositiveInfinity;

    public int SortingLayer { get; set; }

    public int Order { get; set; }

    /// <summary>Where the sprite's pivot is drawn with the camera centred at <paramref name="cameraCenter"/>.</summary>
    public Vector2 DrawPosition(Vector2 cameraCenter)
    {
        var p = Transform.Position;
        var shift = (cameraCenter - ParallaxOrigin) * (Vector2.One - Parallax);
        return new Vector2(p.X, p.Y) + Offset + shift;
    }
}

/// <summary>
/// How the particles of the <see cref="ParticleSystem"/> on the same object are drawn: each live
/// particle as the sprite (or a plain square without one) of the particle's size and colour.
/// A particle system without one draws plain squares among the effects.
/// </summary>
public sealed class ParticleRenderer : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>Colours add up instead of covering (sparks, glows).</summary>
    public bool Additive { get; set; }

    public int SortingLayer { get; set; } = SortingLayers.Effects;

    public int Order { get; set; }
}
