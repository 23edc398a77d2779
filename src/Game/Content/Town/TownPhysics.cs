using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Content.Town;

/// <summary>The colliders and bodies the town puts on its objects.</summary>
internal static class TownPhysics
{
    public const float SpawnPointRadius = 0.5f;

    /// <summary>A small trigger so the spawner's sphere query finds the point.</summary>
    public static void AddSpawnPointTrigger(SceneObject point) =>
        point.AddComponent(new SphereCollider { Radius = SpawnPointRadius, IsTrigger = true });

    /// <summary>A static box (centre in the owner's space) that rays and the rider's crash probe hit.</summary>
    public static void AddBox(SceneObject owner, Vector3 center, Vector3 size) =>
        owner.AddComponent(new BoxCollider { Center = center, Size = size });

    /// <summary>A static triangle-mesh collider (ground, ramps).</summary>
    public static void AddMesh(SceneObject owner, ThrottleTown.Platform.Rendering.Mesh mesh) =>
        owner.AddComponent(new MeshCollider { Mesh = mesh });

    /// <summary>A trigger volume (water).</summary>
    public static void AddTrigger(SceneObject owner, Vector3 center, Vector3 size) =>
        owner.AddComponent(new BoxCollider { Center = center, Size = size, IsTrigger = true });

    /// <summary>A loose prop: a box and a rigid body of its mass (the ride holds it still until the player hits it).</summary>
    public static void AddProp(SceneObject owner, Vector3 size, float mass)
    {
        owner.AddComponent(new Rigidbody { Mass = mass });
        owner.AddComponent(new BoxCollider { Size = size });
    }
}
