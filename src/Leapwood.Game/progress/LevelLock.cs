using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Locks and unlocks the level grid from the progress mark, and loads levels from its buttons.</summary>
public class LevelLock : Behaviour
{
    /// <summary>The progress mark as read in the start hook.</summary>
    public int levelsComplete;

    private int numberLevels = GameNumbers.LevelCount - 1;

    /// <summary>The grid's buttons, index k for level k+1.</summary>
    public List<Button> easyLevels;

    public override void OnStart()
    {
        Time.TimeScale = 1;
        levelsComplete = Prefs.GetInt(Keys.LevelsComplete, 0);
        int m = levelsComplete;
        if (numberLevels >= 2)
        {
            for (int j = 1; j <= numberLevels - 1; j++) easyLevels[j].Interactable = false;
        }
        // indices from 17 on never unlock anything, so the walk stops there; a corrupt mark (huge, or
        // negative, where m - 1 would wrap round) neither hangs the menu nor opens the grid
        for (int i = 0; i < m && i < GameNumbers.LevelCount - 1; i++)
        {
            easyLevels[i + 1].Interactable = true;
            if (m == GameNumbers.ShortcutLevel) easyLevels[GameNumbers.DragonLevel - 1].Interactable = true;
        }
    }

    /// <summary>Button action: loads the scene with this build index.</summary>
    public void levelToLoad(int level) => Scenes.Load(level);
}
