/*
 * Builds small scenes in code and measures an engine stepping through them at a fixed 1/60 s. For
 * each load, Run calls Engine with a builder that fills the scene, then hands a single Step to
 * Measure.PerCall, so building stays outside the measured call. In the animator scenes data runs
 * both ways: a Walker feeds parameters to its Animator, and the controller's clips carry events
 * named after the Walker's methods.
 */
using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Bench;

/// <summary>
/// Frames of scenes full of animators, particle systems and audio sources, each kind on its own and then
/// all together. In steady state every one of them should allocate nothing per frame.
/// </summary>
public static class ServicesBench
{
    /// <summary>Sets parameters every frame, as the character and the enemies do, and takes animation events.</summary>
    private sealed class Walker : Behaviour
    {
        public int index;
        public int events;
        private Animator _anim = null!;

        public override void OnStart() => _anim = Owner.Find<Animator>()!;

        public override void OnFrame()
        {
            // The index shifts each walker's phase, so they do not all change state in the same
            // frame. With 300 walkers exactly two set the jump trigger in any frame (300 / 150);
            // with 100 it is one or none.
            long f = Time.FrameCount + index;
            _anim.SetBool("isRunning", f % 90 < 45);
            // Ramps from -60 to 59 over 120 frames. It is below the controller's -40 threshold for
            // the first 20 of them, which drives idle to fall and back.
            _anim.SetFloat("yVelocity", (f % 120) - 60);
            if (f % 150 == 0) _anim.SetTrigger("isJumping");
        }

        /// <summary>
        /// Step and Land are named by string in Controller, so a rename here must be made there
        /// too.
        /// </summary>
        public void Step() => events++;

        public void Land(int strength) => events += strength;
    }

    private static Sprite Frame(string name) => new(name, "bench.png", 0, 0, 16, 16, new Vector2(0.5f, 0), 16);

    private static SpriteClip Clip(string name, int frames, float fps, bool loop) =>
        new(name, Enumerable.Range(0, frames).Select(i => Frame($"{name}_{i}")).ToArray(), fps, loop);

    /// <summary>
    /// The parameter names must match the strings Walker sets. Every state has a way back to idle,
    /// so the walkers keep changing state for as long as the engine is stepped.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("bench").AddBool("isRunning").AddFloat("yVelocity").AddTrigger("isJumping");
        var idle = c.AddState("idle", Clip("idle", 4, 8, true));
        var run = c.AddState("run", Clip("run", 6, 12, true));
        var fall = c.AddState("fall", Clip("fall", 2, 8, true));
        // Does not loop: 3 frames at 12 per second last 0.25 s, about 15 engine steps, and the
        // exit-time transition below leads back to idle.
        var jump = c.AddState("jump", Clip("jump", 3, 12, false));
        run.AddEvent(1, "Step").AddEvent(4, "Step");
        jump.AddEvent(2, "Land", 2);
        c.AddTransition(idle, run).WhenTrue("isRunning");
        c.AddTransition(run, idle).WhenFalse("isRunning");
        c.AddTransition(idle, fall).WhenLess("yVelocity", -40);
        c.AddTransition(fall, idle).WhenGreater("yVelocity", -40);
        c.AddAnyStateTransition(jump).WhenTrigger("isJumping");
        c.AddTransition(jump, idle).AfterExitTime(1);
        return c;
    }

    private static void Animators(Scene scene, int count)
    {
        // One controller serves all walkers of the scene; what differs between them is the index.
        var controller = Controller();
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateObject("walker" + i);
            scene.CreateObject("sprite", o).Add<SpriteRenderer>();
            o.Add<Animator>().Controller = controller;
            o.Add<Walker>().index = i;
        }
    }

    private static void Particles(Scene scene, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateObject("fx" + i).At(new Vector3(i, 0, 0));
            var p = o.Add<ParticleSystem>();
            // 60 particles a second living about 1 s keep roughly 60 alive. The burst comes on
            // top, and the cap of 120 leaves room for both.
            p.RateOverTime = 60;
            p.Bursts.Add(new ParticleBurst(0.5f, 10, 2, 0.25f));
            p.Duration = 2f;
            p.Lifetime = 1f;
            p.LifetimeSpread = 0.2f;
            p.Spread = 60;
            p.StartSpeed = 3;
            p.Gravity = new Vector2(0, -9.81f);
            p.MaxParticles = 120;
            p.EndSize = 0f;
            p.EndColor = Rgba.Clear;
            // Alternates so that both simulation spaces are measured in equal numbers.
            p.SimulationSpace = i % 2 == 0 ? SimulationSpace.World : SimulationSpace.Local;
        }
    }

    private static void Sources(Scene scene, int count)
    {
        var loopClip = new AudioClip("Theme", "sounds/Theme.wav", 30f);
        var shortClip = new AudioClip("Coin", "sounds/Coin.wav", 0.3f);
        for (int i = 0; i < count; i++)
        {
            var s = scene.CreateObject("sound" + i).Add<AudioSource>();
            s.Clip = i % 2 == 0 ? loopClip : shortClip;
            s.Loop = true;
            // Muting every third source while the clips alternate gives both clips muted and
            // audible sources. Of 40 sources, 14 are muted.
            s.Mute = i % 3 == 0;
            s.PlayOnStart = true;
        }
    }

    private static Engine Engine(Action<Scene> build)
    {
        var engine = new Engine(log: new GameLog { Output = null });
        // Set before the scene is loaded, so the backend is in place when the sources marked
        // PlayOnStart begin.
        engine.SetService<IAudioBackend>(new NullAudioBackend { Record = false });
        engine.Scenes.LoadAdHoc("bench", build);
        return engine;
    }

    public static void Run()
    {
        var a = Engine(s => Animators(s, 300));
        Measure.PerCall("animators (300, parameters set every frame, events)", 600, 5000, () => a.Step(1.0 / 60.0));

        var p = Engine(s => Particles(s, 60));
        Measure.PerCall("particle systems (60 running, ~70 live particles each)", 600, 5000, () => p.Step(1.0 / 60.0));

        var s = Engine(s => Sources(s, 40));
        Measure.PerCall("audio sources (40 looping)", 600, 5000, () => s.Step(1.0 / 60.0));

        // Smaller counts than in the separate runs, so this figure is not the sum of the three
        // above.
        var all = Engine(scene =>
        {
            Animators(scene, 100);
            Particles(scene, 20);
            Sources(scene, 20);
        });
        Measure.PerCall("all three together", 600, 5000, () => all.Step(1.0 / 60.0));
    }
}
