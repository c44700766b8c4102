using System.Numerics;
using static Leapwood.Platform.Tests.Physics.PhysicsWorld;

namespace Leapwood.Platform.Tests.Physics;

/// <summary>
/// A shape whose box lies wholly inside an upright rectangular area touches it without the outline test.
/// Movers of every shape (box, circle, capsule, a turned box) drift through upright areas, a turned area, a
/// tiny area and an area on a moving body, in and out and along the edges: every trigger and contact hook
/// comes in the same step, in the same order, with the quick answer as without it.
/// </summary>
public class QuickHoldTests
{
    private static PhysicsWorld Field(bool quick)
    {
        var w = new PhysicsWorld((w, s) =>
        {
            Box(w.Obj(s, "area", new Vector2(0, 0)), new Vector2(6, 3), trigger: true);
            Box(w.Obj(s, "tiny", new Vector2(2, 0.6f)), new Vector2(0.3f, 0.3f), trigger: true);
            var tilted = w.Obj(s, "tilted", new Vector2(-5, 0));
            tilted.Transform.Rotation = 30;
            Box(tilted, new Vector2(3, 3), trigger: true);
            Box(w.Obj(s, "post", new Vector2(5.5f, 0)), new Vector2(0.5f, 4)); // solid, for the contact hooks
            var sweeper = w.Obj(s, "sweeper", new Vector2(-8, -0.5f));
            Body(sweeper, BodyKind.Kinematic, gravity: 0).Velocity = new Vector2(1.1f, 0);
            Box(sweeper, new Vector2(2, 2), trigger: true);

            void Mover(string name, Vector2 at, Vector2 velocity, Action<SceneObject> shape, float turn = 0)
            {
                var o = w.Obj(s, name, at);
                o.Transform.Rotation = turn;
                Body(o, BodyKind.Kinematic, gravity: 0).Velocity = velocity;
                shape(o);
            }
            Mover("box", new Vector2(-9, 0.2f), new Vector2(1.4f, 0), o => Box(o, new Vector2(0.5f, 0.5f)));
            Mover("circle", new Vector2(-9, 1.3f), new Vector2(1.6f, -0.1f), o => o.Add<CircleCollider>().Radius = 0.3f);
            Mover("capsule", new Vector2(-9, -1.2f), new Vector2(1.5f, 0.12f), o => o.Add<CapsuleCollider>().Size = new Vector2(0.5f, 1));
            Mover("turned", new Vector2(-9, 0.9f), new Vector2(1.3f, 0), o => Box(o, new Vector2(0.6f, 0.4f)), turn: 45);
            Mover("edgewise", new Vector2(-9, 1.45f), new Vector2(1.45f, 0), o => Box(o, new Vector2(0.4f, 0.2f)));
            // towards corners, where a round or turned shape's box is inside before the shape is
            Mover("low corner", new Vector2(-6, -4.5f), new Vector2(0.9f, 0.9f), o => o.Add<CircleCollider>().Radius = 0.5f);
            Mover("high corner", new Vector2(6, 4.5f), new Vector2(-0.9f, -0.9f), o => o.Add<CircleCollider>().Radius = 0.5f);
            Mover("diamond", new Vector2(-6, 4.5f), new Vector2(0.9f, -0.9f), o => Box(o, new Vector2(0.7f, 0.7f)), turn: 45);
        });
        w.Physics.QuickHolds = quick;
        return w;
    }

    [Fact]
    public void The_quick_answer_for_shapes_held_inside_an_area_changes_no_hook()
    {
        var quick = Field(quick: true);
        var slow = Field(quick: false);
        quick.Steps(650);
        slow.Steps(650);
        Assert.Equal(0, slow.Physics.QuickHoldHits);
        Assert.True(quick.Physics.QuickHoldHits > 200, $"the quick answer was used only {quick.Physics.QuickHoldHits} times");
        foreach (var mover in new[] { "box", "circle", "capsule", "turned", "edgewise", "low corner", "high corner", "diamond" })
        {
            Assert.Equal(1, quick.Log.Times($"{mover}:trigger-enter:area"));
            Assert.Equal(1, quick.Log.Times($"{mover}:trigger-exit:area"));
        }
        Assert.Contains("sweeper:trigger-stay:box", quick.Log);
        Assert.Contains("box:contact-enter:post", quick.Log);
        Assert.Equal(slow.Timeline, quick.Timeline);
    }
}
