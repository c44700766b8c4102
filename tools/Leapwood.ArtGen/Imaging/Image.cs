/*
 * Keeps a pixel canvas in one flat array and draws on it. Writes outside the canvas are dropped
 * and reads outside give a clear pixel, so shapes may hang over an edge. There are two ways to set
 * a pixel: the indexer replaces it, alpha included, while Blend composites through Rgba.Under.
 * Rectangles, lines, ellipses and polygons replace; BlendRect, DrawMap and Blit composite. Drawing
 * changes the image in place, whereas Crop, Scaled and Clone return a new one.
 */
namespace Leapwood.ArtGen.Imaging;

/// <summary>A plain RGBA canvas with the few drawing operations the art routines need.</summary>
internal sealed class Image
{
    /// <summary>
    /// Row by row from the top: in an image 10 wide, pixel (3, 2) is at index 23.
    /// </summary>
    private readonly Rgba[] _px;

    public Image(int width, int height)
    {
        // Crop and Scaled also pass through here, so a crop size or scale of zero throws.
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image must not be empty");
        Width = width;
        Height = height;
        _px = new Rgba[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Both axes need the test: x = Width alone would still give a valid index on most rows, but
    /// that of the next row's first pixel.
    /// </summary>
    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    public Rgba this[int x, int y]
    {
        get => Inside(x, y) ? _px[y * Width + x] : Rgba.Clear;
        set { if (Inside(x, y)) _px[y * Width + x] = value; }
    }

    /// <summary>Alpha-composites a colour over the pixel.</summary>
    public void Blend(int x, int y, Rgba c)
    {
        // Under returns the top colour when the pixel below is clear, so without the alpha test a
        // clear colour could still change the stored red, green and blue.
        if (!Inside(x, y) || c.A == 0) return;
        int i = y * Width + x;
        _px[i] = _px[i].Under(c);
    }

    /// <summary>Writes the colour only where the pixel is already opaque (keeps the silhouette).</summary>
    public void Paint(int x, int y, Rgba c)
    {
        // Any alpha above 0 counts as opaque here, and the new colour replaces the old one without
        // mixing.
        if (Inside(x, y) && _px[y * Width + x].A != 0) _px[y * Width + x] = c;
    }

    public void Fill(Rgba c) => Array.Fill(_px, c);

    public void FillRect(int x, int y, int w, int h, Rgba c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                this[i, j] = c;
    }

    public void BlendRect(int x, int y, int w, int h, Rgba c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                Blend(i, j, c);
    }

    public void HLine(int x0, int x1, int y, Rgba c)
    {
        // Both ends are included and may come in either order: 5 to 2 paints 2, 3, 4 and 5.
        for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++) this[x, y] = c;
    }

    public void VLine(int x, int y0, int y1, Rgba c)
    {
        for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++) this[x, y] = c;
    }

    /// <summary>Bresenham line, <paramref name="thick"/> pixels square brush.</summary>
    public void Line(int x0, int y0, int x1, int y1, Rgba c, int thick = 1)
    {
        // dy is kept negative so that one error term serves both axes. From (0, 0) to (4, 2), dx
        // is 4, dy is -2 and err starts at 2; the points are (0, 0), (1, 1), (2, 1), (3, 2), (4,
        // 2).
        int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1;
        int dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1;
        int err = dx + dy;
        while (true)
        {
            // An odd brush is centred on the point; an even one reaches one pixel further right
            // and down.
            FillRect(x0 - (thick - 1) / 2, y0 - (thick - 1) / 2, thick, thick, c);
            if (x0 == x1 && y0 == y1) break;
            // Taken once before both tests, so that a single pass can step on both axes and make a
            // diagonal move.
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    /// <summary>Filled ellipse centred on (cx, cy) with radii rx, ry (half-pixel centres allowed).</summary>
    public void FillEllipse(double cx, double cy, double rx, double ry, Rgba c)
    {
        for (int y = (int)Math.Floor(cy - ry); y <= (int)Math.Ceiling(cy + ry); y++)
            for (int x = (int)Math.Floor(cx - rx); x <= (int)Math.Ceiling(cx + rx); x++)
            {
                // The pixel's centre is tested, so cx = 8 with rx = 8 covers columns 0 to 15
                // evenly. A radius of 0 gives infinity or NaN, fails the comparison and draws
                // nothing.
                double u = (x + 0.5 - cx) / rx, v = (y + 0.5 - cy) / ry;
                if (u * u + v * v <= 1.0) this[x, y] = c;
            }
    }

    public void FillCircle(double cx, double cy, double r, Rgba c) => FillEllipse(cx, cy, r, r, c);

    /// <summary>Fills a polygon (even-odd rule, pixel centres).</summary>
    public void FillPolygon(ReadOnlySpan<(double X, double Y)> pts, Rgba c)
    {
        double minY = double.MaxValue, maxY = double.MinValue;
        foreach (var p in pts) { minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y); }
        // An edge crosses a scan line at most once, so one slot per point is enough.
        Span<double> xs = stackalloc double[pts.Length];
        for (int y = (int)Math.Floor(minY); y <= (int)Math.Ceiling(maxY); y++)
        {
            double sy = y + 0.5;
            int n = 0;
            for (int i = 0; i < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                // One end is inclusive and the other is not, so a corner exactly on the scan line
                // is not counted twice and crossings stay paired. Horizontal edges never match,
                // which also keeps the division below from dividing by zero.
                if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                    xs[n++] = a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X);
            }
            xs[..n].Sort();
            // Sorted crossings pair up as entry and exit. Crossings at 2.0 and 5.0 fill columns 2
            // to 4, whose centres lie between them.
            for (int k = 0; k + 1 < n; k += 2)
                for (int x = (int)Math.Ceiling(xs[k] - 0.5); x <= (int)Math.Floor(xs[k + 1] - 0.5); x++)
                    this[x, y] = c;
        }
    }

