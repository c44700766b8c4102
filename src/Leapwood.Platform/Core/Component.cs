namespace Leapwood.Platform;

/// <summary>Marks a field that a clone must not copy (runtime handles, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }

/// <summary>
/// Something attached to a scene object: its transform, a behaviour, a collider, an audio source...
/// Engine components react to their object's life through the <c>OnEngine*</c> notifications;
/// game logic lives in <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _destroyed;
    private bool _enabled = true;
    internal bool EngineLive; // last state reported through OnEngineEnable / OnEngineDisable

    /// <summary>Its place in the sleeper table of the engine service that keeps it asleep far from the
    /// camera (animators, particle systems), or -1.</summary>
    internal int SleepSlot = -1;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner
    {
        get
        {
            if (_destroyed) throw new MissingReferenceException($"{GetType().Name} has been destroyed.");
            return _owner ?? throw new MissingReferenceException($"{GetType().Name} is not attached to a scene object.");
        }
    }

    /// <summary>The owner's transform.</summary>
    public Transform Transform => Owner.Transform;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>
    /// Enabled components take part in the game; a disabled behaviour gets no hooks, a disabled
    /// collider touches nothing. Changing it on a live object notifies the component at once.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _owner?.RefreshComponentState(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy of a running scene.</summary>
    public bool IsLive => !_destroyed && _enabled && _owner is not null && _owner.Scene is not null && _owner.ActiveInHierarchy;

    /// <summary>The engine that runs this component's scene, or null for a template.</summary>
    public Engine? Engine => _owner?.Scene?.Engine;

    /// <summary>The scene this component lives in, or null for a template.</summary>
    public Scene? Scene => _owner?.Scene;

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>A copy of this component with every field as it is (the cloner then sets what a copy must not share).</summary>
    internal Component BlockCopy() => (Component)MemberwiseClone();

    /// <summary>Forgets, on a block copy, the engine's state of the component it was copied from: attached to
    /// nothing, not destroyed, never live.</summary>
    internal virtual void ClearForCopy()
    {
        _owner = null;
        _destroyed = false;
        EngineLive = false;
    }

    internal SceneObject? OwnerOrNull => _owner;

    /// <summary>The component became live (enabled, object active, in a running scene).</summary>
    protected internal virtual void OnEngineEnable() { }

    /// <summary>The component stopped being live (disabled, deactivated, or about to be destroyed).</summary>
    protected internal virtual void OnEngineDisable() { }

    /// <summary>The component is being destroyed (after <see cref="OnEngineDisable"/>).</summary>
    protected internal virtual void OnEngineDestroy() { }

    /// <summary>
    /// Called on a fresh clone after all fields have been copied from the template's component.
    /// Engine components rebuild runtime state here.
    /// </summary>
    protected internal virtual void OnCloned(Component source) { }

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
