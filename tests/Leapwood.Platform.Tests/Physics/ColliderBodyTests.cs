using System.Numerics;
using static Leapwood.Platform.Tests.Physics.PhysicsWorld;

namespace Leapwood.Platform.Tests.Physics;

/// <summary>
/// A collider belongs to the body of its object or of its nearest ancestor that has one, also after its
/// object is put under another body's object, and after that body is switched off and on again.
/// </summary>
public class ColliderBodyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flag_put_on_a_moving_cart_rides_with_it_into_an_area(bool cartSwitchedOffOnTheWay)
    {
        SceneObject cart = null!, post = null!, flag = null!;
        var w = new PhysicsWorld((w, s) =>
        {
            Box(w.Obj(s, "zone", new Vector2(10, 0)), new Vector2(2, 2), trigger: true);
            cart = w.Obj(s, "cart", new Vector2(0, 0), log: false);
            Body(cart, BodyKind.Kinematic, gravity: 0).Velocity = new Vector2(4, 0);
            Box(cart, new Vector2(0.5f, 0.5f));
            post = w.Obj(s, "post", new Vector2(1, 3), log: false);
            Body(post, BodyKind.Kinematic, gravity: 0);
            flag = w.Obj(s, "flag", new Vector2(0, 0.5f), parent: post, log: false);
            Box(flag, new Vector2(0.3f, 0.3f));
        });
        w.Steps(10);
        flag.SetParent(cart);
        w.Steps(10);
        if (cartSwitchedOffOnTheWay)
        {
            var rb = cart.Find<RigidBody>()!;
            rb.Enabled = false;
            w.Steps(2);
            rb.Enabled = true;
            rb.Velocity = new Vector2(4, 0);
        }
        w.Steps(200);
        Assert.Contains("zone:trigger-enter:flag", w.Log);
        // its shapes are on the cart's body (not rebuilt on the post's, step after step, where it is now)
        Assert.Same(cart.Find<RigidBody>(), flag.Find<BoxCollider>()!.Runtime!.Attached!.Rb);
        // it rode the cart all the way: where the cart is, the flag is, half a unit above
        Assert.Equal(cart.Transform.Position.X, flag.Transform.Position.X, 3);
        Assert.True(cart.Transform.Position.X > 12, $"the cart got only to {cart.Transform.Position.X}");
    }
}
