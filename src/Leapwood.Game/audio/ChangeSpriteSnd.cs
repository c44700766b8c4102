using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>The effects button's picture: one sprite while effects are muted, another while they play.</summary>
[StartOrder(50)] // after the audio manager has read the stored settings
public class ChangeSpriteSnd : Behaviour
{
    /// <summary>Not read by the game.</summary>
    [Unread]
    private SpriteRenderer sprRender;

    /// <summary>Shown while effects are muted.</summary>
    public Sprite spr1;

    /// <summary>Shown while effects play.</summary>
    public Sprite spr2;

    /// <summary>The button's copy of the effects setting (true: muted).</summary>
    public bool s;

    public override void OnStart()
    {
        s = FindObject("AudioManager")!.Find<AudioManager>()!.mutedSound;
        Owner.Find<Image>()!.Sprite = s ? spr1 : spr2;
    }

    /// <summary>Button action, pressed together with the audio manager's effects toggle.</summary>
    public void changeSprSnd()
    {
        var image = Owner.Find<Image>()!;
        if (s)
        {
            image.Sprite = spr2;
            s = false;
        }
        else
        {
            image.Sprite = spr1;
            s = true;
        }
    }
}
