using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Ride;

/// <summary>Near misses with the traffic, and the summary of a ride against the personal bests.</summary>
public class NearMissTests
{
    const float Dt = 1f / 60f;

    /// <summary>A vehicle going by from 10 m ahead to 10 m behind over a second, beside the bike; then a second more.</summary>
    static NearMissTracker Pass(float speed, float gap, float up = 0f, float crashAt = float.NaN, float from = 10f, float to = -10f)
    {
        var tracker = new NearMissTracker();
        var car = new object();
        for (int frame = 0; frame < 120; frame++)
        {
            float t = frame * Dt;
            tracker.BeginFrame(speed);
            tracker.See(car, from + (to - from) * Math.Clamp(t, 0f, 1f), gap, up);
            tracker.EndFrame(Dt, crashed: t >= crashAt);
        }
        return tracker;
    }

    [Theory]
    [InlineData(100f, 1.5f, 1, 150)]      // half the gap at 100 km/h
    [InlineData(100f, -1.5f, 1, 150)]     // on the left just the same
    [InlineData(120f, 0.9f, 1, 204)]
    [InlineData(100f, 3f, 1, 100)]        // the widest that counts
    [InlineData(100f, 3.2f, 0, 0)]        // too far to the side
    [InlineData(45f, 1f, 0, 0)]           // too slow
    public void A_close_pass_at_speed_counts_once_with_a_bonus_for_speed_and_closeness(float speed, float gap, int count, int score)
    {
        NearMissTracker tracker = Pass(speed, gap);
        Assert.Equal((count, score), (tracker.Count, tracker.Score));
    }

    [Theory]
    [InlineData(-10f, 10f, 1)]            // overtaken from behind, or met head on: it goes by all the same
    [InlineData(10f, 2f, 0)]              // close, but never passed
    public void Only_a_vehicle_that_goes_by_counts(float from, float to, int count)
    {
        Assert.Equal(count, Pass(100f, 1.5f, from: from, to: to).Count);
    }

    [Fact]
    public void A_pass_that_ends_in_a_crash_or_over_a_bridge_does_not_count()
    {
        Assert.Equal(0, Pass(100f, 1.5f, crashAt: 0.7f).Count);     // 0.2 s after passing: not yet confirmed
        Assert.Equal(1, Pass(100f, 1.5f, crashAt: 1.2f).Count);     // long after: it stands
        Assert.Equal(0, Pass(100f, 1.5f, up: 5f).Count);
    }

    [Fact]
    public void A_vehicle_lost_from_sight_is_forgotten_so_reappearing_on_the_other_side_is_no_pass()
    {
        var tracker = new NearMissTracker();
        var car = new object();
        tracker.BeginFrame(100f);
        tracker.See(car, 5f, 1f, 0f);
        tracker.EndFrame(Dt, false);
        tracker.BeginFrame(100f);                                      // a frame without it (despawned, hidden)
        tracker.EndFrame(Dt, false);
        for (int i = 0; i < 60; i++)
        {
            tracker.BeginFrame(100f);
            tracker.See(car, -5f, 1f, 0f);
            tracker.EndFrame(Dt, false);
        }
        Assert.Equal(0, tracker.Count);
    }


