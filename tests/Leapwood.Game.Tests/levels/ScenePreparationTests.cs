using System.Globalization;
using System.Text;
using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// At the menu the levels' loads are got ready on a background thread (maps read, a level built once in
/// an engine of its own). That must leave the running game alone: the static instances, the menu and a
/// level loaded afterwards are exactly what they are without it.
/// </summary>
[Collection("game statics")]
public sealed class ScenePreparationTests
{
    private static GameHost Menu(TempDir prefs) => GameHost.Create(new Options
    {
        Headless = true,
        PrefsFolder = prefs.Path,
        ContentFolder = ContentLibrary.FindRoot()!,
    }, new GameLog { Output = null });

    private static object?[] Statics() =>
        [AudioManager.instance, ObjectPooler.Instance, TimeControler.instance, CoinCounter.instance, CoinManager.coinsAll, LogoMainMenu.firstTime];

    /// <summary>Every object of the running scene: its path, place, activity and components.</summary>
    private static string Digest(Scene scene)
    {
        var sb = new StringBuilder();
        foreach (var o in scene.Objects)
        {
            var p = o.Transform.Position;
            sb.Append(CultureInfo.InvariantCulture, $"{o.Name} {o.ActiveInHierarchy} {p.X:R},{p.Y:R}");
            foreach (var c in o.Components) sb.Append(' ').Append(c.GetType().Name).Append(c is Behaviour { Enabled: false } ? "-" : "");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static string LevelAfterMenu(bool prepare, string level)
    {
        GameStatics.Reset();
        using var prefs = new TempDir();
        var host = Menu(prefs);
        host.Frame(GameHost.FixedFrame);
        if (prepare)
        {
            var before = Statics();
            string menu = Digest(host.Engine.Scenes.Active);
            var p = host.PrepareLoads() ?? throw new InvalidOperationException("no preparation at the menu");
            Assert.True(p.Wait(TimeSpan.FromSeconds(60)), "the preparation did not end");
            Assert.Null(p.Problem);
            Assert.True(p.Done);
            Assert.Equal(before, Statics());
            Assert.Equal(menu, Digest(host.Engine.Scenes.Active));
            Assert.Null(host.PrepareLoads()); // once per run
        }
        for (int i = 0; i < 30; i++) host.Frame(GameHost.FixedFrame);
        var lib = host.Engine.Service<ContentLibrary>()!;
        int read = lib.FilesRead;
        Assert.Equal(prepare, host.Engine.Scenes.IsBuiltAhead(level));
        Assert.True(host.Engine.Scenes.LoadNow(level));
        Assert.False(host.Engine.Scenes.IsBuiltAhead(level)); // taken by its load
        // got ready: the level's map, templates, sheets, controllers and sounds were all read before
        if (prepare) Assert.Equal(read, lib.FilesRead);
        else Assert.True(lib.FilesRead > read);
        for (int i = 0; i < 240; i++) host.Frame(GameHost.FixedFrame);
        Assert.Equal(0, host.Engine.HookErrors);
        string digest = Digest(host.Engine.Scenes.Active);
        host.Finish();
        return digest;
    }

    [Theory]
    [InlineData("E0")]
    [InlineData("E6")]
    public void Getting_the_loads_ready_changes_nothing_of_the_menu_or_of_a_level_loaded_after_it(string level)
    {
        string without = LevelAfterMenu(prepare: false, level);
        string with = LevelAfterMenu(prepare: true, level);
        Assert.Contains("Player", without);
        Assert.Equal(without, with);
    }

    /// <summary>The level's recorded run from the menu: where the character is at every frame, then every object.</summary>
    private static string RunFromMenu(string level, bool prepare)
    {
        GameStatics.Reset();
        using var prefs = new TempDir();
        var host = Menu(prefs);
        host.Frame(GameHost.FixedFrame);
        if (prepare)
        {
            var p = host.PrepareLoads()!;
            Assert.True(p.Wait(TimeSpan.FromSeconds(60)), "the preparation did not end");
            Assert.True(host.Engine.Scenes.IsBuiltAhead(level));
        }
        Assert.True(host.Engine.Scenes.LoadNow(level));
        var script = new InputScriptPlayer(InputScript.Load(Path.Combine(ContentLibrary.FindRoot()!, "replays", level + ".txt")));
        var player = host.Engine.Scenes.Active.FindObject("Player")!;
        var path = new StringBuilder();
        while (script.Apply(host.Engine.Input))
        {
            host.Frame(GameHost.FixedFrame);
            var at = player.Transform.Position;
            path.Append(CultureInfo.InvariantCulture, $"{at.X:R},{at.Y:R} {player.ActiveInHierarchy}\n");
        }
        Assert.Equal(0, host.Engine.HookErrors);
        string digest = path + Digest(host.Engine.Scenes.Active);
        host.Finish();
        return digest;
    }

    [Theory]
    [InlineData("E2")]
    [InlineData("E13")]
    public void A_level_built_ahead_at_the_menu_plays_its_recorded_run_as_one_built_at_its_load(string level)
    {
        string built = RunFromMenu(level, prepare: false);
        string ahead = RunFromMenu(level, prepare: true);
        Assert.Contains("False", built); // the run reaches the flag, where the character leaves the play
        Assert.Equal(built, ahead);
    }

    /// <summary>A build ahead that is called off part of the way (a load came first) leaves nothing
    /// behind: the load builds the level as always. One that ran to its end is what the load uses.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(40)]
    [InlineData(-1)]
    public void A_build_ahead_called_off_part_of_the_way_leaves_the_load_to_build_the_level(int stopAfter)
    {
        const string level = "E4";
        string fresh = LevelAfterMenu(prepare: false, level);
        GameStatics.Reset();
        using var prefs = new TempDir();
        var host = Menu(prefs);
        host.Frame(GameHost.FixedFrame);
        var scenes = host.Engine.Scenes;
        int asked = 0;
        bool ready = scenes.BuildAhead(scenes.Entry(level)!, () => stopAfter >= 0 && asked++ >= stopAfter);
        Assert.Equal(stopAfter < 0, ready);
        Assert.Equal(ready, scenes.IsBuiltAhead(level));
        Assert.Equal(ready ? 1 : 0, scenes.ScenesBuiltAhead);
        for (int i = 0; i < 30; i++) host.Frame(GameHost.FixedFrame);
        Assert.True(scenes.LoadNow(level));
        Assert.Equal(0, scenes.ScenesBuiltAhead);
        for (int i = 0; i < 240; i++) host.Frame(GameHost.FixedFrame);
        Assert.Equal(0, host.Engine.HookErrors);
        Assert.Equal(fresh, Digest(scenes.Active));
        host.Finish();
    }

    [Fact]
    public void A_load_while_the_loads_are_got_ready_waits_for_the_step_under_way_and_builds_as_always()
    {
        GameStatics.Reset();
        using var prefs = new TempDir();
        var host = Menu(prefs);
        host.Frame(GameHost.FixedFrame);
        var p = host.PrepareLoads()!;
        Assert.True(host.Engine.Scenes.LoadNow("E1"));
        Assert.True(p.Wait(TimeSpan.Zero), "the load did not wait for the preparation to stop");
        Assert.Null(p.Problem);
        for (int i = 0; i < 60; i++) host.Frame(GameHost.FixedFrame);
        Assert.Equal(0, host.Engine.HookErrors);
        Assert.NotNull(host.Engine.Scenes.Active.FindObject("Player"));
        Assert.Null(host.PrepareLoads()); // not in a level
        host.Finish();
    }
}
