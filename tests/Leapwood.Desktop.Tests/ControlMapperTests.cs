/*
 * Feeds ControlMapper a fake keyboard and pad and checks its two results: the commands that Update
 * returns, and the axis and buttons it sets on a VirtualInput. A test fills the sets of
 * FakeDevices, calls Update once for each frame it plays, and reads the outcome. The mapper
 * remembers things between calls, such as what it holds down, whether the stick was already pushed
 * and which keys were down at ScreenAppeared, so the order of calls matters. xunit creates the
 * class anew for each test case, so none of this carries over.
 */
using Leapwood.Host;
using Leapwood.Platform;
using Raylib_cs;

namespace Leapwood.Desktop.Tests;

public class ControlMapperTests
{
    /// <summary>
    /// Down and Pressed are independent: neither is worked out from the other, and nothing empties
    /// Pressed after a frame. A test must therefore set and clear both itself, which also lets it
    /// play a key repeat or a tap that is over before the frame.
    /// </summary>
    private sealed class FakeDevices : IDeviceState
    {
        public HashSet<KeyboardKey> Down = new();
        public HashSet<KeyboardKey> Pressed = new();
        public bool Pad;
        public Dictionary<GamepadAxis, float> Axes = new();
        public HashSet<GamepadButton> PadDownSet = new();
        public HashSet<GamepadButton> PadPressedSet = new();

        public bool KeyDown(KeyboardKey key) => Down.Contains(key);
        public bool KeyPressed(KeyboardKey key) => Pressed.Contains(key);
        public bool GamepadAvailable => Pad;
        /// <summary>
        /// An axis that was not set reads as a centred stick. Axes and pad buttons answer whatever
        /// Pad says; only GamepadAvailable reports it.
        /// </summary>
        public float PadAxis(GamepadAxis axis) => Axes.TryGetValue(axis, out var v) ? v : 0f;
        public bool PadDown(GamepadButton button) => PadDownSet.Contains(button);
        public bool PadPressed(GamepadButton button) => PadPressedSet.Contains(button);
    }

    private readonly FakeDevices _d = new();
    private readonly VirtualInput _input = new();
    private readonly ControlMapper _mapper = new();

    [Theory]
    [InlineData(KeyboardKey.Left, -1f)]
    [InlineData(KeyboardKey.A, -1f)]
    [InlineData(KeyboardKey.Right, 1f)]
    [InlineData(KeyboardKey.D, 1f)]
    public void Run_keys_set_the_horizontal_axis(KeyboardKey key, float value)
    {
        _d.Down.Add(key);
        var cmd = _mapper.Update(_d, _input, menu: false);
        Assert.Equal(value, _input.GetRawAxis("Horizontal"));
        Assert.True(cmd.HasFlag(ControlCommands.UsedKeysOrPad));
        _d.Down.Clear();
        // Having moved the axis itself, the mapper must bring it back to 0 on release. An axis it
        // did not move has to stay as it is, which a later test checks.
        _mapper.Update(_d, _input, menu: false);
        Assert.Equal(0f, _input.GetRawAxis("Horizontal"));
    }

    [Fact]
    public void Both_directions_cancel_out()
    {
        // One key is an arrow and the other a letter, so this shows that the two key pairs are
        // combined: -1 and 1 give 0.
        _d.Down.UnionWith([KeyboardKey.Left, KeyboardKey.D]);
        _mapper.Update(_d, _input, menu: false);
        Assert.Equal(0f, _input.GetRawAxis("Horizontal"));
    }

    [Theory]
    [InlineData(KeyboardKey.Space, "Jump")]
    [InlineData(KeyboardKey.Z, "Jump")]
    [InlineData(KeyboardKey.W, "Jump")]
    [InlineData(KeyboardKey.Up, "Jump")]
    [InlineData(KeyboardKey.X, "ButtonZoom")]
    [InlineData(KeyboardKey.C, "ButtonZoom")]
    public void Keys_hold_the_game_buttons(KeyboardKey key, string button)
    {
        _d.Down.Add(key);
        _mapper.Update(_d, _input, menu: false);
        // The raw state is read, which shows a change without an engine step in between.
        Assert.True(_input.IsRawHeld(button));
        _d.Down.Clear();
        _mapper.Update(_d, _input, menu: false);
        Assert.False(_input.IsRawHeld(button));
    }

    /// <summary>
    /// The rows fit a dead zone of 0.25 with the rest stretched to the full range: 0.625 gives
    /// (0.625 - 0.25) / 0.75 = 0.5. For 1.2 the same sum gives about 1.27, which must be cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]      // inside the dead zone
    [InlineData(-0.24f, 0f)]
    [InlineData(0.625f, 0.5f)]  // halfway between the dead zone and the end
    [InlineData(-1f, -1f)]
    [InlineData(1.2f, 1f)]      // worn sticks overshoot
    public void Stick_has_a_dead_zone(float stick, float expected)
    {
        _d.Pad = true;
        _d.Axes[GamepadAxis.LeftX] = stick;
        _mapper.Update(_d, _input, menu: false);
        Assert.Equal(expected, _input.GetRawAxis("Horizontal"), 4);
    }

