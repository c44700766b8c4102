using System.Numerics;

namespace Leapwood.Platform;

/// <summary>Where live particles are simulated.</summary>
public enum SimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>One live particle, as copied out by <see cref="ParticleSystem.GetParticles"/>.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Rgba Color;
}

/// <summary>
/// Emits and simulates particles (first version: the public shape; the simulation is being built).
/// </summary>
public sealed class ParticleSystem : Component
{
    public int MaxParticles { get; set; } = 100;

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    /// <summary>Particles hitting colliders call the hit object's particle-hit hook.</summary>
    public bool SendCollisionMessages { get; set; }

    public int ParticleCount { get; private set; }

    /// <summary>Copies the live particles into the buffer; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> buffer) => 0;

    public void Play() { }

    public void Stop() { }
}
