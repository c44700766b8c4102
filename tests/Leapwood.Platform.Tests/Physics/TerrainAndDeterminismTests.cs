/*
 * Checks how few outline edges tile terrain needs, and that a busy simulation ends the same way
 * twice. The outline tests build a world holding one grid, run a frame so that the collider has
 * its shapes, and compare ShapeCount with a known number, a range or TileOutline.CountEdges, which
 * works from the cells alone. LevelRows feeds both the edge bound and ScriptedRun, where crates,
 * arrows and a player steered by JumpingRunner move before their final poses are hashed.
 */
using System.Numerics;
using static Leapwood.Platform.Tests.Physics.PhysicsWorld;

namespace Leapwood.Platform.Tests.Physics;

public class TerrainAndDeterminismTests
{
    [Theory]
    [InlineData(4, "####", "####", "####")]                  // a block: one loop of four edges
    [InlineData(6, "#   ", "#   ", "####")]                  // an L: six
    [InlineData(8, "#  ", " # ")]                            // corners touching: two separate loops
    [InlineData(8, "#####", "## ##", "#####")]              // a hole: outer and inner loop
    [InlineData(2, "--- --", "      ", "      ")]            // two one-way runs, one edge each
    [InlineData(5, "---   ", "######")]                      // a run lying on ground: the ground's loop, and the run
    [InlineData(0, "      ")]
    public void Solid_cells_merge_into_one_outline_per_region(int edges, params string[] rows)
    {
        var w = new PhysicsWorld((w, s) => Grid(w.Obj(s, "terrain", Vector2.Zero, log: false), rows));
        // ShapeCount is read only after a frame has run, because the first physics step is what
        // takes the outline.
        w.Run(1);
        var grid = w.Scene.FindObject("terrain")!.Find<TileGridCollider>()!;
        Assert.Equal(edges, grid.ShapeCount);
        // the map loader counts the edges without building them, to refuse terrain too heavy to load
        Assert.Equal(edges, TileOutline.CountEdges(grid.Width, grid.Height, grid.Cells));
    }

    [Theory]
    [InlineData("# # #", " # # ", "# # #")]   // a checkerboard: every cell its own loop
    [InlineData("-----", "#---#", "## ##")]   // one-way runs broken by solid cells
    [InlineData("#### ", "#  # ", "#### ")]   // a ring
    public void The_counted_edges_match_the_built_outline(params string[] rows)
    {
        var w = new PhysicsWorld((w, s) => Grid(w.Obj(s, "terrain", Vector2.Zero, log: false), rows));
        w.Run(1);
        var grid = w.Scene.FindObject("terrain")!.Find<TileGridCollider>()!;
        Assert.Equal(grid.ShapeCount, TileOutline.CountEdges(grid.Width, grid.Height, grid.Cells));
    }

    [Theory]
    [InlineData(false, 6)] // the outline traced ahead is the one the first step takes
    [InlineData(true, 10)] // a cell changed since it was traced: traced again, at the load
    public void A_map_grid_traced_ahead_gives_its_outline_to_the_first_step_while_its_cells_are_the_same(bool changedSince, int edges)
    {
        TerrainGrid map = null!;
        var w = new PhysicsWorld((w, s) =>
        {
            map = w.Obj(s, "terrain", Vector2.Zero, log: false).Add<TerrainGrid>();
            map.Width = 4;
            map.Height = 3;
            map.Cells = [.. "#   #   ####".Select(c => c == '#' ? TerrainKind.Solid : TerrainKind.Empty)];
            map.PrepareOutline(); // as while the level is built ahead
            // Index 3 is row 0, column 3 of the 4-wide grid, a tile that touches no other. The
            // array changes in place after the trace, so the kept outline no longer fits: the L's
            // 6 edges and the lone tile's 4 make 10.
            if (changedSince) map.Cells[3] = TerrainKind.Solid;
        });
        var grid = w.Scene.FindObject("terrain")!.Find<TileGridCollider>()!;
        Assert.NotNull(grid.OutlineAhead); // ready at the load
        // Compared by reference, since an equal outline traced again would give the right edge
        // count too.
        Assert.Equal(!changedSince, ReferenceEquals(map.Outline, grid.OutlineAhead));
        w.Run(1);
        Assert.Null(grid.OutlineAhead);
        Assert.Equal(edges, grid.ShapeCount);
        Assert.Equal(edges, TileOutline.CountEdges(grid.Width, grid.Height, grid.Cells));
    }

    [Fact]
    public void A_level_of_four_hundred_tiles_is_a_few_dozen_edges()
    {
        var w = new PhysicsWorld((w, s) => Grid(w.Obj(s, "terrain", Vector2.Zero, log: false), LevelRows()));
        w.Run(1);
        var grid = w.Scene.FindObject("terrain")!.Find<TileGridCollider>()!;
        Assert.Equal(400, grid.Cells.Count(c => c == TerrainKind.Solid));
        // A closed loop has at least 4 edges; 400 tiles left unmerged would have up to 1600 sides,
        // far over the upper bound.
        Assert.InRange(grid.ShapeCount, 4, 60);
    }

