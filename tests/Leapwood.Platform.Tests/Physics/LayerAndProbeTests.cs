/*
 * Tests how layers decide which colliders touch and what the circle and ray probes report. Two
 * small scenes carry most of the work: ArrowOnArcher drops a body onto a solid box, and its tests
 * switch the layer pair and read the contact log or the arrow's height. ProbeScene lays out
 * colliders at known places, and its tests query them directly, without running the engine. The
 * expected values follow from the positions and sizes given there, so moving a collider means
 * recalculating the cases.
 */
using System.Numerics;
using static Leapwood.Platform.Tests.Physics.PhysicsWorld;

namespace Leapwood.Platform.Tests.Physics;

public class LayerAndProbeTests
{
    /// <summary>
    /// The archer's top is at y 0.5 and the arrow is 1 high, so it starts in contact and rests at y
    /// 1. The height checks below depend on that.
    /// </summary>
    private static PhysicsWorld ArrowOnArcher() => new((w, s) =>
    {
        var archer = w.Obj(s, "archer", new Vector2(0, 0), layer: 8);
        Box(archer, new Vector2(4, 1));
        var arrow = w.Obj(s, "arrow", new Vector2(0, 1), layer: 12);
        Body(arrow);
        Box(arrow, new Vector2(1, 1));
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pair_ignored_in_the_middle_of_a_contact_ends_it_and_restoring_it_brings_it_back(bool byObjectLayer)
    {
        var w = ArrowOnArcher();
        w.Run(30);
        Assert.Equal(1, w.Log.Times("arrow:contact-enter:archer"));
        var arrow = w.Scene.FindObject("arrow")!;
        // the switch holds for the bodies that already exist, from the next step
        if (byObjectLayer) arrow.Layer = 13;
        // Either the arrow stays on layer 12 and the pair 8 and 12 is switched, or it moves to 13
        // and the pair 8 and 13 is. The second case ends the contact only if the new layer also
        // reaches the body that already exists.
        w.Engine.Layers.SetIgnore(8, byObjectLayer ? 13 : 12, true);
        w.Run(1);
        Assert.Equal(1, w.Log.Times("arrow:contact-exit:archer"));
        Assert.Equal(1, w.Log.Times("archer:contact-exit:arrow"));
        w.Run(2);
        float sunk = arrow.Transform.Position.Y;
        Assert.True(sunk < 0.99f, "while ignored, the arrow falls into the archer");
        w.Engine.Layers.SetIgnore(8, byObjectLayer ? 13 : 12, false);
        // The arrow has sunk in only a little after three ignored steps, so the restored contact
        // pushes it back up to rest near y 1.
        w.Run(30);
        Assert.Equal(2, w.Log.Times("arrow:contact-enter:archer"));
        Assert.Equal(1, w.Log.Times("arrow:contact-exit:archer"));
        Assert.InRange(arrow.Transform.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void A_switched_pair_lasts_into_the_next_scene()
    {
        var w = ArrowOnArcher();
        // Set before the new scene loads, and with the layers in the opposite order to the test
        // above, so the pair has to work both ways round.
        w.Engine.Layers.SetIgnore(12, 8, true);
        w.Engine.Scenes.LoadAdHoc("again", s =>
        {
            var archer = s.CreateObject("archer");
            archer.Layer = 8;
            Box(archer, new Vector2(4, 1));
            var arrow = s.CreateObject("arrow");
            arrow.Layer = 12;
            arrow.Transform.LocalPosition = new Vector3(0, 1, 0);
            Body(arrow);
            Box(arrow, new Vector2(1, 1));
        });
        w.Run(30);
        // Had the archer stopped it, the arrow would rest at y 1. At -2 it is wholly below the
        // archer's underside at -0.5.
        Assert.True(w.Scene.FindObject("arrow")!.Transform.Position.Y < -2);
    }

    /// <summary>
    /// Ground, wall and the trigger coin share layer 8, so a mask alone cannot leave the coin out;
    /// only QueriesHitTriggers decides that. The circle on layer 3 is there to test the mask.
    /// </summary>
    private static PhysicsWorld ProbeScene(bool hitTriggers = false)
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var ground = w.Obj(s, "ground", new Vector2(0, 0), layer: 8, log: false);
            Box(ground, new Vector2(10, 1));                   // top at y 0.5
            var wall = w.Obj(s, "wall", new Vector2(3, 2), layer: 8, log: false);
            Box(wall, new Vector2(1, 4));                      // x 2.5 to 3.5
            var coin = w.Obj(s, "coin", new Vector2(-2, 1), layer: 8, log: false);
            coin.Add<CircleCollider>().IsTrigger = true;
            var other = w.Obj(s, "other", new Vector2(-4, 1), layer: 3, log: false);
            other.Add<CircleCollider>().Radius = 0.3f;
        });
        w.Physics.QueriesHitTriggers = hitTriggers;
        return w;
    }

    /// <summary>
    /// The point given is the probe's centre: 0.6 - 0.2 = 0.4 lies below the ground's top at 0.5,
    /// while 0.8 - 0.2 = 0.6 lies above it. At x -2 the probe reaches down to 0.8, so only the coin
    /// could answer.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f, 0.2f, 8, true)]     // feet just above the ground
    [InlineData(0f, 0.8f, 0.2f, 8, false)]    // 0.3 above it
    [InlineData(0f, 0.6f, 0.2f, 3, false)]    // ground is not on layer 3
    [InlineData(-2f, 1f, 0.2f, 8, false)]     // a trigger is not ground
    [InlineData(-4f, 1f, 0.1f, 3, true)]
    [InlineData(-4f, 1.45f, 0.1f, 3, false)]  // 0.05 beyond the circle's edge
    [InlineData(-4f, 1f, 0.1f, -1, true)]     // every layer
    public void The_circle_probe_sees_solid_colliders_on_the_mask_only(float x, float y, float radius, int layer, bool expected)
    {
        var w = ProbeScene();
        var mask = layer < 0 ? LayerMask.Everything : LayerMask.Of(layer);
        Assert.Equal(expected, w.Physics.OverlapCircle(new Vector2(x, y), radius, mask));
    }

    /// <summary>
    /// The rays run at y 1, above the ground and across the wall. From 1.5 a length of 1.2 ends at
    /// 2.7, past the face at 2.5, and 0.8 ends at 2.3. From 4.5 a length of -1.2 ends at 3.3, past
    /// the face at 3.5. A length of 0 hits nothing.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, 1.2f, 8, true)]     // reaches the wall's face at 2.5
    [InlineData(1.5f, 1f, 0.8f, 8, false)]    // stops short of it
    [InlineData(4.5f, 1f, -1.2f, 8, true)]    // a negative length probes backwards, onto the face at 3.5
    [InlineData(4.5f, 1f, 1.2f, 8, false)]    // forwards there is nothing
    [InlineData(1.5f, 1f, 1.2f, 3, false)]
    [InlineData(-3f, 1f, 2f, 8, false)]       // passes the coin: triggers are not walls
    [InlineData(1.5f, 1f, 0f, 8, false)]
    public void The_ray_probe_covers_the_signed_length_on_the_mask(float x, float y, float length, int layer, bool expected)
    {
        var w = ProbeScene();
        Assert.Equal(expected, w.Physics.Raycast(new Vector2(x, y), Vector2.UnitX, length, LayerMask.Of(layer)));
    }

    [Fact]
    public void Probes_can_be_told_to_see_triggers_and_report_where_a_ray_hit()
    {
        var w = ProbeScene(hitTriggers: true);
        Assert.True(w.Physics.OverlapCircle(new Vector2(-2, 1), 0.2f, LayerMask.Of(8)));
        Assert.True(w.Physics.Raycast(new Vector2(1.5f, 1f), Vector2.UnitX, 5f, LayerMask.Of(8), out var hit));
        Assert.Equal("wall", hit.Collider.Owner.Name);
        // The wall's near face is at 2.5 and the ray starts at 1.5. The normal points back towards
        // the start.
        Assert.Equal(1f, hit.Distance, 3);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);
    }

