/*
 * Loads the game's Meadow map into an engine with physics installed, drops small boxes over chosen
 * terrain cells and checks where they end up and what they touched. Meadow finds the ground and
 * spike grids, Drop makes each falling body, and the TrapLog on it counts contacts with the
 * spikes.
 */
using System.Numerics;

namespace Leapwood.Platform.Tests.Physics;

/// <summary>The game's own meadow map, loaded by the content library, collides through its terrain grids.</summary>
public class MapTerrainTests
{
    private sealed class TrapLog : Behaviour
    {
        public int traps;

        public override void OnContactEnter(Contact contact)
        {
            // Landing on plain ground raises this hook too, so the tag keeps the count to spikes.
            if (contact.Tag == "Traps") traps++;
        }
    }

    private static (Engine engine, Scene scene, TerrainGrid ground, TerrainGrid spikes) Meadow()
    {
        var lib = new ContentLibrary(ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder"));
        var engine = new Engine(log: new GameLog { Output = null });
        PhysicsSetup.Install(engine);
        var scene = engine.Scenes.LoadAdHoc("Meadow", s => lib.BuildScene(s, "scenes/fixtures/Meadow.tmj"));
        var ground = scene.FindObject("Ground")!;
        // The spike grid is looked up as the first child of Ground, so reordering that object's
        // children in the map breaks this.
        return (engine, scene, ground.Find<TerrainGrid>()!, ground.GetChild(0).Find<TerrainGrid>()!);
    }

    private static SceneObject Drop(Scene scene, Vector2 at)
    {
        var o = scene.CreateObject("dropped");
        o.Transform.Position = new Vector3(at, 0);
        o.Add<RigidBody>();
        o.Add<BoxCollider>().Size = new Vector2(0.6f, 0.6f);
        o.Add<TrapLog>();
        return o;
    }

    [Fact]
    public void Bodies_land_on_the_ground_fall_through_the_pit_and_touch_the_spikes()
    {
        var (engine, scene, ground, spikes) = Meadow();
        // ground cell (0, 11): a body dropped over it comes to rest on its top
        var top = ground.CellBottomLeft(0, 11) + new Vector2(0.5f, 1f);
        var onGround = Drop(scene, top + new Vector2(0, 3));
        // the pit at column 13, two tiles deep: down into it
        var pit = ground.CellBottomLeft(13, 11) + new Vector2(0.5f, 3f);
        var inPit = Drop(scene, pit);
        // the first spike cell
        int cell = Array.IndexOf(spikes.Cells, TerrainKind.Solid);
        // Cells runs row by row: with a width of 40, index 85 is column 5 of row 2.
        var spike = spikes.CellBottomLeft(cell % spikes.Width, cell / spikes.Width) + new Vector2(0.5f, 4f);
        var onSpike = Drop(scene, spike);
        engine.Run(120);
        // Half of the 0.6 box is 0.3, so its centre rests 0.3 above the top, give or take 0.02.
        Assert.InRange(onGround.Transform.Position.Y, top.Y + 0.28f, top.Y + 0.32f);
        // On a pit floor two units down the centre rests at top.Y - 1.7.
        Assert.True(inPit.Transform.Position.Y < top.Y - 1.5f, "fell into the pit");
        Assert.Equal(1, onSpike.Find<TrapLog>()!.traps);
        Assert.Equal(0, onGround.Find<TrapLog>()!.traps);
        Assert.NotNull(scene.FindObject("Ground")!.Find<TileGridCollider>());
        Assert.Equal(0, engine.HookErrors);
    }
}
