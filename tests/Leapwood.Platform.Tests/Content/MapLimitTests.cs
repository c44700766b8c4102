using System.Diagnostics;
using System.Text;

namespace Leapwood.Platform.Tests.Content;

/// <summary>A map too large to load quickly is refused with the file and place; the largest map the
/// limits allow loads and unloads quickly.</summary>
public class MapLimitTests
{
    private static string Zlib(int cells)
    {
        var ms = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.Optimal)) z.Write(new byte[cells * 4]);
        return Convert.ToBase64String(ms.ToArray());
    }

    private static string TileLayer(string name, int w, int h, string data, bool base64) =>
        $"{{\"type\":\"tilelayer\",\"name\":\"{name}\",\"width\":{w},\"height\":{h},"
        + (base64 ? $"\"encoding\":\"base64\",\"compression\":\"zlib\",\"data\":\"{data}\"}}" : $"\"data\":[{data}]}}");

    private static string Map(int w, int h, IEnumerable<string> layers) =>
        $"{{\"type\":\"map\",\"orientation\":\"orthogonal\",\"width\":{w},\"height\":{h},\"tilewidth\":16,\"tileheight\":16,\"infinite\":false,"
        + "\"tilesets\":[{\"firstgid\":1,\"source\":\"../tilesets/terrain.tsj\"}],"
        + $"\"layers\":[{string.Join(",", layers)}]}}";

    private static string Checkerboard(int side)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < side * side; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(((i / side + i % side) & 1) == 0 ? '1' : '0');
        }
        return sb.ToString();
    }

    /// <summary>Loads the map as a scene; returns the content error that stopped it, or null.</summary>
    private static string? Load(Fixture fx, string map, Engine? engine = null)
    {
        fx.Write("scenes/Big.tmj", map);
        var lib = fx.Library();
        engine ??= new Engine(log: new GameLog { Output = null });
        string? error = null;
        engine.Scenes.LoadAdHoc("Big", s =>
        {
            try { lib.BuildScene(s, "scenes/Big.tmj"); }
            catch (ContentException e) { error = e.Message; }
        });
        return error;
    }

    [Fact]
    public void The_total_tile_cells_of_a_map_are_capped_not_only_each_layer()
    {
        using var fx = new Fixture();
        const int w = 1000, h = 1000; // a million cells a layer: each layer alone is allowed
        string empty = Zlib(w * h);
        int layers = (int)(MapLimits.MaxTileCells / (w * h)) + 1;
        var error = Load(fx, Map(w, h, Enumerable.Range(0, layers).Select(i => TileLayer("L" + i, w, h, empty, base64: true))));
        Assert.NotNull(error);
        Assert.StartsWith($"scenes/Big.tmj: $.layers[{layers - 1}]: the map's tile layers hold more than {MapLimits.MaxTileCells} tile cells in all", error, StringComparison.Ordinal);
        Assert.Null(Load(fx, Map(w, h, Enumerable.Range(0, layers - 1).Select(i => TileLayer("L" + i, w, h, empty, base64: true)))));
    }

    [Fact]
    public void Terrain_with_more_outline_edges_than_the_limit_is_refused_before_it_is_built()
    {
        using var fx = new Fixture();
        // a 150 x 150 checkerboard (a map of 46 KB) has 45,000 edges
        var error = Load(fx, Map(150, 150, [TileLayer("Checks", 150, 150, Checkerboard(150), base64: false)]));
        Assert.NotNull(error);
        Assert.StartsWith($"scenes/Big.tmj: $.layers[0]: the map's terrain outlines have more than {MapLimits.MaxTerrainEdges} edges", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_heaviest_terrain_allowed_loads_and_unloads_quickly_and_its_world_goes_whole()
    {
        using var fx = new Fixture();
        int side = (int)Math.Sqrt(MapLimits.MaxTerrainEdges / 2.0) - 3;
        var engine = new Engine(log: new GameLog { Output = null });
        PhysicsSetup.Install(engine);
        var clock = Stopwatch.StartNew();
        Assert.Null(Load(fx, Map(side, side, [TileLayer("Checks", side, side, Checkerboard(side), base64: false)]), engine));
        engine.Step(1.0 / 30); // the terrain is made solid in the first physics step
        var physics = (ScenePhysics)engine.Scenes.Active.Physics!;
        int shapes = physics.ShapeCount;
        Assert.True(shapes > MapLimits.MaxTerrainEdges * 9 / 10, $"only {shapes} edges");
        engine.Scenes.LoadAdHoc("Empty", _ => { });
        // the unloaded scene's world went whole: taking out edge by edge costs the square of their number
        Assert.Equal(0, physics.ShapesTakenOut);
        // taking the terrain out edge by edge took minutes here; the benchmark holds the real figure
        Assert.True(clock.Elapsed.TotalSeconds < 10, $"load and unload took {clock.Elapsed.TotalSeconds:F1} s");
    }
}
