using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// A coin or a star (told apart by the object's own tag, "Coin" or "Star"): plays its sound and
/// sparkle when the character takes it. A star disappears at once; a coin plays its "Dead" animation,
/// which can end by calling <see cref="OnDestroyed"/> by name to remove the coin. A pickup is taken
/// once: the character touching a coin again while it plays its pickup (or a star again before it is
/// gone at the end of the frame) neither counts it again nor plays its sound and sparkle again.
/// </summary>
[PlaysSounds("Coin", "Star")]
public class Collectibles : Behaviour
{
    /// <summary>The sparkle of a coin.</summary>
    public SceneObject CoinPickUp;

    /// <summary>The sparkle of a star.</summary>
    public SceneObject StarPickUp;

    private Animator anim;

    /// <summary>The character has taken it: its sound, sparkle and animation have played.</summary>
    private bool taken;

    /// <summary>The character's coin counter has counted it.</summary>
    private bool counted;

    public override void OnStart() => anim = Owner.Find<Animator>()!;

    /// <summary>True the first time the coin counter asks, false ever after: what makes a pickup count once
    /// whichever of the two sides of the touch hears of it first.</summary>
    internal bool CountOnce()
    {
        if (counted) return false;
        counted = true;
        return true;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player" || taken) return;
        taken = true;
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
