using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Bike;

// The frame update: handlebar, lean and wheelie of the visible body, the upright physical body, and the gearbox.
public sealed partial class BikeControl
{
    protected override void OnUpdate()
    {
        if (wheels.Length == 0) return;
        BikeSetting s = bikeSetting;
        float dt = Time.DeltaTime;

        if (activeControl && !s.automaticGear)
        {
            if (Engine.Input.GetKeyDown(Key.PageUp)) ShiftUp();
            if (Engine.Input.GetKeyDown(Key.PageDown)) ShiftDown();
        }

        BikeDrive.SteerAndLean(ref steer2, ref MotorRotation, steer, speed, s.maxSteerAngle, s.maxTurn, dt);
        // The handlebar shows the front wheel's physical steering angle, not the smoothed one.
        BikeDrive.PoseHandlebar(s.bikeSteer, SteerRotation, wheels[0].collider.SteerAngle);

        if (crash)
        {
            if (s.MainBody.Exists()) s.MainBody!.Transform.LocalRotation = Quaternion.Identity;
            Wheelie = 0f;
            return;
        }

        float worldRoll = Transform.Rotation.EulerAngles().Z;
        flipRotate = worldRoll > 90f && worldRoll < 270f ? 180f : 0f;

        // The limit applies at the start of the next frame, so one frame's rise may overshoot it.
        Wheelie = Math.Clamp(Wheelie, 0f, s.maxWheelie);
        if (shifting) Wheelie += s.speedWheelie * dt / (speed / 50f);
        else Wheelie = Mathx.MoveTowards(Wheelie, 0f, s.speedWheelie * 2f * dt * 1.3f);

        // Only the visible body leans and lifts; the physical body's roll goes back to upright (or upside down).
        float roll = Transform.LocalRotation.EulerAngles().Z;
        deltaRotation1 = Rot.Euler(-Wheelie, 0f, MotorRotation + flipRotate - roll);
        deltaRotation2 = Rot.Euler(0f, 0f, flipRotate - roll);
        if (myRigidbody.Exists()) myRigidbody!.MoveRotation(myRigidbody.Rotation * deltaRotation2);
        if (s.MainBody.Exists()) s.MainBody!.Transform.LocalRotation = deltaRotation1;
    }

    /// <summary>One gear up (from R to N to 1 with the manual gearbox); refused within the hold-off and in top gear.</summary>
    public void ShiftUp()
    {
        BikeEngine e = bikeEngine;
        float t = Time.TimeSinceLevelLoad;
        if (e.RefusesUpshift(t, bikeSetting.gears)) return;
        BikeDrive.PlayFromStart(bikeSounds.switchGear);
        if (bikeSetting.automaticGear || e.currentGear != 0)
        {
            e.currentGear++;
        }
        else if (NeutralGear)
        {
            e.currentGear = 1;
            NeutralGear = false;
        }
        else
        {
            NeutralGear = true;
        }
        e.shiftDelay = t + BikeEngine.UpshiftHoldOff;
        shiftTime = 1f;
    }

    /// <summary>One gear down (from 1 to N to R with the manual gearbox); refused within the hold-off and in reverse.</summary>
    public void ShiftDown()
    {
        BikeEngine e = bikeEngine;
        float t = Time.TimeSinceLevelLoad;
        if (t < e.shiftDelay || (e.currentGear <= 0 && !NeutralGear)) return;
        BikeDrive.PlayFromStart(bikeSounds.switchGear);
        if (bikeSetting.automaticGear || e.currentGear >= 2)
        {
            e.currentGear--;
        }
        else if (e.currentGear == 0)
        {
            NeutralGear = false;
        }
        else if (!NeutralGear)
        {
            e.currentGear = 0;
            NeutralGear = true;
        }
        shiftTime = 2f;
        e.shiftDelay = t + BikeEngine.DownshiftHoldOff;
    }

    protected override void OnCollisionEnter(Collision collision) => BikeDrive.PlayFromStart(bikeSounds.lowCrash);
}
