/*
 * Turns a local centre and radius into a Jitter sphere under the object's scale; the setters mark
 * the geometry dirty only when a value actually changes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Physics;

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [Copied] Vector3 center;
    [Copied] float radius = 0.5f;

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

    internal override RigidBodyShape CreateConvex(Vector3 scale, out Vector3 localCenter, out Quaternion localRotation)
    {
        // The scale keeps its sign here, so a mirrored axis mirrors the offset too.
        localCenter = center * scale;
        localRotation = Quaternion.Identity;
        Vector3 a = Vector3.Abs(scale);
        // Radius 0.5 under scale (1, -3, 2) gives 0.5 * 3 = 1.5; a zero radius or scale is raised
        // to MinimumExtent.
        return new SphereShape(MathF.Max(MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), PhysicsWorld.MinimumExtent));
    }
}
