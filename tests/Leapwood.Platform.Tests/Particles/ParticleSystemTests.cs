/*
 * Tests the particle system through real engine steps: emission, ageing, movement, simulation
 * spaces, copying, killing, seeding and playback control. Most tests call Make to get an engine
 * with one configured system, advance it with Run in steps of a sixtieth of a second, and inspect
 * the result through Live, which copies the living particles out. A burst at time 0 is emitted in
 * the first step, so many tests run one frame first and count ages from there. ParticleReader does
 * its copying inside the frame loop instead, to measure allocation where a game would do it.
 */
using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Platform.Tests.Particles;

/// <summary>Reads the particles every late frame into a buffer made once at start, as the particle lights do.</summary>
public sealed class ParticleReader : Behaviour
{
    public Particle[] buffer = [];
    public int copied;
    public long bytesAllocated;

    public override void OnStart() => buffer = new Particle[Owner.Find<ParticleSystem>()!.MaxParticles];

    public override void OnLateFrame()
    {
        // The lookup stays outside the measured stretch, so that only GetParticles is charged for
        // allocations. The counter covers the current thread only.
        var system = Owner.Find<ParticleSystem>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        copied = system.GetParticles(buffer);
        bytesAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

public class ParticleSystemTests
{
    private const double Frame = 1.0 / 60;

    private static (Engine engine, ParticleSystem system) Make(Action<ParticleSystem> configure, string name = "Sparks")
    {
        var engine = new Engine(log: new GameLog { Output = null });
        ParticleSystem system = null!;
        engine.Scenes.LoadAdHoc("fx", scene =>
        {
            var o = scene.CreateObject(name);
            system = o.Add<ParticleSystem>();
            // Rate and speed are zeroed before configure runs, so a test gets only the emission
            // and movement it asks for. All of this happens during loading, before the first step.
            system.RateOverTime = 0;
            system.StartSpeed = 0;
            configure(system);
        });
        return (engine, system);
    }

    private static void Run(Engine engine, double seconds)
    {
        // Rounding keeps a quotient that lands just under a whole number from losing a frame; 0.5
        // + Frame gives 31 steps.
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) engine.Step(Frame);
    }

    private static Particle[] Live(ParticleSystem s)
    {
        // MaxParticles is the most that can be alive, so nothing is cut off. The slice is a new
        // array of values, which makes the result a snapshot that later steps leave alone.
        var buffer = new Particle[s.MaxParticles];
        int n = s.GetParticles(buffer);
        return buffer[..n];
    }

    /// <summary>
    /// In the looping case with two bursts, 38 is 10 + 4 + 10 + 4 + 10: cycles begin at 0, 1 and 2
    /// s, and the run ends at 2.4 s, before the third cycle's second burst at 2.5 s.
    /// </summary>
    [Theory]
    // rate, bursts "time:count[xcycles@interval]", duration, looping, max, seconds -> live count
    [InlineData(20f, "", 5f, true, 100, 1.0, 20)]             // a steady rate
    [InlineData(0f, "0:30", 5f, true, 100, 0.1, 30)]          // a burst at the start of the cycle
    [InlineData(0f, "0:5x3@0.2", 5f, true, 100, 1.0, 15)]     // a burst repeated three times
    [InlineData(0f, "0:30", 5f, true, 25, 0.5, 25)]           // never more than the maximum
    [InlineData(0f, "0:10;0.5:4", 1f, true, 100, 2.4, 38)]    // looping: both bursts in each of three cycles
    [InlineData(0f, "0:10;0.5:4", 1f, false, 100, 2.4, 14)]   // one-shot: one cycle only
    [InlineData(10f, "", 1f, false, 100, 3.0, 10)]            // one-shot rate: one second's worth
    public void Emission_by_rate_and_bursts(float rate, string bursts, float duration, bool looping, int max, double seconds, int expected)
    {
        var (engine, s) = Make(p =>
        {
            p.RateOverTime = rate;
            p.Duration = duration;
            p.Looping = looping;
            p.MaxParticles = max;
            // Longer than any of the runs, so no particle dies and the live count equals the
            // number emitted.
            p.Lifetime = 100f;
            foreach (var b in bursts.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var (time, rest) = (b.Split(':')[0], b.Split(':')[1]);
                var count = rest.Split('x')[0];
                int cycles = rest.Contains('x') ? int.Parse(rest.Split('x')[1].Split('@')[0]) : 1;
                float interval = rest.Contains('@') ? float.Parse(rest.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture) : 0f;
                p.Bursts.Add(new ParticleBurst(float.Parse(time, System.Globalization.CultureInfo.InvariantCulture), int.Parse(count), cycles, interval));
            }
        });
        Run(engine, seconds);
        // A steady rate may be one particle short of its total when the run stops; bursts have to
        // match exactly.
        Assert.InRange(s.ParticleCount, expected - (rate > 0 ? 1 : 0), expected);
        Assert.Equal(s.ParticleCount, Live(s).Length);
        Assert.Equal(looping || seconds < duration, s.IsEmitting);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_blend_size_and_colour_on_the_way()
    {
        var (engine, s) = Make(p =>
        {
            p.Bursts.Add(new ParticleBurst(0, 10));
            p.Looping = false;
            p.Duration = 0.5f;
            p.Lifetime = 1f;
            p.StartSize = 0.2f;
            p.EndSize = 0.6f;
            p.StartColor = new Rgba(255, 0, 0, 255);
            p.EndColor = new Rgba(0, 0, 255, 0);
        });
        Run(engine, 0.5 + Frame); // the burst comes in the first frame, so this is half its life
        var half = Live(s);
        Assert.Equal(10, half.Length);
        Assert.All(half, p =>
        {
            Assert.Equal(0.5f, p.Age, 3);
            // Halfway from 0.2 to 0.6 is 0.4. Colour channels meet at 127.5, so the ranges below
            // accept rounding either way.
            Assert.Equal(0.4f, p.Size, 3);
            Assert.InRange(p.Color.R, 126, 128);
            Assert.InRange(p.Color.B, 126, 128);
            Assert.InRange(p.Color.A, 126, 128);
        });
        // 31 + 28 steps make 59, which leaves the particles 58 frames old and just alive. Two more
        // steps bring them to 60 frames, the full lifetime of one second.
        Run(engine, 0.5 - 2 * Frame);
        Assert.Equal(10, s.ParticleCount);
        Run(engine, 2 * Frame);
        Assert.Equal(0, s.ParticleCount);
        Assert.False(s.IsAlive);
    }

    [Fact]
    public void Speed_direction_spread_and_gravity_move_the_particles()
    {
        var (engine, s) = Make(p =>
        {
            p.Bursts.Add(new ParticleBurst(0, 50));
            p.Lifetime = 10f;
            p.StartSpeed = 4f;
            p.Direction = 0f;
            p.Spread = 90f;
            p.Gravity = new Vector2(0, -10f);
            p.SimulationSpace = SimulationSpace.World;
        });
        Run(engine, Frame);
        var first = Live(s);
        Assert.All(first, p =>
        {
            // Gravity has not yet acted on particles in the step that emits them, so their speed
            // is still exactly the start speed.
            Assert.Equal(4f, p.Velocity.Length(), 3);
            float angle = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * 180f / MathF.PI;
            // The spread is the whole width of the fan, centred on the direction: 90 degrees means
            // 45 to either side of 0.
            Assert.InRange(angle, -45f, 45f);
        });
        Assert.True(first.Select(p => p.Velocity.Y).Distinct().Count() > 40, "the spread gives every particle its own direction");
        Run(engine, 1.0);
        // Pairing by index relies on the particles keeping their order between the two copies. One
        // second of gravity takes 10 from the y velocity, and since x is not accelerated and
        // emission was at the origin, the x position equals the x velocity.
        Assert.All(Live(s).Zip(first), pair =>
        {
            var (now, start) = pair;
            Assert.Equal(start.Velocity.X, now.Velocity.X, 3);
            Assert.Equal(start.Velocity.Y - 10f, now.Velocity.Y, 2);
            Assert.Equal(start.Velocity.X * 1f, now.Position.X, 1);
        });
    }

    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void World_particles_stay_where_they_were_emitted_and_local_ones_move_with_the_object(SimulationSpace space)
    {
        var (engine, s) = Make(p =>
        {
            p.Bursts.Add(new ParticleBurst(0, 3));
            p.Lifetime = 10f;
            p.SimulationSpace = space;
        });
        s.Transform.Position = new Vector3(1, 2, 0);
        Run(engine, Frame);
        // The object moves only after the burst was emitted at (1, 2, 0). Start speed is 0, so any
        // shift seen below comes from the object; the scale changes nothing for a local particle
        // sitting at zero.
        s.Transform.Position = new Vector3(6, -1, 0);
        s.Transform.LocalScale = new Vector3(2, 2, 1);
        Run(engine, Frame);
        foreach (var p in Live(s))
        {
            var world = s.ToWorld(p.Position);
            if (space == SimulationSpace.World)
            {
                Assert.Equal(new Vector3(1, 2, 0), p.Position);
                Assert.Equal(new Vector3(1, 2, 0), world);
            }
            else
            {
                Assert.Equal(Vector3.Zero, p.Position); // relative to the object
                Assert.Equal(new Vector3(6, -1, 0), world);
            }
        }
    }

    [Fact]
    public void Local_emission_follows_the_objects_frame_and_world_emission_takes_its_rotation_and_mirroring()
    {
        foreach (var space in new[] { SimulationSpace.Local, SimulationSpace.World })
        {
            var (engine, s) = Make(p =>
            {
                p.Bursts.Add(new ParticleBurst(0, 1));
                p.Lifetime = 10f;
                p.StartSpeed = 1f;
                p.Direction = 0f;
                p.SimulationSpace = space;
            });
            s.Transform.LocalRotation = 90f;
            s.Transform.LocalScale = new Vector3(-1, 1, 1);
            Run(engine, Frame);
            var v = Live(s).Single().Velocity;
            if (space == SimulationSpace.Local) Assert.Equal(new Vector2(1, 0), v); // along the object's own x axis
            else
            {
                // mirrored to -x, then turned a quarter: straight down
                Assert.Equal(0f, v.X, 4);
                // The order matters: turning (1, 0) first would give (0, 1), which mirroring in x
                // leaves pointing up.
                Assert.Equal(-1f, v.Y, 4);
            }
        }
    }

    [Fact]
    public void Copying_the_particles_fills_the_callers_buffer_up_to_its_length_without_allocating()
    {
        var (engine, s) = Make(p =>
        {
            p.RateOverTime = 120f;
            p.Lifetime = 0.5f;
            p.MaxParticles = 80;
        });
        // Added after Make has set MaxParticles, because the reader sizes its buffer from it once,
        // at start.
        var reader = s.Owner.Add<ParticleReader>();
        Run(engine, 2.0);
        // 120 per second for 0.5 s is about 60, safely below the maximum of 80, so the lifetime
        // and not the cap sets the count.
        Assert.InRange(s.ParticleCount, 58, 61); // half a second's worth
        Assert.Equal(s.ParticleCount, reader.copied);
        Assert.Equal(0, reader.bytesAllocated);

        Span<Particle> small = stackalloc Particle[8];
        // With about 60 alive, a buffer of 8 is filled completely, and an empty one yields 0
        // instead of an error.
        Assert.Equal(8, s.GetParticles(small));
        Assert.Equal(0, s.GetParticles(Span<Particle>.Empty));
    }

    [Fact]
    public void Killing_a_particle_removes_it_and_keeps_the_order_of_the_others()
    {
        var (engine, s) = Make(p =>
        {
            p.Bursts.Add(new ParticleBurst(0, 5));
            p.Lifetime = 10f;
            p.StartSpeed = 1f;
            // A full circle of directions gives the particles different velocities, which serve
            // below to tell them apart.
            p.Spread = 360f;
            p.SimulationSpace = SimulationSpace.World;
        });
        Run(engine, Frame);
        var before = Live(s);
        s.NotifyHit(1); // hits do nothing unless the system asks for it
        Assert.Equal(5, s.ParticleCount);
        s.KillOnHit = true;
        s.NotifyHit(1);
        s.KillParticle(1); // twice is once
        // Indices do not shift between kills: 3 still names before[3] although 1 is already gone,
        // otherwise 0, 2 and 4 would not be the survivors. An index out of range is ignored.
        s.KillParticle(3);
        s.KillParticle(99);
        Assert.Equal(3, s.ParticleCount);
        var after = Live(s);
        Assert.Equal(new[] { before[0].Velocity, before[2].Velocity, before[4].Velocity }, after.Select(p => p.Velocity));
        // One more step shows that the dead do not come back and that no survivor is lost when the
        // system next updates.
        Run(engine, Frame);
        Assert.Equal(3, s.ParticleCount);
    }

    [Fact]
    public void The_same_run_gives_the_same_particles_and_clones_differ_unless_they_share_a_seed()
    {
        // Builds the whole setup afresh on each call, so equal results cannot come from shared
        // state. The template is configured before cloning, so that both clones take over its
        // settings, and an empty scene is loaded first because Clone works on the active one.
        Particle[] RunOnce(int seed, out Particle[] second)
        {
            var engine = new Engine(log: new GameLog { Output = null });
            var template = new SceneObject("deadParticles");
            var t = template.Add<ParticleSystem>();
            t.Bursts.Add(new ParticleBurst(0, 20));
            t.RateOverTime = 0;
            t.Spread = 360;
            t.StartSpeedSpread = 1f;
            t.LifetimeSpread = 0.5f;
            t.Seed = seed;
            t.SimulationSpace = SimulationSpace.World;
            engine.Scenes.LoadAdHoc("level", _ => { });
            var a = engine.Scenes.Active.Clone(template, Vector3.Zero, 0);
            var b = engine.Scenes.Active.Clone(template, Vector3.Zero, 0);
            Run(engine, 0.25);
            second = Live(b.Find<ParticleSystem>()!);
            return Live(a.Find<ParticleSystem>()!);
        }

        // With seed 0 the two clones differ from each other, yet each repeats exactly in a second
        // run. A non-zero seed such as 1234 makes the clones alike.
        var run1 = RunOnce(0, out var run1b);
        var run2 = RunOnce(0, out var run2b);
        Assert.Equal(run1, run2);
        Assert.Equal(run1b, run2b);
        Assert.NotEqual(run1.Select(p => p.Velocity), run1b.Select(p => p.Velocity));

        var fixed1 = RunOnce(1234, out var fixed1b);
        Assert.Equal(fixed1.Select(p => p.Velocity), fixed1b.Select(p => p.Velocity));
    }

    [Fact]
    public void Play_stop_pause_and_deactivation()
    {
        var (engine, s) = Make(p =>
        {
            p.PlayOnStart = false;
            p.RateOverTime = 30f;
            p.Lifetime = 1f;
        });
        Run(engine, 0.5);
        Assert.Equal(0, s.ParticleCount);
        s.Play();
        Run(engine, 0.5);
        Assert.InRange(s.ParticleCount, 14, 15);

        engine.Time.TimeScale = 0f; // paused: nothing moves, ages or appears
        // Particles are compared by value, so a change in age, position or number during the pause
        // would show.
        var frozen = Live(s);
        Run(engine, 1.0);
        Assert.Equal(frozen, Live(s));
        engine.Time.TimeScale = 1f;

        s.Stop();
        Run(engine, 0.5);
        Assert.False(s.IsEmitting);
        Assert.True(s.IsAlive);
        Assert.InRange(s.ParticleCount, 1, 15);
        // That makes 1.1 s since Stop, more than the lifetime of 1 s, so even the last particle
        // emitted is gone.
        Run(engine, 0.6);
        Assert.False(s.IsAlive);

        s.PlayOnStart = true;
        s.Play();
        Run(engine, 0.5);
        s.Owner.SetActive(false);
        // No step runs in between: deactivating clears the particles at once and leaves the
        // engine's simulator empty.
        Assert.Equal(0, s.ParticleCount);
        Assert.Equal(0, ParticleSimulator.Of(engine).Count);
        s.Owner.SetActive(true); // plays again by itself
        Run(engine, 0.5);
        // Half a second at 30 per second gives 15 at most, so emission started again from nothing.
        Assert.InRange(s.ParticleCount, 14, 15);
    }
}
