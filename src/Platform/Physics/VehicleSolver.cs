using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Physics;

/// <summary>
/// Solves the wheels of one rigid body before the world step: ray casts, an implicit spring-damper per wheel with a
/// bump stop, and tyre friction with the brake, iterated over the wheels together. Works on a local copy of the
/// body's velocities and writes them back once; see docs/physics.md for the formulas.
/// </summary>
internal sealed class VehicleSolver
{
    /// <summary>Largest tyre stiffness used (a stiffness divided by a grip divisor of 0 is infinite).</summary>
    public const float MaxStiffness = 1000f;
    public const int FrictionIterations = 8;
    /// <summary>Slip denominators never drop below this speed (m/s), so slip stays finite at rest.</summary>
    public const float SlipFloor = 1f;
    /// <summary>Below this rolling speed (m/s) the tyre holds with at least the curve's peak (static friction).</summary>
    public const float StickSpeed = 0.5f;
    /// <summary>Share of a bump-stop overshoot removed per physics step (spread over its sub-steps).</summary>
    public const float BumpStopBias = 0.2f;
    public const int BumpStopIterations = 4;
    /// <summary>Iterations stop early once no impulse changes by more than this (N·s)...</summary>
    public const float ConvergedImpulse = 1e-5f;
    /// <summary>...or by more than this share of the largest wheel load impulse.</summary>
    public const float ConvergedShare = 1e-4f;
    /// <summary>Sub-steps keep ω·h of the stiffest suspension below this.</summary>
    public const float MaxSpringPhasePerSubstep = 0.5f;
    public const int MaxSubsteps = 8;
    /// <summary>
    /// Angles (degrees) between the suspension axis and the ground's normal up to which the precise suspension reads the
    /// ground's approach along the ray, and from which it reads the axis rate again (a blend in between).
    /// </summary>
    public const float PreciseRateFullAngle = 8f, PreciseRateNoneAngle = 16f;

    struct Wheel
    {
        public bool Hit;
        public Collider? Ground;
        public Vector3 Contact, ForcePoint, Arm, Normal, Up, Forward, Side, TotalImpulse, RateAxis;
        public float Compression, Load, SpringImpulse, BumpImpulse, LatLimit, LongLimit, AccLat, AccLong, AccBrake, BrakeLimit;
        public float InvSide, InvForward, KLong, Inertia, BumpMass, ForwardSlip, SidewaysSlip;
    }

    Wheel[] wheels = new Wheel[4];
    Vector3 v, w, com;
    float invMass;
    JSymmetricMatrix invInertia;

    public void Step(PhysicsWorld physics, Rigidbody rb, float dt)
    {
        List<WheelCollider> list = rb.wheels;
        RigidBody body = rb.body!;
        if (list.Count == 0) return;
        if (wheels.Length < list.Count) wheels = new Wheel[list.Count];

        bool dynamic = body.MotionType == MotionType.Dynamic;
        if (dynamic && !body.IsActive)
        {
            // A parked vehicle sleeps with its wheels; only a drive torque wakes it.
            bool driven = false;
            foreach (WheelCollider wc in list) driven |= wc.MotorTorque != 0f && float.IsFinite(wc.MotorTorque);
            if (!driven) return;
            body.SetActivationState(true);
        }

        ref RigidBodyData data = ref body.Data;
        com = data.Position;
        Quaternion q = data.Orientation;
        Vector3 origin = com - Vector3.Transform(rb.appliedCenterOfMass, q);
        invMass = dynamic ? 1f / body.Mass : 0f;
        invInertia = data.InverseInertiaWorld;
        v = data.Velocity;
        w = data.AngularVelocity;

        int grounded = Cast(physics, rb, list, origin, q);
        if (!dynamic)
        {
            Publish(list, dt);
            return;
        }

        float sprungMass = body.Mass / Math.Max(grounded, 1);
        int substeps = SubstepCount(list, dt, sprungMass);
        float h = dt / substeps;
        PrepareBumpMasses(list.Count);

        // Jitter adds gravity and queued forces at the start of its step; solve against that velocity, then take it out.
        int jitterSubsteps = physics.World.SubstepCount;
        Vector3 gravityDv = (Vector3)data.DeltaVelocity * jitterSubsteps, gravityDw = (Vector3)data.DeltaAngularVelocity * jitterSubsteps;

        for (int s = 0; s < substeps; s++)
        {
            v += gravityDv / substeps;
            w += gravityDw / substeps;
            SpinAndSuspension(list, h, dt, sprungMass);
            float convergedImpulse = SetUpFriction(list, h);
            for (int it = 0; it < FrictionIterations; it++)
            {
                float largest = 0f;
                if ((it & 1) == 0) for (int i = 0; i < list.Count; i++) largest = MathF.Max(largest, SolveFriction(list[i], ref wheels[i]));
                else for (int i = list.Count - 1; i >= 0; i--) largest = MathF.Max(largest, SolveFriction(list[i], ref wheels[i]));
                if (largest < convergedImpulse) break;
            }
            for (int i = 0; i < list.Count; i++)
            {
                ref Wheel wh = ref wheels[i];
                if (!wh.Hit) continue;
                wh.TotalImpulse += wh.Side * wh.AccLat + wh.Forward * wh.AccLong;
                if (substeps > 1) wh.Compression += CompressionRate(wh) * h;
            }
        }
        v -= gravityDv;
        w -= gravityDw;

        if (AllFinite(list))
        {
            data.Velocity = v;
            data.AngularVelocity = w;
            PushGround(rb);
        }
        else
        {
            // The body keeps its velocity from before the wheels: nothing non-finite reaches the world.
            foreach (WheelCollider wc in list) if (!float.IsFinite(wc.spin)) wc.spin = 0f;
            physics.WarnOnce(rb, "wheel forces were not finite and were dropped for this step");
        }
        Publish(list, dt);
    }

