using System.Numerics;
using static Leapwood.Platform.Tests.Physics.PhysicsWorld;

namespace Leapwood.Platform.Tests.Physics;

public class ReenableTests
{
    /// <summary>An enemy's hit area (a child object on its body) switched on and off per swing, over a post.</summary>
    private static PhysicsWorld Arena(bool trigger) => new((w, s) =>
    {
        var post = w.Obj(s, "post", new Vector2(1, 0));
        Box(post, new Vector2(0.5f, 2));
        var enemy = w.Obj(s, "enemy", new Vector2(0, 0));
        Body(enemy, BodyKind.Kinematic, gravity: 0);
        var hit = w.Obj(s, "hit", new Vector2(1, 0), parent: enemy);
        Box(hit, new Vector2(0.6f, 0.6f), trigger);
    });

    [Theory]
    [InlineData(true, "trigger-enter")]
    [InlineData(false, "contact-enter")]
    public void A_hit_area_switched_on_again_keeps_its_shapes_and_touches_again(bool trigger, string enter)
    {
        var w = Arena(trigger);
        var hit = w.Scene.FindObject("hit")!;
        var box = hit.Find<BoxCollider>()!;
        w.Run(3);
        Assert.Equal(1, w.Log.Times($"hit:{enter}:post"));
        var shape = Assert.Single(box.Runtime!.Shapes);

        for (int swing = 2; swing <= 4; swing++)
        {
            hit.SetActive(false);
            w.Run(3);
            Assert.Null(box.Runtime);
            hit.SetActive(true);
            w.Run(3);
            Assert.Equal(swing, w.Log.Times($"hit:{enter}:post"));
            Assert.Same(shape, Assert.Single(box.Runtime!.Shapes)); // the same shape went back
        }

        // the enemy walked while the area was off: the area is still where its object is
        hit.SetActive(false);
        w.Scene.FindObject("enemy")!.Transform.Position = new Vector3(5, 0, 0);
        w.Run(2);
        hit.SetActive(true);
        w.Run(3);
        Assert.Equal(4, w.Log.Times($"hit:{enter}:post"));
        Assert.Same(shape, box.Runtime!.Shapes[0]);

        // changed while off (bigger, moved on its body): built anew for what it is now
        hit.SetActive(false);
        w.Run(2);
        box.Size = new Vector2(10, 0.6f);
        hit.SetActive(true);
        w.Run(3);
        Assert.NotSame(shape, box.Runtime!.Shapes[0]);
        Assert.Equal(5, w.Log.Times($"hit:{enter}:post"));
        shape = box.Runtime!.Shapes[0];
        hit.SetActive(false);
        w.Run(2);
        hit.Transform.LocalPosition = new Vector3(20, 0, 0);
        hit.SetActive(true);
        w.Run(3);
        Assert.NotSame(shape, box.Runtime!.Shapes[0]);
        Assert.Equal(5, w.Log.Times($"hit:{enter}:post"));
    }

    /// <summary>An enemy between two posts, its hit area reaching out in front of it (to the right at scale 1,
    /// to the left when turned round), switched off until the first swing.</summary>
    private static PhysicsWorld TurningArena(bool trigger, out SceneObject hitArea)
    {
        SceneObject? made = null;
        var world = new PhysicsWorld((w, s) =>
    {
        Box(w.Obj(s, "left", new Vector2(-1.5f, 0)), new Vector2(0.5f, 2));
        Box(w.Obj(s, "right", new Vector2(1.5f, 0)), new Vector2(0.5f, 2));
        var enemy = w.Obj(s, "enemy", new Vector2(0, 0));
        Body(enemy, BodyKind.Kinematic, gravity: 0);
        Box(enemy, new Vector2(0.5f, 1));
        var hit = w.Obj(s, "hit", new Vector2(0.5f, 0), parent: enemy);
        Box(hit, new Vector2(0.8f, 0.6f), trigger).Offset = new Vector2(0.4f, 0);
        hit.SetActive(false);
        made = hit;
    });
        hitArea = made!;
        return world;
    }

    [Theory]
    [InlineData(true, "trigger-enter")]
    [InlineData(false, "contact-enter")]
    public void Turning_round_takes_back_the_mirrored_shapes_and_touches_on_the_side_faced(bool trigger, string enter)
    {
        var w = TurningArena(trigger, out var hit);
        var enemy = w.Scene.FindObject("enemy")!;
        var box = hit.Find<BoxCollider>()!;
        var body = enemy.Find<BoxCollider>()!;
        w.Run(2);
        var bodyShape = Assert.Single(body.Runtime!.Shapes);

        // the first swing, turned round: the area was made ahead for either side
        enemy.Transform.LocalScale = new Vector3(-1, 1, 1);
        w.Run(2);
        hit.SetActive(true);
        w.Run(3);
        Assert.Equal(1, w.Log.Times($"hit:{enter}:left"));
        Assert.Equal(0, w.Log.Times($"hit:{enter}:right"));
        var facingLeft = Assert.Single(box.Runtime!.Shapes);
        var mirroredBody = Assert.Single(body.Runtime!.Shapes);
        Assert.NotSame(bodyShape, mirroredBody);
        long reused = w.Physics.SpareShapesReused;

        for (int turn = 1; turn <= 4; turn++)
        {
            bool right = turn % 2 == 1;
            enemy.Transform.LocalScale = new Vector3(right ? 1 : -1, 1, 1);
            w.Run(3);
            Assert.Equal(right ? (turn + 1) / 2 : 1 + turn / 2, w.Log.Times($"hit:{enter}:{(right ? "right" : "left")}"));
            // the very shapes of that side, for the area and for the body
            if (!right) Assert.Same(facingLeft, Assert.Single(box.Runtime!.Shapes));
            Assert.Same(right ? bodyShape : mirroredBody, Assert.Single(body.Runtime!.Shapes));
        }
        Assert.True(w.Physics.SpareShapesReused >= reused + 8, $"{w.Physics.SpareShapesReused - reused} sets taken back in 4 turns");

        // a collider changed since is built anew for what it is now
        box.Size = new Vector2(0.2f, 0.6f);
        enemy.Transform.LocalScale = new Vector3(1, 1, 1);
        w.Run(3);
        Assert.NotSame(facingLeft, box.Runtime!.Shapes[0]);
        Assert.Equal(2, w.Log.Times($"hit:{enter}:right"));
    }
}
