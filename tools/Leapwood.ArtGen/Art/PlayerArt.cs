using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;

namespace Leapwood.ArtGen.Art;

/// <summary>
/// The character in its eight skins. Every skin shares one rig: a 24x24 frame, feet on the bottom row
/// (pivot bottom centre), facing right. A pose places the body, limbs and head; a skin supplies the
/// head map, the body colours and its extras (tail, cape, headband, robe, ghost sheet).
/// </summary>
internal static class PlayerArt
{
    public const int Size = 24;

    internal enum Flow { Idle, Run, Up, Down, Wall }

    /// <summary>One drawn pose; limb points are absolute frame pixels.</summary>
    internal sealed record Pose(
        int BodyDx, int BodyDy,
        int HeadDx, int HeadDy, bool Blink,
        (int X, int Y) FrontFoot, (int X, int Y) BackFoot,
        (int X, int Y) FrontHand, (int X, int Y) BackHand,
        Flow Flow, int Phase, bool Mirror = false, bool ArmsUp = false)
    {
        /// <summary>Unit-ish direction in which loose cloth, tails and ribbons trail.</summary>
        public (double X, double Y) Trail => Flow switch
        {
            Flow.Run => (-1.0, 0.25),
            Flow.Up => (-0.45, 1.0),
            Flow.Down => (-0.55, -1.0),
            Flow.Wall => (0.35, -1.0),
            _ => (-0.3, 1.0),
        };
    }

    // Feet are the bottom pixel of each boot; hands the top-left of each 2x2 hand.
    private static readonly Dictionary<string, Pose[]> Poses = new()
    {
        ["idle"] =
        [
            new(0, 0, 0, 0, false, (14, 22), (10, 22), (15, 17), (7, 17), Flow.Idle, 0),
            new(0, 0, 0, 1, false, (14, 22), (10, 22), (15, 18), (7, 18), Flow.Idle, 1),
            new(0, 0, 0, 0, true, (14, 22), (10, 22), (15, 17), (7, 17), Flow.Idle, 0),
        ],
        ["run"] =
        [
            new(1, 0, 1, 0, false, (17, 22), (8, 21), (9, 17), (16, 15), Flow.Run, 0),
            new(1, 1, 1, 1, false, (15, 22), (10, 20), (11, 18), (15, 17), Flow.Run, 1),
            new(1, -1, 1, -1, false, (13, 22), (14, 19), (13, 16), (12, 16), Flow.Run, 2),
            new(1, 0, 1, 0, false, (9, 21), (17, 22), (17, 15), (9, 17), Flow.Run, 3),
            new(1, 1, 1, 1, false, (11, 20), (15, 22), (15, 17), (11, 18), Flow.Run, 4),
            new(1, -1, 1, -1, false, (14, 19), (13, 22), (12, 16), (13, 16), Flow.Run, 5),
        ],
        ["jump"] =
        [
            new(0, -1, 0, -1, false, (15, 20), (10, 22), (18, 10), (4, 12), Flow.Up, 0),
            new(0, -1, 0, -1, false, (15, 20), (10, 22), (18, 11), (4, 11), Flow.Up, 1),
        ],
        ["fall"] =
        [
            new(0, -1, 0, -1, false, (16, 21), (9, 22), (19, 8), (3, 9), Flow.Down, 0, ArmsUp: true),
            new(0, -1, 0, -1, false, (16, 22), (9, 21), (19, 9), (3, 8), Flow.Down, 1, ArmsUp: true),
        ],
        // drawn with the wall on the left and then mirrored: the character looks away from the wall it slides on
        ["wall_slide"] =
        [
            new(-1, 0, -1, 0, false, (13, 22), (8, 21), (16, 12), (5, 13), Flow.Wall, 0, true),
            new(-1, 0, -1, 1, false, (13, 22), (8, 21), (16, 13), (5, 14), Flow.Wall, 1, true),
        ],
    };

