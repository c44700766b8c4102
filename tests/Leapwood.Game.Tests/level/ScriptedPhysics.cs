using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.level;

/// <summary>
/// A stand-in physics world: the ground and wall probes answer what the test says, bodies fall under
/// a gravity the test sets (0 by default, so a written velocity stays) and stop on the scripted ground, and touches queued by the test
/// are delivered after the next step, the way the real world delivers them.
/// </summary>
internal sealed class ScriptedPhysics(Scene scene) : IScenePhysics
{
    private List<Action> _touches = new();
    private List<Action> _due = new();

    public bool Ground { get; set; }
    public bool Wall { get; set; }
    public float Gravity { get; set; }
    public int Steps { get; private set; }
    public int TouchErrors { get; private set; }

    public Vector2 OverlapCentre { get; private set; }
    public float OverlapRadius { get; private set; }
    public LayerMask OverlapMask { get; private set; }
    public Vector2 RayOrigin { get; private set; }
    public Vector2 RayDirection { get; private set; }
    public float RayLength { get; private set; }

    public float Interpolation { get; set; }

    /// <summary>Delivers a touch hook call after the next physics step.</summary>
    public void Touch(Action hook) => _touches.Add(hook);

    public bool OverlapCircle(Vector2 centre, float radius, LayerMask mask)
    {
        (OverlapCentre, OverlapRadius, OverlapMask) = (centre, radius, mask);
        return Ground;
    }

    public bool Raycast(Vector2 origin, Vector2 direction, float length, LayerMask mask)
    {
        (RayOrigin, RayDirection, RayLength) = (origin, direction, length);
        return Wall;
    }

    public void Step(float dt)
    {
        Steps++;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var body = o.Find<RigidBody>();
            if (body is null || body.Kind != BodyKind.Dynamic) continue;
            var v = body.Velocity + new Vector2(0, Gravity * body.GravityScale * dt);
            if (Ground && v.Y < 0) v.Y = 0; // standing on the scripted ground
            body.Velocity = v;
            o.Transform.Position += new Vector3(v * dt, 0);
        }
        if (_touches.Count == 0) return;
        (_due, _touches) = (_touches, _due);
        foreach (var touch in _due)
        {
            try { touch(); }
            catch (NullReferenceException) { TouchErrors++; }
        }
        _due.Clear();
    }

    public void Dispose() { }
}
