using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Part of the game's set of behaviours; it does nothing.</summary>
public class JumpParticles : Behaviour
{
    public override void OnStart() { }

    public override void OnFrame() { }
}
