using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Watches for the character's absence, then hides the on-screen controls and shows the game-over
/// screen (the objects named "GameOver" and "Canvas", both active when the level loads). A character
/// that is gone because it reached the flag won: then only the controls hide, and the level-complete
/// popup has the screen to itself.
/// </summary>
public class GameOverScreen : Behaviour
{
    private SceneObject gameOver;

    private SceneObject controlCanvas;

    /// <summary>Counts down while the character is gone; the screen is shown while it lies strictly
    /// between -1 and 1.5.</summary>
    public float timer = 1.5f;

    public override void OnLoad()
    {
        gameOver = FindObject("GameOver")!;
        controlCanvas = FindObject("Canvas")!;
        gameOver.SetActive(false);
    }

    // the character and the flag, found when the level starts: after a finish or a death the character
    // is nowhere to be found, and a search of the whole scene every frame would cost as much as the
    // level is big
    [NotCloned] private SceneObject? _character;
    [NotCloned] private FlagScript? _flag;

    public override void OnStart()
    {
        _character = FindObject(RunningLevel.CharacterName);
        _flag = FindFirst<FlagScript>();
    }

    public override void OnFrame()
    {
        if (!CharacterPlays())
        {
            controlCanvas.SetActive(false);
            if (Won()) return;
            timer -= Time.DeltaTime;
        }
        if (timer > -1f && timer < 1.5f) gameOver.SetActive(true);
    }

    /// <summary>The character is in the level and active (not hidden at the flag, not dead).</summary>
    private bool CharacterPlays()
    {
        // a level that starts without it: looked for until it shows up
        _character ??= FindObject(RunningLevel.CharacterName);
        var c = _character;
        return c is not null && !c.IsDestroyed && c.ActiveInHierarchy;
    }

    private bool Won()
    {
        var flag = _flag is null || _flag.IsDestroyed ? FindFirst<FlagScript>() : _flag;
        return flag is not null && flag.Reached;
    }
}
