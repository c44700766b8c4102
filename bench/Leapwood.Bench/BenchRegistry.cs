namespace Leapwood.Bench;

/// <summary>Benchmarks register here with a name (add a line per benchmark file).</summary>
public static partial class BenchRegistry
{
    public static readonly Dictionary<string, Action> Extra = new(StringComparer.OrdinalIgnoreCase);
}
