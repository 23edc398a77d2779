using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ThrottleTown.Platform.Physics;

/// <summary>A physics shape that knows the collider it was built for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex shape at an offset and rotation from its body's centre of mass.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public Collider Owner { get; }

    /// <summary>Where the shape sits relative to the body origin; the translation is this minus the centre of mass.</summary>
    public Vector3 BasePosition;

    public ColliderShape(Collider owner, RigidBodyShape inner, Vector3 translation, Quaternion rotation)
        : base(inner, translation, JMatrix.CreateFromQuaternion(rotation))
    {
        Owner = owner;
        BasePosition = translation;
    }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public Collider Owner { get; }

    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
}

internal static class ShapeOwner
{
    // Exact type tests on the two sealed shape classes: much cheaper than an interface cast in ray filters.
    public static Collider? Of(object? proxy) => proxy switch
    {
        MeshTriangleShape t => t.Owner,
        ColliderShape c => c.Owner,
        _ => null,
    };
}
