/*
 * Builds one sheet of enemy pictures from code: Build asks a drawing method for each frame by
 * index and hands the results to the Sheet with names, descriptions and pivots. Each drawing
 * method starts from a fresh Image and shares no state, so one frame never depends on another. As
 * a rule a subject is painted back to front as if facing right, outlined, given the glints or
 * streaks that must stay free of the outline, and mirrored last. Coordinates run from the top left
 * with y growing downward, while pivots are fractions measured up from the bottom.
 */
using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;

namespace Leapwood.ArtGen.Art;

/// <summary>
/// The enemies and hazards: the melee follower (a bark-bodied brute with a head of autumn leaves and a thorn
/// club), the archer (an archer in a purple hood), the dasher (an acorn bomb), the cannon and its rocket, and their
/// effects. Unlike the character, enemies are drawn facing left: the game turns them toward the
/// character by mirroring. Every enemy keeps the dark outline and a bright rim, so it reads against
/// the sky, the hills, the trees and the terrain; every attack shows wind-up frames before it hurts.
/// </summary>
internal static class EnemyArt
{
    /// <summary>
    /// Frame size shared by the follower, the archer and the dasher, whose feet stand on the bottom
    /// row, 25. The drawing code uses fixed pixel positions made for this size, so changing a
    /// number here alone would shift the figures against their pivots.
    /// </summary>
    public const int W = 24, H = 26;

    /// <summary>The archer's origin: its chest, 21 pixels above its feet.</summary>
    private const double ArcherPivotY = 21.0 / H;

    /// <summary>
    /// Each index range must match the frames its drawing method knows, because the methods choose
    /// poses by index and send unlisted values to a default case. A seventh attack frame, for
    /// instance, would repeat frame 5.
    /// </summary>
    public static Sheet Build()
    {
        var s = new Sheet("enemies", 16, "Enemies and hazards: melee follower, archer, dasher, cannon, rockets and their effects. Drawn facing left.", maxWidth: 8 * 33);

        // melee follower
        s.AddAnimation("melee_idle", [Melee(MeleePose.Idle, 0), Melee(MeleePose.Idle, 1)], "melee_idle", 4, true,
            "Melee follower standing: a bark body under a head of autumn leaves, thorn club in hand. Pivot at the feet.");
        s.AddAnimation("melee_walk", Enumerable.Range(0, 4).Select(i => Melee(MeleePose.Walk, i)).ToList(), "melee_walk", 8, true,
            "Melee follower walking toward the character.");
        s.AddAnimation("melee_attack", Enumerable.Range(0, 6).Select(i => Melee(MeleePose.Attack, i)).ToList(), "melee_attack", 10, false,
            "Melee follower's swing: frames 0-2 raise the club behind the head with flaring eyes (wind-up), 3 slashes in front, 4-5 recover.");
        s.AddAnimation("melee_death", Enumerable.Range(0, 4).Select(i => Melee(MeleePose.Death, i)).ToList(), "melee_death", 12, false,
            "Melee follower stomped: squashed, its leaves flying off, gone.");
        s.Row();
        s.Add("melee_head", LooseHead(), "The follower's loose head left behind after its death. Pivot in the centre.", 0.5, 0.5);
        s.AddAnimation("leaf_explosion", Enumerable.Range(0, 6).Select(LeafBurst).ToList(), "leaf_explosion", 14, false,
            "Burst of leaves where an enemy dies or a dasher explodes. Pivot in the centre.", 0.5, 0.5);

        // archer
        s.AddAnimation("archer_idle", [Archer(0, false), Archer(1, false)], "archer_idle", 3, true,
            "Archer standing, bow lowered. The pivot is at the chest, 21 pixels above the feet (arrows leave half a unit below it, at the bow).", 0.5, ArcherPivotY);
        s.AddAnimation("archer_shoot", Enumerable.Range(0, 6).Select(i => Archer(i, true)).ToList(), "archer_shoot", 6, true,
            "Archer shooting: frames 0-3 raise and draw the bow with a glinting tip (wind-up), 4 looses the arrow, 5 reaches for the next.", 0.5, ArcherPivotY);
        s.Row();
        s.Add("arrow", Arrow(), "An arrow in flight, pointing left. Pivot in the centre.", 0.5, 0.5);

        // dasher
        s.AddAnimation("dasher_dormant", [Dasher(DashPose.Dormant, 0), Dasher(DashPose.Dormant, 1)], "dasher_dormant", 2, true,
            "Dasher lying dormant: a half-buried acorn with a sprout. Pivot at the feet.");
        s.AddAnimation("dasher_spawn", Enumerable.Range(0, 5).Select(i => Dasher(DashPose.Spawn, i)).ToList(), "dasher_spawn", 8, false,
            "Dasher waking: it shakes, pops out of the ground and lights its fuse (the warning before it runs).");
        s.AddAnimation("dasher_run", Enumerable.Range(0, 4).Select(i => Dasher(DashPose.Run, i)).ToList(), "dasher_run", 12, true,
            "Dasher running at the character, fuse sparking.");
        s.AddAnimation("dasher_explode", Enumerable.Range(0, 4).Select(i => Dasher(DashPose.Explode, i)).ToList(), "dasher_explode", 12, false,
            "Dasher exploding: swelling, flashing, gone.");

        // cannon and rocket
        s.Row();
        // The pivot is 0.6 of the 20-pixel height, which gives the 12 pixels; a new canvas height
        // in Cannon would change that distance.
        s.Add("cannon", Cannon(), "A stone-and-wood cannon, muzzle to the left. The pivot is the barrel's centre, 12 pixels above the bottom (rockets start there).", 0.5, 0.6);
        s.AddAnimation("rocket", [Rocket(0), Rocket(1)], "rocket", 12, true,
            "A rocket flying left (mirrored, right), flame flickering. Pivot in the centre.", 0.5, 0.5);
        s.AddAnimation("cannon_shot", Enumerable.Range(0, 4).Select(MuzzleFlash).ToList(), "cannon_shot", 12, false,
            "Muzzle flash and smoke at a cannon's mouth when it fires, to the left. Pivot at the right edge's middle.", 1.0, 0.5);
        s.AddAnimation("explosion", Enumerable.Range(0, 5).Select(Explosion).ToList(), "explosion", 16, false,
            "A rocket's explosion: a flash, a fireball and smoke. Pivot in the centre.", 0.5, 0.5);
        return s;
    }

