/*
 * Checks which colliders particles hit, how often the hit hook is called and whether particles die
 * of it. Fountain, StillCloud and Pit build the scenes, and the tests step them and compare the
 * log and the particle counts with the expected result, with distances worked out by hand or with
 * a second run. Seeds are fixed, so two runs of the same scene can be compared frame by frame.
 */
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
        // The pair must match the layers given to the target and the lava above, or nothing is
        // ignored.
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
        // The box's underside is at 2.75, which particles at 5 units per second reach after 0.55
        // s, about 28 steps. That leaves some 70 of the 100 steps for hits.
        if (hits) Assert.True(hitSteps.Count > 50, "the fountain keeps hitting");
        var ps = w.Scene.FindObject("lava")!.Find<ParticleSystem>()!;
        var buffer = new Particle[ps.MaxParticles];
        int n = ps.GetParticles(buffer);
        // Only the first n entries hold live particles, so the rest of the buffer is left out.
        // DefaultIfEmpty makes the result 0 where Max would throw on an empty list.
        float highest = buffer.Take(n).Select(p => p.Position.Y).DefaultIfEmpty().Max();
        // dying on the hit, none gets far into the box; otherwise they fly on through it
        if (killOnHit) Assert.True(highest < 3f, $"a particle got to {highest}");
        else Assert.True(highest > 3.5f);
    }

    [Fact]
    public void A_system_that_sends_no_collision_messages_hits_nothing()
    {
        // Only the send flag differs from a case above that does hit, so a silent log is down to
        // that flag.
        var w = Fountain(killOnHit: true, ignoreLayers: false, send: false);
        w.Run(100);
        Assert.DoesNotContain("target:particle-hit:lava", w.Log);
    }

    /// <summary>A cloud of particles that stand still where they appeared, all of one size, none dying.</summary>
    private static ParticleSystem StillCloud(PhysicsWorld w, Scene s, Vector2 size, int count, float diameter, bool killOnHit)
    {
        var o = w.Obj(s, "spark", Vector2.Zero, layer: 6, log: false);
        var ps = o.Add<ParticleSystem>();
        ps.SendCollisionMessages = true;
        ps.KillOnHit = killOnHit;
        // With no steady rate, a single burst at time 0 and a limit equal to its size, the number
        // of particles can only change through a hit.
        ps.RateOverTime = 0;
        ps.Bursts.Add(new ParticleBurst(0, count));
        ps.MaxParticles = count;
        ps.StartSpeed = 0;
        // Far longer than the tests run, so no particle dies of age and a falling count means a
        // hit.
        ps.Lifetime = 100;
        // Equal start and end sizes keep the radius constant over a particle's life; the distance
        // checks count on half of this diameter.
        ps.StartSize = ps.EndSize = diameter;
        ps.ShapeSize = size;
        ps.Seed = 11;
        ps.SimulationSpace = SimulationSpace.World;
        return ps;
    }

    [Theory]
    [InlineData("box", 1, 0, 0f, true)]
    [InlineData("box", -1, 0, 0f, true)]
    [InlineData("box", 0, 1, 0f, true)]
    [InlineData("box", 0, -1, 0f, true)]
    [InlineData("box", 1, 0, 0.02f, false)]
    [InlineData("circle", 1, 0, 0f, true)]
    [InlineData("circle", -1, 0, 0f, true)]
    [InlineData("circle", 0, 1, 0f, true)]
    [InlineData("circle", 0, -1, 0f, true)]
    [InlineData("circle", 0, -1, 0.01f, false)]
    public void A_particle_whose_edge_just_meets_a_collider_hits_it(string shape, int dx, int dy, float gap, bool hits)
    {
        // one particle of radius 0.25 at the origin; a unit box or circle whose near side is its radius away
        // (plus a gap): its box and the box around the particles meet at one edge
        ParticleSystem? ps = null;
        var w = new PhysicsWorld((w, s) =>
        {
            // With dx 1 and no gap the centre is at 0.75 and the near side at 0.25, just the
            // particle's radius. These numbers have exact float values, so the touch is not
            // blurred by rounding. The four directions try both the low and the high edge on each
            // axis.
            var wall = w.Obj(s, "wall", new Vector2(dx, dy) * (0.75f + gap));
            if (shape == "box") Box(wall, Vector2.One);
            else wall.Add<CircleCollider>().Radius = 0.5f;
            ps = StillCloud(w, s, Vector2.Zero, 1, 0.5f, killOnHit: true);
        });
        w.Steps(5);
        Assert.Equal(hits, w.Log.Contains("wall:particle-hit:spark"));
        // The count is a second witness: the particle dies if it was hit and lives on if it was
        // not.
        Assert.Equal(hits ? 0 : 1, ps!.ParticleCount);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(12f)]
    public void A_collider_moving_into_still_particles_is_hit_in_every_step_it_touches_one(float speed)
    {
        ParticleSystem? ps = null;
        var w = new PhysicsWorld((w, s) =>
        {
            var mover = w.Obj(s, "mover", new Vector2(-4, 0.3f));
            Body(mover, BodyKind.Kinematic, gravity: 0);
            Box(mover, new Vector2(0.5f, 0.5f));
            // In 60 steps the mover goes 3.6 units at speed 3 and ends among the particles near x
            // -0.4; at speed 12 it goes 14.4 units and comes out on the far side.
            mover.Add<Drive>().velocity = new Vector2(speed, 0);
            ps = StillCloud(w, s, new Vector2(2, 1.5f), 24, 0.2f, killOnHit: false);
        });
        var mover = w.Scene.FindObject("mover")!;
        var buffer = new Particle[24];
        int touching = 0;
        for (int step = 1; step <= 60; step++)
        {
            // Remembering the log's length lets the check below see only what this one step added.
            int before = w.Log.Count;
            w.Engine.RunFrame();
            bool hit = w.Log.Skip(before).Contains("mover:particle-hit:spark");
            // what every particle tested one by one against the mover where the step left it says
            var at = mover.Transform.Position;
            int n = ps!.GetParticles(buffer);
            float nearest = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                // Distance from the particle's centre to the box, whose half side is 0.25, with 0
                // meaning level with it on that axis. A particle 0.35 to the side and 0.1 up gives
                // ex 0.1 and ey 0, so a radius of 0.1 just touches.
                float ex = MathF.Max(0, MathF.Abs(buffer[i].Position.X - at.X) - 0.25f);
                float ey = MathF.Max(0, MathF.Abs(buffer[i].Position.Y - at.Y) - 0.25f);
                nearest = MathF.Min(nearest, MathF.Sqrt(ex * ex + ey * ey));
            }
            // Within 0.0001 of the radius either answer is accepted, since rounding may tip it;
            // outside that band hit and touch have to agree both ways.
            if (nearest <= 0.1f - 1e-4f)
            {
                touching++;
                Assert.True(hit, $"step {step}: the mover at {at.X:F3} touches a particle but was not hit");
            }
            if (hit) Assert.True(nearest <= 0.1f + 1e-4f, $"step {step}: the mover at {at.X:F3} was hit {nearest:F3} away from the nearest particle");
        }
        // Guards against a run in which the mover misses the particles and the checks above have
        // nothing to test.
        Assert.True(touching >= 5, $"the mover touched particles in only {touching} steps");
        Assert.Equal(24, ps!.ParticleCount);
    }

    /// <summary>
    /// Bubbles rising out of a pit between two walls under a roof, dying on what they touch, and two boxes
    /// that listen for hits crossing through them from either side (in some steps both are hit). At frame 90,
    /// with the bubbles up at the roof,
    /// the scene changes as named.
    /// </summary>
    private static (List<string> frames, long searches, long areas) Pit(string change, bool keep)
    {
        SceneObject? left = null, roof = null;
        ParticleSystem? ps = null;
        var w = new PhysicsWorld((w, s) =>
        {
            left = w.Obj(s, "left", new Vector2(-1.5f, 0.5f), log: false);
            Box(left, new Vector2(0.5f, 3));
            Box(w.Obj(s, "right", new Vector2(1.5f, 0.5f), log: false), new Vector2(0.5f, 3));
            roof = w.Obj(s, "roof", new Vector2(0, 2.2f), layer: 3, log: false);
            Box(roof, new Vector2(4, 0.4f));
            // The walls' inner faces are at x -1.25 and 1.25. Box a is between them from about
            // step 74 to 126 and box b from about 65 to 111, so both are among the bubbles when
            // the scene changes at frame 90.
            foreach (var (name, x, speed) in new[] { ("a", -6f, 3f), ("b", 6f, -3.4f) })
            {
                var mover = w.Obj(s, name, new Vector2(x, 0.9f));
                // Kinematic bodies are not stopped by the fixed walls, so both boxes cross the pit
                // at constant speed.
                Body(mover, BodyKind.Kinematic, gravity: 0);
                Box(mover, new Vector2(0.6f, 0.6f));
                mover.Add<Drive>().velocity = new Vector2(speed, 0);
            }
            var lava = w.Obj(s, "lava", Vector2.Zero, layer: 6, log: false);
            ps = lava.Add<ParticleSystem>();
            ps.SendCollisionMessages = true;
            ps.KillOnHit = true;
            ps.RateOverTime = 60;
            // At 60 a second and 2 s of life no more than about 120 bubbles exist at once, so this
            // limit does not affect the counts.
            ps.MaxParticles = 200;
            ps.StartSpeed = 1.5f;
            ps.Spread = 40;
            ps.Lifetime = 2f;
            ps.StartSize = 0.2f;
            ps.ShapeSize = new Vector2(2.4f, 0.2f);
            ps.Seed = 5;
            ps.SimulationSpace = SimulationSpace.World;
            // These two pairs concern layers that nothing is on yet. They take effect when a
            // change moves the roof to layer 7 or the bubbles to layer 8, so in those cases the
            // layer changes but the matrix does not.
            w.Engine.Layers.SetIgnore(7, 6, true);
            w.Engine.Layers.SetIgnore(3, 8, true);
        });
        // Chooses between shapes kept from step to step and a fresh search; it is set before the
        // first frame so that the whole run uses one way.
        w.Physics.KeepParticleAreas = keep;
        var frames = new List<string>();
        for (int frame = 1; frame <= 160; frame++)
        {
            if (frame == 90)
            {
                // The change comes before frame 90 is run, so that frame must already show it.
                // "nothing" matches no case and leaves the scene as it was.
                switch (change)
                {
                    case "wall put up":
                        Box(w.Obj(w.Scene, "shelf", new Vector2(0, 1.2f), log: false), new Vector2(1.2f, 0.2f));
                        break;
                    case "roof taken away":
                        roof!.Find<BoxCollider>()!.Enabled = false;
                        break;
                    case "wall moved in":
                        left!.Transform.Position = new Vector3(-0.6f, 0.5f, 0);
                        break;
                    case "roof to an ignored layer":
                        roof!.Layer = 7;
                        break;
                    case "roof ignored by the matrix":
                        w.Engine.Layers.SetIgnore(3, 6, true);
                        break;
                    case "bubbles to a layer the roof ignores":
                        ps!.Owner.Layer = 8;
                        break;
                    case "roof listens":
                        // The roof was made without a log, so the listener is added and wired up
                        // by hand here.
                        var log = roof!.Add<TouchLog>();
                        log.log = w.Log;
                        log.id = "roof";
                        break;
                }
            }
            int before = w.Log.Count;
            w.Engine.RunFrame();
            // Walls and roof write nothing to the log, so the particle count is what shows the
            // bubbles they kill. The entries keep their order, so a different order of hooks makes
            // frames differ too.
            frames.Add($"{ps!.ParticleCount} {string.Join(",", w.Log.Skip(before))}");
        }
        return (frames, w.Physics.HitSearches, w.Physics.HitAreasMade);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("wall put up")]
    [InlineData("roof taken away")]
    [InlineData("wall moved in")]
    [InlineData("roof to an ignored layer")]
    [InlineData("roof ignored by the matrix")]
    [InlineData("bubbles to a layer the roof ignores")]
    [InlineData("roof listens")]
    public void Shapes_kept_near_a_system_give_the_hits_of_a_search_every_step(string change)
    {
        // The same scene is run twice, differing only in the keep flag. The counters are taken
        // from the first run alone, as they show how much searching the kept shapes save.
        var (kept, searches, areas) = Pit(change, keep: true);
        var (searched, _, _) = Pit(change, keep: false);
        for (int i = 0; i < searched.Count; i++)
            Assert.True(searched[i] == kept[i], $"{change}: frame {i + 1} differs:\n searched: {searched[i]}\n kept:     {kept[i]}");
        // the comparison proves something: both boxes are hit, once in the same step (their hooks then
        // come in the search's order), and the change changes the run
        Assert.Contains(kept, f => f.Contains("a:particle-hit:lava"));
        Assert.Contains(kept, f => f.Contains("b:particle-hit:lava"));
        Assert.Contains(kept, f => f.Contains("a:particle-hit:lava") && f.Contains("b:particle-hit:lava"));
        // (a fixed shape that listens has its hooks in the search's order too, from then on)
        Assert.True(searches > 0 && (searches < 60) == (change != "roof listens"), $"{change}: the system was tested through the search in {searches} of 160 steps");
        // Kept shapes must outlast many steps; looking them up in each one would give the right
        // hits and still fail here.
        Assert.True(areas < 20, $"{change}: the kept shapes were looked up {areas} times in 160 steps");
        // Runs the unchanged scene once more: if the change left no trace in any frame, the equal
        // runs above would say nothing about it.
        if (change != "nothing") Assert.NotEqual(Pit("nothing", keep: true).frames, kept);
    }
}
