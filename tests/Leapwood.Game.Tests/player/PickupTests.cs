using Leapwood.Game;
using Leapwood.Game.Tests.level;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.player;

[Collection("game statics")]
public class PickupTests
{
    /// <summary>A pickup that the character runs into: the counter and the pickup each get the touch.</summary>
    private static (Collectibles pickup, SceneObject obj) Pickup(LevelFixture f, string tag)
    {
        var c = f.Thing(tag, trigger: true);
        c.Owner.Add<Animator>().Controller = LevelFixture.CoinController;
        var p = c.Owner.Add<Collectibles>();
        p.CoinPickUp = f.CoinSparkle;
        p.StarPickUp = f.StarSparkle;
        return (p, c.Owner);
    }

    private static void RunInto(LevelFixture f, Collectibles pickup)
    {
        var area = pickup.Owner.Find<Collider>()!;
        var counter = f.Counter;
        var self = f.PlayerCollider;
        f.Physics.Touch(() => counter.OnTriggerEnter(area));
        f.Physics.Touch(() => pickup.OnTriggerEnter(self));
    }

    [Theory]
    [InlineData("Coin", 1, "CoinSparkle")]
    [InlineData("Star", 50, "StarSparkle")]
    public void Coins_count_one_and_stars_fifty_with_their_sound_and_sparkle(string tag, int worth, string sparkle)
    {
        var f = new LevelFixture();
        f.RunUntilGo();
        f.Hush();
        var (pickup, obj) = Pickup(f, tag);
        f.Frames(1);
        Assert.Equal("scene coins", f.Counter.textCoins.Text); // the scene's text until the first pickup
        RunInto(f, pickup);
        f.Frames(2);

        Assert.Equal(worth, f.Counter.coins);
        Assert.Equal(worth.ToString(), f.Counter.textCoins.Text);
        Assert.True(f.Playing(tag));
        Assert.False(f.Playing(tag == "Coin" ? "Star" : "Coin"));
        Assert.Equal(1, f.Count(sparkle));
        Assert.Equal(tag == "Star", obj.IsDestroyed); // a star goes at once, a coin plays its "Dead" animation
        if (tag == "Coin")
        {
            Assert.True(obj.Find<Animator>()!.IsTriggerSet("Dead"));
            RunInto(f, pickup); // a coin still there counts again
            f.Frames(2);
            Assert.Equal(2, f.Counter.coins);
        }
        Assert.Equal(0, f.Physics.TouchErrors);

        f.Frames(60 * 3);
        Assert.Equal(0, f.Count(sparkle));
    }

    [Theory]
    [InlineData("Traps")]
    [InlineData("Untagged")]
    [InlineData("coin")]
    public void Other_trigger_areas_add_nothing(string tag)
    {
        var f = new LevelFixture();
        f.RunUntilGo();
        var area = f.Thing(tag, trigger: true);
        f.Physics.Touch(() => f.Counter.OnTriggerEnter(area));
        f.Frames(2);
        Assert.Equal(0, f.Counter.coins);
        Assert.Equal("scene coins", f.Counter.textCoins.Text);
    }

    [Fact]
    public void A_coin_removes_itself_when_its_animation_calls_for_it()
    {
        var f = new LevelFixture();
        var (_, coin) = Pickup(f, "Coin");
        f.Frames(1);
        Assert.True(coin.Invoke("OnDestroyed"));
        f.Frames(1);
        Assert.True(coin.IsDestroyed);
    }

    [Fact]
    public void Only_the_character_picks_things_up()
    {
        var f = new LevelFixture();
        var (pickup, star) = Pickup(f, "Star");
        var other = f.Thing("Untagged", trigger: false);
        f.Frames(1);
        f.Physics.Touch(() => pickup.OnTriggerEnter(other));
        f.Frames(2);
        Assert.False(star.IsDestroyed);
        Assert.False(f.Playing("Star"));
    }
}
