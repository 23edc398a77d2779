using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ThrottleTown.Platform.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ThrottleTown.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Inertia of a body without colliders: a solid sphere of this radius (m).</summary>
    const float BareBodyRadius = 0.5f;

    // ---- before the world step ----

    void PreStep(Rigidbody rb, float dt)
    {
        JRigidBody b = rb.body!;
        Transform t = rb.Transform;
        if (t.Version != rb.writtenVersion)
        {
            if (t.Position != rb.currentPosition) rb.teleports++;
            Teleport(rb, t.Position, t.Rotation);
            rb.writtenVersion = t.Version;
        }
        if (rb.hasMovePosition || rb.hasMoveRotation) ApplyMove(rb, dt);
        UpdateAttachedPoses(rb);
        if (rb.settingsDirty || rb.appliedStep != dt) ApplySettings(rb, dt);
        if (rb.massDirty) ApplyMass(rb);
        Vector3 com = rb.CenterOfMass;
        if (com != rb.appliedCenterOfMass) ShiftCenterOfMass(rb, com);
        if (b.MotionType == MotionType.Dynamic) ApplyPendingForces(rb, b);
        else ClearPendingForces(rb);
    }

    void Teleport(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        JRigidBody b = rb.body!;
        rotation = Quaternion.Normalize(rotation);
        b.Orientation = rotation;
        b.Position = position + Vector3.Transform(rb.appliedCenterOfMass, rotation);
        rb.previousPosition = rb.currentPosition = position;
        rb.previousRotation = rb.currentRotation = rotation;
        CaptureLockReferences(rb, rotation);
    }

    /// <summary>
    /// MovePosition / MoveRotation: a kinematic body gets the velocities that land it exactly on the target in this
    /// step (so it pushes what it meets); a dynamic body is placed on the target and keeps its velocity.
    /// </summary>
    void ApplyMove(Rigidbody rb, float dt)
    {
        JRigidBody b = rb.body!;
        if (rb.hasMovePosition) rb.teleports++;
        Vector3 position = rb.hasMovePosition ? rb.movePosition : rb.currentPosition;
        Quaternion rotation = rb.hasMoveRotation ? rb.moveRotation : rb.currentRotation;
        rb.hasMovePosition = rb.hasMoveRotation = false;
        if (b.MotionType != MotionType.Kinematic)
        {
            Teleport(rb, position, rotation);
            b.SetActivationState(true);
            return;
        }
        Vector3 targetCom = position + Vector3.Transform(rb.appliedCenterOfMass, rotation);
        b.Velocity = (targetCom - (Vector3)b.Position) / dt;
        Quaternion delta = rotation * Quaternion.Conjugate(b.Orientation);
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float s = axis.Length();
        b.AngularVelocity = s > 1e-7f ? axis * (2f * MathF.Atan2(s, delta.W) / s / dt) : Vector3.Zero;
        rb.kinematicMoved = true;
        b.SetActivationState(true);
    }

    /// <summary>A collider that moved relative to its body (an animated child) moves its shape.</summary>
    void UpdateAttachedPoses(Rigidbody rb)
    {
        Transform bodyTransform = rb.Transform;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            Collider c = rb.colliders[i];
            if (!PoseMath.TryRelativePose(c.Transform, bodyTransform, out Vector3 p, out Quaternion r, out Vector3 scale))
            {
                hierarchyDirty = true;
                continue;
            }
            if (p == c.relativePosition && r == c.relativeRotation && scale == c.builtScale) continue;
            if (scale != c.builtScale || c.shapes.Count == 0)
            {
                c.geometryDirty = true;
                hierarchyDirty = true;
                continue;
            }
            var shape = (ColliderShape)c.shapes[0];
            shape.BasePosition = p + Vector3.Transform(c.localCenter, r);
            shape.Translation = shape.BasePosition - rb.appliedCenterOfMass;
            shape.Transformation = JMatrix.CreateFromQuaternion(r * c.localRotation);
            c.relativePosition = p;
            c.relativeRotation = r;
            rb.MarkMassDirty();
        }
    }

    void ApplySettings(Rigidbody rb, float dt)
    {
        JRigidBody b = rb.body!;
        MotionType type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != type)
        {
            b.MotionType = type;
            if (type == MotionType.Kinematic)
            {
                // Moved only by game code from now on: it must not coast on the speed it had while simulated.
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
        }
        b.AffectedByGravity = rb.UseGravity;
        // Drag k per second: v ← v / (1 + k·dt) each step, which the world applies as the factor (1 − d).
        b.Damping = (1f - 1f / (1f + rb.Drag * dt), 1f - 1f / (1f + rb.AngularDrag * dt));
        RigidbodyConstraints c = rb.Constraints;
        MotionAxes allowed = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if (b.AllowedMotion != allowed) b.AllowedMotion = allowed;
        RigidbodyConstraints newlyFrozen = c & ~rb.appliedConstraints & RigidbodyConstraints.FreezeRotation;
        if (newlyFrozen != 0) CaptureLockReferences(rb, b.Orientation);
        rb.appliedConstraints = c;
        rb.appliedStep = dt;
        rb.settingsDirty = false;
        if (type == MotionType.Dynamic) b.SetActivationState(true);          // a sleeping body wakes on any change
    }

    /// <summary>
    /// Mass, automatic centre of mass and inertia from the colliders (density scaled to the body's mass). The inertia
    /// is about the automatic centre; a centre of mass set by game code moves the body's pivot, not the tensor.
    /// Rotation freezes remove the frozen body axes from the inverse inertia.
    /// </summary>
    void ApplyMass(Rigidbody rb)
    {
        rb.massDirty = false;
        float totalVolume = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (Collider c in rb.colliders)
        {
            if (c.IsTrigger || c.shapes.Count == 0) continue;
            var shape = (ColliderShape)c.shapes[0];
            shape.OriginalShape.CalculateMassInertia(out _, out JVector centre, out float volume);
            Quaternion r = c.relativeRotation * c.localRotation;
            totalVolume += volume;
            weighted += volume * (shape.BasePosition + Vector3.Transform(centre, r));
        }
        Vector3 autoCom = totalVolume > 0f ? weighted / totalVolume : Vector3.Zero;
        rb.automaticCenterOfMass = autoCom;

        Matrix4x4 inertia = default;
        if (rb.HasCustomInertia)
        {
            Vector3 d = rb.CustomInertia;
            inertia.M11 = d.X; inertia.M22 = d.Y; inertia.M33 = d.Z;
        }
        else if (totalVolume > 0f)
        {
            foreach (Collider c in rb.colliders)
            {
                if (c.IsTrigger || c.shapes.Count == 0) continue;
                var shape = (ColliderShape)c.shapes[0];
                shape.OriginalShape.CalculateMassInertia(out JSymmetricMatrix local, out JVector centre, out float volume);
                Quaternion r = c.relativeRotation * c.localRotation;
                Vector3 offset = shape.BasePosition + Vector3.Transform(centre, r) - autoCom;
                AddRotated(ref inertia, local, Matrix4x4.CreateFromQuaternion(r));
                AddPointMass(ref inertia, volume, offset);
            }
            Scale(ref inertia, rb.Mass / totalVolume);
        }
        else
        {
            float moment = 0.4f * rb.Mass * BareBodyRadius * BareBodyRadius;
            inertia.M11 = inertia.M22 = inertia.M33 = moment;
        }
        rb.localInertia = inertia;
        inertia.M44 = 1f;
        if (!Matrix4x4.Invert(inertia, out Matrix4x4 inverse)) inverse = Matrix4x4.Identity;
        ProjectFrozenAxes(ref inverse, rb.Constraints);
        JRigidBody b = rb.body!;
        b.SetMassInertia(new JSymmetricMatrix(inverse.M11, inverse.M12, inverse.M13, inverse.M22, inverse.M23, inverse.M33),
            1f / rb.Mass, setAsInverse: true);
        if (b.MotionType == MotionType.Dynamic) b.SetActivationState(true);
    }

    static void AddRotated(ref Matrix4x4 sum, in JSymmetricMatrix local, Matrix4x4 rotation)
    {
        var l = new Matrix4x4(local.M11, local.M12, local.M13, 0f, local.M12, local.M22, local.M23, 0f,
            local.M13, local.M23, local.M33, 0f, 0f, 0f, 0f, 0f);
        // Row-vector convention: the rotated tensor is Rᵀ·I·R with R the row-vector rotation matrix.
        Matrix4x4 rotated = Matrix4x4.Transpose(rotation) * l * rotation;
        sum.M11 += rotated.M11; sum.M12 += rotated.M12; sum.M13 += rotated.M13;
        sum.M21 += rotated.M21; sum.M22 += rotated.M22; sum.M23 += rotated.M23;
        sum.M31 += rotated.M31; sum.M32 += rotated.M32; sum.M33 += rotated.M33;
    }

    static void AddPointMass(ref Matrix4x4 sum, float m, Vector3 d)
    {
        float dd = d.LengthSquared();
        sum.M11 += m * (dd - d.X * d.X); sum.M22 += m * (dd - d.Y * d.Y); sum.M33 += m * (dd - d.Z * d.Z);
        sum.M12 -= m * d.X * d.Y; sum.M21 -= m * d.X * d.Y;
        sum.M13 -= m * d.X * d.Z; sum.M31 -= m * d.X * d.Z;
        sum.M23 -= m * d.Y * d.Z; sum.M32 -= m * d.Y * d.Z;
    }

    static void Scale(ref Matrix4x4 m, float s)
    {
        m.M11 *= s; m.M12 *= s; m.M13 *= s; m.M21 *= s; m.M22 *= s; m.M23 *= s; m.M31 *= s; m.M32 *= s; m.M33 *= s;
    }

    /// <summary>P·I⁻¹·P with P removing the frozen body axes: no torque or contact can turn the body about them.</summary>
    static void ProjectFrozenAxes(ref Matrix4x4 inverse, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) { inverse.M11 = inverse.M12 = inverse.M13 = inverse.M21 = inverse.M31 = 0f; }
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) { inverse.M21 = inverse.M22 = inverse.M23 = inverse.M12 = inverse.M32 = 0f; }
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) { inverse.M31 = inverse.M32 = inverse.M33 = inverse.M13 = inverse.M23 = 0f; }
    }

    /// <summary>
    /// Moves the body's pivot to a new centre of mass without moving the object: the shapes shift the other way and
    /// the velocity becomes that of the new centre point. Only runs when the value changes.
    /// </summary>
    void ShiftCenterOfMass(Rigidbody rb, Vector3 com)
    {
        JRigidBody b = rb.body!;
        Quaternion q = b.Orientation;
        Vector3 shift = Vector3.Transform(com - rb.appliedCenterOfMass, q);
        Vector3 velocity = (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, shift);
        rb.appliedCenterOfMass = com;
        foreach (Collider c in rb.colliders)
            foreach (RigidBodyShape s in c.shapes)
                if (s is ColliderShape cs) cs.Translation = cs.BasePosition - com;
        b.Position = (Vector3)b.Position + shift;
        if (b.MotionType == MotionType.Dynamic && b.IsActive) b.Velocity = velocity;
    }

    static void ApplyPendingForces(Rigidbody rb, JRigidBody b)
    {
        if (rb.pendingImpulse == Vector3.Zero && rb.pendingVelocityChange == Vector3.Zero &&
            rb.pendingAngularImpulse == Vector3.Zero && rb.pendingAngularVelocityChange == Vector3.Zero) return;
        ref RigidBodyData d = ref b.Data;
        Vector3 v = (Vector3)d.Velocity + rb.pendingImpulse / b.Mass + rb.pendingVelocityChange;
        Vector3 w = (Vector3)d.AngularVelocity + PoseMath.Mul(d.InverseInertiaWorld, rb.pendingAngularImpulse) + rb.pendingAngularVelocityChange;
        ClearPendingForces(rb);
        if (!PoseMath.IsFinite(v) || !PoseMath.IsFinite(w)) { rb.WarnNonFinite("velocity after forces"); return; }
        b.SetActivationState(true);
        b.Velocity = v;
        b.AngularVelocity = w;
    }

    static void ClearPendingForces(Rigidbody rb) =>
        rb.pendingImpulse = rb.pendingVelocityChange = rb.pendingAngularImpulse = rb.pendingAngularVelocityChange = Vector3.Zero;

    // ---- after the world step ----

    void PostStep(Rigidbody rb)
    {
        JRigidBody b = rb.body!;
        if (b.MotionType == MotionType.Dynamic)
        {
            if (b.IsActive) ApplyRotationLocks(rb, b);
            else
            {
                // A body that just fell asleep keeps the last impulses (wheel support) in its velocity; at rest means 0.
                ref RigidBodyData d = ref b.Data;
                d.Velocity = JVector.Zero;
                d.AngularVelocity = JVector.Zero;
            }
        }
        bool moved = rb.kinematicMoved;
        if (rb.kinematicMoved)
        {
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
            rb.kinematicMoved = false;
        }
        Quaternion rotation = b.Orientation;
        Vector3 origin = (Vector3)b.Position - Vector3.Transform(rb.appliedCenterOfMass, rotation);
        if (!PoseMath.IsFinite(origin) || !PoseMath.IsFinite(rotation))
        {
            // Never let a broken body poison the scene: put it back where it was, at rest.
            WarnOnce(rb, "the simulated pose was not finite; the body was reset to its last pose");
            b.Orientation = rb.currentRotation;
            b.Position = rb.currentPosition + Vector3.Transform(rb.appliedCenterOfMass, rb.currentRotation);
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
            return;
        }
        rb.previousPosition = rb.currentPosition;
        rb.previousRotation = rb.currentRotation;
        rb.currentPosition = origin;
        rb.currentRotation = rotation;
        if (!b.IsActive && rb.Transform.Version == rb.writtenVersion) return;     // asleep: nothing moved
        // A kinematic body placed through its transform stays where game code put it: a parent that moved in this
        // step carries it along, and the next step picks up the new pose.
        if (b.MotionType == MotionType.Kinematic && !moved) return;
        rb.Transform.SetPositionAndRotation(origin, rotation);
        rb.writtenVersion = rb.Transform.Version;
    }

    /// <summary>
    /// Rotation freezes about the body's own axes: the frozen components of the angular velocity are removed, and the
    /// roll (z) and pitch (x) angles are held at the value they had when frozen, so no drift builds up from turning
    /// about the free axes.
    /// </summary>
    static void ApplyRotationLocks(Rigidbody rb, JRigidBody b)
    {
        RigidbodyConstraints c = rb.Constraints & RigidbodyConstraints.FreezeRotation;
        if (c == 0) return;
        ref RigidBodyData d = ref b.Data;
        Quaternion q = d.Orientation;
        Vector3 w = d.AngularVelocity;
        Vector3 right = Vector3.Transform(Vector3.UnitX, q), up = Vector3.Transform(Vector3.UnitY, q), forward = Vector3.Transform(Vector3.UnitZ, q);
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w -= Vector3.Dot(w, right) * right;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w -= Vector3.Dot(w, up) * up;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            w -= Vector3.Dot(w, forward) * forward;
            if (TryRoll(q, out float roll)) q = Quaternion.CreateFromAxisAngle(forward, rb.rollReference - roll) * q;
        }
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0 && TryPitch(q, out float pitch))
            q = Quaternion.CreateFromAxisAngle(Vector3.Transform(Vector3.UnitX, q), rb.pitchReference - pitch) * q;
        d.Orientation = Quaternion.Normalize(q);
        d.AngularVelocity = w;
    }

    static void CaptureLockReferences(Rigidbody rb, Quaternion rotation)
    {
        rb.rollReference = TryRoll(rotation, out float roll) ? roll : 0f;
        rb.pitchReference = TryPitch(rotation, out float pitch) ? pitch : 0f;
    }

    /// <summary>Angle of the body's right axis about its forward axis, from the horizontal.</summary>
    static bool TryRoll(Quaternion q, out float roll)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q), right = Vector3.Transform(Vector3.UnitX, q);
        Vector3 level = Vector3.Cross(Vector3.UnitY, forward);
        roll = 0f;
        if (level.LengthSquared() < 1e-6f) return false;
        level = Vector3.Normalize(level);
        roll = MathF.Atan2(Vector3.Dot(Vector3.Cross(level, right), forward), Vector3.Dot(level, right));
        return true;
    }

    /// <summary>Angle of the body's forward axis about its right axis, from the horizontal.</summary>
    static bool TryPitch(Quaternion q, out float pitch)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q), right = Vector3.Transform(Vector3.UnitX, q);
        Vector3 level = Vector3.Cross(right, Vector3.UnitY);
        pitch = 0f;
        if (level.LengthSquared() < 1e-6f) return false;
        level = Vector3.Normalize(level);
        pitch = MathF.Atan2(Vector3.Dot(Vector3.Cross(level, forward), right), Vector3.Dot(level, forward));
        return true;
    }
}
