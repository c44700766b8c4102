using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Decides when the character dies: one touch of anything deadly. Traps, dashers and projectiles kill
/// by solid contact, melee hits and bosses by their trigger areas, lava by its particles. When the
/// character's object is gone after a death, the game-over sound plays, the level music stops, the
/// controls hide and the game-over screen shows.
/// </summary>
[PlaysSounds("PlayerDeath", "GameOver")]
public class Health : Behaviour
{
    /// <summary>The burst left where the character dies.</summary>
    public SceneObject deadParticles;

    /// <summary>Not read by the game.</summary>
    public SceneObject Enemy;

    /// <summary>The game-over screen.</summary>
    public SceneObject gameOver;

    /// <summary>The on-screen controls.</summary>
    public SceneObject controlCanvas;

    /// <summary>Killed by a deadly touch (a level that is left or restarted shows no game over).</summary>
    private bool tagged;

    public override void OnStart() => gameOver.SetActive(false);

    public override void OnContactEnter(Contact contact)
    {
        string tag = contact.Other.Tag;
        if (tag == "Traps" || tag == "Dasher" || tag == "Projectile") Die();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "EnemyMeleeAttack") Die();
        if (other.Tag == "Boss") Die();
    }

    public override void OnParticleHit(SceneObject particleSystem)
    {
        if (particleSystem.Tag == "Lava") Die();
    }

    public override void OnDestroyed()
    {
        if (!tagged) return;
        AudioManager.instance.Play("GameOver");
        AudioManager.instance.sounds[GameNumbers.LevelMusicSlot].source.Mute = true;
        controlCanvas.SetActive(false);
        gameOver.SetActive(true);
    }

    private void Die()
    {
        var burst = Clone(deadParticles, Transform.Position, deadParticles.Transform.Rotation);
        AudioManager.instance.Play("PlayerDeath");
        Destroy(burst, 5f);
        tagged = true;
        Destroy(Owner);
    }
}
