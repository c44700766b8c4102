using Leapwood.Game;
using Leapwood.Host;
using Leapwood.Platform;
using Raylib_cs;

namespace Leapwood.Desktop.Tests;

/// <summary>
/// The settings page driven the way a player drives it: a real level or the real menu, run headless
/// frame by frame, with the keyboard and the pad going through the window's control mapper.
/// </summary>
[Collection("game runs")]
public sealed class RebindingTests : IDisposable
{
    /// <summary>Keys and pad buttons held by the test; a press is a key that went down since the last frame.</summary>
    private sealed class Devices : IDeviceState
    {
        private readonly HashSet<KeyboardKey> _down = new(), _before = new();
        private readonly HashSet<GamepadButton> _padDown = new(), _padBefore = new();
        public bool Pad;

        public void Hold(KeyboardKey k) => _down.Add(k);
        public void Let(KeyboardKey k) => _down.Remove(k);
        public void Hold(GamepadButton b) => _padDown.Add(b);
        public void Let(GamepadButton b) => _padDown.Remove(b);

        public void EndFrame()
        {
            _before.Clear();
            _before.UnionWith(_down);
            _padBefore.Clear();
            _padBefore.UnionWith(_padDown);
        }

        public bool KeyDown(KeyboardKey key) => _down.Contains(key);
        public bool KeyPressed(KeyboardKey key) => _down.Contains(key) && !_before.Contains(key);
        public bool GamepadAvailable => Pad;
        public float PadAxis(GamepadAxis axis) => 0f;
        public bool PadDown(GamepadButton button) => _padDown.Contains(button);
        public bool PadPressed(GamepadButton button) => _padDown.Contains(button) && !_padBefore.Contains(button);
    }

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lw-rebind-" + Guid.NewGuid().ToString("N"));
    private readonly Devices _devices = new();
    private readonly ControlMapper _mapper = new();
    private GameHost _host = null!;
    private int _screen;
    private bool _wasMenu;

