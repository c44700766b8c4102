/*
 * Draws the collectable items and their effects in code and gathers them into one sheet.
 * BuildPickups calls a drawing method once per frame number and registers the results as named
 * animations. The methods share no state: a frame depends only on its number, which sets the
 * angle, radius, bob or colour. Most paint the body first, outline it, and add glints last so that
 * these stay free of a dark border.
 */
using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;

namespace Leapwood.ArtGen.Art;

/// <summary>Coins, stars, their pickup sparkles and the double-jump cloud.</summary>
internal static class PickupArt
{
    public static Sheet BuildPickups()
    {
        // 8 * 17 leaves room for a row of eight 16-pixel frames with one spare pixel each, enough
        // for the whole coin spin.
        var s = new Sheet("pickups", 16, "Coins, stars, their pickup effects and the double-jump cloud.", maxWidth: 8 * 17);
        // Mockups.Level picks coins by index from this sheet, so the coin frames need to stay
        // first.
        s.AddAnimation("coin", Enumerable.Range(0, 8).Select(Coin).ToList(), "coin_spin", 12, true,
            "A coin (worth 1) spinning in place.", 0.5, 0.5);
        s.AddAnimation("coin_collect", Enumerable.Range(0, 4).Select(CoinCollect).ToList(), "coin_collect", 14, false,
            "The coin's own \"Dead\" animation when taken: it hops up, flashes and vanishes.", 0.5, 0.5);
        s.AddAnimation("coin_sparkle", Enumerable.Range(0, 5).Select(CoinSparkle).ToList(), "coin_sparkle", 14, false,
            "Pickup sparkle of a coin: gold glints bursting outwards.", 0.5, 0.5);
        s.AddAnimation("star", Enumerable.Range(0, 4).Select(Star).ToList(), "star_twinkle", 6, true,
            "A star (worth 50) twinkling and bobbing.", 0.5, 0.5);
        s.AddAnimation("star_sparkle", Enumerable.Range(0, 6).Select(StarSparkle).ToList(), "star_sparkle", 14, false,
            "Pickup sparkle of a star: a flash and a ring of little stars.", 0.5, 0.5);
        s.AddAnimation("cloud", Enumerable.Range(0, 4).Select(JumpCloud).ToList(), "cloud_bob", 5, true,
            "The double-jump cloud bobbing in the air.", 0.5, 0.5);
        return s;
    }

    private static Image Coin(int i)
    {
        var img = new Image(16, 16);
        // Eight steps of 22.5 degrees cover half a turn, which is enough to loop because the two
        // sides differ only in where the light falls. The half width runs from 5.5 at frame 0 to
        // zero at frame 4 and back to about 5.1 at frame 7, with c negative for the back.
        double c = Math.Cos(i * Math.PI / 8);
        DrawCoin(img, 8, 8, Math.Abs(c) * 5.5, c < 0, 1.0);
        img.Outline(Pal.Outline);
        return img;
    }

