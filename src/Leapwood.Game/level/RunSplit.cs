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
        // the lines are written into the labels' own buffers when the popup shows: room made now
        if (!record.IsAbsent()) record.Reserve(LineLength);
        if (!split.IsAbsent()) split.Reserve(LineLength);
        if (!finds.IsAbsent()) finds.Reserve(LineLength);
    }

    private const int LineLength = 96;

    public override void OnFrame()
    {
        if (_filled || levelComplete.IsAbsent() || !levelComplete.ActiveInHierarchy) return;
        _filled = true;
        var timer = TimeControler.instance;
        if (timer is null || timer.IsDestroyed) return;

        Span<char> line = stackalloc char[LineLength];
        int n = Compare(timer.RunSeconds, timer.recordBefore, line, out var colour, out bool isNew);
        if (!split.IsAbsent())
        {
            split.SetText(line[..n]);
            split.Color = colour;
        }
        if (!record.IsAbsent())
        {
            if (timer.recordBefore > 0)
            {
                "Record ".CopyTo(line);
                n = "Record ".Length + TimeText.Format(TimeText.ToDuration(timer.recordBefore), line["Record ".Length..]);
                record.SetText(line[..n]);
            }
            else record.Text = "Record --:--.--";
        }
        if (!newRecord.IsAbsent()) newRecord.Text = isNew ? "New record!" : "";
        if (!finds.IsAbsent())
        {
            n = FindsLine(line);
            finds.SetText(line[..n]);
        }
    }

    /// <summary>The run's time against the record before it (0 seconds: there was none): the signed
    /// difference in seconds with two decimals, its colour, and whether the run set a new record.</summary>
    public static (string Text, Rgba Colour, bool NewRecord) Compare(float runSeconds, float recordBefore)
    {
        Span<char> text = stackalloc char[LineLength];
        int n = Compare(runSeconds, recordBefore, text, out var colour, out bool isNew);
        return (new string(text[..n]), colour, isNew);
    }

    /// <summary>The same difference written into <paramref name="into"/>; returns the characters written.</summary>
    private static int Compare(float runSeconds, float recordBefore, Span<char> into, out Rgba colour, out bool isNew)
    {
        isNew = true;
        colour = Even;
        if (recordBefore <= 0f) return 0;
        // on the hundredths the popup shows, so "equal" is what the player sees as equal
        long run = (long)MathF.Round(runSeconds * 100f), before = (long)MathF.Round(recordBefore * 100f);
        long diff = run - before;
        isNew = runSeconds < recordBefore;
        int n = 0;
        if (isNew) { into[n++] = '-'; colour = Faster; }
        else if (diff > 0) { into[n++] = '+'; colour = Slower; }
        (Math.Abs(diff) / 100.0).TryFormat(into[n..], out int written, "0.00", CultureInfo.InvariantCulture);
        return n + written;
    }

    private int FindsLine(Span<char> into)
    {
        // the stars counted at the start, not a search of the whole scene
        int starsFound = Math.Max(0, _stars - LevelTreasure.StarsLeft(_starObjects));
        var counter = CoinCounter.instance;
        int runCoins = counter is null || counter.IsDestroyed ? 0 : counter.coins;
        int coinsFound = Math.Clamp(runCoins - starsFound * LevelTreasure.StarWorth, 0, _coins);
        int secretsFound = 0;
        foreach (var s in _secrets)
            if (!s.IsDestroyed && LevelTreasure.IsFound(s)) secretsFound++;
        // put together piece by piece: the interpolated form allocated once the runtime had recompiled it
        int n = 0;
        Put(into, ref n, "Coins ");
        Put(into, ref n, coinsFound);
        Put(into, ref n, "/");
        Put(into, ref n, _coins);
        Put(into, ref n, "  Stars ");
        Put(into, ref n, starsFound);
        Put(into, ref n, "/");
        Put(into, ref n, _stars);
        Put(into, ref n, "  Secrets ");
        Put(into, ref n, secretsFound);
        Put(into, ref n, "/");
        Put(into, ref n, _secrets.Count);
        return n;
    }

    private static void Put(Span<char> into, ref int n, string text)
    {
        int count = Math.Min(text.Length, into.Length - n);
        text.AsSpan(0, count).CopyTo(into[n..]);
        n += count;
    }

    private static void Put(Span<char> into, ref int n, int value)
    {
        if (value.TryFormat(into[n..], out int written, default, CultureInfo.InvariantCulture)) n += written;
    }
}
