using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// A hidden part of the level (a secret room's layer) that starts hidden and shows for good once the
/// character is inside the zone.
/// </summary>
public class HiddenArea : Behaviour
{
    /// <summary>The hidden layer shown by the zone.</summary>
    public SceneObject grid;

    public override void OnStart() => grid.SetActive(false);

    public override void OnTriggerStay(Collider other)
    {
        if (other.Tag != "Player") return;
        grid.SetActive(true);
    }
}
