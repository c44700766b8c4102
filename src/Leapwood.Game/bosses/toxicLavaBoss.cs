using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Toxic lava that rises once the boss encounter is ready, toward the height of <see cref="destination"/>,
/// and holds still once the character is gone. Each physics step divides its height by 1.00023, so a
/// lava placed below y = 0 climbs toward 0, fastest when deepest. Killing is the character's own rule
/// (the lava's "Boss" trigger and its "Lava" particles).
/// </summary>
public class toxicLavaBoss : Behaviour
{
    private const float Rise = 1.00023f;

    /// <summary>Its height is where the lava stops.</summary>
    public SceneObject destination;

    /// <summary>The encounter has been ready; a designer value of true makes the lava rise at once.</summary>
    public bool ready;

    private SceneObject amanager;

    public override void OnStart()
    {
        amanager = FindObject("AudioManager")!;
        Owner.Find<AudioSource>()!.Mute = amanager.Find<AudioManager>()!.mutedSound;
    }

    public override void OnPhysicsStep()
    {
        if (!ready)
        {
            ready = FindObject("BossManager")!.Find<BossManager>()!.rdy;
            if (!ready) return;
        }
        var p = Transform.Position;
        if (!(p.Y < destination.Transform.Position.Y)) return;
        if (FindObject("Player").Exists()) Transform.Position = new Vector3(p.X, p.Y / Rise, 0);
        else Transform.Position = new Vector3(p.X, p.Y, 0);
    }
}
