/*
 * Checks where UI pieces land, both on the canvas and in window pixels. One test goes the whole
 * way: a behaviour clones a popup when an input is pressed, the layout places it, the draw list
 * shows it, and it disappears later. The others ask UiLayout directly about anchors, nested groups
 * and scales, and how the canvas fits a viewport. Canvas coordinates grow upwards from the
 * bottom-left corner, while window pixels grow downwards from the top.
 */
using System.Numerics;

namespace Leapwood.Platform.Tests.UI;

public class PopupTests
{
    /// <summary>Shows a popup the way the boss and secret zones do: cloned at (37, 257, 0), put under the
    /// "Canvas"-tagged object keeping its local values, destroyed later.</summary>
    public sealed class PopupShower : Behaviour
    {
        public SceneObject popup = null!;
        public SceneObject? shown;

        public override void OnFrame()
        {
            // Acts just in the frame where the input goes down, so one press makes one popup.
            if (!Input.WasPressed("Show")) return;
            shown = Clone(popup, new Vector3(37, 257, 0), popup.Transform.Rotation);
            // The parent is set after cloning, and the local position has to survive it: the popup
            // must be at (37, 257) on the canvas and not at a point corrected for the canvas's own
            // place.
            shown.SetParent(FindObjectWithTag("Canvas"));
            Destroy(shown, 3f);
        }
    }

