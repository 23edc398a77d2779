using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Physics;

public enum JointKind
{
    /// <summary>Turns freely within a cone around <see cref="Joint.axis"/> and twists within a range about it.</summary>
    Ball,
    /// <summary>Bends only about <see cref="Joint.axis"/>, within <see cref="Joint.hingeLimits"/>.</summary>
    Hinge,
}

/// <summary>
/// Pins the rigid body on this object to <see cref="connectedBody"/> at this object's origin, with angle limits
/// measured from the two bodies' relative pose when the joint is enabled (a ragdoll's neck, shoulder or knee).
/// The joint acts only while at least one of the bodies is simulated; between two kinematic bodies it waits.
/// </summary>
public sealed class Joint : Component
{
    public Rigidbody? connectedBody;
    public JointKind kind = JointKind.Ball;
    /// <summary>The joint's axis in this object's frame: the cone's centre line, or the hinge axis.</summary>
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Largest swing away from the axis (ball joints), degrees.</summary>
    public float swingLimit = 45f;
    /// <summary>
    /// Hinge range, degrees: the turn about <see cref="axis"/> (right-handed, the body against the connected one)
    /// from the built pose, least to most; a knee or elbow bends one way much further than the other.
    /// </summary>
    public Vector2 hingeLimits = new(-45f, 45f);
    /// <summary>Largest twist about the axis either way (ball joints), degrees.</summary>
    public float twistLimit = 30f;

    internal PhysicsWorld? world;
    // A recycled copy keeps its constraints, switched off, with its parked bodies, and uses them again in its next life.
    [KeptOnRecycle] internal Jitter2.Dynamics.RigidBody? builtBody1, builtBody2;
    [KeptOnRecycle] internal readonly List<Jitter2.Dynamics.Constraints.Constraint> constraints = new();

    /// <summary>Whether the joint is currently part of the simulation.</summary>
    public bool IsConnected => constraints.Count > 0;

    internal Quaternion restRotation = Quaternion.Identity;     // this object's rotation in the connected body's frame
    internal bool hasRestRotation;

    protected internal override void OnEnable()
    {
        // The limits are measured from the pose the joint is enabled in (a ragdoll's built pose), not from wherever
        // the animation has the limbs when the bodies first meet in the simulation.
        CaptureRestRotation();
        Engine.Physics().Register(this);
    }

    internal void CaptureRestRotation()
    {
        hasRestRotation = connectedBody.Exists();
        if (hasRestRotation) restRotation = Quaternion.Inverse(connectedBody!.Transform.Rotation) * Transform.Rotation;
    }

    protected internal override void OnDisable() => world?.Unregister(this);
}
