using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Enemies;

/// <summary>The arena's dasher, waiting before its spikes, in the real physics.</summary>
[Collection("game statics")]
public sealed class DasherTests
{
    private static (ArenaFixture f, Dasher d, Animator anim) Arena()
    {
        var f = new ArenaFixture();
        f.Frames(2);
        var d = f.One<Dasher>();
        return (f, d, d.Owner.Find<Animator>()!);
    }

    [Fact]
    public void It_wakes_when_the_character_comes_near_then_runs_straight_at_it_and_explodes_on_it()
    {
        var (f, d, anim) = Arena();
        var home = d.Transform.Position;
        f.Frames(30);
        Assert.Equal(home, d.Transform.Position); // dormant
        Assert.Equal("dormant", anim.CurrentStateName);
        // high up to its left, inside the aggro area: it runs diagonally
        var target = new Vector3(home.X - 4f, home.Y + 3.5f, 0);
        f.PutPlayer(target.X, target.Y);
        f.Frames(2);
        Assert.Equal(1, f.Played("DasherSpawn"));
        Assert.Equal("spawn", anim.CurrentStateName);
        Assert.Equal(home, d.Transform.Position); // it does not move while it spawns
        Assert.True(f.RunUntil(() => anim.CurrentStateName == "run", 60));
        for (int i = 0; i < 3; i++)
        {
            f.PutPlayer(target.X, target.Y);
            var before = d.Transform.Position;
            f.Frames(1);
            var step = d.Transform.Position - before;
            var want = Vector3.Normalize(target - before) * d.speed / 60f;
            Assert.Equal(want.X, step.X, 0.002f);
            Assert.Equal(want.Y, step.Y, 0.002f);
            Assert.Equal(0f, d.Transform.Position.Z);
        }
        Assert.True(anim.GetBool("isRunning"));
        Assert.Equal(1f, d.Transform.LocalScale.X); // facing the character on its left
        Assert.True(f.RunUntil(() => f.Scene.FindObject("Player") is null, 120), "the dasher should reach the character");
        Assert.Equal(1, f.Played("DasherExplosion"));
        Assert.Equal(1, f.Count("LeafExplosion"));
        // its explode animation removes it; the burst goes 3 seconds after the explosion
        Assert.True(f.RunUntil(() => d.IsDestroyed, 60));
        f.Frames(185);
        Assert.Equal(0, f.Count("LeafExplosion"));
        Assert.Equal(0, f.Engine.HookErrors);
    }

    [Fact]
    public void Each_entry_before_it_has_spawned_plays_the_spawn_sound_and_later_ones_do_not()
    {
        var (f, d, anim) = Arena();
        var home = d.Transform.Position;
        void Enter()
        {
            f.PutPlayer(home.X - 20f, ArenaFixture.Floor);
            f.Frames(2);
            f.PutPlayer(home.X - 4.5f, ArenaFixture.Floor + 2f);
            f.Frames(2);
        }
        Enter();
        Enter(); // again, while the spawn animation still plays
        Assert.Equal(2, f.Played("DasherSpawn"));
        Assert.True(f.RunUntil(() => anim.CurrentStateName == "run", 60));
        f.PutPlayer(home.X - 30f, ArenaFixture.Floor);
        f.Frames(1);
        Enter();
        Assert.Equal(2, f.Played("DasherSpawn"));
        Assert.True(anim.IsTriggerSet("isSpawned")); // set again all the same, with nothing to use it
    }

    [Fact]
    public void Running_into_the_spikes_explodes_it_and_a_later_touch_of_the_character_does_not_again()
    {
        var (f, d, anim) = Arena();
        var home = d.Transform.Position;
        f.PutPlayer(home.X + 4f, ArenaFixture.Floor);
        Assert.True(f.RunUntil(() => anim.CurrentStateName == "spawn", 10));
        f.PutPlayer(home.X + 12f, ArenaFixture.Floor); // beyond the spikes, out of its area
        Assert.True(f.RunUntil(() => f.Played("DasherExplosion") > 0, 200), "the dasher should hit the spikes");
        Assert.True(d.Transform.Position.X < home.X + 7f);
        Assert.NotNull(f.Scene.FindObject("Player"));
        f.Frames(1);
        // the character runs into it while it bursts: it dies of it, but there is no second explosion
        f.PutPlayer(d.Transform.Position.X, d.Transform.Position.Y);
        f.Frames(3);
        Assert.Null(f.Scene.FindObject("Player"));
        Assert.Equal(1, f.Played("DasherExplosion"));
        Assert.Equal(1, f.Count("LeafExplosion"));
    }

    [Fact]
    public void Lava_and_a_touch_explode_it_once_each_and_a_touch_while_spawning_counts()
    {
        var (f, d, anim) = Arena();
        var home = d.Transform.Position;
        f.PutPlayer(home.X - 4f, ArenaFixture.Floor + 2.5f);
        Assert.True(f.RunUntil(() => anim.CurrentStateName == "spawn", 10));
        var lava = LavaDrops.At(f.Scene, home + new Vector3(0, 0.45f, 0));
        lava.Drop();
        f.Frames(2);
        Assert.Equal(1, f.Played("DasherExplosion"));
        lava.Drop();
        f.Frames(2);
        Assert.Equal(1, f.Played("DasherExplosion")); // lava explodes it once
        // still in its spawn (now explode) animation: the character's touch explodes it a second time
        f.PutPlayer(d.Transform.Position.X, d.Transform.Position.Y);
        f.Frames(3);
        Assert.Equal(2, f.Played("DasherExplosion"));
        Assert.Equal(2, f.Count("LeafExplosion"));
        Assert.Null(f.Scene.FindObject("Player"));
    }
}
