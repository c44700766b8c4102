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
    public int Count => _live.Count + _sleepers.Count;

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
    public int Sleeping => _sleepers.Count;

    // The sleepers' time is not counted frame by frame: the frames' durations are kept (runs of equal
    // ones as one), and a sleeper's time is brought up to date when it is read or woken: the same
    // additions, in the same order, as frames of its own would have made.
    private struct SleepTime
    {
        public double Time;
        public long Counted; // the frames before this one are in Time
        public float Speed;
        public int Run; // the run of durations that frame is in, or one before it
    }

    // frames from the previous run's end (the first: from _runsFrom) up to End lasted Dt
    private struct Run
    {
        public float Dt;
        public long End;
    }

    private readonly SleeperTable<Animator, SleepTime> _sleepers = new(256);
    private readonly Action<Animator> _wake = static a => a.WakeUp();
    private Run[] _runs = new Run[16];
    private int _runCount;
    private long _runsFrom;
    private long _frames; // frames whose duration a sleeper would have counted so far

    internal void PutToSleep(Animator a, double time, float speed, System.Numerics.Vector3 at)
    {
        var data = new SleepTime { Time = time, Speed = speed, Counted = _frames, Run = Math.Max(0, _runCount - 1) };
        if (_sleepers.Add(a, at, data)) _live.Remove(a);
    }

    // one more frame that the sleepers count
    private void Lasted(float dt)
    {
        if (_sleepers.Count == 0)
        {
            // nobody reads the past: start afresh
            _runCount = 0;
            _runsFrom = ++_frames;
            return;
        }
        if (_runCount > 0 && BitConverter.SingleToInt32Bits(_runs[_runCount - 1].Dt) == BitConverter.SingleToInt32Bits(dt))
            _runs[_runCount - 1].End++;
        else
        {
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount++] = new Run { Dt = dt, End = _frames + 1 };
        }
        _frames++;
    }

    // the frame durations since the sleeper's time was last brought up to date, added as its own frames would
    private void CountUp(ref SleepTime s)
    {
        long from = s.Counted;
        if (from >= _frames) return;
        double time = s.Time;
        float speed = s.Speed;
        int r = s.Run;
        while (_runs[r].End <= from) r++;
        for (; r < _runCount; r++)
        {
            long start = r == 0 ? _runsFrom : _runs[r - 1].End;
            float dt = _runs[r].Dt;
            if (!(dt > 0f)) continue;
            float step = dt * speed;
            for (long k = Math.Max(from, start); k < _runs[r].End; k++) time += step;
        }
        s.Time = time;
        s.Counted = _frames;
        s.Run = _runCount - 1;
    }

    internal double SleptTime(int slot)
    {
        ref var s = ref _sleepers.Data(slot);
        CountUp(ref s);
        return s.Time;
    }

    /// <summary>Wakes a sleeper: returns its time; it is walked again from the next update on
    /// (<paramref name="relive"/> false: it stops being live altogether).</summary>
    internal double TakeBack(Animator a, bool relive = true)
    {
        ref var s = ref _sleepers.Data(a.SleepSlot);
        CountUp(ref s);
        double time = s.Time;
        _sleepers.Remove(a);
        if (relive) _live.Add(a);
        return time;
    }

    /// <summary>A sleeper's object moved: it lies in the cell of where it is now.</summary>
    internal void Moved(Animator a) => _sleepers.Moved(a);

    private void Update()
    {
        float dt = _engine.Time.FrameDeltaTime;
        bool far = SleepFarAway & CameraSystem.For(_engine).TryNearArea(NearMargin, out var near);
        // those near again wake, their time up to the last frame, and are walked below with this one's
        _sleepers.WakeNear(!far, near, _wake);
        Lasted(dt);
        int n = _live.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = _live[i];
                if (a is null || !a.EngineLive) continue; // the engine's live flag: no walk up the parents
                try
                {
                    var at = a.Transform.Position;
                    if (far && !Contains(near, at)) a.TickFar(dt, at);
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