    /// <summary>Sets a pixel, where it lies inside the picture.</summary>
    private static void Put(Image img, int x, int y, Rgba c)
    {
        // Pixels outside the picture are dropped without error, which lets arcs and leaves run
        // past an edge. The colour replaces what was there rather than mixing with it, so a
        // translucent colour leaves a translucent pixel.
        if (img.Inside(x, y)) img[x, y] = c;
    }

    /// <summary>Mirrors a picture drawn facing right so that it faces left.</summary>
    private static Image FaceLeft(Image img)
    {
        // The flip goes into a new image and leaves the argument as it was. On a 24-pixel canvas
        // column x ends up at 23 - x, so it has to come after the drawing steps, which count in
        // right-facing columns.
        var m = new Image(img.Width, img.Height);
        m.Blit(img, 0, 0, flipX: true);
        return m;
    }

    // ---------------------------------------------------------------- melee follower

    private enum MeleePose { Idle, Walk, Attack, Death }

    /// <summary>
    /// The pose and index are first turned into a bob, a lean, a club angle, two flags and a leg
    /// step, and the shared drawing works from those. Death is the exception and goes to
    /// MeleeDeath.
    /// </summary>
    private static Image Melee(MeleePose pose, int i)
    {
        var img = new Image(W, H);
        int bob = pose == MeleePose.Idle ? i : pose == MeleePose.Walk ? (i % 2) : 0;
        int lean = 0;
        // club angle in degrees from straight up, swinging forward (to the right before mirroring)
        double club = 40;
        bool eyesFlare = false, slash = false;
        // Lean moves body, head and arm sideways, negative being backward. The club goes back to
        // -60 degrees in frame 2 and jumps to 110 in frame 3, so the strike takes a single frame
        // and the slash arc shows the path between. Frames 1 to 3 flare the eyes.
        if (pose == MeleePose.Attack)
        {
            (lean, club, eyesFlare, slash) = i switch
            {
                0 => (-1, -10.0, false, false),
                1 => (-2, -45.0, true, false),
                2 => (-2, -60.0, true, false),
                3 => (2, 110.0, true, true),
                4 => (1, 130.0, false, false),
                _ => (0, 70.0, false, false),
            };
        }
        if (pose == MeleePose.Death)
        {
            return MeleeDeath(i);
        }

        // legs
        int step = pose == MeleePose.Walk ? (i % 4) : -1;
        (int, int)[] feet = step switch
        {
            0 => [(9, 25), (15, 24)],
            1 => [(10, 25), (14, 25)],
            2 => [(15, 25), (9, 24)],
            3 => [(14, 25), (10, 25)],
            _ => [(9, 25), (15, 25)],
        };
        // In walk frames 0 and 2 one foot is at row 25 and the other at 24, with the sides
        // exchanged; frames 1 and 3 bring both down closer together. Other poses get step -1 and
        // stand on both feet. The feet ignore the bob, so the body seems to sink onto them.
        foreach (var (fx, fy) in feet)
        {
            img.Line(12, 20, fx, fy - 1, Pal.Brown1, 2);
            img.FillRect(fx - 1, fy - 1, 4, 2, Pal.Brown0);
        }

        int by = bob, bx = lean;
        // bark body
        img.FillEllipse(12 + bx, 17 + by, 5.5, 4.8, Pal.Brown2);
        img.FillEllipse(11 + bx, 16 + by, 3.5, 3.2, Pal.Brown3);
        img.VLine(10 + bx, 14 + by, 20 + by, Pal.Brown1);
        img.VLine(14 + bx, 15 + by, 20 + by, Pal.Brown1);
        // Direct pixel writes are enough on body and face: bx stays within -2 to 2 and by within 0
        // to 1, which keeps them inside the picture.
        img[12 + bx, 18 + by] = Pal.Brown1;

        // leafy head
        int hx = 12 + bx, hy = 8 + by;
        img.FillCircle(hx, hy + 1, 6.6, Pal.Red1);
        img.FillCircle(hx - 0.5, hy, 5.8, Pal.Orange1);
        img.FillCircle(hx - 2, hy - 2, 2.8, Pal.Orange2);
        // leaf points on the crown
        img.FillPolygon([(hx - 5, hy - 3), (hx - 8, hy - 8), (hx - 2, hy - 5)], Pal.Orange1);
        img.FillPolygon([(hx - 1, hy - 5), (hx + 1, hy - 10), (hx + 3, hy - 5)], Pal.Orange2);
        img.FillPolygon([(hx + 3, hy - 4), (hx + 8, hy - 7), (hx + 5, hy - 1)], Pal.Orange1);
        img[hx - 3, hy - 3] = Pal.Gold3;
        img[hx + 1, hy - 7] = Pal.Gold3;
        // angry face toward the front (right before mirroring)
        Rgba eye = eyesFlare ? Pal.Gold4 : Pal.Gold2;
        img.FillRect(hx + 1, hy, 2, 2, Pal.Ink);
        img.FillRect(hx + 4, hy, 2, 2, Pal.Ink);
        img[hx + 2, hy] = eye;
        img[hx + 5, hy] = eye;
        img.Line(hx + 1, hy - 2, hx + 3, hy - 1, Pal.Ink);
        img.Line(hx + 4, hy - 1, hx + 6, hy - 2, Pal.Ink);
        img.HLine(hx + 2, hx + 5, hy + 3, Pal.Red0);
        if (eyesFlare)
        {
            img.Blend(hx + 2, hy - 1, Pal.Red2.WithAlpha(160));
            img.Blend(hx + 5, hy - 1, Pal.Red2.WithAlpha(160));
        }

        // arm and thorn club: a pale stone head on a long shaft, so the raised club reads from afar
        int sx = 14 + bx, sy = 16 + by;
        // Zero degrees points straight up and positive angles swing forward, hence sine for x and
        // minus cosine for y. The hand lies 3 pixels from the shoulder and the club head 8 further
        // on. Frame 2 of the attack has lean -2 and -60 degrees: the shoulder at (12, 16) gives a
        // hand at (9, 14) and a club head at (2, 10), behind the head.
        double a = club * Math.PI / 180;
        int hxp = sx + (int)Math.Round(Math.Sin(a) * 3), hyp = sy - (int)Math.Round(Math.Cos(a) * 3);
        img.Line(sx, sy, hxp, hyp, Pal.Brown1, 2);
        int tx = hxp + (int)Math.Round(Math.Sin(a) * 8), ty = hyp - (int)Math.Round(Math.Cos(a) * 8);
        img.Line(hxp, hyp, tx, ty, Pal.Brown3, 2);
        img.FillCircle(tx, ty, 2.8, Pal.Stone2);
        img.FillCircle(tx - 0.6, ty - 0.6, 1.6, Pal.Stone4);
        foreach (var (dx, dy) in new[] { (-3, 0), (3, 0), (0, -3), (0, 3) })
            Put(img, tx + dx, ty + dy, Pal.Stone3);
        img.FillRect(hxp - 1, hyp - 1, 2, 2, Pal.Brown0);
        int clubX = tx, clubY = ty;

        img.Outline(Pal.Outline);
        // the wind-up's tell: a glint on the raised club
        if (eyesFlare && !slash) Draw.Glint(img, clubX, clubY, 3, Pal.Gold3, Pal.White);
        if (slash)
        {
            // the white arc of the swing in front, drawn over the outline
            for (int k = 0; k < 14; k++)
            {
                // Angles run from -0.3 to 1.91 radians, about -17 to 109 degrees in the same
                // measure as the club, so the arc ends about where the club stops at 110. With a
                // radius of 10 around column 13 the widest point is column 23, and its neighbour
                // at 24 is dropped by Put.
                double t = -0.3 + k * 0.17;
                int px = 13 + (int)Math.Round(Math.Sin(t) * 10), py = 15 - (int)Math.Round(Math.Cos(t) * 10);
                Put(img, px, py, Pal.White);
                Put(img, px + 1, py, Pal.White);
                img.Blend(px - 1, py, Pal.Gold3.WithAlpha(200));
            }
        }
        return FaceLeft(img);
    }

