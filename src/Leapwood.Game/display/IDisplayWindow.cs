namespace Leapwood.Game;

/// <summary>
/// The game's window as the settings page changes it: full screen, and the window's size as a
/// whole-number scale of the 640 by 360 picture. The front end installs one as an engine service;
/// without a window (headless) there is none and the page shows those settings as unavailable.
/// Changes take effect at the start of the next frame.
/// </summary>
public interface IDisplayWindow
{
    bool FullScreen { get; }

    void SetFullScreen(bool on);

    /// <summary>The largest whole-number scale of 640 by 360 that the window holds (at least 1).</summary>
    int Scale { get; }

    /// <summary>The window is exactly <see cref="Scale"/> times 640 by 360.</summary>
    bool ExactScale { get; }

    /// <summary>The largest scale whose window fits on the monitor (at least 1).</summary>
    int MaxScale { get; }

    void SetScale(int scale);
}