    /// <summary>
    /// The canvas transforms are deliberately odd, with an offset, a tiny scale and a mirrored
    /// axis. None of them may affect the result.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float> Cases => new()
    {
        { Vector3.Zero, Vector3.One, 1280, 720 },
        { new Vector3(640, 360, 0), new Vector3(2, 2, 1), 1920, 1080 },
        { new Vector3(-50, 12.5f, 3), new Vector3(0.01f, 0.01f, 1), 1024, 768 },
        { new Vector3(5000, -20, 0), new Vector3(-1, 3, 1), 2160, 1080 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_popup_sits_at_37_257_on_the_canvas_whatever_the_canvas_position_and_scale(Vector3 canvasPosition, Vector3 canvasScale, float width, float height)
    {
        var engine = Harness.NewEngine(width, height);
        var viewport = Harness.Letterbox(width, height);
        PopupShower shower = null!;
        SceneObject canvas = null!;
        var template = new SceneObject("RunText");
        var rect = template.Add<UiRect>();
        rect.Size = new Vector2(160, 24);
        // With the pivot at zero, the popup's position is its bottom-left corner, which is what
        // the pixel checks below measure.
        rect.Pivot = Vector2.Zero;
        template.Add<TextLabel>().Text = "RUN!";
        engine.Scenes.LoadAdHoc("E10", scene =>
        {
            Harness.AddCamera(scene, viewport);
            canvas = Harness.AddCanvas(scene);
            canvas.At(canvasPosition, 0, canvasScale);
            shower = scene.CreateObject("BossManager").Add<PopupShower>();
            shower.popup = template;
        });
        engine.Input.Press("Show");
        // The press is seen by PopupShower while these frames run, so shown is set afterwards.
        engine.Run(2);

        var popup = shower.shown!;
        Assert.Same(canvas, popup.Parent);
        Assert.Equal(new Vector3(37, 257, 0), popup.Transform.LocalPosition);

        // on screen: its bottom-left corner 37 and 257 canvas units from the viewport's bottom-left corner
        var vp = viewport.ToPixels(engine.ScreenSize);
        // The canvas is 360 units high in a 16:9 view. A 1024 x 768 window has a view 576 pixels
        // high starting at 96, so the factor is 1.6, the left edge is at 59.2 and the bottom edge
        // at 672 - 411.2 = 260.8.
        float f = vp.Height / 360f;
        Assert.True(UiLayout.TryGetScreenRect(popup, engine.ScreenSize, viewport, out var px));
        Assert.Equal(vp.X + 37 * f, px.X, 2);
        Assert.Equal(vp.YMax - 257 * f, px.YMax, 2);
        Assert.Equal(160 * f, px.Width, 2);

        // the draw list shows its text there
        var list = RenderList.For(engine);
        list.Build();
        var text = list.Ui.ToArray().Single(d => d.Kind == UiDrawKind.Text);
        Assert.Equal("RUN!", text.Text);
        Assert.Equal(px, text.Rect);
        // The label sets no size of its own and is expected at 16 units times the factor, so the
        // text grows with the canvas.
        Assert.Equal(16 * f, text.FontSize, 3);

        // and it is gone three seconds later
        engine.Run(181);
        Assert.True(popup.IsAbsent());
        list.Build();
        // The label was the scene's only UI content, so once the popup is destroyed nothing may
        // remain in the list.
        Assert.Equal(0, list.Ui.Length);
    }

    [Theory]
    [InlineData(UiAnchor.BottomLeft, 10, 20, 10, 20)]
    [InlineData(UiAnchor.TopRight, -10, -20, 630, 340)]
    [InlineData(UiAnchor.Center, 0, 0, 320, 180)]
    [InlineData(UiAnchor.Top, 5, -30, 325, 330)]
    [InlineData(UiAnchor.Right, -40, 0, 600, 180)]
    public void Anchors_place_the_pivot_relative_to_the_canvas_edges(UiAnchor anchor, float x, float y, float pivotX, float pivotY)
    {
        var engine = Harness.NewEngine(1920, 1080);
        SceneObject w = null!;
        engine.Scenes.LoadAdHoc("menu", scene =>
        {
            var canvas = Harness.AddCanvas(scene);
            w = Harness.Widget(scene, canvas, "w", anchor, new Vector2(x, y), new Vector2(20, 10));
        });
        // The canvas size is passed in directly, so neither the window nor a camera plays a part.
        // For TopRight, (640, 360) plus (-10, -20) gives (630, 340).
        Assert.True(UiLayout.TryGetCanvasRect(w, new Vector2(640, 360), out _, out var r));
        // Widget centres the pivot by default, so the rectangle's centre is the pivot itself.
        Assert.Equal(new Vector2(pivotX, pivotY), r.Center);
    }

    [Fact]
    public void Groups_and_scales_carry_down_to_children()
    {
        var engine = Harness.NewEngine();
        SceneObject icon = null!, stretched = null!, bare = null!, caption = null!;
        engine.Scenes.LoadAdHoc("menu", scene =>
        {
            var canvas = Harness.AddCanvas(scene);
            // a plain group moved by (100, 50) and scaled 2: children anchor to the canvas moved by it
            var group = scene.CreateObject("Group", canvas);
            group.At(new Vector3(100, 50, 0), 0, new Vector3(2, 2, 1));
            icon = Harness.Widget(scene, group, "Icon", UiAnchor.BottomLeft, new Vector2(10, 10), new Vector2(8, 8), Vector2.Zero);
            var panel = Harness.Widget(scene, canvas, "Panel", UiAnchor.Center, Vector2.Zero, new Vector2(200, 100));
            stretched = Harness.Widget(scene, panel, "Inset", UiAnchor.Stretch, Vector2.Zero, new Vector2(-20, -10));
            // a widget without a rectangle: its sprite at its pixel size around its point, children on the point
            bare = scene.CreateObject("Coin icon", canvas);
            bare.At(new Vector3(100, 50, 0), 0, new Vector3(2, 2, 1));
            bare.Add<Image>().Sprite = new Sprite("ui/coin", "sprites/ui.png", 0, 0, 16, 8, new Vector2(0.5f, 0), 16);
            caption = scene.CreateObject("Count", bare);
            caption.At(new Vector3(0, 10, 0));
            caption.Add<TextLabel>().Text = "x 12";
        });
        var size = new Vector2(640, 360);
        Assert.True(UiLayout.TryGetCanvasRect(icon, size, out _, out var r));
        // The group's offset is added to the scaled values: 100 + 10 * 2 = 120, 50 + 10 * 2 = 70,
        // and a size of 8 * 2 = 16.
        Assert.Equal(new RectF(120, 70, 16, 16), r);
        Assert.True(UiLayout.TryGetCanvasRect(stretched, size, out _, out var s));
        // A stretched size is added to the parent's. The panel covers 220 to 420 by 130 to 230, so
        // -20 and -10 leave 180 x 90, centred at (230, 135).
        Assert.Equal(new RectF(230, 135, 180, 90), s);
        Assert.True(UiLayout.TryGetCanvasRect(bare, size, out _, out var b));
        // The 16 x 8 sprite doubles to 32 x 16. Its pivot is at the middle of the bottom edge, so
        // the left edge is 100 - 16 = 84 and the bottom stays at 50.
        Assert.Equal(new RectF(84, 50, 32, 16), b);
        Assert.True(UiLayout.TryGetCanvasRect(caption, size, out _, out var c));
        // The caption has neither a rectangle nor a sprite, so its size is zero. Its offset is
        // scaled by the parent: 50 + 10 * 2 = 70.
        Assert.Equal(new RectF(100, 70, 0, 0), c);
    }

    [Theory]
    [InlineData(1280, 720, false, 2, 640, 360)]
    [InlineData(1000, 600, false, 1.5625f, 640, 384)]
    [InlineData(1000, 600, true, 1, 1000, 600)]
    [InlineData(2000, 1125, true, 3, 666.6667f, 375)]
    public void The_canvas_scales_uniformly_into_the_viewport(float width, float height, bool integer, float factor, float canvasWidth, float canvasHeight)
    {
        // The factor is the smaller of width / 640 and height / 360, rounded down when integer is
        // set. For 1000 x 600 these are 1.5625 and 1.667, so the canvas becomes 640 x 384, or 1000
        // x 600 at the whole factor 1.
        var area = UiLayout.Area(new Vector2(640, 360), integer, new Vector2(width, height), ViewRect.Full);
        Assert.Equal(factor, area.Factor, 3);
        Assert.Equal(canvasWidth, area.Size.X, 2);
        Assert.Equal(canvasHeight, area.Size.Y, 2);
        // the canvas covers the whole viewport: its top-right corner is the window's
        Assert.Equal(new Vector2(width, 0), area.ToScreen(area.Size));
    }
}
