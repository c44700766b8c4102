using System.Numerics;
using System.Text.Json;

namespace Leapwood.Platform;

/// <summary>
/// Builds a scene from a Tiled map. Coordinates: one tile is one world unit; the editor's y axis points
/// down and the world's up, so a map object at pixel (x, y) lands at world (x / 16, (map height in
/// pixels - y) / 16) for 16-pixel tiles, and the map's bottom-left corner is the world origin.
/// Tile layers become objects with <see cref="TileLayerRenderer"/>s (and <see cref="TerrainGrid"/>s for
/// colliding tiles), image layers objects with an <see cref="ImageLayerRenderer"/>, and each object of an
/// object layer a copy of the template its class names, at its position, with its custom properties
/// set on the template's fields. Nothing enters the scene unless the whole map builds.
/// </summary>
internal sealed class MapBuilder
{
    private static readonly string[] TileLayerProps = ["layer", "tag", "sortingLayer", "collides", "repeatX"];
    private static readonly string[] ImageLayerProps = ["sortingLayer", "fillBelow", "fromX", "toX"];

    private readonly ContentLibrary _lib;
    private readonly TiledMap _map;
    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<int, SceneObject> _byId = new();
    private readonly MapScope _scope;

    /// <summary>Collision outline edges of the terrain built so far (capped for the whole map).</summary>
    private long _terrainEdges;
    private bool _edgesPlaced;

    public MapBuilder(ContentLibrary lib, TiledMap map)
    {
        _lib = lib;
        _map = map;
        _scope = new MapScope(_roots);
    }

    private sealed class MapScope(List<SceneObject> roots) : IReferenceScope
    {
        public SceneObject? Find(string path)
        {
            if (path.Length == 0) return null;
            int slash = path.IndexOf('/', StringComparison.Ordinal);
            string first = slash < 0 ? path : path[..slash];
            foreach (var r in roots)
            {
                if (r.Name != first) continue;
                return slash < 0 ? r : r.FindByPath(path[(slash + 1)..]);
            }
            return null;
        }

        public string Describe => "the map";
    }

    public void Build(Scene scene)
    {
        var placed = new List<(SceneObject obj, TiledObject src)>();
        var groups = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        // a layer of a hidden group goes under the group's object, which starts hidden
        void Add(TiledLayer layer, SceneObject obj)
        {
            if (layer.HiddenGroup is not { } g) { _roots.Add(obj); return; }
            if (!groups.TryGetValue(g, out var group))
            {
                if (_roots.Any(r => r.Name == g)) throw layer.Src.Prop("name").Error($"the hidden group \"{g}\" has the name of another layer or object of the map");
                group = new SceneObject(g);
                group.SetActiveRaw(false);
                groups[g] = group;
                _roots.Add(group);
            }
            obj.SetParent(group);
        }
        for (int i = 0; i < _map.Layers.Count; i++)
        {
            var layer = _map.Layers[i];
            scene.CheckBuildStop();
            switch (layer.Kind)
            {
                case "tilelayer": Add(layer, TileLayer(layer, i)); break;
                case "imagelayer": Add(layer, ImageLayer(layer, i)); break;
                case "objectgroup":
                    if (layer.Properties.Count > 0) throw layer.Properties[0].Src.Error("object layers take no properties; set them on the objects");
                    foreach (var o in layer.Objects!)
                    {
                        scene.CheckBuildStop();
                        var obj = Place(o, layer);
                        if (_byId.ContainsKey(o.Id)) throw o.Src.Prop("id").Error($"two objects have the id {o.Id}");
                        _byId[o.Id] = obj;
                        Add(layer, obj);
                        placed.Add((obj, o));
                    }
                    break;
            }
        }
        // properties last: object properties may point to any object of the map
        foreach (var (obj, o) in placed)
            foreach (var p in o.Properties) SetOnObject(obj, p);
        foreach (var p in _map.Properties) SetOnScene(p);
        foreach (var r in _roots) scene.AddTree(r);
    }

    // ---- layers ----

