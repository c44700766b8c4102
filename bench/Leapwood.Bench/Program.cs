using Leapwood.Bench;

// Benchmarks of the engine, run with: dotnet run -c Release --project bench/Leapwood.Bench [name...]
// Each benchmark prints its figures; only the soak (run by name) fails, with exit code 1, on what it finds.
if (args.Length == 3 && args[0] == "--child" && args[1] == "first-load") return LevelBench.FirstLoadChild(args[2]);
var all = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["core"] = CoreBench.Run,
    ["services"] = ServicesBench.Run,
    ["physics"] = PhysicsBench.Run,
};
UiBench.Register();
SoakBench.Register();
LevelBench.Register();
TerrainBench.Register();
EnemyBench.Register();
foreach (var extra in BenchRegistry.Extra) all[extra.Key] = extra.Value;
var chosen = args.Length == 0 ? all.Keys.Where(k => !BenchRegistry.OnlyByName.Contains(k)).ToList() : args.ToList();
foreach (var name in chosen)
{
    if (!all.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", all.Keys)}");
        return 2;
    }
    Console.WriteLine($"== {name}");
    run();
}
return Environment.ExitCode;
