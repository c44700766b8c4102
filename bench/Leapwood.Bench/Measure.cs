using System.Diagnostics;
using System.Runtime;

namespace Leapwood.Bench;

/// <summary>Timing and allocation measurement shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="step"/> after a warm-up and prints time per call and bytes allocated per call.</summary>
    public static (double microseconds, double bytes) PerCall(string label, int warmup, int iterations, Action step)
    {
        for (int i = 0; i < warmup; i++) step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) step();
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / iterations;
        double bytes = (after - before) / (double)iterations;
        Console.WriteLine($"{label}: {us:F2} us per call, {bytes:F1} bytes allocated per call ({iterations} calls)");
        return (us, bytes);
    }

    /// <summary>A warm-up ends no earlier than this long after the process started: the compiling thread
    /// works through a queue of thousands of methods for a busy level (the busiest level's took about eight
    /// seconds of its replays back to back here), and the quiet halves of two passes can fall between two
    /// of them.</summary>
    private const double LeastWarmSeconds = 12;

    /// <summary>Methods the runtime has compiled so far, on any thread.</summary>
    public static long Compiled() => JitInfo.GetCompiledMethodCount(currentThread: false);

    /// <summary>
    /// Runs warm-up passes until the runtime's compiler has settled: until two passes in a row ran the
    /// second half of their frames without the compiler making a single method (at least
    /// <paramref name="least"/> passes and <see cref="LeastWarmSeconds"/> into the process, at most
    /// <paramref name="most"/> passes). <paramref name="pass"/> runs one and returns how many methods were
    /// compiled in its second half. Returns the passes run and whether the compiler settled.
    /// </summary>
    /// <remarks>
    /// The code compiled ahead is only where a method starts: called often, it is compiled again with
    /// counters in it, and once more for good, optimised from what the counters saw. Both compiles run on
    /// the runtime's own thread while the frames go on (seconds of compiling for a level's code), and
    /// until the hottest methods are through them a frame costs about twice as much. A pass measured
    /// partway through lands early or late in that depending on how the compiling thread got on: a "slow"
    /// or a "fast" process. The pass with counters in is slower than the one before it, so "stop when a
    /// pass is no faster" stops right in it. The second half of a pass, not the whole: a pass's set-up
    /// runs some methods once each, and those reach the compiler only every few dozen passes. Two in a
    /// row: the runtime holds back a method's counting while other methods are still compiled for the
    /// first time, so one quiet half can fall in such a pause with the hot code not yet in its final form.
    /// </remarks>
    public static (int Passes, bool Settled) WarmUp(Func<long> pass, int least, int most)
    {
        int idle = 0;
        var started = Process.GetCurrentProcess().StartTime;
        for (int i = 1; i <= most; i++)
        {
            idle = pass() == 0 ? idle + 1 : 0;
            if (idle >= 2 && i >= least && (DateTime.Now - started).TotalSeconds >= LeastWarmSeconds) return (i, true);
        }
        return (most, false);
    }

    /// <summary>How a warm-up ended, for the figures' heading.</summary>
    public static string Describe((int Passes, bool Settled) warm, string what) => warm.Settled
        ? $"{warm.Passes} warm-up {what}, until the runtime's compiler had nothing left to compile in the frames of two in a row"
        : $"{warm.Passes} warm-up {what}; the runtime's compiler still made a few methods in the last (code run only a few times a pass reaches it late; a frame's own code has had {LeastWarmSeconds:F0} s)";
}