    /// <summary>
    /// The dying figure is painted anew instead of squeezing the standing one, so changes to
    /// Melee's look do not reach it.
    /// </summary>
    private static Image MeleeDeath(int i)
    {
        var img = new Image(W, H);
        if (i < 3)
        {
            // squashed flat, then scattering
            double squash = 1 - i * 0.28;
            // Squash falls from 1 to 0.72 to 0.44. It scales both the heights and the distance of
            // the centres from the ground line, while the widths grow with i, so the heap sinks
            // and spreads. The body centre, for example, moves from row 21 to about 23.2.
            img.FillEllipse(12, 25 - 4 * squash, 6 + i, 4.5 * squash, Pal.Brown2);
            img.FillEllipse(12, 25 - 9 * squash, 6.5 + i, 5.5 * squash, Pal.Orange1);
            img.FillEllipse(11, 24 - 10 * squash, 3 + i, 2.5 * squash, Pal.Orange2);
            // crossed eyes
            int ey = (int)(25 - 9 * squash);
            Put(img, 14, ey, Pal.Ink); Put(img, 16, ey - 1, Pal.Ink); Put(img, 16, ey + 1, Pal.Ink); Put(img, 15, ey, Pal.Ink); Put(img, 14, ey - 1, Pal.Ink); Put(img, 14, ey + 1, Pal.Ink);
            for (int k = 0; k < 4 + i * 2; k++)
            {
                // The absolute sine holds the leaves at or above row 16 so that they fly upward.
                // Their reach grows to 10 in frame 2, giving columns 2 to 22, so the two-pixel
                // leaves still fit the width.
                double ang = k * 1.3 + i;
                int lx = 12 + (int)(Math.Cos(ang) * (4 + i * 3)), ly = 16 - (int)(Math.Abs(Math.Sin(ang)) * (3 + i * 4));
                img.FillRect(lx, ly, 2, 1, k % 2 == 0 ? Pal.Orange2 : Pal.Gold3);
            }
            img.Outline(Pal.Outline);
            if (i == 2) img.Fade(0.7);
        }
        else
        {
            // Specks sit every three columns from 4 to 19, and the remainder spreads their rows
            // unevenly: 10, 15, 11, 16, 12, 17. They get no outline.
            for (int k = 0; k < 6; k++)
                Put(img, 4 + k * 3, 10 + (k * 5) % 9, Pal.Gold3.WithAlpha(150));
        }
        return FaceLeft(img);
    }

