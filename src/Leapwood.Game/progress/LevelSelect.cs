/*
 * Polls virtual buttons that share their names with the level and extra scenes, and loads the
 * scene whose button was pressed.
 */
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Starts a level or an extra scene when its virtual button is pressed.</summary>
public class LevelSelect : Behaviour
{
    /// <summary>
    /// Ascending from level 1, so the lowest pressed level wins.
    /// </summary>
    private static readonly string[] Levels = Enumerable.Range(1, GameNumbers.LevelCount).Select(GameNumbers.LevelScene).ToArray();
    private static readonly string[] Extras = GameNumbers.ExtraScenes.ToArray();

    public override void OnFrame()
    {
        foreach (var name in Levels)
        {
            if (Input.WasPressed(name))
            {
                Scenes.Load(name);
                // Leaves only this loop: the extras are still polled this frame.
                break;
            }
        }
        foreach (var name in Extras)
        {
            if (Input.WasPressed(name))
            {
                Scenes.Load(name);
                return;
            }
        }
    }
}
