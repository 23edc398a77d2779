using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Traffic;

/// <summary>
/// One traffic vehicle's part in the run's traffic figures (<see cref="TrafficStatistics"/>): its removal, each time it comes to rest at a red node, getting stuck (standing 20 s with a route and
/// nothing holding it, counted once) and its contacts with other traffic (each pair counted by one side only).
/// </summary>
[ByValue]
public sealed class TrafficTally
{
    TrafficStatistics? statistics;
    int serial;
    bool restingAtRed, countedStuck, left;
    float standingTime;

    public void Join(Engine engine)
    {
        statistics = TrafficStatistics.Of(engine);
        serial = statistics.NextSerial();
    }

    /// <summary>The vehicle is removed; counted once however many reasons it had in its last frame.</summary>
    public void Leave()
    {
        if (left) return;
        left = true;
        statistics?.VehicleRemoved();
    }

    /// <summary>
    /// Once a frame: <paramref name="heldAhead"/> says the vehicle knows it waits behind another, which is not being
    /// stuck.
    /// </summary>
    public void Count(WaypointFollower driver, float speed, bool heldAhead, float dt)
    {
        if (statistics == null) return;
        bool standing = speed < TrafficStatistics.StandingSpeed;
        bool heldAtRed = driver.currentPoint.Exists() && driver.currentPoint!.GetComponent<VehicleWay>() is { stop: true } node &&
                         WaypointFollower.HoldsAtRed(node.current, driver.myStatue);
        if (heldAtRed && standing && !restingAtRed) statistics.CameToRestAtRed();
        restingAtRed = heldAtRed && standing;

        standingTime = standing && driver.next_point.Exists() && !heldAtRed && !heldAhead ? standingTime + dt : 0f;
        if (standingTime > TrafficStatistics.StuckAfter && !countedStuck)
        {
            countedStuck = true;
            statistics.VehicleStuck();
        }
    }

    /// <summary>Whether a sensor's hit is another traffic vehicle (which a vehicle may wait behind without being stuck).</summary>
    public static bool IsTraffic(in RaycastHit hit) => hit.Rigidbody != null && hit.Rigidbody.GetComponent<WaypointFollower>() != null;

    /// <summary>A contact of <paramref name="self"/>'s vehicle; one with another traffic vehicle counts once for the pair.</summary>
    public void Touched(WaypointFollower self, Collision collision)
    {
        if (statistics == null || collision.Rigidbody == null) return;
        WaypointFollower? other = collision.Rigidbody.GetComponent<WaypointFollower>();
        if (other == null || other == self || other.tally.serial < serial) return;
        statistics.VehiclesTouched();
    }
}
