using System.Numerics;

namespace Leapwood.Platform;

/// <summary>
/// An object of a scene: name, tag, layer, active flag, transform and components.
/// An object that belongs to no scene is a template (an asset that behaviours clone).
/// Member access on a destroyed object throws <see cref="MissingReferenceException"/>; test
/// <c>obj.IsAbsent()</c> first where the object may be gone.
/// </summary>
public sealed class SceneObject
{
    private string _name;
    private string _tag = "Untagged";
    private int _layer;
    private bool _activeSelf = true;
    private bool _destroyed;
    internal bool DestroyMarked;

    /// <summary>The effect template this object is a reusable copy of (see <see cref="Scene.CloneEffect"/>).</summary>
    internal SceneObject? EffectTemplate;
    internal bool LoadedIntoScene; // load hooks of its behaviours have been offered

    /// <summary>How copies of this object's tree are made, once it has been cloned (see <see cref="Cloner"/>).</summary>
    internal object? ClonePlan;
    internal int SleepersOnIt; // its animators and particle systems asleep far from the camera
    internal readonly List<Component> ComponentList = new();

    /// <summary>Its behaviours that have touch or particle-hit hooks, in the order of its components (null
    /// while it has none): the physics adapter calls its hooks on these, without a look at the rest.</summary>
    internal List<Behaviour>? PhysicsHookBehaviours;

    /// <summary>Keeps <see cref="PhysicsHookBehaviours"/> up to date with a component just put at the end of the list.</summary>
    internal void NoteAdded(Component c)
    {
        if (c is not Behaviour b || (b.Hooks & HookSet.Physics) == 0) return;
        (PhysicsHookBehaviours ??= new List<Behaviour>(2)).Add(b);
        if (Scene is { } scene) scene.PhysicsHookVersion++;
    }

    /// <summary>Builds <see cref="PhysicsHookBehaviours"/> again after components were taken out.</summary>
    internal void NoteRemoved()
    {
        PhysicsHookBehaviours = null;
        if (Scene is { } scene) scene.PhysicsHookVersion++;
        foreach (var c in ComponentList) NoteAdded(c);
    }
    private readonly Transform _transform;

    /// <summary>Creates a template object (in no scene). Use <see cref="Scene.CreateObject"/> for a live one.</summary>
    public SceneObject(string name)
    {
        _name = name;
        _transform = new Transform();
        _transform.Attach(this);
        ComponentList.Add(_transform);
    }

    /// <summary>The scene this object lives in; null for a template.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed => _destroyed;

    private void Check()
    {
        if (_destroyed) throw new MissingReferenceException($"The scene object '{_name}' has been destroyed.");
    }

    public string Name
    {
        get { Check(); return _name; }
        set
        {
            Check();
            var old = _name;
            _name = value;
            Scene?.Refile(this, old, _name, tag: false);
        }
    }

    public string Tag
    {
        get { Check(); return _tag; }
        set
        {
            Check();
            var old = _tag;
            _tag = value ?? "Untagged";
            Scene?.Refile(this, old, _tag, tag: true);
        }
    }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get { Check(); return _layer; }
        set
        {
            Check();
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (the physics adapter refilters the object's shapes).</summary>
    internal event Action<SceneObject>? LayerChanged;

    public Transform Transform { get { Check(); return _transform; } }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get { Check(); return _activeSelf; } }

    /// <summary>Active and all ancestors active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (_destroyed) return false;
            for (var o = this; o is not null; o = o._transform.ParentObject)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Shows or hides the object and its children. Objects never active before get their load
    /// hooks when first activated.</summary>
    public void SetActive(bool active)
    {
        Check();
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene?.OnHierarchyActivation(this, isActive);
    }

    /// <summary>Sets the active flag without notifying anything (building templates and scenes).</summary>
    internal void SetActiveRaw(bool active) => _activeSelf = active;

    // ---- hierarchy ----

    public SceneObject? Parent => _transform.ParentObject;

    /// <summary>Attaches this object under a parent (or to the scene root with null), keeping its local values.</summary>
    public void SetParent(SceneObject? parent)
    {
        Check();
        if (parent == _transform.ParentObject) return;
        for (var p = parent; p is not null; p = p._transform.ParentObject)
            if (p == this) throw new InvalidOperationException($"'{_name}' cannot become a child of its own descendant.");
        if (parent is not null && parent.Scene != Scene)
            throw new InvalidOperationException($"'{_name}' and '{parent._name}' belong to different scenes.");
        bool wasActive = ActiveInHierarchy;
        _transform.ParentObject?._transform.ChildList.Remove(this);
        if (_transform.ParentObject is null) Scene?.RootList.Remove(this);
        _transform.ParentObject = parent;
        if (Scene is { } scene) scene.HierarchyVersion++;
        if (parent is null) Scene?.RootList.Add(this);
        else parent._transform.ChildList.Add(this);
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene?.OnHierarchyActivation(this, isActive);
        NotifyMoved();
    }

    /// <summary>Attaches under a parent keeping the world position.</summary>
    public void SetParentKeepWorld(SceneObject? parent)
    {
        var world = _transform.Position;
        var rot = _transform.Rotation;
        SetParent(parent);
        _transform.Position = world;
        _transform.Rotation = rot;
    }

    public int ChildCount => _transform.ChildList.Count;

    public SceneObject GetChild(int index) => _transform.ChildList[index];

    internal List<SceneObject> Children => _transform.ChildList;

    /// <summary>The first child with this name (direct children only), or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _transform.ChildList) if (!c._destroyed && c._name == name) return c;
        return null;
    }

