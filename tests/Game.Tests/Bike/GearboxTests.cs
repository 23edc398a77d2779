/*
 * Tests when the automatic, manual and traffic gearboxes change gear and when they refuse. Gear 0
 * stands for both reverse and neutral, and NeutralGear tells them apart, so the manual tests check
 * the two together. The automatic tests set gear and engine speed and run a physics step; the
 * manual ones call ShiftUp and ShiftDown or tap the page keys, with Wait between them to let the
 * hold-off after a change pass. The Pedal enum also serves DriveStepTests.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.Game.Tests.Bike;

public class GearboxTests
{
    public enum Pedal { None, Forward, Back }

    /// <summary>
    /// Sets both pedals on each call, so the forward and back controls are never held together.
    /// </summary>
    static void Press(DriveFixture f, Pedal pedal, bool handBrake = false)
    {
        f.Control.moveForward = pedal == Pedal.Forward;
        f.Control.moveBack = pedal == Pedal.Back;
        f.Control.handBrake = handBrake;
    }

    [Theory]
    [InlineData(0, Pedal.Forward, false, 4f, 0f, 1)]        // drives off out of reverse
    [InlineData(0, Pedal.Forward, false, 6f, 0f, 0)]        // too fast to leave reverse
    [InlineData(1, Pedal.Back, false, 0.5f, 0f, 0)]         // into reverse from rest
    [InlineData(1, Pedal.Back, false, 2f, 0f, 1)]           // still rolling: stays in first
    [InlineData(2, Pedal.Forward, false, 20f, 4100f, 3)]
    [InlineData(2, Pedal.Forward, false, 9f, 4100f, 2)]     // an upshift needs more than 10 km/h...
    [InlineData(2, Pedal.Forward, true, 20f, 4100f, 2)]     // ...and no brake
    [InlineData(3, Pedal.None, false, 20f, 1400f, 2)]
    [InlineData(2, Pedal.Back, false, 20f, 1400f, 1)]
    [InlineData(1, Pedal.None, false, 20f, 1400f, 1)]       // first is never left downward by engine speed
    [InlineData(5, Pedal.Forward, false, 200f, 4100f, 5)]   // top gear refuses
    public void The_automatic_gearbox_shifts_by_pedal_speed_and_engine_speed(int gear, Pedal pedal, bool handBrake, float speed,
        float rpm, int expected)
    {
        (DriveFixture f, BikeControl bike) = DriveFixture.Player();
        bike.currentGear = gear;
        // The engine speed is written just before the step so that the shift is judged by it: 4100
        // is enough for an upshift and 1400 for a downshift.
        bike.motorRPM = rpm;
        Press(f, pedal, handBrake);
        f.Steps(bike, speed);
        Assert.Equal(expected, bike.currentGear);
    }

    [Fact]
    public void The_traffic_gearbox_shifts_up_by_engine_speed_alone()
    {
        (DriveFixture f, BikeController bike) = DriveFixture.Traffic(CarMode.Player);
        bike.currentGear = 2;
        bike.motorRPM = 4100f;
        bike.accel = 0.5f;
        // The player's automatic gearbox refuses this upshift at a speed of 9; the traffic gearbox
        // takes it at 8.
        f.Steps(bike, 8f, BikeController.SpeedFactor);
        Assert.Equal(3, bike.currentGear);
    }

    [Fact]
    public void An_upshift_holds_off_the_next_change_for_a_second_and_a_downshift_for_a_tenth()
    {
        (DriveFixture f, BikeControl bike) = DriveFixture.Player(automaticGear: false);
        bike.NeutralGear = false;
        bike.currentGear = 1;
        bike.ShiftUp();
        // Half a second is inside the hold-off of the first upshift, so the second ShiftUp is
        // ignored and the gear stays at 2.
        f.Wait(0.5f);
        bike.ShiftUp();
        Assert.Equal(2, bike.currentGear);

        // Now 1.1 s have passed since the upshift, so the downshift to 1 goes through. Its own
        // hold-off is only 0.1 s, so 0.2 s later the next one reaches neutral, gear 0 with the
        // flag set.
        f.Wait(0.6f);
        bike.ShiftDown();
        f.Wait(0.2f);
        bike.ShiftDown();
        Assert.Equal(0, bike.currentGear);
        Assert.True(bike.NeutralGear);
    }

    [Fact]
    public void The_manual_gearbox_steps_through_neutral_with_the_page_keys_and_refuses_below_reverse()
    {
        (DriveFixture f, BikeControl bike) = DriveFixture.Player(automaticGear: false);
        Assert.Equal((0, true), (bike.currentGear, bike.NeutralGear));

        (Key key, int gear, bool neutral)[] presses =
        [
            (Key.PageUp, 1, false),
            (Key.PageDown, 0, true),
            (Key.PageDown, 0, false),
            (Key.PageUp, 0, true),
            (Key.PageDown, 0, false),
        ];
        foreach ((Key key, int gear, bool neutral) in presses)
        {
            // Waits out the one-second hold-off of an upshift; otherwise a press could be refused
            // for its timing and not for its gear.
            f.Wait(1.1f);
            f.Keys.Tap(key);
            f.Frame(DriveFixture.Step);
            Assert.Equal((gear, neutral), (bike.currentGear, bike.NeutralGear));
        }

        f.Wait(1.1f);
        // In reverse there is nothing below, so the press must change neither the gear nor the
        // hold-off: a refused shift may not delay the next one.
        float holdOff = bike.bikeEngine.shiftDelay;
        f.Keys.Tap(Key.PageDown);
        f.Frame(DriveFixture.Step);
        Assert.Equal((0, false, holdOff), (bike.currentGear, bike.NeutralGear, bike.bikeEngine.shiftDelay));
    }

    [Fact]
    public void The_page_keys_do_nothing_with_the_automatic_gearbox()
    {
        (DriveFixture f, BikeControl bike) = DriveFixture.Player();
        f.Keys.Tap(Key.PageUp);
        f.Frame(DriveFixture.Step);
        // The bike was already in gear 0, and PageUp would have taken a manual gearbox out of it.
        Assert.Equal(0, bike.currentGear);
    }

    [Fact]
    public void From_gear_one_the_manual_gearbox_goes_down_to_neutral_only_once()
    {
        (_, BikeControl bike) = DriveFixture.Player(automaticGear: false);
        bike.currentGear = 1;
        // With the neutral flag already set in gear 1, ShiftDown changes neither gear nor flag,
        // yet shiftTime reads 2 afterwards.
        bike.NeutralGear = true;
        bike.ShiftDown();
        Assert.Equal((1, true), (bike.currentGear, bike.NeutralGear));
        Assert.Equal(2f, bike.shiftTime);
    }
}
