using Leapwood.Bench;

// Benchmarks of the engine, run with: dotnet run -c Release --project bench/Leapwood.Bench [name...]
// Each benchmark prints its figures; none of them is a pass/fail test.
var all = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["core"] = CoreBench.Run,
    ["services"] = ServicesBench.Run,
    ["physics"] = PhysicsBench.Run,
};
UiBench.Register();
TerrainBench.Register();
EnemyBench.Register();
foreach (var extra in BenchRegistry.Extra) all[extra.Key] = extra.Value;
var chosen = args.Length == 0 ? all.Keys.ToList() : args.ToList();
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
return 0;
