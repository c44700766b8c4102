/*
 * Works out how long a sound lasts from header fields alone, without decoding samples. The path
 * overload reads the whole file and passes it to the byte overload, which picks the Ogg or WAV
 * reader by the name's extension. Each reader divides a count of samples per channel by the sample
 * rate, and reports input it cannot use as a ContentException carrying the name.
 */
using System.Buffers.Binary;

namespace Leapwood.Platform;

/// <summary>Reads the length of a sound file from its header: WAV (PCM or float) and Ogg Vorbis.</summary>
public static class SoundFiles
{
    /// <summary>The length in seconds; <paramref name="name"/> names the file in errors.</summary>
    public static float LengthSeconds(string fullPath, string name)
    {
        byte[] bytes;
        // A missing file arrives here too, since FileNotFoundException is an IOException.
        try { bytes = File.ReadAllBytes(fullPath); }
        catch (IOException e) { throw new ContentException(name, null, "the sound cannot be read: " + e.Message, e); }
        return LengthSeconds(bytes, name);
    }

    /// <summary>The length in seconds of a sound file's bytes; <paramref name="name"/> names the file (and its kind).</summary>
    public static float LengthSeconds(byte[] bytes, string name)
    {
        // Any other extension goes to the WAV reader, whose header check rejects what is not
        // RIFF/WAVE.
        if (name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)) return OggLength(bytes, name);
        return WavLength(bytes, name);
    }

    private static float WavLength(ReadOnlySpan<byte> b, string name)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new ContentException(name, null, "expected a WAV file (RIFF/WAVE header)");
        int pos = 12;
        int channels = 0, rate = 0, bits = 0, format = 0;
        long data = -1;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) throw new ContentException(name, null, "the WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The stated size is cut to the bytes present: a chunk claiming 5000 bytes with
                // 1000 left counts as 1000. The loop condition keeps body within the file, so the
                // subtraction cannot go negative.
                data = Math.Min(size, (uint)(b.Length - body));
                // If the data chunk comes before the format chunk, the walk goes on to find the
                // format.
                if (channels > 0) break;
            }
            // Chunks are padded to an even length, so a size of 5 advances 6 bytes. The sum is a
            // long because a 32-bit size can exceed int.
            long next = body + (long)size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        if (channels == 0) throw new ContentException(name, null, "the WAV file has no format chunk");
        if (format is not (1 or 3 or 0xFFFE)) throw new ContentException(name, null, $"the WAV encoding {format} is not supported; use PCM or float samples");
        if (rate <= 0 || bits is not (8 or 16 or 24 or 32)) throw new ContentException(name, null, $"the WAV format ({rate} Hz, {bits} bits) is not usable");
        if (data < 0) throw new ContentException(name, null, "the WAV file has no data chunk");
        // The first division is in whole sample frames: 176400 bytes of 16-bit stereo at 44100 Hz
        // give 176400 / 4 = 44100 frames, or 1 second.
        return (float)(data / (channels * (bits / 8)) / (double)rate);
    }

    private static float OggLength(ReadOnlySpan<byte> b, string name)
    {
        // the identification header holds the sample rate, the last page's granule position the sample count
        int id = b.IndexOf("\u0001vorbis"u8);
        if (b.Length < 28 || !b[..4].SequenceEqual("OggS"u8) || id < 0 || id + 16 > b.Length)
            throw new ContentException(name, null, "expected an Ogg Vorbis file");
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b[(id + 12)..]);
        long granule = -1;
        // Scans backwards so that the first match is the last page; starting 14 bytes from the end
        // leaves room for the 8-byte granule at offset 6.
        for (int i = b.Length - 14; i >= 0; i--)
        {
            if (b[i] == 'O' && b.Slice(i, 4).SequenceEqual("OggS"u8))
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(b[(i + 6)..]);
                break;
            }
        }
        if (rate <= 0 || granule < 0) throw new ContentException(name, null, "the Ogg file's length cannot be read");
        return (float)(granule / (double)rate);
    }
}
