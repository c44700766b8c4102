using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// On the follow camera of a boss level: the view stays still until the boss encounter is ready, then
/// shakes for the rest of the scene. The shake's profile is the camera's noise stage; only its gain is
/// written here, every frame.
/// </summary>
public class CameraShake : Behaviour
{
    private const float Intensity = 1.1f;

    /// <summary>The follow camera on this object.</summary>
    private FollowCamera virtualCam;

    /// <summary>The encounter has been ready; once true it stays true.</summary>
    public bool startShake;

    public override void OnLoad() => virtualCam = Owner.Find<FollowCamera>()!;

    public override void OnFrame()
    {
        if (!startShake) startShake = FindObject("BossManager")!.Find<BossManager>()!.rdy;
        if (startShake) ShakeCamera(Intensity);
        else virtualCam.Noise!.AmplitudeGain = 0;
    }

    /// <summary>Sets the noise stage's gain.</summary>
    public void ShakeCamera(float intensity) => virtualCam.Noise!.AmplitudeGain = intensity;
}
