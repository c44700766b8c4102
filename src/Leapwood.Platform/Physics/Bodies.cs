using System.Numerics;

namespace Leapwood.Platform;

/// <summary>How a rigid body moves.</summary>
public enum BodyKind
{
    /// <summary>Moved by forces, gravity and velocity.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity; not pushed by others.</summary>
    Kinematic,
    /// <summary>Never moves.</summary>
    Static,
}

/// <summary>A set of physics layers (bit n set: layer n is in the set).</summary>
public readonly record struct LayerMask(int Value)
{
    public bool Contains(int layer) => layer is >= 0 and <= 31 && (Value & (1 << layer)) != 0;

    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers)
        {
            if (l < 0 || l > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "A layer is a number from 0 to 31.");
            v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public static LayerMask Everything => new(-1);

    public static implicit operator int(LayerMask m) => m.Value;
}

/// <summary>
/// A 2D rigid body on a scene object. The object's transform follows the body. Velocity is in world
/// units per second; a read sees the writes made earlier in the same hook.
/// </summary>
public sealed class RigidBody : Component
{
    private Vector2 _velocity;
    private float _gravityScale = 1f;
    private float _mass = 1f;

    public BodyKind Kind { get; set; } = BodyKind.Dynamic;

    public Vector2 Velocity
    {
        get => _velocity;
        set { Finite.Check(value, "velocity"); _velocity = value; VelocityWritten = true; }
    }

    /// <summary>Multiplies the world's gravity for this body.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set { Finite.Check(value, "gravity scale"); _gravityScale = value; }
    }

    /// <summary>Rotation is frozen (characters stay upright).</summary>
    public bool FixedRotation { get; set; } = true;

    /// <summary>Mass in kilograms (a character is about 1).</summary>
    public float Mass
    {
        get => _mass;
        set { Finite.Check(value, "mass"); _mass = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive."); }
    }

    /// <summary>Continuous collision against terrain (fast projectiles, the character).</summary>
    public bool Bullet { get; set; }

    /// <summary>Set when game code wrote the velocity since the physics adapter last read it.</summary>
    [NotCloned] internal bool VelocityWritten;

    /// <summary>The physics adapter's handle for this body.</summary>
    [NotCloned] internal object? Handle;

    /// <summary>Called by the physics adapter after a step, without marking a write.</summary>
    internal void SetVelocityFromSimulation(Vector2 v) => _velocity = v;
}

/// <summary>A box collider: size in local units, centred on the offset.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { Finite.Check(value, "box size"); _size = value; ShapeChanged(); }
    }
}

/// <summary>A circle collider.</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { Finite.Check(value, "circle radius"); _radius = value; ShapeChanged(); }
    }
}

/// <summary>A capsule collider: a box of <see cref="Size"/> with rounded ends along its longer side.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector2 _size = new(0.5f, 1f);

    public Vector2 Size
    {
        get => _size;
        set { Finite.Check(value, "capsule size"); _size = value; ShapeChanged(); }
    }
}

/// <summary>A convex polygon collider; points in local units, counter-clockwise.</summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    public Vector2[] Points
    {
        get => _points;
        set
        {
            foreach (var p in value) Finite.Check(p, "polygon point");
            _points = value;
            ShapeChanged();
        }
    }
}

/// <summary>
/// The global collision matrix: which pairs of layers ignore each other. Switches take effect at once
/// and last, across scenes, until switched back.
/// </summary>
public sealed class CollisionMatrix
{
    private readonly int[] _ignore = new int[32];

    /// <summary>Raised when a pair changes (the physics adapter refilters existing contacts).</summary>
    public event Action? Changed;

    public void SetIgnore(int layerA, int layerB, bool ignore)
    {
        if (layerA is < 0 or > 31 || layerB is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are numbers from 0 to 31.");
        bool was = Ignores(layerA, layerB);
        if (ignore)
        {
            _ignore[layerA] |= 1 << layerB;
            _ignore[layerB] |= 1 << layerA;
        }
        else
        {
            _ignore[layerA] &= ~(1 << layerB);
            _ignore[layerB] &= ~(1 << layerA);
        }
        if (was != ignore) Changed?.Invoke();
    }

    public bool Ignores(int layerA, int layerB) => (_ignore[layerA & 31] & (1 << (layerB & 31))) != 0;

    /// <summary>The layers that collide with this one, as a mask.</summary>
    public int CollidesWithMask(int layer) => ~_ignore[layer & 31];

    public void Reset()
    {
        Array.Clear(_ignore);
        Changed?.Invoke();
    }
}

/// <summary>Queries against the physics world of a scene.</summary>
public interface IPhysicsQueries
{
    /// <summary>Some enabled collider on a layer of the mask overlaps the circle.</summary>
    bool OverlapCircle(Vector2 centre, float radius, LayerMask mask);

    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/> (normalised) hits a
    /// collider on a layer of the mask within the signed length (a negative length probes backwards).</summary>
    bool Raycast(Vector2 origin, Vector2 direction, float length, LayerMask mask);
}
