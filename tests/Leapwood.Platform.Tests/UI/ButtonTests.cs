/*
 * Checks how pointer presses become button actions, using a small main menu whose buttons call
 * methods on a recorder. BuildMenu loads the scene and runs one frame; a test then sends pointer
 * events to the engine's UiSystem, runs another frame and reads the names the recorder collected.
 * That frame is essential, because a click only queues the actions and they run in the next one.
 * The tests also cover overlapping and locked buttons, letterboxed windows, a missing camera,
 * paused time and cloned buttons.
 */
using System.Numerics;

namespace Leapwood.Platform.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// Holds what a test needs after the scene callback has returned. The widgets are kept by name
    /// so that a test can lock, click or measure them.
    /// </summary>
    private sealed class Menu
    {
        public Engine Engine = null!;
        public SceneObject Canvas = null!;
        public CallRecorder Recorder = null!;
        public Dictionary<string, SceneObject> Widgets = new();
        public ViewRect Viewport;

        /// <summary>
        /// Turns canvas units, counted from the bottom-left corner, into window pixels with the
        /// layout's own area. Tests can thus aim at the same canvas spot whatever the window size
        /// or bars.
        /// </summary>
        public Vector2 CanvasPoint(float x, float y)
        {
            var area = UiLayout.Area(Canvas.Find<Canvas>()!, Engine.ScreenSize, Viewport);
            return area.ToScreen(new Vector2(x, y));
        }
    }

    /// <summary>
    /// Builds the menu in the letterboxed viewport for the given window. Widget pivots are centred,
    /// so each x and y places a button's middle relative to its anchor.
    /// </summary>
    private static Menu BuildMenu(float width, float height)
    {
        var m = new Menu { Engine = Harness.NewEngine(width, height), Viewport = Harness.Letterbox(width, height) };
        m.Engine.Scenes.LoadAdHoc("MainMenu", scene =>
        {
            Harness.AddCamera(scene, m.Viewport);
            m.Recorder = scene.CreateObject("LevelManager").Add<CallRecorder>();
            var target = m.Recorder.Owner;
            m.Canvas = Harness.AddCanvas(scene);
            void Add(string name, UiAnchor anchor, float x, float y, float w, float h, string method, int? arg = null)
            {
                var o = Harness.Widget(scene, m.Canvas, name, anchor, new Vector2(x, y), new Vector2(w, h));
                Harness.AddButton(o, target, method, arg);
                m.Widgets[name] = o;
            }
            Add("Play", UiAnchor.Center, 0, 0, 120, 40, "levelToLoad", 5);
            Add("Quit", UiAnchor.TopRight, -30, -20, 40, 24, "QuitGame");
            Add("Locked", UiAnchor.Center, 0, -60, 120, 40, "levelToLoad", 9);
            Add("Back", UiAnchor.BottomLeft, 100, 100, 80, 80, "restartLevel");
            // Front spans 90 to 130 on both axes and lies inside Back, which spans 60 to 140. It
            // is added after Back, and the click test expects it to win where they overlap.
            Add("Front", UiAnchor.BottomLeft, 110, 110, 40, 40, "pauseGame");
        });
        // The widgets can be read here because LoadAdHoc has already run the callback. Locked
        // keeps its action, so a click that wrongly got through would show up in the recorder.
        m.Widgets["Locked"].Find<Button>()!.Interactable = false;
        m.Engine.RunFrame();
        return m;
    }

    public static TheoryData<float, float> Windows => new()
    {
        { 1280, 720 },
        { 1920, 1080 },
        { 1024, 768 },  // bars above and below
        { 2160, 1080 }, // bars left and right
        { 800, 600 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Clicks_reach_the_topmost_interactable_button_on_any_window(float width, float height)
    {
        var m = BuildMenu(width, height);
        var ui = UiSystem.For(m.Engine);
        // (canvas point, expected calls); canvas units from the bottom-left corner, 640 x 360 at 16:9
        var clicks = new (string what, Vector2 at, string[] expected)[]
        {
            ("Play", m.CanvasPoint(320, 180), ["levelToLoad 5"]),
            ("Play's edge", m.CanvasPoint(320 - 59, 180 + 19), ["levelToLoad 5"]),
            ("just outside Play", m.CanvasPoint(320 - 61, 180), []),
            ("Quit in the top-right corner", m.CanvasPoint(640 - 30, 360 - 20), ["QuitGame"]),
            ("Locked", m.CanvasPoint(320, 120), []),
            ("Front over Back", m.CanvasPoint(110, 110), ["pauseGame"]),
            ("Back beside Front", m.CanvasPoint(70, 70), ["restartLevel"]),
            ("nothing", m.CanvasPoint(500, 60), []),
        };
        foreach (var (what, at, expected) in clicks)
        {
            // The recorder is shared by all the clicks, so it is emptied to keep one click's calls
            // out of the next comparison.
            m.Recorder.calls.Clear();
            ui.PointerDown(at.X, at.Y);
            ui.PointerUp(at.X, at.Y);
            m.Engine.RunFrame();
            Assert.True(expected.SequenceEqual(m.Recorder.calls), $"{what} at {at}: got [{string.Join(", ", m.Recorder.calls)}]");
        }

        // the corner button hugs the viewport's corner, whatever the window's shape
        var vp = m.Viewport.ToPixels(m.Engine.ScreenSize);
        var f = UiLayout.Area(m.Canvas.Find<Canvas>()!, m.Engine.ScreenSize, m.Viewport).Factor;
        Assert.True(ui.TryGetScreenRect(m.Widgets["Quit"], out var quit));
        // Quit's centre is 30 units from the right and 20 from the top, and its half size is 20 by
        // 12, which leaves margins of 10 and 8 units. In a 1024 x 768 window the factor is 1.6 and
        // the top bar 96 pixels, so the right edge is near 1008 and the top near 108.8.
        Assert.Equal(vp.Right - 10 * f, quit.Right, 2);
        Assert.Equal(vp.Y + 8 * f, quit.Y, 2);
    }

    [Fact]
    public void A_press_needs_pointer_down_and_up_inside_an_interactable_button()
    {
        // One button goes through every kind of broken press before a good one. The recorder is
        // not cleared in between, so the single call expected at the end also shows that none of
        // the earlier attempts was merely delayed.
        var m = BuildMenu(1280, 720);
        var ui = UiSystem.For(m.Engine);
        var play = m.Widgets["Play"].Find<Button>()!;
        var inside = Harness.ScreenCenter(m.Engine, m.Widgets["Play"]);
        var outside = m.CanvasPoint(500, 60);

        ui.PointerDown(inside.X, inside.Y);
        Assert.True(play.IsPressed);
        ui.PointerMove(outside.X, outside.Y);
        Assert.False(play.IsPressed); // the pressed look follows the pointer
        ui.PointerUp(outside.X, outside.Y);
        m.Engine.RunFrame();
        Assert.Empty(m.Recorder.calls);

        // The reverse case: a press that starts on empty canvas must not count when the pointer is
        // released over Play.
        ui.PointerDown(outside.X, outside.Y);
        ui.PointerUp(inside.X, inside.Y);
        m.Engine.RunFrame();
        Assert.Empty(m.Recorder.calls);

        // locked while held down: the release does nothing
        ui.PointerDown(inside.X, inside.Y);
        // Locking comes between down and up, so the state at release matters as well as the state
        // at press.
        play.Interactable = false;
        ui.PointerUp(inside.X, inside.Y);
        m.Engine.RunFrame();
        Assert.Empty(m.Recorder.calls);

        // a locked button ignores presses until it is unlocked again
        ui.PointerDown(inside.X, inside.Y);
        Assert.False(play.IsPressed);
        ui.PointerUp(inside.X, inside.Y);
        m.Engine.RunFrame();
        Assert.Empty(m.Recorder.calls);
        play.Interactable = true;
        Harness.Click(m.Engine, m.Widgets["Play"]);
        Assert.Empty(m.Recorder.calls); // actions run in the next frame, not during the click
        m.Engine.RunFrame();
        Assert.Equal(["levelToLoad 5"], m.Recorder.calls);
        Assert.False(play.IsPressed);
    }

    [Fact]
    public void Actions_run_in_order_with_their_arguments_and_skip_missing_targets()
    {
        // Play already holds the action from BuildMenu, so the added ones run after it. The list
        // mixes live targets, a destroyed one and an unknown method name to show that a bad entry
        // does not stop those around it.
        var m = BuildMenu(1280, 720);
        var scene = m.Engine.Scenes.Active;
        var gone = scene.CreateObject("Gone");
        gone.Add<CallRecorder>();
        var other = scene.CreateObject("Other").Add<CallRecorder>();
        var play = m.Widgets["Play"].Find<Button>()!;
        play.Actions.Add(new ButtonAction(gone, "QuitGame"));
        play.Actions.Add(new ButtonAction(other.Owner, "levelToLoad", 12));
        play.Actions.Add(new ButtonAction(m.Recorder.Owner, "QuitGame"));
        play.Actions.Add(new ButtonAction(m.Recorder.Owner, "noSuchMethod"));
        // The object is destroyed after the action was added, so the action still refers to it. A
        // frame then passes before the click.
        scene.Destroy(gone);
        m.Engine.RunFrame();

        Harness.Click(m.Engine, m.Widgets["Play"]);
        m.Engine.RunFrame();
        Assert.Equal(["levelToLoad 5", "QuitGame"], m.Recorder.calls);
        Assert.Equal(["levelToLoad 12"], other.calls);
        // Neither the destroyed target nor the unknown method may be counted as a hook error.
        Assert.Equal(0, m.Engine.HookErrors);
    }

    [Fact]
    public void Switching_the_camera_off_leaves_the_ui_where_it_is_drawn()
    {
        // A window with bars is needed here. If the UI fell back to the whole window without a
        // camera, Quit's top would jump from about 108.8 to 12.8 pixels; at 16:9 both places would
        // coincide and the test would prove nothing.
        var m = BuildMenu(1024, 768);
        var list = RenderList.For(m.Engine);
        var ui = UiSystem.For(m.Engine);
        list.Build();
        Assert.True(ui.TryGetScreenRect(m.Widgets["Quit"], out var before));

        m.Engine.Scenes.Active.FindObject("Main Camera")!.SetActive(false);
        m.Engine.RunFrame();
        list.Build();
        Assert.False(list.View.HasCamera);
        Assert.True(ui.TryGetScreenRect(m.Widgets["Quit"], out var after));
        Assert.Equal(before, after);
        // The layout's answer and the drawn rectangle must agree, or clicks would land beside what
        // the player sees.
        Assert.Equal(after, list.Ui.ToArray().Single(d => d.Source.Owner == m.Widgets["Quit"]).Rect);
        Harness.Click(m.Engine, m.Widgets["Quit"]);
        m.Engine.RunFrame();
        Assert.Equal(["QuitGame"], m.Recorder.calls);
    }

    [Fact]
    public void Buttons_work_while_the_game_is_paused()
    {
        var m = BuildMenu(1280, 720);
        // A time scale of zero stops game time, yet RunFrame must still carry out the queued
        // actions, or a pause menu could not be left.
        m.Engine.Time.TimeScale = 0;
        Harness.Click(m.Engine, m.Widgets["Quit"]);
        m.Engine.RunFrame();
        Assert.Equal(["QuitGame"], m.Recorder.calls);
    }

    /// <summary>A popup behaviour whose close button calls back into the popup itself.</summary>
    public sealed class PopupCloser : Behaviour
    {
        public int closed;

        public void Close() => closed++;
    }

    [Fact]
    public void A_cloned_button_calls_its_own_copy_and_keeps_outside_targets()
    {
        var m = BuildMenu(1280, 720);
        // The template is created outside any scene and is never shown. Its close button targets
        // the template itself, which lets the test tell a redirected target from a kept one.
        var template = new SceneObject("Popup");
        template.Add<PopupCloser>();
        var rect = template.Add<UiRect>();
        rect.Anchor = UiAnchor.Stretch;
        rect.Size = Vector2.Zero;
        var close = new SceneObject("Close");
        close.SetParent(template);
        close.Add<UiRect>().Size = new Vector2(30, 30);
        close.At(new Vector3(600, 320, 0));
        Harness.AddButton(close, template, "Close");
        // This second target lies outside the cloned tree, so the clone must go on calling the
        // same recorder.
        close.Find<Button>()!.Actions.Add(new ButtonAction(m.Recorder.Owner, "QuitGame"));

        var copy = m.Engine.Scenes.Active.Clone(template, m.Canvas.Transform);
        m.Engine.RunFrame();
        Harness.Click(m.Engine, copy.FindChild("Close")!);
        m.Engine.RunFrame();

        // Cloning has to point the copied action at the copied popup: the copy counts one close
        // and the template none.
        Assert.Equal(1, copy.Find<PopupCloser>()!.closed);
        Assert.Equal(0, template.Find<PopupCloser>()!.closed);
        Assert.Equal(["QuitGame"], m.Recorder.calls);
    }
}
