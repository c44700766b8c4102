/*
 * Tests the engine's tolerance of failure and its scene list. Small behaviours that count or throw
 * are put into scenes, the engine is stepped, and the counters and collected log messages are
 * compared. A scene asked for with Load is swapped in at the end of the frame, while LoadNow acts
 * at once, so tests use LoadNow to set the start and then Load plus a step for the change under
 * test. FailedLoadTests borrows the scene list built here.
 */
using Leapwood.Platform;

namespace Leapwood.Platform.Tests.Core;

/// <summary>
/// Throws in the middle of its frame hook: missing stays null, and the "!" only quiets the
/// compiler, so reading Name raises a NullReferenceException between the two counters.
/// </summary>
public sealed class HalfWay : Behaviour
{
    public SceneObject? missing;
    public int firstHalf;
    public int secondHalf;

    public override void OnFrame()
    {
        firstHalf++;
        _ = missing!.Name; // a designer reference that was never set
        secondHalf++;
    }
}

public sealed class Counter : Behaviour
{
    public int frames;

    public override void OnFrame() => frames++;
}

public sealed class Unloader : Behaviour
{
    /// <summary>
    /// Static, so the count outlives the destroyed object, but other tests that unload the menu
    /// raise it too. A test must set it to 0 before counting.
    /// </summary>
    public static int destroyed;

    public override void OnDestroyed() => destroyed++;
}

public class ConventionAndSceneTests
{
    [Fact]
    public void A_hook_that_stops_half_way_keeps_its_first_half_and_the_frame_goes_on()
    {
        var messages = new List<string>();
        var log = new GameLog { Output = null };
        log.Written += (_, m) => messages.Add(m);
        var engine = new Engine(log: log);
        HalfWay h = null!;
        Counter after = null!;
        engine.Scenes.LoadAdHoc("test", scene =>
        {
            h = scene.CreateObject("broken").Add<HalfWay>();
            // Created after the broken object, so its count shows that an exception does not keep
            // later behaviours from their hooks.
            after = scene.CreateObject("next").Add<Counter>();
        });
        engine.Run(10);
        Assert.Equal(10, h.firstHalf);
        Assert.Equal(0, h.secondHalf);
        Assert.Equal(10, after.frames);
        Assert.Equal(10, engine.HookErrors);
        // Ten failures are counted but reported once, so a hook failing in every frame does not
        // flood the log.
        Assert.Single(messages, m => m.Contains("HalfWay", StringComparison.Ordinal) && m.Contains("frame hook", StringComparison.Ordinal));
    }

    /// <summary>A game's list of names, none with content yet: 0 "MainMenu", 1 to 18 "E0" to "E17".</summary>
    internal static void ListedWithoutContent(Engine engine)
    {
        // A null builder reserves the name and its build index, but loading such an entry is an
        // error.
        engine.Scenes.Add("MainMenu", null);
        for (int i = 0; i < 18; i++) engine.Scenes.Add("E" + i, null);
    }

    private static Engine WithList(out List<string> errors)
    {
        // A lambda cannot capture an out parameter, so the handler fills this local list and
        // errors is set to the same one below.
        var e = new List<string>();
        var log = new GameLog { Output = null };
        log.Written += (level, m) => { if (level == LogLevel.Error) e.Add(m); };
        var engine = new Engine(log: log);
        ListedWithoutContent(engine);
        // Adding a listed name again fills in its builder and keeps its index: MainMenu stays 0
        // and E0 stays 1.
        engine.Scenes.Add("MainMenu", s => s.CreateObject("menu").Add<Unloader>());
        engine.Scenes.Add("E0", s => s.CreateObject("level").Add<Counter>());
        // H0 is not in the list yet, so it goes to the end: 1 menu + 18 levels puts it at index
        // 19.
        engine.Scenes.Add("H0", s => s.CreateObject("extra"));
        errors = e;
        return engine;
    }

