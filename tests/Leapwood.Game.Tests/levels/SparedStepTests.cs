using System.Numerics;
using System.Text;
using Leapwood.Game.Tests.Enemies;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// The physics step spares the library work whose outcome is known: kinematic bodies standing still with
/// nothing near them rest, the fixed bodies of fixed colliders are kept out of the list the library walks,
/// dynamic bodies with no pair take their step outside the library, and a fast body's shapes without a
/// pair are not swept. None of it may change a run by a bit: a replay,
/// and the busy arena, give frame for frame the same positions and velocities of every live object spared
/// as not.
/// </summary>
[Collection("game statics")]
public sealed class SparedStepTests
{
    [Theory]
    [InlineData("E5")]  // dashers lying in wait, an archer, a melee follower, lava bubbles
    [InlineData("E6")]  // cannons and their rockets
    [InlineData("H3")]  // walls put up, archers, rockets
    public void Sparing_the_library_leaves_a_replay_the_same(string replay)
    {
        var (spared, counts) = RunReplay(replay, spare: true);
        var (full, none) = RunReplay(replay, spare: false);
        Assert.Equal(default, none);
        Assert.True(counts.Unlisted > 0, $"{replay}: no fixed body was kept out of the library's walks");
        Assert.True(counts.FlownAhead > 0, $"{replay}: no body took its step outside the library: the comparison would prove little");
        Same(replay, full, spared);
    }

    [Fact]
    public void Sparing_the_library_leaves_a_busy_arena_the_same()
    {
        var (spared, counts) = RunArena(spare: true);
        var (full, none) = RunArena(spare: false);
        Assert.Equal(default, none);
        Assert.True(counts.Rested > 0, "no dasher rested");
        Assert.True(counts.SweepsSpared > 100, $"only {counts.SweepsSpared} sweeps were spared");
        Assert.True(counts.FlownAhead > 1000, $"only {counts.FlownAhead} steps of bodies flying alone were taken outside the library");
        Assert.True(counts.Unlisted > 10, $"only {counts.Unlisted} fixed bodies were kept out of the library's walks");
        Same("the arena", full, spared);
    }

    private readonly record struct Counts(long Rested, long SweepsSpared, long FlownAhead, int Unlisted);

    private static void Same(string what, List<string> full, List<string> spared)
    {
        Assert.Equal(full.Count, spared.Count);
        for (int i = 0; i < full.Count; i++)
            Assert.True(full[i] == spared[i], $"{what} differs at frame {i + 1}:\n full:   {full[i]}\n spared: {spared[i]}");
    }

    /// <summary>Every live object's position, and its body's velocity, to the bit.</summary>
    private static string Line(Scene scene, StringBuilder line)
    {
        line.Clear();
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var q = o.Transform.Position;
            line.Append(o.Name).Append(' ').Append(Bits(q.X)).Append(',').Append(Bits(q.Y));
            if (o.Find<RigidBody>() is { } rb) line.Append(" v ").Append(Bits(rb.Velocity.X)).Append(',').Append(Bits(rb.Velocity.Y));
            line.Append(" | ");
        }
        return line.ToString();
    }

    private static string Bits(float x) => BitConverter.SingleToInt32Bits(x).ToString("x8");

    private static Counts CountsOf(ScenePhysics physics, int unlistedMost) => new(physics.BodiesLaidToRest, physics.SweepsSpared, physics.StepsFlownAhead, unlistedMost);

    private static (List<string> frames, Counts counts) RunReplay(string replay, bool spare)
    {
        ScenePhysics? world = null;
        int unlisted = 0;
        var (frames, physics) = ReplayFrames.Record(replay, physics =>
        {
            physics.SpareTheLibrary = spare;
            world = physics;
        }, (line, o) =>
        {
            unlisted = Math.Max(unlisted, world!.UnlistedBodies);
            // the positions to the bit, and the velocities too
            line.Append(' ').Append(Bits(o.Transform.Position.X)).Append(',').Append(Bits(o.Transform.Position.Y));
            if (o.Find<RigidBody>() is { } rb) line.Append(" v ").Append(Bits(rb.Velocity.X)).Append(',').Append(Bits(rb.Velocity.Y));
        });
        return (frames, CountsOf(physics, unlisted));
    }

    private static (List<string> frames, Counts counts) RunArena(bool spare)
    {
        var arena = new ArenaFixture(s =>
        {
            // followers and dashers along the ground, archers, and cannons firing over the yard
            var content = GameContent.Register(new ContentLibrary(ContentLibrary.FindRoot()!));
            for (int i = 0; i < 4; i++) s.Clone(content.Template("MeleeFollower"), new Vector3(10 + i * 7f, ArenaFixture.Floor, 0), 0f);
            for (int i = 0; i < 3; i++) s.Clone(content.Template("Dasher"), new Vector3(14 + i * 12f, ArenaFixture.Floor, 0), 0f);
            for (int i = 0; i < 3; i++) s.Clone(content.Template("Archer"), new Vector3(13 + i * 9f, 3 + 21 / 16f, 0), 0f);
            s.Clone(content.Template("CannonRight"), new Vector3(77, 4.5f, 0), 0f);
            s.Clone(content.Template("CannonLeft"), new Vector3(95, 8f, 0), 0f);
        });
        arena.Sound.Record = false;
        var physics = (ScenePhysics)arena.Scene.Physics!;
        physics.SpareTheLibrary = spare;
        var player = arena.Player;
        player.Find<Health>()!.Enabled = false; // nothing ends the run
        var frames = new List<string>();
        var line = new StringBuilder();
        float stick = 1;
        int unlisted = 0;
        for (int f = 0; f < 1500; f++)
        {
            float x = player.Transform.Position.X;
            if (x > 36) stick = -1;
            else if (x < 6) stick = 1;
            arena.Stick(stick);
            arena.Frames(1);
            frames.Add(Line(arena.Scene, line));
            unlisted = Math.Max(unlisted, physics.UnlistedBodies);
        }
        return (frames, CountsOf(physics, unlisted));
    }
}
