using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Bench;

/// <summary>
/// The game's own levels, headless, driven by their winning replays (content/replays/SCENE.txt):
/// <list type="bullet">
/// <item>first visit of each level: a fresh process starts at the menu like the game, then the level is
///   loaded and its first frame run (the windowed first frame, with its pictures, is in the draw bench);</item>
/// <item>logic and physics per frame on the busiest level, with the frames paced at 60 per second as in the
///   window (the rest of the frame's 16.7 ms is waited out, so each frame starts with caches as cold as in
///   the game), p50 and p99;</item>
/// <item>bytes allocated per running frame, apart from the frames in which something is cloned or destroyed;</item>
/// <item>the finish frame (the flag's touch) and the frames after it: time and bytes;</item>
/// <item>growth with level size: the same replay on a map of the busiest level repeated 16 times.</item>
/// </list>
/// </summary>
public static class LevelBench
{
    public static void Register()
    {
        BenchRegistry.Extra["levels"] = () => Run(paced: true);
        BenchRegistry.Extra["levels-quick"] = () => Run(paced: false);
        BenchRegistry.Extra["levels-bytes"] = Bytes;
        BenchRegistry.Extra["levels-finish"] = Finishes;
        BenchRegistry.Extra["levels-floor"] = () =>
        {
            foreach (var level in ReplayedLevels()) Replay(Root, level, level, paced: false); // the code of every level compiled
            MachineReference();
            Floor(paced: true, busiest: null);
        };
    }

    private const double FirstLoadGoalMs = 30;
    private const double P99GoalUs = 140;
    private const double FinishGoalMs = 2;
    private const int Copies = 16;
    private const string GrowthLevel = "E2";

    private static string Root => ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder found");

    private static void Run(bool paced)
    {
        var levels = ReplayedLevels();
        // LEAPWOOD_BENCH_LEVEL=E10 measures that level only (no first visits, no search for the busiest)
        string? only = Environment.GetEnvironmentVariable("LEAPWOOD_BENCH_LEVEL");
        if (!string.IsNullOrEmpty(only))
        {
            Replay(Root, only, only, paced: false); // its code compiled, as in the full run
            if (only != GrowthLevel && levels.Contains(GrowthLevel)) Replay(Root, GrowthLevel, GrowthLevel, paced: false);
            Level(only, paced);
            return;
        }
        Console.WriteLine("-- first visit (load + first frame, a fresh process that started at the menu)");
        foreach (var level in levels)
        {
            var runs = new List<double>();
            for (int i = 0; i < 3; i++) runs.Add(double.Parse(Child("first-load", level), CultureInfo.InvariantCulture));
            runs.Sort();
            Console.WriteLine($"{level}: {runs[1]:F1} ms (median of 3; {runs[0]:F1} to {runs[2]:F1}) (goal: at most {FirstLoadGoalMs:F0} ms including the first frame)");
        }

        // the busiest level: the highest mean cost of its replay's frames
        string busiest = levels[0];
        double most = -1;
        foreach (var level in levels) Replay(Root, level, level, paced: false); // the code of every level compiled
        foreach (var level in levels)
        {
            // the least of three passes: a busy moment of the machine does not make a level the busiest
            double least = double.MaxValue;
            for (int i = 0; i < 3; i++) least = Math.Min(least, Replay(Root, level, level, paced: false).MeanUs);
            if (least > most) { most = least; busiest = level; }
        }
        Level(busiest, paced);
    }

    /// <summary>Bytes allocated per running frame of every level's replay (frames back to back): the quiet
    /// frames (nothing cloned or destroyed) and the others.</summary>
    private static void Bytes()
    {
        var levels = ReplayedLevels();
        foreach (var level in levels) Replay(Root, level, level, paced: false); // the code of every level compiled
        foreach (var level in levels)
        {
            var f = Replay(Root, level, level, paced: false);
            Console.WriteLine($"{level}: {f.BytesPerQuietFrame:F1} bytes per quiet frame ({f.AllocatingQuietFrames} of {f.QuietFrames} allocated; {f.BytesPerLateQuietFrame:F1} in the second half), {f.BytesPerBusyFrame:F0} per frame with a clone or destruction (goal: 0 in the quiet ones)");
        }
    }

