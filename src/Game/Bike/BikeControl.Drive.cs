using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Bike;

// The physics step: inputs to torques, brakes, grip and steering, and the engine with its gearbox and boost.
public sealed partial class BikeControl
{
    /// <summary>Velocity (m/s) to the speed the ride shows as km/h.</summary>
    public const float SpeedFactor = 2.7f;
    /// <summary>Brake torque that slows a coasting bike, as an engine would.</summary>
    public const float CoastBrakeTorque = 3000f;
    /// <summary>Brake torque that holds the bike at its speed limit.</summary>
    public const float LimitBrakeTorque = 2000f;
    const float SteerRate = 0.1f;
    const int FrontWheel = 0, BackWheel = 1;

    /// <summary>What a wheel's brake does in one step.</summary>
    public enum BrakeCase
    {
        /// <summary>The brake leaves this wheel as it was.</summary>
        None,
        /// <summary>Braking: the wheel is held.</summary>
        Brake,
        /// <summary>Brake with throttle on the back wheel: the rear tyre loses grip.</summary>
        PowerSlide,
        /// <summary>No brake: the wheel rolls (with engine braking while coasting).</summary>
        Rolling,
    }

    public static BrakeCase BrakeCaseOf(bool brake, float accel, bool backWheel)
    {
        if (accel < 0f) return BrakeCase.Brake;
        if (!brake) return BrakeCase.Rolling;
        if (!backWheel) return BrakeCase.None;
        return accel == 0f ? BrakeCase.Brake : BrakeCase.PowerSlide;
    }

    protected override void OnFixedStep()
    {
        if (wheels.Length == 0 || !myRigidbody.Exists()) return;
        Rigidbody body = myRigidbody!;
        BikeSetting s = bikeSetting;
        BikeEngine e = bikeEngine;
        float dt = Time.DeltaTime;

        speed = body.Velocity.Length() * SpeedFactor;

        if (crash)
        {
            body.Constraints = RigidbodyConstraints.None;
            body.CenterOfMass = Vector3.Zero;
        }
        else
        {
            body.Constraints = RigidbodyConstraints.FreezeRotationZ;
            body.CenterOfMass = s.shiftCentre;
        }

        ReadInput();
        BikeDrive.DriveBrakeLights(bikeLights.brakeLights, accel, speed);

        if (s.automaticGear)
        {
            GearRequest request = e.AutomaticGear(accel, speed, s.shiftUpRPM, s.shiftDownRPM, upshiftAllowed: speed > 10f && !brake);
            if (request == GearRequest.Up) ShiftUp();
            else if (request == GearRequest.Down) ShiftDown();
        }

        // Reverse latch: once at rest in reverse the controls swap, so "back" drives backward and "forward" brakes.
        if (speed < 1f) Backward = true;
        if (e.currentGear != 0) Backward = false;
        if (e.currentGear == 0 && Backward && speed < -10f * s.gears[0]) accel = -accel;

        e.Demand(accel);

        BoostRates boostRates = BoostRates.PerSecond(dt);
        for (int i = 0; i < wheels.Length; i++)
        {
            WheelComponent w = wheels[i];
            WheelCollider c = w.collider;
            if (w.drive)
                e.Sample(NeutralGear ? s.idleRPM * 2f * accel : brake && e.currentGear <= 1 ? s.idleRPM * accel : c.Rpm);

            // A crashed bike rolls on the colliders of its wheel meshes instead of its wheel colliders.
            c.Enabled = !crash;
            Collider? meshCollider = w.wheel.GetComponent<Collider>();
            if (meshCollider.Exists()) meshCollider!.Enabled = crash;

            ApplyBrake(BrakeCaseOf(brake, accel, i == BackWheel), w, c);
            if (i == BackWheel) BikeDrive.SetRearGrip(c, s.stiffness / slip);

            bool burning = shift && e.currentGear >= 2 && speed > 50f && e.shifmotor;
            shifting = burning;
            e.Boost(burning, boostRates, s.bikePower, s.shiftPower, bikeSounds.nitro, bikeParticles);

            BikeDrive.SpinWheel(w, dt);
            WheelOnGround(i, dt);
        }

        float ratio = s.gears[e.currentGear];
        float efficiency = e.Run(ratio);
        foreach (WheelComponent w in wheels)
        {
            if (w.drive) ApplyDriveTorque(w.collider, ratio, efficiency);
            w.collider.SteerAngle = steer * w.maxSteer / BikeDrive.SteerDivisor(speed, s.maxSteerAngle);
        }

        EngineSound();
    }

    void ReadInput()
    {
        if (!activeControl)
        {
            accel = 0f;
            steer = 0f;
            shift = false;
            brake = false;
        }
        else if (controlMode == ControlMode.touch)
        {
            if (!canvasController.Exists()) return;
            CanvasController control = canvasController!;
            float target = control.moveLeft ? -1f : control.moveRight ? 1f : 0f;
            steer = Mathx.MoveTowards(steer, target, SteerRate);
            accel = control.moveForward ? 1f : control.moveBack ? -1f : 0f;
            brake = control.handBrake;
            shift = control.nitro;
        }
        else if (controlMode == ControlMode.simple)
        {
            InputState input = Engine.Input;
            accel = 0f;
            shift = false;
            brake = false;
            if (crash)
            {
                steer = 0f;
                return;
            }
            steer = Mathx.MoveTowards(steer, input.GetAxis("Horizontal"), SteerRate);
            accel = input.GetAxis("Vertical");
            brake = input.GetButton("Jump");
            shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        }
    }

    void ApplyBrake(BrakeCase brakeCase, WheelComponent w, WheelCollider c)
    {
        switch (brakeCase)
        {
            case BrakeCase.Brake:
                slip = BikeDrive.Blend(slip, 1f, speed > 1f ? 0.002f : 0.02f);
                HoldWheel(w, c);
                break;
            case BrakeCase.PowerSlide:
                slip = BikeDrive.Blend(slip, bikeSetting.slipBrake, Mathx.Clamp01(accel * 0.01f));
                HoldWheel(w, c);
                break;
            case BrakeCase.Rolling:
                c.BrakeTorque = accel == 0f ? CoastBrakeTorque : 0f;
                slip = BikeDrive.Blend(slip, 1f, 0.02f);
                w_rotate = w.rotation;
                break;
        }
    }

    // The braked wheel mesh goes back to the angle it had when braking began; the spin then adds only this step's turn.
    void HoldWheel(WheelComponent w, WheelCollider c)
    {
        bikeEngine.wantedRPM = 0f;
        c.BrakeTorque = bikeSetting.brakePower;
        w.rotation = w_rotate;
    }

    // The torque is a running blend that settles at ten times ratio × torque × efficiency; the throttle only switches
    // it on and, through the demanded engine speed, cuts it when the wheel outruns the demand.
    void ApplyDriveTorque(WheelCollider c, float ratio, float efficiency)
    {
        BikeSetting s = bikeSetting;
        BikeEngine e = bikeEngine;
        if (MathF.Abs(c.Rpm) > MathF.Abs(e.wantedRPM) || brake || accel == 0f || NeutralGear)
        {
            c.MotorTorque = 0f;
        }
        else if ((speed < s.LimitForwardSpeed && e.currentGear > 0) || (speed < s.LimitBackwardSpeed && e.currentGear == 0))
        {
            c.MotorTorque = e.PullTorque(ratio, efficiency, 1f, c.MotorTorque);
        }
        else
        {
            c.MotorTorque = 0f;
            c.BrakeTorque = LimitBrakeTorque;
        }
    }
}
