using System.Diagnostics;
using System.Text;

namespace Leapwood.Platform;

/// <summary>
/// Where the engine's frames spend their time, for the benches: each phase of <see cref="Engine.Step"/>,
/// each service hooked before the frame and after the late-frame hooks, and the hooks and routines of
/// each kind of behaviour. Set <see cref="Engine.Phases"/> to collect; the frames then take the timed
/// paths (a little slower than the plain ones, but walking the same things in the same order).
/// </summary>
internal sealed class FramePhases
{
    internal enum Part
    {
        TimeAndInput,
        Starts,
        PhysicsStepHooks,
        PhysicsStep,
        FrameHooks,
        Routines,
        LateFrameHooks,
        EndOfFrame,
        Count,
    }

    internal enum Kind { Before, PhysicsStepHook, FrameHook, Routine, LateFrameHook, After }

    private readonly long[] _parts = new long[(int)Part.Count];
    private readonly Dictionary<(Kind, Type), long> _each = new();
    private long _mark;

    public long Frames;

    /// <summary>Frames of a scene: what the frame took in all, as the caller measured it (the host's own
    /// work around the engine's step included), for the share of the rest.</summary>
    public long WholeTicks;

    public void Begin()
    {
        Frames++;
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since the last mark to a phase.</summary>
    public void Lap(Part part)
    {
        long now = Stopwatch.GetTimestamp();
        _parts[(int)part] += now - _mark;
        _mark = now;
    }

    /// <summary>Adds the time since the last mark to one kind of behaviour or service (and moves the mark).</summary>
    public void Lap(Kind kind, Type who)
    {
        long now = Stopwatch.GetTimestamp();
        ref long into = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_each, (kind, who), out _);
        into += now - _mark;
        _mark = now;
    }

    /// <summary>Adds ticks measured by the caller to one kind of behaviour (the mark stays: the phase
    /// around it gets them too).</summary>
    public void Add(Kind kind, Type who, long ticks) =>
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_each, (kind, who), out _) += ticks;

    /// <summary>Moves the mark without adding anything (the time since belongs to the lap after).</summary>
    public void Mark() => _mark = Stopwatch.GetTimestamp();

    /// <summary>Calls the handlers of a frame event one by one, each timed as a service of its kind.</summary>
    public void Run(Action? handlers, Kind kind, ref Delegate[]? cache, ref Action? cachedFor)
    {
        if (handlers is null) return;
        if (!ReferenceEquals(handlers, cachedFor))
        {
            cache = handlers.GetInvocationList();
            cachedFor = handlers;
        }
        Mark();
        foreach (var d in cache!)
        {
            ((Action)d)();
            Lap(kind, d.Target?.GetType() ?? d.Method.DeclaringType ?? typeof(object));
        }
    }

    public void Clear()
    {
        Array.Clear(_parts);
        _each.Clear();
        Frames = WholeTicks = 0;
    }

    private static string KindName(Kind k) => k switch
    {
        Kind.Before => "before the frame",
        Kind.PhysicsStepHook => "physics-step hook",
        Kind.FrameHook => "frame hook",
        Kind.Routine => "routines",
        Kind.LateFrameHook => "late-frame hook",
        _ => "after the late-frame hooks",
    };

    private static string PartName(Part p) => p switch
    {
        Part.TimeAndInput => "time and input",
        Part.Starts => "start hooks",
        Part.PhysicsStepHooks => "physics-step hooks",
        Part.PhysicsStep => "physics steps",
        Part.FrameHooks => "frame hooks",
        Part.Routines => "routines",
        Part.LateFrameHooks => "late-frame hooks",
        _ => "end of frame (destructions, hook lists, scene loads, saves)",
    };

    /// <summary>Microseconds per frame of each phase, then of the busiest kinds of behaviour and services.</summary>
    public string Describe(int top = 16)
    {
        long frames = Math.Max(1, Frames);
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        var sb = new StringBuilder();
        long engine = 0;
        for (int i = 0; i < (int)Part.Count; i++) engine += _parts[i];
        long services = 0;
        foreach (var (key, t) in _each)
            if (key.Item1 is Kind.Before or Kind.After) services += t;
        engine += services;
        sb.Append($"frame phases ({Frames} frames): ");
        for (int i = 0; i < (int)Part.Count; i++) sb.Append($"{PartName((Part)i)} {Us(_parts[i]):F1}, ");
        sb.Append($"services before and after {Us(services):F1}");
        if (WholeTicks > 0) sb.Append($"; the host around the engine's frame {Us(WholeTicks - engine):F1}");
        sb.Append($" (engine frame {Us(engine):F1} us per frame)");
        var each = _each.OrderByDescending(p => p.Value).Take(top);
        sb.Append("\n  busiest kinds: ");
        sb.Append(string.Join(", ", each.Select(p => $"{p.Key.Item2.Name} {KindName(p.Key.Item1)} {Us(p.Value):F1}")));
        sb.Append(" us per frame");
        return sb.ToString();
    }
}
