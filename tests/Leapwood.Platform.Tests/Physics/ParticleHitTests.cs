using System.Numerics;
using static Leapwood.Platform.Tests.Physics.PhysicsWorld;

namespace Leapwood.Platform.Tests.Physics;

public class ParticleHitTests
{
    /// <summary>A "Lava" fountain under a box: particles rise at 5 units per second into it.</summary>
    private static PhysicsWorld Fountain(bool killOnHit, bool ignoreLayers, bool send = true) => new((w, s) =>
    {
        var target = w.Obj(s, "target", new Vector2(0, 3), layer: 4);
        Box(target, new Vector2(3, 0.5f));
        var lava = w.Obj(s, "lava", new Vector2(0, 0), layer: 6, tag: "Lava", log: false);
        var ps = lava.Add<ParticleSystem>();
        ps.SendCollisionMessages = send;
        ps.KillOnHit = killOnHit;
        ps.RateOverTime = 50;
        ps.StartSpeed = 5;
        ps.Lifetime = 2;
        ps.Seed = 7;
        ps.SimulationSpace = SimulationSpace.World;
        if (ignoreLayers) w.Engine.Layers.SetIgnore(4, 6, true);
    });

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void Particles_hitting_a_collider_call_its_particle_hit_hook_once_a_step(bool killOnHit, bool ignoreLayers, bool hits)
    {
        var w = Fountain(killOnHit, ignoreLayers);
        w.Steps(100);
        var hitSteps = w.Timeline.Where(t => t.entry == "target:particle-hit:lava").Select(t => t.step).ToList();
        Assert.Equal(hits, hitSteps.Count > 0);
        Assert.Equal(hitSteps.Count, hitSteps.Distinct().Count()); // one per step, however many particles touch
        if (hits) Assert.True(hitSteps.Count > 50, "the fountain keeps hitting");
        var ps = w.Scene.FindObject("lava")!.Find<ParticleSystem>()!;
        var buffer = new Particle[ps.MaxParticles];
        int n = ps.GetParticles(buffer);
        float highest = buffer.Take(n).Select(p => p.Position.Y).DefaultIfEmpty().Max();
        // dying on the hit, none gets far into the box; otherwise they fly on through it
        if (killOnHit) Assert.True(highest < 3f, $"a particle got to {highest}");
        else Assert.True(highest > 3.5f);
    }

    [Fact]
    public void A_system_that_sends_no_collision_messages_hits_nothing()
    {
        var w = Fountain(killOnHit: true, ignoreLayers: false, send: false);
        w.Run(100);
        Assert.DoesNotContain("target:particle-hit:lava", w.Log);
    }
}
