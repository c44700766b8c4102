using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Leapwood.Platform;

/// <summary>
/// The physics world of one scene. One world unit is one tile. Each fixed step runs the simulation, moves
/// the transforms of dynamic and kinematic bodies, sweeps fast bodies so that nothing passes through thin
/// walls or small triggers, and then delivers the trigger, contact and particle-hit hooks of the step.
/// <para>Installed for every scene by <see cref="PhysicsSetup.Install"/>. Behaviours reach it through
/// their physics queries; bodies and colliders register themselves when they become live.</para>
/// </summary>
public sealed partial class ScenePhysics : IScenePhysics
{
    internal readonly World World;
    private readonly Scene _scene;
    private readonly Engine _engine;
    private readonly CollisionMatrix _matrix;
    private readonly List<BodyRuntime> _bodies = new();
    private readonly List<ColliderRuntime> _colliders = new();
    private readonly List<BodyRuntime> _dirtyBodies = new(64);
    private readonly List<ColliderRuntime> _dirtyColliders = new(64);
    private readonly ShapeSink _sink = new();
    private readonly Action<int, int> _onPairChanged;
    private readonly Action<Scene> _onSceneLoaded;
    private readonly PreSolveDelegate _preSolve;
    private int _nextColliderId = 1;
    private bool _disposed;
    private float _interpolation;

    /// <summary>The body whose transform the adapter is writing (its own move events are not game moves).</summary>
    internal BodyRuntime? WritingBody;

    public ScenePhysics(Scene scene, Vector2 gravity)
    {
        _scene = scene;
        _engine = scene.Engine;
        _matrix = scene.Engine.Layers;
        Finite.Check(gravity, "gravity");
        Gravity = gravity;
        // gravity is applied per body (it has its own scale), so the simulated world has none
        World = new World(AVec.Zero);
        // the library's own pools and buffers get room for a busy level up front (see LibraryRoom)
        LibraryRoom.Make(World, pairRecords: 256, bodies: 256, pairsFound: 1024, moves: 256);
        MakeSolvingRoom();
        _unlisted.EnsureCapacity(256);
        _preSolve = PreSolve;
        World.ContactManager.PreSolve = _preSolve;
        _onPairChanged = OnPairChanged;
        _matrix.PairChanged += _onPairChanged;
        _onSceneLoaded = OnSceneLoaded;
        _engine.Scenes.SceneLoaded += _onSceneLoaded;
        _collectNear = CollectNear;
        _queryCircle = QueryCircle;
        _rayAny = RayAny;
        _rayClosest = RayClosest;
        _querySweep = QuerySweep;
        _queryParticles = QueryParticles;
        _collectHitArea = CollectHitArea;
        // room for the touches of a busy moment up front, so a level's first coins and walls allocate nothing
        // (a busy level with a dozen enemies keeps some two hundred touches going: their aggro areas hold
        // each other's bodies and the ground)
        _freeRecords.EnsureCapacity(256);
        _recordsByIndex.Capacity = 256;
        for (int i = 0; i < 64; i++) MakeRecord();
        _records.EnsureCapacity(256);
        _recordList.Capacity = 256;
        _events.Capacity = 512;
        _endingLists.Push(new List<int>(16));
        _endedInList.Capacity = 32;
        _freeAfterDispatch.Capacity = 64;
    }

    /// <summary>World gravity in units per second squared; each body multiplies it by its gravity scale.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Probes (circle overlaps and rays) also see trigger areas. Off by default: a coin or a zone
    /// on a ground layer does not make the character grounded.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Two trigger areas touching each other report it too. Off by default: areas are for noticing
    /// bodies (an enemy's aggro area does not hear of a neighbour's), and a level has many of them.</summary>
    public bool TriggersTouchTriggers
    {
        get => _triggersTouchTriggers;
        set
        {
            if (value != _triggersTouchTriggers) TouchRulesChanged();
            _triggersTouchTriggers = value;
        }
    }

    private bool _triggersTouchTriggers;

