using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Shows one text on a label while a button can be pressed and another while it is locked: the level
/// numbers give way to the padlock, the shop's select button says when the skin is already worn.
/// Without a button or a label set, it takes the button on its own object and the first label below it.
/// </summary>
public class LockedText : Behaviour
{
    public Button button;

    public TextLabel label;

    public string unlockedText = "";

    public string lockedText = "";

    public override void OnStart()
    {
        button ??= Owner.Find<Button>()!;
        label ??= Owner.FindInChildren<TextLabel>()!;
    }

    public override void OnLateFrame()
    {
        if (button is null || label is null) return;
        label.Text = button.Interactable ? unlockedText : lockedText;
    }
}
