using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Dresses the character in the selected skin when a level starts.</summary>
public class Skin : Behaviour
{
    /// <summary>Not read by the game.</summary>
    public Animator playerAnimator;

    /// <summary>The character's animation controller for each skin, index = skin number.</summary>
    public List<AnimatorController> playerSkins;

    public override void OnStart()
    {
        int selected = Prefs.GetInt(Keys.SelectedSkin, 0);
        if (selected is >= 0 and <= 7)
            Owner.Find<Animator>()!.Controller = playerSkins[selected];
    }
}