    public float Interpolation
    {
        get => _interpolation;
        set => _interpolation = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Colliders switched off keep their shapes for when they are switched on again (on by default;
    /// tests turn it off to show that it changes no run).</summary>
    internal bool KeepSwitchedOffShapes { get; set; } = true;

    /// <summary>A shape whose box lies wholly inside an upright rectangle touches it without a look at their
    /// outlines (on by default; tests turn it off to show that it changes no touch).</summary>
    internal bool QuickHolds { get; set; } = true;

    /// <summary>Touches found that way so far.</summary>
    internal long QuickHoldHits { get; private set; }

    /// <summary>Colliders switched on again that took back their kept shapes.</summary>
    internal long KeptShapesReused { get; private set; }

    /// <summary>Bytes the physics library allocated in its own steps and pair searches so far: it keeps the
    /// pairs of shapes whose boxes overlap and reuses them, and makes new ones only when more overlap at once
    /// than ever before in the scene (its busiest moment so far).</summary>
    internal long LibraryBytes { get; private set; }

    /// <summary>Physics steps run so far in this scene.</summary>
    public long StepCount { get; private set; }

    /// <summary>Live rigid bodies.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Live colliders.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Simulated shapes of all live colliders (a merged tile grid counts its edges).</summary>
    public int ShapeCount
    {
        get
        {
            int n = 0;
            foreach (var c in _colliders) n += c.Shapes.Count;
            return n;
        }
    }

    // ---- registration (from the components' engine notifications) ----

    internal void AddBody(RigidBody rb)
    {
        if (_disposed || rb.Handle is not null) return;
        var t = rb.Transform;
        var pos = t.Position.XY();
        float angle = t.Rotation * Vec.Deg;
        if (rb.ParkedHandle is BodyRuntime parked)
        {
            rb.ParkedHandle = null;
            if (Revive(parked, pos, angle)) return;
            rb.Owner.Moved -= parked.OnMoved;
        }
        var body = World.CreateBody(pos.A(), angle, ToAether(rb.Kind));
        var br = new BodyRuntime(this, rb, body) { PrevPos = pos, CurrPos = pos, WrittenPos = pos, PrevAngle = angle, CurrAngle = angle, WrittenAngle = angle };
        body.Tag = br;
        body.SleepingAllowed = false; // a shape moved onto a resting body must still touch it
        body.IgnoreGravity = true;
        body.FixedRotation = rb.FixedRotation;
        body.LinearVelocity = rb.Velocity.A();
        rb.VelocityWritten = false;
        rb.Handle = br;
        _bodyEpoch++;
        rb.Owner.Moved += br.OnMoved;
        _bodies.Add(br);
        // colliders below that now belong to this body
        MarkSubtreeForRebuild(rb.Owner);
        if (KeepSwitchedOffShapes && rb.Kind != BodyKind.Static) PrepareSwitchedOff(br, rb.Owner);
    }

    /// <summary>
    /// A body switched off (not destroyed) and on again: its simulated body goes back into the world just as a
    /// new one would be made (placed while out of the world, added without shapes, its motion forgotten), so a
    /// pooled rocket or an enemy switched on in the middle of play makes no new body. False when it cannot be.
    /// </summary>
    private bool Revive(BodyRuntime br, Vector2 pos, float angle)
    {
        var rb = br.Rb;
        var body = br.Body;
        if (br.World != this || br.InDirtyList || body.World is not null || body.FixtureList.Count > 0 || body.BodyType != ToAether(rb.Kind))
            return false;
        // its velocities and forces forgotten (it never rests: resting is not allowed, so no rest time is kept)
        body.ResetDynamics();
        body.Position = pos.A();
        body.Rotation = angle;
        World.Add(body);
        body.FixedRotation = rb.FixedRotation;
        body.LinearVelocity = rb.Velocity.A();
        rb.VelocityWritten = false;
        br.Kind = rb.Kind;
        br.Removed = false;
        br.Moved = false;
        br.SettingsDirty = false;
        br.Fast = false;
        br.SweepDistance = 0.05f;
        br.PrevPos = br.CurrPos = br.WrittenPos = pos;
        br.PrevAngle = br.CurrAngle = br.WrittenAngle = angle;
        br.CheckedAt = -10;
        rb.Handle = br; // its move listener stayed on the object (a new one would make a new event list)
        _bodyEpoch++;
        _bodies.Add(br);
        MarkSubtreeForRebuild(rb.Owner);
        if (rb.Kind != BodyKind.Static) PrepareSwitchedOff(br, rb.Owner);
        return true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.Handle is not BodyRuntime br || br.World != this) return;
        br.Removed = true;
        rb.Handle = null;
        _bodyEpoch++;
        // switched off, not destroyed (a body being destroyed is still live here): the body is kept, with its
        // move listener (it ignores moves while switched off), and so are the shapes of its colliders that are
        // switched off with it
        bool park = KeepSwitchedOffShapes && !_disposed && !rb.IsLive && !_scene.IsUnloading;
        if (!park) rb.OwnerOrNull?.Moved -= br.OnMoved;
        // the scene is going: its whole world goes at once at the end (see Dispose), not shape by shape
        if (_scene.IsUnloading) return;
        foreach (var cr in br.Colliders)
        {
            if (park && !cr.Collider.IsLive && CanParkWithBody(cr, br))
            {
                KeepParked(cr);
                cr.ParkedWithBody = true;
                RemoveFixtures(cr);
                cr.Attached = null;
                AttachChanged(cr);
                cr.Body = null;
                cr.NeedsBuild = true;
                continue;
            }
            RemoveFixtures(cr);
            cr.Attached = null;
            AttachChanged(cr);
            cr.Body = null;
            cr.NeedsBuild = true;
            MarkDirty(cr);
        }
        br.Colliders.Clear();
        if (!_disposed) World.Remove(br.Body);
        SetStepped(br.Body, true); // a resting body comes back as any other would
        _bodies.Remove(br);
        if (park) rb.ParkedHandle = br;
    }

    private static bool CanParkWithBody(ColliderRuntime cr, BodyRuntime br) =>
        cr.Collider is not TileGridCollider && !cr.Collider.IsDestroyed && cr.OwnBody is null && cr.Body == br.Body && cr.Shapes.Count > 0
        && OnlyCollider(cr.Collider);

    /// <summary>Keeps a switched-off collider's shapes and where they were, to be put back when it is switched on.</summary>
    private static void KeepParked(ColliderRuntime cr)
    {
        cr.Parked.Clear();
        cr.Parked.AddRange(cr.Shapes);
        cr.ParkedBody = cr.Attached;
        cr.ParkedPlacement = cr.Placement;
        cr.ParkedVersion = cr.ShapeVersion;
        cr.ParkedTrigger = cr.IsTrigger;
    }

    /// <summary>
    /// A collider switched off with its body before its shapes were ever made (a pooled rocket, cloned and
    /// switched off at once): they are made now, ahead and out of the world, for where it sits on the kept
    /// body and mirrored, so that switching it on in the middle of play builds nothing.
    /// </summary>
    private bool PrepareOnParkedBody(ColliderRuntime cr, Collider c)
    {
        if (!KeepSwitchedOffShapes || c.IsLive || c is TileGridCollider || cr.Shapes.Count > 0 || cr.Attached is not null || !OnlyCollider(c))
            return false;
        BodyRuntime? br = null;
        for (var o = c.Owner; o is not null && br is null; o = o.Parent)
            foreach (var comp in o.ComponentList)
                if (comp is RigidBody { ParkedHandle: BodyRuntime { World: var w } parked } && w == this) { br = parked; break; }
        if (br is null || br.Kind == BodyKind.Static) return false;
        MapToBody(c, br, out var o0, out var ex, out var ey);
        MakeAhead(cr, br, c, o0, ex, ey);
        MakeAhead(cr, br, c, new Vector2(-o0.X, o0.Y), new Vector2(-ex.X, ex.Y), new Vector2(-ey.X, ey.Y));
        cr.Shapes.EnsureCapacity(cr.SpareA.Shapes.Count);
        return cr.SpareA.Shapes.Count > 0;
    }

    /// <summary>
    /// A fixed collider (no rigid body: lava, walls, an archer) switched off, not destroyed: its shapes and its
    /// own body are kept, out of the world, and go back when it is switched on again where it was. One that is
    /// switched off before its shapes were ever made (lava and walls hidden as their level starts) gets them
    /// made now, ahead and out of the world, on an own body made as the step would make it.
    /// </summary>
    private bool CanParkFixed(ColliderRuntime cr, Collider c)
    {
        if (!KeepSwitchedOffShapes || c.IsLive || c.IsDestroyed || cr.Attached is not null || !OnlyCollider(c)) return false;
        if (cr.Shapes.Count > 0) return cr.OwnBody is not null;
        if (cr.OwnBody is not null || !cr.NeedsBuild) return false;
        for (var o = c.Owner; o is not null; o = o.Parent)
            foreach (var comp in o.ComponentList)
                if (comp is RigidBody) return false; // a body's collider, built when the body is there
        return true;
    }

    private void PrepareFixedAhead(ColliderRuntime cr, Collider c)
    {
        var t = c.Owner.Transform;
        var pos = t.Position.XY();
        float rot = t.Rotation;
        // as the step makes a fixed collider's own body: placed while out of the world
        var own = new ABody();
        own.Position = pos.A();
        own.Rotation = rot * Vec.Deg;
        own.SleepingAllowed = false;
        Vector2 o, ex, ey;
        if (c is TileGridCollider) MapToBody(t, own, out o, out ex, out ey);
        else OwnObjectMap(t, out o, out ex, out ey);
        _aheadShapes.Clear();
        _sink.Begin(cr, own, o, ex, ey, aheadInto: _aheadShapes);
        c.BuildShapes(_sink);
        if (_sink.Skipped == 0 && _aheadShapes.Count > 0)
        {
            cr.Parked.Clear();
            cr.Parked.AddRange(_aheadShapes);
            cr.ParkedBody = null;
            cr.ParkedOwn = own;
            cr.ParkedPlacement = new ShapePlacement(o, ex, ey, pos, rot, t.LossyScale.XY());
            cr.ParkedVersion = c.ShapeVersion;
            cr.ParkedTrigger = c.IsTrigger;
        }
        _aheadShapes.Clear();
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Runtime is not null) return;
        ColliderRuntime cr;
        if (c.Parked is { } kept)
        {
            c.Parked = null;
            // a kept state that is still queued for syncing, or no longer alone on its object (the order of
            // the object's move listeners would differ), is dropped: the collider starts afresh
            if (kept.World == this && !kept.InDirtyList && OnlyCollider(c))
            {
                kept.Revive(_nextColliderId++, c.Owner.Layer, c.IsTrigger);
                kept.Slot = TakeSlot();
                c.Runtime = kept;
                _colliders.Add(kept);
                MarkDirty(kept);
                return;
            }
            kept.Parked.Clear();
            kept.ParkedBody = null;
            kept.ParkedOwn = null;
            if (c.OwnerOrNull is { } o)
            {
                o.Moved -= kept.OnMoved;
                o.LayerChanged -= kept.OnLayerChanged;
            }
        }
        cr = new ColliderRuntime(this, c, _nextColliderId++)
        {
            Layer = c.Owner.Layer,
            IsTrigger = c.IsTrigger,
        };
        cr.Slot = TakeSlot();
        c.Runtime = cr;
        c.Owner.Moved += cr.OnMoved;
        c.Owner.LayerChanged += cr.OnLayerChanged;
        _colliders.Add(cr);
        MarkDirty(cr);
        MakeFirstShapesAhead(cr, c);
    }

