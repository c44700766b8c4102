using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Leapwood.Platform;

/// <summary>
/// The fixed solid shapes near one particle system's particles, kept from step to step: the shapes whose
/// box meets <see cref="Box"/>, side by side (box, pose, outline). Looked up again only when the particles
/// leave that box, fixed shapes come, go or move, layers or the collision matrix change, or the system's
/// object changes layer. Lava bubbles stay in their pit, so their walls are looked up once.
/// </summary>
internal sealed class ParticleHitArea
{
    public ScenePhysics? World;
    public int FixedVersion, Rules, HookVersion, Layer;
    public AABB Box;
    public int Count;
    /// <summary>Each shape's box and pose side by side: the test of a step reads these lines only.</summary>
    public Placed[] Places = new Placed[16];
    public ShapeGeometry[] Outlines = new ShapeGeometry[16];
    public FixtureInfo[] Shapes = new FixtureInfo[16];

    /// <summary>One of the shapes (its object or its body's) has a particle-hit hook: the hooks of a step must
    /// then come in the order the physics' own search gives, so the system is tested that way.</summary>
    public bool WantsHits;

    public struct Placed
    {
        public AABB Box;
        public Pose Pose;
    }

    public void Add(FixtureInfo info, in AABB box, in Pose pose)
    {
        if (Count == Places.Length)
        {
            int room = Count * 2;
            Array.Resize(ref Places, room);
            Array.Resize(ref Outlines, room);
            Array.Resize(ref Shapes, room);
        }
        Places[Count] = new Placed { Box = box, Pose = pose };
        Outlines[Count] = info.Geometry;
        Shapes[Count] = info;
        Count++;
    }

    public void Clear()
    {
        Array.Clear(Shapes, 0, Count);
        Array.Clear(Outlines, 0, Count);
        Count = 0;
        WantsHits = false;
    }
}

/// <summary>
/// Particle hits. After each step, the live particles of every live particle system that sends collision
/// messages are tested against the solid colliders whose layers collide with the system's layer. A particle
/// is a small circle (half its size across, at most half a unit). Each object that is hit gets one
/// particle-hit hook per system per step, however many of that system's particles touch it, with the
/// system's object; the hook goes to the collider's object and, where different, to its body's object.
/// Every particle that hit something is reported to its system (which removes it if it dies on hits).
/// <para>The fixed shapes near a system are kept in its <see cref="ParticleHitArea"/>; the shapes on moving
/// bodies (and fixed ones moved by code) are listed once a step, side by side, for all systems. Only when
/// particles of one system touch two colliders that listen for hits in the same step (or a fixed shape near
/// it listens) is the system tested through the physics' own search, whose order the hooks then follow.</para>
/// </summary>
public sealed partial class ScenePhysics
{
    private readonly QueryReportFixtureDelegate _queryParticles;
    private readonly QueryReportFixtureDelegate _collectHitArea;
    // room up front: the first splash or spark that hits something in the middle of play grows nothing
    private readonly List<ParticleSystem> _systems = new(32);
    private readonly List<AFixture> _candidates = new(64);
    private readonly List<(SceneObject system, SceneObject target)> _particleHits = new(32);
    private readonly HashSet<(SceneObject, SceneObject)> _hitSeen = new(32);
    // each particle's world centre and radius, side by side: the tests against each candidate read these
    // and not the particles themselves
    private Vector2[] _particlePoints = new Vector2[256];
    private float[] _particleRadii = new float[256];
    private bool[] _particleHit = new bool[256];
    private int _qSystemLayer;
    private ParticleHitArea? _qArea;

    /// <summary>Changes whenever fixed solid shapes (those of the simulation) come, go or are moved by code;
    /// trigger areas coming and going (coins picked up) leave it.</summary>
    private int _fixedSolidVersion;

    // this step's solid shapes on moving bodies and fixed ones moved by code: their boxes side by side
    private AABB[] _moverBoxes = new AABB[128];
    private FixtureInfo[] _movers = new FixtureInfo[128];
    private int _moverCount;
    private long _moversStep = -1;

    /// <summary>Particle systems keep the fixed shapes near them from step to step (on by default; tests
    /// turn it off to show that it changes no hit).</summary>
    internal bool KeepParticleAreas { get; set; } = true;

    /// <summary>How far beyond its particles' box a system's kept shapes reach.</summary>
    private const float HitAreaMargin = 1.5f;

