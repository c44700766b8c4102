using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Leapwood.Game;

/// <summary>
/// The path of a run: where the character stood at the start of every physics step from the moment the
/// stopwatch started, which way it faced and which picture of its animation it showed. Positions are kept
/// in 1/256 of a unit (a sixteenth of a pixel), so the path replays where the run was drawn.
///
/// <para>The file (little-endian): "LWGH", format version (u16), the position quantum (u16, 256), the
/// physics step in microseconds (u32, 20000), the level's name (u8 length, UTF-8), the run's time in
/// seconds as stored for the level's record (f32), the number of samples (u32), the body's length in
/// bytes (u32), the body, and the CRC-32 of everything before it (u32). The body holds one entry per
/// sample: the change of x and of y since the sample before (zigzag varints; the first one from 0, 0),
/// then the pose byte (bit 7 facing left, bits 0-6 the animation state, 127 for none) and the clip's
/// frame.</para>
/// </summary>
public sealed class GhostPath
{
    public const int Quantum = 256;

    /// <summary>Samples kept at most: twenty minutes of physics steps. A longer run is not kept.</summary>
    public const int MaxSamples = 20 * 60 * 50;

    public const int NoState = 0x7F;

    public const ushort FormatVersion = 1;

    private static ReadOnlySpan<byte> Magic => "LWGH"u8;

    private const int StepMicros = 20000;

    // x, y in quanta beyond this are not kept (about 8 million units, far past any map)
    private const int Limit = int.MaxValue / 2;

    private const int MaxNameBytes = 64;

    private readonly int[] _x, _y;
    private readonly byte[] _pose, _frame;

    /// <summary>An empty path that holds up to <paramref name="capacity"/> samples.</summary>
    public GhostPath(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(capacity, MaxSamples);
        _x = new int[capacity];
        _y = new int[capacity];
        _pose = new byte[capacity];
        _frame = new byte[capacity];
    }

    /// <summary>The level it was run on (its scene name).</summary>
    public string Level { get; private set; } = "";

    /// <summary>The run's time as the level's record holds it (0 while it is still being recorded).</summary>
    public float Seconds { get; private set; }

    public int Count { get; private set; }

    public int Capacity => _x.Length;

    /// <summary>A sample could not be kept (the path was full, or a position was not a number or
    /// beyond any map): the path is incomplete.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>Empties the path for a new run of a level (keeps the buffers).</summary>
    public void Clear(string level)
    {
        Level = level;
        Seconds = 0f;
        Count = 0;
        Overflowed = false;
    }

    /// <summary>Adds a sample; false (and the path marked incomplete) when it cannot be kept.</summary>
    public bool Add(Vector2 position, bool facingLeft, int state, int frame)
    {
        if (Overflowed) return false;
        if (Count == _x.Length || !Fits(position.X) || !Fits(position.Y))
        {
            Overflowed = true;
            return false;
        }
        _x[Count] = (int)MathF.Round(position.X * Quantum);
        _y[Count] = (int)MathF.Round(position.Y * Quantum);
        _pose[Count] = (byte)((facingLeft ? 0x80 : 0) | (state is >= 0 and < NoState ? state : NoState));
        _frame[Count] = (byte)Math.Clamp(frame, 0, 255);
        Count++;
        return true;
    }

    private static bool Fits(float v) => float.IsFinite(v) && MathF.Abs(v) * Quantum < Limit;

    public Vector2 Position(int i) => new(_x[i] / (float)Quantum, _y[i] / (float)Quantum);

    public bool FacingLeft(int i) => (_pose[i] & 0x80) != 0;

    /// <summary>The animation state's index in the character's controller, or <see cref="NoState"/>.</summary>
    public int State(int i) => _pose[i] & 0x7F;

    public int Frame(int i) => _frame[i];

