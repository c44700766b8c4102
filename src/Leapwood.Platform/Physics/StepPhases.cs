using System.Diagnostics;

namespace Leapwood.Platform;

/// <summary>The time spent in each part of the physics steps, in stopwatch ticks, for the benches.</summary>
internal sealed class StepPhases
{
    public long Sync, Simulate, Sweep, WriteBack, Contacts, Boxes, Triggers, Events, Particles, Dispatch;
    public long Steps;
    /// <summary>The library's own split of its step (its clock): new pairs, narrow phase, solver.</summary>
    public long LibNew, LibCollide, LibSolve;
    /// <summary>Also count what the simulated world holds each step (it walks the world: later parts of the
    /// step then find it in the caches, so their times are only fair without it).</summary>
    public bool Counts = Environment.GetEnvironmentVariable("LEAPWOOD_BENCH_COUNTS") is not null;
    /// <summary>Summed over steps: bodies in the simulated world by kind, their shapes, pair records, touching ones.</summary>
    public long StaticBodies, KinematicBodies, DynamicBodies, Pairs, Touching, Fixtures;
    private long _mark;

    public void Start()
    {
        Steps++;
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Starts the next lap from now.</summary>
    public void Mark() => _mark = Stopwatch.GetTimestamp();

    /// <summary>Adds the time since the last mark to <paramref name="into"/>.</summary>
    public void Lap(ref long into)
    {
        long now = Stopwatch.GetTimestamp();
        into += now - _mark;
        _mark = now;
    }

    public void Clear() => Sync = Simulate = Sweep = WriteBack = Contacts = Boxes = Triggers = Events = Particles = Dispatch = Steps
        = LibNew = LibCollide = LibSolve = StaticBodies = KinematicBodies = DynamicBodies = Pairs = Touching = Fixtures = 0;

    /// <summary>Each part's microseconds per frame over <paramref name="frames"/> frames.</summary>
    public string Describe(int frames)
    {
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        return $"sync {Us(Sync):F1}, simulation {Us(Simulate):F1}, fast-body sweeps {Us(Sweep):F1}, write-back {Us(WriteBack):F1}, "
            + $"contacts {Us(Contacts):F1}, boxes {Us(Boxes):F1}, touch search {Us(Triggers):F1}, touch records {Us(Events):F1}, "
            + $"particles {Us(Particles):F1}, touch hooks {Us(Dispatch):F1} us per frame ({Steps} steps); "
            + $"in the simulation: new pairs {Us(LibNew):F1}, narrow phase {Us(LibCollide):F1}, solver {Us(LibSolve):F1}"
            + (!Counts ? "" : $"; per step {Per(StaticBodies)} fixed, {Per(KinematicBodies)} kinematic, {Per(DynamicBodies)} dynamic bodies, {Per(Fixtures)} shapes, "
            + $"{Per(Pairs)} pairs of which {Per(Touching)} touch");
        string Per(long n) => Steps == 0 ? "0" : (n / (double)Steps).ToString("F1");
    }
}
