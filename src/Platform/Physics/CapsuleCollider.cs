/*
 * Holds a capsule's measurements and builds the physics shape from them: scale factors are sorted
 * into along and across the chosen axis, the shape is turned onto that axis, and the total height
 * is reduced to the straight part between the caps.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) along the local axis <see cref="Direction"/>
/// (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Copied] Vector3 center;
    [Copied] float radius = 0.5f;
    [Copied] float height = 2f;
    [Copied] int direction = 1;

    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; MarkGeometryDirty(); } }
    }

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; MarkGeometryDirty(); } }
    }

    public float Height
    {
        get => height;
        set { if (height != value) { height = value; MarkGeometryDirty(); } }
    }

    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0 (x), 1 (y) or 2 (z)");
            if (direction != value) { direction = value; MarkGeometryDirty(); }
        }
    }

    internal override RigidBodyShape CreateConvex(Vector3 scale, out Vector3 localCenter, out Quaternion localRotation)
    {
        localCenter = center * scale;
        Vector3 a = Vector3.Abs(scale);
        // The physics capsule runs along its local y; turn it onto the chosen axis.
        (float along, float across1, float across2) = direction switch
        {
            0 => (a.X, a.Y, a.Z),
            2 => (a.Z, a.X, a.Y),
            _ => (a.Y, a.X, a.Z),
        };
        // A quarter turn about z takes y to -x, and one about x takes y to z. The sign does not
        // matter, as a capsule is the same at both ends.
        localRotation = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        // The cross-section must stay round, so the larger of the two sideways scales sets the
        // radius.
        float r = MathF.Max(MathF.Abs(radius) * MathF.Max(across1, across2), PhysicsWorld.MinimumExtent);
        // CapsuleShape wants the length without caps: radius 0.5 and height 2 at scale 1 leave 1.
        // A height below the diameter gives 0, which is a sphere.
        float cylinder = MathF.Max(MathF.Abs(height) * along - 2f * r, 0f);
        return new CapsuleShape(r, cylinder);
    }
}
