using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Bench;

/// <summary>
/// The enemy arena (scenes/fixtures/Arena.tmj) scaled to a busy level: 10 melee followers chasing,
/// 8 archers shooting, 6 dashers running, 6 cannons firing, and the character running back and forth
/// through them on the ground (it cannot die here, so everything keeps going; an exploded dasher or a
/// stomped follower is put back). Each pass is 60 seconds of game at 60 frames per second, headless. The
/// code is first warmed up by passes run back to back until the compiler has settled (a level's first
/// seconds run code that is still being compiled; those belong to the first-load figures), then one pass
/// is measured back to back and one paced at 60 frames per second as in the game (each frame then starts
/// with caches cooled by the wait). Printed against the goals: logic and physics per frame (the whole
/// engine frame: behaviours, physics, animation, particles; no drawing), p50, p99 and mean; the bytes
/// allocated per frame, apart for frames in which no object was cloned or destroyed (nor in the two before:
/// a clone's start hooks come in the frame after it, its shapes with the first physics step after that);
/// the gen-0 collections of the paced run. ENEMY_BENCH_ONLY=EnemyFollow (or rangedEnemey, Dasher, Cannon)
/// keeps only that kind, to see what each costs; ENEMY_BENCH_ONLY=none keeps the level without enemies;
/// ENEMY_BENCH_HIST=1 also prints how many quiet frames allocated how many bytes; ENEMY_BENCH_SLOWEST=1
/// which frames were the slowest 1% and what was cloned or destroyed around them; ENEMY_BENCH_PHASES=1
/// how long each part of the physics steps took; ENEMY_BENCH_QUICK=1 leaves out the paced pass;
/// ENEMY_BENCH_SECONDS=20 makes every pass that many seconds of game instead of 60 (quick comparisons);
/// ENEMY_BENCH_PASSES=8 measures that many passes back to back and also prints the median of each frame
/// over them (a p99 of the game's own slow frames, steady on a shared machine).
/// </summary>
public static class EnemyBench
{
    public static void Register() => BenchRegistry.Extra["enemies"] = Run;

    private static readonly int Passes = int.TryParse(Environment.GetEnvironmentVariable("ENEMY_BENCH_PASSES"), out int p) && p > 1 ? p : 1;
    private static readonly int Frames = 60 * (int.TryParse(Environment.GetEnvironmentVariable("ENEMY_BENCH_SECONDS"), out int s) && s > 0 ? s : 60);
    private const double GoalUs = 140;
    private const int Gen0Goal = 2;

    public static void Run()
    {
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder");
        // back to back until the compiler has settled (see Measure.WarmUp), then measured
        var warm = Measure.WarmUp(() => Pass(root, paced: false).LateCompiles, least: 2, most: 40);
        var log = Environment.GetEnvironmentVariable("ENEMY_BENCH_LOG");
        var back = Pass(root, paced: false, log is null ? null : log + ".back");
        var more = new List<Figures> { back };
        while (more.Count < Passes) more.Add(Pass(root, paced: false));
        Figures? paced = Environment.GetEnvironmentVariable("ENEMY_BENCH_QUICK") is null ? Pass(root, paced: true, log is null ? null : log + ".paced") : null;
        var hist = Environment.GetEnvironmentVariable("ENEMY_BENCH_HIST") is not null;
        Console.WriteLine($"enemy arena: {back.Followers} melee followers, {back.Archers} archers, {back.Dashers} dashers, {back.Cannons} cannons, {back.Objects} objects at the end; {back.Respawned} enemies put back after a death; {Measure.Describe(warm, $"passes of {Frames / 60} s of game")}");
        Print("back to back", back, hist);
        if (more.Count > 1) PrintSteady(more);
        if (paced is not null) Print("paced at 60 frames per second", paced, hist);
        Console.WriteLine($"  (the machine's load average: {LoadAverage()}; on a busy machine every figure is higher)");
    }

