using System.Diagnostics;
using System.Globalization;
using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Host;

/// <summary>What a long run of random play on one level came to.</summary>
public sealed record SoakResult(
    string Scene,
    long Frames,
    int Attempts,
    int Deaths,
    int Finishes,
    int HookErrors,
    string? FirstError,
    string? NotFinite,
    string? UnderGround,
    long HeapAfterWarmup,
    long HeapAtEnd,
    long HeapPeak,
    int MostObjects,
    double Seconds,
    float LastX,
    float LastY)
{
    /// <summary>The managed heap grew by more than this from the end of the warm-up to the end of the run.</summary>
    public const long GrowthAllowed = 4L * 1024 * 1024;

    public bool HeapGrew => HeapAtEnd - HeapAfterWarmup > GrowthAllowed;

    /// <summary>No hook error, every position finite, the character never inside the ground or under the map,
    /// no growing heap.</summary>
    public bool Passed => HookErrors == 0 && NotFinite is null && UnderGround is null && !HeapGrew;

    public string Summary() => FormattableString.Invariant(
        $"{Scene}: {Frames} frames in {Seconds:0.0} s ({Frames / Math.Max(Seconds, 1e-9):0} per s), {Attempts} attempts, {Deaths} deaths, {Finishes} finishes, {HookErrors} hook errors, last at ({LastX:0.0}, {LastY:0.0}), heap {HeapAfterWarmup / 1024} KB after warm-up, {HeapAtEnd / 1024} KB at the end (peak {HeapPeak / 1024} KB), at most {MostObjects} objects")
        + (FirstError is null ? "" : "; first error: " + FirstError) + (NotFinite is null ? "" : "; not finite: " + NotFinite)
        + (UnderGround is null ? "" : "; under the ground: " + UnderGround);
}

/// <summary>
/// Plays a level headless for a long time with seeded random controls, as a restless player would:
/// running both ways, jumping, zooming, pausing; after each death or finish it restarts from the
/// screen's own button. It watches for hook errors, positions that are not finite numbers, a character
/// that gets inside the ground or under the map (pushed through the terrain, or out over a wall), and a
/// heap that keeps growing. The same seed gives the same run.
/// </summary>
public static class Soak
{
    /// <summary>A character alive this long without a death or a finish is started over.</summary>
    public const int RestartAfterFrames = 120 * 60;

    /// <summary>The playable levels of the content's scene list: numbered levels with a real map, and the
    /// bonus levels whose map has a flag (the others are still coming-soon pages).</summary>
    public static IReadOnlyList<string> Levels(string contentRoot)
    {
        var content = new ContentLibrary(contentRoot);
        var levels = new List<string>();
        foreach (var e in content.ReadSceneList())
        {
            if (e.Map is null || e.Placeholder) continue;
            if (GameNumbers.IsLevel(e.BuildIndex) || GameNumbers.ExtraScenes.Contains(e.Name) && PlacesFlag(Path.Combine(content.Root, e.Map)))
                levels.Add(e.Name);
        }
        return levels;
    }

