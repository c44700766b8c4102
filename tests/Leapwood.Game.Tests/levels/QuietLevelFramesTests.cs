using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// Levels with enemies and hazards, each driven by its winning replay through the real frame loop: once
/// the level has been played through (the code of every moment has run once), a frame in which nothing is
/// cloned or destroyed allocates nothing, from the countdown's end past the finish popup. Cannons fire
/// rockets every two seconds, followers chase, lava and water come and go, walls are taken away, coins are
/// picked up: the frame after a rocket is cloned, a coin picked up, a pooled effect shown again, an enemy
/// turning round all count.
/// </summary>
[Collection("game statics")]
public sealed class QuietLevelFramesTests
{
    [Theory]
    [InlineData("E4")]  // archers turning toward the character, arrows flipped and turned as they fly
    [InlineData("E6")]  // rockets asleep far from the camera, many to a place
    [InlineData("E7")]  // lava and a melee follower
    [InlineData("E10")] // the dragon's bite area, hidden as it starts and shown on each bite
    [InlineData("E11")] // archers and dashers
    [InlineData("E17")] // a fixed collider moved by code in the middle of play
    [InlineData("E12")] // five cannons
    [InlineData("E13")] // water and a melee follower
    public void Frames_without_a_clone_or_a_destruction_allocate_nothing(string scene)
    {
        Play(scene, measure: false); // the first pass runs the code of every moment once
        // the replay gives the same run every time, so the game's own allocations come in the same frames of
        // both passes; the runtime's one-off work (compiling a method again, faster) lands in one of them only
        var (quiet, first) = Play(scene, measure: true);
        var (_, second) = Play(scene, measure: true);
        var allocating = first.Intersect(second).ToList();
        Assert.True(quiet > 1000, $"{scene}: only {quiet} quiet frames");
        Assert.True(allocating.Count == 0, $"{scene}: {allocating.Count} of {quiet} quiet frames allocated:\n" + string.Join("\n", allocating));
    }

    private static (int quiet, List<string> allocating) Play(string scene, bool measure)
    {
        GameStatics.Reset();
        var root = ContentLibrary.FindRoot()!;
        using var prefs = new TempDir();
        var host = GameHost.Create(new Options
        {
            Scene = scene,
            Headless = true,
            InputFile = Path.Combine(root, "replays", scene + ".txt"),
            PrefsFolder = prefs.Path,
            ContentFolder = root,
        }, new GameLog { Output = null });
        var engine = host.Engine;
        var player = engine.Scenes.Active.FindObject("Player")!;
        var allocating = new List<string>();
        int quiet = 0, frame = 0;
        bool finished = false;
        while (!host.ShouldStop)
        {
            var s = engine.Scenes.Active;
            long clones = s.ClonesMade, destroyed = s.ObjectsDestroyed;
            bool wasRunning = player.ActiveSelf;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(GameHost.FixedFrame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frame++;
            // the finish (the flag's touch: two saves asked for, the popup's first frame) is a frame of its own
            bool finish = wasRunning && !player.ActiveSelf && !finished;
            if (finish) finished = true;
            bool same = ReferenceEquals(s, engine.Scenes.Active) && s.ClonesMade == clones && s.ObjectsDestroyed == destroyed;
            if (!measure || frame <= 10 || finish || !same) continue;
            quiet++;
            if (bytes > 0) allocating.Add($"frame {frame}: {bytes} bytes");
        }
        Assert.Equal(0, engine.HookErrors);
        Assert.True(finished, $"the replay of {scene} did not reach the flag");
        host.Finish();
        return (quiet, allocating);
    }
}
