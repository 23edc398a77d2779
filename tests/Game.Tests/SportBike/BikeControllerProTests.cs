/*
 * Pins down the sport bike controller's handling of weight, brakes, drive, steering, crashes,
 * springs, gears and display. Most tests build a fixture, write the rider's input to the hub or
 * set the body's motion, run a few steps and read the body, the wheels or the controller. The
 * weight has two places: the marker, which a step works on, and the body's centre of mass, which
 * the step sets from it. The wheelie drop and the gear choice are static functions and are called
 * without a fixture.
 */
using ThrottleTown.Game.Content.Track;
using ThrottleTown.Game.SportBike;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.SportBike;

public class BikeControllerProTests
{
    const float Normal = SportBikes.NormalCoM;
    /// <summary>
    /// Treats vectors less than 0.1 mm apart as equal, to absorb rounding. It is created without a
    /// hash function, so it suits equality asserts but not hashed collections.
    /// </summary>
    static readonly IEqualityComparer<Vector3> Near = EqualityComparer<Vector3>.Create((a, b) => Vector3.Distance(a, b) < 1e-4f);

    [Fact]
    public void Set_up_scales_brake_and_engine_and_takes_springs_and_wheelbase_from_the_wheels()
    {
        using var f = new SportBikeFixture();
        BikeControllerPro b = f.Bike;
        Assert.Equal(SportBikes.FrontBrakePower * 30f, b.frontBrakePower);
        // Set-up multiplies the configured figures, the front brake by 30 and the engine by 20, so
        // later tests compare with the bike's fields rather than with the constants.
        Assert.Equal(SportBikes.EngineTorque * 20f, b.EngineTorque);
        Assert.Equal((int)SportBikes.FrontSpring, b.normalFrontSuspSpring);
        Assert.Equal((int)SportBikes.RearSpring, b.normalRearSuspSpring);
        Assert.Equal(SportBikes.Wheelbase, b.baseDistance, 5);
        Assert.Same(f.Body, b.m_body);
        Assert.True(f.Body.Interpolate);
        Assert.Equal(SportBikes.Inertia, f.Body.InertiaTensor);
    }

    // Full throttle is above 0.9: the keyboard's 0.899 never moves the weight back; ESP keeps it where it is for
    // full throttle and for the front brake alike. Speeds in m/s; the marker's height and fore-aft place afterwards.
    [Theory]
    [InlineData(false, 0.899f, 0f, Normal, 0f)]
    [InlineData(false, 1f, 0f, -(1f - SportBikes.Wheelbase / 2.8f), SportBikes.Wheelbase / 1.4f - 2f)]
    [InlineData(true, 1f, 0f, Normal, 0f)]
    [InlineData(false, -1f, 10f, Normal + 36f * 30f / 200000f, 0.05f)]
    [InlineData(true, -1f, 10f, Normal, 0f)]
    public void Throttle_and_front_brake_move_the_weight_only_without_ESP(bool esp, float vertical, float speed, float y, float z)
    {
        using var f = new SportBikeFixture();
        f.Hub.ESPMode = esp;
        f.Hub.Vertical = vertical;
        f.Roll(speed);
        f.Steps(1);
        // At 10 m/s the bike does 36 km/h, so the braked row without ESP expects 36 × 30 / 200000
        // = 0.0054 above the normal height and 0.05 forward.
        Assert.Equal(new Vector3(0f, y, z), f.Body.CenterOfMass, Near);
    }

    /// <summary>
    /// Lean acts as a switch, not as a term of the sum: at 30 km/h the drop is 30 / 300 = 0.1, and
    /// it becomes exactly 0.5 once speed and lean together pass that mark. Roll runs from 0 to 360,
    /// so 345 is a lean of 15° to the left.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(60f, 0f, 0.2f)]        // a third of the km/h, in hundreds
    [InlineData(150f, 0f, 0.5f)]       // 0.5 exactly is not past half a metre, yet it is the same drop
    [InlineData(30f, 5f, 0.1f)]        // a small lean only takes part in the test
    [InlineData(30f, 20f, 0.5f)]       // leaning right by 20°: speed and lean pass half a metre
    [InlineData(30f, 345f, 0.5f)]      // leaning left by 15°
    [InlineData(30f, 100f, 0.1f)]      // between 70° and 290° the lean does not count
    public void Full_throttle_drops_the_weight_with_speed_and_lean(float kmh, float roll, float drop) =>
        Assert.Equal(drop, BikeControllerPro.WheelieDrop(kmh, roll), 5);

