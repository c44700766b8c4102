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
/// units per second; a read sees the writes made earlier in the same hook. Writing the object's transform
/// moves the body there at once (enemies and bosses walk that way); colliders on the object and on its
/// children without a body of their own belong to it.
/// </summary>
public sealed class RigidBody : Component
{
    private Vector2 _velocity;
    private float _gravityScale = 1f;
    private float _mass = 1f;
    private BodyKind _kind = BodyKind.Dynamic;
    private bool _fixedRotation = true;
    private bool _bullet;

    public BodyKind Kind
    {
        get => _kind;
        set { if (_kind == value) return; _kind = value; Runtime?.MarkSettingsDirty(); }
    }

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
    public bool FixedRotation
    {
        get => _fixedRotation;
        set { if (_fixedRotation == value) return; _fixedRotation = value; Runtime?.MarkSettingsDirty(); }
    }

    /// <summary>Mass in kilograms (a character is about 1).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            Finite.Check(value, "mass");
            _mass = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            Runtime?.MarkSettingsDirty();
        }
    }

    /// <summary>Also swept against other moving bodies, not only against terrain and fixed shapes
    /// (every fast body is swept against those).</summary>
    public bool Bullet
    {
        get => _bullet;
        set => _bullet = value;
    }

    /// <summary>Drawn between physics steps (the default); off, it is drawn where the last step left it.</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>
    /// Where to draw the body's object this frame (x and y, world units): between the positions of the last
    /// two physics steps by the scene's interpolation factor, so motion looks smooth at any frame rate.
    /// Equals the transform's position for bodies that are not simulated or were just moved by code.
    /// </summary>
    public Vector2 InterpolatedPosition
    {
        get
        {
            var r = Runtime;
            if (r is null || !Interpolate || r.Moved || _kind == BodyKind.Static)
            {
                var p = Transform.Position;
                return new Vector2(p.X, p.Y);
            }
            return Vector2.Lerp(r.PrevPos, r.CurrPos, r.World.Interpolation);
        }
    }

    /// <summary>Rotation (degrees) to draw with, interpolated like <see cref="InterpolatedPosition"/>.</summary>
    public float InterpolatedRotation
    {
        get
        {
            var r = Runtime;
            if (r is null || !Interpolate || r.Moved || _kind == BodyKind.Static || _fixedRotation) return Transform.Rotation;
            float a = r.PrevAngle + (r.CurrAngle - r.PrevAngle) * r.World.Interpolation;
            return a * (180f / MathF.PI);
        }
    }

    /// <summary>What to add to the positions of this object and its children to draw them where
    /// <see cref="InterpolatedPosition"/> says.</summary>
    public Vector2 InterpolationOffset
    {
        get
        {
            var p = Transform.Position;
            return InterpolatedPosition - new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Set when game code wrote the velocity since the physics adapter last read it.</summary>
    [NotCloned] internal bool VelocityWritten;

    /// <summary>The physics adapter's handle for this body.</summary>
    [NotCloned] internal object? Handle;

    internal BodyRuntime? Runtime => Handle as BodyRuntime;

    /// <summary>While switched off: the physics adapter's handle, kept for when it is switched on again.</summary>
    [NotCloned] internal object? ParkedHandle;

    /// <summary>Called by the physics adapter after a step, without marking a write.</summary>
    internal void SetVelocityFromSimulation(Vector2 v) => _velocity = v;

    protected internal override void OnEngineEnable() => (Scene?.Physics as ScenePhysics)?.AddBody(this);

    protected internal override void OnEngineDisable() => Runtime?.World.RemoveBody(this);

    protected internal override void OnEngineDestroy() => Runtime?.World.RemoveBody(this);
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

    internal override void BuildShapes(ShapeSink sink)
    {
        var h = Abs(_size) * 0.5f;
        var o = Offset;
        Span<Vector2> pts = [o + new Vector2(-h.X, -h.Y), o + new Vector2(h.X, -h.Y), o + new Vector2(h.X, h.Y), o + new Vector2(-h.X, h.Y)];
        sink.AddLocalPolygon(pts);
    }

    internal static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));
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

    internal override void BuildShapes(ShapeSink sink) =>
        sink.AddCircle(sink.Map(Offset), MathF.Abs(_radius) * sink.ScaleForRadius);
}

/// <summary>A capsule collider: a box of <see cref="Size"/> with rounded ends along its longer side (the ends
/// are simulated as half octagons around the round ends).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector2 _size = new(0.5f, 1f);

    public Vector2 Size
    {
        get => _size;
        set { Finite.Check(value, "capsule size"); _size = value; ShapeChanged(); }
    }

    internal override void BuildShapes(ShapeSink sink)
    {
        // worked out in the body's space, so that a scaled object keeps round ends
        var ax = sink.AxisX;
        var ay = sink.AxisY;
        float lx = ax.Length(), ly = ay.Length();
        if (lx < 1e-6f || ly < 1e-6f) return;
        var ux = ax / lx;
        var uy = ay / ly;
        float hw = MathF.Abs(_size.X) * 0.5f * lx, hh = MathF.Abs(_size.Y) * 0.5f * ly;
        var c = sink.Map(Offset);
        bool upright = hh >= hw;
        float r = upright ? hw : hh;
        float core = upright ? hh - hw : hw - hh;
        var along = upright ? uy : ux;
        var across = upright ? ux : uy;
        if (core <= 1e-4f)
        {
            sink.AddCircle(c, r);
            return;
        }
        // one eight-cornered shape: each end is a half octagon drawn around the end circle, so the capsule
        // keeps its full width and length, its sides are straight and its ends slide over corners; one
        // shape touches the ground with one contact where a box and two circles would make three
        float rr = r / MathF.Cos(MathF.PI / 8f);
        Span<Vector2> pts = stackalloc Vector2[8];
        for (int k = 0; k < 4; k++)
        {
            float a = MathF.PI / 8f + k * MathF.PI / 4f; // 22.5, 67.5, 112.5, 157.5 degrees
            float x = MathF.Cos(a) * rr, y = MathF.Sin(a) * rr;
            pts[k] = c + along * core + along * y + across * x;
            pts[4 + k] = c - along * core - along * y - across * x;
        }
        sink.AddPolygon(pts);
    }
}

/// <summary>A convex polygon collider; points in local units, counter-clockwise (a concave outline
/// is replaced by its convex hull).</summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    public Vector2[] Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var p in value) Finite.Check(p, "polygon point");
            _points = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(ShapeSink sink)
    {
        if (_points.Length < 3) return;
        Span<Vector2> pts = _points.Length <= 64 ? stackalloc Vector2[_points.Length] : new Vector2[_points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = _points[i] + Offset;
        sink.AddLocalPolygon(pts);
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

    /// <summary>Raised with the two layers whose pair changed (both -1 after <see cref="Reset"/>).</summary>
    public event Action<int, int>? PairChanged;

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
        if (was == ignore) return;
        PairChanged?.Invoke(layerA, layerB);
        Changed?.Invoke();
    }

    public bool Ignores(int layerA, int layerB) => (_ignore[layerA & 31] & (1 << (layerB & 31))) != 0;

    /// <summary>The layers that collide with this one, as a mask.</summary>
    public int CollidesWithMask(int layer) => ~_ignore[layer & 31];

    public void Reset()
    {
        Array.Clear(_ignore);
        PairChanged?.Invoke(-1, -1);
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

/// <summary>What a ray hit: the point, the surface normal there, the distance along the ray and the collider.</summary>
public readonly record struct RaycastHit(Vector2 Point, Vector2 Normal, float Distance, Collider Collider);
