using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Leapwood.Platform;

internal static class Vec
{
    public static AVec A(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 N(this AVec v) => new(v.X, v.Y);

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);

    public static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public const float Deg = MathF.PI / 180f;
}

/// <summary>A rigid body while it is live: its simulated body and the colliders that belong to it.</summary>
internal sealed class BodyRuntime
{
    public readonly ScenePhysics World;
    public readonly RigidBody Rb;
    public readonly ABody Body;
    /// <summary>Room for an enemy's body, head, areas and hit area, so that a swing adds none.</summary>
    public readonly List<ColliderRuntime> Colliders = new(8);
    public readonly Action<SceneObject> OnMoved;

    /// <summary>Positions (body origin, world) and angles (radians) before and after the last step.</summary>
    public Vector2 PrevPos, CurrPos;
    public float PrevAngle, CurrAngle;

    /// <summary>What the adapter last wrote into the object's transform.</summary>
    public Vector2 WrittenPos;
    public float WrittenAngle;

    /// <summary>Game code wrote the object's transform since the last sync: the body jumps there.</summary>
    public bool Moved;
    public bool SettingsDirty;
    public bool InDirtyList;
    public bool Removed;

    /// <summary>The last step moved it farther than <see cref="SweepDistance"/>.</summary>
    public bool Fast;

    /// <summary>Where the body was at the touch search of the step <see cref="CheckedAt"/>, and whether it
    /// is in the very same place now as at the search of the step before.</summary>
    public Vector2 CheckedPos;
    public float CheckedAngle;
    public long CheckedAt = -10;
    public bool CheckedFast, Still;

    /// <summary>A step that moves the body farther than this is swept (no tunnelling).</summary>
    public float SweepDistance = 0.05f;

    public BodyRuntime(ScenePhysics world, RigidBody rb, ABody body)
    {
        World = world;
        Rb = rb;
        Body = body;
        Kind = rb.Kind;
        OnMoved = HandleMoved;
    }

    /// <summary>The rigid body's kind, kept here as it changes (the touch search asks every body every step).</summary>
    public BodyKind Kind;

    public bool IsMoving => Kind != BodyKind.Static;

    private void HandleMoved(SceneObject _)
    {
        if (Removed || World.WritingBody == this) return;
        Moved = true;
        World.MarkDirty(this);
    }

    public void MarkSettingsDirty()
    {
        Kind = Rb.Kind;
        SettingsDirty = true;
        World.MarkDirty(this);
    }
}

/// <summary>A collider while it is live: the shapes it is made of on its body.</summary>
internal sealed class ColliderRuntime
{
    public readonly ScenePhysics World;
    public readonly Collider Collider;
    /// <summary>Orders touches between colliders; a collider switched back on gets a new one, as a new collider would.</summary>
    public int Id;
    /// <summary>Its shapes: simulated fixtures for solid colliders, shapes the adapter tests itself for triggers.</summary>
    public readonly List<FixtureInfo> Shapes = new();
    public readonly Action<SceneObject> OnMoved;
    public readonly Action<SceneObject> OnLayerChanged;

    /// <summary>The rigid body it belongs to, or null for a fixed shape on a body of its own.</summary>
    public BodyRuntime? Attached;

    /// <summary>The simulated body that carries the shapes (the rigid body's, or its own fixed one).</summary>
    public ABody? Body;
    public ABody? OwnBody;

    public int Layer;
    public bool IsTrigger;
    public bool NeedsBuild = true;
    public bool PoseDirty;
    public bool InDirtyList;
    public bool Removed;

    /// <summary>Per step: the box of all its shapes, and whether its behaviours have touch hooks.</summary>
    public AABB Box;
    public long InterestStamp = -1;

    /// <summary>Fixed solid shapes near this moving trigger or kinematic solid, looked up for <see cref="NearBox"/>.</summary>
    public readonly List<FixtureInfo> Near = new(16);
    public AABB NearBox;
    public int NearVersion = -1;

