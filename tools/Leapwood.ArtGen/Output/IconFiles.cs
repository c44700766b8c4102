/*
 * Packs finished images into Windows and macOS icon containers in memory. Both formats state
 * lengths ahead of the picture data, so each image is encoded before any header is written. Ico
 * relies on BinaryWriter's little-endian numbers, while Icns needs big-endian ones and gets them
 * from Header. Nothing is scaled here, so the caller supplies each size.
 */
using System.Buffers.Binary;
using Leapwood.ArtGen.Imaging;

namespace Leapwood.ArtGen.Output;

/// <summary>The icon containers the platforms want: a Windows .ico and a macOS .icns.</summary>
internal static class IconFiles
{
    /// <summary>A Windows icon: the small sizes as 32-bit bitmaps (with their transparency mask), 256 as PNG.</summary>
    public static byte[] Ico(IReadOnlyList<Image> images)
    {
        var data = images.Select(i => i.Width >= 256 ? PngEncoder.Encode(i) : Dib(i)).ToList();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        // Picture data starts after the 6-byte header and 16 bytes per entry: at 70 for four
        // images.
        int offset = 6 + 16 * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            var img = images[i];
            // One byte cannot hold 256, so the format uses 0 for it.
            w.Write((byte)(img.Width >= 256 ? 0 : img.Width));
            w.Write((byte)(img.Height >= 256 ? 0 : img.Height));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(data[i].Length);
            w.Write(offset);
            offset += data[i].Length;
        }
        // This must follow the order of the entries, or their offsets would point at the wrong
        // picture.
        foreach (var d in data) w.Write(d);
        w.Flush();
        return ms.ToArray();
    }

    // A device-independent bitmap as an icon holds it: bottom-up BGRA rows, then the 1-bit mask.
    private static byte[] Dib(Image img)
    {
        // One bit per pixel, padded to whole groups of 4 bytes: width 16 takes 4 bytes, width 64
        // takes 8.
        int maskStride = (img.Width + 31) / 32 * 4;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(40);
        w.Write(img.Width);
        // The format counts colour rows and mask rows together, hence twice the height.
        w.Write(img.Height * 2);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0);
        w.Write(img.Width * img.Height * 4 + maskStride * img.Height);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        for (int y = img.Height - 1; y >= 0; y--)
        {
            for (int x = 0; x < img.Width; x++)
            {
                var c = img[x, y];
                w.Write(c.B);
                w.Write(c.G);
                w.Write(c.R);
                w.Write(c.A);
            }
        }
        var row = new byte[maskStride];
        for (int y = img.Height - 1; y >= 0; y--)
        {
            // The buffer is reused, so bits of the previous row must go first. A set bit means
            // transparent, leftmost pixel highest: x = 10 sets 0x20 in byte 1.
            Array.Clear(row);
            for (int x = 0; x < img.Width; x++)
                if (img[x, y].A == 0) row[x / 8] |= (byte)(0x80 >> (x % 8));
            w.Write(row);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A macOS icon family of PNG entries (16 to 512 pixels).</summary>
    public static byte[] Icns(IReadOnlyList<Image> images)
    {
        var entries = new List<(string Type, byte[] Png)>();
        foreach (var img in images)
        {
            // Only the width selects the type; an image of another width is left out without an
            // error.
            string? type = img.Width switch
            {
                16 => "icp4",
                32 => "icp5",
                64 => "icp6",
                128 => "ic07",
                256 => "ic08",
                512 => "ic09",
                _ => null,
            };
            if (type is not null) entries.Add((type, PngEncoder.Encode(img)));
        }
        // The total includes the file's own 8-byte header and one more per entry.
        int total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var bytes = new byte[total];
        Header(bytes.AsSpan(0), "icns", total);
        int at = 8;
        foreach (var (type, png) in entries)
        {
            // An entry's length counts its header too, so a PNG of 100 bytes is recorded as 108.
            Header(bytes.AsSpan(at), type, 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }

    /// <summary>
    /// Writes 8 bytes, so the span must have that much room, and the type must have at least four
    /// characters.
    /// </summary>
    private static void Header(Span<byte> at, string type, int length)
    {
        for (int i = 0; i < 4; i++) at[i] = (byte)type[i];
        BinaryPrimitives.WriteInt32BigEndian(at[4..], length);
    }
}
