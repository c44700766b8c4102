/*
 * Builds a populated level in a headless engine and measures what one fixed step of it costs in
 * time and allocations. Run asks Frame for a step delegate, warms it up, times it in batches
 * through Measure.PerCall, and then does the same for a second world with the time-of-impact flag
 * on. Frame loads a scene filled by Build, whose terrain comes from Level. The nested behaviours
 * keep the objects moving and touching, so movement, contacts and triggers go on for as long as
 * steps are taken. The time-of-impact flag is static, so the order of the two measurements
 * matters.
 */
using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Bench;

/// <summary>
/// A level-sized world: 400 terrain tiles, a running and jumping character, 30 enemies (20 melee followers
/// with dynamic bodies, a head, an aggro area and an attack range, walked by their transforms; 6 kinematic
/// dashers flying by their transforms; 4 archers standing with a shooting range), 20 coins and 10 flying
/// projectiles.
/// Prints the time and the bytes allocated per physics step: the frame loop at 50 frames per second (one
/// step and its hooks per frame), then the same world with the simulation's own time-of-impact pass on.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Drives the player to the right at a constant speed, with a jump every 40 steps, so the run
    /// never needs input.
    /// </summary>
    private sealed class Runner : Behaviour
    {
        private RigidBody _rb = null!;
        private int _steps;

        public override void OnStart() => _rb = Owner.Find<RigidBody>()!;

        public override void OnPhysicsStep()
        {
            _steps++;
            var p = Transform.Position;
            // Wraps the run back to the spawn point before the right wall, or after a fall below
            // -20. Unhindered, the 73 units from 3 to 76 take about 8.1 s at speed 9, roughly 406
            // steps at 50 Hz.
            if (p.X > 76 || p.Y < -20) Transform.Position = new Vector3(3, 0, 0);
            var v = _rb.Velocity;
            // Only the horizontal speed is forced. The vertical speed is carried over except on a
            // jump step, so gravity and landings keep acting.
            _rb.Velocity = new Vector2(9, _steps % 40 == 0 ? 12 : v.Y);
        }
    }

    /// <summary>
    /// Patrols between from and to by writing the transform, not the body's velocity.
    /// </summary>
    private sealed class Walker : Behaviour
    {
        public float speed = 1.5f;
        public float from, to;
        public int touches;

        public override void OnFrame()
        {
            var p = Transform.Position;
            float x = p.X + speed * Time.DeltaTime;
            // The crossing position is still written and only the direction flips, so an equal
            // step next frame leads back inside. At 1.5 units per second and 0.02 s a frame, the
            // overshoot is at most 0.03.
            if (x > to || x < from) speed = -speed;
            Transform.Position = new Vector3(x, p.Y, 0);
        }

        public override void OnTriggerStay(Collider other) => touches++;

        public override void OnContactEnter(Contact contact) => touches++;
    }

    /// <summary>
    /// A projectile that restarts from its spawn point on each contact, so the number in flight
    /// stays constant.
    /// </summary>
    private sealed class Shot : Behaviour
    {
        public float speed = 25f;
        private RigidBody _rb = null!;
        private Vector3 _home;

        public override void OnStart()
        {
            _rb = Owner.Find<RigidBody>()!;
            _home = Transform.Position;
            _rb.Velocity = new Vector2(speed, 0);
        }

        public override void OnContactEnter(Contact contact)
        {
            // The sign flips on each hit, so successive flights from the same point go right,
            // left, right.
            speed = -speed;
            Transform.Position = _home;
            _rb.Velocity = new Vector2(speed, 0);
        }
    }

    private sealed class Coin : Behaviour
    {
        public int hits;

        public override void OnTriggerEnter(Collider other) => hits++;
    }

    public static void Run()
    {
        var step = Frame(ccd: false);
        // Warms up here once, which is why the batches below pass a warm-up of 0. They all
        // continue the same world, each from where the last one stopped.
        for (int i = 0; i < 3000; i++) step();
        // the machine is shared: several batches, and the median of them
        var batches = new List<double>();
        double bytes = 0;
        for (int b = 0; b < 7; b++)
        {
            var (us, by) = Measure.PerCall($"physics step, level world, adapter sweeps, batch {b + 1}", 0, 1000, step);
            batches.Add(us);
            // Keeps the worst batch, so allocation in a single batch isn't hidden by the others.
            bytes = Math.Max(bytes, by);
        }
        batches.Sort();
        // With seven sorted batches the index is 3, the fourth value, with three on either side.
        double median = batches[batches.Count / 2];
        Console.WriteLine($"physics step (frame at 50 Hz with its hooks): median {median:F1} us, best {batches[0]:F1} us, at most {bytes:F1} bytes allocated per step");
        Console.WriteLine($"  budget 150 us per step: {(median <= 150 ? "within" : "OVER")}");
        // The argument is evaluated before PerCall starts, so building the second world isn't
        // timed. It also sets the static flag, so this must come after the batches above.
        Measure.PerCall("physics step, same world with the simulation's own time-of-impact pass on", 500, 1000, Frame(ccd: true));
        PhysicsSetup.SimulationTimeOfImpact = false;
    }

    private static Action Frame(bool ccd)
    {
        var engine = new Engine(log: new GameLog { Output = null });
        PhysicsSetup.Install(engine);
        PhysicsSetup.SimulationTimeOfImpact = ccd;
        engine.Scenes.LoadAdHoc("bench", Build);
        var physics = (ScenePhysics)engine.Scenes.Active.Physics!;
        // Takes one step before the counts are read and the delegate is handed out, so the first
        // step falls outside any measurement.
        engine.Step(GameTime.FixedStep);
        Console.WriteLine($"  {physics.BodyCount} bodies, {physics.ColliderCount} colliders, {physics.ShapeCount} shapes");
        return () => engine.Step(GameTime.FixedStep);
    }

    /// <summary>
    /// Spawn heights depend on the terrain's offset and Level's rows. Counting one-unit tiles down
    /// from y = 8, the floor's top at row 12 is y = -4, where a one-unit-high enemy centred at -3.5
    /// stands.
    /// </summary>
    private static void Build(Scene s)
    {
        var terrain = s.CreateObject("terrain");
        terrain.Layer = 8;
        terrain.Transform.LocalPosition = new Vector3(0, 8, 0);
        var grid = terrain.Add<TileGridCollider>();
        var (w, h, cells) = Level();
        grid.SetCells(w, h, cells);

        var player = s.CreateObject("player");
        player.Tag = "Player";
        player.Transform.LocalPosition = new Vector3(3, 0, 0);
        var prb = player.Add<RigidBody>();
        prb.GravityScale = 1f;
        player.Add<CapsuleCollider>().Size = new Vector2(0.8f, 1.2f);
        player.Add<Runner>();

        // 20 melee followers: dynamic bodies on the floor, walked by their transforms, with a head,
        // an aggro area and an attack range
        for (int i = 0; i < 20; i++)
        {
            var enemy = s.CreateObject("melee" + i);
            enemy.Layer = 9;
            float x = 4 + i * 3.6f;
            enemy.Transform.LocalPosition = new Vector3(x, -3.5f, 0);
            enemy.Add<RigidBody>().GravityScale = 1f;
            enemy.Add<CapsuleCollider>().Size = new Vector2(0.8f, 1f);
            var aggro = enemy.Add<BoxCollider>();
            aggro.IsTrigger = true;
            // Reaches 4 units to each side while followers spawn 3.6 apart, so each area covers
            // its neighbours' centres.
            aggro.Size = new Vector2(8, 2);
            var walker = enemy.Add<Walker>();
            walker.from = x - 1;
            walker.to = x + 1;
            var head = s.CreateObject("head", enemy);
            head.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            head.Add<CircleCollider>().Radius = 0.3f;
            var range = s.CreateObject("range", enemy);
            range.Transform.LocalPosition = new Vector3(-0.8f, 0, 0);
            var r = range.Add<BoxCollider>();
            r.IsTrigger = true;
            r.Size = new Vector2(1.6f, 1f);
            range.Add<Coin>();
        }
        // 6 dashers: kinematic, flying at the player by their transforms
        for (int i = 0; i < 6; i++)
        {
            var dasher = s.CreateObject("dasher" + i);
            dasher.Tag = "Dasher";
            float x = 10 + i * 11f;
            dasher.Transform.LocalPosition = new Vector3(x, -1.5f, 0);
            dasher.Add<RigidBody>().Kind = BodyKind.Kinematic;
            dasher.Add<BoxCollider>().Size = new Vector2(0.8f, 0.8f);
            var aggro = dasher.Add<CircleCollider>();
            aggro.IsTrigger = true;
            aggro.Radius = 4f;
            var walker = dasher.Add<Walker>();
            walker.speed = 4f;
            walker.from = x - 3;
            walker.to = x + 3;
        }
        // 4 archers standing still, each with a shooting range
        for (int i = 0; i < 4; i++)
        {
            var archer = s.CreateObject("archer" + i);
            archer.Layer = 8;
            archer.Transform.LocalPosition = new Vector3(15 + i * 18f, -3.5f, 0);
            archer.Add<BoxCollider>().Size = new Vector2(0.8f, 1f);
            var range = archer.Add<BoxCollider>();
            range.IsTrigger = true;
            range.Size = new Vector2(12, 4);
            archer.Add<Coin>();
        }
        for (int i = 0; i < 20; i++)
        {
            var coin = s.CreateObject("coin" + i);
            coin.Tag = "Coin";
            coin.Transform.LocalPosition = new Vector3(5 + i * 3.5f, -2.5f + i % 3, 0);
            var c = coin.Add<CircleCollider>();
            c.Radius = 0.3f;
            c.IsTrigger = true;
            coin.Add<Coin>();
        }
        for (int i = 0; i < 10; i++)
        {
            var shot = s.CreateObject("shot" + i);
            shot.Tag = "Projectile";
            shot.Layer = 12;
            shot.Transform.LocalPosition = new Vector3(6 + i * 7, 1.5f + i % 2, 0);
            var rb = shot.Add<RigidBody>();
            rb.GravityScale = 0;
            shot.Add<BoxCollider>().Size = new Vector2(0.5f, 0.12f);
            shot.Add<Shot>();
        }
    }

    /// <summary>An 80 x 16 map with a floor, walls, pillars and ledges: 400 solid tiles.</summary>
    private static (int w, int h, TerrainKind[] cells) Level()
    {
        const int W = 80, H = 16;
        var cells = new TerrainKind[W * H];
        int n = 0;
        // Counts a tile only the first time it is made solid, so n stays the true number of solid
        // tiles even where shapes overlap.
        void Set(int r, int c)
        {
            if (cells[r * W + c] == TerrainKind.Solid) return;
            cells[r * W + c] = TerrainKind.Solid;
            n++;
        }
        // The floor gives 4 x 80 = 320 tiles, the side walls 20 and the pillars 10, which makes
        // 350.
        for (int r = 12; r < 16; r++) for (int c = 0; c < W; c++) Set(r, c);
        for (int r = 2; r < 12; r++) { Set(r, 0); Set(r, W - 1); }
        for (int p = 0; p < 5; p++) for (int r = 10; r < 12; r++) Set(r, 12 + p * 14);
        // Five ledges of nine, alternating between rows 7 and 9, bring the count to 395.
        for (int p = 0; p < 5; p++) for (int c = 0; c < 9 && n < 400; c++) Set(7 + p % 2 * 2, 5 + p * 14 + c);
        // Tops up to exactly 400, here with five tiles in columns 2 to 6. The loop is bounded only
        // by the count, so changing the shapes above changes how far this row runs.
        for (int c = 2; n < 400; c++) Set(4, c);
        return (W, H, cells);
    }
}
