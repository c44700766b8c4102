using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Leapwood.Platform;

/// <summary>One pair of colliders that touch, kept from the step they start touching to the step they stop.</summary>
internal sealed class TouchRecord
{
    public Collider A = null!; // the collider with the lower id
    public Collider B = null!;
    public bool Trigger;
    public long Key;
    public long Seen;         // last step in which they touched
    public int Generation;    // changes whenever the record is reused
    public bool Alive;
    public bool EnterQueued;
    public bool EnterDelivered;
    public Vector2 Normal;    // from A to B
    public Vector2 Point;
    public readonly Contact ForA = new();
    public readonly Contact ForB = new();
}

internal enum TouchKind : byte { Enter, Stay, Exit }

public sealed partial class ScenePhysics
{
    private readonly Dictionary<long, TouchRecord> _records = new();
    private readonly List<TouchRecord> _recordList = new();
    private readonly Stack<TouchRecord> _freeRecords = new();
    private readonly List<TouchRecord> _freeAfterDispatch = new();
    private readonly List<(TouchRecord rec, int gen, TouchKind kind)> _events = new();
    private readonly HashSet<long> _testedPairs = new();
    private readonly Stack<List<TouchRecord>> _endingLists = new();
    private DistanceInput _distance = new() { UseRadii = true };
    private TOIInput _toi = new() { TMax = 1f };
    private readonly QueryReportFixtureDelegate _queryOverlap;
    private bool _dispatching;
    private bool _removing; // delivering the exits of a collider whose object is being destroyed

    // state of the overlap query in progress
    private ColliderRuntime _qCollider = null!;
    private FixtureInfo _qInfo = null!;
    private BodyRuntime _qBody = null!;
    private bool _qFast;

    private TouchRecord Touch(Collider x, Collider y, bool trigger)
    {
        int ix = x.Runtime!.Id, iy = y.Runtime!.Id;
        var (a, b) = ix < iy ? (x, y) : (y, x);
        long key = ((long)Math.Min(ix, iy) << 32) | (uint)Math.Max(ix, iy);
        if (_records.TryGetValue(key, out var rec)) return rec;
        rec = _freeRecords.Count > 0 ? _freeRecords.Pop() : new TouchRecord();
        rec.A = a;
        rec.B = b;
        rec.Trigger = trigger;
        rec.Key = key;
        rec.Seen = -1;
        rec.Generation++;
        rec.Alive = true;
        rec.EnterQueued = false;
        rec.EnterDelivered = false;
        rec.Normal = default;
        rec.Point = default;
        _records.Add(key, rec);
        _recordList.Add(rec);
        return rec;
    }

    private void Free(TouchRecord rec)
    {
        rec.Alive = false;
        rec.Generation++;
        rec.A = null!;
        rec.B = null!;
        if (_dispatching) _freeAfterDispatch.Add(rec);
        else _freeRecords.Push(rec);
    }

    /// <summary>Finds the pairs that touch after the step and queues their enter, stay and exit hooks.</summary>
    private void FindTouches()
    {
        long stamp = StepCount;

        // solid contacts from the simulation
        var head = World.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            var ia = (FixtureInfo)c.FixtureA.Tag;
            var ib = (FixtureInfo)c.FixtureB.Tag;
            if (ia.Owner.Removed || ib.Owner.Removed || ia.Owner == ib.Owner) continue;
            var rec = Touch(ia.Owner.Collider, ib.Owner.Collider, trigger: false);
            if (rec.Seen == stamp) continue;
            rec.Seen = stamp;
            c.GetWorldManifold(out AVec normal, out FixedArray2<AVec> points);
            var n = normal.N();
            rec.Normal = rec.A == ia.Owner.Collider ? n : -n;
            int count = c.Manifold.PointCount;
            rec.Point = count >= 2 ? (points[0].N() + points[1].N()) * 0.5f : count == 1 ? points[0].N() : Vector2.Zero;
        }

