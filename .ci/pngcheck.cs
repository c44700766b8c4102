// Checks that a screenshot is a real picture: many colours, none covering nearly all of it.
// Usage: dotnet run .ci/pngcheck.cs -- FILE.png [MIN_COLOURS]
using System.Buffers.Binary;
using System.IO.Compression;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: pngcheck FILE.png [MIN_COLOURS]");
    return 2;
}
int minColours = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 12;
byte[] file;
try
{
    file = File.ReadAllBytes(args[0]);
}
catch (IOException e)
{
    Console.Error.WriteLine($"pngcheck: cannot read {args[0]}: {e.Message}");
    return 1;
}
byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
// The 8 signature bytes plus the 25 of an IHDR chunk (length, type, 13 data bytes, CRC) make 33,
// so a shorter file cannot hold the header fields read below.
if (file.Length < 33 || !file.AsSpan(0, 8).SequenceEqual(signature))
{
    Console.Error.WriteLine($"pngcheck: {args[0]} is not a PNG");
    return 1;
}
int width = 0, height = 0, colourType = 0, bitDepth = 0, interlace = 0;
// The IDAT chunks together carry one zlib stream, so their data is joined before it is unpacked.
var idat = new MemoryStream();
for (int pos = 8; pos + 8 <= file.Length;)
{
    int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
    string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
    var data = file.AsSpan(pos + 8, length);
    if (type == "IHDR")
    {
        width = BinaryPrimitives.ReadInt32BigEndian(data);
        height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
        bitDepth = data[8];
        colourType = data[9];
        interlace = data[12];
    }
    else if (type == "IDAT") idat.Write(data);
    else if (type == "IEND") break;
    // The 12 is the length, type and CRC fields around the data; the CRC is skipped unchecked.
    pos += 12 + length;
}
// RGB or RGBA; 0 marks the colour types rejected below. At 8 bits a channel this is also the bytes
// per pixel, the distance the filters look back.
int channels = colourType switch { 2 => 3, 6 => 4, _ => 0 };
if (bitDepth != 8 || channels == 0 || interlace != 0 || width <= 0 || height <= 0)
{
    Console.Error.WriteLine($"pngcheck: unsupported PNG (depth {bitDepth}, colour type {colourType}, interlace {interlace})");
    return 1;
}
idat.Position = 0;
using var z = new ZLibStream(idat, CompressionMode.Decompress);
int stride = width * channels;
// Starts as zeros, which is what PNG filters take as the row above the first.
var prev = new byte[stride];
var row = new byte[stride];
var counts = new Dictionary<int, int>();
for (int y = 0; y < height; y++)
{
    int filter = z.ReadByte();
    z.ReadExactly(row);
    for (int i = 0; i < stride; i++)
    {
        // Left, above and upper left, zero outside the picture. The left byte is already restored,
        // so the row must be decoded from left to right.
        int a = i >= channels ? row[i - channels] : 0;
        int b = prev[i];
        int c = i >= channels ? prev[i - channels] : 0;
        int pred = filter switch
        {
            0 => 0,
            1 => a,
            2 => b,
            3 => (a + b) / 2,
            4 => Paeth(a, b, c),
            _ => throw new InvalidDataException($"bad filter {filter}"),
        };
        // The cast keeps the sum modulo 256, as PNG filtering needs: 200 + 100 gives 44.
        row[i] = (byte)(row[i] + pred);
    }
    for (int x = 0; x < width; x++)
    {
        // Alpha is left out, so pixels differing only in transparency count as one colour.
        int key = row[x * channels] << 16 | row[x * channels + 1] << 8 | row[x * channels + 2];
        counts[key] = counts.GetValueOrDefault(key) + 1;
    }
    (prev, row) = (row, prev);
}
double commonest = counts.Values.Max() / (double)(width * height);
Console.WriteLine($"pngcheck: {args[0]}: {width}x{height}, {counts.Count} colours, the commonest covers {commonest:P1}");
if (counts.Count < minColours || commonest > 0.9)
{
    Console.Error.WriteLine($"pngcheck: {args[0]} is not a real picture (needs at least {minColours} colours and no colour over 90%)");
    return 1;
}
return 0;

static int Paeth(int a, int b, int c)
{
    int p = a + b - c;
    int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
    // Ties go to a, then b, and the order matters for correct decoding. With a=10, b=20, c=12, p
    // is 18 and the distances are 8, 2 and 6, so b wins.
    return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
}
