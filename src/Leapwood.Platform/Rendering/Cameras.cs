using System.Numerics;

namespace Leapwood.Platform;

/// <summary>A rectangle in normalised viewport units (0 to 1 across the screen, y from the bottom).</summary>
public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    public static ViewRect Full => new(0, 0, 1, 1);
}

/// <summary>
/// The game camera: orthographic, drawing into its viewport rectangle with a background colour.
/// (First version: the public shape.)
/// </summary>
public sealed class Camera : Component
{
    public ViewRect Viewport { get; set; } = ViewRect.Full;

    public Rgba Background { get; set; } = new(40, 44, 52);

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 7f;
}

/// <summary>
/// The virtual follow camera: follows a target with damping and a dead zone, stays within bounds, has
/// an orthographic lens size and a noise stage whose amplitude gain shakes the view.
/// (First version: the public shape.)
/// </summary>
public sealed class FollowCamera : Component
{
    public SceneObject? Follow { get; set; }

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 7f;

    /// <summary>Shake strength; 0 is still.</summary>
    public float NoiseAmplitudeGain { get; set; }
}

/// <summary>Vignette settings that the front end's shader applies.</summary>
public sealed class Vignette
{
    public float Intensity { get; set; } = 0.35f;

    public float Smoothness { get; set; } = 0.4f;

    public Rgba Color { get; set; } = Rgba.Black;
}

/// <summary>A post-processing volume whose profile holds the vignette.</summary>
public sealed class PostProcessVolume : Component
{
    public Vignette? Vignette { get; set; } = new();
}
