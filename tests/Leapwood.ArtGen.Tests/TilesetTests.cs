/*
 * Checks the generated terrain tileset on disk: the Tiled JSON description, the PNG it points to
 * and the README table must all agree. The folder comes from the GeneratedContent fixture, and the
 * tests only read from it. The first test proves the size of the grid, then the run of ids, then
 * the names and collision kinds, each step leaning on the one before. The second turns tile names
 * into ids through TileIds and ids into pixel positions, to check which parts of a tile are
 * opaque.
 */
using System.Text.Json;

namespace Leapwood.ArtGen.Tests;

[Collection("content")]
public sealed class TilesetTests(GeneratedContent content)
{
    [Fact]
    public void Terrain_tileset_matches_its_image_and_names_every_tile()
    {
        string dir = Path.Combine(content.Root, "tilesets");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "terrain.tsj")));
        var ts = doc.RootElement;
        Assert.Equal("tileset", ts.GetProperty("type").GetString());
        Assert.Equal("1.10", ts.GetProperty("version").GetString());
        Assert.Equal("1.10.2", ts.GetProperty("tiledversion").GetString());
        Assert.Equal(16, ts.GetProperty("tilewidth").GetInt32());
        Assert.Equal(16, ts.GetProperty("tileheight").GetInt32());
        Assert.Equal(0, ts.GetProperty("margin").GetInt32());
        Assert.Equal(0, ts.GetProperty("spacing").GetInt32());

        var png = PngReader.Decode(File.ReadAllBytes(Path.Combine(dir, ts.GetProperty("image").GetString()!)));
        int columns = ts.GetProperty("columns").GetInt32();
        Assert.Equal(png.Width, ts.GetProperty("imagewidth").GetInt32());
        Assert.Equal(png.Height, ts.GetProperty("imageheight").GetInt32());
        Assert.Equal(columns * 16, png.Width);
        // The columns fix the width exactly, but the height need only be whole rows of 16, so the
        // division in the tile count below leaves no remainder.
        Assert.Equal(0, png.Height % 16);
        int count = ts.GetProperty("tilecount").GetInt32();
        Assert.Equal(columns * (png.Height / 16), count);

        var tiles = ts.GetProperty("tiles").EnumerateArray().ToList();
        // Ids must run 0, 1, 2 and on in file order without a gap. The README check at the end
        // relies on this, as it takes a tile's position in the list for its id.
        Assert.Equal(Enumerable.Range(0, count), tiles.Select(t => t.GetProperty("id").GetInt32()));
        var names = new Dictionary<string, string?>();
        foreach (var t in tiles)
        {
            // This also rejects bad data by throwing: ToDictionary on a property name given twice,
            // GetString on a value that is a number or a boolean.
            var props = t.GetProperty("properties").EnumerateArray()
                .ToDictionary(p => p.GetProperty("name").GetString()!, p => (p.GetProperty("type").GetString(), p.GetProperty("value").GetString()));
            Assert.Equal("string", props["name"].Item1);
            string name = props["name"].Item2!;
            string? collision = props.TryGetValue("collision", out var c) ? c.Item2 : null;
            if (collision is not null) Assert.Equal("string", c.Item1);
            Assert.True(names.TryAdd(name, collision), $"tile name {name} twice");
        }

        // The prefix of the name decides the collision kind: spikes_up must be hazard,
        // platform_left oneway, stone_fill solid. Another name must have no collision property or
        // an empty one, since null is compared as an empty string.
        string Expected(string n) =>
            n.StartsWith("spikes_", StringComparison.Ordinal) ? "hazard"
            : n.StartsWith("platform_", StringComparison.Ordinal) ? "oneway"
            : n.StartsWith("ground_", StringComparison.Ordinal) || n.StartsWith("stone_", StringComparison.Ordinal) || n.StartsWith("dirt_", StringComparison.Ordinal) ? "solid"
            : "";
        foreach (var (n, col) in names) Assert.Equal(Expected(n), col ?? "");
        foreach (string needed in new[] { "ground_top_left", "ground_top", "ground_top_right", "ground_left", "ground_fill", "ground_right",
                     "ground_bottom_left", "ground_bottom", "ground_bottom_right", "ground_inner_top_left", "ground_inner_top_right",
                     "ground_inner_bottom_left", "ground_inner_bottom_right", "platform_left", "platform_middle", "platform_right",
                     "spikes_up", "spikes_down", "spikes_left", "spikes_right" })
            Assert.Contains(needed, names.Keys);

        string readme = File.ReadAllText(Path.Combine(dir, "README.md"));
        foreach (var (t, id) in tiles.Select((t, i) => (t, i)))
        {
            // The row is searched for as plain text, so the spaces, bars and backticks must match
            // exactly.
            string n = t.GetProperty("properties").EnumerateArray().First(p => p.GetProperty("name").GetString() == "name").GetProperty("value").GetString()!;
            Assert.Contains($"| {id} | `{n}` |", readme);
        }
    }

    [Fact]
    public void Solid_ground_tiles_are_opaque_and_platforms_leave_room_below()
    {
        var png = PngReader.Decode(File.ReadAllBytes(Path.Combine(content.Root, "tilesets", "terrain.png")));
        var tiles = TileIds();
        // Finds a tile's pixel in a sheet 8 tiles wide: id 10 is column 2, row 1, so its corner is
        // at (32, 16). Only an alpha of exactly 255 counts as opaque.
        bool Opaque(int id, int x, int y) => png.Alpha(id % 8 * 16 + x, id / 8 * 16 + y) == 255;
        foreach (string n in new[] { "ground_fill", "ground_top", "ground_left", "stone_fill", "dirt_fill_roots" })
            Assert.True(Enumerable.Range(0, 256).All(i => Opaque(tiles[n], i % 16, i / 16)), $"{n} has holes");
        // a one-way plank is drawn at the top of its tile; the lower half is open air
        foreach (string n in new[] { "platform_left", "platform_middle", "platform_right" })
        {
            Assert.True(Opaque(tiles[n], 8, 0) && Opaque(tiles[n], 8, 3), $"{n} top");
            // The 128 indices cover rows 8 to 15. A half-transparent pixel passes here, because
            // only full alpha counts.
            Assert.False(Enumerable.Range(0, 128).Any(i => Opaque(tiles[n], i % 16, 8 + i / 16)), $"{n} bottom half");
        }
    }

    /// <summary>
    /// Maps each tile's name property to its id. A name used twice throws, and the ids are copied
    /// out as ints, so the result stays usable after the document is disposed.
    /// </summary>
    private Dictionary<string, int> TileIds()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content.Root, "tilesets", "terrain.tsj")));
        return doc.RootElement.GetProperty("tiles").EnumerateArray().ToDictionary(
            t => t.GetProperty("properties").EnumerateArray().First(p => p.GetProperty("name").GetString() == "name").GetProperty("value").GetString()!,
            t => t.GetProperty("id").GetInt32());
    }
}
