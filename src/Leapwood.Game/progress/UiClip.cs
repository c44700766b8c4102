using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Plays a clip of sprite frames on the image of its object: the menu's animated title card and the
/// shop's skins, which live on the canvas where no animator draws. Starts from the first frame each
/// time the object is shown.
/// </summary>
public class UiClip : Behaviour
{
    /// <summary>The frames to show, at the clip's own rate.</summary>
    public SpriteClip clip;

    /// <summary>Playback speed (1 is the clip's rate).</summary>
    public float speed = 1f;

    [NotCloned] private Image? _image;
    [NotCloned] private double _time;
    [NotCloned] private bool _wasLive;

    public override void OnFrame()
    {
        if (!_wasLive)
        {
            _wasLive = true;
            _time = 0;
            _image = Owner.Find<Image>();
        }
        else
        {
            _time += Time.DeltaTime * speed;
        }
        if (_image is null || clip is null) return;
        var frames = clip.Frames;
        long index = (long)Math.Floor(_time * clip.Fps);
        if (index < 0) index = 0;
        int frame = clip.Loop ? (int)(index % frames.Count) : (int)Math.Min(index, frames.Count - 1);
        _image.Sprite = frames[frame];
    }

    // hidden and shown again: the clip starts over
    protected override void OnEngineDisable() => _wasLive = false;
}
