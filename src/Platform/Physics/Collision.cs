using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Physics;

/// <summary>One point of a new contact, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a collision-entered callback receives: the other collider, its object and body, the velocity of the other
/// side relative to this one at first touch (before the contact was resolved), and the contact points. The report
/// is lent for the callback only: the physics world fills the same one in again for the next contact, so a contact
/// costs no allocation. Keep what is needed from it, never the report or its arrays.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Velocity of the other collider's point minus this one's, at the moment the contact began.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public ContactPoint[] Contacts { get; } = new ContactPoint[1];
    public Vector3[] ContactPoints { get; } = new Vector3[1];

    /// <summary>
    /// Estimated impulse of the impact (reduced mass times the approaching speed along the normal); the solver's exact
    /// impulse is not known when the callback is prepared.
    /// </summary>
    public Vector3 Impulse { get; internal set; }
}
