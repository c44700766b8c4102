using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Switches vertical sync off and asks for a target frame rate.</summary>
public class Framerate : Behaviour
{
    /// <summary>Frames per second to aim for.</summary>
    public int target = 144;

    public override void OnStart()
    {
        Time.VSyncCount = 0;
        Time.TargetFrameRate = target;
    }
}
