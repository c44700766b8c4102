/*
 * Plays a scene with a moving player, a follow camera, coins, a tile layer and a UI, and demands
 * that running a frame and building its draw list allocate no managed memory once warmed up. The
 * scene is built first, then a finger is put on a control and the focus is moved, so input and
 * focus are live while the frames run. Two equal batches of frames follow: the first settles the
 * engine, the second is measured. The closing assertions check that there was real content to
 * draw.
 */
using System.Numerics;
using Leapwood.Platform.Tests.UI;

namespace Leapwood.Platform.Tests.Rendering;

public class SteadyStateTests
{
    /// <summary>Runs back and forth, like a character.</summary>
    public sealed class Runner : Behaviour
    {
        public override void OnFrame()
        {
            var p = Transform.Position;
            // X swings between 5 and 35 and Y between 3 and 7, so the follow camera has a target
            // that keeps moving.
            p.X = 20 + 15 * MathF.Sin(Time.TimeSinceStart);
            p.Y = 5 + 2 * MathF.Sin(Time.TimeSinceStart * 3);
            Transform.Position = p;
        }
    }

    [Fact]
    public void A_following_camera_an_unchanged_ui_and_the_draw_list_allocate_nothing_per_frame()
    {
        var engine = Harness.NewEngine();
        var sprite = new Sprite("s", "sprites/s.png", 0, 0, 16, 16, new Vector2(0.5f, 0), 16);
        engine.Scenes.LoadAdHoc("E4", s =>
        {
            Harness.AddCamera(s, Harness.Letterbox(1280, 720));
            var player = s.CreateObject("Player");
            player.Add<Runner>();
            player.Add<SpriteRenderer>().Sprite = sprite;
            var cam = s.CreateObject("ViewCam1").Add<FollowCamera>();
            cam.Follow = player;
            cam.Bounds = new RectF(0, 0, 60, 30);
            cam.Noise = new CameraNoise { AmplitudeGain = 1.1f };
            for (int i = 0; i < 100; i++)
            {
                var o = s.CreateObject("coin" + i);
                o.Transform.LocalPosition = new Vector3(i * 0.6f, 3, 0);
                o.Add<SpriteRenderer>().Sprite = sprite;
            }
            var ground = s.CreateObject("Ground").Add<TileLayerRenderer>();
            ground.Tileset = new Tileset("t", "tilesets/t.png", 16, 16, 4, 16, 16);
            ground.Width = 60;
            ground.Height = 30;
            ground.Tiles = new uint[60 * 30];
            var canvas = Harness.AddCanvas(s);
            var target = s.CreateObject("LevelManager").Add<CallRecorder>().Owner;
            for (int i = 0; i < 12; i++)
            {
                var b = Harness.Widget(s, canvas, "b" + i, UiAnchor.TopLeft, new Vector2(30 + i * 40, -30), new Vector2(32, 32));
                Harness.AddButton(b, target, "levelToLoad", i);
                b.Add<TextLabel>().Text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            var left = Harness.Widget(s, canvas, "Left", UiAnchor.BottomLeft, new Vector2(40, 40), new Vector2(56, 56));
            left.Add<Image>();
            var c = left.Add<VirtualButtonControl>();
            c.AxisName = "Horizontal";
            c.AxisValue = -1;
        });
        var list = RenderList.For(engine);
        var ui = UiSystem.For(engine);
        var at = Harness.ScreenCenter(engine, engine.Scenes.Active.FindObject("Left")!);
        ui.PointerDown(at.X, at.Y); // a finger resting on a control
        ui.Navigate(UiDirection.Right);

        void Frame()
        {
            engine.RunFrame();
            list.Build();
        }
        // First-use costs such as growing buffers must fall in this batch; without it they would
        // be counted as per-frame allocations.
        for (int i = 0; i < 300; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(list.World.Length > 20);
        // Guards against passing on an empty list: 12 buttons with an image and a label each make
        // 24 entries, and the Left control's image makes 25.
        Assert.True(list.Ui.Length >= 25);
        // The finger was never lifted, so the control still drives the axis after all 600 frames.
        Assert.Equal(-1, engine.Input.GetAxis("Horizontal"));
    }
}
