namespace Leapwood.Platform;

/// <summary>
/// Frame timing. All game time is engine time: behaviours never read the wall clock, so the same
/// frame durations give the same run.
/// </summary>
public sealed class GameTime
{
    /// <summary>Duration of one physics step in scaled seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Physics steps that one frame may run at most; a longer frame drops the rest.</summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    private float _timeScale = 1f;
    private double _accumulator;

    /// <summary>A real frame longer than this (a hitch, a restored window) counts as this long.</summary>
    public float MaxFrameDuration { get; set; } = 0.1f;

    /// <summary>Global time scale: 1 in play, 0 while paused (scaled time, waits, delayed
    /// destructions and physics stand still).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>The frame's scaled duration in seconds (the fixed step inside physics-step and touch hooks).</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : FrameDeltaTime;

    /// <summary>The frame's scaled duration, wherever it is read.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>The frame's real duration in seconds, not capped and not scaled.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the game started.</summary>
    public float TimeSinceStart => (float)_sinceStart;

    private double _sinceStart;

    /// <summary>Scaled seconds since the running scene was loaded.</summary>
    public float TimeSinceLevelLoad => (float)ScaledTime;

    /// <summary>Scaled seconds since the running scene was loaded, in double precision (timed waits use it).</summary>
    public double ScaledTime { get; private set; }

    /// <summary>Real seconds since the game started.</summary>
    public double RealTimeSinceStart { get; private set; }

    /// <summary>Frames run in the running scene; its first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps to run in this frame.</summary>
    public int PhysicsStepsThisFrame { get; private set; }

    /// <summary>How far between the last physics step and the next the frame ends (0 to 1), for drawing.</summary>
    public float PhysicsInterpolation => (float)(_accumulator / FixedStep);

    /// <summary>True while physics-step and touch hooks run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Vertical-sync setting for the front end: 0 off, 1 every vertical blank.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Target frame rate for the front end; 0 or less means no limit beyond vertical sync.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>A scene was loaded: it starts from a clean clock, so whatever ran before it (and the
    /// remainder of a physics step it left behind) changes nothing in its run.</summary>
    internal void BeginScene()
    {
        _accumulator = 0;
        FrameCount = 0;
        ScaledTime = 0;
        PhysicsStepsThisFrame = 0;
    }

    internal void BeginFrame(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        FrameCount++;
        RealDeltaTime = (float)realSeconds;
        RealTimeSinceStart += realSeconds;
        double capped = Math.Min(realSeconds, MaxFrameDuration);
        double scaled = capped * _timeScale;
        FrameDeltaTime = (float)scaled;
        ScaledTime += scaled;
        _sinceStart += scaled;
        _accumulator += scaled;
        int steps = 0;
        while (_accumulator >= FixedStep - 1e-9 && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= FixedStep;
            steps++;
        }
        if (_accumulator < 0) _accumulator = 0;
        if (_accumulator >= FixedStep) _accumulator = FixedStep * 0.999; // dropped steps: never spiral
        PhysicsStepsThisFrame = steps;
    }
}

/// <summary>Where the frame loop gets each frame's real duration.</summary>
public interface IFrameClock
{
    /// <summary>Real seconds since the previous frame.</summary>
    double NextFrameDuration();
}

/// <summary>A clock that returns the same duration every frame (tests, headless runs).</summary>
public sealed class FixedClock(double seconds) : IFrameClock
{
    public double Seconds { get; set; } = seconds;

    public double NextFrameDuration() => Seconds;
}

/// <summary>The wall clock, for the desktop window.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private double _last;

    public double NextFrameDuration()
    {
        double now = _watch.Elapsed.TotalSeconds;
        double d = now - _last;
        _last = now;
        return d;
    }
}
