using System.Diagnostics;

namespace Leapwood.Platform;

/// <summary>The time spent in each part of the physics steps, in stopwatch ticks, for the benches.</summary>
internal sealed class StepPhases
{
    public long Sync, Simulate, Sweep, WriteBack, Contacts, Boxes, Triggers, Events, Particles, Dispatch;
    public long Steps;
    private long _mark;

    public void Start()
    {
        Steps++;
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since the last mark to <paramref name="into"/>.</summary>
    public void Lap(ref long into)
    {
        long now = Stopwatch.GetTimestamp();
        into += now - _mark;
        _mark = now;
    }

    public void Clear() => Sync = Simulate = Sweep = WriteBack = Contacts = Boxes = Triggers = Events = Particles = Dispatch = Steps = 0;

    /// <summary>Each part's microseconds per frame over <paramref name="frames"/> frames.</summary>
    public string Describe(int frames)
    {
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        return $"sync {Us(Sync):F1}, simulation {Us(Simulate):F1}, fast-body sweeps {Us(Sweep):F1}, write-back {Us(WriteBack):F1}, "
            + $"contacts {Us(Contacts):F1}, boxes {Us(Boxes):F1}, touch search {Us(Triggers):F1}, touch records {Us(Events):F1}, "
            + $"particles {Us(Particles):F1}, touch hooks {Us(Dispatch):F1} us per frame ({Steps} steps)";
    }
}