    public RebindingTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host?.Finish();
        Directory.Delete(_dir, true);
    }

    private void Start(string scene)
    {
        _host = GameHost.Create(new Options { Scene = scene, Headless = true, PrefsFolder = _dir });
        _mapper.Bindings = ControlBindings.For(_host.Engine);
    }

    // one frame as the window runs it: the devices, their commands, the engine, then a look at
    // whether a new screen came up (keys held from before do nothing on it)
    private void Frame()
    {
        var cmds = _mapper.Update(_devices, _host.Engine.Input, _host.InMenu);
        _host.Apply(cmds);
        _host.Frame(GameHost.FixedFrame);
        bool menu = _host.InMenu;
        int screen = menu ? UiSystem.For(_host.Engine).ScreenSignature() : 0;
        if (menu && (!_wasMenu || screen != _screen)) _mapper.ScreenAppeared(_devices);
        _screen = screen;
        _wasMenu = menu;
        _devices.EndFrame();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    private void Tap(KeyboardKey key)
    {
        _devices.Hold(key);
        Frame();
        _devices.Let(key);
        Frames(2);
    }

    private void Tap(GamepadButton button)
    {
        _devices.Hold(button);
        Frame();
        _devices.Let(button);
        Frames(2);
    }

    private string? Focused => UiSystem.For(_host.Engine).FocusedButton?.Owner.Name;

    private SettingsPage Page => _host.Engine.Scenes.Active.FindFirst<SettingsPage>()!;

    private ControlBindings Bindings => ControlBindings.For(_host.Engine);

    private float PlayerX => _host.Tracker.Player!.Transform.Position.X;

    // presses a direction until the named button has the focus
    private void MoveTo(string name, Action press, int most = 8)
    {
        for (int i = 0; i < most && Focused != name; i++) press();
        Assert.Equal(name, Focused);
    }

    private float Run(KeyboardKey key, int frames)
    {
        float from = PlayerX;
        _devices.Hold(key);
        Frames(frames);
        _devices.Let(key);
        Frames(2);
        return PlayerX - from;
    }

    [Fact]
    public void A_key_rebound_on_the_page_of_the_pause_screen_moves_the_character_and_a_key_in_use_is_refused()
    {
        Start("E0");
        Frames(200); // the countdown
        Assert.True(Run(KeyboardKey.Right, 30) > 1f);

        // pause, down to the settings, open them, up to the controls tab
        Tap(KeyboardKey.P);
        Assert.Equal(0f, _host.Engine.Time.TimeScale);
        MoveTo("Settings", () => Tap(KeyboardKey.Down));
        Tap(KeyboardKey.Enter);
        Assert.True(Page.IsOpen);
        Assert.Equal("Value", Focused);
        MoveTo("ControlsTab", () => Tap(KeyboardKey.Up), most: 2);
        Tap(KeyboardKey.Enter);
        Assert.Equal("Keys", Focused);
        Tap(KeyboardKey.Down); // RUN RIGHT's keys

        // a key that RUN LEFT has is refused, and says so
        Tap(KeyboardKey.Enter);
        Assert.True(Bindings.IsListening);
        Assert.True(Page.prompt.ActiveSelf);
        Tap(KeyboardKey.A);
        Assert.False(Bindings.IsListening);
        Assert.Equal("A IS ALREADY USED BY RUN LEFT", Page.message.Text);
        Assert.Equal(Page.badColor, Page.message.Color);
        Assert.Equal(["Right", "D"], Bindings.Names(ControlDevice.Keys, ControlBindings.Right));

        // the pause key does nothing while the page is open; a free key is taken
        Tap(KeyboardKey.P);
        Assert.Equal(0f, _host.Engine.Time.TimeScale);
        Tap(KeyboardKey.Enter);
        Tap(KeyboardKey.L);
        Assert.Equal("RUN RIGHT: L", Page.message.Text);
        Assert.Equal(Page.goodColor, Page.message.Color);
        Assert.Equal("L", Page.keyLabels[ControlBindings.Right].Text);
        Assert.Equal("Keys", Focused);

        // back out with Esc: the page, then the pause screen
        Tap(KeyboardKey.Escape);
        Assert.False(Page.IsOpen);
        Assert.Equal("Settings", Focused);
        Tap(KeyboardKey.Escape);
        Assert.Equal(1f, _host.Engine.Time.TimeScale);
        Frames(5);

        Assert.True(Run(KeyboardKey.L, 30) > 1f);
        Assert.Equal(0f, Run(KeyboardKey.Right, 30), 2);
        Assert.True(Run(KeyboardKey.A, 30) < -1f); // left kept its keys
        // the page wrote the settings file as it closed
        Assert.Equal("L", GameSettings.In(_dir).Binding(ControlBindings.SettingKey(ControlDevice.Keys, ControlBindings.Right)));
        Assert.Equal(0, _host.Engine.HookErrors);
    }

    [Fact]
    public void The_page_opens_from_the_main_menu_with_the_pad_changes_a_volume_on_the_d_pad_and_goes_back()
    {
        Start("MainMenu");
        _devices.Pad = true;
        Frames(5);
        Tap(GamepadButton.RightFaceDown); // past the start-up logo
        Frames(2);
        MoveTo("Settings", () =>
        {
            Tap(Focused is "Times" or "Settings" ? GamepadButton.LeftFaceDown : GamepadButton.LeftFaceRight);
        }, most: 12);
        Tap(GamepadButton.RightFaceDown);
        Assert.True(Page.IsOpen);
        Assert.Equal("Value", Focused);

        // Left on the d-pad lowers the music a step at once, on top of the mute button
        var music = AudioManager.instance.sounds[GameNumbers.MenuMusicSlot].source;
        Tap(GamepadButton.LeftFaceLeft);
        Tap(GamepadButton.LeftFaceLeft);
        Assert.Equal(80, Bindings.Settings.MusicVolume);
        Assert.Equal(0.8f, music.Gain, 3);
        Assert.Equal("80 %", Page.values[SettingsPage.Music].Text);
        Assert.Equal("Value", Focused); // the focus stayed on the value

        // the effects one row down: a coin plays at the new volume
        Tap(GamepadButton.LeftFaceDown);
        var coin = AudioManager.instance.sounds.First(s => s.name == "Coin").source;
        Assert.False(coin.IsPlaying);
        Tap(GamepadButton.LeftFaceLeft);
        Assert.Equal(90, Bindings.Settings.EffectsVolume);
        Assert.Equal(0.9f, coin.Gain, 3);
        Assert.True(coin.IsPlaying);
        Tap(GamepadButton.LeftFaceUp);

        // up to the controls tab; the pad's cell of RUN LEFT asks for a button and gives up when none comes
        MoveTo("ControlsTab", () => Tap(GamepadButton.LeftFaceUp), most: 2);
        Tap(GamepadButton.RightFaceDown);
        Assert.Equal("Keys", Focused);
        Tap(GamepadButton.LeftFaceRight);
        Assert.Equal("Pad", Focused);
        Tap(GamepadButton.RightFaceDown);
        Assert.Equal(ControlDevice.Pad, Bindings.ListeningDevice);
        Assert.True(Bindings.IsListening);
        Frames((int)(ControlBindings.ListenSeconds * 60) + 5);
        Assert.False(Bindings.IsListening);
        Assert.Equal("NO KEY PRESSED: NOTHING CHANGED", Page.message.Text);
        Assert.Equal(Page.hintColor, Page.message.Color);

        Tap(GamepadButton.RightFaceRight);
        Assert.False(Page.IsOpen);
        Assert.Equal("Settings", Focused);
        Assert.Equal(80, GameSettings.In(_dir).MusicVolume);
        Assert.Equal(0, _host.Engine.HookErrors);
    }

    [Fact]
    public void A_restart_key_that_the_menus_also_use_presses_buttons_on_a_menu_and_restarts_only_in_play()
    {
        var bindings = new ControlBindings(new GameSettings());
        bindings.Listen(ControlDevice.Keys, ControlBindings.Restart);
        Assert.Equal(BindOutcome.Bound, bindings.Offer(ControlDevice.Keys, "Enter"));
        bindings.Listen(ControlDevice.Keys, ControlBindings.Pause);
        Assert.Equal(BindOutcome.Bound, bindings.Offer(ControlDevice.Keys, "Q"));
        _mapper.Bindings = bindings;
        var input = new VirtualInput();
        ControlCommands Press(KeyboardKey key, bool menu)
        {
            _devices.Hold(key);
            var cmd = _mapper.Update(_devices, input, menu);
            _devices.Let(key);
            _devices.EndFrame();
            _mapper.Update(_devices, input, menu);
            _devices.EndFrame();
            return cmd;
        }

        Assert.Equal(ControlCommands.Submit, Press(KeyboardKey.Enter, menu: true));
        Assert.Equal(ControlCommands.Restart, Press(KeyboardKey.Enter, menu: false));
        Assert.Equal(ControlCommands.Pause, Press(KeyboardKey.Q, menu: true));
        Assert.Equal(ControlCommands.Pause, Press(KeyboardKey.Q, menu: false));
        Assert.Equal(ControlCommands.None, Press(KeyboardKey.P, menu: false)); // P is no longer the pause key...
        Assert.Equal(ControlCommands.Pause, Press(KeyboardKey.Escape, menu: false)); // ...Esc always is
        Assert.Equal(ControlCommands.None, Press(KeyboardKey.R, menu: false));
    }

    [Fact]
    public void Every_key_and_pad_button_the_page_can_name_is_one_the_window_reads()
    {
        foreach (var name in ControlBindings.KnownNames(ControlDevice.Keys))
            Assert.True(Enum.TryParse<KeyboardKey>(name, out var k) && k != KeyboardKey.Null, name);
        foreach (var name in ControlBindings.KnownNames(ControlDevice.Pad))
            Assert.True(Enum.TryParse<GamepadButton>(name, out var b) && b != GamepadButton.Unknown, name);
        // and the defaults the README lists are among them
        for (int a = 0; a < ControlBindings.ActionCount; a++)
        {
            Assert.All(ControlBindings.Defaults(ControlDevice.Keys, a), n => Assert.NotNull(ControlBindings.Label(ControlDevice.Keys, n)));
            Assert.All(ControlBindings.Defaults(ControlDevice.Pad, a), n => Assert.NotNull(ControlBindings.Label(ControlDevice.Pad, n)));
        }
    }
}
