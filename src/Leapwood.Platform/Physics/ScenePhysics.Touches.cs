using System.Runtime.InteropServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Leapwood.Platform;

/// <summary>
/// One pair of colliders that touch, kept from the step they start touching to the step they stop: what the
/// hooks are given. What every step looks at is kept apart, in the world's dense table of touches
/// (<see cref="TouchState"/>, at <see cref="Index"/>), so that the walk over all touches reads that alone.
/// </summary>
internal sealed class TouchRecord(int index)
{
    /// <summary>Its place in the table of touches, for good (records are reused, never let go).</summary>
    public readonly int Index = index;
    public Collider A = null!; // the collider with the lower id
    public Collider B = null!;
    public long Key;
    public Vector2 Normal;    // from A to B
    public Vector2 Point;
    public readonly Contact ForA = new();
    public readonly Contact ForB = new();

    // the two colliders' states while the record lives (a collider that goes ends its touches first)
    public ColliderRuntime RA = null!, RB = null!;

    /// <summary>Who hears of the touch on either side: the collider's object and its body's object, and the
    /// touch hooks of their behaviours (see <see cref="TouchState.HearersHooks"/>).</summary>
    public SceneObject? ObjA, ObjB, BodyObjA, BodyObjB;
    public HookSet HooksA, HooksB;
}

/// <summary>What the step looks at of a touch, in the table walked in the touches' order.</summary>
internal struct TouchState
{
    public long Seen;          // last step in which they touched
    public int SlotA, SlotB;   // the colliders' slots
    public int Generation;     // changes whenever the record is reused
    /// <summary>The scene's version of behaviours' hooks and the colliders' bodies (see ScenePhysics's
    /// table of attachments) the record's hearers were found for.</summary>
    public int HearersHooks, AttachA, AttachB;
    public bool Trigger;
    public bool Alive;
    public bool EnterQueued;
    public bool EnterDelivered;
    /// <summary>A side has a behaviour with a stay hook for this kind of touch.</summary>
    public bool StayHeard;
}

internal enum TouchKind : byte { Enter, Stay, Exit }

public sealed partial class ScenePhysics
{
    /// <summary>Every record made so far, by index, and the table of what the step looks at of each.</summary>
    private readonly List<TouchRecord> _recordsByIndex = new();
    private TouchState[] _touches = new TouchState[256];

    /// <summary>The live touches by their pair of collider ids, and in the order they started (the order
    /// their hooks come in).</summary>
    private readonly Dictionary<long, int> _records = new();
    private readonly List<int> _recordList = new();
    private readonly Stack<int> _freeRecords = new();
    private readonly List<int> _freeAfterDispatch = new();
    private readonly List<(int rec, int gen, TouchKind kind)> _events = new();
    private readonly Stack<List<int>> _endingLists = new();
    private readonly List<int> _endedInList = new();

    /// <summary>Makes a record ahead (room for a busy moment, made when the world is).</summary>
    private void MakeRecord()
    {
        int index = _recordsByIndex.Count;
        if (index == _touches.Length) Array.Resize(ref _touches, index * 2);
        _recordsByIndex.Add(new TouchRecord(index));
        _freeRecords.Push(index);
    }
    private DistanceInput _distance = new() { UseRadii = true };
    private TOIInput _toi = new() { TMax = 1f };
    private readonly QueryReportFixtureDelegate _collectNear;
    private readonly List<ColliderRuntime> _kinematicSolids = new(16);

    /// <summary>Fixed colliders (no moving body) that code has moved: tested every step, not cached.</summary>
    private readonly List<ColliderRuntime> _movedFixed = new(16); // room made up front: the first one moved in the middle of play allocates nothing

    /// <summary>Changes whenever fixed shapes are added or removed, so cached lists of nearby shapes go stale.</summary>
    private int _fixedVersion;
    private bool _dispatching;
    private bool _removing; // delivering the exits of a collider whose object is being destroyed

    // state of the query in progress
    private ColliderRuntime _qCollider = null!;

    /// <summary>Every trigger shape of the scene, sorted into columns along x: a moving collider looks only
    /// at the columns it spans. Trigger areas that do not move (pickups, zones) keep their columns until
    /// trigger shapes are added, removed or moved by code; those on moving bodies are sorted again each step.</summary>
    private readonly List<FixtureInfo> _triggerShapes = new();
    private readonly List<FixtureInfo> _movingTriggers = new(64);
    private readonly List<FixtureInfo> _fixedTriggers = new();
    private readonly TriggerColumns _fixedColumns = new(maxColumns: 4096, keepRoom: true);
    private readonly TriggerColumns _movingColumns = new(maxColumns: 512, prepared: 128);

