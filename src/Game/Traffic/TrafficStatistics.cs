namespace ThrottleTown.Game.Traffic;

/// <summary>
/// What the traffic did over a run, for the run's summary (the "traffic" entry of --report): vehicles spawned and
/// removed, the most alive at once, stops at red nodes, contacts between traffic vehicles, vehicles that got stuck,
/// and how many cars, bikes and simple cars took part.
/// Counting allocates nothing.
/// </summary>
public sealed class TrafficStatistics : EngineSystem
{
    /// <summary>A car slower than this (km/h) is standing.</summary>
    public const float StandingSpeed = 1f;
    /// <summary>A car standing this long (s) with nothing holding it is stuck.</summary>
    public const float StuckAfter = 20f;

    public int Spawned { get; private set; }
    public int Removed { get; private set; }
    public int MaxAlive { get; private set; }
    public int RedLightStops { get; private set; }
    public int TrafficCollisions { get; private set; }
    public int Stuck { get; private set; }
    /// <summary>Of the vehicles spawned, moving or parked: cars, bikes and simple cars.</summary>
    public int Cars { get; private set; }
    public int Bikes { get; private set; }
    public int SimpleCars { get; private set; }

    int nextSerial;

    /// <summary>The engine's traffic figures, added on first use.</summary>
    public static TrafficStatistics Of(Engine engine) => engine.GetSystem<TrafficStatistics>() ?? engine.AddSystem(new TrafficStatistics());

    public void VehicleSpawned(SceneObject vehicle)
    {
        Spawned++;
        switch (vehicle.GetComponent<WaypointFollower>())
        {
            case CarController: Cars++; break;
            case Bike.BikeController: Bikes++; break;
            case AIVehicle: SimpleCars++; break;
        }
    }

    public void VehicleRemoved() => Removed++;

    public void VehiclesAlive(int count) => MaxAlive = Math.Max(MaxAlive, count);

    public void CameToRestAtRed() => RedLightStops++;

    public void VehiclesTouched() => TrafficCollisions++;

    public void VehicleStuck() => Stuck++;

    /// <summary>A number per traffic vehicle, so a contact between two of them is counted by one side only.</summary>
    public int NextSerial() => ++nextSerial;

    public override void AddToReport(IDictionary<string, object> report) =>
        report["traffic"] = new Dictionary<string, int>
        {
            ["spawned"] = Spawned,
            ["removed"] = Removed,
            ["maxAlive"] = MaxAlive,
            ["redLightStops"] = RedLightStops,
            ["trafficCollisions"] = TrafficCollisions,
            ["stuck"] = Stuck,
            ["cars"] = Cars,
            ["bikes"] = Bikes,
            ["simpleCars"] = SimpleCars,
        };
}
