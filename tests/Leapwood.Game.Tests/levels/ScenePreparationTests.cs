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
        Assert.True(host.Engine.Scenes.LoadNow(level));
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
