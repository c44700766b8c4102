using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;

namespace Leapwood.ArtGen.Art;

/// <summary>
/// The two bosses: the twilight dragon of the chase (flying, biting, roaring) and the toxic lava of the
/// climb (its bubbling surface, its glowing depth and the bubbles it throws), plus the warning banner
/// of the encounter popup.
/// </summary>
internal static class BossArt
{
    /// <summary>The dragon's frame, in pixels (8 x 5 units).</summary>
    public const int DragonW = 128, DragonH = 80;

    /// <summary>The lava's surface strip: 24 units wide, the width of the climbing shaft.</summary>
    public const int LavaW = 384, LavaH = 32;

    public static List<Sheet> BuildSheets() => [Dragon(), Lava(), Banner()];

    // ---- the dragon ------------------------------------------------------------------------------

    private static Sheet Dragon()
    {
        var s = new Sheet("boss_dragon", 16, "The dragon boss, drawn facing right: a twilight-purple dragon with a gold belly, horns and back spikes.", maxWidth: 4 * (DragonW + 1));
        const string pivot = "Pivot in the centre.";
        s.AddAnimation("fly", Enumerable.Range(0, 4).Select(i => DragonFrame(wing: i, jaw: 0, headUp: 0)).ToList(), "fly", 8, true,
            $"Flying: the wings beat once over four frames, the jaws shut. {pivot}", 0.5, 0.5);
        double[] biteJaw = [0.45, 1.0, 0.0, 0.0, 0.2];
        s.AddAnimation("bite", biteJaw.Select((j, i) => DragonFrame(wing: i % 4, jaw: j, headUp: 0, lunge: i is 2 or 3 ? 3 : i == 1 ? -1 : 0)).ToList(), "bite", 10, false,
            $"Bite: the jaws open wide, snap shut with the head thrust forward (frame 2, where the bite strikes) and ease open. {pivot}", 0.5, 0.5);
        double[] roarJaw = [0.3, 1.0, 1.0, 0.4];
        s.AddAnimation("roar", roarJaw.Select((j, i) => DragonFrame(wing: i == 0 ? 0 : 3, jaw: j, headUp: i is 1 or 2 ? 4 : 2, shout: i is 1 or 2 ? i : 0)).ToList(), "roar", 6, false,
            $"Roar: the head rears up, the jaws gape with the roar's rings, then close. {pivot}", 0.5, 0.5);
        return s;
    }

