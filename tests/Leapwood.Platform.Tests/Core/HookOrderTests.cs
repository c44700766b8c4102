/*
 * Pins down when the engine calls the hooks of a behaviour: load, start, physics steps, frame,
 * late frame and destroy. Journals write "id:hook" entries into one shared Sink, and tests step
 * the engine by hand and compare the order or number of entries. Many tests clear the Sink after a
 * first step, so that load and start entries do not mix with the frame under test. Further classes
 * check start order and that a new scene's clock owes nothing to the scene before it. Physics
 * advances in steps of 0.02 s, which explains most frame lengths chosen here.
 */
using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Platform.Tests.Core;

/// <summary>Writes every hook it receives into a shared journal.</summary>
/// <summary>A shared journal (a plain reference, so clones write into the same one).</summary>
public sealed class Sink : List<string> { }

/// <summary>
/// Its entries look like "a:load". Both fields are set after Add, so a test that forgets the id
/// gets ":load".
/// </summary>
public sealed class Journal : Behaviour
{
    public Sink? log;
    public string id = "";

    /// <summary>
    /// Without a log nothing is noted, so a journal that was never wired up stays silent instead of
    /// throwing.
    /// </summary>
    private void Note(string what) => log?.Add(id + ":" + what);

    public override void OnLoad() => Note("load");
    public override void OnStart() => Note("start");
    public override void OnFrame() => Note("frame");
    public override void OnLateFrame() => Note("late");
    public override void OnPhysicsStep() => Note("physics");
    public override void OnDestroyed() => Note("destroy");
}

public class HookOrderTests
{
    private static Engine NewEngine() => new(log: new GameLog { Output = null });

    private static (Engine engine, Sink log) SceneWith(params string[] ids)
    {
        var engine = NewEngine();
        var log = new Sink();
        engine.Scenes.LoadAdHoc("test", scene =>
        {
            foreach (var id in ids)
            {
                var j = scene.CreateObject(id).Add<Journal>();
                // The id and log are set only after Add, yet the load entry carries them, because
                // load hooks wait until the whole builder has returned.
                j.id = id;
                j.log = log;
            }
        });
        return (engine, log);
    }

