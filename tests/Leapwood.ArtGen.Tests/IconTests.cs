/*
 * Checks the three icon files the generator writes, by parsing the ICO and ICNS containers byte by
 * byte and decoding the PNG data with PngReader. Files come from the shared content folder, so no
 * test here writes to it. The last test compares the same files with the ones committed under
 * content/icon in the repository.
 */
using System.Buffers.Binary;

namespace Leapwood.ArtGen.Tests;

[Collection("content")]
public sealed class IconTests(GeneratedContent content)
{
    private string Icon(string ext) => Path.Combine(content.Root, "icon", "leapwood." + ext);

    [Fact]
    public void The_png_is_256_pixels_with_transparent_corners_and_an_opaque_middle()
    {
        var png = PngReader.Decode(File.ReadAllBytes(Icon("png")));
        Assert.Equal((256, 256), (png.Width, png.Height));
        Assert.Equal(0, png.Alpha(0, 0));
        Assert.Equal(0, png.Alpha(255, 255));
        Assert.Equal(255, png.Alpha(128, 128));
    }

    // Windows reads the directory and then each image at its offset: sizes, offsets and lengths must agree
    [Fact]
    public void The_ico_directory_points_at_each_size()
    {
        byte[] ico = File.ReadAllBytes(Icon("ico"));
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        // Image data must start right after the 6-byte header and the 16-byte entries, so four
        // entries put the first image at 70; each image then has to begin where the one before
        // ended.
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            // The width has a single byte, so 256 does not fit and is stored as 0.
            int size = e[0] == 0 ? 256 : e[0];
            sizes.Add(size);
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.Equal(end, offset);
            end = offset + length;
            var data = ico.AsSpan(offset, length);
            if (size == 256) Assert.Equal(256, PngReader.Decode(data.ToArray()).Width);
            else
            {
                // a bitmap header: its width, and twice its height (colour rows plus the mask)
                Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(data));
                Assert.Equal(size, BinaryPrimitives.ReadInt32LittleEndian(data[4..]));
                Assert.Equal(size * 2, BinaryPrimitives.ReadInt32LittleEndian(data[8..]));
                // Header, four bytes per pixel, then a one-bit mask with rows padded to 32 bits:
                // size 16 gives 40 + 1024 + 64 = 1128.
                Assert.Equal(40 + size * size * 4 + (size + 31) / 32 * 4 * size, length);
            }
        }
        Assert.Equal(ico.Length, end);
        Assert.Equal([16, 32, 64, 256], sizes);
    }

    [Fact]
    public void The_icns_holds_png_entries_from_16_to_512_pixels()
    {
        byte[] icns = File.ReadAllBytes(Icon("icns"));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            // An entry's length includes its own 8-byte header, so the PNG takes length - 8 bytes.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            found[type] = PngReader.Decode(icns.AsSpan(at + 8, length - 8).ToArray()).Width;
            at += length;
        }
        Assert.Equal(new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512 }, found);
    }

    [Fact]
    public void The_committed_icon_is_what_the_generator_writes()
    {
        // Climbs from the test binaries to the folder with Leapwood.slnx; past the drive root the
        // path becomes null and the assert below fails.
        string? repo = AppContext.BaseDirectory;
        while (repo is not null && !File.Exists(Path.Combine(repo, "Leapwood.slnx"))) repo = Path.GetDirectoryName(repo);
        Assert.NotNull(repo);
        foreach (var ext in new[] { "png", "ico", "icns" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(repo, "content", "icon", "leapwood." + ext)), File.ReadAllBytes(Icon(ext)));
    }
}
