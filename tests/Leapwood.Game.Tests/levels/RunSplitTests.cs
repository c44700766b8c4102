/*
 * Tests how a finished run is set against the stored record, first through RunSplit.Compare alone
 * and then through the level-complete popup of a replayed level, and what the restart command does
 * in a level and in the menu. The popup tests go through Finish, which seeds a preferences folder,
 * plays a replay to its end and returns the host still open, so the caller reads the popup and
 * then calls host.Finish itself. The game keeps its state in static instances, so
 * GameStatics.Reset has to run before each host is created.
 */
using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>The level-complete popup's run against the record, and the quick restart key.</summary>
[Collection("game statics")]
public sealed class RunSplitTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and cannot
    /// read a record saved by another.
    /// </summary>
    private readonly string _prefsFolder = Path.Combine(Path.GetTempPath(), "leapwood-split-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // The comparison cases create no host and save nothing, so there may be no folder to
            // delete.
            if (Directory.Exists(_prefsFolder)) Directory.Delete(_prefsFolder, recursive: true);
        }
        catch (IOException)
        {
            // a save still being written by a failed test's host
        }
    }

    /// <summary>
    /// The split is run minus record: 40.00 - 41.24 gives -1.24. Text, colour and isNew are
    /// separate results: a gain of 0.002 s rounds to zero but keeps its minus sign and counts as a
    /// record, a loss of 0.001 s shows as even, and an exact tie is no record.
    /// </summary>
    [Theory]
    [InlineData(40.00f, 41.24f, "-1.24", "faster", true)]
    [InlineData(40.50f, 40.00f, "+0.50", "slower", false)]
    [InlineData(40.00f, 40.00f, "0.00", "even", false)]
    [InlineData(40.001f, 40.00f, "0.00", "even", false)] // slower only below what the popup shows
    [InlineData(39.998f, 40.00f, "-0.00", "faster", true)] // faster by a hair is still a record
    [InlineData(40.00f, 0f, "", "even", true)] // the level had no record
    public void The_split_is_signed_and_coloured_by_the_run_against_the_record(float run, float before, string text, string colour, bool isNew)
    {
        var (shown, c, newRecord) = RunSplit.Compare(run, before);
        Assert.Equal(text, shown);
        // Attribute arguments must be constants, so the rows name the colour and it is looked up
        // here; "even" takes the default arm.
        var expected = colour switch { "faster" => RunSplit.Faster, "slower" => RunSplit.Slower, _ => RunSplit.Even };
        Assert.Equal(expected, c);
        Assert.Equal(isNew, newRecord);
    }

    /// <summary>
    /// The replay's exact time is not written down here. The rows only need it to lie between 1 and
    /// 500 seconds, so a replay recorded again keeps them valid.
    /// </summary>
    [Theory]
    [InlineData(500f, true)]   // a slow record: the replay beats it
    [InlineData(1f, false)]    // an unbeatable record: the replay is slower
    public void The_popup_shows_the_record_before_the_run_the_split_and_the_runs_finds(float recordBefore, bool beaten)
    {
        var host = Finish("E0", recordBefore);
        var engine = host.Engine;
        var panel = engine.Scenes.Active.FindObject("LevelComplete")!.FindByPath("Panel")!;
        string Label(string name) => panel.FindByPath(name)!.Find<TextLabel>()!.Text;

        // The label must show the record from before the run, even when the run has just beaten
        // it.
        Assert.Equal("Record " + TimeText.Format(TimeText.ToDuration(recordBefore)), Label("Record"));
        var split = panel.FindByPath("Split")!.Find<TextLabel>()!;
        Assert.StartsWith(beaten ? "-" : "+", split.Text);
        Assert.Equal(beaten ? RunSplit.Faster : RunSplit.Slower, split.Color);
        // The expected split is worked out from the run's unrounded seconds, which ties the popup
        // to Compare without a fixed time.
        float run = TimeControler.instance.RunSeconds;
        Assert.Equal(RunSplit.Compare(run, recordBefore).Text, split.Text);
        Assert.Equal(beaten ? "New record!" : "", Label("NewRecord"));

        // the board's record is still the one the finish keeps
        float kept = engine.Prefs.GetFloat(Keys.BestTimeSeconds(1));
        // Compared as exact floats: a beaten 500 is replaced by the run's full seconds, not by the
        // rounded text, and an unbeaten 1 stays as it was.
        Assert.Equal(beaten ? run : recordBefore, kept);

        int coins = CoinCounter.instance.coins;
        var m = System.Text.RegularExpressions.Regex.Match(Label("Finds"), @"^Coins (\d+)/(\d+)  Stars (\d+)/(\d+)  Secrets (\d+)/(\d+)$");
        Assert.True(m.Success, Label("Finds"));
        int N(int g) => int.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The counter holds coins and stars in one sum, each star adding StarWorth, so the two
        // found counts must add up to it.
        Assert.Equal(coins, N(1) + N(3) * LevelTreasure.StarWorth);
        // At least one coin is required, or the sum above could hold as 0 = 0.
        Assert.True(N(1) > 0 && N(1) <= N(2) && N(3) <= N(4) && N(5) <= N(6), Label("Finds"));
        host.Finish();
    }

    [Fact]
    public void A_first_finish_is_a_new_record_without_a_split()
    {
        // A record of 0 makes Finish write no record keys at all, as for a level not finished
        // before.
        var host = Finish("E0", 0f);
        var engine = host.Engine;
        var panel = engine.Scenes.Active.FindObject("LevelComplete")!.FindByPath("Panel")!;
        Assert.Equal("", panel.FindByPath("Split")!.Find<TextLabel>()!.Text);
        Assert.Equal("New record!", panel.FindByPath("NewRecord")!.Find<TextLabel>()!.Text);
        Assert.Equal("Record --:--.--", panel.FindByPath("Record")!.Find<TextLabel>()!.Text);
        host.Finish();
    }

    [Theory]
    [InlineData("play")]
    [InlineData("pause")]
    [InlineData("gameover")]
    public void The_restart_key_starts_the_level_again_from_play_pause_and_game_over(string from)
    {
        GameStatics.Reset();
        var host = GameHost.Create(new Options { Scene = "E1", Headless = true, PrefsFolder = _prefsFolder, ContentFolder = ContentLibrary.FindRoot() });
        var engine = host.Engine;
        for (int i = 0; i < 200; i++) host.Frame(GameHost.FixedFrame);
        // Kept because a restart loads a scene of the same name; only the instance tells the new
        // one from the old.
        var before = engine.Scenes.Active;
        if (from == "pause")
        {
            Assert.True(host.Pause());
            host.Frame(GameHost.FixedFrame);
            Assert.Equal(0f, engine.Time.TimeScale);
        }
        else if (from == "gameover")
        {
            var player = before.FindObject("Player")!;
            // Removing the character directly brings on the game over without needing an enemy or
            // a trap.
            before.Destroy(player);
            for (int i = 0; i < 30; i++) host.Frame(GameHost.FixedFrame);
            Assert.True(before.FindObject("GameOver")!.ActiveInHierarchy);
        }

        host.Apply(ControlCommands.Restart);
        host.Frame(GameHost.FixedFrame);
        host.Frame(GameHost.FixedFrame);
        // After a pause the time scale was 0, so the restart must also set it back to 1. The
        // stopwatch must still read zero two frames after the command.
        Assert.NotSame(before, engine.Scenes.Active);
        Assert.Equal("E1", engine.Scenes.ActiveName);
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.Equal("00:00.00", engine.Service<IRunningGame>()!.StopwatchText(engine.Scenes.Active));
        Assert.NotNull(engine.Scenes.Active.FindObject("Player"));
        host.Finish();
    }

    [Fact]
    public void The_restart_key_does_nothing_in_the_main_menu()
    {
        GameStatics.Reset();
        var host = GameHost.Create(new Options { Scene = "MainMenu", Headless = true, PrefsFolder = _prefsFolder, ContentFolder = ContentLibrary.FindRoot() });
        host.Frame(GameHost.FixedFrame);
        var menu = host.Engine.Scenes.Active;
        // Both ways in are tried: the direct call reports that it refused, and the command must
        // leave the same menu scene in place.
        Assert.False(host.Restart());
        host.Apply(ControlCommands.Restart);
        host.Frame(GameHost.FixedFrame);
        Assert.Same(menu, host.Engine.Scenes.Active);
        host.Finish();
    }

    /// <summary>
    /// Plays the scene's recorded input to its end. The scene needs a replay of its own name, and
    /// the record is written under level 1's keys whatever scene is passed.
    /// </summary>
    private GameHost Finish(string scene, float recordBefore)
    {
        GameStatics.Reset();
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        var saved = new PreferenceStore(_prefsFolder);
        if (recordBefore > 0)
        {
            saved.SetFloat(Keys.BestTimeSeconds(1), recordBefore);
            saved.SetString(Keys.BestTimeText(1), TimeText.Format(TimeText.ToDuration(recordBefore)));
        }
        // Saved to disk before the host is created, since the host is given only the folder and
        // not this store.
        saved.Save();
        var host = GameHost.Create(new Options
        {
            Scene = scene,
            Headless = true,
            InputFile = Path.Combine(root, "replays", scene + ".txt"),
            PrefsFolder = _prefsFolder,
            ContentFolder = root,
        });
        while (!host.ShouldStop) host.Frame(GameHost.FixedFrame);
        // The loop also ends for a replay that never reaches the finish; this stops such a run
        // before the caller looks for the popup.
        Assert.NotNull(host.Engine.Scenes.Active.FindObject("LevelComplete"));
        return host;
    }
}
