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
/// through them on the ground (it cannot die here, so everything keeps going; an exploded dasher is put back).
/// Runs 60 seconds of game at 60 frames per second, headless, and prints the logic and physics time per
/// frame (the whole engine frame: behaviours, physics, animation, particles; no drawing), the bytes
/// allocated per frame, apart for frames in which no object was cloned or destroyed, and the gen-0
/// collections of the run. ENEMY_BENCH_ONLY=EnemyFollow (or rangedEnemey, Dasher, Cannon) keeps only
/// that kind, to see what each costs; ENEMY_BENCH_ONLY=none keeps the level without enemies;
/// ENEMY_BENCH_HIST=1 also prints how many quiet frames allocated how many bytes.
/// </summary>
public static class EnemyBench
{
    public static void Register() => BenchRegistry.Extra["enemies"] = Run;

    private const int Frames = 60 * 60;

    public static void Run()
    {
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder");
        for (int run = 0; run < 2; run++) // the first run warms up the code
            Once(root, report: run == 1);
    }

    private static void Once(string root, bool report)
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
        int count = Count(scene), print = Print(scene);
        float stick = 1;
        int calm = 2;
        var hist = Environment.GetEnvironmentVariable("ENEMY_BENCH_HIST") is null ? null : new Dictionary<long, int>(4096);
        long quietBytes = 0, allBytes = 0;
        int quietFrames = 0;
        double quietUs = 0, allUs = 0, worstUs = 0, cpuUs = 0;
        int gen0 = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (int f = 0; f < Frames; f++)
        {
            float x = player.Transform.Position.X;
            // back and forth between the start's wall and the archer's ledge, on the ground: no stomping
            if (x > 36) stick = -1;
            else if (x < 6) stick = 1;
            engine.Input.SetAxis("Horizontal", stick);
            long before = GC.GetAllocatedBytesForCurrentThread();
            double cpu0 = ThreadCpuMicroseconds();
            sw.Restart();
            engine.RunFrame();
            sw.Stop();
            cpuUs += ThreadCpuMicroseconds() - cpu0;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double us = sw.Elapsed.TotalMilliseconds * 1000.0;
            allUs += us;
            allBytes += bytes;
            worstUs = Math.Max(worstUs, us);
            int c = Count(scene), p = Print(scene);
            // quiet: nothing came or went in this frame nor in the two before (a clone's start hooks come
            // in the frame after it, and its physics shapes with the first physics step after that)
            bool same = c == count && p == print;
            bool quiet = same && calm >= 2;
            calm = same ? calm + 1 : 0;
            if (quiet)
            {
                quietFrames++;
                quietBytes += bytes;
                quietUs += us;
                if (hist is not null) hist[bytes] = hist.GetValueOrDefault(bytes) + 1;
            }
            count = c;
            print = p;
            // an exploded dasher or a stomped follower comes back at its place
            for (int i = 0; i < keptObjects.Count; i++)
            {
                if (!keptObjects[i].IsDestroyed) continue;
                keptObjects[i] = scene.Clone(kept[i].Template, kept[i].Home, 0f);
                respawned++;
            }
        }
        gen0 = GC.CollectionCount(0) - gen0;
        if (!report) return;
        if (hist is not null) Console.WriteLine(string.Join(" ", hist.OrderBy(k => k.Key).Select(k => $"{k.Key}B:{k.Value}")));
        Console.WriteLine($"enemy arena: {Live<EnemyFollow>(scene)} melee followers, {Live<rangedEnemey>(scene)} archers, {Live<Dasher>(scene)} dashers, {Live<Cannon>(scene)} cannons, {scene.Objects.Count} objects at the end");
        Console.WriteLine($"logic and physics: {allUs / Frames:F1} us per frame on average, {quietUs / Math.Max(1, quietFrames):F1} us in frames without a clone or a destruction, worst {worstUs:F0} us (wall clock)");
        if (cpuUs > 0) Console.WriteLine($"  the game thread's own CPU time: {cpuUs / Frames:F1} us per frame (unlike the wall clock, not stretched by other programs on a busy machine)");
        Console.WriteLine($"allocated: {allBytes / (double)Frames:F0} bytes per frame on average; {quietBytes / (double)Math.Max(1, quietFrames):F1} bytes per frame in the {quietFrames} of {Frames} frames without a clone or a destruction");
        Console.WriteLine($"gen-0 collections in the 60-second run: {gen0}; {respawned} enemies put back after a death");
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

    private static int Count(Scene s) => s.Objects.Count;

    /// <summary>A fingerprint of which objects the scene holds (changes when one comes or goes).</summary>
    private static int Print(Scene s)
    {
        int h = 0;
        var list = s.Objects;
        for (int i = 0; i < list.Count; i++) h = h * 31 + RuntimeHelpers.GetHashCode(list[i]);
        return h;
    }

}
