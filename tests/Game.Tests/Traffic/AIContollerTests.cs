/*
 * Checks the traffic settings component: its count of active objects tagged as vehicles and the
 * label that shows this count against the cap. Each test builds an engine with one AIContoller,
 * runs a frame so that the count and label are refreshed, and reads the results from the component
 * or from the recorded GUI commands.
 */
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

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
        // Three objects carry the tag, but the inactive one is left out.
        Assert.Equal(2, config.numVehicles);
        config.AIVehicle.maxVehicles = 12;
        // No frame runs after the cap changes, so the text is put together when it is read, from
        // the last count and the present cap.
        Assert.Equal("MaxVehicles: 2/12", config.CounterText);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheCounterLabelIsBlackAtItsPlaceOnlyWhileShown(bool showGUI, int labels)
    {
        using var e = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        // The label goes through immediate GUI, so the engine needs a UiSystem to record the
        // command that is read back below.
        UiSystem ui = e.AddSystem(new UiSystem());
        AIContoller config = e.CreateObject(AIContoller.RootName).AddComponent<AIContoller>();
        config.showGUI = showGUI;
        e.Frame(0.02f);
        GuiCommand[] drawn = ui.ImmediateGui.Commands.Where(c => c.Kind == GuiCommandKind.Text).ToArray();
        Assert.Equal(labels, drawn.Length);
        // The hidden case draws no text, so the indexing below would throw.
        if (labels == 0) return;
        Assert.Equal("MaxVehicles: 0/8", drawn[0].Text);
        Assert.Equal(new Rect(10, 30, 200, 20), drawn[0].Rect);
        Assert.Equal(new Color(0, 0, 0, 1), drawn[0].Color);
    }
}
