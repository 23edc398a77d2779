/*
 * Checks how CanvasController turns button calls, stored settings and the accelerometer into the
 * flags that drive the bike. Start builds an engine with one controller and runs its first frame,
 * so a test begins with the settings applied. The test then calls a button method or sets a
 * reading, runs a frame and reads the flags. That frame is needed because auto gas and tilt are
 * worked out per frame, while ResetToDefault takes effect at once.
 */
using ThrottleTown.Game.Ride;

namespace ThrottleTown.Game.Tests.Ride;

public class CanvasControllerTests
{
    static (Engine, CanvasController) Start(int control = 1, int autoGas = 0, Vector3? rest = null, bool calibrate = false)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        // The settings and the rest reading go in before the controller exists and runs its first
        // frame, since auto gas and the calibrated rest pose are taken at the start. Control 1
        // steers by buttons, 2 by tilt.
        engine.Prefs.SetInt("Control", control);
        engine.Prefs.SetInt("AutoGas", autoGas);
        if (calibrate) engine.Prefs.SetInt(RideOptions.TiltCalibrationKey, 1);
        if (rest is Vector3 r) engine.Input.Acceleration = r;
        CanvasController c = engine.CreateObject("CanvasCotroller").AddComponent<CanvasController>();
        engine.Frame(1f / 60f);
        return (engine, c);
    }

    /// <summary>A reading of unit length whose sideways component is x, the rest of the pull straight down the screen.</summary>
    static Vector3 Sideways(float x) => new(x, 0f, -MathF.Sqrt(1f - x * x));

    [Fact]
    public void Auto_gas_holds_the_throttle_until_back_is_held()
    {
        (Engine engine, CanvasController c) = Start(autoGas: 1);
        Assert.True(c.moveForward);
        c.MoveForwardOff();
        engine.Frame(1f / 60f);
        Assert.True(c.moveForward);
        c.MoveBackOn();
        engine.Frame(1f / 60f);
        Assert.False(c.moveForward);
        c.MoveBackOff();
        engine.Frame(1f / 60f);
        Assert.True(c.moveForward);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Only_a_stored_auto_gas_of_one_turns_it_on(int stored, bool on)
    {
        (_, CanvasController c) = Start(autoGas: stored);
        Assert.Equal(on, c.autoGas);
        Assert.Equal(on, c.moveForward);
    }

    /// <summary>
    /// The cases put the edge of the dead zone somewhere between 0.05 and 0.17 to either side; a
    /// positive x steers right.
    /// </summary>
    [Theory]
    [InlineData(0.17f, false, true)]
    [InlineData(-0.17f, true, false)]
    [InlineData(0.05f, false, false)]
    [InlineData(-0.05f, false, false)]
    public void Tilt_steers_beyond_the_dead_zone(float x, bool left, bool right)
    {
        (Engine engine, CanvasController c) = Start(control: 2);
        engine.Input.Acceleration = Sideways(x) * 0.8f;   // only the direction counts
        engine.Frame(1f / 60f);
        Assert.Equal((left, right), (c.moveLeft, c.moveRight));
    }

    [Fact]
    public void Tilt_overwrites_the_steering_buttons_every_frame()
    {
        (Engine engine, CanvasController c) = Start(control: 2);
        c.MoveLeftOn();
        engine.Frame(1f / 60f);
        Assert.False(c.moveLeft);
    }

    [Fact]
    public void A_missing_accelerometer_steers_straight()
    {
        (Engine engine, CanvasController c) = Start(control: 2);
        // A zero vector has no direction to measure. The right button is pressed as well, to show
        // that tilt clears the flags in this case and does not leave them as they were.
        engine.Input.Acceleration = Vector3.Zero;
        c.MoveRightOn();
        engine.Frame(1f / 60f);
        Assert.Equal((false, false), (c.moveLeft, c.moveRight));
    }

    [Fact]
    public void With_calibration_on_tilt_is_measured_from_the_rest_pose_taken_at_the_start()
    {
        Vector3 slanted = Sideways(0.3f);
        (Engine engine, CanvasController c) = Start(control: 2, rest: slanted, calibrate: true);
        // Measured from level, a slant of 0.3 would steer right, so going straight means the rest
        // pose was in place before the first frame worked out the steering.
        Assert.Equal((false, false), (c.moveLeft, c.moveRight));
        engine.Input.Acceleration = Sideways(0.1f);   // 0.2 back toward level from the slanted rest
        engine.Frame(1f / 60f);
        Assert.Equal((true, false), (c.moveLeft, c.moveRight));
    }

    [Fact]
    public void Without_calibration_a_device_held_at_a_slant_at_the_start_steers_by_its_slant()
    {
        (Engine engine, CanvasController c) = Start(control: 2, rest: Sideways(0.3f));
        Assert.Equal((false, true), (c.moveLeft, c.moveRight));
        engine.Input.Acceleration = Sideways(0.05f);
        engine.Frame(1f / 60f);
        Assert.Equal((false, false), (c.moveLeft, c.moveRight));
    }

    [Fact]
    public void Buttons_steer_when_tilt_is_off()
    {
        (Engine engine, CanvasController c) = Start(control: 1);
        // Under tilt control this reading would steer right, so seeing just the left press shows
        // that it is ignored.
        engine.Input.Acceleration = Sideways(0.5f);
        c.MoveLeftOn();
        engine.Frame(1f / 60f);
        Assert.Equal((true, false), (c.moveLeft, c.moveRight));
    }

    [Fact]
    public void Reset_releases_the_brake_and_keeps_boost()
    {
        (_, CanvasController c) = Start();
        c.HandBrakeOn();
        c.NitroOn();
        c.ResetToDefault();
        Assert.Equal((false, true), (c.handBrake, c.nitro));
    }
}
