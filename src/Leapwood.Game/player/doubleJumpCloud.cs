using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>A double-jump cloud: taken in the air, it gives the character one more extra jump.</summary>
public class doubleJumpCloud : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        var movement = FindFirst<Movement>()!;
        movement.currentJump -= 1;
        movement.doublejump = true;
        Destroy(Owner);
    }
}
