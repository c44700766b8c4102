using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Opens and closes a panel that lies over the menu (the board of best times). Opening gives the
/// focus to a button on the panel; closing gives it back to the button that opened it. The panel
/// covers the menu, so while it is open the menu's own buttons can be neither clicked nor reached.
/// </summary>
public class MenuPanel : Behaviour
{
    /// <summary>The panel, stored inactive.</summary>
    public SceneObject panel;

    /// <summary>Takes the focus when the panel opens.</summary>
    public Button focus;

    /// <summary>Gets the focus back when the panel closes.</summary>
    public Button opener;

    /// <summary>Button action.</summary>
    public void Open()
    {
        panel.SetActive(true);
        if (focus is not null) UiSystem.For(Game).Focus(focus);
    }

    /// <summary>Button action.</summary>
    public void Close()
    {
        panel.SetActive(false);
        if (opener is not null) UiSystem.For(Game).Focus(opener);
    }
}
