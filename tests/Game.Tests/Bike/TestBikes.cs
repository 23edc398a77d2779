/*
 * Builds small bike templates for tests, one for the player's BikeControl and one for the traffic
 * BikeController, each returned for the caller to instantiate. Both share Parts for wheels, axles
 * and handlebar and differ in tag, rigidbody setup and control settings.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.Bike;

/// <summary>Minimal bike templates: a body with two wheels on axles and a handlebar.</summary>
static class TestBikes
{
    public static SceneObject Player(Engine engine, float wheelOffsetX = 0f, bool automaticGear = true)
    {
        SceneObject t = engine.CreateTemplate("TestBike");
        t.Tag = "Player";
        t.AddComponent<Rigidbody>().IsKinematic = true;   // no ground here: the bike stays where it is put
        BikeControl bike = t.AddComponent<BikeControl>();
        (ConnectWheel parts, SceneObject steer) = Parts(t, wheelOffsetX);
        bike.bikeWheels.wheels = parts;
        bike.bikeSetting.bikeSteer = steer;
        // Set on the template, so each bike made from it starts with the chosen gearbox.
        bike.bikeSetting.automaticGear = automaticGear;
        bike.controlMode = ControlMode.touch;
        bike.activeControl = true;
        return t;
    }

    public static SceneObject Traffic(Engine engine, float wheelOffsetX = 0f)
    {
        SceneObject t = engine.CreateTemplate("TrafficBike");
        t.Tag = "Vehicle";
        // Without gravity the bike does not fall in a scene that has no ground, though unlike the
        // kinematic player bike it can still be moved by forces.
        t.AddComponent<Rigidbody>().UseGravity = false;
        BikeController bike = t.AddComponent<BikeController>();
        (ConnectWheel parts, SceneObject steer) = Parts(t, wheelOffsetX);
        bike.bikeWheels.wheels = parts;
        bike.bikeSetting.bikeSteer = steer;
        return t;
    }

    /// <summary>
    /// Each wheel hangs under its own axle, 0.7 ahead of or behind the bike's origin, which makes a
    /// wheelbase of 1.4. offsetX moves both axles sideways together, while the handlebar stays on
    /// the centre line.
    /// </summary>
    static (ConnectWheel, SceneObject) Parts(SceneObject bike, float offsetX)
    {
        SceneObject axleFront = bike.AddChild("AxleFront", new Vector3(offsetX, 0.3f, 0.7f));
        SceneObject axleBack = bike.AddChild("AxleBack", new Vector3(offsetX, 0.3f, -0.7f));
        SceneObject front = axleFront.AddChild("FrontWheel");
        SceneObject back = axleBack.AddChild("BackWheel");
        SceneObject steer = bike.AddChild("Handlebar", new Vector3(0f, 1f, 0.5f));
        return (new ConnectWheel { wheelFront = front, wheelBack = back, AxleFront = axleFront, AxleBack = axleBack }, steer);
    }
}
