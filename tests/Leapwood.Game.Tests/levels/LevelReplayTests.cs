using System.Text.RegularExpressions;
using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// Each level's recorded run, replayed headless through the real frame loop on the real level: the
/// character reaches the flag, and the finish leaves its results in the saved progress.
/// </summary>
[Collection("game statics")]
public sealed partial class LevelReplayTests : IDisposable
{
    private const int SavedCoinsBefore = 120;

    private readonly string _prefsFolder = Path.Combine(Path.GetTempPath(), "leapwood-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_prefsFolder)) Directory.Delete(_prefsFolder, recursive: true);
    }

    [Theory]
    [InlineData("E0", 1, false)]
    [InlineData("E1", 2, true)]
    [InlineData("E2", 3, true)]
    public void The_recorded_run_reaches_the_flag_and_banks_its_results(string scene, int buildIndex, bool slidesDownWalls)
    {
        GameStatics.Reset();
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        var saved = new PreferenceStore(_prefsFolder);
        saved.SetInt(Keys.Coins, SavedCoinsBefore);
        saved.SetInt(Keys.LevelsComplete, buildIndex - 1);
        saved.Save();

        // as the front end runs "--scene E0 --headless --input content/replays/E0.txt"
        var host = GameHost.Create(new Options
        {
            Scene = scene,
            Headless = true,
            InputFile = Path.Combine(root, "replays", scene + ".txt"),
            PrefsFolder = _prefsFolder,
            ContentFolder = root,
        });
        var engine = host.Engine;
        var prefs = engine.Prefs;
        Assert.Equal(buildIndex, engine.Scenes.ActiveBuildIndex);

        var player = engine.Scenes.Active.FindObject("Player") ?? throw new InvalidOperationException("the level has no character");
        var counter = player.Find<CoinCounter>()!;
        var movement = player.Find<Movement>()!;
        var animator = player.FindInChildren<Animator>()!;
        var shown = new HashSet<string>();
        int groundedFrames = 0;
        Assert.Null(engine.Scenes.Active.FindObject("LevelComplete")); // hidden until the finish

        while (!host.ShouldStop)
        {
            host.Frame(GameHost.FixedFrame);
            long frames = host.Frames;
            Assert.False(player.IsDestroyed, $"the character died in {scene} at frame {frames}");
            if (!player.ActiveSelf) continue;
            string state = animator.CurrentStateName ?? "";
            shown.Add(state);
            // standing on the ground the character never keeps its falling look
            groundedFrames = movement.isGrounded ? groundedFrames + 1 : 0;
            Assert.False(groundedFrames > 6 && state == "fall", $"the character looks as if falling while it stands, in {scene} at frame {frames}");
        }

        // the flag deactivated the character (a death destroys it) and opened the popup
        Assert.False(player.ActiveSelf, $"the character did not reach the flag of {scene}");
        Assert.NotNull(engine.Scenes.Active.FindObject("LevelComplete"));
        Assert.Equal(0, engine.HookErrors);
        Assert.Subset(shown, new HashSet<string> { "idle", "run", "jump", "fall" });
        if (slidesDownWalls) Assert.Contains("wall_slide", shown);

        int runCoins = counter.coins;
        Assert.True(runCoins > 0, "the run picked up no coins");
        string bestText = prefs.GetString(Keys.BestTimeText(buildIndex));
        float bestSeconds = prefs.GetFloat(Keys.BestTimeSeconds(buildIndex));
        Assert.Matches(TimeTextPattern(), bestText);
        Assert.InRange(bestSeconds, 10f, 200f);
        Assert.Equal(TimeText.Format(TimeText.ToDuration(bestSeconds)), bestText);
        Assert.Equal(bestText, TimeControler.instance.endgameTime.Text);
        var best = engine.Scenes.Active.FindObject("LevelComplete")!.FindByPath("Panel/Best")!.Find<TextLabel>()!;
        Assert.Equal("Best " + bestText, best.Text);

        // what outlives the level: read back from the store's file
        var onDisk = new PreferenceStore(_prefsFolder);
        Assert.Equal(SavedCoinsBefore + runCoins, onDisk.GetInt(Keys.Coins));
        Assert.Equal(bestText, onDisk.GetString(Keys.BestTimeText(buildIndex)));
        Assert.Equal(bestSeconds, onDisk.GetFloat(Keys.BestTimeSeconds(buildIndex)));
        Assert.Equal(buildIndex, onDisk.GetInt(Keys.LevelsComplete));

        // the popup's "Next level" leads on to the next level (after E2, the page of the levels still to come)
        Assert.True(engine.Scenes.Active.FindObject("LevelComplete")!.FindByPath("Panel/Next")!.Find<Button>()!.Press());
        host.Frame(GameHost.FixedFrame);
        Assert.Equal("E" + buildIndex, engine.Scenes.ActiveName);
        host.Finish();
    }

    [GeneratedRegex(@"^\d\d:\d\d\.\d\d$")]
    private static partial Regex TimeTextPattern();
}
