using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// A menu button that taps a named virtual button (pressed and let go at once), the way a touch on an
/// on-screen control would; the game sees the press in the next frame. The menu's extra-scene
/// buttons tap "H0" to "H3" this way, so they work from the keyboard and the pad as well.
/// </summary>
public class VirtualTap : Behaviour
{
    /// <summary>The virtual button to tap.</summary>
    public string buttonName = "";

    /// <summary>Button action.</summary>
    public void Tap()
    {
        if (string.IsNullOrEmpty(buttonName)) return;
        Input.Press(buttonName);
        Input.Release(buttonName);
    }
}
