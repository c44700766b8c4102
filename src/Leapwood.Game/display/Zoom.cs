using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Widens the follow camera "ViewCam1" while the zoom button is held (3 % per frame up to about 10.5)
/// and snaps it back to 7 when the button is let go.
/// </summary>
public class Zoom : Behaviour
{
    private const float WidestSize = 10.5f;
    private const float NormalSize = 7f;

    /// <summary>Not read by the game.</summary>
    public Component brain;

    /// <summary>Not read by the game; the camera is found by its name.</summary>
    public SceneObject vcam;

    /// <summary>Not read by the game.</summary>
    public float size;

    public override void OnStart() => Input.ForceRelease(GameNumbers.Zoom);

    public override void OnFrame()
    {
        bool held = Input.IsHeld(GameNumbers.Zoom);
        bool released = Input.WasReleased(GameNumbers.Zoom);
        if (!held && !released) return;
        // the follow camera is switched off once the character has died: nothing left to widen
        var lens = FindObject("ViewCam1")?.Find<FollowCamera>();
        if (lens is null) return;
        if (held && lens.OrthographicSize < WidestSize) lens.OrthographicSize *= 1.03f;
        if (released) lens.OrthographicSize = NormalSize;
    }
}
