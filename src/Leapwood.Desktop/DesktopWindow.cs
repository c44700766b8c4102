using System.Diagnostics;
using Leapwood.Desktop.Audio;
using Leapwood.Desktop.Drawing;
using Leapwood.Game;
using Leapwood.Host;
using Leapwood.Platform;
using Raylib_cs;

namespace Leapwood.Desktop;

/// <summary>The window could not open.</summary>
public sealed class WindowException(string message) : Exception(message);

/// <summary>The keyboard and first gamepad, read from the window's input events.</summary>
internal sealed class RaylibDevices : IDeviceState
{
    private const int KeyCount = 512;

    // keys pressed since the last frame, from the window's queue of presses: a key that went down and
    // up again between two frames is in here though it is neither down nor "pressed" any more
    private readonly bool[] _queued = new bool[KeyCount];

    /// <summary>Takes the frame's queue of key presses (call once per frame, after the events are polled).</summary>
    public void BeginFrame()
    {
        Array.Clear(_queued);
        for (int i = 0; i < 64; i++)
        {
            int key = Raylib.GetKeyPressed();
            if (key == 0) break;
            if ((uint)key < KeyCount) _queued[key] = true;
        }
    }

    private bool Queued(KeyboardKey key) => (uint)key < KeyCount && _queued[(int)key];

    public bool KeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool KeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key) || Queued(key);

    public bool KeyWentDown(KeyboardKey key) => Raylib.IsKeyPressed(key) || Queued(key);

    public bool GamepadAvailable => Raylib.IsGamepadAvailable(0);

    public float PadAxis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(0, axis);

    public bool PadDown(GamepadButton button) => Raylib.IsGamepadButtonDown(0, button);

    public bool PadPressed(GamepadButton button) => Raylib.IsGamepadButtonPressed(0, button);
}

/// <summary>
/// The game's window: opens at the last size and mode (1280 x 720 the first time), letterboxes the
/// picture, feeds the controls into the virtual input, runs one engine frame per drawn frame, and on
/// close saves the preference store and the window settings. Esc never closes it; F11 and Alt+Enter
/// toggle borderless full screen.
/// </summary>
internal sealed class GameWindow
{
    private readonly GameHost _host;
    private readonly Engine _engine;
    private readonly string _settingsFolder;
    private readonly Renderer _renderer;
    private readonly SoundDevice? _sound;
    private readonly RaylibDevices _devices = new();
    private readonly ControlMapper _mapper = new();
    private readonly WindowControl _window = new();
    private readonly FramePacing _pacing = new();
    private readonly Stopwatch _clock;
    private WindowSettings _settings;
    private int _width, _height;
    private bool _focused = true;
    private double _last;
    private bool _closed;