    /// <summary>One dragon picture. <paramref name="wing"/> 0..3 is the beat (0 up, 2 down), <paramref name="jaw"/>
    /// 0 (shut) to 1 (wide), <paramref name="headUp"/> raises the head, <paramref name="lunge"/> thrusts it forward.</summary>
    private static Image DragonFrame(int wing, double jaw, int headUp, int lunge = 0, int shout = 0)
    {
        var img = new Image(DragonW, DragonH);
        double bob = wing switch { 0 => -1, 1 => 0, 2 => 1, _ => 0 };
        double bodyX = 58, bodyY = 48 + bob;
        Rgba dark = Pal.Purple0, mid = Pal.Purple1, light = Pal.Purple2, glow = Pal.Purple3;

        // far wing, behind everything, a beat behind the near one
        Wing(img, bodyX + 6, bodyY - 8, (wing + 1) % 4, Pal.Purple0, Pal.Purple1.Mix(Pal.Purple0, 0.5), far: true);

        // tail: a chain of shrinking circles swinging down and back, ending in a spade
        for (int i = 0; i <= 24; i++)
        {
            double t = i / 24.0;
            double x = bodyX - 16 - t * 32;
            double y = bodyY + 2 + Math.Sin(t * Math.PI * 1.2 + wing * 0.5) * 6 - t * 4;
            double r = 6.5 - t * 5;
            img.FillCircle(x, y, r, mid);
            if (t > 0.2) img.FillCircle(x + 0.5, y - r * 0.4, r * 0.45, light);
        }
        double tipY = bodyY - 2 + Math.Sin(Math.PI * 1.2 + wing * 0.5) * 6;
        img.FillPolygon(new[] { (bodyX - 46, tipY), (bodyX - 54, tipY - 5), (bodyX - 58, tipY + 1), (bodyX - 53, tipY + 6) }, Pal.Gold1);

        // legs tucked under in flight
        foreach (double lx in new[] { bodyX - 8, bodyX + 8 })
        {
            img.FillEllipse(lx, bodyY + 11, 4, 5, mid);
            img.FillEllipse(lx + 2, bodyY + 15, 3.5, 2, dark);
            for (int c = 0; c < 3; c++) img[(int)lx + c * 2, (int)bodyY + 17] = Pal.Cream1;
        }

        // body with its gold belly plates
        img.FillEllipse(bodyX, bodyY, 22, 13, mid);
        img.FillEllipse(bodyX - 2, bodyY - 4, 17, 7, light);
        img.FillEllipse(bodyX + 2, bodyY + 6, 17, 6.5, Pal.Gold2);
        for (int k = -3; k <= 3; k++)
        {
            int px = (int)(bodyX + 2 + k * 5);
            img.VLine(px, (int)(bodyY + 2), (int)(bodyY + 11), Pal.Gold1);
        }

        // neck up and forward to the head
        double headX = 99 + lunge, headY = 28 + bob * 0.5 - headUp;
        for (int i = 0; i <= 16; i++)
        {
            double t = i / 16.0;
            double x = bodyX + 16 + (headX - 8 - bodyX - 16) * t;
            double y = bodyY - 4 + (headY + 4 - bodyY + 4) * t - Math.Sin(t * Math.PI) * 4;
            double r = 8.5 - t * 3;
            img.FillCircle(x, y, r, mid);
            img.FillCircle(x + 1, y + r * 0.45, r * 0.5, Pal.Gold2);
        }

        // back spikes along the body and neck
        for (int k = 0; k < 7; k++)
        {
            double t = k / 6.0;
            double x = bodyX - 14 + t * 36;
            double y = t < 0.55 ? bodyY - 12 - t * 4 : bodyY - 14 - (t - 0.55) * 28;
            img.FillPolygon(new[] { (x - 3, y + 3), (x + 1, y - 5), (x + 3, y + 3) }, Pal.Gold1);
            img[(int)x, (int)y - 2] = Pal.Gold3;
        }

        Head(img, headX, headY, jaw, mid, light, dark, glow);

        // near wing in front of the body
        Wing(img, bodyX + 2, bodyY - 8, wing, mid, light, far: false);

        img.Outline(Pal.Outline);

        // the roar's rings in front of the gaping jaws (not outlined)
        if (shout > 0)
        {
            for (int ring = 0; ring < 2; ring++)
            {
                double r = 6 + shout * 3 + ring * 5;
                for (double a = -0.7; a <= 0.7; a += 0.05)
                {
                    int x = (int)Math.Round(headX + 14 + Math.Cos(a) * r), y = (int)Math.Round(headY + 3 + Math.Sin(a) * r);
                    if (img.Inside(x, y) && img[x, y].A == 0) img[x, y] = ring == 0 ? Pal.Gold3 : Pal.Gold2.WithAlpha(180);
                }
            }
        }
        return img;
    }

    private static void Head(Image img, double hx, double hy, double jaw, Rgba mid, Rgba light, Rgba dark, Rgba glow)
    {
        double open = jaw * 9;
        // horns swept back
        img.FillPolygon(new[] { (hx - 6, hy - 4), (hx - 18, hy - 13), (hx - 3, hy - 7) }, Pal.Cream1);
        img.FillPolygon(new[] { (hx - 1, hy - 6), (hx - 9, hy - 16), (hx + 2, hy - 8) }, Pal.Cream0);
        // lower jaw, hinged under the eye
        var lower = new[] { (hx - 6, hy + 3), (hx + 20, hy + 4 + open), (hx + 19, hy + 8 + open), (hx - 4, hy + 9) };
        if (open > 0.5) img.FillPolygon(new[] { (hx - 3, hy + 2), (hx + 20, hy + 2), (hx + 18, hy + 4 + open), (hx - 3, hy + 6) }, Pal.Red0);
        img.FillPolygon(lower, dark);
        img.FillPolygon(new[] { (hx - 4, hy + 6), (hx + 18, hy + 6 + open), (hx + 17, hy + 8 + open), (hx - 3, hy + 8) }, Pal.Gold1);
        // skull and upper jaw
        img.FillEllipse(hx, hy - 1, 9, 7, mid);
        img.FillPolygon(new[] { (hx, hy - 6), (hx + 21, hy - 1), (hx + 22, hy + 3), (hx, hy + 3) }, mid);
        img.FillPolygon(new[] { (hx, hy - 5), (hx + 18, hy - 1), (hx + 2, hy - 2) }, light);
        img[(int)(hx + 19), (int)(hy - 1)] = Pal.Outline; // nostril
        // teeth on both jaws
        for (int t = 0; t < 4; t++)
        {
            int tx = (int)(hx + 6 + t * 4);
            img[tx, (int)(hy + 3)] = Pal.White;
            img[tx, (int)(hy + 4)] = Pal.Cream1;
            int by = (int)(hy + 3 + open * (t + 1.5) / 5.5);
            if (open > 1) img[tx + 1, by] = Pal.White;
        }
        // the eye, a slit of gold with a glint
        img.FillEllipse(hx + 3, hy - 2, 2.6, 2, Pal.Gold2);
        img.VLine((int)(hx + 3), (int)(hy - 3), (int)(hy - 1), Pal.Outline);
        img[(int)(hx + 2), (int)(hy - 3)] = Pal.Gold4;
        img.HLine((int)(hx - 1), (int)(hx + 6), (int)(hy - 5), glow.Mix(dark, 0.5)); // brow
    }