    private static void Print(string how, Figures f, bool hist)
    {
        string Verdict(bool ok) => ok ? "met" : "NOT met";
        Console.WriteLine($"{how}: logic and physics p50 {f.P50Us:F0} us, p99 {f.P99Us:F0} us, mean {f.MeanUs:F0} us, worst {f.WorstUs:F0} us per frame; the game thread's CPU time {f.CpuUs:F0} us per frame (goal: at most {GoalUs:F0} us per frame: {Verdict(f.MeanUs <= GoalUs)} on the mean, {Verdict(f.P99Us <= GoalUs)} at p99)");
        Console.WriteLine($"{how}: allocated {f.AllBytes:F0} bytes per frame on average; {f.QuietBytes:F1} bytes per frame over the {f.QuietFrames} of {Frames} frames without a clone or a destruction, {f.AllocatingQuiet} of which allocated, at most {f.WorstQuietBytes} bytes (goal: 0: {Verdict(f.AllocatingQuiet == 0)}); of those bytes, {f.QuietLibraryBytes} are the physics library's new pairs of overlapping shapes (made only when more overlap at once than ever before in the run)");
        Console.WriteLine($"{how}: gen-0 collections in the 60-second run: {f.Gen0} (goal: at most {Gen0Goal}: {Verdict(f.Gen0 <= Gen0Goal)})");
        Console.WriteLine($"{how}: methods compiled by the runtime during the frames: {f.Compiles} ({f.LateCompiles} in the second half)");
        if (f.Phases is not null) Console.WriteLine($"{how}: {f.Phases}");
        if (Environment.GetEnvironmentVariable("ENEMY_BENCH_SLOWEST") is not null) Console.WriteLine($"{how}: the slowest 1% of frames: {Slowest(f.Times, f.Made, f.Gone)}");
        if (hist && f.Histogram.Count > 0) Console.WriteLine($"{how}: quiet frames by bytes: " + string.Join(" ", f.Histogram.OrderBy(k => k.Key).Select(k => $"{k.Key}B:{k.Value}")));
    }

    private sealed record Figures(double P50Us, double P99Us, double MeanUs, double WorstUs, double CpuUs, double AllBytes,
        int QuietFrames, double QuietBytes, int AllocatingQuiet, long WorstQuietBytes, long QuietLibraryBytes, int Gen0, Dictionary<long, int> Histogram,
        int Followers, int Archers, int Dashers, int Cannons, int Objects, int Respawned, string? Phases, long Compiles, long LateCompiles,
        double[] Times, int[] Made, int[] Gone);

