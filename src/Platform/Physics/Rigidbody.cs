using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Physics;

/// <summary>
/// A simulated body. Its colliders are those on its object and descendants (down to the next rigid body). The
/// transform is written from the simulation after each physics step; a transform changed by game code teleports the
/// body at the next step. Settings live in copied fields, so templates carry them.
/// </summary>
public sealed class Rigidbody : Component
{
    [Copied] float mass = 1f;
    [Copied] float drag;
    [Copied] float angularDrag = 0.05f;
    [Copied] bool useGravity = true;
    [Copied] bool isKinematic;
    [Copied] bool interpolate;
    [Copied] RigidbodyConstraints constraints;
    [Copied] Vector3 centerOfMass;
    [Copied] bool customCenterOfMass;
    [Copied] Vector3 inertiaTensor;
    [Copied] bool customInertia;

    // Simulation state, owned by PhysicsWorld while registered.
    internal PhysicsWorld? world;
    internal Jitter2.Dynamics.RigidBody? body;
    internal readonly List<Collider> colliders = new();
    internal readonly List<WheelCollider> wheels = new();
    [KeptOnRecycle] internal VehicleSolver? vehicle;
    /// <summary>The body of an earlier life of a recycled copy, shapeless and static in the world until reused.</summary>
    [KeptOnRecycle] internal Jitter2.Dynamics.RigidBody? parkedBody;
    internal bool massDirty = true;
    internal bool settingsDirty = true;
    internal Vector3 appliedCenterOfMass;
    internal Vector3 automaticCenterOfMass;
    internal Matrix4x4 localInertia = Matrix4x4.Identity;     // about the centre of mass, body frame (3x3 part)
    internal int writtenVersion = int.MinValue;
    internal float appliedStep;
    internal Vector3 pendingImpulse, pendingVelocityChange, pendingAngularImpulse, pendingAngularVelocityChange;
    internal bool hasMovePosition, hasMoveRotation, kinematicMoved;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal Vector3 previousPosition, currentPosition;
    internal Quaternion previousRotation = Quaternion.Identity, currentRotation = Quaternion.Identity;
    internal float rollReference, pitchReference;
    internal RigidbodyConstraints appliedConstraints;
    internal bool warnedNonFinite;
    internal int teleports;
    Vector3 velocity, angularVelocity;            // kept only while not simulated

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive and finite");
            if (mass == value) return;
            mass = value;
            MarkMassDirty();
        }
    }

    /// <summary>Linear drag per second: each step multiplies the velocity by 1 / (1 + drag·dt).</summary>
    public float Drag
    {
        get => drag;
        set { value = SanitizeDrag(value); if (drag != value) { drag = value; settingsDirty = true; } }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { value = SanitizeDrag(value); if (angularDrag != value) { angularDrag = value; settingsDirty = true; } }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { if (useGravity != value) { useGravity = value; settingsDirty = true; WakeUp(); } }
    }

    /// <summary>A kinematic body is moved only by game code (transform, MovePosition); it pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic != value) { isKinematic = value; settingsDirty = true; MarkMassDirty(); } }
    }

    /// <summary>Draw the body between its last two simulated poses (smooth motion when frames outpace steps).</summary>
    public bool Interpolate
    {
        get => interpolate;
        set => interpolate = value;
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value) return;
            constraints = value;
            settingsDirty = true;
            MarkMassDirty();
        }
    }

    /// <summary>
    /// Centre of mass in the object's local frame. Computed from the colliders until set; moving it leaves the
    /// transform and the inertia tensor as they are.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => customCenterOfMass ? centerOfMass : automaticCenterOfMass;
        set
        {
            if (!IsFinite(value)) return;
            centerOfMass = value;
            customCenterOfMass = true;
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        customCenterOfMass = false;
        MarkMassDirty();
    }

    public Vector3 WorldCenterOfMass => body != null ? (Vector3)body.Position : Transform.TransformPoint(CenterOfMass);

    /// <summary>Principal moments of inertia (kg·m², body axes). Computed from the colliders and mass until set.</summary>
    public Vector3 InertiaTensor
    {
        get => customInertia ? inertiaTensor : new Vector3(localInertia.M11, localInertia.M22, localInertia.M33);
        set
        {
            if (!IsFinite(value) || value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), "inertia must be positive and finite");
            inertiaTensor = value;
            customInertia = true;
            MarkMassDirty();
        }
    }

    public void ResetInertiaTensor()
    {
        customInertia = false;
        MarkMassDirty();
    }

    /// <summary>World velocity of the centre of mass (m/s). Setting it on a kinematic body does nothing.</summary>
    public Vector3 Velocity
    {
        get => body != null ? body.Velocity : velocity;
        set
        {
            if (!IsFinite(value)) { WarnNonFinite("velocity"); return; }
            if (body == null) { velocity = value; return; }
            if (body.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return;
            body.Velocity = value;
            body.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity in radians per second. Setting it on a kinematic body does nothing.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? body.AngularVelocity : angularVelocity;
        set
        {
            if (!IsFinite(value)) { WarnNonFinite("angular velocity"); return; }
            if (body == null) { angularVelocity = value; return; }
            if (body.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return;
            body.AngularVelocity = value;
            body.SetActivationState(true);
        }
    }

    /// <summary>The simulated pose of the origin (not the interpolated one the transform may show).</summary>
    public Vector3 Position => body != null ? currentPosition : Transform.Position;
    public Quaternion Rotation => body != null ? currentRotation : Transform.Rotation;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) { WarnNonFinite("force"); return; }
        switch (mode)
        {
            case ForceMode.Force: pendingImpulse += force * StepLength; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            case ForceMode.Acceleration: pendingVelocityChange += force * StepLength; break;
            case ForceMode.VelocityChange: pendingVelocityChange += force; break;
        }
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: the linear part plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) { WarnNonFinite("force"); return; }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) { WarnNonFinite("torque"); return; }
        switch (mode)
        {
            case ForceMode.Force: pendingAngularImpulse += torque * StepLength; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: pendingAngularVelocityChange += torque * StepLength; break;
            case ForceMode.VelocityChange: pendingAngularVelocityChange += torque; break;
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Velocity of the body at a world point (m/s).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>
    /// Moves the origin to a position at the next physics step: a kinematic body sweeps there (pushing what is in the
    /// way), a dynamic one is placed there keeping its velocity.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) { WarnNonFinite("position"); return; }
        movePosition = position;
        hasMovePosition = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            WarnNonFinite("rotation");
            return;
        }
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
    }

    /// <summary>
    /// How many times game code has put the body somewhere (MovePosition, or a transform write that moved it) rather
    /// than the simulation carrying it there; counted when the physics step applies it. Turning it in place does not count.
    /// </summary>
    public int Teleports => teleports;

    public bool IsSleeping => body != null && !body.IsActive;

    public void Sleep() => body?.SetActivationState(false);

    public void WakeUp()
    {
        if (body != null && body.MotionType != Jitter2.Dynamics.MotionType.Static) body.SetActivationState(true);
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => Engine.Physics().Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    internal void MarkMassDirty() => massDirty = true;

    internal override void OnRecycleDropped() => Engine.GetSystem<PhysicsWorld>()?.DropParked(this);

    internal Vector3 InitialVelocity => velocity;
    internal Vector3 InitialAngularVelocity => angularVelocity;

    internal void KeepVelocities(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    internal bool HasCustomInertia => customInertia;
    internal Vector3 CustomInertia => inertiaTensor;

    float StepLength => SceneObject != null ? Engine.Time.FixedDeltaTime : 0.02f;

    static float SanitizeDrag(float value) => float.IsFinite(value) && value > 0f ? value : 0f;

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal void WarnNonFinite(string what)
    {
        if (warnedNonFinite) return;
        warnedNonFinite = true;
        Engine.Log.Warning($"Rigidbody on '{Name}': ignored a non-finite {what}.");
    }
}
