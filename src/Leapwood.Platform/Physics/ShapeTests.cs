using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Leapwood.Platform;

/// <summary>A body's placement: position and the cosine and sine of its angle.</summary>
internal readonly struct Pose
{
    public readonly Vector2 P;
    public readonly float C, S;

    public Pose(in AXf xf)
    {
        P = new Vector2(xf.p.X, xf.p.Y);
        C = xf.q.R;
        S = xf.q.i;
    }

    public Vector2 Apply(Vector2 v) => new(P.X + C * v.X - S * v.Y, P.Y + S * v.X + C * v.Y);

    public Vector2 Rotate(Vector2 v) => new(C * v.X - S * v.Y, S * v.X + C * v.Y);

    public Vector2 InverseApply(Vector2 w)
    {
        float x = w.X - P.X, y = w.Y - P.Y;
        return new Vector2(C * x + S * y, -S * x + C * y);
    }

    public Vector2 InverseRotate(Vector2 w) => new(C * w.X + S * w.Y, -S * w.X + C * w.Y);
}

/// <summary>
/// A shape's outline in its body's space, kept in plain arrays for the adapter's own tests: whether two
/// shapes overlap (separating axes), and how far a point is from a shape. These answer the trigger, kinematic
/// and particle tests of every step; the simulation's general distance routine is several times slower.
/// </summary>
internal sealed class ShapeGeometry
{
    public const byte Circle = 0, Polygon = 1, Edge = 2;

    public readonly byte Kind;
    public readonly Vector2[] V; // polygon corners (counter-clockwise), edge ends, or the circle's centre
    public readonly Vector2[] N; // polygon face normals, or the edge's normal
    public readonly float R;     // circle radius

    /// <summary>A rectangle with sides along its body's axes (most areas and tiles), from <see cref="Min"/> to
    /// <see cref="Max"/> in the body's space.</summary>
    public readonly bool Upright;
    public readonly Vector2 Min, Max;

    public ShapeGeometry(Shape shape)
    {
        switch (shape)
        {
            case CircleShape c:
                Kind = Circle;
                V = [new Vector2(c.Position.X, c.Position.Y)];
                N = [];
                R = c.Radius;
                break;
            case PolygonShape p:
                Kind = Polygon;
                V = new Vector2[p.Vertices.Count];
                N = new Vector2[p.Vertices.Count];
                for (int i = 0; i < V.Length; i++)
                {
                    V[i] = new Vector2(p.Vertices[i].X, p.Vertices[i].Y);
                    N[i] = new Vector2(p.Normals[i].X, p.Normals[i].Y);
                }
                Upright = V.Length == 4;
                Min = new Vector2(float.MaxValue);
                Max = new Vector2(float.MinValue);
                for (int i = 0; i < V.Length; i++)
                {
                    var n = N[i];
                    if (!((MathF.Abs(n.X) == 1f && n.Y == 0f) || (n.X == 0f && MathF.Abs(n.Y) == 1f))) Upright = false;
                    Min = Vector2.Min(Min, V[i]);
                    Max = Vector2.Max(Max, V[i]);
                }
                break;
            case EdgeShape e:
                Kind = Edge;
                V = [new Vector2(e.Vertex1.X, e.Vertex1.Y), new Vector2(e.Vertex2.X, e.Vertex2.Y)];
                var d = V[1] - V[0];
                N = [d.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(d.Y, -d.X)) : Vector2.UnitY];
                break;
            default:
                Kind = Circle;
                V = [Vector2.Zero];
                N = [];
                R = shape.Radius;
                break;
        }
    }

    /// <summary>Distance from a world point to the shape (0 inside it).</summary>
    public float DistanceTo(in Pose pose, Vector2 world)
    {
        var p = pose.InverseApply(world);
        switch (Kind)
        {
            case Circle:
                return MathF.Max(0f, Vector2.Distance(p, V[0]) - R);
            case Edge:
                return SegmentDistance(p, V[0], V[1]);
            default:
            {
                bool inside = true;
                float best = float.MaxValue;
                int n = V.Length;
                for (int i = 0; i < n; i++)
                {
                    if (Vector2.Dot(N[i], p - V[i]) > 0)
                    {
                        inside = false;
                        best = MathF.Min(best, SegmentDistance(p, V[i], V[(i + 1) % n]));
                    }
                }
                return inside ? 0f : best;
            }
        }
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>A box (of another shape, where it is now) lies wholly inside this upright rectangle on an
    /// unturned body: the shapes overlap, without looking at their outlines (an area holding a body well inside
    /// it, the usual case for aggro and shooting ranges).</summary>
    public bool Holds(in Pose pose, in nkast.Aether.Physics2D.Collision.AABB box)
    {
        if (!Upright || pose.C != 1f || pose.S != 0f) return false;
        return box.LowerBound.X >= pose.P.X + Min.X && box.LowerBound.Y >= pose.P.Y + Min.Y
            && box.UpperBound.X <= pose.P.X + Max.X && box.UpperBound.Y <= pose.P.Y + Max.Y;
    }

    /// <summary>The shapes overlap, or come within <paramref name="tolerance"/> of each other.</summary>
    public static bool Overlap(ShapeGeometry a, in Pose pa, ShapeGeometry b, in Pose pb, float tolerance)
    {
        if (a.Kind > b.Kind) return Overlap(b, pb, a, pa, tolerance);
        switch (a.Kind)
        {
            case Circle:
            {
                var centre = pa.Apply(a.V[0]);
                return b.DistanceTo(pb, centre) <= a.R + tolerance;
            }
            case Polygon when b.Kind == Polygon:
                return !Separated(a, pa, b, pb, tolerance) && !Separated(b, pb, a, pa, tolerance);
            case Polygon:
                return !Separated(a, pa, b, pb, tolerance) && !EdgeSeparates(b, pb, a, pa, tolerance);
            default:
                return false; // two edges never touch
        }
    }

    /// <summary>A face of polygon a has every point of b beyond it.</summary>
    private static bool Separated(ShapeGeometry a, in Pose pa, ShapeGeometry b, in Pose pb, float tolerance)
    {
        Span<Vector2> local = stackalloc Vector2[b.V.Length];
        for (int k = 0; k < b.V.Length; k++) local[k] = pa.InverseApply(pb.Apply(b.V[k]));
        for (int i = 0; i < a.V.Length; i++)
        {
            var n = a.N[i];
            var v = a.V[i];
            float min = float.MaxValue;
            for (int k = 0; k < local.Length; k++) min = MathF.Min(min, Vector2.Dot(n, local[k] - v));
            if (min > tolerance) return true;
        }
        return false;
    }

    /// <summary>The edge's line has the whole polygon on one side.</summary>
    private static bool EdgeSeparates(ShapeGeometry edge, in Pose pe, ShapeGeometry poly, in Pose pp, float tolerance)
    {
        var n = pe.Rotate(edge.N[0]);
        var e = pe.Apply(edge.V[0]);
        float min = float.MaxValue, max = float.MinValue;
        for (int k = 0; k < poly.V.Length; k++)
        {
            float d = Vector2.Dot(n, pp.Apply(poly.V[k]) - e);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        return min > tolerance || max < -tolerance;
    }
}
