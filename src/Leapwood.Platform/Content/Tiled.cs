/*
 * Reads map and tileset JSON into checked, decoded data and reports bad input with its place in
 * the file. TiledMap.Read checks the map's header, loads and sorts the tilesets and creates the
 * map, then ReadLayers walks the layer tree and appends leaf layers to one flat list, folding each
 * group's settings into them. ReadData decodes the tile ids of a tile layer and ReadObjects the
 * entries of an object layer. Tile ids keep their flip flags, so a caller must clear those before
 * asking Tile for the tileset.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Leapwood.Platform;

/// <summary>How much a map may hold, so that any map loads and unloads in well under a second.</summary>
public static class MapLimits
{
    /// <summary>Tile cells of all the tile layers of a map together (width × height × layers).</summary>
    public const long MaxTileCells = 2_000_000;

    /// <summary>Edges of the collision outlines of all the map's terrain (solid regions, one-way runs
    /// and spikes). A level's terrain has a few hundred; a checkerboard of solid tiles four per tile.</summary>
    public const long MaxTerrainEdges = 40_000;
}

/// <summary>A custom property of a Tiled map, layer, object or tile.</summary>
internal sealed record TiledProperty(string Name, string Type, JsonElement Value, Src Src)
{
    /// <summary>
    /// Gives an empty list when the owner has no "properties". Entries keep file order and repeated
    /// names are all kept, so it is up to the reader of the list which one counts.
    /// </summary>
    public static List<TiledProperty> ReadAll(JsonElement owner, Src at)
    {
        var list = new List<TiledProperty>();
        if (!Json.TryProp(owner, "properties", out var props)) return list;
        var pat = at.Prop("properties");
        Json.RequireArray(props, pat);
        int i = 0;
        foreach (var p in props.EnumerateArray())
        {
            var one = pat.Index(i++);
            Json.RequireObject(p, one);
            string name = Json.String(Json.Prop(p, "name", one), one.Prop("name"));
            // A property without a type is taken as a string. The name is only checked against the
            // known types here; whether the value fits it is left to whoever uses the property.
            string type = Json.OptString(p, "type", one) ?? "string";
            if (type is not ("string" or "int" or "float" or "bool" or "color" or "file" or "object" or "class"))
                throw one.Prop("type").Error($"unknown property type \"{type}\"");
            // A missing value becomes a default JsonElement, whose kind is Undefined. That is
            // allowed for "class" alone, so code handling class properties must check the kind
            // before reading the value.
            var value = Json.TryProp(p, "value", out var v) ? v : default;
            if (value.ValueKind == JsonValueKind.Undefined && type != "class") throw one.Error($"the property \"{name}\" has no value");
            list.Add(new TiledProperty(name, type, value, one));
        }
        return list;
    }
}

/// <summary>A Tiled tileset (.tsj or embedded in a map): one image cut into tiles, with tile properties.</summary>
internal sealed class TiledTileset
{
    public required string Name { get; init; }
    public required string Image { get; init; }
    public int TileWidth { get; init; }
    public int TileHeight { get; init; }
    public int Columns { get; init; }
    public int TileCount { get; init; }
    public int Margin { get; init; }
    public int Spacing { get; init; }
    /// <summary>
    /// Indexed by local tile id, with TileCount entries; null where the tile has no "name"
    /// property.
    /// </summary>
    public required string?[] Names { get; init; }
    /// <summary>The tileset as the renderer draws it (one tile = one world unit).</summary>
    public required Tileset Asset { get; init; }
    /// <summary>
    /// Indexed by local tile id: "solid", "oneway", "hazard", or null for a tile without collision.
    /// </summary>
    public required string?[] Collision { get; init; }

    /// <summary>
    /// The file is the one that holds this JSON: the tileset's own, or the map's when embedded. The
    /// image path is resolved against it, and it supplies the name when the tileset has none.
    /// </summary>
    public static TiledTileset Read(ContentLibrary lib, JsonElement root, Src at, string file)
    {
        Json.RequireObject(root, at);
        if (!Json.TryProp(root, "image", out var img))
            throw at.Error("tilesets made of separate images are not supported; use one image per tileset");
        string image = lib.Paths.Resolve(Json.String(img, at.Prop("image")), file, at.Prop("image"));
        if (!lib.Paths.Exists(image)) throw at.Prop("image").Error($"the image '{image}' does not exist");
        // The real image size is read so that the tile grid can be checked against it below,
        // instead of relying on sizes written in the JSON.
        var (iw, ih) = Png.Size(lib.Paths.Readable(image), image);
        int tw = Json.Int(Json.Prop(root, "tilewidth", at), at.Prop("tilewidth"));
        int th = Json.Int(Json.Prop(root, "tileheight", at), at.Prop("tileheight"));
        if (tw <= 0 || th <= 0) throw at.Error($"expected a positive tile size, got {tw} x {th}");
        int margin = Json.OptInt(root, "margin", at, 0), spacing = Json.OptInt(root, "spacing", at, 0);
        // When the file gives no column count it is worked out from the image. Spacing is added
        // once because no gap follows the last column: a 70 pixel image with margin 1, spacing 2
        // and 16 pixel tiles gives (70 - 2 + 2) / 18 = 3.
        int columns = Json.OptInt(root, "columns", at, Math.Max(1, (iw - 2 * margin + spacing) / (tw + spacing)));
        int count = Json.Int(Json.Prop(root, "tilecount", at), at.Prop("tilecount"));
        if (columns <= 0 || count < 1 || count > 65536) throw at.Error($"the tileset's {count} tiles in {columns} columns are not usable");
        // Rounds up, so that a partly filled last row counts: 10 tiles in 4 columns need (10 + 3)
        // / 4 = 3 rows.
        int rows = (count + columns - 1) / columns;
        // The margin is counted on both sides and the spacing between tiles only, so the last row
        // must fit at full height even if it is partly filled.
        if (margin * 2 + columns * tw + (columns - 1) * spacing > iw || margin * 2 + rows * th + (rows - 1) * spacing > ih)
            throw at.Error($"{count} tiles of {tw} x {th} in {columns} columns do not fit the {iw} x {ih} image '{image}'");
        string name = Json.OptString(root, "name", at) ?? Path.GetFileNameWithoutExtension(file);

        var names = new string?[count];
        var collision = new string?[count];
        if (Json.TryProp(root, "tiles", out var tiles))
        {
            var tat = at.Prop("tiles");
            Json.RequireArray(tiles, tat);
            int i = 0;
            foreach (var t in tiles.EnumerateArray())
            {
                var one = tat.Index(i++);
                Json.RequireObject(t, one);
                // The "tiles" list may be sparse and in any order; the id, not the position in the
                // list, selects the slot in both arrays.
                int id = Json.Int(Json.Prop(t, "id", one), one.Prop("id"));
                if (id < 0 || id >= count) throw one.Prop("id").Error($"the tile id {id} is outside the tileset's {count} tiles");
                foreach (var p in TiledProperty.ReadAll(t, one))
                {
                    // Other property names are ignored here. If a tile repeats a property, the
                    // later value replaces the earlier one.
                    if (p.Name == "name") names[id] = Json.String(p.Value, p.Src.Prop("value"));
                    else if (p.Name == "collision")
                    {
                        string kind = Json.String(p.Value, p.Src.Prop("value"));
                        if (kind is not ("solid" or "oneway" or "hazard"))
                            throw p.Src.Prop("value").Error($"expected \"solid\", \"oneway\" or \"hazard\", got \"{kind}\"");
                        collision[id] = kind;
                    }
                }
                // a tile with collision shapes drawn in the editor and no collision property is solid
                if (collision[id] is null && Json.TryProp(t, "objectgroup", out var og) && Json.TryProp(og, "objects", out var objs)
                    && objs.ValueKind == JsonValueKind.Array && objs.GetArrayLength() > 0)
                    collision[id] = "solid";
            }
        }

        return new TiledTileset
        {
            Name = name, Image = image, TileWidth = tw, TileHeight = th, Columns = columns, TileCount = count,
            Margin = margin, Spacing = spacing, Names = names, Collision = collision,
            Asset = new Tileset(name, image, tw, th, columns, count, tw, margin, spacing),
        };
    }
}

/// <summary>An object of an object layer.</summary>
internal sealed class TiledObject
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string Type { get; init; } = "";
    /// <summary>"class" (Tiled 1.9 and newer) or "type", where the template's name was read.</summary>
    public string TypeKey { get; init; } = "type";
    public required Src Src { get; init; }
    /// <summary>
    /// Position and size are in map pixels as written in the file, before any layer offset and
    /// before the conversion done by World.
    /// </summary>
    public double X { get; init; }
    public double Y { get; init; }
    public double Width { get; init; }
    public double Height { get; init; }
    public double Rotation { get; init; }
    public bool Visible { get; init; } = true;
    /// <summary>
    /// True for a point, ellipse, polygon or polyline. A plain rectangle or a tile object leaves it
    /// false.
    /// </summary>
    public bool IsShape { get; init; }
    /// <summary>
    /// Tile id of a tile object with its flip flags still set, or 0 when the object has none.
    /// </summary>
    public uint Gid { get; init; }
    public required List<TiledProperty> Properties { get; init; }
}

/// <summary>A layer with the offsets, parallax and visibility of its groups folded in.</summary>
internal sealed class TiledLayer
{
    public required string Kind { get; init; }
    public required string Name { get; init; }
    public required Src Src { get; init; }
    /// <summary>
    /// The sum of the layer's own offset and those of the groups around it.
    /// </summary>
    public Vector2 OffsetPx { get; init; }
    public Vector2 Parallax { get; init; } = Vector2.One;
    public bool Visible { get; init; } = true;
    public float Opacity { get; init; } = 1f;
    public Rgba Tint { get; init; } = Rgba.White;
    public required List<TiledProperty> Properties { get; init; }
    /// <summary>
    /// Filled for tile layers and null for other kinds: Width × Height ids, with 0 for an empty
    /// cell and the flip flags still in the high bits.
    /// </summary>
    public uint[]? Gids { get; init; }
    /// <summary>
    /// Null for other kinds of layer, and also for an image layer with no image chosen.
    /// </summary>
    public string? Image { get; init; }
    public bool RepeatX { get; init; }
    public bool RepeatY { get; init; }
    public List<TiledObject>? Objects { get; init; }
    /// <summary>The hidden group (or hidden object layer) this layer's objects go under, so that a zone can
    /// show them all at once; null for a layer drawn from the start or hidden on its own.</summary>
    public string? HiddenGroup { get; init; }
}

/// <summary>
/// A Tiled map (.tmj, Tiled 1.8 and newer), orthogonal and finite, with its tilesets and layers read
/// and its tile data decoded (csv, or base64 uncompressed, zlib or gzip).
/// </summary>
internal sealed class TiledMap
{
    /// <summary>
    /// The four highest bits of a tile id are flags and the lower 28 are the id. They must be
    /// masked off before Tile is called, or the id would lie far beyond any tileset.
    /// </summary>
    public const uint FlipH = 0x80000000, FlipV = 0x40000000, FlipD = 0x20000000, HexRotate = 0x10000000;
    private const long MaxCells = MapLimits.MaxTileCells;

    /// <summary>Tile cells of the layers read so far (the total is capped, not only each layer).</summary>
    private long _cellsRead;

    public required string File { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public int TileWidth { get; init; }
    public int TileHeight { get; init; }
    public Vector2 ParallaxOriginPx { get; init; }
    /// <summary>
    /// Sorted by rising FirstGid; Tile searches from the end and depends on this order.
    /// </summary>
    public required List<(uint FirstGid, TiledTileset Set)> Tilesets { get; init; }
    public required List<TiledLayer> Layers { get; init; }
    public required List<TiledProperty> Properties { get; init; }

    /// <summary>World position of a map pixel: x / tile width, (map height in pixels - y) / tile height.</summary>
    public Vector2 World(double px, double py) => new((float)(px / TileWidth), (float)((Height * (double)TileHeight - py) / TileHeight));

    /// <summary>
    /// The returned map is complete or an exception is thrown. An absent orientation counts as
    /// orthogonal, and a map without "tilesets" or "layers" gets empty lists.
    /// </summary>
    public static TiledMap Read(ContentLibrary lib, JsonElement root, string file)
    {
        var at = new Src(file, "$");
        Json.RequireObject(root, at);
        string orientation = Json.OptString(root, "orientation", at) ?? "orthogonal";
        if (orientation != "orthogonal")
            throw at.Prop("orientation").Error($"only orthogonal maps are supported, this one is \"{orientation}\"");
        if (Json.OptBool(root, "infinite", at, false))
            throw at.Prop("infinite").Error("infinite maps are not supported; turn off \"Infinite\" in the map's properties");
        int w = Json.Int(Json.Prop(root, "width", at), at.Prop("width"));
        int h = Json.Int(Json.Prop(root, "height", at), at.Prop("height"));
        // The product is taken as long so that a huge width and height cannot wrap around and slip
        // under the limit. Later int arithmetic on Width * Height relies on this check.
        if (w <= 0 || h <= 0 || (long)w * h > MaxCells) throw at.Error($"the map's size {w} x {h} tiles is not usable (at most {MaxCells} tiles)");
        int tw = Json.Int(Json.Prop(root, "tilewidth", at), at.Prop("tilewidth"));
        int th = Json.Int(Json.Prop(root, "tileheight", at), at.Prop("tileheight"));
        if (tw <= 0 || th <= 0) throw at.Error($"expected a positive tile size, got {tw} x {th}");

        var sets = new List<(uint, TiledTileset)>();
        if (Json.TryProp(root, "tilesets", out var tss))
        {
            var sat = at.Prop("tilesets");
            Json.RequireArray(tss, sat);
            int i = 0;
            foreach (var ts in tss.EnumerateArray())
            {
                var one = sat.Index(i++);
                Json.RequireObject(ts, one);
                int first = Json.Int(Json.Prop(ts, "firstgid", one), one.Prop("firstgid"));
                // Id 0 means an empty cell, so no tileset may start there.
                if (first < 1) throw one.Prop("firstgid").Error($"expected a first tile id of 1 or more, got {first}");
                TiledTileset set;
                if (Json.TryProp(ts, "source", out var src))
                {
                    var srcAt = one.Prop("source");
                    // The tileset's path is resolved against the map file. The image named inside
                    // the tileset is then resolved against the tileset's own file.
                    string path = lib.Paths.Resolve(Json.String(src, srcAt), file, srcAt);
                    if (!path.EndsWith(".tsj", StringComparison.OrdinalIgnoreCase) && !path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                        throw srcAt.Error($"expected a JSON tileset (.tsj), got '{path}'; save the tileset as JSON in the editor");
                    set = lib.Tileset(path, srcAt);
                }
                else set = TiledTileset.Read(lib, ts, one, file);
                // Tile size must agree for external and embedded tilesets alike, as the map keeps
                // a single TileWidth and TileHeight for converting pixels to world units.
                if (set.TileWidth != tw || set.TileHeight != th)
                    throw one.Error($"the tileset's tiles are {set.TileWidth} x {set.TileHeight} pixels, the map's {tw} x {th}");
                sets.Add(((uint)first, set));
            }
            // The order in the file is not relied on; Tile needs rising first ids.
            sets.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        }

        // The map is created before its layers are read because ReadLayers is an instance method:
        // it uses File, Width and Height and appends to Layers.
        var map = new TiledMap
        {
            File = file, Width = w, Height = h, TileWidth = tw, TileHeight = th,
            ParallaxOriginPx = new Vector2((float)Pixels(root, "parallaxoriginx", at, 0), (float)Pixels(root, "parallaxoriginy", at, 0)),
            Tilesets = sets, Layers = new List<TiledLayer>(), Properties = TiledProperty.ReadAll(root, at),
        };
        if (Json.TryProp(root, "layers", out var layers))
            map.ReadLayers(lib, layers, at.Prop("layers"), Vector2.Zero, Vector2.One, true, 1f, Rgba.White, null);
        return map;
    }

    /// <summary>
    /// Calls itself for groups and passes down the combined settings, so a group leaves no entry of
    /// its own in Layers. Appending as it walks keeps the file's layer order, with a group's layers
    /// in the group's place.
    /// </summary>
    private void ReadLayers(ContentLibrary lib, JsonElement layers, Src at, Vector2 offset, Vector2 parallax, bool visible, float opacity, Rgba tint, string? hiddenGroup)
    {
        Json.RequireArray(layers, at);
        int i = 0;
        foreach (var l in layers.EnumerateArray())
        {
            var one = at.Index(i++);
            Json.RequireObject(l, one);
            string kind = Json.String(Json.Prop(l, "type", one), one.Prop("type"));
            string name = Json.OptString(l, "name", one) ?? "";
            // Offsets add up, while parallax and opacity multiply: a layer with parallax 0.5 in a
            // group with 0.5 ends at 0.25. The range limits apply to each written factor, not to
            // the product.
            var off = offset + new Vector2((float)Pixels(l, "offsetx", one, 0), (float)Pixels(l, "offsety", one, 0));
            var par = parallax * new Vector2(Factor(l, "parallaxx", one, 1, -100, 100), Factor(l, "parallaxy", one, 1, -100, 100));
            // Within a hidden parent nothing becomes visible again, whatever the layer itself
            // says.
            bool vis = visible && Json.OptBool(l, "visible", one, true);
            float op = opacity * Factor(l, "opacity", one, 1, 0, 1);
            var tn = tint;
            if (Json.OptString(l, "tintcolor", one) is string tc)
            {
                var c = TiledColour(tc, one.Prop("tintcolor"));
                // Multiplies channel by channel on a scale of 0 to 255 and rounds down: 128 over
                // 128 gives 16384 / 255 = 64, and 255 leaves the other colour unchanged.
                tn = new Rgba((byte)(tint.R * c.R / 255), (byte)(tint.G * c.G / 255), (byte)(tint.B * c.B / 255), (byte)(tint.A * c.A / 255));
            }
            switch (kind)
            {
                case "group":
                {
                    // a hidden group (inside no other hidden group) becomes one hidden object holding its layers
                    bool hides = hiddenGroup is null && visible && !vis;
                    if (hides && name.Length == 0) throw one.Prop("name").Error("a hidden group needs a name (zones show it by name)");
                    // Layers under a newly hidden group are read as visible and carry the group's
                    // name instead, so showing that group reveals them. One that is hidden itself
                    // inside the group still gets Visible false and stays hidden on its own.
                    if (Json.TryProp(l, "layers", out var sub))
                        ReadLayers(lib, sub, one.Prop("layers"), off, par, hides ? visible : vis, op, tn, hides ? name : hiddenGroup);
                    break;
                }
                case "tilelayer":
                    // Added up before ReadData runs, so a map over the limit is refused before
                    // arrays for this layer are made. Four layers of 1000 x 500 reach exactly
                    // 2,000,000 and pass; a fifth fails.
                    _cellsRead += (long)Width * Height;
                    if (_cellsRead > MaxCells)
                        throw one.Error($"the map's tile layers hold more than {MaxCells} tile cells in all ({Width} x {Height} each); use fewer or smaller layers");
                    // A tile layer hidden on its own gets Visible false and no group name. Unlike
                    // a group or an object layer, it does not start a hidden group.
                    Layers.Add(new TiledLayer
                    {
                        Kind = kind, Name = name, Src = one, OffsetPx = off, Parallax = par, Visible = vis, Opacity = op, Tint = tn,
                        Properties = TiledProperty.ReadAll(l, one), Gids = ReadData(l, one), HiddenGroup = hiddenGroup,
                    });
                    break;
                case "imagelayer":
                {
                    string? image = null;
                    var imgRef = Json.OptString(l, "image", one);
                    // An image layer with a missing or empty image is kept, with Image null, so
                    // users of the layer must expect that.
                    if (!string.IsNullOrEmpty(imgRef))
                    {
                        image = lib.Paths.Resolve(imgRef, File, one.Prop("image"));
                        if (!lib.Paths.Exists(image)) throw one.Prop("image").Error($"the image '{image}' does not exist");
                        // The returned size is dropped; the call is there so that an image whose
                        // size cannot be read fails while the map is loading.
                        Png.Size(lib.Paths.Readable(image), image);
                    }
                    Layers.Add(new TiledLayer
                    {
                        Kind = kind, Name = name, Src = one, OffsetPx = off, Parallax = par, Visible = vis, Opacity = op, Tint = tn,
                        Properties = TiledProperty.ReadAll(l, one), Image = image,
                        RepeatX = Json.OptBool(l, "repeatx", one, false), RepeatY = Json.OptBool(l, "repeaty", one, false),
                        HiddenGroup = hiddenGroup,
                    });
                    break;
                }
                case "objectgroup":
                {
                    // a hidden object layer becomes one hidden object holding its objects
                    bool hides = hiddenGroup is null && visible && !vis;
                    if (hides && name.Length == 0) throw one.Prop("name").Error("a hidden object layer needs a name (zones show it by name)");
                    // A layer that starts a hidden group is marked visible, and its hidden state
                    // lives in HiddenGroup. Inside an already hidden group it keeps the outer name
                    // and its own visibility.
                    Layers.Add(new TiledLayer
                    {
                        Kind = kind, Name = name, Src = one, OffsetPx = off, Parallax = par, Visible = hides ? visible : vis, Opacity = op, Tint = tn,
                        Properties = TiledProperty.ReadAll(l, one), Objects = ReadObjects(l, one), HiddenGroup = hides ? name : hiddenGroup,
                    });
                    break;
                }
                default:
                    throw one.Prop("type").Error($"unknown layer type \"{kind}\"");
            }
        }
    }

    /// <summary>
    /// Returns exactly Width × Height ids from either encoding, or throws at the place of the
    /// fault. Flip flags are left in.
    /// </summary>
    private uint[] ReadData(JsonElement l, Src at)
    {
        if (Json.TryProp(l, "chunks", out _)) throw at.Error("tile data in chunks (infinite maps) is not supported");
        // A layer may leave out its size, but one it gives must equal the map's, because the ids
        // are laid out by the map's width.
        int lw = Json.OptInt(l, "width", at, Width), lh = Json.OptInt(l, "height", at, Height);
        if (lw != Width || lh != Height) throw at.Error($"the layer is {lw} x {lh} tiles, the map {Width} x {Height}");
        // Fits an int, and so does the n * 4 below, because Read has limited Width * Height to
        // MaxTileCells.
        int n = Width * Height;
        var data = Json.Prop(l, "data", at);
        var dat = at.Prop("data");
        string encoding = Json.OptString(l, "encoding", at) ?? "csv";
        var gids = new uint[n];
        if (encoding == "csv")
        {
            if (data.ValueKind != JsonValueKind.Array) throw Json.Expected(dat, "a list of tile ids", data);
            if (data.GetArrayLength() != n) throw dat.Error($"expected {n} tile ids ({Width} x {Height}), got {data.GetArrayLength()}");
            int i = 0;
            foreach (var g in data.EnumerateArray())
            {
                // Read as unsigned since a flip flag can set the top bit: tile 1 flipped
                // horizontally is 2147483649, which does not fit an int. Negative and fractional
                // numbers are refused.
                if (g.ValueKind != JsonValueKind.Number || !g.TryGetUInt32(out gids[i]))
                    throw Json.Expected(dat.Index(i), "a tile id (a whole number from 0)", g);
                i++;
            }
            return gids;
        }
        if (encoding != "base64") throw at.Prop("encoding").Error($"unknown tile data encoding \"{encoding}\"; expected \"csv\" or \"base64\"");
        // A missing compression and an empty one both mean plain base64.
        string compression = Json.OptString(l, "compression", at) ?? "";
        if (compression == "zstd")
            throw at.Prop("compression").Error("zstd-compressed tile data is not supported; save the map with the tile layer format CSV or Base64 (uncompressed, zlib or gzip)");
        if (compression is not ("" or "zlib" or "gzip"))
            throw at.Prop("compression").Error($"unknown compression \"{compression}\"; expected none, \"zlib\" or \"gzip\"");
        byte[] raw;
        try { raw = Convert.FromBase64String(Json.String(data, dat)); }
        catch (FormatException) { throw dat.Error("the tile data is not valid base64"); }
        // The buffer is sized from the map and not from the data, so compressed input that unpacks
        // to far more than expected cannot make it grow.
        byte[] bytes = new byte[n * 4];
        int got;
        try
        {
            using var input = new MemoryStream(raw);
            using Stream s = compression switch
            {
                "zlib" => new ZLibStream(input, CompressionMode.Decompress),
                "gzip" => new GZipStream(input, CompressionMode.Decompress),
                _ => input,
            };
            // A decompressing stream may return less than asked for in one read, so this keeps
            // reading until the buffer is full or the data ends. A short result is reported after
            // the try block.
            got = s.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            // more data than the layer holds is as wrong as less
            if (got == bytes.Length && s.ReadByte() >= 0) throw dat.Error($"the tile data holds more than the {n} tiles of the layer");
        }
        catch (InvalidDataException e) { throw dat.Error($"the {compression} tile data is damaged: {e.Message}"); }
        // Integer division gives the number of whole ids received, so stray bytes at the end are
        // not shown in the message.
        if (got != bytes.Length) throw dat.Error($"expected {n} tile ids ({Width} x {Height}), got {got / 4}");
        // Ids are stored low byte first, and reading them that way explicitly gives the same
        // result on any processor: the bytes 05 00 00 80 are 0x80000005, tile 5 with FlipH.
        for (int i = 0; i < n; i++) gids[i] = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
        return gids;
    }

    /// <summary>
    /// Gives an empty list when the layer has no "objects". Positions are left as written, and
    /// visibility is the object's own, without that of its layer.
    /// </summary>
    private static List<TiledObject> ReadObjects(JsonElement l, Src at)
    {
        var list = new List<TiledObject>();
        if (!Json.TryProp(l, "objects", out var objs)) return list;
        var oat = at.Prop("objects");
        Json.RequireArray(objs, oat);
        int i = 0;
        foreach (var o in objs.EnumerateArray())
        {
            var one = oat.Index(i++);
            Json.RequireObject(o, one);
            if (Json.TryProp(o, "template", out _))
                throw one.Prop("template").Error("the editor's own object templates are not supported; give the object the name of one of the game's templates as its class");
            if (Json.TryProp(o, "text", out _)) throw one.Error("text objects are not supported; place a template with a text label");
            // "type" is tried first and "class" only when it is absent or empty. The key used is
            // remembered so that a later error about the name can point at the right property;
            // with neither given, Type is empty and the key is "class".
            string type = Json.OptString(o, "type", one) ?? "", typeKey = "type";
            if (type.Length == 0) { type = Json.OptString(o, "class", one) ?? ""; typeKey = "class"; }
            uint gid = 0;
            // A missing gid leaves 0, the value for an object that is not a tile.
            if (Json.TryProp(o, "gid", out var g) && (g.ValueKind != JsonValueKind.Number || !g.TryGetUInt32(out gid)))
                throw Json.Expected(one.Prop("gid"), "a tile id", g);
            // Id, x and y are required. Size and rotation default to 0, a name to empty text and
            // visibility to true.
            list.Add(new TiledObject
            {
                Id = Json.Int(Json.Prop(o, "id", one), one.Prop("id")),
                Name = Json.OptString(o, "name", one) ?? "",
                Type = type,
                TypeKey = typeKey,
                Src = one,
                X = Pixels(Json.Prop(o, "x", one), one.Prop("x")),
                Y = Pixels(Json.Prop(o, "y", one), one.Prop("y")),
                Width = Pixels(o, "width", one, 0),
                Height = Pixels(o, "height", one, 0),
                Rotation = Factor(o, "rotation", one, 0, -360_000, 360_000),
                Visible = Json.OptBool(o, "visible", one, true),
                IsShape = Json.OptBool(o, "point", one, false) || Json.OptBool(o, "ellipse", one, false) || Json.TryProp(o, "polygon", out _) || Json.TryProp(o, "polyline", out _),
                Gid = gid,
                Properties = TiledProperty.ReadAll(o, one),
            });
        }
        return list;
    }

    /// <summary>The tileset and local id of a tile id (flip flags already removed), or null for gid 0.</summary>
    public (TiledTileset Set, int Id)? Tile(uint gid)
    {
        if (gid == 0) return null;
        // Searches from the highest first id down, so the first tileset starting at or below gid
        // is the one that could own it. With first ids 1 and 201, gid 205 gives local id 4 of the
        // second set.
        for (int i = Tilesets.Count - 1; i >= 0; i--)
        {
            var (first, set) = Tilesets[i];
            if (gid < first) continue;
            long id = gid - first;
            // Ids may have gaps between tilesets. If the set starting at 1 has 100 tiles and the
            // next starts at 201, gid 150 gives local id 149, which is past the end, so the result
            // is null.
            return id < set.TileCount ? (set, (int)id) : null;
        }
        return null;
    }

    /// <summary>Pixel positions, sizes and offsets in a map stay within 2^24 pixels of the origin: beyond
    /// that a float holds no whole pixels and the world's arithmetic (a camera, a collider) breaks down.</summary>
    public const double MaxPixels = 16_777_216;

    /// <summary>
    /// The limit applies to both signs and includes the end values.
    /// </summary>
    internal static double Pixels(JsonElement e, Src at)
    {
        double d = Json.Number(e, at);
        if (Math.Abs(d) > MaxPixels) throw at.Error($"expected a number of pixels from -{MaxPixels} to {MaxPixels}, got {e.GetRawText()}");
        return d;
    }

    /// <summary>
    /// Reads an optional property; the fallback is returned as it is, without a range check.
    /// </summary>
    internal static double Pixels(JsonElement obj, string name, Src at, double fallback) =>
        Json.TryProp(obj, name, out var v) ? Pixels(v, at.Prop(name)) : fallback;

    /// <summary>A factor or angle in a given range (a parallax factor, an opacity, a rotation in degrees).</summary>
    internal static float Factor(JsonElement obj, string name, Src at, float fallback, float min, float max)
    {
        // An absent property gives the fallback unchecked. The range is tested on the double
        // before it is narrowed to float, with both ends allowed.
        if (!Json.TryProp(obj, name, out var v)) return fallback;
        var vat = at.Prop(name);
        double d = Json.Number(v, vat);
        if (d < min || d > max) throw vat.Error($"expected a number from {min} to {max}, got {v.GetRawText()}");
        return (float)d;
    }

    /// <summary>Tiled writes colours as "#aarrggbb" or "#rrggbb".</summary>
    public static Rgba TiledColour(string s, Src at)
    {
        // Alpha comes first in the file and last in what Json.TryHex is given, so "#80ff0000" is
        // turned into "#ff000080". The length is tested first because the slices need nine
        // characters.
        if (s.Length == 9 && s[0] == '#' && Json.TryHex("#" + s[3..] + s[1..3], out var c)) return c;
        // The short form already has its channels in order and is passed on unchanged. Other
        // lengths, or digits that cannot be read, end in the error below.
        if (s.Length == 7 && Json.TryHex(s, out c)) return c;
        throw at.Error($"expected a colour \"#aarrggbb\" or \"#rrggbb\", got \"{s}\"");
    }
}
