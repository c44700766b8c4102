using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// A rocket flying left: launched at start with its own sound at 1.5 × <see cref="speed"/>, it explodes
/// on the first body it keeps touching that is not the character, a cannon or another projectile. Its
/// tag "Projectile" is what kills the character. Its sounds follow the effects setting.
/// </summary>
public class RocketLeft : Behaviour
{
    /// <summary>The launch sound, on the rocket itself.</summary>
    public AudioSource rocketLaunch;

    private RigidBody rb;

    /// <summary>The rocket flies at 1.5 × this, world units per second.</summary>
    public float speed;

    /// <summary>Not read by the game.</summary>
    [Unread]
    private Vector2 moveDirection;

    /// <summary>Not read by the game.</summary>
    public SceneObject cannon;

    /// <summary>Shown where the rocket hits, for 0.3 seconds.</summary>
    public SceneObject explosion;

    /// <summary>Not read by the game.</summary>
    public bool goingLeft;

    /// <summary>The object named "AudioManager", whose effects setting the sounds follow.</summary>
    private SceneObject amanager;

    public override void OnLoad() => rocketLaunch.Mute = true;

    public override void OnStart()
    {
        amanager = FindObject("AudioManager")!;
        rb = Owner.Find<RigidBody>()!;
        rocketLaunch.Mute = amanager.Find<AudioManager>()!.mutedSound;
        rocketLaunch.Play();
        rb.Velocity = new Vector2(rb.Velocity.X - 1.5f * speed, 0f);
    }

    public override void OnContactStay(Contact contact)
    {
        string tag = contact.Other.Tag;
        if (tag == "Player" || tag == "Cannon" || tag == "Projectile") return;
        Destroy(Owner);
        // the bang, gone after 0.3 seconds, is shown again from the copies of earlier ones
        var bang = CloneEffect(explosion, Transform.Position, explosion.Transform.Rotation, 0.3f);
        bang.Find<AudioSource>()!.Mute = amanager.Find<AudioManager>()!.mutedSound;
    }
}
