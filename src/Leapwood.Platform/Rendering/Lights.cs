using System.Numerics;

namespace Leapwood.Platform;

/// <summary>
/// A component that a rectangle drawn in the map editor sizes: the object sits at the rectangle's
/// top-left corner and <see cref="FitRectangle"/> gets its size in world units (x right, y down from there).
/// </summary>
public interface IFitsRectangle
{
    void FitRectangle(Vector2 size);
}

/// <summary>
/// A light: brightens the dark of the <see cref="DarkArea"/>s around its object's position, fading
/// to nothing at <see cref="Radius"/>. Where there is no dark it changes nothing. Drawn by the front
/// end in a light pass over the world picture (headless runs skip the pass; the draw list still
/// carries the lights).
/// </summary>
public sealed class Light : Component
{
    public Rgba Color { get; set; } = new(255, 226, 170);

    /// <summary>World units from the centre to where the light ends.</summary>
    public float Radius { get; set; } = 3f;

    /// <summary>How strongly it lights, from 0 (not at all) to 1 (its colour at full strength at the centre).</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>How gradual the edge is: 0 a disc of even light with a hard rim, 1 fading all the way from the centre.</summary>
    public float SoftEdge { get; set; } = 0.8f;
}

/// <summary>
/// A dark part of a level (a cave, a night sky): inside its rectangle the world is drawn darkened
/// towards <see cref="Color"/> by <see cref="Darkness"/>, and only <see cref="Light"/>s bring it back.
/// The rectangle starts at the object's position (its top-left corner) and spans <see cref="Size"/>;
/// <see cref="Fade"/> softens its rim so that walking in feels like entering a cave.
/// </summary>
public sealed class DarkArea : Component, IFitsRectangle
{
    /// <summary>Width and height in world units, from the object's position right and down.</summary>
    public Vector2 Size { get; set; } = new(10, 10);

    /// <summary>0 leaves the world as it is, 1 makes it fully <see cref="Color"/>.</summary>
    public float Darkness { get; set; } = 0.8f;

    /// <summary>The colour of the dark (a deep blue reads as night, a brown as earth).</summary>
    public Rgba Color { get; set; } = new(8, 10, 24);

    /// <summary>World units over which the dark fades in at the rim (0: a hard edge).</summary>
    public float Fade { get; set; } = 2f;

    public void FitRectangle(Vector2 size) => Size = size;

    /// <summary>The dark's rectangle in world units (bottom-left corner, y up).</summary>
    public RectF WorldRect
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            float w = Size.X * MathF.Abs(s.X), h = Size.Y * MathF.Abs(s.Y);
            return new RectF(p.X, p.Y - h, w, h);
        }
    }
}

/// <summary>
/// A body of liquid (water, lava) drawn as a filled rectangle with a moving surface: the rectangle
/// starts at the object's position (its top-left corner, the surface) and spans <see cref="Size"/>.
/// The surface line rises and falls in waves that run along it.
/// </summary>
public sealed class LiquidRenderer : Component, IFitsRectangle
{
    public Vector2 Size { get; set; } = new(8, 3);

    /// <summary>The body's colour (its alpha lets what is behind show through).</summary>
    public Rgba Color { get; set; } = new(52, 120, 200, 150);

    /// <summary>The surface line's colour.</summary>
    public Rgba SurfaceColor { get; set; } = new(190, 230, 255, 230);

    /// <summary>Height of the waves in world units.</summary>
    public float WaveHeight { get; set; } = 0.08f;

    /// <summary>Length of one wave in world units.</summary>
    public float WaveLength { get; set; } = 2.5f;

    /// <summary>Waves per second passing a point.</summary>
    public float WaveSpeed { get; set; } = 0.6f;

    /// <summary>Thickness of the surface line in world units.</summary>
    public float SurfaceThickness { get; set; } = 0.125f;

    public int SortingLayer { get; set; } = SortingLayers.Foreground;

    public int Order { get; set; }

    public void FitRectangle(Vector2 size) => Size = size;

    /// <summary>The height of the surface above its resting line at a world x, at a time in seconds.</summary>
    public float SurfaceOffset(float worldX, double seconds)
    {
        if (!(WaveLength > 0f)) return 0f;
        double phase = (worldX / WaveLength - seconds * WaveSpeed) * Math.PI * 2;
        return (float)(Math.Sin(phase) * 0.65 + Math.Sin(phase * 2.3 + 1.7) * 0.35) * WaveHeight;
    }
}
