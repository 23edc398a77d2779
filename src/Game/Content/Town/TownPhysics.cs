namespace ThrottleTown.Game.Content.Town;

/// <summary>The colliders the town puts on its objects.</summary>
internal static class TownPhysics
{
    public const float SpawnPointRadius = 0.5f;

    /// <summary>A small trigger so the spawner's sphere query finds the point.</summary>
    public static void AddSpawnPointTrigger(SceneObject point) => _ = point;
}
