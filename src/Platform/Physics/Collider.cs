using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Physics;

/// <summary>Base of every collider shape on a scene object.</summary>
public abstract class Collider : Component
{
    [Copied] bool isTrigger;

    /// <summary>A trigger has no collision response; it reports trigger-entered callbacks instead.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }
}

/// <summary>What a collision-entered callback receives.</summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Vector3 RelativeVelocity { get; init; }
    public Vector3[] ContactPoints { get; init; } = [];
}
