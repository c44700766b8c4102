/*
 * Draws the finish flag with its confetti and, as a second sheet, the jump puff and death
 * particles. BuildFlag and BuildEffects are separate entry points that call the drawing methods
 * with a frame index or a colour and collect the results in a Sheet. The methods share nothing but
 * the constant PoleX, which fixes both the painted pole and the flag's pivot, so the two move
 * together.
 */
using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;

namespace Leapwood.ArtGen.Art;

/// <summary>The finish flag and small effects: jump puff and death particles.</summary>
internal static class FxArt
{
    public const int PoleX = 4; // left column of the flag's two-pixel pole

    public static Sheet BuildFlag()
    {
        var s = new Sheet("flag", 16, "The finish flag and the confetti it throws.", maxWidth: 4 * 33);
        // The pole covers columns 4 and 5, so its middle is the seam at 5, and 5 / 32 = 0.15625 of
        // the width.
        double pivotX = (PoleX + 1) / 32.0;
        s.AddAnimation("flag", Enumerable.Range(0, 4).Select(Flag).ToList(), "flag_wave", 8, true,
            "The finish flag waving on its pole; the pivot is the foot of the pole.", pivotX, 0.0);
        s.Row();
        Rgba[] colours = [Pal.Gold2, Pal.Red2, Pal.Green3, Pal.Blue2];
        string[] names = ["gold", "red", "green", "blue"];
        // Both arrays are read by the same index, so a new colour needs a name at the same place.
        // The index also alternates the shape: even pieces lie flat, odd ones stand upright.
        for (int k = 0; k < colours.Length; k++)
            s.Add($"flag_particle_{names[k]}", Confetti(colours[k], k), "A confetti piece for the flag's particles.", 0.5, 0.5);
        s.Add("flag_particle_spark", Spark(), "A small white-gold spark for the flag's particles.", 0.5, 0.5);
        return s;
    }

    public static Sheet BuildEffects()
    {
        var s = new Sheet("effects", 16, "The jump puff of an extra jump and the character's death particles.", maxWidth: 5 * 25);
        s.AddAnimation("jump_puff", Enumerable.Range(0, 5).Select(JumpPuff).ToList(), "jump_puff", 14, false,
            "Cloud puff under the feet on an extra jump; place the pivot at the character's feet.", 0.5, 0.3);
        s.Row();
        (string, Rgba)[] cols = [("red", Pal.Red2), ("orange", Pal.Orange2), ("white", Pal.White), ("gold", Pal.Gold2), ("dark", Pal.Purple1)];
        foreach (var (n, c) in cols)
            s.Add($"death_square_{n}", Square(c), "A square death particle.", 0.5, 0.5);
        foreach (var (n, c) in cols)
            s.Add($"death_circle_{n}", Circle(c), "A round death particle.", 0.5, 0.5);
        s.Add("dust", Dust(), "A soft dust mote (wall slides, landings).", 0.5, 0.5);
        return s;
    }

    private static Image Flag(int i)
    {
        var img = new Image(32, 32);
        // stone foot and wooden pole with a gold knob
        img.FillRect(PoleX - 2, 29, 6, 3, Pal.Stone2);
        img.HLine(PoleX - 2, PoleX + 3, 29, Pal.Stone3);
        img.HLine(PoleX - 1, PoleX + 2, 28, Pal.Stone3);
        img.FillRect(PoleX, 3, 2, 26, Pal.Brown2);
        img.VLine(PoleX, 3, 28, Pal.Brown3);
        img.FillCircle(PoleX + 1, 2.5, 1.8, Pal.Gold2);
        img[PoleX, 1] = Pal.Gold4;
        // checkered cloth, rippling
        const int w = 20, h = 12;
        for (int x = 0; x < w; x++)
        {
            // A quarter turn per frame completes the wave in four frames, so frame 3 leads back
            // into frame 0. The last factor moves the cloth more the further it is from the pole:
            // at most 0.21 pixels at x 0, which rounds to nothing, and 1.54 at x 19, which can
            // round to 2. The cast keeps x / w from being an integer division.
            double wave = Math.Sin(x * 0.42 - i * Math.PI / 2) * 1.4 * (x / (double)w + 0.15);
            int top = 5 + (int)Math.Round(wave);
            // The cosine follows the slope of that wave, so the darker and brighter tones travel
            // along with the folds.
            double shade = Math.Cos(x * 0.42 - i * Math.PI / 2);
            for (int y = 0; y < h; y++)
            {
                bool light = ((x / 4) + (y / 4)) % 2 == 0;
                Rgba c = light ? Pal.White : Pal.Red1;
                if (shade < -0.45) c = light ? Pal.Cream0 : Pal.Red0;
                else if (shade > 0.6) c = light ? Pal.White : Pal.Red2;
                img[PoleX + 2 + x, top + y] = c;
            }
        }
        img.Outline(Pal.Outline);
        return img;
    }

