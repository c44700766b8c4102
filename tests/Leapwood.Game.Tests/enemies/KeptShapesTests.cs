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
/// shapes it had instead of building new ones. That must change nothing: the busy arena, the character
/// running back and forth through the followers, plays frame for frame the same with kept shapes as without.
/// </summary>
[Collection("game statics")]
public sealed class KeptShapesTests
{
    [Fact]
    public void Keeping_the_shapes_of_switched_off_hit_areas_changes_no_frame_of_a_busy_arena()
    {
        var (kept, keptHits, reused) = Run(keep: true);
        var (rebuilt, rebuiltHits, none) = Run(keep: false);
        Assert.Equal(0, none);
        Assert.True(reused > 5, $"hit areas took back their shapes only {reused} times: the comparison would prove little");
        Assert.True(keptHits.Count > 3, $"only {keptHits.Count} swings reached the character");
        Assert.Equal(rebuiltHits, keptHits);
        Assert.Equal(rebuilt.Count, kept.Count);
        for (int i = 0; i < rebuilt.Count; i++)
            Assert.True(rebuilt[i] == kept[i], $"the arena differs at frame {i + 1}:\n rebuilt: {rebuilt[i]}\n kept:    {kept[i]}");
    }

    private static (List<string> frames, List<long> hits, long reused) Run(bool keep)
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
        return (frames, log.hits, physics.KeptShapesReused);
    }

    private static SceneObject ContentTemplates(Scene s)
    {
        var root = ContentLibrary.FindRoot()!;
        return GameContent.Register(new ContentLibrary(root)).Template("MeleeFollower");
    }
}
