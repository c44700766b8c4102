using System.Numerics;

namespace Leapwood.Platform;

/// <summary>A rectangle in normalised viewport units (0 to 1 across the screen, y from the bottom).</summary>
public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    public static ViewRect Full => new(0, 0, 1, 1);

    /// <summary>The rectangle in window pixels (top-left corner, y downwards). An empty or broken
    /// rectangle counts as the full window.</summary>
    public RectF ToPixels(Vector2 screenSize)
    {
        var v = IsUsable ? this : Full;
        return new RectF(v.X * screenSize.X, (1f - v.Y - v.Height) * screenSize.Y, v.Width * screenSize.X, v.Height * screenSize.Y);
    }

    /// <summary>Finite, with a width and height above 0.</summary>
    public bool IsUsable => float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Width) && float.IsFinite(Height) && Width > 0 && Height > 0;
}

/// <summary>
/// The game camera: orthographic, centred on its object's position, drawing into its viewport
/// rectangle over a background colour. The follow camera moves it (see <see cref="FollowCamera"/>);
/// the first live camera of the scene is the one the front end draws with.
/// </summary>
public sealed class Camera : Component
{
    public ViewRect Viewport { get; set; } = ViewRect.Full;

    public Rgba Background { get; set; } = new(40, 44, 52);

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 7f;

    /// <summary>Centre of the view in world units.</summary>
    public Vector2 Center
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Width over height of the picture in the viewport (16:9 when the window gives nothing usable).</summary>
    public float Aspect(Vector2 screenSize)
    {
        var px = Viewport.ToPixels(screenSize);
        return px.Width > 0 && px.Height > 0 && float.IsFinite(px.Width / px.Height) ? px.Width / px.Height : 16f / 9f;
    }

    /// <summary>Half the visible height actually used (a size of 0 or less counts as a tiny one).</summary>
    public float HalfHeight => float.IsFinite(OrthographicSize) && OrthographicSize > 0.01f ? OrthographicSize : 0.01f;

    /// <summary>The world area the camera shows.</summary>
    public RectF VisibleArea(Vector2 screenSize)
    {
        float hh = HalfHeight, hw = hh * Aspect(screenSize);
        var c = Center;
        return new RectF(c.X - hw, c.Y - hh, hw * 2, hh * 2);
    }

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit(Vector2 screenSize) => Viewport.ToPixels(screenSize).Height / (2f * HalfHeight);

    /// <summary>A world point in window pixels (y downwards).</summary>
    public Vector2 WorldToScreen(Vector2 world, Vector2 screenSize)
    {
        var px = Viewport.ToPixels(screenSize);
        float k = px.Height / (2f * HalfHeight);
        var c = Center;
        return new Vector2(px.X + px.Width * 0.5f + (world.X - c.X) * k, px.Y + px.Height * 0.5f - (world.Y - c.Y) * k);
    }

    /// <summary>A window pixel as a world point.</summary>
    public Vector2 ScreenToWorld(Vector2 screen, Vector2 screenSize)
    {
        var px = Viewport.ToPixels(screenSize);
        float k = px.Height / (2f * HalfHeight);
        var c = Center;
        return new Vector2(c.X + (screen.X - px.X - px.Width * 0.5f) / k, c.Y - (screen.Y - px.Y - px.Height * 0.5f) / k);
    }

    protected internal override void OnEngineEnable() => CameraSystem.For(Engine!).Add(this);

    protected internal override void OnEngineDisable() => Engine?.Service<CameraSystem>()?.Remove(this);
}

