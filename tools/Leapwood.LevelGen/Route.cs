using System.Globalization;
using Leapwood.Host;
using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.LevelGen;

/// <summary>
/// Records a level's replay by driving the real game headless along a route: a list of steps that a
/// player would follow ("run right until x 26, jump, stop over the platform..."). Each step waits for
/// its condition while the stick and the jump button keep their state, so a route survives small
/// changes to a level better than a list of frame counts. The run goes through the front end's
/// recorder, so the file it writes is exactly what <c>--record</c> writes, and it replays the same way.
/// <code>
/// wait 168        # frames
/// right           # stick right (also: left, stop)
/// x&gt; 26.3         # until the character's x is at least 26.3 (also x&lt;, y&gt;, y&lt;)
/// jump 32         # hold jump for 32 frames, going on at once (jumpdone waits for the release)
/// hold / release  # hold jump until released
/// grounded        # until the character stands on something
/// shot 3          # until a rocket or an arrow coming at the character is less than 3 units away along x
/// shot&lt; 3         # until a rocket or arrow at the character's height is less than 3 across (clear 3: none is)
/// passed 99       # until a rocket or arrow has just flown left past x 99
/// </code>
/// </summary>
internal sealed class Route
{
    private readonly List<(string[] Words, int Line)> _steps = new();
    private readonly string _file;
    private int _next;
    private int _waited;
    private float _stick;
    private bool _jump;
    private int _jumpLeft;

    public Route(string file)
    {
        _file = file;
        var lines = File.ReadAllLines(file);
        for (int i = 0; i < lines.Length; i++)
        {
            string l = lines[i].Split('#')[0].Trim();
            if (l.Length > 0) _steps.Add((l.Split(' ', StringSplitOptions.RemoveEmptyEntries), i + 1));
        }
    }

    public bool Done => _next >= _steps.Count && _jumpLeft <= 0;

    public string Where => _next < _steps.Count ? $"{_file}:{_steps[_next].Line} ({string.Join(' ', _steps[_next].Words)})" : "the end of the route";

    /// <summary>Advances the route for the coming frame and reports the controls to the virtual input.</summary>
    public void Apply(VirtualInput input, SceneObject player)
    {
        if (_jumpLeft > 0 && --_jumpLeft == 0) _jump = false;
        var mv = player.Find<Movement>();
        var pos = player.Transform.Position;
        while (_next < _steps.Count)
        {
            var (w, line) = _steps[_next];
            bool passed = w[0] switch
            {
                "wait" => ++_waited >= Int(w, line),
                "right" => Stick(1f),
                "left" => Stick(-1f),
                "stop" => Stick(0f),
                "x>" => pos.X >= Num(w, line),
                "x<" => pos.X <= Num(w, line),
                "y>" => pos.Y >= Num(w, line),
                "y<" => pos.Y <= Num(w, line),
                "grounded" => mv is not null && mv.isGrounded,
                "shot<" => NearestShot(player) < Num(w, line),
                "clear" => NearestShot(player) >= Num(w, line),
                "passed" => ShotJustLeftOf(player, Num(w, line)),
                "jump" => Jump(Int(w, line)),
                "jumpdone" => _jumpLeft <= 0,
                "hold" => Hold(true),
                "release" => Hold(false),
                "shot" => ShotAhead(player, Num(w, line)),
                _ => throw new LayoutException($"{_file}:{line}: unknown step '{w[0]}'"),
            };
            if (!passed) break;
            _waited = 0;
            _next++;
        }
        input.SetAxis(GameNumbers.Horizontal, _stick);
        input.SetButton(GameNumbers.Jump, _jump);
    }

    private bool Stick(float v) { _stick = v; return true; }

