using System.Numerics;
using static Leapwood.Platform.Tests.Physics.PhysicsWorld;

namespace Leapwood.Platform.Tests.Physics;

/// <summary>
/// Bodies standing still in trigger areas keep their touches from step to step without being searched again,
/// and each touch remembers who hears of it. From a zone's own stay hook, in the middle of delivering a step's
/// hooks, the touches around it are changed: an area switched off and on, a listener put on a silent body, a
/// body switched off and on under its collider, an object destroyed. Every hook comes in the step it belongs
/// to, once, and just as when every pair is tested every step.
/// </summary>
public class TouchTableTests
{
    /// <summary>Calls back from its trigger-stay hook (the zone's way of changing the world mid-delivery).</summary>
    private sealed class OnStay : Behaviour
    {
        public Action<Collider>? act;

        public override void OnTriggerStay(Collider other) => act?.Invoke(other);
    }

    private static PhysicsWorld Play(bool skip)
    {
        SceneObject guard = null!, sleeper = null!, mute = null!;
        BoxCollider area = null!;
        OnStay zone = null!;
        var w = new PhysicsWorld((w, s) =>
        {
            var z = w.Obj(s, "zone", Vector2.Zero);
            Box(z, new Vector2(4, 4), trigger: true);
            zone = z.Add<OnStay>();
            guard = w.Obj(s, "guard", Vector2.Zero);
            Body(guard, BodyKind.Kinematic, gravity: 0);
            area = Box(guard, new Vector2(3, 3), trigger: true);
            sleeper = w.Obj(s, "sleeper", Vector2.Zero);
            Body(sleeper, BodyKind.Kinematic, gravity: 0);
            Box(sleeper, new Vector2(0.5f, 0.5f));
            mute = w.Obj(s, "mute", new Vector2(1.2f, 0), log: false);
            Body(mute, BodyKind.Kinematic, gravity: 0);
            Box(mute, new Vector2(0.5f, 0.5f));
        });
        w.Physics.SkipUnchanged = skip;
        long acted = 0;
        zone.act = _ =>
        {
            long frame = w.Engine.Time.FrameCount;
            if (frame == acted) return; // once a step, at the zone's first stay
            acted = frame;
            switch (frame)
            {
                case 10: area.Enabled = false; break;
                case 15: area.Enabled = true; break;
                case 20:
                    var log = mute.Add<TouchLog>();
                    log.log = w.Log;
                    log.id = "mute";
                    break;
                case 25: sleeper.Find<RigidBody>()!.Enabled = false; break;
                case 30: sleeper.Find<RigidBody>()!.Enabled = true; break;
                case 35: w.Scene.Destroy(guard); break;
            }
        };
        w.Steps(45);
        return w;
    }

    private static IEnumerable<int> FramesOf(PhysicsWorld w, string entry) => w.Timeline.Where(t => t.entry == entry).Select(t => t.step);

    [Fact]
    public void Touches_changed_while_their_step_is_delivered_come_as_when_every_pair_is_tested()
    {
        var kept = Play(skip: true);
        var full = Play(skip: false);
        Assert.True(kept.Physics.UnchangedPairs > 50, $"only {kept.Physics.UnchangedPairs} touches were kept without a test");
        Assert.Equal(0, full.Physics.UnchangedPairs);
        Assert.Equal(full.Timeline, kept.Timeline);
        var w = kept;

        // the area switched off mid-delivery: both sides hear the exits in that very step, no stay after it
        Assert.Equal(new[] { 10 }, FramesOf(w, "guard:trigger-exit:sleeper"));
        Assert.Equal(10, FramesOf(w, "sleeper:trigger-exit:guard").First());
        Assert.DoesNotContain(w.Timeline, t => t.step is > 10 and <= 15 && t.entry.StartsWith("guard:", StringComparison.Ordinal));
        // and switched on again: one enter each, then stays
        Assert.Equal(new[] { 1, 16 }, FramesOf(w, "sleeper:trigger-enter:guard"));
        Assert.Contains(17, FramesOf(w, "guard:trigger-stay:sleeper"));

        // the listener put on the silent body hears the stays from its first step on, and no enter
        var muteStays = FramesOf(w, "mute:trigger-stay:zone").ToList();
        Assert.NotEmpty(muteStays);
        Assert.True(muteStays[0] is > 20 and <= 22, $"the first stay came in step {muteStays[0]}");
        Assert.DoesNotContain(w.Log, e => e.StartsWith("mute:trigger-enter", StringComparison.Ordinal));

        // the sleeper's body switched off: its collider stands alone, and nothing tests a fixed shape against
        // the fixed zone, so it leaves the zone (and stays in the guard's moving area); back on, it is in again
        Assert.Equal(new[] { 26 }, FramesOf(w, "zone:trigger-exit:sleeper"));
        Assert.Equal(new[] { 1, 31 }, FramesOf(w, "zone:trigger-enter:sleeper"));
        Assert.Equal(new[] { 1, 31 }, FramesOf(w, "sleeper:trigger-enter:zone"));
        Assert.Contains(28, FramesOf(w, "guard:trigger-stay:sleeper"));

        // the guard destroyed mid-delivery: the others hear its exits in that step, and nothing of it after
        Assert.Equal(new[] { 10, 35 }, FramesOf(w, "sleeper:trigger-exit:guard"));
        Assert.Equal(new[] { 35 }, FramesOf(w, "mute:trigger-exit:guard"));
        Assert.DoesNotContain(w.Timeline, t => t.step > 35 && t.entry.Contains("guard", StringComparison.Ordinal));
        Assert.Contains(45, FramesOf(w, "sleeper:trigger-stay:zone"));
        // no hook twice in one step
        Assert.All(w.Timeline.GroupBy(t => t), g => Assert.Single(g));
        Assert.Equal(0, w.Engine.HookErrors);
    }
}