    int Cast(PhysicsWorld physics, Rigidbody rb, List<WheelCollider> list, Vector3 origin, Quaternion q)
    {
        int grounded = 0;
        Transform bodyTransform = rb.Transform;
        for (int i = 0; i < list.Count; i++)
        {
            WheelCollider wc = list[i];
            ref Wheel wh = ref wheels[i];
            wh = default;
            wh.Inertia = wc.SpinInertia;
            if (!PoseMath.TryRelativePose(wc.Transform, bodyTransform, out Vector3 p, out Quaternion r, out Vector3 scale))
            {
                physics.MarkHierarchyDirty();
                continue;
            }
            Vector3 mount = origin + Vector3.Transform(p + Vector3.Transform(scale * wc.Center, r), q);
            Quaternion wheelRotation = q * r;
            Vector3 up = Vector3.Normalize(Vector3.Transform(Vec.Up, wheelRotation));
            wc.worldMount = mount;
            wc.worldUp = up;
            wc.worldRotation = wheelRotation;
            wh.Up = up;
            float radius = wc.SafeRadius, travel = wc.SafeTravel, length = travel + radius;
            Vector3 down = -up;
            // The ray starts at the top of the tyre, not at the mount: after a hard landing the mount can end up below
            // the surface, and a ray from there would pass under it and leave the body lying in the ground. A surface
            // above the mount is a wheel pushed past its bump stop, which pushes it back out.
            if (!physics.CastExcluding(mount + up * radius, down, length + radius, rb, out float reach, out Vector3 normal, out Collider? ground))
                continue;
            if (normal.LengthSquared() < 1e-12f) normal = up;   // the ray started inside the ground: full bump stop
            float distance = reach - radius;
            wh.Hit = true;
            wh.Ground = ground;
            wh.Normal = Vector3.Normalize(normal);
            wh.Compression = length - distance;
            wh.Contact = mount + down * distance;
            wh.ForcePoint = wh.Contact + up * (float.IsFinite(wc.ForceAppPointDistance) ? wc.ForceAppPointDistance : 0f);
            wh.Arm = wh.ForcePoint - com;
            wh.RateAxis = wc.PreciseSuspension ? PreciseRateAxis(up, wh.Normal) : up;
            float steer = wc.SafeSteer;
            Vector3 steered = Vector3.Transform(Vec.Forward, steer == 0f ? wheelRotation : wheelRotation * Rot.AngleAxis(steer, Vec.Up));
            Vector3 forward = steered - Vector3.Dot(steered, wh.Normal) * wh.Normal;
            if (forward.LengthSquared() < 1e-10f) forward = Vector3.Cross(wh.Normal, Vector3.Transform(Vec.Right, wheelRotation));
            wh.Forward = Vector3.Normalize(forward);
            wh.Side = Vector3.Normalize(Vector3.Cross(wh.Normal, wh.Forward));
            grounded++;
        }
        return grounded;
    }

