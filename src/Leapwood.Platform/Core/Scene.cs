using System.Numerics;

namespace Leapwood.Platform;

/// <summary>
/// A running scene: its objects, the hook lists of its live behaviours, its timed routines, its
/// physics world and its pending destructions. Adds and removals during a frame are applied at the end
/// of the frame (destroyed objects) or at the next hook pass (new behaviours), never mid-iteration.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    internal readonly List<SceneObject> RootList = new();
    private readonly List<Behaviour> _frame = new();
    private readonly List<Behaviour> _lateFrame = new();
    private readonly List<Behaviour> _physics = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<SceneObject> _destroyQueue = new(16);
    private readonly List<(SceneObject obj, float remaining)> _delayed = new(16);
    private readonly HashSet<(Behaviour, string, Type)> _reportedErrors = new();
    private bool _building;
    private bool _unloaded;

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        Routines = new RoutineRunner(this);
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>Place in the scene list; -1 for a scene that is not in it.</summary>
    public int BuildIndex { get; }

    /// <summary>The scene's physics world, if the physics adapter is installed.</summary>
    public IScenePhysics? Physics { get; internal set; }

    internal RoutineRunner Routines { get; }

    /// <summary>Every object of the scene, in creation order (destroyed ones are gone from it by the end of
    /// the frame they were destroyed in).</summary>
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            if (ObjectsDestroyed != _compactedAt) CompactObjects();
            return _objects;
        }
    }

    /// <summary>Top-level objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>True while the scene's builder runs: objects get no hooks until it ends.</summary>
    public bool IsBuilding => _building;

    /// <summary>True from the start of the unload (a scene load replacing it, or shutdown).</summary>
    internal bool IsUnloading => _unloaded;

    internal void BeginBuild() => _building = true;

    /// <summary>For a scene built ahead of its load: asked while it is built, true abandons the build.</summary>
    internal Func<bool>? BuildStop { get; set; }

    /// <summary>Throws <see cref="BuildStoppedException"/> when the build ahead of this scene was called off.</summary>
    internal void CheckBuildStop()
    {
        if (BuildStop is { } stop && stop()) throw new BuildStoppedException();
    }

    internal void EndBuild()
    {
        _building = false;
        // every load hook of the scene runs here, before any start hook
        for (int i = 0; i < RootList.Count; i++) RefreshTree(RootList[i]);
    }

    // ---- creating objects ----

    /// <summary>Creates an empty object in this scene (under a parent, or at the top level).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        AddTree(obj, parent);
        return obj;
    }

    /// <summary>Moves a tree of template-built objects (in no scene) into this scene. Outside a build
    /// its load hooks run now.</summary>
    public SceneObject AddTree(SceneObject root, SceneObject? parent = null)
    {
        if (root.Scene is not null) throw new InvalidOperationException($"'{root.Name}' already belongs to a scene.");
        if (parent is not null && parent.Scene != this) throw new InvalidOperationException("The parent belongs to another scene.");
        if (root.Parent is not null) throw new InvalidOperationException($"'{root.Name}' is not the root of its tree.");
        Adopt(root);
        if (parent is null) RootList.Add(root);
        else
        {
            root.Transform.ParentObject = parent;
            parent.Children.Add(root);
        }
        if (!_building) RefreshTree(root);
        return root;
    }

    private void Adopt(SceneObject obj)
    {
        obj.Scene = this;
        obj.SceneOrder = _nextOrder++;
        _objects.Add(obj);
        File(_byName, obj.NameUnchecked, obj);
        File(_byTag, obj.TagUnchecked, obj);
        foreach (var c in obj.Children) Adopt(c);
    }

    // ---- every object under its name and under its tag ----

    // each list in the order of the scene's own list, so that a look-up finds the object a walk of the whole
    // scene would find first, without that walk (a clone's start hook looks up the character, say, in a level
    // of hundreds of objects); destroyed objects leave the lists when the scene's list is made whole
    private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private long _nextOrder;

    private static void File(Dictionary<string, List<SceneObject>> index, string? key, SceneObject obj)
    {
        if (key is null) return;
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<SceneObject>(1);
        list.Add(obj); // adopted last: the latest in the scene's order
    }

    /// <summary>An object of the scene got another name (<paramref name="tag"/> false) or tag.</summary>
    internal void Refile(SceneObject obj, string? old, string? now, bool tag)
    {
        if (_unloaded || old == now) return;
        var index = tag ? _byTag : _byName;
        if (old is not null && index.TryGetValue(old, out var was)) was.Remove(obj);
        if (now is null) return;
        if (!index.TryGetValue(now, out var list)) index[now] = list = new List<SceneObject>(1);
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].SceneOrder < obj.SceneOrder) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, obj);
    }

    private static SceneObject? FirstActive(Dictionary<string, List<SceneObject>> index, string key)
    {
        if (!index.TryGetValue(key, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    private static void Prune(Dictionary<string, List<SceneObject>> index)
    {
        foreach (var list in index.Values) list.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>Changes whenever an object of the scene gets another parent (the physics adapter then looks
    /// up again which body each collider belongs to).</summary>
    internal int HierarchyVersion;

    /// <summary>Changes whenever a behaviour with touch or particle-hit hooks joins an object of the scene.</summary>
    internal int PhysicsHookVersion;

    /// <summary>Clones made in this scene so far (benchmarks tell frames with a clone from the others).</summary>
    public long ClonesMade { get; private set; }

    /// <summary>Objects destroyed in this scene so far (its unload not counted).</summary>
    public long ObjectsDestroyed { get; private set; }

    /// <summary>Clones a template at a world position with a rotation (scale as the template's).</summary>
    public SceneObject Clone(SceneObject template, Vector3 position, float rotation)
    {
        CheckTemplate(template);
        ClonesMade++;
        var copy = Cloner.CopyTree(template);
        copy.Transform.SetLocalRaw(position, rotation, template.Transform.LocalScale);
        Finite.Check(position, "clone position");
        return AddTree(copy);
    }

    /// <summary>Clones a template under a parent, keeping the template's local values.</summary>
    public SceneObject Clone(SceneObject template, Transform parent)
    {
        CheckTemplate(template);
        ClonesMade++;
        var copy = Cloner.CopyTree(template);
        return AddTree(copy, parent.Owner);
    }

    // ---- effects that come back ----

    private readonly Dictionary<SceneObject, List<SceneObject>> _idleEffects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, bool> _reusable = new(ReferenceEqualityComparer.Instance);
    private readonly List<(SceneObject copy, float remaining)> _lentEffects = new(16);
    private int _effectCopies;

    /// <summary>Effects taken back and shown again instead of cloned (benchmarks, tests).</summary>
    public long EffectsReused { get; private set; }

    /// <summary>
    /// Shows a copy of an effect template (sprites, animations, particles, sounds: no behaviours, colliders or
    /// bodies) at a position for some scaled seconds. It looks and plays exactly like a fresh clone that is
    /// destroyed after that time, but the copy is kept, switched off, and shown again by the next call for
    /// the same template, so effects made many times (sparkles, puffs) cost no new objects. Don't keep the
    /// returned object past its time. A template that is not such an effect is cloned and destroyed as usual.
    /// </summary>
    public SceneObject CloneEffect(SceneObject template, Vector3 position, float rotation, float seconds)
    {
        CheckTemplate(template);
        if (!IsEffect(template))
        {
            var clone = Clone(template, position, rotation);
            Destroy(clone, seconds);
            return clone;
        }
        SceneObject copy;
        if (_idleEffects.TryGetValue(template, out var idle) && idle.Count > 0)
        {
            copy = idle[^1];
            idle.RemoveAt(idle.Count - 1);
            Finite.Check(position, "clone position");
            Rewind(copy, template);
            copy.Transform.SetLocalRaw(position, rotation, template.Transform.LocalScale);
            copy.SetActive(true);
            EffectsReused++;
        }
        else
        {
            copy = Clone(template, position, rotation);
            copy.EffectTemplate = template;
            // room made now, in the frame that clones, for every copy of the template to come back to
            // when its time is up (that frame clones nothing and should not have to grow a list)
            if (idle is null) _idleEffects[template] = idle = new List<SceneObject>(4);
            int made = idle.Count + 1;
            foreach (var (lent, _) in _lentEffects)
                if (ReferenceEquals(lent.EffectTemplate, template)) made++;
            idle.EnsureCapacity(made);
            _lentEffects.EnsureCapacity(++_effectCopies);
        }
        _lentEffects.Add((copy, float.IsFinite(seconds) ? seconds : 0f));
        return copy;
    }

    /// <summary>
    /// Makes a copy of an effect template ahead, switched off, so that the next
    /// <see cref="CloneEffect"/> of it shows that copy instead of cloning in its frame (an effect shown
    /// once at a busy moment, such as the burst at the finish). Does nothing when a copy is ready already
    /// or the template is not such an effect.
    /// </summary>
    public void PrepareEffect(SceneObject template)
    {
        CheckTemplate(template);
        if (!IsEffect(template)) return;
        if (_idleEffects.TryGetValue(template, out var idle) && idle.Count > 0) return;
        var copy = Clone(template, template.Transform.Position, template.Transform.Rotation);
        copy.EffectTemplate = template;
        copy.SetActive(false);
        if (idle is null) _idleEffects[template] = idle = new List<SceneObject>(4);
        idle.Add(copy);
        // room for it in the list of lent effects too, as for a copy cloned when shown
        _lentEffects.EnsureCapacity(++_effectCopies);
    }

    private bool IsEffect(SceneObject template)
    {
        if (_reusable.TryGetValue(template, out bool known)) return known;
        bool ok = OnlyVisuals(template);
        _reusable[template] = ok;
        return ok;

        static bool OnlyVisuals(SceneObject o)
        {
            foreach (var c in o.ComponentList)
                if (c is not (Transform or SpriteRenderer or Animator or ParticleSystem or ParticleRenderer or AudioSource)) return false;
            foreach (var child in o.Children)
                if (!OnlyVisuals(child)) return false;
            return true;
        }
    }

    // what a fresh clone would start with: the template's sprites, animations from their entry state at the
    // template's speed, sounds with the template's settings (played again as the copy is switched on)
    private static void Rewind(SceneObject copy, SceneObject template)
    {
        var cs = copy.ComponentList;
        var ts = template.ComponentList;
        for (int i = 0; i < cs.Count && i < ts.Count; i++)
        {
            switch (cs[i])
            {
                case SpriteRenderer r when ts[i] is SpriteRenderer tr:
                    r.Sprite = tr.Sprite;
                    r.Color = tr.Color;
                    r.FlipX = tr.FlipX;
                    r.FlipY = tr.FlipY;
                    break;
                case Animator a when ts[i] is Animator ta:
                    a.Speed = ta.Speed;
                    a.Controller = ta.Controller;
                    a.Rewind();
                    break;
                case AudioSource s when ts[i] is AudioSource ta:
                    s.Clip = ta.Clip;
                    s.Volume = ta.Volume;
                    s.Pitch = ta.Pitch;
                    s.Loop = ta.Loop;
                    s.Mute = ta.Mute;
                    s.Gain = ta.Gain;
                    s.PlayOnStart = ta.PlayOnStart;
                    break;
            }
        }
        for (int i = 0; i < copy.Children.Count && i < template.Children.Count; i++)
        {
            var c = copy.Children[i];
            var t = template.Children[i];
            c.SetActiveRaw(t.ActiveSelf);
            c.Transform.SetLocalRaw(t.Transform.LocalPosition, t.Transform.LocalRotation, t.Transform.LocalScale);
            Rewind(c, t);
        }
    }

    private void TickEffects(float dt)
    {
        for (int i = _lentEffects.Count - 1; i >= 0; i--)
        {
            var (copy, remaining) = _lentEffects[i];
            if (copy.IsDestroyed || copy.DestroyMarked) { _lentEffects.RemoveAt(i); continue; }
            remaining -= dt;
            if (remaining > 0) { _lentEffects[i] = (copy, remaining); continue; }
            _lentEffects.RemoveAt(i);
            copy.SetActive(false);
            var template = copy.EffectTemplate!;
            if (!_idleEffects.TryGetValue(template, out var idle)) _idleEffects[template] = idle = new List<SceneObject>();
            idle.Add(copy);
        }
    }

    private static void CheckTemplate(SceneObject? template)
    {
        if (template.IsAbsent()) throw new MissingReferenceException("The template to clone is missing.");
    }

    // ---- look-ups (active objects only) ----

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? FindObject(string name) => name is null ? null : FirstActive(_byName, name);

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindObjectWithTag(string tag) => tag is null ? null : FirstActive(_byTag, tag);

    /// <summary>Fills a list with the active objects that carry this tag.</summary>
    public void FindObjectsWithTag(string tag, List<SceneObject> into)
    {
        if (tag is null || !_byTag.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy) into.Add(o);
        }
    }

    /// <summary>The first enabled behaviour (or component) of this type on an active object, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && c.Enabled && !c.IsDestroyed) return t;
        }
        return null;
    }

    // ---- destroying ----

    /// <summary>Marks an object for removal at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyMarked) return;
        if (obj.Scene != this) return;
        obj.DestroyMarked = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Marks an object for removal after a delay in scaled seconds.</summary>
    public void Destroy(SceneObject obj, float delaySeconds)
    {
        if (!float.IsFinite(delaySeconds) || delaySeconds <= 0) { Destroy(obj); return; }
        _delayed.Add((obj, delaySeconds));
    }

    internal void TickDelayedDestroys(float dt)
    {
        if (_lentEffects.Count > 0) TickEffects(dt);
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            var (obj, remaining) = _delayed[i];
            remaining -= dt;
            if (obj.IsDestroyed) { _delayed.RemoveAt(i); continue; }
            if (remaining <= 0)
            {
                _delayed.RemoveAt(i);
                Destroy(obj);
            }
            else _delayed[i] = (obj, remaining);
        }
    }

    /// <summary>End of frame: removes marked objects, running their destroy hooks.</summary>
    internal void ProcessDestroys()
    {
        // destroy hooks may destroy more objects; those go in the same pass
        for (int guard = 0; _destroyQueue.Count > 0 && guard < 64; guard++)
        {
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                var obj = _destroyQueue[i];
                if (obj.IsDestroyed) continue;
                DestroyTree(obj, detach: true);
            }
            _destroyQueue.RemoveAll(static o => o.IsDestroyed);
        }
        _destroyQueue.Clear();
    }

    private void DestroyTree(SceneObject obj, bool detach)
    {
        // children go first, so a parent's destroy hook still finds its children gone
        var children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i], detach: false);
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.EngineLive)
            {
                c.EngineLive = false;
                Stopped(c);
                CallEngine(c, static x => x.OnEngineDisable());
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.Loaded && (b.Hooks & HookSet.Destroyed) != 0)
                RunHook(b, "destroy hook", static x => x.OnDestroyed());
        }
        for (int i = 0; i < comps.Count; i++) CallEngine(comps[i], static x => x.OnEngineDestroy());
        if (detach)
        {
            var parent = obj.Parent;
            RemoveFromList(parent is null ? RootList : parent.Children, obj);
            obj.Transform.ParentObject = null;
        }
        foreach (var c in comps) if (c is Behaviour b) b.Routines?.Clear();
        if (!_unloaded) ObjectsDestroyed++;
        obj.MarkDestroyed();
    }

    /// <summary>Runs every destroy hook of the scene and empties it (a scene load replaces it).</summary>
    internal void Unload()
    {
        if (_unloaded) return;
        _unloaded = true;
        for (int i = 0; i < RootList.Count; i++) DestroyTree(RootList[i], detach: false);
        RootList.Clear();
        _objects.Clear();
        _byName.Clear();
        _byTag.Clear();
        _frame.Clear();
        _lateFrame.Clear();
        _physics.Clear();
        _pendingStart.Clear();
        _destroyQueue.Clear();
        _delayed.Clear();
        _stopped.Clear();
        _lentEffects.Clear();
        _idleEffects.Clear();
        Routines.Clear();
        Physics?.Dispose();
        Physics = null;
    }

    // ---- live state ----

    internal void OnHierarchyActivation(SceneObject obj, bool active) => RefreshTree(obj);

    internal void OnComponentAdded(SceneObject obj, Component c)
    {
        if (!_building) RefreshComponent(c);
    }

    private void RefreshTree(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++) RefreshComponent(comps[i]);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) RefreshTree(children[i]);
    }

    internal void RefreshComponent(Component c)
    {
        if (_building || _unloaded) return;
        bool live = c.IsLive;
        if (live == c.EngineLive) return;
        c.EngineLive = live;
        if (!live) Stopped(c);
        else _liveChanged = true;
        if (!live)
        {
            CallEngine(c, static x => x.OnEngineDisable());
            return;
        }
        CallEngine(c, static x => x.OnEngineEnable());
        if (c is not Behaviour b) return;
        if (!b.Loaded)
        {
            b.Loaded = true;
            if ((b.Hooks & HookSet.Load) != 0) RunHook(b, "load hook", static x => x.OnLoad());
            if (!b.IsLive) return;
        }
        Register(b);
    }

    private void Register(Behaviour b)
    {
        if (!b.Started && !b.Queued)
        {
            b.Queued = true;
            _pendingStart.Add(b);
        }
        if (b.InLists) return;
        b.InLists = true;
        var h = b.Hooks;
        if ((h & HookSet.Frame) != 0) _frame.Add(b);
        if ((h & HookSet.LateFrame) != 0) _lateFrame.Add(b);
        if ((h & HookSet.PhysicsStep) != 0) _physics.Add(b);
    }

    // ---- the frame phases ----

    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        bool ordered = false;
        for (int i = 0; i < _pendingStart.Count; i++) if (_pendingStart[i].StartOrder != 0) { ordered = true; break; }
        if (ordered)
        {
            // stable insertion sort: equal orders keep the scene's order
            for (int i = 1; i < _pendingStart.Count; i++)
            {
                var b = _pendingStart[i];
                int j = i - 1;
                while (j >= 0 && _pendingStart[j].StartOrder > b.StartOrder)
                {
                    _pendingStart[j + 1] = _pendingStart[j];
                    j--;
                }
                _pendingStart[j + 1] = b;
            }
        }
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b.Queued = false;
            if (b.Started || !b.IsLive) continue;
            b.Started = true;
            if ((b.Hooks & HookSet.Start) != 0) RunHook(b, "start hook", static x => x.OnStart());
        }
        _pendingStart.Clear();
    }

    // The hook walks ask the engine's own live flag (EngineLive: set by every enable, activation, parent
    // change and destruction as it happens), which answers as IsLive does without walking up the object
    // and its parents: those are often the only memory of an object with nothing to do in a frame.
    internal void RunPhysicsStepHooks()
    {
        if (Engine.Phases is { } phases)
        {
            RunTimed(_physics, phases, FramePhases.Kind.PhysicsStepHook, "physics-step hook", static b => b.OnPhysicsStep());
            return;
        }
        int n = _physics.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _physics[i];
            if (!b.Started || !b.EngineLive) continue;
            try { b.OnPhysicsStep(); }
            catch (Exception e) { ReportHookError(b, "physics-step hook", e); }
        }
    }

    internal void RunFrameHooks()
    {
        if (Engine.Phases is { } phases)
        {
            RunTimed(_frame, phases, FramePhases.Kind.FrameHook, "frame hook", static b => b.OnFrame());
            return;
        }
        int n = _frame.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _frame[i];
            if (!b.Started || !b.EngineLive) continue;
            try { b.OnFrame(); }
            catch (Exception e) { ReportHookError(b, "frame hook", e); }
        }
    }

    internal void RunLateFrameHooks()
    {
        if (Engine.Phases is { } phases)
        {
            RunTimed(_lateFrame, phases, FramePhases.Kind.LateFrameHook, "late-frame hook", static b => b.OnLateFrame());
            return;
        }
        int n = _lateFrame.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _lateFrame[i];
            if (!b.Started || !b.EngineLive) continue;
            try { b.OnLateFrame(); }
            catch (Exception e) { ReportHookError(b, "late-frame hook", e); }
        }
    }

    // the benches' timed walk of a hook list: the same calls, each kind of behaviour's share measured
    private void RunTimed(List<Behaviour> list, FramePhases phases, FramePhases.Kind kind, string hook, Action<Behaviour> call)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            if (b.Started && b.EngineLive)
            {
                try { call(b); }
                catch (Exception e) { ReportHookError(b, hook, e); }
            }
            phases.Add(kind, b.GetType(), System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
    }

    /// <summary>End of frame: drops behaviours that are no longer live from the hook lists.</summary>
    internal void Compact()
    {
        // the hook lists change only when something stopped being live (walking them all each frame would
        // visit every behaviour of the level); a few that stopped (a rocket gone) are taken out one by one,
        // which reads no other behaviour, only the lists
        if (_liveChanged)
        {
            _liveChanged = false;
            if (_stopped.Count <= FewStopped && !CompactWhole)
            {
                foreach (var b in _stopped)
                {
                    if (!b.InLists || b.IsLive) continue;
                    b.InLists = false;
                    var h = b.Hooks;
                    if ((h & HookSet.Frame) != 0) RemoveFromList(_frame, b);
                    if ((h & HookSet.LateFrame) != 0) RemoveFromList(_lateFrame, b);
                    if ((h & HookSet.PhysicsStep) != 0) RemoveFromList(_physics, b);
                }
            }
            else
            {
                CompactList(_frame);
                CompactList(_lateFrame);
                CompactList(_physics);
            }
            _stopped.Clear();
        }
        // destroyed objects stay in the scene's own list until there are many of them (a walk of every
        // object of the level for each coin picked up would cost as much as the level is big); its look-ups
        // pass over them, and the public list is made whole whenever it is read
        long gone = ObjectsDestroyed - _compactedAt;
        if (gone < 64 || gone * 8 < _objects.Count) return;
        CompactObjects();
    }

    private void CompactObjects()
    {
        _compactedAt = ObjectsDestroyed;
        int w = 0;
        for (int r = 0; r < _objects.Count; r++)
            if (!_objects[r].IsDestroyed) _objects[w++] = _objects[r];
        if (w < _objects.Count) _objects.RemoveRange(w, _objects.Count - w);
        Prune(_byName);
        Prune(_byTag);
    }

    private long _compactedAt;
    private bool _liveChanged;

    // behaviours in the hook lists that stopped being live this frame (each appears once or more)
    private readonly List<Behaviour> _stopped = new(FewStopped + 1);
    private const int FewStopped = 32;

    /// <summary>Walks the hook lists whole whenever something stopped being live (tests compare the two ways).</summary>
    internal bool CompactWhole { get; set; }

    private void Stopped(Component c)
    {
        _liveChanged = true;
        // one past the few is enough to tell that the lists are walked whole
        if (c is Behaviour { InLists: true } b && _stopped.Count <= FewStopped) _stopped.Add(b);
    }

    /// <summary>Takes an item out of a list, keeping the order of the rest. Looks from the end, where the
    /// newest are, and compares references only (a list's own look-up reads every item it passes).</summary>
    private static void RemoveFromList<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    private static void CompactList(List<Behaviour> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b.IsLive) list[w++] = b;
            else b.InLists = false;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
        // a behaviour dropped here and live again later re-registers through RefreshComponent
        for (int i = 0; i < w; i++) list[i].InLists = true;
    }

    // ---- calling hooks safely ----

    /// <summary>Calls a hook; an exception ends that call only and is logged once per behaviour, hook and kind.</summary>
    internal void RunHook(Behaviour b, string hook, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { ReportHookError(b, hook, e); }
    }

    /// <summary>Calls a hook with an argument (touch hooks from the physics adapter).</summary>
    internal void RunHook<TArg>(Behaviour b, string hook, Action<Behaviour, TArg> call, TArg arg)
    {
        if (!b.IsLive || !b.Started) return;
        try { call(b, arg); }
        catch (Exception e) { ReportHookError(b, hook, e); }
    }

    private void CallEngine(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (c is not Behaviour)
        {
            Engine.Log.Once($"engine:{c.GetType().Name}:{e.GetType().Name}", LogLevel.Error, $"{c.GetType().Name} on '{c.OwnerOrNull?.NameUnchecked}' failed: {e.GetType().Name}: {e.Message}");
        }
    }

    internal void ReportHookError(Behaviour b, string hook, Exception e)
    {
        Engine.HookErrors++;
        if (!_reportedErrors.Add((b, hook, e.GetType()))) return;
        string where = b.OwnerOrNull?.NameUnchecked ?? "?";
        Engine.Log.Write(LogLevel.Warning, $"{b.GetType().Name} on '{where}' stopped in its {hook}: {e.GetType().Name}: {e.Message}");
    }

    // ---- diagnostics ----

    internal int FrameHookCount => _frame.Count;
}

/// <summary>A build ahead of a scene's load was called off (a load came first).</summary>
internal sealed class BuildStoppedException() : Exception("the build was called off");
