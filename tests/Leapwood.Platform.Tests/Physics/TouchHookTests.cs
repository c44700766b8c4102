/*
 * Checks which touch hooks reach which objects, how often and in which step, as bodies land, pass
 * through areas, vanish or change scene. Each test builds a small scene in a PhysicsWorld, whose
 * objects carry a TouchLog writing to one shared journal, runs some frames and then reads the
 * journal. Tests that care about the step use Steps, which also fills the Timeline; the others use
 * Run. DieOnTrap and SwapOnStay change the scene from inside a hook, to check that the step's
 * other touches still come out right.
 */
using System.Numerics;
using static Leapwood.Platform.Tests.Physics.PhysicsWorld;

namespace Leapwood.Platform.Tests.Physics;

/// <summary>
/// Object names double as log ids, so an entry reads receiver, hook, other. Renaming an object in a
/// build callback breaks the strings asserted for it.
/// </summary>
public class TouchHookTests
{
    /// <summary>A body falling onto a thing tagged "Traps" that is either a trigger area or solid.</summary>
    [Theory]
    [InlineData(true, "trigger-enter", "contact-enter")]
    [InlineData(false, "contact-enter", "trigger-enter")]
    public void A_trigger_reports_through_trigger_hooks_and_a_solid_shape_through_contact_hooks(bool trigger, string fires, string silent)
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var trap = w.Obj(s, "trap", new Vector2(0, 0), tag: "Traps");
            Box(trap, new Vector2(4, 1), trigger);
            var player = w.Obj(s, "player", new Vector2(0, 2), tag: "Player");
            Body(player);
            Box(player, new Vector2(0.8f, 1));
        });
        w.Run(60);
        Assert.Equal(1, w.Log.Times($"player:{fires}:trap"));
        // Both sides hear of the touch, each with the other's name, though only the player has a
        // body.
        Assert.Equal(1, w.Log.Times($"trap:{fires}:player"));
        Assert.DoesNotContain(w.Log, e => e.Contains(silent, StringComparison.Ordinal));
        // The trap's top is at 0.5 and the player's half height is 0.5, so a solid trap holds the
        // player at about 1. Through a trigger it falls on, far below the trap's underside at
        // -0.5.
        if (trigger) Assert.True(w.Scene.FindObject("player")!.Transform.Position.Y < -3, "a trigger does not hold the body up");
        else Assert.InRange(w.Scene.FindObject("player")!.Transform.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void A_body_moving_through_a_trigger_gets_enter_then_a_stay_every_step_inside_then_exit()
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var zone = w.Obj(s, "zone", new Vector2(5, 0));
            Box(zone, new Vector2(2, 2), trigger: true);
            var runner = w.Obj(s, "runner", new Vector2(0, 0));
            Body(runner, gravity: 0);
            Box(runner, new Vector2(1, 1));
            // Drive sets the velocity again in each step, so the distance per step stays even and
            // the stays can be counted.
            runner.Add<Drive>().velocity = new Vector2(5, 0); // 0.1 per step
        });
        w.Steps(150);
        var mine = w.Timeline.Where(t => t.entry.StartsWith("runner:", StringComparison.Ordinal)).ToList();
        Assert.Equal("runner:trigger-enter:zone", mine[0].entry);
        Assert.Equal("runner:trigger-exit:zone", mine[^1].entry);
        // Whatever lies between the first and last entry must be a stay, so a second enter or an
        // early exit fails the check below.
        var stays = mine.Skip(1).SkipLast(1).ToList();
        Assert.All(stays, s => Assert.Equal("runner:trigger-stay:zone", s.entry));
        // one stay per step between enter and exit, no gaps: overlapping from x 3.5 to 6.5, 3 units at 0.1 per step
        Assert.Equal(Enumerable.Range(mine[0].step + 1, stays.Count), stays.Select(s => s.step));
        // 3 units at 0.1 per step make 30; one either way allows for rounding at the two edges.
        Assert.InRange(stays.Count, 29, 31);
        Assert.Equal(w.Log.Times("runner:trigger-enter:zone"), w.Log.Times("zone:trigger-enter:runner"));
        Assert.Equal(stays.Count, w.Log.Times("zone:trigger-stay:runner"));
    }

    [Fact]
    public void Landing_on_two_solid_shapes_in_one_step_gives_two_contact_enters_in_that_step()
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var left = w.Obj(s, "left", new Vector2(-0.5f, 0), tag: "Traps");
            Box(left, new Vector2(1, 1));
            var right = w.Obj(s, "right", new Vector2(0.5f, 0), tag: "Traps");
            Box(right, new Vector2(1, 1));
            // The player spans x -0.5 to 0.5 and the two boxes meet at x 0 with level tops, so it
            // comes down on both at once.
            var player = w.Obj(s, "player", new Vector2(0, 1.5f));
            Body(player);
            Box(player, new Vector2(1, 1));
        });
        w.Steps(60);
        var enters = w.Timeline.Where(t => t.entry.StartsWith("player:contact-enter", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, enters.Count);
        Assert.Equal(enters[0].step, enters[1].step);
        // Sorted first, because the order of the two enters within the step is not what is tested.
        Assert.Equal(new[] { "player:contact-enter:left", "player:contact-enter:right" }, enters.Select(e => e.entry).Order());
        var normals = w.Scene.FindObject("player")!.Find<TouchLog>()!.normals;
        Assert.All(normals, n => Assert.True(n.Y < -0.9f, $"normal {n} points from the player down to the ground"));
    }

    /// <summary>
    /// The enemy has the body but no collider, and its child has the collider but no body. The
    /// touch must reach both objects, while the ground is told of the child, whose collider it is.
    /// </summary>
    [Fact]
    public void Hooks_of_a_child_collider_reach_the_child_and_the_body_object_once_each()
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var ground = w.Obj(s, "ground", new Vector2(0, 0));
            Box(ground, new Vector2(10, 1));
            var enemy = w.Obj(s, "enemy", new Vector2(0, 3));
            Body(enemy);
            var head = w.Obj(s, "head", new Vector2(0, 0), parent: enemy);
            Box(head, new Vector2(1, 1));
        });
        w.Run(80);
        Assert.Equal(1, w.Log.Times("head:contact-enter:ground"));
        Assert.Equal(1, w.Log.Times("enemy:contact-enter:ground"));
        Assert.Equal(1, w.Log.Times("ground:contact-enter:head"));
        Assert.InRange(w.Scene.FindObject("enemy")!.Transform.Position.Y, 0.95f, 1.05f);
    }

    /// <summary>
    /// The first two act within the call itself; a destroyed object goes only at the end of a
    /// frame.
    /// </summary>
    public enum Ending { DisableCollider, Deactivate, Destroy }

    /// <summary>A player standing in a zone and on a floor; something ends the player's presence.</summary>
    [Theory]
    [InlineData(Ending.DisableCollider)]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.Destroy)]
    public void Ending_a_collider_gives_exit_hooks_at_once_and_no_stays_after(Ending how)
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var floor = w.Obj(s, "floor", new Vector2(0, 0));
            Box(floor, new Vector2(10, 1));
            var zone = w.Obj(s, "zone", new Vector2(0, 1));
            Box(zone, new Vector2(3, 3), trigger: true);
            var player = w.Obj(s, "player", new Vector2(0, 1));
            Body(player);
            Box(player, new Vector2(0.8f, 1));
        });
        w.Run(30);
        // These stays prove that both touches exist before the player is removed; otherwise there
        // would be nothing to exit from.
        Assert.Contains("zone:trigger-stay:player", w.Log);
        Assert.Contains("floor:contact-stay:player", w.Log);
        var player = w.Scene.FindObject("player")!;
        w.Log.Clear();
        switch (how)
        {
            case Ending.DisableCollider: player.Find<BoxCollider>()!.Enabled = false; break;
            case Ending.Deactivate: player.SetActive(false); break;
            // The extra frame lets the destruction happen. The other two cases run no frame, so
            // their exits must come from the call itself.
            case Ending.Destroy: w.Scene.Destroy(player); w.Run(1); break;
        }
        Assert.Contains("zone:trigger-exit:player", w.Log);
        Assert.Contains("floor:contact-exit:player", w.Log);
        // the player's own behaviour hears of it too, unless the player is the one being removed
        bool ownHooks = how == Ending.DisableCollider;
        // Compares with a bool so that each case checks either that the entry is there or that it
        // is missing.
        Assert.Equal(ownHooks, w.Log.Contains("player:trigger-exit:zone"));
        Assert.Equal(ownHooks, w.Log.Contains("player:contact-exit:floor"));
        w.Log.Clear();
        w.Run(20);
        // The zone and the floor overlap as well, but neither has a body, so they give no hooks of
        // their own.
        Assert.Empty(w.Log);
    }

    [Fact]
    public void Hooks_that_destroy_the_player_still_get_every_touch_of_that_step()
    {
        // two deadly touches in one step: both are delivered, the object goes at the end of the frame
        var w = new PhysicsWorld((w, s) =>
        {
            var a = w.Obj(s, "a", new Vector2(-0.5f, 0), tag: "Traps");
            Box(a, new Vector2(1, 1));
            var b = w.Obj(s, "b", new Vector2(0.5f, 0), tag: "Traps");
            Box(b, new Vector2(1, 1));
            var player = w.Obj(s, "player", new Vector2(0, 1.5f));
            Body(player);
            Box(player, new Vector2(1, 1));
            player.Add<DieOnTrap>();
        });
        w.Run(60);
        var player = w.Scene.FindObject("player");
        Assert.Null(player);
        Assert.Equal(1, w.Log.Times("player:contact-enter:a"));
        Assert.Equal(1, w.Log.Times("player:contact-enter:b"));
        Assert.Equal(1, w.Log.Times("a:contact-exit:player"));
        // DieOnTrap destroys its owner in both enters, and the second call must not raise an error
        // either.
        Assert.Equal(0, w.Engine.HookErrors);
    }

    private sealed class DieOnTrap : Behaviour
    {
        public override void OnContactEnter(Contact contact)
        {
            // The owner stays in the scene until the frame ends, which is why the second trap's
            // touch can still be delivered.
            if (contact.Tag == "Traps") Destroy(Owner);
        }
    }

    [Fact]
    public void Unloading_the_scene_delivers_no_touch_hooks()
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var zone = w.Obj(s, "zone", new Vector2(0, 0));
            Box(zone, new Vector2(3, 3), trigger: true);
            var player = w.Obj(s, "player", new Vector2(0, 0));
            Body(player, gravity: 0);
            Box(player, new Vector2(1, 1));
        });
        w.Run(5);
        w.Log.Clear();
        // Loading another scene unloads this one while the player is inside the zone. The journal
        // belongs to the world, not the scene, so an exit sent during unloading would show up in
        // it.
        w.Engine.Scenes.LoadAdHoc("next", _ => { });
        Assert.Empty(w.Log);
    }

    /// <summary>Swaps one trigger for another under the body, from the first one's stay hook.</summary>
    private sealed class SwapOnStay : Behaviour
    {
        /// <summary>
        /// Must be set before the first stay, since the hook uses it without a null check.
        /// </summary>
        public Collider? next;

        public override void OnTriggerStay(Collider other)
        {
            // Switching off its own collider ends the touch in the middle of the hook, so no
            // further stay from this trigger starts the swap again.
            Owner.Find<BoxCollider>()!.Enabled = false;
            next!.Enabled = true;
        }
    }

    [Fact]
    public void A_trigger_swapped_for_another_in_its_own_hook_leaves_no_doubled_touches_behind()
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var second = w.Obj(s, "second", new Vector2(0, 0));
            var next = Box(second, new Vector2(2, 2), trigger: true);
            // Starts switched off, so the player's first touch with it can only come from the
            // swap.
            next.Enabled = false;
            var first = w.Obj(s, "first", new Vector2(0, 0));
            Box(first, new Vector2(2, 2), trigger: true);
            first.Add<SwapOnStay>().next = next;
            var player = w.Obj(s, "player", new Vector2(0, 0));
            Body(player, gravity: 0);
            Box(player, new Vector2(0.5f, 0.5f));
        });
        // Steps rather than Run, because the last check groups the Timeline by step and entry to
        // find doubles.
        w.Steps(20);
        Assert.Equal(new[] { "first:trigger-enter:player", "player:trigger-enter:first", "first:trigger-exit:player", "player:trigger-exit:first" },
            w.Log.Where(e => e.Contains("first", StringComparison.Ordinal) && !e.Contains("stay", StringComparison.Ordinal)).ToArray());
        Assert.Equal(1, w.Log.Times("player:trigger-enter:second"));
        Assert.Equal(0, w.Log.Times("player:trigger-exit:second"));
        // The swap comes at the first stay, early in the 20 steps, so the second trigger has well
        // over 10 left to report.
        Assert.True(w.Log.Times("player:trigger-stay:second") > 10);
        // no hook twice in one step
        Assert.All(w.Timeline.GroupBy(t => t), g => Assert.Single(g));
    }
}
