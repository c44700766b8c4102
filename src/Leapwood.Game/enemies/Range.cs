using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The melee follower's attack timing: while the character is inside the attack range, the enemy's
/// animator gets "isAttacking" at most once per <see cref="cooldownAttack"/> seconds of game time.
/// </summary>
public class Range : Behaviour
{
    /// <summary>The enemy object, whose animator receives "isAttacking".</summary>
    public SceneObject enemyAnimator;

    /// <summary>Overwritten at start with the animator of <see cref="enemyAnimator"/>.</summary>
    public Animator anim;

    /// <summary>Seconds from one swing to the earliest next one.</summary>
    public float cooldownAttack = 2f;

    /// <summary>Game time after which the next swing may start.</summary>
    private float nextAttackTime;

    /// <summary>True while the character is in the attack range; not read by the game.</summary>
    public bool isCollided;

    public override void OnStart() => anim = enemyAnimator.Find<Animator>()!;

    public override void OnTriggerStay(Collider other)
    {
        if (other.Tag == "Player") isCollided = true;
        if (Time.TimeSinceStart > nextAttackTime && other.Tag == "Player")
        {
            anim.SetTrigger("isAttacking");
            nextAttackTime = Time.TimeSinceStart + cooldownAttack;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Tag == "Player") isCollided = false;
    }
}