    /// <summary>
    /// A new collider on a moving body (a rocket or an arrow just cloned) gets its shapes in the next physics
    /// step, often in the next frame. They are made now instead, ahead and out of the world, for where it sits
    /// on its body (and mirrored, for when its object turns round): the step then puts
    /// those very shapes in, and the frame after a clone makes nothing. Should the collider have moved on its
    /// body by then, the step builds afresh as before.
    /// </summary>
    private void MakeFirstShapesAhead(ColliderRuntime cr, Collider c)
    {
        if (!KeepSwitchedOffShapes || c is TileGridCollider || cr.Shapes.Count > 0 || cr.Parked.Count > 0 || cr.SpareA.Shapes.Count > 0
            || cr.SpareB.Shapes.Count > 0 || !OnlyCollider(c))
            return;
        var target = FindBody(c);
        if (target is not { IsMoving: true } || target.Body.World is null) return;
        MapToBody(c, target, out var o, out var ex, out var ey);
        MakeAhead(cr, target, c, o, ex, ey);
        cr.Shapes.EnsureCapacity(cr.SpareA.Shapes.Count); // room for them when they go in
        // the mirror image too, also on a bullet body (the character is one, and turns)
        if (cr.SpareA.Shapes.Count > 0)
            MakeAhead(cr, target, c, new Vector2(-o.X, o.Y), new Vector2(-ex.X, ex.Y), new Vector2(-ey.X, ey.Y));
    }

    /// <summary>The collider is the only one on its object.</summary>
    private static bool OnlyCollider(Collider c)
    {
        int n = 0;
        foreach (var comp in c.Owner.ComponentList)
            if (comp is Collider) n++;
        return n == 1;
    }

    /// <summary>A collider switched off (not destroyed) on a moving body keeps its shapes and its listeners,
    /// so that switching it on again in the same place allocates nothing. Terrain grids are rebuilt.</summary>
    private bool CanPark(ColliderRuntime cr, Collider c) =>
        KeepSwitchedOffShapes && c.IsLive is false && c is not TileGridCollider && cr.Attached is { Removed: false } && cr.OwnBody is null
        && cr.Body == cr.Attached.Body && cr.Shapes.Count > 0 && OnlyCollider(c);

    /// <summary>A collider switched off before its first step whose shapes were made ahead on a live body (a
    /// boss's bite area, hidden as the boss starts): it keeps them for when it is switched on.</summary>
    private bool HasShapesAhead(ColliderRuntime cr, Collider c) =>
        KeepSwitchedOffShapes && !c.IsLive && c is not TileGridCollider && cr.Shapes.Count == 0 && cr.Attached is null
        && cr.Parked.Count == 0 && cr.SpareA.Shapes.Count > 0 && cr.SpareA.Body is { Removed: false } && OnlyCollider(c);

    internal void RemoveCollider(Collider c)
    {
        var cr = c.Runtime;
        if (cr is null || cr.World != this) return;
        bool unloading = _scene.IsUnloading;
        // still live here means its object is being destroyed (a disabled or hidden collider is not);
        // while the scene unloads no touch ends are delivered, and the records go with the world
        if (!unloading) EndTouches(cr, destroying: c.IsLive);
        bool park = !unloading && !_disposed && (CanPark(cr, c) || cr.ParkedWithBody || HasShapesAhead(cr, c) || PrepareOnParkedBody(cr, c));
        bool parkFixed = !park && !unloading && !_disposed && CanParkFixed(cr, c);
        cr.Removed = true;
        c.Runtime = null;
        var owner = c.OwnerOrNull;
        if (owner is not null && !park && !parkFixed)
        {
            owner.Moved -= cr.OnMoved;
            owner.LayerChanged -= cr.OnLayerChanged;
        }
        // taking a large terrain out shape by shape costs time that grows with the square of its
        // shapes (the body recomputes its mass each time): the unloading scene's world goes at once
        if (unloading) return;
        if (park)
        {
            if (!cr.ParkedWithBody && cr.Shapes.Count > 0) KeepParked(cr);
            // room to keep its shapes when it is switched off again, once on
            else if (cr.Shapes.Count == 0) cr.Parked.EnsureCapacity(cr.SpareA.Shapes.Count);
            cr.ParkedWithBody = false;
            c.Parked = cr;
        }
        if (parkFixed)
        {
            if (cr.Shapes.Count > 0)
            {
                KeepParked(cr);
                cr.ParkedOwn = cr.OwnBody;
            }
            else PrepareFixedAhead(cr, c);
            cr.Shapes.EnsureCapacity(cr.Parked.Count);
            c.Parked = cr;
        }
        RemoveFixtures(cr);
        if (cr.OwnBody is { World: not null } && !_disposed)
        {
            World.Remove(cr.OwnBody);
            Forget(cr.OwnBody);
        }
        cr.OwnBody = null;
        if (cr.Attached is { } br)
        {
            br.Colliders.Remove(cr);
            if (!br.Removed) RefreshMass(br);
        }
        cr.Attached = null;
        AttachChanged(cr);
        cr.Body = null;
        _colliders.Remove(cr);
        _freeSlots.Push(cr.Slot);
        cr.Slot = -1;
    }

    internal void MarkDirty(BodyRuntime br)
    {
        if (br.InDirtyList) return;
        br.InDirtyList = true;
        _dirtyBodies.Add(br);
    }

    internal void MarkDirty(ColliderRuntime cr)
    {
        if (cr.InDirtyList) return;
        cr.InDirtyList = true;
        _dirtyColliders.Add(cr);
    }