    [Fact]
    public void Every_load_runs_before_any_start_and_start_before_the_first_frame()
    {
        var (engine, log) = SceneWith("a", "b", "c");
        // Loading has finished before the first step, in the order in which the objects were
        // created.
        Assert.Equal(new[] { "a:load", "b:load", "c:load" }, log);
        engine.Step(1.0 / 60);
        int lastLoad = log.FindLastIndex(s => s.EndsWith(":load", StringComparison.Ordinal));
        int firstStart = log.FindIndex(s => s.EndsWith(":start", StringComparison.Ordinal));
        int firstFrame = log.FindIndex(s => s.EndsWith(":frame", StringComparison.Ordinal));
        int firstLate = log.FindIndex(s => s.EndsWith(":late", StringComparison.Ordinal));
        int lastFrame = log.FindLastIndex(s => s.EndsWith(":frame", StringComparison.Ordinal));
        Assert.True(lastLoad < firstStart);
        Assert.True(log.FindLastIndex(s => s.EndsWith(":start", StringComparison.Ordinal)) < firstFrame);
        Assert.True(lastFrame < firstLate, "late-frame hooks come after all frame hooks");
        engine.Step(1.0 / 60);
        // A second frame adds no starts: still one for each of the three journals.
        Assert.Equal(3, log.Count(s => s.EndsWith(":start", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The step count is total scaled time divided by 0.02 s, with a single frame counting for at
    /// most 0.1 s. Two hitches of 3 s therefore give 2 x 5 = 10 steps.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 240, 12, 3)]   // 12 frames of 1/240 s = 0.05 s: two or three steps
    [InlineData(1.0 / 60, 60, 50)]    // one second: 50 steps
    [InlineData(0.1, 10, 50)]         // 0.1 s frames: 5 steps each
    [InlineData(3.0, 2, 10)]          // a 3-second hitch counts as 0.1 s: 5 steps, not 150
    public void Physics_steps_follow_scaled_time_with_a_cap(double frame, int frames, int expectedSteps)
    {
        var (engine, log) = SceneWith("p");
        for (int i = 0; i < frames; i++) engine.Step(frame);
        int steps = log.Count(s => s == "p:physics");
        // Only the 1/240 s case gets a range: 0.05 s is two and a half steps, so either 2 or 3 is
        // accepted.
        if (frame < 1.0 / 120) Assert.InRange(steps, expectedSteps - 1, expectedSteps);
        else Assert.Equal(expectedSteps, steps);
        Assert.True(engine.Time.PhysicsStepsThisFrame <= GameTime.MaxPhysicsStepsPerFrame);
    }

    [Fact]
    public void Physics_steps_of_a_frame_come_before_its_frame_hooks()
    {
        var (engine, log) = SceneWith("p");
        // The first step takes the load and start entries, which are then cleared; 0.04 s is
        // exactly two physics steps.
        engine.Step(0.04);
        log.Clear();
        engine.Step(0.04);
        Assert.Equal(new[] { "p:physics", "p:physics", "p:frame", "p:late" }, log);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_and_scaled_time_but_frames_go_on()
    {
        var (engine, log) = SceneWith("p");
        engine.Time.TimeScale = 0;
        for (int i = 0; i < 30; i++) engine.Step(1.0 / 60);
        Assert.DoesNotContain("p:physics", log);
        Assert.Equal(30, log.Count(s => s == "p:frame"));
        Assert.Equal(0f, engine.Time.TimeSinceStart);
        Assert.Equal(0f, engine.Time.DeltaTime);
        // Real time ignores the scale, so code that must run while the game is paused can rely on
        // it.
        Assert.Equal(1f / 60, engine.Time.RealDeltaTime, 5);
    }

    [Fact]
    public void Inactive_objects_and_disabled_behaviours_get_no_hooks_until_activated()
    {
        var engine = NewEngine();
        var log = new Sink();
        SceneObject? hidden = null;
        Journal? disabled = null;
        engine.Scenes.LoadAdHoc("test", scene =>
        {
            hidden = scene.CreateObject("hidden");
            var j = hidden.Add<Journal>();
            j.id = "h";
            j.log = log;
            hidden.SetActive(false);
            disabled = scene.CreateObject("d").Add<Journal>();
            disabled.id = "d";
            disabled.log = log;
            disabled.Enabled = false;
        });
        engine.Run(3);
        // Not even the load hook ran: an inactive object and a disabled behaviour both put it off.
        Assert.Empty(log);
        hidden!.SetActive(true);
        // Activating the object runs its load hook within the call, while start waits for the next
        // step.
        Assert.Equal(new[] { "h:load" }, log);
        engine.Step(1.0 / 60);
        Assert.Equal("h:start", log[1]);
        Assert.Contains("h:frame", log);
        disabled!.Enabled = true;
        engine.Step(1.0 / 60);
        Assert.Contains("d:load", log);
        Assert.Contains("d:start", log);
    }

    /// <summary>Switches another behaviour off (or off and on again) in its own hooks, which run first.</summary>
    public sealed class Switcher : Behaviour
    {
        /// <summary>
        /// Stays null until the builder sets it, and Act then does nothing. The builder must also
        /// set parent and shelf for the cases that use them.
        /// </summary>
        public Journal? target;
        public SceneObject? parent, shelf;
        /// <summary>
        /// These must match the strings in Act and in the test data exactly; an unknown value
        /// switches nothing. An empty "when" keeps the switcher idle.
        /// </summary>
        public string how = "", when = "";
        public bool andBack;

        public override void OnPhysicsStep() => Act("physics");
        public override void OnFrame() => Act("frame");
        public override void OnLateFrame() => Act("late");

        private void Act(string hook)
        {
            // Acts only in the chosen hook, so the other two pass without effect.
            if (hook != when || target is null) return;
            var obj = target.Owner;
            switch (how)
            {
                case "disable": target.Enabled = false; break;
                case "deactivate": obj.SetActive(false); break;
                case "deactivate parent": parent!.SetActive(false); break;
                // The shelf is inactive, so the target becomes inactive through its new parent
                // while its own flag stays as it was.
                case "move under a hidden object": obj.SetParent(shelf); break;
            }
            // Undoing the switch happens in the same hook call, before the target's turn comes, so
            // the target should notice nothing.
            if (!andBack) return;
            switch (how)
            {
                case "disable": target.Enabled = true; break;
                case "deactivate": obj.SetActive(true); break;
                case "deactivate parent": parent!.SetActive(true); break;
                case "move under a hidden object": obj.SetParent(parent); break;
            }
        }
    }

    /// <summary>
    /// The engine has to check whether a behaviour is active right before each hook call. A list of
    /// receivers fixed at the start of the pass would still call one that was just switched off.
    /// </summary>
    [Theory]
    [InlineData("disable", "physics")]
    [InlineData("deactivate", "frame")]
    [InlineData("deactivate parent", "late")]
    [InlineData("move under a hidden object", "frame")]
    [InlineData("deactivate parent", "physics")]
    [InlineData("move under a hidden object", "late")]
    public void A_behaviour_switched_off_by_an_earlier_hook_misses_that_hook_and_one_switched_back_gets_it(string how, string hook)
    {
        foreach (bool andBack in new[] { false, true })
        {
            var engine = NewEngine();
            var log = new Sink();
            Switcher? switcher = null;
            engine.Scenes.LoadAdHoc("test", scene =>
            {
                // Created before the journal so that its hooks run first, and outside parent so
                // that it does not switch itself off.
                switcher = scene.CreateObject("switcher").Add<Switcher>();
                var parent = scene.CreateObject("parent");
                var shelf = scene.CreateObject("shelf");
                shelf.SetActive(false);
                var j = scene.CreateObject("j", parent).Add<Journal>();
                j.id = "j";
                j.log = log;
                switcher.target = j;
                switcher.parent = parent;
                switcher.shelf = shelf;
                switcher.how = how;
                switcher.andBack = andBack;
            });
            // A frame of 0.033 s is longer than one 0.02 s step, so the physics case always has a
            // hook to miss.
            engine.Step(1.0 / 30); // started, and a physics step in every frame from here
            log.Clear();
            switcher!.when = hook;
            engine.Step(1.0 / 30);
            bool got = log.Contains("j:" + hook);
            // The journal gets the hook exactly when it was switched back, so the flag itself is
            // the expected result.
            Assert.True(got == andBack, $"{how} in the {hook} hooks{(andBack ? " and back" : "")}: {string.Join(", ", log)}");
            // the hooks after the switch in the same frame follow the same rule, and so do the next frame's
            if (!andBack) Assert.DoesNotContain("j:late", log);
            log.Clear();
            switcher.when = "";
            engine.Step(1.0 / 30);
            // The switcher is idle now, so this shows the state that lasts: still off, or running
            // as before.
            Assert.Equal(andBack, log.Contains("j:frame"));
        }
    }

    [Fact]
    public void A_clone_gets_its_load_hook_during_the_clone_call()
    {
        var (engine, log) = SceneWith("a");
        // Built outside a scene, the template gets no hooks itself, so the "t" entries come from
        // the clone.
        var template = new SceneObject("t");
        var tj = template.Add<Journal>();
        tj.id = "t";
        tj.log = log;
        engine.Step(1.0 / 60);
        log.Clear();
        // The clone copies the id and shares the Sink, so it can write its load entry while this
        // call is still running.
        engine.Scenes.Active.Clone(template, new Vector3(1, 2, 0), 0);
        Assert.Equal(new[] { "t:load" }, log);
        engine.Step(1.0 / 60);
        // The older journal gets a physics step in this frame (2/60 s is past 0.02 s), so being
        // second also shows that start comes before physics.
        Assert.Equal("t:start", log[1]);
    }
}

/// <summary>
/// Has no start order of its own and still runs before a behaviour with order 10. The log must be
/// set before the first step, or start throws.
/// </summary>
public sealed class Early : Behaviour
{
    public Sink? log;

    public override void OnStart() => log!.Add("early");
}

[StartOrder(10)]
public sealed class Late : Behaviour
{
    public Sink? log;

    public override void OnStart() => log!.Add("late");
}

public class StartOrderTests
{
    [Fact]
    public void A_start_order_runs_a_behaviour_after_others_whatever_the_scene_order()
    {
        var engine = new Engine(log: new GameLog { Output = null });
        var log = new Sink();
        engine.Scenes.LoadAdHoc("test", s =>
        {
            // Late is created first, so creation order alone would give "late", "early".
            s.CreateObject("board").Add<Late>().log = log;
            s.CreateObject("manager").Add<Early>().log = log;
        });
        engine.Step(1.0 / 60);
        Assert.Equal(new[] { "early", "late" }, log);
    }
}

/// <summary>Notes, per frame, the physics steps it got and what the clock says.</summary>
public sealed class ClockWatch : Behaviour
{
    public List<string>? seen;
    /// <summary>
    /// Counts the steps since the last frame hook. Physics comes before the frame hook, so the
    /// number belongs to the frame being noted.
    /// </summary>
    private int _steps;

    public override void OnPhysicsStep() => _steps++;

    public override void OnFrame()
    {
        // An entry reads frame, steps, seconds: "2:1:0.0333" is the second frame, with one physics
        // step, 0.0333 s after the load.
        seen?.Add($"{Time.FrameCount}:{_steps}:{Time.TimeSinceLevelLoad:0.0000}");
        _steps = 0;
    }
}

public class SceneClockTests
{
    /// <summary>
    /// Zero leaves no remainder, one frame leaves 0.0167 s, two leave 0.0133 s and 37 leave 0.0167
    /// s after 30 steps. If that carried over, the new scene's first frame would already get a
    /// step.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(37)]
    public void A_scene_runs_the_same_whatever_ran_before_it(int framesBefore)
    {
        var engine = new Engine(log: new GameLog { Output = null });
        engine.Scenes.LoadAdHoc("before", s => s.CreateObject("x"));
        for (int i = 0; i < framesBefore; i++) engine.Step(1.0 / 60); // leaves part of a physics step behind
        var seen = new List<string>();
        engine.Scenes.LoadAdHoc("level", s => s.CreateObject("watch").Add<ClockWatch>().seen = seen);
        for (int i = 0; i < 8; i++) engine.Step(1.0 / 60);

        // 1/60 s frames and 0.02 s steps: a step in five frames of six, counted from the scene's load
        Assert.Equal(new[]
        {
            "1:0:0.0167", "2:1:0.0333", "3:1:0.0500", "4:1:0.0667", "5:1:0.0833", "6:1:0.1000", "7:0:0.1167", "8:1:0.1333",
        }, seen);
        // The clock since the engine's start runs on across scenes, so it is equal only when no
        // frames ran before.
        Assert.True(engine.Time.TimeSinceStart >= engine.Time.TimeSinceLevelLoad);
    }
}
