/*
 * Defines skins 1 to 7 and the moving extras that some of them wear. The factories only build
 * data; FoxTail, Headband, Cape, KnightTabard and ChestLamp are stored in the SkinDef as Behind or
 * Front delegates and paint when they are invoked with an image and a pose. They add the pose's
 * body or head offset to a fixed anchor, so an extra follows the part it hangs from. The trailing
 * ones turn p.Trail into a unit direction with Norm and place points along it and across it.
 */
using Leapwood.ArtGen.Imaging;

namespace Leapwood.ArtGen.Art;

internal static partial class Skins
{
    private static (double X, double Y) Norm((double X, double Y) v)
    {
        // Divides by the length, so (3, 4) with length 5 becomes (0.6, 0.8). The vector must not
        // be (0, 0): floating-point division would give NaN coordinates without throwing.
        double l = Math.Sqrt(v.X * v.X + v.Y * v.Y);
        return (v.X / l, v.Y / l);
    }

    // 1: a fox kit with pointed ears and a bushy white-tipped tail
    private static SkinDef Fox()
    {
        string[] head =
        [
            "...aa...aa....",
            "..aKAa.aKAa...",
            "..aKKAAAKKAa..",
            ".aAAAAAAAAhAa.",
            "aAAAAAAAAAAhA.",
            "aAAAAAESSESAA.",
            "aAAAAAESSESAA.",
            ".aAAAWWWWWWWWE",
            ".aaAAAWWWWWWW.",
            "...aaaaWWWWa..",
        ];
        // 'W' replaces the white that P supplies, so the muzzle has the same cream as the tail
        // tip. 'S' is the same orange as 'A', which lets a closed eye blend into the fur.
        return new SkinDef(1, "Ember", "an orange fox kit with pointed ears, a cream muzzle and a bushy white-tipped tail.",
            head, Blink(head),
            P(('A', Pal.Orange2), ('a', Pal.Orange1), ('h', Pal.Orange3), ('K', Pal.Pink), ('S', Pal.Orange2), ('W', Pal.Cream1)),
            Tunic: [Pal.Orange1, Pal.Orange2, Pal.Orange3], Pants: [Pal.Brown0, Pal.Brown1], Boots: [Pal.Ink, Pal.Outline],
            Hand: [Pal.Brown1, Pal.Brown2], Belt: Pal.Cream0, Buckle: Pal.Cream1,
            Behind: FoxTail);
    }

    private static void FoxTail(Image img, PlayerArt.Pose p)
    {
        var d = Norm(p.Trail);
        // Swings between -0.8 and 0.8 and repeats after six phase steps.
        double wave = Math.Sin(p.Phase * Math.PI / 3) * 0.8;
        // Root of the tail on the body; the first circle is centred here, and it shifts with the
        // body offset.
        double x = 9.5 + p.BodyDx, y = 18.0 + p.BodyDy;
        for (int i = 0; i <= 6; i++)
        {
            double t = i / 6.0;
            // The radius runs from 1.2 at the root through 2.8 in the middle (i = 3) back to 1.2
            // at the tip. Centres are about 1.1 apart, so neighbouring circles overlap into one
            // shape.
            double r = 1.2 + Math.Sin(t * Math.PI) * 1.6;
            // (-d.Y, d.X) is perpendicular to the trail. The wave is scaled by t, so the root
            // stays put and the tip swings fully. With trail (-1, 0), phase 1 and no body offset,
            // a moving fox's tip lands near (2.9, 17.3). When idle, the tail also curls upwards,
            // by 1.5 pixels at the tip.
            double cx = x + d.X * i * 1.1 - d.Y * wave * t, cy = y + d.Y * i * 1.1 + d.X * wave * t - (p.Flow == PlayerArt.Flow.Idle ? i * 0.25 : 0);
            img.FillCircle(cx, cy, r, i >= 5 ? Pal.Cream1 : (i % 2 == 0 ? Pal.Orange2 : Pal.Orange2));
            // A smaller, darker circle set off to one side shades the fur; the last two circles
            // are the cream tip and go without it.
            if (i < 5) img.FillCircle(cx - d.Y * 0.7, cy + d.X * 0.7, r * 0.5, Pal.Orange1);
        }
    }