    static int SubstepCount(List<WheelCollider> list, float dt, float sprungMass)
    {
        float stiffest = 0f;
        int least = 1;
        foreach (WheelCollider wc in list)
        {
            stiffest = MathF.Max(stiffest, Finite(wc.SuspensionSpring.Spring));
            least = Math.Max(least, wc.MinimumSubsteps);
        }
        float phase = dt * MathF.Sqrt(stiffest / MathF.Max(sprungMass, 1e-3f));
        return Math.Clamp(Math.Max((int)MathF.Ceiling(phase / MaxSpringPhasePerSubstep), least), 1, MaxSubsteps);
    }

    /// <summary>Effective mass of each wheel's suspension axis, for the bump stop (a rigid contact).</summary>
    void PrepareBumpMasses(int count)
    {
        for (int i = 0; i < count; i++)
        {
            ref Wheel a = ref wheels[i];
            if (a.Hit) a.BumpMass = 1f / InverseEffectiveMass(a.Arm, a.Up);
        }
    }

    void SpinAndSuspension(List<WheelCollider> list, float h, float dt, float sprungMass)
    {
        for (int i = 0; i < list.Count; i++)
        {
            WheelCollider wc = list[i];
            ref Wheel wh = ref wheels[i];
            float inertia = wh.Inertia;
            wc.spin += Finite(wc.MotorTorque) * h / inertia;
            wh.BrakeLimit = MathF.Abs(Finite(wc.BrakeTorque)) * h;
            wh.AccBrake = 0f;
            wh.Load = wh.SpringImpulse = wh.BumpImpulse = 0f;
            if (wh.Hit) continue;
            float brakeSpin = wh.BrakeLimit / inertia;
            wc.spin = MathF.Abs(wc.spin) <= brakeSpin ? 0f : wc.spin - MathF.Sign(wc.spin) * brakeSpin;
        }
        // Springs: every impulse comes from the same state (no wheel-order bias), then all apply together.
        for (int i = 0; i < list.Count; i++)
        {
            ref Wheel wh = ref wheels[i];
            if (!wh.Hit) continue;
            JointSpring spring = list[i].SuspensionSpring;
            float k = MathF.Max(Finite(spring.Spring), 0f), c = MathF.Max(Finite(spring.Damper), 0f);
            float relaxed = Math.Clamp(Finite(spring.TargetPosition), 0f, 1f) * list[i].SafeTravel;
            float u = CompressionRate(wh);
            // Implicit Euler on the sprung mass: exact static load for any k and c, stable for stiff springs.
            float impulse = h * (k * (wh.Compression - relaxed) + (c + h * k) * u) / (1f + h * c / sprungMass + h * h * k / sprungMass);
            wh.SpringImpulse = MathF.Max(impulse, 0f);
        }
        for (int i = 0; i < list.Count; i++)
        {
            ref Wheel wh = ref wheels[i];
            if (wh.SpringImpulse > 0f) Apply(wh.Up * wh.SpringImpulse, wh.Arm);
        }
        // Bump stops: the wheel may not pass full compression within this step (an overshoot is pushed back by a
        // share per step). Iterated over the wheels, each impulse accumulated and never pulling.
        for (int it = 0; it < BumpStopIterations; it++)
        {
            bool engaged = false;
            for (int i = 0; i < list.Count; i++)
            {
                ref Wheel wh = ref wheels[i];
                if (!wh.Hit) continue;
                float travel = list[i].SafeTravel, x = wh.Compression;
                float u = CompressionRate(wh);
                // An overshoot is pushed out at a rate set by the whole step, so more sub-steps do not kick harder.
                float allowedRate = x > travel ? -BumpStopBias * (x - travel) / dt : (travel - x) / h;
                float stop = MathF.Max(wh.BumpImpulse + wh.BumpMass * (u - allowedRate), 0f);
                float delta = stop - wh.BumpImpulse;
                if (MathF.Abs(delta) < ConvergedImpulse) continue;
                engaged = true;
                wh.BumpImpulse = stop;
                Apply(wh.Up * delta, wh.Arm);
            }
            if (!engaged) break;
        }
        for (int i = 0; i < list.Count; i++)
        {
            ref Wheel wh = ref wheels[i];
            float impulse = wh.SpringImpulse + wh.BumpImpulse;
            wh.TotalImpulse += wh.Up * impulse;
            wh.Load = impulse / h;
        }
    }

