using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Walls that are not there until the character enters the zone (switched on at each entry).</summary>
public class enableWalls : Behaviour
{
    /// <summary>The walls, hidden at the start.</summary>
    public SceneObject walls;

    public override void OnStart() => walls.SetActive(false);

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        walls.SetActive(true);
    }
}
