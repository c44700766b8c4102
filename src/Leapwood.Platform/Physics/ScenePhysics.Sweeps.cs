using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Leapwood.Platform;

/// <summary>
/// Keeping fast bodies out of walls. The simulation's own time-of-impact pass is off (it allocates on
/// every step); instead, after each step, a dynamic body that moved farther than a quarter of its thinnest
/// shape (and at most a twentieth of a unit) is swept from where it was to where it is against solid shapes it collides with (fixed and
/// kinematic ones, and other dynamic bodies for bullets). At the first impact it is put back to the moment
/// of touching and then slides along what it hit for the rest of the step (swept again, so the slide does
/// not pass through anything either); the contact it then has stops it in the next step.
/// </summary>
public sealed partial class ScenePhysics
{
    private readonly QueryReportFixtureDelegate _querySweep;
    private BodyRuntime _sBody = null!;
    private FixtureInfo _sInfo = null!;
    private AFixture _sFixture = null!;
    private float _sFirst;
    private FixtureInfo? _sHit;
    private FixtureInfo? _sHitMover;

    private void SweepFastBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var br = _bodies[i];
            br.CurrPos = br.Body.Position.N();
            br.CurrAngle = br.Body.Rotation;
        }
        // a body put back by its sweep moved its shape in the library's tree, where its new pairs are only
        // found in the next step: a bullet swept after it looks around in full, as it sweeps against
        // dynamic bodies too
        bool cutBack = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var br = _bodies[i];
            var body = br.Body;
            if (body.BodyType != BodyType.Dynamic) continue;
            var from = br.PrevPos;
            float fromAngle = br.PrevAngle;
            var to = br.CurrPos;
            float toAngle = br.CurrAngle;
            if (Vector2.DistanceSquared(from, to) <= br.SweepDistance * br.SweepDistance) continue;
            // a body with no pair at all after the step (a rocket in open air) has nothing it could hit
            bool pairedOnly = SpareTheLibrary && (!cutBack || !br.Rb.Bullet);
            if (pairedOnly && body.ContactList is null)
            {
                SweepsSpared++;
                continue;
            }
            float t = FirstImpact(br, pairedOnly);
            if (t >= 1f) continue;
            cutBack = true;
            // back to the moment of touching
            var sweep = SweepOf(br);
            sweep.GetTransform(out AXf at, t);
            float a = fromAngle + (toAngle - fromAngle) * t;
            var touching = at.p.N();
            var end = touching;
            // then on along what it hit for the rest of the step (landing while running keeps the run)
            var normal = ImpactNormal(at, a, t);
            var rest = (to - from) * (1f - t);
            float into = Vector2.Dot(rest, normal);
            if (into < 0) rest -= into * normal;
            if (rest.LengthSquared() > 1e-8f)
            {
                br.PrevPos = touching;
                br.PrevAngle = a;
                br.CurrPos = touching + rest;
                br.CurrAngle = a;
                float t2 = FirstImpact(br, pairedOnly: false);
                end = touching + rest * t2;
            }
            br.PrevPos = from;
            br.PrevAngle = fromAngle;
            var p = end.A();
            body.SetTransform(ref p, a);
            br.CurrPos = body.Position.N();
            br.CurrAngle = a;
        }
    }

    /// <summary>When (0 to 1 of the body's motion from <see cref="BodyRuntime.PrevPos"/> to
    /// <see cref="BodyRuntime.CurrPos"/>) the body first touches a solid shape it was apart from; 1 for never.
    /// <para>With <paramref name="pairedOnly"/> (the step's own motion) a shape without a pair is not looked
    /// around: the library keeps a pair for every two shapes that may collide whose padded boxes overlap, and
    /// a moving shape's padded box holds all of its motion through the step, so a shape with no pair has no
    /// shape it could hit anywhere along the way. The slide after an impact may leave that box: it is
    /// always looked around.</para></summary>
    private float FirstImpact(BodyRuntime br, bool pairedOnly)
    {
        _sBody = br;
        _sFirst = 1f;
        _sHit = null;
        var prev = new AXf(br.PrevPos.A(), br.PrevAngle);
        var current = new AXf(br.CurrPos.A(), br.CurrAngle);
        foreach (var cr in br.Colliders)
        {
            if (cr.IsTrigger) continue;
            foreach (var s in cr.Shapes)
            {
                var f = s.Fixture!;
                if (pairedOnly && !HasPair(br.Body, f)) continue;
                _sFixture = f;
                _sInfo = s;
                f.Shape.ComputeAABB(out AABB box, ref current, 0);
                f.Shape.ComputeAABB(out AABB before, ref prev, 0);
                box.Combine(ref before);
                World.QueryAABB(_querySweep, ref box);
            }
        }
        return _sFirst;
    }

    /// <summary>The library holds a pair of the shape with some other shape.</summary>
    private static bool HasPair(ABody body, AFixture f)
    {
        for (var e = body.ContactList; e is not null; e = e.Next)
        {
            var c = e.Contact;
            if (c.FixtureA == f || c.FixtureB == f) return true;
        }
        return false;
    }

    /// <summary>The direction from the shape hit first to the body, at the moment of touching.</summary>
    private Vector2 ImpactNormal(in AXf at, float angle, float t)
    {
        if (_sHit is null || _sHitMover is null) return Vector2.Zero;
        _distance.ProxyA = _sHitMover.Proxy;
        _distance.ProxyB = _sHit.Proxy;
        _distance.TransformA = new AXf(at.p, angle);
        if (_sHit.Body.Tag is BodyRuntime other && other.IsMoving)
        {
            SweepOf(other).GetTransform(out AXf otherAt, t);
            _distance.TransformB = otherAt;
        }
        else _sHit.Body.GetTransform(out _distance.TransformB);
        // between the cores: at the moment of touching the rounded skins already overlap
        var input = _distance;
        input.UseRadii = false;
        Distance.ComputeDistance(out DistanceOutput output, out SimplexCache _, input);
        var d = (output.PointA - output.PointB).N();
        return d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.Zero;
    }

    private bool QuerySweep(AFixture other)
    {
        if (other.IsSensor || other.Body == _sBody.Body) return true;
        var oi = (FixtureInfo)other.Tag;
        if (oi.Owner.Removed) return true;
        var otherBody = other.Body.Tag as BodyRuntime;
        if (other.Body.BodyType == BodyType.Dynamic && !_sBody.Rb.Bullet) return true;
        var f = _sFixture;
        if ((f.CollisionCategories & other.CollidesWith) == 0 || (other.CollisionCategories & f.CollidesWith) == 0) return true;

        // only shapes that were apart at the start: resting and sliding contacts are the solver's
        _distance.ProxyA = _sInfo.Proxy;
        _distance.ProxyB = oi.Proxy;
        _distance.TransformA = new AXf(_sBody.PrevPos.A(), _sBody.PrevAngle);
        if (otherBody is not null) _distance.TransformB = new AXf(otherBody.PrevPos.A(), otherBody.PrevAngle);
        else other.Body.GetTransform(out _distance.TransformB);
        Distance.ComputeDistance(out DistanceOutput start, out SimplexCache _, _distance);
        if (_sInfo.OneWay) return true;
        if (!oi.OneWay && start.Distance < 4f * Settings.LinearSlop) return true;
        if (oi.OneWay)
        {
            // a plank holds what rests on it only once their skins overlap: a faller that ends a step just
            // short of that is the sweep's, or it drops through the plank in the next step
            if (start.Distance <= 0f) return true;
            // a one-way platform only stops what comes down onto it from above
            var up = RotateA(oi.Up, other.Body.Rotation);
            var motion = _sBody.CurrPos - _sBody.PrevPos;
            if (motion.X * up.X + motion.Y * up.Y >= 0) return true;
            var d = start.PointA - start.PointB; // from the platform to the mover
            if (d.X * up.X + d.Y * up.Y < 0) return true;
        }

        _toi.ProxyA = _sInfo.Proxy;
        _toi.ProxyB = oi.Proxy;
        _toi.SweepA = SweepOf(_sBody);
        _toi.SweepB = otherBody is not null ? SweepOf(otherBody) : FixedSweep(other.Body);
        _toi.TMax = _sFirst;
        TimeOfImpact.CalculateTimeOfImpact(out TOIOutput result, ref _toi);
        if (result.State == TOIOutputState.Touching && result.T < _sFirst)
        {
            _sFirst = result.T;
            _sHit = oi;
            _sHitMover = _sInfo;
        }
        return true;
    }
}