    private static void CheckProps(TiledLayer layer, string[] known)
    {
        foreach (var p in layer.Properties)
            if (Array.IndexOf(known, p.Name) < 0)
                throw p.Src.Prop("name").Error($"unknown layer property \"{p.Name}\"; a {(layer.Kind == "tilelayer" ? "tile" : "image")} layer takes {string.Join(", ", known.Select(k => "\"" + k + "\""))}");
    }

    private static T Prop<T>(TiledLayer layer, string name, T fallback, Func<JsonElement, Src, T> read)
    {
        foreach (var p in layer.Properties)
            if (p.Name == name) return read(p.Value, p.Src.Prop("value"));
        return fallback;
    }

    private Vector3 Offset(TiledLayer layer) => new(layer.OffsetPx.X / _map.TileWidth, -layer.OffsetPx.Y / _map.TileHeight, 0);

    private static Rgba Tint(TiledLayer layer) => layer.Tint with { A = (byte)Math.Clamp(MathF.Round(layer.Tint.A * layer.Opacity), 0, 255) };

    private SceneObject TileLayer(TiledLayer layer, int order)
    {
        CheckProps(layer, TileLayerProps);
        var obj = new SceneObject(layer.Name);
        obj.SetActiveRaw(layer.Visible);
        obj.Transform.SetLocalRaw(Offset(layer), 0, Vector3.One);
        int physicsLayer = Prop(layer, "layer", 0, Json.Int);
        if (physicsLayer is < 0 or > 31) throw layer.Src.Error($"expected a layer number from 0 to 31, got {physicsLayer}");
        obj.Layer = physicsLayer;
        obj.Tag = Prop(layer, "tag", "Untagged", Json.String);
        bool background = layer.Parallax != Vector2.One;
        bool collides = Prop(layer, "collides", !background, Json.Bool);
        int sorting = SortingLayer(layer, background ? SortingLayers.Background : SortingLayers.Terrain);
        bool repeat = Prop(layer, "repeatX", false, Json.Bool);

        int w = _map.Width, h = _map.Height;
        // the renderer draws one tileset per layer: a layer that mixes tilesets gets one renderer each
        var perSet = new Dictionary<TiledTileset, uint[]>();
        var terrain = new TerrainKind[w * h];
        var hazards = new TerrainKind[w * h];
        bool anyTerrain = false, anyHazard = false;
        var gids = layer.Gids!;
        for (int i = 0; i < gids.Length; i++)
        {
            uint raw = gids[i];
            uint gid = raw & ~(TiledMap.FlipH | TiledMap.FlipV | TiledMap.FlipD | TiledMap.HexRotate);
            if (gid == 0) continue;
            var tile = _map.Tile(gid) ?? throw layer.Src.Prop("data").Index(i)
                .Error($"the tile id {gid} at column {i % w}, row {i / w} is in none of the map's tilesets");
            if (!perSet.TryGetValue(tile.Set, out var cells)) perSet[tile.Set] = cells = new uint[w * h];
            cells[i] = TileCell.Of(tile.Id, raw & (TiledMap.FlipH | TiledMap.FlipV | TiledMap.FlipD));
            if (!collides) continue;
            switch (tile.Set.Collision[tile.Id])
            {
                case "solid": terrain[i] = TerrainKind.Solid; anyTerrain = true; break;
                case "oneway": terrain[i] = TerrainKind.OneWay; anyTerrain = true; break;
                case "hazard": hazards[i] = TerrainKind.Solid; anyHazard = true; break;
            }
        }
        foreach (var (set, cells) in perSet)
        {
            var r = obj.Add<TileLayerRenderer>();
            r.Tileset = set.Asset;
            r.Width = w;
            r.Height = h;
            r.Tiles = cells;
            r.Offset = new Vector2(0, h); // the map's top-left corner
            r.Parallax = layer.Parallax;
            r.ParallaxOrigin = ParallaxOrigin;
            r.RepeatX = repeat;
            r.Color = Tint(layer);
            r.SortingLayer = sorting;
            r.Order = order;
        }
        if (anyTerrain) CountTerrain(layer, terrain);
        if (anyHazard) CountTerrain(layer, hazards);
        if (anyTerrain) AddTerrain(obj, terrain);
        if (anyHazard)
        {
            var traps = new SceneObject(layer.Name + " hazards") { Tag = "Traps" };
            traps.Layer = physicsLayer;
            AddTerrain(traps, hazards);
            traps.SetParent(obj);
        }
        // after the spikes' child, which stays the layer's first
        if (anyTerrain && !_edgesPlaced && layer.HiddenGroup is null)
        {
            _edgesPlaced = true;
            AddEdges(obj, physicsLayer);
        }
        return obj;
    }

    /// <summary>"sortingLayer": a number or a group's name ("Background", "Terrain"...).</summary>
    private static int SortingLayer(TiledLayer layer, int fallback)
    {
        foreach (var p in layer.Properties)
        {
            if (p.Name != "sortingLayer") continue;
            var vat = p.Src.Prop("value");
            if (p.Value.ValueKind == JsonValueKind.Number) return Json.Int(p.Value, vat);
            string s = Json.String(p.Value, vat);
            return SortingLayers.TryParse(s, out int l) ? l : throw vat.Error($"expected a sorting layer number or name, got \"{s}\"");
        }
        return fallback;
    }

    // the editor draws a parallax layer where it was placed while the view's centre is at this map point
    private Vector2 ParallaxOrigin => _map.World(_map.ParallaxOriginPx.X, _map.ParallaxOriginPx.Y);

    private void CountTerrain(TiledLayer layer, TerrainKind[] cells)
    {
        _terrainEdges += TileOutline.CountEdges(_map.Width, _map.Height, cells);
        if (_terrainEdges > MapLimits.MaxTerrainEdges)
            throw layer.Src.Error($"the map's terrain outlines have more than {MapLimits.MaxTerrainEdges} edges (up to this layer: {_terrainEdges}); " +
                "every corner of solid tiles is an edge's end, so break up checkerboard-like patterns or use fewer colliding tiles");
    }

    /// <summary>How far the map's side walls reach above its top: past any climb a player keeps up.</summary>
    public const float EdgeWallRise = 1000f;

    /// <summary>How far below the map's bottom its floor of spikes lies.</summary>
    public const float FloorDepth = 10f;

    /// <summary>
    /// The map's edges, on the first layer of solid terrain: a wall just outside either side that
    /// nothing climbs over, and far under the map a floor tagged as spikes, so whatever gets below
    /// the ground (through a gap in the outline, pushed or too fast) meets its end as on any spike
    /// rather than falling for ever.
    /// </summary>
    private void AddEdges(SceneObject terrain, int physicsLayer)
    {
        float w = _map.Width, h = _map.Height;
        float wallHeight = h + FloorDepth + EdgeWallRise;
        float wallMid = -FloorDepth + wallHeight * 0.5f;
        var edges = new SceneObject("Map edges") { Layer = physicsLayer };
        var left = edges.Add<BoxCollider>();
        left.Size = new Vector2(1, wallHeight);
        left.Offset = new Vector2(-0.5f, wallMid);
        var right = edges.Add<BoxCollider>();
        right.Size = new Vector2(1, wallHeight);
        right.Offset = new Vector2(w + 0.5f, wallMid);
        edges.SetParent(terrain);
        var floor = new SceneObject("Below the map") { Tag = "Traps", Layer = physicsLayer };
        var box = floor.Add<BoxCollider>();
        box.Size = new Vector2(w + 2, 1);
        box.Offset = new Vector2(w * 0.5f, -FloorDepth - 0.5f);
        floor.SetParent(terrain);
    }

    private void AddTerrain(SceneObject obj, TerrainKind[] cells)
    {
        var g = obj.Add<TerrainGrid>();
        g.Width = _map.Width;
        g.Height = _map.Height;
        g.Cells = cells;
        g.Offset = new Vector2(0, _map.Height);
    }

    private SceneObject ImageLayer(TiledLayer layer, int order)
    {
        CheckProps(layer, ImageLayerProps);
        var obj = new SceneObject(layer.Name);
        obj.SetActiveRaw(layer.Visible);
        // the picture's top-left corner sits at the layer's offset from the map's top-left corner
        var topLeft = _map.World(layer.OffsetPx.X, layer.OffsetPx.Y);
        obj.Transform.SetLocalRaw(new Vector3(topLeft, 0), 0, Vector3.One);
        var img = obj.Add<ImageLayerRenderer>();
        if (layer.Image is string file)
        {
            var (iw, ih) = Png.Size(_lib.Paths.Readable(file), file);
            img.Sprite = new Sprite(file, file, 0, 0, iw, ih, new Vector2(0, 1), _map.TileWidth);
        }
        img.Parallax = layer.Parallax;
        img.ParallaxOrigin = ParallaxOrigin;
        img.RepeatX = layer.RepeatX;
        img.RepeatY = layer.RepeatY;
        img.FillBelow = Prop(layer, "fillBelow", false, Json.Bool);
        // a backdrop for one stretch of the level: shown from column fromX up to column toX
        img.ClipLeft = Prop(layer, "fromX", float.NegativeInfinity, Json.Float);
        img.ClipRight = Prop(layer, "toX", float.PositiveInfinity, Json.Float);
        img.Color = Tint(layer);
        img.SortingLayer = SortingLayer(layer, SortingLayers.Background);
        img.Order = order;
        return obj;
    }

    // ---- objects ----

    private SceneObject Place(TiledObject o, TiledLayer layer)
    {
        SceneObject obj = o.Type.Length == 0
            ? new SceneObject(o.Name.Length > 0 ? o.Name : "Object")
            : _lib.BuildFromTemplate(o.Type, o.Src.Prop(o.TypeKey));
        if (o.Name.Length > 0) obj.Name = o.Name;
        var t = obj.Transform;
        var pos = _map.World(o.X + layer.OffsetPx.X, o.Y + layer.OffsetPx.Y);
        var scale = t.LocalScale;
        if ((o.Gid & TiledMap.FlipH) != 0) scale.X = -scale.X;
        // the editor turns clockwise, the world counter-clockwise
        t.SetLocalRaw(new Vector3(pos, t.LocalPosition.Z), t.LocalRotation - (float)o.Rotation, scale);
        if (!o.Visible || !layer.Visible) obj.SetActiveRaw(false);
        // a rectangle drawn in the editor sizes the template's box to cover it
        if (o.Gid == 0 && !o.IsShape && o.Width > 0 && o.Height > 0 && obj.Find<BoxCollider>() is BoxCollider box)
        {
            float bw = (float)(o.Width / _map.TileWidth), bh = (float)(o.Height / _map.TileHeight);
            box.Size = new Vector2(bw, bh);
            box.Offset = new Vector2(bw / 2, -bh / 2);
        }
        // and whatever else of the template covers an area: a liquid, a dark area, particles over it
        if (o.Gid == 0 && !o.IsShape && o.Width > 0 && o.Height > 0)
            FitTree(obj, new Vector2((float)(o.Width / _map.TileWidth), (float)(o.Height / _map.TileHeight)));
        return obj;
    }

    private static void FitTree(SceneObject obj, Vector2 size)
    {
        foreach (var c in obj.Components)
            if (c is IFitsRectangle fit) fit.FitRectangle(size);
        for (int i = 0; i < obj.ChildCount; i++) FitTree(obj.GetChild(i), size);
    }

    private void SetOnObject(SceneObject obj, TiledProperty p)
    {
        var (component, member) = Target(obj, p);
        Set(component, member, p);
    }

    private static (Component, Member) Target(SceneObject obj, TiledProperty p)
    {
        var nat = p.Src.Prop("name");
        int dot = p.Name.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            string typeName = p.Name[..dot], field = p.Name[(dot + 1)..];
            foreach (var c in obj.Components)
            {
                if (c.GetType().Name != typeName) continue;
                var members = Member.Of(c.GetType());
                if (members.TryGetValue(field, out var m)) return (c, m);
                throw nat.Error($"{typeName} has no public field or settable property \"{field}\"{ValueReader.Suggest(field, members.Keys)}");
            }
            throw nat.Error($"the object \"{obj.Name}\" has no {typeName}; it has {Names(obj)}");
        }
        foreach (var c in obj.Components)
            if (Member.Of(c.GetType()).TryGetValue(p.Name, out var m)) return (c, m);
        throw nat.Error($"no component of \"{obj.Name}\" ({Names(obj)}) has a public field or settable property \"{p.Name}\"");
    }

    private static string Names(SceneObject obj) => string.Join(", ", obj.Components.Select(c => c.GetType().Name));

    /// <summary>A map property: "Field" or "Component.Field" on the first component of the map's objects that has it.</summary>
    private void SetOnScene(TiledProperty p)
    {
        int dot = p.Name.IndexOf('.', StringComparison.Ordinal);
        string? typeName = dot >= 0 ? p.Name[..dot] : null;
        string field = dot >= 0 ? p.Name[(dot + 1)..] : p.Name;
        foreach (var root in _roots)
        {
            var found = FindInTree(root, typeName, field);
            if (found is { } f) { Set(f.Item1, f.Item2, p); return; }
        }
        throw p.Src.Prop("name").Error(typeName is null
            ? $"no object of the map has a component with a public field or settable property \"{field}\""
            : $"no object of the map has a {typeName} with a public field or settable property \"{field}\"");
    }

    private static (Component, Member)? FindInTree(SceneObject obj, string? typeName, string field)
    {
        foreach (var c in obj.Components)
        {
            if (c is Transform || (typeName is not null && c.GetType().Name != typeName)) continue;
            if (Member.Of(c.GetType()).TryGetValue(field, out var m)) return (c, m);
        }
        for (int i = 0; i < obj.ChildCount; i++)
            if (FindInTree(obj.GetChild(i), typeName, field) is { } f) return f;
        return null;
    }

    private void Set(Component c, Member m, TiledProperty p)
    {
        // a class property left at its defaults has no value: the template's stays
        if (p.Value.ValueKind == JsonValueKind.Undefined) return;
        var vat = p.Src.Prop("value");
        object? value;
        switch (p.Type)
        {
            case "object":
            {
                int id = Json.Int(p.Value, vat);
                if (id == 0) { value = null; break; }
                if (!_byId.TryGetValue(id, out var target)) throw vat.Error($"the object property points to the id {id}, which no object of the map has");
                if (m.Type == typeof(SceneObject)) value = target;
                else if (typeof(Component).IsAssignableFrom(m.Type)) value = _lib.Reader.ComponentOn(target, null, m.Type, $"object {id} (\"{target.Name}\")", vat);
                else throw vat.Error($"{m.Name} holds a {m.Type.Name}, not an object");
                break;
            }
            case "color":
            {
                string s = Json.String(p.Value, vat);
                var json = s.Length == 0 ? "null" : JsonSerializer.Serialize(ToRgbaText(TiledMap.TiledColour(s, vat)));
                value = _lib.Reader.Read(JsonDocument.Parse(json).RootElement.Clone(), m.Type, vat, _scope);
                break;
            }
            case "file":
            {
                string s = Json.String(p.Value, vat);
                string rel = s.Length == 0 ? "" : _lib.Paths.Resolve(s, _map.File, vat);
                value = _lib.Reader.Read(JsonDocument.Parse(JsonSerializer.Serialize(rel)).RootElement.Clone(), m.Type, vat, _scope);
                break;
            }
            case "string" when !ValueReader.TakesText(m.Type):
            {
                // a vector, list or data object written as JSON text in the editor
                string s = Json.String(p.Value, vat);
                JsonElement parsed;
                try { parsed = Json.Parse(System.Text.Encoding.UTF8.GetBytes(s), vat.File); }
                catch (ContentException e) { throw vat.Error($"the text of \"{p.Name}\" is read as JSON for {m.Type.Name}: {e.Problem} ({e.Place} of the text)"); }
                value = _lib.Reader.Read(parsed, m.Type, vat, _scope);
                break;
            }
            default:
                value = _lib.Reader.Read(p.Value, m.Type, vat, _scope);
                break;
        }
        ValueReader.Assign(m, c, value, vat);
    }

    private static string ToRgbaText(Rgba c) => $"#{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}";
}
