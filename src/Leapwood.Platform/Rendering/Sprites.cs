using System.Numerics;

namespace Leapwood.Platform;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba White => new(255, 255, 255);
    public static Rgba Black => new(0, 0, 0);
    public static Rgba Clear => new(0, 0, 0, 0);

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>Channel by channel product (a tint applied to a colour).</summary>
    public Rgba Multiply(Rgba tint) => new(
        (byte)((R * tint.R + 127) / 255),
        (byte)((G * tint.G + 127) / 255),
        (byte)((B * tint.B + 127) / 255),
        (byte)((A * tint.A + 127) / 255));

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

/// <summary>
/// The drawing groups of the world, back to front. Renderers name one in their <c>SortingLayer</c>;
/// within a group the order number decides, then the place in the scene's hierarchy.
/// </summary>
public static class SortingLayers
{
    public const int Background = 0;
    public const int Terrain = 1;
    public const int Pickups = 2;
    public const int Characters = 3;
    public const int Effects = 4;
    public const int Foreground = 5;

    private static readonly string[] Names = ["Background", "Terrain", "Pickups", "Characters", "Effects", "Foreground"];

    /// <summary>The group of a name ("Characters", case ignored) or of a number written as text.</summary>
    public static bool TryParse(string? name, out int layer)
    {
        layer = 0;
        if (string.IsNullOrWhiteSpace(name)) return false;
        for (int i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name.Trim(), StringComparison.OrdinalIgnoreCase)) { layer = i; return true; }
        }
        return int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out layer);
    }

    public static string NameOf(int layer) => layer >= 0 && layer < Names.Length ? Names[layer] : layer.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// Draws a sprite with its pivot at its object's world position, turned by the object's rotation and
/// sized by the object's scale. Mirrored by the sign of the object's x scale (characters face by it):
/// <see cref="DrawFlipX"/> is what to draw.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Drawing order between groups: backgrounds, terrain, pickups, characters, effects, foreground
    /// (<see cref="SortingLayers"/>).</summary>
    public int SortingLayer { get; set; }

    /// <summary>Drawing order within a sorting layer.</summary>
    public int Order { get; set; }

    /// <summary>Mirrors the picture left to right on top of the scale's mirroring.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the picture top to bottom on top of the scale's mirroring.</summary>
    public bool FlipY { get; set; }

    /// <summary>Drawn mirrored left to right: <see cref="FlipX"/>, turned over once more by a negative
    /// x in the object's world scale.</summary>
    public bool DrawFlipX => FlipX ^ (Transform.LossyScale.X < 0);

    /// <summary>Drawn mirrored top to bottom: <see cref="FlipY"/>, turned over by a negative world y scale.</summary>
    public bool DrawFlipY => FlipY ^ (Transform.LossyScale.Y < 0);
}
