using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Leapwood.LevelGen;

/// <summary>The level's scene name, title and what it puts on the object layer.</summary>
internal sealed record LevelInfo(string Scene, string Title);

/// <summary>Writes a layout as a Tiled map (JSON) that uses the terrain tileset.</summary>
internal sealed class TmjWriter
{
    private const int Px = 16;

    /// <summary>The templates the object layer places (content/templates/&lt;name&gt;.json).</summary>
    public static readonly Dictionary<Legend.Thing, string> Templates = new()
    {
        [Legend.Thing.Coin] = "Coin",
        [Legend.Thing.Star] = "Star",
        [Legend.Thing.Cloud] = "Cloud",
        [Legend.Thing.Light] = "lights/Light",
        [Legend.Thing.Start] = "LevelKit",
        [Legend.Thing.Flag] = "Flag",
        [Legend.Thing.Melee] = "MeleeFollower",
        [Legend.Thing.Archer] = "Archer",
        [Legend.Thing.Dasher] = "Dasher",
        [Legend.Thing.CannonLeft] = "CannonLeft",
        [Legend.Thing.CannonRight] = "CannonRight",
        [Legend.Thing.Dragon] = "bosses/Dragon",
        [Legend.Thing.Lava] = "bosses/ToxicLava",
        [Legend.Thing.Arena] = "bosses/BossManager",
    };

    /// <summary>How far below its surface the toxic lava's own origin lies, in tiles: the lava's template
    /// carries its surface this high above the origin. The lava rises by dividing its origin's height, so
    /// the origin must sit below y = 0, and the deeper it sits the faster the surface climbs.</summary>
    public const int LavaDepth = 140;

    private readonly Dictionary<string, int> _ids;
    private readonly string _tilesetRef;

    /// <summary>The way from the map's folder up to the content folder ("../", or "../../" for fixtures).</summary>
    private readonly string _up;

