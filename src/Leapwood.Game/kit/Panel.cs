using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Shows and hides one screen of a level (the pause screen, the frame-rate label) for the buttons
/// that open and close it. Sits on an object that stays active, so that it can be called while its
/// screen is hidden.
/// </summary>
public class Panel : Behaviour
{
    /// <summary>The screen shown and hidden.</summary>
    public SceneObject target;

    public void Show()
    {
        if (target.Exists()) target.SetActive(true);
    }

    public void Hide()
    {
        if (target.Exists()) target.SetActive(false);
    }

    public void Toggle()
    {
        if (target.Exists()) target.SetActive(!target.ActiveSelf);
    }
}
