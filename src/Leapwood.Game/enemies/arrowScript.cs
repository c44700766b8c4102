using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// An arrow: launched once at start straight at the character's position, then left to the physics.
/// It breaks on the first thing it touches that is not an archer, and after 5 seconds at the latest.
/// Its tag "Projectile" is what kills the character.
/// </summary>
public class arrowScript : Behaviour
{
    /// <summary>Launch speed, world units per second.</summary>
    public float speed;

    /// <summary>The character's transform, when there is one; not read by the game.</summary>
    [Unread]
    private Transform player;

    /// <summary>The launch velocity.</summary>
    private Vector2 moveDirection;

    /// <summary>The character's movement controller.</summary>
    private Movement target;

    private RigidBody rb;

    /// <summary>Launch direction in degrees, counter-clockwise from +x.</summary>
    private float angle;

    /// <summary>Not read by the game.</summary>
    [Unread]
    private Transform LeafRange;

    public override void OnStart()
    {
        var p = FindObjectWithTag("Player");
        if (p is not null) player = p.Transform;
        // an arrow loosed as the character dies finds no one to fly at: it stays unlaunched and
        // breaks at its first touch, so the hook ends here without an error
        var leafRange = FindObjectWithTag("LeafRange");
        if (leafRange is null) return;
        LeafRange = leafRange.Transform;
        var movement = FindFirst<Movement>();
        if (movement is null) return;
        target = movement;
        var d = target.Transform.Position - Transform.Position;
        float length = d.Length();
        d = length > 0.00001f ? d / length : Vector3.Zero;
        d *= speed;
        moveDirection = new Vector2(d.X, d.Y);
        rb = Owner.Find<RigidBody>()!;
        rb.Velocity = moveDirection;
        Destroy(Owner, 5f);
        Transform.LocalScale = new Vector3(-1, 1, 1);
        var v = rb.Velocity;
        angle = MathF.Atan2(v.Y, v.X) * 57.29578f;
        Transform.Rotation = angle;
    }

    public override void OnFrame() => Layers.SetIgnore(GameNumbers.ArrowProofLayer, GameNumbers.ArrowLayer, true);

    public override void OnContactEnter(Contact contact)
    {
        if (IsArcher(contact.Other.Tag)) Layers.SetIgnore(GameNumbers.EnemyLayer, GameNumbers.ArrowLayer, true);
        else Destroy(Owner);
    }

    public override void OnContactStay(Contact contact) =>
        Layers.SetIgnore(GameNumbers.EnemyLayer, GameNumbers.ArrowLayer, IsArcher(contact.Other.Tag));

    public override void OnContactExit(Contact contact)
    {
        if (IsArcher(contact.Other.Tag)) Layers.SetIgnore(GameNumbers.EnemyLayer, GameNumbers.ArrowLayer, false);
    }

    private static bool IsArcher(string tag) => tag == "ArcherHead" || tag == "LeafRange";
}
