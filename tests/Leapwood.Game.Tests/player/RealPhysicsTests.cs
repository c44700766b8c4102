/*
 * Runs the character through a simulated world instead of scripted contacts, so that landing,
 * walls, pickups and hazards come from real shapes. Level lays a floor, places the character and
 * lets a test add its own objects before play; tests then step frames and check position, speed
 * and outcome. Expected places follow from the shapes: the body is 1.4 high and 0.8 wide, so it
 * stands with its centre at 0.7 and stops 0.4 short of a wall.
 */
using System.Numerics;
using Leapwood.Game;
using Leapwood.Game.Tests.level;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.player;

/// <summary>The character in the real physics world: terrain of solid boxes, pickups and hazards as
/// trigger areas and solid shapes.</summary>
[Collection("game statics")]
public class RealPhysicsTests
{
    // the floor's top is at y 0; the character (1.4 high) starts in the air above it
    private static LevelFixture Level(Action<Scene, LevelFixture>? extra = null, float startY = 3f) =>
        new(realPhysics: true, extra: (s, f) =>
        {
            // Centre and size: 2 high around y -1 puts the top at 0, and 80 wide reaches from -40
            // to 40. The caller's extra runs last, so it can override what is set here.
            LevelFixture.Block(s, "Floor", new Vector2(0, -1), new Vector2(80, 2));
            f.Player.At(new Vector3(0, startY, 0));
            f.Body.GravityScale = 2;
            extra?.Invoke(s, f);
        });

    [Fact]
    public void The_character_falls_lands_and_stands_on_the_floor()
    {
        var f = Level();
        // Starting with its centre at 3, the character has its feet at 2.3, so it is still falling
        // after 5 frames; 90 more leave time to come to rest.
        f.Frames(5);
        Assert.False(f.Move.isGrounded);
        Assert.True(f.Body.Velocity.Y < 0);
        f.Frames(90);
        Assert.True(f.Move.isGrounded);
        Assert.True(f.Anim.GetBool("isGrounded"));
        Assert.Equal(0.7f, f.Player.Transform.Position.Y, 0.05f);
        Assert.Equal(0f, f.Body.Velocity.Y, 0.01f);
        Assert.True(f.Anim.GetBool("isFalling")); // never cleared: the controller leaves the fall by landing
    }

    [Fact]
    public void A_jump_from_the_floor_rises_and_comes_back_down()
    {
        var f = Level(startY: 0.7f);
        f.RunUntilGo();
        f.Press("Jump");
        f.Frames(1);
        Assert.True(f.Playing("FirstJump"));
        // Jump stays held while rising, since letting go early would cut the jump's speed.
        f.Frames(12);
        Assert.True(f.Player.Transform.Position.Y > 1.5f);
        Assert.False(f.Move.isGrounded);
        f.Release("Jump");
        f.Frames(120);
        Assert.True(f.Move.isGrounded);
        Assert.Equal(0.7f, f.Player.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Running_into_a_wall_stops_the_character_and_falling_against_it_slides()
    {
        // Centred on x 6 and 2 wide, so the near face is at 5; 20 high around y 10, it stands on
        // the floor and reaches far above the later drop.
        var f = Level(extra: (s, _) => LevelFixture.Block(s, "Wall", new Vector2(6, 10), new Vector2(2, 20)), startY: 0.7f);
        f.RunUntilGo();
        f.Stick(1);
        f.Frames(90);
        // stopped by the wall's face at x 5, the body half a width short of it
        Assert.Equal(4.6f, f.Player.Transform.Position.X, 0.05f);
        Assert.True(f.Move.isGrounded);

        // up in the air against the wall: the descent is held at the slide speed
        f.Player.Transform.Position = new Vector3(4.6f, 8f, 0);
        // At a slide speed of 2, 40 frames lose only about 1.3 of the height of 8, so the
        // character must still be above 5.
        f.Frames(40);
        Assert.True(f.Anim.GetBool("isWallSliding"));
        Assert.Equal(-f.Move.wallSlideSpeed, f.Body.Velocity.Y, 0.3f);
        Assert.True(f.Player.Transform.Position.Y > 5f);
    }

    [Fact]
    public void Running_through_a_coin_and_a_star_counts_them_and_the_flag_finishes_the_level()
    {
        var prefs = new PreferenceStore();
        var f = new LevelFixture(prefs: prefs, realPhysics: true, extra: (s, fx) =>
        {
            LevelFixture.Block(s, "Floor", new Vector2(0, -1), new Vector2(80, 2));
            fx.Player.At(new Vector3(0, 0.7f, 0));
            // Both lie at the height of the character's centre and before the flag at 8, so one
            // run to the right meets coin, star and flag in that order.
            foreach (var (tag, x) in new[] { ("Coin", 3f), ("Star", 5f) })
            {
                var pickup = s.CreateObject(tag).At(new Vector3(x, 0.7f, 0));
                pickup.Tag = tag;
                pickup.Add<CircleCollider>().IsTrigger = true;
                pickup.Add<Animator>().Controller = LevelFixture.CoinController;
                var c = pickup.Add<Collectibles>();
                (c.CoinPickUp, c.StarPickUp) = (fx.CoinSparkle, fx.StarSparkle);
            }
            fx.FlagCollider.Owner.At(new Vector3(8, 1, 0));
            fx.FlagCollider.Size = new Vector2(1, 2);
        });
        f.RunUntilGo();
        f.Stick(1);
        // At 9 units a second 80 frames would cover 12, enough to pass everything. The total is 1
        // for the coin plus 50 for the star.
        f.Frames(80);
        Assert.Equal(51, f.Counter.coins);
        Assert.Equal(1, f.Sound.StartsOf("Coin"));
        Assert.Equal(1, f.Sound.StartsOf("Star"));
        Assert.Null(f.Scene.FindObject("Star"));
        Assert.NotNull(f.Scene.FindObject("Coin")); // a coin leaves through its animation
        Assert.False(f.Player.ActiveSelf);
        // Reaching the flag is what stores the coins, the finished level and its time, so these
        // show that the finish ran after both pickups.
        Assert.Equal(51, prefs.GetInt(Keys.Coins));
        Assert.Equal(1, prefs.GetInt(Keys.LevelsComplete));
        Assert.NotEqual(0f, prefs.GetFloat("E0time"));
        Assert.True(f.LevelComplete.ActiveSelf);
        Assert.Equal(0, f.Engine.HookErrors);
    }

    [Fact]
    public void Landing_on_a_trap_kills_the_character_and_a_trap_trigger_does_not()
    {
        var f = Level(extra: (s, _) =>
        {
            // The spikes are solid with their top at 0.5. The haze has the same tag but is a
            // trigger from y 1.5 to 2.5, which the character's feet, starting at 2.3, are in from
            // the outset. Only the kind of contact differs between the two.
            var spikes = LevelFixture.Block(s, "Spikes", new Vector2(0, 0.25f), new Vector2(2, 0.5f));
            spikes.Tag = "Traps";
            var haze = s.CreateObject("Haze").At(new Vector3(0, 2, 0));
            haze.Tag = "Traps";
            var area = haze.Add<BoxCollider>();
            area.IsTrigger = true;
            area.Size = new Vector2(2, 1);
        });
        var player = f.Player;
        f.Frames(10);
        Assert.False(player.IsDestroyed); // through the trigger area unharmed
        f.Frames(80);
        Assert.True(player.IsDestroyed);
        Assert.True(f.GameOver.ActiveSelf);
        Assert.Equal(1, f.Sound.StartsOf("GameOver"));
    }
}
