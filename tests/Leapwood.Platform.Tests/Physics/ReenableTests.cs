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

    /// <summary>An enemy (a body with a box and a head on a child) and an archer (no body: fixed shapes on an
    /// object with a behaviour) turned round and back, wherever in the level they stand: the other side's
    /// shapes are made with the first ones, and each side's very shapes come back on every turn, however
    /// the world positions round there (a unit up from 0.3 or 7.3 is not exactly a unit).</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(8.3f, 0.3f)]
    [InlineData(-7.3f, 15.6f)]
    [InlineData(1234.56f, -77.77f)]
    public void Turning_round_and_back_anywhere_takes_back_each_sides_shapes(float x, float y)
    {
        var w = new PhysicsWorld((w, s) =>
        {
            var enemy = w.Obj(s, "enemy", new Vector2(x, y));
            Body(enemy, BodyKind.Kinematic, gravity: 0);
            Box(enemy, new Vector2(0.5f, 1)).Offset = new Vector2(0.1f, 0.3f);
            Box(w.Obj(s, "head", new Vector2(0.05f, 1.12f), parent: enemy), new Vector2(0.4f, 0.4f));
            Box(w.Obj(s, "archer", new Vector2(x + 3, y - 0.5f)), new Vector2(0.7f, 0.6f)).Offset = new Vector2(0.2f, -1f);
        });
        var turned = new[] { w.Scene.FindObject("enemy")!, w.Scene.FindObject("archer")! };
        var colliders = new[] { "enemy", "head", "archer" }.Select(n => w.Scene.FindObject(n)!.Find<BoxCollider>()!).ToArray();
        w.Run(2);
        var right = colliders.Select(c => Assert.Single(c.Runtime!.Shapes)).ToArray();
        long reused = w.Physics.SpareShapesReused;
        foreach (var o in turned) o.Transform.LocalScale = new Vector3(-1, 1, 1);
        w.Run(2);
        // the first turn already builds nothing: the other side was made ahead
        Assert.Equal(reused + colliders.Length, w.Physics.SpareShapesReused);
        var left = colliders.Select(c => Assert.Single(c.Runtime!.Shapes)).ToArray();
        for (int k = 0; k < colliders.Length; k++) Assert.NotSame(right[k], left[k]);

        for (int turn = 1; turn <= 4; turn++)
        {
            bool facingRight = turn % 2 == 1;
            foreach (var o in turned) o.Transform.LocalScale = new Vector3(facingRight ? 1 : -1, 1, 1);
            w.Run(2);
            for (int k = 0; k < colliders.Length; k++)
                Assert.Same(facingRight ? right[k] : left[k], Assert.Single(colliders[k].Runtime!.Shapes));
        }
        Assert.Equal(reused + 5 * colliders.Length, w.Physics.SpareShapesReused);
    }
}
