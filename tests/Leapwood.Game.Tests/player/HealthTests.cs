/*
 * Tests what kills the character and what a death sets off: the burst, the sounds, the game-over
 * screen and the loss of the run's coins. Most tests take a level already in play from Playing,
 * send a deadly or harmless touch through Touch, then run a few frames before checking, because
 * the results are read from the scene and not from the hook.
 */
using System.Numerics;
using Leapwood.Game;
using Leapwood.Game.Tests.level;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.player;

[Collection("game statics")]
public class HealthTests
{
    /// <summary>
    /// The coin test repeats part of this by hand, because it has to pass its own preferences to
    /// the fixture.
    /// </summary>
    private static LevelFixture Playing()
    {
        var f = new LevelFixture();
        f.Physics.Ground = true;
        f.RunUntilGo();
        f.Hush();
        return f;
    }

    /// <summary>
    /// Calls the Health hook directly instead of moving colliders together, so any tag can be
    /// paired with any kind of touch. The hook must be one of the three names below; another string
    /// touches nothing.
    /// </summary>
    private static void Touch(LevelFixture f, string hook, string tag)
    {
        var health = f.Health;
        var self = f.PlayerCollider;
        switch (hook)
        {
            case "contact":
                var solid = f.Thing(tag, trigger: false);
                f.Physics.Touch(() => health.OnContactEnter(new Contact().Set(self, solid, Vector2.UnitX, new Vector2(1, 0))));
                break;
            case "trigger":
                var area = f.Thing(tag, trigger: true);
                f.Physics.Touch(() => health.OnTriggerEnter(area));
                break;
            case "particle":
                // The hook receives the emitting object, so the tag goes on that. The name stays
                // "LavaFall" for each tag, which leaves the tag alone to decide.
                var lava = f.Scene.CreateObject("LavaFall");
                lava.Tag = tag;
                lava.Add<ParticleSystem>().SendCollisionMessages = true;
                f.Physics.Touch(() => health.OnParticleHit(lava));
                break;
        }
    }

    /// <summary>
    /// The false rows matter as much as the true ones: "Boss" kills as a trigger but not as a
    /// contact, and "Traps" the other way round.
    /// </summary>
    [Theory]
    [InlineData("contact", "Traps", true)]
    [InlineData("contact", "Dasher", true)]
    [InlineData("contact", "Projectile", true)]
    [InlineData("contact", "EnemyMeleeAttack", false)]
    [InlineData("contact", "Boss", false)]
    [InlineData("contact", "Lava", false)]
    [InlineData("trigger", "EnemyMeleeAttack", true)]
    [InlineData("trigger", "Boss", true)]
    [InlineData("trigger", "Traps", false)]
    [InlineData("trigger", "Dasher", false)]
    [InlineData("trigger", "Projectile", false)]
    [InlineData("particle", "Lava", true)]
    [InlineData("particle", "Traps", false)]
    public void Each_deadly_tag_kills_through_its_own_kind_of_touch(string hook, string tag, bool kills)
    {
        var f = Playing();
        var player = f.Player;
        Touch(f, hook, tag);
        f.Frames(3);

        Assert.Equal(kills, player.IsDestroyed);
        Assert.Equal(kills, f.Scene.FindObject("Player") is null);
        Assert.Equal(kills, f.Playing("PlayerDeath"));
        Assert.Equal(kills, f.Playing("GameOver"));
        Assert.Equal(kills, f.Slot("Theme").source.Mute);
        Assert.Equal(!kills, f.Canvas.ActiveSelf);
        Assert.Equal(kills, f.GameOver.ActiveSelf);
        Assert.Equal(kills ? 1 : 0, f.Count("DeathBurst"));
        // Without this a harmless row could pass merely because its touch failed.
        Assert.Equal(0, f.Physics.TouchErrors);
    }

    [Fact]
    public void Two_deadly_touches_in_one_step_leave_two_bursts_and_one_game_over()
    {
        // No frame runs between the two touches, so the second still finds the character there and
        // adds its own burst.
        var f = Playing();
        Touch(f, "contact", "Traps");
        Touch(f, "trigger", "EnemyMeleeAttack");
        f.Frames(2);
        Assert.Equal(2, f.Count("DeathBurst"));
        Assert.True(f.Playing("PlayerDeath")); // both plays restart the one source of the slot in the same instant
        Assert.Equal(1, f.Sound.StartsOf("GameOver"));
        Assert.True(f.GameOver.ActiveSelf);

        // the bursts outlive the character and go 5 seconds after the death
        f.Frames(60 * 5 - 10);
        // 2 + 290 = 292 frames have passed, about 4.87 s at 60 a second. The next 15 make 307,
        // about 5.12 s, so the two checks lie on either side of the 5 seconds.
        Assert.Equal(2, f.Count("DeathBurst"));
        f.Frames(15);
        Assert.Equal(0, f.Count("DeathBurst"));
    }

    [Theory]
    [InlineData("restartLevel")]
    [InlineData("loadMainMenu")]
    [InlineData("loadNextLeve")]
    public void Leaving_the_level_alive_shows_no_game_over(string action)
    {
        var f = Playing();
        var gameOver = f.Slot("GameOver").source;
        // The action is looked up by its string, so the rows must match the method names letter
        // for letter.
        f.Scene.FindObject("Level")!.Invoke(action);
        f.Frames(1);
        // Shows that the action really asked for a load, so the silence below is not that of an
        // action that did nothing.
        Assert.Single(f.Loads);
        Assert.False(gameOver.IsPlaying);
        Assert.Equal(0, f.Engine.HookErrors);
    }

    [Fact]
    public void Dying_shows_the_runs_coins_on_the_game_over_screen_and_loses_them()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.Coins, 120);
        var f = new LevelFixture(prefs: prefs);
        f.RunUntilGo();
        var coin = f.Thing("Coin", trigger: true);
        var star = f.Thing("Star", trigger: true);
        f.Physics.Touch(() => f.Counter.OnTriggerEnter(coin));
        f.Physics.Touch(() => f.Counter.OnTriggerEnter(star));
        f.Frames(2);
        // Fetched before the touch, while the character and its counter still exist.
        var gameOverCoins = f.Counter.gameoverCoins;
        Touch(f, "contact", "Traps");
        f.Frames(2);
        Assert.Equal("x 51", gameOverCoins.Text);
        // The coin and the star made 51 in this run, yet the stored total stays at 120 and does
        // not become 171.
        Assert.Equal(120, prefs.GetInt(Keys.Coins));
    }
}