    /// <summary>The moving trigger shapes whose colliders are not settled (see <see cref="ColliderRuntime.IsSettled"/>),
    /// in the same columns as all of them: what a settled collider still has to look at.</summary>
    private readonly List<FixtureInfo> _unsettledTriggers = new(64);
    private readonly TriggerColumns _unsettledColumns = new(maxColumns: 512, prepared: 128);

    /// <summary>The step count when trigger shapes last came, went or moved.</summary>
    private long _triggersChangedAt;

    /// <summary>Per live collider (by its slot): the step its settledness was last worked out for, times two,
    /// plus one when it was settled. The walk over the touches reads this dense table, not the colliders.</summary>
    private long[] _settle = new long[1024];
    private readonly Stack<int> _freeSlots = new(256);
    private int _slots;

    private int TakeSlot()
    {
        int slot;
        if (_freeSlots.Count > 0) slot = _freeSlots.Pop();
        else
        {
            if (_slots == _settle.Length)
            {
                Array.Resize(ref _settle, _slots * 2);
                Array.Resize(ref _attach, _slots * 2);
            }
            slot = _slots++;
        }
        _settle[slot] = -2;
        return slot;
    }

    private void TriggerShapesChanged()
    {
        _triggerVersion++;
        _triggersChangedAt = StepCount;
    }
    private int _triggerVersion;
    private int _sortedTriggerVersion = -1;
    private long _visit;

    /// <summary>Trigger shapes sorted into columns again since the scene began (tests: a step of moving
    /// bodies among fixed trigger areas sorts none).</summary>
    internal int FixedTriggerSorts { get; private set; }

    /// <summary>Trigger shapes added to the scene or taken out of it since the last sort, in order (a coin
    /// picked up, an effect coming back): applied to the columns one by one where sorting them all again
    /// would come out the same, so that a pickup costs the same in a long level as in a short one.</summary>
    private readonly List<(FixtureInfo Shape, bool Added)> _triggerChanges = new();

    /// <summary>Every added or taken out trigger shape sorts them all again (tests compare).</summary>
    internal bool SortTriggersWhole { get; set; }

    /// <summary>
    /// Applies the added and taken out trigger shapes to the lists and columns as sorting them all again
    /// would: the lists keep the scene's order of the shapes (an added one comes last), and the columns
    /// stay where they are as long as no shape at the left or right end of the fixed ones comes or goes.
    /// False when that is not so (the caller sorts them all).
    /// </summary>
    private bool ApplyTriggerChanges()
    {
        if (SortTriggersWhole) return false;
        foreach (var (t, added) in _triggerChanges)
        {
            if (!added)
            {
                int at = _fixedTriggers.IndexOf(t);
                if (at < 0) { _movingTriggers.Remove(t); continue; }
                if (!_fixedColumns.Inside(t.SweptBox)) return false;
                _fixedTriggers.RemoveAt(at);
                _fixedColumns.Remove(t);
                continue;
            }
            var owner = t.Owner.Attached;
            if (!(t.HasFixedBox && !t.Owner.MovedOnce && (owner is null || !owner.IsMoving)))
            {
                _movingTriggers.Add(t);
                continue;
            }
            if (!_fixedColumns.Inside(t.FixedBox)) return false;
            t.OnMover = false;
            t.SweptBox = t.FixedBox;
            _fixedTriggers.Add(t);
            _fixedColumns.Add(t);
        }
        _triggerChanges.Clear();
        return true;
    }

    /// <summary>Sorts the trigger shapes that do not move into their columns (when that set changed).</summary>
    private void SortFixedTriggers()
    {
        _sortedTriggerVersion = _triggerVersion;
        _triggerChanges.Clear();
        FixedTriggerSorts++;
        _fixedTriggers.Clear();
        _movingTriggers.Clear();
        for (int i = 0; i < _triggerShapes.Count; i++)
        {
            var t = _triggerShapes[i];
            var owner = t.Owner.Attached;
            if (t.HasFixedBox && !t.Owner.MovedOnce && (owner is null || !owner.IsMoving))
            {
                t.OnMover = false;
                t.SweptBox = t.FixedBox;
                _fixedTriggers.Add(t);
            }
            else _movingTriggers.Add(t);
        }
        _fixedColumns.Fill(_fixedTriggers);
    }

