using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The player's comfort settings, applied when a level starts: the camera shake scaled (reduced) or
/// zeroed where the camera moves the view, the vignette switched off, the frame-rate label shown.
/// Without settings (a bare scene) nothing changes.
/// </summary>
public class ComfortSettings : Behaviour
{
    /// <summary>The object whose panel shows and hides the frame-rate label.</summary>
    public SceneObject fpsControl;

    public override void OnStart()
    {
        var settings = Game.Service<GameSettings>();
        if (settings is null) return;
        var objects = Owner.Scene!.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            if (o.Find<FollowCamera>() is { } follow) follow.ShakeComfort = settings.ShakeGain;
            if (!settings.Vignette && o.Find<PostProcessingVolume>() is { Vignette: { } vignette }) vignette.Enabled = false;
        }
        if (settings.FrameRateLabel && !fpsControl.IsAbsent() && fpsControl.Find<Panel>() is { } fps) fps.Show();
    }
}
