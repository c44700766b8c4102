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
            // touched again while it plays its pickup, by either side first: it counts once, with one sound and sparkle
            RunInto(f, pickup);
            f.Physics.Touch(() => pickup.OnTriggerEnter(f.PlayerCollider));
            f.Physics.Touch(() => f.Counter.OnTriggerEnter(pickup.Owner.Find<Collider>()!));
            f.Frames(2);
            Assert.Equal(1, f.Counter.coins);
            Assert.Equal(1, f.Sound.StartsOf("Coin"));
            Assert.Equal(1, f.Count(sparkle));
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

/// <summary>A coin of a real level, run into and out of and back into while it plays its pickup.</summary>
[Collection("game statics")]
public class CoinTakenOnceTests
{
    private static int Sparkles(Scene scene) =>
        scene.Objects.Count(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Name.StartsWith("CoinSparkle", StringComparison.Ordinal));

    [Fact]
    public void A_coin_touched_again_while_it_plays_its_pickup_counts_once()
    {
        var engine = Levels.RealLevel.Load("E0");
        var scene = engine.Scenes.Active;
        var player = scene.FindObject("Player")!;
        var counter = player.Find<CoinCounter>()!;
        // the first coin on the way, on the floor at the character's height
        var coin = scene.Objects.Where(o => o.Tag == "Coin" && o.Find<Collectibles>() is not null).MinBy(o => o.Transform.Position.X)!;
        float coinX = coin.Transform.Position.X;
        engine.Run(200); // past the countdown
        Assert.Equal(0, counter.coins);

        // run right into the coin
        engine.Input.SetAxis(GameNumbers.Horizontal, 1);
        int frames = 0;
        while (counter.coins == 0 && frames++ < 200) engine.Run(1);
        Assert.Equal(1, counter.coins);
        Assert.Equal(1, Sparkles(scene));

        // straight back out of it and into it again, before its pickup has played out
        float Gap() => coinX - player.Transform.Position.X; // touching below 0.7: half the body and the coin's radius
        engine.Input.SetAxis(GameNumbers.Horizontal, -1);
        for (frames = 0; Gap() < 0.8f && frames < 10; frames++) engine.Run(1);
        Assert.True(Gap() >= 0.8f, $"the character at {player.Transform.Position.X} did not leave the coin at {coinX}");
        engine.Input.SetAxis(GameNumbers.Horizontal, 1);
        for (frames = 0; Gap() > 0.4f && frames < 10; frames++) engine.Run(1);
        Assert.True(Gap() <= 0.4f, $"the character at {player.Transform.Position.X} is not back in the coin at {coinX}");
        Assert.False(coin.IsDestroyed, "the coin had already gone: it was not touched again while it played its pickup");

        Assert.Equal(1, counter.coins);
        Assert.Equal("1", counter.textCoins.Text);
        Assert.Equal(1, Sparkles(scene)); // no second sparkle (nor sound) either
        engine.Input.SetAxis(GameNumbers.Horizontal, 0);
        engine.Run(30);
        Assert.True(coin.IsDestroyed); // its pickup played out and removed it
        Assert.Equal(1, counter.coins);
        Assert.Equal(0, engine.HookErrors);
    }
}
