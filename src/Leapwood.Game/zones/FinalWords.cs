using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>The words at the end of the game, shown the first time the character enters the zone.</summary>
public class FinalWords : Behaviour
{
    /// <summary>The final words.</summary>
    public SceneObject words;

    /// <summary>True until the words have been shown.</summary>
    private bool check;

    public override void OnStart()
    {
        words.SetActive(false);
        check = true;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player" || !check) return;
        words.SetActive(true);
        check = false;
    }
}
