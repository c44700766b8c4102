using System.Text;
using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// A level's replay run headless through the real frame loop, as one line a frame: every live object's name
/// and position, and what <c>more</c> adds for it. For tests that run a replay with a physics switch set
/// both ways and compare the frames. A replay name such as "E2.all" runs the scene before its dot.
/// </summary>
internal static class ReplayFrames
{
    public static (List<string> frames, ScenePhysics physics) Record(string replay, Action<ScenePhysics> setUp, Action<StringBuilder, SceneObject>? more = null)
    {
        GameStatics.Reset();
        var root = ContentLibrary.FindRoot()!;
        using var prefs = new TempDir();
        var host = GameHost.Create(new Options
        {
            Scene = replay.Split('.')[0],
            Headless = true,
            InputFile = Path.Combine(root, "replays", replay + ".txt"),
            PrefsFolder = prefs.Path,
            ContentFolder = root,
        }, new GameLog { Output = null });
        var engine = host.Engine;
        var physics = (ScenePhysics)engine.Scenes.Active.Physics!;
        setUp(physics);
        var frames = new List<string>();
        var line = new StringBuilder();
        while (!host.ShouldStop)
        {
            host.Frame(GameHost.FixedFrame);
            line.Clear();
            foreach (var o in engine.Scenes.Active.Objects)
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
                var q = o.Transform.Position;
                line.Append(o.Name).Append(' ').Append(q.X.ToString("R")).Append(',').Append(q.Y.ToString("R"));
                more?.Invoke(line, o);
                line.Append(" | ");
            }
            frames.Add(line.ToString());
        }
        Assert.Equal(0, engine.HookErrors);
        host.Finish();
        return (frames, physics);
    }
}
