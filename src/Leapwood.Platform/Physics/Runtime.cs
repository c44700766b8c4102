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
    public readonly List<ColliderRuntime> Colliders = new();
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

    /// <summary>A step that moves the body farther than this is swept (no tunnelling).</summary>
    public float SweepDistance = 0.05f;

    public BodyRuntime(ScenePhysics world, RigidBody rb, ABody body)
    {
        World = world;
        Rb = rb;
        Body = body;
        OnMoved = HandleMoved;
    }

    public BodyKind Kind => Rb.Kind;

    public bool IsMoving => Rb.Kind != BodyKind.Static;

    private void HandleMoved(SceneObject _)
    {
        if (Removed || World.WritingBody == this) return;
        Moved = true;
        World.MarkDirty(this);
    }

    public void MarkSettingsDirty()
    {
        SettingsDirty = true;
        World.MarkDirty(this);
    }
}

/// <summary>A collider while it is live: the shapes it is made of on its body.</summary>
internal sealed class ColliderRuntime
{
    public readonly ScenePhysics World;
    public readonly Collider Collider;
    public readonly int Id;
    public readonly List<AFixture> Fixtures = new();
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

    /// <summary>The object's pose the shapes were built for: relative to the body, or in the world for an own body.</summary>
    public Vector2 PosePos;
    public float PoseRot;
    public Vector2 PoseScale;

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
        World.ApplyFilter(this);
    }

    public void MarkShapeDirty()
    {
        if (Removed) return;
        NeedsBuild = true;
        World.MarkDirty(this);
    }
}

/// <summary>What the adapter keeps on each simulated shape.</summary>
internal sealed class FixtureInfo
{
    public readonly ColliderRuntime Owner;
    public readonly DistanceProxy Proxy;
    public readonly bool OneWay;

    /// <summary>For one-way shapes: the direction things land from, in the body's space.</summary>
    public readonly AVec Up;

    /// <summary>Smallest width of the shape (0 for edges), for choosing when to sweep.</summary>
    public readonly float Thickness;

    public FixtureInfo(ColliderRuntime owner, AFixture fixture, bool oneWay, Vector2 up, float thickness)
    {
        Owner = owner;
        Proxy = new DistanceProxy(fixture.Shape, 0);
        OneWay = oneWay;
        Up = up.A();
        Thickness = thickness;
    }
}