        // triggers (and solid shapes of kinematic bodies, which the simulation does not collide with fixed
        // ones): tested here from every moving collider, swept when the body moved far in this step
        _testedPairs.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var br = _bodies[i];
            if (!br.IsMoving) continue;
            bool fast = Vector2.DistanceSquared(br.PrevPos, br.CurrPos) > br.SweepDistance * br.SweepDistance
                        || MathF.Abs(br.CurrAngle - br.PrevAngle) > 0.3f;
            for (int k = 0; k < br.Colliders.Count; k++)
            {
                var cr = br.Colliders[k];
                for (int f = 0; f < cr.Fixtures.Count; f++)
                {
                    var fx = cr.Fixtures[f];
                    _qCollider = cr;
                    _qInfo = (FixtureInfo)fx.Tag;
                    _qBody = br;
                    _qFast = fast;
                    var now = new AXf(br.CurrPos.A(), br.CurrAngle);
                    fx.Shape.ComputeAABB(out AABB box, ref now, 0);
                    if (fast)
                    {
                        var prev = new AXf(br.PrevPos.A(), br.PrevAngle);
                        fx.Shape.ComputeAABB(out AABB before, ref prev, 0);
                        box.Combine(ref before);
                    }
                    World.QueryAABB(_queryOverlap, ref box);
                }
            }
        }

        // enter, stay, exit
        int w = 0;
        for (int i = 0; i < _recordList.Count; i++)
        {
            var rec = _recordList[i];
            if (!rec.Alive) continue;
            if (rec.Seen == stamp)
            {
                _events.Add((rec, rec.Generation, rec.EnterQueued ? TouchKind.Stay : TouchKind.Enter));
                rec.EnterQueued = true;
                _recordList[w++] = rec;
                continue;
            }
            _records.Remove(rec.Key);
            if (rec.EnterQueued) _events.Add((rec, rec.Generation, TouchKind.Exit));
            else { Free(rec); continue; }
            rec.Alive = false; // freed after its exit is delivered
        }
        _recordList.RemoveRange(w, _recordList.Count - w);
    }

    private bool QueryOverlap(AFixture other)
    {
        var oi = (FixtureInfo)other.Tag;
        var ocr = oi.Owner;
        var cr = _qCollider;
        if (ocr == cr || ocr.Removed || other.Body == _qBody.Body) return true;
        bool trigger = cr.IsTrigger || ocr.IsTrigger;
        if (!trigger && (cr.IsDynamic || ocr.IsDynamic)) return true; // the simulation reports those
        if (_matrix.Ignores(cr.Layer, ocr.Layer)) return true;
        var key = ((long)Math.Min(cr.Id, ocr.Id) << 32) | (uint)Math.Max(cr.Id, ocr.Id);
        if (_records.TryGetValue(key, out var existing) && existing.Seen == StepCount) return true;
        var otherBody = ocr.Attached;
        if (otherBody is not null && otherBody.IsMoving)
        {
            // both move: test each pair of shapes once
            long pair = PairKey(_qInfo, oi);
            if (!_testedPairs.Add(pair)) return true;
        }
        bool fast = _qFast || (otherBody is not null && otherBody.IsMoving &&
                     Vector2.DistanceSquared(otherBody.PrevPos, otherBody.CurrPos) > otherBody.SweepDistance * otherBody.SweepDistance);
        bool hit = fast ? SweptTouch(_qInfo, _qBody, oi, other) : Overlaps(_qInfo, _qBody.Body, oi, other.Body, out _);
        if (!hit) return true;
        var rec = Touch(cr.Collider, ocr.Collider, trigger);
        rec.Seen = StepCount;
        if (!trigger)
        {
            Overlaps(_qInfo, _qBody.Body, oi, other.Body, out var output);
            var pa = output.PointA.N();
            var pb = output.PointB.N();
            var d = pb - pa;
            Vector2 n;
            if (d.LengthSquared() > 1e-10f) n = Vector2.Normalize(d);
            else
            {
                var ca = _qBody.Body.Position.N();
                var cb = other.Body.Position.N();
                n = (cb - ca).LengthSquared() > 1e-10f ? Vector2.Normalize(cb - ca) : Vector2.UnitY;
            }
            rec.Normal = rec.A == cr.Collider ? n : -n;
            rec.Point = (pa + pb) * 0.5f;
        }
        return true;
    }

    private static long PairKey(FixtureInfo a, FixtureInfo b)
    {
        int x = a.GetHashCode(), y = b.GetHashCode();
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    /// <summary>The two shapes overlap (or touch) where their bodies are now.</summary>
    private bool Overlaps(FixtureInfo a, nkast.Aether.Physics2D.Dynamics.Body ba, FixtureInfo b, nkast.Aether.Physics2D.Dynamics.Body bb, out DistanceOutput output)
    {
        _distance.ProxyA = a.Proxy;
        _distance.ProxyB = b.Proxy;
        ba.GetTransform(out _distance.TransformA);
        bb.GetTransform(out _distance.TransformB);
        Distance.ComputeDistance(out output, out SimplexCache _, _distance);
        return output.Distance < 10f * Settings.Epsilon;
    }

    /// <summary>The shapes touched at some moment of the step, following both bodies from where they
    /// were to where they are (a fast character crossing a coin between two steps still touches it).</summary>
    private bool SweptTouch(FixtureInfo a, BodyRuntime ba, FixtureInfo b, AFixture other)
    {
        _toi.ProxyA = a.Proxy;
        _toi.ProxyB = b.Proxy;
        _toi.SweepA = SweepOf(ba);
        _toi.SweepB = other.Body.Tag is BodyRuntime obr ? SweepOf(obr) : FixedSweep(other.Body);
        _toi.TMax = 1f;
        TimeOfImpact.CalculateTimeOfImpact(out TOIOutput result, ref _toi);
        return result.State switch
        {
            TOIOutputState.Touching or TOIOutputState.Overlapped => true,
            TOIOutputState.Failed => Overlaps(a, ba.Body, b, other.Body, out _),
            _ => false,
        };
    }

    private static Sweep SweepOf(BodyRuntime br)
    {
        var lc = br.Body.LocalCenter;
        return new Sweep
        {
            LocalCenter = lc,
            C0 = br.PrevPos.A() + RotateA(lc, br.PrevAngle),
            C = br.CurrPos.A() + RotateA(lc, br.CurrAngle),
            A0 = br.PrevAngle,
            A = br.CurrAngle,
            Alpha0 = 0f,
        };
    }

    private static Sweep FixedSweep(nkast.Aether.Physics2D.Dynamics.Body body)
    {
        var lc = body.LocalCenter;
        var c = body.Position + RotateA(lc, body.Rotation);
        return new Sweep { LocalCenter = lc, C0 = c, C = c, A0 = body.Rotation, A = body.Rotation, Alpha0 = 0f };
    }

    // ---- ending touches when a collider goes away ----

    /// <summary>A collider stopped being live (disabled, deactivated, destroyed): every touch it had ends
    /// now, with exit hooks on both sides, so nothing stays touching a shape that is gone.</summary>
    private void EndTouches(ColliderRuntime cr, bool destroying)
    {
        if (_recordList.Count == 0) return;
        var list = _endingLists.Count > 0 ? _endingLists.Pop() : new List<TouchRecord>();
        var c = cr.Collider;
        for (int i = 0; i < _recordList.Count; i++)
        {
            var rec = _recordList[i];
            if (!rec.Alive || (rec.A != c && rec.B != c)) continue;
            rec.Alive = false;
            _records.Remove(rec.Key);
            list.Add(rec);
        }
        bool deliver = !_disposed && !_scene.IsUnloading;
        bool wasRemoving = _removing;
        _removing = destroying;
        try
        {
            foreach (var rec in list)
            {
                if (deliver && rec.EnterDelivered) Deliver(rec, TouchKind.Exit);
                Free(rec);
            }
        }
        finally
        {
            _removing = wasRemoving;
        }
        list.Clear();
        _endingLists.Push(list);
        // the dead records leave the ordered list at the next step
    }

    // ---- delivering hooks ----

    private void Dispatch()
    {
        if (_events.Count == 0 && _particleHits.Count == 0) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _events.Count && !_disposed; i++)
            {
                var (rec, gen, kind) = _events[i];
                if (kind == TouchKind.Exit)
                {
                    if (rec.Generation != gen) continue;
                    Deliver(rec, kind);
                    Free(rec);
                    continue;
                }
                if (!rec.Alive || rec.Generation != gen) continue;
                if (kind == TouchKind.Enter) rec.EnterDelivered = true;
                Deliver(rec, kind);
            }
            DeliverParticleHits();
        }
        finally
        {
            _events.Clear();
            _particleHits.Clear();
            _dispatching = false;
            foreach (var r in _freeAfterDispatch) _freeRecords.Push(r);
            _freeAfterDispatch.Clear();
        }
    }

    private void Deliver(TouchRecord rec, TouchKind kind)
    {
        var a = rec.A;
        var b = rec.B;
        if (rec.Trigger)
        {
            DeliverTrigger(a, b, kind);
            if (kind != TouchKind.Exit && !rec.Alive) return;
            DeliverTrigger(b, a, kind);
        }
        else
        {
            DeliverContact(a, rec.ForA.Set(a, b, rec.Normal, rec.Point), kind);
            if (kind != TouchKind.Exit && !rec.Alive) return;
            DeliverContact(b, rec.ForB.Set(b, a, -rec.Normal, rec.Point), kind);
        }
    }

    private void DeliverTrigger(Collider self, Collider other, TouchKind kind)
    {
        var obj = self.OwnerOrNull;
        if (obj is null) return;
        var bodyObj = self.Runtime?.Attached?.Rb.OwnerOrNull;
        switch (kind)
        {
            case TouchKind.Enter:
                Call(obj, bodyObj, HookSet.TriggerEnter, "trigger-enter hook", static (b, c) => b.OnTriggerEnter(c), other);
                break;
            case TouchKind.Stay:
                Call(obj, bodyObj, HookSet.TriggerStay, "trigger-stay hook", static (b, c) => b.OnTriggerStay(c), other);
                break;
            default:
                Call(obj, bodyObj, HookSet.TriggerExit, "trigger-exit hook", static (b, c) => b.OnTriggerExit(c), other);
                break;
        }
    }

    private void DeliverContact(Collider self, Contact contact, TouchKind kind)
    {
        var obj = self.OwnerOrNull;
        if (obj is null) return;
        var bodyObj = self.Runtime?.Attached?.Rb.OwnerOrNull;
        switch (kind)
        {
            case TouchKind.Enter:
                Call(obj, bodyObj, HookSet.ContactEnter, "contact-enter hook", static (b, c) => b.OnContactEnter(c), contact);
                break;
            case TouchKind.Stay:
                Call(obj, bodyObj, HookSet.ContactStay, "contact-stay hook", static (b, c) => b.OnContactStay(c), contact);
                break;
            default:
                Call(obj, bodyObj, HookSet.ContactExit, "contact-exit hook", static (b, c) => b.OnContactExit(c), contact);
                break;
        }
    }

    /// <summary>Calls a touch hook on the behaviours of the collider's object and, where different, of its
    /// body's object. While destroyed objects are being removed, they get no exit hooks of their own.</summary>
    private void Call<T>(SceneObject obj, SceneObject? bodyObj, HookSet flag, string hook, Action<Behaviour, T> call, T arg)
    {
        CallOn(obj, flag, hook, call, arg);
        if (bodyObj is not null && bodyObj != obj && !_disposed) CallOn(bodyObj, flag, hook, call, arg);
    }

    private void CallOn<T>(SceneObject obj, HookSet flag, string hook, Action<Behaviour, T> call, T arg)
    {
        if (obj.IsDestroyed || (_removing && Leaving(obj))) return;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count && !_disposed; i++)
        {
            if (comps[i] is Behaviour b && (b.Hooks & flag) != 0) _scene.RunHook(b, hook, call, arg);
            if (obj.IsDestroyed) return;
        }
    }

    /// <summary>The object or an ancestor is being destroyed.</summary>
    private static bool Leaving(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.DestroyMarked) return true;
        return false;
    }
}
