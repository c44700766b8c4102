using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// What the game looks up in its scene list and its scenes: the build indices of the menu and the
/// levels; in a playable level (and a bonus level once it has its flag) the character, the screens, the canvas, the follow camera, the flag,
/// the timer and (on the boss levels) the boss manager; in every other scene but the menu a timer.
/// </summary>
public sealed class LevelRules : IContentRule
{
    public void CheckSceneList(SceneListCheck list)
    {
        var scenes = list.Scenes;
        for (int i = 0; i <= GameNumbers.LevelCount; i++)
        {
            string want = i == GameNumbers.MainMenu ? GameNumbers.MainMenuScene : GameNumbers.LevelScene(i);
            if (i >= scenes.Count) { list.Problem($"build index {i} must be the scene \"{want}\", but the list ends at {scenes.Count - 1}"); continue; }
            if (scenes[i].Name != want) list.Problem($"$[{i}]: build index {i} must be the scene \"{want}\", not \"{scenes[i].Name}\"");
        }
    }

    /// <summary>A numbered level that is played (not a stand-in page for one still being built).</summary>
    public static bool IsPlayableLevel(SceneListEntry entry) => GameNumbers.IsLevel(entry.BuildIndex) && !entry.Placeholder;

    public void CheckScene(SceneCheck check)
    {
        var entry = check.Entry;
        if (entry.BuildIndex == GameNumbers.MainMenu) return; // the menu's own rules
        // a bonus scene that has a flag is a level like the numbered ones (a coming-soon page has none)
        if (IsPlayableLevel(entry) || GameNumbers.ExtraScenes.Contains(entry.Name) && check.Has<FlagScript>()) CheckLevel(check);
        else if (!check.Has<TimeControler>()) check.Problem($"the scene \"{entry.Name}\" has no TimeControler (its audio manager reads the countdown)");
    }

    private static void CheckLevel(SceneCheck check)
    {
        var player = check.Named(RunningLevel.CharacterName, mustBeActive: true);
        if (player is not null)
        {
            if (player.Tag != "Player") check.Problem($"the object \"Player\" must be tagged \"Player\", not \"{player.Tag}\"");
            if (player.Find<Movement>() is null) check.Problem("the object \"Player\" has no Movement");
            if (player.Find<Health>() is null) check.Problem("the object \"Player\" has no Health");
            if (player.Find<CoinCounter>() is null) check.Problem("the object \"Player\" has no CoinCounter");
            var animated = SceneCheck.FindInTree(player, o => o.Find<Animator>() is not null);
            if (animated is null) check.Problem("the character has no Animator");
            else if (animated.Find<Skin>() is null) check.Problem($"the character's object that carries its Animator (\"{animated.Name}\") has no Skin");
        }
        check.Named("GameOver", mustBeActive: true);
        check.Named("Canvas", mustBeActive: true);
        if (!check.Scene.Objects.Any(o => o.Tag == "Canvas" && o.ActiveInHierarchy)) check.Problem("the level has no active object tagged \"Canvas\"");
        var cam = check.Named("ViewCam1", mustBeActive: true);
        if (cam is not null && cam.Find<FollowCamera>() is null) check.Problem("the object \"ViewCam1\" has no FollowCamera");
        if (!check.Has<FlagScript>()) check.Problem("the level has no flag (an object with a FlagScript)");
        if (!check.Has<TimeControler>()) check.Problem("the level has no TimeControler");
        if (GameNumbers.IsBossLevel(check.Entry.BuildIndex)) check.Named("BossManager", mustBeActive: true);
    }
}
