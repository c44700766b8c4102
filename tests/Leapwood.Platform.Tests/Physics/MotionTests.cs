/*
 * Checks how bodies and colliders move and touch: objects carried by their transform, fast bodies
 * against thin shapes, characters on tile grids and one-way platforms, and drawing between physics
 * steps. Each test passes a set-up lambda to PhysicsWorld, runs it for a number of frames and then
 * reads transforms, velocities or the log. Log entries read "receiver:hook:other", with the names
 * given to Obj. A frame lasts 0.02 s, one physics step, unless the test passes another length, so
 * a speed of 9 means 0.18 units per Run(1).
 */
using System.Numerics;
using static Leapwood.Platform.Tests.Physics.PhysicsWorld;

namespace Leapwood.Platform.Tests.Physics;

public class MotionTests
{
    /// <summary>
    /// Each value picks one scene in the switch below; DynamicEnemyIntoPlayer has no case of its
    /// own and is built by the default branch.
    /// </summary>
    public enum Mover { KinematicEnemyIntoZone, BodilessLavaOntoRestingPlayer, DynamicEnemyIntoPlayer, KinematicDasherIntoSpikes }

    [Theory]
    [InlineData(Mover.KinematicEnemyIntoZone, "enemy", "zone", "trigger-enter")]
    [InlineData(Mover.BodilessLavaOntoRestingPlayer, "player", "lava", "trigger-enter")]
    [InlineData(Mover.DynamicEnemyIntoPlayer, "player", "enemy", "contact-enter")]
    [InlineData(Mover.KinematicDasherIntoSpikes, "dasher", "spikes", "contact-enter")]
    public void An_object_moved_by_its_transform_takes_its_colliders_along_and_touches(Mover mover, string receiver, string other, string hook)
    {
        var w = new PhysicsWorld((w, s) =>
        {
            switch (mover)
            {
                case Mover.KinematicEnemyIntoZone:
                {
                    var zone = w.Obj(s, "zone", new Vector2(5, 0));
                    Box(zone, new Vector2(1, 1), trigger: true);
                    var enemy = w.Obj(s, "enemy", new Vector2(0, 0));
                    Body(enemy, BodyKind.Kinematic);
                    Box(enemy, new Vector2(1, 1));
                    // Both boxes are one unit wide, so they first meet when the enemy's centre
                    // reaches x 4. It walks on through the zone, which must not bring a second
                    // enter.
                    enemy.Add<TransformWalker>().speed = new Vector2(3, 0);
                    break;
                }
                case Mover.BodilessLavaOntoRestingPlayer:
                {
                    // The floor's top is at 0.5 and the player stands on it from the start, so it
                    // is the lava that has to bring about the touch. The lava has no body, and its
                    // top starts at -2, so it rises 2.5 units, through the floor, before it
                    // reaches the player's feet.
                    var floor = w.Obj(s, "floor", new Vector2(0, 0));
                    Box(floor, new Vector2(10, 1));
                    var player = w.Obj(s, "player", new Vector2(0, 1));
                    Body(player);
                    Box(player, new Vector2(0.8f, 1));
                    var lava = w.Obj(s, "lava", new Vector2(0, -4), tag: "Boss");
                    Box(lava, new Vector2(10, 4), trigger: true);
                    lava.Add<TransformWalker>().speed = new Vector2(0, 1.5f);
                    break;
                }
                case Mover.KinematicDasherIntoSpikes:
                {
                    // kinematic and fixed shapes do not collide in the simulation; their touch is still reported
                    var spikes = w.Obj(s, "spikes", new Vector2(4, 0), tag: "Traps");
                    // The three tiles span x 4 to 7 with their top at y 0. The dasher's lower edge
                    // starts at 2.6, and going down 2.6 at this slope takes it 5 to the right, so
                    // it comes down on the spikes at about x 5.
                    Grid(spikes, "###");
                    var dasher = w.Obj(s, "dasher", new Vector2(0, 3), tag: "Dasher");
                    Body(dasher, BodyKind.Kinematic);
                    Box(dasher, new Vector2(0.8f, 0.8f));
                    dasher.Add<TransformWalker>().speed = new Vector2(2.5f, -1.3f);
                    break;
                }
                default:
                {
                    var floor = w.Obj(s, "floor", new Vector2(0, 0));
                    Box(floor, new Vector2(20, 1));
                    var player = w.Obj(s, "player", new Vector2(4, 1));
                    Body(player);
                    Box(player, new Vector2(0.8f, 1));
                    var enemy = w.Obj(s, "enemy", new Vector2(0, 1), tag: "Dasher");
                    Body(enemy);
                    enemy.Add<CapsuleCollider>().Size = new Vector2(0.8f, 1f);
                    // Capsule and box are each 0.8 wide, so they meet when the enemy's centre is
                    // at x 3.2. The walker goes on pressing after that, and the lasting contact
                    // must still count as one enter.
                    enemy.Add<TransformWalker>().speed = new Vector2(2, 0);
                    break;
                }
            }
        });
        w.Run(200);
        // Both sides have to hear of the touch, and exactly once: a count of 2 would mean that the
        // contact was lost and found again along the way.
        Assert.Equal(1, w.Log.Times($"{receiver}:{hook}:{other}"));
        Assert.Equal(1, w.Log.Times($"{other}:{hook}:{receiver}"));
    }

