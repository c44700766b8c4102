/*
 * Parses the arguments once, finds the repository by its solution file, then takes one of two
 * paths. With "record" it hands each chosen route to Route.Record and returns before the tileset
 * is needed; otherwise it loads each layout, has a TmjWriter turn it into bytes and writes the
 * map. Names left in the arguments filter either path, and an empty list means everything. The
 * exit code is 0 on success, 1 for a layout error, a missing tileset or a route that missed the
 * flag, and 2 for bad arguments or no repository.
 */
using Leapwood.LevelGen;

// Turns the ASCII layouts in Layouts/ into Tiled maps under content/scenes/. A one-time drafting aid:
// once written, the .tmj is the level's source and is edited in Tiled; re-running overwrites it.
//   dotnet run --project tools/Leapwood.LevelGen [-- --content <content dir>] [E0 E1 ...]
// With "record", plays each level's route (Routes/<scene>.route) headless in the game and writes its
// replay, content/replays/<scene>.txt, as --record would (Routes/<scene>.all.route, the run that
// collects everything, writes <scene>.all.txt):
//   dotnet run --project tools/Leapwood.LevelGen -- record [E0 E1 ...]
string? contentDir = null;
var only = new List<string>();
// Only the first argument selects this mode; "record" in a later place is taken as a scene name.
bool record = args.Length > 0 && args[0] == "record";
if (record) args = args[1..];
for (int i = 0; i < args.Length; i++)
{
    // The value is consumed with ++i so it isn't read as a scene name. A trailing --content
    // without a value falls through to the usage error.
    if (args[i] == "--content" && i + 1 < args.Length) contentDir = args[++i];
    else if (args[i].StartsWith('-')) { Console.Error.WriteLine("usage: Leapwood.LevelGen [--content <content dir>] [scene ...]"); return 2; }
    else only.Add(args[i]);
}
string? root = FindRoot();
contentDir ??= root is null ? null : Path.Combine(root, "content");
if (contentDir is null || root is null)
{
    Console.Error.WriteLine("cannot find the repository (Leapwood.slnx); pass --content <content dir>");
    return 2;
}
string layouts = Path.Combine(root, "tools", "Leapwood.LevelGen", "Layouts");
if (record)
{
    string routes = Path.Combine(root, "tools", "Leapwood.LevelGen", "Routes");
    bool all = true;
    try
    {
        foreach (var file in Directory.GetFiles(routes, "*.route").OrderBy(f => f, StringComparer.Ordinal))
        {
            // E0.route wins E0; E0.all.route wins it with everything collected and writes E0.all.txt
            string name = Path.GetFileNameWithoutExtension(file);
            // Only the last extension is gone by now, so E0.all.route gives the name "E0.all" and
            // the scene "E0".
            string scene = name.EndsWith(".all", StringComparison.Ordinal) ? name[..^".all".Length] : name;
            // Asking for E0 plays both E0.route and E0.all.route; asking for E0.all plays just the
            // second.
            if (only.Count > 0 && !only.Contains(scene) && !only.Contains(name)) continue;
            // &= doesn't short-circuit, so a route that misses the flag still lets the later ones
            // play, while a LayoutException ends the loop.
            all &= Route.Record(scene, file, Path.Combine(contentDir, "replays", name + ".txt"), Console.Out);
        }
    }
    catch (LayoutException e)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
    return all ? 0 : 1;
}
string tileset = Path.Combine(contentDir, "tilesets", "terrain.tsj");
if (!File.Exists(tileset))
{
    Console.Error.WriteLine($"the terrain tileset {tileset} is missing; generate the art first");
    return 1;
}

var titles = new Dictionary<string, string>
{
    ["E0"] = "First steps",
    ["E1"] = "Climbing walls",
    ["E2"] = "Clouds and spikes",
    ["E3"] = "Leaf guards",
    ["E4"] = "Arrows and cover",
    ["E5"] = "Dashers and lava",
    ["E6"] = "Cannon ridge",
    ["E7"] = "The glowing cave",
    ["E8"] = "Switches by the lake",
    ["E9"] = "The long way home",
    ["E10"] = "The dragon's chase",
    ["E14"] = "The lava cavern",
    ["E15"] = "The flooded fortress",
    ["E16"] = "The last ascent",
    ["E17"] = "The rising lava",
};

try
{
    // Each writer reads the tile ids once and serves many maps. The reference is relative to the
    // map's own folder, so fixtures, one folder deeper, need one more "../".
    var writer = new TmjWriter(tileset, "../tilesets/terrain.tsj");
    // test fixtures (Layouts/fixtures/) go to content/scenes/fixtures/, outside the scene list
    var fixtureWriter = new TmjWriter(tileset, "../../tilesets/terrain.tsj", "../../");
    var files = Directory.GetFiles(layouts, "*.txt").Select(f => (File: f, Folder: ""))
        .Concat(Directory.Exists(Path.Combine(layouts, "fixtures"))
            ? Directory.GetFiles(Path.Combine(layouts, "fixtures"), "*.txt").Select(f => (File: f, Folder: "fixtures"))
            : []);
    // The empty folder name sorts first, so the scenes come before the fixtures. Ordinal order
    // puts E10 ahead of E2.
    foreach (var (file, folder) in files.OrderBy(f => f.Folder, StringComparer.Ordinal).ThenBy(f => f.File, StringComparer.Ordinal))
    {
        // The filter compares map.Name, so a layout is loaded even when it wasn't asked for, and a
        // LayoutException from it stops the run.
        var map = Layout.Load(file);
        if (only.Count > 0 && !only.Contains(map.Name)) continue;
        string title = titles.TryGetValue(map.Name, out var t) ? t : map.Name;
        // Path.Combine skips an empty folder, giving scenes/E0.tmj for a scene and
        // scenes/fixtures/NAME.tmj for a fixture.
        string outPath = Path.Combine(contentDir, "scenes", folder, map.Name + ".tmj");
        Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
        // Write returns the complete map before the file is opened, so a layout it rejects leaves
        // the earlier .tmj as it was; maps already written in this run stay.
        File.WriteAllBytes(outPath, (folder.Length > 0 ? fixtureWriter : writer).Write(map, new LevelInfo(map.Name, title)));
        int coins = 0, stars = 0, clouds = 0, enemies = 0, cannons = 0;
        foreach (var kind in map.Cells.Cast<char>().Select(Legend.ThingOf).Concat(map.Hidden.Select(h => h.Kind)))
        {
            // Kinds without a case, such as the start, the flag or a light, are left out of the
            // summary.
            switch (kind)
            {
                case Legend.Thing.Coin: coins++; break;
                case Legend.Thing.Star: stars++; break;
                case Legend.Thing.Cloud: clouds++; break;
                case Legend.Thing.Melee or Legend.Thing.Archer or Legend.Thing.Dasher: enemies++; break;
                case Legend.Thing.CannonLeft or Legend.Thing.CannonRight: cannons++; break;
            }
        }
        Console.WriteLine($"{map.Name}: {map.Width}x{map.Height} tiles, {map.Blocks.Count} blocks, {coins} coins, {stars} stars, {clouds} clouds, {enemies} enemies, {cannons} cannons -> {outPath}");
    }
}
catch (LayoutException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return 0;

// Climbs from the program's folder, then from the current directory, and returns the nearest
// ancestor holding the solution file, or null once both climbs pass the top.
static string? FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Leapwood.slnx"))) return d.FullName;
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Leapwood.slnx"))) return d.FullName;
    return null;
}
