using ThrottleTown.Game.Traffic;

namespace ThrottleTown.Game.Content.Town;

/// <summary>
/// The traffic root "/AIContoller" with the traffic configuration, and every map built below it in its own region of
/// the world. Maps start inactive; the ride (or a preview) switches one on.
/// </summary>
public sealed class TownScene
{
    public required AIContoller Traffic { get; init; }
    public required TownKit Kit { get; init; }
    public required BuiltMap[] Maps { get; init; }

    public static TownScene Build(Engine engine, IReadOnlyList<MapDescription> maps)
    {
        SceneObject root = engine.CreateObject(AIContoller.RootName);
        AIContoller traffic = root.AddComponent<AIContoller>();
        Configure(traffic);
        root.AddComponent<WayNetworkOverlay>();
        var kit = new TownKit();
        var built = new BuiltMap[maps.Count];
        for (int i = 0; i < built.Length; i++)
        {
            built[i] = TownBuilder.Build(engine, root.Transform, Generate(engine.Log, maps[i]), kit);
            built[i].MapObject.SetActive(false);
        }
        return new TownScene { Traffic = traffic, Kit = kit, Maps = built };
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

    /// <summary>Switches the map of the given index on and every other map off.</summary>
    public void Show(int index)
    {
        foreach (BuiltMap m in Maps) m.MapObject.SetActive(false);
        Maps[index].MapObject.SetActive(true);
    }
}
