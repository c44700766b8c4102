using Leapwood.Game;
using Raylib_cs;

namespace Leapwood.Desktop;

/// <summary>
/// The window as the settings page changes it: borderless full screen on or off, and the windowed size
/// as a whole-number scale of the 640 x 360 picture that fits on the monitor. Requests wait for the
/// start of the next frame (<see cref="Apply"/>), where the window reads its new size.
/// </summary>
internal sealed class WindowControl : IDisplayWindow
{
    /// <summary>Room left on the monitor for the title bar and a task bar.</summary>
    public const int MonitorMargin = 40;

    private bool? _fullScreen;
    private int _scale;

    public bool FullScreen => _fullScreen ?? Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullScreen(bool on) => _fullScreen = on;

    public int Scale => ScaleOf(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool ExactScale
    {
        get
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight(), s = ScaleOf(w, h);
            return w == Letterbox.PictureWidth * s && h == Letterbox.PictureHeight * s;
        }
    }

    public int MaxScale
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return FittingScale(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    public void SetScale(int scale) => _scale = Math.Max(1, scale);

    /// <summary>The largest whole scale a window of this size holds (at least 1).</summary>
    public static int ScaleOf(int width, int height) =>
        Math.Max(1, Math.Min(width / Letterbox.PictureWidth, height / Letterbox.PictureHeight));

    /// <summary>The largest whole scale whose window fits on a monitor of this size (at least 1).</summary>
    public static int FittingScale(int monitorWidth, int monitorHeight) =>
        Math.Max(1, Math.Min(monitorWidth / Letterbox.PictureWidth, (monitorHeight - MonitorMargin) / Letterbox.PictureHeight));

    /// <summary>Carries out what was asked since the last frame.</summary>
    public void Apply()
    {
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_fullScreen is bool on && on != borderless) Raylib.ToggleBorderlessWindowed();
        _fullScreen = null;
        if (_scale > 0 && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            int w = Letterbox.PictureWidth * _scale, h = Letterbox.PictureHeight * _scale;
            int m = Raylib.GetCurrentMonitor();
            var origin = Raylib.GetMonitorPosition(m);
            Raylib.SetWindowSize(w, h);
            // centred on its monitor, so a bigger window does not hang off the screen
            int x = (int)origin.X + Math.Max(0, (Raylib.GetMonitorWidth(m) - w) / 2);
            int y = (int)origin.Y + Math.Max(0, (Raylib.GetMonitorHeight(m) - h) / 2);
            Raylib.SetWindowPosition(x, y);
        }
        _scale = 0;
    }
}
