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
}
