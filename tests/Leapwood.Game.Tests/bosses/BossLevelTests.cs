/*
 * Loads the boss levels E10 and E17 from the game's content and watches them frame by frame. The
 * tests cover the dragon's bite animation, the lava's bubbles killing a character above the
 * surface, and the memory a running encounter allocates. They place objects by hand where waiting
 * for normal play would be slow or would end the encounter, and each one ends by requiring that no
 * hook failed.
 */
using System.Numerics;
using Leapwood.Game.Tests.Levels;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.bosses;

/// <summary>The bosses as the real boss levels build them: their animations, sounds, triggers and particles.</summary>
[Collection("game statics")]
public sealed class BossLevelTests
{
    private static Engine LoadLevel(string scene) => RealLevel.Load(scene);

    [Fact]
    public void The_dragon_animation_shows_its_bite_and_sounds_it_on_the_snap()
    {
        var engine = LoadLevel("E10");
        var dragon = engine.Scenes.Active.FindObject("Dragon")!;
        var bite = dragon.FindChild("bite")!;
        var voice = dragon.Find<AudioSource>()!;
        engine.Run(1);
        Assert.False(bite.ActiveSelf);

        // the dragon's animation runs from the start: within a few seconds it bites, then opens its jaws again
        int shown = 0, hidden = 0, sounded = 0;
        bool was = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            // Compares the bite with its state in the frame before, so a bite held open for many
            // frames counts once. The loop covers 480 frames, 8 seconds at 60 a second, and needs
            // two openings and two closings, so an animation that plays once or sticks fails.
            engine.RunFrame();
            if (bite.ActiveSelf && !was) shown++;
            if (!bite.ActiveSelf && was) hidden++;
            // Counts the frames in which the voice is heard while the bite shows; a sound that
            // plays only between bites does not count.
            if (voice.IsPlaying && bite.ActiveSelf) sounded++;
            was = bite.ActiveSelf;
        }
        Assert.True(shown >= 2, $"the bite showed {shown} times");
        Assert.True(hidden >= 2, $"the bite hid {hidden} times");
        Assert.True(sounded > 0, "the bite made no sound");
        Assert.Equal(0, engine.HookErrors);
    }

    [Fact]
    public void The_toxic_lava_burns_with_its_bubbles_above_its_deadly_surface()
    {
        var engine = LoadLevel("E17");
        var scene = engine.Scenes.Active;
        var lava = scene.FindObject("ToxicLava")!;
        var surface = lava.FindByPath("Top/Surface")!;
        var bubbles = lava.FindByPath("Top/Bubbles")!;
        Assert.Equal("Lava", bubbles.Tag);
        Assert.True(bubbles.Find<ParticleSystem>()!.SendCollisionMessages);
        Assert.Equal("Boss", surface.Tag);
        Assert.True(lava.Transform.Position.Y < 0, "the lava rises toward y = 0 only from below it");
        Assert.True(lava.Find<toxicLavaBoss>()!.destination.Transform.Position.Y < 0);

        // the character hovers over the pool, above the surface's trigger but within the bubbles' reach
        engine.Run(2);
        var player = scene.FindObject("Player")!;
        var body = player.Find<RigidBody>()!;
        // Without gravity, and with the velocity cleared before every frame, the character stays
        // where it is put.
        body.GravityScale = 0;
        var box = surface.Find<BoxCollider>()!;
        // The upper edge is the centre plus half the height: a surface at y -20 with offset 1 and
        // height 4 ends at -17, and the character's position would then be -16.7.
        float triggerTop = surface.Transform.Position.Y + box.Offset.Y + box.Size.Y / 2;
        player.Transform.Position = new Vector3(lava.Transform.Position.X, triggerTop + 0.3f, 0);
        body.Velocity = Vector2.Zero;
        for (int i = 0; i < 60 * 10 && !player.IsDestroyed; i++)
        {
            body.Velocity = Vector2.Zero;
            engine.RunFrame();
        }
        Assert.True(player.IsDestroyed, "the bubbles never burned the character");
        Assert.Equal(0, engine.HookErrors);
    }

    [Theory]
    [InlineData("E10")]
    [InlineData("E17")]
    public void A_running_encounter_allocates_nothing_per_frame(string scene)
    {
        var engine = LoadLevel(scene);
        var active = engine.Scenes.Active;
        engine.Run(200); // past the countdown
        var player = active.FindObject("Player")!;
        // the boss let loose, far enough from the character to chase or rise for the whole measurement
        var dragon = active.FindObject("Dragon");
        if (dragon is not null) dragon.Transform.Position = player.Transform.Position - new Vector3(150, 0, 0);
        if (active.FindObject("ToxicLava") is not null) player.Transform.Position = new Vector3(10, 43.2f, 0);
        // Sets readiness directly, without the arena entry and the popup.
        active.FindObject("BossManager")!.Find<BossManager>()!.rdy = true;
        // Lets the encounter settle, so that what is allocated once at its start stays out of the
        // measurement.
        engine.Run(120);
        long perFrame = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Run(120);
            // Takes the lowest of three windows of 120 frames. A single allocation spoils one
            // window at most, while a steady one shows in all three: a 24-byte object made every
            // frame gives 24.
            perFrame = Math.Min(perFrame, (GC.GetAllocatedBytesForCurrentThread() - before) / 120);
        }
        // A dead character would end the chase, and the windows would then have measured an idle
        // boss.
        Assert.False(player.IsDestroyed, "the boss caught the character during the measurement");
        Assert.True(perFrame == 0, $"{perFrame} bytes per frame");
        Assert.Equal(0, engine.HookErrors);
    }
}