    [Fact]
    public void Probes_see_a_collider_moved_or_activated_in_the_same_hook()
    {
        var w = ProbeScene();
        var wall = w.Scene.FindObject("wall")!;
        // No step runs in this test, so the queries themselves must pick up the new position and
        // active state. Centred on x 10, the wall has its near face at 9.5, within reach of a ray
        // from 8.5 to 9.7.
        wall.Transform.Position = new Vector3(10, 2, 0);
        Assert.False(w.Physics.Raycast(new Vector2(1.5f, 1f), Vector2.UnitX, 1.2f, LayerMask.Of(8)));
        Assert.True(w.Physics.Raycast(new Vector2(8.5f, 1f), Vector2.UnitX, 1.2f, LayerMask.Of(8)));
        wall.SetActive(false);
        Assert.False(w.Physics.Raycast(new Vector2(8.5f, 1f), Vector2.UnitX, 1.2f, LayerMask.Of(8)));
        wall.SetActive(true);
        Assert.True(w.Physics.Raycast(new Vector2(8.5f, 1f), Vector2.UnitX, 1.2f, LayerMask.Of(8)));
    }

    [Fact]
    public void Non_finite_values_from_content_are_refused_with_a_clear_error()
    {
        var w = ProbeScene();
        var rb = w.Scene.CreateObject("b").Add<RigidBody>();
        var e = Assert.Throws<ArgumentException>(() => rb.Velocity = new Vector2(float.NaN, 0));
        // The message has to name the offending value, so that the faulty content can be found.
        Assert.Contains("velocity", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => w.Scene.FindObject("wall")!.Find<BoxCollider>()!.Size = new Vector2(float.PositiveInfinity, 1));
        Assert.Throws<ArgumentException>(() => rb.GravityScale = float.NaN);
        Assert.Throws<ArgumentException>(() => w.Physics.OverlapCircle(new Vector2(float.NaN, 0), 1, LayerMask.Everything));
        // A grid of 3 by 2 needs 6 cells, so an array of 5 is refused as well.
        Assert.Throws<ArgumentException>(() => new TileGridCollider().SetCells(3, 2, new TerrainKind[5]));
    }
}
