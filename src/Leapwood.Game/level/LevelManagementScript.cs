using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>The level's button actions: next level, restart, main menu, pause and resume.</summary>
public class LevelManagementScript : Behaviour
{
    private int sceneIndex;

    /// <summary>Not read by the game.</summary>
    [Unread]
    private int levelPassed;

    public override void OnStart()
    {
        Time.TimeScale = 1;
        sceneIndex = Scenes.ActiveBuildIndex;
    }

    /// <summary>Loads the next level; after level 6 the way leads on to the dragon (build index 11).</summary>
    public void loadNextLeve() => Scenes.Load(sceneIndex == GameNumbers.ShortcutLevel ? GameNumbers.DragonLevel : sceneIndex + 1);

    public void restartLevel() => Scenes.Load(sceneIndex);

    /// <summary>Back to the menu; the menu itself sets the time scale back to 1.</summary>
    public void loadMainMenu() => Scenes.Load(GameNumbers.MainMenuScene);

    public void pauseGame() => Time.TimeScale = 0;

    public void resumeGame() => Time.TimeScale = 1;
}
