using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// A cannon: fires a rocket every 2 seconds, the first when <see cref="Timer"/> runs out (in the first
/// frame with the default 0). A long frame never fires more than once.
/// </summary>
public class Cannon : Behaviour
{
    /// <summary>Not read by the game (the rocket template decides the direction).</summary>
    public bool LeftSide = true;

    /// <summary>Seconds until the next shot; the designer value delays the first one.</summary>
    public float Timer;

    /// <summary>The rocket cloned at each shot.</summary>
    public SceneObject rocket;

    /// <summary>The muzzle flash cloned at each shot, removed after 1 second.</summary>
    public SceneObject CannonShooting;

    /// <summary>The scene's pooler; not read by the game.</summary>
    [Unread]
    private ObjectPooler objectPooler;

    public override void OnStart() => objectPooler = ObjectPooler.Instance;

    public override void OnFrame()
    {
        Timer -= Time.DeltaTime;
        if (Timer > 0) return;
        Layers.SetIgnore(GameNumbers.RocketLayer, GameNumbers.EnemyLayer, true);
        Clone(rocket, Transform.Position, rocket.Transform.Rotation);
        Timer = 2f;
        // the flash, gone after a second, is shown again from the copies of earlier shots
        CloneEffect(CannonShooting, Transform.Position, CannonShooting.Transform.Rotation, 1f);
    }
}