    /// <summary>The body it belongs to as last looked up, and the scene's state of bodies and parents then.</summary>
    public BodyRuntime? Found;
    public int FoundEpoch = -1, FoundHierarchy = -1;

    /// <summary>The step count when its shapes last came or went (they are then new to the touch search).</summary>
    public long ShapesChangedAt = long.MaxValue;

    /// <summary>Whether the search of step <see cref="SettleStamp"/> found this collider settled: exactly where it
    /// was at the search before, with the same shapes, and the rules of touching the same.</summary>
    public long SettleStamp = -1;
    public bool IsSettled;

    /// <summary>Its place in the world's table of settled colliders while it is live (-1 when it is not).</summary>
    public int Slot = -1;

    /// <summary>A fixed collider that code has moved at least once.</summary>
    public bool MovedOnce;
    public HookSet Hooks;

    /// <summary>The object's pose the shapes were built for: relative to the body, or in the world for an own body.</summary>
    public Vector2 PosePos;
    public float PoseRot;
    public Vector2 PoseScale;

    /// <summary>While the collider is switched off: the shapes it had, kept to be put back when it is switched
    /// on again on the same body in the same place (an attack's hit area comes and goes every swing).</summary>
    public readonly List<FixtureInfo> Parked = new();
    public BodyRuntime? ParkedBody;
    /// <summary>For a fixed collider switched off: its own body, out of the world, which its kept shapes are on.</summary>
    public ABody? ParkedOwn;
    /// <summary>Its shapes were kept when its body was switched off, just before the collider itself.</summary>
    public bool ParkedWithBody;
    public ShapePlacement ParkedPlacement;
    public int ParkedVersion;
    public bool ParkedTrigger;

    /// <summary>Shapes it had before, or made ahead for it, on a body, each set with the exact map into the body's
    /// space it was built for: an enemy that turns round mirrors its shapes, and turning back takes the set
    /// of that side again instead of building new ones (at the very same map they are the shapes a rebuild
    /// would make). Two sets: one for each way an object can face.</summary>
    public readonly KeptShapes SpareA = new(), SpareB = new();

    /// <summary>The spare set filled last (the other one is replaced next).</summary>
    public KeptShapes? LastSpare;

    /// <summary>Where the shapes were built: the map into the body's space and the object's pose then.</summary>
    public ShapePlacement Placement
    {
        get => new(ShapeOrigin, ShapeAxisX, ShapeAxisY, PosePos, PoseRot, PoseScale);
        set => (ShapeOrigin, ShapeAxisX, ShapeAxisY, PosePos, PoseRot, PoseScale) =
            (value.Origin, value.AxisX, value.AxisY, value.PosePos, value.PoseRot, value.PoseScale);
    }

    /// <summary>The map from the object's local units to the body's space its shapes were built with,
    /// and the collider's shape version then.</summary>
    public Vector2 ShapeOrigin, ShapeAxisX, ShapeAxisY;
    public int ShapeVersion;

    /// <summary>Back to the state of a collider that was never live, apart from its kept shapes.</summary>
    public void Revive(int id, int layer, bool isTrigger)
    {
        Id = id;
        Layer = layer;
        IsTrigger = isTrigger;
        ParkedWithBody = false;
        NeedsBuild = true;
        PoseDirty = false;
        Removed = false;
        Attached = null;
        Body = null;
        OwnBody = null;
        Box = default;
        InterestStamp = -1;
        SettleStamp = -1;
        IsSettled = false;
        Near.Clear();
        NearBox = default;
        NearVersion = -1;
        MovedOnce = false;
        Found = null;
        FoundEpoch = FoundHierarchy = -1;
        ShapesChangedAt = long.MaxValue;
        Hooks = default;
        PosePos = default;
        PoseRot = 0;
        PoseScale = default;
    }

    public ColliderRuntime(ScenePhysics world, Collider collider, int id)
    {
        World = world;
        Collider = collider;
        Id = id;
        OnMoved = HandleMoved;
        OnLayerChanged = HandleLayerChanged;
    }