    /// <summary>Kept shape lists looked up again, and systems tested through the physics' own search (tests, benches).</summary>
    internal long HitAreasMade { get; private set; }
    internal long HitSearches { get; private set; }

    private void FindParticleHits()
    {
        _systems.Clear();
        _engine.Service<ParticleSimulator>()?.GetLive(_systems);
        foreach (var ps in _systems)
        {
            if (!ps.SendCollisionMessages || !ps.IsLive || ps.Scene != _scene) continue;
            var live = ps.LiveParticles();
            int n = live.Length;
            if (n <= 0) continue;
            if (_particlePoints.Length < n)
            {
                int room = Math.Max(n, _particlePoints.Length * 2);
                _particlePoints = new Vector2[room];
                _particleRadii = new float[room];
                _particleHit = new bool[room];
            }
            var obj = ps.Owner;
            bool notify = ps.KillOnHit; // every hitting particle must be found, not just one per target
            bool local = ps.SimulationSpace != SimulationSpace.World; // world-space particles are where they are
            Array.Clear(_particleHit, 0, n);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, maxR = 0f;
            var points = _particlePoints.AsSpan(0, n);
            var radii = _particleRadii.AsSpan(0, n);
            for (int i = 0; i < points.Length; i++)
            {
                ref readonly var particle = ref live[i];
                var w = local ? ps.ToWorld(particle.Position) : particle.Position;
                var xy = new Vector2(w.X, w.Y);
                float r = Radius(particle);
                radii[i] = r;
                if (!float.IsFinite(xy.X) || !float.IsFinite(xy.Y))
                {
                    points[i] = new Vector2(float.NaN);
                    continue;
                }
                points[i] = xy;
                // plain comparisons: the numbers are finite here (only the sign of a zero could differ
                // from the library's minimum, and comparisons do not see it)
                if (xy.X < minX) minX = xy.X;
                if (xy.X > maxX) maxX = xy.X;
                if (xy.Y < minY) minY = xy.Y;
                if (xy.Y > maxY) maxY = xy.Y;
                if (r > maxR) maxR = r;
            }
            if (minX > maxX) continue;
            var box = new AABB(new AVec(minX - maxR, minY - maxR), new AVec(maxX + maxR, maxY + maxR));
            if (KeepParticleAreas && !_scene.IsUnloading && AreaFor(ps, obj.Layer, box) is { WantsHits: false } area && HitsNear(area, obj, n, box, notify)) { }
            else
            {
                HitSearches++;
                Array.Clear(_particleHit, 0, n);
                HitsBySearch(obj, n, box, notify);
            }
            if (!notify) continue;
            for (int i = 0; i < n; i++)
                if (_particleHit[i]) ps.NotifyHit(i);
        }
        _hitSeen.Clear();
    }

    /// <summary>The system's kept shapes, looked up again when they do not hold for its particles' box.</summary>
    private ParticleHitArea AreaFor(ParticleSystem ps, int layer, in AABB box)
    {
        var area = ps.HitArea ??= new ParticleHitArea();
        int rules = _touchRules, hooks = _scene.PhysicsHookVersion;
        if (area.World == this && area.FixedVersion == _fixedSolidVersion && area.Rules == rules && area.Layer == layer && Contains(area.Box, box))
        {
            if (area.HookVersion != hooks)
            {
                // behaviours with hooks came or went somewhere: do the kept shapes listen now?
                area.HookVersion = hooks;
                area.WantsHits = false;
                for (int k = 0; k < area.Count && !area.WantsHits; k++) area.WantsHits = Listens(area.Shapes[k]);
            }
            return area;
        }
        HitAreasMade++;
        area.Clear();
        area.World = this;
        area.FixedVersion = _fixedSolidVersion;
        area.Rules = rules;
        area.HookVersion = hooks;
        area.Layer = layer;
        var lo = box.LowerBound;
        var hi = box.UpperBound;
        area.Box = new AABB(new AVec(lo.X - HitAreaMargin, lo.Y - HitAreaMargin), new AVec(hi.X + HitAreaMargin, hi.Y + HitAreaMargin));
        _qSystemLayer = layer;
        _qArea = area;
        World.QueryAABB(_collectHitArea, ref area.Box);
        _qArea = null;
        return area;
    }

