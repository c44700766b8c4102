using System.Text.RegularExpressions;
using Leapwood.Desktop;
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
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        var script = InputScript.Load(Path.Combine(root, "replays", scene + ".txt"));

        var prefs = new PreferenceStore(_prefsFolder);
        prefs.SetInt(Keys.Coins, SavedCoinsBefore);
        prefs.SetInt(Keys.LevelsComplete, buildIndex - 1);
        prefs.Save();

        var engine = new Engine(prefs);
        var content = new ContentLibrary(root).RegisterAssembly(typeof(Keys).Assembly);
        PhysicsSetup.Install(engine);
        engine.Scenes.LoadAdHoc(scene, s => content.BuildScene(s, "scenes/" + scene + ".tmj"), LevelIndex(scene));
        Assert.Equal(buildIndex, engine.Scenes.ActiveBuildIndex);

        var player = engine.Scenes.Active.FindObject("Player") ?? throw new InvalidOperationException("the level has no character");
        var counter = player.Find<CoinCounter>()!;
        var movement = player.Find<Movement>()!;
        var animator = player.FindInChildren<Animator>()!;
        var shown = new HashSet<string>();
        int groundedFrames = 0;
        var popup = engine.Scenes.Active.FindObject("LevelComplete");
        Assert.Null(popup); // hidden until the finish

        // the script, then a second for the popup, as a headless run with --input plays it
        var play = new InputScriptPlayer(script);
        int frames = 0;
        while (play.Apply(engine.Input) || frames < script.FrameCount + 60)
        {
            engine.Step(GameHost.FixedFrame);
            frames++;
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
        var saved = new PreferenceStore(_prefsFolder);
        Assert.Equal(SavedCoinsBefore + runCoins, saved.GetInt(Keys.Coins));
        Assert.Equal(bestText, saved.GetString(Keys.BestTimeText(buildIndex)));
        Assert.Equal(bestSeconds, saved.GetFloat(Keys.BestTimeSeconds(buildIndex)));
        // the progress mark is raised in the store from the finish on, and kept by the next save
        Assert.Equal(buildIndex, prefs.GetInt(Keys.LevelsComplete));
        engine.Shutdown();
        Assert.Equal(buildIndex, new PreferenceStore(_prefsFolder).GetInt(Keys.LevelsComplete));
    }

    /// <summary>Level n is the scene "E" followed by n - 1.</summary>
    private static int LevelIndex(string scene) => int.Parse(scene.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture) + 1;

    [GeneratedRegex(@"^\d\d:\d\d\.\d\d$")]
    private static partial Regex TimeTextPattern();
}
