using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Bike;

// The traffic bike's frame update, which leans its whole physical body, and its automatic gearbox.
public sealed partial class BikeController
{
    /// <summary>The waypoint driver's frame step; it runs before the bike's own frame update.</summary>
    partial void StepDriver();

    protected override void OnUpdate()
    {
        StepDriver();
        if (wheels.Length == 0 || carMode == CarMode.Empty) return;
        BikeSetting s = bikeSetting;
        BikeDrive.SteerAndLean(ref steer2, ref MotorRotation, steer, speed, s.maxSteerAngle, s.maxTurn, Time.DeltaTime);
        BikeDrive.PoseHandlebar(s.bikeSteer, SteerRotation, wheels[0].collider.SteerAngle);
        if (crash || !body.Exists()) return;
        float roll = Transform.LocalRotation.EulerAngles().Z;
        body!.MoveRotation(body.Rotation * Rot.Euler(0f, 0f, MotorRotation - roll));
    }

    /// <summary>One gear up; refused within the hold-off and in top gear.</summary>
    public void ShiftUp()
    {
        BikeEngine e = bikeEngine;
        float t = Time.TimeSinceLevelLoad;
        if (e.RefusesUpshift(t, bikeSetting.gears)) return;
        PlayIfSilent(bikeSounds.switchGear);
        e.shiftDelay = t + BikeEngine.UpshiftHoldOff;
        e.currentGear++;
    }

    /// <summary>One gear down; refused within the hold-off and in gear 0.</summary>
    public void ShiftDown()
    {
        BikeEngine e = bikeEngine;
        float t = Time.TimeSinceLevelLoad;
        if (t < e.shiftDelay || e.currentGear <= 0) return;
        PlayIfSilent(bikeSounds.switchGear);
        e.currentGear--;
        e.shiftDelay = t + BikeEngine.DownshiftHoldOff;
    }

    static void PlayIfSilent(Platform.Audio.AudioSource? source)
    {
        if (source.Exists() && !source!.IsPlaying) source.Play();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        BikeDrive.PlayFromStart(bikeSounds.lowCrash);
        tally.Touched(this, collision);
    }
}
