using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Leapwood.Platform;

/// <summary>
/// Particle hits. After each step, the live particles of every live particle system that sends collision
/// messages are tested against the solid colliders whose layers collide with the system's layer. A particle
/// is a small circle (half its size across, at most half a unit). Each object that is hit gets one
/// particle-hit hook per system per step, however many of that system's particles touch it, with the
/// system's object; the hook goes to the collider's object and, where different, to its body's object.
/// Every particle that hit something is reported to its system (which removes it if it dies on hits).
/// </summary>
public sealed partial class ScenePhysics
{
    private readonly QueryReportFixtureDelegate _queryParticles;
    // room up front: the first splash or spark that hits something in the middle of play grows nothing
    private readonly List<ParticleSystem> _systems = new(32);
    private readonly List<AFixture> _candidates = new(64);
    private readonly List<(SceneObject system, SceneObject target)> _particleHits = new(32);
    private readonly HashSet<(SceneObject, SceneObject)> _hitSeen = new(32);
    private Particle[] _particles = new Particle[256];
    private Vector2[] _particlePoints = new Vector2[256];
    private bool[] _particleHit = new bool[256];
    private int _qSystemLayer;

    private void FindParticleHits()
    {
        _systems.Clear();
        _engine.Service<ParticleSimulator>()?.GetLive(_systems);
        foreach (var ps in _systems)
        {
            if (!ps.SendCollisionMessages || !ps.IsLive || ps.Scene != _scene) continue;
            int max = Math.Max(ps.MaxParticles, ps.ParticleCount);
            if (max <= 0) continue;
            if (_particles.Length < max)
            {
                _particles = new Particle[Math.Max(max, _particles.Length * 2)];
                _particlePoints = new Vector2[_particles.Length];
                _particleHit = new bool[_particles.Length];
            }
            int n = ps.GetParticles(_particles);
            if (n <= 0) continue;
            n = Math.Min(n, _particles.Length);
            var obj = ps.Owner;
            bool notify = ps.KillOnHit; // every hitting particle must be found, not just one per target
            Array.Clear(_particleHit, 0, n);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, maxR = 0f;
            for (int i = 0; i < n; i++)
            {
                var w = ps.ToWorld(_particles[i].Position);
                var xy = new Vector2(w.X, w.Y);
                if (!float.IsFinite(xy.X) || !float.IsFinite(xy.Y)) xy = new Vector2(float.NaN);
                _particlePoints[i] = xy;
                if (float.IsNaN(xy.X)) continue;
                minX = MathF.Min(minX, xy.X); maxX = MathF.Max(maxX, xy.X);
                minY = MathF.Min(minY, xy.Y); maxY = MathF.Max(maxY, xy.Y);
                maxR = MathF.Max(maxR, Radius(_particles[i]));
            }
            if (minX > maxX) continue;
            _candidates.Clear();
            _qSystemLayer = obj.Layer;
            var box = new AABB(new AVec(minX - maxR, minY - maxR), new AVec(maxX + maxR, maxY + maxR));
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
                for (int i = 0; i < n; i++)
                {
                    var p = _particlePoints[i];
                    if (float.IsNaN(p.X)) continue;
                    float r = Radius(_particles[i]);
                    if (p.X + r < fb.LowerBound.X || p.X - r > fb.UpperBound.X || p.Y + r < fb.LowerBound.Y || p.Y - r > fb.UpperBound.Y) continue;
                    if (info.Geometry.DistanceTo(new Pose(xf), p) > r) continue;
                    _particleHit[i] = true;
                    if (wantTarget && _hitSeen.Add((obj, target))) _particleHits.Add((obj, target));
                    if (wantBody && _hitSeen.Add((obj, bodyObj!))) _particleHits.Add((obj, bodyObj!));
                    if (!notify) break;
                }
            }
            if (!notify) continue;
            for (int i = 0; i < n; i++)
                if (_particleHit[i]) ps.NotifyHit(i);
        }
        _hitSeen.Clear();
    }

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