    /// <summary>The pair's record (its index), made when they start touching.</summary>
    private int Touch(Collider x, Collider y, bool trigger)
    {
        int ix = x.Runtime!.Id, iy = y.Runtime!.Id;
        var (a, b) = ix < iy ? (x, y) : (y, x);
        long key = ((long)Math.Min(ix, iy) << 32) | (uint)Math.Max(ix, iy);
        if (_records.TryGetValue(key, out int index)) return index;
        if (_freeRecords.Count == 0) MakeRecord();
        index = _freeRecords.Pop();
        var rec = _recordsByIndex[index];
        rec.A = a;
        rec.B = b;
        rec.RA = a.Runtime!;
        rec.RB = b.Runtime!;
        rec.Key = key;
        rec.Normal = default;
        rec.Point = default;
        ref var t = ref _touches[index];
        t.SlotA = rec.RA.Slot;
        t.SlotB = rec.RB.Slot;
        t.HearersHooks = -1;
        t.Trigger = trigger;
        t.Seen = -1;
        t.Generation++;
        t.Alive = true;
        t.EnterQueued = false;
        t.EnterDelivered = false;
        _records.Add(key, index);
        _recordList.Add(index);
        return index;
    }

    private void Free(int index)
    {
        ref var t = ref _touches[index];
        t.Alive = false;
        t.Generation++;
        var rec = _recordsByIndex[index];
        rec.A = null!;
        rec.B = null!;
        rec.RA = rec.RB = null!;
        rec.ObjA = rec.ObjB = rec.BodyObjA = rec.BodyObjB = null;
        if (_dispatching) _freeAfterDispatch.Add(index);
        else _freeRecords.Push(index);
    }

    /// <summary>Finds the pairs that touch after the step and queues their enter, stay and exit hooks.</summary>
    private void FindTouches()
    {
        long stamp = StepCount;
        // the rules of touching (layers, the matrix, who listens) are those of the last step's search: what
        // stood still since then touches what it touched then
        int rules = _touchRules + _scene.PhysicsHookVersion;
        _skipUnchanged = SkipUnchanged && _rulesCheckedAt == stamp - 1 && rules == _checkedRules;
        _rulesCheckedAt = stamp;
        _checkedRules = rules;

        // solid contacts from the simulation
        var head = World.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            var ia = (FixtureInfo)c.FixtureA.Tag;
            var ib = (FixtureInfo)c.FixtureB.Tag;
            if (ia.Owner.Removed || ib.Owner.Removed || ia.Owner == ib.Owner) continue;
            int index = Touch(ia.Owner.Collider, ib.Owner.Collider, trigger: false);
            ref long seen = ref _touches[index].Seen;
            if (seen == stamp) continue;
            seen = stamp;
            var rec = _recordsByIndex[index];
            c.GetWorldManifold(out AVec normal, out FixedArray2<AVec> points);
            var n = normal.N();
            rec.Normal = rec.A == ia.Owner.Collider ? n : -n;
            int count = c.Manifold.PointCount;
            rec.Point = count >= 2 ? (points[0].N() + points[1].N()) * 0.5f : count == 1 ? points[0].N() : Vector2.Zero;
        }

        Phases?.Lap(ref Phases.Contacts);

