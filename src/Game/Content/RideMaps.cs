using ThrottleTown.Game.Content.Town;
using ThrottleTown.Game.Ride;
using ThrottleTown.Game.Traffic;

namespace ThrottleTown.Game.Content;

/// <summary>The ride's maps: the generated town the ride starts on under the traffic root (the others as empty roots),
/// with the ride's props brought to life, the spawn points marked for the debug overlay, the traffic (cars, bikes and
/// the simple car) the town's spawn points copy, and a net under each town that puts fallen bodies back on a spawn
/// point (traffic vehicles remove themselves).</summary>
public static class RideMaps
{
    /// <summary>Developer setting: the traffic cap of the ride (0 turns traffic off); the configuration's own cap when unset.</summary>
    public const string MaxVehiclesKey = "MaxVehicles";
    /// <summary>
    /// Developer setting: the clearance radius (m) of the way nodes' spawning, for measuring dense traffic; the
    /// nodes' own 50 m when unset (which lets a ring of 80 to 100 m hold a dozen or so moving cars).
    /// </summary>
    public const string ClearanceKey = "TrafficClearance";

    public static GameManager.Maps[] Build(Engine engine)
    {
        // Only the map the ride starts on is built; the ride manager picks the same entry (and warns about a stored
        // index outside the list).
        IReadOnlyList<MapDescription> catalog = MapCatalog.Load(engine.Log);
        int stored = engine.Prefs.GetInt("Map", 0);
        TownScene town = TownScene.Build(engine, catalog, only: stored >= 0 && stored < catalog.Count ? stored : 0);
        // The traffic counter is a debugging aid: it shows only with the F3 overlay, never over the HUD.
        town.Traffic.showGUI = false;
        SceneObject[] traffic = [.. Cars.Templates(engine), .. TrafficBikes.Templates(engine), SimpleCars.Template(engine)];
        town.Traffic.AIVehicle.AIVehicleTemplates = traffic;
        town.Traffic.AIVehicle.maxVehicles = engine.Prefs.GetInt(MaxVehiclesKey, town.Traffic.AIVehicle.maxVehicles);
        // Enough for a full town, the vehicles on their way out and an unlucky run of draws of one template.
        CarWarmUp warmUp = engine.CreateObject("CarWarmUp").AddComponent<CarWarmUp>();
        warmUp.templates = traffic;
        warmUp.copiesPerTemplate = (town.Traffic.AIVehicle.maxVehicles + 8) / traffic.Length + 3;
        Atmosphere(engine, town);
        engine.CreateObject("Minimap").AddComponent<Minimap>().signals = town.Maps.SelectMany(m => m.Lamps).Select(l => l.Way).ToArray();
        var maps = new GameManager.Maps[town.Maps.Length];
        for (int i = 0; i < maps.Length; i++)
        {
            BuiltMap built = town.Maps[i];
            foreach (SceneObject water in built.WaterVolumes) water.AddComponent<WaterTrigger>();
            foreach (SceneObject prop in built.Props) prop.AddComponent<Knockover>();
            foreach (SceneObject blade in built.VaneBlades) blade.AddComponent<WeatherVaneBlade>();
            foreach (SceneObject point in built.SpawnPoints) point.AddComponent<GizmoObject>().draw = true;
            if (engine.Prefs.HasKey(ClearanceKey))
            {
                float clearance = engine.Prefs.GetInt(ClearanceKey, 50);
                foreach (VehiclePath path in built.Network.Paths)
                    foreach (VehicleWay node in path.GetComponentsInChildren<VehicleWay>(includeInactive: true))
                        node.stopDistance = clearance;
            }
            WorldFloorGuard guard = built.MapObject.AddComponent<WorldFloorGuard>();
            guard.groundLevel = TownBuilder.LowestSurface(built.Layout);
            guard.safePoints = built.SpawnPoints;
            maps[i] = new GameManager.Maps { MapObject = built.MapObject, spawnPoints = built.SpawnPoints };
        }
        return maps;
    }

    /// <summary>The ride's time of day and weather over the built town (nothing changes by day in the dry).</summary>
    static void Atmosphere(Engine engine, TownScene town)
    {
        RideAtmosphere atmosphere = engine.CreateObject("Atmosphere").AddComponent<RideAtmosphere>();
        atmosphere.ground = town.Kit.Ground;
        atmosphere.glow = town.Kit.Glow;
        atmosphere.lampHeads = town.Maps.SelectMany(m => m.Layout.StreetLamps).Select(TownBuilder.StreetLampHead).ToArray();
    }
}
