namespace Leapwood.Platform;

/// <summary>
/// What a front end may ask of the game about the running scene without knowing the game's
/// behaviours: the character, the run's coins and the stopwatch text for the run report, and the
/// pause. The game installs its own as an engine service (<see cref="Engine.SetService{T}"/>).
/// </summary>
public interface IRunningGame
{
    /// <summary>The character of the scene, active or not; null when it has none (or it is destroyed).</summary>
    SceneObject? Character(Scene scene);

    /// <summary>The coins of the run so far (0 when the scene has no character).</summary>
    int RunCoins(Scene scene);

    /// <summary>The stopwatch as shown ("" when the scene has none).</summary>
    string StopwatchText(Scene scene);

    /// <summary>Pauses a running level the way its pause button does; false when there is nothing to pause.</summary>
    bool Pause(Scene scene);

    /// <summary>Resumes a paused level the way its resume button does; false when there is nothing to resume.</summary>
    bool Resume(Scene scene);

    /// <summary>Starts the running level again the way its restart buttons do; false when no level runs.</summary>
    bool Restart(Scene scene) => false;
}
