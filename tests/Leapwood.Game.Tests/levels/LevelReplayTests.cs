using System.Text.RegularExpressions;
using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// Each level's recorded run, replayed headless through the real frame loop on the real level: the
/// character reaches the flag, and the finish leaves its results in the saved progress. A level's second
/// run, <c>&lt;scene&gt;.all.txt</c>, collects every coin and star and finds every secret: proof that
/// nothing placed in the level is out of reach.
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
    [InlineData("E3", 4, true)]
    [InlineData("E4", 5, true)]
    [InlineData("E5", 6, true)]
    [InlineData("E6", 7, false)]
    [InlineData("E7", 8, true)]
    [InlineData("E8", 9, false)]
    [InlineData("E9", 10, false)]
    [InlineData("E10", 11, true)]
    [InlineData("E11", 12, true)]
    [InlineData("E12", 13, true)]
    [InlineData("E13", 14, true)]
    [InlineData("E14", 15, true)]
    [InlineData("E15", 16, true)]
    [InlineData("E16", 17, true)]
    [InlineData("E17", 18, true)]
    [InlineData("H0", 19, true)]
    [InlineData("H1", 20, true)]
    [InlineData("H2", 21, true)]
    [InlineData("H3", 22, true)]
    public void The_recorded_run_reaches_the_flag_and_banks_its_results(string scene, int buildIndex, bool slidesDownWalls) =>
        Replay(scene, buildIndex, scene + ".txt", slidesDownWalls, everything: false);

    /// <summary>Every level that has a collect-everything run (<c>&lt;scene&gt;.all.txt</c>) is held to its map's totals.</summary>
    [Fact]
    public void Each_collect_everything_run_takes_every_coin_and_star_and_finds_every_secret()
    {
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        foreach (var entry in new ContentLibrary(root).ReadSceneList())
        {
            if (entry.Map is null || !File.Exists(Path.Combine(root, "replays", entry.Name + ".all.txt"))) continue;
            if (Directory.Exists(_prefsFolder)) Directory.Delete(_prefsFolder, recursive: true);
            Replay(entry.Name, entry.BuildIndex, entry.Name + ".all.txt", slidesDownWalls: false, everything: true);
        }
    }

    private void Replay(string scene, int buildIndex, string replay, bool slidesDownWalls, bool everything)
    {
        GameStatics.Reset();
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        var saved = new PreferenceStore(_prefsFolder);
        saved.SetInt(Keys.Coins, SavedCoinsBefore);
        // a bonus level is played with every numbered level done; the mark never passes the last of them
        saved.SetInt(Keys.LevelsComplete, Math.Min(buildIndex - 1, GameNumbers.LevelCount));
        saved.Save();

        // as the front end runs "--scene E0 --headless --input content/replays/E0.txt"
        var host = GameHost.Create(new Options
        {
            Scene = scene,
            Headless = true,
            InputFile = Path.Combine(root, "replays", replay),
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
        // what the map holds, counted before anything is taken (coins in hidden rooms included)
        var (mapCoins, mapStars, mapWorth) = LevelTreasure.Pickups(engine.Scenes.Active);
        var secrets = LevelTreasure.Secrets(engine.Scenes.Active);
        var popupNames = secrets.Where(s => s.secret is not null).Select(s => s.secret.Name).ToHashSet(StringComparer.Ordinal);
        var popupsShown = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        int groundedFrames = 0;
        Assert.Null(engine.Scenes.Active.FindObject("LevelComplete")); // hidden until the finish

        while (!host.ShouldStop)
        {
            host.Frame(GameHost.FixedFrame);
            long frames = host.Frames;
            Assert.False(player.IsDestroyed, $"the character died in {scene} ({replay}) at frame {frames}");
            if (everything) CollectPopups(engine, popupNames, popupsShown);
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
        if (everything)
        {
            var (coinsLeft, starsLeft, _) = LevelTreasure.Pickups(engine.Scenes.Active);
            Assert.True(mapWorth == runCoins,
                $"{replay} took {runCoins} coins of the {mapWorth} that {scene} holds ({mapCoins} coins, {mapStars} stars); {coinsLeft} coins and {starsLeft} stars are left");
            foreach (var s in secrets)
                Assert.True(LevelTreasure.IsFound(s), $"{replay} did not find the secret \"{s.Owner.Name}\" at {s.Transform.Position}");
            Assert.True(secrets.Count == popupsShown.Count, $"{replay}: {popupsShown.Count} secret popups were shown on the canvas for {secrets.Count} secrets");
        }
        string bestText = prefs.GetString(Keys.BestTimeText(buildIndex));
        float bestSeconds = prefs.GetFloat(Keys.BestTimeSeconds(buildIndex));
        Assert.Matches(TimeTextPattern(), bestText);
        Assert.InRange(bestSeconds, 10f, 200f);
        Assert.Equal(TimeText.Format(TimeText.ToDuration(bestSeconds)), bestText);
        Assert.Equal(bestText, TimeControler.instance.endgameTime.Text);
        var best = engine.Scenes.Active.FindObject("LevelComplete")!.FindByPath("Panel/Best")!.Find<TextLabel>()!;
        Assert.Equal("Best " + bestText, best.Text);

        // what outlives the level: read back from the store's file
        prefs.WaitForSaves(); // the finish is written off the game thread
        var onDisk = new PreferenceStore(_prefsFolder);
        Assert.Equal(SavedCoinsBefore + runCoins, onDisk.GetInt(Keys.Coins));
        Assert.Equal(bestText, onDisk.GetString(Keys.BestTimeText(buildIndex)));
        Assert.Equal(bestSeconds, onDisk.GetFloat(Keys.BestTimeSeconds(buildIndex)));
        Assert.Equal(Math.Min(buildIndex, GameNumbers.LevelCount), onDisk.GetInt(Keys.LevelsComplete));

        // a boss level was won through its encounter: the popup came and went and the boss was let loose
        if (GameNumbers.IsBossLevel(buildIndex))
            Assert.True(engine.Scenes.Active.FindObject("BossManager")!.Find<BossManager>()!.rdy, $"the boss of {scene} never woke");

        // the popup's "Next level" leads on to the next level (after E2, the page of the levels still to
        // come; after the last level, the first of the bonus levels; after the last bonus level, the menu)
        Assert.True(engine.Scenes.Active.FindObject("LevelComplete")!.FindByPath("Panel/Next")!.Find<Button>()!.Press());
        host.Frame(GameHost.FixedFrame);
        // after level 6 the way leads on to the dragon
        string next = buildIndex == GameNumbers.ShortcutLevel ? GameNumbers.LevelScene(GameNumbers.DragonLevel)
            : buildIndex < GameNumbers.LevelCount ? "E" + buildIndex
            : buildIndex - GameNumbers.LevelCount < GameNumbers.ExtraScenes.Count ? GameNumbers.ExtraScenes[buildIndex - GameNumbers.LevelCount]
            : GameNumbers.MainMenuScene;
        Assert.Equal(next, engine.Scenes.ActiveName);
        host.Finish();
    }

    /// <summary>Adds the secret popups that sit on the canvas now (each stays a second and a half).</summary>
    private static void CollectPopups(Engine engine, HashSet<string> popupNames, HashSet<SceneObject> shown)
    {
        if (popupNames.Count == 0) return;
        var canvas = engine.Scenes.Active.FindObjectWithTag("Canvas");
        if (canvas is null) return;
        for (int i = 0; i < canvas.ChildCount; i++)
        {
            var child = canvas.GetChild(i);
            if (child.ActiveSelf && popupNames.Contains(child.Name)) shown.Add(child);
        }
    }

    [GeneratedRegex(@"^\d\d:\d\d\.\d\d$")]
    private static partial Regex TimeTextPattern();
}