    /// <summary>Every level's finish frame, the first record and a new record over one kept before, and
    /// the growth map's: each replay runs back to back up to two seconds before its flag, then paced at
    /// 60 frames per second (caches as cold as in the window) through the finish and the popup.</summary>
    private static void Finishes()
    {
        var levels = ReplayedLevels();
        foreach (var level in levels) Replay(Root, level, level, paced: false); // the code of every level compiled
        Console.WriteLine("level: the finish frame (ms, bytes), the slowest of the 60 frames after it (ms); first record | new record over one kept before");
        double worst = 0;
        void One(string what, string content, string scene)
        {
            var lead = Replay(content, scene, scene, paced: false);
            if (lead.FinishFrame < 0)
            {
                Console.WriteLine($"{what}: the replay did not reach the flag");
                return;
            }
            long from = Math.Max(0, lead.FinishFrame - 120);
            var first = Replay(content, scene, scene, paced: true, pacedFrom: from);
            string slower = SlowerRecord(content, scene);
            ReplayFigures again;
            try
            {
                again = Replay(content, scene, scene, paced: true, progress: slower, pacedFrom: from);
            }
            finally
            {
                try { Directory.Delete(slower, true); } catch (IOException) { }
            }
            worst = Math.Max(worst, Math.Max(Math.Max(first.FinishMs, first.AfterFinishMs), Math.Max(again.FinishMs, again.AfterFinishMs)));
            Console.WriteLine($"{what}: {first.FinishMs:F2} ms {first.FinishBytes} B{first.CollectedInFinish}, after {first.AfterFinishMs:F2} ms | {again.FinishMs:F2} ms {again.FinishBytes} B{again.CollectedInFinish}, after {again.AfterFinishMs:F2} ms");
        }
        foreach (var level in levels) One(level, Root, level);
        string big = BigContent(GrowthLevel);
        try
        {
            One($"{GrowthLevel} x{Copies}", big, GrowthLevel);
        }
        finally
        {
            try { Directory.Delete(big, true); } catch (IOException) { }
        }
        Console.WriteLine($"the slowest frame at a finish: {worst:F2} ms (goal: no frame over {FinishGoalMs:F0} ms)");
    }

    private static void Level(string busiest, bool paced)
    {
        Console.WriteLine($"-- the busiest level: {busiest} ({(paced ? "paced at 60 frames per second" : "back to back")})");
        Console.WriteLine($"{busiest}: {Settle(Root, busiest)}");
        var one = Replay(Root, busiest, busiest, paced);
        Print(busiest, one);
        // LEAPWOOD_BENCH_ALONE=1: that level's figures only (no new record, floor, growth)
        if (Environment.GetEnvironmentVariable("LEAPWOOD_BENCH_ALONE") is not null) return;
        PrintNewRecord(busiest, Root, busiest, paced);
        MachineReference();
        Floor(paced, busiest == "E0" || busiest == "E2" ? null : one);

        // the level of pickups and clouds, its terrain and its things repeated: what grows is the level's size
        string grown = File.Exists(Path.Combine(Root, "replays", GrowthLevel + ".txt")) ? GrowthLevel : busiest;
        if (grown != busiest)
        {
            Console.WriteLine($"{grown}: {Settle(Root, grown)}");
            one = Replay(Root, grown, grown, paced);
            Print(grown, one);
            PrintNewRecord(grown, Root, grown, paced);
        }
        Console.WriteLine($"-- growth: {grown}'s replay on {grown} repeated {Copies} times");
        string big = BigContent(grown);
        try
        {
            var many = Replay(big, grown, grown, paced);
            Print($"{grown} x{Copies}", many);
            PrintNewRecord($"{grown} x{Copies}", big, grown, paced);
            Console.WriteLine($"growth: mean {many.MeanUs / one.MeanUs:F2}x, p99 {many.P99Us / one.P99Us:F2}x the single level (goal: the cost follows what is near the camera, about 1x)");
        }
        finally
        {
            try { Directory.Delete(big, true); } catch (IOException) { }
        }
    }

    private const string FloorLevel = "E0";

