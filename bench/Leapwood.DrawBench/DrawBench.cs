using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Leapwood.Desktop;
using Leapwood.Host;
using Leapwood.Platform;
using Raylib_cs;

namespace Leapwood.DrawBench;

/// <summary>
/// The window benchmarks (run under a display, e.g. xvfb-run):
/// <list type="bullet">
/// <item>draw: the busiest frame on the levels' replay routes, drawn by the game's renderer, against a
///   bare raylib program drawing the same number of sprites of the same size into the same 640 x 360
///   picture (goal: at most 1.1 times the bare program); the managed bytes the drawing allocates;</item>
/// <item>first visit: each level loaded from the menu, its first frame run and drawn (`parts`: where
///   its milliseconds go, part by part, against a second visit of the same level);</item>
/// <item>menu: the menu's first seconds while the levels are got ready behind it, its frames' times and
///   the heap collections among them;</item>
/// <item>start-up: from process start to the first frame on the screen, the game cold (a fresh data
///   folder) and warm against a bare program that opens a window, loads 100 textures and draws one
///   frame (goal: at most 1.25 times the bare program, both).</item>
/// </list>
/// Each measurement runs in a child process of its own, so window and GL state never mix.
/// </summary>
public static class DrawBench
{
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 600;
    private const int StartupRuns = 7;
    private const int DrawRuns = 3;
    private const string Mark = "first frame shown";

    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            switch (args[0])
            {
                case "game-draw": return GameDraw(args[1], Int(args[2]));
                case "game-first": return GameFirstVisit(args[1]);
                case "game-first-parts": return GameFirstParts(args[1]);
                case "parts": FirstParts(args.Length > 1 ? args[1] : null); return 0;
                case "first": FirstVisits(); return 0;
                case "menu": MenuSeconds(); return 0;
                case "game-menu": return GameMenu();
                case "bare-draw": return BareDraw(Int(args[1]), Float(args[2]), Int(args[3]), Float(args[4]));
                case "bare-startup": return BareStartup(args.Length > 1 ? args[1] : null);
                case "startup": StartUp(args.Length > 1 && args[1].Length > 0 && args[1] != "-" ? args[1] : null, args.Length > 2 ? Int(args[2]) : StartupRuns); return 0;
                case "lights": return LightBench.Run(args.Length > 1 ? args[1] : "E0");
                case "game-lights": return LightBench.GameLights(args[1], Int(args[2]));
                case "all": break;
                default:
                    if (!args[0].StartsWith('-')) break;
                    Console.Error.WriteLine("usage: Leapwood.DrawBench [all | SCENE | first | menu | parts [SCENE] | startup [SCENE|-] [RUNS] | lights [SCENE]]");
                    return 2;
            }
        }
        string? scene = args.Length > 0 && args[0] != "all" ? args[0] : null;
        return RunAll(scene);
    }

    private static int RunAll(string? scene)
    {
        var (busyScene, busyFrame, count) = BusiestFrame(scene);
        Console.WriteLine("== draw");
        Console.WriteLine($"the busiest frame on the levels' replay routes: {busyScene} frame {busyFrame} (about {count} sprites, tiles, widgets and letters in view)");
        // game and bare runs take turns, three each, so a busy moment of the machine hits both
        var gameDraws = new List<double>();
        var bareDraws = new List<double>();
        Dictionary<string, string>? g = null;
        for (int run = 0; run < DrawRuns; run++)
        {
            g = Parse(Child($"game-draw {busyScene} {busyFrame}"));
            gameDraws.Add(double.Parse(g["draw_us"], CultureInfo.InvariantCulture));
            var bare = Parse(Child($"bare-draw {g["quads"]} {g["side"]} {g["ui_quads"]} {g["ui_side"]}"));
            bareDraws.Add(double.Parse(bare["draw_us"], CultureInfo.InvariantCulture));
        }
        Console.WriteLine($"game: {g!["quads"]} world sprites of about {g["side"]} px square in the picture and {g["ui_quads"]} interface quads of about {g["ui_side"]} px on the screen, draw {Median(gameDraws):F0} us/frame, {g["alloc"]} bytes allocated/frame");
        Console.WriteLine($"bare raylib: the same quads, draw {Median(bareDraws):F0} us/frame");
        double drawRatio = Median(gameDraws) / Median(bareDraws);
        Console.WriteLine($"draw ratio game/bare: {drawRatio:F2} (goal: at most {DrawGoal:F2}; medians of {DrawRuns} runs of {MeasuredFrames} frames)");

        Console.WriteLine("== first visit in the window");
        FirstVisits();

        Console.WriteLine("== start-up");
        StartUp(null, StartupRuns);
        return 0;
    }

    private const double DrawGoal = 1.1;
    private const double FirstVisitGoalMs = 30;

    /// <summary>Each level's first visit as the player makes it: the game started at the menu, a second of
    /// it, then the level is loaded and its first frame run and drawn (its pictures uploaded).</summary>
    private static void FirstVisits()
    {
        var menus = new List<double>();
        double menuMax = 0;
        foreach (var level in ReplayedLevels())
        {
            var runs = new List<double>();
            var loads = new List<double>();
            string pictures = "0";
            int ahead = 0;
            for (int i = 0; i < 3; i++)
            {
                var r = Parse(Child($"game-first {level}"));
                menus.Add(double.Parse(r["menu_ms"], CultureInfo.InvariantCulture));
                menuMax = Math.Max(menuMax, double.Parse(r["menu_max_ms"], CultureInfo.InvariantCulture));
                runs.Add(double.Parse(r["ms"], CultureInfo.InvariantCulture));
                loads.Add(double.Parse(r["load_ms"], CultureInfo.InvariantCulture));
                pictures = r["pictures"];
                ahead += r["ahead"] == "1" ? 1 : 0;
            }
            runs.Sort();
            Console.WriteLine($"{level}: load and first frame drawn {runs[1]:F1} ms (median of 3, {runs[0]:F1} to {runs[2]:F1}; the load alone {Median(loads):F1} ms; built ahead at the menu in {ahead} of 3; {pictures} pictures uploaded on the visit) (goal: at most {FirstVisitGoalMs:F0} ms)");
        }
        Console.WriteLine($"the menu meanwhile (its frames after the first, while the loads are got ready): median {Median(menus):F1} ms a frame, the slowest {menuMax:F1} ms");
        Console.WriteLine($"(the machine's load average: {LoadAverage()})");
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    private static MenuFrames Menu;

    // the game started as the player starts it (a fresh data folder), unpaced, after a second of its menu
    private static (GameWindow window, string prefs) AtTheMenu()
    {
        string prefs = Path.Combine(Path.GetTempPath(), "lw-bench-first-" + Environment.ProcessId);
        var options = new Options { PrefsFolder = prefs };
        var log = new GameLog { Output = Console.Error };
        var window = new GameWindow(options, log, () => GameHost.Create(options, log));
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(0);
        Menu = MenuSecond(window);
        return (window, prefs);
    }

    private static int GameFirstVisit(string scene)
    {
        var (window, prefs) = AtTheMenu();
        bool ahead = window.Host.Engine.Scenes.IsBuiltAhead(scene);
        var watch = Stopwatch.StartNew();
        if (!window.Host.Engine.Scenes.LoadNow(scene)) throw new InvalidOperationException($"the scene {scene} did not load");
        double load = watch.Elapsed.TotalMilliseconds;
        int before = window.Renderer.TextureCount;
        window.Tick();
        watch.Stop();
        int pictures = window.Renderer.TextureCount - before;
        // LEAPWOOD_BENCH_SHOT=FILE.png keeps the visit's first frame to look at
        if (Environment.GetEnvironmentVariable("LEAPWOOD_BENCH_SHOT") is { Length: > 0 } shot) window.SaveScreenshot(shot);
        window.Close();
        try { Directory.Delete(prefs, true); } catch (IOException) { }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ms={watch.Elapsed.TotalMilliseconds:F2} load_ms={load:F2} pictures={pictures} ahead={(ahead ? 1 : 0)} menu_ms={Menu.Median:F2} menu_max_ms={Menu.Slowest:F2}"));
        return 0;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    private static bool _noFinish;

    // waits until the graphics driver has done all it was given (where the library is not found, the
    // parts' figures hold only what the driver did while it was given the work)
    private static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (_noFinish) return;
        try { GlFinish(); }
        catch (DllNotFoundException) { _noFinish = true; }
        catch (EntryPointNotFoundException) { _noFinish = true; }
    }

    /// <summary>Where a first visit's milliseconds go, level by level (median of 3 runs each).</summary>
    private static void FirstParts(string? only)
    {
        Console.WriteLine("load: the scene loaded; frame: its first engine frame; list: the draw list; submit: the drawing handed to the driver; "
            + "gpu: the driver finishing it; swap: the picture shown; gcs: collections meanwhile; next: the frame after (next_gc: its ms stopped for collections); again_: a second visit of the level");
        foreach (var level in ReplayedLevels())
        {
            if (only is not null && level != only) continue;
            var runs = new List<Dictionary<string, string>>();
            for (int i = 0; i < 3; i++) runs.Add(Parse(Child($"game-first-parts {level}")));
            var keys = runs[0].Keys.ToList();
            var line = new System.Text.StringBuilder(level + ":");
            foreach (var k in keys)
            {
                var v = runs.Select(r => double.Parse(r[k], CultureInfo.InvariantCulture)).ToList();
                line.Append(CultureInfo.InvariantCulture, $" {k}={Median(v):F1}");
            }
            Console.WriteLine(line);
        }
        Console.WriteLine($"(the machine's load average: {LoadAverage()})");
    }

    /// <summary>Child: a first visit in parts, each finished on the graphics side before the next starts:
    /// the load, the engine frame, the draw list, the drawing (the driver's work included), the swap;
    /// then the same level's second frame and a second visit of it, the cost with everything warm.</summary>
    private static int GameFirstParts(string scene)
    {
        var (window, prefs) = AtTheMenu();
        Finish();
        var engine = window.Host.Engine;
        var r = new System.Text.StringBuilder();
        void Visit(string tag)
        {
            int collections = GC.CollectionCount(0);
            var w = Stopwatch.StartNew();
            engine.Scenes.LoadNow(scene);
            double load = w.Elapsed.TotalMilliseconds;
            w.Restart();
            window.Host.Frame(GameHost.FixedFrame);
            double frame = w.Elapsed.TotalMilliseconds;
            w.Restart();
            RenderList.For(engine).Build();
            double list = w.Elapsed.TotalMilliseconds;
            w.Restart();
            Raylib.BeginDrawing();
            window.DrawCurrent();
            double submit = w.Elapsed.TotalMilliseconds;
            w.Restart();
            Finish();
            double gpu = w.Elapsed.TotalMilliseconds;
            w.Restart();
            Raylib.EndDrawing();
            Finish();
            double swap = w.Elapsed.TotalMilliseconds;
            r.Append(CultureInfo.InvariantCulture, $"{tag}load={load:F2} {tag}frame={frame:F2} {tag}list={list:F2} {tag}submit={submit:F2} {tag}gpu={gpu:F2} {tag}swap={swap:F2} ");
            r.Append(CultureInfo.InvariantCulture, $"{tag}gcs={GC.CollectionCount(0) - collections} ");
            w.Restart();
            double paused = GC.GetTotalPauseDuration().TotalMilliseconds;
            window.Tick();
            Finish();
            r.Append(CultureInfo.InvariantCulture, $"{tag}next={w.Elapsed.TotalMilliseconds:F2} ");
            r.Append(CultureInfo.InvariantCulture, $"{tag}next_gc={GC.GetTotalPauseDuration().TotalMilliseconds - paused:F2} ");
        }
        Visit("");
        engine.Scenes.LoadNow("MainMenu");
        for (int i = 0; i < 10; i++) window.Tick();
        Finish();
        Visit("again_");
        window.Close();
        try { Directory.Delete(prefs, true); } catch (IOException) { }
        Console.WriteLine(r.ToString().Trim());
        return 0;
    }

    private const int MenuRuns = 3;
    private const double MenuSecondsShown = 5;

    /// <summary>The menu's first seconds as the player sees them, while the levels are got ready behind it
    /// (median of 3 runs): its frames' times, the slowest ones, and the heap collections among them.</summary>
    private static void MenuSeconds()
    {
        var runs = new List<Dictionary<string, string>>();
        for (int i = 0; i < MenuRuns; i++) runs.Add(Parse(Child("game-menu")));
        Console.WriteLine($"the menu's first {MenuSecondsShown:F0} s at 60 frames per second, the levels got ready behind it: the time from each picture to the next (median of {MenuRuns} runs; each run's figure in brackets):");
        foreach (var k in runs[0].Keys)
        {
            var v = runs.Select(r => double.Parse(r[k], CultureInfo.InvariantCulture)).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {k} = {Median(v):F1} ({string.Join(", ", v.Select(x => x.ToString("F1", CultureInfo.InvariantCulture)))})"));
        }
        Console.WriteLine($"(the machine's load average: {LoadAverage()})");
    }

    /// <summary>Child: the game started at the menu with a fresh data folder, its pictures paced at 60 per
    /// second by the window's own wait (as a 60 Hz screen's would be) for the first seconds; prints the
    /// time from each picture to the next, as the player sees them, and the collections among them.</summary>
    private static int GameMenu()
    {
        string prefs = Path.Combine(Path.GetTempPath(), "lw-bench-menu-" + Environment.ProcessId);
        var options = new Options { PrefsFolder = prefs };
        var log = new GameLog { Output = Console.Error };
        var window = new GameWindow(options, log, () => GameHost.Create(options, log));
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        int frames = (int)(MenuSecondsShown * 60);
        var gaps = new List<double>(frames); // from one frame's start to the next one's
        int[] before = new int[3];
        var clock = Stopwatch.StartNew();
        double paused0 = GC.GetTotalPauseDuration().TotalMilliseconds;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        double readyAt = -1, stoppedMost = 0;
        long allocated0 = GC.GetTotalAllocatedBytes(), readyAllocated = 0;
        // LEAPWOOD_BENCH_MENU_LOG=1: a line on standard error for each frame stopped by a collection or late
        bool logFrames = Environment.GetEnvironmentVariable("LEAPWOOD_BENCH_MENU_LOG") == "1";
        using var gcLog = logFrames ? new CollectionLog(clock) : null;
        double last = 0;
        bool collectedBefore = false;
        int lateAfterCollecting = 0;
        for (int i = 1; i <= frames; i++)
        {
            for (int g = 0; g < 3; g++) before[g] = GC.CollectionCount(g);
            double pausedBefore = GC.GetTotalPauseDuration().TotalMilliseconds;
            long allocatedBefore = GC.GetTotalAllocatedBytes();
            double start = clock.Elapsed.TotalMilliseconds;
            window.Tick();
            // the menu shows at the screen's rate: its frames wait in the window's drawing, as for a 60 Hz screen
            if (i == 1) Raylib.SetTargetFPS(60);
            double gap = start - last;
            last = start;
            double stopped = GC.GetTotalPauseDuration().TotalMilliseconds - pausedBefore;
            bool collecting = GC.CollectionCount(0) != before[0];
            if (i > 2)
            {
                gaps.Add(gap);
                stoppedMost = Math.Max(stoppedMost, stopped);
                // a late picture after a frame with a collection in it: the collection's, not the machine's
                if (gap > 20 && collectedBefore) lateAfterCollecting++;
            }
            collectedBefore = collecting;
            if (logFrames && (GC.CollectionCount(0) != before[0] || gap > 20))
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"frame {i} at {start / 1000:F2} s: {gap:F2} ms after the one before, collections {GC.CollectionCount(0) - before[0]}/{GC.CollectionCount(1) - before[1]}/{GC.CollectionCount(2) - before[2]} (gen 0/1/2) in it, stopped {stopped:F2} ms, {(GC.GetTotalAllocatedBytes() - allocatedBefore) / 1024} KB allocated by all threads, heap {GC.GetTotalMemory(false) / 1048576} MB"));
            if (readyAt < 0 && window.Host.Engine.Service<ScenePreparation>() is { Done: true })
            {
                readyAt = clock.Elapsed.TotalSeconds;
                readyAllocated = GC.GetTotalAllocatedBytes() - allocated0;
            }
        }
        double paused = GC.GetTotalPauseDuration().TotalMilliseconds - paused0;
        // where what the menu holds lies after the last collection: the young generations are what a
        // level's first collection has to move
        var info = GC.GetGCMemoryInfo();
        double youngMb = (info.GenerationInfo[0].SizeAfterBytes + info.GenerationInfo[1].SizeAfterBytes) / 1048576.0;
        double oldMb = info.GenerationInfo[2].SizeAfterBytes / 1048576.0;
        window.Close();
        try { Directory.Delete(prefs, true); } catch (IOException) { }
        gaps.Sort();
        double Pct(double p) => gaps[Math.Min(gaps.Count - 1, (int)(p * gaps.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"gap_median_ms={Pct(0.5):F2} gap_p99_ms={Pct(0.99):F2} gap_longest_ms={gaps[^1]:F2} gaps_over_20ms={gaps.Count(t => t > 20):F0} late_after_a_collection={lateAfterCollecting} "
            + $"collections={GC.CollectionCount(0) - gen0} gen1={GC.CollectionCount(1) - gen1} gen2={GC.CollectionCount(2) - gen2} "
            + $"longest_stop_ms={stoppedMost:F2} stopped_ms={paused:F2} ready_s={readyAt:F2} ready_allocated_mb={readyAllocated / 1048576.0:F1} young_mb={youngMb:F1} old_mb={oldMb:F1}"));
        return 0;
    }

    /// <summary>Writes each heap collection of the runtime on standard error: when, of which generation,
    /// why, blocking or in the background, and on which thread it started.</summary>
    private sealed class CollectionLog : System.Diagnostics.Tracing.EventListener
    {
        private readonly Stopwatch _clock;

        public CollectionLog(Stopwatch clock) => _clock = clock;

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Informational, (System.Diagnostics.Tracing.EventKeywords)1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName is not ("GCStart_V2" or "GCEnd_V1" or "GCSuspendEEBegin_V1" or "GCRestartEEEnd_V1")) return;
            string Field(string name) => e.PayloadNames?.IndexOf(name) is int i and >= 0 ? e.Payload![i]?.ToString() ?? "" : "";
            // the clock is read here: events are delivered on a thread of the runtime, soon after
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {_clock.Elapsed.TotalSeconds:F3} s {e.EventName} gen {Field("Depth")} reason {Field("Reason")} type {Field("Type")} thread {e.OSThreadId}"));
        }
    }

    /// <summary>A second of the menu as the player sees it, its frames paced at 60 per second (the
    /// quickest pick of a level there is; the game gets its loads ready meanwhile). LEAPWOOD_BENCH_MENU=0
    /// runs the 60 frames back to back instead, as a pick in the very first moment.</summary>
    internal static MenuFrames MenuSecond(GameWindow window)
    {
        bool paced = Environment.GetEnvironmentVariable("LEAPWOOD_BENCH_MENU") != "0";
        var clock = Stopwatch.StartNew();
        var tick = new Stopwatch();
        var times = new double[59];
        for (int i = 1; i <= 60; i++)
        {
            tick.Restart();
            window.Tick();
            if (i > 1) times[i - 2] = tick.Elapsed.TotalMilliseconds;
            while (paced && clock.Elapsed.TotalSeconds < i / 60.0) Thread.Sleep(1);
        }
        return new MenuFrames(MedianOf(times), times.Max());
    }

    /// <summary>The menu's frames after its first (while the loads are got ready): the median and the slowest, in ms.</summary>
    internal readonly record struct MenuFrames(double Median, double Slowest);

    private static List<string> ReplayedLevels()
    {
        string root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder");
        var list = new List<string>();
        foreach (var e in new ContentLibrary(root).ReadSceneList())
            if (e.Map is not null && !e.Placeholder && File.Exists(Path.Combine(root, "replays", e.Name + ".txt"))) list.Add(e.Name);
        return list;
    }

    /// <summary>
    /// Launch to first frame: the game as the player starts it, cold (a fresh data folder, so no start-up
    /// profile and no saved window) and warm (the folder of the previous run), against a bare raylib
    /// program that opens a window, loads 100 textures and draws one frame. The three take turns, so a
    /// busy moment of the machine hits all of them.
    /// </summary>
    private static void StartUp(string? scene, int runs)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Leapwood.dll");
        string self = Path.Combine(AppContext.BaseDirectory, "Leapwood.DrawBench.dll");
        string warmPrefs = Path.Combine(Path.GetTempPath(), "lw-bench-warm-" + Environment.ProcessId);
        string sceneArgs = scene is null ? "" : $" --scene {scene}";
        string content = ContentLibrary.FindRoot() ?? "";
        // prime the warm folder (and the disk cache for all three)
        TimeToMark(dll, $"--frames 2 --prefs {warmPrefs}{sceneArgs}");
        TimeToMark(self, $"bare-startup \"{content}\"");
        var cold = new List<double>();
        var warm = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string coldPrefs = Path.Combine(Path.GetTempPath(), $"lw-bench-cold-{Environment.ProcessId}-{i}");
            cold.Add(TimeToMark(dll, $"--frames 2 --prefs {coldPrefs}{sceneArgs}"));
            try { Directory.Delete(coldPrefs, true); } catch (IOException) { }
            warm.Add(TimeToMark(dll, $"--frames 2 --prefs {warmPrefs}{sceneArgs}"));
            bare.Add(TimeToMark(self, $"bare-startup \"{content}\""));
        }
        try { Directory.Delete(warmPrefs, true); } catch (IOException) { }
        string what = scene is null ? "the game as started (the menu)" : "the game with --scene " + scene;
        double b = Median(bare);
        Console.WriteLine($"bare program (window, {BareTextures} textures, one frame): {Spread(bare)}");
        Console.WriteLine($"{what}, cold (fresh data folder): {Spread(cold)}");
        Console.WriteLine($"{what}, warm: {Spread(warm)}");
        Console.WriteLine($"start-up ratio game/bare: cold {Median(cold) / b:F2}, warm {Median(warm) / b:F2} (goal: at most {StartupGoal:F2} both; medians of {runs} interleaved runs)");
    }

    private const double StartupGoal = 1.25;
    private const int BareTextures = 100;

    private static string Spread(List<double> values)
    {
        var sorted = values.Order().ToList();
        return $"median {sorted[sorted.Count / 2]:F0} ms (min {sorted[0]:F0}, max {sorted[^1]:F0})";
    }

    // ---- the game ----

    private static long FilledCells(TileLayerRenderer layer, in WorldDraw d)
    {
        long n = 0;
        for (int r = d.FirstRow; r < d.FirstRow + d.Rows; r++)
            for (int c = d.FirstColumn; c < d.FirstColumn + d.Columns; c++)
                if (TileCell.Index(layer.CellAt(c, r)) >= 0) n++;
        return n;
    }

    /// <summary>The frame that draws the most on the levels' replays (headless; one level only when named).</summary>
    private static (string scene, long frame, long count) BusiestFrame(string? only)
    {
        string root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder");
        string prefs = Path.Combine(Path.GetTempPath(), "lw-bench-scan-" + Environment.ProcessId);
        (string, long, long) best = ("", 0, -1);
        foreach (var level in ReplayedLevels())
        {
            if (only is not null && level != only) continue;
            var host = GameHost.Create(new Options { Headless = true, Scene = level, PrefsFolder = prefs, InputFile = Path.Combine(root, "replays", level + ".txt") }, new GameLog { Output = null });
            var list = RenderList.For(host.Engine);
            while (!host.ShouldStop)
            {
                host.Frame(GameHost.FixedFrame);
                if (host.Frames % 5 != 0) continue;
                list.Build();
                long count = 0;
                foreach (ref readonly var d in list.World)
                {
                    count += d.Kind switch
                    {
                        WorldDrawKind.Particles => ((ParticleSystem)d.Source).ParticleCount,
                        WorldDrawKind.TileLayer => FilledCells((TileLayerRenderer)d.Source, d),
                        _ => (long)Math.Max(1, d.Columns) * Math.Max(1, d.Rows),
                    };
                }
                foreach (ref readonly var u in list.Ui) count += u.Kind == UiDrawKind.Text ? u.Characters.Length : 1;
                if (count > best.Item3) best = (level, host.Frames, count);
            }
            host.Finish();
        }
        try { Directory.Delete(prefs, true); } catch (IOException) { }
        return best;
    }

    /// <summary>Child: the level's replay in the window up to <paramref name="frame"/>, then that frame
    /// drawn again and again (the drawing only).</summary>
    private static int GameDraw(string scene, long frame)
    {
        string prefs = Path.Combine(Path.GetTempPath(), "lw-bench-draw-" + Environment.ProcessId);
        string root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder");
        var options = new Options { Scene = scene, PrefsFolder = prefs, InputFile = Path.Combine(root, "replays", scene + ".txt") };
        var log = new GameLog { Output = Console.Error };
        var window = new GameWindow(options, log, () => GameHost.Create(options, log));
        var host = window.Host;
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(0);
        while (host.Frames < frame)
        {
            host.Frame(GameHost.FixedFrame);
            if (frame - host.Frames < 120) window.DrawFrame(); // the pictures of the route loaded, the drawing warm
        }
        for (int i = 0; i < WarmupFrames; i++) window.DrawFrame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var drawTimes = new double[MeasuredFrames];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var drawWatch = new Stopwatch();
        long quads = 0, uiQuads = 0;
        double area = 0, uiArea = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            drawWatch.Restart();
            window.DrawFrame();
            drawWatch.Stop();
            drawTimes[i] = drawWatch.Elapsed.TotalMicroseconds;
            quads += window.Renderer.WorldQuads;
            area += window.Renderer.WorldQuadPixels;
            uiQuads += window.Renderer.UiQuads;
            uiArea += window.Renderer.UiQuadPixels;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        window.Close();
        try { Directory.Delete(prefs, true); } catch (IOException) { }
        int avgQuads = (int)Math.Max(1, quads / MeasuredFrames);
        double side = Math.Sqrt(area / Math.Max(1, quads));
        int avgUi = (int)(uiQuads / MeasuredFrames);
        double uiSide = Math.Sqrt(uiArea / Math.Max(1, uiQuads));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"quads={avgQuads} side={side:F1} ui_quads={avgUi} ui_side={uiSide:F1} draw_us={MedianOf(drawTimes):F1} alloc={alloc / (double)MeasuredFrames:F1}"));
        return 0;
    }

    // ---- the bare program ----

    internal static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static float Float(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static unsafe int BareDraw(int count, float side, int uiCount, float uiSide)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(0);
        var img = Raylib.GenImageChecked(256, 256, 16, 16, Color.Orange, Color.DarkGreen);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var rt = Raylib.LoadRenderTexture(640, 360);
        var positions = new Vector2[count];
        var rng = new Random(1);
        for (int i = 0; i < count; i++) positions[i] = new Vector2(rng.Next(0, 640), rng.Next(0, 360));
        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(Color.SkyBlue);
            for (int i = 0; i < count; i++)
            {
                var src = new Rectangle(i % 16 * 16, i / 16 % 16 * 16, 16, 16);
                Raylib.DrawTexturePro(tex, src, new Rectangle(positions[i].X, positions[i].Y, side, side), Vector2.Zero, 0f, Color.White);
            }
            Raylib.EndTextureMode();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, 640, -360), new Rectangle(0, 0, 1280, 720), Vector2.Zero, 0f, Color.White);
            for (int i = 0; i < uiCount; i++)
            {
                var src = new Rectangle(i % 16 * 16, 0, 16, 16);
                Raylib.DrawTexturePro(tex, src, new Rectangle(40 + i * 7 % 1200, 40 + i * 13 % 640, uiSide, uiSide), Vector2.Zero, 0f, Color.White);
            }
            Raylib.EndDrawing();
        }
        for (int i = 0; i < WarmupFrames; i++) Frame();
        var times = new double[MeasuredFrames];
        var watch = new Stopwatch();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            watch.Restart();
            Frame();
            watch.Stop();
            times[i] = watch.Elapsed.TotalMicroseconds;
        }
        Raylib.UnloadRenderTexture(rt);
        Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"quads={count} draw_us={MedianOf(times):F1}"));
        return 0;
    }

    // A window, 100 textures loaded from the content's image files (taken in turn), one frame of them.
    private static int BareStartup(string? contentRoot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        var files = contentRoot is not null && Directory.Exists(contentRoot)
            ? Directory.GetFiles(contentRoot, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray()
            : [];
        var textures = new List<Texture2D>();
        for (int i = 0; i < BareTextures; i++)
        {
            if (files.Length > 0) textures.Add(Raylib.LoadTexture(files[i % files.Length]));
            else
            {
                var img = Raylib.GenImageChecked(64, 64, 8, 8, Color.Orange, Color.DarkGreen);
                textures.Add(Raylib.LoadTextureFromImage(img));
                Raylib.UnloadImage(img);
            }
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        for (int i = 0; i < textures.Count; i++) Raylib.DrawTexture(textures[i], 10 + i % 40 * 30, 10 + i / 40 * 30, Color.White);
        Raylib.EndDrawing();
        Console.Out.WriteLine(Mark);
        Console.Out.Flush();
        foreach (var t in textures) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        return 0;
    }

    // ---- child processes ----

    internal static string Child(string args)
    {
        string self = Path.Combine(AppContext.BaseDirectory, "Leapwood.DrawBench.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{self}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"'{args}' failed ({p.ExitCode}): {err.Result}");
        return output.Trim().Split('\n')[^1];
    }

    internal static Dictionary<string, string> Parse(string line)
    {
        var d = new Dictionary<string, string>();
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0) d[part[..eq]] = part[(eq + 1)..];
        }
        return d;
    }

    private static double TimeToMark(string dll, string args)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["LEAPWOOD_FIRST_FRAME_MARK"] = "1";
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        double at = double.NaN;
        for (string? line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
        {
            if (line.Trim() == Mark && double.IsNaN(at)) at = watch.Elapsed.TotalMilliseconds;
        }
        p.WaitForExit();
        if (double.IsNaN(at)) throw new InvalidOperationException($"{Path.GetFileName(dll)} {args} never showed a frame");
        return at;
    }

    internal static double MedianOf(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    internal static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