    public static List<Sheet> BuildSheets()
    {
        var list = new List<Sheet>();
        foreach (var skin in Skins.All)
            list.Add(BuildSheet(skin));
        return list;
    }

    private static Sheet BuildSheet(SkinDef skin)
    {
        var sheet = new Sheet($"player_skin{skin.Number}", 16,
            $"The character in skin {skin.Number}, \"{skin.Title}\": {skin.Look}", maxWidth: 6 * (Size + 1));
        var f = new Func<string, int, Image>((pose, i) => Draw(skin, Poses[pose][i]));

        sheet.AddFrames("idle", [f("idle", 0), f("idle", 1), f("idle", 2)], "Standing still: rest, breath, blink.");
        // the idle clip breathes slowly and blinks once per loop
        sheet.AddClip("idle", ["idle_0", "idle_0", "idle_1", "idle_1", "idle_0", "idle_0", "idle_1", "idle_1", "idle_2", "idle_0", "idle_1", "idle_1"],
            8, true, "Standing on the ground (grounded, not running).");
        sheet.AddAnimation("run", Enumerable.Range(0, 6).Select(i => f("run", i)).ToList(), "run", 12, true, "Running on the ground.");
        sheet.AddAnimation("jump", [f("jump", 0), f("jump", 1)], "jump", 10, true, "In the air, rising.");
        sheet.AddAnimation("fall", [f("fall", 0), f("fall", 1)], "fall", 10, true, "In the air, falling.");
        sheet.AddAnimation("wall_slide", [f("wall_slide", 0), f("wall_slide", 1)], "wall_slide", 8, true,
            "Sliding down a wall: unmirrored, the wall is on the right and the character looks away from it, to the left.");
        return sheet;
    }

    /// <summary>One frame of a pose, as on the character's sheet.</summary>
    internal static Image Frame(SkinDef skin, string pose, int i) => Draw(skin, Poses[pose][i]);

    internal static Image Draw(SkinDef skin, Pose p)
    {
        var img = new Image(Size, Size);
        int bx = p.BodyDx, by = p.BodyDy;

        skin.Behind?.Invoke(img, p);

        if (skin.Body == BodyKind.Ghost)
        {
            DrawGhostBody(img, skin, p);
        }
        else
        {
            // back limbs first, in the shade colours
            Arm(img, 10 + bx, 15 + by, p.BackHand, skin.Tunic[0], skin.Hand[0]);
            Leg(img, 10 + bx, 19 + by, p.BackFoot, skin.Pants[0], skin.Boots[0]);
            if (skin.Body == BodyKind.Robe)
            {
                Leg(img, 13 + bx, 19 + by, p.FrontFoot, skin.Pants[1], skin.Boots[1]);
                Robe(img, skin, bx, by, p);
            }
            else
            {
                Leg(img, 13 + bx, 19 + by, p.FrontFoot, skin.Pants[1], skin.Boots[1]);
                Torso(img, skin, bx, by);
            }
        }

        // arms thrown up go behind the head; otherwise the front arm is in front of everything
        if (p.ArmsUp) Arm(img, 13 + bx, 15 + by, p.FrontHand, skin.Tunic[1], skin.Hand[1]);
        Head(img, skin, p);
        if (!p.ArmsUp) Arm(img, 13 + bx, 15 + by, p.FrontHand, skin.Tunic[1], skin.Hand[1]);
        skin.Front?.Invoke(img, p);

        img.Outline(Pal.Outline);
        if (skin.Body == BodyKind.Ghost)
            Translucent(img, 0.86);
        if (p.Mirror)
        {
            var m = new Image(Size, Size);
            m.Blit(img, 0, 0, flipX: true);
            return m;
        }
        return img;
    }

    /// <summary>Lets the background show through everything but the outline.</summary>
    private static void Translucent(Image img, double alpha)
    {
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (img[x, y] is { A: > 0 } c && c != Pal.Outline)
                    img[x, y] = c.WithAlpha((int)(c.A * alpha));
    }

