using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>What the menu (build index 0) must hold: the level manager, and the start-up logo stored
/// inactive (the menu shows it on the first visit).</summary>
public sealed class MenuRules : IContentRule
{
    public void CheckScene(SceneCheck check)
    {
        if (check.Entry.BuildIndex != GameNumbers.MainMenu) return;
        check.Named("LevelManager", mustBeActive: true);
        var logo = check.Find("Logo");
        if (logo is null) check.Problem("the menu has no object named \"Logo\"");
        else if (logo.ActiveSelf) check.Problem("the menu's \"Logo\" must be stored inactive (the menu shows it on the first visit)");
    }
}
