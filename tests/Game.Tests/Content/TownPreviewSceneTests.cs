/*
 * Loads scene 5 with a stored map number and a scripted M key, then checks which Map- object is
 * active before and after the press.
 */
using ThrottleTown.Game.Content;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.Game.Tests.Content;

public class TownPreviewSceneTests
{
    [Theory]
    [InlineData(0, "Map-Downtown")]
    [InlineData(1, "Map-Harbour")]
    [InlineData(9, "Map-Harbour")]      // a stored map beyond the list shows the last one
    public void ThePreviewShowsTheStoredMapAndSwitchesWithM(int stored, string shown)
    {
        using var e = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        // The stored map is set before the scene loads, as the first frame must already show it.
        // The M press takes effect in the second frame.
        e.Prefs.SetInt("Map", stored);
        e.Input.AddSource(ScriptedInput.Parse(["1 key M down", "2 key M up"]));
        GameScenes.Register(e);
        e.Scenes.Load(5);
        e.Frame(1f / 60f);
        Assert.Equal([shown], e.LiveObjects.Where(o => o.Name.StartsWith("Map-", StringComparison.Ordinal) && o.ActiveSelf).Select(o => o.Name));
        Assert.NotNull(e.Find("/AIContoller"));

        e.Frame(1f / 60f);
        Assert.DoesNotContain(e.LiveObjects, o => o.Name == shown && o.ActiveSelf);
    }
}