    /// <summary>On a dynamic or kinematic body.</summary>
    public bool IsMoving => Attached is not null && Attached.IsMoving;

    public bool IsDynamic => Attached is not null && Attached.Kind == BodyKind.Dynamic;

    private void HandleMoved(SceneObject _)
    {
        if (Removed) return;
        var writing = World.WritingBody;
        if (writing is not null && writing == Attached) return;
        PoseDirty = true;
        World.MarkDirty(this);
    }

    private void HandleLayerChanged(SceneObject obj)
    {
        if (Removed) return;
        Layer = obj.Layer;
        World.TouchRulesChanged();
        World.ApplyFilter(this);
    }

    public void MarkShapeDirty()
    {
        if (Removed) return;
        NeedsBuild = true;
        World.MarkDirty(this);
    }
}

/// <summary>One shape of a collider, in its body's space. Solid shapes are fixtures of the simulation;
/// trigger shapes are not (the simulation would search and test them every step for nothing): the adapter
/// keeps them in its own list and tests them itself.</summary>
internal sealed class FixtureInfo
{
    public readonly ColliderRuntime Owner;
    public readonly DistanceProxy Proxy;
    public readonly ShapeGeometry Geometry;
    public readonly bool OneWay;

    /// <summary>For one-way shapes: the direction things land from, in the body's space.</summary>
    public readonly AVec Up;

    /// <summary>Smallest width of the shape (0 for edges), for choosing when to sweep.</summary>
    public readonly float Thickness;

    /// <summary>The simulated fixture; null for a trigger shape.</summary>
    public readonly AFixture? Fixture;

    public readonly nkast.Aether.Physics2D.Collision.Shapes.Shape Shape;

    /// <summary>The simulated body whose transform places the shape.</summary>
    public readonly ABody Body;

    // per step: where the shape is, for trigger shapes also the box swept through the step, and whether
    // its body moves
    public AABB Box;
    public AABB SweptBox;
    public long Visit;
    public long BoxStamp = -1;

    /// <summary>The box of a shape on a fixed body, worked out when it was built (while its collider has
    /// not been moved by code).</summary>
    public AABB FixedBox;
    public bool HasFixedBox;

    /// <summary>Forgets the per-step state, for a kept shape put back into the world.</summary>
    public void Reset()
    {
        Box = default;
        SweptBox = default;
        Visit = 0;
        BoxStamp = -1;
        FixedBox = default;
        HasFixedBox = false;
        OnMover = false;
    }

    /// <summary>The shape's box now: the fixed one, this step's, or worked out.</summary>
    public AABB CurrentBox(long step)
    {
        if (HasFixedBox && !Owner.MovedOnce) return FixedBox;
        if (BoxStamp == step) return Box;
        Body.GetTransform(out nkast.Aether.Physics2D.Common.Transform xf);
        Shape.ComputeAABB(out AABB box, ref xf, 0);
        return box;
    }
    public bool OnMover;

    /// <summary>Unique within the world, for pairing shapes.</summary>
    public readonly int Id;

    public FixtureInfo(ColliderRuntime owner, ABody body, AFixture? fixture, nkast.Aether.Physics2D.Collision.Shapes.Shape shape, int id, bool oneWay, Vector2 up, float thickness)
    {
        Owner = owner;
        Id = id;
        Body = body;
        Fixture = fixture;
        Shape = fixture?.Shape ?? shape;
        Proxy = new DistanceProxy(Shape, 0);
        Geometry = new ShapeGeometry(Shape);
        OneWay = oneWay;
        Up = up.A();
        Thickness = thickness;
    }
}

/// <summary>Trigger shapes sorted into columns along x (levels are wide rather than tall).</summary>
internal sealed class TriggerColumns
{
    private const float Width = 4f;
    private readonly int MaxColumns;
    private readonly List<List<FixtureInfo>> _columns = new();

