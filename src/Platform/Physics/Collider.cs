using System.Numerics;
using Jitter2.Collision.Shapes;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Physics;

/// <summary>
/// Base of the collider shapes on scene objects. A collider belongs to the nearest rigid body on its own object or
/// an ancestor (and then moves with it); without one it is static scenery that follows its transform at each step.
/// </summary>
public abstract class Collider : Component
{
    [Copied] bool isTrigger;

    // Owned by PhysicsWorld while the collider is registered.
    internal PhysicsWorld? world;
    internal Rigidbody? attached;
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal readonly List<RigidBodyShape> shapes = new();
    /// <summary>The attached shape built last (a recycled copy builds the same one again).</summary>
    [KeptOnRecycle] internal ColliderShape? builtShape;
    internal bool geometryDirty = true;
    internal int seenVersion = int.MinValue;
    internal int id;
    internal Vector3 builtScale;
    // Pose of this collider's object relative to the attached body's origin (body frame, lengths scaled).
    internal Vector3 relativePosition;
    internal Quaternion relativeRotation = Quaternion.Identity;
    // Pose of the convex shape in this object's frame (centre and axis turn), as built.
    internal Vector3 localCenter;
    internal Quaternion localRotation = Quaternion.Identity;

    /// <summary>A trigger has no collision response; it reports trigger-entered callbacks instead.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            attached?.MarkMassDirty();
        }
    }

    /// <summary>The rigid body this collider belongs to, or null for static scenery.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>
    /// The share of a tyre's grip this surface gives a wheel collider standing on it: 1 (the default) as the friction
    /// curves say, lower for a wet or slippery surface. Kept between 0 and 1.
    /// </summary>
    public float Grip
    {
        get => grip;
        set => grip = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    [Copied] float grip = 1f;

    protected internal override void OnEnable() => Engine.Physics().Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    /// <summary>Asks for the physics shapes to be rebuilt at the next sync (size, radius, centre or mesh changed).</summary>
    protected void MarkGeometryDirty()
    {
        geometryDirty = true;
        attached?.MarkMassDirty();
        world?.MarkStructureDirty();
    }

    /// <summary>Mesh colliders are always static; the others may belong to a body.</summary>
    internal virtual bool CanAttach => true;

    /// <summary>
    /// The convex shape with the given world scale baked in, and its pose in this object's local frame. Only called
    /// on colliders that <see cref="CanAttach"/>.
    /// </summary>
    internal virtual RigidBodyShape CreateConvex(Vector3 scale, out Vector3 localCenter, out Quaternion localRotation) =>
        throw new NotSupportedException();

    /// <summary>
    /// Whether a shape built earlier has exactly the geometry <see cref="CreateConvex"/> would build now; if so, also
    /// its pose in this object's frame.
    /// </summary>
    internal virtual bool SameConvex(RigidBodyShape built, Vector3 scale, out Vector3 localCenter, out Quaternion localRotation)
    {
        localCenter = Vector3.Zero;
        localRotation = Quaternion.Identity;
        return false;
    }

    /// <summary>Builds the shapes of a static collider whose body sits at this object's world pose.</summary>
    internal virtual void CreateStaticShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        RigidBodyShape inner = CreateConvex(scale, out Vector3 center, out Quaternion rotation);
        into.Add(new ColliderShape(this, inner, center, rotation));
    }
}
