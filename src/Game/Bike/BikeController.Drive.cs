/*
 * Turns the throttle and steering left by the driver's frame step into brake torque, motor torque
 * and steering angle for the wheel colliders. Speed and throttle are settled first, because the
 * lights, the gear choice and the engine demand read them. One pass over the wheels then samples
 * revs, brakes and poses them, and a second hands out torque from the efficiency the engine works
 * out in between. Without built wheels or a rigid body the step does nothing.
 */
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Bike;

// The traffic bike's physics step: the player's engine and gearbox with simpler brakes, a fixed-rate boost and a
// centre of mass that shifts with the throttle.
public sealed partial class BikeController
{
    /// <summary>Velocity (m/s) to km/h.</summary>
    public const float SpeedFactor = 3.6f;
    /// <summary>Brake torque while coasting, and the drag of a rolling wheel under throttle.</summary>
    public const float CoastBrakeTorque = 200f, RollingBrakeTorque = 1f;

    Rigidbody? body;

    protected override void OnFixedStep()
    {
        if (wheels.Length == 0) return;
        if (!body.Exists()) body = GetComponent<Rigidbody>();
        if (!body.Exists()) return;
        BikeSetting s = bikeSetting;
        BikeEngine e = bikeEngine;
        float dt = Time.DeltaTime;

        speed = body!.Velocity.Length() * SpeedFactor;
        body.CenterOfMass = s.shiftCentre;

        // Braking cuts the throttle to zero; otherwise a pointspeed of 125 with rotateSpeed 1
        // gives 125 / 1 / 250 = 0.5. While inactive, the last throttle stays in force.
        if (active)
        {
            if (carMode == CarMode.Empty) accel = 0f;
            else if (carMode == CarMode.AICar) accel = brake ? 0f : pointspeed / rotateSpeed / 250f;
        }

        BikeDrive.DriveBrakeLights(bikeLights.brakeLights, accel, speed);

        if (s.automatic)
        {
            GearRequest request = e.AutomaticGear(accel, speed, s.shiftUpRPM, s.shiftDownRPM, upshiftAllowed: true);
            if (request == GearRequest.Up) ShiftUp();
            else if (request == GearRequest.Down) ShiftDown();
        }

        // The weight moves back under throttle (takes effect next step); reverse flips the throttle without a latch.
        if (e.currentGear != 0)
        {
            // Full throttle gives -0.33 in first gear but only -0.11 in third.
            s.shiftCentre.Z = accel / e.currentGear / -3f;
        }
        else
        {
            s.shiftCentre.Z = accel / -5f;
            // Speed is a length, never negative, so the flip needs a gears[0] below zero.
            if (speed < -10f * s.gears[0]) accel = -accel;
        }

        e.Demand(accel);

        for (int i = 0; i < wheels.Length; i++)
        {
            WheelComponent w = wheels[i];
            WheelCollider c = w.collider;
            if (w.drive) e.Sample(c.Rpm);

            if (accel < 0f)
            {
                // Replaces the demand made above, so the torque pass finds a turning wheel too
                // fast and gives it no pull.
                e.wantedRPM = 0f;
                c.BrakeTorque = s.brakePower;
            }
            else
            {
                // The AI driver's braking ends up here, since it zeroes the throttle rather than
                // making it negative.
                c.BrakeTorque = accel == 0f ? CoastBrakeTorque : RollingBrakeTorque;
            }

            bool burning = shift && speed > 5f && e.shifmotor && steer == 0f;
            // A pitch of 350 degrees passes, while 5 does not.
            if (burning && Transform.LocalRotation.EulerAngles().X > 320f)
            {
                s.shiftCentre.Y = s.shiftSpeed.Y;
                s.shiftCentre.Z = s.shiftSpeed.Z;
            }
            e.Boost(burning, BoostRates.PerStep, s.bikePower, s.shiftPower, bikeSounds.nitro, bikeParticles);

            BikeDrive.SpinWheel(w, dt);
            WheelOnGround(i, dt);
        }

        float ratio = s.gears[e.currentGear];
        float efficiency = e.Run(ratio);
        foreach (WheelComponent w in wheels)
        {
            WheelCollider c = w.collider;
            if (w.drive)
            {
                c.MotorTorque = MathF.Abs(c.Rpm) > MathF.Abs(e.wantedRPM) || (e.currentGear == 0 && speed > 10f)
                    ? 0f
                    : e.PullTorque(ratio, efficiency, 0.1f, c.MotorTorque);
            }
            if (carMode == CarMode.Empty) c.SteerAngle = 0f;
            else if (carMode == CarMode.AICar) c.SteerAngle = w.maxSteer * steer;
        }

        EngineSound();

        // Comes last so that it overrides the centre set at the start of the step.
        if (crash) body.CenterOfMass = Vector3.Zero;
    }
}