    [Fact]
    public void Riding_close_by_a_car_at_speed_shows_the_bonus_and_the_empty_tank_shows_the_ride_against_the_bests()
    {
        // Traffic is off: a car on the bike's line would stop it short of the one placed here.
        (Engine engine, HeadlessHost host, GameManager gm) = BuiltRide.Start(["10 key W down"], p => p.SetInt(RideMaps.MaxVehiclesKey, 0));
        Transform bike = gm.player!.Transform;
        // A parked car (no collider) 1.5 m to the side of the bike's line, far enough ahead to pass it at speed.
        SceneObject car = engine.CreateObject("ParkedCar", bike.Position + bike.Forward * 90f + bike.Right * 1.5f);
        car.Tag = AIContoller.VehicleTag;
        RideScore score = engine.FindObjectOfType<RideScore>()!;
        Text bonus = score.bonusText!;
        int frame = 8;
        while (score.NearMisses.Count == 0 && frame < 600) host.Run(++frame);
        Assert.Equal(1, score.NearMisses.Count);
        Assert.True(bonus.SceneObject.ActiveSelf);
        Assert.Equal($"NEAR MISS  +{score.NearMisses.Score}", bonus.Content);
        host.Run(frame + 120);
        Assert.False(bonus.SceneObject.ActiveSelf);                    // gone after a moment

        gm.timeToReFuel = 0f;                                          // the tank runs dry
        host.Run(frame + 122);
        SceneObject summary = engine.Find("RideSummary")!;
        Assert.True(summary.ActiveInHierarchy);
        string Cell(string name) => summary.Transform.Find(name)!.SceneObject.GetComponent<Text>()!.Content;
        Assert.Equal(["NEW BEST", "NEW BEST", "NEW BEST", "NEW BEST"], RideSummaryPanel.Rows.Select(r => Cell(r + "Best")));
        Assert.Equal($"1  ({score.NearMisses.Score} pts)", Cell("Near missesValue"));
        Assert.Equal($"{(int)score.TopSpeed} km/h", Cell("Top speedValue"));
        Assert.Equal(RideScore.Clock((int)score.RideTime), Cell("TimeValue"));
        KeyValueStore p = engine.Prefs;
        Assert.Equal(((int)score.TopSpeed, 1, (int)score.RideTime), (p.GetInt(RideScore.BestTopSpeedKey), p.GetInt(RideScore.BestNearMissesKey),
            p.GetInt(RideScore.BestRideTimeKey)));
        engine.Dispose();
    }

    [Fact]
    public void A_real_traffic_car_passed_closely_at_speed_counts_without_a_crash()
    {
        // Traffic is off; one car of the ride's own templates stands beside the bike's line, its side 1.2 m from the
        // bike's middle.
        (Engine engine, HeadlessHost host, GameManager gm) = BuiltRide.Start(["10 key W down"], p => p.SetInt(RideMaps.MaxVehiclesKey, 0));
        Transform bike = gm.player!.Transform;
        SceneObject template = engine.FindObjectOfType<AIContoller>()!.AIVehicle.AIVehicleTemplates[0];
        SceneObject car = engine.Instantiate(template, bike.Position + bike.Forward * 90f + bike.Right * 2.1f, bike.Rotation);
        RideScore score = engine.FindObjectOfType<RideScore>()!;
        int frame = 8;
        while (score.NearMisses.Count == 0 && frame < 600) host.Run(++frame);
        Assert.Equal(1, score.NearMisses.Count);
        Assert.False(gm.bikeScript!.crash);
        Assert.True(car.Exists(), "the car stands where it was put");
        engine.Dispose();
    }

    [Fact]
    public void A_ride_short_of_the_bests_shows_them_and_leaves_them_stored()
    {
        (Engine engine, HeadlessHost host, GameManager gm) = BuiltRide.Start([], p =>
        {
            p.SetInt(RideScore.BestTopSpeedKey, 250);
            p.SetInt(RideScore.BestNearMissesKey, 9);
            p.SetInt(RideScore.BestRideTimeKey, 600);
            p.SetInt(RideRecord.BestRideKey, 12000);
        });
        host.Run(30);
        gm.timeToReFuel = 0f;
        host.Run(40);
        SceneObject summary = engine.Find("RideSummary")!;
        string Cell(string name) => summary.Transform.Find(name)!.SceneObject.GetComponent<Text>()!.Content;
        Assert.Equal(["12,000 m", "250 km/h", "9", "10:00"], RideSummaryPanel.Rows.Select(r => Cell(r + "Best")));
        Assert.Equal((250, 9, 600), (engine.Prefs.GetInt(RideScore.BestTopSpeedKey), engine.Prefs.GetInt(RideScore.BestNearMissesKey),
            engine.Prefs.GetInt(RideScore.BestRideTimeKey)));
        engine.Dispose();
    }
}
