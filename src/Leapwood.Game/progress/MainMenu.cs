using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>The menu's quit button.</summary>
public class MainMenu : Behaviour
{
    /// <summary>Button action: quits the game.</summary>
    public void QuitGame() => Game.Quit();
}
