namespace Leapwood.Host;

/// <summary>Menu moves and window commands that the controls asked for in a frame.</summary>
[Flags]
public enum ControlCommands
{
    None = 0,
    Pause = 1,
    Up = 2,
    Down = 4,
    Left = 8,
    Right = 16,
    Submit = 32,
    Cancel = 64,
    ToggleFullscreen = 128,
    /// <summary>The player used a key or the gamepad for the game (the on-screen controls hide).</summary>
    UsedKeysOrPad = 256,
    /// <summary>The quick restart key: the running level starts again.</summary>
    Restart = 512,
}
