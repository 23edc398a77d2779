/*
 * Holds a box's centre and size and turns them into a physics box with the world scale baked in.
 * Setters flag the geometry only on a real change, so writing the same value costs no rebuild.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full extents) centred at <see cref="Center"/> in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    [Copied] Vector3 center;
    [Copied] Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; MarkGeometryDirty(); } }
    }

    public Vector3 Size
    {
        get => size;
        set { if (size != value) { size = value; MarkGeometryDirty(); } }
    }

    internal override RigidBodyShape CreateConvex(Vector3 scale, out Vector3 localCenter, out Quaternion localRotation)
    {
        localCenter = center * scale;
        localRotation = Quaternion.Identity;
        Vector3 s = Extents(scale);
        return new BoxShape(s.X, s.Y, s.Z);
    }

    /// <summary>
    /// Abs makes mirrored scales usable and the minimum keeps flat boxes from having zero
    /// thickness: size (2, 1, 0) at scale (-1, 1, 1) gives (2, 1, MinimumExtent).
    /// </summary>
    Vector3 Extents(Vector3 scale) => Vector3.Max(Vector3.Abs(size * scale), new Vector3(PhysicsWorld.MinimumExtent));

    /// <summary>
    /// Exact equality works because CreateConvex gets its lengths from the same Extents
    /// calculation.
    /// </summary>
    internal override bool SameConvex(RigidBodyShape built, Vector3 scale, out Vector3 localCenter, out Quaternion localRotation)
    {
        localCenter = center * scale;
        localRotation = Quaternion.Identity;
        return built is BoxShape b && (Vector3)b.Size == Extents(scale);
    }
}