    /// <summary>
    /// Repeats the head colours from Melee so that the piece reads as the same creature; a change
    /// of palette there needs the same change here.
    /// </summary>
    private static Image LooseHead()
    {
        var img = new Image(14, 14);
        img.FillCircle(7, 7.5, 5.2, Pal.Red1);
        img.FillCircle(6.5, 7, 4.6, Pal.Orange1);
        img.FillCircle(5.5, 5.5, 2.2, Pal.Orange2);
        img.FillPolygon([(4, 4), (2, 0.5), (6.5, 3)], Pal.Orange2);
        // dazed X eyes
        foreach (int ex in new[] { 8, 11 })
        {
            Put(img, ex - 1, 6, Pal.Ink); Put(img, ex, 7, Pal.Ink); Put(img, ex + 1, 8, Pal.Ink);
            Put(img, ex + 1, 6, Pal.Ink); Put(img, ex - 1, 8, Pal.Ink);
        }
        img.Outline(Pal.Outline);
        return FaceLeft(img);
    }

    /// <summary>
    /// Ten leaves leave the centre on a ring that widens by 2.6 pixels a frame and turns by a
    /// quarter radian. Added to the row, i lets the whole ring fall one pixel a frame, and only the
    /// first two frames have the flash.
    /// </summary>
    private static Image LeafBurst(int i)
    {
        var img = new Image(32, 32);
        double r = 3 + i * 2.6;
        if (i < 2) img.FillCircle(16, 16, 4 + i * 2, Pal.Gold3.WithAlpha(200));
        for (int k = 0; k < 10; k++)
        {
            double ang = k * Math.PI * 2 / 10 + i * 0.25;
            double rr = r * (0.75 + (k % 3) * 0.15);
            int x = 16 + (int)Math.Round(Math.Cos(ang) * rr), y = 16 + (int)Math.Round(Math.Sin(ang) * rr) + i;
            Rgba c = (k % 3) switch { 0 => Pal.Orange1, 1 => Pal.Orange2, _ => Pal.Green3 };
            img.FillRect(x - 1, y, 3, 2, c);
            Put(img, x, y - 1, c);
            Put(img, x + 1, y, Pal.Gold3);
        }
        img.Outline(Pal.Outline);
        if (i >= 4) img.Fade(i == 4 ? 0.7 : 0.4);
        return img;
    }

