using System.Diagnostics;
using System.Globalization;
using System.Text;
using Leapwood.Platform;

namespace Leapwood.Bench;

/// <summary>
/// Loading and unloading the heaviest maps the map limits allow. Terrain costs by its outline edges, and
/// a checkerboard of solid tiles has the most (no two neighbours merge), so each map holds a checkerboard
/// as large as the terrain edge limit allows, inside as many tile cells as the cell limit allows (the
/// other cells are drawn decoration that does not collide). A 150 x 150 checkerboard (the 46 KB map that
/// used to hang the game) comes first: it has more edges than the limit, so it is refused at once. Prints, for each map, the load (map read, scene built, terrain
/// made solid by the first physics step) and the unload (the next scene replacing it); the figure that
/// counts is the worst load plus unload of three runs.
/// </summary>
public static class TerrainBench
{
    public static void Register() => BenchRegistry.Extra["terrain"] = Run;

    public static void Run()
    {
        var content = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder");
        string root = Path.Combine(Path.GetTempPath(), "leapwood-terrain-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "tilesets"));
            foreach (var f in (string[])["terrain.tsj", "terrain.png"])
                File.Copy(Path.Combine(content, "tilesets", f), Path.Combine(root, "tilesets", f));
            File.WriteAllText(Path.Combine(root, "scenes", "scenes.json"), "[]");
            // an s x s checkerboard has about 2 s² outline edges
            int board = (int)Math.Sqrt(MapLimits.MaxTerrainEdges / 2.0) - 3;
            Time(root, "150 x 150 checkerboard", 150, 150, 1, 150);
            Time(root, $"2000 x 1000, one layer, {board} x {board} checkerboard", 2000, 1000, 1, board);
            Time(root, $"500 x 500, 8 layers, {board} x {board} checkerboard", 500, 500, 8, board);
            Time(root, $"{board} x {board}, checkerboard on {MapLimits.MaxTileCells / (board * board)} layers (each a solid floor)", board, board,
                (int)(MapLimits.MaxTileCells / ((long)board * board)), board, floorsOnly: true);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Time(string root, string label, int w, int h, int layers, int board, bool floorsOnly = false)
    {
        string file = $"scenes/bench-{w}x{h}x{layers}.tmj";
        File.WriteAllText(Path.Combine(root, file), Map(w, h, layers, board, floorsOnly));
        double worst = 0;
        for (int run = 0; run < 3; run++)
        {
            var log = new GameLog { Output = null };
            string? refused = null;
            log.Written += (_, m) => refused ??= m;
            var engine = new Engine(log: log);
            PhysicsSetup.Install(engine);
            var lib = new ContentLibrary(root);
            engine.Scenes.Add("Bench", s => lib.BuildScene(s, file));
            engine.Scenes.Add("Empty", _ => { });
            GC.Collect();
            var sw = Stopwatch.StartNew();
            if (!engine.Scenes.LoadNow("Bench"))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label}: refused in {sw.Elapsed.TotalMilliseconds:F0} ms: {refused}"));
                continue;
            }
            engine.Step(1.0 / 30); // the terrain becomes solid with the first physics step
            double load = sw.Elapsed.TotalMilliseconds;
            int shapes = ((ScenePhysics)engine.Scenes.Active.Physics!).ShapeCount;
            sw.Restart();
            engine.Scenes.LoadNow("Empty");
            double unload = sw.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, load + unload);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}: load {load:F0} ms, unload {unload:F0} ms, {shapes} physics shapes, map {new FileInfo(Path.Combine(root, file)).Length / 1024} KB"));
        }
        if (worst > 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label}: worst load + unload of 3: {worst:F0} ms"));
    }

    /// <summary>Layer 0 collides: a checkerboard in its top-left corner (or, with floorsOnly, the
    /// checkerboard on layer 0 and a solid floor on the others). The other layers are decoration that is
    /// drawn (every cell a tile) but does not collide.</summary>
    private static string Map(int w, int h, int layers, int board, bool floorsOnly)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"type\":\"map\",\"orientation\":\"orthogonal\",\"width\":{w},\"height\":{h},\"tilewidth\":16,\"tileheight\":16,\"infinite\":false,");
        sb.Append("\"tilesets\":[{\"firstgid\":1,\"source\":\"../tilesets/terrain.tsj\"}],\"layers\":[");
        for (int l = 0; l < layers; l++)
        {
            if (l > 0) sb.Append(',');
            bool collides = l == 0 || floorsOnly;
            sb.Append(CultureInfo.InvariantCulture, $"{{\"type\":\"tilelayer\",\"name\":\"L{l}\",\"width\":{w},\"height\":{h},");
            if (!collides) sb.Append("\"properties\":[{\"name\":\"collides\",\"type\":\"bool\",\"value\":false}],");
            sb.Append("\"data\":[");
            for (int i = 0; i < w * h; i++)
            {
                if (i > 0) sb.Append(',');
                int r = i / w, c = i % w;
                char tile = !collides ? '1'
                    : l == 0 ? (r < board && c < board && ((r + c) & 1) == 0 ? '1' : '0')
                    : (r == h - 1 ? '1' : '0');
                sb.Append(tile);
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
