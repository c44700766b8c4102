/*
 * Checks the generated sprite sheets: frame tables against pixels, the player skins against each
 * other, the backgrounds for seams, and the README for completeness. Most tests read the shared
 * GeneratedContent folder and only look at it, while the repeat run writes to a folder of its own.
 * Rects turns a sheet's JSON table into frame rectangles, and PngReader supplies the pixels those
 * rectangles are checked against. The encoder test needs no generated files, and
 * CommittedContentTests compares the shared run with the content kept in the repository.
 */
using System.Text.Json;
using Leapwood.ArtGen.Imaging;

namespace Leapwood.ArtGen.Tests;

[Collection("content")]
public sealed class SheetTests(GeneratedContent content)
{
    /// <summary>
    /// X and Y are the frame's top-left pixel in the sheet; Px and Py are the pivot as fractions of
    /// the frame, from 0 to 1.
    /// </summary>
    private sealed record Rect(string Name, int X, int Y, int W, int H, double Px, double Py);

    /// <summary>
    /// Keeps the table's order, which the skin test relies on when it compares layouts. A missing
    /// property or a fractional x, y, w or h throws, so a malformed table fails the test that reads
    /// it.
    /// </summary>
    private static List<Rect> Rects(JsonDocument doc) =>
        doc.RootElement.GetProperty("sprites").EnumerateObject().Select(p => new Rect(p.Name,
            p.Value.GetProperty("x").GetInt32(), p.Value.GetProperty("y").GetInt32(),
            p.Value.GetProperty("w").GetInt32(), p.Value.GetProperty("h").GetInt32(),
            p.Value.GetProperty("pivotX").GetDouble(), p.Value.GetProperty("pivotY").GetDouble())).ToList();

