using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Lava that is there only while the character is inside the zone around it.</summary>
public class lavaActivation : Behaviour
{
    /// <summary>The lava.</summary>
    public SceneObject lava;

    /// <summary>Never set or read.</summary>
    [Unread]
    private SceneObject amanager;

    public override void OnStart() => lava.SetActive(false);

    public override void OnTriggerStay(Collider other)
    {
        if (other.Tag != "Player") return;
        lava.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Tag != "Player") return;
        lava.SetActive(false);
    }
}
