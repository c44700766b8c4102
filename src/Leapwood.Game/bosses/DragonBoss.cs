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
    }

    public override void OnFrame()
    {
        if (!ready)
        {
            ready = FindObject("BossManager")!.Find<BossManager>()!.rdy;
            if (!ready) return;
        }
        var player = FindObject("Player");
        if (player.Exists())
        {
            var target = player!.Transform.Position;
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
