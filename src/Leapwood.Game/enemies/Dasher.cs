using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The dasher: dormant until the character enters its aggro area, then a spawn animation, then a run
/// straight at the character in both axes. It explodes once when it touches the character or a trap,
/// and once when lava particles hit it; the two are independent. Its tag "Dasher" is what kills the
/// character. The explode animation ends by calling <see cref="OnDestroyed"/> by name.
/// </summary>
[PlaysSounds("DasherSpawn", "DasherExplosion")]
public class Dasher : Behaviour
{
    /// <summary>The character; running and facing stop once it is destroyed.</summary>
    private SceneObject Player;

    /// <summary>The burst cloned at each explosion, removed after 3 seconds.</summary>
    public SceneObject LeafExplosion;

    /// <summary>Not read by the game.</summary>
    public LayerMask aggroLayerMask;

    /// <summary>Running speed, world units per second.</summary>
    public float speed;

    /// <summary>Not read by the game.</summary>
    public float stoppingDistance;

    /// <summary>Own rigid body; not read by the game.</summary>
    [Unread]
    private RigidBody enemyrb;

    private Animator anim;

    /// <summary>The character's transform.</summary>
    private Transform target;

    /// <summary>Not read by the game.</summary>
    public Collider withinAggroColliders;

    /// <summary>Not yet done spawning: it does not run.</summary>
    private bool isSpawning;

    /// <summary>Latch of the contact explosion.</summary>
    private bool touched = true;

    /// <summary>Latch of the lava explosion.</summary>
    private bool check = true;

    public override void OnStart()
    {
        Player = FindObjectWithTag("Player")!;
        enemyrb = Owner.Find<RigidBody>()!;
        target = FindObjectWithTag("Player")!.Transform;
        anim = Owner.Find<Animator>()!;
        isSpawning = true;
    }

    public override void OnFrame()
    {
        if (!isSpawning)
        {
            if (Player.Exists())
            {
                var own = Transform.Position;
                var goal = target.Position;
                var from = new Vector2(own.X, own.Y);
                var to = new Vector2(goal.X, goal.Y);
                var delta = to - from;
                float step = speed * Time.DeltaTime;
                float dist = delta.Length();
                var next = dist <= step || dist == 0f ? to : from + delta / dist * step;
                Transform.Position = new Vector3(next, 0f);
            }
            anim.SetBool("isRunning", true);
        }
        Flip();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        anim.SetTrigger("isSpawned");
        if (isSpawning) AudioManager.instance.Play("DasherSpawn");
    }

    /// <summary>Animation event: the spawn is over; the dasher runs from the next frame.</summary>
    public void Spawning() => isSpawning = false;

    public override void OnContactEnter(Contact contact)
    {
        if (!touched) return;
        string tag = contact.Other.Tag;
        if (tag != "Player" && tag != "Traps") return;
        if (anim.GetBool("isExploding")) return;
        touched = false;
        AudioManager.instance.Play("DasherExplosion");
        CloneEffect(LeafExplosion, Transform.Position, LeafExplosion.Transform.Rotation, 3f);
        anim.SetTrigger("isExploding");
    }

    public override void OnParticleHit(SceneObject particleSystem)
    {
        if (particleSystem.Tag != "Lava" || !check) return;
        AudioManager.instance.Play("DasherExplosion");
        CloneEffect(LeafExplosion, Transform.Position, LeafExplosion.Transform.Rotation, 3f);
        anim.SetTrigger("isExploding");
        check = false;
    }

    /// <summary>Removes the dasher's object; also the end of the explode animation.</summary>
    public override void OnDestroyed() => Destroy(Owner);

    private void Flip()
    {
        if (Player.IsAbsent()) return;
        float x = Transform.Position.X;
        float tx = target.Position.X;
        if (tx < x) Face(new Vector3(1, 1, 1));
        else if (tx > x) Face(new Vector3(-1, 1, 1));
    }

    /// <summary>Turns the enemy by its scale; facing the way it already faces changes nothing (and moves
    /// none of its shapes).</summary>
    private void Face(Vector3 scale)
    {
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}