    // ---------------------------------------------------------------- archer

    private static Image Archer(int i, bool shooting)
    {
        var img = new Image(W, H);
        // The bob applies to idle only; while shooting the upper body stays still, so it keeps its
        // place against the raised bow, which has fixed coordinates.
        int bob = shooting ? 0 : i;
        // legs
        img.Line(11, 20, 9, 24, Pal.Brown0, 2);
        img.Line(13, 20, 15, 24, Pal.Brown0, 2);
        img.FillRect(8, 24, 3, 2, Pal.Brown0);
        img.FillRect(14, 24, 4, 2, Pal.Brown0);
        // green cloak body
        img.FillPolygon([(7, 21 + bob * 0.3), (9, 12 + bob), (15, 12 + bob), (17, 21)], Pal.Purple1);
        img.FillPolygon([(9, 20), (10, 13 + bob), (13, 13 + bob), (13, 20)], Pal.Purple2);
        img.HLine(9, 15, 17 + bob, Pal.Brown2);
        // hood with the face in shadow and two bright eyes
        int hy = 8 + bob;
        img.FillCircle(12, hy, 5, Pal.Purple1);
        img.FillCircle(11.5, hy - 0.5, 4.2, Pal.Purple2);
        img.FillPolygon([(9, hy - 3), (7, hy - 8), (12, hy - 4)], Pal.Purple2);
        img.FillEllipse(14, hy + 1, 2.8, 2.3, Pal.Ink);
        Rgba eye = shooting && i >= 1 && i <= 3 ? Pal.Gold4 : Pal.Gold2;
        Put(img, 14, hy + 1, eye);
        Put(img, 16, hy + 1, eye);
        Put(img, 10, hy - 3, Pal.Purple3);

        // bow: lowered when idle; raised to the front while shooting
        int draw = shooting ? i switch { 0 => 0, 1 => 1, 2 => 3, 3 => 4, 4 => 0, _ => 0 } : 0;
        // Draw is how far the hand pulls the string back: hx becomes 17, 16, 14, 13 and then 17
        // again at the release. Frame 5 counts as not raised and falls to the lowered bow below,
        // which makes it the same picture as idle frame 0.
        bool raised = shooting && i <= 4;
        if (raised)
        {
            int bx = 19, by = 14;
            // bow stave
            for (int y = -6; y <= 6; y++)
            {
                // The cosine bends the stave: its middle bulges to column 20 and the tips fall
                // back to 19. The string is tied at column 18, behind both.
                int x = bx + (int)Math.Round(Math.Cos(y / 6.0 * 1.2) * 2) - 1;
                Put(img, x, by + y, Pal.Brown3);
            }
            Put(img, bx + 1, by, Pal.Brown2);
            // string drawn back by the hand
            int hx = bx - 2 - draw;
            img.Line(bx - 1, by - 6, hx, by, Pal.Cream1);
            img.Line(hx, by, bx - 1, by + 6, Pal.Cream1);
            // arms to the bow and the string
            img.Line(14, 15, bx, by, Pal.Purple1, 2);
            img.FillRect(hx - 1, by - 1, 2, 2, Pal.Skin1);
            if (i <= 3)
            {
                // nocked arrow; its tip glints while the string is drawn
                img.HLine(hx, bx + 3, by, Pal.Brown3);
                Put(img, bx + 4, by, Pal.Stone3);
                Put(img, bx + 4, by - 1, Pal.Stone3);
                Put(img, bx + 4, by + 1, Pal.Stone3);
                Put(img, bx + 5, by, Pal.Stone4);
                Put(img, hx, by - 1, Pal.Red2);
                Put(img, hx, by + 1, Pal.Red2);
            }
        }
        else
        {
            for (int y = -6; y <= 6; y++)
                Put(img, 17 + (int)Math.Round(Math.Cos(y / 6.0 * 1.2) * 2), 17 + y, Pal.Brown3);
            img.Line(15, 15, 17, 18, Pal.Purple1, 2);
            img.VLine(16, 11, 23, Pal.Cream0);
        }
        // quiver on the back
        img.FillRect(6, 11 + bob, 3, 7, Pal.Brown1);
        Put(img, 6, 10 + bob, Pal.Red2);
        Put(img, 8, 10 + bob, Pal.Red2);

        img.Outline(Pal.Outline);
        if (shooting && i >= 2 && i <= 3) Draw.Glint(img, 25 - 1, 14, 1, Pal.Gold3, Pal.White);
        if (shooting && i == 4)
        {
            // the release: a streak in front
            img.HLine(20, 23, 14, Pal.White);
        }
        return FaceLeft(img);
    }

