/*
 * Decodes a PNG into plain RGBA bytes so tests can look at single pixels. Decode walks the chunks,
 * gathers the IDAT data, inflates it and rebuilds each row from its filter, failing an assert or
 * throwing on input outside the narrow format it accepts. Alpha and Pixel then index the finished
 * array, with row 0 at the top.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Leapwood.ArtGen.Imaging;

namespace Leapwood.ArtGen.Tests;

/// <summary>A strict little PNG reader for 8-bit RGBA files: checks every chunk CRC, inflates IDAT and undoes the filters.</summary>
public sealed class PngReader
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public byte[] Rgba { get; private init; } = [];

    public byte Alpha(int x, int y) => Rgba[(y * Width + x) * 4 + 3];

    /// <summary>
    /// Red is in the top byte and alpha in the lowest, so pixel &amp; 0xFF is the alpha.
    /// </summary>
    public uint Pixel(int x, int y) => BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan((y * Width + x) * 4, 4));

    public static PngReader Decode(byte[] file)
    {
        byte[] sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.True(file.AsSpan(0, 8).SequenceEqual(sig), "PNG signature");
        int pos = 8, w = 0, h = 0;
        var idat = new MemoryStream();
        var order = new List<string>();
        while (pos < file.Length)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + len));
            // The checksum covers the four type bytes and the data, but not the length field.
            Assert.Equal(Crc32.Compute(file.AsSpan(pos + 4, len + 4)), crc);
            order.Add(type);
            if (type == "IHDR")
            {
                w = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                h = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                // Bit depth 8, colour type 6 (RGBA), standard compression and filtering, no
                // interlacing.
                Assert.Equal([8, 6, 0, 0, 0], data[8..13].ToArray().Select(b => (int)b));
            }
            // One zlib stream may be split over several IDAT chunks, so they are joined before
            // inflating.
            if (type == "IDAT") idat.Write(data);
            pos += 12 + len;
        }
        Assert.Equal("IHDR", order[0]);
        Assert.Equal("IEND", order[^1]);
        Assert.Equal(file.Length, pos);

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] r = raw.ToArray();
        int stride = w * 4;
        // Each row carries one filter byte ahead of its pixels.
        Assert.Equal((stride + 1) * h, r.Length);

        var px = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte f = r[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // Neighbours come from px, the rows already rebuilt: a is left, b above, c above
                // left, and 0 outside the image.
                int a = i >= 4 ? px[y * stride + i - 4] : 0;
                int b = y > 0 ? px[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? px[(y - 1) * stride + i - 4] : 0;
                int pred = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {f}"),
                };
                px[y * stride + i] = (byte)(r[y * (stride + 1) + 1 + i] + pred);
            }
        }
        return new PngReader { Width = w, Height = h, Rgba = px };
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b: for 10, 20, 15 the
        // estimate is 15, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
