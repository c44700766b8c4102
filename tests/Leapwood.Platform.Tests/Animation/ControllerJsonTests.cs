/*
 * Tests how AnimatorController.Parse turns JSON text into a controller. One sample is checked part
 * by part and then played through the engine, to show that the parsed result works as well as
 * looks right. The other tests feed in faulty text and check that the exception lists problems
 * with source, place and cause. The local Parse supplies fixed lookups: sprites exist when their
 * name starts with "fx/", clips only when they are in Clips, so a test can name something missing
 * just by using another name.
 */
using Leapwood.Platform;

namespace Leapwood.Platform.Tests.Animation;

public class ControllerJsonTests
{
    /// <summary>
    /// Used in two ways: the controller takes its name, "enemy", from the file name without the
    /// folder and ending, and the problem lines begin with this text.
    /// </summary>
    private const string Source = "animations/enemy.controller.json";

    /// <summary>
    /// Both clips loop, so a non-looping attack state can only come from the setting in the JSON.
    /// </summary>
    private static readonly Dictionary<string, SpriteClip> Clips = new()
    {
        ["enemy/walk"] = Art.Clip("enemy/walk", 4, 10, loop: true),
        ["enemy/attack"] = Art.Clip("enemy/attack", 6, 10, loop: true),
    };

    /// <summary>
    /// Null means not found, which the parser reports as a problem at the place where the name was
    /// used.
    /// </summary>
    private static Sprite? SpriteNamed(string name) => name.StartsWith("fx/", StringComparison.Ordinal) ? Art.Sprite(name) : null;

    private static SpriteClip? ClipNamed(string name) => Clips.GetValueOrDefault(name);

    private static AnimatorController Parse(string json) => AnimatorController.Parse(json, Source, SpriteNamed, ClipNamed);

    /// <summary>
    /// Holds the notations to be supported: comments and trailing commas, short and long parameter
    /// forms, states from a clip or from single frames, "*" and lists as sources. The entry is walk
    /// although idle is listed first, so the key has to be read and not just the order.
    /// </summary>
    private const string Enemy = """
        {
          // the melee enemy
          "parameters": {
            "isWalking": "bool",
            "speed": { "type": "float", "default": 1.5 },
            "isAttacking": "trigger",
            "isDead": "trigger",
          },
          "entry": "walk",
          "states": {
            "idle":   { "frames": [ "fx/idle_0", "fx/idle_1" ], "fps": 5 },
            "walk":   { "clip": "enemy/walk", "speed": 2 },
            "attack": { "clip": "enemy/attack", "loop": false,
                        "events": [ { "frame": 2, "call": "ActivateAttackCollider" }, { "frame": 4, "call": "levelToLoad", "arg": 3 } ] },
            "dead":   { "frames": [ "fx/dead_0" ], "loop": false }
          },
          "transitions": [
            { "from": "*", "to": "dead", "when": [ "isDead" ] },
            { "from": "walk", "to": "idle", "when": [ "!isWalking", "speed < 2" ] },
            { "from": [ "idle", "walk" ], "to": "attack", "when": [ "isAttacking" ], "canInterrupt": false },
            { "from": "attack", "to": "idle", "exitTime": 1 },
            { "from": "idle", "to": "walk", "when": [ "isWalking", "speed > 0.5" ] },
          ]
        }
        """;

