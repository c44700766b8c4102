using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Part of the game's set of behaviours: it finds its rigid body and does nothing with it.</summary>
public class SnS : Behaviour
{
    /// <summary>The body of this object or of its nearest parent; not read by the game.</summary>
    [Unread]
    private RigidBody rb;

    public override void OnStart() => rb = Owner.FindInParents<RigidBody>()!;
}
