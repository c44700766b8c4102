using System.Globalization;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Says why a level of the grid cannot be played yet: a locked level button pressed (clicked, tapped
/// or pressed with Enter) shows which level opens it, for a few seconds.
/// </summary>
public class LockedLevelHint : Behaviour
{
    /// <summary>The box that shows the hint, stored inactive.</summary>
    public SceneObject box;

    /// <summary>The hint's text.</summary>
    public TextLabel label;

    /// <summary>Seconds the hint stays.</summary>
    public float seconds = 2.5f;

    [NotCloned] private float _left;

    /// <summary>Locked-button action of the grid: <paramref name="level"/> is the level's build index.</summary>
    public void Explain(int level)
    {
        if (box is null || label is null) return;
        label.Text = Why(level, ProgressMark());
        box.SetActive(true);
        _left = seconds;
    }

    /// <summary>The hint for a locked level at a progress mark: the level that opens it ("FINISH LEVEL 1
    /// FIRST" on level 2).</summary>
    public static string Why(int level, int mark)
    {
        // level 11 also opens from level 6, through the shortcut to the dragon
        int needed = level == GameNumbers.DragonLevel && mark < GameNumbers.ShortcutLevel ? GameNumbers.ShortcutLevel : level - 1;
        return "FINISH LEVEL " + needed.ToString(CultureInfo.InvariantCulture) + " FIRST";
    }

    private int ProgressMark()
    {
        var grid = FindObject("LevelManager")?.Find<LevelLock>();
        return grid?.levelsComplete ?? Prefs.GetInt(Keys.LevelsComplete, 0);
    }

    public override void OnFrame()
    {
        if (_left <= 0 || box is null) return;
        _left -= Time.DeltaTime;
        if (_left <= 0) box.SetActive(false);
    }
}
