/*
 * Checks the character's movement against a scripted physics world. A test sets whether ground or
 * wall is touched, writes a velocity, holds or releases inputs, steps frames, then reads the
 * velocity, sounds, animator parameters and jump counters. Most start from a level past its
 * countdown, either on the ground or in the air with the grace period used up. Order matters
 * throughout: contacts and velocities are set before the frames that should see them, and sounds
 * are hushed before a press whose sound is checked.
 */
using System.Numerics;
using Leapwood.Game;
using Leapwood.Game.Tests.level;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.player;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which tests that share
/// static game state depend on.
/// </summary>
[Collection("game statics")]
public class MovementTests
{
    /// <summary>
    /// For speeds that come from a multiplication, such as 3.6 * 0.7 = 2.52, where floats need not
    /// match to the last bit. Speeds that are simply assigned are compared exactly.
    /// </summary>
    private const float Tol = 1e-4f;

    /// <summary>A level past its countdown, the character standing on the ground.</summary>
    private static LevelFixture Standing(float gravity = 0)
    {
        // Ground is set before the countdown runs, so the character is already down when control
        // is handed over. With the default gravity of 0, a vertical speed written by a test
        // changes only through the movement rules under test.
        var f = new LevelFixture();
        f.Physics.Ground = true;
        f.Physics.Gravity = gravity;
        f.RunUntilGo();
        f.Frames(2);
        f.Hush();
        return f;
    }

    /// <summary>The character in the air long after leaving the ground (grace period over), not moving.</summary>
    private static LevelFixture Airborne()
    {
        var f = Standing();
        f.Physics.Ground = false;
        // At 60 frames a second this is about 0.33 s, well past the 0.1 s grace period. Since
        // gravity is 0, the wait builds up no falling speed, so nothing has armed the extra jump
        // yet.
        f.Frames(20);
        Assert.False(f.Move.isGrounded);
        return f;
    }

    [Fact]
    public void During_the_countdown_the_character_cannot_run_or_turn_but_can_jump_in_place()
    {
        var f = new LevelFixture(countdown: 3);
        f.Physics.Ground = true;
        f.Stick(-1);
        f.Frames(30);
        Assert.Equal(0f, f.Body.Velocity.X);
        Assert.Equal(0f, f.Move.moveSpeed);
        Assert.True(f.Move.facingRight);

        f.Press("Jump");
        f.Frames(1);
        Assert.Equal(f.Move.jumpForce, f.Body.Velocity.Y);
        Assert.True(f.Playing("FirstJump"));
        Assert.True(f.Anim.IsTriggerSet("isJumping"));
        Assert.True(f.Timer.countdownText.Owner.ActiveSelf, "still counting down");

        // The stick is still held left from the start of the test, so the first frame after the
        // countdown gives -1 * 9 = -9 and turns the character. The turn shows in three places that
        // must agree: the flag, the mirrored x scale and the sign of the wall probe.
        f.Release("Jump");
        f.RunUntilGo();
        f.Frames(1);
        Assert.Equal(-9f, f.Body.Velocity.X);
        Assert.False(f.Move.facingRight);
        Assert.Equal(-1f, f.Player.Transform.LocalScale.X);
        Assert.Equal(-0.2f, f.Move.wallCheckDistance);
    }

