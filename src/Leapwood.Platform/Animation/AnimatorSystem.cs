namespace Leapwood.Platform;

/// <summary>
/// The animators of one engine. Live animators register themselves; after the late-frame hooks of every
/// frame (<see cref="Engine.AfterLateFrame"/>) each one advances by the frame's scaled duration.
/// Installed on the engine the first time an animator becomes live.
/// </summary>
public sealed class AnimatorSystem
{
    private readonly Engine _engine;
    private readonly LiveList<Animator> _live = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly HashSet<Type> _failed = new();

    private AnimatorSystem(Engine engine) => _engine = engine;

    /// <summary>The engine's animator system, installed on first use.</summary>
    public static AnimatorSystem Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.Service<AnimatorSystem>();
        if (s is not null) return s;
        s = new AnimatorSystem(engine);
        engine.SetService(s);
        engine.AfterLateFrame += s.Update;
        return s;
    }

    /// <summary>Live animators.</summary>
    public int Count => _live.Count;

    internal void Add(Animator a) => _live.Add(a);

    internal void Remove(Animator a) => _live.Remove(a);

    /// <summary>True the first time a warning key comes up (one warning per parameter name and engine).</summary>
    internal bool FirstWarning(string key) => _warned.Add(key);

    /// <summary>Animators far from the camera sleep while only their time moves on (on by default; the
    /// run is the same either way, see <see cref="Animator.TickFar"/>).</summary>
    public bool SleepFarAway { get; set; } = true;

    /// <summary>How far beyond the camera's view an animator counts as near, in world units.</summary>
    public const float NearMargin = 8f;

    /// <summary>Animators asleep after the last frame (tests, benchmarks).</summary>
    public int Sleeping { get; private set; }

    private void Update()
    {
        float dt = _engine.Time.FrameDeltaTime;
        bool far = SleepFarAway & CameraSystem.For(_engine).TryNearArea(NearMargin, out var near);
        long frame = _engine.Time.FrameCount;
        int sleeping = 0;
        int n = _live.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = _live[i];
                if (a is null || !a.IsLive) continue;
                try
                {
                    if (!far) { a.Wake(); a.Tick(dt); continue; }
                    // a sleeper looks where it is every eighth frame (the margin covers the camera's way meanwhile)
                    if (a.Asleep && ((frame + i) & 7) != 0) a.TickFar(dt);
                    else if (Contains(near, a.Transform.Position)) { a.Wake(); a.Tick(dt); }
                    else a.TickFar(dt);
                    if (a.Asleep) sleeping++;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // one broken animator must not stop the others; report each kind of failure once
                    if (_failed.Add(e.GetType()))
                        _engine.Log.Error($"An animator on '{a.OwnerOrNull?.NameUnchecked}' failed: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        finally
        {
            _live.EndWalk();
            Sleeping = sleeping;
        }
    }

    private static bool Contains(in RectF r, System.Numerics.Vector3 p) => p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.YMax;
}
