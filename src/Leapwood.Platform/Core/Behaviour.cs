using System.Collections;
using System.Numerics;

namespace Leapwood.Platform;

/// <summary>
/// Game logic attached to a scene object. The engine calls these hooks; override the ones you need.
///
/// <para><b>Calling order.</b> One engine frame runs these phases, in this order:</para>
/// <list type="number">
/// <item>Time advances (scaled duration = capped real duration × time scale) and the virtual input
///   latches what the devices reported during the previous frame.</item>
/// <item>Start hooks of behaviours that have not started yet (each behaviour once, before its first
///   frame hook).</item>
/// <item>Zero or more fixed physics steps of 0.02 s of scaled time (at most
///   <see cref="GameTime.MaxPhysicsStepsPerFrame"/> per frame). Each step runs every physics-step hook,
///   then the physics simulation, then the trigger, contact and particle-hit hooks that the step
///   produced (queued while the physics world was busy, delivered after it).</item>
/// <item>Start hooks again, for behaviours created or activated during the physics steps.</item>
/// <item>Frame hooks.</item>
/// <item>Timed routines resume (a routine waiting one frame, or whose scaled-time wait has elapsed).</item>
/// <item>Late-frame hooks.</item>
/// <item>Delayed destructions whose scaled delay has run out are marked.</item>
/// <item>End of frame: marked objects are removed (their destroy hooks run, children first
///   removed with them), then a requested scene load replaces the scene.</item>
/// </list>
/// <para>The load hook runs when the object enters the scene: for a scene, all load hooks before any
/// start hook; for a clone, during the clone call; for an object inactive at load, when it is first
/// activated. The destroy hook runs when the object is destroyed, also when its scene is unloaded, for
/// behaviours whose load hook ran.</para>
/// <para>Inactive objects and disabled behaviours get no hooks (a disabled behaviour still gets its
/// load hook if its object is active). An exception thrown inside a hook ends that hook call only:
/// it is logged once per behaviour, hook and exception kind, and the frame goes on.</para>
/// </summary>
public abstract class Behaviour : Component
{
    [NotCloned] internal bool Loaded;
    [NotCloned] internal bool Started;
    [NotCloned] internal bool Queued; // in the scene's pending-start list
    [NotCloned] internal bool InLists; // in the scene's hook lists
    [NotCloned] internal HookSet Hooks;
    [NotCloned] internal List<Routine>? Routines;

    protected Behaviour()
    {
        Hooks = HookTable.For(GetType());
        StartOrder = HookTable.StartOrderOf(GetType());
    }

    [NotCloned] internal readonly int StartOrder;

    internal override void ClearForCopy()
    {
        base.ClearForCopy();
        Loaded = Started = Queued = InLists = false;
        Routines = null;
    }

    // ---- hooks ----

    /// <summary>Load hook: the object entered the scene.</summary>
    public virtual void OnLoad() { }

    /// <summary>Start hook: once, just before the behaviour's first frame.</summary>
    public virtual void OnStart() { }

    /// <summary>Frame hook: once per rendered frame.</summary>
    public virtual void OnFrame() { }

    /// <summary>Late-frame hook: once per frame after all frame hooks and routines.</summary>
    public virtual void OnLateFrame() { }

    /// <summary>Physics-step hook: once per fixed physics step, before the simulation of that step.</summary>
    public virtual void OnPhysicsStep() { }

    /// <summary>Trigger-enter: another collider entered this object's trigger area, or this object's
    /// collider entered another's trigger area.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Trigger-stay: every physics step while the other collider is inside.</summary>
    public virtual void OnTriggerStay(Collider other) { }

    /// <summary>Trigger-exit: the other collider left (also when it was disabled, deactivated or destroyed).</summary>
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>Contact-enter: a solid collider started touching this object's solid collider.</summary>
    public virtual void OnContactEnter(Contact contact) { }

    /// <summary>Contact-stay: every physics step while the touch lasts.</summary>
    public virtual void OnContactStay(Contact contact) { }

    /// <summary>Contact-exit: the touch ended.</summary>
    public virtual void OnContactExit(Contact contact) { }

    /// <summary>Particle-hit: a particle of a particle system that sends collision messages hit this
    /// object; receives the particle system's object.</summary>
    public virtual void OnParticleHit(SceneObject particleSystem) { }

    /// <summary>Destroy hook: the object is being destroyed, or its scene unloaded.</summary>
    public virtual void OnDestroyed() { }

    // ---- engine services for behaviours ----

    /// <summary>The engine of the running scene.</summary>
    protected Engine Game => Engine ?? throw new MissingReferenceException("The behaviour is not in a running scene.");

    protected GameTime Time => Game.Time;

    protected VirtualInput Input => Game.Input;

    protected PreferenceStore Prefs => Game.Prefs;

    protected SceneList Scenes => Game.Scenes;

    protected GameLog Log => Game.Log;

    /// <summary>Queries against the running scene's physics world.</summary>
    protected IPhysicsQueries Physics => Game.Scenes.Active.Physics ?? throw new MissingReferenceException("The scene has no physics world.");

    /// <summary>The global collision matrix of physics layers.</summary>
    protected CollisionMatrix Layers => Game.Layers;

    /// <summary>The active object with this name, or null.</summary>
    protected SceneObject? FindObject(string name) => Game.Scenes.Active.FindObject(name);

    /// <summary>The active object with this tag, or null.</summary>
    protected SceneObject? FindObjectWithTag(string tag) => Game.Scenes.Active.FindObjectWithTag(tag);

