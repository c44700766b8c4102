/*
 * Answers circle and ray queries against the physics world. A public query checks its arguments,
 * calls Sync, puts its inputs in the _q fields and hands a callback delegate to the library, which
 * reports candidate fixtures; the callbacks filter them through Visible and write the result back
 * to those fields. With QueriesHitTriggers on, the shapes in _triggerShapes are then tested by a
 * separate loop. Since queries share the _q fields, one must finish before the next begins.
 */
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Leapwood.Platform;

public sealed partial class ScenePhysics
{
    /// <summary>
    /// Held in readonly fields, so a query passes an existing delegate rather than allocating one.
    /// </summary>
    private readonly QueryReportFixtureDelegate _queryCircle;
    private readonly RayCastReportFixtureDelegate _rayAny;
    private readonly RayCastReportFixtureDelegate _rayClosest;
    private Vector2 _qCentre;
    private float _qRadius;
    private int _qMask;
    private bool _qHit;
    private RaycastHit _qRayHit;
    private float _qRayLength;

    /// <summary>Some enabled solid collider (and trigger, with <see cref="QueriesHitTriggers"/>) on a layer of
    /// the mask overlaps the circle.</summary>
    public bool OverlapCircle(Vector2 centre, float radius, LayerMask mask)
    {
        Finite.Check(centre, "circle probe centre");
        Finite.Check(radius, "circle probe radius");
        if (_disposed) return false;
        Sync();
        // A negative radius becomes 0, a point probe; otherwise the box below would have its
        // corners swapped.
        radius = MathF.Max(0f, radius);
        _qCentre = centre;
        _qRadius = radius;
        _qMask = mask.Value;
        _qHit = false;
        var box = new AABB(new AVec(centre.X - radius, centre.Y - radius), new AVec(centre.X + radius, centre.Y + radius));
        World.QueryAABB(_queryCircle, ref box);
        // Triggers are searched only when nothing was hit yet, as one hit settles the answer.
        if (_qHit || !QueriesHitTriggers) return _qHit;
        foreach (var t in _triggerShapes)
        {
            if (t.Owner.Removed || (_qMask & (1 << t.Owner.Layer)) == 0) continue;
            t.Body.GetTransform(out AXf xf);
            t.Shape.ComputeAABB(out AABB tb, ref xf, 0);
            // The cheap box test spares the exact distance for shapes that are clearly apart.
            if (!AABB.TestOverlap(ref box, ref tb)) continue;
            if (PointDistance(t, xf) <= radius) return true;
        }
        return false;
    }

    private float PointDistance(FixtureInfo shape, AXf xf) => shape.Geometry.DistanceTo(new Pose(xf), _qCentre);

    /// <summary>
    /// The library reports by bounding box, so a circle near a box corner may still miss the shape;
    /// the distance decides, and just touching counts. Returning true goes on to the next fixture,
    /// false ends the query.
    /// </summary>
    private bool QueryCircle(AFixture f)
    {
        if (!Visible(f, _qMask)) return true;
        f.Body.GetTransform(out AXf xf);
        if (PointDistance((FixtureInfo)f.Tag, xf) > _qRadius) return true;
        _qHit = true;
        return false;
    }

    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/> hits a collider on a layer
    /// of the mask within the signed length: the segment from the origin to origin + length × direction.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float length, LayerMask mask)
    {
        if (!PrepareRay(origin, direction, length, mask, out var p2)) return false;
        _qHit = false;
        World.RayCast(_rayAny, origin.A(), p2.A());
        if (!_qHit && QueriesHitTriggers) _qHit = RayTriggers(origin, p2, out _, out _, out _) >= 0;
        return _qHit;
    }

    /// <summary>The nearest trigger shape on the ray (fraction of the segment), or -1.</summary>
    private float RayTriggers(Vector2 from, Vector2 to, out Vector2 normal, out Vector2 point, out Collider? collider)
    {
        normal = point = default;
        collider = null;
        // A hit can have fraction 0, so "none yet" has to be negative.
        float best = -1f;
        var input = new RayCastInput { Point1 = from.A(), Point2 = to.A(), MaxFraction = 1f };
        foreach (var t in _triggerShapes)
        {
            if (t.Owner.Removed || (_qMask & (1 << t.Owner.Layer)) == 0) continue;
            t.Body.GetTransform(out AXf xf);
            if (!t.Shape.RayCast(out RayCastOutput output, ref input, ref xf, 0)) continue;
            if (best >= 0 && output.Fraction >= best) continue;
            best = output.Fraction;
            normal = output.Normal.N();
            point = from + (to - from) * best;
            collider = t.Owner.Collider;
        }
        return best;
    }

    /// <summary>The nearest hit of the ray along the signed length, with its point, normal and collider.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float length, LayerMask mask, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(origin, direction, length, mask, out var p2)) return false;
        _qHit = false;
        // Fractions become distances through this, so it must be set before the cast. The sign is
        // dropped: length -5 with a hit at fraction 0.4 gives distance 2.
        _qRayLength = MathF.Abs(length);
        World.RayCast(_rayClosest, origin.A(), p2.A());
        if (QueriesHitTriggers)
        {
            float f = RayTriggers(origin, p2, out var n, out var pt, out var col);
            // On equal distance the hit already found by the library's cast stays.
            if (f >= 0 && (!_qHit || f * _qRayLength < _qRayHit.Distance))
            {
                _qHit = true;
                _qRayHit = new RaycastHit(pt, n, f * _qRayLength, col!);
            }
        }
        if (_qHit) hit = _qRayHit;
        // Cleared so that the field doesn't hold on to the collider after the query.
        _qRayHit = default;
        return _qHit;
    }

    private bool PrepareRay(Vector2 origin, Vector2 direction, float length, LayerMask mask, out Vector2 end)
    {
        Finite.Check(origin, "ray origin");
        Finite.Check(direction, "ray direction");
        Finite.Check(length, "ray length");
        end = origin;
        // A direction this short can't be normalized reliably, and a zero one would give NaN.
        if (_disposed || MathF.Abs(length) < 1e-5f || direction.LengthSquared() < 1e-12f) return false;
        Sync();
        // A negative length casts backwards: origin (1, 0), direction (2, 0) and length -3 end at
        // (-2, 0).
        end = origin + Vector2.Normalize(direction) * length;
        _qMask = mask.Value;
        return true;
    }

    /// <summary>
    /// Returning -1 makes the library ignore the fixture and go on; 0 ends the cast, as any one hit
    /// is enough.
    /// </summary>
    private float RayAny(AFixture f, AVec point, AVec normal, float fraction)
    {
        if (!Visible(f, _qMask)) return -1f;
        _qHit = true;
        return 0f;
    }

    /// <summary>
    /// Fixtures don't arrive in order of distance. Returning the fraction cuts the ray off at this
    /// hit, so a later report can only be as near or nearer, and the last one stored is the
    /// nearest.
    /// </summary>
    private float RayClosest(AFixture f, AVec point, AVec normal, float fraction)
    {
        if (!Visible(f, _qMask)) return -1f;
        _qHit = true;
        _qRayHit = new RaycastHit(point.N(), normal.N(), fraction * _qRayLength, ((FixtureInfo)f.Tag).Owner.Collider);
        return fraction;
    }

    private bool Visible(AFixture f, int mask)
    {
        var info = (FixtureInfo)f.Tag;
        if (info.Owner.Removed) return false;
        if (f.IsSensor && !QueriesHitTriggers) return false;
        // Layer n is bit n of the mask: mask 10 (binary 1010) lets through layers 1 and 3.
        return (mask & (1 << info.Owner.Layer)) != 0;
    }
}