        // triggers, and solid shapes of kinematic bodies (which the simulation does not collide with fixed
        // ones), are tested here: every moving collider against the trigger shapes, moving triggers and
        // kinematic solids against the fixed solid shapes near them, kinematic solids against each other;
        // swept when a body moved far in this step
        _kinematicSolids.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var br = _bodies[i];
            br.Fast = br.IsMoving && (Vector2.DistanceSquared(br.PrevPos, br.CurrPos) > br.SweepDistance * br.SweepDistance
                                      || MathF.Abs(br.CurrAngle - br.PrevAngle) > 0.3f);
            // (a body swept at the last search was tested along its way, not where it stands)
            br.Still = !br.Fast && br.CheckedAt == stamp - 1 && !br.CheckedFast && br.CurrPos == br.CheckedPos && br.CurrAngle == br.CheckedAngle;
            br.CheckedFast = br.Fast;
            br.CheckedAt = stamp;
            br.CheckedPos = br.CurrPos;
            br.CheckedAngle = br.CurrAngle;
            if (!br.IsMoving) continue;
            for (int k = 0; k < br.Colliders.Count; k++)
            {
                var cr = br.Colliders[k];
                cr.SettleStamp = stamp;
                cr.IsSettled = _skipUnchanged && br.Still && cr.ShapesChangedAt < stamp - 1;
                _settle[cr.Slot] = stamp * 2 + (cr.IsSettled ? 1 : 0);
                if (cr.Shapes.Count == 0) continue;
                // a settled collider keeps the very boxes of the last search (its shapes' boxes stay as they
                // were too: where asked for, they are worked out again from the same place, to the same bits)
                if (!cr.IsSettled)
                {
                    BoxOf(cr.Shapes[0], br, out cr.Box);
                    for (int f = 1; f < cr.Shapes.Count; f++)
                    {
                        BoxOf(cr.Shapes[f], br, out AABB more);
                        cr.Box.Combine(ref more);
                    }
                }
                if (!cr.IsTrigger && br.Kind == BodyKind.Kinematic) _kinematicSolids.Add(cr);
            }
        }
        if (_sortedTriggerVersion != _triggerVersion || (_triggerChanges.Count > 0 && !ApplyTriggerChanges())) SortFixedTriggers();
        _unsettledTriggers.Clear();
        for (int i = 0; i < _movingTriggers.Count; i++)
        {
            var t = _movingTriggers[i];
            if (!Settled(t.Owner, stamp)) _unsettledTriggers.Add(t);
            var owner = t.Owner.Attached;
            t.OnMover = owner is not null && owner.IsMoving;
            if (t.OnMover && _skipUnchanged && owner!.Still && t.Owner.ShapesChangedAt < stamp - 1) continue; // as at the last search
            BoxOf(t, owner, out t.SweptBox);
        }
        _movingColumns.Fill(_movingTriggers);
        _unsettledColumns.FillLike(_movingColumns, _unsettledTriggers);
        // a settled collider meets the fixed trigger areas it met at the last search while none came or went
        bool fixedTriggersSettled = _skipUnchanged && _triggersChangedAt < stamp - 1;
        Phases?.Lap(ref Phases.Boxes);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var br = _bodies[i];
            if (!br.IsMoving) continue;
            for (int k = 0; k < br.Colliders.Count; k++)
            {
                var cr = br.Colliders[k];
                if (cr.Shapes.Count == 0) continue;
                if (!cr.IsTrigger || TriggersTouchTriggers)
                {
                    long visit = ++_visit;
                    // a settled collider looks only at what may have changed since the last search: the pairs
                    // it had with settled ones carry on as they were (see KeepsTouching)
                    bool settled = cr.IsSettled;
                    if (!settled || !fixedTriggersSettled) TestTriggers(cr, br, _fixedColumns, visit);
                    if (!settled) { if (_movingTriggers.Count > 0) TestTriggers(cr, br, _movingColumns, visit); }
                    else if (_unsettledTriggers.Count > 0) TestTriggers(cr, br, _unsettledColumns, visit);
                }
                bool kinematicSolid = !cr.IsTrigger && br.Kind == BodyKind.Kinematic;
                if (!cr.IsTrigger && !kinematicSolid) continue;
                TestNearFixed(cr, br);
                if (!kinematicSolid) continue;
                for (int o = 0; o < _kinematicSolids.Count; o++)
                {
                    var other = _kinematicSolids[o];
                    if (other.Id <= cr.Id || other.Attached == br || !AABB.TestOverlap(ref cr.Box, ref other.Box)) continue;
                    foreach (var shape in other.Shapes) TestPair(cr, br, shape, trigger: false);
                }
            }
        }

        Phases?.Lap(ref Phases.Triggers);

        // enter, stay, exit
        int w = 0;
        var order = CollectionsMarshal.AsSpan(_recordList);
        var touches = _touches;
        for (int i = 0; i < order.Length; i++)
        {
            int index = order[i];
            ref var t = ref touches[index];
            if (!t.Alive) continue;
            if (t.Seen == stamp - 1 && KeepsTouching(ref t, index, stamp))
            {
                t.Seen = stamp;
                UnchangedPairs++;
            }
            if (t.Seen == stamp)
            {
                // a stay of a trigger area nobody on either side has a stay hook for is not queued (one of
                // solid shapes is: its contacts are filled in even for a side that does not hear of it)
                if (!t.EnterQueued) _events.Add((index, t.Generation, TouchKind.Enter));
                else if (!t.Trigger || HearsStay(ref t, index)) _events.Add((index, t.Generation, TouchKind.Stay));
                t.EnterQueued = true;
                order[w++] = index;
                continue;
            }
            _records.Remove(_recordsByIndex[index].Key);
            if (t.EnterQueued) _events.Add((index, t.Generation, TouchKind.Exit));
            else { Free(index); continue; }
            t.Alive = false; // freed after its exit is delivered
        }
        _recordList.RemoveRange(w, _recordList.Count - w);
        foreach (int index in _endedInList) Free(index);
        _endedInList.Clear();
        Phases?.Lap(ref Phases.Events);
    }

    /// <summary>
    /// A touch of a trigger area found at the last search whose two colliders are both settled: each exactly
    /// where it was then, with the same shapes, and the rules of touching the same. The search would find it
    /// again just as it was (their boxes overlap as then, so whichever walk found it walks to it again, and
    /// the pair's test is skipped as unchanged), so it carries on without that walk.
    /// </summary>
    private bool KeepsTouching(ref TouchState t, int index, long stamp) =>
        _skipUnchanged && t.Trigger && Settled(t.SlotA, index, a: true, stamp) && Settled(t.SlotB, index, a: false, stamp);

    private bool Settled(int slot, int index, bool a, long stamp)
    {
        long v = _settle[slot];
        if (v >> 1 == stamp) return (v & 1) != 0;
        var rec = _recordsByIndex[index];
        return Settled(a ? rec.RA : rec.RB, stamp);
    }

    /// <summary>The collider is where it was at the last search, with the same shapes (as <see cref="Unchanged"/> asks of each side).</summary>
    private bool Settled(ColliderRuntime? cr, long stamp)
    {
        if (cr is null || cr.Removed) return false;
        if (cr.SettleStamp == stamp) return cr.IsSettled; // on a moving body: worked out with the boxes
        var body = cr.Attached;
        cr.SettleStamp = stamp;
        cr.IsSettled = _skipUnchanged && cr.ShapesChangedAt < stamp - 1 && (body is null ? !cr.MovedOnce : body.Still && !body.Removed);
        if (cr.Slot >= 0) _settle[cr.Slot] = stamp * 2 + (cr.IsSettled ? 1 : 0);
        return cr.IsSettled;
    }

    private void TestTriggers(ColliderRuntime cr, BodyRuntime br, TriggerColumns columns, long visit)
    {
        columns.Range(cr.Box.LowerBound.X, cr.Box.UpperBound.X, out int first, out int last);
        for (int col = first; col <= last; col++)
        {
            var column = columns.Column(col);
            for (int t = 0; t < column.Count; t++)
            {
                var shape = column[t];
                if (shape.Visit == visit) continue; // a wide area sits in several columns
                shape.Visit = visit;
                var tcr = shape.Owner;
                if (tcr == cr || tcr.Removed || shape.Body == br.Body) continue;
                if (cr.IsTrigger && shape.OnMover && tcr.Id < cr.Id) continue; // two moving triggers: from the lower id
                if (!AABB.TestOverlap(ref cr.Box, ref shape.SweptBox)) continue;
                TestPair(cr, br, shape, trigger: true);
            }
        }
    }

    /// <summary>How far beyond a collider's box its list of nearby fixed shapes reaches.</summary>
    private const float NearMargin = 1.5f;

    /// <summary>Tests a moving trigger or kinematic solid against the fixed solid shapes near it. Which
    /// shapes are near is looked up again only when the collider leaves the region it was looked up for or
    /// fixed shapes were added or removed; fixed shapes that code moves are tested from their own list.</summary>
    private void TestNearFixed(ColliderRuntime cr, BodyRuntime br)
    {
        bool requery = cr.NearVersion != _fixedVersion || !Contains(cr.NearBox, cr.Box);
        // a settled trigger area whose list of nearby fixed shapes is still good (no fixed shape came, went or
        // moved since it was looked up) touches them as at the last search
        bool skipNear = !requery && cr.IsTrigger && cr.IsSettled;
        if (requery)
        {
            var lo = cr.Box.LowerBound;
            var hi = cr.Box.UpperBound;
            cr.NearBox = new AABB(new AVec(lo.X - NearMargin, lo.Y - NearMargin), new AVec(hi.X + NearMargin, hi.Y + NearMargin));
            cr.NearVersion = _fixedVersion;
            cr.Near.Clear();
            _qCollider = cr;
            World.QueryAABB(_collectNear, ref cr.NearBox);
        }
        bool trigger = cr.IsTrigger;
        for (int i = 0; i < (skipNear ? 0 : cr.Near.Count); i++)
        {
            var shape = cr.Near[i];
            if (shape.Owner.Removed) continue;
            var box = shape.CurrentBox(StepCount);
            if (AABB.TestOverlap(ref cr.Box, ref box)) TestPair(cr, br, shape, trigger);
        }
        for (int i = 0; i < _movedFixed.Count; i++)
        {
            var other = _movedFixed[i];
            if (other.Removed || other.IsTrigger || other.IsMoving) continue;
            foreach (var shape in other.Shapes)
            {
                shape.Body.GetTransform(out AXf xf);
                shape.Shape.ComputeAABB(out AABB box, ref xf, 0);
                if (AABB.TestOverlap(ref cr.Box, ref box)) TestPair(cr, br, shape, trigger);
            }
        }
    }

    private static bool Contains(in AABB outer, in AABB inner) =>
        inner.LowerBound.X >= outer.LowerBound.X && inner.LowerBound.Y >= outer.LowerBound.Y &&
        inner.UpperBound.X <= outer.UpperBound.X && inner.UpperBound.Y <= outer.UpperBound.Y;

    private bool CollectNear(AFixture other)
    {
        var oi = (FixtureInfo)other.Tag;
        var ocr = oi.Owner;
        if (ocr == _qCollider || ocr.Removed || ocr.MovedOnce) return true;
        if (ocr.Attached is { IsMoving: true }) return true;
        _qCollider.Near.Add(oi);
        return true;
    }

    private static long Key(ColliderRuntime a, ColliderRuntime b) =>
        ((long)Math.Min(a.Id, b.Id) << 32) | (uint)Math.Max(a.Id, b.Id);

    /// <summary>The shape's box where it is now, grown to where it was when its body moved far in the step.</summary>
    private void BoxOf(FixtureInfo info, BodyRuntime? br, out AABB box)
    {
        info.Body.GetTransform(out AXf xf);
        info.Shape.ComputeAABB(out box, ref xf, 0);
        info.Box = box;
        info.BoxStamp = StepCount;
        if (br is null || !br.Fast) return;
        var prev = new AXf(br.PrevPos.A(), br.PrevAngle);
        info.Shape.ComputeAABB(out AABB before, ref prev, 0);
        box.Combine(ref before);
    }

    /// <summary>Tests a moving collider against one shape of another and records the touch.</summary>
    private void TestPair(ColliderRuntime cr, BodyRuntime br, FixtureInfo oi, bool trigger)
    {
        var ocr = oi.Owner;
        if (_matrix.Ignores(cr.Layer, ocr.Layer)) return;
        long key = Key(cr, ocr);
        bool known = _records.TryGetValue(key, out int existing);
        if (known && _touches[existing].Seen == StepCount) return;
        if (trigger && _skipUnchanged && Unchanged(cr, br, oi))
        {
            // both in the very same place with the very same shapes as at the last search: as then
            if (known) _touches[existing].Seen = StepCount;
            UnchangedPairs++;
            return;
        }
        // nobody would hear of this pair (and it was not touching): skip the exact test
        if (!known && !Wants(cr, trigger) && !Wants(ocr, trigger)) return;
        var otherBodyA = oi.Body;
        var otherBody = otherBodyA.Tag as BodyRuntime;
        bool fast = br.Fast || (otherBody is not null && otherBody.Fast);
        AABB otherBox = default;
        otherBodyA.GetTransform(out AXf oxf);
        if (!fast)
        {
            // this step's box of the shape (moving shapes and triggers have one), else worked out now
            otherBox = oi.CurrentBox(StepCount);
        }
        br.Body.GetTransform(out AXf xf);
        var pose = new Pose(xf);
        var otherPose = new Pose(oxf);
        for (int i = 0; i < cr.Shapes.Count; i++)
        {
            var fi = cr.Shapes[i];
            // boxes first: most shapes near each other do not touch
            if (!fast && !AABB.TestOverlap(ref fi.Box, ref otherBox)) continue;
            bool hit;
            if (fast) hit = SweptTouch(fi, br, oi);
            else if (QuickHolds && (fi.Geometry.Holds(pose, otherBox) || oi.Geometry.Holds(otherPose, fi.Box)))
            {
                hit = true;
                QuickHoldHits++;
            }
            else hit = ShapeGeometry.Overlap(fi.Geometry, pose, oi.Geometry, otherPose, TouchTolerance);
            if (!hit) continue;
            int index = known ? existing : Touch(cr.Collider, ocr.Collider, trigger);
            _touches[index].Seen = StepCount;
            if (!trigger)
            {
                var rec = _recordsByIndex[index];
                Overlaps(fi, br.Body, oi, otherBodyA, out var output);
                var pa = output.PointA.N();
                var pb = output.PointB.N();
                var d = pb - pa;
                Vector2 n;
                if (d.LengthSquared() > 1e-10f) n = Vector2.Normalize(d);
                else
                {
                    var ca = br.Body.Position.N();
                    var cb = otherBodyA.Position.N();
                    n = (cb - ca).LengthSquared() > 1e-10f ? Vector2.Normalize(cb - ca) : Vector2.UnitY;
                }
                rec.Normal = rec.A == cr.Collider ? n : -n;
                rec.Point = (pa + pb) * 0.5f;
            }
            return;
        }
    }

    /// <summary>Pairs of shapes that stand still skip their test (on by default; tests turn it off to show
    /// that it changes no touch).</summary>
    internal bool SkipUnchanged { get; set; } = true;

    /// <summary>Pair tests skipped that way so far.</summary>
    internal long UnchangedPairs { get; private set; }

    private bool _skipUnchanged;
    private int _touchRules, _checkedRules;
    private long _rulesCheckedAt = -10;

    /// <summary>Layers, the collision matrix, a body's kind or which touches are searched changed: the next
    /// search tests every pair again.</summary>
    internal void TouchRulesChanged() => _touchRules++;

    /// <summary>The moving collider and the other shape's collider are where they were, with the same shapes,
    /// at the last step's search (which tested this pair too, if their boxes overlapped then as now).</summary>
    private bool Unchanged(ColliderRuntime cr, BodyRuntime br, FixtureInfo oi)
    {
        long settled = StepCount - 1;
        if (!br.Still || cr.ShapesChangedAt >= settled) return false;
        var ocr = oi.Owner;
        if (ocr.ShapesChangedAt >= settled) return false;
        var other = ocr.Attached;
        return other is null ? !ocr.MovedOnce : other.Still && !other.Removed;
    }

    /// <summary>Whether the collider's behaviours (or its body's) have hooks for such touches; worked out once a step.</summary>
    private bool Wants(ColliderRuntime cr, bool trigger)
    {
        var hooks = HooksOf(cr);
        return (hooks & (trigger ? TriggerHooks : ContactHooks)) != 0;
    }

    private const HookSet TriggerHooks = HookSet.TriggerEnter | HookSet.TriggerStay | HookSet.TriggerExit;
    private const HookSet ContactHooks = HookSet.ContactEnter | HookSet.ContactStay | HookSet.ContactExit;

    /// <summary>The touch hooks that behaviours on the collider's object and its body's object have,
    /// worked out once a step.</summary>
    private HookSet HooksOf(ColliderRuntime cr)
    {
        if (cr.InterestStamp == StepCount) return cr.Hooks;
        cr.InterestStamp = StepCount;
        var obj = cr.Collider.OwnerOrNull;
        var hooks = obj is null ? HookSet.None : HooksOn(obj);
        var bodyObj = cr.Attached?.Rb.OwnerOrNull;
        if (bodyObj is not null && bodyObj != obj) hooks |= HooksOn(bodyObj);
        cr.Hooks = hooks;
        return hooks;
    }

    private static HookSet HooksOn(SceneObject obj)
    {
        var hooks = HookSet.None;
        var list = obj.PhysicsHookBehaviours;
        if (list is null) return hooks;
        for (int i = 0; i < list.Count; i++) hooks |= list[i].Hooks;
        return hooks;
    }

    /// <summary>Shapes this close count as touching (the simulation's own skin around polygons).</summary>
    private const float TouchTolerance = 0.01f;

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
    private bool SweptTouch(FixtureInfo a, BodyRuntime ba, FixtureInfo b)
    {
        _toi.ProxyA = a.Proxy;
        _toi.ProxyB = b.Proxy;
        _toi.SweepA = SweepOf(ba);
        _toi.SweepB = b.Body.Tag is BodyRuntime obr ? SweepOf(obr) : FixedSweep(b.Body);
        _toi.TMax = 1f;
        TimeOfImpact.CalculateTimeOfImpact(out TOIOutput result, ref _toi);
        return result.State switch
        {
            TOIOutputState.Touching or TOIOutputState.Overlapped => true,
            TOIOutputState.Failed => Overlaps(a, ba.Body, b, b.Body, out _),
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
        var list = _endingLists.Count > 0 ? _endingLists.Pop() : new List<int>();
        int slot = cr.Slot;
        for (int i = 0; i < _recordList.Count; i++)
        {
            int index = _recordList[i];
            ref var t = ref _touches[index];
            if (!t.Alive || (t.SlotA != slot && t.SlotB != slot)) continue;
            t.Alive = false;
            _records.Remove(_recordsByIndex[index].Key);
            list.Add(index);
        }
        bool deliver = !_disposed && !_scene.IsUnloading;
        bool wasRemoving = _removing;
        _removing = destroying;
        try
        {
            foreach (int index in list)
            {
                if (deliver && _touches[index].EnterDelivered) Deliver(index, TouchKind.Exit);
                // still in the ordered list: reused only once the next step has dropped it from there
                _endedInList.Add(index);
            }
        }
        finally
        {
            _removing = wasRemoving;
        }
        list.Clear();
        _endingLists.Push(list);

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
                var (index, gen, kind) = _events[i];
                ref var t = ref _touches[index];
                if (kind == TouchKind.Exit)
                {
                    if (t.Generation != gen) continue;
                    Deliver(index, kind);
                    Free(index);
                    continue;
                }
                if (!t.Alive || t.Generation != gen) continue;
                if (kind == TouchKind.Stay)
                {
                    DeliverStay(index);
                    continue;
                }
                t.EnterDelivered = true;
                Deliver(index, kind);
            }
            DeliverParticleHits();
        }
        finally
        {
            _events.Clear();
            _particleHits.Clear();
            _dispatching = false;
            foreach (int r in _freeAfterDispatch) _freeRecords.Push(r);
            _freeAfterDispatch.Clear();
        }
    }

    /// <summary>Per live collider (by its slot): changes whenever it is put on a body or taken off one (who
    /// hears of its touches changes with its body's object).</summary>
    private int[] _attach = new int[1024];

    private void AttachChanged(ColliderRuntime cr)
    {
        if (cr.Slot >= 0) _attach[cr.Slot]++;
    }

    /// <summary>Brings the record's hearers up to date with the scene's behaviours and the colliders' bodies.</summary>
    private void RefreshHearers(ref TouchState t, int index)
    {
        int hooks = _scene.PhysicsHookVersion;
        int attachA = _attach[t.SlotA], attachB = _attach[t.SlotB];
        if (t.HearersHooks == hooks && t.AttachA == attachA && t.AttachB == attachB) return;
        t.HearersHooks = hooks;
        t.AttachA = attachA;
        t.AttachB = attachB;
        var rec = _recordsByIndex[index];
        Hearers(rec.A, rec.RA, out rec.ObjA, out rec.BodyObjA, out rec.HooksA);
        Hearers(rec.B, rec.RB, out rec.ObjB, out rec.BodyObjB, out rec.HooksB);
        t.StayHeard = ((rec.HooksA | rec.HooksB) & (t.Trigger ? HookSet.TriggerStay : HookSet.ContactStay)) != 0;
    }

    /// <summary>The collider's object, its body's object where that is another, and the touch hooks their behaviours have.</summary>
    private static void Hearers(Collider c, ColliderRuntime cr, out SceneObject? obj, out SceneObject? bodyObj, out HookSet hooks)
    {
        obj = c.OwnerOrNull;
        bodyObj = cr.Attached?.Rb.OwnerOrNull;
        if (bodyObj == obj) bodyObj = null;
        hooks = (obj is null ? HookSet.None : HooksOn(obj)) | (bodyObj is null ? HookSet.None : HooksOn(bodyObj));
    }

    /// <summary>A behaviour on either side of a trigger touch has a stay hook.</summary>
    private bool HearsStay(ref TouchState t, int index)
    {
        RefreshHearers(ref t, index);
        return t.StayHeard;
    }

    /// <summary>Delivers a stay to the sides that hear of it (both, for a touch of solid shapes: each side's
    /// contact is filled in first, as for the other hooks).</summary>
    private void DeliverStay(int index)
    {
        RefreshHearers(ref _touches[index], index); // a hook before may have added behaviours or switched a body off
        var rec = _recordsByIndex[index];
        var a = rec.A;
        var b = rec.B;
        if (_touches[index].Trigger)
        {
            if ((rec.HooksA & HookSet.TriggerStay) != 0 && rec.ObjA is { } oa)
                Call(oa, rec.BodyObjA, HookSet.TriggerStay, "trigger-stay hook", static (x, c) => x.OnTriggerStay(c), b);
            if (!_touches[index].Alive) return;
            if ((rec.HooksB & HookSet.TriggerStay) != 0 && rec.ObjB is { } ob)
                Call(ob, rec.BodyObjB, HookSet.TriggerStay, "trigger-stay hook", static (x, c) => x.OnTriggerStay(c), a);
        }
        else
        {
            var forA = rec.ForA.Set(a, b, rec.Normal, rec.Point);
            if ((rec.HooksA & HookSet.ContactStay) != 0 && rec.ObjA is { } oa)
                Call(oa, rec.BodyObjA, HookSet.ContactStay, "contact-stay hook", static (x, c) => x.OnContactStay(c), forA);
            if (!_touches[index].Alive) return;
            var forB = rec.ForB.Set(b, a, -rec.Normal, rec.Point);
            if ((rec.HooksB & HookSet.ContactStay) != 0 && rec.ObjB is { } ob)
                Call(ob, rec.BodyObjB, HookSet.ContactStay, "contact-stay hook", static (x, c) => x.OnContactStay(c), forB);
        }
    }

    private void Deliver(int index, TouchKind kind)
    {
        var rec = _recordsByIndex[index];
        var a = rec.A;
        var b = rec.B;
        if (_touches[index].Trigger)
        {
            DeliverTrigger(a, b, kind);
            if (kind != TouchKind.Exit && !_touches[index].Alive) return;
            DeliverTrigger(b, a, kind);
        }
        else
        {
            DeliverContact(a, rec.ForA.Set(a, b, rec.Normal, rec.Point), kind);
            if (kind != TouchKind.Exit && !_touches[index].Alive) return;
            DeliverContact(b, rec.ForB.Set(b, a, -rec.Normal, rec.Point), kind);
        }
    }

    /// <summary>An enter or an exit on one side (stays go by <see cref="DeliverStay"/>).</summary>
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
        // in the order of the object's components; one added by a hook on the way is called too
        var list = obj.PhysicsHookBehaviours;
        if (list is null) return;
        for (int i = 0; i < list.Count && !_disposed; i++)
        {
            var b = list[i];
            if ((b.Hooks & flag) != 0) _scene.RunHook(b, hook, call, arg);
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
