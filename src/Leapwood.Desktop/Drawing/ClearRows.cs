using Raylib_cs;

namespace Leapwood.Desktop.Drawing;

/// <summary>
/// Where a big picture is fully see-through: in each row of its pixels, the widest run of pixels with
/// no cover at all. A frame laid over the whole screen (the dark edges of the view) is see-through in
/// its middle; drawing that middle changes no pixel but costs as much as the rest, so the drawing leaves
/// it out (see <see cref="Bands"/>).
/// </summary>
internal sealed class ClearRows
{
    /// <summary>Pictures smaller than this (in pixels) are drawn whole: too little to gain.</summary>
    public const int MinPixels = 256 * 256;

    /// <summary>Rows of the picture taken together when the middle is left out.</summary>
    public const int BandRows = 8;

    private readonly int[] _start;
    private readonly int[] _end;

    private ClearRows(int[] start, int[] end)
    {
        _start = start;
        _end = end;
    }

    public int Height => _start.Length;

    /// <summary>The widest fully see-through run of a row, from <c>Start</c> up to (not with) <c>End</c>; empty when there is none.</summary>
    public (int Start, int End) Row(int y) => (_start[y], _end[y]);

    /// <summary>The see-through runs of a decoded picture of four bytes a pixel; null for small pictures,
    /// other pixel formats, or pictures without a see-through run worth leaving out.</summary>
    public static unsafe ClearRows? Of(Image img)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Data == null) return null;
        int w = img.Width, h = img.Height;
        if (w <= 0 || h <= 0 || (long)w * h < MinPixels) return null;
        var start = new int[h];
        var end = new int[h];
        bool any = false;
        var pixels = (byte*)img.Data;
        for (int y = 0; y < h; y++)
        {
            byte* row = pixels + (long)y * w * 4;
            int best = 0, bestStart = 0, run = 0;
            for (int x = 0; x < w; x++)
            {
                if (row[x * 4 + 3] != 0) { run = 0; continue; }
                run++;
                if (run > best) { best = run; bestStart = x - run + 1; }
            }
            start[y] = bestStart;
            end[y] = bestStart + best;
            any |= best >= w / 4;
        }
        return any ? new ClearRows(start, end) : null;
    }

    /// <summary>
    /// The picture's part <paramref name="sx"/>, <paramref name="sy"/>, <paramref name="sw"/> x
    /// <paramref name="sh"/> in bands of <see cref="BandRows"/> rows: for each band its rows and the
    /// columns (within the part) that are see-through in every one of its rows, an empty span where that
    /// is too narrow to leave out. Writes into <paramref name="bands"/> (grown as needed); returns how many.
    /// </summary>
    public int Bands(int sx, int sy, int sw, int sh, ref Band[] bands)
    {
        int n = (sh + BandRows - 1) / BandRows;
        if (bands.Length < n) bands = new Band[n];
        int minHole = Math.Max(16, sw / 8);
        for (int b = 0; b < n; b++)
        {
            int y0 = b * BandRows, y1 = Math.Min(sh, y0 + BandRows);
            int lo = sx, hi = sx + sw;
            for (int y = sy + y0; y < sy + y1 && lo < hi; y++)
            {
                if (y < 0 || y >= Height) { lo = hi; break; }
                var (s, e) = Row(y);
                lo = Math.Max(lo, s);
                hi = Math.Min(hi, e);
            }
            if (hi - lo < minHole) lo = hi = sx;
            bands[b] = new Band(y0, y1, lo, hi);
        }
        return n;
    }

    /// <summary>Rows <c>Top</c> up to <c>Bottom</c> of the part; picture columns <c>ClearStart</c> up to
    /// <c>ClearEnd</c> are left out (none when they are equal).</summary>
    public readonly record struct Band(int Top, int Bottom, int ClearStart, int ClearEnd);
}
