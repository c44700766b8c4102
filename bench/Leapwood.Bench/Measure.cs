using System.Diagnostics;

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
}