    /// <summary>A projectile (a rocket, an arrow) is on its way toward the character, less than this far from it
    /// along x and within two and a half units of its height: the moment to jump over it.</summary>
    private static bool ShotAhead(SceneObject player, float within)
    {
        var at = player.Transform.Position;
        var objects = player.Scene!.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.Tag != "Projectile") continue;
            var p = o.Transform.Position;
            float dx = p.X - at.X, dy = p.Y - at.Y;
            if (MathF.Abs(dy) < 2.5f && MathF.Abs(dx) < within && (o.Find<RigidBody>()?.Velocity.X ?? 0f) * dx < 0f) return true;
        }
        return false;
    }

    /// <summary>A rocket or arrow flies left and has just passed x (it is within a tile to the left of it).</summary>
    private static bool ShotJustLeftOf(SceneObject player, float x)
    {
        foreach (var o in player.Scene!.Objects)
        {
            if (o.IsDestroyed || o.Tag != "Projectile") continue;
            float px = o.Transform.Position.X;
            if (px < x && px > x - 1f) return true;
        }
        return false;
    }

    /// <summary>How far across the nearest rocket or arrow flying at the character's height (within a tile
    /// and a half) is, in either direction; infinity when there is none.</summary>
    private static float NearestShot(SceneObject player)
    {
        var at = player.Transform.Position;
        float best = float.PositiveInfinity;
        foreach (var o in player.Scene!.Objects)
        {
            if (o.IsDestroyed || o.Tag != "Projectile") continue;
            var p = o.Transform.Position;
            if (MathF.Abs(p.Y - (at.Y + 0.45f)) > 1.5f) continue;
            best = MathF.Min(best, MathF.Abs(p.X - at.X));
        }
        return best;
    }

    private bool Jump(int frames) { _jump = true; _jumpLeft = frames; return true; }

    private bool Hold(bool on) { _jump = on; _jumpLeft = 0; return true; }

    private float Num(string[] w, int line) =>
        w.Length > 1 && float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v
            : throw new LayoutException($"{_file}:{line}: '{w[0]}' needs a number");

    private int Int(string[] w, int line) =>
        w.Length > 1 && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v
            : throw new LayoutException($"{_file}:{line}: '{w[0]}' needs a whole number of frames");

    /// <summary>Plays the route on the scene through the front end and writes the recording. Returns
    /// whether the character reached the flag.</summary>
    public static bool Record(string scene, string routeFile, string outFile, TextWriter log)
    {
        var route = new Route(routeFile);
        // LEVELGEN_TRACE=80:90 prints the character's path between those x values, to tune a route
        (float From, float To)? trace = null;
        if (Environment.GetEnvironmentVariable("LEVELGEN_TRACE") is { } t && t.Split(':') is [var a, var b]
            && float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var from) && float.TryParse(b, NumberStyles.Float, CultureInfo.InvariantCulture, out var to))
            trace = (from, to);
        string prefs = Path.Combine(Path.GetTempPath(), "leapwood-route-" + Guid.NewGuid().ToString("N"));
        // a level whose map is not in the scene list yet is played from its map all the same
        var host = GameHost.Create(new Options { Scene = scene, Headless = true, RecordFile = outFile, PrefsFolder = prefs }, addScenes: engine =>
        {
            if (engine.Scenes.Entry(scene)?.Build is null && engine.Service<ContentLibrary>() is { } content)
                engine.Scenes.Add(scene, s => content.BuildScene(s, "scenes/" + scene + ".tmj"));
        });
        try
        {
            var player = host.Engine.Scenes.Active.FindObject("Player") ?? throw new LayoutException($"{scene} has no character");
            int mapWorth = LevelTreasure.Pickups(host.Engine.Scenes.Active).Worth;

            const int limit = 60 * 60 * 5;
            var last = player.Transform.Position;
            while (!route.Done && !player.IsDestroyed && player.ActiveInHierarchy && host.Frames < limit)
            {
                last = player.Transform.Position;
                route.Apply(host.Engine.Input, player);
                host.Frame(GameHost.FixedFrame);
                if (trace is not null && !player.IsDestroyed && host.Frames % 4 == 0)
                {
                    var at = player.Transform.Position;
                    // a boss's place too, to see how close the chase runs
                    var boss = host.Engine.Scenes.Active.FindObject("Dragon") ?? host.Engine.Scenes.Active.FindObject("ToxicLava");
                    string near = boss is null ? "" : $", the boss at ({boss.Transform.Position.X:0.0}, {boss.Transform.Position.Y:0.0})";
                    // the nearest enemy within a screen, to time stomps and dodges
                    SceneObject? foe = null;
                    float best = 20f;
                    foreach (var o in host.Engine.Scenes.Active.Objects)
                    {
                        if (o.IsDestroyed || !o.ActiveInHierarchy || o.Find<EnemyFollow>() is null && o.Find<rangedEnemey>() is null && o.Find<Dasher>() is null) continue;
                        float d = MathF.Abs(o.Transform.Position.X - at.X);
                        if (d < best) { best = d; foe = o; }
                    }
                    if (foe is not null) near += $", {foe.Name} at ({foe.Transform.Position.X:0.0}, {foe.Transform.Position.Y:0.0})";
                    // and the nearest rocket or arrow, to time the hops over them
                    SceneObject? shot = null;
                    foreach (var o in host.Engine.Scenes.Active.Objects)
                        if (!o.IsDestroyed && o.Tag == "Projectile" && (shot is null || System.Numerics.Vector3.Distance(o.Transform.Position, at) < System.Numerics.Vector3.Distance(shot.Transform.Position, at)))
                            shot = o;
                    if (shot is not null) near += $", a shot at ({shot.Transform.Position.X:0.0}, {shot.Transform.Position.Y:0.0})";
                    if (at.X >= trace.Value.From && at.X <= trace.Value.To) log.WriteLine($"    frame {host.Frames}: ({at.X:0.00}, {at.Y:0.00}){near} at {route.Where}");
                }
            }
            bool finished = !player.IsDestroyed && !player.ActiveSelf;
            // a second more, so that a replay shows the level-complete popup
            host.Engine.Input.SetAxis(GameNumbers.Horizontal, 0f);
            host.Engine.Input.SetButton(GameNumbers.Jump, false);
            for (int i = 0; i < 60; i++) host.Frame(GameHost.FixedFrame);
            // where it died: its last place before its object went
            var p = player.IsDestroyed ? $"gone, last seen at ({last.X:0.0}, {last.Y:0.0}) in frame {host.Frames - 60}" : player.Transform.Position.ToString();
            log.WriteLine(finished
                ? $"{scene}: reached the flag after {host.Frames - 60} frames; {outFile} written"
                : $"{scene}: did not reach the flag (the character is at {p}, the route stopped at {route.Where}); {outFile} written anyway");
            // what a collect-everything route still missed
            var active = host.Engine.Scenes.Active;
            var counter = player.Find<CoinCounter>();
            var (coins, stars, worth) = LevelTreasure.Pickups(active);
            int taken = counter?.coins ?? 0;
            log.WriteLine($"{scene}: the run took {taken} of the map's {mapWorth} coins; {coins} coins and {stars} stars left");
            foreach (var o in active.Objects)
            {
                if (o.IsDestroyed || o.Find<Collectibles>() is null) continue;
                var at = o.Transform.Position;
                log.WriteLine($"  {o.Tag} left at ({at.X:0.#}, {at.Y:0.#})");
            }
            foreach (var s in LevelTreasure.Secrets(active))
            {
                if (LevelTreasure.IsFound(s)) continue;
                var at = s.Transform.Position;
                log.WriteLine($"  secret not found at ({at.X:0.#}, {at.Y:0.#})");
            }
            return finished;
        }
        finally
        {
            host.Finish();
            try { Directory.Delete(prefs, recursive: true); } catch (IOException) { }
        }
    }
}
