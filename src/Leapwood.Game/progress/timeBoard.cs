using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The menu's board of best times per level and, once every level is complete and has its record,
/// their total; beside them the bonus levels' best times.
/// Its start hook runs after the level grid's, which loads the progress mark it reads.
/// </summary>
[StartOrder(100)]
public class timeBoard : Behaviour
{
    public TextLabel level1;
    public TextLabel level2;
    public TextLabel level3;
    public TextLabel level4;
    public TextLabel level5;
    public TextLabel level6;
    public TextLabel level7;
    public TextLabel level8;
    public TextLabel level9;
    public TextLabel level10;
    public TextLabel level11;
    public TextLabel level12;
    public TextLabel level13;
    public TextLabel level14;
    public TextLabel level15;
    public TextLabel level16;
    public TextLabel level17;
    public TextLabel level18;

    /// <summary>The bonus column: the best times of "H0" to "H3", shown beside the levels' and never part of
    /// the total.</summary>
    public TextLabel bonus1;
    public TextLabel bonus2;
    public TextLabel bonus3;
    public TextLabel bonus4;

    /// <summary>The total row.</summary>
    public TextLabel totalTime;

    private SceneObject levelManagement;
    private int levelsCompleted;

    /// <summary>Not read by the game.</summary>
    public float ttime;

    private float totalTimeAmount;
    private List<float> tt = Enumerable.Repeat(0f, GameNumbers.LevelCount).ToList();

    /// <summary>The total as a duration.</summary>
    public TimeSpan timePlaying;

    public override void OnStart()
    {
        levelManagement = FindObject("LevelManager")!;
        levelsCompleted = levelManagement.Find<LevelLock>()!.levelsComplete;
        // levels skipped through the shortcut from 6 to 11 have no time: a total without them would claim
        // a whole run that nobody made, so the total waits until every level has its record
        bool allRecords = true;
        for (int i = 0; i < GameNumbers.LevelCount; i++)
        {
            tt[i] = Prefs.GetFloat(Keys.BestTimeSeconds(i + 1), 0f);
            if (!(tt[i] > 0f)) allRecords = false;
        }
        bool complete = levelsCompleted == GameNumbers.LevelCount && allRecords;
        if (complete)
        {
            totalTimeAmount = 0;
            for (int i = 0; i < GameNumbers.LevelCount; i++) totalTimeAmount += tt[i];
            timePlaying = TimeText.ToDuration(totalTimeAmount);
            string text = TimeText.Format(timePlaying);
            Prefs.SetFloat(Keys.TotalTime, totalTimeAmount);
            Prefs.SetString(Keys.TotalTimeString, text);
            totalTime.Text = "               TOTAL TIME: " + Prefs.GetString(Keys.TotalTimeString, "");
            Prefs.RequestSave();
        }
        if (!complete)
        {
            totalTime.Text = "TOTAL TIME:  Complete all the levels.";
        }
        for (int n = 1; n <= GameNumbers.LevelCount; n++)
            Row(n).Text = RowLabel(n) + Prefs.GetString(Keys.BestTimeText(n), "");
        for (int b = 0; b < Keys.BonusCount; b++)
            BonusRow(b).Text = BonusLabel(b) + Prefs.GetString(Keys.BestTimeText(Keys.FirstBonus + b), "");
    }

    /// <summary>"Bonus A: " to "Bonus D: ", the letters of the menu's bonus buttons.</summary>
    public static string BonusLabel(int bonus) => $"Bonus {(char)('A' + bonus)}: ";

    private TextLabel BonusRow(int b) => b switch
    {
        0 => bonus1,
        1 => bonus2,
        2 => bonus3,
        _ => bonus4,
    };

    /// <summary>"Level 1:   " to "Level 9:   " (three blanks), "Level 10: " to "Level 18: " (one).</summary>
    public static string RowLabel(int n) => n <= 9 ? $"Level {n}:   " : $"Level {n}: ";

    private TextLabel Row(int n) => n switch
    {
        1 => level1,
        2 => level2,
        3 => level3,
        4 => level4,
        5 => level5,
        6 => level6,
        7 => level7,
        8 => level8,
        9 => level9,
        10 => level10,
        11 => level11,
        12 => level12,
        13 => level13,
        14 => level14,
        15 => level15,
        16 => level16,
        17 => level17,
        _ => level18,
    };
}
