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

    /// <summary>Loads the next level; after level 6 the way leads on to the dragon (build index 11), and
    /// after the last scene of the list (the last bonus level) back to the main menu.</summary>
    public void loadNextLeve()
    {
        if (sceneIndex == GameNumbers.ShortcutLevel) Scenes.Load(GameNumbers.DragonLevel);
        else if (Scenes.Entry(sceneIndex + 1) is null) Scenes.Load(GameNumbers.MainMenuScene);
        else Scenes.Load(sceneIndex + 1);
    }

    public void restartLevel() => Scenes.Load(sceneIndex);

    /// <summary>Back to the menu; the menu itself sets the time scale back to 1.</summary>
    public void loadMainMenu() => Scenes.Load(GameNumbers.MainMenuScene);

    public void pauseGame() => Time.TimeScale = 0;

    public void resumeGame() => Time.TimeScale = 1;
}
