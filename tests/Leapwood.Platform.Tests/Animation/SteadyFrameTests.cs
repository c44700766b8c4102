/*
 * Checks that a warmed-up scene steps without allocating managed memory. Ten archers share one
 * controller and one clip, each with an animator, an audio source and a particle system, while
 * ShootingArcher drives the controller's parameters and receives its animation events. The scene
 * first runs until it is steady, then the thread's allocation counter is read around batches of
 * steps.
 */
using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Platform.Tests.Animation;

public sealed class ShootingArcher : Behaviour
{
    public int arrows;

    public override void OnFrame()
    {
        var a = Owner.Find<Animator>()!;
        // True for frames 0 to 29 of each 40 and false for the other 10, so the controller keeps
        // moving between idle and shoot. The speed below runs from 0 to 6, so the transition's
        // "greater than -1" condition holds on every frame.
        a.SetBool("isShooting", Time.FrameCount % 40 < 30);
        a.SetFloat("speed", Time.FrameCount % 7);
    }

    /// <summary>
    /// Reached by name through the event that the shoot state has on frame 1; the count proves that
    /// events still fire.
    /// </summary>
    public void spawnArrow() => arrows++;

    public void playAudio() => Owner.Find<AudioSource>()!.Play();
}

public class SteadyFrameTests
{
    [Fact]
    public void Frames_of_animators_with_events_running_particles_and_playing_sources_allocate_nothing()
    {
        var engine = new Engine(log: new GameLog { Output = null });
        engine.SetService<IAudioBackend>(new NullAudioBackend { Record = false });
        var c = new AnimatorController("archer").AddBool("isShooting").AddFloat("speed");
        var idle = c.AddState("idle", Art.Clip("idle", 2, 10, loop: true));
        var shoot = c.AddState("shoot", Art.Clip("shoot", 4, 20, loop: true));
        shoot.AddEvent(1, "spawnArrow").AddEvent(2, "playAudio");
        c.AddTransition(idle, shoot).WhenTrue("isShooting").WhenGreater("speed", -1);
        c.AddTransition(shoot, idle).WhenFalse("isShooting").CanInterrupt = false;
        var clip = new AudioClip("Archer", "sounds/Archer.wav", 0.2f);
        ShootingArcher archer = null!;
        engine.Scenes.LoadAdHoc("steady", scene =>
        {
            for (int i = 0; i < 10; i++)
            {
                var o = scene.CreateObject("archer" + i);
                o.Add<SpriteRenderer>();
                o.Add<Animator>().Controller = c;
                o.Add<AudioSource>().Clip = clip;
                archer = o.Add<ShootingArcher>();
                var p = o.Add<ParticleSystem>();
                p.RateOverTime = 50;
                p.Bursts.Add(new ParticleBurst(0.2f, 5, 3, 0.1f));
                p.Duration = 1f;
                p.Spread = 180;
                p.Gravity = new Vector2(0, -5);
                p.SimulationSpace = i % 2 == 0 ? SimulationSpace.World : SimulationSpace.Local;
            }
        });
        // Warm-up of 5 seconds, so that first-time work is done before anything is measured.
        for (int i = 0; i < 300; i++) engine.Step(1.0 / 60);
        int arrowsBefore = archer.arrows;
        // the least of three windows: the runtime's own one-off work (tiering, a loaded machine) can land in
        // one window, a per-frame allocation lands in all of them
        long allocated = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // 100 steps span two and a half 40-frame cycles, so each window contains changes of
            // state in both directions.
            for (int i = 0; i < 100; i++) engine.Step(1.0 / 60);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(archer.arrows > arrowsBefore, "the events kept firing");
        Assert.Equal(0, allocated);
    }
}