    private static void Torso(Image img, SkinDef s, int bx, int by)
    {
        int x0 = 9 + bx, y0 = 14 + by;
        img.FillRect(x0, y0, 6, 5, s.Tunic[1]);
        img.VLine(x0, y0, y0 + 4, s.Tunic[2]);
        img.VLine(x0 + 5, y0, y0 + 4, s.Tunic[0]);
        img.HLine(x0, x0 + 5, y0 + 4, s.Belt);
        img[x0 + 3, y0 + 4] = s.Buckle;
    }

    private static void Robe(Image img, SkinDef s, int bx, int by, Pose p)
    {
        int x0 = 9 + bx, y0 = 14 + by;
        // a robe widening to the ankles, hem swinging with the stride
        int sway = p.Flow == Flow.Run ? (p.Phase % 3 == 0 ? 1 : 0) : 0;
        int hem = Math.Min(21, Math.Max(p.FrontFoot.Y, p.BackFoot.Y) - 1);
        for (int y = y0; y <= hem; y++)
        {
            int grow = (y - y0) / 2;
            int l = x0 - grow - (y >= 19 ? sway : 0), r = x0 + 5 + grow - (y >= 19 ? sway : 0);
            img.HLine(l, r, y, s.Tunic[1]);
            img[l, y] = s.Tunic[2];
            img[r, y] = s.Tunic[0];
            img[r - 1, y] = s.Tunic[0];
        }
        img.HLine(x0 - 3 - sway, x0 + 8 - sway, hem, s.Tunic[0]);
        img.HLine(x0, x0 + 5, y0 + 4, s.Belt);
        img[x0 + 3, y0 + 4] = s.Buckle;
    }

    private static void Leg(Image img, int hipX, int hipY, (int X, int Y) foot, Rgba pants, Rgba boot)
    {
        img.Line(hipX, hipY, foot.X - 1, foot.Y - 2, pants, 2);
        // boot: three wide, toe to the right, with a light toe cap
        img.FillRect(foot.X - 1, foot.Y - 1, 3, 2, boot);
        img.HLine(foot.X - 1, foot.X, foot.Y - 2, boot);
        img[foot.X + 1, foot.Y - 1] = boot.Mix(Pal.White, 0.2);
    }

    private static void Arm(Image img, int sx, int sy, (int X, int Y) hand, Rgba sleeve, Rgba skin)
    {
        img.Line(sx, sy, hand.X, hand.Y, sleeve, 2);
        img.FillRect(hand.X, hand.Y, 2, 2, skin);
    }

    private static void Head(Image img, SkinDef s, Pose p)
    {
        string[] map = p.Blink ? s.HeadBlink : s.Head;
        int x = 5 + p.HeadDx, y = 15 + p.HeadDy - (map.Length - s.HeadBelow);
        img.DrawMap(map, s.HeadPalette, x, y);
    }

    private static void DrawGhostBody(Image img, SkinDef s, Pose p)
    {
        int bx = p.HeadDx, by = p.HeadDy;
        bool run = p.Flow == Flow.Run;
        // the sheet falls straight from the head and flares into a wavy hem; running, it trails behind
        int hemY = p.Flow is Flow.Idle or Flow.Run ? 22 : 21 + Math.Min(by, 0);
        for (int y = 14 + by; y <= hemY; y++)
        {
            int k = y - 14 - by;
            int l = 6 + bx - k / 3 - (run ? k * 2 / 3 : 0), r = 17 + bx + (k > 4 ? 1 : 0) - (run ? k / 2 : 0);
            img.HLine(l, r, y, s.Tunic[1]);
            img[l, y] = s.Tunic[2];
            img[r, y] = s.Tunic[0];
            if (y == hemY)
                for (int x = l; x <= r; x++)
                {
                    if (((x + p.Phase) % 3) == 0) img[x, y] = Rgba.Clear;
                    else img[x, y] = s.Tunic[0];
                }
        }
    }
}