    [Fact]
    public void Every_sheet_matches_its_frame_table()
    {
        // Builds the sheets again in memory, so that a sheet or sprite lost on the way to disk
        // shows up as a difference in names or counts.
        var built = Generator.BuildSheets().ToDictionary(s => s.Name);
        Assert.Equal(built.Keys.Order(), content.SheetNames.Order());
        foreach (string name in content.SheetNames)
        {
            using var doc = content.Table(name);
            var png = content.Image(name);
            var root = doc.RootElement;
            Assert.Equal(Path.GetFileName(name) + ".png", root.GetProperty("image").GetString());
            // The name includes its folder, so only sheets directly under sprites/ can match
            // "ui_"; those use one pixel per unit and the others 16.
            Assert.Equal(name.StartsWith("ui_", StringComparison.Ordinal) ? 1 : 16, root.GetProperty("pixelsPerUnit").GetInt32());

            var rects = Rects(doc);
            Assert.Equal(built[name].Sprites.Count, rects.Count);
            foreach (var r in rects)
            {
                Assert.True(r.W > 0 && r.H > 0 && r.X >= 0 && r.Y >= 0 && r.X + r.W <= png.Width && r.Y + r.H <= png.Height,
                    $"{name}/{r.Name} lies outside the {png.Width}x{png.Height} image");
                Assert.InRange(r.Px, 0.0, 1.0);
                Assert.InRange(r.Py, 0.0, 1.0);
                // Both loops stop at the first pixel that is not fully transparent.
                bool painted = false;
                for (int y = r.Y; y < r.Y + r.H && !painted; y++)
                    for (int x = r.X; x < r.X + r.W && !painted; x++)
                        painted = png.Alpha(x, y) > 0;
                // the font's space is the one sprite that is only an advance
                Assert.True(painted || r.Name == "glyph_space", $"{name}/{r.Name} is empty");
            }
            // frames keep a transparent pixel between them
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    Rect a = rects[i], b = rects[j];
                    // A gap along one axis is enough. A frame at X 0 with width 16 fills columns 0
                    // to 15, so its right-hand neighbour may start at 17 but not at 16.
                    bool apart = a.X + a.W + 1 <= b.X || b.X + b.W + 1 <= a.X || a.Y + a.H + 1 <= b.Y || b.Y + b.H + 1 <= a.Y;
                    Assert.True(apart, $"{name}: {a.Name} and {b.Name} touch or overlap");
                }

            // Clips refer to frames by sprite name, so each name must exist in this same sheet.
            var names = rects.Select(r => r.Name).ToHashSet();
            foreach (var clip in root.GetProperty("clips").EnumerateObject())
            {
                var frames = clip.Value.GetProperty("frames").EnumerateArray().Select(f => f.GetString()!).ToList();
                Assert.NotEmpty(frames);
                Assert.All(frames, f => Assert.Contains(f, names));
                Assert.True(clip.Value.GetProperty("fps").GetDouble() > 0, $"{name}/{clip.Name} fps");
                // The value does not matter here; the read throws when "loop" is missing or is not
                // a boolean.
                _ = clip.Value.GetProperty("loop").GetBoolean();
            }
        }
    }

    [Fact]
    public void The_eight_skins_share_frames_and_clips_but_look_different()
    {
        string[] sheets = Enumerable.Range(0, 8).Select(i => $"player_skin{i}").ToArray();
        using var first = content.Table(sheets[0]);
        var layout = Rects(first).Select(r => (r.Name, r.X, r.Y, r.W, r.H, r.Px, r.Py)).ToList();
        // Clips are compared as raw JSON text, so even a different order or spacing between skins
        // fails.
        string clips = first.RootElement.GetProperty("clips").GetRawText();
        foreach (string clip in new[] { "idle", "run", "jump", "fall", "wall_slide" })
            Assert.True(first.RootElement.GetProperty("clips").TryGetProperty(clip, out _), $"clip {clip}");
        Assert.Equal(6, first.RootElement.GetProperty("clips").GetProperty("run").GetProperty("frames").GetArrayLength());

        var images = sheets.Select(content.Image).ToList();
        foreach (string s in sheets.Skip(1))
        {
            using var doc = content.Table(s);
            Assert.Equal(layout, Rects(doc).Select(r => (r.Name, r.X, r.Y, r.W, r.H, r.Px, r.Py)).ToList());
            Assert.Equal(clips, doc.RootElement.GetProperty("clips").GetRawText());
        }

        // the standing frame of each skin differs from every other skin's in a good share of its pixels
        var idle = layout.First(r => r.Name == "idle_0");
        // One rectangle serves all the images because the loop above has shown that the skins
        // share their layout.
        for (int a = 0; a < images.Count; a++)
            for (int b = a + 1; b < images.Count; b++)
            {
                int diff = 0, used = 0;
                for (int y = idle.Y; y < idle.Y + idle.H; y++)
                    for (int x = idle.X; x < idle.X + idle.W; x++)
                    {
                        uint pa = images[a].Pixel(x, y), pb = images[b].Pixel(x, y);
                        // Pixels clear in both skins are background and would water down the
                        // share, so they count neither as used nor as different.
                        if ((pa & 0xFF) == 0 && (pb & 0xFF) == 0) continue;
                        used++;
                        if (pa != pb) diff++;
                    }
                // The division is on whole numbers: with 100 used pixels the limit is 33, so at
                // least 34 must differ. A frame with no used pixels fails too, as 0 is not above
                // 0.
                Assert.True(diff > used / 3, $"skins {a} and {b} look too alike ({diff} of {used} pixels differ)");
            }
    }

    [Fact]
    public void Standing_and_running_frames_rest_on_the_pivot_row()
    {
        foreach (int skin in Enumerable.Range(0, 8))
        {
            using var doc = content.Table($"player_skin{skin}");
            var png = content.Image($"player_skin{skin}");
            foreach (var r in Rects(doc).Where(r => r.Name.StartsWith("idle", StringComparison.Ordinal) || r.Name.StartsWith("run", StringComparison.Ordinal)))
            {
                // The pivot is the middle of the bottom edge. Image rows run downwards, so the row
                // resting on it is r.Y + r.H - 1.
                Assert.Equal((0.5, 0.0), (r.Px, r.Py));
                bool touches = Enumerable.Range(r.X, r.W).Any(x => png.Alpha(x, r.Y + r.H - 1) > 0);
                Assert.True(touches, $"skin {skin} {r.Name} floats above its pivot");
            }
        }
    }

    [Theory]
    [InlineData("backgrounds/sky", true)]
    [InlineData("backgrounds/hills", false)]
    [InlineData("backgrounds/trees", false)]
    [InlineData("backgrounds/ridge_sky", true)]
    [InlineData("backgrounds/ridge_peaks", false)]
    [InlineData("backgrounds/ridge_rocks", false)]
    [InlineData("backgrounds/lake_sky", true)]
    [InlineData("backgrounds/lake_shore", false)]
    [InlineData("backgrounds/lake_reeds", false)]
    [InlineData("backgrounds/cave_rock", true)]
    [InlineData("backgrounds/cave_pillars", false)]
    [InlineData("backgrounds/cave_front", false)]
    [InlineData("backgrounds/castle_sky", true)]
    [InlineData("backgrounds/castle_towers", false)]
    [InlineData("backgrounds/castle_walls", false)]
    public void Backgrounds_tile_sideways_without_a_seam(string sheet, bool opaque)
    {
        var png = content.Image(sheet);
        Assert.Equal((384, 224), (png.Width, png.Height));
        // how many rows change from one column to the next
        static int Diff(PngReader p, int x0, int x1) => Enumerable.Range(0, p.Height).Count(y => p.Pixel(x0, y) != p.Pixel(x1, y));
        // Sorted differences between neighbouring columns, 383 of them for a width of 384. They
        // show how much change is normal inside this picture, so a busy background is allowed a
        // busier seam than a plain one.
        var inner = Enumerable.Range(0, png.Width - 1).Select(x => Diff(png, x, x + 1)).Order().ToList();
        // Column 0 follows the last column when the picture repeats. Its difference may be at most
        // the entry at index 363 (383 * 0.95, rounded down), which leaves 19 entries after it in
        // the order.
        int seam = Diff(png, png.Width - 1, 0);
        Assert.True(seam <= inner[(int)(inner.Count * 0.95)], $"seam difference {seam} stands out (95th percentile {inner[(int)(inner.Count * 0.95)]})");
        // The flag has to match both ways: a layer marked false must have at least one pixel that
        // is not fully opaque.
        bool allOpaque = Enumerable.Range(0, png.Width * png.Height).All(i => png.Rgba[i * 4 + 3] == 255);
        Assert.Equal(opaque, allOpaque);
    }

    [Fact]
    public void Cave_rock_tiles_up_and_down_without_a_seam()
    {
        // the cave's far face repeats vertically too: the bottom row must run on into the top one
        var png = content.Image("backgrounds/cave_rock");
        // Same measure as for the sideways test, but between rows: 224 rows give 223 differences,
        // and the limit is the one at index 211.
        static int Diff(PngReader p, int y0, int y1) => Enumerable.Range(0, p.Width).Count(x => p.Pixel(x, y0) != p.Pixel(x, y1));
        var inner = Enumerable.Range(0, png.Height - 1).Select(y => Diff(png, y, y + 1)).Order().ToList();
        int seam = Diff(png, png.Height - 1, 0);
        Assert.True(seam <= inner[(int)(inner.Count * 0.95)], $"seam difference {seam} stands out (95th percentile {inner[(int)(inner.Count * 0.95)]})");
    }

    [Fact]
    public void Countdown_border_is_dark_at_the_edges_and_clear_in_the_middle()
    {
        var png = content.Image("ui_vignette");
        Assert.Equal((640, 360), (png.Width, png.Height));
        Assert.Equal(0, png.Alpha(320, 180));
        Assert.Equal(0, png.Alpha(200, 120));
        // The two opposite corners need a higher alpha than the middles of the top and left edges.
        Assert.True(png.Alpha(0, 0) > 150 && png.Alpha(639, 359) > 150 && png.Alpha(320, 0) > 100 && png.Alpha(0, 180) > 100);
    }

    [Fact]
    public void Readme_lists_every_sheet_and_clip()
    {
        string readme = File.ReadAllText(Path.Combine(content.Sprites, "README.md"));
        foreach (string name in content.SheetNames)
        {
            // Names are looked up with their backticks, so a name that is only part of a longer
            // one does not count.
            Assert.Contains($"`{name}`", readme);
            using var doc = content.Table(name);
            foreach (var clip in doc.RootElement.GetProperty("clips").EnumerateObject())
                Assert.Contains($"`{clip.Name}`", readme);
            // Numbered frames such as idle_0 end in a digit and are left out; sprites with any
            // other ending must be listed by their own name.
            foreach (var sprite in doc.RootElement.GetProperty("sprites").EnumerateObject().Where(s => !char.IsDigit(s.Name[^1])))
                Assert.Contains($"`{sprite.Name}`", readme);
        }
    }

    [Fact]
    public void Regenerating_gives_the_same_bytes()
    {
        // The second run gets its own folder, because the other tests share the first one.
        string again = Path.Combine(Path.GetTempPath(), "leapwood-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            var written = Generator.Run(again);
            // The order of the written paths is compared as well as the paths themselves.
            Assert.Equal(content.Written, written);
            foreach (string rel in written)
                Assert.True(File.ReadAllBytes(Path.Combine(content.Root, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(again, rel))),
                    $"{rel} differs between two runs");
        }
        finally
        {
            // Runs after a failed assert too, so a difference does not leave the second folder
            // behind.
            Directory.Delete(again, recursive: true);
        }
    }

    [Fact]
    public void Png_encoder_round_trips_through_every_filter()
    {
        // rows chosen so the encoder's per-row filter choice varies: flat, ramps, noise, transparency
        var img = new Image(7, 5);
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(7);
        for (int x = 0; x < 7; x++)
        {
            img[x, 0] = new Rgba(10, 20, 30);
            // The casts lose nothing for x from 0 to 6: the last pixel is 180, 120, 195 with alpha
            // 75.
            img[x, 1] = new Rgba((byte)(x * 30), (byte)(x * 20), (byte)(255 - x * 10), (byte)(255 - x * 30));
            img[x, 2] = new Rgba((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
            img[x, 3] = new Rgba((byte)(x * 30 + 5), (byte)(x * 20 + 5), (byte)(250 - x * 10), (byte)(250 - x * 30));
            img[x, 4] = x % 2 == 0 ? Rgba.Clear : new Rgba(255, 255, 255);
        }
        var png = PngReader.Decode(PngEncoder.Encode(img));
        Assert.Equal((7, 5), (png.Width, png.Height));
        // Equal bytes mean that what the encoder filtered and compressed is fully restored,
        // including the colour bytes of transparent pixels.
        Assert.Equal(img.ToRgbaBytes(), png.Rgba);
    }
}

/// <summary>
/// Guards against changing the generator without committing its new output. PNG files are decoded
/// and compared by size and pixels, while the other files must match byte for byte.
/// </summary>
[Collection("content")]
public sealed class CommittedContentTests(GeneratedContent content)
{
    [Fact]
    public void Committed_content_is_what_the_generator_makes()
    {
        string? repo = null;
        // Walks up from the test binaries and stops at the first folder holding Leapwood.slnx; if
        // none does, repo stays null and the assert fails.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null && repo is null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Leapwood.slnx"))) repo = d.FullName;
        Assert.NotNull(repo);
        foreach (string rel in content.Written)
        {
            string committed = Path.Combine(repo, "content", rel);
            // Checked before reading, so a missing file gives this hint instead of a file
            // exception.
            Assert.True(File.Exists(committed), $"content/{rel} is missing: re-run the generator");
            byte[] fresh = File.ReadAllBytes(Path.Combine(content.Root, rel)), old = File.ReadAllBytes(committed);
            if (rel.EndsWith(".png", StringComparison.Ordinal))
            {
                // compare pixels, not compressed bytes
                PngReader a = PngReader.Decode(fresh), b = PngReader.Decode(old);
                Assert.True(a.Width == b.Width && a.Height == b.Height && a.Rgba.AsSpan().SequenceEqual(b.Rgba),
                    $"content/{rel} is out of date: re-run the generator");
            }
            else
                Assert.True(fresh.AsSpan().SequenceEqual(old), $"content/{rel} is out of date: re-run the generator");
        }
    }
}
