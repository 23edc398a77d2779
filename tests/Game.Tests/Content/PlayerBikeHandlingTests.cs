/*
 * Holds each player bike design to limits on balance, braking, cornering and acceleration. The
 * riding itself is done by PlayerBikeStreet, and each measurement starts with a new bike on a new
 * street, so no run affects another.
 */
using ThrottleTown.Game.Content;

namespace ThrottleTown.Game.Tests.Content;

/// <summary>How each player bike template rides on a long flat street, through the ride's control state.</summary>
public class PlayerBikeHandlingTests
{
    /// <summary>
    /// Passes the index of each design, so a design added to the list is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> Designs() => new(Enumerable.Range(0, Bikes.Designs.Length));

    static string Name(int design) => Bikes.Designs[design].Name;

    [Theory]
    [MemberData(nameof(Designs))]
    public void A_bike_at_rest_stands_level_with_its_weight_shared_as_its_design_says(int design)
    {
        var s = new PlayerBikeStreet(design);
        // Two seconds to settle on the suspension before the starting position is taken; the drift
        // limit is only a millimetre.
        s.Run(2f);
        Vector3 start = s.Position;

        s.Run(3f);

        float front = s.Load(0), back = s.Load(1);
        // The back wheel's share of the total load: 900 in front and 1100 behind would give 0.55.
        Assert.Equal(Bikes.Designs[design].RearLoad, back / (front + back), 0.02f);
        // DeltaAngle turns a pitch such as 359.8 into -0.2, so a slight lean either way passes.
        Assert.InRange(Mathx.DeltaAngle(0f, s.Body.Rotation.EulerAngles().X), -0.3f, 0.3f);
        Assert.True((s.Position - start).Length() < 1e-3f, $"{Name(design)} drifted {(s.Position - start).Length()} m");
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void Coasting_from_100_takes_four_seconds_to_60_while_the_brake_button_stops_within_45_m_and_sooner_than_the_back_control(int design)
    {
        var coast = new PlayerBikeStreet(design);
        Assert.True(coast.UpTo(100f));
        // UpTo leaves the throttle on, so it must be released before coasting is timed.
        coast.Control.moveForward = false;
        float start = coast.Time;
        while (coast.Bike.speed > 60f && coast.Time - start < 10f) coast.Engine.Frame(PlayerBikeStreet.Frame);
        Assert.True(coast.Time - start >= 4f, $"{Name(design)} coasted to 60 in {coast.Time - start} s");

        float button = PlayerBikeStreet.BrakeButtonStop(design), back = PlayerBikeStreet.BackControlStop(design);
        Assert.True(button <= 45f, $"{Name(design)}: the brake button took {button} m");
        Assert.True(button < back, $"{Name(design)}: brake button {button} m, back control {back} m");
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void Full_lock_held_for_two_seconds_keeps_a_bike_on_its_wheels_under_1_2_g(int design)
    {
        foreach (float speed in new[] { 60f, 100f, 150f })
        {
            (float lateral, bool onWheels) = PlayerBikeStreet.FullLock(design, speed);
            Assert.True(onWheels, $"{Name(design)} left its wheels at {speed}");
            Assert.True(lateral < 1.2f, $"{Name(design)} at {speed}: {lateral} g");
        }
    }

    [Fact]
    public void The_slowest_bike_takes_at_least_a_second_and_a_half_longer_to_100_than_the_quickest()
    {
        // The array keeps the measured times; without it, Max and Min would each ride all the
        // bikes again.
        float[] times = Enumerable.Range(0, Bikes.Designs.Length).Select(PlayerBikeStreet.ZeroTo100).ToArray();
        Assert.True(times.Max() - times.Min() >= 1.5f, $"0-100 in {string.Join(", ", times)} s");
    }
}
