using Leapwood.ArtGen.Imaging;

namespace Leapwood.ArtGen.Art;

/// <summary>Shapes shared by the interface art: rounded boxes, raised buttons, wood and parchment.</summary>
internal static class UiKit
{
    public static bool InRounded(int x, int y, int x0, int y0, int w, int h, int r)
    {
        if (x < x0 || y < y0 || x >= x0 + w || y >= y0 + h) return false;
        int cx = x < x0 + r ? x0 + r : x >= x0 + w - r ? x0 + w - r - 1 : x;
        int cy = y < y0 + r ? y0 + r : y >= y0 + h - r ? y0 + h - r - 1 : y;
        int dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r + r / 2;
    }

    public static void FillRounded(Image img, int x0, int y0, int w, int h, int r, Rgba c)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (InRounded(x, y, x0, y0, w, h, r)) img[x, y] = c;
    }

    /// <summary>Colours for a raised button: face, its light and shade, and the lip under it.</summary>
    public sealed record Style(Rgba Face, Rgba Light, Rgba Shade, Rgba Lip, Rgba Icon);

    public static readonly Style Wood = new(Pal.Brown3, Pal.Brown4, Pal.Brown2, Pal.Brown1, Pal.Brown0);
    public static readonly Style Leaf = new(Pal.Green2, Pal.Green3, Pal.Green1, Pal.Green0, Pal.Green0);
    public static readonly Style LeafLit = new(Pal.Green3, Pal.Green4, Pal.Green2, Pal.Green0, Pal.Green0);
    public static readonly Style Cream = new(Pal.Cream1, Pal.White, Pal.Cream0, Pal.Brown2, Pal.Brown1);
    public static readonly Style CreamDown = new(Pal.Cream0, Pal.Cream1, Pal.Cream0.Mix(Pal.Brown2, 0.3), Pal.Brown2, Pal.Brown1);
    public static readonly Style WoodLit = new(Pal.Brown4, Pal.Cream1, Pal.Brown3, Pal.Brown1, Pal.Brown0);
    public static readonly Style Grey = new(Pal.Stone2, Pal.Stone3, Pal.Stone1, Pal.Stone0, Pal.Stone1);
    public static readonly Style Gold = new(Pal.Gold2, Pal.Gold3, Pal.Gold1, Pal.Gold0, Pal.Gold0);
    public static readonly Style Berry = new(Pal.Red1, Pal.Red2, Pal.Red0, Pal.Red0.Mix(Pal.Outline, 0.5), Pal.Red0);

    public const int Lip = 3;

    /// <summary>
    /// A raised button of the given outer size. Unpressed, the face sits on a lip of <see cref="Lip"/> pixels;
    /// pressed, the face is pushed down onto it. Returns the y offset of the face (0 or Lip) so icons follow it.
    /// </summary>
    public static int Button(Image img, int x0, int y0, int w, int h, int r, Style s, bool pressed)
    {
        int faceY = y0 + (pressed ? Lip : 0);
        int faceH = h - Lip;
        // outline and lip
        FillRounded(img, x0, y0 + (pressed ? Lip : 0), w, h - (pressed ? Lip : 0), r, Pal.Outline);
        if (!pressed) FillRounded(img, x0 + 1, y0 + 1 + Lip, w - 2, faceH - 2, Math.Max(r - 1, 0), s.Lip);
        FillRounded(img, x0 + 1, faceY + 1, w - 2, faceH - 2, Math.Max(r - 1, 0), s.Face);
        // bevel: light along the top, shade along the bottom of the face
        for (int y = faceY + 1; y < faceY + faceH - 1; y++)
            for (int x = x0 + 1; x < x0 + w - 1; x++)
            {
                if (!InRounded(x, y, x0 + 1, faceY + 1, w - 2, faceH - 2, Math.Max(r - 1, 0))) continue;
                bool top = !InRounded(x, y - 2, x0 + 1, faceY + 1, w - 2, faceH - 2, Math.Max(r - 1, 0));
                bool bottom = !InRounded(x, y + 2, x0 + 1, faceY + 1, w - 2, faceH - 2, Math.Max(r - 1, 0));
                if (top && !pressed) img[x, y] = s.Light;
                else if (bottom) img[x, y] = s.Shade;
            }
        if (!pressed)
        {
            // a glint in the upper-left corner
            img[x0 + Math.Max(r, 2), faceY + 3] = Pal.White;
            img[x0 + Math.Max(r, 2) + 1, faceY + 3] = s.Light;
        }
        return pressed ? Lip : 0;
    }

    /// <summary>Horizontal wood planks inside a rectangle, with grain and dark joints.</summary>
    public static void Planks(Image img, int x0, int y0, int w, int h, int plankH, Rgba face, Rgba light, Rgba dark, Rgba joint, int seed = 0)
    {
        var mask = img.Clone();
        for (int y = y0; y < y0 + h; y++)
        {
            int row = (y - y0) / plankH, iy = (y - y0) % plankH;
            int split = x0 + 17 + (row * 37 + seed * 11) % Math.Max(w - 30, 1);
            for (int x = x0; x < x0 + w; x++)
            {
                if (mask[x, y].A == 0) continue;
                Rgba c = face;
                if (iy == 0) c = joint;
                else if (iy == 1) c = light;
                else if (iy == plankH - 1) c = dark;
                else if ((x * 7 + row * 13 + iy * 3) % 29 == 0) c = dark;
                else if (((x + row * 5) / 9 + iy) % 7 == 0 && iy == plankH / 2) c = dark.Mix(face, 0.5);
                if (x == split && iy > 0) c = joint;
                img[x, y] = c;
            }
        }
    }

    public static void Nail(Image img, int x, int y)
    {
        img[x, y] = Pal.Stone3;
        img[x + 1, y] = Pal.Stone2;
        img[x, y + 1] = Pal.Stone2;
        img[x + 1, y + 1] = Pal.Stone1;
    }

    /// <summary>Draws a pixel map scaled up by <paramref name="k"/>.</summary>
    public static void MapScaled(Image img, string[] map, Rgba c, int x0, int y0, int k)
    {
        for (int j = 0; j < map.Length; j++)
            for (int i = 0; i < map[j].Length; i++)
                if (map[j][i] != '.')
                    img.FillRect(x0 + i * k, y0 + j * k, k, k, c);
    }
}
