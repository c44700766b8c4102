using Leapwood.Game;
using Leapwood.Host;
using Leapwood.Platform;
using Raylib_cs;

namespace Leapwood.Desktop;

/// <summary>The keyboard and the first gamepad as the controls see them in one frame.</summary>
public interface IDeviceState
{
    bool KeyDown(KeyboardKey key);

    /// <summary>Pressed this frame (key repeats count, so held arrows keep moving through a menu; so does
    /// a press let go again before the frame, a quick tap).</summary>
    bool KeyPressed(KeyboardKey key);

    /// <summary>Went down this frame, repeats not counted (quick taps counted).</summary>
    bool KeyWentDown(KeyboardKey key) => KeyPressed(key);

    bool GamepadAvailable { get; }

    /// <summary>−1 to 1.</summary>
    float PadAxis(GamepadAxis axis);

    bool PadDown(GamepadButton button);

    bool PadPressed(GamepadButton button);

    /// <summary>A key that went down this frame, or <see cref="KeyboardKey.Null"/> (the rebinding prompt).</summary>
    KeyboardKey FirstKeyWentDown()
    {
        foreach (var k in ControlMapper.AllKeys) if (KeyWentDown(k)) return k;
        return KeyboardKey.Null;
    }

    /// <summary>A pad button pressed this frame, or <see cref="GamepadButton.Unknown"/>.</summary>
    GamepadButton FirstPadPressed()
    {
        if (!GamepadAvailable) return GamepadButton.Unknown;
        foreach (var b in ControlMapper.AllPadButtons) if (PadPressed(b)) return b;
        return GamepadButton.Unknown;
    }
}

/// <summary>
/// Turns the keyboard and a gamepad into the game's virtual input: the axis "Horizontal" and the
/// buttons "Jump" and "ButtonZoom" while playing, menu moves while a menu or a popup has the screen.
/// Values are reported when they change, so the on-screen controls, which feed the same names, are
/// not overwritten by an idle keyboard. The keys and pad buttons of the actions are the player's
/// (<see cref="ControlBindings"/>), read again whenever they change; while the settings page waits
/// for a key, the next one pressed goes to it instead (Esc cancels).
/// </summary>
public sealed class ControlMapper
{
    public const string Horizontal = GameNumbers.Horizontal;
    public const string Jump = GameNumbers.Jump;
    public const string Zoom = GameNumbers.Zoom;

    /// <summary>Stick travel below this counts as centred.</summary>
    public const float DeadZone = 0.25f;

    private const float StickMenuThreshold = 0.6f;

