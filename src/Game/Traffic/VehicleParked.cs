using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Traffic;

/// <summary>
/// A parked-car spawn point: its position and orientation are those of the car it puts at the kerb, when no car
/// collider is near. Parked cars get no route.
/// </summary>
public sealed class VehicleParked : Behaviour
{
    public const string SpawnedName = "AICarPark";
    /// <summary>Colliders with this tag near the point block it.</summary>
    public const string CarColliderTag = "carcollider";

    public float stopDistance = 50f;
    [NotCopied] public float InstantiateTime;
    [NotCopied] public SceneObject? aiCar;
    [NotCopied] public SceneObject? AIController;
    [NotCopied] public AIContoller? ACScript;

    protected override void OnCreate()
    {
        AIController = Transform.Root.SceneObject;
        ACScript = AIController.GetComponent<AIContoller>();
    }

    /// <summary>One spawn attempt; the next comes 1 to 2 s later whether or not a car was placed.</summary>
    public void InstantiateCar()
    {
        InstantiateTime = Mathx.MoveTowards(InstantiateTime, 0f, Time.DeltaTime);
        if (InstantiateTime != 0f || ACScript == null) return;
        bool blocked = Engine.Physics().AnyInSphere(Transform.Position, stopDistance, CarColliderTag);
        aiCar = ACScript.DrawTemplate(Random);
        if (aiCar != null && !blocked)
        {
            SceneObject parked = Instantiate(aiCar, Transform.Position, Transform.Rotation);
            parked.Name = SpawnedName;
            TrafficStatistics.Of(Engine).VehicleSpawned(parked);
        }
        InstantiateTime = Random.Range(VehicleWay.MinRearm, VehicleWay.MaxRearm);
    }
}
