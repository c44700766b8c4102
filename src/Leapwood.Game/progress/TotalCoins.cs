using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Shows the saved coin total and keeps it current.</summary>
public class TotalCoins : Behaviour
{
    public TextLabel textCoins;

    [NotCloned] private int _shown = int.MinValue;
    [NotCloned] private string _text = "";

    public override void OnFrame()
    {
        int coins = Prefs.GetInt(Keys.Coins, 0);
        // the text is rebuilt only when the total changes, so an idle menu allocates nothing
        if (coins != _shown)
        {
            _shown = coins;
            _text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        textCoins.Text = _text;
    }
}