    /// <summary>Every key and pad button the rebinding prompt can take.</summary>
    internal static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).Distinct().ToArray();
    internal static readonly GamepadButton[] AllPadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).Distinct().ToArray();

    // the keys and pad buttons of each action, from the bindings (the defaults without any)
    private readonly KeyboardKey[][] _keys = new KeyboardKey[ControlBindings.ActionCount][];
    private readonly GamepadButton[][] _pad = new GamepadButton[ControlBindings.ActionCount][];
    private int _bindingsVersion = -1;
    private KeyboardKey[] _menuKeys = [];
    private GamepadButton[] _menuPadButtons = [];

    // keys and pad buttons of the menus that were already down when the screen appeared: they count
    // only once they have been let go, so a key held from play (or the Enter that opened a panel) never
    // moves or presses anything on the new screen
    private static readonly KeyboardKey[] FixedMenuKeys =
    [
        KeyboardKey.Up, KeyboardKey.W, KeyboardKey.Down, KeyboardKey.S, KeyboardKey.Left, KeyboardKey.A,
        KeyboardKey.Right, KeyboardKey.D, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space,
        KeyboardKey.Escape, KeyboardKey.Backspace,
    ];
    private static readonly GamepadButton[] FixedMenuPadButtons =
    [
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight,
    ];
    private readonly HashSet<KeyboardKey> _staleKeys = new();
    private readonly HashSet<GamepadButton> _staleButtons = new();

    private float _lastHorizontal;
    private bool _lastJump;
    private bool _lastZoom;
    private int _stickMenuX;
    private int _stickMenuY;

    public ControlMapper() => LoadBindings(null);

    /// <summary>The player's bindings; null keeps the defaults.</summary>
    public ControlBindings? Bindings { get; set; }

    private void LoadBindings(ControlBindings? b)
    {
        for (int a = 0; a < ControlBindings.ActionCount; a++)
        {
            var keyNames = b?.Names(ControlDevice.Keys, a) ?? ControlBindings.Defaults(ControlDevice.Keys, a);
            var padNames = b?.Names(ControlDevice.Pad, a) ?? ControlBindings.Defaults(ControlDevice.Pad, a);
            _keys[a] = keyNames.Select(n => Enum.TryParse<KeyboardKey>(n, out var k) ? k : KeyboardKey.Null).Where(k => k != KeyboardKey.Null).ToArray();
            _pad[a] = padNames.Select(n => Enum.TryParse<GamepadButton>(n, out var p) ? p : GamepadButton.Unknown).Where(p => p != GamepadButton.Unknown).ToArray();
        }
        // the pause and restart keys also work on the menus' screens, so they count as held from before too
        _menuKeys = [.. FixedMenuKeys, .. _keys[ControlBindings.Pause], .. _keys[ControlBindings.Restart]];
        _menuPadButtons = [.. FixedMenuPadButtons, .. _pad[ControlBindings.Pause], .. _pad[ControlBindings.Restart]];
        _bindingsVersion = b?.Version ?? -1;
    }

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
        var bindings = Bindings;
        if (bindings is not null && bindings.Version != _bindingsVersion) LoadBindings(bindings);

        ForgetLetGo(d);
        if (bindings is not null && bindings.IsListening)
        {
            Listen(d, input, bindings);
            return cmd;
        }
        float horizontal = 0f;
        bool jump = false, zoom = false, jumpTapped = false;
        if (!menu)
        {
            int keys = (Any(d, _keys[ControlBindings.Right]) ? 1 : 0) - (Any(d, _keys[ControlBindings.Left]) ? 1 : 0);
            float padValue = 0f;
            if (pad)
            {
                int dpad = (Any(d, _pad[ControlBindings.Right]) ? 1 : 0) - (Any(d, _pad[ControlBindings.Left]) ? 1 : 0);
                padValue = dpad != 0 ? dpad : ApplyDeadZone(d.PadAxis(GamepadAxis.LeftX));
            }
            horizontal = keys != 0 ? keys : padValue;
            jump = Any(d, _keys[ControlBindings.Jump]) || (pad && Any(d, _pad[ControlBindings.Jump]));
            jumpTapped = !jump && AnyWentDown(d, _keys[ControlBindings.Jump]);
            zoom = Any(d, _keys[ControlBindings.Zoom]) || (pad && Any(d, _pad[ControlBindings.Zoom]));
            // Esc always pauses, whatever the pause key is
            if (d.KeyPressed(KeyboardKey.Escape) || AnyPressed(d, _keys[ControlBindings.Pause]) || (pad && AnyPressed(d, _pad[ControlBindings.Pause])))
                cmd |= ControlCommands.Pause;
            if (AnyPressed(d, _keys[ControlBindings.Restart]) || (pad && AnyPressed(d, _pad[ControlBindings.Restart])))
                cmd |= ControlCommands.Restart;
            if (horizontal != 0f || jump || zoom) cmd |= ControlCommands.UsedKeysOrPad;
        }
        else
        {
            enter = enter && !_staleKeys.Contains(KeyboardKey.Enter) && !_staleKeys.Contains(KeyboardKey.KpEnter);
            if (Fresh(d, KeyboardKey.Up) || Fresh(d, KeyboardKey.W)) cmd |= ControlCommands.Up;
            if (Fresh(d, KeyboardKey.Down) || Fresh(d, KeyboardKey.S)) cmd |= ControlCommands.Down;
            if (Fresh(d, KeyboardKey.Left) || Fresh(d, KeyboardKey.A)) cmd |= ControlCommands.Left;
            if (Fresh(d, KeyboardKey.Right) || Fresh(d, KeyboardKey.D)) cmd |= ControlCommands.Right;
            if (enter || Fresh(d, KeyboardKey.Space)) cmd |= ControlCommands.Submit;
            if (Fresh(d, KeyboardKey.Escape) || Fresh(d, KeyboardKey.Backspace)) cmd |= ControlCommands.Cancel;
            // a pause or restart key that the menus use for moving or pressing (Enter, Space, the
            // arrows...) keeps its menu meaning here, so it never restarts a level instead of pressing a button
            foreach (var k in _keys[ControlBindings.Pause]) if (!IsMenuKey(k) && Fresh(d, k)) cmd |= ControlCommands.Pause;
            foreach (var k in _keys[ControlBindings.Restart]) if (!IsMenuKey(k) && Fresh(d, k)) cmd |= ControlCommands.Restart;
            if (pad)
            {
                if (Fresh(d, GamepadButton.LeftFaceUp)) cmd |= ControlCommands.Up;
                if (Fresh(d, GamepadButton.LeftFaceDown)) cmd |= ControlCommands.Down;
                if (Fresh(d, GamepadButton.LeftFaceLeft)) cmd |= ControlCommands.Left;
                if (Fresh(d, GamepadButton.LeftFaceRight)) cmd |= ControlCommands.Right;
                if (Fresh(d, GamepadButton.RightFaceDown)) cmd |= ControlCommands.Submit;
                if (Fresh(d, GamepadButton.RightFaceRight)) cmd |= ControlCommands.Cancel;
                foreach (var b in _pad[ControlBindings.Pause]) if (!IsMenuButton(b) && Fresh(d, b)) cmd |= ControlCommands.Pause;
                foreach (var b in _pad[ControlBindings.Restart]) if (!IsMenuButton(b) && Fresh(d, b)) cmd |= ControlCommands.Restart;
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
        else if (jumpTapped)
        {
            // down and up again between two frames: the game still sees the press
            input.Press(Jump);
            input.Release(Jump);
        }
        if (zoom != _lastZoom)
        {
            input.SetButton(Zoom, zoom);
            _lastZoom = zoom;
        }
        return cmd;
    }

    /// <summary>A new screen has appeared (a menu, a popup, a panel): the menu keys and pad buttons
    /// held right now do nothing on it until they are let go and pressed again.</summary>
    public void ScreenAppeared(IDeviceState d)
    {
        foreach (var k in _menuKeys) if (d.KeyDown(k)) _staleKeys.Add(k);
        if (!d.GamepadAvailable) return;
        foreach (var b in _menuPadButtons) if (d.PadDown(b)) _staleButtons.Add(b);
        // a stick held over: it moves again only after coming back
        _stickMenuX = StickSide(d.PadAxis(GamepadAxis.LeftX));
        _stickMenuY = StickSide(d.PadAxis(GamepadAxis.LeftY));
    }

    private void ForgetLetGo(IDeviceState d)
    {
        if (_staleKeys.Count > 0)
            foreach (var k in _menuKeys) if (!d.KeyDown(k)) _staleKeys.Remove(k);
        if (_staleButtons.Count > 0)
            foreach (var b in _menuPadButtons) if (!d.GamepadAvailable || !d.PadDown(b)) _staleButtons.Remove(b);
    }

    // The settings page waits for a key: Esc cancels, any other key or pad button that goes down is
    // offered to it (the game then takes it or says why not). Nothing else happens meanwhile.
    private void Listen(IDeviceState d, VirtualInput input, ControlBindings bindings)
    {
        ReleaseAll(input);
        if (Fresh(d, KeyboardKey.Escape))
        {
            bindings.StopListening("NOTHING CHANGED");
            return;
        }
        if (bindings.ListeningDevice == ControlDevice.Keys)
        {
            var key = d.FirstKeyWentDown();
            if (key != KeyboardKey.Null && key != KeyboardKey.Escape && !_staleKeys.Contains(key)) bindings.Offer(ControlDevice.Keys, key.ToString());
        }
        else
        {
            var button = d.FirstPadPressed();
            if (button != GamepadButton.Unknown && !_staleButtons.Contains(button)) bindings.Offer(ControlDevice.Pad, button.ToString());
        }
    }

    private static bool IsMenuKey(KeyboardKey key) => Array.IndexOf(FixedMenuKeys, key) >= 0;

    private static bool IsMenuButton(GamepadButton button) => Array.IndexOf(FixedMenuPadButtons, button) >= 0;

    private bool Fresh(IDeviceState d, KeyboardKey key) => d.KeyPressed(key) && !_staleKeys.Contains(key);

    private bool Fresh(IDeviceState d, GamepadButton button) => d.PadPressed(button) && !_staleButtons.Contains(button);

    private static int StickSide(float value) => value <= -StickMenuThreshold ? -1 : value >= StickMenuThreshold ? 1 : 0;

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
        int now = StickSide(value);
        var cmd = ControlCommands.None;
        if (now != state && now != 0) cmd = now < 0 ? negative : positive;
        state = now;
        return cmd;
    }

    private static bool AnyPressed(IDeviceState d, KeyboardKey[] keys)
    {
        foreach (var k in keys) if (d.KeyWentDown(k)) return true;
        return false;
    }

    private static bool AnyPressed(IDeviceState d, GamepadButton[] buttons)
    {
        foreach (var b in buttons) if (d.PadPressed(b)) return true;
        return false;
    }

    private static bool Any(IDeviceState d, GamepadButton[] buttons)
    {
        foreach (var b in buttons) if (d.PadDown(b)) return true;
        return false;
    }

    private static bool AnyWentDown(IDeviceState d, KeyboardKey[] keys)
    {
        foreach (var k in keys) if (d.KeyWentDown(k)) return true;
        return false;
    }

    private static bool Any(IDeviceState d, KeyboardKey[] keys)
    {
        foreach (var k in keys) if (d.KeyDown(k)) return true;
        return false;
    }
}
