namespace Leapwood.Platform;

/// <summary>
/// Named axes (−1 to 1) and buttons that the game reads, fed by whatever devices the front end has
/// (keyboard, gamepad, on-screen buttons, a scripted input file). Devices report changes at any time;
/// the game sees them from the next frame on: a press or release that happens during frame N is
/// reported as pressed (or released) this frame in frame N+1.
/// </summary>
public sealed class VirtualInput
{
    private sealed class Button
    {
        public bool RawHeld;
        public int PendingPresses;
        public int PendingReleases;
        public bool Held;
        public bool Pressed;
        public bool Released;
    }

    private sealed class Axis
    {
        public float Raw;
        public float Value;
    }

    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Axis> _axes = new(StringComparer.Ordinal);

    // ---- device side ----

    /// <summary>A device pressed the button.</summary>
    public void Press(string button)
    {
        var b = Get(button);
        if (b.RawHeld) return;
        b.RawHeld = true;
        b.PendingPresses++;
    }

    /// <summary>A device released the button.</summary>
    public void Release(string button)
    {
        var b = Get(button);
        if (!b.RawHeld) return;
        b.RawHeld = false;
        b.PendingReleases++;
    }

    /// <summary>Reports the held state of a button; a change counts as a press or a release.</summary>
    public void SetButton(string button, bool held)
    {
        if (held) Press(button); else Release(button);
    }

    /// <summary>Sets an axis value, clamped to −1..1 (non-finite values count as 0).</summary>
    public void SetAxis(string axis, float value)
    {
        if (!float.IsFinite(value)) value = 0;
        Get(axis, true).Raw = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Forces the button to the released state. This counts as a release, reported in the
    /// next frame, even if the button was not held.</summary>
    public void ForceRelease(string button)
    {
        var b = Get(button);
        b.RawHeld = false;
        b.PendingReleases++;
    }

    // ---- game side ----

    /// <summary>The axis value as of the start of this frame (0 for an unknown axis).</summary>
    public float GetAxis(string axis) => _axes.TryGetValue(axis, out var a) ? a.Value : 0f;

    /// <summary>The button is held (as of the start of this frame).</summary>
    public bool IsHeld(string button) => _buttons.TryGetValue(button, out var b) && b.Held;

    /// <summary>The button was pressed (reported this frame).</summary>
    public bool WasPressed(string button) => _buttons.TryGetValue(button, out var b) && b.Pressed;

    /// <summary>The button was released (reported this frame).</summary>
    public bool WasReleased(string button) => _buttons.TryGetValue(button, out var b) && b.Released;

    /// <summary>The device-side held state right now (front ends and recorders).</summary>
    public bool IsRawHeld(string button) => _buttons.TryGetValue(button, out var b) && b.RawHeld;

    /// <summary>The device-side axis value right now.</summary>
    public float GetRawAxis(string axis) => _axes.TryGetValue(axis, out var a) ? a.Raw : 0f;

    /// <summary>Releases every held button and zeroes every axis (for example when the window loses focus).</summary>
    public void ReleaseAll()
    {
        foreach (var b in _buttons.Values)
        {
            if (b.RawHeld) { b.RawHeld = false; b.PendingReleases++; }
        }
        foreach (var a in _axes.Values) a.Raw = 0;
    }

    /// <summary>Start of a frame: what the devices reported becomes what the game sees.</summary>
    internal void Latch()
    {
        foreach (var b in _buttons.Values)
        {
            b.Pressed = b.PendingPresses > 0;
            b.Released = b.PendingReleases > 0;
            b.Held = b.RawHeld;
            b.PendingPresses = 0;
            b.PendingReleases = 0;
        }
        foreach (var a in _axes.Values) a.Value = a.Raw;
    }

    private Button Get(string name)
    {
        if (!_buttons.TryGetValue(name, out var b))
        {
            b = new Button();
            _buttons[name] = b;
        }
        return b;
    }

    private Axis Get(string name, bool _)
    {
        if (!_axes.TryGetValue(name, out var a))
        {
            a = new Axis();
            _axes[name] = a;
        }
        return a;
    }
}
