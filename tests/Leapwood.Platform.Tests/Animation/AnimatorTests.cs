/*
 * Tests the animator by stepping an engine by hand and reading the resulting state, clip frame,
 * parameters, warnings and event calls. Make builds an object with an animator, a parameter driver
 * and a child renderer and returns them in a Rig, while Character supplies a controller with seven
 * states. Tests set parameters directly between steps, or through the driver's hook during a
 * frame. A step lasts 0.1 s and the clips run at 10 frames per second, so at normal speed one step
 * is one clip frame and step counts can be read as clip positions.
 */
using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Platform.Tests.Animation;

/// <summary>Sprites and clips for tests: frames named "clip_0", "clip_1"...</summary>
internal static class Art
{
    /// <summary>
    /// Only the name differs between sprites; the picture area, pivot and scale are fixed because
    /// no test here depends on them.
    /// </summary>
    public static Sprite Sprite(string name) => new(name, "test.png", 0, 0, 16, 16, new Vector2(0.5f, 0f), 16f);

    /// <summary>
    /// A pass lasts frames / fps: 4 frames at 10 per second take 0.4 s, or four steps. The index in
    /// the sprite's name is its position in the clip.
    /// </summary>
    public static SpriteClip Clip(string name, int frames, float fps, bool loop) =>
        new(name, Enumerable.Range(0, frames).Select(i => Sprite($"{name}_{i}")).ToArray(), fps, loop);
}

/// <summary>Sets animator parameters from its frame hook, as the game's behaviours do.</summary>
public sealed class ParameterDriver : Behaviour
{
    /// <summary>
    /// Runs again on each frame while it is set, so a trigger set in here is set anew every time.
    /// Null does nothing.
    /// </summary>
    public Action<Animator>? each;

    public override void OnFrame()
    {
        var a = Owner.Find<Animator>();
        if (a is not null) each?.Invoke(a);
    }
}

/// <summary>Receives animation events.</summary>
public sealed class EventSink : Behaviour
{
    /// <summary>
    /// The test passes in its own list, which several behaviours can share to record the order of
    /// their calls. With null, calls are dropped.
    /// </summary>
    public List<string>? calls;

    /// <summary>
    /// The animator finds this method by the name given in AddEvent, so renaming it breaks the
    /// tests without a compile error. The frame number lets a test check when the call came.
    /// </summary>
    public void Spawning() => calls?.Add($"Spawning@{Time.FrameCount}");

    /// <summary>
    /// The strength comes from the third argument of AddEvent.
    /// </summary>
    public void Hit(int strength) => calls?.Add($"Hit({strength})@{Time.FrameCount}");

    /// <summary>
    /// Changes the state from inside an event call, while the animator is still working through the
    /// old state's events.
    /// </summary>
    public void SwitchToIdle()
    {
        calls?.Add("switch");
        Owner.Find<Animator>()!.Play("idle");
    }
}

/// <summary>
/// Has a Spawning method like EventSink but no Hit. One event must reach both behaviours, and a
/// behaviour without the method must cause no warning while another has it.
/// </summary>
public sealed class SecondSink : Behaviour
{
    public List<string>? calls;

    public void Spawning() => calls?.Add("second");
}

public class AnimatorTests
{
    private const double Frame = 0.1; // ten frames per second keeps the clip maths readable

    private sealed class Rig
    {
        public required Engine Engine;
        public required SceneObject Obj;
        public required Animator Animator;
        public required SpriteRenderer Renderer;
        public required ParameterDriver Driver;
        /// <summary>
        /// Filled by the log handler that Make attaches after loading, so warnings raised during
        /// the load itself are not in it.
        /// </summary>
        public readonly List<string> Warnings = new();

