using System.Numerics;

namespace Leapwood.Platform;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba White => new(255, 255, 255);
    public static Rgba Black => new(0, 0, 0);
    public static Rgba Clear => new(0, 0, 0, 0);

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>Linear blend from this colour to another (t from 0 to 1).</summary>
    public Rgba Lerp(Rgba to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(
            (byte)(R + (to.R - R) * t),
            (byte)(G + (to.G - G) * t),
            (byte)(B + (to.B - B) * t),
            (byte)(A + (to.A - A) * t));
    }
}

/// <summary>
/// A sprite: a region of a sheet's texture with a pivot and a pixels-per-unit scale. An asset shared
/// by everything that shows it.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, string texturePath, int x, int y, int width, int height, Vector2 pivot, float pixelsPerUnit)
    {
        Name = name;
        TexturePath = texturePath;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The content reference, "sheet/name".</summary>
    public string Name { get; }

    /// <summary>The sheet's PNG, relative to the content folder.</summary>
    public string TexturePath { get; }

    /// <summary>Pixel rectangle in the texture, from its top-left corner.</summary>
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pivot in normalised sprite coordinates, (0, 0) the bottom-left corner.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>Draws a sprite at its object's transform. Mirrored by the sign of the object's x scale.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Drawing order between groups: backgrounds, terrain, pickups, characters, effects, foreground.</summary>
    public int SortingLayer { get; set; }

    /// <summary>Drawing order within a sorting layer.</summary>
    public int Order { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }
}
