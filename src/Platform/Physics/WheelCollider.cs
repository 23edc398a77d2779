using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Physics;

/// <summary>
/// A ray-cast wheel on a child object of a rigid body. The suspension hangs from <see cref="Center"/> along the
/// object's down axis; the tyre force comes from the friction curves × stiffness × load; the wheel spins under
/// motor torque, brake torque and the tyre's reaction. The model is described in docs/physics.md.
/// </summary>
public sealed class WheelCollider : Component
{
    /// <summary>Largest friction coefficient (curve value × stiffness) a tyre can reach.</summary>
    public const float MaxFrictionCoefficient = 3f;

    public float Radius = 0.5f;
    /// <summary>Wheel mass (kg): sets the spin inertia ½·m·r².</summary>
    public float Mass = 20f;
    /// <summary>Suspension travel (m).</summary>
    public float SuspensionDistance = 0.3f;
    public JointSpring SuspensionSpring = new(35000f, 4500f, 0.5f);
    public WheelFrictionCurve ForwardFriction = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction = WheelFrictionCurve.DefaultSideways;
    /// <summary>Drive torque on the axle (N·m); positive drives forward.</summary>
    public float MotorTorque;
    /// <summary>Brake torque (N·m, magnitude); it can hold the wheel still.</summary>
    public float BrakeTorque;
    /// <summary>Steering angle in degrees about the object's up axis (positive turns right).</summary>
    public float SteerAngle;
    /// <summary>The top of the suspension travel in the object's local frame.</summary>
    public Vector3 Center;
    /// <summary>How far above the ground contact the tyre forces act, along the suspension axis (m).</summary>
    public float ForceAppPointDistance;
    /// <summary>
    /// Off by default. On: the damper reads how fast the ground approaches along the ray (exact for a plane) instead of
    /// the contact's velocity along the suspension axis, so a pitched body sliding along flat ground reads no stroke
    /// (a ramp's slope does).
    /// </summary>
    public bool PreciseSuspension;
    /// <summary>
    /// The least number of sub-steps the body's wheels are solved in (at most 8). More sub-steps keep a light wheel
    /// under a strong brake or drive torque from jumping past its grip in one step.
    /// </summary>
    public int MinimumSubsteps = 1;

    internal PhysicsWorld? world;
    internal Rigidbody? attached;
    internal float spin;                // rad/s, positive rolling forward
    internal float spinAngle;           // degrees, for the world pose
    internal bool grounded;
    internal WheelHit hit;
    internal float compression;
    internal Vector3 worldMount, worldUp;
    internal Quaternion worldRotation = Quaternion.Identity;

    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm => spin * (60f / (2f * MathF.PI));

    public bool IsGrounded => grounded;

    /// <summary>The rigid body this wheel pushes on, or null while it has none.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>Suspension compression from full extension (m); beyond the travel the bump stop holds.</summary>
    public float Compression => compression;

    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = grounded ? hit : default;
        return grounded;
    }

    /// <summary>World position of the wheel centre and its rotation (steer and spin included).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        if (attached == null)
        {
            position = Transform.TransformPoint(Center);
            rotation = Transform.Rotation * Rot.AngleAxis(SafeSteer, Vec.Up) * Rot.AngleAxis(spinAngle, Vec.Right);
            return;
        }
        float travel = SafeTravel;
        float extension = grounded ? MathF.Max(travel - compression, 0f) : travel;
        position = worldMount - worldUp * extension;
        rotation = worldRotation * Rot.AngleAxis(SafeSteer, Vec.Up) * Rot.AngleAxis(spinAngle, Vec.Right);
    }

    /// <summary>
    /// Sets <see cref="Radius"/> to the mesh's half height or half length (the wheel spins about its x axis), in
    /// world units with this object's scale. A mesh without extent leaves the radius as it is.
    /// </summary>
    public void FitRadiusToMesh(Rendering.Mesh mesh)
    {
        Vector3 extents = Vector3.Abs(mesh.BoundsExtents * Transform.LossyScale);
        float radius = MathF.Max(extents.Y, extents.Z);
        if (radius > 1e-4f && float.IsFinite(radius)) Radius = radius;
    }

    /// <summary>A wheel collider added to a wheel visual takes its radius from the visual's mesh.</summary>
    protected internal override void OnCreate()
    {
        IReadOnlyList<Component> parts = SceneObject.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] is not IMeshSource { Mesh: { } mesh }) continue;
            FitRadiusToMesh(mesh);
            return;
        }
    }

    protected internal override void OnEnable() => Engine.Physics().Register(this);

    protected internal override void OnDisable()
    {
        world?.Unregister(this);
        grounded = false;
        hit = default;
    }

    internal float SafeSteer => float.IsFinite(SteerAngle) ? SteerAngle : 0f;
    internal float SafeRadius => float.IsFinite(Radius) && Radius > 1e-3f ? Radius : 1e-3f;
    internal float SafeTravel => float.IsFinite(SuspensionDistance) && SuspensionDistance > 0f ? SuspensionDistance : 0f;
    internal float SpinInertia
    {
        get
        {
            float m = float.IsFinite(Mass) && Mass > 1e-3f ? Mass : 1e-3f;
            return MathF.Max(0.5f * m * SafeRadius * SafeRadius, 1e-5f);
        }
    }
}
