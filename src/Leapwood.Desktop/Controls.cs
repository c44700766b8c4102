using Leapwood.Game;
using Leapwood.Host;
using Leapwood.Platform;
using Raylib_cs;

namespace Leapwood.Desktop;

/// <summary>The keyboard and the first gamepad as the controls see them in one frame.</summary>
public interface IDeviceState
{
    bool KeyDown(KeyboardKey key);

    /// <summary>Pressed this frame (key repeats count, so held arrows keep moving through a menu).</summary>
    bool KeyPressed(KeyboardKey key);

    bool GamepadAvailable { get; }

    /// <summary>−1 to 1.</summary>
    float PadAxis(GamepadAxis axis);

    bool PadDown(GamepadButton button);

    bool PadPressed(GamepadButton button);
}

/// <summary>
/// Turns the keyboard and a gamepad into the game's virtual input: the axis "Horizontal" and the
/// buttons "Jump" and "ButtonZoom" while playing, menu moves while a menu or a popup has the screen.
/// Values are reported when they change, so the on-screen controls, which feed the same names, are
/// not overwritten by an idle keyboard.
/// </summary>
public sealed class ControlMapper
{
    public const string Horizontal = GameNumbers.Horizontal;
    public const string Jump = GameNumbers.Jump;
    public const string Zoom = GameNumbers.Zoom;

    /// <summary>Stick travel below this counts as centred.</summary>
    public const float DeadZone = 0.25f;

    private const float StickMenuThreshold = 0.6f;

    private static readonly KeyboardKey[] LeftKeys = [KeyboardKey.Left, KeyboardKey.A];
    private static readonly KeyboardKey[] RightKeys = [KeyboardKey.Right, KeyboardKey.D];
    private static readonly KeyboardKey[] JumpKeys = [KeyboardKey.Space, KeyboardKey.Z, KeyboardKey.W, KeyboardKey.Up];
    private static readonly KeyboardKey[] ZoomKeys = [KeyboardKey.X, KeyboardKey.C];

    private float _lastHorizontal;
    private bool _lastJump;
    private bool _lastZoom;
    private int _stickMenuX;
    private int _stickMenuY;

    /// <summary>Stick travel with the dead zone cut away and the rest stretched back to 0..1.</summary>
    public static float ApplyDeadZone(float value)
    {
        if (!float.IsFinite(value)) return 0f;
        float mag = MathF.Abs(value);
        if (mag < DeadZone) return 0f;
        return MathF.Sign(value) * Math.Min(1f, (mag - DeadZone) / (1f - DeadZone));
    }

