/*
 * Tests two scripts that react to a particle system: waterSound, which plays a splash when a burst
 * starts, and ParticleLight, which keeps a light on each live particle. Splash and Lights build
 * the objects in the level fixture's extra callback and return them. PlayOnStart is off in both,
 * so particles come only from the Emit calls, and the tests step frames to let the scripts notice
 * them.
 */
using System.Numerics;
using Leapwood.Game;
using Leapwood.Game.Tests.level;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.zones;

/// <summary>The water splash's sound and the lights carried by particles, on real particle systems in a level.</summary>
[Collection("game statics")]
public class AmbienceTests
{
    private static (LevelFixture f, ParticleSystem ps, waterSound splash, AudioSource sound) Splash()
    {
        ParticleSystem ps = null!;
        waterSound splash = null!;
        AudioSource sound = null!;
        // The callback fills the three variables while the fixture is being made, so they are set
        // by the time the tuple is returned. Particles live 0.5 s, which the 60-frame waits in the
        // tests outlast.
        var f = new LevelFixture(extra: (s, _) =>
        {
            var o = s.CreateObject("Splash").At(new Vector3(5, 0, 0));
            ps = o.Add<ParticleSystem>();
            ps.PlayOnStart = false;
            ps.Lifetime = 0.5f;
            ps.MaxParticles = 20;
            sound = o.Add<AudioSource>();
            sound.Clip = new AudioClip("WaterSplash", "sounds/WaterSplash.wav", 0.5f);
            splash = o.Add<waterSound>();
            splash.sound = sound;
        });
        return (f, ps, splash, sound);
    }

    [Fact]
    public void Each_burst_splashes_once_and_a_burst_before_the_last_one_ended_does_not()
    {
        var (f, ps, _, sound) = Splash();
        Assert.True(sound.Mute); // muted from the load on
        f.Frames(3);
        Assert.False(sound.IsPlaying);

        ps.Emit(6);
        f.Frames(1);
        Assert.True(sound.IsPlaying);
        Assert.False(sound.Mute); // effects are on
        // Stopped by hand, so that if the sound plays again it can only be because of the second
        // burst.
        sound.Stop();
        f.Frames(10);
        ps.Emit(6); // the first burst is still alive
        f.Frames(2);
        Assert.False(sound.IsPlaying);

        f.Frames(60); // all gone for a while
        // A new splash needs the system to have been empty first; this makes sure that it was.
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(3);
        f.Frames(1);
        Assert.True(sound.IsPlaying);
        Assert.Equal(0, f.Engine.HookErrors);
    }

    [Fact]
    public void The_splash_takes_the_effects_setting_as_it_is_when_the_burst_starts()
    {
        var (f, ps, _, sound) = Splash();
        f.Frames(2);
        f.Audio.mutedSound = true;
        ps.Emit(4);
        f.Frames(1);
        Assert.True(sound.IsPlaying);
        Assert.True(sound.Mute);
        // Mute is taken from the setting when a burst starts and then left alone. Once the 60
        // frames have emptied the system, the next Emit counts as a new burst and reads the
        // setting again.
        f.Audio.mutedSound = false; // changed during the burst: the splash keeps its state
        f.Frames(5);
        Assert.True(sound.Mute);
        f.Frames(60);
        ps.Emit(4);
        f.Frames(1);
        Assert.False(sound.Mute);
    }

