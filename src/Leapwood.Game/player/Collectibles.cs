using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// A coin or a star (told apart by the object's own tag, "Coin" or "Star"): plays its sound and
/// sparkle when the character takes it. A star disappears at once; a coin plays its "Dead" animation,
/// which can end by calling <see cref="OnDestroyed"/> by name to remove the coin.
/// </summary>
[PlaysSounds("Coin", "Star")]
public class Collectibles : Behaviour
{
    /// <summary>The sparkle of a coin.</summary>
    public SceneObject CoinPickUp;

    /// <summary>The sparkle of a star.</summary>
    public SceneObject StarPickUp;

    private Animator anim;

    public override void OnStart() => anim = Owner.Find<Animator>()!;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        if (Owner.Tag != "Star")
        {
            anim.SetTrigger("Dead");
            AudioManager.instance.Play("Coin");
            CloneEffect(CoinPickUp, Transform.Position, CoinPickUp.Transform.Rotation, 3f);
        }
        if (Owner.Tag == "Star")
        {
            AudioManager.instance.Play("Star");
            Destroy(Owner);
            CloneEffect(StarPickUp, Transform.Position, StarPickUp.Transform.Rotation, 3f);
        }
    }

    /// <summary>Removes the pickup's object; also the end of a coin's "Dead" animation.</summary>
    public override void OnDestroyed() => Destroy(Owner);
}