    [Fact]
    public void Pad_dpad_and_face_button_run_and_jump_and_start_pauses()
    {
        _d.Pad = true;
        // The stick points right while the d-pad points left. A result of exactly -1 shows that
        // the d-pad replaces the stick and is not added to it.
        _d.Axes[GamepadAxis.LeftX] = 0.9f;
        _d.PadDownSet.UnionWith([GamepadButton.LeftFaceLeft, GamepadButton.RightFaceDown]);
        _d.PadPressedSet.Add(GamepadButton.MiddleRight);
        var cmd = _mapper.Update(_d, _input, menu: false);
        Assert.Equal(-1f, _input.GetRawAxis("Horizontal")); // the d-pad wins over the stick
        Assert.True(_input.IsRawHeld("Jump"));
        Assert.True(cmd.HasFlag(ControlCommands.Pause));
    }

    [Fact]
    public void An_idle_keyboard_leaves_the_on_screen_controls_alone()
    {
        // the on-screen run button holds the axis; an idle keyboard must not reset it every frame
        _input.SetAxis("Horizontal", 1f);
        _input.Press("Jump");
        // Axis and button were set directly on the VirtualInput, not through the mapper. It may
        // release only what it pressed itself, so both must outlast these updates.
        _mapper.Update(_d, _input, menu: false);
        _mapper.Update(_d, _input, menu: false);
        Assert.Equal(1f, _input.GetRawAxis("Horizontal"));
        Assert.True(_input.IsRawHeld("Jump"));
    }

    [Fact]
    public void Menus_get_moves_instead_of_steering_and_release_what_was_held()
    {
        _d.Down.UnionWith([KeyboardKey.Right, KeyboardKey.Space]);
        _mapper.Update(_d, _input, menu: false);
        Assert.True(_input.IsRawHeld("Jump"));

        // Right and Space stay in Down, so it is the menu flag that makes the mapper let go of
        // them, not the keys coming up.
        _d.Pressed.UnionWith([KeyboardKey.Down, KeyboardKey.Enter, KeyboardKey.Escape]);
        var cmd = _mapper.Update(_d, _input, menu: true);
        // Compared exactly: Right is down but not newly pressed, so it gives no move, and Escape
        // means Cancel here, without Pause.
        Assert.Equal(ControlCommands.Down | ControlCommands.Submit | ControlCommands.Cancel, cmd);
        Assert.Equal(0f, _input.GetRawAxis("Horizontal"));
        Assert.False(_input.IsRawHeld("Jump"));
    }

