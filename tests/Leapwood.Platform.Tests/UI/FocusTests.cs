/*
 * Checks moving through buttons without a pointer: directional moves, submit and cancel, all
 * through the engine's UiSystem. BuildGrid makes six level buttons, a quit button and a hidden
 * popup, and the recorder notes which actions ran. The first move or submit without a focus only
 * shows the focus; later ones move or press, and the action runs in the next frame. Covered or
 * locked buttons drop out of reach, except a locked one that has actions to explain itself.
 */
using System.Numerics;

namespace Leapwood.Platform.Tests.UI;

public class FocusTests
{
    // A 3 x 2 level grid (L1 L2 L3 / L4 L5 L6) with L5 locked, a quit button below, and a popup panel
    // that can cover the grid.
    private sealed class Grid
    {
        public Engine Engine = null!;
        public CallRecorder Recorder = null!;
        public Dictionary<string, SceneObject> W = new();
        public SceneObject Popup = null!;
        /// <summary>
        /// Asks the UiSystem anew on each read, so a test sees a focus lost through locking or
        /// covering without running a frame. It is null when nothing has the focus.
        /// </summary>
        public string? Focused => UiSystem.For(Engine).FocusedButton?.Owner.Name;
    }

    private static Grid BuildGrid()
    {
        var g = new Grid { Engine = Harness.NewEngine() };
        g.Engine.Scenes.LoadAdHoc("MainMenu", scene =>
        {
            Harness.AddCamera(scene, ViewRect.Full);
            g.Recorder = scene.CreateObject("LevelManager").Add<CallRecorder>();
            var canvas = Harness.AddCanvas(scene);
            for (int i = 0; i < 6; i++)
            {
                // The column is i % 3 and the row i / 3, so L5 (i = 4) sits at (0, -20) from the
                // canvas centre, directly below L2 at (0, 40).
                var o = Harness.Widget(scene, canvas, "L" + (i + 1), UiAnchor.Center, new Vector2(-80 + i % 3 * 80, 40 - i / 3 * 60), new Vector2(60, 40));
                Harness.AddButton(o, g.Recorder.Owner, "levelToLoad", i + 1);
                g.W[o.Name] = o;
            }
            var quit = Harness.Widget(scene, canvas, "Quit", UiAnchor.Bottom, new Vector2(60, 30), new Vector2(80, 30));
            Harness.AddButton(quit, g.Recorder.Owner, "QuitGame");
            g.W["Quit"] = quit;
            // the popup is drawn over the grid and blocks it; it has one button of its own
            g.Popup = Harness.Widget(scene, canvas, "Popup", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
            g.Popup.Add<Image>().BlocksPointer = true;
            var ok = Harness.Widget(scene, g.Popup, "Ok", UiAnchor.Center, new Vector2(0, -120), new Vector2(60, 30));
            Harness.AddButton(ok, g.Recorder.Owner, "restartLevel");
            // The popup starts hidden; tests that need it switch it on, and the others see just
            // the grid.
            g.Popup.SetActive(false);
        });
        // L5 has no locked actions here, so navigation has to pass over it. One test adds such an
        // action and can then reach it.
        g.W["L5"].Find<Button>()!.Interactable = false;
        g.Engine.RunFrame();
        return g;
    }

    /// <summary>
    /// Each row gives the moves and the button focused at the end. The first move always lands on
    /// L1 whatever its direction, so Down, Right, Right, Down goes L1, L2, L3, L6. At the edge of
    /// the grid a move leaves the focus where it is.
    /// </summary>
    public static TheoryData<UiDirection[], string> Moves => new()
    {
        { [UiDirection.Right], "L1" },                      // no focus yet: the top-left button
        { [UiDirection.Right, UiDirection.Right], "L2" },
        { [UiDirection.Right, UiDirection.Right, UiDirection.Right, UiDirection.Right], "L3" }, // no wrap
        { [UiDirection.Down, UiDirection.Down], "L4" },
        { [UiDirection.Down, UiDirection.Right, UiDirection.Down, UiDirection.Right], "L6" }, // L5 is locked
        { [UiDirection.Down, UiDirection.Right, UiDirection.Right, UiDirection.Down], "L6" },
        { [UiDirection.Down, UiDirection.Right, UiDirection.Right, UiDirection.Down, UiDirection.Down], "Quit" },
        { [UiDirection.Down, UiDirection.Right, UiDirection.Right, UiDirection.Down, UiDirection.Down, UiDirection.Up], "L6" },
        { [UiDirection.Down, UiDirection.Left], "L1" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Navigation_moves_between_interactable_buttons_by_geometry(UiDirection[] moves, string expected)
    {
        var g = BuildGrid();
        var ui = UiSystem.For(g.Engine);
        foreach (var m in moves) ui.Navigate(m);
        Assert.Equal(expected, g.Focused);
    }

    [Fact]
    public void Submit_presses_the_focused_button_in_the_next_frame()
    {
        var g = BuildGrid();
        var ui = UiSystem.For(g.Engine);
        Assert.False(ui.Submit()); // first it only shows the focus
        Assert.Equal("L1", g.Focused);
        ui.Navigate(UiDirection.Right);
        Assert.True(ui.Submit());
        // Submit shows the button as pressed straight away, but the recorder stays empty until the
        // next frame.
        Assert.True(g.W["L2"].Find<Button>()!.IsPressed);
        Assert.Empty(g.Recorder.calls);
        g.Engine.RunFrame();
        Assert.Equal(["levelToLoad 2"], g.Recorder.calls);

        var list = RenderList.For(g.Engine);
        list.Build();
        Assert.True(list.HasFocus);
        Assert.True(ui.TryGetScreenRect(g.W["L2"], out var l2));
        Assert.Equal(l2, list.FocusRect);

        // a button locked while focused loses the focus and ignores submits
        g.W["L2"].Find<Button>()!.Interactable = false;
        Assert.Null(g.Focused);
        Assert.False(ui.Submit());
        g.Engine.RunFrame();
        Assert.Single(g.Recorder.calls);
    }

    [Fact]
    public void A_popup_over_the_grid_takes_the_focus_and_the_pointer()
    {
        var g = BuildGrid();
        var ui = UiSystem.For(g.Engine);
        ui.Navigate(UiDirection.Down);
        ui.Navigate(UiDirection.Right);
        Assert.Equal("L2", g.Focused);

        // The signature must stay equal while nothing changes and differ once the popup shows, so
        // that a caller can tell a new screen from the old one.
        int grid = ui.ScreenSignature();
        Assert.Equal(grid, ui.ScreenSignature());
        g.Popup.SetActive(true);
        Assert.NotEqual(grid, ui.ScreenSignature()); // a new screen for the keys held before it
        Assert.Null(g.Focused); // covered at once: Enter cannot press what the popup hides
        // Submit finds no focus after the popup covers L2, so it returns false and puts the focus
        // on Ok instead of pressing anything.
        Assert.False(ui.Submit());
        g.Engine.RunFrame();
        Assert.Empty(g.Recorder.calls);
        Assert.Equal("Ok", g.Focused); // that Enter only showed the focus, on the popup
        ui.Navigate(UiDirection.Down);
        Assert.Equal("Ok", g.Focused); // the covered grid is out of reach
        // Navigate returns false when there is no button to move to; Ok is alone on the popup.
        Assert.False(ui.Navigate(UiDirection.Up));
        // L1 lies at (-80, 40) from the centre, far from Ok at (0, -120), so this click meets the
        // panel alone.
        Harness.Click(g.Engine, g.W["L1"]); // the panel stops the click
        g.Engine.RunFrame();
        Assert.Empty(g.Recorder.calls);
        ui.Submit();
        g.Engine.RunFrame();
        Assert.Equal(["restartLevel"], g.Recorder.calls);

        g.Popup.SetActive(false);
        g.Engine.RunFrame();
        Assert.Null(g.Focused); // the hidden button lost the focus
    }

    [Fact]
    public void A_locked_button_with_a_word_on_why_takes_the_focus_and_presses_but_only_says_why()
    {
        var g = BuildGrid();
        var ui = UiSystem.For(g.Engine);
        var l5 = g.W["L5"].Find<Button>()!;
        // Having a locked action is what lets the non-interactable L5 take the focus and accept a
        // submit.
        l5.LockedActions.Add(new ButtonAction(g.Recorder.Owner, "pauseGame"));
        ui.Navigate(UiDirection.Down);
        ui.Navigate(UiDirection.Down);
        ui.Navigate(UiDirection.Right);
        Assert.Equal("L5", g.Focused);
        Assert.True(ui.Submit());
        g.Engine.RunFrame();
        Harness.Click(g.Engine, g.W["L5"]);
        g.Engine.RunFrame();
        // One call comes from the submit and one from the click; both run the locked action in
        // place of the normal one.
        Assert.Equal(["pauseGame", "pauseGame"], g.Recorder.calls); // never "levelToLoad 5"
        Assert.Equal(UiLook.Disabled, l5.Look);
        l5.Interactable = true;
        // L5 kept the focus throughout, so once it is unlocked a submit runs its normal action
        // without another move.
        Assert.True(ui.Submit());
        g.Engine.RunFrame();
        Assert.Equal("levelToLoad 5", g.Recorder.calls[^1]);
    }

    [Fact]
    public void Back_presses_the_back_button_of_the_panel_on_top_only()
    {
        var g = BuildGrid();
        var ui = UiSystem.For(g.Engine);
        // Two buttons now answer to cancel, and only what covers what decides between them.
        g.W["Quit"].Find<Button>()!.IsCancel = true;
        g.Popup.FindByPath("Ok")!.Find<Button>()!.IsCancel = true;
        g.Popup.SetActive(true);
        g.Engine.RunFrame();
        Assert.True(ui.Cancel());
        g.Engine.RunFrame();
        Assert.Equal(["restartLevel"], g.Recorder.calls); // the popup's, not the covered Quit
        g.Popup.SetActive(false);
        g.Engine.RunFrame();
        Assert.True(ui.Cancel());
        g.Engine.RunFrame();
        Assert.Equal("QuitGame", g.Recorder.calls[^1]);
        g.W["Quit"].Find<Button>()!.IsCancel = false;
        // With the popup hidden and Quit's mark removed, no cancel button is left, and Cancel
        // reports that by returning false.
        Assert.False(ui.Cancel());
    }
}
