using ThrottleTown.Game.Content.Town;
using ThrottleTown.Game.Ride;

namespace ThrottleTown.Game.Content;

/// <summary>The ride's maps: the generated towns under the traffic root, with the ride's props brought to life, the
/// spawn points marked for the debug overlay, and a net under each town that puts fallen vehicles back on a spawn point.</summary>
public static class RideMaps
{
    public static GameManager.Maps[] Build(Engine engine)
    {
        TownScene town = TownScene.Build(engine, MapCatalog.Load(engine.Log));
        var maps = new GameManager.Maps[town.Maps.Length];
        for (int i = 0; i < maps.Length; i++)
        {
            BuiltMap built = town.Maps[i];
            foreach (SceneObject water in built.WaterVolumes) water.AddComponent<WaterTrigger>();
            foreach (SceneObject prop in built.Props) prop.AddComponent<Knockover>();
            foreach (SceneObject blade in built.VaneBlades) blade.AddComponent<WeatherVaneBlade>();
            foreach (SceneObject point in built.SpawnPoints) point.AddComponent<GizmoObject>().draw = true;
            WorldFloorGuard guard = built.MapObject.AddComponent<WorldFloorGuard>();
            guard.groundLevel = TownBuilder.LowestSurface(built.Layout);
            guard.safePoints = built.SpawnPoints;
            maps[i] = new GameManager.Maps { MapObject = built.MapObject, spawnPoints = built.SpawnPoints };
        }
        return maps;
    }
}
