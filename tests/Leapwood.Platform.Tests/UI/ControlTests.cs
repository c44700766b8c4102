/*
 * Checks on-screen controls that feed named buttons and axes of the engine's input. BuildLevel
 * lays out Left, Right and Jump; the tests press them through UiSystem with numbered pointers, as
 * separate fingers, and read the input after a frame. The order matters: the input changes at the
 * next RunFrame, while a control's look changes at once. Holding, sliding, cancelling out, hiding
 * the controls and changing scene are covered.
 */
using System.Numerics;

namespace Leapwood.Platform.Tests.UI;

public class ControlTests
{
    private sealed class Level
    {
        public Engine Engine = null!;
        public SceneObject Controls = null!;
        public SceneObject Left = null!, Right = null!, Jump = null!;
        /// <summary>
        /// Gives the control's centre in window pixels. It fails the test when the object is on no
        /// canvas, so positions are taken while the controls are showing.
        /// </summary>
        public Vector2 At(SceneObject o) => Harness.ScreenCenter(Engine, o);
    }

    private static Level BuildLevel()
    {
        var l = new Level { Engine = Harness.NewEngine(1024, 768) };
        l.Engine.Scenes.LoadAdHoc("E0", scene =>
        {
            Harness.AddCamera(scene, Harness.Letterbox(1024, 768));
            l.Controls = Harness.AddCanvas(scene);
            l.Controls.Name = "Canvas";
            // A control drives either a button or an axis; the name it does not use stays null.
            // The 56-unit squares of Left and Right are centred at 40 and 100, so they span 12 to
            // 68 and 72 to 128 and never share a touch point.
            SceneObject Control(string name, UiAnchor anchor, float x, string? button, string? axis, float value)
            {
                var o = Harness.Widget(scene, l.Controls, name, anchor, new Vector2(x, 40), new Vector2(56, 56));
                o.Add<Image>();
                var c = o.Add<VirtualButtonControl>();
                c.ButtonName = button;
                c.AxisName = axis;
                c.AxisValue = value;
                return o;
            }
            l.Left = Control("Left", UiAnchor.BottomLeft, 40, null, "Horizontal", -1);
            l.Right = Control("Right", UiAnchor.BottomLeft, 100, null, "Horizontal", 1);
            l.Jump = Control("Jump", UiAnchor.BottomRight, -40, "Jump", null, 0);
        });
        // Runs one frame so that the tests start from a level that is already going, with nothing
        // held.
        l.Engine.RunFrame();
        return l;
    }

    [Fact]
    public void Holding_controls_feeds_the_virtual_axis_and_button_from_the_next_frame()
    {
        var l = BuildLevel();
        var ui = UiSystem.For(l.Engine);
        var input = l.Engine.Input;
        var left = l.At(l.Left);
        var right = l.At(l.Right);
        var jump = l.At(l.Jump);

        // The first argument identifies the finger. Later moves and releases must use the same
        // number to act on this touch.
        ui.PointerDown(0, left.X, left.Y);
        Assert.Equal(0, input.GetAxis("Horizontal")); // the game sees it next frame
        l.Engine.RunFrame();
        Assert.Equal(-1, input.GetAxis("Horizontal"));
        Assert.True(l.Left.Find<VirtualButtonControl>()!.IsHeld);

        // a second finger on jump while running
        ui.PointerDown(1, jump.X, jump.Y);
        l.Engine.RunFrame();
        Assert.True(input.WasPressed("Jump"));
        Assert.True(input.IsHeld("Jump"));
        ui.PointerUp(1, jump.X, jump.Y);
        l.Engine.RunFrame();
        Assert.True(input.WasReleased("Jump"));
        Assert.Equal(-1, input.GetAxis("Horizontal"));

        // sliding from left onto right hands over
        ui.PointerMove(0, right.X, right.Y);
        l.Engine.RunFrame();
        Assert.Equal(1, input.GetAxis("Horizontal"));
        Assert.False(l.Left.Find<VirtualButtonControl>()!.IsHeld);

        // both held cancel out; letting go of one leaves the other
        ui.PointerDown(2, left.X, left.Y);
        l.Engine.RunFrame();
        Assert.Equal(0, input.GetAxis("Horizontal"));
        ui.PointerUp(0, right.X, right.Y);
        l.Engine.RunFrame();
        Assert.Equal(-1, input.GetAxis("Horizontal"));
        ui.PointerUp(2, left.X, left.Y);
        l.Engine.RunFrame();
        Assert.Equal(0, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Hiding_the_controls_while_held_lets_go_of_the_input()
    {
        var l = BuildLevel();
        var ui = UiSystem.For(l.Engine);
        var input = l.Engine.Input;
        var left = l.At(l.Left);
        var jump = l.At(l.Jump);
        ui.PointerDown(0, left.X, left.Y);
        ui.PointerDown(1, jump.X, jump.Y);
        l.Engine.RunFrame();
        Assert.True(input.IsHeld("Jump"));

        // No finger is lifted here. Hiding the canvas alone must release both inputs, and Jump
        // must still report a proper release in that frame.
        l.Controls.SetActive(false); // the game-over screen hides the controls
        l.Engine.RunFrame();
        Assert.Equal(0, input.GetAxis("Horizontal"));
        Assert.False(input.IsHeld("Jump"));
        Assert.True(input.WasReleased("Jump"));

        // the fingers lift later: nothing is pressed again, nothing breaks
        ui.PointerUp(0, left.X, left.Y);
        ui.PointerUp(1, jump.X, jump.Y);
        l.Controls.SetActive(true);
        l.Engine.RunFrame();
        Assert.Equal(0, input.GetAxis("Horizontal"));
        Assert.False(input.IsHeld("Jump"));

        // a scene load lets go too
        ui.PointerDown(0, left.X, left.Y);
        l.Engine.RunFrame();
        Assert.Equal(-1, input.GetAxis("Horizontal"));
        // The new scene is empty and finger 0 is still down, so the old control must not leave the
        // axis stuck at -1.
        l.Engine.Scenes.LoadAdHoc("E1", _ => { });
        l.Engine.RunFrame();
        Assert.Equal(0, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void A_held_control_shows_its_held_look()
    {
        var l = BuildLevel();
        var held = new Sprite("ui/jump_held", "sprites/ui.png", 0, 0, 16, 16, new Vector2(0.5f, 0.5f), 16);
        l.Jump.Find<VirtualButtonControl>()!.HeldSprite = held;
        var ui = UiSystem.For(l.Engine);
        var jump = l.At(l.Jump);
        var list = RenderList.For(l.Engine);

        list.Build();
        var before = list.Ui.ToArray().Single(d => d.Source.Owner == l.Jump);
        Assert.Equal(UiLook.Normal, before.Look);
        Assert.Null(before.Sprite);

        ui.PointerDown(jump.X, jump.Y);
        // No frame runs between the press and this build, which shows that the held look does not
        // wait for the input to update.
        list.Build();
        var during = list.Ui.ToArray().Single(d => d.Source.Owner == l.Jump);
        Assert.Equal(UiLook.Pressed, during.Look);
        Assert.Same(held, during.Sprite);
        // Left is checked too, so that a pressed look spreading to other controls would be caught.
        var left = list.Ui.ToArray().Single(d => d.Source.Owner == l.Left);
        Assert.Equal(UiLook.Normal, left.Look);
    }
}
