using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Enemies;

/// <summary>The melee follower of the arena, with its real template, animations and physics.</summary>
[Collection("game statics")]
public sealed class MeleeFollowerTests
{
    private static (ArenaFixture f, EnemyFollow e, Animator anim) Arena()
    {
        var f = new ArenaFixture();
        f.Frames(2); // start hooks ran; everyone stands on the floor
        var e = f.One<EnemyFollow>();
        return (f, e, e.Owner.Find<Animator>()!);
    }

    [Fact]
    public void It_walks_along_the_ground_to_the_stopping_distance_and_stops()
    {
        var (f, e, anim) = Arena();
        float x0 = e.Transform.Position.X;
        f.PutPlayer(x0 - 5f, ArenaFixture.Floor);
        f.Frames(10);
        Assert.True(anim.GetBool("isWalking"));
        Assert.Equal(new Vector3(1, 1, 1), e.Transform.LocalScale); // the character is to its left
        Assert.Equal(ArenaFixture.Floor, e.Transform.Position.Y, 0.05f);
        Assert.True(f.RunUntil(() => !anim.GetBool("isWalking"), 200), "the follower should stop");
        var p = f.Player.Transform.Position;
        var q = e.Transform.Position;
        float d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(q.X, q.Y));
        Assert.InRange(d, e.stoppingDistance - 0.1f, e.stoppingDistance);
        Assert.Equal(0f, q.Z);
        // walking at its speed: five units at 2.5 a second took about 1.6 seconds
        Assert.InRange(x0 - q.X, 3.7f, 4.0f);
    }

    [Fact]
    public void A_character_straight_above_keeps_it_walking_on_the_spot()
    {
        var (f, e, anim) = Arena();
        float x = e.Transform.Position.X;
        // over the follower's head, higher than the stopping distance, inside its aggro area
        for (int i = 0; i < 20; i++)
        {
            f.PutPlayer(x, ArenaFixture.Floor + 3.5f);
            f.Frames(1);
        }
        Assert.True(anim.GetBool("isWalking"));
        Assert.Equal(x, e.Transform.Position.X, 0.001f);
        Assert.Equal(ArenaFixture.Floor, e.Transform.Position.Y, 0.05f);
    }

    [Theory]
    [InlineData(0.05f, 1f, 1f)]   // within the dead band: the scale stays as it was
    [InlineData(-0.05f, 1f, 1f)]
    [InlineData(0.2f, 1f, -1f)]   // to its right: it turns right
    [InlineData(-0.2f, -1f, 1f)]  // to its left: it turns left
    public void It_turns_toward_the_character_outside_a_dead_band(float dx, float before, float after)
    {
        var (f, e, _) = Arena();
        e.Transform.LocalScale = new Vector3(before, 1, 1);
        var x = e.Transform.Position.X;
        // far above, outside the aggro area, so that only the facing acts
        f.PutPlayer(x + dx, ArenaFixture.Floor + 9f);
        f.Frames(1);
        Assert.Equal(after, e.Transform.LocalScale.X);
        Assert.Equal(x, e.Transform.Position.X, 0.001f);
    }

    [Fact]
    public void A_character_in_range_gets_one_swing_per_cooldown_even_after_stepping_out_and_back()
    {
        var (f, e, _) = Arena();
        // a harmless hit area, so the character survives the swings
        e.Owner.Find<EnemyAttack>()!.att = f.Scene.CreateObject("NoHit");
        var range = f.All<Range>().Single();
        float x = e.Transform.Position.X;
        f.PutPlayer(x - 1.1f, ArenaFixture.Floor);
        f.Frames(240); // 4 seconds
        f.PutPlayer(x - 30f, ArenaFixture.Floor);   // out of every area for a moment
        f.Frames(6);
        Assert.False(range.isCollided);
        f.PutPlayer(x - 1.1f, ArenaFixture.Floor);  // and back, within the cooldown
        f.Frames(114);                              // 6 seconds in all
        var slashes = f.Sound.Starts.Where(s => s.Clip == "LeafMeleeSlash").Select(s => s.Time).ToList();
        // swings at about 0, 1.5, 3 and 4.5 seconds: the return at 4.1 s brought none of its own
        Assert.Equal(4, slashes.Count);
        for (int i = 1; i < slashes.Count; i++)
            Assert.InRange(slashes[i] - slashes[i - 1], range.cooldownAttack, range.cooldownAttack + 0.05);
        Assert.True(range.isCollided);
    }

    [Fact]
    public void The_swing_shows_the_hit_area_after_its_wind_up_and_kills_the_character_in_front()
    {
        var (f, e, anim) = Arena();
        var hit = e.Owner.FindByPath("HitArea")!;
        f.PutPlayer(e.Transform.Position.X - 1.1f, ArenaFixture.Floor);
        Assert.True(f.RunUntil(() => anim.CurrentStateName == "attack", 30));
        Assert.False(hit.ActiveSelf); // the wind-up frames come first
        Assert.True(f.RunUntil(() => f.Scene.FindObject("Player") is null, 40), "the swing should kill");
        Assert.Equal(1, f.Played("LeafMeleeSlash"));
        Assert.Equal(1, f.Played("PlayerDeath"));
        Assert.True(f.RunUntil(() => !hit.ActiveSelf, 30), "the hit area goes again at the end of the swing");
    }

    [Fact]
    public void Landing_on_its_head_kills_it_with_a_loose_head_and_a_leaf_burst_that_goes_after_3_seconds()
    {
        var (f, e, anim) = Arena();
        var enemy = e.Owner;
        var p = enemy.Transform.Position;
        f.PutPlayer(p.X, p.Y + 4f);
        Assert.True(f.RunUntil(() => f.Played("LeafMeleeDeath") > 0, 120), "the stomp should kill the follower");
        Assert.False(enemy.Find<CapsuleCollider>()!.Enabled);
        Assert.False(enemy.FindByPath("Head")!.Find<CircleCollider>()!.Enabled);
        Assert.Equal(1, f.Count("MeleeHead"));
        Assert.Equal(1, f.Count("LeafExplosion"));
        Assert.False(e.deathable); // the character touched the follower
        // the death animation removes the follower; the head stays, the burst goes after 3 seconds
        long stomp = f.Engine.Time.FrameCount;
        Assert.True(f.RunUntil(() => enemy.IsDestroyed, 60));
        f.Frames(170 - (int)(f.Engine.Time.FrameCount - stomp));
        Assert.Equal(1, f.Count("LeafExplosion"));
        f.Frames(20);
        Assert.Equal(0, f.Count("LeafExplosion"));
        Assert.Equal(1, f.Count("MeleeHead"));
        Assert.NotNull(f.Scene.FindObject("Player"));
        Assert.Equal(0, f.Engine.HookErrors);
    }

    [Fact]
    public void Running_into_it_from_the_side_meets_its_body_not_its_head()
    {
        var (f, e, _) = Arena();
        // a harmless hit area: only the touch is looked at
        e.Owner.Find<EnemyAttack>()!.att = f.Scene.CreateObject("NoHit");
        var p = e.Transform.Position;
        f.PutPlayer(p.X - 12f, p.Y);
        f.Frames(180); // the countdown, out of its sight
        f.Stick(1);
        f.Frames(90);
        Assert.False(e.deathable); // the character ran into it
        Assert.Equal(0, f.Played("LeafMeleeDeath"));
        Assert.True(e.Owner.Find<CapsuleCollider>()!.Enabled);
    }

    [Fact]
    public void Something_else_touching_the_head_first_makes_it_stomp_proof()
    {
        var (f, e, _) = Arena();
        var p = e.Transform.Position;
        // a crate dropped on its head, then taken away
        var crate = f.Scene.CreateObject("Crate").At(new Vector3(p.X, p.Y + 2.5f, 0));
        crate.Add<RigidBody>();
        crate.Add<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        f.Frames(40);
        f.Scene.Destroy(crate);
        f.Frames(1);
        f.PutPlayer(e.Transform.Position.X, p.Y + 4f);
        f.Frames(90);
        Assert.Equal(0, f.Played("LeafMeleeDeath"));
        Assert.False(e.IsDestroyed);
        Assert.True(e.Owner.Find<CapsuleCollider>()!.Enabled);
    }

    [Fact]
    public void Each_lava_hit_drops_a_head_and_a_burst_of_its_own_without_a_sound()
    {
        var (f, e, anim) = Arena();
        var head = e.Owner.FindByPath("Head")!;
        var lava = LavaDrops.At(f.Scene, head.Transform.Position);
        lava.Drop();
        f.Frames(2);
        Assert.Equal(1, f.Count("MeleeHead"));
        Assert.Equal(1, f.Count("LeafExplosion"));
        Assert.False(e.Owner.Find<CapsuleCollider>()!.Enabled);
        Assert.True(head.Find<CircleCollider>()!.Enabled); // lava leaves the head collider on
        f.Frames(4);
        lava.Drop();
        f.Frames(2);
        Assert.Equal(2, f.Count("MeleeHead"));
        Assert.Equal(2, f.Count("LeafExplosion"));
        Assert.Equal(0, f.Played("LeafMeleeDeath"));
        // each burst goes 3 seconds after its own hit
        f.Frames(176);
        Assert.Equal(1, f.Count("LeafExplosion"));
        f.Frames(6);
        Assert.Equal(0, f.Count("LeafExplosion"));
    }
}

/// <summary>A "Lava"-tagged particle system that drops one particle at a time where it stands; each
/// particle dies on its first hit, so each drop is one particle hit.</summary>
internal sealed class LavaDrops
{
    private readonly ParticleSystem _ps;

    private LavaDrops(ParticleSystem ps) => _ps = ps;

    public static LavaDrops At(Scene scene, Vector3 position)
    {
        var o = scene.CreateObject("LavaDrops").At(position);
        o.Tag = "Lava";
        var ps = o.Add<ParticleSystem>();
        ps.PlayOnStart = false;
        ps.RateOverTime = 0;
        ps.StartSpeed = 0;
        ps.Lifetime = 1;
        ps.StartSize = 0.3f;
        ps.EndSize = 0.3f;
        ps.SimulationSpace = SimulationSpace.World;
        ps.SendCollisionMessages = true;
        ps.KillOnHit = true;
        return new LavaDrops(ps);
    }

    public void Drop() => _ps.Emit(1);
}
