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
    public int Count => _live.Count + _sleeperCount;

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
    public int Sleeping => _sleeperCount;

    // the sleepers side by side: one addition each per frame, without visiting the animators themselves
    private struct Sleeper
    {
        public Animator Animator;
        public double Time;
        public float Speed;
    }

    private Sleeper[] _sleepers = new Sleeper[64];
    private int _sleeperCount;

    internal void PutToSleep(Animator a, double time, float speed)
    {
        if (a.SleepSlot >= 0) return;
        if (_sleeperCount == _sleepers.Length) Array.Resize(ref _sleepers, _sleepers.Length * 2);
        a.SleepSlot = _sleeperCount;
        _sleepers[_sleeperCount++] = new Sleeper { Animator = a, Time = time, Speed = speed };
        _live.Remove(a);
    }

    internal double SleptTime(int slot) => _sleepers[slot].Time;

    /// <summary>Wakes a sleeper: returns its time; it is walked again from the next update on
    /// (<paramref name="relive"/> false: it stops being live altogether).</summary>
    internal double TakeBack(Animator a, bool relive = true)
    {
        int slot = a.SleepSlot;
        double time = _sleepers[slot].Time;
        int last = --_sleeperCount;
        if (slot != last)
        {
            _sleepers[slot] = _sleepers[last];
            _sleepers[slot].Animator.SleepSlot = slot;
        }
        _sleepers[last] = default;
        a.SleepSlot = -1;
        if (relive) _live.Add(a);
        return time;
    }

    private void Update()
    {
        float dt = _engine.Time.FrameDeltaTime;
        bool far = SleepFarAway & CameraSystem.For(_engine).TryNearArea(NearMargin, out var near);
        long frame = _engine.Time.FrameCount;
        if (_sleeperCount > 0)
        {
            // an eighth of the sleepers look where they are each frame (the margin covers the camera's way
            // meanwhile); those near again wake and are walked below, this frame's time included
            for (int k = _sleeperCount - 1; k >= 0; k--)
            {
                if (far && ((frame + k) & 7) != 0) continue;
                var a = _sleepers[k].Animator;
                if (!far || Contains(near, a.Transform.Position)) a.WakeUp();
            }
            if (dt > 0f)
                for (int k = 0; k < _sleeperCount; k++) _sleepers[k].Time += dt * _sleepers[k].Speed;
        }
        int n = _live.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = _live[i];
                if (a is null || !a.IsLive) continue;
                try
                {
                    if (far && !Contains(near, a.Transform.Position)) a.TickFar(dt);
                    else a.Tick(dt);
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
        }
    }

    private static bool Contains(in RectF r, System.Numerics.Vector3 p) => p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.YMax;
}
