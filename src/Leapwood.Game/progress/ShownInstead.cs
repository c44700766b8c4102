using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Keeps one object hidden while another is shown: the menu's panels give way to the start-up card,
/// which then stands alone over the scenery, and come back when it is gone.
/// </summary>
public class ShownInstead : Behaviour
{
    /// <summary>The object that takes the screen while it is shown (the start-up card).</summary>
    public SceneObject card;

    /// <summary>The object hidden meanwhile (the menu's panels).</summary>
    public SceneObject hidden;

    public override void OnLateFrame()
    {
        if (card is null || hidden is null) return;
        bool show = !card.ActiveSelf;
        if (hidden.ActiveSelf != show) hidden.SetActive(show);
    }
}
