using System.Numerics;

namespace Leapwood.Platform;

/// <summary>
/// The cameras of the running scene, per engine. After the late-frame hooks of each frame it lets the
/// leading live <see cref="FollowCamera"/> move the game camera (the first live <see cref="Camera"/>).
/// </summary>
public sealed class CameraSystem
{
    private readonly Engine _engine;
    private readonly List<Camera> _cameras = new();
    private readonly List<FollowCamera> _follows = new();

    private CameraSystem(Engine engine)
    {
        _engine = engine;
        engine.AfterLateFrame += Update;
    }

    /// <summary>The engine's camera system, installed on first use.</summary>
    public static CameraSystem For(Engine engine)
    {
        var s = engine.Service<CameraSystem>();
        if (s is null)
        {
            s = new CameraSystem(engine);
            engine.SetService(s);
        }
        return s;
    }

    /// <summary>The camera the game is drawn with: the first live one, or null.</summary>
    public Camera? Main
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++) if (_cameras[i].IsLive) return _cameras[i];
            return null;
        }
    }

    /// <summary>The follow camera that drives the view: the live one with the highest priority, or null.</summary>
    public FollowCamera? ActiveFollow
    {
        get
        {
            FollowCamera? best = null;
            for (int i = 0; i < _follows.Count; i++)
            {
                var f = _follows[i];
                if (f.IsLive && (best is null || f.Priority > best.Priority)) best = f;
            }
            return best;
        }
    }

    /// <summary>The game camera's viewport; when no camera is live, the last one seen (the full window
    /// before any), so the UI keeps its place when the camera object is switched off.</summary>
    public ViewRect Viewport
    {
        get
        {
            var m = Main;
            if (m is not null) _lastViewport = m.Viewport.IsUsable ? m.Viewport : ViewRect.Full;
            return _lastViewport;
        }
    }

    private ViewRect _lastViewport = ViewRect.Full;

    /// <summary>The world area the game camera shows, grown by <paramref name="margin"/> units on every
    /// side; false when no camera is live (then nothing counts as far away).</summary>
    public bool TryNearArea(float margin, out RectF area)
    {
        var cam = Main;
        if (cam is null) { area = default; return false; }
        var v = cam.VisibleArea(_engine.ScreenSize);
        area = new RectF(v.X - margin, v.Y - margin, v.Width + 2 * margin, v.Height + 2 * margin);
        return float.IsFinite(area.X) && float.IsFinite(area.Y) && float.IsFinite(area.Width) && float.IsFinite(area.Height);
    }

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(FollowCamera f)
    {
        if (!_follows.Contains(f)) _follows.Add(f);
    }

    internal void Remove(FollowCamera f) => _follows.Remove(f);

    private void Update()
    {
        var follow = ActiveFollow;
        if (follow is null) return;
        var cam = Main;
        float aspect = cam?.Aspect(_engine.ScreenSize) ?? 16f / 9f;
        float dt = _engine.Time.FrameDeltaTime;
        var own = follow.Transform;
        var p = own.Position;
        var current = new Vector2(p.X, p.Y);
        var center = follow.TryTarget(out var target) ? follow.Track(current, target, dt, aspect) : follow.Clamp(current, aspect);
        if (center != current) own.Position = new Vector3(center.X, center.Y, p.Z);
        var shake = follow.Shake(dt);
        if (cam is null) return;
        var ct = cam.Transform;
        var cp = ct.Position;
        var view = center + shake;
        if (cp.X != view.X || cp.Y != view.Y) ct.Position = new Vector3(view.X, view.Y, cp.Z);
        cam.OrthographicSize = follow.LensHalfHeight;
    }
}

/// <summary>Smooth, repeatable noise in −1..1 for camera shake: the same seed, channel and time give the same value.</summary>
public static class SmoothNoise
{
    public static float Sample(int seed, int channel, float t)
    {
        if (!float.IsFinite(t)) return 0f;
        // two octaves of gradient noise
        float a = Gradient(seed, channel, t);
        float b = Gradient(seed, channel + 7919, t * 2.03f + 17.3f);
        return Math.Clamp((2f * a + b) / 3f, -1f, 1f);
    }

    private static float Gradient(int seed, int channel, float t)
    {
        float fl = MathF.Floor(t);
        long i0 = (long)fl;
        float f = t - fl;
        float g0 = Hash(seed, channel, i0), g1 = Hash(seed, channel, i0 + 1);
        float n0 = g0 * f, n1 = g1 * (f - 1f);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        return 2f * (n0 + u * (n1 - n0)); // gradient noise spans −0.5..0.5
    }

    private static float Hash(int seed, int channel, long i)
    {
        unchecked
        {
            ulong h = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL;
            h ^= (ulong)(uint)channel * 0xC2B2AE3D27D4EB4FUL;
            h ^= (ulong)i * 0x165667B19E3779F9UL;
            h ^= h >> 33;
            h *= 0xFF51AFD7ED558CCDUL;
            h ^= h >> 33;
            h *= 0xC4CEB9FE1A85EC53UL;
            h ^= h >> 33;
            return (h >> 40) / (float)(1UL << 24) * 2f - 1f;
        }
    }
}
