/*
 * Checks how scenes replace one another, both with a load spread over frames and with a reload
 * asked for in the middle of a frame. TwoScenes() registers a menu built in one go and a ride
 * built step by step by an iterator. Their Recorder components write to one shared journal, from
 * which the first test reads the order of callbacks.
 */
namespace ThrottleTown.Platform.Tests.Core;

public class SceneTests
{
    static Engine TwoScenes(Journal journal)
    {
        Engine e = TestEngine.Create();
        e.Scenes.Register(0, "menu", engine =>
        {
            Recorder r = engine.CreateObject("Menu").AddComponent<Recorder>();
            r.journal = journal; r.label = "menu";
        });
        e.Scenes.Register(1, "ride", ThreeStepRide(journal));
        return e;
    }

    static Func<Engine, IEnumerable<float>> ThreeStepRide(Journal journal) => engine => Steps(engine, journal);

    /// <summary>
    /// Creates one object before each yield and reports progress of 1/3, 2/3 and 1. The engine
    /// decides when to resume it, which is what spreads the build over frames.
    /// </summary>
    static IEnumerable<float> Steps(Engine engine, Journal journal)
    {
        for (int i = 0; i < 3; i++)
        {
            Recorder r = engine.CreateObject("Ride" + i).AddComponent<Recorder>();
            r.journal = journal; r.label = "ride" + i;
            yield return (i + 1) / 3f;
        }
    }

    [Fact]
    public void AsyncLoadBuildsOverFramesThenSwapsAndKeepsSurvivors()
    {
        var journal = new Journal();
        using Engine e = TwoScenes(journal);
        e.Scenes.Load(0);
        SceneObject keeper = e.CreateObject("Ads");
        e.KeepAcrossScenes(keeper);
        for (int i = 0; i < 30; i++) e.Frame(1f / 60f);
        // 30 frames of 1/60 s add up to 0.5 s, so the check for under 0.02 s after the swap proves
        // that the clock restarted.
        Assert.Equal(0.5f, e.Time.TimeSinceLevelLoad, 3);
        // Drops the menu's earlier entries, so whatever is found below was written during the
        // load.
        journal.Clear();

        SceneLoad load = e.Scenes.LoadAsync(1);
        int frames = 0;
        // The cap of 20 frames makes a load that never finishes fail the test instead of hanging
        // it.
        while (!load.IsDone && frames < 20)
        {
            e.Frame(1f / 60f);
            frames++;
            if (!load.IsDone) Assert.NotNull(e.Find("Menu"));   // the old scene runs while the new one builds
        }
        Assert.True(load.IsDone);
        Assert.True(frames >= 3);
        Assert.Null(e.Find("Menu"));
        Assert.NotNull(e.Find("Ride2"));
        Assert.True(keeper.Exists());
        Assert.Equal(1, e.Scenes.ActiveIndex);
        Assert.True(e.Time.TimeSinceLevelLoad < 0.02f);
        // The new scene's objects were created together: creation for all before any first-enabled callback.
        int firstStart = journal.FindIndex(s => s.EndsWith(".start", StringComparison.Ordinal));
        int lastCreate = journal.FindLastIndex(s => s.EndsWith(".create", StringComparison.Ordinal));
        // A negative index means that no start has been journalled yet, which is also acceptable.
        Assert.True(firstStart < 0 || firstStart > lastCreate);
        Assert.Contains("menu.destroy", journal);
    }

    [Fact]
    public void LoadInsideAFrameHappensAtItsEndAndReloadStartsTheSceneOver()
    {
        var journal = new Journal();
        using Engine e = TwoScenes(journal);
        e.Scenes.Load(1);
        SceneObject first = e.Find("Ride0")!;
        Reloader r = e.CreateObject("Reloader").AddComponent<Reloader>();
        e.Frame(0.02f);
        Assert.True(r.sawOldObjectAfterAsking);
        Assert.False(first.Exists());
        SceneObject again = e.Find("Ride0")!;
        Assert.NotSame(first, again);
        Assert.Null(e.Find("Reloader"));
    }

    sealed class Reloader : Behaviour
    {
        public bool sawOldObjectAfterAsking;
        protected internal override void OnUpdate()
        {
            Engine.Scenes.Reload();
            // Runs straight after the request, still inside the frame: the old Ride0 must exist
            // here and be gone once Frame returns.
            sawOldObjectAfterAsking = Find("Ride0").Exists();
        }
    }
}