/// <summary>
/// The virtual follow camera (the scene object named "ViewCam1"). Each frame, after the late-frame
/// hooks, it moves its own object towards the followed object (plus <see cref="Offset"/>), once that
/// leaves the dead zone around the view's centre, with damping; keeps the view inside
/// <see cref="Bounds"/>; then places the game camera there with the noise stage's shake added, and
/// gives it its lens size. Its own object carries the view's centre without the shake.
/// When the followed object is gone the view stays where it is.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>The object to follow (the character).</summary>
    public SceneObject? Follow { get; set; }

    /// <summary>Until <see cref="Follow"/> is set, follow the first active object with this tag (none when empty).</summary>
    public string? FollowTag { get; set; }

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 7f;

    /// <summary>The noise stage: the view's procedural shake, its profile set by the designer. Null: the
    /// camera has no noise stage and never shakes.</summary>
    public CameraNoise? Noise { get; set; }

    /// <summary>The player's comfort choice, 0 to 1, applied on top of the noise stage's gain where the
    /// view is moved (the gain itself stays what the game wrote).</summary>
    public float ShakeComfort { get; set; } = 1f;

    /// <summary>Where the view centre sits relative to the followed object, in world units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Width and height of the area around the view's centre in which the followed point can
    /// move without the view moving, in world units.</summary>
    public Vector2 DeadZone { get; set; } = new(0.5f, 1.5f);

    /// <summary>Seconds for the view to cover about two thirds of the way to where it should be, per axis; 0 snaps.</summary>
    public Vector2 Damping { get; set; } = new(0.25f, 0.35f);

    /// <summary>The level's area: the view never shows beyond it (a level smaller than the view is centred). Null: no limit.</summary>
    public RectF? Bounds { get; set; }

    /// <summary>With several live follow cameras, the highest priority drives the game camera (the first one on ties).</summary>
    public int Priority { get; set; }

    [NotCloned] private bool _placed;
    [NotCloned] private float _noiseTime;

    /// <summary>The shake added in the last frame, in world units.</summary>
    public Vector2 ShakeOffset { get; private set; }

    /// <summary>Jumps straight to the followed object at the next update, without damping.</summary>
    public void Snap() => _placed = false;

    /// <summary>Where the view centre would be kept for a point, given the current centre: dead zone, then bounds.</summary>
    internal Vector2 Track(Vector2 current, Vector2 target, float dt, float aspect)
    {
        Vector2 next;
        if (!_placed)
        {
            next = target;
            _placed = true;
        }
        else
        {
            var dz = DeadZone;
            var desired = current;
            float hx = MathF.Max(0, dz.X) * 0.5f, hy = MathF.Max(0, dz.Y) * 0.5f;
            float dx = target.X - current.X, dy = target.Y - current.Y;
            if (dx > hx) desired.X = target.X - hx; else if (dx < -hx) desired.X = target.X + hx;
            if (dy > hy) desired.Y = target.Y - hy; else if (dy < -hy) desired.Y = target.Y + hy;
            next = new Vector2(Approach(current.X, desired.X, Damping.X, dt), Approach(current.Y, desired.Y, Damping.Y, dt));
        }
        return Clamp(next, aspect);
    }

    private static float Approach(float from, float to, float damping, float dt)
    {
        if (!(damping > 0) || !float.IsFinite(damping)) return to;
        if (dt <= 0) return from;
        return from + (to - from) * (1f - MathF.Exp(-dt / damping));
    }

    /// <summary>Keeps a view centre inside <see cref="Bounds"/> for the lens size and aspect.</summary>
    internal Vector2 Clamp(Vector2 center, float aspect)
    {
        if (Bounds is not RectF b) return center;
        float hh = LensHalfHeight, hw = hh * aspect;
        center.X = b.Width <= hw * 2 ? b.X + b.Width * 0.5f : Math.Clamp(center.X, b.X + hw, b.Right - hw);
        center.Y = b.Height <= hh * 2 ? b.Y + b.Height * 0.5f : Math.Clamp(center.Y, b.Y + hh, b.YMax - hh);
        return center;
    }

    internal float LensHalfHeight => float.IsFinite(OrthographicSize) && OrthographicSize > 0.01f ? OrthographicSize : 0.01f;

    /// <summary>Advances the shake by a frame and returns its offset.</summary>
    internal Vector2 Shake(float dt)
    {
        if (dt > 0 && float.IsFinite(dt)) _noiseTime += dt;
        var n = Noise;
        float gain = n is not null && float.IsFinite(n.AmplitudeGain) ? n.AmplitudeGain : 0f;
        gain *= float.IsFinite(ShakeComfort) ? Math.Clamp(ShakeComfort, 0f, 1f) : 1f;
        float amp = n is null ? 0f : gain * (float.IsFinite(n.Amplitude) ? n.Amplitude : 0f);
        if (amp == 0)
        {
            ShakeOffset = Vector2.Zero;
            return ShakeOffset;
        }
        float t = _noiseTime * (float.IsFinite(n!.Frequency) ? n.Frequency : 0f);
        ShakeOffset = new Vector2(amp * SmoothNoise.Sample(n.Seed, 0, t), amp * SmoothNoise.Sample(n.Seed, 1, t));
        return ShakeOffset;
    }

    /// <summary>The point to follow this frame, or false when there is none.</summary>
    internal bool TryTarget(out Vector2 target)
    {
        target = default;
        var f = Follow;
        if (f is null && !string.IsNullOrEmpty(FollowTag))
        {
            f = Scene?.FindObjectWithTag(FollowTag);
            if (f is not null) Follow = f;
        }
        if (f.IsAbsent() || !f!.ActiveInHierarchy) return false;
        var p = f.Transform.Position;
        target = new Vector2(p.X, p.Y) + Offset;
        return true;
    }

    protected internal override void OnEngineEnable() => CameraSystem.For(Engine!).Add(this);

    protected internal override void OnEngineDisable() => Engine?.Service<CameraSystem>()?.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        _placed = false;
        // a clone shakes by its own gain, leaving the template's profile alone
        Noise = Noise?.Copy();
    }
}

