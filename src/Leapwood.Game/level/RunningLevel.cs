using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The game's answer to the front end's questions about the running level (the run report, the
/// pause key): the character named "Player", its <see cref="CoinCounter"/>, the
/// <see cref="TimeControler"/>'s stopwatch, and the level's own pause and resume buttons.
/// </summary>
public sealed class RunningLevel : IRunningGame
{
    public const string CharacterName = "Player";

    public SceneObject? Character(Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.Name == CharacterName) return o;
        }
        return null;
    }

    public int RunCoins(Scene scene)
    {
        var counter = Character(scene)?.Find<CoinCounter>();
        return counter is null || counter.IsDestroyed ? 0 : counter.coins;
    }

    public string StopwatchText(Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var timer = o.Find<TimeControler>();
            if (timer is null) continue;
            var label = timer.timeCounter;
            return label is not null && !label.IsDestroyed ? label.Text ?? "" : "";
        }
        return "";
    }

    // while the settings page is open over the pause screen, the pause and restart keys wait for it
    // to close (the page goes back with Esc)

    public bool Pause(Scene scene) => !SettingsPage.IsOpenIn(scene) && PressLevelButton(scene, nameof(LevelManagementScript.pauseGame));

    public bool Resume(Scene scene) => !SettingsPage.IsOpenIn(scene) && PressLevelButton(scene, nameof(LevelManagementScript.resumeGame));

    /// <summary>The quick restart: what the restart buttons of the pause, game-over and level-complete
    /// screens do, from play too.</summary>
    public bool Restart(Scene scene)
    {
        if (SettingsPage.IsOpenIn(scene)) return false;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var level = o.Find<LevelManagementScript>();
            if (level is null || level.IsDestroyed) continue;
            level.restartLevel();
            return true;
        }
        return false;
    }

    /// <summary>Presses the first live, interactable on-screen button bound to this action of the
    /// level's <see cref="LevelManagementScript"/>, so the button's other actions (showing or hiding
    /// the pause screen) happen too.</summary>
    public static bool PressLevelButton(Scene scene, string action)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var b = o.Find<Button>();
            if (b is null || !b.IsLive || !b.Interactable) continue;
            foreach (var a in b.Actions)
                if (a is not null && a.Method == action && !a.Target.IsAbsent() && a.Target.Find<LevelManagementScript>() is not null) return b.Press();
        }
        return false;
    }
}