    /// <summary>A descendant by a slash-separated path of names ("Panel/Title"), or null.</summary>
    public SceneObject? FindByPath(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = current.FindChild(part);
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    // ---- components ----

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Adds a new component. On a live object its load hook runs at once (and start before its first frame).</summary>
    public T Add<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds an existing, unattached component instance.</summary>
    public Component AddComponent(Component component)
    {
        Check();
        if (component.OwnerOrNull is not null) throw new InvalidOperationException("The component is already attached.");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component.Attach(this);
        ComponentList.Add(component);
        NoteAdded(component);
        Scene?.OnComponentAdded(this, component);
        return component;
    }

    /// <summary>The first component of this type on the object, or null.</summary>
    public T? Find<T>() where T : class
    {
        if (_destroyed) return null;
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>Fills a list with the components of this type on the object (no allocation when reused).</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>The first component of this type on the object or its descendants (depth first), or null.</summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        if (_destroyed) return null;
        var own = Find<T>();
        if (own is not null) return own;
        foreach (var child in _transform.ChildList)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.FindInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The component of this type on the object or its nearest ancestor that has one, or null.</summary>
    public T? FindInParents<T>() where T : class
    {
        for (var o = this; o is not null; o = o._transform.ParentObject)
        {
            var found = o.Find<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Calls a public method by name on every behaviour of this object (animation events,
    /// button actions). Returns whether some behaviour had it.</summary>
    public bool Invoke(string method) => MethodCalls.Invoke(this, method, null);

    /// <summary>Calls a public method with one int argument by name on every behaviour of this object.</summary>
    public bool Invoke(string method, int argument) => MethodCalls.Invoke(this, method, argument);

    // ---- engine plumbing ----

    internal void RefreshComponentState(Component c) => Scene?.RefreshComponent(c);

    /// <summary>Raised when this object's transform is written (the physics adapter moves its shapes).</summary>
    internal event Action<SceneObject>? Moved;

    internal void NotifyMoved()
    {
        Moved?.Invoke(this);
        if (SleepersOnIt > 0) SleeperMoved();
        foreach (var child in _transform.ChildList) child.NotifyMoved();
    }

    // a sleeper is found again by where it lies: it moves with its object
    private void SleeperMoved()
    {
        var comps = ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Animator a) a.SleeperMoved();
            else if (comps[i] is ParticleSystem p) p.SleeperMoved();
        }
    }

    internal void MarkDestroyed()
    {
        _destroyed = true;
        foreach (var c in ComponentList) c.MarkDestroyed();
    }

    internal string NameUnchecked => _name;

    internal string TagUnchecked => _tag;

    /// <summary>When it joined its scene: the order of the scene's list of objects.</summary>
    internal long SceneOrder;

    public override string ToString() => _destroyed ? $"{_name} (destroyed)" : _name;

    /// <summary>Sets local values in one go (used when building objects).</summary>
    public SceneObject At(Vector3 localPosition, float localRotation = 0f, Vector3? localScale = null)
    {
        _transform.SetLocalRaw(localPosition, localRotation, localScale ?? Vector3.One);
        NotifyMoved();
        return this;
    }
}