    private static Image Arrow()
    {
        var img = new Image(16, 7);
        // drawn pointing right, mirrored to point left
        img.HLine(2, 12, 3, Pal.Brown3);
        img.HLine(3, 11, 4, Pal.Brown1);
        img.FillPolygon([(11, 0.5), (15.5, 3.5), (11, 6.5)], Pal.Stone3);
        Put(img, 13, 3, Pal.Stone4);
        img.FillPolygon([(0, 1), (4, 3), (0, 6)], Pal.Red2);
        Put(img, 1, 3, Pal.Red3);
        img.Outline(Pal.Outline);
        return FaceLeft(img);
    }

    // ---------------------------------------------------------------- dasher

    private enum DashPose { Dormant, Spawn, Run, Explode }

    /// <summary>
    /// Draws one dasher frame from a few offsets: bury and hop set the height, shake the column and
    /// swell the size. The same acorn then serves sleep, waking, running and the first three
    /// explosion frames.
    /// </summary>
    private static Image Dasher(DashPose pose, int i)
    {
        var img = new Image(W, H);
        double bury = pose switch
        {
            DashPose.Dormant => 7,
            DashPose.Spawn => i switch { 0 => 7, 1 => 6, 2 => 3, 3 => 0, _ => 0 },
            _ => 0,
        };
        int shake = pose == DashPose.Spawn && i <= 1 ? (i == 0 ? -1 : 1) : 0;
        // Hop is subtracted from cy, so a positive value lifts the acorn and -2 lowers it. With
        // bury this gives the waking frames centre rows 23, 22, 19, 18 and 16, a steady climb out
        // of the ground; while running it alternates between 16 and 15.
        int hop = pose == DashPose.Run ? (i % 2) : pose == DashPose.Spawn && i == 3 ? -2 : 0;
        double swell = pose == DashPose.Explode ? 1 + i * 0.22 : 1;
        // The last explosion frame has no acorn left, only a flash, so it returns before the
        // shared drawing. Swell therefore peaks at 1.44, in frame 2.
        if (pose == DashPose.Explode && i == 3)
        {
            Draw.Glint(img, 12, 15, 6, Pal.Gold3, Pal.White);
            img.FillCircle(12, 15, 4, Pal.Gold4.WithAlpha(200));
            return img;
        }
        int cx = 12 + shake, cy = (int)(16 + bury) - hop;
        // legs while running
        if (pose == DashPose.Run || (pose == DashPose.Spawn && i >= 3))
        {
            int k = pose == DashPose.Run ? i % 4 : 0;
            int[] fx = k switch { 0 => [8, 15], 1 => [10, 13], 2 => [15, 8], _ => [13, 10] };
            img.Line(cx - 2, cy + 5, fx[0], 25, Pal.Brown0, 2);
            img.Line(cx + 2, cy + 5, fx[1], 25, Pal.Brown0, 2);
        }
        // acorn body with its cap
        img.FillEllipse(cx, cy + 1, 6 * swell, 6.2 * swell, Pal.Brown2);
        img.FillEllipse(cx - 1.5, cy + 2, 3.2 * swell, 3.5 * swell, Pal.Brown3);
        img.FillEllipse(cx, cy - 4, 7 * swell, 3.4 * swell, Pal.Brown1);
        for (int x = -6; x <= 6; x += 2) Put(img, cx + x, cy - 4, Pal.Brown0);
        img.HLine(cx - 5, cx + 5, cy - 2, Pal.Red1);
        img.HLine(cx - 4, cx + 4, cy - 1, Pal.Red2);
        // fuse stem on top, sparking once lit
        bool lit = pose != DashPose.Dormant && !(pose == DashPose.Spawn && i == 0);
        // The fuse counts as lit from spawn frame 1 onward, so frame 0 is still the sleeping
        // acorn, with sprout and shut eyes, nudged one column.
        img.Line(cx, cy - 7, cx + 2, cy - 10, lit ? Pal.Stone3 : Pal.Green2, 1);
        if (!lit)
        {
            Put(img, cx + 3, cy - 10, Pal.Green3);
            Put(img, cx + 1, cy - 11, Pal.Green3);
        }
        // face: shut eyes asleep, glaring eyes lit
        if (!lit || pose == DashPose.Dormant)
        {
            img.HLine(cx + 1, cx + 2, cy + 1, Pal.Ink);
            img.HLine(cx + 4, cx + 5, cy + 1, Pal.Ink);
        }
        else
        {
            Rgba eye = pose == DashPose.Explode && i % 2 == 1 ? Pal.White : Pal.Red2;
            img.FillRect(cx + 1, cy, 2, 2, eye);
            img.FillRect(cx + 4, cy, 2, 2, eye);
            Put(img, cx + 2, cy, Pal.Gold4);
            Put(img, cx + 5, cy, Pal.Gold4);
            img.Line(cx, cy - 1, cx + 3, cy, Pal.Ink);
            img.HLine(cx + 2, cx + 5, cy + 3, Pal.Ink);
        }
        img.Outline(Pal.Outline);
        if (lit)
        {
            Rgba spark = (i % 2 == 0) ? Pal.Gold3 : Pal.Orange2;
            Draw.Glint(img, cx + 3, cy - 11, pose == DashPose.Run ? 2 : 1, spark, Pal.White);
        }
        // This must follow the outline and the spark: it goes over the visible pixels except those
        // in the outline colour, so the contour stays dark while body and spark shift 45 percent
        // toward red in even frames and white in odd ones.
        if (pose == DashPose.Explode)
        {
            // flashing red-white while it swells
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                    if (img[x, y] is { A: > 0 } c && c != Pal.Outline)
                        img[x, y] = c.Mix(i % 2 == 0 ? Pal.Red2 : Pal.White, 0.45);
        }
        // The mound goes on last so it hides the acorn's lower part, and it sits at a fixed column
        // rather than cx, so the ground stays still while the acorn shakes. In the dormant pose
        // the single green pixel is the only difference between the two frames.
        if (pose == DashPose.Dormant || (pose == DashPose.Spawn && i <= 1))
        {
            // the ground it is buried in: a mound of earth with a tuft
            img.FillEllipse(12, 25, 9, 3, Pal.Brown1);
            img.HLine(5, 19, 23, Pal.Brown2);
            Put(img, 7, 22, Pal.Green3);
            Put(img, 17, 22, Pal.Green3);
            if (pose == DashPose.Dormant && i == 1) Put(img, cx + 3, cy - 11, Pal.Green4);
        }
        return FaceLeft(img);
    }

