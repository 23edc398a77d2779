using ThrottleTown.Game.Traffic;

namespace ThrottleTown.Game.Content.Town;

/// <summary>
/// The traffic root "/AIContoller" with the traffic configuration, and the maps below it, each in its own region of
/// the world. Maps start inactive; the ride (or a preview) switches one on. A map can be left unbuilt (a town takes a
/// few hundred milliseconds and tens of megabytes): it stands as an empty root until it is first shown.
/// </summary>
public sealed class TownScene
{
    public required AIContoller Traffic { get; init; }
    public required TownKit Kit { get; init; }
    /// <summary>Every map in list order; an unbuilt one is a placeholder (<see cref="BuiltMap.IsBuilt"/> false).</summary>
    public required BuiltMap[] Maps { get; init; }
    readonly List<MapDescription> descriptions = new();
    Engine engine = null!;

    /// <summary>Builds the traffic root and the maps, all of them or only the one of index <paramref name="only"/>.</summary>
    public static TownScene Build(Engine engine, IReadOnlyList<MapDescription> maps, int? only = null)
    {
        SceneObject root = engine.CreateObject(AIContoller.RootName);
        AIContoller traffic = root.AddComponent<AIContoller>();
        Configure(traffic);
        root.AddComponent<WayNetworkOverlay>();
        var town = new TownScene { Traffic = traffic, Kit = new TownKit(), Maps = new BuiltMap[maps.Count], engine = engine };
        town.descriptions.AddRange(maps);
        for (int i = 0; i < maps.Count; i++)
            town.Maps[i] = only == null || only == i ? town.BuildMap(i) : BuiltMap.Placeholder(engine, root.Transform, maps[i]);
        return town;
    }

    // The layout and the geometry come from the engine's town cache: a map built before is not generated again.
    BuiltMap BuildMap(int index)
    {
        TownCache cache = TownCache.Of(engine);
        TownLayout layout = cache.Layout(engine.Log, descriptions[index]);
        TownGeometry geometry = cache.Geometry(layout, Kit, TownBuilder.SceneryChunkSize(engine));
        BuiltMap built = TownBuilder.Build(engine, Traffic.Transform, layout, Kit, geometry);
        built.MapObject.SetActive(false);
        return built;
    }

    // A description the generator cannot satisfy still gives a rideable town in its place, so the map list keeps
    // its order and the ride its map.
    public static TownLayout Generate(Log log, MapDescription map)
    {
        try { return TownGenerator.Generate(map); }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            log.Error($"Map {map.Name} could not be generated ({e.Message}); a plain town stands in for it.");
            return TownGenerator.Generate(new MapDescription { Index = map.Index, Name = map.Name, OriginX = map.OriginX, OriginZ = map.OriginZ });
        }
    }

    /// <summary>
    /// The town's traffic settings. Traffic keeps a node line to its left at its lateral offset and counts a node as
    /// reached within 5 m, so offsets right up to 5 m let a vehicle pass a node by a hair and circle back for it;
    /// 4.8 m keeps a margin for steering lag.
    /// </summary>
    public static void Configure(AIContoller traffic) => traffic.AIVehicle.maxSideLength = 4.8f;

    /// <summary>Switches the map of the given index on (building it first if it was left unbuilt) and every other map
    /// off.</summary>
    public void Show(int index)
    {
        if (!Maps[index].IsBuilt)
        {
            engine.Destroy(Maps[index].MapObject);
            engine.Destroy(Maps[index].Network.Group);
            Maps[index] = BuildMap(index);
        }
        foreach (BuiltMap m in Maps) m.MapObject.SetActive(false);
        Maps[index].MapObject.SetActive(true);
    }
}