    private static Image Confetti(Rgba c, int k)
    {
        var img = new Image(4, 4);
        if (k % 2 == 0) { img.FillRect(0, 1, 4, 2, c); img.HLine(0, 3, 1, c.Mix(Pal.White, 0.4)); }
        else { img.FillRect(1, 0, 2, 4, c); img.VLine(1, 0, 3, c.Mix(Pal.White, 0.4)); }
        return img;
    }

    private static Image Spark()
    {
        var img = new Image(5, 5);
        Draw.Glint(img, 2, 2, 2, Pal.Gold3, Pal.White);
        return img;
    }

    private static Image JumpPuff(int i)
    {
        var img = new Image(24, 12);
        // Over the five frames t goes from 0 to 1: the side bubbles move outward, rise a little
        // and shrink, from radius 3 to 1.5 and from 2.3 to 1. The middle one is gone after frame
        // 1.
        double t = i / 4.0;
        int alpha = i < 3 ? 255 : i == 3 ? 190 : 110;
        Rgba light = Pal.White.WithAlpha(alpha), shade = Pal.Blue3.Mix(Pal.Cream1, 0.5).WithAlpha(alpha);
        void Bubble(double x, double y, double r)
        {
            if (r < 0.6) return;
            img.FillCircle(x, y + 0.6, r, shade);
            img.FillCircle(x - 0.3, y - 0.2, r * 0.75, light);
        }
        if (i <= 1) Bubble(12, 7, 3.4 - i * 1.2);
        foreach (double sx in new[] { -1.0, 1.0 })
        {
            Bubble(12 + sx * (3 + 4 * t), 7 - t, 3.0 - 1.5 * t);
            Bubble(12 + sx * (6 + 4.5 * t), 8 - t * 0.5, 2.3 - 1.3 * t);
        }
        // The translucent last frames go without the dark rim, so the puff dissolves softly.
        if (i < 3) img.Outline(Pal.Outline);
        return img;
    }

    private static Image Square(Rgba c)
    {
        var img = new Image(4, 4);
        // Filling the picture with the outline colour first leaves a one-pixel border around the 2
        // by 2 core.
        img.FillRect(0, 0, 4, 4, Pal.Outline);
        img.FillRect(1, 1, 2, 2, c);
        img[1, 1] = c.Mix(Pal.White, 0.45);
        return img;
    }

    private static Image Circle(Rgba c)
    {
        var img = new Image(5, 5);
        img.FillCircle(2.5, 2.5, 2.5, Pal.Outline);
        img.FillCircle(2.5, 2.5, 1.6, c);
        img[2, 1] = c.Mix(Pal.White, 0.45);
        return img;
    }

    private static Image Dust()
    {
        var img = new Image(5, 5);
        img.FillCircle(2.5, 2.5, 2.4, Pal.Cream1.WithAlpha(150));
        img.FillCircle(2.2, 2.2, 1.3, Pal.White.WithAlpha(200));
        return img;
    }
}
