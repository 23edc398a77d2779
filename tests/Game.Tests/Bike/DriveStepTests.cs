/*
 * Tests what physics steps do to a bike's drive and brake torque, gear, boost, steering and grip.
 * Typically a test takes a bike from DriveFixture, sets the inputs through Press or writes state
 * straight into the bike, runs Steps at a given speed and reads the wheel colliders back.
 * wheels[0] is the front wheel and wheels[1] the driven back wheel. Each Steps call goes on from
 * the state the earlier one left, so their order matters. The last two tests drive the traffic
 * bike, BikeController, instead of the player's BikeControl.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Physics;
using static ThrottleTown.Game.Tests.Bike.GearboxTests;

namespace ThrottleTown.Game.Tests.Bike;

public class DriveStepTests
{
    const float BrakePower = 8000f;

    /// <summary>
    /// Writes every input it handles on each call, so a second Press also releases what the first
    /// one held: Pedal.Forward after Pedal.Back clears moveBack.
    /// </summary>
    static void Press(DriveFixture f, Pedal pedal, bool handBrake = false, bool nitro = false, bool right = false)
    {
        f.Control.moveForward = pedal == Pedal.Forward;
        f.Control.moveBack = pedal == Pedal.Back;
        f.Control.handBrake = handBrake;
        f.Control.nitro = nitro;
        f.Control.moveRight = right;
    }

    /// <summary>
    /// The manual gearbox keeps the chosen gear through the steps, where the automatic one could
    /// shift. A manual bike starts in neutral, so the neutral flag has to be cleared along with
    /// setting the gear.
    /// </summary>
    static (DriveFixture, BikeControl) InGear(int gear)
    {
        (DriveFixture f, BikeControl bike) = DriveFixture.Player(automaticGear: false);
        bike.currentGear = gear;
        bike.NeutralGear = false;
        return (f, bike);
    }

    static (float front, float back) BrakeTorques(BikeControl bike) => (bike.wheels[0].collider.BrakeTorque, bike.wheels[1].collider.BrakeTorque);

    [Fact]
    public void At_rest_in_reverse_the_back_control_drives_backward()
    {
        (DriveFixture f, BikeControl bike) = DriveFixture.Player();
        // The bike starts in gear 0, where the back control counts as throttle: accel is +1, and
        // the direction shows only in the negative motor torque.
        Press(f, Pedal.Back);
        f.Steps(bike, 0f);
        Assert.True(bike.Backward);
        Assert.Equal(1f, bike.accel);
        Assert.True(bike.wheels[1].collider.MotorTorque < 0f);
        Assert.Equal((0f, 0f), BrakeTorques(bike));
    }

    [Fact]
    public void Reversing_with_the_forward_control_brakes_until_slow_enough_to_shift_into_first()
    {
        (DriveFixture f, BikeControl bike) = DriveFixture.Player();
        Press(f, Pedal.Back);
        f.Steps(bike, 0f);
        Press(f, Pedal.Forward);
        // At 10 the bike is too fast to leave gear 0, so the forward control turns into accel -1
        // and full braking. At 4 the shift is allowed and the same held control becomes throttle.
        f.Steps(bike, 10f);
        Assert.Equal((0, -1f), (bike.currentGear, bike.accel));
        Assert.Equal((BrakePower, BrakePower), BrakeTorques(bike));

        f.Steps(bike, 4f);
        Assert.Equal((1, false, 1f), (bike.currentGear, bike.Backward, bike.accel));
    }

    [Fact]
    public void Rolling_forward_with_the_back_control_brakes_both_wheels_then_shifts_into_reverse_at_rest()
    {
        (DriveFixture f, BikeControl bike) = DriveFixture.Player();
        bike.currentGear = 1;
        Press(f, Pedal.Back);
        // In gear 1 the back control means brake while the bike rolls. It stays held, so slowing
        // to 0.5 is enough to change to gear 0 without a new press.
        f.Steps(bike, 20f);
        Assert.Equal((BrakePower, BrakePower), BrakeTorques(bike));
        Assert.Equal(1, bike.currentGear);
        f.Steps(bike, 0.5f);
        Assert.Equal(0, bike.currentGear);
    }

    // The slip starts at 2 here so that every case shows its pull; 123 marks a front brake left as it was.
    [Theory]
    [InlineData(true, Pedal.Back, 30f, BrakePower, BrakePower, 1.996004f)]   // both wheels held, slip eases slowly toward 1
    [InlineData(false, Pedal.Back, 30f, BrakePower, BrakePower, 1.996004f)]
    [InlineData(false, Pedal.Back, 0.5f, BrakePower, BrakePower, 1.9604f)]   // at rest the slip eases ten times faster
    [InlineData(true, Pedal.None, 30f, 123f, BrakePower, 1.998f)]            // hand brake alone holds the back wheel
    [InlineData(true, Pedal.Forward, 30f, 123f, BrakePower, 2.01f)]          // power slide: slip pulled toward 3
    [InlineData(false, Pedal.None, 30f, 3000f, 3000f, 1.9604f)]              // coasting: engine braking
    [InlineData(false, Pedal.Forward, 30f, 0f, 0f, 1.9604f)]                 // rolling under throttle
    public void Each_wheel_brakes_by_its_case_and_the_rear_grip_follows_the_slip(bool handBrake, Pedal pedal, float speed,
        float front, float back, float slip)
    {
        (DriveFixture f, BikeControl bike) = InGear(2);
        bike.slip = 2f;
        bike.wheels[0].collider.BrakeTorque = 123f;
        Press(f, pedal, handBrake);
        f.Steps(bike, speed);
        Assert.Equal((front, back), BrakeTorques(bike));
        // The numbers fit two eases a step in most cases: 1 + 0.98² = 1.9604 at 2% each, 1 +
        // 0.998² = 1.996004 at 0.2% each. The hand brake without the back control gives one: 1 +
        // 0.998 = 1.998, or 3 - 0.99 = 2.01 when slip goes 1% of the way toward 3.
        Assert.Equal(slip, bike.slip, 5);
        WheelCollider rear = bike.wheels[1].collider;
        // Rear stiffness is the inverse of the slip, so a slip of 2.01 leaves about 0.4975, while
        // the front wheel keeps its full 1.
        Assert.Equal(1f / slip, rear.ForwardFriction.Stiffness, 5);
        Assert.Equal(1f / slip, rear.SidewaysFriction.Stiffness, 5);
        Assert.Equal(1f, bike.wheels[0].collider.ForwardFriction.Stiffness);
    }

    [Fact]
    public void A_light_touch_of_throttle_releases_the_engine_brake()
    {
        (DriveFixture f, BikeControl bike) = InGear(2);
        f.Steps(bike, 30f);
        Assert.Equal((3000f, 3000f), BrakeTorques(bike));
        bike.controlMode = (ControlMode)0;   // an unknown mode leaves the inputs as they are
        // A throttle of 0.01 already ends the coasting case: the brake torque goes from 3000 to 0
        // at once instead of fading as the throttle opens.
        bike.accel = 0.01f;
        f.Steps(bike, 30f);
        Assert.Equal((0f, 0f), BrakeTorques(bike));
    }

    [Fact]
    public void The_boost_burns_above_50_in_gear_two_or_higher_for_five_seconds_and_rearms_past_20()
    {
        (DriveFixture f, BikeControl bike) = InGear(3);
        Press(f, Pedal.Forward, nitro: true);
        // Just below 50, ten steps with the boost held burn nothing and leave the torque at 120.
        f.Steps(bike, 49f, 10);
        Assert.Equal((100f, 120f, false), (bike.powerShift, bike.bikeEngine.curTorque, bike.shifting));

        // Fifty steps of 0.02 s make one second. Each burns 0.4, so 100 falls to 80; the remaining
        // 80 lasts another 200 steps.
        f.Steps(bike, 51f, 50);
        Assert.Equal(80f, bike.powerShift, 3);
        Assert.Equal((150f, true, true), (bike.bikeEngine.curTorque, bike.shifting, bike.bikeEngine.shifmotor));
        Assert.InRange(bike.bikeParticles.shiftParticle1!.RateOverTime, 49f, 50f);

        f.Steps(bike, 51f, 201);   // a few steps' rounding past the five seconds
        Assert.Equal((0f, false, 120f), (bike.powerShift, bike.bikeEngine.shifmotor, bike.bikeEngine.curTorque));

        // 99 steps at 0.2 each give 19.8, just short of rearming. The next three pass 20, and the
        // boost restarts without a new press because nitro is still held.
        f.Steps(bike, 51f, 99);   // refills at 10 per second while disarmed, boost held or not
        Assert.Equal(19.8f, bike.powerShift, 3);
        Assert.Equal((false, false), (bike.bikeEngine.shifmotor, bike.shifting));
        Assert.True(bike.bikeParticles.shiftParticle2!.RateOverTime < 1f);
        f.Steps(bike, 51f, 3);
        Assert.Equal((true, true), (bike.bikeEngine.shifmotor, bike.shifting));
    }

    [Fact]
    public void The_boost_needs_the_second_gear()
    {
        (DriveFixture f, BikeControl bike) = InGear(1);
        Press(f, Pedal.Forward, nitro: true);
        // A speed of 80 is well above the 50 the boost needs, so only the gear can be what refuses
        // it.
        f.Steps(bike, 80f, 10);
        Assert.Equal((100f, false), (bike.powerShift, bike.shifting));
    }

    [Theory]
    [InlineData(5, Pedal.Forward, 240f, true)]
    [InlineData(5, Pedal.Forward, 200f, false)]
    [InlineData(0, Pedal.Back, 61f, true)]
    [InlineData(0, Pedal.Back, 59f, false)]
    public void Over_its_speed_limit_the_engine_lets_go_and_the_back_wheel_brakes(int gear, Pedal pedal, float speed, bool limited)
    {
        (DriveFixture f, BikeControl bike) = InGear(gear);
        Press(f, pedal);
        f.Steps(bike, 0f);   // at rest first, so reverse is latched
        f.Steps(bike, speed);
        WheelCollider back = bike.wheels[1].collider;
        // The cases bracket the limits: the one for gear 5 lies between 200 and 240, the one for
        // reverse between 59 and 61.
        if (limited)
        {
            Assert.Equal((0f, BikeControl.LimitBrakeTorque), (back.MotorTorque, back.BrakeTorque));
        }
        else
        {
            Assert.NotEqual(0f, back.MotorTorque);
            // Reverse has a negative ratio in gears, so comparing signs checks the direction of
            // drive for both gears with one assertion.
            Assert.Equal(MathF.Sign(bike.bikeSetting.gears[gear]), MathF.Sign(back.MotorTorque));
            Assert.Equal(0f, back.BrakeTorque);
        }
    }

    [Theory]
    [InlineData(20f, 30f)]
    [InlineData(60f, 15f)]
    [InlineData(90f, 10f)]
    [InlineData(2000f, 1f)]
    public void Full_lock_narrows_with_speed(float speed, float angle)
    {
        (DriveFixture f, BikeControl bike) = DriveFixture.Player();
        // Starting at full steer makes one step enough to show the angle limit. The cases fit 900
        // / speed held between 1 and 30: 900 / 60 = 15 and 900 / 90 = 10, while 45 at a speed of
        // 20 becomes 30 and 0.45 at 2000 becomes 1.
        bike.steer = 1f;
        Press(f, Pedal.None, right: true);
        f.Steps(bike, speed);
        Assert.Equal(angle, bike.wheels[0].collider.SteerAngle, 4);
        Assert.Equal(0f, bike.wheels[1].collider.SteerAngle);
    }

    [Fact]
    public void The_engine_follows_the_driven_wheel_and_the_rev_limiter_drops_back()
    {
        // A plain blend would give 0.95 × 5500 + 0.05 × 18000 = 6125; the limiter returns 5200
        // instead.
        Assert.Equal(5200f, BikeEngine.EngineSpeed(5500f, 2000f, 1, 9f));
        // The wheel speed counts by its magnitude, 100 × 1 × 9 = 900, and one call moves the
        // engine 5% of the way there, from 1000 to 995.
        Assert.Equal(0.95f * 1000f + 0.05f * 900f, BikeEngine.EngineSpeed(1000f, -100f, 1, 9f), 3);
        // Engine speeds of -50 and 99999 lie outside the table and must still give a value instead
        // of failing on the index.
        Assert.Equal(0.6f, BikeEngine.Efficiency(BikeModel.EfficiencyTable(), 250f, -50f));
        Assert.Equal(1f, BikeEngine.Efficiency(BikeModel.EfficiencyTable(), 250f, 2000f));
        Assert.Equal(0.05f, BikeEngine.Efficiency(BikeModel.EfficiencyTable(), 250f, 99999f));
    }

    [Fact]
    public void A_traffic_bike_in_empty_mode_stands_braked_with_its_front_wheel_straight()
    {
        (DriveFixture f, BikeController bike) = DriveFixture.Traffic(CarMode.Empty);
        // Throttle and steering start away from zero, so the assertions show that empty mode
        // overrides them.
        bike.accel = 0.5f;
        bike.steer = 1f;
        Quaternion handlebar = bike.bikeSetting.bikeSteer!.Transform.LocalRotation;
        f.Steps(bike, 20f, BikeController.SpeedFactor, 25);
        Assert.Equal(0f, bike.accel);
        Assert.All(bike.wheels, w => Assert.Equal((0f, 200f), (w.collider.SteerAngle, w.collider.BrakeTorque)));
        Assert.Equal(0f, bike.MotorRotation);
        Assert.Equal(handlebar, bike.bikeSetting.bikeSteer!.Transform.LocalRotation);
    }

    [Fact]
    public void A_driven_traffic_bike_steers_by_the_full_angle_and_brakes_only_on_a_negative_throttle()
    {
        (DriveFixture f, BikeController bike) = DriveFixture.Traffic(CarMode.AICar);
        bike.pointspeed = 10f;
        bike.steer = 0.5f;
        f.Steps(bike, 90f, BikeController.SpeedFactor);
        Assert.Equal(0.04f, bike.accel, 5);
        // Half steer gives 0.5 × 30 = 15 even at 90, a speed at which the player bike's full lock
        // is down to 10.
        Assert.Equal(15f, bike.wheels[0].collider.SteerAngle, 4);
        Assert.All(bike.wheels, w => Assert.Equal(1f, w.collider.BrakeTorque));
        // The centre shifts along Z by throttle over gear over -3; in gear 1 that would be 0.04 /
        // -3, about -0.0133.
        Assert.Equal(0.04f / bike.currentGear / -3f, bike.bikeSetting.shiftCentre.Z, 5);
    }
}
