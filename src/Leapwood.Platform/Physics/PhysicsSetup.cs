using System.Numerics;
using nkast.Aether.Physics2D;

namespace Leapwood.Platform;

/// <summary>
/// Installs the physics adapter in an engine: every scene loaded from then on gets its own physics world.
/// </summary>
public static class PhysicsSetup
{
    /// <summary>
    /// World gravity in tiles per second squared: twice the earth's, so that a body with gravity scale 1
    /// launched upward at 10 units per second rises about 2.5 tiles in half a second. Each body multiplies
    /// it by its own gravity scale.
    /// </summary>
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f * 2f);

    private static readonly Lock Gate = new();

    /// <summary>The physics library's assembly (for compiling its code ahead of time).</summary>
    public static System.Reflection.Assembly LibraryAssembly => typeof(Settings).Assembly;

    /// <summary>The simulation's own time-of-impact pass (off in the game; the benchmarks compare).</summary>
    internal static bool SimulationTimeOfImpact
    {
        get => Settings.ContinuousPhysics;
        set
        {
            lock (Gate) Settings.ContinuousPhysics = value;
        }
    }

    /// <summary>Gives every scene loaded from now on a physics world (the running scene too, if it has none).</summary>
    public static void Install(Engine engine, Vector2? gravity = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var g = gravity ?? DefaultGravity;
        Finite.Check(g, "gravity");
        lock (Gate)
        {
            // the adapter sweeps fast bodies itself; the simulation's own time-of-impact pass would
            // allocate on every step
            Settings.ContinuousPhysics = false;
        }
        engine.PhysicsFactory = scene => new ScenePhysics(scene, g);
        var active = engine.Scenes.Active;
        active.Physics ??= new ScenePhysics(active, g);
    }
}
