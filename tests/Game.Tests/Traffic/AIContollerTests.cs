using ThrottleTown.Game.Traffic;

namespace ThrottleTown.Game.Tests.Traffic;

public class AIContollerTests
{
    [Fact]
    public void CountsActiveVehicleTaggedObjectsEachFrameAndShowsTheCountAgainstTheCap()
    {
        using var e = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        AIContoller config = e.CreateObject(AIContoller.RootName).AddComponent<AIContoller>();
        e.Frame(0.02f);
        Assert.Equal("MaxVehicles: 0/8", config.CounterText);

        e.CreateObject("AICar").Tag = "Vehicle";
        SceneObject parked = e.CreateObject("AICarPark");
        parked.Tag = "Vehicle";
        e.CreateObject("Hidden").Tag = "Vehicle";
        e.Find("Hidden")!.SetActive(false);
        Assert.Equal(0, config.numVehicles);                 // refreshed only by the frame update
        e.Frame(0.02f);
        Assert.Equal(2, config.numVehicles);
        config.AIVehicle.maxVehicles = 12;
        Assert.Equal("MaxVehicles: 2/12", config.CounterText);
    }
}