    private static Figures Pass(string root, bool paced, string? logPath = null)
    {
        GameStatics.Reset();
        var engine = new Engine(new PreferenceStore(), new GameLog { Output = null });
        PhysicsSetup.Install(engine);
        var lib = GameContent.Register(new ContentLibrary(root));
        // the dashers and followers, with where and from what to put each back after its death
        var kept = new List<(SceneObject Template, Vector3 Home)>();
        var keptObjects = new List<SceneObject>();
        SceneObject dasherTemplate = lib.Template("Dasher"), meleeTemplate = lib.Template("MeleeFollower");
        int respawned = 0;
        var scene = engine.Scenes.LoadAdHoc("EnemyBench", s =>
        {
            lib.BuildScene(s, "scenes/fixtures/Arena.tmj");
            var only = Environment.GetEnvironmentVariable("ENEMY_BENCH_ONLY");
            if (only is not null)
                foreach (var o in s.Roots.ToList())
                    if (o.Components.Any(c => c is EnemyFollow or rangedEnemey or Dasher or Cannon) && !o.Components.Any(c => c.GetType().Name == only)) s.Destroy(o);
            // the arena's own one of each, and more of each along the open ground and the yard
            bool Want(string kind) => only is null || only == kind;
            if (Want("EnemyFollow")) Place(s, meleeTemplate, 9, x => new Vector3(OffLedge(8 + x * 7f), 3, 0));
            if (Want("rangedEnemey")) Place(s, lib.Template("Archer"), 7, x => new Vector3(OffLedge(11 + x * 9f), 3 + 21 / 16f, 0));
            if (Want("Cannon")) Place(s, lib.Template("CannonRight"), 2, x => new Vector3(77 + x * 1.5f, 4.5f + x * 2.5f, 0));
            if (Want("Cannon")) Place(s, lib.Template("CannonLeft"), 2, x => new Vector3(95 - x * 1.5f, 8f + x * 2.5f, 0));
            for (int i = 0; i < (Want("Dasher") ? 5 : 0); i++) s.Clone(dasherTemplate, new Vector3(12 + i * 12f, 3, 0), 0f);
            foreach (var o in s.Objects)
            {
                if (o.Find<Dasher>() is not null && Want("Dasher")) kept.Add((dasherTemplate, o.Transform.Position));
                else if (o.Find<EnemyFollow>() is not null && Want("EnemyFollow")) kept.Add((meleeTemplate, o.Transform.Position));
                else continue;
                keptObjects.Add(o);
            }
        });
        var player = scene.FindObject("Player")!;
        player.Find<Health>()!.Enabled = false; // nothing ends the run
        engine.Run(200); // the countdown
        float stick = 1;
        int calm = 2;
        var hist = new Dictionary<long, int>();
        var times = new double[Frames];
        var kinds = new int[Frames]; // 0 quiet, 1 cloned or destroyed something, 2 one of the two frames after such a frame
        var cloned = new int[Frames]; // objects cloned and destroyed in each frame
        var removed = new int[Frames];
        long quietBytes = 0, allBytes = 0, worstQuiet = 0, quietLibrary = 0;
        var physics = (ScenePhysics)scene.Physics!;
        if (Environment.GetEnvironmentVariable("ENEMY_BENCH_PHASES") is not null) physics.Phases = new StepPhases();
        int quietFrames = 0, allocatingQuiet = 0;
        double cpuUs = 0;
        var sw = new Stopwatch();
        // ENEMY_BENCH_LOG: one line per measured frame, its time, bytes and what was made and removed in it
        var log = logPath is null ? null : new StreamWriter(logPath);
        var seen = logPath is null ? null : new HashSet<SceneObject>(scene.Objects, ReferenceEqualityComparer.Instance);
        var made = new List<string>();
        var gone = new List<string>();
        var pace = Stopwatch.StartNew();
        double next = 0;
        GC.Collect();
        int gen0 = GC.CollectionCount(0);
        long compiled = Measure.Compiled(), halfway = 0;
        for (int f = 0; f < Frames; f++)
        {
            if (f == Frames / 2) halfway = Measure.Compiled();
            float x = player.Transform.Position.X;
            // back and forth between the start's wall and the archer's ledge, on the ground: no stomping
            if (x > 36) stick = -1;
            else if (x < 6) stick = 1;
            engine.Input.SetAxis("Horizontal", stick);
            long clones = scene.ClonesMade, destroyed = scene.ObjectsDestroyed;
            long library = physics.LibraryBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            double cpu0 = ThreadCpuMicroseconds();
            sw.Restart();
            engine.RunFrame();
            sw.Stop();
            cpuUs += ThreadCpuMicroseconds() - cpu0;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            times[f] = sw.Elapsed.TotalMicroseconds;
            allBytes += bytes;
            cloned[f] = (int)(scene.ClonesMade - clones);
            removed[f] = (int)(scene.ObjectsDestroyed - destroyed);
            bool same = cloned[f] == 0 && removed[f] == 0;
            if (log is not null)
            {
                made.Clear();
                gone.Clear();
                foreach (var o in seen!) if (o.IsDestroyed) gone.Add(o.ToString().Replace(" (destroyed)", ""));
                seen.RemoveWhere(static o => o.IsDestroyed);
                foreach (var o in scene.Objects)
                    if (!o.IsDestroyed && seen.Add(o) && o.Parent is null) made.Add(o.Name);
                log.WriteLine($"{f}\t{times[f]:F1}\t{bytes}\t{scene.ClonesMade - clones}\t{scene.ObjectsDestroyed - destroyed}\t+{string.Join(',', made)}\t-{string.Join(',', gone)}");
            }
            bool quiet = same && calm >= 2;
            kinds[f] = !same ? 1 : quiet ? 0 : 2;
            calm = same ? calm + 1 : 0;
            if (quiet)
            {
                quietFrames++;
                quietBytes += bytes;
                quietLibrary += physics.LibraryBytes - library;
                if (bytes > 0) allocatingQuiet++;
                worstQuiet = Math.Max(worstQuiet, bytes);
                hist[bytes] = hist.GetValueOrDefault(bytes) + 1;
            }
            // an exploded dasher or a stomped follower comes back at its place
            for (int i = 0; i < keptObjects.Count; i++)
            {
                if (!keptObjects[i].IsDestroyed) continue;
                keptObjects[i] = scene.Clone(kept[i].Template, kept[i].Home, 0f);
                respawned++;
                cloned[f]++;
                calm = 0;
            }
            if (paced)
            {
                next += 1000.0 / 60.0;
                double wait = next - pace.Elapsed.TotalMilliseconds;
                if (wait > 2) Thread.Sleep((int)(wait - 1));
                while (pace.Elapsed.TotalMilliseconds < next) Thread.SpinWait(50);
            }
        }
        long compiledAtEnd = Measure.Compiled();
        gen0 = GC.CollectionCount(0) - gen0;
        log?.Dispose();
        string? phases = physics.Phases?.Describe(Frames);
        string Kind(int k, string what)
        {
            var kindTimes = times.Where((_, i) => kinds[i] == k).Order().ToArray();
            if (kindTimes.Length == 0) return $"{what}: none";
            double P(double p) => kindTimes[Math.Min(kindTimes.Length - 1, (int)(p * kindTimes.Length))];
            return $"{what} ({kindTimes.Length}): p50 {P(0.5):F0}, p99 {P(0.99):F0}, mean {kindTimes.Average():F0} us";
        }
        phases = (phases is null ? "" : "physics steps: " + phases + "\n") + "frames by kind: " + Kind(1, "with a clone or destruction") + "; " + Kind(2, "the two after one") + "; " + Kind(0, "quiet");
        var sorted = times.Order().ToArray();
        double Pct(double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        return new Figures(Pct(0.5), Pct(0.99), times.Average(), sorted[^1], cpuUs / Frames, allBytes / (double)Frames,
            quietFrames, quietBytes / (double)Math.Max(1, quietFrames), allocatingQuiet, worstQuiet, quietLibrary, gen0, hist,
            Live<EnemyFollow>(scene), Live<rangedEnemey>(scene), Live<Dasher>(scene), Live<Cannon>(scene), scene.Objects.Count, respawned, phases,
            compiledAtEnd - compiled, compiledAtEnd - halfway, times, cloned, removed);
    }

    /// <summary>
    /// Every pass is the same run of the game frame for frame, so the median of each frame over several
    /// passes is what that frame costs without the machine's own hitches (another program's turn on the
    /// core, a page of memory taken back): on a shared machine the slowest 1% of one pass are mostly such
    /// hitches, and the same frames of the game are slowest in every run only in the medians.
    /// </summary>
    private static void PrintSteady(List<Figures> passes)
    {
        var median = new double[Frames];
        var one = new double[passes.Count];
        for (int i = 0; i < Frames; i++)
        {
            for (int k = 0; k < passes.Count; k++) one[k] = passes[k].Times[i];
            Array.Sort(one);
            median[i] = one[one.Length / 2];
        }
        var sorted = median.Order().ToArray();
        double p99 = sorted[(int)(0.99 * sorted.Length)];
        string each = string.Join(" ", passes.Select(f => $"{f.P99Us:F0}"));
        Console.WriteLine($"back to back, the median of each frame over {passes.Count} passes: p50 {sorted[sorted.Length / 2]:F0} us, p99 {p99:F0} us, mean {median.Average():F0} us (goal: at most {GoalUs:F0} us: {(p99 <= GoalUs ? "met" : "NOT met")} at p99); each pass's own p99: {each} us");
        var first = passes[0];
        Console.WriteLine($"back to back, the median of each frame over {passes.Count} passes: its slowest 1%: {Slowest(median, first.Made, first.Gone)}");
    }

    /// <summary>The slowest 1% of the frames in the order they ran: frame number, microseconds, and the
    /// objects cloned (+) and destroyed (-) in that frame and the two before it (a clone's start hooks
    /// run in the next frame, its shapes are made in the physics step after that).</summary>
    private static string Slowest(double[] times, int[] made, int[] gone)
    {
        int n = Math.Max(1, times.Length / 100);
        var frames = Enumerable.Range(0, times.Length).OrderByDescending(i => times[i]).Take(n).Order().ToList();
        int near = 0;
        var text = new System.Text.StringBuilder();
        foreach (int i in frames)
        {
            int m = 0, g = 0;
            for (int k = Math.Max(0, i - 2); k <= i; k++) { m += made[k]; g += gone[k]; }
            if (m + g > 0) near++;
            text.Append($" {i}:{times[i]:F0}us");
            if (m > 0) text.Append($"+{m}");
            if (g > 0) text.Append($"-{g}");
        }
        return $"{near} of {n} with a clone or a destruction in them or the two frames before;{text}";
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static bool _noThreadClock = !OperatingSystem.IsLinux();

    /// <summary>CPU time used by this thread, in microseconds (0 where the system has no such clock).</summary>
    private static double ThreadCpuMicroseconds()
    {
        if (_noThreadClock) return 0;
        const int ThreadCpuClock = 3;
        try
        {
            return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e6 + t.Nanoseconds / 1e3 : 0;
        }
        catch (DllNotFoundException)
        {
            _noThreadClock = true;
            return 0;
        }
    }

    /// <summary>Keeps a place on the open floor, clear of the arena's ledge (x 38 to 44).</summary>
    private static float OffLedge(float x) => x is > 37f and < 45f ? x + 8f : x;

    private static void Place(Scene s, SceneObject template, int n, Func<int, Vector3> at)
    {
        for (int i = 0; i < n; i++) s.Clone(template, at(i), 0f);
    }

    private static int Live<T>(Scene s) where T : Behaviour => s.Objects.Count(o => !o.IsDestroyed && o.Find<T>() is not null);
}
