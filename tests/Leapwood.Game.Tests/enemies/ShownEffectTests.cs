using System.Numerics;
using System.Text;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Enemies;

/// <summary>
/// The enemies' bursts, bangs and muzzle flashes are shown as effects: a copy whose time is up is switched off
/// and shown again by the next one. A copy shown again must play exactly as a fresh clone destroyed after that
/// time: the same sprites, animation frames and sounds in every frame, also after the game changed the copy
/// it was shown as before (a rocket's bang is muted when the sounds are off; here its volume, its animation's
/// speed and its tint are changed as well).
/// </summary>
[Collection("game statics")]
public sealed class ShownEffectTests
{
    [Theory]
    [InlineData("Explosion", 0.3f)]
    [InlineData("LeafExplosion", 3f)]
    [InlineData("CannonShotRight", 1f)]
    public void An_effect_shown_again_plays_frame_for_frame_as_a_fresh_clone_destroyed_after_its_time(string template, float seconds)
    {
        var (shown, shownReused) = Run(template, seconds, asEffect: true);
        var (cloned, clonedReused) = Run(template, seconds, asEffect: false);
        Assert.Equal(0, clonedReused);
        Assert.True(shownReused >= 3, $"only {shownReused} copies were shown again: the comparison would prove little");
        Assert.Equal(cloned.Count, shown.Count);
        for (int i = 0; i < cloned.Count; i++)
            Assert.True(cloned[i] == shown[i], $"{template} differs at frame {i + 1}:\n cloned: {cloned[i]}\n shown:  {shown[i]}");
    }

    private static (List<string> frames, long reused) Run(string name, float seconds, bool asEffect)
    {
        // the arena without its enemies: only these effects are shown
        var arena = new ArenaFixture(s =>
        {
            foreach (var o in s.Roots.ToList())
                if (o.Components.Any(c => c is Cannon or Dasher or EnemyFollow or rangedEnemey)) s.Destroy(o);
        });
        var scene = arena.Scene;
        var template = arena.Content.Template(name);
        var frames = new List<string>();
        var live = new List<SceneObject>();
        int every = (int)(seconds * 60 * 0.7f) + 3; // one shown while the last is still on, then after a pause
        for (int f = 0; f < every * 12; f++)
        {
            if (f % every == 0 || f % (every * 3) == 5)
            {
                var at = new Vector3(10 + f % 7, 5, 0);
                SceneObject copy;
                if (asEffect) copy = scene.CloneEffect(template, at, template.Transform.Rotation, seconds);
                else
                {
                    copy = scene.Clone(template, at, template.Transform.Rotation);
                    scene.Destroy(copy, seconds);
                }
                live.Add(copy);
                // the game changes the copy it was given: the next one must not start with those changes
                if (f % 2 == 0)
                {
                    foreach (var s in Each<AudioSource>(copy)) { s.Mute = true; s.Volume = 0.1f; }
                    foreach (var a in Each<Animator>(copy)) a.Speed = 3f;
                    foreach (var r in Each<SpriteRenderer>(copy)) r.Color = new Rgba(10, 20, 30, 40);
                }
            }
            arena.Frames();
            var line = new StringBuilder();
            live.RemoveAll(o => o.IsDestroyed || !o.ActiveSelf);
            foreach (var o in live) Describe(o, line);
            line.Append(" | sounds:");
            foreach (var s in arena.Sound.Starts) line.Append($" {s.Clip}{(s.Muted ? " muted" : "")}@{s.Time:F3}");
            frames.Add(line.ToString());
        }
        return (frames, scene.EffectsReused);
    }

    private static IEnumerable<T> Each<T>(SceneObject o) where T : Component
    {
        foreach (var c in o.Components) if (c is T t) yield return t;
        for (int i = 0; i < o.ChildCount; i++)
            foreach (var t in Each<T>(o.GetChild(i))) yield return t;
    }

    private static void Describe(SceneObject o, StringBuilder line)
    {
        var p = o.Transform.Position;
        line.Append($" [{o.Name} {p.X:F2},{p.Y:F2} {(o.ActiveInHierarchy ? "on" : "off")}");
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case SpriteRenderer r:
                    line.Append($" sprite {r.Sprite?.Name} {r.Color} {r.FlipX}/{r.FlipY}");
                    break;
                case Animator a:
                    line.Append($" anim {a.CurrentStateName}:{a.FrameIndex} x{a.Speed}");
                    break;
                case AudioSource s:
                    line.Append($" sound {s.Clip?.Name} {(s.IsPlaying ? "playing" : "still")} {s.Time:F3} vol {s.Volume} {(s.Mute ? "muted" : "")}");
                    break;
                case ParticleSystem ps:
                    line.Append($" particles {ps.ParticleCount}");
                    break;
            }
        }
        for (int i = 0; i < o.ChildCount; i++) Describe(o.GetChild(i), line);
        line.Append(']');
    }
}