    // 2: a little knight in a steel helm with a red plume
    private static SkinDef Knight()
    {
        string[] head =
        [
            "...rRRRr......",
            ".rRRRRRRr.....",
            "rRr.aAAAAa....",
            "r..aAAAAAhhA..",
            "..aAAAAAAAAhA.",
            ".aAAAAAAAAAAA.",
            ".aAAAAEEEEEEEO",
            ".aAAAAEWEEWEE.",
            ".aAAAAAAAAAAA.",
            ".aAAAAAaAaAaA.",
            "..aaAAAAAAAa..",
            "...aaaaaaaa...",
        ];
        // In this head 'E' is the dark visor slit, which has stacked pixels that Blink would treat
        // as eyes. Passing 'E' as the face letter keeps the slit dark; the default 'S' has no
        // entry in this palette.
        return new SkinDef(2, "Sir Pebble", "a little knight in a round steel helm with a visor slit and a red plume, and plate armour.",
            head, Blink(head, 'E'),
            P(('A', Pal.Stone3), ('a', Pal.Stone2), ('h', Pal.Stone4), ('r', Pal.Red1), ('R', Pal.Red2), ('E', Pal.Stone0), ('W', Pal.Blue3)),
            Tunic: [Pal.Stone2, Pal.Stone3, Pal.Stone4], Pants: [Pal.Stone1, Pal.Stone2], Boots: [Pal.Stone1, Pal.Stone2],
            Hand: [Pal.Stone2, Pal.Stone3], Belt: Pal.Blue1, Buckle: Pal.Gold2, HeadBelow: 1,
            Front: KnightTabard);
    }

    private static void KnightTabard(Image img, PlayerArt.Pose p)
    {
        // blue tabard with a gold stripe over the breastplate
        int x = 10 + p.BodyDx, y = 15 + p.BodyDy;
        // With no body offset this covers columns 11 to 13 and rows 15 to 17. The stripe takes the
        // upper two pixels of the middle column, and the lower right pixel is darkened as shade.
        img.FillRect(x + 1, y, 3, 3, Pal.Blue1);
        img[x + 2, y] = Pal.Gold2;
        img[x + 2, y + 1] = Pal.Gold2;
        img[x + 3, y + 2] = Pal.Blue0;
    }

    // 3: a wizard with a tall crooked hat, a star and a long white beard
    private static SkinDef Wizard()
    {
        string[] head =
        [
            ".aa...........",
            "..aAa.........",
            "...aAAa.......",
            "....aAYAa.....",
            "...aAAAAAa....",
            "..aAAAAAAhAa..",
            ".bbbbbbbbbbbbb",
            "..ggSSSSSSSg..",
            "..gSSESSESSS..",
            "..gSSESSESSs..",
            "..gBBsSSSSBB..",
            "...BBBBBBBBB..",
            "....BBBBBBB...",
            ".....BBBBB....",
            "......BBB.....",
        ];
        return new SkinDef(3, "Old Moss", "a wizard with a tall crooked purple hat with a gold star, a long white beard and a robe.",
            head, Blink(head),
            P(('A', Pal.Purple1), ('a', Pal.Purple0), ('h', Pal.Purple2), ('Y', Pal.Gold2), ('b', Pal.Purple2), ('g', Pal.Cream0),
              ('S', Pal.Skin2), ('s', Pal.Skin1), ('B', Pal.White)),
            Tunic: [Pal.Purple0, Pal.Purple1, Pal.Purple2], Pants: [Pal.Purple0, Pal.Purple0], Boots: [Pal.Brown0, Pal.Brown1],
            Hand: [Pal.Skin1, Pal.Skin2], Belt: Pal.Gold1, Buckle: Pal.Gold3, Body: BodyKind.Robe, HeadBelow: 4);
    }

    // 4: a ninja in a dark mask with a red headband whose tails stream behind
    private static SkinDef Ninja()
    {
        string[] head =
        [
            ".....aAAAAa...",
            "...aAAAAAAhA..",
            "..aAAAAAAAAhA.",
            ".RRRRRRRRRRRR.",
            ".rrAAAAAAAAAA.",
            ".aAAAASSESSEA.",
            ".aAAAASSESSEA.",
            ".aAAAAAAAAAAA.",
            "..aAAAAAAAAAa.",
            "...aaAAAAAAa..",
        ];
        return new SkinDef(4, "Shade", "a ninja in a dark navy mask showing only the eyes, with a red headband streaming behind.",
            head, Blink(head),
            P(('A', Pal.Blue0), ('a', Pal.Purple0), ('h', Pal.Blue1), ('R', Pal.Red2), ('r', Pal.Red1), ('S', Pal.Skin2)),
            Tunic: [Pal.Purple0, Pal.Blue0, Pal.Blue1], Pants: [Pal.Purple0, Pal.Blue0], Boots: [Pal.Ink, Pal.Purple0],
            Hand: [Pal.Purple0, Pal.Blue1], Belt: Pal.Red1, Buckle: Pal.Red2,
            Behind: Headband);
    }

