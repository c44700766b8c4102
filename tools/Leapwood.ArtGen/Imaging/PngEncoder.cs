/*
 * Turns an image into the bytes of a complete PNG file in memory. Encode writes the signature and
 * then the header, data and end chunks in the order the format demands. The pixels pass through
 * Filter, which replaces each row by prediction residuals that pack better, and then through
 * Compress; WriteChunk adds length, type and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Leapwood.ArtGen.Imaging;

/// <summary>Writes 8-bit RGBA PNG files. Output depends only on the pixels, so re-runs are byte-identical.</summary>
internal static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(Image img)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)img.Width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)img.Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type: truecolour with alpha
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(ms, "IHDR", ihdr);
        WriteChunk(ms, "IDAT", Compress(Filter(img)));
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>Per scanline, picks the filter with the smallest sum of absolute residuals.</summary>
    private static byte[] Filter(Image img)
    {
        byte[] raw = img.ToRgbaBytes();
        int stride = img.Width * 4;
        var outBuf = new byte[(stride + 1) * img.Height];
        var cand = new byte[5][];
        for (int f = 0; f < 5; f++) cand[f] = new byte[stride];
        // The format treats the row above the first one as zeros.
        var zero = new byte[stride];

        for (int y = 0; y < img.Height; y++)
        {
            ReadOnlySpan<byte> cur = raw.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> prev = y == 0 ? zero : raw.AsSpan((y - 1) * stride, stride);
            int best = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                long score = 0;
                byte[] dst = cand[f];
                for (int i = 0; i < stride; i++)
                {
                    // Four bytes back is the same channel of the pixel to the left; a is left, b
                    // above, c above left.
                    int a = i >= 4 ? cur[i - 4] : 0;
                    int b = prev[i];
                    int c = i >= 4 ? prev[i - 4] : 0;
                    int pred = f switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // The subtraction wraps at 256 and a decoder's addition wraps back: 5 - 250 is
                    // stored as 11, and 250 + 11 gives 5 again.
                    byte v = (byte)(cur[i] - pred);
                    dst[i] = v;
                    // Residuals count by their distance from 0 in either direction, so 255 costs 1
                    // and 128 costs 128.
                    score += v < 128 ? v : 256 - v;
                }
                // On a tie the lower filter number wins, which keeps the choice repeatable.
                if (score < bestScore) { bestScore = score; best = f; }
            }
            int o = y * (stride + 1);
            // A decoder needs the filter number ahead of each row, hence the extra byte per row.
            outBuf[o] = (byte)best;
            cand[best].CopyTo(outBuf, o + 1);
        }
        return outBuf;
    }

    internal static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c: for 10, 20 and 10 the estimate is 20, so b.
        // Ties must go to a, then b, then c, as a decoder repeats the same choice.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var ms = new MemoryStream();
        // The stream must be closed before the bytes are read, because closing writes the last
        // block and checksum; leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(data);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, and runs on from one call to the
        // next.
        uint crc = Crc32.Update(0xFFFFFFFFu, head[4..]);
        crc = Crc32.Update(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}
