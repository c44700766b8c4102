/*
 * Tests how a content library's scenes reach the engine: registration in list order, loading
 * through the frame loop, and what is left when a map is absent or broken. Tests that only read
 * use a library on the shared fixture source, while those that change files make their own Fixture
 * on disk and dispose it. The Engine helper joins library and engine and collects error messages,
 * which the tests then match by text.
 */
using Leapwood.Platform.Tests.Content.StandIns;

namespace Leapwood.Platform.Tests.Content;

public class SceneLoadTests
{
    /// <summary>
    /// The list is filled by the log event as the engine runs, so a test can read it after the
    /// frames. Lower levels are dropped, which lets Assert.Empty mean no errors rather than no
    /// messages.
    /// </summary>
    private static (Engine engine, List<string> errors) Engine(ContentLibrary lib)
    {
        var errors = new List<string>();
        var log = new GameLog { Output = null };
        log.Written += (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        var engine = new Engine(log: log);
        lib.RegisterScenes(engine);
        return (engine, errors);
    }

    [Fact]
    public void The_scene_list_gives_build_indices_and_a_map_scene_runs_through_the_frame_loop()
    {
        var lib = Fixture.Library(Fixture.Source());
        var (engine, errors) = Engine(lib);
        Assert.Same(lib, engine.Service<ContentLibrary>());
        Assert.Equal(20, engine.Scenes.Entries.Count);
        Assert.Equal(("MainMenu", 0), (engine.Scenes.Entries[0].Name, engine.Scenes.Entries[0].BuildIndex));
        Assert.Equal(("E0", 1), (engine.Scenes.Entries[1].Name, engine.Scenes.Entries[1].BuildIndex));
        Assert.Equal("H0", engine.Scenes.Entries[19].Name);

        Assert.True(engine.Scenes.LoadNow("MainMenu"));
        engine.Scenes.Load("E0");
        engine.Run(10); // the first frame ends in the menu, then the level loads
        Assert.Equal(("E0", 1), (engine.Scenes.ActiveName, engine.Scenes.ActiveBuildIndex));
        var player = engine.Scenes.Active.FindObject("Player")!;
        var move = player.Find<Movement>()!;
        // Ten frames minus the one spent in the menu leave nine for the level, and its load hook
        // ran once.
        Assert.Equal((1, 9), (move.loads, move.frames));
        Assert.Same(engine.Scenes.Active, player.Scene);
        Assert.Same(engine.Scenes.Active.FindObject("Player"), engine.Scenes.Active.FindObject("ViewCam1")!.Find<FollowCamera>()!.Follow);
        Assert.Empty(errors);
        Assert.Equal(0, engine.HookErrors);

        // reloading builds a fresh copy: what the last run changed is gone
        move.speed = 100;
        engine.Scenes.Load("E0");
        engine.RunFrame();
        // The map sets 9.25 over the 7.5 that the Player template gives, so this shows that the
        // override is applied again on reload.
        Assert.Equal(9.25f, engine.Scenes.Active.FindObject("Player")!.Find<Movement>()!.speed);
    }

    [Fact]
    public void A_scene_without_a_map_logs_an_error_and_the_current_scene_stays()
    {
        var (engine, errors) = Engine(Fixture.Library(Fixture.Source()));
        engine.Scenes.LoadNow("E0");
        engine.Scenes.Load("E1");
        // The failed load happens at the end of the first frame; the second shows that it is not
        // tried and logged again.
        engine.Run(2);
        Assert.Equal("E0", engine.Scenes.ActiveName);
        Assert.Single(errors, e => e.Contains("'E1'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_map_logs_its_error_and_leaves_an_empty_scene()
    {
        using var fx = new Fixture();
        fx.Edit("scenes/Level.tmj", n => n["layers"]![5]!["objects"]![0]!["type"] = "Nobody");
        var (engine, errors) = Engine(fx.Library());
        engine.Scenes.LoadNow("E0");
        engine.RunFrame();
        // Nothing was loaded before, so an empty list means that no half-built objects were kept.
        Assert.Empty(engine.Scenes.Active.Objects);
        Assert.Single(errors, e => e.Contains("scenes/Level.tmj: $.layers[5].objects[0].type", StringComparison.Ordinal)
            && e.Contains("there is no template \"Nobody\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_content_folder_is_found_from_a_folder_below_it()
    {
        using var fx = new Fixture();
        var parent = Path.GetDirectoryName(fx.Root)!;
        // A sibling of the fixture's folder stays on the same volume, which Directory.Move needs.
        // The new Guid keeps parallel runs apart.
        var top = Path.Combine(parent, "leapwood-find-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(top, "bin", "Debug"));
            Directory.Move(fx.Root, Path.Combine(top, "content"));
            Assert.Equal(Path.Combine(top, "content"), ContentLibrary.FindRoot(Path.Combine(top, "bin", "Debug")));
            Directory.Move(Path.Combine(top, "content"), fx.Root);
            // With the content moved back out, null is a good answer, and so is a content folder
            // higher up; only a result below top is wrong.
            Assert.False(ContentLibrary.FindRoot(Path.Combine(top, "bin", "Debug"))?.StartsWith(top, StringComparison.Ordinal) == true);
        }
        finally
        {
            Directory.Delete(top, recursive: true);
        }
    }
}