    private static void DrawCoin(Image img, double cx, double cy, double rx, bool back, double bright)
    {
        const double ry = 5.5;
        Rgba rim = Pal.Gold1, face = Pal.Gold2, hi = Pal.Gold3;
        if (bright > 1) { rim = Pal.Gold2; face = Pal.Gold3; hi = Pal.Gold4; }
        // A nearly edge-on coin is drawn as a bar two pixels wide, which also keeps the sheen
        // below from dividing by a width near zero.
        if (rx < 1.2)
        {
            // edge on: a thin bar
            img.FillRect((int)cx - 1, (int)(cy - ry), 2, (int)(ry * 2), rim);
            img.VLine((int)cx - 1, (int)(cy - ry) + 1, (int)(cy + ry) - 2, hi);
            return;
        }
        img.FillEllipse(cx, cy, rx, ry, rim);
        // The face is inset by 1.2 and moved half a pixel sideways, so the rim looks thicker on
        // one side; the 0.6 minimum keeps some face on narrow coins.
        img.FillEllipse(cx + (back ? 0.5 : -0.5), cy, Math.Max(rx - 1.2, 0.6), ry - 1.2, face);
        // embossed slot in the middle, squeezed with the turn
        int sw = rx > 3.5 ? 2 : 1;
        // Math.Round takes halves to the even number: at full width the front gives 6.5, so 6, and
        // the back 7.5, so 8. The slot then covers columns 6-7 or 8-9, mirrored about the centre.
        int sx = (int)Math.Round(cx - sw / 2.0 + (back ? 0.5 : -0.5) * (rx > 2 ? 1 : 0));
        img.FillRect(sx, (int)cy - 3, sw, 6, rim);
        if (rx > 2.5) img.VLine(sx - 1, (int)cy - 3, (int)cy + 2, hi);
        // sheen on the upper left (upper right when showing the back)
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                double u = (x + 0.5 - cx) / rx, v = (y + 0.5 - cy) / ry;
                double d = u * u + v * v;
                bool side = back ? u > 0.1 : u < -0.1;
                // Only pixels still in the face colour are lightened, so the sheen leaves the rim,
                // the slot and its highlight alone.
                if (d > 0.45 && d < 0.8 && side && v < 0.1 && img[x, y] == face) img[x, y] = hi;
            }
    }

    private static Image CoinCollect(int i)
    {
        var img = new Image(16, 16);
        double[] rx = [5.5, 4.0, 2.5, 1.0];
        // The coin rises a pixel per frame while it narrows, and uses the brighter colours from
        // frame 1 on.
        DrawCoin(img, 8, 8 - i, rx[i], false, i >= 1 ? 2 : 1);
        img.Outline(Pal.Outline);
        // The last frame wipes the coin and its outline, leaving just a glint where the coin had
        // risen to.
        if (i == 3) { img.Fill(Rgba.Clear); Draw.Glint(img, 8, 5, 3, Pal.Gold3, Pal.White); }
        if (i == 2) Draw.Glint(img, 8, 6, 4, Pal.Gold4.WithAlpha(200), Pal.White);
        return img;
    }

    private static Image CoinSparkle(int i)
    {
        var img = new Image(16, 16);
        // Four glints move out along the diagonals, from radius 1.5 to 7.1. At the widest they sit
        // at 3 and 13, still inside the 16-pixel frame, and their arms shrink from 2 to 0 on the
        // way.
        double r = 1.5 + i * 1.4;
        for (int k = 0; k < 4; k++)
        {
            double a = Math.PI / 4 + k * Math.PI / 2;
            int x = (int)Math.Round(8 + Math.Cos(a) * r), y = (int)Math.Round(8 + Math.Sin(a) * r);
            int arm = i < 2 ? 2 : i < 4 ? 1 : 0;
            Draw.Glint(img, x, y, arm, Pal.Gold2, i < 4 ? Pal.Gold4 : Pal.Gold3);
        }
        if (i < 2) Draw.Glint(img, 8, 8, 3 - i, Pal.Gold3.WithAlpha(220), Pal.White);
        return img;
    }

    private static Image Star(int i)
    {
        var img = new Image(16, 16);
        int bob = i is 1 or 2 ? -1 : 0;
        // Three stars of shrinking size are stacked, each shifted up and left, so the darker gold
        // shows as shading at the lower right.
        img.FillPolygon(Draw.StarPoints(8, 8.5 + bob, 7.2, 3.1), Pal.Gold1);
        img.FillPolygon(Draw.StarPoints(7.6, 8.1 + bob, 5.6, 2.4), Pal.Gold2);
        img.FillPolygon(Draw.StarPoints(7.0, 7.4 + bob, 2.6, 1.2), i == 2 ? Pal.Gold4 : Pal.Gold3);
        // eyes make it friendly
        img[6, 8 + bob] = Pal.Outline;
        img[9, 8 + bob] = Pal.Outline;
        img[6, 9 + bob] = Pal.Outline;
        img[9, 9 + bob] = Pal.Outline;
        img.Outline(Pal.Outline);
        if (i == 1) Draw.Glint(img, 13, 3, 1, Pal.Gold4, Pal.White);
        if (i == 2) Draw.Glint(img, 13, 2, 2, Pal.Gold4, Pal.White);
        if (i == 3) img[13, 3] = Pal.Gold4;
        return img;
    }

    private static Image StarSparkle(int i)
    {
        var img = new Image(24, 24);
        // a hollow ring of light spreading out, then five glints flying away
        if (i < 3)
        {
            double rr = 3 + i * 3;
            // The ring has radius 3, 6 and 9 while its alpha falls from 200 to 100. Clearing a
            // circle 1.5 smaller hollows it out, so the star and the glints must be drawn
            // afterwards or they would be erased.
            img.FillCircle(12, 12, rr, Pal.Gold3.WithAlpha(200 - i * 50));
            img.FillCircle(12, 12, rr - 1.5, Rgba.Clear);
            if (i == 0) img.FillPolygon(Draw.StarPoints(12, 12.5, 5, 2.2), Pal.Gold4);
        }
        double r = 4 + i * 1.6;
        for (int k = 0; k < 5; k++)
        {
            // The glints start straight up, 72 degrees apart, and the extra 0.1 radian per frame
            // gives the burst a slight swirl.
            double a = -Math.PI / 2 + k * 2 * Math.PI / 5 + i * 0.1;
            int x = (int)Math.Round(12 + Math.Cos(a) * r), y = (int)Math.Round(12 + Math.Sin(a) * r);
            int arm = i switch { 0 => 1, 1 or 2 => 2, 3 => 1, 4 => 1, _ => 0 };
            Draw.Glint(img, x, y, arm, i < 4 ? Pal.Gold2 : Pal.Gold3, i < 5 ? Pal.Gold4 : Pal.Gold3);
        }
        return img;
    }

    private static Image JumpCloud(int i)
    {
        var img = new Image(24, 18);
        int bob = i is 1 or 2 ? -1 : 0;
        int squash = i == 2 ? 1 : 0;
        // sky-blue so it never reads as one of the background's white clouds
        Draw.Cloud(img, 12, 9 + bob, 16 + squash, Pal.White, Pal.Blue3, Pal.Blue2);
        // happy face
        int ey = 10 + bob;
        img[9, ey] = Pal.Outline;
        img[14, ey] = Pal.Outline;
        img[11, ey + 1] = Pal.Outline;
        img[12, ey + 1] = Pal.Outline;
        img[8, ey + 1] = Pal.Pink;
        img[15, ey + 1] = Pal.Pink;
        img.Outline(Pal.Outline);
        // a twinkle that hops around it
        (int X, int Y)[] sparkle = [(3, 4), (20, 3), (21, 12), (2, 13)];
        // There is one glint position per frame, so a longer animation needs more entries. Adding
        // bob keeps the glint level with the cloud.
        Draw.Glint(img, sparkle[i].X, sparkle[i].Y + bob, 1, Pal.Gold3, Pal.White);
        return img;
    }
}
