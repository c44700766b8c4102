using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Water that is there only while the character is inside the zone around it.</summary>
public class waterActivation : Behaviour
{
    /// <summary>The water.</summary>
    public SceneObject water;

    public override void OnStart() => water.SetActive(false);

    public override void OnTriggerStay(Collider other)
    {
        if (other.Tag != "Player") return;
        water.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Tag != "Player") return;
        water.SetActive(false);
    }
}
