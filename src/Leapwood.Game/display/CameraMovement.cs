using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Switches off the object tagged "cam" once the character is gone.</summary>
public class CameraMovement : Behaviour
{
    public SceneObject Player;

    public SceneObject cam;

    /// <summary>1 once the camera object has been switched off.</summary>
    private int counter;

    /// <summary>Not read by the game.</summary>
    [Unread]
    private int sceneIndex;

    public override void OnStart()
    {
        Player = FindObjectWithTag("Player")!;
        cam = FindObjectWithTag("cam")!;
    }

    public override void OnFrame()
    {
        if (!Player.IsAbsent()) return;
        if (counter == 0) cam.SetActive(false);
        counter = 1;
    }
}
