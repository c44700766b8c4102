/*
 * Converts between 16-bit samples and WAV bytes, with all numbers little-endian. Encode writes a
 * fixed mono header and then the samples. Decode is more general: it walks the chunks in file
 * order, skips tags it does not know, takes the format from "fmt " and returns a Clip as soon as
 * it has read "data". The format chunk must therefore come before the data chunk.
 */
using System.Buffers.Binary;

namespace Leapwood.SoundGen.Audio;

/// <summary>16-bit PCM mono WAV files, the plain 44-byte header form.</summary>
public static class Wav
{
    public const int HeaderSize = 44;

    public static byte[] Encode(short[] samples, int sampleRate)
    {
        int dataSize = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataSize];
        var span = bytes.AsSpan();
        WriteTag(span, 0, "RIFF");
        // The RIFF size leaves out the tag and the size field itself, so it is 44 - 8 = 36 plus
        // the data: 100 samples give 236 in a 244-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        WriteTag(span, 8, "WAVE");
        WriteTag(span, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second, at two bytes per mono sample: 44100 Hz gives 88200. Decode checks this
        // against the rate and block align.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        WriteTag(span, 36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + i * 2)..], samples[i]);
        }
        return bytes;
    }

    /// <summary>A decoded file: its format fields as stored, and the samples.</summary>
    public sealed record Clip(int SampleRate, int Channels, int BitsPerSample, short[] Samples)
    {
        public double Seconds => (double)Samples.Length / SampleRate;
    }

    /// <summary>Reads a WAV, checking every size and format field; throws <see cref="InvalidDataException"/> on any mismatch.</summary>
    public static Clip Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        // The length test comes first because ReadTag slices four bytes and would throw a
        // different exception on a very short array.
        if (bytes.Length < HeaderSize || ReadTag(span, 0) != "RIFF" || ReadTag(span, 8) != "WAVE")
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }
        // The match is exact, so a truncated file and one with extra bytes at the end are both
        // rejected.
        if (BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != bytes.Length - 8)
        {
            throw new InvalidDataException("RIFF size does not match the file length");
        }
        int pos = 12;
        int sampleRate = 0, channels = 0, bits = 0;
        bool haveFormat = false;
        while (pos + 8 <= bytes.Length)
        {
            string tag = ReadTag(span, pos);
            int size = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            if (size < 0 || body + size > bytes.Length)
            {
                throw new InvalidDataException($"chunk '{tag}' runs past the end of the file");
            }
            if (tag == "fmt ")
            {
                // A format chunk longer than 16 bytes is accepted; only its first 16 are read and
                // the step at the loop's end passes over the rest.
                if (size < 16 || BinaryPrimitives.ReadInt16LittleEndian(span[body..]) != 1)
                {
                    throw new InvalidDataException("format is not plain PCM");
                }
                channels = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 2)..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 4)..]);
                int byteRate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 8)..]);
                int blockAlign = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 12)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 14)..]);
                if (blockAlign != channels * bits / 8 || byteRate != sampleRate * blockAlign)
                {
                    throw new InvalidDataException("byte rate or block align disagree with the format");
                }
                haveFormat = true;
            }
            else if (tag == "data")
            {
                if (!haveFormat || bits != 16)
                {
                    throw new InvalidDataException("data before a 16-bit format chunk");
                }
                // Data must be the last chunk and hold whole frames, so anything stored after the
                // samples, even a well-formed chunk, makes the file fail here.
                if (body + size != bytes.Length || size % (2 * channels) != 0)
                {
                    throw new InvalidDataException("data size does not match the file");
                }
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span[(body + i * 2)..]);
                }
                return new Clip(sampleRate, channels, bits, samples);
            }
            // Chunks start on even offsets, so an odd size is followed by one pad byte: a body at
            // 20 with size 5 puts the next chunk at 26.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    private static void WriteTag(Span<byte> span, int at, string tag)
    {
        for (int i = 0; i < 4; i++)
        {
            span[at + i] = (byte)tag[i];
        }
    }

    /// <summary>
    /// Each byte becomes the character of the same value, so arbitrary bytes give a comparable
    /// string and never a decoding error. The slice is copied to an array because a span cannot be
    /// passed as the state argument.
    /// </summary>
    private static string ReadTag(ReadOnlySpan<byte> span, int at) =>
        string.Create(4, span.Slice(at, 4).ToArray(), (chars, b) =>
        {
            for (int i = 0; i < 4; i++)
            {
                chars[i] = (char)b[i];
            }
        });
}
