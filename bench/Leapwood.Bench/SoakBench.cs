using System.Globalization;
using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Bench;

/// <summary>
/// The long soak: every playable level headless with seeded random controls, 200,000 frames each by
/// default (LEAPWOOD_SOAK_FRAMES and LEAPWOOD_SOAK_SEED change the length and the seed, LEAPWOOD_SOAK_LEVEL=E16
/// soaks that level alone, a bonus level too). Fails (exit
/// code 1) on any hook error, a position that is not a finite number, or a heap that keeps growing.
/// Run on its own: dotnet run -c Release --project bench/Leapwood.Bench -- soak
/// </summary>
public static class SoakBench
{
    public static void Register()
    {
        BenchRegistry.Extra["soak"] = Run;
        BenchRegistry.OnlyByName.Add("soak");
    }

    public static void Run()
    {
        long frames = Number("LEAPWOOD_SOAK_FRAMES", 200_000);
        int seed = (int)Number("LEAPWOOD_SOAK_SEED", 11);
        string? only = Environment.GetEnvironmentVariable("LEAPWOOD_SOAK_LEVEL");
        var root = ContentLibrary.FindRoot(AppContext.BaseDirectory) ?? ContentLibrary.FindRoot()
            ?? throw new InvalidOperationException("the content folder was not found");
        string prefs = Path.Combine(Path.GetTempPath(), "leapwood-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        bool failed = false;
        try
        {
            // a level named alone is soaked even when it is not one of the numbered levels (a bonus level)
            IReadOnlyList<string> levels = string.IsNullOrEmpty(only) ? Soak.Levels(root) : [only];
            foreach (var level in levels)
            {
                var r = Soak.Run(root, level, frames, seed, Path.Combine(prefs, level));
                Console.WriteLine((r.Passed ? "ok    " : "FAILED ") + r.Summary());
                failed |= !r.Passed;
            }
        }
        finally
        {
            if (Directory.Exists(prefs)) Directory.Delete(prefs, recursive: true);
        }
        if (failed) Environment.ExitCode = 1;
    }

    private static long Number(string variable, long fallback) =>
        long.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) && v > 0 ? v : fallback;
}
