namespace Leapwood.Bench;

/// <summary>Benchmarks register here with a name (add a line per benchmark file).</summary>
public static partial class BenchRegistry
{
    public static readonly Dictionary<string, Action> Extra = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Benchmarks too long for the default run: they run only when named.</summary>
    public static readonly HashSet<string> OnlyByName = new(StringComparer.OrdinalIgnoreCase);
}
