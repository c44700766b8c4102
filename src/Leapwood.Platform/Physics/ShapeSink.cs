using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Leapwood.Platform;

/// <summary>
/// Turns a collider's shapes into simulated shapes on a body. Colliders describe themselves in their
/// object's local units; <see cref="Map"/> carries a local point into the body's space (through the object's
/// scale, rotation and parents), and the Add methods take points already in the body's space.
/// </summary>
internal sealed class ShapeSink
{
    private readonly Vertices _scratch = new(8);
    private readonly List<Vector2> _hull = new(16);
    private ColliderRuntime _target = null!;
    private ABody _body = null!;
    private Vector2 _o, _ex, _ey;
    private int _nextFixtureId;

    public int Skipped { get; private set; }

    /// <summary>The body-space image of the local x and y unit vectors.</summary>
    public Vector2 AxisX => _ex;

    public Vector2 AxisY => _ey;

    /// <summary>How much a local radius grows in the body's space (the larger axis scale).</summary>
    public float ScaleForRadius => MathF.Max(_ex.Length(), _ey.Length());

    /// <summary>The map flips orientation (a mirrored object): outlines run the other way round.</summary>
    public bool Mirrored => _ex.X * _ey.Y - _ex.Y * _ey.X < 0;

    public Vector2 Map(Vector2 local) => _o + local.X * _ex + local.Y * _ey;

    /// <summary>The shapes are made ahead, kept out of the world (the collider is not live yet).</summary>
    private bool _detached;

    /// <summary>Where made-ahead shapes go.</summary>
    private List<FixtureInfo>? _into;

    /// <summary>Starts a collider's shapes on a body; with <paramref name="aheadInto"/>, they are made ahead into
    /// that list and kept out of the world.</summary>
    public void Begin(ColliderRuntime target, ABody body, Vector2 origin, Vector2 axisX, Vector2 axisY, List<FixtureInfo>? aheadInto = null)
    {
        _detached = aheadInto is not null;
        _into = aheadInto;
        _target = target;
        _body = body;
        _o = origin;
        _ex = axisX;
        _ey = axisY;
        Skipped = 0;
    }

    /// <summary>A convex polygon given in local units.</summary>
    public void AddLocalPolygon(Span<Vector2> local)
    {
        for (int i = 0; i < local.Length; i++) local[i] = Map(local[i]);
        AddPolygon(local);
    }

    /// <summary>A polygon in body space; its convex hull is used, split into pieces of at most eight corners.</summary>
    public void AddPolygon(ReadOnlySpan<Vector2> points)
    {
        ConvexHull(points, _hull);
        if (_hull.Count < 3 || Area(_hull) < 1e-5f) { Skipped++; return; }
        int max = Settings.MaxPolygonVertices;
        if (_hull.Count <= max)
        {
            AddConvex(0, _hull.Count, includeFirst: false);
            return;
        }
        // fan of pieces that share the first corner
        for (int start = 1; start < _hull.Count - 1; start += max - 2)
        {
            int count = Math.Min(max - 1, _hull.Count - start);
            if (count < 2) break;
            AddConvex(start, count, includeFirst: true);
        }
    }

    private void AddConvex(int start, int count, bool includeFirst)
    {
        _scratch.Clear();
        if (includeFirst) _scratch.Add(_hull[0].A());
        for (int i = 0; i < count; i++) _scratch.Add(_hull[start + i].A());
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in _scratch)
        {
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
        }
        var shape = new PolygonShape(_scratch, Density);
        Add(shape, oneWay: false, up: Vector2.UnitY, thickness: MathF.Min(maxX - minX, maxY - minY));
    }

    public void AddCircle(Vector2 centre, float radius)
    {
        if (!float.IsFinite(radius) || radius < 0.001f) radius = 0.001f;
        var shape = new CircleShape(radius, Density) { Position = centre.A() };
        Add(shape, oneWay: false, up: Vector2.UnitY, thickness: radius * 2f);
    }

    /// <summary>One edge from <paramref name="v1"/> to <paramref name="v2"/> (solid on its left), with the
    /// neighbouring corners of its outline so that things slide smoothly from one edge onto the next.</summary>
    public void AddEdge(Vector2 v0, Vector2 v1, Vector2 v2, Vector2 v3, bool oneWay)
    {
        if (Mirrored)
        {
            (v0, v1, v2, v3) = (v3, v2, v1, v0);
        }
        if (Vector2.DistanceSquared(v1, v2) < 1e-6f) { Skipped++; return; }
        var shape = new EdgeShape(v1.A(), v2.A())
        {
            Vertex0 = v0.A(),
            HasVertex0 = true,
            Vertex3 = v3.A(),
            HasVertex3 = true,
        };
        var d = Vector2.Normalize(v2 - v1);
        Add(shape, oneWay, up: new Vector2(d.Y, -d.X), thickness: 0f);
    }

    private float Density => _target.IsTrigger ? 0f : 1f;

    private void Add(Shape shape, bool oneWay, Vector2 up, float thickness)
    {
        var c = _target.Collider;
        var upDir = oneWay ? up : Vector2.Normalize(_ey == Vector2.Zero ? Vector2.UnitY : _ey);
        if (_target.IsTrigger)
        {
            var t = new FixtureInfo(_target, _body, null, shape, ++_nextFixtureId, false, upDir, thickness);
            (_into ?? _target.Shapes).Add(t);
            if (!_detached) _target.World.AddTriggerShape(t);
            return;
        }
        var f = _detached ? new AFixture(shape) : _body.CreateFixture(shape);
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        var info = new FixtureInfo(_target, _body, f, shape, ++_nextFixtureId, oneWay || c.OneWay, upDir, thickness);
        f.Tag = info;
        (_into ?? _target.Shapes).Add(info);
    }

    private static float Area(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % p.Count];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Counter-clockwise convex hull (monotone chain).</summary>
    private static void ConvexHull(ReadOnlySpan<Vector2> points, List<Vector2> hull)
    {
        hull.Clear();
        Span<Vector2> sorted = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        points.CopyTo(sorted);
        sorted.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        for (int i = 0; i < sorted.Length; i++)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], sorted[i]) <= 1e-7f) hull.RemoveAt(hull.Count - 1);
            hull.Add(sorted[i]);
        }
        int lower = hull.Count + 1;
        for (int i = sorted.Length - 2; i >= 0; i--)
        {
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], sorted[i]) <= 1e-7f) hull.RemoveAt(hull.Count - 1);
            hull.Add(sorted[i]);
        }
        if (hull.Count > 1) hull.RemoveAt(hull.Count - 1);
        // drop corners closer together than the simulation can tell apart
        for (int i = hull.Count - 1; i > 0 && hull.Count > 3; i--)
            if (Vector2.DistanceSquared(hull[i], hull[i - 1]) < 1e-4f) hull.RemoveAt(i);
    }
}
