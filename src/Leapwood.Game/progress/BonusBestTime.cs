using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// A bonus level's best time next to its button in the menu: the stored time text of bonus level
/// <see cref="bonus"/> (0 to 3, the scenes "H0" to "H3"), or nothing before its first finish.
/// </summary>
public class BonusBestTime : Behaviour
{
    public TextLabel label;

    /// <summary>Which bonus level, 0 to 3.</summary>
    public int bonus;

    public override void OnStart()
    {
        if (bonus < 0 || bonus >= Keys.BonusCount)
            throw new InvalidOperationException($"BonusBestTime.bonus is {bonus}; the bonus levels are 0 to {Keys.BonusCount - 1}.");
        label.Text = Prefs.GetString(Keys.BestTimeText(Keys.FirstBonus + bonus), "");
    }
}
