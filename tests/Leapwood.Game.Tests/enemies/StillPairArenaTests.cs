using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Enemies;

/// <summary>
/// A busy arena (more followers, archers and dashers than the fixture's one of each), the character running
/// back and forth through it: skipping the test of pairs of shapes that stand still since the last step
/// gives the very same run as testing every pair every step, every object in the same place at every
/// moment, the same clones and the same hook errors (none).
/// </summary>
public class StillPairArenaTests
{
    private static (List<string> Run, long Skipped, int HookErrors) Play(bool skip)
    {
        var root = ContentLibrary.FindRoot()!;
        var lib = GameContent.Register(new ContentLibrary(root));
        var arena = new ArenaFixture(s =>
        {
            for (int i = 0; i < 4; i++) s.Clone(lib.Template("MeleeFollower"), new Vector3(10 + i * 6f, 3, 0), 0f);
            for (int i = 0; i < 3; i++) s.Clone(lib.Template("Archer"), new Vector3(13 + i * 8f, 3 + 21 / 16f, 0), 0f);
            for (int i = 0; i < 2; i++) s.Clone(lib.Template("Dasher"), new Vector3(16 + i * 12f, 3, 0), 0f);
        });
        var physics = (ScenePhysics)arena.Scene.Physics!;
        physics.SkipUnchanged = skip;
        arena.Player.Find<Health>()!.Enabled = false; // nothing ends the run
        var run = new List<string>();
        float stick = 1;
        for (int f = 0; f < 1500; f++)
        {
            float x = arena.Player.Transform.Position.X;
            if (x > 36) stick = -1;
            else if (x < 6) stick = 1;
            arena.Stick(stick);
            arena.Frames();
            if (f % 10 != 0) continue;
            run.Add($"{f}: {arena.Scene.ClonesMade} clones; " + string.Join(" ",
                arena.Scene.Objects.Where(o => !o.IsDestroyed && o.Find<RigidBody>() is not null)
                    .Select(o => $"{o.Name}@{o.Transform.Position.X:R},{o.Transform.Position.Y:R}")));
        }
        return (run, physics.UnchangedPairs, arena.Engine.HookErrors);
    }

    [Fact]
    public void Skipping_pairs_that_stand_still_changes_nothing_in_a_busy_arena()
    {
        var full = Play(skip: false);
        var skip = Play(skip: true);
        Assert.Equal(0, full.Skipped);
        Assert.True(skip.Skipped > 10_000, $"only {skip.Skipped} pair tests were skipped");
        Assert.Contains(full.Run, r => r.Contains("Arrow"));  // arrows and rockets flew
        Assert.Contains(full.Run, r => r.Contains("Rocket"));
        Assert.Equal(0, full.HookErrors);
        Assert.Equal(0, skip.HookErrors);
        Assert.Equal(full.Run, skip.Run);
    }
}
