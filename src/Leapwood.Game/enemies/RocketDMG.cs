using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Removes its object on any contact, whatever it touched.</summary>
public class RocketDMG : Behaviour
{
    public override void OnContactEnter(Contact contact) => Destroy(Owner);
}
