/*
 * Times whole engine frames on a scene built in code: Run fills it once, then Measure.PerCall gets
 * a single 1/60 s step to call.
 */
using Leapwood.Platform;

namespace Leapwood.Bench;

/// <summary>A scene of 2,000 objects and 500 behaviours with frame hooks, one frame per call.</summary>
public static class CoreBench
{
    private sealed class Spinner : Behaviour
    {
        public float speed = 1f;

        public override void OnFrame()
        {
            var t = Transform;
            var p = t.LocalPosition;
            p.X += speed * Time.DeltaTime;
            t.LocalPosition = p;
        }
    }

    public static void Run()
    {
        var engine = new Engine(log: new GameLog { Output = null });
        engine.Scenes.LoadAdHoc("bench", scene =>
        {
            for (int i = 0; i < 2000; i++)
            {
                // Every tenth object is a root and parents the nine after it: for i = 23 the
                // parent is Objects[20].
                var parent = i % 10 == 0 ? null : scene.Objects[i - i % 10];
                var o = scene.CreateObject("o" + i, parent);
                // Speeds run from 0 to 1.996.
                if (i % 4 == 0) o.Add<Spinner>().speed = i * 0.001f;
            }
        });
        Measure.PerCall("core frame (2000 objects, 500 frame hooks)", 600, 5000, () => engine.Step(1.0 / 60.0));
    }
}
