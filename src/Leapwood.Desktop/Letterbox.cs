using Leapwood.Platform;

namespace Leapwood.Desktop;

/// <summary>A rectangle in window pixels, from the top-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool Contains(float x, float y) => x >= X && y >= Y && x < Right && y < Bottom;
}

/// <summary>
/// Where the game's 16:9 picture goes in the window. The world is drawn at a fixed 640 x 360 and
/// scaled up by a whole factor when that fills the space well (crisp, even pixels), else by the
/// largest factor that fits; whatever is left around it stays black.
/// </summary>
public static class Letterbox
{
    public const int PictureWidth = 640;
    public const int PictureHeight = 360;
    private const float Wide = 1.7777778f;

    /// <summary>The camera viewport that keeps a 16:9 picture on a window of this size: bars above and
    /// below on narrower windows, left and right on wider ones, the full window at exactly 16:9.</summary>
    public static ViewRect ViewportFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return ViewRect.Full;
        float aspect = (float)width / height;
        float scale = aspect / Wide;
        if (scale < 1f) return new ViewRect(0f, (1f - scale) * 0.5f, 1f, scale);
        return new ViewRect((1f - 1f / scale) * 0.5f, 0f, 1f / scale, 1f);
    }

    /// <summary>A normalised viewport (y from the bottom) in window pixels (y from the top).</summary>
    public static PixelRect ToPixels(ViewRect viewport, int width, int height)
    {
        float x0 = Math.Clamp(viewport.X, 0f, 1f), x1 = Math.Clamp(viewport.X + viewport.Width, 0f, 1f);
        float y0 = Math.Clamp(viewport.Y, 0f, 1f), y1 = Math.Clamp(viewport.Y + viewport.Height, 0f, 1f);
        if (!float.IsFinite(x0 + x1 + y0 + y1)) return new PixelRect(0, 0, width, height);
        int left = (int)MathF.Round(x0 * width), right = (int)MathF.Round(x1 * width);
        int top = (int)MathF.Round((1f - y1) * height), bottom = (int)MathF.Round((1f - y0) * height);
        return new PixelRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>Whole-number scale of the 640 x 360 picture in an area, or 0 when the area is smaller than it.</summary>
    public static int IntegerScale(PixelRect area) =>
        Math.Max(0, Math.Min(area.Width / PictureWidth, area.Height / PictureHeight));

    /// <summary>A whole-number scale is used when it fills at least this share of the largest fitting
    /// picture; below that the black frame would cost too much of the window.</summary>
    public const float IntegerScaleShare = 0.85f;

    /// <summary>The rectangle the picture fills inside an area, centred: scaled by a whole number
    /// (every picture pixel the same size) when that fills the area well, else the largest 16:9
    /// rectangle that fits.</summary>
    public static PixelRect PictureRect(PixelRect area)
    {
        float fit = Math.Min((float)area.Width / PictureWidth, (float)area.Height / PictureHeight);
        int k = IntegerScale(area);
        int w, h;
        if (k >= 1 && k >= fit * IntegerScaleShare)
        {
            w = PictureWidth * k;
            h = PictureHeight * k;
        }
        else
        {
            w = Math.Min(area.Width, (int)MathF.Round(PictureWidth * fit));
            h = Math.Min(area.Height, (int)MathF.Round(PictureHeight * fit));
        }
        return new PixelRect(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h);
    }

    /// <summary>The picture rectangle for a window: inside the camera's viewport, kept at 16:9.</summary>
    public static PixelRect PictureRect(ViewRect cameraViewport, int windowWidth, int windowHeight) =>
        PictureRect(ToPixels(cameraViewport, windowWidth, windowHeight));

    /// <summary>True when a viewport is the letterbox of a window of this size (so it should follow resizes).</summary>
    public static bool IsLetterboxOf(ViewRect viewport, int width, int height)
    {
        var lb = ViewportFor(width, height);
        const float eps = 1e-4f;
        return MathF.Abs(lb.X - viewport.X) < eps && MathF.Abs(lb.Y - viewport.Y) < eps
            && MathF.Abs(lb.Width - viewport.Width) < eps && MathF.Abs(lb.Height - viewport.Height) < eps;
    }
}

/// <summary>
/// Maps between where the engine lays out the canvases (the camera's viewport in window pixels) and
/// where the picture is actually drawn (the whole-number-scaled rectangle inside it): widgets are drawn
/// through it, and pointer positions go back through it before hit-testing.
/// </summary>
public readonly struct UiMapping
{
    private readonly float _scale;
    private readonly float _offsetX;
    private readonly float _offsetY;

    public UiMapping(RectF layout, PixelRect picture)
    {
        if (layout.Width <= 0 || layout.Height <= 0 || !float.IsFinite(layout.Width + layout.Height))
        {
            _scale = 1f;
            _offsetX = _offsetY = 0f;
            return;
        }
        _scale = Math.Min(picture.Width / layout.Width, picture.Height / layout.Height);
        _offsetX = picture.X + (picture.Width - layout.Width * _scale) * 0.5f - layout.X * _scale;
        _offsetY = picture.Y + (picture.Height - layout.Height * _scale) * 0.5f - layout.Y * _scale;
    }

    /// <summary>Picture pixels per layout pixel.</summary>
    public float Scale => _scale;

    public System.Numerics.Vector2 ToScreen(System.Numerics.Vector2 layoutPoint) =>
        new(_offsetX + layoutPoint.X * _scale, _offsetY + layoutPoint.Y * _scale);

    public RectF ToScreen(RectF r) => new(_offsetX + r.X * _scale, _offsetY + r.Y * _scale, r.Width * _scale, r.Height * _scale);

    /// <summary>A window pixel (the mouse) in layout pixels.</summary>
    public System.Numerics.Vector2 ToLayout(System.Numerics.Vector2 screenPoint) =>
        new((screenPoint.X - _offsetX) / _scale, (screenPoint.Y - _offsetY) / _scale);
}
