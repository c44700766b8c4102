using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Enemies;

/// <summary>
/// The arena busy with enemies (followers chasing, turning and swinging, the archer shooting, the dasher,
/// the cannons firing) while the character runs back and forth through them, jumping over some and landing
/// on others (a stomped follower comes back, as a new one walks in during a level): a frame in which nothing
/// was cloned or destroyed (nor in the two before it, when a clone's start hooks and first shapes come)
/// allocates nothing, nor does a follower's first swing or its turning round. Nor does the physics library's
/// own store of overlapping pairs, which would grow when more shapes overlap at once than ever before: its
/// room is made with the world.
/// </summary>
[Collection("game statics")]
public sealed class QuietFrameTests
{
    [Fact]
    public void Quiet_frames_of_a_busy_arena_allocate_nothing()
    {
        // the arena runs twice, the same way; the runtime's one-off work (compiling a method again, faster,
        // late on a loaded machine) lands in one run only, while the game's own allocations come in both
        var first = Run();
        var second = Run();
        Assert.True(first.Quiet > 100, $"only {first.Quiet} quiet frames: the arena is too busy for the test to say much");
        Assert.True(first.Turns > 2, $"followers turned round only {first.Turns} times");
        Assert.True(first.Comebacks > 0, "no follower was stomped and came back");
        var both = first.Allocating.Keys.Where(second.Allocating.ContainsKey).Order().ToList();
        Assert.True(both.Count == 0, $"{both.Count} of {first.Quiet} quiet frames allocated in both runs:\n" + string.Join("\n", both.Select(f => first.Allocating[f])));
        Assert.True(first.Library == 0 && second.Library == 0, $"the physics library made {first.Library} and {second.Library} bytes of new pairs in quiet frames");
        Assert.Equal(0, first.HookErrors + second.HookErrors);
    }

    private sealed record Outcome(int Quiet, int Turns, int Comebacks, Dictionary<long, string> Allocating, long Library, int HookErrors);

    private static Outcome Run()
    {
        var melee = GameContent.Register(new ContentLibrary(ContentLibrary.FindRoot()!)).Template("MeleeFollower");
        var homes = new List<Vector3>();
        for (int i = 0; i < 4; i++) homes.Add(new Vector3(10 + i * 6f, ArenaFixture.Floor, 0));
        var followers = new List<SceneObject>();
        var arena = new ArenaFixture(s =>
        {
            foreach (var home in homes) followers.Add(s.Clone(melee, home, 0f));
        });
        arena.Sound.Record = false; // the test backend's own list of starts would grow
        var scene = arena.Scene;
        var player = arena.Player;
        player.Find<Health>()!.Enabled = false; // nothing ends the run
        float stick = 1;
        int frame = 0, comebacks = 0;
        void Frame()
        {
            float x = player.Transform.Position.X;
            if (x > 36) stick = -1;
            else if (x < 6) stick = 1;
            arena.Stick(stick);
            if (frame % 50 == 0) arena.Engine.Input.SetButton("Jump", true);
            if (frame % 50 == 12) arena.Engine.Input.SetButton("Jump", false);
            frame++;
            arena.Engine.RunFrame();
            for (int i = 0; i < followers.Count; i++)
            {
                if (!followers[i].IsDestroyed) continue;
                followers[i] = scene.Clone(melee, homes[i], 0f);
                comebacks++;
            }
        }
        // the countdown, then a lap through the arena: the first swings, arrows, rockets and turns
        for (int i = 0; i < 600; i++) Frame();

        var physics = (ScenePhysics)scene.Physics!;
        var allocating = new Dictionary<long, string>();
        int quiet = 0, calm = 0, turns = 0;
        long library = 0;
        for (int f = 0; f < 900; f++)
        {
            long clones = scene.ClonesMade, destroyed = scene.ObjectsDestroyed;
            int facing = Facing(followers);
            long libraryBefore = physics.LibraryBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long pairs = physics.LibraryBytes - libraryBefore;
            if (Facing(followers) != facing) turns++;
            bool same = scene.ClonesMade == clones && scene.ObjectsDestroyed == destroyed;
            if (same && calm >= 2)
            {
                quiet++;
                library += pairs;
                if (bytes > 0) allocating[arena.Engine.Time.FrameCount] = $"frame {arena.Engine.Time.FrameCount}: {bytes} bytes ({pairs} of them the physics library's)";
            }
            calm = same ? calm + 1 : 0;
        }
        return new Outcome(quiet, turns, comebacks, allocating, library, arena.Engine.HookErrors);
    }

    /// <summary>Which followers face right, as bits.</summary>
    private static int Facing(List<SceneObject> followers)
    {
        int bits = 0;
        for (int i = 0; i < followers.Count; i++)
            if (!followers[i].IsDestroyed && followers[i].Transform.LocalScale.X < 0) bits |= 1 << i;
        return bits;
    }
}
