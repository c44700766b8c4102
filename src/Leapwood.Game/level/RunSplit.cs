using System.Globalization;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The run against the record on the level-complete popup: the record as it stood before the run, the
/// difference ("-1.24" in green when faster, "+0.50" in red when slower), "New record!" when the run set
/// one, and what the run found of the level's coins, stars and secrets. The level's totals are counted
/// when it starts, before anything is picked up.
/// </summary>
public class RunSplit : Behaviour
{
    public static readonly Rgba Faster = new(0x2e, 0xa0, 0x44);
    public static readonly Rgba Slower = new(0xd8, 0x3a, 0x3a);
    public static readonly Rgba Even = Rgba.White;

    /// <summary>The level-complete popup; the lines are filled in once when it shows.</summary>
    public SceneObject levelComplete;

    /// <summary>"Record 01:02.35" (the record before the run).</summary>
    public TextLabel record;

    /// <summary>The difference against that record.</summary>
    public TextLabel split;

    /// <summary>"New record!" or nothing.</summary>
    public TextLabel newRecord;

    /// <summary>"Coins 12/40  Stars 1/2  Secrets 0/1".</summary>
    public TextLabel finds;

    private int _coins, _stars;
    [NotCloned] private List<SceneObject> _starObjects = new();
    private List<secretFound> _secrets = new();
    private bool _filled;

    public override void OnStart()
    {
        var (coins, stars, _) = LevelTreasure.Pickups(Owner.Scene!);
        _coins = coins;
        _stars = stars;
        _starObjects = LevelTreasure.Stars(Owner.Scene!);
        _secrets = LevelTreasure.Secrets(Owner.Scene!);
        _filled = false;
    }

    public override void OnFrame()
    {
        if (_filled || levelComplete.IsAbsent() || !levelComplete.ActiveInHierarchy) return;
        _filled = true;
        var timer = TimeControler.instance;
        if (timer is null || timer.IsDestroyed) return;

        var (text, colour, isNew) = Compare(timer.RunSeconds, timer.recordBefore);
        if (!record.IsAbsent())
            record.Text = timer.recordBefore > 0 ? "Record " + TimeText.Format(TimeText.ToDuration(timer.recordBefore)) : "Record --:--.--";
        if (!split.IsAbsent())
        {
            split.Text = text;
            split.Color = colour;
        }
        if (!newRecord.IsAbsent()) newRecord.Text = isNew ? "New record!" : "";
        if (!finds.IsAbsent()) finds.Text = FindsLine();
    }

    /// <summary>The run's time against the record before it (0 seconds: there was none): the signed
    /// difference in seconds with two decimals, its colour, and whether the run set a new record.</summary>
    public static (string Text, Rgba Colour, bool NewRecord) Compare(float runSeconds, float recordBefore)
    {
        if (recordBefore <= 0f) return ("", Even, true);
        // on the hundredths the popup shows, so "equal" is what the player sees as equal
        long run = (long)MathF.Round(runSeconds * 100f), before = (long)MathF.Round(recordBefore * 100f);
        long diff = run - before;
        bool isNew = runSeconds < recordBefore;
        string digits = (Math.Abs(diff) / 100.0).ToString("0.00", CultureInfo.InvariantCulture);
        if (isNew) return ("-" + digits, Faster, true);
        if (diff > 0) return ("+" + digits, Slower, false);
        return (digits, Even, false);
    }

    private string FindsLine()
    {
        // the stars counted at the start, not a search of the whole scene
        int starsFound = Math.Max(0, _stars - LevelTreasure.StarsLeft(_starObjects));
        var counter = CoinCounter.instance;
        int runCoins = counter is null || counter.IsDestroyed ? 0 : counter.coins;
        int coinsFound = Math.Clamp(runCoins - starsFound * LevelTreasure.StarWorth, 0, _coins);
        int secretsFound = 0;
        foreach (var s in _secrets)
            if (!s.IsDestroyed && LevelTreasure.IsFound(s)) secretsFound++;
        var ci = CultureInfo.InvariantCulture;
        return string.Create(ci, $"Coins {coinsFound}/{_coins}  Stars {starsFound}/{_stars}  Secrets {secretsFound}/{_secrets.Count}");
    }
}
