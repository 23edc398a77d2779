using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Traffic;

// A way node as a spawn point: it puts a moving car on the road, facing along the road, when nothing tagged
// "Vehicle" is near and the traffic is below its cap.
public sealed partial class VehicleWay
{
    public const string SpawnedName = "AICar";
    /// <summary>A new car starts this high above the node (m).</summary>
    public const float SpawnLift = 1f / 3f;
    /// <summary>On a two-way road a new car moves this far to its right, into its own half of the road.</summary>
    public const float SpawnSideStep = 5f;
    public const float MinRearm = 1f, MaxRearm = 2f;

    /// <summary>One spawn attempt; the spawner calls it once a frame while the node lies in its ring.</summary>
    public void InstantiateCar()
    {
        InstantiateTime = Mathx.MoveTowards(InstantiateTime, 0f, Time.DeltaTime);
        if (InstantiateTime != 0f || ACScript == null) return;
        if (mode == ModeUnset) InheritMode();
        bool blocked = Engine.Physics().AnyInSphere(Transform.Position, stopDistance, AIContoller.VehicleTag);
        aiCar = ACScript.DrawTemplate(Random);
        if (aiCar == null || blocked) return;
        if (ACScript.numVehicles >= ACScript.AIVehicle.maxVehicles - 1) return;

        SceneObject car = Instantiate(aiCar, Transform.Position + new Vector3(0f, SpawnLift, 0f), Quaternion.Identity);
        car.Name = SpawnedName;
        WaypointFollower? driver = car.GetComponent<CarController>() ?? car.GetComponent<WaypointFollower>();
        if (driver != null) SendOff(car.Transform, driver);
        InstantiateTime = Random.Range(MinRearm, MaxRearm);
        TrafficStatistics.Of(Engine).VehicleSpawned(car);
    }

    /// <summary>
    /// Gives a new vehicle its route from this node: on a two-way road a drawn direction and a step into the right-hand
    /// half of the road, on a one-way road the "next" direction on the node line.
    /// </summary>
    void SendOff(Transform car, WaypointFollower driver)
    {
        SceneObject? toward;
        if (mode == ModeTwoWay)
        {
            random = Random.Range(1, 3);
            driver.randomStart = random;
            driver.myStatue = random == 1 ? SideNext : SideBefore;
            toward = random == 1 ? way_before : way_next;
        }
        else
        {
            driver.myStatue = SideBefore;
            toward = way_next;
        }
        if (toward.Exists()) car.LookAt(toward!.Transform);
        driver.currentPoint = SceneObject;
        if (mode == ModeTwoWay) car.Translate(new Vector3(SpawnSideStep, 0f, 0f));
        driver.next_point = toward;
    }
}