    // ---------------------------------------------------------------- cannon, rocket, effects

    private static Image Cannon()
    {
        var img = new Image(24, 20);
        // drawn facing right then mirrored: wooden carriage, stone barrel, iron bands
        img.FillRect(3, 13, 16, 5, Pal.Brown2);
        img.HLine(3, 18, 13, Pal.Brown3);
        img.FillCircle(7, 17, 2.6, Pal.Brown1);
        img.FillCircle(15, 17, 2.6, Pal.Brown1);
        Put(img, 7, 17, Pal.Gold2);
        Put(img, 15, 17, Pal.Gold2);
        // The barrel fills rows 5 to 12 and the muzzle ring stands out one row above and below it.
        // The shading rows, bands and bore come after these fills, which would otherwise cover
        // them.
        img.FillRect(5, 5, 16, 8, Pal.Stone2);
        img.HLine(5, 20, 5, Pal.Stone3);
        img.HLine(5, 20, 6, Pal.Stone3);
        img.HLine(5, 20, 12, Pal.Stone1);
        img.FillCircle(5, 9, 4, Pal.Stone2);
        img.FillRect(20, 4, 3, 10, Pal.Stone1);
        img.VLine(22, 5, 12, Pal.Ink);
        img.VLine(21, 6, 11, Pal.Ink);
        img.VLine(10, 5, 12, Pal.Stone0);
        img.VLine(16, 5, 12, Pal.Stone0);
        Put(img, 10, 6, Pal.Gold2);
        Put(img, 16, 6, Pal.Gold2);
        Put(img, 2, 7, Pal.Red2);
        img.Outline(Pal.Outline);
        return FaceLeft(img);
    }