    /// <summary>A bat-like wing from the shoulder: the arm bone, three fingers and the membrane between.</summary>
    private static void Wing(Image img, double sx, double sy, int beat, Rgba bone, Rgba skin, bool far)
    {
        // elbow and finger tips for the four beats: up, level, down, level
        (double X, double Y) elbow, t1, t2, t3;
        switch (beat)
        {
            case 0: elbow = (sx - 6, sy - 22); t1 = (sx - 30, sy - 34); t2 = (sx - 34, sy - 20); t3 = (sx - 26, sy - 6); break;
            case 1: elbow = (sx - 12, sy - 12); t1 = (sx - 40, sy - 18); t2 = (sx - 40, sy - 6); t3 = (sx - 28, sy + 2); break;
            case 2: elbow = (sx - 10, sy + 6); t1 = (sx - 36, sy + 18); t2 = (sx - 26, sy + 24); t3 = (sx - 12, sy + 22); break;
            default: elbow = (sx - 12, sy - 8); t1 = (sx - 40, sy - 10); t2 = (sx - 38, sy + 2); t3 = (sx - 24, sy + 8); break;
        }
        if (far) { elbow.X += 6; t1.X += 8; t2.X += 8; t3.X += 8; t1.Y -= 2; }
        var membrane = new[] { (sx, sy), elbow, t1, ((t1.X + t2.X) / 2 + 3, (t1.Y + t2.Y) / 2 + 1), t2, ((t2.X + t3.X) / 2 + 3, (t2.Y + t3.Y) / 2 + 1), t3, (sx + 2, sy + 6) };
        img.FillPolygon(membrane, skin);
        int th = far ? 1 : 2;
        img.Line((int)sx, (int)sy, (int)elbow.X, (int)elbow.Y, bone, th + 1);
        foreach (var tip in new[] { t1, t2, t3 }) img.Line((int)elbow.X, (int)elbow.Y, (int)tip.X, (int)tip.Y, bone, th);
        img.FillCircle(elbow.X, elbow.Y, 2, Pal.Gold1);
    }

    // ---- the toxic lava --------------------------------------------------------------------------

    private static Sheet Lava()
    {
        var s = new Sheet("boss_lava", 16, "The toxic lava boss: a bubbling acid-green surface 24 units wide, its glowing depth and its bubbles.", maxWidth: LavaW + 2);
        s.AddAnimation("surface", Enumerable.Range(0, 4).Select(LavaSurface).ToList(), "surface", 6, true,
            "The lava's surface, 24 x 2 units: a rolling crest of light green over glowing depth; the pivot is the bottom centre, where the depth continues.", 0.5, 0.0);
        s.Row();
        s.Add("depth", LavaDepth(), "The lava's glowing depth, one flat colour in 16x16; stretch it below the surface. Pivot at the top centre.", 0.5, 1.0);
        s.Add("bubble", Bubble(false), "A bubble thrown up by the lava (particle sprite). Pivot in the centre.", 0.5, 0.5);
        s.Add("bubble_pop", Bubble(true), "A bubble bursting (particle sprite). Pivot in the centre.", 0.5, 0.5);
        return s;
    }

    private static readonly Rgba Acid0 = Pal.Green0, Acid1 = Pal.Green1, Acid2 = Pal.Green2, Acid3 = Pal.Green3, Acid4 = Pal.Green4;

