using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Swaps the backdrop when the character enters the zone: backgrounds 0 and 1 show, then 2 and 3 hide
/// (for example from the forest to the cave). Every entry applies the same switches again; with fewer
/// than four backgrounds the switches stop at the first one missing.
/// </summary>
public class BackgroundChanger : Behaviour
{
    private const int Switched = 4;

    /// <summary>The backdrop layers: 0 and 1 shown, 2 and 3 hidden.</summary>
    public SceneObject[] backgrounds;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        for (int i = 0; i < Switched; i++)
        {
            if (i >= backgrounds.Length || backgrounds[i].IsAbsent()) return;
            backgrounds[i].SetActive(i < 2);
        }
    }
}
