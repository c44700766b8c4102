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
        _character = FindObject(RunningLevel.CharacterName);
    }

    // the character and the encounter, found once: a search of the whole scene every step would cost as
    // much as the level is big, and after a death or the flag the character is nowhere to be found
    [NotCloned] private SceneObject? _character;
    [NotCloned] private BossManager? _manager;

    /// <summary>The character is in the level and active (not hidden at the flag, not dead).</summary>
    private bool CharacterPlays()
    {
        // a level that starts without it: looked for until it shows up
        _character ??= FindObject(RunningLevel.CharacterName);
        var c = _character;
        return c is not null && !c.IsDestroyed && c.ActiveInHierarchy;
    }

    public override void OnPhysicsStep()
    {
        if (!ready)
        {
            if (_manager.IsAbsent()) _manager = FindObject("BossManager")!.Find<BossManager>()!;
            ready = _manager!.rdy;
            if (!ready) return;
        }
        var p = Transform.Position;
        if (!(p.Y < destination.Transform.Position.Y)) return;
        if (CharacterPlays()) Transform.Position = new Vector3(p.X, p.Y / Rise, 0);
        else Transform.Position = new Vector3(p.X, p.Y, 0);
    }
}