    private static Image LavaSurface(int frame)
    {
        var img = new Image(LavaW, LavaH);
        double phase = frame * Math.PI / 2;
        for (int x = 0; x < LavaW; x++)
        {
            // two waves that tile over the strip's width (whole periods), so segments join without a seam
            double crest = 10 + Math.Sin(x * 2 * Math.PI / 48 + phase) * 2.5 + Math.Sin(x * 2 * Math.PI / 32 - phase * 2) * 1.5;
            int top = (int)Math.Round(crest);
            for (int y = top; y < LavaH; y++)
            {
                int d = y - top;
                Rgba c = d switch { 0 => Acid4, 1 or 2 => Acid3, < 7 => Acid2, < 14 => Acid1.Mix(Acid2, 0.5), _ => Acid1 };
                img[x, y] = c;
            }
            if (top > 0) img[x, top - 1] = Acid0; // the surface's dark rim
        }
        // blobs of foam and bubbles rising through the top, moving with the frame
        var rng = new Random(17);
        for (int k = 0; k < 28; k++)
        {
            int bx = rng.Next(LavaW), by = rng.Next(13, 28);
            int r = rng.Next(1, 3);
            int y = by - (frame * 2 + k) % 6;
            img.FillCircle(bx, y, r, Acid3);
            img[bx - 1 < 0 ? 0 : bx - 1, Math.Max(0, y - r)] = Acid4;
        }
        for (int k = 0; k < 10; k++)
        {
            int bx = rng.Next(2, LavaW - 2);
            int lift = (frame + k) % 4;
            if (lift == 3) continue;
            int y = 8 - lift * 2 + (int)(Math.Sin(bx * 2 * Math.PI / 48 + phase) * 2.5);
            img.FillCircle(bx, y, 1.5 + (lift == 2 ? 0.5 : 0), Acid3);
            img[bx - 1, y - 1] = Pal.Gold4;
        }
        return img;
    }

    private static Image LavaDepth()
    {
        // one flat colour: it is stretched far, and any speck would grow into a block
        var img = new Image(16, 16);
        img.Fill(Acid1);
        return img;
    }

    private static Image Bubble(bool popping)
    {
        var img = new Image(8, 8);
        if (!popping)
        {
            img.FillCircle(4, 4, 3.2, Acid3);
            img.FillCircle(4, 4, 2, Acid2);
            img[3, 2] = Pal.Gold4;
            img[2, 3] = Acid4;
        }
        else
        {
            foreach (var (dx, dy) in new[] { (0, -3), (3, 0), (0, 3), (-3, 0), (2, -2), (-2, 2), (2, 2), (-2, -2) })
                img[4 + dx, 4 + dy] = dx == 0 || dy == 0 ? Acid4 : Acid3;
        }
        img.Outline(Acid0);
        return img;
    }

    // ---- the warning banner ----------------------------------------------------------------------

    private static Sheet Banner()
    {
        var s = new Sheet("ui_boss", 1, "The boss encounter's warning popup.", maxWidth: 320);
        s.Add("warning_banner", BannerImage().Scaled(2),
            "The warning banner of a boss encounter (the popup's text goes on it): a dark board with a gold rim and red corner flashes. Pivot at the bottom-left, where the popup is placed.", 0.0, 0.0);
        return s;
    }

    private static Image BannerImage()
    {
        const int w = 120, h = 30;
        var img = new Image(w, h);
        UiKit.FillRounded(img, 0, 0, w, h, 5, Pal.Outline);
        UiKit.FillRounded(img, 1, 1, w - 2, h - 2, 4, Pal.Gold1);
        UiKit.FillRounded(img, 3, 3, w - 6, h - 6, 3, Pal.Red0.Mix(Pal.Outline, 0.35));
        UiKit.FillRounded(img, 4, 4, w - 8, h - 8, 2, Pal.Red0);
        // hazard stripes at both ends
        for (int y = 5; y < h - 5; y++)
            for (int x = 5; x < 17; x++)
            {
                bool stripe = ((x + y) / 3 & 1) == 0;
                img[x, y] = stripe ? Pal.Gold2 : Pal.Outline;
                img[w - 1 - x, y] = stripe ? Pal.Gold2 : Pal.Outline;
            }
        img.HLine(18, w - 19, 4, Pal.Red1);
        img.HLine(18, w - 19, h - 5, Pal.Red0.Mix(Pal.Outline, 0.5));
        return img;
    }
}
