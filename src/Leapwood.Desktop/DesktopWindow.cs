using System.Diagnostics;
using Leapwood.Desktop.Drawing;
using Leapwood.Platform;
using Raylib_cs;

namespace Leapwood.Desktop;

/// <summary>The keyboard and first gamepad, read from the window's input events.</summary>
internal sealed class RaylibDevices : IDeviceState
{
    public bool KeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool KeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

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
internal static class DesktopWindow
{
    private const string Title = "Leapwood";

    /// <summary>Runs the game until the window closes or the run ends; returns the report line if asked.</summary>
    public static string? Run(GameHost host)
    {
        var engine = host.Engine;
        string settingsFolder = engine.Prefs.Folder ?? PreferenceStore.DefaultFolder();
        var settings = WindowSettings.Load(settingsFolder);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (engine.Time.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        if (settings.Fullscreen) Raylib.ToggleBorderlessWindowed();

        var renderer = new Renderer(GameSetup.ContentRoot(host.Options), engine.Log);
        var devices = new RaylibDevices();
        var mapper = new ControlMapper();
        var pacing = new FramePacing();
        int windowW = settings.Width, windowH = settings.Height;
        bool focused = true;
        var clock = Stopwatch.StartNew();
        double last = 0;
        string? report = null;
        try
        {
            UpdateScreenSize(engine, ref windowW, ref windowH, force: true);
            pacing.Apply(engine.Time, host.FixedSteps);
            while (!Raylib.WindowShouldClose() && !host.ShouldStop)
            {
                UpdateScreenSize(engine, ref windowW, ref windowH, force: false);
                if (!BorderlessNow()) settings = settings with { Width = windowW, Height = windowH };

                bool nowFocused = Raylib.IsWindowFocused();
                if (!nowFocused && focused) mapper.ReleaseAll(engine.Input);
                focused = nowFocused;

                var cmds = focused && !host.Scripted ? mapper.Update(devices, engine.Input, host.InMenu) : ControlCommands.None;
                if ((cmds & ControlCommands.ToggleFullscreen) != 0) Raylib.ToggleBorderlessWindowed();
                if ((cmds & ControlCommands.Pause) != 0) host.TogglePause();
                if ((cmds & ControlCommands.Cancel) != 0 && engine.Time.TimeScale == 0f) host.PressButtonWithAction("resumeGame");

                double now = clock.Elapsed.TotalSeconds;
                double dt = now - last;
                last = now;
                host.Frame(dt);
                pacing.Apply(engine.Time, host.FixedSteps);

                if (Raylib.IsWindowMinimized())
                {
                    // nothing to show: keep the events coming without spinning
                    Raylib.PollInputEvents();
                    Raylib.WaitTime(0.016);
                    continue;
                }
                Raylib.BeginDrawing();
                renderer.Draw(engine.Scenes.Active, PictureRect(engine, windowW, windowH));
                Raylib.EndDrawing();
            }
            if (host.Options.ScreenshotFile is string shot)
            {
                // the last frame once more, read back before it reaches the screen
                Raylib.BeginDrawing();
                renderer.Draw(engine.Scenes.Active, PictureRect(engine, windowW, windowH));
                if (!Renderer.SaveScreen(shot)) engine.Log.Error($"could not write the screenshot '{shot}'");
                Raylib.EndDrawing();
            }
        }
        finally
        {
            settings = settings with { Fullscreen = BorderlessNow() };
            report = host.Finish();
            settings.Save(settingsFolder);
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return report;
    }

    private static bool BorderlessNow() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static PixelRect PictureRect(Engine engine, int w, int h)
    {
        var camera = engine.Scenes.Active.FindFirst<Camera>();
        return Letterbox.PictureRect(camera?.Viewport ?? ViewRect.Full, w, h);
    }

    // Keeps the engine's screen size current; cameras letterboxed for the old size follow the new one.
    private static void UpdateScreenSize(Engine engine, ref int w, ref int h, bool force)
    {
        int nw = Raylib.GetScreenWidth(), nh = Raylib.GetScreenHeight();
        if (nw <= 0 || nh <= 0) return;
        if (!force && nw == w && nh == h) return;
        var objects = engine.Scenes.Active.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var cam = objects[i].IsDestroyed ? null : objects[i].Find<Camera>();
            if (cam is not null && Letterbox.IsLetterboxOf(cam.Viewport, w, h) && !(w == 0 || h == 0))
                cam.Viewport = Letterbox.ViewportFor(nw, nh);
        }
        w = nw;
        h = nh;
        engine.ScreenSize = new System.Numerics.Vector2(nw, nh);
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
