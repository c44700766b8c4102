using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Shows the start-up logo on the first visit of the menu in a run of the game.</summary>
public class LogoMainMenu : Behaviour
{
    /// <summary>The start-up logo: the menu's object named "Logo", stored inactive.</summary>
    public SceneObject logo;

    /// <summary>The logo has been shown in this run of the game.</summary>
    public static bool firstTime;

    /// <summary>Not read by the game.</summary>
    public AudioManager audioman;

    public override void OnStart()
    {
        if (firstTime) return;
        logo.SetActive(true);
        firstTime = true;
    }

    /// <summary>Hides the logo and lets the menu music be heard. Called by the menu scene when the logo is done.</summary>
    public void Disable()
    {
        logo.SetActive(false);
        AudioManager.instance.sounds[GameNumbers.MenuMusicSlot].source.Mute = false;
    }
}