    [Fact]
    public void A_controller_file_builds_its_parameters_states_transitions_and_events()
    {
        var c = Parse(Enemy);
        Assert.Equal("enemy", c.Name);
        // Parameters keep the order in which the JSON lists them.
        Assert.Equal(new[] { "isWalking", "speed", "isAttacking", "isDead" }, c.Parameters.Select(p => p.Name));
        Assert.Equal(1.5f, c.FindParameter("speed")!.DefaultValue);
        Assert.Equal("walk", c.Entry!.Name);
        // With no override the looked-up clip itself is used; the speed is kept on the state, so
        // the shared clip stays unchanged.
        Assert.Same(Clips["enemy/walk"], c.FindState("walk")!.Clip);
        Assert.Equal(2f, c.FindState("walk")!.Speed);
        var attack = c.FindState("attack")!;
        Assert.False(attack.Clip.Loop); // the file's override of the sheet's clip
        Assert.Equal(6, attack.Clip.Frames.Count);
        // The first event gives no "arg" and must equal one made with the default argument.
        Assert.Equal(new[] { new AnimationEvent(2, "ActivateAttackCollider"), new AnimationEvent(4, "levelToLoad", 3) }, attack.Events);
        var idle = c.FindState("idle")!;
        Assert.Equal(new[] { "fx/idle_0", "fx/idle_1" }, idle.Clip.Frames.Select(f => f.Name));
        Assert.Equal(5f, idle.Clip.Fps);
        // The JSON gives no "loop" for idle, so looping is the default.
        Assert.True(idle.Clip.Loop);

        // The "*" source becomes one any-state transition, not a copy in each state.
        var any = Assert.Single(c.AnyStateTransitions);
        Assert.Equal("dead", any.To.Name);
        Assert.Equal("isDead", Assert.Single(any.Conditions).ToString());
        var walkToIdle = c.FindState("walk")!.Transitions[0];
        // A condition's text form matches the way it is written in the JSON.
        Assert.Equal(new[] { "!isWalking", "speed < 2" }, walkToIdle.Conditions.Select(x => x.ToString()));
        // A list of sources is spread out: each named state gets its own transition to attack,
        // with the same canInterrupt setting.
        Assert.All(new[] { "idle", "walk" }, s => Assert.Contains(c.FindState(s)!.Transitions, t => t.To == attack && !t.CanInterrupt));
        Assert.Equal(1f, c.FindState("attack")!.Transitions.Single().ExitTime);
    }

    [Fact]
    public void A_parsed_controller_plays_through_the_frame_loop()
    {
        var engine = new Engine(log: new GameLog { Output = null });
        Animator animator = null!;
        engine.Scenes.LoadAdHoc("enemy", scene =>
        {
            var o = scene.CreateObject("Enemy");
            o.Add<SpriteRenderer>();
            animator = o.Add<Animator>();
            animator.Controller = Parse(Enemy);
            // Must follow the controller assignment, which sets the parameters to that
            // controller's starting values.
            animator.SetBool("isWalking", true);
        });
        engine.Step(0.1);
        Assert.Equal("walk", animator.CurrentStateName);
        // Now speed < 2 holds but !isWalking does not, so walk must stay.
        animator.SetFloat("speed", 1f);
        engine.Step(0.1);
        Assert.Equal("walk", animator.CurrentStateName); // both conditions must hold
        // This completes the pair of conditions. With isWalking false the way back from idle to
        // walk is closed too, so the enemy stays in idle.
        animator.SetBool("isWalking", false);
        engine.Step(0.1);
        Assert.Equal("idle", animator.CurrentStateName);
        animator.SetTrigger("isAttacking");
        // Idle has two frames at 5 per second, so a pass lasts 0.4 s, or four steps, and the
        // attack may not cut it short. The loop stops as soon as the state changes.
        for (int i = 0; i < 4 && animator.CurrentStateName == "idle"; i++) engine.Step(0.1);
        Assert.Equal("attack", animator.CurrentStateName); // after the idle pass of 0.4 s ends
        // Nothing leads from attack to dead directly; the any-state transition takes it there
        // without waiting for the attack to finish.
        animator.SetTrigger("isDead");
        engine.Step(0.1);
        Assert.Equal("dead", animator.CurrentStateName);
    }

