using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>A second restart action: reloads the current scene by its name.</summary>
public class RestartGame : Behaviour
{
    public void Restart() => Scenes.Load(Scenes.ActiveName);
}
