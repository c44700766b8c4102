using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The melee follower's chase and facing: while the character is inside the aggro area the enemy walks
/// along the ground toward the character's x until it is within <see cref="stoppingDistance"/>, and it
/// always turns toward the character (its sprites face left at scale x 1).
/// </summary>
public class EnemyFollow : Behaviour
{
    /// <summary>Never set or read.</summary>
    [Unread]
    private RigidBody rb;

    /// <summary>Not read by the game.</summary>
    public LayerMask aggroLayerMask;

    /// <summary>Walking speed, world units per second.</summary>
    public float speed;

    /// <summary>The enemy stops walking when the character is this close or closer.</summary>
    public float stoppingDistance;

    [Unread]
    private RigidBody enemyrb;

    private Animator anim;

    /// <summary>The character's transform.</summary>
    private Transform target;

    /// <summary>Fetched at start; the game has no navigation, so it stays none and is not read.</summary>
    [Unread]
    private Component navAgent;

    /// <summary>Not read by the game.</summary>
    public Collider withinAggroColliders;

    /// <summary>The character; facing stops once it is destroyed.</summary>
    private SceneObject Player;

    /// <summary>Cleared when the character touches the enemy; copied once into the head's death flag.</summary>
    public bool deathable = true;

    public override void OnStart()
    {
        Player = FindObjectWithTag("Player")!;
        enemyrb = Owner.Find<RigidBody>()!;
        target = FindObjectWithTag("Player")!.Transform;
        anim = Owner.Find<Animator>()!;
        navAgent = null!;
    }

    public override void OnFrame() => Flip();

    public override void OnContactEnter(Contact contact)
    {
        if (contact.Other.Tag == "Player") deathable = false;
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.Tag != "Player") return;
        var own = Transform.Position;
        var goal = target.Position;
        float d = Vector2.Distance(new Vector2(own.X, own.Y), new Vector2(goal.X, goal.Y));
        if (d > stoppingDistance)
        {
            float step = speed * Time.DeltaTime;
            float dx = goal.X - own.X;
            float x = MathF.Abs(dx) <= step ? goal.X : own.X + MathF.Sign(dx) * step;
            Transform.Position = new Vector3(x, own.Y, 0f);
            anim.SetBool("isWalking", true);
        }
        else
        {
            anim.SetBool("isWalking", false);
        }
    }

    public override void OnTriggerExit(Collider other) => anim.SetBool("isWalking", false);

    private void Flip()
    {
        if (Player.IsAbsent()) return;
        float x = Transform.Position.X;
        float tx = target.Position.X;
        if (x > tx + 0.1f) Face(new Vector3(1, 1, 1));
        else if (x < tx - 0.1f) Face(new Vector3(-1, 1, 1));
    }

    /// <summary>Turns the enemy by its scale; facing the way it already faces changes nothing (and moves
    /// none of its shapes).</summary>
    private void Face(Vector3 scale)
    {
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}