    [Theory]
    [InlineData(1f, true, 1f, 0.2f)]
    [InlineData(0f, true, 1f, 0.2f)]     // a stick at rest keeps the facing
    [InlineData(-0.5f, false, -1f, -0.2f)]
    public void The_character_faces_the_way_it_runs(float stick, bool facingRight, float scaleX, float wallProbe)
    {
        var f = Standing();
        f.Stick(stick);
        f.Frames(3);
        // Speed follows how far the stick is pushed: -0.5 gives -4.5, yet the facing turns fully,
        // to a scale of -1.
        Assert.Equal(stick * 9f, f.Body.Velocity.X, Tol);
        Assert.Equal(facingRight, f.Move.facingRight);
        Assert.Equal(scaleX, f.Player.Transform.LocalScale.X);
        Assert.Equal(wallProbe, f.Move.wallCheckDistance);
        Assert.Equal(stick != 0, f.Anim.GetBool("isRunning"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_probes_look_down_from_the_feet_and_ahead_the_way_the_character_faces(bool turned)
    {
        var f = Standing();
        if (turned)
        {
            // One frame to the left is enough to turn. The stick then rests, so the probes are
            // read while only the remembered facing can decide their direction.
            f.Stick(-1);
            f.Frames(1);
            f.Stick(0);
        }
        f.Frames(3);
        float wallProbe = turned ? -0.2f : 0.2f;
        var feet = f.Move.feetPos.Position;
        Assert.Equal(new Vector2(feet.X, feet.Y), f.Physics.OverlapCentre);
        Assert.Equal(0.2f, f.Physics.OverlapRadius);
        Assert.Equal(LayerMask.Of(LevelFixture.Ground), f.Physics.OverlapMask);
        var start = f.Move.wallCheck.Position;
        Assert.Equal(new Vector2(start.X, start.Y), f.Physics.RayOrigin);
        // The ray's direction stays to the right even when the character faces left; the negative
        // length is what makes it look the other way.
        Assert.Equal(Vector2.UnitX, f.Physics.RayDirection);
        Assert.Equal(wallProbe, f.Physics.RayLength);
    }

    // frames after the ground is gone, and what the press then does: within the grace period a ground
    // jump; later, once the fall has passed 5.5 with no press since landing, the extra jump
    [Theory]
    [InlineData(3, "FirstJump", 0)]
    [InlineData(20, "SecondJump", 1)]
    public void Walking_off_a_ledge_a_press_within_the_grace_period_is_a_ground_jump(int framesAfter, string sound, int extraJumps)
    {
        var f = Standing(gravity: -30);
        f.Physics.Ground = false;
        // 3 frames are 0.05 s, inside the 0.1 s grace period; 20 frames are about 0.33 s, outside
        // it.
        f.Frames(framesAfter);
        f.Hush();
        f.Press("Jump");
        f.Frames(1);
        Assert.Equal(f.Move.jumpForce, f.Body.Velocity.Y);
        Assert.True(f.Playing(sound));
        Assert.False(f.Playing(sound == "FirstJump" ? "SecondJump" : "FirstJump"));
        Assert.Equal(extraJumps, f.Move.currentJump);
    }

    // a tap in the air before landing: within the buffer window it jumps on landing, later it does not
    [Theory]
    [InlineData(2, true)]
    [InlineData(15, false)]
    public void A_jump_pressed_just_before_landing_is_remembered(int framesBeforeLanding, bool jumps)
    {
        var f = Airborne();
        // A fall of 2 is too slow to arm the extra jump, so the press cannot be spent in the air
        // and can only wait for the landing. The check of currentJump below confirms that it was
        // not spent.
        f.SetVelocity(0, -2);
        f.Press("Jump");
        f.Frames(1);
        f.Release("Jump");
        f.Frames(1);
        Assert.Equal(0, f.Move.currentJump);
        // One frame with the release has already gone by since the press frame, so the landing
        // comes roughly 0.05 s after the press in the first case and 0.28 s in the second. The
        // buffer window ends somewhere between.
        f.Frames(framesBeforeLanding);
        f.Hush();
        f.Physics.Ground = true;
        // Stops at the first frame that reports the landing, so the speed is read right there;
        // three frames is the limit for the ground probe to notice.
        for (int i = 0; i < 3 && !f.Move.isGrounded; i++) f.Frames(1);
        Assert.Equal(jumps ? f.Move.jumpForce : 0f, f.Body.Velocity.Y); // the ground stops the fall
        Assert.Equal(jumps, f.Playing("FirstJump"));
    }

    /// <summary>
    /// A release while rising faster than 3.5 multiplies the speed by 0.7: 8 becomes 5.6 and 3.6
    /// becomes 2.52.
    /// </summary>
    [Theory]
    [InlineData(8f, 5.6f)]
    [InlineData(3.6f, 2.52f)]
    [InlineData(3.5f, 3.5f)]   // at 3.5 or slower a release changes nothing
    [InlineData(-3f, -3f)]
    public void Letting_go_of_jump_while_rising_cuts_the_jump(float rising, float after)
    {
        var f = Airborne();
        f.Press("Jump");
        f.Frames(1);
        f.SetVelocity(0, rising);
        f.Frames(1);
        // Written again after the frame with jump held, so the cut starts from exactly the speed
        // in the row.
        f.SetVelocity(0, rising);
        f.Release("Jump");
        f.Frames(1);
        Assert.Equal(after, f.Body.Velocity.Y, Tol);
        // 5.6 is still above 3.5, so a cut repeated on each frame without the button would bring
        // it down to 3.92 here.
        f.Frames(1);
        Assert.Equal(after, f.Body.Velocity.Y, Tol); // once only
    }

    [Theory]
    [InlineData(false, -20f, -15f)]
    [InlineData(false, -10f, -10f)]
    [InlineData(true, -20f, -2f)]    // sliding down a wall: held at the slide speed
    [InlineData(true, -8f, -2f)]
    [InlineData(true, -1.5f, -1.5f)]
    public void Falls_are_capped_and_wall_slides_slower(bool onWall, float falling, float after)
    {
        var f = Airborne();
        f.Physics.Wall = onWall;
        f.Stick(1);
        f.Frames(3);
        // Written only after three frames of wall contact, so the one frame that follows shows the
        // cap alone. Free fall is limited to 15 and a slide to 2; slower falls such as -10 or -1.5
        // pass unchanged.
        f.SetVelocity(0, falling);
        f.Frames(1);
        Assert.Equal(after, f.Body.Velocity.Y, Tol);
        Assert.Equal(after, f.Anim.GetFloat("yVelocity"), Tol);
        Assert.Equal(onWall && falling < -1, f.Anim.GetBool("isWallSliding"));
        // Judged by the speed after the cap: a drop of 20 against a wall becomes 2 and does not
        // count as falling.
        Assert.Equal(after < -4, f.Anim.GetBool("isFalling"));
    }

    /// <summary>
    /// Each case arms the extra jump in a different way, starting unarmed in the air, and the
    /// shared steps after the switch spend it with a new press.
    /// </summary>
    [Theory]
    [InlineData("release")]
    [InlineData("falling")]
    [InlineData("fast rise")]
    [InlineData("wall contact")]
    [InlineData("cloud")]
    public void The_extra_jump_is_armed_in_the_air_and_spent_by_a_fresh_press(string rule)
    {
        var f = Airborne();
        switch (rule)
        {
            case "release":
                // With the grace period over and nothing armed, this press does not jump; it is
                // letting go that arms the extra jump.
                f.Press("Jump");
                f.Frames(1);
                Assert.False(f.Move.doublejump);
                f.Release("Jump");
                f.Frames(1);
                break;
            case "falling":
                // Just past the falling speed of 5.5 that arms the jump when there was no press
                // since landing.
                f.SetVelocity(0, -6);
                f.Frames(1);
                break;
            case "fast rise":
                f.SetVelocity(0, 16);
                f.Frames(1);
                f.SetVelocity(0, 0);
                break;
            case "wall contact":
                f.Physics.Wall = true;
                f.Stick(1);
                // A fall of 5 stays below the 5.5 that would arm the jump by itself, so the arming
                // seen after the wall is gone comes from leaving it, not from speed.
                f.SetVelocity(9, -5);
                f.Frames(3);
                Assert.True(f.Anim.GetBool("isWallSliding"));
                Assert.False(f.Move.doublejump);
                f.Physics.Wall = false;
                f.Frames(3);
                break;
            case "cloud":
                var cloud = f.Thing("Untagged", trigger: true);
                cloud.Owner.Add<doubleJumpCloud>();
                // The cloud's trigger is called through the physics world, as a contact would be.
                // It removes the cloud and lowers currentJump to -1, one below the usual 0, which
                // leaves room for one jump more.
                f.Physics.Touch(() => cloud.Owner.Find<doubleJumpCloud>()!.OnTriggerEnter(f.PlayerCollider));
                var cloudObject = cloud.Owner;
                f.Frames(2);
                Assert.True(cloudObject.IsDestroyed);
                Assert.Equal(-1, f.Move.currentJump);
                break;
        }
        Assert.True(f.Move.doublejump);
        // 0 in the other cases and -1 after the cloud, so the press is checked as one step up from
        // either.
        int before = f.Move.currentJump;
        f.Hush();
        f.Press("Jump");
        f.Frames(1);
        Assert.Equal(f.Move.jumpForce, f.Body.Velocity.Y);
        Assert.True(f.Playing("SecondJump"));
        Assert.False(f.Playing("FirstJump"));
        Assert.Equal(before + 1, f.Move.currentJump);
        Assert.Equal(1, f.Count("JumpPuff"));
        // Just over a second, by which time the puff has removed itself.
        f.Frames(61);
        Assert.Equal(0, f.Count("JumpPuff"));
    }

    [Fact]
    public void Holding_jump_from_the_ground_through_the_apex_leaves_the_extra_jump_unarmed()
    {
        var f = Standing(gravity: -30);
        f.Press("Jump");
        f.Frames(1);
        Assert.True(f.Playing("FirstJump"));
        f.Physics.Ground = false;
        f.Frames(60);
        Assert.True(f.Body.Velocity.Y < -5.5f);
        // The fall is past 5.5, which arms the jump in the "falling" case above, but here the
        // press from the ground has never been let go, so the rule does not apply.
        Assert.False(f.Move.doublejump);
        Assert.Equal(0, f.Move.currentJump);
    }

    [Fact]
    public void A_press_on_the_ground_is_a_ground_jump_not_the_extra_jump()
    {
        var f = Standing();
        f.Press("Jump");
        f.Frames(1);
        Assert.True(f.Playing("FirstJump"));
        Assert.False(f.Playing("SecondJump"));
        // A ground jump is not counted in currentJump, so the extra jump is still unused.
        Assert.Equal(0, f.Move.currentJump);
        f.Frames(3);
        Assert.Equal(f.Move.jumpForce, f.Body.Velocity.Y); // one press, one jump
    }

    [Fact]
    public void A_cloud_taken_before_the_extra_jump_allows_two_more_before_landing()
    {
        var f = Airborne();
        var cloud = f.Thing("Untagged", trigger: true).Owner;
        var jumpCloud = cloud.Add<doubleJumpCloud>();
        f.Physics.Touch(() => jumpCloud.OnTriggerEnter(f.PlayerCollider));
        f.Frames(2);
        Assert.Equal(-1, f.Move.currentJump);
        // currentJump goes from -1 to 0 and then to 1. The third press finds it at 1 and does
        // nothing, so its sound must be missing.
        for (int jump = 0; jump < 3; jump++)
        {
            f.Hush();
            f.Press("Jump");
            f.Frames(1);
            f.Release("Jump");
            f.Frames(1);
            // Replaces the leftover jump speed with a slow fall, so each round starts alike.
            f.SetVelocity(0, -1);
            Assert.Equal(jump < 2, f.Playing("SecondJump"));
        }
        Assert.Equal(1, f.Move.currentJump);
        f.Physics.Ground = true;
        f.Frames(3);
        Assert.Equal(0, f.Move.currentJump);
    }

    [Fact]
    public void An_extra_jump_right_after_leaving_a_wall_is_given_back_once()
    {
        var f = Airborne();
        f.Physics.Wall = true;
        f.Stick(1);
        f.SetVelocity(9, -5);
        f.Frames(3);
        Assert.True(f.Anim.GetBool("isWallSliding"));
        f.Physics.Wall = false;
        // Two frames after the wall, soon enough for the jump to count as one off the wall. It is
        // charged in the frame of the press and refunded in the next, hence the two checks one
        // frame apart.
        f.Frames(2);
        Assert.True(f.Move.doublejump);

        f.Press("Jump");
        f.Frames(1);
        Assert.Equal(1, f.Move.currentJump);
        f.Frames(1);
        Assert.Equal(0, f.Move.currentJump); // given back: the wall jump did not use it up

        f.Release("Jump");
        f.Frames(1);
        f.Hush();
        f.Press("Jump");
        f.Frames(1);
        Assert.True(f.Playing("SecondJump"));
        Assert.Equal(1, f.Move.currentJump);
        f.Frames(3);
        Assert.Equal(1, f.Move.currentJump); // only once
    }

    [Fact]
    public void Holding_jump_while_sliding_down_a_wall_jumps_off_it_as_from_the_ground()
    {
        var f = Airborne();
        f.Physics.Wall = true;
        f.Stick(1);
        f.SetVelocity(9, -5);
        f.Frames(3);
        f.Hush();
        // The grace period ran out in Airborne, so the ground jump comes from the slide itself and
        // not from time left since the ground.
        f.Press("Jump");
        f.Frames(1);
        Assert.Equal(f.Move.jumpForce, f.Body.Velocity.Y);
        Assert.True(f.Playing("FirstJump"));
    }

    [Fact]
    public void The_grace_period_left_when_reaching_a_wall_waits_while_sliding_down_it()
    {
        // Starts on the ground rather than from Airborne, because the grace period must still be
        // running when the wall is reached.
        var f = Standing();
        f.Physics.Ground = false;
        f.Physics.Wall = true;
        f.Stick(1);
        f.SetVelocity(9, -5);
        f.Frames(30); // half a second on the wall, far beyond the 0.1 s grace period
        Assert.True(f.Anim.GetBool("isWallSliding"));
        f.Physics.Wall = false;
        // Two frames plus the press make 0.05 s, so the ground jump is still allowed only if the
        // half second on the wall was not counted.
        f.Frames(2);
        f.Hush();
        f.Press("Jump");
        f.Frames(1);
        Assert.True(f.Playing("FirstJump"));
    }

    [Theory]
    [InlineData(11, 0, 0f)]
    [InlineData(11, 1, 9f)]
    [InlineData(18, 0, 0f)]
    [InlineData(18, 2, 9f)]
    [InlineData(5, 0, 9f)]     // other levels never ask the boss
    public void On_the_boss_levels_the_character_waits_for_the_boss(int buildIndex, int movementstop, float speed)
    {
        // The manager is added while the level is being built, so it is in the scene before the
        // first frame. Its movementstop of 0 holds the character; 1 on level 11 and 2 on level 18
        // let it run.
        var f = new LevelFixture(buildIndex, extra: (s, _) => s.CreateObject("BossManager").Add<BossManager>().movementstop = movementstop);
        f.Physics.Ground = true;
        f.RunUntilGo();
        f.Stick(1);
        f.Frames(2);
        Assert.Equal(speed, f.Body.Velocity.X);
    }

    [Fact]
    public void A_boss_level_without_its_boss_manager_leaves_the_character_unable_to_move()
    {
        var f = new LevelFixture(11);
        f.Physics.Ground = true;
        f.RunUntilGo();
        f.Stick(1);
        f.Press("Jump");
        f.Frames(2);
        Assert.Equal(Vector2.Zero, f.Body.Velocity);
        // The engine counts the failures in its hooks instead of passing them on, so the test sees
        // them here, while neither the run nor the jump reached the body.
        Assert.True(f.Engine.HookErrors > 0);
    }
}
