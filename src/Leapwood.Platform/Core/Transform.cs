using System.Numerics;

namespace Leapwood.Platform;

/// <summary>
/// Position (x, y and depth z), rotation about the view axis in degrees, and local scale of a scene
/// object, relative to its parent. World values are computed through the parent chain.
/// A negative x scale mirrors the object (characters face by it).
/// </summary>
public sealed class Transform : Component
{
    [NotCloned] internal SceneObject? ParentObject;
    [NotCloned] internal readonly List<SceneObject> ChildList = new();

    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { Finite.Check(value, "local position"); _localPosition = value; Owner.NotifyMoved(); }
    }

    /// <summary>Rotation about the view axis, degrees, counter-clockwise, relative to the parent.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { Finite.Check(value, "local rotation"); _localRotation = value; Owner.NotifyMoved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { Finite.Check(value, "local scale"); _localScale = value; Owner.NotifyMoved(); }
    }

    public Transform? Parent => ParentObject?.Transform;

    public int ChildCount => ChildList.Count;

    /// <summary>Child by index, in the order the children were attached.</summary>
    public Transform GetChild(int index) => ChildList[index].Transform;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            var p = ParentObject;
            return p is null ? _localPosition : p.Transform.TransformPoint(_localPosition);
        }
        set
        {
            Finite.Check(value, "position");
            var p = ParentObject;
            _localPosition = p is null ? value : p.Transform.InverseTransformPoint(value);
            Owner.NotifyMoved();
        }
    }

    /// <summary>World rotation about the view axis, degrees.</summary>
    public float Rotation
    {
        get
        {
            var p = ParentObject;
            return p is null ? _localRotation : p.Transform.Rotation + _localRotation;
        }
        set
        {
            Finite.Check(value, "rotation");
            var p = ParentObject;
            _localRotation = p is null ? value : value - p.Transform.Rotation;
            Owner.NotifyMoved();
        }
    }

    /// <summary>The product of the scales along the parent chain.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var p = ParentObject;
            return p is null ? _localScale : p.Transform.LossyScale * _localScale;
        }
    }

    /// <summary>The object's own x axis in world space (mirroring by scale does not change it).</summary>
    public Vector2 Right
    {
        get
        {
            float r = Rotation * (MathF.PI / 180f);
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    /// <summary>Maps a point from this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var s = LossyScale;
        float r = Rotation * (MathF.PI / 180f);
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        float x = local.X * s.X, y = local.Y * s.Y;
        var world = Position;
        return new Vector3(world.X + x * c - y * sn, world.Y + x * sn + y * c, world.Z + local.Z * s.Z);
    }

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        float r = -Rotation * (MathF.PI / 180f);
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        var origin = Position;
        float dx = world.X - origin.X, dy = world.Y - origin.Y;
        float x = dx * c - dy * sn, y = dx * sn + dy * c;
        return new Vector3(
            s.X == 0 ? 0 : x / s.X,
            s.Y == 0 ? 0 : y / s.Y,
            s.Z == 0 ? 0 : (world.Z - origin.Z) / s.Z);
    }

    internal void SetLocalRaw(Vector3 position, float rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
    }
}

/// <summary>Guards against non-finite numbers reaching positions and bodies.</summary>
public static class Finite
{
    public static void Check(float v, string what)
    {
        if (!float.IsFinite(v)) throw new ArgumentException($"The {what} must be a finite number, not {v}.");
    }

    public static void Check(Vector2 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentException($"The {what} must be finite, not {v}.");
    }

    public static void Check(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"The {what} must be finite, not {v}.");
    }
}
