using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Keeps a button of the menu focused, so the keyboard and the pad always have something to act on
/// and the highlight always shows where Enter goes. When the focused button disappears or locks (a
/// bought price tag hides, the select button locks after a selection), the focus moves to the
/// button that its <see cref="FocusRescue"/> names, or else to <see cref="first"/>.
/// </summary>
public class MenuFocus : Behaviour
{
    /// <summary>Where the focus starts, and where it goes when nothing better is known.</summary>
    public Button first;

    [NotCloned] private Button? _last;

    public override void OnLateFrame()
    {
        var ui = UiSystem.For(Game);
        var focused = ui.FocusedButton;
        if (focused is not null)
        {
            _last = focused;
            return;
        }
        // the focused button went (hidden, locked, covered): where it asked the focus to go, or the first
        var lost = _last;
        Button? next = null;
        if (lost is not null && !lost.IsDestroyed && lost.Owner.Find<FocusRescue>() is { } rescue)
            next = rescue.target;
        if (next is null || !ui.IsReachable(next)) next = first;
        if (next is null || !ui.IsReachable(next)) return;
        ui.Focus(next);
        _last = next;
    }
}
