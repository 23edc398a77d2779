using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly SceneObject SceneObject => Collider.SceneObject;
    public readonly Transform Transform => Collider.Transform;

    /// <summary>The rigid body the collider belongs to, or null for static scenery.</summary>
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
