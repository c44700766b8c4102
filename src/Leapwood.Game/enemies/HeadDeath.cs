using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The melee follower's head: the character landing on it kills the enemy (once, and only if the
/// character is the first body ever to touch the head); lava particles kill it on every hit.
/// </summary>
[PlaysSounds("LeafMeleeDeath")]
public class HeadDeath : Behaviour
{
    /// <summary>The leaf burst cloned at death, removed after 3 seconds.</summary>
    public SceneObject LeafExplosion;

    /// <summary>The loose head cloned at death; it stays.</summary>
    public SceneObject head;

    /// <summary>The enemy's animator.</summary>
    private Animator anim;

    /// <summary>The enemy's body collider.</summary>
    private CapsuleCollider col;

    /// <summary>Set by the head's first contact, whatever touched it.</summary>
    private bool touched;

    /// <summary>Not read by the game.</summary>
    public Transform player;

    /// <summary>Not read by the game.</summary>
    public Transform headpos;

    /// <summary>Copy of the enemy's <see cref="EnemyFollow.deathable"/>; not read by the game.</summary>
    [Unread]
    private bool death;

    public override void OnStart()
    {
        col = Owner.FindInParents<CapsuleCollider>()!;
        anim = Owner.FindInParents<Animator>()!;
        death = Owner.FindInParents<EnemyFollow>()!.deathable;
        col.Enabled = true;
    }

    public override void OnContactEnter(Contact contact)
    {
        if (touched) return;
        touched = true;
        if (contact.Other.Tag != "Player") return;
        col.Enabled = false;
        anim.SetTrigger("isDead");
        Clone(head, Transform.Position, head.Transform.Rotation);
        CloneEffect(LeafExplosion, Transform.Position, LeafExplosion.Transform.Rotation, 3f);
        AudioManager.instance.Play("LeafMeleeDeath");
        Owner.Find<CircleCollider>()!.Enabled = false;
    }

    public override void OnParticleHit(SceneObject particleSystem)
    {
        if (particleSystem.Tag != "Lava") return;
        col.Enabled = false;
        anim.SetTrigger("isDead");
        Clone(head, Transform.Position, head.Transform.Rotation);
        CloneEffect(LeafExplosion, Transform.Position, LeafExplosion.Transform.Rotation, 3f);
    }
}