    /// <summary>
    /// A row holds the JSON, the start of the expected location and a piece of the message. The
    /// last row is cut off in the middle, so no JSON path exists and the location is given as a
    /// line.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": { "walk": { "clip": "enemy/run" } } }""", "$.states.walk.clip", "no clip 'enemy/run'")]
    [InlineData("""{ "states": { "a": { "frames": [ "fx/a", "sheet/b" ] } } }""", "$.states.a.frames[1]", "no sprite 'sheet/b'")]
    [InlineData("""{ "states": { "a": { "clip": "enemy/walk", "frames": [ "fx/a" ] } } }""", "$.states.a", "either")]
    [InlineData("""{ "states": { "a": { "clip": "enemy/walk", "events": [ { "frame": 4, "call": "Bite" } ] } } }""", "$.states.a.events[0].frame", "frames 0 to 3")]
    [InlineData("""{ "parameters": { "x": "int" }, "states": { "a": { "clip": "enemy/walk" } } }""", "$.parameters.x", "\"bool\", \"float\" or \"trigger\"")]
    [InlineData("""{ "states": { "a": { "clip": "enemy/walk" } }, "entry": "b" }""", "$.entry", "no state named 'b'")]
    [InlineData("""{ "states": { "a": { "clip": "enemy/walk" } }, "transitions": [ { "from": "a", "to": "c", "when": [] } ] }""", "$.transitions[0].to", "no state named 'c'")]
    [InlineData("""{ "states": { "a": { "clip": "enemy/walk" } }, "transitions": [ { "from": "a", "to": "a", "when": [ "isFast" ] } ] }""", "$.transitions[0].when[0]", "no parameter named 'isFast'")]
    [InlineData("""{ "parameters": { "v": "float" }, "states": { "a": { "clip": "enemy/walk" } }, "transitions": [ { "from": "a", "to": "a", "when": [ "v" ] } ] }""", "$.transitions[0].when[0]", "compare it with < or >")]
    [InlineData("""{ "parameters": { "b": "bool" }, "states": { "a": { "clip": "enemy/walk" } }, "transitions": [ { "from": "a", "to": "a", "when": [ "b > 1" ] } ] }""", "$.transitions[0].when[0]", "only a float")]
    [InlineData("""{ "states": { "a": { "clip": "enemy/walk" } }, "transitions": [ { "from": "a", "to": "a" } ] }""", "$.transitions[0]", "conditions (\"when\") or an \"exitTime\"")]
    [InlineData("""{ "states": { "a": { "clip": "enemy/walk" } }, "transitions": [ { "from": "a", "to": "a", "exittime": 1 } ] }""", "$.transitions[0]", "unknown key 'exittime'")]
    [InlineData("""{ "states": { "a": { "clip": "enemy/walk", "fps": 0 } } }""", "$.states.a.fps", "above 0")]
    [InlineData("""{ "states": [ ] }""", "$.states", "an object")]
    [InlineData("""{ "states": { "a": { "clip": "enemy/walk" } }, """, "line", "not valid JSON")]
    public void Problems_name_the_file_and_the_json_path(string json, string path, string what)
    {
        var e = Assert.Throws<ControllerFormatException>(() => Parse(json));
        // Exactly one problem must contain the text, but others may stand beside it, since one
        // mistake can lead to more than one complaint.
        var line = Assert.Single(e.Problems, p => p.Contains(what, StringComparison.Ordinal));
        // Only the beginning is compared, so the wording after the location can change freely.
        Assert.StartsWith(Source + ": " + path, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once_and_a_failing_lookup_is_one_of_them()
    {
        // Holds three separate mistakes: a clip whose lookup throws, a clip that does not exist
        // and a transition from an unknown state. State c is correct and must add no problem.
        const string json = """
            {
              "states": { "a": { "clip": "boom/clip" }, "b": { "clip": "enemy/nope" }, "c": { "clip": "enemy/walk" } },
              "transitions": [ { "from": "z", "to": "c", "exitTime": 1 } ]
            }
            """;
        // The lookup's IOException must not escape from Parse. It becomes one problem that keeps
        // the exception's text, and reading goes on to the rest of the JSON.
        var e = Assert.Throws<ControllerFormatException>(() =>
            AnimatorController.Parse(json, Source, SpriteNamed, name => name.StartsWith("boom/", StringComparison.Ordinal) ? throw new IOException("sheet 'boom' is unreadable") : ClipNamed(name)));
        // Exactly three: parsing may not stop at the first mistake, nor may one mistake cause
        // follow-up problems here.
        Assert.Equal(3, e.Problems.Count);
        Assert.Contains(e.Problems, p => p.Contains("$.states.a.clip", StringComparison.Ordinal) && p.Contains("unreadable", StringComparison.Ordinal));
        Assert.Contains(e.Problems, p => p.Contains("$.states.b.clip", StringComparison.Ordinal));
        Assert.Contains(e.Problems, p => p.Contains("$.transitions[0].from", StringComparison.Ordinal));
        // The source is also available by itself, so callers need not cut it out of a problem
        // line.
        Assert.Equal(Source, e.SourceName);
    }
}