    // whether a map's object layers hold a finish flag
    private static bool PlacesFlag(string mapFile)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(mapFile));
        return HasFlag(doc.RootElement);

        static bool HasFlag(System.Text.Json.JsonElement e)
        {
            if (e.TryGetProperty("objects", out var objects))
                foreach (var o in objects.EnumerateArray())
                    if (o.TryGetProperty("type", out var t) && t.GetString() == "Flag") return true;
            if (e.TryGetProperty("layers", out var layers))
                foreach (var l in layers.EnumerateArray())
                    if (HasFlag(l)) return true;
            return false;
        }
    }

    /// <summary>Plays <paramref name="frames"/> frames of <paramref name="scene"/>, as a game started
    /// afresh (the game's statics reset first).</summary>
    public static SoakResult Run(string contentRoot, string scene, long frames, int seed, string prefsFolder, int checkpoints = 10)
    {
        GameStatics.Reset();
        string? firstError = null;
        var log = new GameLog { Output = null };
        log.Written += (level, message) =>
        {
            if (level >= LogLevel.Warning && firstError is null) firstError = message;
        };
        var host = GameHost.Create(new Options { Scene = scene, Headless = true, PrefsFolder = prefsFolder, ContentFolder = contentRoot }, log);
        var engine = host.Engine;
        var input = engine.Input;
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();

        int attempts = 1, deaths = 0, finishes = 0, mostObjects = 0;
        long heapAfterWarmup = 0, heapPeak = 0, heapAtEnd = 0;
        string? notFinite = null, underGround = null;
        TerrainGrid? ground = null;
        long every = Math.Max(1, frames / Math.Max(1, checkpoints));
        long warmup = every;

        // the held controls and how long each stays so
        float horizontal = 0;
        int horizontalLeft = 0, jumpLeft = 0, zoomLeft = 0, pauseLeft = 0, goneFor = 0, aliveFor = 0;
        bool jumpHeld = false, zoomHeld = false;
        Scene? seenScene = null;
        SceneObject? player = null;
        bool counted = false;

        for (long f = 1; f <= frames; f++)
        {
            var active = engine.Scenes.Active;
            if (!ReferenceEquals(active, seenScene))
            {
                seenScene = active;
                player = engine.Service<IRunningGame>()?.Character(active);
                ground = active.FindObject("Terrain")?.Find<TerrainGrid>();
                counted = false;
                goneFor = 0;
                aliveFor = 0;
            }

            bool paused = engine.Time.TimeScale == 0f;
            bool alive = player is not null && !player.IsDestroyed && player.ActiveInHierarchy;
            if (paused)
            {
                if (--pauseLeft <= 0) host.Resume();
            }
            else if (alive)
            {
                if (--horizontalLeft <= 0)
                {
                    // mostly onwards, sometimes back or standing
                    horizontal = random.Next(8) switch { 0 => -1f, 1 => -0.5f, 2 => 0f, 3 => 0.5f, _ => 1f };
                    horizontalLeft = random.Next(5, 120);
                }
                if (jumpHeld && --jumpLeft <= 0) jumpHeld = false;
                else if (!jumpHeld && random.Next(14) == 0) { jumpHeld = true; jumpLeft = random.Next(1, 30); }
                if (zoomHeld && --zoomLeft <= 0) zoomHeld = false;
                else if (!zoomHeld && random.Next(200) == 0) { zoomHeld = true; zoomLeft = random.Next(5, 150); }
                if (random.Next(3000) == 0 && host.Pause()) pauseLeft = random.Next(2, 40);
                // stuck for two minutes: start over from the pause screen, as a player would
                if (++aliveFor > RestartAfterFrames && host.Pause())
                {
                    host.Frame(GameHost.FixedFrame);
                    RunningLevel.PressLevelButton(engine.Scenes.Active, nameof(LevelManagementScript.restartLevel));
                    attempts++;
                    aliveFor = 0;
                }
            }
            else
            {
                // dead or finished: the screen's restart button, after a moment
                if (!counted && player is not null)
                {
                    counted = true;
                    if (player.IsDestroyed) deaths++; else finishes++;
                }
                jumpHeld = random.Next(3) == 0; // a player mashing jump on the way out
                if (zoomHeld && --zoomLeft <= 0) zoomHeld = false;
                if (++goneFor > 90 && !engine.Scenes.LoadPending)
                {
                    if (!RunningLevel.PressLevelButton(engine.Scenes.Active, nameof(LevelManagementScript.restartLevel))) engine.Scenes.Load(scene);
                    attempts++;
                    goneFor = 0;
                }
            }
            input.SetAxis(GameNumbers.Horizontal, alive && !paused ? horizontal : 0f);
            input.SetButton(GameNumbers.Jump, jumpHeld);
            input.SetButton(GameNumbers.Zoom, zoomHeld); // held on through a death, too

            host.Frame(GameHost.FixedFrame);

            if (engine.HookErrors > 0) break;
            var objects = engine.Scenes.Active.Objects;
            if (objects.Count > mostObjects) mostObjects = objects.Count;
            if (notFinite is null)
            {
                for (int i = 0; i < objects.Count; i++)
                {
                    var o = objects[i];
                    if (o.IsDestroyed) continue;
                    var p = o.Transform.Position;
                    if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) continue;
                    notFinite = $"'{o.Name}' at ({p.X}, {p.Y}) in frame {f}";
                    break;
                }
                if (notFinite is not null) break;
            }
            if (underGround is null && ground is not null && player is not null && !player.IsDestroyed && player.ActiveInHierarchy
                && InsideGround(ground, player.Transform.Position) is string where)
            {
                underGround = FormattableString.Invariant($"{where} in frame {f}");
                break;
            }
            if (f % every == 0 || f == frames)
            {
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                if (f == warmup) heapAfterWarmup = heap;
                heapPeak = Math.Max(heapPeak, heap);
                heapAtEnd = heap;
            }
        }
        var result = new SoakResult(scene, host.Frames, attempts, deaths, finishes, engine.HookErrors, firstError, notFinite,
            underGround, heapAfterWarmup, heapAtEnd, heapPeak, mostObjects, clock.Elapsed.TotalSeconds, host.Tracker.LastPosition.X, host.Tracker.LastPosition.Y);
        host.Finish();
        return result;
    }

    /// <summary>How high above its feet the character's middle is (half its height).</summary>
    private const float CharacterMiddle = 0.65f;

    /// <summary>Where the character is, when its middle is inside a solid cell of the map's terrain, below the
    /// map's bottom or beside the map; otherwise null.</summary>
    public static string? InsideGround(TerrainGrid ground, System.Numerics.Vector3 feet)
    {
        var origin = ground.Transform.Position;
        float x = feet.X - origin.X - ground.Offset.X;
        float y = origin.Y + ground.Offset.Y - (feet.Y + CharacterMiddle); // down from the map's top
        string at = FormattableString.Invariant($"the character at ({feet.X:0.00}, {feet.Y:0.00})");
        if (x < 0 || x >= ground.Width) return at + ", beside the map";
        if (y >= ground.Height) return at + ", under the map";
        if (y < 0) return null; // above the map's top: open sky
        return ground[(int)x, (int)y] == TerrainKind.Solid ? at + ", inside the ground" : null;
    }
}
