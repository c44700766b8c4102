/*
 * Turns a sheet's JSON frame table into sprites and clips, checking it on the way. Load resolves
 * the image, gets its pixel size from Png.Size, then builds the sprites against that size and
 * finally the clips, which look up their frames among those sprites. Problems in the table are
 * thrown as errors that carry the JSON position of the bad value. The sheet is returned only after
 * every entry has passed, so a caller does not get a half-filled one.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Leapwood.Platform;

/// <summary>
/// A sprite sheet: <c>sprites/&lt;sheet&gt;.json</c>, the frame table of <c>&lt;sheet&gt;.png</c>:
/// <c>{"image", "pixelsPerUnit", "sprites": {name: {x, y, w, h, pivotX, pivotY}}, "clips": {name: {frames, fps, loop}}}</c>.
/// Frames are checked to lie inside the image.
/// </summary>
public sealed class SpriteSheet
{
    /// <summary>
    /// Names compare ordinally, so "Coin" and "coin" are two sprites. Load fills both dictionaries,
    /// and the public properties expose them through read-only interfaces.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteClip> _clips = new(StringComparer.Ordinal);

    /// <summary>
    /// Leaves both dictionaries empty; Load creates the sheet once the header values are checked
    /// and then adds the entries.
    /// </summary>
    private SpriteSheet(string name, string file, string image, float ppu, int width, int height)
    {
        Name = name;
        File = file;
        ImagePath = image;
        PixelsPerUnit = ppu;
        ImageWidth = width;
        ImageHeight = height;
    }

    /// <summary>The sheet's name, its path under sprites/ without ".json" ("pickups", "backgrounds/sky").</summary>
    public string Name { get; }

    /// <summary>The frame table, relative to the content folder.</summary>
    public string File { get; }

    /// <summary>The PNG, relative to the content folder.</summary>
    public string ImagePath { get; }

    public float PixelsPerUnit { get; }

    public int ImageWidth { get; }

    public int ImageHeight { get; }

    public IReadOnlyDictionary<string, Sprite> Sprites => _sprites;

    public IReadOnlyDictionary<string, SpriteClip> Clips => _clips;

    internal static SpriteSheet Load(ContentPaths paths, string name, string file, byte[] bytes)
    {
        var root = Json.Parse(bytes, file);
        var at = new Src(file, "$");
        Json.RequireObject(root, at);
        Json.OnlyKnown(root, at, "image", "pixelsPerUnit", "sprites", "clips");
        string imageRef = Json.String(Json.Prop(root, "image", at), at.Prop("image"));
        string image = paths.Resolve(imageRef, file, at.Prop("image"));
        if (!paths.Exists(image)) throw at.Prop("image").Error($"the image '{image}' does not exist");
        // Reads just the image's header, not its pixels; the size is needed for the bounds check
        // of each frame below.
        var (w, h) = Png.Size(paths.Readable(image), image);
        float ppu = Json.Float(Json.Prop(root, "pixelsPerUnit", at), at.Prop("pixelsPerUnit"));
        // The scale is shared: this one value is handed to every sprite of the sheet.
        if (ppu <= 0) throw at.Prop("pixelsPerUnit").Error($"expected a positive number, got {ppu}");
        var sheet = new SpriteSheet(name, file, image, ppu, w, h);

        var spritesAt = at.Prop("sprites");
        var sprites = Json.Prop(root, "sprites", at);
        Json.RequireObject(sprites, spritesAt);
        foreach (var p in sprites.EnumerateObject())
        {
            var s = spritesAt.Prop(p.Name);
            Json.RequireObject(p.Value, s);
            Json.OnlyKnown(p.Value, s, "x", "y", "w", "h", "pivotX", "pivotY");
            int x = Json.Int(Json.Prop(p.Value, "x", s), s.Prop("x"));
            int y = Json.Int(Json.Prop(p.Value, "y", s), s.Prop("y"));
            int sw = Json.Int(Json.Prop(p.Value, "w", s), s.Prop("w"));
            int sh = Json.Int(Json.Prop(p.Value, "h", s), s.Prop("h"));
            // Each pivot coordinate is optional and falls back to 0.5 by itself; no range is
            // enforced here.
            float px = (float)Json.OptNumber(p.Value, "pivotX", s, 0.5);
            float py = (float)Json.OptNumber(p.Value, "pivotY", s, 0.5);
            if (sw <= 0 || sh <= 0) throw s.Error($"expected a positive size, got {sw} x {sh}");
            // The right and bottom edges are exclusive: in an image 64 wide, x 48 with w 16 passes
            // because 64 is not greater than 64, while x 49 is rejected.
            if (x < 0 || y < 0 || x + sw > w || y + sh > h)
                throw s.Error($"the frame ({x}, {y}, {sw} x {sh}) lies outside the {w} x {h} image '{image}'");
            // The sprite's own name is prefixed with the sheet's, as in "pickups/coin", but the
            // dictionary key stays the short name, which is what clip frames refer to.
            sheet._sprites.Add(p.Name, new Sprite(name + "/" + p.Name, image, x, y, sw, sh, new Vector2(px, py), ppu));
        }

        // Clips are optional, so a sheet without them ends up with an empty dictionary. They must
        // be read after the sprites, because each frame is resolved by name at once.
        if (Json.TryProp(root, "clips", out var clips))
        {
            var clipsAt = at.Prop("clips");
            Json.RequireObject(clips, clipsAt);
            foreach (var p in clips.EnumerateObject())
            {
                var c = clipsAt.Prop(p.Name);
                Json.RequireObject(p.Value, c);
                Json.OnlyKnown(p.Value, c, "frames", "fps", "loop");
                var frames = Json.RequireArray(Json.Prop(p.Value, "frames", c), c.Prop("frames"));
                var list = new List<Sprite>();
                int i = 0;
                foreach (var f in frames.EnumerateArray())
                {
                    // The index goes into the error position, so a bad third frame is reported at
                    // index 2 of "frames".
                    var fat = c.Prop("frames").Index(i++);
                    string fn = Json.String(f, fat);
                    if (!sheet._sprites.TryGetValue(fn, out var sprite)) throw fat.Error($"the sheet has no sprite \"{fn}\"");
                    // The clip holds the same Sprite object as the sheet, and a name may be
                    // repeated to show a frame more than once.
                    list.Add(sprite);
                }
                // An empty list is refused here, so a clip from a loaded sheet has at least one
                // frame.
                if (list.Count == 0) throw c.Prop("frames").Error("expected at least one frame");
                float fps = Json.Float(Json.Prop(p.Value, "fps", c), c.Prop("fps"));
                if (fps <= 0) throw c.Prop("fps").Error($"expected a positive frame rate, got {fps}");
                // A clip loops unless the table says otherwise.
                bool loop = Json.OptBool(p.Value, "loop", c, true);
                sheet._clips.Add(p.Name, new SpriteClip(name + "/" + p.Name, list, fps, loop));
            }
        }
        return sheet;
    }
}

/// <summary>Reads the pixel size of a PNG from its header.</summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from the IHDR chunk; <paramref name="name"/> names the file in errors.</summary>
    public static (int Width, int Height) Size(string fullPath, string name)
    {
        // 24 bytes reach exactly to the end of the height: 8 of signature, 4 of chunk length, 4 of
        // chunk type, then 4 each for width and height.
        Span<byte> head = stackalloc byte[24];
        int read;
        try
        {
            using var f = File.OpenRead(fullPath);
            // A single Read may return fewer bytes than asked, so this keeps reading until the
            // buffer is full or the file ends. A short file does not throw here; its count below
            // 24 is rejected further down.
            read = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (IOException e)
        {
            throw new ContentException(name, null, "the image cannot be read: " + e.Message, e);
        }
        if (read < 24 || !head[..8].SequenceEqual(Signature) || head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R')
            throw new ContentException(name, null, "expected a PNG image");
        // PNG stores its integers big-endian, unlike the WAV and Ogg fields.
        int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        int h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        // A stored value with the top bit set reads as negative and is refused along with zero;
        // 16384 itself is still accepted on either side.
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) throw new ContentException(name, null, $"the PNG's size {w} x {h} is not usable");
        return (w, h);
    }
}
