using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The melee follower's hit area, shown by its attack animation between the events
/// <see cref="ActivateAttackCollider"/> and <see cref="DeactivateAttackCollider"/>. The death animation
/// ends by calling <see cref="OnDestroyed"/> by name, which removes the enemy.
/// </summary>
[PlaysSounds("LeafMeleeSlash")]
public class EnemyAttack : Behaviour
{
    /// <summary>Not read by the game.</summary>
    public Animator anim;

    /// <summary>Own rigid body; not read by the game.</summary>
    [Unread]
    private RigidBody rb;

    /// <summary>Not read by the game.</summary>
    public bool destroy;

    /// <summary>Not read by the game.</summary>
    public BoxCollider[] AttackRange;

    /// <summary>Not read by the game.</summary>
    public Range isC;

    /// <summary>The hit area (tagged "EnemyMeleeAttack") shown during a swing.</summary>
    public SceneObject att;

    public override void OnStart() => rb = Owner.Find<RigidBody>()!;

    /// <summary>Animation event: the swing connects.</summary>
    public void ActivateAttackCollider()
    {
        AudioManager.instance.Play("LeafMeleeSlash");
        att.SetActive(true);
    }

    /// <summary>Animation event: the swing is over.</summary>
    public void DeactivateAttackCollider() => att.SetActive(false);

    /// <summary>Removes the enemy's object; also the end of the death animation.</summary>
    public override void OnDestroyed() => Destroy(Owner);
}