    private void MarkSubtreeForRebuild(SceneObject obj)
    {
        foreach (var comp in obj.ComponentList)
            if (comp is Collider { Runtime: { } cr } && cr.World == this) { cr.NeedsBuild = true; MarkDirty(cr); }
        foreach (var child in obj.Children) MarkSubtreeForRebuild(child);
    }

    private static BodyType ToAether(BodyKind k) => k switch
    {
        BodyKind.Dynamic => BodyType.Dynamic,
        BodyKind.Kinematic => BodyType.Kinematic,
        _ => BodyType.Static,
    };

    /// <summary>The map's terrain grids (solid and one-way cells, spikes on their "Traps" child) collide:
    /// once the scene is loaded, each grid without a tile-grid collider gets one made from it, its outline
    /// traced at the load (or taken from the build ahead) rather than in the first physics step.</summary>
    private void OnSceneLoaded(Scene scene)
    {
        if (scene != _scene || _disposed) return;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || o.Find<TerrainGrid>() is not { } grid || o.Find<TileGridCollider>() is not null) continue;
            var collider = o.Add<TileGridCollider>();
            collider.CopyFrom(grid);
            collider.PrepareOutline();
        }
    }

    // ---- layers ----

    private void OnPairChanged(int a, int b)
    {
        TouchRulesChanged();
        foreach (var cr in _colliders)
            if (a < 0 || cr.Layer == a || cr.Layer == b) ApplyFilter(cr);
    }

    /// <summary>Applies the object's layer and the collision matrix to the collider's shapes. Existing
    /// contacts of a pair that now ignores each other end in the next step.</summary>
    internal void ApplyFilter(ColliderRuntime cr)
    {
        var category = (Category)(1 << cr.Layer);
        // trigger shapes never make simulated contacts: the adapter tests them itself
        var collides = cr.IsTrigger ? Category.None : (Category)_matrix.CollidesWithMask(cr.Layer);
        foreach (var s in cr.Shapes)
        {
            var f = s.Fixture;
            if (f is null) continue;
            if (f.CollisionCategories != category) f.CollisionCategories = category;
            if (f.CollidesWith != collides) f.CollidesWith = collides;
        }
    }

    // ---- bringing the simulation up to date with the scene ----

    /// <summary>Applies what game code changed since the last step: new and rebuilt shapes, bodies and
    /// shapes moved by transform, body settings and written velocities. Queries call it too.</summary>
    internal void Sync()
    {
        if (_disposed) return;
        _teleported = false;
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var br = _dirtyBodies[i];
            br.InDirtyList = false;
            if (br.Removed) continue;
            if (br.SettingsDirty)
            {
                br.SettingsDirty = false;
                var type = ToAether(br.Rb.Kind);
                if (br.Body.BodyType != type)
                {
                    TouchRulesChanged();
                    _fixedVersion++;
                    _fixedSolidVersion++;
                    TriggerShapesChanged();
                    br.Body.BodyType = type;
                    if (type == BodyType.Static) br.Body.LinearVelocity = AVec.Zero;
                }
                br.Body.FixedRotation = br.Rb.FixedRotation;
                RefreshMass(br);
            }
            if (br.Moved)
            {
                br.Moved = false;
                var t = br.Rb.Transform;
                var pos = t.Position.XY();
                float angle = t.Rotation * Vec.Deg;
                Teleport(br.Body, pos, angle);
                if (!br.IsMoving) MarkMovedFixed(br);
                br.PrevPos = br.CurrPos = br.WrittenPos = pos;
                br.PrevAngle = br.CurrAngle = br.WrittenAngle = angle;
            }
        }
        _dirtyBodies.Clear();
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var cr = _dirtyColliders[i];
            cr.InDirtyList = false;
            if (cr.Removed) continue;
            SyncCollider(cr);
        }
        _dirtyColliders.Clear();
        if (_teleported)
        {
            // one search for the new pairs of everything that jumped, so they touch in this very step
            var cm = World.ContactManager;
            long before = GC.GetAllocatedBytesForCurrentThread();
            cm.BroadPhase.UpdatePairs(_pairFound ??= cm.OnBroadphaseCollision);
            LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _teleported = false;
        }

        foreach (var br in _bodies)
        {
            var rb = br.Rb;
            if (!rb.VelocityWritten) continue;
            rb.VelocityWritten = false;
            if (br.Body.BodyType != BodyType.Static) br.Body.LinearVelocity = rb.Velocity.A();
        }
    }

    private void SyncCollider(ColliderRuntime cr)
    {
        var c = cr.Collider;
        var target = BodyOf(cr);
        if (target != cr.Attached || cr.Body is null) cr.NeedsBuild = true;
        var obj = c.Owner;
        var t = obj.Transform;
        var scale = t.LossyScale.XY();
        if (!cr.NeedsBuild && cr.PoseDirty)
        {
            if (target is null)
            {
                var pos = t.Position.XY();
                float rot = t.Rotation;
                if (!Same(scale, cr.PoseScale)) cr.NeedsBuild = true;
                else if (!Same(pos, cr.PosePos) || MathF.Abs(rot - cr.PoseRot) > 1e-5f)
                {
                    // a fixed shape whose object was moved (lava, a platform moved by code): move its body
                    if (cr.OwnBody!.World is null)
                    {
                        World.Add(cr.OwnBody); // moved by code from now on
                        Unlist(cr.OwnBody);
                    }
                    Teleport(cr.OwnBody, pos, rot * Vec.Deg);
                    MarkMovedFixed(cr);
                    cr.PosePos = pos;
                    cr.PoseRot = rot;
                }
            }
            else if (target.Rb.OwnerOrNull == obj)
            {
                // on the body's own object only a new scale changes the shapes
                if (!Same(scale, cr.PoseScale)) cr.NeedsBuild = true;
            }
            else
            {
                RelativePose(target, t, out var rel, out float relRot);
                if (!Same(rel, cr.PosePos) || MathF.Abs(relRot - cr.PoseRot) > 1e-4f || !Same(scale, cr.PoseScale)) cr.NeedsBuild = true;
            }
        }
        cr.PoseDirty = false;
        if (cr.NeedsBuild) Build(cr, target);
    }

    private bool _teleported;


    /// <summary>A fixed collider was moved by code: from now on it is tested every step rather than cached.</summary>
    private void MarkMovedFixed(ColliderRuntime cr)
    {
        if (cr.MovedOnce) return;
        cr.MovedOnce = true;
        _movedFixed.Add(cr);
        _fixedVersion++;
        if (!cr.IsTrigger) _fixedSolidVersion++;
        TriggerShapesChanged();
    }

    private void MarkMovedFixed(BodyRuntime br)
    {
        foreach (var cr in br.Colliders) MarkMovedFixed(cr);
    }

    private void Teleport(ABody body, Vector2 pos, float angle)
    {
        var p = pos.A();
        body.SetTransformIgnoreContacts(ref p, angle);
        _teleported = true;
    }

    private static bool Same(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= 1e-5f && MathF.Abs(a.Y - b.Y) <= 1e-5f;

    private static void RelativePose(BodyRuntime br, Transform t, out Vector2 rel, out float relRot)
    {
        var bp = br.Body.Position.N();
        float ba = br.Body.Rotation;
        rel = Vec.Rotate(t.Position.XY() - bp, -ba);
        relRot = t.Rotation - ba / Vec.Deg;
    }

    /// <summary>Changes whenever a rigid body becomes live or stops being live: the bodies colliders found go stale.</summary>
    private int _bodyEpoch;

    /// <summary>The live rigid body on the collider's object or its nearest ancestor that has one; looked up
    /// again only after a body came or went or an object of the scene changed its parent.</summary>
    private BodyRuntime? BodyOf(ColliderRuntime cr)
    {
        int hierarchy = _scene.HierarchyVersion;
        if (cr.FoundEpoch == _bodyEpoch && cr.FoundHierarchy == hierarchy) return cr.Found;
        cr.Found = FindBody(cr.Collider);
        cr.FoundEpoch = _bodyEpoch;
        cr.FoundHierarchy = hierarchy;
        return cr.Found;
    }

    /// <summary>The live rigid body on the collider's object or its nearest ancestor that has one.</summary>
    private BodyRuntime? FindBody(Collider c)
    {
        for (var o = c.Owner; o is not null; o = o.Parent)
        {
            foreach (var comp in o.ComponentList)
                if (comp is RigidBody { Runtime: { } br } && br.World == this && !br.Removed) return br;
        }
        return null;
    }

    private void Build(ColliderRuntime cr, BodyRuntime? target)
    {
        cr.NeedsBuild = false;
        var c = cr.Collider;
        var t = c.Owner.Transform;
        // the shapes going out, with the map they were built for: they become a spare set
        _oldShapes.Clear();
        var oldBody = cr.Attached;
        ABody? oldOwn = null;
        if (oldBody is { Removed: false } && cr.OwnBody is null) _oldShapes.AddRange(cr.Shapes);
        else if (KeepSwitchedOffShapes && oldBody is null && target is null && cr.OwnBody is { } own0 && cr.Shapes.Count > 0 && c is not TileGridCollider)
        {
            // a fixed collider rebuilt on its own body (an archer turning round)
            _oldShapes.AddRange(cr.Shapes);
            oldOwn = own0;
        }
        Vector2 oldOrigin = cr.ShapeOrigin, oldAxisX = cr.ShapeAxisX, oldAxisY = cr.ShapeAxisY;
        int oldVersion = cr.ShapeVersion;
        bool oldTrigger = cr.IsTrigger;
        RemoveFixtures(cr);
        if (cr.Attached is { } old && old != target)
        {
            old.Colliders.Remove(cr);
            RefreshMass(old);
        }
        cr.IsTrigger = c.IsTrigger;
        cr.Layer = c.Owner.Layer;
        var pos = t.Position.XY();
        float rot = t.Rotation;
        ABody body;
        Vector2 bodyPos;
        float bodyAngle;
        if (target is null)
        {
            if (cr.OwnBody is null && cr.ParkedOwn is { World: null } kept && cr.Parked.Count > 0)
            {
                // switched on again: its own body goes back as a new one would be made
                kept.Position = pos.A();
                kept.Rotation = rot * Vec.Deg;
                World.Add(kept);
                Unlist(kept);
                cr.OwnBody = kept;
            }
            else if (cr.OwnBody is null)
            {
                cr.OwnBody = World.CreateBody(pos.A(), rot * Vec.Deg, BodyType.Static);
                cr.OwnBody.SleepingAllowed = false;
                Unlist(cr.OwnBody);
            }
            else
            {
                if (cr.OwnBody.World is null)
                {
                    World.Add(cr.OwnBody);
                    Unlist(cr.OwnBody);
                }
                cr.OwnBody.SetTransform(pos.A(), rot * Vec.Deg);
            }
            body = cr.OwnBody;
            // a trigger area's own body only places its shapes (triggers are tested here, not simulated):
            // kept out of the simulated world, whose every step walks all its bodies, until code moves it
            if (c.IsTrigger && !cr.MovedOnce && body.World is not null)
            {
                World.Remove(body);
                Forget(body);
            }
            cr.PosePos = pos;
            cr.PoseRot = rot;
        }
        else
        {
            if (cr.OwnBody is not null)
            {
                if (cr.OwnBody.World is not null)
                {
                    World.Remove(cr.OwnBody);
                    Forget(cr.OwnBody);
                }
                cr.OwnBody = null;
            }
            body = target.Body;
            RelativePose(target, t, out cr.PosePos, out cr.PoseRot);
            if (cr.Attached != target) target.Colliders.Add(cr);
        }
        if (cr.Attached != target) AttachChanged(cr);
        cr.Attached = target;
        cr.Body = body;
        cr.PoseScale = t.LossyScale.XY();
        bodyPos = body.Position.N();
        bodyAngle = body.Rotation;

        // the affine map from the object's local units to the body's space
        Vector2 o, ex, ey;
        if (target is not null && BodyLocalMap(c.Owner, target.Rb.OwnerOrNull, out o, out ex, out ey)) { }
        else if (target is null && c is not TileGridCollider) OwnObjectMap(t, out o, out ex, out ey); // its own body sits on it
        else
        {
            o = ToBody(t.TransformPoint(Vector3.Zero).XY(), bodyPos, bodyAngle);
            ex = ToBody(t.TransformPoint(Vector3.UnitX).XY(), bodyPos, bodyAngle) - o;
            ey = ToBody(t.TransformPoint(Vector3.UnitY).XY(), bodyPos, bodyAngle) - o;
        }
        cr.ShapeOrigin = o;
        cr.ShapeAxisX = ex;
        cr.ShapeAxisY = ey;
        cr.ShapeVersion = c.ShapeVersion;
        _sink.Begin(cr, body, o, ex, ey);
        int skipped = 0;
        bool parkedFixed = target is null && cr.Parked.Count > 0 && cr.ParkedBody is null && cr.Parked[0].Body == body
            && cr.ParkedVersion == c.ShapeVersion && cr.ParkedTrigger == cr.IsTrigger && cr.ParkedPlacement.Origin == o
            && cr.ParkedPlacement.AxisX == ex && cr.ParkedPlacement.AxisY == ey;
        if (parkedFixed)
        {
            // a fixed collider switched on again where it was: its very shapes, on its very body
            KeptShapesReused++;
            PutBack(cr, cr.Parked, body);
            cr.Parked.Clear();
        }
        else if (cr.Parked.Count > 0 && cr.ParkedBody == target && target is not null && cr.ParkedVersion == c.ShapeVersion
            && cr.ParkedTrigger == cr.IsTrigger && Same(cr.ParkedPlacement.Origin, o) && Same(cr.ParkedPlacement.AxisX, ex)
            && Same(cr.ParkedPlacement.AxisY, ey))
        {
            // switched on again where it was switched off (within the drift a live collider's shapes are
            // kept through, see SyncCollider): the very same shapes go back
            KeptShapesReused++;
            // and the pose they were built for, so that small drifts over many swings do not add up
            cr.Placement = cr.ParkedPlacement;
            PutBack(cr, cr.Parked, body);
            cr.Parked.Clear();
        }
        else if (KeepSwitchedOffShapes && SpareFor(cr, target, c.ShapeVersion, o, ex, ey) is { } spare)
        {
            // back to the map of a spare set (an enemy turning back): those very shapes again
            SpareShapesReused++;
            PutBack(cr, spare.Shapes, body);
            spare.Clear();
        }
        else
        {
            c.BuildShapes(_sink);
            skipped = _sink.Skipped;
            // a collider's first shapes on a moving body: its mirror image is made too, for when the object
            // turns round (enemies and the character face where they go; projectiles, bullet bodies, fly one way)
            if (KeepSwitchedOffShapes && target is { IsMoving: true, Rb.Bullet: false } && _oldShapes.Count == 0 && cr.SpareA.Shapes.Count == 0
                && cr.SpareB.Shapes.Count == 0 && cr.Parked.Count == 0 && skipped == 0 && cr.Shapes.Count > 0)
                MakeAhead(cr, target, c, new Vector2(-o.X, o.Y), new Vector2(-ex.X, ex.Y), new Vector2(-ey.X, ey.Y));
            // likewise a fixed collider on an object run by the game's code (an archer faces the character)
            else if (KeepSwitchedOffShapes && target is null && c is not TileGridCollider && cr.OwnBody is { } own && _oldShapes.Count == 0
                && cr.SpareA.Shapes.Count == 0 && cr.SpareB.Shapes.Count == 0 && cr.Parked.Count == 0 && skipped == 0 && cr.Shapes.Count > 0
                && RunByCode(c.Owner))
                MakeAheadOwn(cr, own, c, new Vector2(-o.X, o.Y), new Vector2(-ex.X, ex.Y), new Vector2(-ey.X, ey.Y));
        }
        // the shapes that went out, or else a kept set that was not taken, are a spare set from now on
        if (_oldShapes.Count > 0 && oldOwn is not null) KeepSpare(cr).SetOwn(_oldShapes, oldOwn, oldOrigin, oldAxisX, oldAxisY, oldVersion, oldTrigger);
        else if (_oldShapes.Count > 0) KeepSpare(cr).Set(_oldShapes, oldBody!, oldOrigin, oldAxisX, oldAxisY, oldVersion, oldTrigger);
        else if (cr.Parked.Count > 0 && cr.ParkedBody is { Removed: false } pb)
        {
            var pp = cr.ParkedPlacement;
            KeepSpare(cr).Set(cr.Parked, pb, pp.Origin, pp.AxisX, pp.AxisY, cr.ParkedVersion, cr.ParkedTrigger);
        }
        _oldShapes.Clear();
        cr.Parked.Clear();
        cr.ParkedBody = null;
        cr.ParkedOwn = null;
        // room to keep them when the collider is switched off (walls taken away in the middle of play)
        if (target is null && KeepSwitchedOffShapes) cr.Parked.EnsureCapacity(cr.Shapes.Count);
        if (skipped > 0)
            _engine.Log.Once($"physics:degenerate:{c.GetType().Name}:{c.OwnerOrNull?.NameUnchecked}", LogLevel.Warning,
                $"{c.GetType().Name} on '{c.OwnerOrNull?.NameUnchecked}' has {skipped} shape(s) too small to collide; they are left out.");
        ApplyFilter(cr);
        if (target is not null) RefreshMass(target);
        if (target is null || !target.IsMoving)
        {
            _fixedVersion++;
            if (!cr.IsTrigger) _fixedSolidVersion++;
            body.GetTransform(out AXf fixedXf);
            foreach (var shape in cr.Shapes)
            {
                shape.Shape.ComputeAABB(out shape.FixedBox, ref fixedXf, 0);
                shape.HasFixedBox = true;
            }
        }
    }

    private static Vector2 ToBody(Vector2 world, Vector2 bodyPos, float bodyAngle) => Vec.Rotate(world - bodyPos, -bodyAngle);

    /// <summary>
    /// The map for a collider on its body's own object: the body sits at the object's origin, turned as it is,
    /// so only the scale is left. Taken straight from the scale rather than through world positions, whose
    /// rounding differs from place to place and would make an object turning back miss its kept shapes.
    /// </summary>
    private static void OwnObjectMap(Transform t, out Vector2 origin, out Vector2 axisX, out Vector2 axisY)
    {
        var s = t.LossyScale;
        origin = Vector2.Zero;
        axisX = new Vector2(s.X, 0f);
        axisY = new Vector2(0f, s.Y);
    }

    /// <summary>
    /// The map for a collider on the body's object, or on a child of it that is not turned on it (a head, a
    /// hit area): from the local offset and the scales alone, as exact as those are. False for any other.
    /// </summary>
    private static bool BodyLocalMap(SceneObject obj, SceneObject? bodyObj, out Vector2 origin, out Vector2 axisX, out Vector2 axisY)
    {
        if (bodyObj is null || (obj != bodyObj && (obj.Parent != bodyObj || obj.Transform.LocalRotation != 0f)))
        {
            origin = axisX = axisY = default;
            return false;
        }
        if (obj == bodyObj)
        {
            OwnObjectMap(obj.Transform, out origin, out axisX, out axisY);
            return true;
        }
        var bodyScale = bodyObj.Transform.LossyScale;
        var at = obj.Transform.LocalPosition;
        var s = obj.Transform.LossyScale;
        origin = new Vector2(bodyScale.X * at.X, bodyScale.Y * at.Y);
        axisX = new Vector2(s.X, 0f);
        axisY = new Vector2(0f, s.Y);
        return true;
    }

    /// <summary>The map to a moving body's space for a collider on the body's object or below it.</summary>
    private static void MapToBody(Collider c, BodyRuntime br, out Vector2 origin, out Vector2 axisX, out Vector2 axisY)
    {
        if (!BodyLocalMap(c.Owner, br.Rb.OwnerOrNull, out origin, out axisX, out axisY))
            MapToBody(c.Owner.Transform, br.Body, out origin, out axisX, out axisY);
    }

    /// <summary>The affine map from the object's local units to the body's space.</summary>
    private static void MapToBody(Transform t, ABody body, out Vector2 origin, out Vector2 axisX, out Vector2 axisY)
    {
        var bodyPos = body.Position.N();
        float bodyAngle = body.Rotation;
        origin = ToBody(t.TransformPoint(Vector3.Zero).XY(), bodyPos, bodyAngle);
        axisX = ToBody(t.TransformPoint(Vector3.UnitX).XY(), bodyPos, bodyAngle) - origin;
        axisY = ToBody(t.TransformPoint(Vector3.UnitY).XY(), bodyPos, bodyAngle) - origin;
    }

    /// <summary>Scratch: the shapes a collider being rebuilt had.</summary>
    private readonly List<FixtureInfo> _oldShapes = new(8);

    /// <summary>Colliders rebuilt at the map of a spare set, which took those shapes back.</summary>
    internal long SpareShapesReused { get; private set; }

    private static KeptShapes? SpareFor(ColliderRuntime cr, BodyRuntime? target, int version, Vector2 o, Vector2 ex, Vector2 ey)
    {
        if (target is null)
        {
            if (cr.SpareA.FitsOwn(cr.OwnBody, version, cr.IsTrigger, o, ex, ey)) return cr.SpareA;
            if (cr.SpareB.FitsOwn(cr.OwnBody, version, cr.IsTrigger, o, ex, ey)) return cr.SpareB;
            return null;
        }
        if (cr.SpareA.Fits(target, version, cr.IsTrigger, o, ex, ey)) return cr.SpareA;
        if (cr.SpareB.Fits(target, version, cr.IsTrigger, o, ex, ey)) return cr.SpareB;
        return null;
    }

    /// <summary>The spare set to fill next: an empty one, else the one filled longer ago.</summary>
    private static KeptShapes KeepSpare(ColliderRuntime cr)
    {
        var next = cr.SpareA.Shapes.Count == 0 ? cr.SpareA
            : cr.SpareB.Shapes.Count == 0 ? cr.SpareB
            : cr.LastSpare == cr.SpareA ? cr.SpareB : cr.SpareA;
        cr.LastSpare = next;
        return next;
    }

    /// <summary>Puts kept shapes back into the world as the collider's shapes.</summary>
    private void PutBack(ColliderRuntime cr, List<FixtureInfo> kept, ABody body)
    {
        cr.ShapesChangedAt = StepCount;
        foreach (var info in kept)
        {
            info.Reset();
            if (info.Fixture is { } f) body.Add(f);
            else AddTriggerShape(info);
            cr.Shapes.Add(info);
        }
    }

    /// <summary>
    /// Colliders on switched-off objects below a body that just became live (a melee follower's hit area,
    /// shown only during a swing) get their state and their shapes made now, facing either way, and kept
    /// for when they are switched on: a swing in the middle of play then builds nothing.
    /// </summary>
    private void PrepareSwitchedOff(BodyRuntime br, SceneObject obj)
    {
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed || child.Find<RigidBody>() is not null) continue; // another body's
            var comps = child.ComponentList;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider c and not TileGridCollider && !c.IsLive && !c.IsDestroyed && c.Runtime is null && c.Parked is null && OnlyCollider(c))
                    Prepare(br, c);
            PrepareSwitchedOff(br, child);
        }
    }

    private void Prepare(BodyRuntime br, Collider c)
    {
        var obj = c.Owner;
        // the collider's state as when it is switched off: out of the world, its listeners kept
        var cr = new ColliderRuntime(this, c, 0) { Layer = obj.Layer, IsTrigger = c.IsTrigger, Removed = true };
        obj.Moved += cr.OnMoved;
        obj.LayerChanged += cr.OnLayerChanged;
        c.Parked = cr;
        // room for its shapes when it is switched on, and when it is switched off again after the swing
        cr.Shapes.Capacity = 4;
        cr.Parked.Capacity = 4;
        MapToBody(c, br, out var o, out var ex, out var ey);
        MakeAhead(cr, br, c, o, ex, ey);
        // the same, mirrored as the body's object turns round
        MakeAhead(cr, br, c, new Vector2(-o.X, o.Y), new Vector2(-ex.X, ex.Y), new Vector2(-ey.X, ey.Y));
    }

    /// <summary>Makes the collider's shapes for a map on a body ahead, as a spare set.</summary>
    private void MakeAhead(ColliderRuntime cr, BodyRuntime br, Collider c, Vector2 o, Vector2 ex, Vector2 ey)
    {
        _aheadShapes.Clear();
        _sink.Begin(cr, br.Body, o, ex, ey, aheadInto: _aheadShapes);
        c.BuildShapes(_sink);
        if (_sink.Skipped == 0 && _aheadShapes.Count > 0) KeepSpare(cr).Set(_aheadShapes, br, o, ex, ey, c.ShapeVersion, c.IsTrigger);
        _aheadShapes.Clear();
    }

    private readonly List<FixtureInfo> _aheadShapes = new(8);

    /// <summary>Makes a fixed collider's shapes for a map on its own body ahead, as a spare set.</summary>
    private void MakeAheadOwn(ColliderRuntime cr, ABody own, Collider c, Vector2 o, Vector2 ex, Vector2 ey)
    {
        _aheadShapes.Clear();
        _sink.Begin(cr, own, o, ex, ey, aheadInto: _aheadShapes);
        c.BuildShapes(_sink);
        if (_sink.Skipped == 0 && _aheadShapes.Count > 0) KeepSpare(cr).SetOwn(_aheadShapes, own, o, ex, ey, c.ShapeVersion, c.IsTrigger);
        _aheadShapes.Clear();
    }

    /// <summary>The object, or the one it hangs on, has a behaviour: something that may turn it round.</summary>
    private static bool RunByCode(SceneObject obj)
    {
        for (var o = obj; o is not null && (o == obj || o == obj.Parent); o = o.Parent)
            foreach (var comp in o.ComponentList)
                if (comp is Behaviour) return true;
        return false;
    }

    /// <summary>Shapes taken out of the simulation one at a time (a collider rebuilt, disabled or destroyed
    /// while its scene runs); an unloading scene takes out none, its world goes whole.</summary>
    internal long ShapesTakenOut { get; private set; }

    private void RemoveFixtures(ColliderRuntime cr)
    {
        cr.ShapesChangedAt = StepCount;
        if (cr.Shapes.Count > 0 && (cr.Attached is null || !cr.Attached.IsMoving))
        {
            _fixedVersion++;
            if (!cr.IsTrigger) _fixedSolidVersion++;
        }
        if (cr.Removed && cr.MovedOnce) _movedFixed.Remove(cr);
        ShapesTakenOut += cr.Shapes.Count;
        foreach (var s in cr.Shapes)
        {
            if (s.Fixture is { } f) f.Body?.Remove(f);
            else
            {
                _triggerShapes.Remove(s);
                _triggerChanges.Add((s, false));
                _triggersChangedAt = StepCount;
            }
        }
        cr.Shapes.Clear();
    }

    internal void AddTriggerShape(FixtureInfo info)
    {
        _triggerShapes.Add(info);
        _triggerChanges.Add((info, true));
        _triggersChangedAt = StepCount;
    }

    /// <summary>Sets the body's mass to the designer's value (the shapes only place the centre) and
    /// works out how far it may move in one step before it is swept.</summary>
    private static void RefreshMass(BodyRuntime br)
    {
        var body = br.Body;
        body.FixedRotation = br.Rb.FixedRotation;
        if (body.BodyType == BodyType.Dynamic) body.Mass = br.Rb.Mass;
        float thinnest = float.MaxValue;
        foreach (var cr in br.Colliders)
            foreach (var info in cr.Shapes)
            {
                if (info.Thickness > 0) thinnest = MathF.Min(thinnest, info.Thickness);
            }
        // a quarter of the thinnest shape keeps it from passing through anything; past a twentieth of a tile
        // (about a pixel) the sweep also keeps it from visibly sinking into a wall before the solver pushes it out
        br.SweepDistance = thinnest == float.MaxValue ? 0.05f : Math.Clamp(thinnest * 0.25f, 0.01f, 0.05f);
    }

    // ---- the step ----

    // the contact manager's handler for new pairs, made once (a method group makes a new delegate each time)
    private BroadphaseDelegate? _pairFound;

    public void Step(float dt)
    {
        if (_disposed) return;
        if (!float.IsFinite(dt) || dt <= 0) return;
        Phases?.Start();
        Sync();
        StepCount++;
        // the level's shapes went in with the first step's sync: the library's tree gets room for more
        if (StepCount == 1) LibraryRoom.MakeTreeRoom(World, spare: 2048);
        foreach (var br in _bodies)
        {
            var body = br.Body;
            br.PrevPos = body.Position.N();
            br.PrevAngle = body.Rotation;
            if (body.BodyType != BodyType.Dynamic)
            {
                if (SpareTheLibrary && body.BodyType == BodyType.Kinematic) LetRest(body);
                continue;
            }
            float g = br.Rb.GravityScale;
            if (g != 0f)
            {
                var f = (Gravity * (g * body.Mass)).A();
                body.ApplyForce(ref f);
            }
        }
        KeepSolvingRoom();
        Phases?.Lap(ref Phases.Sync);
        FlyAhead(dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        World.Step(dt);
        LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        EndFlights();
        Phases?.Lap(ref Phases.Simulate);
        if (Phases is not null) Census(Phases);
        SweepFastBodies();
        Phases?.Lap(ref Phases.Sweep);
        WriteBack();
        Phases?.Lap(ref Phases.WriteBack);
        FindTouches();
        FindParticleHits();
        Phases?.Lap(ref Phases.Particles);
        Dispatch();
        Phases?.Lap(ref Phases.Dispatch);
    }

    private void Census(StepPhases p)
    {
        p.LibNew += World.NewContactsTime.Ticks;
        p.LibCollide += World.ContactsUpdateTime.Ticks;
        p.LibSolve += World.SolveUpdateTime.Ticks;
        if (!p.Counts) return;
        p.StaticBodies += _unlisted.Count;
        foreach (var b in World.BodyList)
        {
            if (b.BodyType == BodyType.Static) p.StaticBodies++;
            else if (b.BodyType == BodyType.Kinematic) p.KinematicBodies++;
            else p.DynamicBodies++;
            p.Fixtures += b.FixtureList.Count;
        }
        foreach (var c in World.ContactManager.ContactList)
        {
            p.Pairs++;
            if (c.IsTouching) p.Touching++;
        }
        p.Mark();
    }

    /// <summary>When set (the benches), the time each part of a step takes is added up here.</summary>
    internal StepPhases? Phases;

    /// <summary>Moves the transforms of simulated bodies to where the step left them.</summary>
    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var br = _bodies[i];
            var body = br.Body;
            if (body.BodyType == BodyType.Static) continue;
            var pos = body.Position.N();
            float angle = body.Rotation;
            var v = body.LinearVelocity.N();
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(angle) || !float.IsFinite(v.X) || !float.IsFinite(v.Y))
            {
                // never let a broken number reach a transform: put the body back and stop it
                _engine.Log.Once($"physics:nonfinite:{br.Rb.OwnerOrNull?.NameUnchecked}", LogLevel.Error,
                    $"The body of '{br.Rb.OwnerOrNull?.NameUnchecked}' left the world (non-finite position or velocity); it was put back and stopped.");
                body.SetTransform(br.PrevPos.A(), br.PrevAngle);
                body.LinearVelocity = AVec.Zero;
                body.AngularVelocity = 0;
                pos = br.PrevPos;
                angle = br.PrevAngle;
                v = Vector2.Zero;
            }
            br.Rb.SetVelocityFromSimulation(v);
            br.CurrPos = pos;
            br.CurrAngle = angle;
            if (pos == br.WrittenPos && angle == br.WrittenAngle) continue;
            br.WrittenPos = pos;
            br.WrittenAngle = angle;
            var t = br.Rb.Transform;
            WritingBody = br;
            try
            {
                var old = t.Position;
                t.Position = new Vector3(pos.X, pos.Y, old.Z);
                if (!body.FixedRotation) t.Rotation = angle / Vec.Deg;
            }
            finally
            {
                WritingBody = null;
            }
        }
    }

    // ---- one-way shapes ----

    private void PreSolve(AContact contact, ref Manifold oldManifold)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        var ia = (FixtureInfo)fa.Tag;
        var ib = (FixtureInfo)fb.Tag;
        if (ia.OneWay && !LandsOn(fb, ib, fa, ia)) contact.Enabled = false;
        else if (ib.OneWay && !LandsOn(fa, ia, fb, ib)) contact.Enabled = false;
    }

    /// <summary>The mover is above the one-way shape (by its up direction) and not moving up through it.</summary>
    private static bool LandsOn(AFixture mover, FixtureInfo moverInfo, AFixture platform, FixtureInfo platformInfo)
    {
        var pb = platform.Body;
        var mb = mover.Body;
        pb.GetTransform(out AXf pxf);
        mb.GetTransform(out AXf mxf);
        var up = RotateA(platformInfo.Up, pb.Rotation);
        // platform's top along up, mover's bottom along up
        var upInPlatform = platformInfo.Up;
        var top = AXf.Multiply(platformInfo.Proxy.GetSupportVertex(upInPlatform), ref pxf);
        var downInMover = RotateA(new AVec(-up.X, -up.Y), -mb.Rotation);
        var bottom = AXf.Multiply(moverInfo.Proxy.GetSupportVertex(downInMover), ref mxf);
        float height = (bottom.X - top.X) * up.X + (bottom.Y - top.Y) * up.Y - mover.Shape.Radius;
        if (height < -OneWayTolerance) return false;
        var rel = mb.LinearVelocity - pb.LinearVelocity;
        return rel.X * up.X + rel.Y * up.Y <= 0.5f;
    }

    /// <summary>How far below a platform's top a mover may already be and still land on it.</summary>
    private const float OneWayTolerance = 0.06f;

    private static AVec RotateA(AVec v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new AVec(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    // ---- end of the scene ----

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _matrix.PairChanged -= _onPairChanged;
        _engine.Scenes.SceneLoaded -= _onSceneLoaded;
        foreach (var cr in _colliders.ToArray())
        {
            var c = cr.Collider;
            cr.Removed = true;
            c.Runtime = null;
            if (c.OwnerOrNull is { } owner)
            {
                owner.Moved -= cr.OnMoved;
                owner.LayerChanged -= cr.OnLayerChanged;
            }
        }
        foreach (var br in _bodies.ToArray())
        {
            br.Removed = true;
            br.Rb.Handle = null;
            br.Rb.OwnerOrNull?.Moved -= br.OnMoved;
        }
        _colliders.Clear();
        _bodies.Clear();
        _triggerShapes.Clear();
        _fixedTriggers.Clear();
        _movingTriggers.Clear();
        _records.Clear();
        _recordList.Clear();
        _endedInList.Clear();
        _events.Clear();
        Relist();
        World.Clear();
    }
}