    private static void Headband(Image img, PlayerArt.Pose p)
    {
        var d = Norm(p.Trail);
        // Anchored with the head offset, not the body's, so the knot stays on the mask when the
        // head moves by itself.
        double hx = 6.5 + p.HeadDx, hy = 9.5 + p.HeadDy;
        for (int k = 0; k < 2; k++)
        {
            // The first tail is longer and drifts to one side, the second is shorter and drifts to
            // the other. At the tips the drift is spread * 2, that is -1.2 and 1.8 pixels.
            double len = k == 0 ? 7 : 5.5, spread = k == 0 ? -0.6 : 0.9;
            for (int i = 0; i <= (int)(len * 2); i++)
            {
                // Half-pixel steps keep the line unbroken once the positions are rounded down to
                // whole pixels.
                double t = i / 2.0;
                // The factor t / len makes the ripple zero at the knot and strongest at the tip.
                // Adding k shifts the second tail's wave, so the two don't move in step.
                double w = Math.Sin(t * 1.3 + p.Phase * 1.7 + k) * 0.7 * (t / len);
                double x = hx + d.X * t - d.Y * (w + spread * t / len * 2);
                double y = hy + d.Y * t + d.X * (w + spread * t / len * 2);
                // Floor comes before the cast because a cast alone rounds towards zero: -0.5 would
                // become 0 instead of -1 and bend the line at the image edge.
                img[(int)Math.Floor(x), (int)Math.Floor(y)] = k == 0 ? Pal.Red2 : Pal.Red1;
            }
        }
    }

    // 5: a wind-up robot with a screen face, an antenna light and a chest lamp
    private static SkinDef Robot()
    {
        string[] head =
        [
            ".......R......",
            ".......c......",
            "..aAAAAAAAAh..",
            ".aAAAAAAAAAAh.",
            ".aAhDDDDDDDDA.",
            "YaAADDGDDGDDA.",
            "YaAADDGDDGDDA.",
            ".aAADDDDDDDDA.",
            ".aAAAAAAAAAAA.",
            "..aaaAAAAAaa..",
        ];
        // The mixed blue-grey serves both the head's 'A' and the middle Tunic shade, so a change
        // to one needs the same change in the other for head and body to match.
        return new SkinDef(5, "Bolt", "a wind-up robot with a square metal head, a screen face with cyan eyes, an antenna light and a chest lamp.",
            head, Blink(head, 'D'),
            P(('A', Pal.Blue3.Mix(Pal.Stone3, 0.5)), ('a', Pal.Stone2), ('h', Pal.Stone4), ('D', Pal.Blue0), ('G', Pal.Cyan2),
              ('R', Pal.Red2), ('c', Pal.Stone1), ('Y', Pal.Gold2)),
            Tunic: [Pal.Stone2, Pal.Blue3.Mix(Pal.Stone3, 0.5), Pal.Stone4], Pants: [Pal.Stone1, Pal.Stone2], Boots: [Pal.Stone0, Pal.Stone1],
            Hand: [Pal.Stone1, Pal.Stone2], Belt: Pal.Stone1, Buckle: Pal.Gold2,
            Front: ChestLamp);
    }

    private static void ChestLamp(Image img, PlayerArt.Pose p)
    {
        int x = 11 + p.BodyDx, y = 15 + p.BodyDy;
        // The lamp changes colour with each whole phase step, bright on even ones. The white glint
        // is painted afterwards and stays lit in both states.
        img.FillRect(x, y, 2, 2, p.Phase % 2 == 0 ? Pal.Cyan2 : Pal.Cyan1);
        img[x, y] = Pal.White;
    }