    /// <summary>The first live behaviour of this type in the scene, or null.</summary>
    protected T? FindFirst<T>() where T : Behaviour => Game.Scenes.Active.FindFirst<T>();

    /// <summary>Clones a template into the running scene at a position with a rotation.</summary>
    protected SceneObject Clone(SceneObject template, Vector3 position, float rotation) =>
        Game.Scenes.Active.Clone(template, position, rotation);

    /// <summary>Shows an effect (a template of sprites, animations and particles) for some seconds; see
    /// <see cref="Scene.CloneEffect"/>. Like a clone destroyed after that time, without a new object each time.</summary>
    protected SceneObject CloneEffect(SceneObject template, Vector3 position, float rotation, float seconds) =>
        Game.Scenes.Active.CloneEffect(template, position, rotation, seconds);

    /// <summary>Clones a template under a parent, keeping the template's local values.</summary>
    protected SceneObject Clone(SceneObject template, Transform parent) =>
        Game.Scenes.Active.Clone(template, parent);

    /// <summary>Destroys an object at the end of this frame.</summary>
    protected void Destroy(SceneObject? obj)
    {
        if (obj.IsAbsent()) return;
        obj!.Scene?.Destroy(obj);
    }

    /// <summary>Destroys an object after a delay in scaled seconds.</summary>
    protected void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj.IsAbsent()) return;
        obj!.Scene?.Destroy(obj, delaySeconds);
    }

    /// <summary>Starts a timed routine. Its first step runs at once; it is resumed after the frame
    /// hooks of later frames and ends when its object is destroyed.</summary>
    protected Routine StartRoutine(IEnumerator<Wait> steps)
    {
        var scene = Owner.Scene ?? throw new MissingReferenceException("The behaviour is not in a running scene.");
        return scene.Routines.Start(this, steps);
    }

    /// <summary>Ends every routine that this behaviour started.</summary>
    protected void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines) r.Stop();
    }
}

/// <summary>
/// Orders start hooks that run in the same pass: lower first (default 0); equal orders keep the scene's
/// order. A board that reads what another behaviour's start hook loads puts itself after it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class StartOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Marks a behaviour that only shows what the particle system on its object does (a light on each
/// particle) and changes nothing else in the game: the system may still sleep far from the camera (the
/// behaviour rests meanwhile, see <see cref="ParticleSystem.Asleep"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class OnlyShowsParticlesAttribute : Attribute { }

/// <summary>Which hooks a behaviour type overrides, so that the frame loop only calls those.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Load = 1,
    Start = 2,
    Frame = 4,
    LateFrame = 8,
    PhysicsStep = 16,
    TriggerEnter = 32,
    TriggerStay = 64,
    TriggerExit = 128,
    ContactEnter = 256,
    ContactStay = 512,
    ContactExit = 1024,
    ParticleHit = 2048,
    Destroyed = 4096,

    /// <summary>The hooks the physics adapter calls.</summary>
    Physics = TriggerEnter | TriggerStay | TriggerExit | ContactEnter | ContactStay | ContactExit | ParticleHit,
}

internal static class HookTable
{
    private static readonly Dictionary<Type, HookSet> Cache = new();
    private static readonly Lock Gate = new();

    public static HookSet For(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var set)) return set;
            set = Compute(type);
            Cache[type] = set;
            return set;
        }
    }

    private static readonly Dictionary<Type, bool> ShowsParticles = new();

    public static bool OnlyShowsParticles(Type type)
    {
        lock (Gate)
        {
            if (ShowsParticles.TryGetValue(type, out bool only)) return only;
            only = type.IsDefined(typeof(OnlyShowsParticlesAttribute), inherit: false);
            ShowsParticles[type] = only;
            return only;
        }
    }

    private static readonly Dictionary<Type, int> Orders = new();

    public static int StartOrderOf(Type type)
    {
        lock (Gate)
        {
            if (Orders.TryGetValue(type, out var o)) return o;
            o = (type.GetCustomAttributes(typeof(StartOrderAttribute), true).FirstOrDefault() as StartOrderAttribute)?.Order ?? 0;
            Orders[type] = o;
            return o;
        }
    }

    private static HookSet Compute(Type type)
    {
        var set = HookSet.None;
        void Check(string name, HookSet flag, params Type[] args)
        {
            var m = type.GetMethod(name, args);
            if (m is not null && m.DeclaringType != typeof(Behaviour)) set |= flag;
        }
        Check(nameof(Behaviour.OnLoad), HookSet.Load);
        Check(nameof(Behaviour.OnStart), HookSet.Start);
        Check(nameof(Behaviour.OnFrame), HookSet.Frame);
        Check(nameof(Behaviour.OnLateFrame), HookSet.LateFrame);
        Check(nameof(Behaviour.OnPhysicsStep), HookSet.PhysicsStep);
        Check(nameof(Behaviour.OnTriggerEnter), HookSet.TriggerEnter, typeof(Collider));
        Check(nameof(Behaviour.OnTriggerStay), HookSet.TriggerStay, typeof(Collider));
        Check(nameof(Behaviour.OnTriggerExit), HookSet.TriggerExit, typeof(Collider));
        Check(nameof(Behaviour.OnContactEnter), HookSet.ContactEnter, typeof(Contact));
        Check(nameof(Behaviour.OnContactStay), HookSet.ContactStay, typeof(Contact));
        Check(nameof(Behaviour.OnContactExit), HookSet.ContactExit, typeof(Contact));
        Check(nameof(Behaviour.OnParticleHit), HookSet.ParticleHit, typeof(SceneObject));
        Check(nameof(Behaviour.OnDestroyed), HookSet.Destroyed);
        return set;
    }
}
