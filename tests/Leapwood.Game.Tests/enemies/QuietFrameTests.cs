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
        var allocating = new List<string>();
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
                if (bytes > 0) allocating.Add($"frame {arena.Engine.Time.FrameCount}: {bytes} bytes ({pairs} of them the physics library's)");
            }
            calm = same ? calm + 1 : 0;
        }
        Assert.True(quiet > 100, $"only {quiet} quiet frames: the arena is too busy for the test to say much");
        Assert.True(turns > 2, $"followers turned round only {turns} times");
        Assert.True(comebacks > 0, "no follower was stomped and came back");
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {quiet} quiet frames allocated:\n" + string.Join("\n", allocating));
        Assert.True(library == 0, $"the physics library made {library} bytes of new pairs in quiet frames");
        Assert.Equal(0, arena.Engine.HookErrors);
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
