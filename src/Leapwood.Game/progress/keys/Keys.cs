using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>The type a preference key is always written and read with.</summary>
public enum PrefType
{
    Int,
    Float,
    String,
}

/// <summary>One key of the saved progress: its name, type, the value a read gives when it was never
/// written, and what it means.</summary>
public sealed record PrefKey(string Name, PrefType Type, object Absent, string Meaning);

/// <summary>
/// Every key of the saved progress, the one place in the code that spells them. Names are
/// case-sensitive: "E" is upper case, "s" lower case.
/// </summary>
public static class Keys
{
    /// <summary>The saved coin total (int, 0).</summary>
    public const string Coins = "Coins";

    /// <summary>The progress mark: the highest build index of a finished level (int, 0).</summary>
    public const string LevelsComplete = "levelsComplete";

    /// <summary>The skin the character wears, 0 to 7 (int, 0).</summary>
    public const string SelectedSkin = "selectedSkin";

    /// <summary>Sound effects muted when not 0 (int, 0).</summary>
    public const string MutedSound = "mutedSound";

    /// <summary>Music muted when not 0 (int, 0).</summary>
    public const string MutedMusic = "mutedMusic";

    /// <summary>The sum of the 18 best times in seconds (float, 0).</summary>
    public const string TotalTime = "totalTime";

    /// <summary>The same sum as time text (string, empty).</summary>
    public const string TotalTimeString = "totalTimeString";

    public const int LevelCount = GameNumbers.LevelCount;
    public const int SkinCount = 8;

    /// <summary>The bonus levels "H0" to "H3" follow the numbered levels in the scene list (build indices 19 to 22).</summary>
    public const int BonusCount = 4;
    public const int FirstBonus = LevelCount + 1;

    private static readonly string[] SkinKeys = ["s1", "s2", "s3", "s4", "s5", "s6", "s7"];
    private static readonly string[] TimeTextKeys = Enumerable.Range(0, LevelCount).Select(i => "E" + i).ToArray();
    private static readonly string[] TimeSecondsKeys = Enumerable.Range(0, LevelCount).Select(i => "E" + i + "time").ToArray();
    private static readonly string[] BonusTextKeys = Enumerable.Range(0, BonusCount).Select(i => "H" + i).ToArray();
    private static readonly string[] BonusSecondsKeys = Enumerable.Range(0, BonusCount).Select(i => "H" + i + "time").ToArray();

    /// <summary>"s1" to "s7": skin n is owned when its key holds 1 (int, 0). Skin 0 has no key.</summary>
    public static string Skin(int skin) =>
        skin is >= 1 and <= 7 ? SkinKeys[skin - 1] : throw new ArgumentOutOfRangeException(nameof(skin), skin, "Skins 1 to 7 have keys.");

    /// <summary>True for the build indices that keep a best time: the numbered levels (1 to 18) and the bonus
    /// levels (19 to 22).</summary>
    public static bool HasBestTime(int buildIndex) => buildIndex is >= 1 and < FirstBonus + BonusCount;

    /// <summary>"E0" to "E17" for the levels with build indices 1 to 18, "H0" to "H3" for the bonus levels
    /// (19 to 22): the best time as time text (string, empty).</summary>
    public static string BestTimeText(int buildIndex) => buildIndex switch
    {
        >= 1 and <= LevelCount => TimeTextKeys[buildIndex - 1],
        >= FirstBonus and < FirstBonus + BonusCount => BonusTextKeys[buildIndex - FirstBonus],
        _ => throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "Best times are kept for build indices 1 to 22."),
    };

    /// <summary>"E0time" to "E17time", "H0time" to "H3time": the same best time in seconds; 0 means no
    /// record (float, 0).</summary>
    public static string BestTimeSeconds(int buildIndex) => buildIndex switch
    {
        >= 1 and <= LevelCount => TimeSecondsKeys[buildIndex - 1],
        >= FirstBonus and < FirstBonus + BonusCount => BonusSecondsKeys[buildIndex - FirstBonus],
        _ => throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "Best times are kept for build indices 1 to 22."),
    };

    /// <summary>All 58 keys with their types and absent values: the 50 of the numbered game and the
    /// bonus levels' 8 best-time keys.</summary>
    public static IReadOnlyList<PrefKey> All { get; } = BuildTable();

    private static PrefKey[] BuildTable()
    {
        var list = new List<PrefKey>
        {
            new(Coins, PrefType.Int, 0, "The saved coin total."),
            new(LevelsComplete, PrefType.Int, 0, "The progress mark: the highest build index of a finished level; 0 means none."),
            new(SelectedSkin, PrefType.Int, 0, "The skin the character wears, 0 to 7."),
        };
        for (int n = 1; n <= 7; n++) list.Add(new(Skin(n), PrefType.Int, 0, $"Skin {n} is owned when this holds 1."));
        list.Add(new(MutedSound, PrefType.Int, 0, "Sound effects muted when not 0."));
        list.Add(new(MutedMusic, PrefType.Int, 0, "Music muted when not 0."));
        for (int n = 1; n <= LevelCount; n++) list.Add(new(BestTimeText(n), PrefType.String, "", $"Best time of level {n} as time text."));
        for (int n = 1; n <= LevelCount; n++) list.Add(new(BestTimeSeconds(n), PrefType.Float, 0f, $"Best time of level {n} in seconds; 0 means no record."));
        list.Add(new(TotalTime, PrefType.Float, 0f, "The sum of the 18 best times in seconds."));
        list.Add(new(TotalTimeString, PrefType.String, "", "The same sum as time text."));
        // the bonus levels' records: kept like the numbered levels', never part of the total
        for (int b = 0; b < BonusCount; b++) list.Add(new(BestTimeText(FirstBonus + b), PrefType.String, "", $"Best time of bonus level H{b} as time text."));
        for (int b = 0; b < BonusCount; b++) list.Add(new(BestTimeSeconds(FirstBonus + b), PrefType.Float, 0f, $"Best time of bonus level H{b} in seconds; 0 means no record."));
        return list.ToArray();
    }

    // typed reads that give each key's absent value

    public static int ReadInt(PreferenceStore store, string key) => store.GetInt(key, 0);

    public static float ReadFloat(PreferenceStore store, string key) => store.GetFloat(key, 0f);

    public static string ReadString(PreferenceStore store, string key) => store.GetString(key, "");
}