    /// <summary>
    /// At 90 units per second a body covers 1.8 units in a step, many times the wall's thickness,
    /// so comparing only the positions at the ends of steps could miss the wall altogether.
    /// </summary>
    [Theory]
    [InlineData(40f, 0.1f, false)]
    [InlineData(90f, 0.1f, false)]
    [InlineData(90f, 0.05f, true)]
    [InlineData(60f, 0.2f, true)]
    public void A_fast_body_stops_at_a_thin_wall(float speed, float wall, bool circle)
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var thin = w.Obj(s, "wall", new Vector2(10, 0));
            Box(thin, new Vector2(wall, 6));
            var shot = w.Obj(s, "shot", new Vector2(0, 0));
            // Without gravity the shot flies level and meets the middle of the wall, which reaches
            // 3 units up and down.
            Body(shot, gravity: 0);
            if (circle) shot.Add<CircleCollider>().Radius = 0.1f;
            else Box(shot, new Vector2(0.4f, 0.2f));
            shot.Find<RigidBody>()!.Velocity = new Vector2(speed, 0);
        });
        // Looking after each step also catches a shot that gets past the wall for a moment and is
        // pushed back. Even the slowest, at 0.8 units per step, would arrive within 13 of the 40
        // steps.
        for (int i = 0; i < 40; i++)
        {
            w.Run(1);
            Assert.True(w.Scene.FindObject("shot")!.Transform.Position.X < 10f, $"through the wall at step {i}");
        }
        Assert.Equal(1, w.Log.Times("shot:contact-enter:wall"));
    }

    [Theory]
    [InlineData(60f, 0.25f)]   // 1.2 units per step past a coin half a unit across
    [InlineData(95f, 0.15f)]
    public void A_fast_character_does_not_cross_a_small_trigger_unnoticed(float speed, float radius)
    {
        var w = new PhysicsWorld((w, s) =>
        {
            // In the first case the player goes from x 9.6 to 10.8 in one step. Its right edge is
            // at 9.8 before and its left edge at 10.6 after, while the coin spans 10.05 to 10.55,
            // so it overlaps the coin at neither end of the step.
            var coin = w.Obj(s, "coin", new Vector2(10.3f, 0.2f), tag: "Coin");
            var c = coin.Add<CircleCollider>();
            c.Radius = radius;
            c.IsTrigger = true;
            var player = w.Obj(s, "player", new Vector2(0, 0));
            Body(player, gravity: 0);
            Box(player, new Vector2(0.4f, 0.4f));
            player.Add<Drive>().velocity = new Vector2(speed, 0);
        });
        w.Run(20);
        // A trigger must not slow the player down: 20 steps of 1.2 units would bring it to about
        // 24.
        Assert.True(w.Scene.FindObject("player")!.Transform.Position.X > 15);
        Assert.Equal(1, w.Log.Times("player:trigger-enter:coin"));
        Assert.Equal(1, w.Log.Times("coin:trigger-enter:player"));
        // The exit has to follow as well, though no step need end with the player inside the coin.
        Assert.Equal(1, w.Log.Times("player:trigger-exit:coin"));
    }

    [Fact]
    public void A_character_runs_along_a_tile_floor_and_up_a_step_without_snagging()
    {
        var rows = new[]
        {
            "                                        ",
            "                                        ",
            "                                        ",
            "########################################",
            "########################################",
        };
        var w = new PhysicsWorld((w, s) =>
        {
            var terrain = w.Obj(s, "terrain", new Vector2(0, 0), log: false);
            Grid(terrain, rows); // top surface at y -3
            // Half the height of 1.1 is 0.55, so at -2.45 the player already stands on the surface
            // at -3.
            var player = w.Obj(s, "player", new Vector2(2, -2.45f), log: false);
            var rb = Body(player, gravity: 2);
            Box(player, new Vector2(0.8f, 1.1f));
            var drive = player.Add<Drive>();
            drive.velocity = new Vector2(9, 0);
            // The drive sets the run only; gravity and the floor decide the vertical speed, which
            // the checks below rely on.
            drive.keepVertical = true;
        });
        var player = w.Scene.FindObject("player")!;
        var rb = player.Find<RigidBody>()!;
        // A few steps to settle on the floor before the first distance is measured.
        w.Run(5);
        float lastX = player.Transform.Position.X;
        // The floor ends at x 40, so the run is over before the edge. A player that gets stuck
        // fails the distance check, so the loop cannot go on forever.
        while (player.Transform.Position.X < 37)
        {
            w.Run(1);
            float x = player.Transform.Position.X;
            Assert.InRange(x - lastX, 0.17f, 0.19f); // 9 units per second, every step
            Assert.InRange(player.Transform.Position.Y, -2.47f, -2.43f);
            // A bump at the seam between two tiles would show here as a sudden upward or downward
            // speed, even where the height hardly changes.
            Assert.InRange(rb.Velocity.Y, -0.5f, 0.5f);
            lastX = x;
        }
    }

    [Fact]
    public void Landing_while_running_keeps_the_run_going_and_sinks_nothing_into_the_floor()
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var terrain = w.Obj(s, "terrain", new Vector2(0, 0), log: false);
            Grid(terrain, "########################################"); // top at y 0
            var player = w.Obj(s, "player", new Vector2(2, 3f), log: false);
            Body(player);
            Box(player, new Vector2(0.8f, 1.1f));
            var drive = player.Add<Drive>();
            drive.velocity = new Vector2(9, 0);
            drive.keepVertical = true;
        });
        var player = w.Scene.FindObject("player")!;
        float lastX = player.Transform.Position.X;
        bool landed = false;
        for (int i = 0; i < 40; i++)
        {
            w.Run(1);
            var p = player.Transform.Position;
            // The same 0.18 units are expected in the air, in the step that lands and on the
            // floor, so friction or the impact may not take anything from the run.
            Assert.InRange(p.X - lastX, 0.175f, 0.185f);
            // Standing on the floor puts the centre at 0.55, so this allows a depth of less than
            // 0.02, even in the step of the impact.
            Assert.True(p.Y > 0.53f, $"sank to {p.Y} in step {i}");
            landed |= p.Y < 0.6f;
            lastX = p.X;
        }
        // Without this the test would also pass if the player spent all 40 steps in the air.
        Assert.True(landed);
    }

    [Fact]
    public void A_character_slides_down_a_tile_wall_without_catching_on_tile_edges()
    {
        var rows = new[] { "   #", "   #", "   #", "   #", "   #", "   #", "   #", "   #", "   #", "   #", "   #", "   #", "####" };
        var w = new PhysicsWorld((w, s) =>
        {
            var terrain = w.Obj(s, "terrain", new Vector2(0, 0), log: false);
            Grid(terrain, rows); // wall face at x 3, from y -12 up to 0; floor top at -12
            // Half the width is 0.4, so the player touches the wall at x 2.6. It starts 0.05 short
            // of that, and the first step's push of 0.18 closes the gap.
            var player = w.Obj(s, "player", new Vector2(2.55f, -1f), log: false);
            Body(player);
            Box(player, new Vector2(0.8f, 1f));
            var drive = player.Add<Drive>();
            drive.velocity = new Vector2(9, 0); // pressing into the wall
            drive.keepVertical = true;
        });
        var player = w.Scene.FindObject("player")!;
        var rb = player.Find<RigidBody>()!;
        float lastY = player.Transform.Position.Y;
        // The loop ends at -10, above the floor, where the centre would stop at -11.5 and fail the
        // check for falling. The limit of 80 steps ends a slide that is too slow, which the check
        // after the loop then reports.
        for (int i = 0; i < 80 && player.Transform.Position.Y > -10; i++)
        {
            w.Run(1);
            float y = player.Transform.Position.Y;
            Assert.True(y < lastY - 0.001f, $"stuck at y {y} in step {i}");
            Assert.InRange(player.Transform.Position.X, 2.58f, 2.61f);
            lastY = y;
        }
        Assert.True(player.Transform.Position.Y <= -10);
        // Ending faster than 5 units per second shows that it fell along the wall and did not
        // creep down it.
        Assert.True(rb.Velocity.Y < -5);
    }

    [Fact]
    public void A_character_jumps_up_through_a_one_way_platform_and_lands_on_it()
    {
        var w = new PhysicsWorld((w, s) =>
        {
            // With the terrain at x -5 the platform covers x -2 to 2, right above the player.
            var terrain = w.Obj(s, "terrain", new Vector2(-5, 0), log: false);
            Grid(terrain,
                "          ",
                "   ----   ",  // platform top at y -1
                "          ",
                "          ",
                "##########"); // floor top at y -4
            var player = w.Obj(s, "player", new Vector2(0, -3.45f));
            Body(player);
            Box(player, new Vector2(0.8f, 1.1f));
        });
        var player = w.Scene.FindObject("player")!;
        var rb = player.Find<RigidBody>()!;
        w.Run(10);
        Assert.InRange(player.Transform.Position.Y, -3.5f, -3.4f);
        // The jump is set straight on the body, once the check above has shown the player standing
        // on the floor.
        rb.Velocity = new Vector2(0, 12);
        float top = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            w.Run(1);
            top = MathF.Max(top, player.Transform.Position.Y);
        }
        Assert.True(top > 0, "rose above the platform");
        // The platform's top at -1 plus half the height of 1.1 gives -0.45.
        Assert.InRange(player.Transform.Position.Y, -0.47f, -0.43f); // standing on it
        // Floor and platform belong to one terrain object, so their entries read the same. The
        // total has to be 2: passing up through the platform must not count as a contact.
        Assert.Equal(1, w.Log.Times("player:contact-enter:terrain") - 1); // floor at the start, then the platform
    }

    [Fact]
    public void A_body_falling_fast_lands_on_a_one_way_platform()
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var terrain = w.Obj(s, "terrain", new Vector2(-2, 0), log: false);
            Grid(terrain, "----");
            var box = w.Obj(s, "box", new Vector2(0, 20), log: false);
            Body(box, gravity: 0);
            Box(box, new Vector2(0.5f, 0.5f));
            // At 1.6 units per step the centre comes from 20 down to 0.8, and the next step would
            // end at -0.8. The platform has to stop a body that crosses its top in the middle of a
            // step.
            box.Find<RigidBody>()!.Velocity = new Vector2(0, -80);
        });
        w.Run(30);
        Assert.InRange(w.Scene.FindObject("box")!.Transform.Position.Y, 0.2f, 0.3f);
    }

    // the character's own shape and gravity dropped from heights that end some step just above the plank
    [Theory]
    [InlineData(3f)]
    [InlineData(6f)]
    [InlineData(9f)]
    [InlineData(10f)]
    [InlineData(11f)]
    [InlineData(14f)]
    public void A_character_falling_from_high_up_lands_on_a_one_way_platform(float height)
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var terrain = w.Obj(s, "terrain", new Vector2(-2, 0), log: false);
            Grid(terrain, "----");
            var player = w.Obj(s, "player", new Vector2(0.41f, height), log: false);
            var rb = Body(player, gravity: 0.76f);
            // Kept upright, the capsule stands with its centre 0.45 above the plank; tipped over,
            // it would come to rest lower and fail the check.
            rb.FixedRotation = true;
            rb.Bullet = true;
            player.Add<CapsuleCollider>().Size = new Vector2(0.6f, 0.9f);
        });
        w.Run(300);
        Assert.InRange(w.Scene.FindObject("player")!.Transform.Position.Y, 0.44f, 0.48f); // standing on the plank
    }

    /// <summary>
    /// A physics step covers 0.144 units and spans nearly three frames of 1/144 s. The transform
    /// therefore stands still in some frames and jumps in others, while the interpolated position
    /// should advance about 0.05 in each.
    /// </summary>
    [Fact]
    public void At_144_frames_a_second_the_drawn_position_moves_evenly_between_physics_steps()
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var runner = w.Obj(s, "runner", Vector2.Zero, log: false);
            Body(runner, gravity: 0);
            Box(runner, new Vector2(0.5f, 0.5f));
            runner.Add<Drive>().velocity = new Vector2(7.2f, 0); // 0.05 per frame at 144 Hz
        }, frame: 1.0 / 144);
        var runner = w.Scene.FindObject("runner")!;
        var rb = runner.Find<RigidBody>()!;
        w.Run(30);
        float lastDrawn = rb.InterpolatedPosition.X, lastStep = runner.Transform.Position.X;
        int framesWithoutStep = 0;
        for (int i = 0; i < 144; i++)
        {
            w.Run(1);
            float drawn = rb.InterpolatedPosition.X;
            Assert.InRange(drawn - lastDrawn, 0.04f, 0.06f);
            // The upper limit is one whole step of 0.144 plus a little for rounding.
            Assert.InRange(runner.Transform.Position.X - drawn, -0.001f, 0.145f); // drawn up to one step behind
            if (runner.Transform.Position.X == lastStep) framesWithoutStep++;
            lastDrawn = drawn;
            lastStep = runner.Transform.Position.X;
        }
        // One second has 144 frames but only about 50 steps, so some 94 frames should pass without
        // one.
        Assert.True(framesWithoutStep > 60, "the simulation itself moves only every 0.02 s");
        // what rides on the body is drawn with it; moved by code, it is drawn where it was put
        var hat = w.Scene.CreateObject("hat", runner);
        hat.Transform.LocalPosition = new Vector3(0, 1, 0);
        var offset = rb.InterpolationOffset;
        Assert.True(offset.X < 0, "drawn behind the last step");
        Assert.Equal(hat.Transform.Position + new Vector3(offset, 0), hat.Transform.InterpolatedPosition());
        // No frame is run after this, so the two checks below need the old offset to be dropped at
        // once; otherwise body and hat would be drawn slightly to the left of where they were put.
        runner.Transform.Position = new Vector3(50, 0, 0);
        Assert.Equal(new Vector2(50, 0), rb.InterpolatedPosition);
        Assert.Equal(new Vector3(50, 1, 0), hat.Transform.InterpolatedPosition());
    }
}