    /// <summary>The file of this path as the record of a run of <paramref name="seconds"/>.</summary>
    public byte[] Encode(float seconds)
    {
        byte[] name = Encoding.UTF8.GetBytes(Level);
        if (name.Length is 0 or > MaxNameBytes) throw new InvalidOperationException($"A ghost needs a level name of 1 to {MaxNameBytes} bytes, not '{Level}'.");
        if (Count == 0) throw new InvalidOperationException("An empty path is not kept.");
        var body = new byte[Count * 12];
        int n = 0;
        int px = 0, py = 0;
        for (int i = 0; i < Count; i++)
        {
            n = PutVarint(body, n, Zigzag((long)_x[i] - px));
            n = PutVarint(body, n, Zigzag((long)_y[i] - py));
            body[n++] = _pose[i];
            body[n++] = _frame[i];
            px = _x[i];
            py = _y[i];
        }
        int header = 4 + 2 + 2 + 4 + 1 + name.Length + 4 + 4 + 4;
        var file = new byte[header + n + 4];
        var w = file.AsSpan();
        Magic.CopyTo(w);
        BinaryPrimitives.WriteUInt16LittleEndian(w[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(w[6..], Quantum);
        BinaryPrimitives.WriteInt32LittleEndian(w[8..], StepMicros);
        w[12] = (byte)name.Length;
        name.CopyTo(w[13..]);
        int at = 13 + name.Length;
        BinaryPrimitives.WriteSingleLittleEndian(w[at..], seconds);
        BinaryPrimitives.WriteInt32LittleEndian(w[(at + 4)..], Count);
        BinaryPrimitives.WriteInt32LittleEndian(w[(at + 8)..], n);
        body.AsSpan(0, n).CopyTo(w[header..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[(header + n)..], Crc32(w[..(header + n)]));
        return file;
    }

    /// <summary>Reads a ghost file of the level <paramref name="level"/>; null, with the reason, when the
    /// bytes are not one: damaged, cut short, of another level or another format.</summary>
    public static GhostPath? Decode(ReadOnlySpan<byte> file, string level, out string problem)
    {
        problem = "";
        if (file.Length < 13 || !file[..4].SequenceEqual(Magic)) return Fail("not a ghost file", out problem);
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[4..]) != FormatVersion) return Fail("another format version", out problem);
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[6..]) != Quantum || BinaryPrimitives.ReadInt32LittleEndian(file[8..]) != StepMicros)
            return Fail("another position quantum or physics step", out problem);
        int nameLength = file[12];
        int header = 13 + nameLength + 12;
        if (nameLength is 0 or > MaxNameBytes || file.Length < header + 4) return Fail("cut short", out problem);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(file[^4..]);
        if (crc != Crc32(file[..^4])) return Fail("the checksum does not match (damaged or cut short)", out problem);
        string name;
        try
        {
            name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(file.Slice(13, nameLength));
        }
        catch (DecoderFallbackException)
        {
            return Fail("the level name is not text", out problem);
        }
        if (name != level) return Fail($"it is the ghost of level '{name}'", out problem);
        int at = 13 + nameLength;
        float seconds = BinaryPrimitives.ReadSingleLittleEndian(file[at..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(file[(at + 4)..]);
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file[(at + 8)..]);
        if (!float.IsFinite(seconds) || seconds <= 0f) return Fail("no run time", out problem);
        if (count is <= 0 or > MaxSamples) return Fail("a sample count out of range", out problem);
        if (bodyLength != file.Length - header - 4) return Fail("the samples' length does not match the file", out problem);

        var body = file.Slice(header, bodyLength);
        var path = new GhostPath(count) { Level = name, Seconds = seconds };
        long x = 0, y = 0;
        int p = 0;
        for (int i = 0; i < count; i++)
        {
            if (!GetVarint(body, ref p, out ulong dx) || !GetVarint(body, ref p, out ulong dy) || p + 2 > body.Length)
                return Fail("the samples end early", out problem);
            x += Unzigzag(dx);
            y += Unzigzag(dy);
            if (Math.Abs(x) >= Limit || Math.Abs(y) >= Limit) return Fail("a position beyond any map", out problem);
            path._x[i] = (int)x;
            path._y[i] = (int)y;
            path._pose[i] = body[p++];
            path._frame[i] = body[p++];
        }
        if (p != body.Length) return Fail("bytes after the last sample", out problem);
        path.Count = count;
        return path;
    }

    private static GhostPath? Fail(string why, out string problem)
    {
        problem = why;
        return null;
    }

    private static ulong Zigzag(long v) => (ulong)((v << 1) ^ (v >> 63));

    private static long Unzigzag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    private static int PutVarint(byte[] to, int at, ulong v)
    {
        while (v >= 0x80)
        {
            to[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        to[at++] = (byte)v;
        return at;
    }

    // a delta never needs more than five bytes (positions stay within 2^30 quanta)
    private static bool GetVarint(ReadOnlySpan<byte> from, ref int at, out ulong v)
    {
        v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= from.Length) return false;
            byte b = from[at++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The usual CRC-32 (the one of zip and PNG files).</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