    [Fact]
    public void A_braked_step_raises_the_weight_less_with_the_rear_brake_and_keeps_it_within_its_limits()
    {
        using var f = new SportBikeFixture();
        f.Hub.Vertical = -1f;
        f.Hub.rearBrakeOn = true;
        f.Roll(10f);
        f.Steps(1);
        // The rear brake takes 0.0025 off the rise of 0.0054, leaving 0.0029.
        Assert.Equal(Normal + 36f * 30f / 200000f - 0.0025f, f.Body.CenterOfMass.Y, 5);

        // The marker starts far outside its range, so the result shows the limits themselves: -0.1
        // in height, and a fore-aft limit that depends on the mass.
        f.Marker.LocalPosition = new Vector3(0f, 5f, 5f);
        f.Roll(10f);
        f.Steps(1);
        Assert.Equal(new Vector3(0f, -0.1f, SportBikes.Mass / 1100f + 0.2f), f.Body.CenterOfMass, Near);
    }

    [Theory]
    [InlineData(0f, Normal)]           // upright and stopped: back to the riding height
    [InlineData(8f, -0.3f)]            // nose down by more than 5°: it stays
    public void At_a_standstill_the_front_brake_puts_the_weight_back_only_on_a_level_bike(float pitch, float y)
    {
        using var f = new SportBikeFixture();
        f.Root.Transform.Rotation = Rot.Euler(pitch, 0f, 0f);
        // The marker starts away from the riding height; otherwise a reset and no change would
        // look the same.
        f.Marker.LocalPosition = new Vector3(0f, -0.3f, 0f);
        f.Hub.Vertical = -1f;
        // The bike counts as stopped by its velocity, so this is cleared right before the step.
        f.Body.Velocity = Vector3.Zero;
        f.Steps(1);
        Assert.Equal(y, f.Body.CenterOfMass.Y, 5);
        // The front brake gets its full torque even at a standstill, and the wheel's mesh is red
        // while braked.
        Assert.Equal(f.Bike.frontBrakePower, f.Front.BrakeTorque);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), f.Bike.meshFrontWheel!.GetComponent<MeshRenderer>()!.Material!.Color);
    }

    [Fact]
    public void Weight_shifts_move_the_weight_and_their_release_resets_the_marker_without_applying_it()
    {
        using var f = new SportBikeFixture();
        f.Hub.VerticalMassShift = 0.5f;
        f.Hub.HorizontalMassShift = -0.4f;
        f.Steps(1);
        // The vertical shift of 0.5 moves the weight 0.04 forward and leaves its height alone; the
        // horizontal shift of -0.4 moves it 0.01 to the side.
        Assert.Equal(new Vector3(-0.01f, Normal, 0.04f), f.Body.CenterOfMass, Near);

        f.Hub.VerticalMassShift = f.Hub.HorizontalMassShift = 0f;
        f.Steps(1);
        Assert.Equal(new Vector3(0f, Normal, 0f), f.Marker.LocalPosition, Near);
        // The body still has the shifted weight: the release resets the marker, but this step does
        // not copy it to the body.
        Assert.Equal(new Vector3(-0.01f, Normal, 0.04f), f.Body.CenterOfMass, Near);
        Assert.Equal(0f, f.Bike.tmpMassShift);
    }

    [Fact]
    public void A_reverse_request_waits_for_a_standstill_and_reverse_throttle_pushes_backward()
    {
        using var f = new SportBikeFixture();
        f.Hub.reverse = true;
        f.Roll(5f);
        f.Steps(1);
        Assert.False(f.Bike.isReverseOn);
        // At 5 m/s the request is neither carried out nor dropped; it stays in the hub until the
        // bike stands still, and is cleared when reverse goes on.
        Assert.True(f.Hub.reverse);

        f.Body.Velocity = Vector3.Zero;
        f.Hub.Vertical = 0.5f;
        f.Steps(1);
        Assert.True(f.Bike.isReverseOn);
        Assert.False(f.Hub.reverse);
        // The previous step may have set the bike moving, so it is stopped again before the torque
        // is read. Reverse gives a tenth of the engine torque, scaled by the throttle and with its
        // sign turned.
        f.Body.Velocity = Vector3.Zero;
        f.Steps(1);                         // the throttle comes before the toggle in a step
        Assert.Equal(-f.Bike.EngineTorque * 0.5f / 10f, f.Rear.MotorTorque, 3);
    }

    [Theory]
    [InlineData(54.9f, 0f, false)]
    [InlineData(SportBikes.CrashRollFrom, 0f, true)]
    [InlineData(180f, 0f, true)]
    [InlineData(SportBikes.CrashRollTo, 0f, true)]
    [InlineData(305.1f, 0f, false)]
    [InlineData(0f, 39.9f, false)]
    [InlineData(0f, SportBikes.CrashPitchFrom, true)]
    [InlineData(0f, SportBikes.CrashPitchTo, true)]
    [InlineData(0f, 300.1f, false)]
    public void Crash_angles_count_both_ends_of_each_range(float roll, float pitch, bool crash)
    {
        // Roll and pitch are judged apart, so each row leaves one of them at 0. Angles run from 0
        // to 360: 54.9 and 305.1 are nearly the same lean to opposite sides, both just short of a
        // crash.
        using var f = new SportBikeFixture();
        Assert.Equal(crash, f.Bike.IsCrashAngle(roll, pitch));
    }

    [Fact]
    public void A_crashed_bike_gets_no_drive_until_a_restart_stands_it_up_again()
    {
        using var f = new SportBikeFixture();
        // A roll of 60° is a crash. The heading of 30° is there to show that the restart removes
        // the roll but keeps the direction.
        f.Root.Transform.Rotation = Rot.Euler(0f, 30f, 60f);
        f.Hub.Vertical = 1f;
        f.Steps(1);
        Assert.True(f.Bike.crashed);
        Assert.Equal(0f, f.Rear.MotorTorque);
        Assert.Equal((0.1f, 0.01f), (f.Body.Drag, f.Body.AngularDrag));
        Assert.Equal(new Vector3(0f, SportBikes.CoMWhenCrashed, 0f), f.Body.CenterOfMass, Near);

        Vector3 before = f.Root.Transform.Position;
        f.Hub.Vertical = 0f;
        f.Hub.restartBike = true;
        f.Steps(2);                         // held: a restart in every step
        Assert.False(f.Bike.crashed);
        Assert.Equal(before.Y + 0.2f, f.Root.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(0f, 30f, 0f), f.Root.Transform.Rotation.EulerAngles(), Near);
        AssertStoppedButForOneStepOfGravity(f.Body.Velocity);
    }

    [Fact]
    public void A_full_restart_puts_the_bike_on_the_start_point_lifted_and_unrotated()
    {
        using var f = new SportBikeFixture();
        f.Root.Transform.Rotation = Rot.Euler(10f, 120f, 20f);
        f.Roll(8f);
        // Both flags are set: the restart flag alone stands the bike up where it is, while
        // together they take it to the start point.
        f.Hub.restartBike = f.Hub.fullRestartBike = true;
        f.Steps(1);
        Assert.Equal(new Vector3(0f, 1.1f, -11f), f.Root.Transform.Position, Near);
        // Compared without a tolerance, because the rotation is replaced outright and not turned
        // back.
        Assert.Equal(Quaternion.Identity, f.Root.Transform.Rotation);
        AssertStoppedButForOneStepOfGravity(f.Body.Velocity);
        Assert.Equal(Vector3.Zero, f.Body.AngularVelocity);
    }

    /// <summary>
    /// The restart clears the velocity, and the physics of the same step then adds gravity once, so
    /// the expected speed is 9.81 times the step length downward, not zero.
    /// </summary>
    static void AssertStoppedButForOneStepOfGravity(Vector3 v) =>
        Assert.Equal(new Vector3(0f, -9.81f * SportBikeFixture.Step, 0f), v, EqualityComparer<Vector3>.Create((a, b) => Vector3.Distance(a, b) < 1e-3f));

    [Fact]
    public void After_a_release_of_the_front_brake_the_front_spring_climbs_back_from_zero_500_per_step()
    {
        // 1250 takes three steps: 500, 1000, 1500 (a remainder counts as a step).
        using var f = new SportBikeFixture(b => b.coll_frontWheel!.SuspensionSpring.Spring = 1250f);
        Assert.Equal(500f, f.Front.SuspensionSpring.Spring);       // the ride's first step: dropped to 0, then one step up
        f.Steps(1);
        Assert.Equal(1000f, f.Front.SuspensionSpring.Spring);
        // One step reaches 1500 and the other two show that the climb ends there, although that is
        // above the wheel's 1250.
        f.Steps(3);
        Assert.Equal(1500f, f.Front.SuspensionSpring.Spring);

        f.Hub.Vertical = -1f;
        f.Steps(2);
        Assert.True(f.Bike.forgeBlocked);
        Assert.Equal(1500f, f.Front.SuspensionSpring.Spring);      // braked steps leave it
        // Releasing the brake starts the climb over within one step: the spring drops to 0 and
        // gains its first 500.
        f.Hub.Vertical = 0f;
        f.Steps(1);
        Assert.Equal(500f, f.Front.SuspensionSpring.Spring);
    }

    [Theory]
    [InlineData(-20f, 10000f)]         // nose up 20°: 500 per degree
    [InlineData(-50f, 20000f)]         // at most 20000 more
    public void A_full_throttle_wheelie_stiffens_the_rear_spring_which_then_relaxes_500_per_step(float pitch, float added)
    {
        using var f = new SportBikeFixture();
        float normal = f.Bike.normalRearSuspSpring;
        // Negative pitch is nose up. At 20° the spring gains 20 × 500 = 10000; at 50° it would
        // gain 25000, which is cut to 20000.
        f.Root.Transform.Rotation = Rot.Euler(pitch, 0f, 0f);
        f.Hub.Vertical = 1f;
        f.Steps(1);
        Assert.Equal(normal + added, f.Rear.SuspensionSpring.Spring, 0);

        f.Hub.Vertical = 0.5f;
        f.Steps(2);
        // Two steps below full throttle take off 2 × 500; the extra 1 allows for rounding.
        Assert.True(f.Rear.SuspensionSpring.Spring <= normal + added - 1000f + 1f);
    }

    [Fact]
    public void Steering_is_limited_by_speed_and_off_when_crashed()
    {
        using var f = new SportBikeFixture();
        f.Hub.Horizontal = 0.5f;
        // Roll takes m/s, so this is 50 km/h. The limit there is about 10.5°, and half steering
        // gives about 5.25°.
        f.Roll(50f / 3.6f);
        f.Steps(1);
        Assert.Equal(10.5f, f.Bike.tempMaxWheelAngle, 1);
        Assert.Equal(f.Bike.tempMaxWheelAngle * 0.5f, f.Front.SteerAngle, 4);
        Assert.Equal(f.Front.SteerAngle, f.Bike.steeringWheel!.Transform.LocalRotation.EulerAngles().Y, 2);

        f.Bike.crashed = true;
        f.Steps(1);
        Assert.Equal(0f, f.Front.SteerAngle);
    }

    /// <summary>
    /// Gears count from 0, and a gear's engine speed is its ratio times the wheel speed. In the
    /// second row 15000 and 11000 are not under the upshift point but 8800 is, so the answer is 2.
    /// In the fourth, 11 × 600 = 6600 is above the downshift point and 8.8 × 600 = 5280 is not, so
    /// it is 1.
    /// </summary>
    [Theory]
    [InlineData(11000f, 500f, 3, 0)]            // at the upshift point: the lowest gear under it (15 × 500 < 11000)
    [InlineData(11000f, 1000f, 0, 2)]           // 15 and 11 × 1000 reach it, 8.8 × 1000 does not
    [InlineData(12000f, 2000f, 1, 1)]           // no gear stays under it: the gear stays
    [InlineData(5000f, 600f, 5, 1)]             // at the downshift point: the highest gear above it (11 × 600)
    [InlineData(2000f, 100f, 4, 4)]             // no gear is above it: the gear stays
    public void Gear_changes_pick_the_lowest_gear_under_the_upshift_point_or_the_highest_above_the_downshift_point(
        float engineRpm, float wheelRpm, int gear, int expected) =>
        Assert.Equal(expected, BikeControllerPro.ShiftedGear(engineRpm, wheelRpm, SportBikes.GearRatios, SportBikes.MaxEngineRpm,
            SportBikes.MinEngineRpm, gear));

    [Fact]
    public void Visual_wheels_sit_on_the_ground_or_hang_at_full_travel_in_the_air()
    {
        using (var grounded = new SportBikeFixture())
        {
            // Two seconds let the suspension settle before the wheel's height is compared with its
            // radius.
            grounded.Seconds(2f);
            Assert.False(grounded.Bike.isFrontWheelInAir);
            // Placed from the ray in the physics step; the body has moved on a little by the time it is read.
            Assert.InRange(grounded.Bike.meshFrontWheel!.Transform.Position.Y, SportBikes.WheelRadius - 0.01f, SportBikes.WheelRadius + 0.01f);
        }
        using var flying = new SportBikeFixture(ground: false);
        Assert.True(flying.Bike.isFrontWheelInAir);
        Assert.Equal(-SportBikes.FrontTravel, flying.Bike.meshFrontWheel!.Transform.LocalPosition.Y, 4);
        Assert.Equal(-SportBikes.RearTravel, flying.Bike.meshRearWheel!.Transform.LocalPosition.Y, 4);
    }

    [Theory]
    [InlineData(12.5f, "13")]                    // whole number, halves away from zero
    [InlineData(12.4f, "12")]
    public void The_display_shows_speed_gear_ESP_and_reverse_and_the_key_help(float speed, string shown)
    {
        using var f = new SportBikeFixture();
        BikeControllerPro b = f.Bike;
        Gui gui = f.Engine.GetSystem<UiSystem>()!.ImmediateGui;
        // The values are written straight to the bike and drawn without a step in between, so the
        // controller cannot recompute them.
        b.bikeSpeed = speed;
        b.CurrentGear = 2;
        b.ESP = true;
        b.isReverseOn = true;
        gui.RunPasses(() => b.DrawDisplay(gui));
        GuiCommand[] drawn = gui.Commands.Where(c => c.Kind == GuiCommandKind.Text).ToArray();

        Assert.Equal((shown, 40f, new Color(0f, 0f, 0f, 1f)), Text(drawn[0]));
        // The gear is stored from 0 and shown from 1, so 2 appears as 3.
        Assert.Equal(("3", 40f, new Color(0f, 0f, 0f, 1f)), Text(drawn[1]));
        Assert.Equal(("ESP", 22f, new Color(0f, 1f, 0f, 1f)), Text(drawn[2]));
        Assert.Equal(("REAR", 14f, new Color(1f, 0f, 0f, 1f)), Text(drawn[3]));
        // The asserts rely on the drawing order: speed, gear, ESP, reverse, then the help lines.
        Assert.Equal(BikeControllerPro.HelpLines.Select(l => l.Text), drawn.Skip(4).Select(c => c.Text));
        Assert.All(drawn.Skip(4), c => Assert.Equal(14f, c.Size));
        // On a 1280 × 720 screen this is x 1122, y 650: a box of 120 × 80 at (1120, 648) less 2
        // pixels on each side.
        Assert.Equal(new Rect(0.875f * 1280f + 2f, 0.9f * 720f + 2f, 116f, 76f), drawn[0].Rect);     // inside the skin's padding
    }

    static (string?, float, Color) Text(GuiCommand c) => (c.Text, c.Size, c.Color);
}
