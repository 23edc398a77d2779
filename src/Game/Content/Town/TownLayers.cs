namespace ThrottleTown.Game.Content.Town;

/// <summary>Layers and tags the town gives its objects.</summary>
public static class TownLayers
{
    /// <summary>Way nodes and parked points: the spawner's sphere query looks for them on this layer.</summary>
    public const int SpawnPoints = 8;

    /// <summary>The default surface: roads and sidewalks.</summary>
    public const string StreetTag = "street";
    /// <summary>The second surface: verges, parks and courtyards.</summary>
    public const string GrassTag = "grass";
    /// <summary>What traffic's obstacle rays react to: buildings, walls, props.</summary>
    public const string ObstacleTag = "Collider";
}
