using System.Numerics;

namespace Leapwood.Platform;

/// <summary>
/// A shape on a scene object that touches other shapes. A trigger collider reports enter, stay and
/// exit of other colliders through the trigger hooks; a solid one collides and reports contacts.
/// The collider belongs to the rigid body of its object or of its nearest ancestor that has one; without
/// any, it is a fixed shape of its own that still follows its object when the object is moved.
/// Touches are only looked for where at least one side belongs to a moving (dynamic or kinematic) body.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction;
    private float _bounciness;
    private bool _oneWay;

    /// <summary>True for a trigger area, false for a solid shape.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Offset of the shape's centre from the object's position, in local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { Finite.Check(value, "collider offset"); _offset = value; ShapeChanged(); }
    }

    /// <summary>Surface friction, 0 (ice, the default: characters never stick to walls) and up.
    /// Two touching shapes use the geometric mean of theirs.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            Finite.Check(value, "collider friction");
            _friction = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), value, "Friction is 0 or more.") : value;
            ShapeChanged();
        }
    }

    /// <summary>Bounciness from 0 (no bounce, the default) to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            Finite.Check(value, "collider bounciness");
            _bounciness = Math.Clamp(value, 0f, 1f);
            ShapeChanged();
        }
    }

    /// <summary>A solid shape that only stops things coming down onto it from above (along the object's
    /// up direction): a character jumps up through it and lands on it.</summary>
    public bool OneWay
    {
        get => _oneWay;
        set { if (_oneWay == value) return; _oneWay = value; ShapeChanged(); }
    }

    /// <summary>The tag of the collider's object (the usual test in touch hooks).</summary>
    public string Tag => Owner.Tag;

    /// <summary>The physics adapter's state for this collider while it is live.</summary>
    [NotCloned] internal ColliderRuntime? Runtime;

    /// <summary>The physics adapter's state kept while the collider is switched off, to be used again.</summary>
    [NotCloned] internal ColliderRuntime? Parked;

    /// <summary>Counts the changes to what shapes the collider (kept shapes of another count are not reused).</summary>
    [NotCloned] internal int ShapeVersion;

    /// <summary>Called when a property that shapes the collider changed; the physics adapter rebuilds.</summary>
    protected virtual void ShapeChanged()
    {
        ShapeVersion++;
        Runtime?.MarkShapeDirty();
    }

    /// <summary>Emits the collider's shapes, in its object's local units, into the physics adapter.</summary>
    internal virtual void BuildShapes(ShapeSink sink) { }

    protected internal override void OnEngineEnable() => (Scene?.Physics as ScenePhysics)?.AddCollider(this);

    protected internal override void OnEngineDisable() => Runtime?.World.RemoveCollider(this);

    protected internal override void OnEngineDestroy() => Runtime?.World.RemoveCollider(this);
}

/// <summary>
/// A touch between two solid colliders, as seen from one side. <see cref="Other"/> is the object on the
/// other side (it carries the tag that behaviours test). Contacts handed to hooks are reused by the engine:
/// read them inside the hook, don't keep them.
/// </summary>
public sealed class Contact
{
    /// <summary>The other side's scene object.</summary>
    public SceneObject Other { get; internal set; } = null!;

    /// <summary>The other side's collider.</summary>
    public Collider OtherCollider { get; internal set; } = null!;

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>Contact normal in world space, pointing from this side to the other.</summary>
    public Vector2 Normal { get; internal set; }

    /// <summary>A contact point in world space.</summary>
    public Vector2 Point { get; internal set; }

    /// <summary>The other side's tag.</summary>
    public string Tag => Other.Tag;

    public Contact() { }

    /// <summary>Fills a contact (used by the physics adapter and by tests).</summary>
    public Contact Set(Collider self, Collider other, Vector2 normal, Vector2 point)
    {
        ThisCollider = self;
        OtherCollider = other;
        Other = other.Owner;
        Normal = normal;
        Point = point;
        return this;
    }
}

/// <summary>
/// The physics world of one scene, supplied by the physics adapter. The frame loop drives it.
/// </summary>
public interface IScenePhysics : IPhysicsQueries, IDisposable
{
    /// <summary>Advances the simulation by one fixed step, then delivers the touch hooks it produced.</summary>
    void Step(float dt);

    /// <summary>How far (0 to 1) the scene's scaled time is between the last step and the next, for drawing.</summary>
    float Interpolation { get; set; }
}