    /// <summary>
    /// The floor: what any level pays per frame, whatever is in it. The first level's map with nothing but
    /// flat ground, the character's kit and the flag (its replay runs the character along the ground to the
    /// flag), then the first level and the level of pickups and clouds whole; paced and back to back, beside
    /// the busiest level when it was measured (<paramref name="busiest"/>).
    /// </summary>
    private static void Floor(bool paced, ReplayFigures? busiest)
    {
        Console.WriteLine($"-- the floor: per frame, logic + physics, {(paced ? "paced at 60 frames per second | back to back" : "back to back")}");
        string flat = FlatContent(FloorLevel);
        try
        {
            void Row(string what, string content, string scene)
            {
                Settle(content, scene);
                var quick = Replay(content, scene, scene, paced: false);
                string b2b = $"p50 {quick.P50Us:F0}, p99 {quick.P99Us:F0}, mean {quick.MeanUs:F0} us";
                if (!paced)
                {
                    Console.WriteLine($"{what}: {b2b}");
                    return;
                }
                var slow = Replay(content, scene, scene, paced: true);
                Console.WriteLine($"{what}: p50 {slow.P50Us:F0}, p99 {slow.P99Us:F0}, mean {slow.MeanUs:F0} us | {b2b}");
                if (busiest is not null)
                    Console.WriteLine($"{what}: {100 * slow.P50Us / busiest.P50Us:F0} % of the busiest level's paced p50, {100 * slow.MeanUs / busiest.MeanUs:F0} % of its mean");
            }
            Row($"{FloorLevel} with only flat ground, the character and the flag", flat, FloorLevel);
            foreach (var level in new[] { FloorLevel, GrowthLevel })
                if (File.Exists(Path.Combine(Root, "replays", level + ".txt"))) Row($"{level} whole", Root, level);
        }
        finally
        {
            try { Directory.Delete(flat, true); } catch (IOException) { }
        }
    }

