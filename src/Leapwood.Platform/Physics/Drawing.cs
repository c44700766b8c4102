using System.Numerics;

namespace Leapwood.Platform;

/// <summary>Where the front end draws things that ride on rigid bodies.</summary>
public static class PhysicsDrawing
{
    /// <summary>
    /// The world position to draw an object at this frame: its position, moved by the interpolation offset
    /// of the rigid body it rides on (its own or its nearest ancestor's), so that bodies and everything on them
    /// move smoothly between physics steps. Objects on no body are drawn where they are.
    /// </summary>
    public static Vector3 InterpolatedPosition(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var p = transform.Position;
        for (var o = transform.Owner; o is not null; o = o.Parent)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not RigidBody { Runtime: not null } rb) continue;
                var d = rb.InterpolationOffset;
                return new Vector3(p.X + d.X, p.Y + d.Y, p.Z);
            }
        }
        return p;
    }
}
