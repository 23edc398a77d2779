/*
 * Tests what the player sees and hears of the bike: the wheelie, the lean, the handlebar, the
 * correction of a tipped bike and the mix of engine loops. The motion tests set inputs or state,
 * advance the fixture by Steps or Frame and read the visible MainBody or the rotation fields. The
 * sound tests call EngineSound directly and repeatedly, with no physics steps between, so the
 * engine speed, gear and throttle they set stay put while the volumes settle.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Game.Tests.Bike;

public class FrameAndSoundTests
{
    /// <summary>
    /// Gives the nose-up angle as a positive number. Nose up is a negative turn about X, which
    /// Euler angles may report as 345, and 360 - 345 = 15; an X of 15 is nose down and gives -15.
    /// </summary>
    static float Pitch(Quaternion q)
    {
        float x = q.EulerAngles().X;
        return x > 180f ? 360f - x : -x;
    }

    [Fact]
    public void Boosting_at_100_lifts_a_wheelie_by_15_per_second_up_to_the_limit_and_drops_it_at_78_per_second()
    {
        (DriveFixture f, BikeControl bike) = DriveFixture.Player(automaticGear: false);
        bike.currentGear = 3;
        bike.NeutralGear = false;
        f.Control.moveForward = true;
        f.Control.nitro = true;
        // Fifty steps of 0.02 s make one second, hence 15 degrees.
        f.Steps(bike, 100f, 50);
        Assert.Equal(15f, bike.Wheelie, 2);
        Assert.Equal(15f, Pitch(bike.bikeSetting.MainBody!.Transform.LocalRotation), 2);

        // Three more seconds would reach 60 without the limit. The range allows one step's rise of
        // 0.3 above 40. At 0.4 a step, 200 boosted steps burn only 80 of the 100 units, so the
        // boost does not run out first.
        f.Steps(bike, 100f, 150);
        Assert.InRange(bike.Wheelie, 40f, 40.3f);

        f.Control.nitro = false;
        f.Steps(bike, 100f, 25);
        // Each step drops 78 × 0.02 = 1.56, so 25 steps take off 39 and leave 1. The next step
        // would overshoot to -0.56 and has to stop at 0.
        Assert.Equal(40f - 25 * 1.56f, bike.Wheelie, 2);
        f.Steps(bike, 100f);
        Assert.Equal(0f, bike.Wheelie);
    }

    [Fact]
    public void A_crash_snaps_the_visible_body_to_the_bike_and_clears_the_wheelie()
    {
        (DriveFixture f, BikeControl bike) = DriveFixture.Player();
        bike.Wheelie = 20f;
        bike.bikeSetting.MainBody!.Transform.LocalRotation = Rot.Euler(-20f, 0f, 10f);
        bike.crash = true;
        f.Frame(DriveFixture.Step);
        Assert.Equal((0f, Quaternion.Identity), (bike.Wheelie, bike.bikeSetting.MainBody.Transform.LocalRotation));
    }

    [Theory]
    [InlineData(120f, 180f)]
    [InlineData(250f, 180f)]
    [InlineData(60f, 0f)]
    [InlineData(300f, 0f)]
    public void A_bike_on_its_side_is_turned_upright_or_fully_upside_down(float roll, float flip)
    {
        (DriveFixture f, BikeControl bike) = DriveFixture.Player();
        // The yaw of 30 makes sure the correction also works on a bike that isn't facing straight
        // along an axis.
        Quaternion tipped = Rot.Euler(0f, 30f, roll);
        bike.myRigidbody!.MoveRotation(tipped);
        f.Frame(DriveFixture.Step);
        Assert.Equal(flip, bike.flipRotate);
        // deltaRotation2 is applied on the right, in the bike's own frame. A roll of 120 must come
        // out as 180 and a roll of 60 as 0.
        float corrected = (tipped * bike.deltaRotation2).EulerAngles().Z;
        Assert.Equal(flip, corrected, 3);
    }

    [Fact]
    public void Steering_leans_the_visible_body_only_with_speed_and_turns_the_handlebar_by_the_wheel_angle()
    {
        (DriveFixture f, BikeControl bike) = DriveFixture.Player();
        f.Control.moveRight = true;
        // 150 steps, three seconds, give the eased lean time to reach its end value; a right turn
        // leans to the negative side.
        f.Steps(bike, 100f, 150);
        Assert.Equal(-30f, bike.steer2, 2);
        Assert.Equal(-45f, bike.MotorRotation, 1);
        float handlebarYaw = bike.bikeSetting.bikeSteer!.Transform.LocalRotation.EulerAngles().Y;
        Assert.Equal(bike.wheels[0].collider.SteerAngle, handlebarYaw, 2);
    }

    // Volumes after the mix has settled: idle, coasting and pulling loops.
    [Theory]
    [InlineData(700f, 1, 1f, 1.2f, 0.6f, 0f, 1f)]
    [InlineData(4000f, 3, 1f, 2.2f, 0f, 0f, 1f)]      // the idle loop's target is below 0: silent
    [InlineData(4000f, 3, 0f, 2.2f, 0f, 1f, 0f)]      // steady revs without throttle: coasting
    [InlineData(4000f, 0, 1f, 1f, 1f, 0.5f, 0f)]      // reverse or neutral: the idle mix, pitch untouched
    public void The_engine_loops_mix_by_pitch(float rpm, int gear, float accel, float pitch, float idle, float low, float high)
    {
        (_, BikeControl bike) = DriveFixture.Player();
        bike.motorRPM = rpm;
        bike.currentGear = gear;
        bike.accel = accel;
        // Each call moves the volumes only part of the way, so the loop runs until they have
        // settled.
        for (int i = 0; i < 120; i++) bike.EngineSound();
        BikeControl.BikeSounds s = bike.bikeSounds;
        Assert.Equal(pitch, s.HighEngine!.Pitch, 4);
        Assert.Equal(pitch, s.LowEngine!.Pitch, 4);
        // The idle volume may settle below 0, which is as good as silent, so it is compared as 0.
        Assert.Equal(idle, Math.Max(s.IdleEngine!.Volume, 0f), 3);
        Assert.Equal((low, high), (MathF.Round(s.LowEngine.Volume, 3), MathF.Round(s.HighEngine.Volume, 3)));
    }

    [Fact]
    public void After_a_gear_change_the_engine_sounds_coasting_until_the_shift_timer_has_run_out()
    {
        (_, BikeControl bike) = DriveFixture.Player();
        bike.motorRPM = 3000f;
        bike.currentGear = 2;
        bike.accel = 1f;
        for (int i = 0; i < 60; i++) bike.EngineSound();
        AudioSource high = bike.bikeSounds.HighEngine!;
        bike.shiftTime = 1f;
        // Nothing but EngineSound runs here, so the pulling loop has to fade within nine calls at
        // full throttle and, once the timer is out, come back within the next ten.
        for (int i = 0; i < 9; i++) bike.EngineSound();
        float duringShift = high.Volume;
        for (int i = 0; i < 10; i++) bike.EngineSound();
        Assert.True(duringShift < 0.2f, $"pulling loop at {duringShift} while shifting");
        Assert.True(high.Volume > 0.8f, $"pulling loop at {high.Volume} after the shift");
    }
}