    public TmjWriter(string tilesetPath, string tilesetRef, string up = "../")
    {
        _up = up;
        _tilesetRef = tilesetRef;
        using var doc = JsonDocument.Parse(File.ReadAllText(tilesetPath));
        _ids = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var t in doc.RootElement.GetProperty("tiles").EnumerateArray())
        {
            int id = t.GetProperty("id").GetInt32();
            foreach (var p in t.GetProperty("properties").EnumerateArray())
                if (p.GetProperty("name").GetString() == "name") _ids[p.GetProperty("value").GetString()!] = id;
        }
    }

    private uint Gid(string tile) =>
        _ids.TryGetValue(tile, out int id) ? (uint)(id + 1) : throw new LayoutException($"the tileset has no tile named '{tile}'");

    public byte[] Write(Layout map, LevelInfo info)
    {
        int w = map.Width, h = map.Height;
        var terrain = new uint[w * h];
        var deco = new uint[w * h];
        var front = new uint[w * h];
        var things = new List<(Legend.Thing Kind, int X, int Y)>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                char c = map.At(x, y);
                int i = y * w + x;
                // gates are drawn on layers of their own, below
                if (Legend.MaterialOf(c) != Legend.Material.None && !Legend.IsGate(c))
                    (Legend.IsFake(c) ? front : terrain)[i] = Gid(AutoTile.Pick(map, x, y));
                else if (c == 'K') deco[i] = Gid("sign_board");
                else if (c == '=') terrain[i] = Gid(AutoTile.Plank(map, x, y));
                else if (Legend.Spikes.TryGetValue(c, out var spike)) terrain[i] = Gid(spike);
                else if (Legend.Decoration.TryGetValue(c, out var d)) deco[i] = Gid(d);
                var thing = Legend.ThingOf(c);
                // the arena's entrance is a column of cells, written as one rectangle below
                if (thing is not (Legend.Thing.None or Legend.Thing.Arena)) things.Add((thing, x, y));
            }
        things.AddRange(map.Hidden);
        // wall switches, from the left; each has a lamp over it
        var switches = new List<(int X, int Y)>();
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                if (map.At(x, y) == 'K') switches.Add((x, y));
        foreach (var (sx, sy) in switches) things.Add((Legend.Thing.Light, sx, sy - 1));
        Check(map, things);
        var areas = map.Patches(Legend.Areas.ContainsKey);
        // a hidden place of fake ground that holds a coin or a star is a secret room
        var secrets = map.Patches(Legend.IsFake)
            .Where(p => map.Hidden.Any(t => t.X >= p.X && t.X < p.X + p.W && t.Y >= p.Y && t.Y < p.Y + p.H))
            .ToList();

        using var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            j.WriteStartObject();
            j.WriteNumber("compressionlevel", -1);
            j.WriteNumber("height", h);
            j.WriteBoolean("infinite", false);
            j.WriteStartArray("layers");
            int layerId = 1;
            // the backdrop (14 tiles high) stands on the ground a little below the start's floor;
            // above it the camera's background continues the sky's top colour
            var start = things.First(t => t.Kind == Legend.Thing.Start);
            int floorY = h - (start.Y + 1);
            double offsetY = Math.Max(0, h - (floorY - 2 + BackdropHeight)) * Px;
            string? tint = map.Tint is null ? null : "#ff" + map.Tint[1..];
            // the sky stays with the view; hills and trees follow it part of the way and carry their ground on below
            var set = Backdrops[map.Backdrop];
            ImageLayer(j, layerId++, "Sky", _up + $"sprites/backgrounds/{set.Sky}.png", 0.05, 0, offsetY + SkyLift, tint, repeatY: set.SkyRepeatsY);
            // indoors the hills and trees give way to a dim sky, swapped by the zones at the doors
            if (map.Inside.Count > 0)
                ImageLayer(j, layerId++, InsideSky, _up + "sprites/backgrounds/sky.png", 0.05, 0, offsetY + SkyLift, InsideTint, visible: false);
            ImageLayer(j, layerId++, "Hills", _up + $"sprites/backgrounds/{set.Far}.png", 0.3, 0.25, offsetY, tint, fillBelow: true);
            ImageLayer(j, layerId++, "Trees", _up + $"sprites/backgrounds/{set.Near}.png", 0.6, 0.4, offsetY, tint, fillBelow: true);
            if (map.Dark.Count > 0 || map.Inside.Count > 0)
            {
                // dark blocks are caves, inside blocks halls: a rock wall behind them hides the open-air backdrop wherever a roof is overhead
                var wall = new uint[w * h];
                foreach (var (col, dw) in map.Dark.Select(d => (d.Column, d.Width)).Concat(map.Inside))
                    for (int x = col; x < col + dw; x++)
                    {
                        bool roof = false;
                        for (int y = 0; y < h; y++)
                        {
                            bool solid = Legend.MaterialOf(map.At(x, y)) != Legend.Material.None;
                            if (solid && !Legend.IsFake(map.At(x, y)) && !Legend.IsGate(map.At(x, y))) { roof = true; continue; }
                            if (roof) wall[y * w + x] = Gid((x * 7 + y * 3) % 5 == 0 ? "stone_fill_mossy" : "stone_fill");
                        }
                    }
                TileLayer(j, layerId++, "CaveWall", w, h, wall, SortBackground, collides: false, tint: map.CaveTint ?? "#ff4a4e5e");
            }
            TileLayer(j, layerId++, "Decoration", w, h, deco, SortTerrain, collides: false);
            TileLayer(j, layerId++, "Terrain", w, h, terrain, SortTerrain, collides: true);
            // each gate is a layer of its own, so its switch can take it away
            var gates = map.Patches(Legend.IsGate).OrderBy(g => g.X).ToList();
            for (int k = 0; k < gates.Count; k++)
            {
                var (_, gx, gy, gw, gh) = gates[k];
                var gate = new uint[w * h];
                for (int y = gy; y < gy + gh; y++)
                    for (int x = gx; x < gx + gw; x++)
                        if (Legend.IsGate(map.At(x, y))) gate[y * w + x] = Gid(AutoTile.Pick(map, x, y));
                TileLayer(j, layerId++, "Gate" + (k + 1), w, h, gate, SortTerrain, collides: true, tint: "#ffd8a060");
            }
            if (switches.Count != gates.Count)
                throw new LayoutException($"{map.Name}: {switches.Count} wall switches 'K' for {gates.Count} gates 'H'; each gate needs one switch");
            // each block's bridge is a colliding layer of its own, which the block's switches turn on
            foreach (var (name, cells) in BridgeLayers(map))
            {
                var data = new uint[w * h];
                foreach (var (x, y) in cells) data[y * w + x] = Gid(AutoTile.PlankRun(map, x, y, 'Q'));
                TileLayer(j, layerId++, name, w, h, data, SortTerrain, collides: true, tint: BridgeTint);
            }
            // a bridge switch is a blue stone on the floor of its patch
            var marks = new uint[w * h];
            var bridgeSwitches = BridgeSwitches(map);
            foreach (var (_, x, y, sw, sh) in bridgeSwitches)
                for (int k = 0; k < sw; k++) marks[(y + sh - 1) * w + x + k] = Gid("rock_large");
            if (bridgeSwitches.Count > 0) TileLayer(j, layerId++, "BridgeSwitches", w, h, marks, SortTerrain, collides: false, tint: BridgeTint);
            int objectId = 1;
            j.WriteStartObject();
            j.WriteString("draworder", "topdown");
            j.WriteNumber("id", layerId++);
            j.WriteString("name", "Objects");
            j.WriteStartArray("objects");
            foreach (var (kind, x, y) in things.OrderBy(t => t.Kind == Legend.Thing.Start ? 0 : 1).ThenBy(t => t.X).ThenBy(t => t.Y))
            {
                // pickups sit in the middle of their cell; the start, the flag, enemies and cannons stand on the cell's floor
                double px = (x + 0.5) * Px;
                double py = Legend.StandsOnFloor(kind) is int above ? (y + 1) * Px - above : (y + 0.5) * Px;
                // the lava and its stop are placed by their surface: the cell's floor, the lava's depth below
                if (kind is Legend.Thing.Lava or Legend.Thing.LavaStop) py = (y + 1 + LavaDepth) * Px;
                // the lava is centred on its cell's left edge, so its even width fills a shaft of even width
                if (kind == Legend.Thing.Lava) px = x * Px;
                j.WriteStartObject();
                j.WriteNumber("height", 0);
                j.WriteNumber("id", objectId++);
                j.WriteString("name", kind switch
                {
                    Legend.Thing.Dragon => "Dragon",
                    Legend.Thing.Lava => "ToxicLava",
                    Legend.Thing.LavaStop => "LavaStop",
                    _ => "",
                });
                j.WriteBoolean("point", true);
                if (kind == Legend.Thing.Lava)
                {
                    j.WriteStartArray("properties");
                    Property(j, "toxicLavaBoss.destination", "#LavaStop");
                    j.WriteEndArray();
                }
                if (kind == Legend.Thing.Flag)
                {
                    // the flag hides the kit's controls and opens its level-complete popup
                    j.WriteStartArray("properties");
                    Property(j, "FlagScript.controlCanvas", "#LevelKit/Canvas");
                    Property(j, "FlagScript.levelComplete", "#LevelKit/Screens/LevelComplete");
                    j.WriteEndArray();
                }
                j.WriteNumber("rotation", 0);
                // the start takes the layout's kit; the lava's stop is an empty marker
                j.WriteString("type", kind == Legend.Thing.Start ? map.Kit : Templates.TryGetValue(kind, out var template) ? template : "");
                j.WriteBoolean("visible", true);
                j.WriteNumber("width", 0);
                j.WritePropertyName("x");
                j.WriteRawValue(px.ToString("0.##", CultureInfo.InvariantCulture));
                j.WritePropertyName("y");
                j.WriteRawValue(py.ToString("0.##", CultureInfo.InvariantCulture));
                j.WriteEndObject();
            }
            int pools = 0;
            // the bridge switches: a zone over each patch, with a small light on it
            foreach (var (block, x, y, sw, sh) in BridgeSwitches(map))
            {
                Rectangle(j, objectId++, "", "zones/EnableWalls", x, y, sw, sh, ("enableWalls.walls", "#Bridge" + block));
                Point(j, objectId++, "lights/BridgeLight", (x + sw / 2.0) * Px, (y + sh / 2.0) * Px);
            }
            foreach (var (c, x, y, aw, ah) in areas)
            {
                if (c != 'L' || map.LavaZone == 0) { Rectangle(j, objectId++, "", Legend.Areas[c], x, y, aw, ah); continue; }
                // the pool is named, and the zone around it (from the top of the map down to its floor) shows it
                string pool = "Lava" + ++pools;
                Rectangle(j, objectId++, pool, Legend.Areas[c], x, y, aw, ah);
                int left = Math.Max(0, x - map.LavaZone), right = Math.Min(w, x + aw + map.LavaZone);
                Rectangle(j, objectId++, pool + "Zone", "zones/LavaZone", left, 0, right - left, y + ah, ("lavaActivation.lava", "#" + pool));
            }
            // the boss encounter's trigger across the arena's entrance
            foreach (var (x, top, rows) in ArenaColumns(map))
            {
                if (map.Popup is null) Rectangle(j, objectId++, "BossManager", Templates[Legend.Thing.Arena], x, top, 1, rows);
                else Rectangle(j, objectId++, "BossManager", Templates[Legend.Thing.Arena], x, top, 1, rows, ("BossManager.runText", map.Popup));
            }
            // touching a switch's board (its cell or the one above) takes its gate away
            for (int k = 0; k < switches.Count; k++)
                Rectangle(j, objectId++, "Switch" + (k + 1), "zones/DisableWalls", switches[k].X, switches[k].Y - 1, 1, 2, ("disableWalls.walls", "#Gate" + (k + 1)));
            for (int k = 0; k < secrets.Count; k++)
            {
                var (_, x, y, sw, sh) = secrets[k];
                Rectangle(j, objectId++, "Secret" + (k + 1) + "Zone", "zones/Secret", x, y, sw, sh, ("HiddenArea.grid", "#Secret" + (k + 1)));
            }
            // neighbouring dark blocks of the same darkness make one area: two soft rims meeting would leave a lit seam
            for (int k = 0; k < map.Dark.Count; k++)
            {
                var (col, dw, darkness) = map.Dark[k];
                while (k + 1 < map.Dark.Count && map.Dark[k + 1].Column == col + dw && map.Dark[k + 1].Darkness == darkness)
                    dw += map.Dark[++k].Width;
                Rectangle(j, objectId++, "", "lights/Darkness", col, 0, dw, h, ("DarkArea.Darkness", darkness));
            }
            void Indoors(int c) => Rectangle(j, objectId++, "", "zones/BackgroundChanger", c, 0, 1, h,
                ("BackgroundChanger.backgrounds", $"[\"#{InsideSky}\", \"#{InsideSky}\", \"#Hills\", \"#Trees\"]"));
            void Outdoors(int c) => Rectangle(j, objectId++, "", "zones/BackgroundChanger", c, 0, 1, h,
                ("BackgroundChanger.backgrounds", $"[\"#Hills\", \"#Trees\", \"#{InsideSky}\", \"#{InsideSky}\"]"));
            // the doors of each indoor stretch: going in shows the dim sky, going out the hills and trees again; a
            // changer acts on every entry, so each door has one on either side of it: stepping back out the way
            // one came in brings the outside back, and stepping back in the inside
            foreach (var (col, dw) in map.Inside)
            {
                if (col > 0) Outdoors(col - 1);
                Indoors(col);
                if (col + dw < w)
                {
                    Indoors(col + dw - 1);
                    Outdoors(col + dw);
                }
            }
            j.WriteEndArray();
            j.WriteNumber("opacity", 1);
            j.WriteString("type", "objectgroup");
            j.WriteBoolean("visible", true);
            j.WriteNumber("x", 0);
            j.WriteNumber("y", 0);
            j.WriteEndObject();
            TileLayer(j, layerId++, "Foreground", w, h, front, SortForeground, collides: false, tag: "FakeGround");
            // each secret room's back wall, in a hidden group that its zone shows once the character is inside
            for (int k = 0; k < secrets.Count; k++)
            {
                var (_, sx, sy, sw, sh) = secrets[k];
                var wall = new uint[w * h];
                for (int y = sy; y < sy + sh; y++)
                    for (int x = sx; x < sx + sw; x++)
                        if (Legend.IsFake(map.At(x, y))) wall[y * w + x] = Gid((x + y) % 3 == 0 ? "stone_fill_mossy" : "stone_fill");
                j.WriteStartObject();
                j.WriteNumber("id", layerId++);
                j.WriteStartArray("layers");
                TileLayer(j, layerId++, "Secret" + (k + 1) + "Wall", w, h, wall, SortTerrain, collides: false, tint: "#ff5a6070");
                j.WriteEndArray();
                j.WriteString("name", "Secret" + (k + 1));
                j.WriteNumber("opacity", 1);
                j.WriteString("type", "group");
                j.WriteBoolean("visible", false);
                j.WriteNumber("x", 0);
                j.WriteNumber("y", 0);
                j.WriteEndObject();
            }
            j.WriteEndArray();
            j.WriteNumber("nextlayerid", layerId);
            j.WriteNumber("nextobjectid", objectId);
            j.WriteString("orientation", "orthogonal");
            j.WriteStartArray("properties");
            // the follow camera keeps the view inside the map
            Property(j, "FollowCamera.Bounds", $"{{\"X\": 0, \"Y\": 0, \"Width\": {w}, \"Height\": {h}}}");
            // above the backdrop the camera clears to the sky's top colour, tinted as the backdrop is
            if (map.Tint is not null || set.Top != SkyTop) Property(j, "Camera.Background", map.Tint is null ? set.Top : Tinted(set.Top, map.Tint));
            j.WriteEndArray();
            j.WriteString("renderorder", "right-down");
            j.WriteString("tiledversion", "1.10.2");
            j.WriteNumber("tileheight", Px);
            j.WriteStartArray("tilesets");
            j.WriteStartObject();
            j.WriteNumber("firstgid", 1);
            j.WriteString("source", _tilesetRef);
            j.WriteEndObject();
            j.WriteEndArray();
            j.WriteNumber("tilewidth", Px);
            j.WriteString("type", "map");
            j.WriteString("version", "1.10");
            j.WriteNumber("width", w);
            // the backdrop stands where it is drawn while the view's centre is this far down the map
            j.WriteNumber("parallaxoriginx", 0);
            j.WritePropertyName("parallaxoriginy");
            j.WriteRawValue((offsetY + ParallaxDrop).ToString("0.##", CultureInfo.InvariantCulture));
            j.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>A level has one start and one flag.</summary>
    private static void Check(Layout map, List<(Legend.Thing Kind, int X, int Y)> things)
    {
        int starts = things.Count(t => t.Kind == Legend.Thing.Start), flags = things.Count(t => t.Kind == Legend.Thing.Flag);
        if (starts != 1) throw new LayoutException($"{map.Name}: a level has one start 'P', not {starts}");
        if (flags != 1) throw new LayoutException($"{map.Name}: a level has one flag 'F', not {flags}");
    }

    /// <summary>Drawing groups of the renderer: terrain and decoration behind the characters, fake ground in front.</summary>
    private const int SortBackground = 0, SortTerrain = 1, SortForeground = 5;

    /// <summary>The physics layer of the terrain; the character's ground and wall probes look for it.</summary>
    public const int GroundLayer = 6;

    private static void TileLayer(Utf8JsonWriter j, int id, string name, int w, int h, uint[] data, int sorting, bool collides, string? tint = null, string? tag = null)
    {
        j.WriteStartObject();
        // rows on their own lines keep the data readable and diffable
        j.WritePropertyName("data");
        var sb = new System.Text.StringBuilder("[");
        for (int y = 0; y < h; y++)
        {
            sb.Append("\n    ");
            for (int x = 0; x < w; x++)
            {
                sb.Append(data[y * w + x].ToString(CultureInfo.InvariantCulture));
                if (y < h - 1 || x < w - 1) sb.Append(',');
            }
        }
        sb.Append("\n  ]");
        j.WriteRawValue(sb.ToString(), skipInputValidation: true);
        j.WriteNumber("height", h);
        j.WriteNumber("id", id);
        j.WriteString("name", name);
        j.WriteNumber("opacity", 1);
        j.WriteStartArray("properties");
        j.WriteStartObject();
        j.WriteString("name", "collides");
        j.WriteString("type", "bool");
        j.WriteBoolean("value", collides);
        j.WriteEndObject();
        if (collides)
        {
            j.WriteStartObject();
            j.WriteString("name", "layer");
            j.WriteString("type", "int");
            j.WriteNumber("value", GroundLayer);
            j.WriteEndObject();
        }
        if (tag is not null)
        {
            j.WriteStartObject();
            j.WriteString("name", "tag");
            j.WriteString("type", "string");
            j.WriteString("value", tag);
            j.WriteEndObject();
        }
        j.WriteStartObject();
        j.WriteString("name", "sortingLayer");
        j.WriteString("type", "int");
        j.WriteNumber("value", sorting);
        j.WriteEndObject();
        j.WriteEndArray();
        if (tint is not null) j.WriteString("tintcolor", tint);
        j.WriteString("type", "tilelayer");
        j.WriteBoolean("visible", true);
        j.WriteNumber("width", w);
        j.WriteNumber("x", 0);
        j.WriteNumber("y", 0);
        j.WriteEndObject();
    }

    private const int BackdropHeight = 14;

    /// <summary>The backdrops a layout can name (<c>backdrop NAME</c>): the pictures of its three layers under
    /// sprites/backgrounds/, farthest first, and the farthest's top colour, which the camera clears to above it.
    /// The cave's far rock repeats up and down as well: a cave has no sky above it.</summary>
    public static readonly Dictionary<string, (string Sky, string Far, string Near, string Top, bool SkyRepeatsY)> Backdrops = new(StringComparer.Ordinal)
    {
        ["forest"] = ("sky", "hills", "trees", SkyTop, false),
        ["ridge"] = ("ridge_sky", "ridge_peaks", "ridge_rocks", "#2d2656", false),
        ["lake"] = ("lake_sky", "lake_shore", "lake_reeds", "#4180c2", false),
        ["cave"] = ("cave_rock", "cave_pillars", "cave_front", "#312843", true),
        ["castle"] = ("castle_sky", "castle_towers", "castle_walls", "#322646", false),
    };

    /// <summary>The sky's top colour, which the level kit's camera clears to.</summary>
    private const string SkyTop = "#4f8fcf";

    private static string Tinted(string colour, string tint)
    {
        int C(string s, int i) => Convert.ToInt32(s.Substring(1 + 2 * i, 2), 16);
        return "#" + string.Concat(Enumerable.Range(0, 3).Select(i => (C(colour, i) * C(tint, i) / 255).ToString("x2", CultureInfo.InvariantCulture)));
    }

    /// <summary>How much lower the sky picture hangs than the hills, in pixels, so its clouds clear the hilltops.</summary>
    private const double SkyLift = 21;

    /// <summary>The indoor backdrop: the sky, dimmed, seen through the ruins' broken roofs.</summary>
    private const string InsideSky = "InsideSky", InsideTint = "#ff5c5470";

    /// <summary>How far below the backdrop's top the view's centre sits when the backdrop stands as drawn, in pixels.</summary>
    private const double ParallaxDrop = 133;

    private static void ImageLayer(Utf8JsonWriter j, int id, string name, string image, double parallaxX, double parallaxY, double offsetY,
        string? tint = null, bool visible = true, bool fillBelow = false, bool repeatY = false)
    {
        j.WriteStartObject();
        j.WriteNumber("id", id);
        j.WriteString("image", image);
        j.WriteString("name", name);
        j.WriteNumber("opacity", 1);
        j.WritePropertyName("parallaxx");
        j.WriteRawValue(parallaxX.ToString("0.##", CultureInfo.InvariantCulture));
        j.WriteNumber("offsetx", 0);
        j.WritePropertyName("offsety");
        j.WriteRawValue(offsetY.ToString("0.##", CultureInfo.InvariantCulture));
        j.WritePropertyName("parallaxy");
        j.WriteRawValue(parallaxY.ToString("0.##", CultureInfo.InvariantCulture));
        j.WriteBoolean("repeatx", true);
        if (repeatY) j.WriteBoolean("repeaty", true);
        if (tint is not null) j.WriteString("tintcolor", tint);
        j.WriteString("type", "imagelayer");
        j.WriteBoolean("visible", visible);
        j.WriteNumber("x", 0);
        j.WriteNumber("y", 0);
        if (fillBelow)
        {
            j.WriteStartArray("properties");
            j.WriteStartObject();
            j.WriteString("name", "fillBelow");
            j.WriteString("type", "bool");
            j.WriteBoolean("value", true);
            j.WriteEndObject();
            j.WriteEndArray();
        }
        j.WriteEndObject();
    }

    /// <summary>An object of a template over a rectangle of cells (column, top row, width, height), with properties.</summary>
    /// <summary>Runs of '|' down a column: (column, top row, rows).</summary>
    private static List<(int X, int Top, int Rows)> ArenaColumns(Layout map)
    {
        var runs = new List<(int, int, int)>();
        for (int x = 0; x < map.Width; x++)
            for (int y = 0; y < map.Height; y++)
            {
                if (map.At(x, y) != '|' || map.At(x, y - 1) == '|') continue;
                int n = 0;
                while (map.At(x, y + n) == '|') n++;
                runs.Add((x, y, n));
            }
        return runs;
    }

    private static void Rectangle(Utf8JsonWriter j, int id, string name, string template, int x, int y, int cw, int ch, params (string Name, object Value)[] props)
    {
        j.WriteStartObject();
        j.WriteNumber("height", ch * Px);
        j.WriteNumber("id", id);
        j.WriteString("name", name);
        if (props.Length > 0)
        {
            j.WriteStartArray("properties");
            foreach (var (pn, pv) in props)
            {
                if (pv is float f)
                {
                    j.WriteStartObject();
                    j.WriteString("name", pn);
                    j.WriteString("type", "float");
                    j.WriteNumber("value", Math.Round(f, 3));
                    j.WriteEndObject();
                }
                else Property(j, pn, (string)pv);
            }
            j.WriteEndArray();
        }
        j.WriteNumber("rotation", 0);
        j.WriteString("type", template);
        j.WriteBoolean("visible", true);
        j.WriteNumber("width", cw * Px);
        j.WriteNumber("x", x * Px);
        j.WriteNumber("y", y * Px);
        j.WriteEndObject();
    }

    /// <summary>The block (1, 2...) a column belongs to.</summary>
    private static int BlockOf(Layout map, int x)
    {
        for (int k = 0; k < map.Blocks.Count; k++)
            if (x >= map.Blocks[k].Column && x < map.Blocks[k].Column + map.Blocks[k].Width) return k + 1;
        return 0;
    }

    private const string BridgeTint = "#ff9ad8ff";

    /// <summary>The bridges of each block: (layer name, cells); every bridge switch has a bridge in its block.</summary>
    private static List<(string Name, List<(int X, int Y)> Cells)> BridgeLayers(Layout map)
    {
        var layers = new SortedDictionary<string, List<(int, int)>>(StringComparer.Ordinal);
        for (int y = 0; y < map.Height; y++)
            for (int x = 0; x < map.Width; x++)
            {
                if (!Legend.IsBridge(map.At(x, y))) continue;
                string name = "Bridge" + BlockOf(map, x);
                if (!layers.TryGetValue(name, out var l)) layers[name] = l = new List<(int, int)>();
                l.Add((x, y));
            }
        foreach (var (block, _, _, _, _) in BridgeSwitches(map))
            if (!layers.ContainsKey("Bridge" + block))
                throw new LayoutException($"{map.Name}: the bridge switch '?' in block {block} has no bridge 'Q' in its block");
        return layers.Select(kv => (kv.Key, kv.Value)).ToList();
    }

    /// <summary>The bridge switch patches: (block, column, top row, width, height).</summary>
    private static List<(int Block, int X, int Y, int W, int H)> BridgeSwitches(Layout map) =>
        map.Patches(Legend.IsBridgeSwitch).Select(p => (BlockOf(map, p.X), p.X, p.Y, p.W, p.H)).ToList();

    private static void Point(Utf8JsonWriter j, int id, string template, double px, double py)
    {
        j.WriteStartObject();
        j.WriteNumber("height", 0);
        j.WriteNumber("id", id);
        j.WriteString("name", "");
        j.WriteBoolean("point", true);
        j.WriteNumber("rotation", 0);
        j.WriteString("type", template);
        j.WriteBoolean("visible", true);
        j.WriteNumber("width", 0);
        j.WritePropertyName("x");
        j.WriteRawValue(px.ToString("0.##", CultureInfo.InvariantCulture));
        j.WritePropertyName("y");
        j.WriteRawValue(py.ToString("0.##", CultureInfo.InvariantCulture));
        j.WriteEndObject();
    }

    private static void Property(Utf8JsonWriter j, string name, string value)
    {
        j.WriteStartObject();
        j.WriteString("name", name);
        j.WriteString("type", "string");
        j.WriteString("value", value);
        j.WriteEndObject();
    }
}