    /// <summary>
    /// The MainMenu case asks for the scene that is already active, which is allowed.
    /// </summary>
    [Theory]
    [InlineData("E0", 1)]
    [InlineData("H0", 19)]
    [InlineData("MainMenu", 0)]
    public void Scenes_load_by_name_at_the_end_of_the_frame(string name, int index)
    {
        var engine = WithList(out var errors);
        engine.Scenes.LoadNow("MainMenu");
        engine.Scenes.Load(name);
        // Load has only noted the request so far; hooks in the current frame still see the old
        // scene.
        Assert.Equal("MainMenu", engine.Scenes.ActiveName);
        engine.Step(1.0 / 60);
        Assert.Equal(name, engine.Scenes.ActiveName);
        Assert.Equal(index, engine.Scenes.ActiveBuildIndex);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_load_by_index_replaces_the_scene_and_runs_the_old_destroy_hooks()
    {
        var engine = WithList(out _);
        // Clears what earlier tests in this class left in the static counter.
        Unloader.destroyed = 0;
        engine.Scenes.LoadNow(0);
        engine.Run(2);
        engine.Scenes.Load(1);
        engine.Step(1.0 / 60);
        Assert.Equal("E0", engine.Scenes.ActiveName);
        Assert.Equal(1, Unloader.destroyed);
        Assert.NotNull(engine.Scenes.Active.FindObject("level"));
        Assert.Null(engine.Scenes.Active.FindObject("menu"));
    }

    /// <summary>
    /// Whatever the reason, the name is looked up in the list, the message repeats it, and the
    /// active scene is left alone.
    /// </summary>
    [Theory]
    [InlineData("E99")]
    [InlineData("../../etc/passwd")]
    [InlineData("E5")] // listed, but has no content yet
    public void An_unknown_or_empty_scene_name_logs_one_error_and_keeps_the_scene(string name)
    {
        var engine = WithList(out var errors);
        engine.Scenes.LoadNow("E0");
        engine.Scenes.Load(name);
        engine.Step(1.0 / 60);
        Assert.Equal("E0", engine.Scenes.ActiveName);
        Assert.Single(errors);
        Assert.Contains(name, errors[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Valid indices here run from 0 to 19, so the cases lie on either side of the range.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    public void An_unknown_build_index_logs_one_error_and_keeps_the_scene(int index)
    {
        var engine = WithList(out var errors);
        engine.Scenes.LoadNow("E0");
        engine.Scenes.Load(index);
        engine.Step(1.0 / 60);
        Assert.Equal("E0", engine.Scenes.ActiveName);
        Assert.Single(errors);
    }

    [Fact]
    public void Button_actions_and_animation_events_call_methods_by_name_with_an_optional_int()
    {
        var engine = new Engine(log: new GameLog { Output = null });
        Target t = null!;
        engine.Scenes.LoadAdHoc("test", s => t = s.CreateObject("t").Add<Target>());
        Assert.True(t.Owner.Invoke("Ping"));
        Assert.True(t.Owner.Invoke("Load", 11));
        // An unknown method name gives false instead of an exception, and adds nothing to the
        // calls.
        Assert.False(t.Owner.Invoke("NoSuchMethod"));
        Assert.Equal(new[] { "ping", "load 11" }, t.calls);
    }
}

/// <summary>
/// Records calls in order, with the argument where there is one, so one list shows which methods
/// ran and what they received.
/// </summary>
public sealed class Target : Behaviour
{
    public List<string> calls = new();

    public void Ping() => calls.Add("ping");

    public void Load(int index) => calls.Add("load " + index);
}

public class FailedLoadTests
{
    [Fact]
    public void A_scene_whose_build_fails_logs_one_error_and_the_old_scene_goes_on()
    {
        var errors = new List<string>();
        var log = new GameLog { Output = null };
        log.Written += (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        var engine = new Engine(log: log);
        ConventionAndSceneTests.ListedWithoutContent(engine);
        engine.Scenes.Add("E0", s => s.CreateObject("level").Add<Counter>());
        // Fails after it has already made an object, so the engine has a half-built scene to
        // discard.
        engine.Scenes.Add("E1", s => { s.CreateObject("half"); throw new InvalidDataException("broken map"); });
        engine.Scenes.LoadNow("E0");
        // Taken before the failed load, so the count below belongs to this very object and not to
        // one in a rebuilt E0.
        var counter = engine.Scenes.Active.FindObject("level")!.Find<Counter>()!;
        engine.Scenes.Load("E1");
        engine.Run(3);
        Assert.Equal("E0", engine.Scenes.ActiveName);
        // The load fails at the end of the first frame, and the old scene goes on for the other
        // two.
        Assert.Equal(3, counter.frames);
        Assert.Single(errors);
        Assert.Contains("broken map", errors[0], StringComparison.Ordinal);
    }
}