    /// <summary>Columns are made ahead for a span of <paramref name="prepared"/> columns, so that moving areas
    /// spreading out over a level in play make none. With <paramref name="keepRoom"/> every column has room
    /// for as many shapes as any column could hold wherever the columns start (see <see cref="MakeRoom"/>).</summary>
    public TriggerColumns(int maxColumns, int prepared = 0, bool keepRoom = false)
    {
        MaxColumns = maxColumns;
        _keepRoom = keepRoom;
        _columns.Capacity = Math.Max(prepared, 4);
        for (int i = 0; i < prepared; i++) _columns.Add(new List<FixtureInfo>(8));
    }
    private readonly bool _keepRoom;
    private int _room;
    private float[] _starts = [], _stops = [];
    private float _left;
    private float _width = Width;
    private int _count;
    private float _lo, _hi; // the x range of the shapes of the last fill

    public void Fill(List<FixtureInfo> shapes)
    {
        for (int i = 0; i < _count; i++) _columns[i].Clear();
        _count = 0;
        if (shapes.Count == 0) return;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var s in shapes)
        {
            lo = MathF.Min(lo, s.SweptBox.LowerBound.X);
            hi = MathF.Max(hi, s.SweptBox.UpperBound.X);
        }
        if (!float.IsFinite(lo) || !float.IsFinite(hi)) { lo = 0; hi = 0; }
        _lo = lo;
        _hi = hi;
        _left = lo;
        _width = MathF.Max(Width, (hi - lo) / MaxColumns);
        _count = Math.Min(MaxColumns, (int)((hi - lo) / _width) + 1);
        if (_keepRoom) MakeRoom(shapes);
        while (_columns.Count < _count) _columns.Add(new List<FixtureInfo>(_room));
        foreach (var s in shapes)
        {
            Range(s.SweptBox.LowerBound.X, s.SweptBox.UpperBound.X, out int a, out int b);
            for (int c = a; c <= b; c++) _columns[c].Add(s);
        }
    }

    /// <summary>
    /// The fixed areas are sorted again whenever one at either end goes (a coin picked up), and the columns
    /// then start somewhere else: a column may get more shapes than any had before. So each column gets room
    /// for the most shapes that overlap any stretch of one column's width, wherever it lies; sorting again
    /// after shapes went then grows no list in the middle of play.
    /// </summary>
    private void MakeRoom(List<FixtureInfo> shapes)
    {
        int n = shapes.Count;
        if (_starts.Length < n)
        {
            _starts = new float[n];
            _stops = new float[n];
        }
        // a shape lies in a column starting at x when its box starts before x + width and ends at x or after
        for (int i = 0; i < n; i++)
        {
            _starts[i] = shapes[i].SweptBox.LowerBound.X - _width;
            _stops[i] = shapes[i].SweptBox.UpperBound.X;
        }
        Array.Sort(_starts, 0, n);
        Array.Sort(_stops, 0, n);
        int most = 0, ended = 0;
        for (int i = 0; i < n; i++)
        {
            while (ended < n && _stops[ended] < _starts[i]) ended++;
            most = Math.Max(most, i + 1 - ended);
        }
        most += 4; // the columns' own rounding at their edges
        if (most <= _room) return;
        _room = most;
        for (int i = 0; i < _columns.Count; i++) _columns[i].EnsureCapacity(_room);
    }

    /// <summary>The columns that an x range covers (clamped to the filled ones; empty when there are none).</summary>
    public void Range(float x0, float x1, out int first, out int last)
    {
        if (_count == 0) { first = 0; last = -1; return; }
        first = Math.Clamp((int)MathF.Floor((x0 - _left) / _width), 0, _count - 1);
        last = Math.Clamp((int)MathF.Floor((x1 - _left) / _width), 0, _count - 1);
        if (x1 < _left || x0 > _left + _count * _width) last = first - 1;
    }

    public List<FixtureInfo> Column(int i) => _columns[i];

    /// <summary>Sorts some of the shapes into columns placed as <paramref name="like"/>'s (filled with all of
    /// them), so that a walk over these meets them in the order a walk over all would.</summary>
    public void FillLike(TriggerColumns like, List<FixtureInfo> shapes)
    {
        // only the columns filled the last time are emptied: there are few such shapes and many columns
        foreach (int c in _used) _columns[c].Clear();
        _used.Clear();
        _left = like._left;
        _width = like._width;
        _lo = like._lo;
        _hi = like._hi;
        _count = shapes.Count == 0 ? 0 : like._count;
        while (_columns.Count < _count) _columns.Add(new List<FixtureInfo>(8));
        foreach (var s in shapes)
        {
            Range(s.SweptBox.LowerBound.X, s.SweptBox.UpperBound.X, out int a, out int b);
            for (int c = a; c <= b; c++)
            {
                var column = _columns[c];
                if (column.Count == 0) _used.Add(c);
                column.Add(s);
            }
        }
    }

    private readonly List<int> _used = new(512);

    /// <summary>A box strictly between the leftmost and the rightmost of the filled shapes: adding or taking
    /// out a shape with it leaves the columns where a fill would put them.</summary>
    public bool Inside(in AABB box) => _count > 0 && box.LowerBound.X > _lo && box.UpperBound.X < _hi;

    /// <summary>Adds a shape at the end of the columns it spans (see <see cref="Inside"/>).</summary>
    public void Add(FixtureInfo s)
    {
        Range(s.SweptBox.LowerBound.X, s.SweptBox.UpperBound.X, out int a, out int b);
        for (int c = a; c <= b; c++) _columns[c].Add(s);
    }

    /// <summary>Takes a shape out of the columns it spans (see <see cref="Inside"/>).</summary>
    public void Remove(FixtureInfo s)
    {
        Range(s.SweptBox.LowerBound.X, s.SweptBox.UpperBound.X, out int a, out int b);
        for (int c = a; c <= b; c++) _columns[c].Remove(s);
    }
}