    /// <summary>Opens the window while <paramref name="createHost"/> builds the game on another thread
    /// (the window system and the content load overlap), then waits for it. A start-up mistake closes
    /// the window again and is thrown on.</summary>
    public GameWindow(Options options, GameLog log, Func<GameHost> createHost)
    {
        // raylib's window system brings the whole process down when there is no display to open on
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new WindowException("there is no display to open the window on (DISPLAY is not set); --headless runs without one");
        string? content = GameSetup.ContentRoot(options);
        _settingsFolder = options.PrefsFolder ?? PreferenceStore.DefaultFolder();
        // code compiled ahead at build time needs neither the start-up profile nor the compile on spare
        // cores (which then only competes with the loading thread); plain IL gets both
        if (!Warmup.CompiledAhead)
        {
            Warmup.StartProfile(_settingsFolder);
            _ = Warmup.CompileAhead();
        }
        var building = Task.Run(() =>
        {
            var host = createHost();
            return (host, Warmup.Prepare(host.Engine, content));
        });
        _settings = WindowSettings.Load(_settingsFolder);
        bool fixedSteps = GameHost.UsesFixedSteps(options);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!fixedSteps) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_settings.Width, _settings.Height, GameInfo.Name);
        if (!Raylib.IsWindowReady())
        {
            try { building.Wait(); } catch (AggregateException) { }
            throw new WindowException("the window could not open; --headless runs without one");
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(content);
        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        if (_settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
        _renderer = new Renderer(content, log);
        _sound = SoundDevice.TryOpen(content, log);

        try
        {
            (_host, var preload) = building.GetAwaiter().GetResult();
            _renderer.Adopt(preload);
        }
        catch
        {
            _sound?.Dispose();
            _renderer.Dispose();
            Raylib.CloseWindow();
            throw;
        }
        _engine = _host.Engine;
        // the player's keys and pad buttons, and the window as the settings page changes it
        _mapper.Bindings = ControlBindings.For(_engine);
        _engine.SetService<IDisplayWindow>(_window);
        // without a sound card the game keeps its sounds' state on the silent backend
        _engine.SetService<IAudioBackend>(_sound is not null ? _sound : new NullAudioBackend { Record = false });
        if (_sound is not null)
        {
            var sound = _sound;
            _host.SoundDevice = () => sound.Loads.Sounds + sound.Loads.Streams;
        }
        _width = _settings.Width;
        _height = _settings.Height;
        UpdateScreenSize(force: true);
        _pacing.Apply(_engine.Time, _host.FixedSteps);
        _clock = Stopwatch.StartNew();
    }

    public GameHost Host => _host;

    // the game's icon in the title bar and the task bar (macOS takes the bundle's icon instead)
    private static void SetIcon(string? content)
    {
        if (OperatingSystem.IsMacOS()) return;
        string? file = ContentPaths.Resolve(content, GameInfo.IconFile);
        if (file is null || !File.Exists(file)) return;
        var icon = Raylib.LoadImage(file);
        if (icon.Width <= 0) return;
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    public Renderer Renderer => _renderer;

    /// <summary>The window is open and the run goes on.</summary>
    public bool Running => !_closed && !Raylib.WindowShouldClose() && !_host.ShouldStop;

    /// <summary>One frame: the controls, one engine frame, the picture.</summary>
    public void Tick()
    {
        _window.Apply();
        UpdateScreenSize(force: false);
        if (!BorderlessNow()) _settings = _settings with { Width = _width, Height = _height };

        bool nowFocused = Raylib.IsWindowFocused();
        if (!nowFocused && _focused) _mapper.ReleaseAll(_engine.Input);
        _focused = nowFocused;

        bool devices = _focused && !_host.Scripted;
        _devices.BeginFrame();
        var cmds = devices ? _mapper.Update(_devices, _engine.Input, _host.InMenu) : ControlCommands.None;
        Commands(cmds);
        int rawPresses = _quickClicks?.TakePresses() ?? 0;
        if (devices) Pointer(rawPresses);
        else if (!_focused) UiSystem.For(_engine).CancelAllPointers();

        double now = _clock.Elapsed.TotalSeconds;
        double dt = now - _last;
        _last = now;
        // the first frame of a scene counts at most one physics step: the time its load took is no
        // play, so a level does not start with several steps at once
        if (!ReferenceEquals(_engine.Scenes.Active, _framedScene)) dt = Math.Min(dt, GameTime.FixedStep);
        var framed = _engine.Scenes.Active;
        _host.Frame(dt);
        _framedScene = framed;
        if (!ReferenceEquals(_engine.Scenes.Active, framed) && !_host.ShouldStop)
        {
            // the frame ended by loading a scene (a level picked in the menu, a restart): its first frame
            // runs now, so the first picture of it is the scene as it starts (its camera on the character,
            // its start hooks run), not as it was built; the time the load took counts at most one step
            now = _clock.Elapsed.TotalSeconds;
            dt = Math.Min(now - _last, GameTime.FixedStep);
            _last = now;
            framed = _engine.Scenes.Active;
            _host.Frame(dt);
            _framedScene = framed;
        }
        _pacing.Apply(_engine.Time, _host.FixedSteps);
        WatchScreens();
        // on a desktop the on-screen controls would only cover the ground: each level starts without
        // them, and they come with the first touch or click in it (keys and the pad hide them again)
        if (!ReferenceEquals(_engine.Scenes.Active, _controlsScene))
        {
            _controlsScene = _engine.Scenes.Active;
            _renderer.HideOnScreenControls = true;
        }

        if (Raylib.IsWindowMinimized())
        {
            // nothing to show: keep the events coming without spinning
            Raylib.PollInputEvents();
            Raylib.WaitTime(0.016);
            return;
        }
        Raylib.BeginDrawing();
        Draw();
        // the picture goes to the screen and the frame's wait follows (outside the runtime): the
        // preparation of the loads may collect its garbage now
        _engine.Service<ScenePreparation>()?.BetweenFrames();
        Raylib.EndDrawing();
        if (!FirstFrameShown)
        {
            FirstFrameShown = true;
            // the menu is up: the levels' loads get ready while the player chooses
            _host.PrepareLoads();
            if (Environment.GetEnvironmentVariable(FirstFrameMarkVariable) == "1") Console.Out.WriteLine(FirstFrameMark);
        }
    }

    private void Commands(ControlCommands cmds)
    {
        if (cmds == ControlCommands.None) return;
        if ((cmds & ControlCommands.ToggleFullscreen) != 0) Raylib.ToggleBorderlessWindowed();
        if ((cmds & ControlCommands.UsedKeysOrPad) != 0) _renderer.HideOnScreenControls = true;
        _host.Apply(cmds);
    }

    private int _screen;
    private bool _wasMenu;
    private readonly QuickClicks? _quickClicks = QuickClicks.TryOpen();
    private Scene? _controlsScene;
    private Scene? _framedScene;

    // A screen that has just appeared (the game-over screen, a popup, a panel, a new scene) takes only
    // presses that start after it came: keys held from before are ignored until let go.
    private void WatchScreens()
    {
        bool menu = _host.InMenu;
        int screen = menu ? UiSystem.For(_engine).ScreenSignature() : 0;
        if (menu && (!_wasMenu || screen != _screen)) _mapper.ScreenAppeared(_devices);
        _screen = screen;
        _wasMenu = menu;
    }

    // The mouse (and a touch screen, which the window reports as the mouse) on the canvases.
    private void Pointer(int rawPresses)
    {
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!pressed && !released && !down)
        {
            // pressed and let go again between two frames: the window saw nothing, the raw events did
            if (rawPresses > 0 && MouseInWindow()) QuickClick();
            return;
        }
        var at = _renderer.UiMapping.ToLayout(Raylib.GetMousePosition());
        var ui = UiSystem.For(_engine);
        if (pressed)
        {
            _renderer.HideOnScreenControls = false;
            ui.Focus(null);
            ui.PointerDown(0, at.X, at.Y);
        }
        else if (down) ui.PointerMove(0, at.X, at.Y);
        if (released) ui.PointerUp(0, at.X, at.Y);
    }

    private void QuickClick()
    {
        var at = _renderer.UiMapping.ToLayout(Raylib.GetMousePosition());
        var ui = UiSystem.For(_engine);
        _renderer.HideOnScreenControls = false;
        ui.Focus(null);
        ui.PointerDown(0, at.X, at.Y);
        ui.PointerUp(0, at.X, at.Y);
    }

    private bool MouseInWindow()
    {
        var m = Raylib.GetMousePosition();
        return m.X >= 0 && m.Y >= 0 && m.X < _width && m.Y < _height;
    }

    /// <summary>With this environment variable set to 1 the game prints <see cref="FirstFrameMark"/> on
    /// standard output once its first frame is on the screen (the start-up benchmark waits for it).</summary>
    public const string FirstFrameMarkVariable = "LEAPWOOD_FIRST_FRAME_MARK";

    public const string FirstFrameMark = "first frame shown";

    public bool FirstFrameShown { get; private set; }

    private void Draw() => _renderer.Draw(_engine, PictureRect());

    /// <summary>Draws the current state between the caller's BeginDrawing and EndDrawing (tests read it back).</summary>
    public void DrawCurrent() => Draw();

    /// <summary>Draws the current state and shows it, without reading the controls or running a frame (benchmarks).</summary>
    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        Draw();
        Raylib.EndDrawing();
    }

    /// <summary>Draws the current frame once more and writes it to a PNG before it reaches the screen.</summary>
    public bool SaveScreenshot(string path)
    {
        Raylib.BeginDrawing();
        Draw();
        bool ok = Renderer.SaveScreen(path);
        Raylib.EndDrawing();
        if (!ok) _engine.Log.Error($"could not write the screenshot '{path}'");
        return ok;
    }

    /// <summary>Ends the run (destroy hooks, the preference store's save, the recording), saves the
    /// window settings and closes the window. Returns the report line when one was asked for.</summary>
    public string? Close()
    {
        if (_closed) return null;
        _closed = true;
        _settings = _settings with { Fullscreen = BorderlessNow() };
        string? report;
        try
        {
            report = _host.Finish();
        }
        finally
        {
            _settings.Save(_settingsFolder);
            _quickClicks?.Dispose();
            _sound?.Dispose();
            _renderer.Dispose();
            Raylib.CloseWindow();
        }
        return report;
    }

    private static bool BorderlessNow() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private PixelRect PictureRect() => Letterbox.PictureRect(CameraSystem.For(_engine).Viewport, _width, _height);

    // Keeps the engine's screen size current; cameras letterboxed for the old size follow the new one.
    private void UpdateScreenSize(bool force)
    {
        int nw = Raylib.GetScreenWidth(), nh = Raylib.GetScreenHeight();
        if (nw <= 0 || nh <= 0) return;
        if (!force && nw == _width && nh == _height) return;
        var objects = _engine.Scenes.Active.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var cam = objects[i].IsDestroyed ? null : objects[i].Find<Camera>();
            if (cam is not null && Letterbox.IsLetterboxOf(cam.Viewport, _width, _height))
                cam.Viewport = Letterbox.ViewportFor(nw, nh);
        }
        _width = nw;
        _height = nh;
        _engine.ScreenSize = new System.Numerics.Vector2(nw, nh);
    }
}

/// <summary>Runs the game in its window.</summary>
internal static class DesktopWindow
{
    /// <summary>Runs the game until the window closes or the run ends; returns the report line if asked.</summary>
    public static string? Run(Options options, GameLog log, Func<GameHost> createHost)
    {
        var window = new GameWindow(options, log, createHost);
        var host = window.Host;
        string? report = null;
        try
        {
            while (window.Running) window.Tick();
            if (host.Options.ScreenshotFile is string shot) window.SaveScreenshot(shot);
        }
        finally
        {
            report = window.Close();
        }
        return report;
    }
}

/// <summary>Follows the engine's frame-rate and vertical-sync settings.</summary>
internal sealed class FramePacing
{
    private int _target = int.MinValue;
    private int _vsync = -1;

    public void Apply(GameTime time, bool fixedSteps)
    {
        // fixed steps of 1/60 s must also be shown at 60 per second, or the game would run fast or slow
        int target = fixedSteps ? 60 : Math.Max(0, time.TargetFrameRate);
        int vsync = fixedSteps ? 0 : time.VSyncCount;
        if (vsync != _vsync)
        {
            if (vsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = vsync;
        }
        if (target != _target)
        {
            Raylib.SetTargetFPS(target);
            _target = target;
        }
    }
}
