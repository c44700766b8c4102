using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Leapwood.ArtGen.Imaging;

namespace Leapwood.ArtGen.Output;

/// <summary>Writes sheets, tilesets and their READMEs; all output is plain, stable text and PNG bytes.</summary>
internal static class Writers
{
    private static readonly JsonWriterOptions JsonOptions = new()
    {
        Indented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static void WriteText(string path, string text) => WriteFile(path, new UTF8Encoding(false).GetBytes(text));

    private static string Num(double v) => v.ToString("0.0#####", CultureInfo.InvariantCulture);

    /// <summary>Writes &lt;sheet&gt;.png and its frame table &lt;sheet&gt;.json under <paramref name="spritesDir"/>.</summary>
    public static void WriteSheet(string spritesDir, Sheet sheet)
    {
        Image atlas = sheet.Pack();
        string basePath = Path.Combine(spritesDir, sheet.Name.Replace('/', Path.DirectorySeparatorChar));
        WriteFile(basePath + ".png", PngEncoder.Encode(atlas));

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, JsonOptions))
        {
            w.WriteStartObject();
            w.WriteString("image", Path.GetFileName(sheet.Name) + ".png");
            w.WriteNumber("pixelsPerUnit", sheet.PixelsPerUnit);
            w.WriteStartObject("sprites");
            foreach (var s in sheet.Sprites)
            {
                w.WriteStartObject(s.Name);
                w.WriteNumber("x", s.X);
                w.WriteNumber("y", s.Y);
                w.WriteNumber("w", s.Image.Width);
                w.WriteNumber("h", s.Image.Height);
                w.WritePropertyName("pivotX");
                w.WriteRawValue(Num(s.PivotX));
                w.WritePropertyName("pivotY");
                w.WriteRawValue(Num(s.PivotY));
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("clips");
            foreach (var c in sheet.Clips)
            {
                w.WriteStartObject(c.Name);
                w.WriteStartArray("frames");
                foreach (string f in c.Frames) w.WriteStringValue(f);
                w.WriteEndArray();
                w.WritePropertyName("fps");
                w.WriteRawValue(Num(c.Fps));
                w.WriteBoolean("loop", c.Loop);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        WriteFile(basePath + ".json", ms.ToArray());
    }

    /// <summary>Writes the tileset image and its Tiled external tileset (.tsj).</summary>
    public static void WriteTileset(string tilesetsDir, Tileset ts)
    {
        Image img = ts.Pack();
        WriteFile(Path.Combine(tilesetsDir, ts.Name + ".png"), PngEncoder.Encode(img));

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, JsonOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("columns", ts.Columns);
            w.WriteString("image", ts.Name + ".png");
            w.WriteNumber("imageheight", img.Height);
            w.WriteNumber("imagewidth", img.Width);
            w.WriteNumber("margin", 0);
            w.WriteString("name", ts.Name);
            w.WriteNumber("spacing", 0);
            w.WriteNumber("tilecount", ts.Tiles.Count);
            w.WriteString("tiledversion", "1.10.2");
            w.WriteNumber("tileheight", Tileset.TileSize);
            w.WriteStartArray("tiles");
            for (int id = 0; id < ts.Tiles.Count; id++)
            {
                var t = ts.Tiles[id];
                w.WriteStartObject();
                w.WriteNumber("id", id);
                w.WriteStartArray("properties");
                if (t.Collision is { } col) Property(w, "collision", col);
                Property(w, "name", t.Name);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("tilewidth", Tileset.TileSize);
            w.WriteString("type", "tileset");
            w.WriteString("version", "1.10");
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        WriteFile(Path.Combine(tilesetsDir, ts.Name + ".tsj"), ms.ToArray());
    }

    private static void Property(Utf8JsonWriter w, string name, string value)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("type", "string");
        w.WriteString("value", value);
        w.WriteEndObject();
    }

    public static string SpritesReadme(IReadOnlyList<Sheet> sheets)
    {
        var sb = new StringBuilder();
        sb.Append("# Sprite sheets\n\n");
        sb.Append("Generated by `dotnet run --project tools/Leapwood.ArtGen`; do not edit by hand, change the generator and re-run it.\n\n");
        sb.Append("Each sheet is `<sheet>.png` with its frame table `<sheet>.json`: `sprites` maps a name to its rectangle in the image ");
        sb.Append("(x, y, w, h in pixels from the top-left) and its pivot (0..1, (0,0) the bottom-left corner, (0.5,0) the bottom centre); ");
        sb.Append("`clips` maps a name to its frames, frames per second and whether it loops. ");
        sb.Append("A sprite is referenced as `<sheet>/<sprite>` and a clip as `<sheet>/<clip>`, with the sub-folder in front for sheets in one ");
        sb.Append("(`backgrounds/sky/sky`). Game art uses 16 pixels per world unit; UI sheets use 1 pixel per canvas pixel of the 640x360 reference canvas.\n\n");
        sb.Append("The character and the bosses are drawn facing right; the enemies of the `enemies` sheet face left (the game turns them toward the character by mirroring). Frames of a sheet are separated by one transparent pixel; draw with point (nearest) filtering.\n\n");
        sb.Append("| Sheet | Pixels per unit | Purpose |\n|---|---|---|\n");
        foreach (var s in sheets)
            sb.Append(CultureInfo.InvariantCulture, $"| `{s.Name}` | {s.PixelsPerUnit} | {s.Purpose} |\n");
        foreach (var s in sheets)
        {
            sb.Append(CultureInfo.InvariantCulture, $"\n## `{s.Name}`\n\n{s.Purpose}\n\nSprites:\n\n");
            for (int i = 0; i < s.Sprites.Count;)
            {
                int j = i;
                while (j + 1 < s.Sprites.Count && s.Sprites[j + 1].Purpose == s.Sprites[i].Purpose
                       && s.Sprites[j + 1].Image.Width == s.Sprites[i].Image.Width
                       && s.Sprites[j + 1].Image.Height == s.Sprites[i].Image.Height) j++;
                var a = s.Sprites[i];
                var group = s.Sprites.Skip(i).Take(j - i + 1).Select(x => x.Name).ToList();
                string prefix = a.Name[..(a.Name.LastIndexOf('_') + 1)];
                bool numbered = group.Count > 2 && group.Select((n, k) => n == prefix + k.ToString(CultureInfo.InvariantCulture)).All(b => b);
                string names = numbered ? $"`{group[0]}` … `{group[^1]}` ({group.Count} frames)" : string.Join(", ", group.Select(n => $"`{n}`"));
                sb.Append(CultureInfo.InvariantCulture,
                    $"- {names}: {a.Image.Width}x{a.Image.Height}, pivot ({Num(a.PivotX)}, {Num(a.PivotY)}). {a.Purpose}\n");
                i = j + 1;
            }
            if (s.Clips.Count > 0)
            {
                sb.Append("\nClips:\n\n");
                foreach (var c in s.Clips)
                    sb.Append(CultureInfo.InvariantCulture,
                        $"- `{c.Name}`: {c.Frames.Count} frames at {Num(c.Fps)} fps, {(c.Loop ? "looping" : "once")}. {c.Purpose}\n");
            }
        }
        return sb.ToString();
    }

    public static string TilesetReadme(Tileset ts)
    {
        var sb = new StringBuilder();
        sb.Append("# Tilesets\n\n");
        sb.Append("Generated by `dotnet run --project tools/Leapwood.ArtGen`; do not edit by hand.\n\n");
        sb.Append(CultureInfo.InvariantCulture, $"`{ts.Name}.png` holds {ts.Tiles.Count} tiles of {Tileset.TileSize}x{Tileset.TileSize} pixels in {ts.Columns} columns, ");
        sb.Append(CultureInfo.InvariantCulture, $"no margin or spacing; `{ts.Name}.tsj` is its Tiled external tileset (JSON). ");
        sb.Append("A tile's id is its index, left to right and top to bottom (in a map its gid is the tileset's firstgid plus the id). ");
        sb.Append("Every tile has a string property `name`; colliding tiles also have a string property `collision`:\n\n");
        sb.Append("- `solid`: blocks from every side (ground, walls).\n");
        sb.Append("- `oneway`: a wooden plank drawn in the top 6 pixels of the tile; it can be jumped through from below and stood on from above, so give it a thin collider along the tile's top edge.\n");
        sb.Append("- `hazard`: spikes, deadly to the character on touch. The steel fills the 12 pixels nearest the base side (tips 4 pixels short of the far edge); a collider a little smaller than the tile is fair.\n\n");
        sb.Append("Tiles without `collision` are decoration; they stand on the bottom edge of their tile, so place them in the empty tile directly above the ground.\n\n");
        sb.Append("Ground (`ground_`) and stone (`stone_`) pieces are named after the sides of the tile that face empty space:\n\n");
        sb.Append("| Open sides | Piece |\n|---|---|\n");
        sb.Append("| top and left / top / top and right | `top_left` / `top` / `top_right` |\n");
        sb.Append("| left / none / right | `left` / `fill` / `right` |\n");
        sb.Append("| bottom and left / bottom / bottom and right | `bottom_left` / `bottom` / `bottom_right` |\n");
        sb.Append("| all four | `single` |\n");
        sb.Append("| ground only: left and right, plus top or bottom | `column_top`, `column`, `column_bottom` |\n");
        sb.Append("| ground only: top and bottom, plus left or right | `float_left`, `float_middle`, `float_right` |\n");
        sb.Append("| ground only: none, but the diagonal neighbour up-left / up-right / down-left / down-right is empty | `inner_top_left` / `inner_top_right` / `inner_bottom_left` / `inner_bottom_right` |\n\n");
        sb.Append("An inner corner sits where the ground steps: `ground_inner_top_left` goes at the foot of a rise, under its left edge, where the grass of the lower ground meets the wall of the higher ground. ");
        sb.Append("`dirt_fill_roots`, `dirt_fill_stones` and `stone_fill_mossy` are drop-in variants of the fills.\n\n");
        sb.Append("| Id | Name | Collision | Purpose |\n|---|---|---|---|\n");
        for (int id = 0; id < ts.Tiles.Count; id++)
        {
            var t = ts.Tiles[id];
            sb.Append(CultureInfo.InvariantCulture, $"| {id} | `{t.Name}` | {t.Collision ?? ""} | {t.Purpose} |\n");
        }
        return sb.ToString();
    }
}
