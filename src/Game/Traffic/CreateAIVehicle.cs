using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Traffic;

/// <summary>
/// The traffic spawner. It goes wherever the player goes and, every frame, asks each spawn point (way node or parked
/// point) lying between 80 and 100 m from it to create a vehicle, while the traffic is below its cap.
/// </summary>
public sealed class CreateAIVehicle : Behaviour
{
    public const float InnerRadius = 80f, OuterRadius = 100f;

    /// <summary>Layers searched for spawn points.</summary>
    public int PointMask = Layers.All;
    [NotCopied] public AIContoller? ACScript;

    readonly List<Collider> points = new();

    protected override void OnStart() => ACScript = Find(WaypointFollower.TrafficRootPath)?.GetComponent<AIContoller>();

    protected override void OnUpdate()
    {
        if (ACScript == null) return;
        // The search has no effect of its own, so at the cap it is not made at all.
        if (ACScript.numVehicles >= ACScript.AIVehicle.maxVehicles) return;
        Vector3 centre = Transform.Position;
        Engine.Physics().OverlapSphere(centre, OuterRadius, points, PointMask);
        foreach (Collider point in points)
        {
            float d = Vector3.Distance(centre, point.Transform.Position);
            if (d <= InnerRadius || d >= OuterRadius) continue;
            VehicleWay? node = point.SceneObject.GetComponent<VehicleWay>();
            if (node != null) node.InstantiateCar();
            else point.SceneObject.GetComponent<VehicleParked>()?.InstantiateCar();
        }
        points.Clear();
    }
}
