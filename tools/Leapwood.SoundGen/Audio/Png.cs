/*
 * Draws a sound as a PNG image. Render fills one RGB buffer column by column, with the waveform in
 * the top 80 rows and the spectrum in the 220 below; Heat picks the spectrum colours and Set
 * stores each pixel. Encode then compresses that buffer and wraps it in chunks through WriteChunk
 * and Crc. Set and Encode must agree on the layout: rows from the top, three bytes per pixel.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Leapwood.SoundGen.Audio;

/// <summary>Just enough PNG to save an RGB picture for looking at a sound.</summary>
public static class Png
{
    /// <summary>
    /// The buffer must hold at least width * height * 3 bytes; a shorter one makes the row write
    /// throw.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgb)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        // Bytes 10 to 12 stay zero, which selects the standard compression and filter methods and
        // no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        WriteChunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so it must close before
            // raw.ToArray; leaveOpen keeps raw readable.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no row filter
                    z.Write(rgb, y * width * 3, width * 3);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        var typeBytes = new byte[4];
        for (int i = 0; i < 4; i++)
        {
            typeBytes[i] = (byte)type[i];
        }
        output.Write(typeBytes);
        output.Write(data);
        // The length counts data alone, but the checksum covers type and data, so the first result
        // seeds the second call.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        var crcBytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        output.Write(crcBytes);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return crc;
    }
}

/// <summary>A picture of a sound: the waveform on top, a spectrogram (low notes at the bottom, log pitch scale) below.</summary>
public static class Spectrogram
{
    public static byte[] Render(short[] samples, int sampleRate, int width = 900)
    {
        const int waveHeight = 80;
        const int spectrumHeight = 220;
        const int fftSize = 1024;
        int height = waveHeight + spectrumHeight;
        var rgb = new byte[width * height * 3];
        double[] x = Analysis.ToDoubles(samples);

        for (int col = 0; col < width; col++)
        {
            // The long cast stops the product overflowing: at 900 columns, int would fail past
            // about 2.3 million samples.
            int from = (int)((long)x.Length * col / width);
            // At least one sample per column, so sounds shorter than the width repeat samples
            // instead of leaving gaps.
            int to = Math.Max(from + 1, (int)((long)x.Length * (col + 1) / width));
            double lo = 0, hi = 0;
            for (int i = from; i < to && i < x.Length; i++)
            {
                lo = Math.Min(lo, x[i]);
                hi = Math.Max(hi, x[i]);
            }
            int yHi = (int)((1 - hi) * (waveHeight - 1) / 2);
            int yLo = (int)((1 - lo) * (waveHeight - 1) / 2);
            for (int y = 0; y < waveHeight; y++)
            {
                bool on = y >= yHi && y <= yLo;
                bool mid = y == waveHeight / 2;
                Set(rgb, width, col, y, on ? (byte)120 : mid ? (byte)60 : (byte)10, on ? (byte)220 : mid ? (byte)60 : (byte)10, on ? (byte)120 : mid ? (byte)60 : (byte)10);
            }

            var re = new double[fftSize];
            var im = new double[fftSize];
            int centre = (from + to) / 2;
            for (int i = 0; i < fftSize; i++)
            {
                int at = centre - fftSize / 2 + i;
                double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (fftSize - 1));
                // Positions outside the sound count as silence, so the first and last columns
                // still get a full window.
                re[i] = at >= 0 && at < x.Length ? x[at] * hann : 0;
            }
            Analysis.Fft(re, im);
            for (int row = 0; row < spectrumHeight; row++)
            {
                // 40 Hz at the bottom to the top of the range, on a log scale
                double frac = 1.0 - (double)row / (spectrumHeight - 1);
                double freq = 40 * Math.Pow(sampleRate / 2.0 / 40, frac);
                // Bin 0 (the constant offset) is skipped. At 44100 Hz the bottom row gives 0.93,
                // raised to 1, and the top gives 512, lowered to 511.
                int bin = Math.Clamp((int)(freq / sampleRate * fftSize), 1, fftSize / 2 - 1);
                double mag = Math.Sqrt(re[bin] * re[bin] + im[bin] * im[bin]);
                // A full-scale sine under this window peaks near fftSize / 4 = 256, so it reads
                // about 0 dB.
                double db = Analysis.ToDb(mag / (fftSize / 4.0));
                double v = Math.Clamp((db + 90) / 90, 0, 1);
                Heat(v, out byte r, out byte g, out byte b);
                Set(rgb, width, col, waveHeight + row, r, g, b);
            }
        }
        return Png.Encode(width, height, rgb);
    }

    /// <summary>
    /// Red, green and blue fill in turn over thirds of v: 0 gives (0, 0, 40), 0.5 gives (255, 127,
    /// 20) and 1 gives (255, 255, 204).
    /// </summary>
    private static void Heat(double v, out byte r, out byte g, out byte b)
    {
        r = (byte)(255 * Math.Clamp(v * 3, 0, 1));
        g = (byte)(255 * Math.Clamp(v * 3 - 1, 0, 1));
        b = (byte)(255 * Math.Clamp(v * 3 - 2, 0, 1) * 0.8 + 40 * (1 - v));
    }

    private static void Set(byte[] rgb, int width, int x, int y, byte r, byte g, byte b)
    {
        int i = (y * width + x) * 3;
        rgb[i] = r;
        rgb[i + 1] = g;
        rgb[i + 2] = b;
    }
}
