using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The dragon of the dragon level. It waits for the boss encounter, then chases the character: it keeps
/// within 10 units of the character's height and closes in at 5.5 units per second. Its animation shows
/// and hides the "bite" object (<see cref="Bite"/>, <see cref="NotBite"/>). Once the character is gone
/// it drifts off sideways. Killing is the character's own "Boss" rule.
/// </summary>
public class DragonBoss : Behaviour
{
    private const float Band = 10f;
    private const float Speed = 5.5f;
    private const float Drift = 1.00015f;

    /// <summary>Not read by the game: the dragon moves its transform.</summary>
    [Unread]
    private RigidBody rb;

    /// <summary>The jaws' deadly area, shown only while biting.</summary>
    private SceneObject bite;

    /// <summary>Not read by the game.</summary>
    [Unread]
    private float playerYpos;

    /// <summary>The encounter has been ready; once true it stays true.</summary>
    private bool ready;

    /// <summary>The scene's audio manager, whose effects setting each bite follows.</summary>
    private SceneObject amanager;

    public override void OnStart()
    {
        playerYpos = Transform.Position.Y;
        rb = Owner.Find<RigidBody>()!;
        amanager = FindObject("AudioManager")!;
        ready = false;
        bite = FindObject("bite")!;
        bite.SetActive(false);
        _character = FindObject(RunningLevel.CharacterName);
    }

    // the character and the encounter, found once: a search of the whole scene every frame would cost as
    // much as the level is big, and after a death or the flag the character is nowhere to be found
    [NotCloned] private SceneObject? _character;
    [NotCloned] private BossManager? _manager;

    /// <summary>The character while it is in the level and active (not hidden at the flag, not dead).</summary>
    private SceneObject? Character()
    {
        // a level that starts without it: looked for until it shows up
        _character ??= FindObject(RunningLevel.CharacterName);
        var c = _character;
        return c is not null && !c.IsDestroyed && c.ActiveInHierarchy ? c : null;
    }

    public override void OnFrame()
    {
        if (!ready)
        {
            if (_manager.IsAbsent()) _manager = FindObject("BossManager")!.Find<BossManager>()!;
            ready = _manager!.rdy;
            if (!ready) return;
        }
        var player = Character();
        if (player is not null)
        {
            var target = player.Transform.Position;
            playerYpos = target.Y;
            var p = Transform.Position;
            if (p.Y > target.Y + Band) Transform.Position = new Vector3(p.X, target.Y + Band, 0);
            else if (p.Y < target.Y - Band) Transform.Position = new Vector3(p.X, target.Y - Band, 0);
            Transform.Position = MoveTowards(Transform.Position, target, Speed * Time.DeltaTime);
        }
        else
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X * Drift, p.Y, 0);
        }
    }

    /// <summary>Animation event: the jaws snap shut.</summary>
    public void Bite()
    {
        bite.SetActive(true);
        Owner.Find<AudioSource>()!.Mute = amanager.Find<AudioManager>()!.mutedSound;
    }

    /// <summary>Animation event: the jaws open again.</summary>
    public void NotBite() => bite.SetActive(false);

    public void isBiting()
    {
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float dist = d.Length();
        if (dist <= maxStep || dist == 0) return to;
        return from + d / dist * maxStep;
    }
}
