using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>The music button's picture: one sprite while music is muted, another while it plays.</summary>
[StartOrder(50)] // after the audio manager has read the stored settings
public class ChangeSprite : Behaviour
{
    /// <summary>Not read by the game.</summary>
    [Unread]
    private SpriteRenderer sprRender;

    /// <summary>Shown while music is muted.</summary>
    public Sprite spr1;

    /// <summary>Shown while music plays.</summary>
    public Sprite spr2;

    /// <summary>The button's copy of the music setting (true: muted).</summary>
    public bool m;

    public override void OnStart()
    {
        m = FindObject("AudioManager")!.Find<AudioManager>()!.mutedMusic;
        Owner.Find<Image>()!.Sprite = m ? spr1 : spr2;
    }

    /// <summary>Button action, pressed together with the audio manager's music toggle.</summary>
    public void changeSpr()
    {
        var image = Owner.Find<Image>()!;
        if (m)
        {
            image.Sprite = spr2;
            m = false;
        }
        else
        {
            image.Sprite = spr1;
            m = true;
        }
    }
}
