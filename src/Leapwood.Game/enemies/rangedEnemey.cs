using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The archer: stands where it is placed, turns toward the character and shoots while the character is
/// inside its shooting range. The shooting animation sets the rate of fire through its events
/// <see cref="spawnArrow"/> and <see cref="playAudio"/>.
/// </summary>
[PlaysSounds("Archer", "Arrow")]
public class rangedEnemey : Behaviour
{
    /// <summary>The character; facing stops once it is destroyed.</summary>
    private SceneObject Player;

    /// <summary>The arrow to clone.</summary>
    public SceneObject Arrow;

    private Animator anim;

    /// <summary>The character's transform.</summary>
    private Transform player;

    public override void OnStart()
    {
        Player = FindObjectWithTag("Player")!;
        player = FindObjectWithTag("Player")!.Transform;
        anim = Owner.Find<Animator>()!;
    }

    public override void OnFrame() => Flip();

    public override void OnTriggerStay(Collider other)
    {
        if (other.Tag == "Player") anim.SetBool("isShooting", true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Tag == "Player") anim.SetBool("isShooting", false);
    }

    /// <summary>Animation event: looses an arrow half a unit below the archer's origin.</summary>
    public void spawnArrow()
    {
        var p = Transform.Position;
        Clone(Arrow, new Vector3(p.X, p.Y - 0.5f, 0f), Arrow.Transform.Rotation);
        AudioManager.instance.Play("Arrow");
    }

    /// <summary>Animation event: the archer's voice.</summary>
    public void playAudio() => AudioManager.instance.Play("Archer");

    private void Flip()
    {
        if (Player.IsAbsent()) return;
        float x = Transform.Position.X;
        float px = player.Position.X;
        if (px > x) Face(new Vector3(-1, 1, 1));
        else if (px < x) Face(new Vector3(1, 1, 1));
    }

    /// <summary>Turns the enemy by its scale; facing the way it already faces changes nothing (and moves
    /// none of its shapes).</summary>
    private void Face(Vector3 scale)
    {
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}
