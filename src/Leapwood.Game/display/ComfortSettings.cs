using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The player's comfort settings, applied when a level starts and again when they change on the
/// settings page: the camera shake scaled (reduced) or zeroed where the camera moves the view, the
/// vignette switched off, the frame-rate label shown. Without settings (a bare scene) nothing changes.
/// </summary>
public class ComfortSettings : Behaviour
{
    /// <summary>The object whose panel shows and hides the frame-rate label.</summary>
    public SceneObject fpsControl;

    // what this behaviour switched off or on itself, so that a change back undoes only that
    [NotCloned] private bool _vignetteOff;
    [NotCloned] private bool _labelShown;

    public override void OnStart()
    {
        var settings = Game.Service<GameSettings>();
        if (settings is not null) Apply(settings);
    }

    /// <summary>Applies the settings to the running level.</summary>
    public void Apply(GameSettings settings)
    {
        var objects = Owner.Scene!.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            if (o.Find<FollowCamera>() is { } follow) follow.ShakeComfort = settings.ShakeGain;
            if (o.Find<PostProcessingVolume>() is not { Vignette: { } vignette }) continue;
            if (!settings.Vignette && vignette.Enabled)
            {
                vignette.Enabled = false;
                _vignetteOff = true;
            }
            else if (settings.Vignette && _vignetteOff)
            {
                vignette.Enabled = true;
                _vignetteOff = false;
            }
        }
        if (fpsControl.IsAbsent() || fpsControl.Find<Panel>() is not { } fps) return;
        if (settings.FrameRateLabel && !_labelShown)
        {
            fps.Show();
            _labelShown = true;
        }
        else if (!settings.FrameRateLabel && _labelShown)
        {
            fps.Hide();
            _labelShown = false;
        }
    }
}
