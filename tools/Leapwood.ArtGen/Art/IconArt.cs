using Leapwood.ArtGen.Imaging;

namespace Leapwood.ArtGen.Art;

/// <summary>
/// The game's icon (window, desktop entry, Windows executable, macOS bundle): the character leaping
/// over a grassy hill against the sky, painted at 32 x 32 and scaled by whole steps, plus a 16 x 16
/// reduction for the smallest places an icon appears.
/// </summary>
internal static class IconArt
{
    public const int Size = 32;

    /// <summary>The sizes written, smallest first (every one a whole multiple of 32 except 16).</summary>
    public static readonly int[] Sizes = [16, 32, 64, 128, 256, 512];

    public static Image Build()
    {
        var img = new Image(Size, Size);
        // a rounded tile: sky above, hill below
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                if (!InsideRounded(x, y, Size, 6)) continue;
                img[x, y] = y < 11 ? Pal.Blue2 : y < 20 ? Pal.Blue2.Mix(Pal.Blue3, (y - 10) / 10.0) : Pal.Blue3;
            }
        }
        // a cloud
        img.FillEllipse(24.5, 15.5, 4.0, 1.8, Pal.Stone4);
        img.FillEllipse(23.0, 14.0, 2.5, 2.0, Pal.Stone4);
        img.HLine(21, 28, 17, Pal.Stone3);
        // the hill, with a lighter grass rim
        for (int x = 0; x < Size; x++)
        {
            double top = 23.5 + 3.0 * Math.Cos((x - 9) / 9.0);
            for (int y = (int)Math.Floor(top); y < Size; y++)
            {
                if (!InsideRounded(x, y, Size, 6)) continue;
                img[x, y] = y - top < 1.0 ? Pal.Green4 : y - top < 2.5 ? Pal.Green3 : y - top < 5.5 ? Pal.Green2 : Pal.Green1;
            }
        }
        // the character in mid-leap, its shadow on the hill
        var hero = PlayerArt.Frame(Skins.All[0], "jump", 0);
        img.HLine(11, 18, 26, Pal.Green1);
        img.Blit(hero, 5, 1);
        // the tile's own dark rim
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                if (!InsideRounded(x, y, Size, 6)) continue;
                bool edge = !InsideRounded(x - 1, y, Size, 6) || !InsideRounded(x + 1, y, Size, 6)
                    || !InsideRounded(x, y - 1, Size, 6) || !InsideRounded(x, y + 1, Size, 6);
                if (edge) img[x, y] = Pal.Outline;
            }
        }
        return img;
    }

    /// <summary>The icon at <paramref name="size"/> pixels: whole-step enlargements of the 32 x 32
    /// picture, or for 16 each 2 x 2 block averaged.</summary>
    public static Image At(Image icon, int size)
    {
        if (size >= Size) return icon.Scaled(size / Size);
        var small = new Image(size, size);
        int k = Size / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < k; j++)
                {
                    for (int i = 0; i < k; i++)
                    {
                        var c = icon[x * k + i, y * k + j];
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }
                small[x, y] = a == 0 ? Rgba.Clear : new Rgba((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / (k * k)));
            }
        }
        return small;
    }

    private static bool InsideRounded(int x, int y, int size, int radius)
    {
        if (x < 0 || y < 0 || x >= size || y >= size) return false;
        int cx = x < radius ? radius : x >= size - radius ? size - radius - 1 : x;
        int cy = y < radius ? radius : y >= size - radius ? size - radius - 1 : y;
        int dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= radius * radius;
    }
}
