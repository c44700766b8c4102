using System.Globalization;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Counts the run's coins on the character (a coin is worth 1, a star 50) and keeps the coin labels.
/// The run's coins join the saved total only at the flag; a death loses them.
/// </summary>
public class CoinCounter : Behaviour
{
    /// <summary>The saved coin total as it was when the level started.</summary>
    public int overallCoins;

    /// <summary>Coins collected in this run.</summary>
    public int coins;

    /// <summary>The coin counter of the HUD.</summary>
    public TextLabel textCoins;

    /// <summary>The coin line of the game-over screen.</summary>
    public TextLabel gameoverCoins;

    /// <summary>The coin line of the level-complete popup (the flag writes it).</summary>
    public TextLabel levelcompleteCoins;

    /// <summary>The running level's counter.</summary>
    public static CoinCounter instance;

    public override void OnLoad() => instance = this;

    public override void OnStart() => overallCoins = Prefs.GetInt(Keys.Coins, 0);

    public override void OnTriggerEnter(Collider other)
    {
        string tag = other.Tag;
        if (tag != "Coin" && tag != "Star") return;
        // a pickup touched again before it is gone (a coin playing its pickup) counts once
        if (other.Owner.Find<Collectibles>() is { } pickup && !pickup.CountOnce()) return;
        if (tag == "Coin")
        {
            coins += 1;
            ShowCount(textCoins, "");
        }
        if (tag == "Star")
        {
            coins += 50;
            ShowCount(textCoins, "");
        }
    }

    public override void OnDestroyed() => ShowCount(gameoverCoins, "x ");

    [NotCloned] private readonly char[] countChars = new char[16];

    /// <summary>Writes the run's coins (after a prefix) into a label's own buffer: nothing is allocated.</summary>
    public void ShowCount(TextLabel label, string prefix)
    {
        prefix.AsSpan().CopyTo(countChars);
        coins.TryFormat(countChars.AsSpan(prefix.Length), out int written, default, CultureInfo.InvariantCulture);
        label.SetText(countChars.AsSpan(0, prefix.Length + written));
    }
}