        /// <summary>
        /// Each step passes exactly 0.1 s of unscaled time, whatever the real clock does.
        /// </summary>
        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) Engine.Step(Frame);
        }

        public string? State => Animator.CurrentStateName;
    }

    /// <summary>An object with an animator, a driver and a sprite renderer on a child.</summary>
    private static Rig Make(AnimatorController controller, Action<SceneObject>? extra = null)
    {
        // Without an output the log writes nowhere, but its Written event still delivers the
        // messages that the rig collects.
        var log = new GameLog { Output = null };
        var engine = new Engine(log: log);
        SceneObject obj = null!;
        // The callback runs during this call, so obj is set and its components can be looked up
        // straight afterwards.
        engine.Scenes.LoadAdHoc("anim", scene =>
        {
            obj = scene.CreateObject("Hero");
            // The renderer sits on a child, so these tests also show that the animator reaches a
            // renderer below its own object.
            scene.CreateObject("Sprite", obj).Add<SpriteRenderer>();
            obj.Add<Animator>().Controller = controller;
            obj.Add<ParameterDriver>();
            // Runs last, when the animator and driver are already on the object.
            extra?.Invoke(obj);
        });
        var rig = new Rig
        {
            Engine = engine,
            Obj = obj,
            Animator = obj.Find<Animator>()!,
            Renderer = obj.FindInChildren<SpriteRenderer>()!,
            Driver = obj.Find<ParameterDriver>()!,
        };
        log.Written += (level, message) => { if (level == LogLevel.Warning) rig.Warnings.Add(message); };
        return rig;
    }

    /// <summary>idle, run, up, fall, jump, and attack (one-shot), dead (one-shot).</summary>
    private static AnimatorController Character(string name = "hero")
    {
        // The name goes into the clip names, so two characters have the same states but different
        // sprites. The controller swap test relies on that.
        var c = new AnimatorController(name)
            .AddBool("isRunning").AddFloat("yVelocity").AddTrigger("isJumping").AddTrigger("isAttacking").AddTrigger("isDead");
        // Added first, and no Entry is set, so this is where the animator starts.
        var idle = c.AddState("idle", Art.Clip(name + "_idle", 4, 10, loop: true));
        var run = c.AddState("run", Art.Clip(name + "_run", 4, 10, loop: true));
        var up = c.AddState("up", Art.Clip(name + "_up", 2, 10, loop: true));
        var fall = c.AddState("fall", Art.Clip(name + "_fall", 2, 10, loop: true));
        var jump = c.AddState("jump", Art.Clip(name + "_jump", 3, 10, loop: false));
        var attack = c.AddState("attack", Art.Clip(name + "_attack", 4, 10, loop: false));
        var dead = c.AddState("dead", Art.Clip(name + "_dead", 3, 10, loop: false));
        // Reachable from any state, and nothing leads out of it again.
        c.AddAnyStateTransition(dead).WhenTrigger("isDead");
        c.AddTransition(idle, run).WhenTrue("isRunning");
        c.AddTransition(run, idle).WhenFalse("isRunning");
        // Both velocity limits are strict: at exactly -4 or 4 the character stays in idle.
        c.AddTransition(idle, fall).WhenLess("yVelocity", -4);
        c.AddTransition(idle, up).WhenGreater("yVelocity", 4);
        c.AddTransition(idle, jump).WhenTrigger("isJumping");
        // An exit time of 1 means one full pass: the jump's 3 frames end after 0.3 s.
        c.AddTransition(jump, idle).AfterExitTime(1);
        c.AddTransition(idle, attack).WhenTrigger("isAttacking");
        c.AddTransition(attack, idle).AfterExitTime(1);
        return c;
    }

    [Theory]
    [InlineData("nothing", "idle")]
    [InlineData("isRunning=true", "run")]
    [InlineData("isRunning=false", "idle")]
    [InlineData("yVelocity=-5", "fall")]
    [InlineData("yVelocity=-4", "idle")] // strictly below
    [InlineData("yVelocity=4.5", "up")]
    [InlineData("isJumping", "jump")]
    [InlineData("isDead", "dead")]
    public void A_transition_fires_in_the_frame_its_conditions_hold(string set, string expected)
    {
        var rig = Make(Character());
        // Two idle frames first, so the change is seen to come from the driver and not from
        // starting up.
        rig.Run(2);
        Assert.Equal("idle", rig.State);
        rig.Driver.each = a =>
        {
            var parts = set.Split('=');
            // The text has three forms: a bare name is a trigger, a value that parses as a bool
            // sets a bool, and anything else is a number. The bool test must come before the
            // number, as "true" would make float.Parse throw.
            if (parts.Length == 1 && set != "nothing") a.SetTrigger(set);
            else if (parts.Length == 2 && bool.TryParse(parts[1], out bool b)) a.SetBool(parts[0], b);
            else if (parts.Length == 2) a.SetFloat(parts[0], float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        };
        // The driver sets the parameter in its frame hook and the state changes within the same
        // step, so the animator must test its transitions after the hooks.
        rig.Run(1);
        Assert.Equal(expected, rig.State);
        // The new state's first sprite must be on the renderer in that same frame, not one later.
        if (expected != "idle") Assert.Equal(rig.Animator.CurrentState!.Clip.Frames[0], rig.Renderer.Sprite);
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires_and_waits_until_one_can()
    {
        var rig = Make(Character());
        // Set before the first step, so the trigger has to keep until the animator looks at it.
        rig.Animator.SetTrigger("isJumping");
        rig.Run(1);
        Assert.Equal("jump", rig.State);
        // Both ways of reading must agree that the trigger is used up.
        Assert.False(rig.Animator.IsTriggerSet("isJumping"));
        Assert.False(rig.Animator.GetBool("isJumping"));

        rig.Run(3); // the one-shot jump (0.3 s) ends and returns to idle, without jumping again
        Assert.Equal("idle", rig.State);
        rig.Run(3);
        Assert.Equal("idle", rig.State);

        // set while running: no transition out of "run" tests it, so it stays set...
        rig.Animator.SetBool("isRunning", true);
        rig.Run(1);
        rig.Animator.SetTrigger("isJumping");
        rig.Run(3);
        Assert.Equal("run", rig.State);
        Assert.True(rig.Animator.GetBool("isJumping"), "an unused trigger reads as a set bool");
        // ...and fires once the animator is back where a transition uses it
        rig.Animator.SetBool("isRunning", false);
        rig.Run(1);
        Assert.Equal("idle", rig.State);
        // At most one transition is taken in a frame here: run to idle in the step before, idle to
        // jump in this one, though the trigger was set all the time.
        rig.Run(1);
        Assert.Equal("jump", rig.State);
        Assert.False(rig.Animator.IsTriggerSet("isJumping"));
    }

    [Fact]
    public void Exit_times_wait_for_the_clip_and_any_state_transitions_do_not_restart_their_own_state()
    {
        var rig = Make(Character());
        rig.Animator.SetTrigger("isAttacking");
        rig.Run(1);
        Assert.Equal("attack", rig.State);
        // Entering showed frame 0, so three more steps reach frame 3, the last, which still gets
        // its full 0.1 s.
        rig.Run(3);
        Assert.Equal("attack", rig.State);
        Assert.Equal(3, rig.Animator.FrameIndex);
        rig.Run(1); // 0.4 s: the four frames have shown
        Assert.Equal("idle", rig.State);

        rig.Animator.SetTrigger("isDead");
        rig.Run(1);
        Assert.Equal("dead", rig.State);
        rig.Run(2);
        // The state is already dead, so its own any-state transition is not taken; a restart would
        // put the frame index back to 0.
        rig.Animator.SetTrigger("isDead");
        rig.Run(1);
        Assert.Equal("dead", rig.State);
        Assert.Equal(2, rig.Animator.FrameIndex); // not restarted
        Assert.True(rig.Animator.IsTriggerSet("isDead"), "a transition that did not fire leaves its trigger set");
    }

    [Fact]
    public void An_any_state_transition_to_itself_restarts_when_allowed()
    {
        var c = new AnimatorController("flash").AddTrigger("hit");
        var s = c.AddState("glow", Art.Clip("glow", 4, 10, loop: true));
        // ToSelf lifts the rule that an any-state transition skips the state it leads to.
        c.AddAnyStateTransition(s).WhenTrigger("hit").ToSelf = true;
        var rig = Make(c);
        rig.Run(2);
        Assert.Equal(2, rig.Animator.FrameIndex);
        // Without a restart the next step would show frame 3, so an index of 0 can only come from
        // starting over.
        rig.Animator.SetTrigger("hit");
        rig.Run(1);
        Assert.Equal(0, rig.Animator.FrameIndex);
        Assert.False(rig.Animator.IsTriggerSet("hit"));
    }

    [Theory]
    [InlineData(true, 2)]  // cuts the pass short: leaves in the frame the bool is set
    [InlineData(false, 4)] // waits for the end of the running pass (0.4 s)
    public void A_transition_that_cannot_interrupt_waits_for_the_end_of_the_pass(bool canInterrupt, int framesUntilLeft)
    {
        var c = new AnimatorController("swing").AddBool("stop");
        var a = c.AddState("swinging", Art.Clip("swing", 4, 10, loop: true));
        var b = c.AddState("still", Art.Clip("still", 1, 10, loop: true));
        c.AddTransition(a, b).WhenTrue("stop").CanInterrupt = canInterrupt;
        var rig = Make(c);
        rig.Run(1);
        rig.Animator.SetBool("stop", true);
        // Starts at 1 for the step already run. An interrupting transition leaves in the next one,
        // total 2; the other needs the whole 0.4 s, total 4. The limit of 10 keeps a transition
        // that never fires from hanging the test.
        int frames = 1;
        for (; frames < 10 && rig.State == "swinging"; frames++) rig.Run(1);
        Assert.Equal("still", rig.State);
        Assert.Equal(framesUntilLeft, frames);
    }

    [Fact]
    public void Frames_advance_with_scaled_time_and_show_on_the_renderer()
    {
        var rig = Make(Character());
        var idle = rig.Animator.CurrentState!;
        Assert.Equal(idle.Clip.Frames[0], rig.Renderer.Sprite); // shown before the first frame
        rig.Run(3);
        Assert.Equal(idle.Clip.Frames[3], rig.Renderer.Sprite);
        // Five steps in all on a clip of four frames: 5 - 4 = 1.
        rig.Run(2);
        Assert.Equal(idle.Clip.Frames[1], rig.Renderer.Sprite); // looped round

        rig.Engine.Time.TimeScale = 0f;
        rig.Animator.SetBool("isRunning", true);
        rig.Run(5);
        Assert.Equal("idle", rig.State); // paused: no time, no transitions
        Assert.Equal(idle.Clip.Frames[1], rig.Renderer.Sprite);

        rig.Engine.Time.TimeScale = 1f;
        rig.Animator.Speed = 2f;
        // Cleared before time moves again, otherwise the waiting transition to run would fire and
        // hide the speed check.
        rig.Animator.SetBool("isRunning", false);
        // At double speed 0.1 s counts as 0.2 s, so the clip moves from frame 1 to frame 3.
        rig.Run(1);
        Assert.Equal(idle.Clip.Frames[3], rig.Renderer.Sprite);
    }

    [Fact]
    public void Animation_events_call_the_named_methods_of_the_objects_behaviours_on_every_pass()
    {
        var calls = new List<string>();
        var c = new AnimatorController("archer").AddBool("isShooting");
        var idle = c.AddState("idle", Art.Clip("archer_idle", 2, 10, loop: true));
        var shoot = c.AddState("shoot", Art.Clip("archer_shoot", 4, 10, loop: true));
        // The number comes first: the event fires when that clip frame is reached, with frame 0
        // firing on entry and again at each new pass.
        shoot.AddEvent(0, "Hit", 7).AddEvent(2, "Spawning");
        c.AddTransition(idle, shoot).WhenTrue("isShooting");
        c.AddTransition(shoot, idle).WhenFalse("isShooting");
        var rig = Make(c, o =>
        {
            o.Add<EventSink>().calls = calls;
            o.Add<SecondSink>().calls = calls;
        });
        // One frame in idle, which has no events, so the list must still be empty.
        rig.Run(1);
        Assert.Empty(calls);
        rig.Animator.SetBool("isShooting", true);
        rig.Run(8); // frames 2..9: enters "shoot" in frame 2, two passes of 0.4 s
        Assert.Equal(new[]
        {
            "Hit(7)@2", "Spawning@4", "second", // first pass: frame 0 on entry, frame 2 0.2 s later, on both behaviours
            "Hit(7)@6", "Spawning@8", "second",
        }, calls);
        // Shoot was entered in frame 2 and a pass takes four frames, so a third would begin in
        // frame 10 with another Hit. The transition back to idle must win over it.
        rig.Animator.SetBool("isShooting", false);
        rig.Run(4);
        Assert.Equal(6, calls.Count);
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void An_event_of_a_one_shot_clip_fires_once_and_a_missing_method_warns_once()
    {
        var calls = new List<string>();
        var c = new AnimatorController("dasher");
        // The events are added out of clip order, and no behaviour on the object has the second
        // method.
        c.AddState("spawn", Art.Clip("dasher_spawn", 3, 10, loop: false)).AddEvent(2, "Spawning").AddEvent(1, "NoSuchMethod");
        var rig = Make(c, o => o.Add<EventSink>().calls = calls);
        // The clip ends after 0.3 s and then holds, so most of the 20 frames check that a finished
        // clip does not repeat its event.
        rig.Run(20);
        Assert.Equal(new[] { "Spawning@2" }, calls);
        Assert.Single(rig.Warnings, w => w.Contains("NoSuchMethod", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_that_changes_the_state_ends_the_old_states_calls()
    {
        var calls = new List<string>();
        var c = new AnimatorController("switcher");
        c.AddState("idle", Art.Clip("idle", 2, 10, loop: true));
        var busy = c.AddState("busy", Art.Clip("busy", 4, 10, loop: true));
        // Both events sit on frame 1 and run in the order added. The first moves the animator to
        // idle, so the second no longer belongs to the current state and must be dropped.
        busy.AddEvent(1, "SwitchToIdle").AddEvent(1, "Spawning");
        // Needed because idle was added first and would otherwise be the starting state.
        c.Entry = busy;
        var rig = Make(c, o => o.Add<EventSink>().calls = calls);
        rig.Run(3);
        Assert.Equal(new[] { "switch" }, calls);
        Assert.Equal("idle", rig.State);
    }

    [Fact]
    public void A_parameter_the_controller_lacks_is_ignored_with_one_warning_per_name()
    {
        var rig = Make(Character());
        rig.Driver.each = a =>
        {
            a.SetBool("isFlying", true);
            a.SetFloat("isFlying", 1f);
            a.SetTrigger("isSwimming");
            a.SetFloat("isRunning", 3f); // the wrong kind counts as a problem with that name
        };
        // The driver makes 4 bad calls in each of 10 frames, 40 in all, yet only three names are
        // involved. isFlying is tried as two kinds and still warns once.
        rig.Run(10);
        Assert.Equal(3, rig.Warnings.Count);
        Assert.Contains(rig.Warnings, w => w.Contains("'isFlying'", StringComparison.Ordinal));
        Assert.Contains(rig.Warnings, w => w.Contains("'isSwimming'", StringComparison.Ordinal));
        Assert.Contains(rig.Warnings, w => w.Contains("'isRunning'", StringComparison.Ordinal));
        Assert.False(rig.Animator.GetBool("isFlying"));
        // The float written to a bool parameter must not count as true, or the animator would have
        // gone to run.
        Assert.False(rig.Animator.GetBool("isRunning"));
        Assert.Equal("idle", rig.State);
    }

    [Fact]
    public void Replacing_the_controller_restarts_in_its_entry_state_with_its_own_frames()
    {
        var skin0 = Character("skin0");
        var skin1 = Character("skin1");
        var rig = Make(skin0);
        rig.Animator.SetBool("isRunning", true);
        rig.Run(3);
        Assert.Equal("run", rig.State);

        // No step follows before the next checks, so the assignment itself must reset state,
        // parameters and sprite.
        rig.Animator.Controller = skin1;
        Assert.Equal("idle", rig.State);
        Assert.Same(skin1.States[0].Clip.Frames[0], rig.Renderer.Sprite); // the new skin shows at once
        Assert.False(rig.Animator.GetBool("isRunning")); // the new controller's starting values
        rig.Animator.SetBool("isRunning", true);
        rig.Run(1);
        Assert.Equal("run", rig.State);
        Assert.Same(skin1.FindState("run")!.Clip.Frames[0], rig.Renderer.Sprite);

        // Two steps on from entering run, at frame 2; a restart would show as idle with frame 0.
        rig.Run(2);
        rig.Animator.Controller = skin1; // the same controller again changes nothing
        Assert.Equal("run", rig.State);
        Assert.Equal(2, rig.Animator.FrameIndex);
    }

    [Fact]
    public void Clones_animate_on_their_own()
    {
        var log = new GameLog { Output = null };
        var engine = new Engine(log: log);
        // Built outside any scene, as something to copy from.
        var template = new SceneObject("Coin");
        var c = new AnimatorController("coin").AddTrigger("Dead");
        var spin = c.AddState("spin", Art.Clip("spin", 4, 10, loop: true));
        var gone = c.AddState("gone", Art.Clip("gone", 2, 10, loop: false));
        c.AddTransition(spin, gone).WhenTrigger("Dead");
        template.Add<SpriteRenderer>();
        // The clones use the same controller definition, so the current state and the triggers
        // have to be kept per animator.
        template.Add<Animator>().Controller = c;
        SceneObject a = null!, b = null!;
        engine.Scenes.LoadAdHoc("coins", scene =>
        {
            a = scene.Clone(template, new Vector3(0, 0, 0), 0);
            b = scene.Clone(template, new Vector3(2, 0, 0), 0);
        });
        engine.Step(Frame);
        a.Find<Animator>()!.SetTrigger("Dead");
        // The first coin enters gone at frame 0, while the second has had two steps and shows
        // frame 2 of its spin.
        engine.Step(Frame);
        Assert.Equal("gone", a.Find<Animator>()!.CurrentStateName);
        Assert.Equal("spin", b.Find<Animator>()!.CurrentStateName);
        Assert.Same(gone.Clip.Frames[0], a.Find<SpriteRenderer>()!.Sprite);
        Assert.Same(spin.Clip.Frames[2], b.Find<SpriteRenderer>()!.Sprite);
        // Only the two clones are registered; the template, which is in no scene, does not count.
        Assert.Equal(2, AnimatorSystem.Of(engine).Count);
    }
}