    [Fact]
    public void Stick_moves_once_per_push_in_menus()
    {
        _d.Pad = true;
        _d.Axes[GamepadAxis.LeftY] = 0.9f;
        // Positive Y is down. The same push gives nothing in the second frame, and only a frame
        // with the stick back at the centre readies it for another move.
        Assert.Equal(ControlCommands.Down, _mapper.Update(_d, _input, menu: true));
        Assert.Equal(ControlCommands.None, _mapper.Update(_d, _input, menu: true));
        _d.Axes[GamepadAxis.LeftY] = 0f;
        _mapper.Update(_d, _input, menu: true);
        _d.Axes[GamepadAxis.LeftY] = -0.9f;
        Assert.Equal(ControlCommands.Up, _mapper.Update(_d, _input, menu: true));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void R_and_the_pads_select_button_ask_for_a_restart_in_play_and_on_the_screens(bool menu, bool pad)
    {
        // With nothing pressed there must be no restart, so the one found below comes from the
        // button or key.
        Assert.False(_mapper.Update(_d, _input, menu).HasFlag(ControlCommands.Restart));
        if (pad)
        {
            _d.Pad = true;
            _d.PadPressedSet.Add(GamepadButton.MiddleLeft);
        }
        else
        {
            _d.Pressed.Add(KeyboardKey.R);
        }
        var cmd = _mapper.Update(_d, _input, menu);
        Assert.True(cmd.HasFlag(ControlCommands.Restart));
        // Select and start are separate buttons, MiddleLeft and MiddleRight; this guards against
        // mixing up the two.
        Assert.False(cmd.HasFlag(ControlCommands.Pause));
    }

    [Fact]
    public void An_R_held_from_play_does_not_restart_the_screen_that_appears()
    {
        _d.Down.Add(KeyboardKey.R);
        // Notes which keys are down now. R never comes up afterwards, so the press that follows
        // counts as a repeat and is ignored.
        _mapper.ScreenAppeared(_d);
        _d.Pressed.Add(KeyboardKey.R);
        Assert.False(_mapper.Update(_d, _input, menu: true).HasFlag(ControlCommands.Restart));
    }

    /// <summary>
    /// There is no row for Escape in a menu, because there it gives Cancel.
    /// </summary>
    [Theory]
    [InlineData(false, KeyboardKey.Escape)]
    [InlineData(false, KeyboardKey.P)]
    [InlineData(true, KeyboardKey.P)]
    public void Escape_and_P_pause(bool menu, KeyboardKey key)
    {
        _d.Pressed.Add(key);
        Assert.True(_mapper.Update(_d, _input, menu).HasFlag(ControlCommands.Pause));
    }

    [Fact]
    public void Alt_enter_and_F11_toggle_full_screen_without_pressing_the_focused_button()
    {
        _d.Down.Add(KeyboardKey.LeftAlt);
        _d.Pressed.Add(KeyboardKey.Enter);
        var cmd = _mapper.Update(_d, _input, menu: true);
        // The exact comparison proves that Enter does not also give Submit while Alt is down.
        Assert.Equal(ControlCommands.ToggleFullscreen, cmd);
        _d.Down.Clear();
        _d.Pressed.Clear();
        _d.Pressed.Add(KeyboardKey.F11);
        Assert.Equal(ControlCommands.ToggleFullscreen, _mapper.Update(_d, _input, menu: false));
    }

    [Fact]
    public void Losing_focus_releases_held_keys()
    {
        _d.Down.UnionWith([KeyboardKey.Left, KeyboardKey.X]);
        _mapper.Update(_d, _input, menu: false);
        // The keys remain in Down, so the zero and the released button below are the work of
        // ReleaseAll alone.
        _mapper.ReleaseAll(_input);
        Assert.Equal(0f, _input.GetRawAxis("Horizontal"));
        Assert.False(_input.IsRawHeld("ButtonZoom"));
        // and the keys count as fresh presses when focus comes back
        _mapper.Update(_d, _input, menu: false);
        Assert.Equal(-1f, _input.GetRawAxis("Horizontal"));
    }

    [Fact]
    public void Keys_held_when_a_screen_appears_do_nothing_on_it_until_pressed_anew()
    {
        // running right and jumping into the finish (or a death): the screen comes up under the held keys
        _d.Down.UnionWith([KeyboardKey.Right, KeyboardKey.Space]);
        _mapper.Update(_d, _input, menu: false);
        _mapper.ScreenAppeared(_d);
        for (int frame = 0; frame < 30; frame++)
        {
            _d.Pressed.UnionWith([KeyboardKey.Right, KeyboardKey.Space]); // key repeats
            Assert.Equal(ControlCommands.None, _mapper.Update(_d, _input, menu: true));
            _d.Pressed.Clear();
        }
        // let go, then pressed again: now they count; a key not held before counts at once
        _d.Down.Clear();
        // The mapper has to see a frame with the keys up before it accepts them again; without
        // this update the press below would still be ignored.
        Assert.Equal(ControlCommands.None, _mapper.Update(_d, _input, menu: true));
        _d.Down.Add(KeyboardKey.Right);
        _d.Pressed.UnionWith([KeyboardKey.Right, KeyboardKey.Down]);
        // Down was not held when the screen appeared, so it counts without having been released
        // first.
        Assert.Equal(ControlCommands.Right | ControlCommands.Down, _mapper.Update(_d, _input, menu: true));

        // the pad the same way: A held from a jump does not press the new screen's button
        _d.Down.Clear();
        _d.Pressed.Clear();
        _d.Pad = true;
        _d.PadDownSet.Add(GamepadButton.RightFaceDown);
        // The stick is held over as well, so a push begun in play must not move the selection on
        // the new screen.
        _d.Axes[GamepadAxis.LeftX] = 1f;
        _mapper.ScreenAppeared(_d);
        _d.PadPressedSet.Add(GamepadButton.RightFaceDown);
        Assert.Equal(ControlCommands.None, _mapper.Update(_d, _input, menu: true));
        _d.PadDownSet.Clear();
        _d.PadPressedSet.Clear();
        // This frame, with the button up, frees the button. The stick stays pushed throughout, and
        // the exact Submit below shows that it still gives no move.
        _mapper.Update(_d, _input, menu: true);
        _d.PadDownSet.Add(GamepadButton.RightFaceDown);
        _d.PadPressedSet.Add(GamepadButton.RightFaceDown);
        Assert.Equal(ControlCommands.Submit, _mapper.Update(_d, _input, menu: true));
    }

    [Fact]
    public void A_jump_key_tapped_between_two_frames_still_jumps_and_a_quick_enter_still_presses()
    {
        // A real engine is needed here, because WasPressed and IsHeld are checked as they stand
        // after a Step, unlike the raw state used above.
        var engine = new Engine(log: new GameLog { Output = null });
        _d.Pressed.Add(KeyboardKey.Space); // went down and came up again before the frame: not down now
        _mapper.Update(_d, engine.Input, menu: false);
        engine.Step(1.0 / 60);
        // The tap must reach the step as a press although the key is already up: pressed, but not
        // held.
        Assert.True(engine.Input.WasPressed("Jump"));
        Assert.False(engine.Input.IsHeld("Jump"));
        _d.Pressed.Clear();
        _mapper.Update(_d, engine.Input, menu: false);
        engine.Step(1.0 / 60);
        // The press lasts for one step only, so one tap cannot cause a second jump.
        Assert.False(engine.Input.WasPressed("Jump"));

        _d.Pressed.Add(KeyboardKey.Enter);
        Assert.Equal(ControlCommands.Submit, _mapper.Update(_d, engine.Input, menu: true));
    }
}