/// <summary>A set of a collider's shapes kept out of the world, with what they were built for.</summary>
internal sealed class KeptShapes
{
    public readonly List<FixtureInfo> Shapes = new(4);
    public BodyRuntime? Body;
    /// <summary>For a fixed collider's set: its own body (and no rigid body).</summary>
    public ABody? Own;
    public Vector2 Origin, AxisX, AxisY;
    public int Version;
    public bool Trigger;

    /// <summary>Built for exactly this map on this body, from this version of the collider.</summary>
    public bool Fits(BodyRuntime? body, int version, bool trigger, Vector2 origin, Vector2 axisX, Vector2 axisY) =>
        Shapes.Count > 0 && body is not null && Body == body && !body.Removed && Version == version && Trigger == trigger
        && Origin == origin && AxisX == axisX && AxisY == axisY;

    /// <summary>A fixed collider's set, built for exactly this map on its own body.</summary>
    public bool FitsOwn(ABody? own, int version, bool trigger, Vector2 origin, Vector2 axisX, Vector2 axisY) =>
        Shapes.Count > 0 && own is not null && Body is null && Own == own && Version == version && Trigger == trigger
        && Origin == origin && AxisX == axisX && AxisY == axisY;

    public void SetOwn(List<FixtureInfo> shapes, ABody own, Vector2 origin, Vector2 axisX, Vector2 axisY, int version, bool trigger)
    {
        Set(shapes, null, origin, axisX, axisY, version, trigger);
        Own = own;
    }

    public void Set(List<FixtureInfo> shapes, BodyRuntime? body, Vector2 origin, Vector2 axisX, Vector2 axisY, int version, bool trigger)
    {
        Shapes.Clear();
        Shapes.AddRange(shapes);
        Body = body;
        Own = null;
        Origin = origin;
        AxisX = axisX;
        AxisY = axisY;
        Version = version;
        Trigger = trigger;
    }

    public void Clear()
    {
        Shapes.Clear();
        Body = null;
        Own = null;
    }
}

/// <summary>A collider's shapes' placement on their body, kept while the collider is switched off.</summary>
internal readonly record struct ShapePlacement(
    Vector2 Origin, Vector2 AxisX, Vector2 AxisY, Vector2 PosePos, float PoseRot, Vector2 PoseScale);