    // 6: a friendly ghost: a floating sheet with a wavy hem
    private static SkinDef Ghost()
    {
        string[] head =
        [
            ".....aAAAAa...",
            "...aAAAAAAAA..",
            "..aAAAAAAhhAA.",
            ".aAAAAAAAAAhA.",
            ".aAAAAAAAAAAA.",
            ".aAAAAEEAEEAA.",
            ".aAAAAEEAEEAA.",
            ".aAAAACAAAACA.",
            ".aAAAAAAEAAAA.",
            ".aAAAAAAAAAAA.",
        ];
        Rgba sheet = Rgba.Hex("#eef2ff"), shade = Rgba.Hex("#b4c0e6"), light = Rgba.Hex("#ffffff");
        // The same few sheet colours fill the tunic, pants, boots, hands, belt and buckle, so no
        // garment stands out. Blink gets 'A' because this head has no 'S' in its palette.
        return new SkinDef(6, "Boo", "a friendly translucent ghost: a floating sheet with big dark eyes and a wavy hem, no legs.",
            head, Blink(head, 'A'),
            P(('A', sheet), ('a', shade), ('h', light), ('C', Pal.Pink)),
            Tunic: [shade, sheet, light], Pants: [shade, sheet], Boots: [shade, sheet],
            Hand: [shade, sheet], Belt: sheet, Buckle: sheet, Body: BodyKind.Ghost);
    }

    // 7: a little king with a gold crown and a red ermine-trimmed cape
    private static SkinDef King()
    {
        string[] head =
        [
            "...Y..Y..Y....",
            "...YY.YY.YY...",
            "...YRYYGYYRY..",
            "..aYYYYYYYYYa.",
            ".aHHHHHHHHHHHa",
            ".aHHHHSSSSSSH.",
            ".aHHHSSESSESH.",
            ".aHHHSSESSES..",
            ".aHHHsCSSSSC..",
            "..aHHHsSSSSS..",
            "...aaHHSSSa...",
        ];
        return new SkinDef(7, "Goldie", "a little king with a jewelled gold crown, a red cape with white ermine trim and a gold tunic.",
            head, Blink(head),
            P(('Y', Pal.Gold2), ('R', Pal.Red2), ('G', Pal.Green3), ('H', Pal.Brown2), ('a', Pal.Brown1), ('S', Pal.Skin2), ('s', Pal.Skin1)),
            Tunic: [Pal.Gold1, Pal.Gold2, Pal.Gold3], Pants: [Pal.Purple0, Pal.Purple1], Boots: [Pal.Red0, Pal.Red1],
            Hand: [Pal.Skin1, Pal.Skin2], Belt: Pal.Purple1, Buckle: Pal.Gold3,
            Behind: Cape);
    }

    private static void Cape(Image img, PlayerArt.Pose p)
    {
        var d = Norm(p.Trail);
        double sx = 9.5 + p.BodyDx, sy = 14.5 + p.BodyDy;
        // Flutter shifts both far corners the same way across the trail. At 0.8 they sit at +3.8
        // and -1.2, and at 0 they sit at +3 and -2, so the hem swings but remains 5 wide.
        double len = 8, flutter = Math.Sin(p.Phase * 1.9) * 0.8;
        // perpendicular to the trail
        double nx = -d.Y, ny = d.X;
        (double, double)[] poly =
        [
            (sx - nx * 1.5, sy - ny * 1.5),
            (sx + nx * 1.5, sy + ny * 1.5),
            (sx + d.X * len + nx * (3 + flutter), sy + d.Y * len + ny * (3 + flutter)),
            (sx + d.X * (len + 1) - nx * (2 - flutter), sy + d.Y * (len + 1) - ny * (2 - flutter)),
        ];
        // The corners run in order around the outline: two at the shoulders, then the far edge
        // back again. Swapping the last two would make the sides cross.
        img.FillPolygon(poly, Pal.Red1);
        (double, double)[] inner =
        [
            (sx, sy),
            (sx + nx * 1.0, sy + ny * 1.0),
            (sx + d.X * (len - 1) + nx * (2 + flutter), sy + d.Y * (len - 1) + ny * (2 + flutter)),
            (sx + d.X * (len - 1), sy + d.Y * (len - 1)),
        ];
        // Painted second and one pixel shorter, so the darker red remains visible as a border and
        // a shaded side.
        img.FillPolygon(inner, Pal.Red2);
        // ermine trim along the far edge
        for (int i = -3; i <= 3; i++)
        {
            // Runs from 0 to 1 across the hem, so flutter moves one end of the trim fully and the
            // other not at all.
            double t = (i + 3) / 6.0;
            // Distance len + 0.5 lies midway between the far corners at len and len + 1. Seven
            // dots, 0.9 apart, span -2.7 to 2.7 before flutter, and the middle one is dark.
            double ex = sx + d.X * (len + 0.5) + nx * (i * 0.9 + flutter * t);
            double ey = sy + d.Y * (len + 0.5) + ny * (i * 0.9 + flutter * t);
            img[(int)Math.Floor(ex), (int)Math.Floor(ey)] = i == 0 ? Pal.Ink : Pal.White;
        }
    }
}