    /// <summary>Reads the devices for one frame. <paramref name="menu"/> is true while a menu, a pause or
    /// a game-over screen has the screen: keys then move through its buttons instead of steering.</summary>
    public ControlCommands Update(IDeviceState d, VirtualInput input, bool menu)
    {
        var cmd = ControlCommands.None;
        bool alt = d.KeyDown(KeyboardKey.LeftAlt) || d.KeyDown(KeyboardKey.RightAlt);
        bool enter = d.KeyPressed(KeyboardKey.Enter) || d.KeyPressed(KeyboardKey.KpEnter);
        if (d.KeyPressed(KeyboardKey.F11) || (alt && enter))
        {
            cmd |= ControlCommands.ToggleFullscreen;
            enter = false;
        }
        bool pad = d.GamepadAvailable;

        float horizontal = 0f;
        bool jump = false, zoom = false;
        if (!menu)
        {
            int keys = (Any(d, RightKeys) ? 1 : 0) - (Any(d, LeftKeys) ? 1 : 0);
            float padValue = 0f;
            if (pad)
            {
                int dpad = (d.PadDown(GamepadButton.LeftFaceRight) ? 1 : 0) - (d.PadDown(GamepadButton.LeftFaceLeft) ? 1 : 0);
                padValue = dpad != 0 ? dpad : ApplyDeadZone(d.PadAxis(GamepadAxis.LeftX));
            }
            horizontal = keys != 0 ? keys : padValue;
            jump = Any(d, JumpKeys) || (pad && d.PadDown(GamepadButton.RightFaceDown));
            zoom = Any(d, ZoomKeys) || (pad && (d.PadDown(GamepadButton.RightFaceLeft) || d.PadDown(GamepadButton.RightTrigger1)));
            if (d.KeyPressed(KeyboardKey.Escape) || d.KeyPressed(KeyboardKey.P) || (pad && d.PadPressed(GamepadButton.MiddleRight)))
                cmd |= ControlCommands.Pause;
            if (horizontal != 0f || jump || zoom) cmd |= ControlCommands.UsedKeysOrPad;
        }
        else
        {
            if (d.KeyPressed(KeyboardKey.Up) || d.KeyPressed(KeyboardKey.W)) cmd |= ControlCommands.Up;
            if (d.KeyPressed(KeyboardKey.Down) || d.KeyPressed(KeyboardKey.S)) cmd |= ControlCommands.Down;
            if (d.KeyPressed(KeyboardKey.Left) || d.KeyPressed(KeyboardKey.A)) cmd |= ControlCommands.Left;
            if (d.KeyPressed(KeyboardKey.Right) || d.KeyPressed(KeyboardKey.D)) cmd |= ControlCommands.Right;
            if (enter || d.KeyPressed(KeyboardKey.Space)) cmd |= ControlCommands.Submit;
            if (d.KeyPressed(KeyboardKey.Escape) || d.KeyPressed(KeyboardKey.Backspace)) cmd |= ControlCommands.Cancel;
            if (d.KeyPressed(KeyboardKey.P)) cmd |= ControlCommands.Pause;
            if (pad)
            {
                if (d.PadPressed(GamepadButton.LeftFaceUp)) cmd |= ControlCommands.Up;
                if (d.PadPressed(GamepadButton.LeftFaceDown)) cmd |= ControlCommands.Down;
                if (d.PadPressed(GamepadButton.LeftFaceLeft)) cmd |= ControlCommands.Left;
                if (d.PadPressed(GamepadButton.LeftFaceRight)) cmd |= ControlCommands.Right;
                if (d.PadPressed(GamepadButton.RightFaceDown)) cmd |= ControlCommands.Submit;
                if (d.PadPressed(GamepadButton.RightFaceRight)) cmd |= ControlCommands.Cancel;
                if (d.PadPressed(GamepadButton.MiddleRight)) cmd |= ControlCommands.Pause;
                cmd |= StickMoves(d.PadAxis(GamepadAxis.LeftX), ref _stickMenuX, ControlCommands.Left, ControlCommands.Right);
                cmd |= StickMoves(d.PadAxis(GamepadAxis.LeftY), ref _stickMenuY, ControlCommands.Up, ControlCommands.Down);
            }
        }

        if (horizontal != _lastHorizontal)
        {
            input.SetAxis(Horizontal, horizontal);
            _lastHorizontal = horizontal;
        }
        if (jump != _lastJump)
        {
            input.SetButton(Jump, jump);
            _lastJump = jump;
        }
        if (zoom != _lastZoom)
        {
            input.SetButton(Zoom, zoom);
            _lastZoom = zoom;
        }
        return cmd;
    }

    /// <summary>Releases everything this mapper holds (the window lost focus).</summary>
    public void ReleaseAll(VirtualInput input)
    {
        if (_lastHorizontal != 0f) input.SetAxis(Horizontal, 0f);
        if (_lastJump) input.Release(Jump);
        if (_lastZoom) input.Release(Zoom);
        _lastHorizontal = 0f;
        _lastJump = _lastZoom = false;
    }

    // A stick pushed past the threshold moves once, then again only after it came back.
    private static ControlCommands StickMoves(float value, ref int state, ControlCommands negative, ControlCommands positive)
    {
        int now = value <= -StickMenuThreshold ? -1 : value >= StickMenuThreshold ? 1 : 0;
        var cmd = ControlCommands.None;
        if (now != state && now != 0) cmd = now < 0 ? negative : positive;
        state = now;
        return cmd;
    }

    private static bool Any(IDeviceState d, KeyboardKey[] keys)
    {
        foreach (var k in keys) if (d.KeyDown(k)) return true;
        return false;
    }
}
