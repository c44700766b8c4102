using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Water the character can swim in (on the water's trigger area): inside, the water carries the
/// character up towards the surface and slows its sinking, and every press of jump is a stroke (the
/// jumps come back as long as it is in the water). Deadly water has no swimming: it kills on touch.
/// </summary>
public class Swimming : Behaviour
{
    /// <summary>Upward push of the water in units per second squared (gravity on the character is about 15).</summary>
    public float buoyancy = 24f;

    /// <summary>Share of the vertical speed the water takes away per second.</summary>
    public float drag = 3f;

    /// <summary>The fastest the character sinks in the water, in units per second.</summary>
    public float maxSinkSpeed = 3f;

    /// <summary>How far under the surface (this object's top) the character's feet float, in units.</summary>
    public float floatDepth = 1f;

    /// <summary>The splash shown where the character breaks the surface, going in or out.</summary>
    public ParticleSystem splash;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        Splash(other);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Tag != "Player") return;
        Splash(other);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.Tag != "Player") return;
        var body = other.Owner.FindInParents<RigidBody>();
        if (body is null) return;
        float dt = Time.DeltaTime;
        var v = body.Velocity;
        // deeper than it floats, the water pushes it up; higher, its weight takes it down again
        bool deep = other.Owner.Transform.Position.Y < Transform.Position.Y - floatDepth;
        float vy = (v.Y + (deep ? buoyancy * dt : 0f)) * MathF.Max(0f, 1f - drag * dt);
        if (vy < -maxSinkSpeed) vy = -maxSinkSpeed;
        body.Velocity = new Vector2(v.X, vy);
        // strokes: the jumps come back while in the water
        var movement = other.Owner.Find<Movement>();
        if (movement is null) return;
        movement.currentJump = 0;
        movement.doublejump = true;
    }

    private void Splash(Collider other)
    {
        if (splash.IsAbsent()) return;
        var at = other.Owner.Transform.Position;
        var t = splash.Transform;
        t.Position = new Vector3(at.X, t.Position.Y, t.Position.Z);
        splash.Emit(splash.MaxParticles);
    }
}