    private static Image Rocket(int i)
    {
        var img = new Image(20, 10);
        // drawn pointing right, mirrored to point left
        img.FillRect(5, 3, 10, 4, Pal.Red1);
        img.HLine(5, 14, 3, Pal.Red2);
        img.HLine(5, 14, 4, Pal.Red3);
        img.FillPolygon([(14, 2.5), (19, 5), (14, 7.5)], Pal.Stone3);
        Put(img, 15, 4, Pal.White);
        img.FillPolygon([(4, 1), (8, 3), (4, 3)], Pal.Stone2);
        img.FillPolygon([(4, 9), (8, 7), (4, 7)], Pal.Stone2);
        img.VLine(10, 3, 6, Pal.Gold2);
        // The flame flickers by one pixel: with len 4 the outer tip reaches column 0 and the inner
        // one column 2, with len 3 columns 1 and 3.
        int len = i == 0 ? 4 : 3;
        img.FillPolygon([(5, 3), (5 - len - 1, 5), (5, 7)], Pal.Orange2);
        img.FillPolygon([(5, 4), (5 - len + 1, 5), (5, 6)], Pal.Gold3);
        img.Outline(Pal.Outline);
        return FaceLeft(img);
    }

    private static Image MuzzleFlash(int i)
    {
        var img = new Image(20, 16);
        // drawn to the right then mirrored (the cannon's mouth is on the image's right edge)
        if (i == 0)
        {
            img.FillPolygon([(0, 8), (9, 2), (15, 8), (9, 14)], Pal.Gold3);
            img.FillCircle(5, 8, 3.5, Pal.White);
        }
        else
        {
            // The smoke's radius grows from 4.1 to 7.3 while it drifts three columns a frame away
            // from the mouth and thins out. The smaller puff's opacity goes 170, 110, 50; index 4
            // would make it -10, which an unchecked byte cast turns into 246, so more frames need
            // another formula.
            double r = 2.5 + i * 1.6;
            Rgba smoke = i == 1 ? Pal.Stone3 : Pal.Stone2;
            img.FillCircle(4 + i * 3, 8, r, smoke.WithAlpha((byte)(230 - i * 50)));
            img.FillCircle(2 + i * 3, 6, r * 0.6, Pal.Stone4.WithAlpha((byte)(230 - i * 60)));
            if (i == 1) img.FillCircle(3, 8, 2.2, Pal.Orange2);
        }
        var m = new Image(20, 16);
        m.Blit(img, 0, 0, flipX: true);
        return m;
    }

    private static Image Explosion(int i)
    {
        var img = new Image(32, 32);
        switch (i)
        {
            case 0:
                img.FillCircle(16, 16, 6, Pal.Gold4);
                Draw.Glint(img, 16, 16, 10, Pal.Gold3, Pal.White);
                break;
            case 1:
                img.FillCircle(16, 16, 10, Pal.Orange2);
                img.FillCircle(15, 15, 7, Pal.Gold2);
                img.FillCircle(14, 14, 3.5, Pal.Gold4);
                break;
            case 2:
                img.FillCircle(16, 16, 12, Pal.Red1);
                img.FillCircle(15, 15, 9.5, Pal.Orange1);
                img.FillCircle(14, 13, 5.5, Pal.Gold2);
                break;
            default:
                // Frames 3 and 4 share this smoke, with r at 9 and then 12. Frame 3 still has an
                // ember, and frame 4 is faded after the outline so that rim and smoke dim
                // together.
                double r = 9 + (i - 3) * 3;
                img.FillCircle(12, 14, r * 0.7, Pal.Stone2);
                img.FillCircle(20, 15, r * 0.6, Pal.Stone1);
                img.FillCircle(16, 11, r * 0.55, Pal.Stone3);
                if (i == 3) img.FillCircle(16, 17, 3, Pal.Orange2);
                break;
        }
        img.Outline(Pal.Outline);
        if (i == 4) img.Fade(0.55);
        return img;
    }
}
