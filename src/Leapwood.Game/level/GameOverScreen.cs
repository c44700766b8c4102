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

    public override void OnFrame()
    {
        if (FindObject("Player") is null)
        {
            controlCanvas.SetActive(false);
            if (Won()) return;
            timer -= Time.DeltaTime;
        }
        if (timer > -1f && timer < 1.5f) gameOver.SetActive(true);
    }

    private bool Won()
    {
        var flag = FindFirst<FlagScript>();
        return flag is not null && flag.Reached;
    }
}
