using System.Numerics;
using System.Text;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Enemies;

/// <summary>Counts the swings that reach the character, with the frame each came in.</summary>
public sealed class SwingLog : Behaviour
{
    public readonly List<long> hits = new();

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "EnemyMeleeAttack") hits.Add(Time.FrameCount);
    }
}

/// <summary>
/// A melee follower's hit area is switched on and off every swing; switched on again, it takes back the
/// shapes it had (or the ones made for it, facing either way, when its follower came in) instead of building
/// new ones, and a follower turning back takes again the mirrored shapes it had before. That must change
/// nothing: the busy arena, the character running back and forth through the followers, plays frame for
/// frame the same with kept shapes as without.
/// </summary>
[Collection("game statics")]
public sealed class KeptShapesTests
{
    [Fact]
    public void Keeping_the_shapes_of_switched_off_hit_areas_changes_no_frame_of_a_busy_arena()
    {
        var (kept, keptHits, reused, spares) = Run(keep: true);
        var (rebuilt, rebuiltHits, none, noSpares) = Run(keep: false);
        Assert.Equal(0, none);
        Assert.Equal(0, noSpares);
        Assert.True(reused > 5, $"hit areas took back their shapes only {reused} times: the comparison would prove little");
        // followers turn only when the character gets past them; each turn back takes a spare set
        Assert.True(spares > 1, $"turning followers took back their mirrored shapes only {spares} times: the comparison would prove little");
        Assert.True(keptHits.Count > 3, $"only {keptHits.Count} swings reached the character");
        Assert.Equal(rebuiltHits, keptHits);
        Assert.Equal(rebuilt.Count, kept.Count);
        for (int i = 0; i < rebuilt.Count; i++)
            Assert.True(rebuilt[i] == kept[i], $"the arena differs at frame {i + 1}:\n rebuilt: {rebuilt[i]}\n kept:    {kept[i]}");
    }

    private static (List<string> frames, List<long> hits, long reused, long spares) Run(bool keep)
    {
        var arena = new ArenaFixture(s =>
        {
            // more followers along the ground, so that several swing at the character as it passes
            var template = ContentTemplates(s);
            for (int i = 0; i < 4; i++) s.Clone(template, new Vector3(10 + i * 6f, ArenaFixture.Floor, 0), 0f);
        });
        var physics = (ScenePhysics)arena.Scene.Physics!;
        physics.KeepSwitchedOffShapes = keep;
        var player = arena.Player;
        player.Find<Health>()!.Enabled = false; // nothing ends the run
        var log = player.Add<SwingLog>();
        var frames = new List<string>();
        var line = new StringBuilder();
        float stick = 1;
        for (int f = 0; f < 1500; f++)
        {
            float x = player.Transform.Position.X;
            if (x > 36) stick = -1;
            else if (x < 6) stick = 1;
            arena.Stick(stick);
            arena.Frames(1);
            line.Clear();
            foreach (var o in arena.Scene.Objects)
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy || o.Find<RigidBody>() is null) continue;
                var q = o.Transform.Position;
                line.Append(o.Name).Append(' ').Append(q.X.ToString("R")).Append(' ').Append(q.Y.ToString("R")).Append(" | ");
            }
            frames.Add(line.ToString());
        }
        return (frames, log.hits, physics.KeptShapesReused, physics.SpareShapesReused);
    }

    /// <summary>
    /// Rockets handed out by an object pool in turn, each put back (switched off) after a short flight and
    /// handed out again: a rocket switched on takes back its body and its shapes (made ahead when the pool
    /// made it switched off), so handing one out allocates nothing, and the rockets fly frame for frame as
    /// with bodies and shapes made anew every time.
    /// </summary>
    [Fact]
    public void Pooled_rockets_handed_out_again_take_back_their_bodies_and_shapes_and_fly_the_same()
    {
        var (kept, keptBytes, keptSpawns) = RunPool(keep: true);
        var (rebuilt, _, rebuiltSpawns) = RunPool(keep: false);
        Assert.True(keptSpawns > 20, $"only {keptSpawns} rockets were handed out");
        Assert.Equal(rebuiltSpawns, keptSpawns);
        Assert.True(keptBytes.Count == 0, $"{keptBytes.Count} frames that handed out or put back a rocket allocated:\n" + string.Join("\n", keptBytes));
        Assert.Equal(rebuilt.Count, kept.Count);
        for (int i = 0; i < rebuilt.Count; i++)
            Assert.True(rebuilt[i] == kept[i], $"the rockets differ at frame {i + 1}:\n rebuilt: {rebuilt[i]}\n kept:    {kept[i]}");
    }

    private static (List<string> frames, List<string> allocating, int spawns) RunPool(bool keep)
    {
        ObjectPooler pooler = null!;
        var arena = new ArenaFixture(s =>
        {
            var rocket = GameContent.Register(new ContentLibrary(ContentLibrary.FindRoot()!)).Template("RocketLeft");
            pooler = s.CreateObject("Pool").Add<ObjectPooler>();
            pooler.pools = [new ObjectPooler.Pool { tag = "Rocket", templateObject = rocket, size = 3 }];
        });
        arena.Sound.Record = false; // the test backend's own list of starts would grow
        var physics = (ScenePhysics)arena.Scene.Physics!;
        physics.KeepSwitchedOffShapes = keep;
        arena.Player.Find<Health>()!.Enabled = false;
        var flying = new List<(SceneObject rocket, int since)>();
        var frames = new List<string>();
        var allocating = new List<string>();
        var line = new StringBuilder();
        int spawns = 0;
        var scene = arena.Scene;
        for (int f = 0; f < 900; f++)
        {
            long clones = scene.ClonesMade, destroyed = scene.ObjectsDestroyed;
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool handing = false;
            // high over the arena's floor, flying left: a rocket is put back after 20 frames of flight
            for (int i = flying.Count - 1; i >= 0; i--)
            {
                if (f - flying[i].since < 20) continue;
                flying[i].rocket.SetActive(false);
                flying.RemoveAt(i);
                handing = true;
            }
            if (f % 12 == 0 && pooler.SpawnFromPool("Rocket", new Vector3(30f, 9f, 0f), 0f) is { } r)
            {
                flying.Add((r, f));
                spawns++;
                handing = true;
            }
            arena.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // the first round of the pool runs the code of every step once; the arena's cannons clone theirs
            bool quiet = scene.ClonesMade == clones && scene.ObjectsDestroyed == destroyed;
            if (handing && quiet && f >= 120 && bytes > 0) allocating.Add($"frame {f}: {bytes} bytes");
            line.Clear();
            foreach (var o in arena.Scene.Objects)
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy || o.Name != "RocketLeft") continue;
                var q = o.Transform.Position;
                line.Append(q.X.ToString("R")).Append(' ').Append(q.Y.ToString("R")).Append(" | ");
            }
            frames.Add(line.ToString());
        }
        Assert.Equal(0, arena.Engine.HookErrors);
        return (frames, allocating, spawns);
    }

    private static SceneObject ContentTemplates(Scene s)
    {
        var root = ContentLibrary.FindRoot()!;
        return GameContent.Register(new ContentLibrary(root)).Template("MeleeFollower");
    }
}