    /// <summary>Draws a character-grid pixel map; '.' and ' ' are transparent, unknown letters are an error.</summary>
    public void DrawMap(string[] rows, IReadOnlyDictionary<char, Rgba> palette, int x, int y, bool flipX = false)
    {
        for (int j = 0; j < rows.Length; j++)
        {
            string row = rows[j];
            for (int i = 0; i < row.Length; i++)
            {
                char ch = row[i];
                if (ch is '.' or ' ') continue;
                if (!palette.TryGetValue(ch, out Rgba c))
                    throw new KeyNotFoundException($"pixel map letter '{ch}' has no colour");
                // Mirrors within the row's own length: a row of 3 letters at x = 10 puts its first
                // letter at 12. Rows of unequal length therefore stay aligned on the left.
                int px = flipX ? x + row.Length - 1 - i : x + i;
                Blend(px, y + j, c);
            }
        }
    }

    /// <summary>Composites <paramref name="src"/> with its top-left at (x, y).</summary>
    public void Blit(Image src, int x, int y, bool flipX = false, bool flipY = false)
    {
        for (int j = 0; j < src.Height; j++)
            for (int i = 0; i < src.Width; i++)
            {
                // A flip reads the source backwards, so the target rectangle stays the same.
                Rgba c = src[flipX ? src.Width - 1 - i : i, flipY ? src.Height - 1 - j : j];
                Blend(x + i, y + j, c);
            }
    }

    /// <summary>Copies pixels verbatim (no blending).</summary>
    public void Copy(Image src, int x, int y)
    {
        // Clear source pixels are written too and erase what was there, unlike with Blit.
        for (int j = 0; j < src.Height; j++)
            for (int i = 0; i < src.Width; i++)
                this[x + i, y + j] = src[i, j];
    }

    public Image Crop(int x, int y, int w, int h)
    {
        // The result keeps the requested size; parts beyond this image's edge stay clear.
        var r = new Image(w, h);
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                r[i, j] = this[x + i, y + j];
        return r;
    }

    /// <summary>Surrounds every opaque shape with a one-pixel outline (4-neighbour, or 8 with diagonals).</summary>
    public void Outline(Rgba c, bool diagonals = false)
    {
        // Pixels are marked first and coloured afterwards. Colouring at once would make new
        // outline pixels count as solid, and the outline would spread.
        var mark = new bool[_px.Length];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (_px[y * Width + x].A != 0) continue;
                bool near = Solid(x - 1, y) || Solid(x + 1, y) || Solid(x, y - 1) || Solid(x, y + 1);
                if (!near && diagonals)
                    near = Solid(x - 1, y - 1) || Solid(x + 1, y - 1) || Solid(x - 1, y + 1) || Solid(x + 1, y + 1);
                mark[y * Width + x] = near;
            }
        for (int i = 0; i < mark.Length; i++)
            if (mark[i]) _px[i] = c;
    }

    /// <summary>
    /// Faint pixels with alpha 1 to 40 cause no outline, and Outline does not paint over them
    /// either.
    /// </summary>
    private bool Solid(int x, int y) => Inside(x, y) && _px[y * Width + x].A > 40;

    /// <summary>Multiplies every pixel's alpha by a factor.</summary>
    public void Fade(double factor)
    {
        // WithAlpha clamps the result, so a factor above 1 stops at 255. Repeated calls multiply.
        for (int i = 0; i < _px.Length; i++)
            _px[i] = _px[i].WithAlpha((int)Math.Round(_px[i].A * factor));
    }

    public Image Scaled(int k)
    {
        var r = new Image(Width * k, Height * k);
        // Integer division maps each k by k block to one source pixel: with k = 3, columns 3 to 5
        // read column 1.
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
                r._px[y * r.Width + x] = _px[(y / k) * Width + x / k];
        return r;
    }

    public Image Clone()
    {
        var r = new Image(Width, Height);
        Array.Copy(_px, r._px, _px.Length);
        return r;
    }

    /// <summary>Tight bounds of the opaque pixels, or null when the image is empty.</summary>
    public (int X, int Y, int W, int H)? OpaqueBounds()
    {
        // The bounds start inside out, so the first visible pixel sets all four, and x1 stays -1
        // if there is none. Both ends are inclusive, hence the + 1: columns 2 to 5 are 4 wide.
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (_px[y * Width + x].A != 0)
                {
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
        return x1 < 0 ? null : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>Raw RGBA bytes, row by row from the top.</summary>
    public byte[] ToRgbaBytes()
    {
        // PngEncoder relies on this channel order and on four bytes per pixel without row padding.
        var b = new byte[_px.Length * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            b[i * 4] = _px[i].R;
            b[i * 4 + 1] = _px[i].G;
            b[i * 4 + 2] = _px[i].B;
            b[i * 4 + 3] = _px[i].A;
        }
        return b;
    }
}
