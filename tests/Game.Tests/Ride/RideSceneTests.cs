using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.Game.Tests.Ride;

/// <summary>The built ride scene driven by scripted input, as the headless program runs it.</summary>
public class RideSceneTests
{
    static (Engine engine, GameManager gm) Load(string[] script, Action<KeyValueStore>? settings = null)
    {
        var engine = new Engine(new EngineOptions { Seed = 3, Log = Log.Silent() });
        settings?.Invoke(engine.Prefs);
        GameScenes.Register(engine);
        engine.Input.AddSource(ScriptedInput.Parse(script));
        engine.Scenes.Load(RideScene.Index);
        return (engine, engine.FindObjectOfType<GameManager>()!);
    }

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "ThrottleTown.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root is not above the test binaries");
    }

    [Fact]
    public void The_script_in_the_repository_rides_until_the_tank_is_empty()
    {
        string script = Path.Combine(RepositoryRoot(), "tests", "Game.Tests", "Ride", "ride-to-empty.input");
        (Engine engine, GameManager gm) = Load(File.ReadAllLines(script));
        var host = new HeadlessHost(engine);
        host.Run(70);
        Assert.False(gm.tapToStartPanel!.ActiveSelf);
        Assert.Equal(1f, engine.Time.TimeScale);
        host.Run(9300);
        Assert.True(gm.outOfFuelPanel.outOfFuelPanelRoot!.ActiveSelf);
        Assert.False(gm.controlPanel.controlPanelRoot!.ActiveSelf);
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.True(engine.Prefs.HasKey("Distance"));
    }

    [Theory]
    [InlineData(1, 0, "ArrowControl")]
    [InlineData(1, 1, "ArrowControlAG")]
    [InlineData(2, 0, "TiltControl")]
    [InlineData(2, 1, "TiltControlAG")]
    public void Each_scheme_shows_its_control_set_and_the_keys_press_its_buttons(int control, int autoGas, string shownSet)
    {
        (Engine engine, GameManager gm) = Load(["5 key Enter down", "6 key Enter up", "20 key Left down", "20 key Space down"], p =>
        {
            p.SetInt("Control", control);
            p.SetInt("AutoGas", autoGas);
        });
        new HeadlessHost(engine).Run(22);
        GameManager.ControlPanel hud = gm.controlPanel;
        SceneObject[] sets = [hud.arrowControl!, hud.arrowControlAG!, hud.tiltControl!, hud.tiltControlAG!];
        Assert.Equal([shownSet], sets.Where(s => s.ActiveSelf).Select(s => s.Name));
        CanvasController c = gm.canvasController!;
        Assert.True(c.handBrake);
        Assert.Equal(control == 1, c.moveLeft);   // tilt steering has no left button for the key to press
        Assert.Equal(autoGas == 1, c.moveForward);
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_losing_focus_pauses()
    {
        (Engine engine, GameManager gm) = Load(["5 key Enter down", "6 key Enter up", "10 key Escape down", "11 key Escape up",
            "15 key Escape down", "16 key Escape up"]);
        var host = new HeadlessHost(engine);
        host.Run(12);
        Assert.True(gm.pausePanel.pausePanelRoot!.ActiveSelf);
        host.Run(18);
        Assert.False(gm.pausePanel.pausePanelRoot.ActiveSelf);
        Assert.Equal(1f, engine.Time.TimeScale);
        engine.Input.WindowFocused = false;
        engine.Frame(1f / 60f);
        Assert.True(gm.pausePanel.pausePanelRoot.ActiveSelf);
    }

    [Fact]
    public void The_ride_spawns_the_chosen_bike_with_a_player_object_on_it()
    {
        (Engine engine, GameManager gm) = Load([], p => p.SetInt("Vehicle", 2));
        engine.Frame(1f / 60f);
        Assert.StartsWith(Bikes.Designs[2].Name, gm.player!.Name);
        SceneObject? rider = engine.Find("Player");
        Assert.NotNull(rider);
        Assert.Same(gm.player.Transform, rider!.Transform.Root);   // the rider sits on the leaning body
        Assert.Equal(2, gm.bikeScript!.wheels.Length);
    }
}
