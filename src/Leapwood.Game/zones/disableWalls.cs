using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Switches walls off each time the character enters the zone.</summary>
public class disableWalls : Behaviour
{
    /// <summary>The walls switched off.</summary>
    public SceneObject walls;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        walls.SetActive(false);
    }
}