    /// <summary>Friction limits from the slips; returns the impulse change below which the iterations have converged.</summary>
    float SetUpFriction(List<WheelCollider> list, float h)
    {
        float largestLoad = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            WheelCollider wc = list[i];
            ref Wheel wh = ref wheels[i];
            wh.AccLat = wh.AccLong = 0f;
            if (!wh.Hit) continue;
            Vector3 vp = PointVelocity(wh.Contact);
            float vLong = Vector3.Dot(vp, wh.Forward), vLat = Vector3.Dot(vp, wh.Side);
            float rim = wc.spin * wc.SafeRadius;
            wh.ForwardSlip = (vLong - rim) / MathF.Max(MathF.Max(MathF.Abs(vLong), MathF.Abs(rim)), SlipFloor);
            wh.SidewaysSlip = vLat / MathF.Max(MathF.Abs(vLong), SlipFloor);
            // A slip curve gives almost no force near zero slip, so a parked vehicle would creep: below StickSpeed
            // the limit is at least the curve's peak. The solve never pushes past zero slip, so this cannot overshoot.
            float stick = 1f - Math.Clamp(MathF.Abs(vLong) / StickSpeed, 0f, 1f);
            float loadH = wh.Load * h * (wh.Ground?.Grip ?? 1f);
            wh.LongLimit = Coefficient(wc.ForwardFriction, wh.ForwardSlip, stick) * loadH;
            wh.LatLimit = Coefficient(wc.SidewaysFriction, wh.SidewaysSlip, stick) * loadH;
            wh.InvSide = InverseEffectiveMass(wh.Arm, wh.Side);
            wh.InvForward = InverseEffectiveMass(wh.Arm, wh.Forward);
            float r = wc.SafeRadius;
            wh.KLong = r * r / wh.Inertia + wh.InvForward;
            largestLoad = MathF.Max(largestLoad, loadH);
        }
        return MathF.Max(largestLoad * ConvergedShare, ConvergedImpulse);
    }

    /// <summary>
    /// One projected Gauss-Seidel pass on one wheel: the lateral impulse drives the sideways slide toward zero; the
    /// tyre force and the brake are solved together (first "wheel held, contact at rest"; if the brake cannot hold,
    /// it saturates and the tyre matches wheel and ground; if the tyre cannot hold, it slides at its limit).
    /// </summary>
    float SolveFriction(WheelCollider wc, ref Wheel wh)
    {
        if (wh.Load <= 0f) return 0f;
        float r = wc.SafeRadius, inertia = wh.Inertia;
        Vector3 vp = PointVelocity(wh.Contact);
        float vLat = Vector3.Dot(vp, wh.Side);
        float newLat = Math.Clamp(wh.AccLat - vLat / wh.InvSide, -wh.LatLimit, wh.LatLimit);
        float dLat = newLat - wh.AccLat;
        wh.AccLat = newLat;

        float vLong = Vector3.Dot(vp, wh.Forward);
        float dF = -vLong / wh.InvForward;
        float newF = wh.AccLong + dF;
        float newB = wh.AccBrake + dF * r - wc.spin * inertia;
        if (MathF.Abs(newB) > wh.BrakeLimit)
        {
            newB = Math.Clamp(newB, -wh.BrakeLimit, wh.BrakeLimit);
            float spinAfterBrake = wc.spin + (newB - wh.AccBrake) / inertia;
            newF = wh.AccLong + (spinAfterBrake * r - vLong) / wh.KLong;
            // A tyre that cannot hold either slides, and the brake then only stops the wheel: it never turns it
            // backward, however far its torque exceeds what the sliding tyre can take.
            if (MathF.Abs(newF) > wh.LongLimit) newB = BrakeOnSlidingTyre(wc, ref wh, ref newF, r, inertia);
        }
        else if (MathF.Abs(newF) > wh.LongLimit) newB = BrakeOnSlidingTyre(wc, ref wh, ref newF, r, inertia);
        float dLong = newF - wh.AccLong, brakeBefore = wh.AccBrake;
        wh.AccLong = newF;
        wc.spin += (newB - wh.AccBrake) / inertia;
        wh.AccBrake = newB;
        Apply(wh.Side * dLat + wh.Forward * dLong, wh.Arm);
        wc.spin -= dLong * r / inertia;                  // the tyre's reaction on the wheel
        return MathF.Max(MathF.Abs(dLat), MathF.Max(MathF.Abs(dLong), MathF.Abs(newB - brakeBefore)));
    }

    /// <summary>The tyre slides at its limit; the brake takes what it can of the wheel's spin toward standstill.</summary>
    static float BrakeOnSlidingTyre(WheelCollider wc, ref Wheel wh, ref float newF, float r, float inertia)
    {
        newF = Math.Clamp(newF, -wh.LongLimit, wh.LongLimit);
        float spinAfterTyre = wc.spin - (newF - wh.AccLong) * r / inertia;
        return Math.Clamp(wh.AccBrake - spinAfterTyre * inertia, -wh.BrakeLimit, wh.BrakeLimit);
    }

    static float Coefficient(in WheelFrictionCurve curve, float slip, float stick)
    {
        // NaN (0 / 0) means no grip; +infinity (a grip divisor of 0) means the documented maximum.
        float stiffness = float.IsNaN(curve.Stiffness) ? 0f : Math.Clamp(curve.Stiffness, 0f, MaxStiffness);
        float value = MathF.Max(curve.Evaluate(slip), stick * curve.Evaluate(curve.ExtremumSlip));
        return MathF.Min(value * stiffness, WheelCollider.MaxFrictionCoefficient);
    }

    bool AllFinite(List<WheelCollider> list)
    {
        if (!PoseMath.IsFinite(v) || !PoseMath.IsFinite(w)) return false;
        foreach (WheelCollider wc in list) if (!float.IsFinite(wc.spin)) return false;
        return true;
    }

    /// <summary>Gives the ground its share: a wheel on a dynamic body pushes that body back.</summary>
    void PushGround(Rigidbody self)
    {
        List<WheelCollider> list = self.wheels;
        for (int i = 0; i < list.Count; i++)
        {
            ref Wheel wh = ref wheels[i];
            Rigidbody? other = wh.Ground?.AttachedRigidbody;
            if (!wh.Hit || other == null || other == self || other.body == null || other.body.MotionType != MotionType.Dynamic) continue;
            if (!PoseMath.IsFinite(wh.TotalImpulse)) continue;
            other.body.ApplyImpulse(-wh.TotalImpulse, wh.Contact);
        }
    }

    void Publish(List<WheelCollider> list, float dt)
    {
        for (int i = 0; i < list.Count; i++)
        {
            WheelCollider wc = list[i];
            ref Wheel wh = ref wheels[i];
            wc.grounded = wh.Hit;
            wc.compression = wh.Hit ? MathF.Max(wh.Compression, 0f) : 0f;
            wc.hit = wh.Hit
                ? new WheelHit
                {
                    Point = wh.Contact, Normal = wh.Normal, ForwardDir = wh.Forward, SidewaysDir = wh.Side, Force = wh.Load,
                    ForwardSlip = wh.ForwardSlip, SidewaysSlip = wh.SidewaysSlip, Collider = wh.Ground!,
                }
                : default;
            float angle = wc.spinAngle + wc.spin * dt * (180f / MathF.PI);
            wc.spinAngle = float.IsFinite(angle) ? angle - 360f * MathF.Floor(angle / 360f) : 0f;
        }
    }

    Vector3 PointVelocity(Vector3 point) => v + Vector3.Cross(w, point - com);

    /// <summary>The suspension's compression rate (m/s, positive compressing): minus the contact's velocity along the rate axis.</summary>
    float CompressionRate(in Wheel wh) => -Vector3.Dot(PointVelocity(wh.Contact), wh.RateAxis);

    static readonly float PreciseRateFullCosine = MathF.Cos(PreciseRateFullAngle * MathF.PI / 180f);
    static readonly float PreciseRateNoneCosine = MathF.Cos(PreciseRateNoneAngle * MathF.PI / 180f);

    /// <summary>
    /// The precise suspension's rate axis. On ground nearly square to the suspension, the rate at which the ray's hit
    /// distance shrinks, −(v·n)/(u·n), exact for a plane: a pitched body sliding along flat ground reads no stroke,
    /// where the contact's velocity along the axis (the plain rate) reads v·sin(pitch). On a steep face (a kerb's edge
    /// met by a tilted ray, a wall) a ray is a poor wheel and 1/(u·n) would turn the approach into a huge stroke, so
    /// from there on the plain axis is used.
    /// </summary>
    static Vector3 PreciseRateAxis(Vector3 up, Vector3 normal)
    {
        float cosine = Vector3.Dot(up, normal);
        float weight = Math.Clamp((cosine - PreciseRateNoneCosine) / (PreciseRateFullCosine - PreciseRateNoneCosine), 0f, 1f);
        return weight == 0f ? up : weight * normal / cosine + (1f - weight) * up;
    }

    void Apply(Vector3 impulse, Vector3 arm)
    {
        v += impulse * invMass;
        w += PoseMath.Mul(invInertia, Vector3.Cross(arm, impulse));
    }

    float InverseEffectiveMass(Vector3 arm, Vector3 direction)
    {
        Vector3 rd = Vector3.Cross(arm, direction);
        return MathF.Max(invMass + Vector3.Dot(rd, PoseMath.Mul(invInertia, rd)), 1e-9f);
    }

    static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
