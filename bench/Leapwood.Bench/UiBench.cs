/*
 * Measures two scenes built in code, a menu and a level, by stepping an engine 1/60 s and then
 * building its draw list in the same measured call. Run loads each scene, gets its RenderList once
 * and passes both steps to Measure.PerCall; Build comes after Step so that the list shows the
 * frame just run. The menu's content stays as built, while in the level Runner moves the player,
 * the camera follows it, and the view changes with it. Widget places the interface elements of
 * both scenes.
 */
using System.Globalization;
using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Bench;

/// <summary>
/// Frames of a menu with an unchanged UI, and of a level whose camera follows a running character with
/// shake, each with the front end's draw list built after the frame. Both should allocate 0 bytes.
/// </summary>
public static class UiBench
{
    /// <summary>
    /// Program copies the registry into its own table after this call. The name is not added to
    /// OnlyByName, so this benchmark also runs when no names are given.
    /// </summary>
    public static void Register() => BenchRegistry.Extra["ui"] = Run;

    private sealed class Target : Behaviour
    {
        /// <summary>
        /// The menu's button actions name this method by string, so both must change together. The
        /// empty body means that a press would load nothing.
        /// </summary>
        public void levelToLoad(int level) { }
    }

    private sealed class Runner : Behaviour
    {
        public override void OnFrame()
        {
            var p = Transform.Position;
            // X swings between 10 and 190 with a period of about 12.6 s, and Y between 5 and 11
            // about every 3.1 s. Both stay inside the camera bounds of 200 x 40 set in Run.
            p.X = 100 + 90 * MathF.Sin(Time.TimeSinceStart * 0.5f);
            p.Y = 8 + 3 * MathF.Sin(Time.TimeSinceStart * 2);
            // The whole vector is written back, so Z keeps its value.
            Transform.Position = p;
        }
    }

    /// <summary>
    /// The position is local to the parent and goes with the given anchor, so the same offset means
    /// another place under another anchor. Returns the object so that the caller can add the image,
    /// label or control.
    /// </summary>
    private static SceneObject Widget(Scene s, SceneObject parent, string name, UiAnchor anchor, Vector2 at, Vector2 size)
    {
        var o = s.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var r = o.Add<UiRect>();
        r.Anchor = anchor;
        r.Size = size;
        return o;
    }

    public static void Run()
    {
        var sprite = new Sprite("bench/s", "sprites/s.png", 0, 0, 16, 16, new Vector2(0.5f, 0), 16);

        // the main menu: 18 level buttons with labels, a shop, a coin label
        var menu = new Engine(log: new GameLog { Output = null });
        menu.Scenes.LoadAdHoc("MainMenu", s =>
        {
            s.CreateObject("Main Camera").Add<Camera>();
            var target = s.CreateObject("LevelManager").Add<Target>().Owner;
            var canvas = s.CreateObject("Canvas");
            canvas.Tag = "Canvas";
            canvas.Add<Canvas>();
            for (int i = 0; i < 18; i++)
            {
                // Integer division and remainder lay out 6 columns and 3 rows: i = 7 is column 1,
                // row 1, at (-120, 30). Steps of 80 x 50 leave gaps of 20 and 10 between buttons
                // of 60 x 40.
                var b = Widget(s, canvas, "L" + i, UiAnchor.Center, new Vector2(-200 + i % 6 * 80, 80 - i / 6 * 50), new Vector2(60, 40));
                b.Add<Image>().Sprite = sprite;
                b.Add<Button>().Actions.Add(new ButtonAction(target, "levelToLoad", i + 1));
                b.Add<TextLabel>().Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            }
            for (int i = 0; i < 8; i++) Widget(s, canvas, "shop" + i, UiAnchor.Bottom, new Vector2(-140 + i * 40, 40), new Vector2(32, 32)).Add<Image>().Sprite = sprite;
            Widget(s, canvas, "Coins", UiAnchor.TopRight, new Vector2(-60, -20), new Vector2(100, 20)).Add<TextLabel>().Text = "1234";
        });
        var menuList = RenderList.For(menu);
        // Sent once before measuring, so the navigation itself is not part of the figures.
        UiSystem.For(menu).Navigate(UiDirection.Down);
        Measure.PerCall("menu frame + draw list (27 buttons and images, 19 labels)", 600, 5000, () =>
        {
            menu.Step(1.0 / 60.0);
            menuList.Build();
        });

        // a level: 2000 sprites, two tile layers, a following, shaking camera, the on-screen controls
        var level = new Engine(log: new GameLog { Output = null });
        level.Scenes.LoadAdHoc("E10", s =>
        {
            s.CreateObject("Main Camera").Add<Camera>();
            var player = s.CreateObject("Player");
            player.Add<Runner>();
            player.Add<SpriteRenderer>().Sprite = sprite;
            var cam = s.CreateObject("ViewCam1").Add<FollowCamera>();
            cam.Follow = player;
            cam.Bounds = new RectF(0, 0, 200, 40);
            cam.Noise = new CameraNoise { AmplitudeGain = 1.1f };
            for (int i = 0; i < 2000; i++)
            {
                var o = s.CreateObject("o" + i);
                // Spreads the sprites over the camera bounds: X runs from 0 to 199.9 and Y cycles
                // through 0 to 39, so only part of them need be near the camera at a time.
                o.Transform.LocalPosition = new Vector3(i * 0.1f, i % 40, 0);
                var sr = o.Add<SpriteRenderer>();
                sr.Sprite = sprite;
                // 6 layers and 7 orders share no factor, so all 42 pairs occur before one repeats
                // at i = 42. Creation order is therefore not drawing order.
                sr.SortingLayer = i % 6;
                sr.Order = i % 7;
            }
            var set = new Tileset("t", "tilesets/t.png", 16, 16, 8, 64, 16);
            foreach (var (name, parallax) in new[] { ("Ground", 1f), ("Hills", 0.4f) })
            {
                var tl = s.CreateObject(name).Add<TileLayerRenderer>();
                tl.Tileset = set;
                tl.Width = 200;
                tl.Height = 40;
                // One entry per cell, 8000 in all; the length has to follow Width x Height.
                tl.Tiles = new uint[200 * 40];
                tl.Parallax = new Vector2(parallax, 1);
                tl.Transform.LocalPosition = new Vector3(0, 40, 0);
            }
            var canvas = s.CreateObject("Canvas");
            canvas.Add<Canvas>();
            foreach (var (name, anchor, x) in new[] { ("Left", UiAnchor.BottomLeft, 40f), ("Right", UiAnchor.BottomLeft, 100f), ("Jump", UiAnchor.BottomRight, -40f) })
            {
                var c = Widget(s, canvas, name, anchor, new Vector2(x, 40), new Vector2(56, 56));
                c.Add<Image>().Sprite = sprite;
                var v = c.Add<VirtualButtonControl>();
                if (name == "Jump") v.ButtonName = "Jump";
                else
                {
                    v.AxisName = "Horizontal";
                    // Left and Right drive the same axis in opposite directions, while Jump is a
                    // button and sets no axis.
                    v.AxisValue = name == "Left" ? -1 : 1;
                }
            }
            // The text is fixed, so formatting a running time is not part of the measured frame.
            Widget(s, canvas, "Timer", UiAnchor.Top, new Vector2(0, -20), new Vector2(120, 20)).Add<TextLabel>().Text = "00:12.34";
        });
        var levelList = RenderList.For(level);
        Measure.PerCall("level frame + draw list (2000 sprites, following camera with shake)", 600, 3000, () =>
        {
            level.Step(1.0 / 60.0);
            levelList.Build();
        });
    }
}
