using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// A card that goes away by itself: while its object is shown it holds the focus, so Enter or the
/// pad's button press its button at once, and after <see cref="seconds"/> it presses the button
/// itself. The menu's start-up logo uses it; its button is wired to hide the logo.
/// </summary>
public class AutoPress : Behaviour
{
    /// <summary>Seconds the card stays before it presses its button.</summary>
    public float seconds = 3f;

    [NotCloned] private Button? _button;
    [NotCloned] private float _shown;
    [NotCloned] private bool _pressed;

    public override void OnStart()
    {
        _button = Owner.Find<Button>();
        if (_button is not null) UiSystem.For(Game).Focus(_button);
    }

    public override void OnFrame()
    {
        if (_button is null || _pressed) return;
        var ui = UiSystem.For(Game);
        if (ui.FocusedButton != _button) ui.Focus(_button);
        _shown += Time.DeltaTime;
        if (_shown >= seconds)
        {
            _pressed = true;
            _button.Press();
        }
    }
}
