using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// A secret: the first time the character enters the zone, the secret-found popup shows on the
/// controls canvas for a second and a half, with its sound.
/// </summary>
[PlaysSounds("secretFound")]
public class secretFound : Behaviour
{
    /// <summary>Where the popup sits on the canvas.</summary>
    private static readonly Vector3 PopupPlace = new(37, 257, 0);

    private const float PopupSeconds = 1.5f;

    /// <summary>The zone's own box; not read by the game.</summary>
    [Unread]
    private BoxCollider col;

    /// <summary>The popup shown when the secret is found.</summary>
    public SceneObject secret;

    /// <summary>1 until the secret is found.</summary>
    private int check = 1;

    /// <summary>The popup has been shown.</summary>
    internal bool Found => check == 0;

    public override void OnStart() => col = Owner.Find<BoxCollider>()!;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player" || check != 1) return;
        var popup = Clone(secret, PopupPlace, secret.Transform.Rotation);
        AudioManager.instance.Play("secretFound");
        // without a canvas the popup stays where it was made and the secret is not yet counted as found
        var canvas = FindObjectWithTag("Canvas");
        if (canvas is null) return;
        popup.SetParent(canvas);
        Destroy(popup, PopupSeconds);
        check = 0;
    }
}