    /// <summary>A content folder beside the real one in which the level's map keeps only flat ground at the
    /// height the character starts on (every other tile gone), the character's kit and the flag.</summary>
    private static string FlatContent(string scene)
    {
        string dir = CopyOfContent("lw-bench-flat-");
        var map = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "scenes", scene + ".tmj")))!.AsObject();
        int w = (int)map["width"]!, h = (int)map["height"]!, th = (int)map["tileheight"]!;
        var layers = map["layers"]!.AsArray();
        JsonObject? kit = null, flag = null;
        foreach (var layer in layers)
            if ((string)layer!["type"]! == "objectgroup")
                foreach (var o in layer["objects"]!.AsArray())
                {
                    string cls = (string?)o!["class"] ?? (string?)o["type"] ?? "";
                    if (cls == "LevelKit") kit ??= o.DeepClone().AsObject();
                    else if (cls == "Flag") flag ??= o.DeepClone().AsObject();
                }
        if (kit is null || flag is null) throw new InvalidOperationException($"the map of {scene} has no character's kit or no flag");
        // the row the character stands on and the earth below it, as the level's own tiles at its start
        int ground = (int)Math.Round((double)kit["y"]! / th);
        var kept = new JsonArray();
        bool placed = false;
        foreach (var layer in layers)
        {
            switch ((string)layer!["type"]!)
            {
                case "imagelayer":
                    kept.Add(layer.DeepClone());
                    break;
                case "tilelayer":
                    var data = layer["data"]!.AsArray();
                    var flatData = new JsonArray();
                    bool solid = layer["name"]?.GetValue<string>() == "Terrain";
                    for (int r = 0; r < h; r++)
                        for (int c = 0; c < w; c++)
                            flatData.Add(solid && r >= ground ? (long)data[r * w]! : 0L);
                    var copy = layer.DeepClone().AsObject();
                    copy["data"] = flatData;
                    kept.Add(copy);
                    break;
                case "objectgroup" when !placed:
                    var group = layer.DeepClone().AsObject();
                    group["objects"] = new JsonArray(kit, flag);
                    kept.Add(group);
                    placed = true;
                    break;
            }
        }
        map["layers"] = kept;
        var entry = new ContentLibrary(Root).ReadSceneList().First(e => e.Name == scene);
        File.WriteAllText(Path.Combine(dir, entry.Map!), map.ToJsonString());
        return dir;
    }

    /// <summary>A copy of the content folder in the temporary folder (the game refuses links that lead out
    /// of its content folder).</summary>
    private static string CopyOfContent(string prefix)
    {
        string dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(Root, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(dir, Path.GetRelativePath(Root, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dir;
    }

    /// <summary>What this machine charges for memory that went cold: a chase of 4000 dependent loads through
    /// 64 KB (each load waits for the one before), back to back and at the start of frames paced as the
    /// replays are. The paced cost of a frame is mostly the number of distinct cache lines it touches.</summary>
    private static void MachineReference()
    {
        const int Loads = 4000, Bytes = 64 * 1024, Line = 64, Frames = 180;
        int stride = Line / sizeof(int), lines = Bytes / Line;
        var next = new int[Bytes / sizeof(int)];
        // one cycle through every line of the block, in a seeded random order
        var order = Enumerable.Range(0, lines).ToArray();
        new Random(2024).Shuffle(order);
        for (int i = 0; i < lines; i++) next[order[i] * stride] = order[(i + 1) % lines] * stride;
        int at = 0;
        double Chase()
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Loads; i++) at = next[at];
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        double Median(bool paced)
        {
            var times = new List<double>(Frames);
            var pace = Stopwatch.StartNew();
            double due = 0;
            for (int f = 0; f < Frames; f++)
            {
                times.Add(Chase());
                if (!paced) continue;
                due += 1000.0 / 60.0;
                double wait = due - pace.Elapsed.TotalMilliseconds;
                if (wait > 2) Thread.Sleep((int)(wait - 1));
                while (pace.Elapsed.TotalMilliseconds < due) Thread.SpinWait(50);
            }
            times.Sort();
            return times[times.Count / 2];
        }
        double quick = Median(paced: false), slow = Median(paced: true);
        Console.WriteLine($"machine: {Loads} dependent loads through {Bytes / 1024} KB take {quick:F0} us back to back, {slow:F0} us at the start of a frame paced at 60 per second ({(slow - quick) * 1000 / lines:F0} ns more for each of its {lines} cache lines gone cold)");
    }

    /// <summary>The finish frame of a run that beats a record kept before it (with that record's ghost
    /// racing it): the ghost file replaced, the old one kept as the backup.</summary>
    private static void PrintNewRecord(string what, string content, string scene, bool paced)
    {
        string slower = SlowerRecord(content, scene);
        try
        {
            var f = Replay(content, scene, scene, paced, slower);
            Console.WriteLine(f.FinishFrame < 0
                ? $"{what}, a new record: the replay did not reach the flag"
                : $"{what}, a new record over one kept before: the finish frame {f.FinishMs:F2} ms and {f.FinishBytes} bytes{f.CollectedInFinish}; the slowest of the 60 frames after it {f.AfterFinishMs:F2} ms (goal: no frame over {FinishGoalMs:F0} ms)");
        }
        finally
        {
            try { Directory.Delete(slower, true); } catch (IOException) { }
        }
    }

    /// <summary>A data folder in which the level's replay is the record, made five seconds slower (its
    /// ghost file too), so the same replay run again sets a new record over it.</summary>
    private static string SlowerRecord(string content, string scene)
    {
        string kept = Path.Combine(Path.GetTempPath(), "lw-bench-record-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(kept);
        Replay(content, scene, scene, paced: false, done: prefs =>
        {
            foreach (var f in Directory.GetFiles(prefs)) File.Copy(f, Path.Combine(kept, Path.GetFileName(f)));
        });
        var store = new PreferenceStore(kept);
        int index = new ContentLibrary(content).ReadSceneList().First(e => e.Name == scene).BuildIndex;
        string secondsKey = Leapwood.Game.Keys.BestTimeSeconds(index);
        float slower = store.GetFloat(secondsKey) + 5f;
        store.SetFloat(secondsKey, slower);
        store.SetString(Leapwood.Game.Keys.BestTimeText(index), Leapwood.Game.TimeText.Format(Leapwood.Game.TimeText.ToDuration(slower)));
        if (!store.Save()) throw new InvalidOperationException($"could not write the record of {scene} in {kept}");
        string ghost = Path.Combine(kept, "ghost-" + scene + ".dat");
        var path = Leapwood.Game.GhostPath.Decode(File.ReadAllBytes(ghost), scene, out string problem)
            ?? throw new InvalidOperationException($"the ghost of {scene} did not read back: {problem}");
        File.WriteAllBytes(ghost, path.Encode(slower));
        return kept;
    }

    private static void Print(string what, ReplayFigures f)
    {
        Console.WriteLine($"{what}: {f.Frames} frames, logic + physics p50 {f.P50Us:F0} us, p99 {f.P99Us:F0} us, mean {f.MeanUs:F0} us (goal: p99 at most {P99GoalUs:F0} us)");
        Console.WriteLine($"{what}: {f.BytesPerQuietFrame:F1} bytes allocated per frame over the {f.QuietFrames} frames without a clone or a destruction (goal: 0); {f.AllocatingQuietFrames} of them allocated (buffers growing the first time something happens), {f.BytesPerLateQuietFrame:F1} bytes per such frame in the second half of the run; {f.BytesPerBusyFrame:F0} bytes per frame over the {f.BusyFrames} others");
        Console.WriteLine(f.FinishFrame < 0
            ? $"{what}: the replay did not reach the flag"
            : $"{what}: the finish frame {f.FinishMs:F2} ms and {f.FinishBytes} bytes{f.CollectedInFinish}; the slowest of the 60 frames after it {f.AfterFinishMs:F2} ms (goal: no frame over {FinishGoalMs:F0} ms)");
    }

    /// <summary>Replays a level back to back until the runtime's compiler has settled on its code (see
    /// Measure.WarmUp), so that what is measured next is the code the game runs after its first seconds.</summary>
    private static string Settle(string content, string scene) =>
        Measure.Describe(Measure.WarmUp(() => Replay(content, scene, scene, paced: false).LateCompiles, least: 2, most: 60), "replays");

    private static List<string> ReplayedLevels()
    {
        var list = new List<string>();
        var lib = new ContentLibrary(Root);
        foreach (var e in lib.ReadSceneList())
            if (e.Map is not null && !e.Placeholder && File.Exists(Path.Combine(Root, "replays", e.Name + ".txt"))) list.Add(e.Name);
        return list;
    }

    private sealed record ReplayFigures(int Frames, double P50Us, double P99Us, double MeanUs, int QuietFrames, double BytesPerQuietFrame,
        int BusyFrames, double BytesPerBusyFrame, long FinishFrame, double FinishMs, long FinishBytes, double AfterFinishMs,
        int AllocatingQuietFrames, double BytesPerLateQuietFrame, int FinishCollections, long LateCompiles)
    {
        /// <summary>" (a collection of the heap ran in it)" when one did: that frame's time is the collector's too.</summary>
        public string CollectedInFinish => FinishCollections > 0 ? " (a collection of the heap ran in it)" : "";
    }

    /// <summary>Replays a level headless. <paramref name="progress"/>: a data folder whose files the run
    /// starts with (a record to beat); <paramref name="pacedFrom"/>: with <paramref name="paced"/>, the
    /// frames before this one run back to back; <paramref name="done"/> sees the run's data folder.</summary>
    private static ReplayFigures Replay(string content, string scene, string replay, bool paced,
        string? progress = null, long pacedFrom = 0, Action<string>? done = null)
    {
        string prefs = Path.Combine(Path.GetTempPath(), "lw-bench-level-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (progress is not null)
            {
                Directory.CreateDirectory(prefs);
                foreach (var f in Directory.GetFiles(progress)) File.Copy(f, Path.Combine(prefs, Path.GetFileName(f)));
            }
            var host = GameHost.Create(new Options
            {
                Scene = scene,
                Headless = true,
                InputFile = Path.Combine(Root, "replays", replay + ".txt"),
                PrefsFolder = prefs,
                ContentFolder = content,
            }, new GameLog { Output = null });
            var engine = host.Engine;
            var player = engine.Scenes.Active.FindObject("Player");
            // LEAPWOOD_BENCH_PHASES=1 prints where the physics steps of the run spent their time
            var physics = engine.Scenes.Active.Physics as ScenePhysics;
            // and where the engine's frames spent theirs (phases, services, each kind of behaviour)
            bool phased = Environment.GetEnvironmentVariable("LEAPWOOD_BENCH_PHASES") is not null;
            if (physics is not null && phased) physics.Phases = new StepPhases();
            if (phased) engine.Phases = new FramePhases();
            var times = new List<double>();
            var bytes = new List<long>();
            var compiled = new List<long>(); // methods the runtime had compiled at each frame's end
            var quiet = new List<bool>();
            long finish = -1;
            int finishCollections = 0;
            var watch = new Stopwatch();
            var pace = Stopwatch.StartNew();
            double next = 0;
            GC.Collect();
            while (!host.ShouldStop)
            {
                var s = engine.Scenes.Active;
                long clones = s.ClonesMade, destroyed = s.ObjectsDestroyed;
                int collections = GC.CollectionCount(0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.Frame(GameHost.FixedFrame);
                watch.Stop();
                long after = GC.GetAllocatedBytesForCurrentThread();
                times.Add(watch.Elapsed.TotalMicroseconds);
                if (engine.Phases is { } fp) fp.WholeTicks += watch.ElapsedTicks;
                bytes.Add(after - before);
                compiled.Add(Measure.Compiled());
                quiet.Add(ReferenceEquals(s, engine.Scenes.Active) && s.ClonesMade == clones && s.ObjectsDestroyed == destroyed);
                if (finish < 0 && player is not null && !player.IsDestroyed && !player.ActiveSelf)
                {
                    finish = times.Count - 1;
                    finishCollections = GC.CollectionCount(0) - collections;
                }
                if (paced && times.Count == pacedFrom)
                {
                    pace.Restart();
                    next = 0;
                }
                if (paced && times.Count > pacedFrom)
                {
                    next += 1000.0 / 60.0;
                    double wait = next - pace.Elapsed.TotalMilliseconds;
                    if (wait > 2) Thread.Sleep((int)(wait - 1));
                    while (pace.Elapsed.TotalMilliseconds < next) Thread.SpinWait(50);
                }
            }
            host.Finish();
            if (physics?.Phases is { } phases)
                Console.WriteLine($"{scene}: physics steps: {phases.Describe(times.Count)}; particle areas looked up {physics.HitAreasMade} times, "
                    + $"systems tested through the search {physics.HitSearches} times");
            if (engine.Phases is { } frames) Console.WriteLine($"{scene}: {frames.Describe()}");
            done?.Invoke(prefs);
            // the first frames start the level (its start hooks); the figures are of the running level
            const int skip = 10;
            var running = times.Skip(skip).Order().ToList();
            double Pct(double p) => running[Math.Min(running.Count - 1, (int)(p * running.Count))];
            int quietCount = 0, busyCount = 0, allocating = 0, lateQuiet = 0;
            long quietBytes = 0, busyBytes = 0, lateBytes = 0;
            for (int i = skip; i < times.Count; i++)
            {
                if (i >= finish - 1 && i <= finish + 1 && finish >= 0) continue; // the finish is counted on its own
                if (quiet[i])
                {
                    quietCount++;
                    quietBytes += bytes[i];
                    if (bytes[i] > 0) allocating++;
                    if (i >= times.Count / 2) { lateQuiet++; lateBytes += bytes[i]; }
                }
                else { busyCount++; busyBytes += bytes[i]; }
            }
            double afterFinish = 0;
            if (finish >= 0)
                for (long i = finish + 1; i < Math.Min(times.Count, finish + 61); i++) afterFinish = Math.Max(afterFinish, times[(int)i] / 1000.0);
            return new ReplayFigures(times.Count, Pct(0.5), Pct(0.99), running.Average(),
                quietCount, quietCount == 0 ? 0 : quietBytes / (double)quietCount,
                busyCount, busyCount == 0 ? 0 : busyBytes / (double)busyCount,
                finish, finish >= 0 ? times[(int)finish] / 1000.0 : 0, finish >= 0 ? bytes[(int)finish] : 0, afterFinish,
                allocating, lateQuiet == 0 ? 0 : lateBytes / (double)lateQuiet, finishCollections,
                // the middle half of the run: its end has the finish, whose code runs once a replay
                compiled.Count == 0 ? 0 : compiled[compiled.Count * 3 / 4] - compiled[compiled.Count / 4]);
        }
        finally
        {
            try { Directory.Delete(prefs, true); } catch (IOException) { }
        }
    }

    // ---- first visit, in a process of its own ----

    /// <summary>Child: starts at the menu as the game does, shows it for a second, then loads the level and
    /// runs its first frame; prints the milliseconds of that load and frame.</summary>
    public static int FirstLoadChild(string scene)
    {
        string prefs = Path.Combine(Path.GetTempPath(), "lw-bench-first-" + Environment.ProcessId);
        try
        {
            var host = GameHost.Create(new Options { Headless = true, PrefsFolder = prefs, ContentFolder = Root }, new GameLog { Output = null });
            // a second of the menu as the player sees it, paced at 60 frames per second, the loads got
            // ready meanwhile as the window does after its first picture (LEAPWOOD_BENCH_MENU=0: the
            // frames back to back, a pick in the very first moment)
            bool paced = Environment.GetEnvironmentVariable("LEAPWOOD_BENCH_MENU") != "0";
            var clock = Stopwatch.StartNew();
            for (int i = 1; i <= 60; i++)
            {
                host.Frame(GameHost.FixedFrame);
                if (i == 1) host.PrepareLoads();
                while (paced && clock.Elapsed.TotalSeconds < i / 60.0) Thread.Sleep(1);
            }
            var watch = Stopwatch.StartNew();
            if (!host.Engine.Scenes.LoadNow(scene)) throw new InvalidOperationException($"the scene {scene} did not load");
            host.Frame(GameHost.FixedFrame);
            watch.Stop();
            Console.WriteLine(watch.Elapsed.TotalMilliseconds.ToString("F2", CultureInfo.InvariantCulture));
            host.Finish();
            return 0;
        }
        finally
        {
            try { Directory.Delete(prefs, true); } catch (IOException) { }
        }
    }

    private static string Child(string mode, string arg)
    {
        string self = Path.Combine(AppContext.BaseDirectory, "Leapwood.Bench.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{self}\" --child {mode} {arg}") { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"'{mode} {arg}' failed ({p.ExitCode}): {err.Result}");
        return output.Trim().Split('\n')[^1];
    }

    // ---- the big level ----

    /// <summary>A content folder beside the real one in which the level's map is the big one: its terrain and
    /// its pickups and clouds repeated side by side (one character, one flag, one level kit). The level keeps
    /// its name and place in the list, so its best time and its ghost are kept as on the real one.</summary>
    private static string BigContent(string scene)
    {
        string dir = CopyOfContent("lw-bench-big-");
        var map = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "scenes", scene + ".tmj")))!.AsObject();
        int w = (int)map["width"]!, h = (int)map["height"]!, tw = (int)map["tilewidth"]!;
        map["width"] = w * Copies;
        int nextId = (int)map["nextobjectid"]!;
        void Widen(JsonArray layers)
        {
            foreach (var layer in layers)
            {
                switch ((string)layer!["type"]!)
                {
                    case "group":
                        Widen(layer["layers"]!.AsArray());
                        break;
                    case "tilelayer":
                        var data = layer["data"]!.AsArray();
                        var wide = new JsonArray();
                        for (int r = 0; r < h; r++)
                            for (int k = 0; k < Copies; k++)
                                for (int c = 0; c < w; c++) wide.Add((long)data[r * w + c]!);
                        layer["data"] = wide;
                        layer["width"] = w * Copies;
                        break;
                    case "objectgroup":
                        var objects = layer["objects"]!.AsArray();
                        var copies = new List<JsonNode>();
                        foreach (var o in objects)
                        {
                            // one of each named thing (the character's kit, the flag, bosses, zones that point at each other)
                            string cls = (string?)o!["class"] ?? (string?)o["type"] ?? "";
                            if (cls is "LevelKit" or "Flag" || (string?)o["name"] is { Length: > 0 } || o["properties"] is not null) continue;
                            for (int k = 1; k < Copies; k++)
                            {
                                var copy = o.DeepClone();
                                copy["id"] = nextId++;
                                copy["x"] = (double)o["x"]! + k * w * tw;
                                copies.Add(copy);
                            }
                        }
                        foreach (var c in copies) objects.Add(c);
                        break;
                }
            }
        }
        Widen(map["layers"]!.AsArray());
        map["nextobjectid"] = nextId;
        var entry = new ContentLibrary(Root).ReadSceneList().First(e => e.Name == scene);
        File.WriteAllText(Path.Combine(dir, entry.Map!), map.ToJsonString());
        return dir;
    }
}
