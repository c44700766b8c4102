using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Letterboxes (or pillarboxes) the game camera on this object to a 16:9 picture, once, when the
/// scene starts.
/// </summary>
public class ScreenSize : Behaviour
{
    private const float Wide = 1.7777778f;

    public override void OnStart()
    {
        var camera = Owner.Find<Camera>()!;
        var screen = Game.ScreenSize;
        float aspect = screen.X / screen.Y;
        float scale = aspect / Wide;
        camera.Viewport = scale < 1f
            ? new ViewRect(0f, (1f - scale) * 0.5f, 1f, scale)
            : new ViewRect((1f - 1f / scale) * 0.5f, 0f, 1f / scale, 1f);
    }
}