    private static (LevelFixture f, ParticleSystem ps, SceneObject system) Lights(SimulationSpace space)
    {
        ParticleSystem ps = null!;
        SceneObject system = null!;
        var template = new SceneObject("Glow");
        // A scale other than 1 makes it visible whether the clones keep the template's own values.
        template.Transform.LocalScale = new Vector3(2, 2, 1);
        template.Add<Light>().Radius = 3;
        var f = new LevelFixture(extra: (s, _) =>
        {
            system = s.CreateObject("Embers").At(new Vector3(10, 4, 0));
            ps = system.Add<ParticleSystem>();
            ps.PlayOnStart = false;
            ps.MaxParticles = 8;
            ps.SimulationSpace = space;
            // Speed, full spread and a 2 x 2 shape scatter the particles, so a light on the wrong
            // particle is noticed. The lifetime of 10 s keeps them from dying on their own during
            // the tests.
            ps.StartSpeed = 1;
            ps.Spread = 360;
            ps.ShapeSize = new Vector2(2, 2);
            ps.Lifetime = 10;
            system.Add<ParticleLight>().m_Template = template;
        });
        return (f, ps, system);
    }

    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void Each_live_particle_carries_a_light_and_spare_lights_are_switched_off_not_destroyed(SimulationSpace space)
    {
        var (f, ps, system) = Lights(space);
        f.Frames(2);
        // Lights are made on demand: without particles there are no children yet.
        Assert.Equal(0, system.ChildCount);
        ps.Emit(8);
        f.Frames(2);
        Assert.Equal(8, system.ChildCount);
        // Remembers the objects themselves, so that the later check can tell a reused light from a
        // new one in its place.
        var clones = Enumerable.Range(0, 8).Select(i => system.GetChild(i)).ToList();
        Assert.All(clones, c => Assert.True(c.ActiveSelf));
        Assert.All(clones, c => Assert.Equal(new Vector3(2, 2, 1), c.Transform.LocalScale)); // the template's own local values

        // three die: the first five lights follow the five left, the other three go dark
        var buffer = new Particle[8];
        ps.GetParticles(buffer);
        for (int i = 0; i < 3; i++) ps.KillParticle(i);
        f.Frames(1);
        Assert.Equal(5, ps.ParticleCount);
        // Reads the particles again after the frame, since the survivors have moved and may have
        // changed places. Light i is compared with entry i of this new reading.
        int n = ps.GetParticles(buffer);
        Assert.Equal(8, system.ChildCount);
        for (int i = 0; i < 8; i++)
        {
            var c = system.GetChild(i);
            Assert.Same(clones[i], c);
            Assert.False(c.IsDestroyed);
            // With n = 5, lights 0 to 4 are on and 5 to 7 are off, but still exist for later
            // particles.
            Assert.Equal(i < n, c.ActiveSelf);
            if (i >= n) continue;
            var want = buffer[i].Position;
            // Particle positions are in the system's simulation space, so the light is read in the
            // same one. The system stands at (10, 4, 0), so mixing up the two would miss by that
            // offset.
            var have = space == SimulationSpace.World ? c.Transform.Position : c.Transform.LocalPosition;
            Assert.True(Vector3.Distance(want, have) < 1e-4f, $"light {i} at {have}, its particle at {want}");
        }
        // the lights are what the front end draws over the dark
        var list = RenderList.For(f.Engine);
        list.Build();
        Assert.Equal(n, list.Lights.Length);
        Assert.Equal(0, f.Engine.HookErrors);
    }

    [Fact]
    public void A_running_particle_light_allocates_nothing()
    {
        // the same level with the same particles, once with the lights following them and once without
        long Measure(bool lights)
        {
            var (f, ps, system) = Lights(SimulationSpace.World);
            // Set before Emit, so the run without lights does not create a single clone.
            system.Find<ParticleLight>()!.Enabled = lights;
            ps.Emit(8);
            // Lets the clones and other one-time allocations happen before the measuring starts.
            f.Frames(30);
            long least = long.MaxValue;
            // Takes the lowest of three rounds, so that a stray allocation in one of them does not
            // decide the result. The counter covers only this thread.
            for (int round = 0; round < 3; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                f.Frames(60);
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            // Confirms that the two runs really differ: eight clones with the script on, none with
            // it off.
            Assert.Equal(lights ? 8 : 0, system.ChildCount);
            return least;
        }
        // The run without lights is the baseline, so whatever the level itself allocates is not
        // blamed on the lights.
        long without = Measure(lights: false), with = Measure(lights: true);
        Assert.True(with <= without, $"60 frames allocated {with} bytes with moving lights, {without} without");
    }
}