    // a fixed solid shape whose box meets the area (shapes on moving bodies and those moved by code are listed each step)
    private bool CollectHitArea(AFixture f)
    {
        if (f.IsSensor) return true;
        var info = (FixtureInfo)f.Tag;
        var cr = info.Owner;
        if (cr.Removed || cr.MovedOnce || cr.Attached is { IsMoving: true } || _matrix.Ignores(_qSystemLayer, cr.Layer)) return true;
        var area = _qArea!;
        f.Body.GetTransform(out AXf xf);
        f.Shape.ComputeAABB(out AABB fb, ref xf, 0);
        if (!Meets(fb, area.Box)) return true;
        area.Add(info, fb, new Pose(xf));
        if (!area.WantsHits) area.WantsHits = Listens(info);
        return true;
    }

    /// <summary>The shape's object, or its body's, has a particle-hit hook.</summary>
    private static bool Listens(FixtureInfo info)
    {
        var cr = info.Owner;
        var target = cr.Collider.Owner;
        var bodyObj = cr.Attached?.Rb.OwnerOrNull;
        return WantsParticleHits(target) || (bodyObj is not null && bodyObj != target && WantsParticleHits(bodyObj));
    }

    /// <summary>Lists this step's solid shapes on moving bodies and fixed ones moved by code, with their boxes.</summary>
    private void ListMovers()
    {
        _moversStep = StepCount;
        Array.Clear(_movers, 0, _moverCount);
        _moverCount = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var br = _bodies[i];
            if (!br.IsMoving) continue;
            for (int k = 0; k < br.Colliders.Count; k++) AddMover(br.Colliders[k]);
        }
        for (int i = 0; i < _movedFixed.Count; i++)
        {
            var cr = _movedFixed[i];
            if (!cr.IsMoving) AddMover(cr);
        }
    }

    private void AddMover(ColliderRuntime cr)
    {
        if (cr.Removed || cr.IsTrigger) return;
        for (int s = 0; s < cr.Shapes.Count; s++)
        {
            var info = cr.Shapes[s];
            if (info.Fixture is not { IsSensor: false }) continue;
            if (_moverCount == _movers.Length)
            {
                Array.Resize(ref _movers, _moverCount * 2);
                Array.Resize(ref _moverBoxes, _moverCount * 2);
            }
            // the box the touch search worked out in this step (the same sum), or worked out now
            if (info.BoxStamp == StepCount) _moverBoxes[_moverCount] = info.Box;
            else
            {
                info.Fixture.Body.GetTransform(out AXf xf);
                info.Fixture.Shape.ComputeAABB(out _moverBoxes[_moverCount], ref xf, 0);
            }
            _movers[_moverCount++] = info;
        }
    }

    /// <summary>
    /// Tests the particles against the kept fixed shapes and this step's moving ones. None of the fixed ones
    /// listens for hits, so only moving colliders can get a hook: when the particles touch more than one
    /// of those, the order of their hooks is the physics' search's, and false is returned (nothing recorded).
    /// </summary>
    private bool HitsNear(ParticleHitArea area, SceneObject obj, int n, in AABB box, bool notify)
    {
        if (notify)
        {
            var places = area.Places;
            for (int k = 0; k < area.Count; k++)
            {
                ref readonly var place = ref places[k];
                if (!Meets(place.Box, box)) continue;
                TestParticles(area.Outlines[k], place.Pose, place.Box, n, all: true);
            }
        }
        if (_moversStep != StepCount) ListMovers();
        ColliderRuntime? heard = null;
        SceneObject? hitTarget = null, hitBody = null;
        bool hitWantsTarget = false, hitWantsBody = false;
        int layer = area.Layer;
        for (int k = 0; k < _moverCount; k++)
        {
            ref readonly var fb = ref _moverBoxes[k];
            if (!Meets(fb, box)) continue;
            var info = _movers[k];
            var cr = info.Owner;
            if (cr.Removed || _matrix.Ignores(layer, cr.Layer)) continue;
            var target = cr.Collider.Owner;
            var bodyObj = cr.Attached?.Rb.OwnerOrNull;
            bool wantTarget = WantsParticleHits(target) && !_hitSeen.Contains((obj, target));
            bool wantBody = bodyObj is not null && bodyObj != target && WantsParticleHits(bodyObj) && !_hitSeen.Contains((obj, bodyObj));
            bool listens = wantTarget || wantBody;
            if (!listens && !notify) continue;
            info.Fixture!.Body.GetTransform(out AXf xf);
            if (!TestParticles(info.Geometry, new Pose(xf), fb, n, all: notify) || !listens) continue;
            if (heard is null)
            {
                heard = cr;
                (hitTarget, hitBody, hitWantsTarget, hitWantsBody) = (target, bodyObj, wantTarget, wantBody);
            }
            else if (heard != cr) return false;
        }
        if (heard is not null)
        {
            if (hitWantsTarget && _hitSeen.Add((obj, hitTarget!))) _particleHits.Add((obj, hitTarget!));
            if (hitWantsBody && _hitSeen.Add((obj, hitBody!))) _particleHits.Add((obj, hitBody!));
        }
        return true;
    }

    /// <summary>Marks the particles that touch the shape (<paramref name="all"/> false: stops at the first);
    /// true when one does.</summary>
    private bool TestParticles(ShapeGeometry outline, in Pose pose, in AABB fb, int n, bool all)
    {
        bool any = false;
        var points = _particlePoints.AsSpan(0, n);
        var radii = _particleRadii.AsSpan(0, n);
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (float.IsNaN(p.X)) continue;
            float r = radii[i];
            if (p.X + r < fb.LowerBound.X || p.X - r > fb.UpperBound.X || p.Y + r < fb.LowerBound.Y || p.Y - r > fb.UpperBound.Y) continue;
            if (outline.DistanceTo(pose, p) > r) continue;
            _particleHit[i] = true;
            any = true;
            if (!all) break;
        }
        return any;
    }

    /// <summary>Tests the particles against the shapes the physics' own search finds around them, in its order.</summary>
    private void HitsBySearch(SceneObject obj, int n, AABB box, bool notify)
    {
        _candidates.Clear();
        _qSystemLayer = obj.Layer;
        World.QueryAABB(_queryParticles, ref box);
        foreach (var f in _candidates)
        {
            var info = (FixtureInfo)f.Tag;
            var cr = info.Owner;
            if (cr.Removed) continue;
            var target = cr.Collider.Owner;
            var bodyObj = cr.Attached?.Rb.OwnerOrNull;
            bool wantTarget = WantsParticleHits(target) && !_hitSeen.Contains((obj, target));
            bool wantBody = bodyObj is not null && bodyObj != target && WantsParticleHits(bodyObj) && !_hitSeen.Contains((obj, bodyObj));
            if (!wantTarget && !wantBody && !notify) continue;
            f.Body.GetTransform(out AXf xf);
            f.Shape.ComputeAABB(out AABB fb, ref xf, 0);
            // the library's tree keeps boxes grown by a margin: a shape whose own box misses the box of
            // all the particles (each grown by the largest radius) cannot be touched by any of them
            if (!Meets(fb, box)) continue;
            if (!TestParticles(info.Geometry, new Pose(xf), fb, n, all: notify)) continue;
            if (wantTarget && _hitSeen.Add((obj, target))) _particleHits.Add((obj, target));
            if (wantBody && _hitSeen.Add((obj, bodyObj!))) _particleHits.Add((obj, bodyObj!));
        }
    }

    /// <summary>The boxes overlap or touch (a particle whose edge just meets a shape hits it).</summary>
    private static bool Meets(in AABB a, in AABB b) =>
        !(a.LowerBound.X > b.UpperBound.X || a.UpperBound.X < b.LowerBound.X || a.LowerBound.Y > b.UpperBound.Y || a.UpperBound.Y < b.LowerBound.Y);

    private static float Radius(in Particle p) => float.IsFinite(p.Size) ? Math.Clamp(p.Size * 0.5f, 0f, 0.5f) : 0f;

    private bool QueryParticles(AFixture f)
    {
        if (f.IsSensor) return true;
        var info = (FixtureInfo)f.Tag;
        if (info.Owner.Removed || _matrix.Ignores(_qSystemLayer, info.Owner.Layer)) return true;
        _candidates.Add(f);
        return true;
    }

    private static bool WantsParticleHits(SceneObject obj)
    {
        var list = obj.PhysicsHookBehaviours;
        if (list is null) return false;
        foreach (var b in list)
            if ((b.Hooks & HookSet.ParticleHit) != 0) return true;
        return false;
    }

    private void DeliverParticleHits()
    {
        for (int i = 0; i < _particleHits.Count && !_disposed; i++)
        {
            var (system, target) = _particleHits[i];
            if (target.IsDestroyed) continue;
            CallOn(target, HookSet.ParticleHit, "particle-hit hook", static (b, s) => b.OnParticleHit(s), system);
        }
    }
}
