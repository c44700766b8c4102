using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Fetches the animator of its object or nearest ancestor, and does nothing more.</summary>
public class Spawn : Behaviour
{
    [Unread]
    private Animator anim;

    public override void OnStart() => anim = Owner.FindInParents<Animator>()!;
}
