using System.Globalization;
using System.Numerics;

namespace Leapwood.Platform;

/// <summary>
/// An axis-aligned rectangle. In world and canvas units (X, Y) is the bottom-left corner and y grows
/// upwards; in screen pixels (X, Y) is the top-left corner and y grows downwards. Each member that
/// returns one says which.
/// </summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    /// <summary>Y + Height: the top edge in world and canvas units, the bottom edge in pixels.</summary>
    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges included on the low side, excluded on the high side, so neighbours do not both contain a point.</summary>
    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;

    public bool Contains(Vector2 p) => Contains(p.X, p.Y);

    public bool Overlaps(in RectF other) =>
        X < other.X + other.Width && other.X < X + Width && Y < other.Y + other.Height && other.Y < Y + Height;

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public static RectF FromCenter(Vector2 center, Vector2 size) => new(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);

    /// <summary>Reads "x, y, width, height" (commas or blanks between the four numbers).</summary>
    public static bool TryParse(string? text, out RectF rect)
    {
        rect = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return false;
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) return false;
        }
        if (v[2] < 0 || v[3] < 0) return false;
        rect = new RectF(v[0], v[1], v[2], v[3]);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y}, {Width}, {Height})");
}
