using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Leapwood.Desktop;
using Leapwood.Host;
using Leapwood.Platform;
using Raylib_cs;

namespace Leapwood.DrawBench;

/// <summary>
/// The light pass's cost: a level's frame drawn with 200 lights in a dark area over the view, against
/// the same level drawn without them (no dark, so no light pass at all). In each run (a child process)
/// the two take turns frame by frame, so a busy moment of the machine hits both; the figure is the
/// ratio of the median draw times over three runs (goal: at most 1.20).
/// </summary>
public static class LightBench
{
    private const int Lights = 200;
    private const int Runs = 3;
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 600;

    public static int Run(string scene)
    {
        Console.WriteLine($"== lights ({scene})");
        var with = new List<double>();
        var without = new List<double>();
        Dictionary<string, string>? last = null;
        for (int run = 0; run < Runs; run++)
        {
            last = DrawBench.Parse(DrawBench.Child($"game-lights {scene} {Lights}"));
            with.Add(double.Parse(last["with_us"], CultureInfo.InvariantCulture));
            without.Add(double.Parse(last["without_us"], CultureInfo.InvariantCulture));
        }
        double a = DrawBench.Median(with), b = DrawBench.Median(without);
        Console.WriteLine($"with {last!["lights"]} lights drawn over a dark area: {a:F0} us/frame; without lights or dark: {b:F0} us/frame");
        Console.WriteLine($"light ratio with/without: {a / b:F2} (goal: at most 1.20; medians of {Runs} runs of {MeasuredFrames} frames each way)");
        return 0;
    }

    /// <summary>One run: the scene drawn with <paramref name="lights"/> lights around the character in a
    /// dark area and without either, taking turns.</summary>
    public static int GameLights(string scene, int lights)
    {
        string prefs = Path.Combine(Path.GetTempPath(), "lw-bench-lights-" + Environment.ProcessId);
        var options = new Options { Scene = scene, PrefsFolder = prefs };
        var log = new GameLog { Output = Console.Error };
        var window = new GameWindow(options, log, () => GameHost.Create(options, log));
        var host = window.Host;
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(0);
        var active = host.Engine.Scenes.Active;
        var player = active.FindObject("Player") ?? throw new InvalidOperationException($"{scene} has no character");
        // around the middle of the view
        host.Frame(GameHost.FixedFrame);
        window.DrawFrame();
        var c = RenderList.For(host.Engine).View.Center;
        var p = new Vector3(c.X, c.Y - 1, 0);
        var group = active.CreateObject("BenchLights");
        var dark = active.CreateObject("BenchDark", group).At(new Vector3(p.X - 40, p.Y + 30, 0)).Add<DarkArea>();
        dark.Size = new Vector2(80, 60);
        var rng = new Random(7);
        for (int i = 0; i < lights; i++)
        {
            var l = active.CreateObject("BenchLight", group).At(new Vector3(p.X + (float)(rng.NextDouble() * 18 - 9), p.Y + (float)(rng.NextDouble() * 10 - 5), 0)).Add<Light>();
            l.Radius = 1.5f + (float)rng.NextDouble() * 2.5f;
            l.SoftEdge = (float)rng.NextDouble();
        }
        for (int i = 0; i < WarmupFrames; i++)
        {
            group.SetActive(i % 2 == 0);
            host.Frame(GameHost.FixedFrame);
            window.DrawFrame();
        }
        var withTimes = new List<double>();
        var withoutTimes = new List<double>();
        var watch = new Stopwatch();
        int drawn = 0;
        for (int i = 0; i < 2 * MeasuredFrames; i++)
        {
            bool on = i % 2 == 0;
            group.SetActive(on);
            host.Frame(GameHost.FixedFrame);
            watch.Restart();
            window.DrawFrame();
            watch.Stop();
            (on ? withTimes : withoutTimes).Add(watch.Elapsed.TotalMicroseconds);
            if (on) drawn = window.Renderer.LightsDrawn;
        }
        window.Close();
        try { Directory.Delete(prefs, true); } catch (IOException) { }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lights={drawn} with_us={DrawBench.Median(withTimes):F1} without_us={DrawBench.Median(withoutTimes):F1}"));
        return 0;
    }
}
