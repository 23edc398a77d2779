/*
 * Builds a small ride scene by hand on a real engine, so that a test can step it frame by frame
 * and read what the ride did. The constructor hooks the log, adds audio and UI, sets the volume
 * and stored settings, then registers and loads a scene whose builder is Build followed by the
 * caller's own additions. It runs one frame before returning, so a test receives components that
 * have already started. After that the test advances time with Frames and reads the panels through
 * Hud and Manager.
 */
using ThrottleTown.Game.Ride;
using ThrottleTown.Game.Tests.Bike;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Ride;

/// <summary>A small ride scene: the control state, a ride manager with its panels, two maps of four spawn points and one bike.</summary>
sealed class RideFixture : IDisposable
{
    public const int RideScene = 1;
    public const float FuelSliderMax = 150f;

    /// <summary>The volume the front end leaves when it loads the ride.</summary>
    public const float FrontEndVolume = 0.5f;

    public Engine Engine { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public float Volume => Audio.Volume;
    public List<string> Warnings { get; } = new();
    public List<string> Errors { get; } = new();
    /// <summary>
    /// Build assigns this, Controls and Fade while the constructor loads the scene, hence null!
    /// here. Loading the scene again runs Build again and points all three at the new objects.
    /// </summary>
    public GameManager Manager { get; private set; } = null!;
    public CanvasController Controls { get; private set; } = null!;
    public SceneObject Fade { get; private set; } = null!;

    public GameManager.ControlPanel Hud => Manager.controlPanel;

    public RideFixture(Action<KeyValueStore>? storedSettings = null, Action<Engine>? addToScene = null)
    {
        var log = Log.Silent();
        // Hooked up before the engine exists, so warnings and errors raised while it starts or
        // loads are collected too.
        log.Written += (level, text) =>
        {
            if (level == LogLevel.Warning) Warnings.Add(text);
            if (level == LogLevel.Error) Errors.Add(text);
        };
        Engine = new Engine(new EngineOptions { Seed = 1, Log = log });
        Audio = Engine.AddSystem(new AudioSystem());
        Ui = Engine.AddSystem(new UiSystem());
        Audio.Volume = FrontEndVolume;
        // Settings go in before the scene loads, so components that read them as they start find
        // them.
        storedSettings?.Invoke(Engine.Prefs);
        Engine.Scenes.Register(RideScene, "Ride", e =>
        {
            // Build comes first, so addToScene can already use Manager, Controls and Fade.
            Build(e);
            addToScene?.Invoke(e);
        });
        Engine.Scenes.Load(RideScene);
        Frames(1);   // the first frame starts the components: time freezes behind the tap-to-start panel
    }

    void Build(Engine e)
    {
        SceneObject controls = e.CreateObject("CanvasCotroller");
        Controls = controls.AddComponent<CanvasController>();

        var maps = new GameManager.Maps[2];
        for (int m = 0; m < maps.Length; m++)
        {
            SceneObject root = e.CreateObject("Map" + m);
            var points = new SceneObject[4];
            // Maps lie 1000 units apart on X and spawn points 20 apart, so a position tells both:
            // map 1, spawn 2 gets an offset of 1040.
            for (int s = 0; s < points.Length; s++)
                points[s] = root.AddChild("Spawn" + s, new Vector3(1000f * m + 20f * s, 0f, 0f));
            maps[m] = new GameManager.Maps { MapObject = root, spawnPoints = points };
        }

        SceneObject ui = e.CreateObject("Canvas");
        SceneObject hud = ui.AddChild("ControlPanel");
        SceneObject fuel = hud.AddChild("Fuel");
        Slider slider = fuel.AddComponent<Slider>();
        slider.MaxValue = FuelSliderMax;
        Fade = hud.AddChild("Fade");
        // Hidden from the start, so a test that finds the fade active knows the ride switched it
        // on.
        Fade.SetActive(false);
        var hudRecord = new GameManager.ControlPanel
        {
            controlPanelRoot = hud,
            arrowControl = hud.AddChild("Arrows"),
            arrowControlAG = hud.AddChild("ArrowsAutoGas"),
            tiltControl = hud.AddChild("Tilt"),
            tiltControlAG = hud.AddChild("TiltAutoGas"),
            distanceText = hud.AddChild("Distance").AddComponent<Text>(),
            speedText = hud.AddChild("Speed").AddComponent<Text>(),
            gearText = hud.AddChild("Gear").AddComponent<Text>(),
            fuelSlider = slider,
            countDownText = hud.AddChild("CountDown").AddComponent<Text>(),
            fadePanel = Fade,
        };

        SceneObject manager = e.CreateObject("GameManager");
        // The fields below are filled after the component is added. That works because components
        // start in the first frame, once Build has returned.
        Manager = manager.AddComponent<GameManager>();
        Manager.controlPanel = hudRecord;
        Manager.pausePanel.pausePanelRoot = ui.AddChild("Pause");
        Manager.outOfFuelPanel.outOfFuelPanelRoot = ui.AddChild("OutOfFuel");
        Manager.tankPanel.tankPanelRoot = ui.AddChild("Refuelled");
        Manager.loadingPanel = ui.AddChild("Loading");
        Manager.tapToStartPanel = ui.AddChild("TapToStart");
        Manager.tapToStartPanel.SetActive(false);
        Manager.maps = maps;
        Manager.vehicleTemplates = [TestBikes.Player(e), TestBikes.Player(e)];
        // The second name lets a test tell from the spawned bike which template was picked.
        Manager.vehicleTemplates[1].Name = "SecondBike";
        Manager.canvasController = Controls;
    }

    /// <summary>Runs frames of the given length (a binary fraction, so timers land exactly).</summary>
    public void Frames(int count, float seconds = 0.25f)
    {
        // With the default length, four frames make exactly one second.
        for (int i = 0; i < count; i++) Engine.Frame(seconds);
    }

    public void Dispose() => Engine.Dispose();
}
