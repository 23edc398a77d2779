using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Ride;

/// <summary>The controls screen's choices as the built ride answers them: bindings, tuning, gearbox.</summary>
public class RideControlOptionsTests
{

    [Theory]
    [InlineData("key I down", true)]                     // the key bound in its place
    [InlineData("key W down", true)]                     // the second key is still bound
    [InlineData("key Up down", false)]                   // the default it replaced
    [InlineData("pad RightBumper down", true)]           // a pad button bound to it
    [InlineData("trigger right 0.5", false)]             // inside the stored dead zone: (0.5 − 0.4) / 0.6 is under the 0.3 mark
    [InlineData("trigger right 0.9", true)]
    public void Stored_bindings_and_tuning_hold_the_throttle_in_the_ride(string input, bool throttle)
    {
        (Engine engine, _, GameManager gm) = BuiltRide.Start(["10 " + input], p =>
        {
            p.SetString("Bind.Throttle.Key1", "I");
            p.SetString("Bind.Throttle.Pad", "RightBumper");
            p.SetString("Bind.GearUp.Pad", "");              // RB would also shift; it is unbound here
            p.SetFloat("Axis.Throttle.DeadZone", 0.4f);
        }, frames: 12);
        Assert.Equal(throttle, gm.canvasController!.moveForward);
        engine.Dispose();
    }

    [Fact]
    public void The_gearbox_is_automatic_unless_manual_is_stored_and_then_Page_Up_and_the_bound_pad_button_shift()
    {
        (Engine engine, HeadlessHost host, GameManager gm) = BuiltRide.Start([]);
        Assert.True(gm.bikeScript!.bikeSetting.automaticGear);
        engine.Dispose();

        (engine, host, gm) = BuiltRide.Start(["30 key PageUp down", "31 key PageUp up", "100 pad RightBumper down", "101 pad RightBumper up"],
            p => p.SetInt(RideOptions.GearboxKey, RideOptions.Manual));
        Assert.False(gm.bikeScript!.bikeSetting.automaticGear);
        var gears = new List<(int gear, bool neutral)> { (gm.bikeScript.currentGear, gm.bikeScript.NeutralGear) };
        host.Run(40);                                        // to just after Page Up (Run counts frames from the start)
        gears.Add((gm.bikeScript.currentGear, gm.bikeScript.NeutralGear));
        host.Run(110);                                       // past the hold-off, to just after the pad button
        gears.Add((gm.bikeScript.currentGear, gm.bikeScript.NeutralGear));
        Assert.Equal([(0, true), (1, false), (2, false)], gears);   // neutral, then one gear up per press
        engine.Dispose();
    }
}
