/*
 * Runs the arena's cannons in real physics and checks when they fire, what their rockets hit or
 * pass, how explosions and sounds follow, and that a cannon can be stood on. Timing tests watch
 * for rocket objects not seen before, since a shot is visible only by the rocket it leaves.
 * Collision tests either wait for a cannon to fire or clone the RocketLeft template beside blocks
 * placed at a free spot. Tests that are not about the character park it at x = 10.
 */
using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Enemies;

/// <summary>The arena's two cannons in their walled yard and the rockets they fire.</summary>
[Collection("game statics")]
public sealed class CannonTests
{
    private static Cannon Right(ArenaFixture f) => f.All<Cannon>().Single(c => c.Owner.Name == "CannonRight");

    /// <summary>
    /// The store has to be filled before it goes to ArenaFixture, whose constructor hands it to the
    /// engine and builds the scene.
    /// </summary>
    private static PreferenceStore Prefs(bool mutedSound)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.MutedSound, mutedSound ? 1 : 0);
        return prefs;
    }

    /// <summary>The frames in which a cannon fired, by the rockets that appeared.</summary>
    private static List<long> ShotFrames<TRocket>(ArenaFixture f, int frames) where TRocket : Behaviour
    {
        // A rocket lives for many frames, so its owner is remembered and only its first appearance
        // counts. It must still be alive at the end of a frame to be noticed.
        var seen = new HashSet<SceneObject>();
        var shots = new List<long>();
        for (int i = 0; i < frames; i++)
        {
            f.Frames(1);
            foreach (var r in f.All<TRocket>())
                if (seen.Add(r.Owner)) shots.Add(f.Engine.Time.FrameCount);
        }
        return shots;
    }

    [Fact]
    public void With_no_delay_it_fires_in_the_first_frame_and_then_every_2_seconds_plus_at_most_a_frame()
    {
        var f = new ArenaFixture();
        // Set before any frame has run, so the delay is already over when the cannon first
        // updates.
        Right(f).Timer = 0;
        f.PutPlayer(10, ArenaFixture.Floor);
        var shots = ShotFrames<RocketRight>(f, 500);
        Assert.Equal(1, shots[0]);
        // With shots 120 or 121 frames apart, the fifth falls at frame 481 to 485 and a sixth not
        // before 601, so 500 frames hold exactly five.
        Assert.Equal(5, shots.Count);
        for (int i = 1; i < shots.Count; i++) Assert.InRange(shots[i] - shots[i - 1], 120, 121);
        Assert.True(f.Engine.Layers.Ignores(GameNumbers.RocketLayer, GameNumbers.EnemyLayer));
        Assert.True(f.Count("CannonShotRight") <= 1); // each muzzle flash goes after a second
    }

    [Fact]
    public void A_3_second_frame_fires_once_and_the_next_shot_comes_2_seconds_later()
    {
        var f = new ArenaFixture();
        f.PutPlayer(10, ArenaFixture.Floor);
        var seen = new HashSet<SceneObject>();
        // Counts rockets new since the previous call, so each call also marks the present ones as
        // seen.
        int NewRockets()
        {
            int n = 0;
            foreach (var r in f.All<RocketRight>()) if (seen.Add(r.Owner)) n++;
            return n;
        }
        // At 60 frames a second this is 1.5 seconds: past the first shot, well before the second.
        f.Frames(90); // the designer's 1-second delay has passed: one shot
        Assert.Equal(1, NewRockets());
        // The engine caps a frame's duration, so the cap is raised for this one step and lowered
        // again; otherwise the cannon would not see the full 3 seconds.
        f.Engine.Time.MaxFrameDuration = 5f;
        f.Engine.Step(3.0);
        f.Engine.Time.MaxFrameDuration = 0.1f;
        Assert.Equal(1, NewRockets());
        // The timer restarts at a full 2 seconds and carries no overrun, so the long frame owes no
        // extra shots and the next comes 120 or 121 frames later.
        Assert.Equal(2f, Right(f).Timer);
        long longFrame = f.Engine.Time.FrameCount;
        Assert.True(f.RunUntil(() => NewRockets() > 0, 200));
        Assert.InRange(f.Engine.Time.FrameCount - longFrame, 120, 121);
    }

    [Fact]
    public void A_rocket_passes_the_character_and_the_enemies_and_explodes_on_the_wall()
    {
        var f = new ArenaFixture();
        var cannon = Right(f);
        var start = cannon.Transform.Position;
        // a melee follower and the character in the line of fire
        var enemy = f.One<EnemyFollow>().Owner;
        // The follower stands 6 units out and the character 3, so the rocket meets the character
        // first and both before the wall.
        enemy.Transform.Position = new Vector3(start.X + 6f, ArenaFixture.Floor, 0);
        f.PutPlayer(start.X + 3f, ArenaFixture.Floor);
        Assert.True(f.RunUntil(() => f.All<RocketRight>().Any(), 90));
        var rocket = f.All<RocketRight>().Single();
        f.Frames(1);
        Assert.Equal(new Vector3(-1, 1, 0), rocket.Transform.LocalScale);
        Assert.Equal(1.5f * rocket.speed, rocket.Owner.Find<RigidBody>()!.Velocity.X, 0.01f);
        Assert.True(f.RunUntil(() => f.Scene.FindObject("Player") is null, 60), "the rocket should hit the character");
        Assert.False(rocket.IsDestroyed);
        Assert.Equal(0, f.Count("Explosion"));
        Assert.True(f.RunUntil(() => rocket.Transform.Position.X > enemy.Transform.Position.X + 1f, 120), "the rocket flies through the follower");
        Assert.False(rocket.IsDestroyed);
        Assert.False(enemy.IsDestroyed);
        float last = 0;
        // The position is recorded before each frame while the rocket lives, leaving the last
        // place it was seen in flight; more than 15 units out rules out an early explosion near
        // the cannon.
        Assert.True(f.RunUntil(() => { if (!rocket.IsDestroyed) last = rocket.Transform.Position.X; return rocket.IsDestroyed; }, 400),
            "the rocket should explode on the wall");
        var bang = f.Scene.Objects.Single(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Name == "Explosion");
        Assert.True(last > start.X + 15f);
        // 0.3 seconds are 18 frames at 60 a second; the 19th leaves one to spare.
        f.Frames(19); // an explosion lives 0.3 seconds (then it is switched off, to be shown again by the next)
        Assert.False(bang.ActiveInHierarchy);
    }

    /// <summary>A cannon is a block of the level: the character lands on it, stands there as on the ground and
    /// jumps from it (its top is ground to the feet, above where its rockets fly).</summary>
    [Theory]
    [InlineData("CannonRight")]
    [InlineData("CannonLeft")]
    public void The_character_lands_on_a_cannon_and_jumps_from_it(string name)
    {
        var f = new ArenaFixture();
        var cannon = f.All<Cannon>().Single(c => c.Owner.Name == name).Transform.Position;
        float top = cannon.Y + 0.405f; // the barrel sits 12 pixels above the base, the top 6.5 above the barrel
        var move = f.Player.Find<Movement>()!;
        f.PutPlayer(cannon.X, cannon.Y + 3f);
        Assert.True(f.RunUntil(() => move.isGrounded, 120), "the character never stood on the cannon");
        // Ten more frames show that the character rests there and did not just brush the top while
        // falling.
        f.Frames(10);
        Assert.True(move.isGrounded);
        Assert.Equal(top, f.Player.Transform.Position.Y, 0.03f);
        Assert.Equal(cannon.X, f.Player.Transform.Position.X, 0.01f);

        f.Engine.Input.SetButton(GameNumbers.Jump, true);
        f.Frames(15);
        Assert.False(move.isGrounded);
        Assert.True(f.Player.Transform.Position.Y > top + 1.5f, $"no jump from the cannon: the character is at {f.Player.Transform.Position.Y}");
        f.Engine.Input.SetButton(GameNumbers.Jump, false);
        // The character is known to be in the air here, so the wait cannot end at once on the
        // earlier standing.
        Assert.True(f.RunUntil(() => move.isGrounded, 200));
        Assert.Equal(top, f.Player.Transform.Position.Y, 0.03f); // back down on it
        Assert.Equal(0, f.Engine.HookErrors);
    }

    [Fact]
    public void A_rocket_touching_two_bodies_in_one_step_leaves_two_explosions()
    {
        var f = new ArenaFixture();
        f.PutPlayer(10, ArenaFixture.Floor);
        f.Frames(1);
        var at = new Vector3(40f, 14f, 0);
        // The boxes span y 13.5 to 13.9 and 14.1 to 14.5, leaving a 0.2 gap centred on the rocket,
        // so it touches both in the same step. Each contact leaves its own explosion, though the
        // rocket is removed once.
        foreach (float dy in new[] { -0.3f, 0.3f })
        {
            var box = f.Scene.CreateObject("Crate").At(at + new Vector3(0, dy, 0));
            box.Add<BoxCollider>().Size = new Vector2(0.6f, 0.4f);
        }
        var rocket = f.Scene.Clone(f.Content.Template("RocketLeft"), at, 0f);
        Assert.True(f.RunUntil(() => rocket.IsDestroyed, 10));
        Assert.Equal(2, f.Count("Explosion"));
    }

    [Theory]
    [InlineData("Cannon", false)]
    [InlineData("Projectile", false)]
    [InlineData("Player", false)]
    [InlineData("Untagged", true)]
    [InlineData("Traps", true)]
    public void A_rocket_explodes_on_what_it_keeps_touching_unless_that_is_the_character_a_cannon_or_a_projectile(string tag, bool explodes)
    {
        var f = new ArenaFixture();
        f.PutPlayer(10, ArenaFixture.Floor);
        f.Frames(1);
        var at = new Vector3(40f, 14f, 0);
        // The block's near face is at x = 39.25, to the left of the rocket's start, and it spans y
        // 13 to 15. Only its tag varies between cases, so the tag alone decides the outcome.
        var block = f.Scene.CreateObject("Block").At(at + new Vector3(-1f, 0, 0));
        block.Tag = tag;
        block.Add<BoxCollider>().Size = new Vector2(0.5f, 2f);
        var rocket = f.Scene.Clone(f.Content.Template("RocketLeft"), at, 0f);
        f.Frames(30);
        Assert.Equal(explodes, rocket.IsDestroyed);
        Assert.Equal(explodes ? 1 : 0, f.Played("Explosion"));
    }

    [Fact]
    public void Without_the_object_named_AudioManager_a_rocket_neither_sounds_nor_flies()
    {
        var f = new ArenaFixture();
        f.Frames(1);
        // A switched-off object is not found by name, so the rocket's launch ends before it sets a
        // speed, plays the sound or lifts the mute.
        f.Scene.FindObject("AudioManager")!.SetActive(false);
        var rocket = f.Scene.Clone(f.Content.Template("RocketLeft"), new Vector3(40f, 14f, 0), 0f);
        f.Frames(10);
        Assert.Equal(Vector2.Zero, rocket.Find<RigidBody>()!.Velocity);
        Assert.False(rocket.Find<RocketLeft>()!.rocketLaunch.IsPlaying);
        Assert.True(rocket.Find<RocketLeft>()!.rocketLaunch.Mute); // as its load hook left it
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rocket_sounds_follow_the_effects_setting(bool muted)
    {
        var f = new ArenaFixture(prefs: Prefs(muted));
        f.PutPlayer(10, ArenaFixture.Floor);
        Assert.True(f.RunUntil(() => f.All<RocketLeft>().Any(), 90));
        var rocket = f.All<RocketLeft>().Single();
        f.Frames(1);
        // Muting silences the source but does not keep it from starting, so IsPlaying holds in
        // both cases and only Mute follows the setting.
        Assert.True(rocket.rocketLaunch.IsPlaying);
        Assert.Equal(muted, rocket.rocketLaunch.Mute);
        Assert.True(f.RunUntil(() => f.Count("Explosion") > 0, 600));
        // The right cannon fires too, so First accepts an explosion from either side; the setting
        // applies to both.
        var bang = f.Scene.Objects.First(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Name == "Explosion").Find<AudioSource>()!;
        Assert.True(bang.IsPlaying);
        Assert.Equal(muted, bang.Mute);
    }
}
