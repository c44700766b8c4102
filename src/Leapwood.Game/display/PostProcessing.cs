using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Softens the screen vignette of a post-processing volume when the scene starts.</summary>
public class PostProcessing : Behaviour
{
    public PostProcessingVolume volume;

    private Vignette vignette;

    public override void OnStart()
    {
        vignette = volume.Vignette!;
        vignette.Smoothness = 0.6f;
    }
}