    /// <summary>A floor of 4 rows, walls, pillars and ledges: 400 solid tiles in all.</summary>
    internal static string[] LevelRows()
    {
        const int W = 80, H = 16;
        var g = new char[H, W];
        for (int r = 0; r < H; r++) for (int c = 0; c < W; c++) g[r, c] = ' ';
        int n = 0;
        // Counts a cell only the first time it is filled, so n is the number of distinct solid
        // tiles.
        void Set(int r, int c) { if (g[r, c] != '#') { g[r, c] = '#'; n++; } }
        for (int r = 12; r < 16; r++) for (int c = 0; c < W; c++) Set(r, c);          // 320
        for (int r = 2; r < 12; r++) { Set(r, 0); Set(r, W - 1); }                    // 20
        for (int p = 0; p < 5; p++) for (int r = 9; r < 12; r++) Set(r, 12 + p * 14); // 15
        // The floor, walls and pillars make 355; five ledges of nine tiles add the last 45,
        // alternating between rows 6 and 8.
        for (int p = 0; p < 5; p++) for (int c = 0; c < 9; c++) if (n < 400) Set(6 + p % 2 * 2, 5 + p * 14 + c);
        while (n < 400) Set(4, n - 355 + 20);
        var rows = new string[H];
        for (int r = 0; r < H; r++)
        {
            var chars = new char[W];
            for (int c = 0; c < W; c++) chars[c] = g[r, c];
            rows[r] = new string(chars);
        }
        return rows;
    }

    private static ulong ScriptedRun()
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var terrain = w.Obj(s, "terrain", new Vector2(0, 8), log: false);
            Grid(terrain, LevelRows());
            // Heights, widths and turning follow from the index, not from a random source, so both
            // runs start from the same scene. Even crates stay upright, odd ones may tumble.
            for (int i = 0; i < 12; i++)
            {
                var crate = w.Obj(s, "crate" + i, new Vector2(3 + i * 5.5f, 6 + i % 3), log: false);
                var rb = Body(crate);
                rb.FixedRotation = i % 2 == 0;
                Box(crate, new Vector2(0.7f + i % 3 * 0.1f, 0.6f));
            }
            for (int i = 0; i < 5; i++)
            {
                var arrow = w.Obj(s, "arrow" + i, new Vector2(10 + i * 12, 3), log: false);
                Body(arrow, gravity: 0.3f).Velocity = new Vector2(i % 2 == 0 ? 25 : -25, 4);
                arrow.Add<CircleCollider>().Radius = 0.12f;
            }
            var player = w.Obj(s, "player", new Vector2(5, 2), log: false);
            Body(player, gravity: 1);
            player.Add<CapsuleCollider>().Size = new Vector2(0.8f, 1.2f);
            player.Add<JumpingRunner>();
        }, frame: 1.0 / 144);
        var start = w.Scene.Objects.Where(o => o.Find<RigidBody>() is not null).Select(o => o.Transform.Position).ToList();
        w.Run(144 * 4);
        ulong hash = 1469598103934665603UL;
        foreach (var o in w.Scene.Objects)
        {
            if (o.Find<RigidBody>() is null) continue;
            var p = o.Transform.Position;
            foreach (float f in new[] { p.X, p.Y, o.Transform.Rotation })
            {
                // The raw bits go in, not a rounded value, so a difference in the last bit of one
                // number changes the hash. The order of the objects counts too.
                hash ^= BitConverter.SingleToUInt32Bits(f);
                hash *= 1099511628211UL;
            }
        }
        var end = w.Scene.Objects.Where(o => o.Find<RigidBody>() is not null).Select(o => o.Transform.Position).ToList();
        // Guards against a hollow pass, as bodies that never moved would also hash alike. Of 18
        // bodies (12 crates, 5 arrows, the player), 15 must end more than a unit from their start.
        Assert.True(start.Zip(end).Count(p => Vector3.Distance(p.First, p.Second) > 1f) >= 15, "the bodies went somewhere");
        return hash;
    }

    private sealed class JumpingRunner : Behaviour
    {
        private RigidBody _rb = null!;
        private int _steps;

        public override void OnStart() => _rb = Owner.Find<RigidBody>()!;

        public override void OnPhysicsStep()
        {
            _steps++;
            var v = _rb.Velocity;
            // Vertical speed is kept so that gravity and landings still act on the runner, except
            // on each 45th step, when a jump of 15 replaces it.
            _rb.Velocity = new Vector2(9, _steps % 45 == 0 ? 15 : v.Y);
        }
    }

    /// <summary>
    /// Each call builds its own engine and scene, and the hashes must match exactly, with no
    /// tolerance.
    /// </summary>
    [Fact]
    public void The_same_scripted_run_twice_ends_with_the_same_body_positions()
    {
        Assert.Equal(ScriptedRun(), ScriptedRun());
    }
}