/// <summary>
/// The follow camera's noise stage: a smooth, seeded wander of the view. The profile (how far, how fast,
/// which pattern) is the designer's; the gain scales it and is what the game turns up and down. The same
/// seed and the same frame times shake the same way, so a replay shakes as it did when recorded.
/// </summary>
public sealed class CameraNoise
{
    /// <summary>Shake strength: 0 is still, 1 the profile's full amplitude.</summary>
    public float AmplitudeGain { get; set; }

    /// <summary>How far the view moves at a gain of 1, in world units.</summary>
    public float Amplitude { get; set; } = 0.25f;

    /// <summary>How fast the shake wanders, in swings per second.</summary>
    public float Frequency { get; set; } = 2f;

    /// <summary>Seed of the shake's pattern.</summary>
    public int Seed { get; set; } = 1;

    public CameraNoise Copy() => (CameraNoise)MemberwiseClone();
}

/// <summary>Vignette settings that the front end's shader applies.</summary>
public sealed class Vignette
{
    public bool Enabled { get; set; } = true;

    /// <summary>How dark the edges get, 0 to 1.</summary>
    public float Intensity { get; set; } = 0.35f;

    /// <summary>How soft the edge of the darkening is, 0 (hard) to 1.</summary>
    public float Smoothness { get; set; } = 0.4f;

    public Rgba Color { get; set; } = Rgba.Black;

    /// <summary>Centre of the vignette in normalised viewport units.</summary>
    public Vector2 Center { get; set; } = new(0.5f, 0.5f);

    public Vignette Copy() => (Vignette)MemberwiseClone();
}

/// <summary>A post-processing volume whose profile holds the vignette. The first live one in the scene applies.</summary>
public sealed class PostProcessingVolume : Component
{
    public Vignette? Vignette { get; set; } = new();

    // a clone gets its own settings, so changing them on one volume leaves the template's alone
    protected internal override void OnCloned(Component source) => Vignette = Vignette?.Copy();
}
