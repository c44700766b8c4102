using System.Text;
using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// Animators and particle systems far from the camera sleep and catch up when they come near. That
/// must not change a run: every level's replay gives frame for frame the same character, the same
/// coins and the same animation states and times with sleeping as without.
/// </summary>
[Collection("game statics")]
public sealed class FarAwayTests
{
    public static TheoryData<string> Replays()
    {
        var data = new TheoryData<string>();
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        foreach (var file in Directory.GetFiles(Path.Combine(root, "replays"), "*.txt").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Replays))]
    public void Sleeping_far_from_the_camera_leaves_every_replay_the_same(string replay)
    {
        var (withSleep, slept) = Run(replay, sleep: true);
        var (without, none) = Run(replay, sleep: false);
        Assert.Equal(0, none);
        Assert.True(slept > 0, $"nothing slept in {replay}: the comparison would prove nothing");
        Assert.Equal(without.Count, withSleep.Count);
        for (int i = 0; i < without.Count; i++)
            Assert.True(without[i] == withSleep[i], $"{replay} differs at frame {i + 1}:\n without sleeping: {without[i]}\n with sleeping:    {withSleep[i]}");
    }

    private static (List<string> frames, long slept) Run(string replay, bool sleep)
    {
        // a level whose hazards keep their own clock (cannons fire from the scene's start) only replays
        // the same when the countdown's instance is this run's own
        GameStatics.Reset();
        var root = ContentLibrary.FindRoot()!;
        string prefs = Path.Combine(Path.GetTempPath(), "leapwood-far-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = GameHost.Create(new Options
            {
                Scene = replay.Split('.')[0],
                Headless = true,
                InputFile = Path.Combine(root, "replays", replay + ".txt"),
                PrefsFolder = prefs,
                ContentFolder = root,
            });
            var engine = host.Engine;
            var animators = AnimatorSystem.Of(engine);
            animators.SleepFarAway = sleep;
            ParticleSimulator.Of(engine).SleepFarAway = sleep;
            var player = engine.Scenes.Active.FindObject("Player")!;
            var frames = new List<string>();
            long slept = 0;
            var line = new StringBuilder();
            while (!host.ShouldStop)
            {
                host.Frame(GameHost.FixedFrame);
                slept += animators.Sleeping;
                line.Clear();
                var p = player.Transform.Position;
                line.Append(p.X.ToString("R")).Append(' ').Append(p.Y.ToString("R")).Append(' ').Append(player.ActiveSelf)
                    .Append(" coins ").Append(player.Find<CoinCounter>()!.coins);
                foreach (var o in engine.Scenes.Active.Objects)
                {
                    if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
                    var a = o.Find<Animator>();
                    if (a is null) continue;
                    line.Append(" | ").Append(o.Name).Append(' ').Append(a.CurrentStateName).Append(' ').Append(a.StateTime.ToString("R"));
                }
                frames.Add(line.ToString());
            }
            host.Finish();
            return (frames, slept);
        }
        finally
        {
            if (Directory.Exists(prefs)) Directory.Delete(prefs, recursive: true);
        }
    }
}
