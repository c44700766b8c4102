namespace Leapwood.Platform;

/// <summary>What a timed routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly bool IsSeconds;
    internal readonly float Duration;

    private Wait(bool isSeconds, float duration)
    {
        IsSeconds = isSeconds;
        Duration = duration;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume in the first frame in which this many scaled seconds have passed.</summary>
    public static Wait Seconds(float seconds) => new(true, float.IsFinite(seconds) ? seconds : 0f);
}

/// <summary>A running timed routine (started with <c>StartRoutine</c>).</summary>
public sealed class Routine
{
    internal Behaviour Owner;
    internal IEnumerator<Wait>? Steps;
    internal double ResumeAt;
    internal long YieldFrame;

    internal Routine(Behaviour owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public bool IsDone => Steps is null;

    /// <summary>Ends the routine; it is not resumed again.</summary>
    public void Stop() => Steps = null;
}

/// <summary>
/// Resumes timed routines once per frame, after the frame hooks. A routine whose behaviour is
/// disabled or whose object is inactive is held (not resumed) until it is live again; a routine whose
/// object is destroyed ends.
/// </summary>
internal sealed class RoutineRunner(Scene scene)
{
    private readonly List<Routine> _routines = new();

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator<Wait> steps)
    {
        var r = new Routine(owner, steps);
        (owner.Routines ??= new()).Add(r);
        if (Advance(r)) _routines.Add(r);
        return r;
    }

    /// <summary>Runs one step; returns whether the routine goes on.</summary>
    private bool Advance(Routine r)
    {
        var steps = r.Steps;
        if (steps is null) return false;
        bool more;
        try
        {
            more = steps.MoveNext();
        }
        catch (Exception e)
        {
            scene.ReportHookError(r.Owner, "timed routine", e);
            more = false;
        }
        if (!more)
        {
            r.Steps = null;
            r.Owner.Routines?.Remove(r);
            return false;
        }
        var w = steps.Current;
        r.YieldFrame = scene.Engine.Time.FrameCount;
        r.ResumeAt = w.IsSeconds ? scene.Engine.Time.ScaledTime + w.Duration : double.NegativeInfinity;
        return true;
    }

    public void ResumeAll()
    {
        var time = scene.Engine.Time;
        int count = _routines.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Steps is null) continue;
            if (r.Owner.IsDestroyed) { r.Steps = null; continue; }
            if (!r.Owner.EngineLive) continue;
            if (r.YieldFrame >= time.FrameCount) continue;
            if (time.ScaledTime < r.ResumeAt - 1e-7) continue;
            if (scene.Engine.Phases is { } phases)
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                Advance(r);
                phases.Add(FramePhases.Kind.Routine, r.Owner.GetType(), System.Diagnostics.Stopwatch.GetTimestamp() - start);
                continue;
            }
            Advance(r);
        }
        _routines.RemoveAll(static r => r.Steps is null);
    }

    public void Clear()
    {
        foreach (var r in _routines) r.Steps = null;
        _routines.Clear();
    }
}
