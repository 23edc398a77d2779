/*
 * Builds a headless engine around a hand-made front end, so that a test can press keys, call the
 * menu and read back what it shows and stores. The constructor depends on its order: systems and
 * key source first, then the test's stored preferences, then the scene registrations, and only
 * then the load that runs Build. Build wires the panels and toggles and hands the new manager to
 * Menu. Loading the front end again runs Build again, so a manager kept from before no longer is
 * the current one.
 */
using ThrottleTown.Platform.Input;
using ThrottleTown.Game.Advertising;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Frontend;

/// <summary>Presses keys for the engine: each tap holds a key for one frame.</summary>
sealed class TestKeys : IInputSource
{
    /// <summary>
    /// Both lists hold changes waiting for the next Poll, in the order they were queued.
    /// </summary>
    readonly List<(Key key, bool down)> keys = new();
    readonly List<(PadButton button, bool down)> pads = new();

    public void Queue(Key key, bool down) => keys.Add((key, down));
    public void Queue(PadButton button, bool down) => pads.Add((button, down));

    /// <summary>Holds a key for one frame of the engine, then lets it go over the next.</summary>
    public void Tap(Engine engine, Key key)
    {
        Queue(key, true);
        engine.Frame(1f / 60f);
        Queue(key, false);
        engine.Frame(1f / 60f);
    }

    public void Tap(Engine engine, PadButton button)
    {
        Queue(button, true);
        engine.Frame(1f / 60f);
        Queue(button, false);
        engine.Frame(1f / 60f);
    }

    /// <summary>
    /// Hands each queued change over once and forgets it, so a key queued as down gets no release
    /// from here until one is queued too.
    /// </summary>
    public void Poll(InputState input, int frame)
    {
        foreach (var (key, down) in keys) input.SetKey(key, down);
        foreach (var (button, down) in pads) input.SetPadButton(button, down);
        keys.Clear();
        pads.Clear();
    }
}

/// <summary>
/// A small front end: the menu manager with plain panels, a settings panel of real toggles wired as the scene wires
/// them, three vehicles locked at 0, 1200 and 5000 m, two maps at 0 and 2500 m, the advertising service on the
/// stand-in networks (under the settings given), and an empty ride scene to load.
/// </summary>
sealed class MenuFixture : IDisposable
{
    /// <summary>
    /// Build makes one tile per entry, so the length sets the number of vehicles, and expected
    /// texts such as "0 / 1200" rest on these values.
    /// </summary>
    public static readonly int[] VehicleLocks = [0, 1200, 5000];
    public static readonly int[] MapLocks = [0, 2500];

    public Engine Engine { get; }
    public TestKeys Keys { get; } = new();
    /// <summary>
    /// Assigned near the end of Build, which is why sceneData receives the manager as an argument:
    /// until then this is null or still the manager of the previous load.
    /// </summary>
    public MenuManager Menu { get; private set; } = null!;
    public AdNetworks Networks => AdNetworks.Of(Engine)!;
    public List<string> Warnings { get; } = new();
    public float Volume => Engine.Audio()!.Volume;
    public KeyValueStore Prefs => Engine.Prefs;

    /// <summary>
    /// The stored callback runs once, before the scene loads, so the menu starts from those
    /// preferences. The sceneData callback runs in Build at every load of the front end. The ads
    /// strings are settings such as "beacon.interstitial.fill=0"; null means no settings.
    /// </summary>
    public MenuFixture(Action<KeyValueStore>? stored = null, Action<MenuManager>? sceneData = null, string[]? ads = null)
    {
        var log = Log.Silent();
        log.Written += (level, text) => { if (level == LogLevel.Warning) Warnings.Add(text); };
        Engine = new Engine(new EngineOptions { Seed = 1, Log = log });
        HeadlessHost.AddSystems(Engine, AdSimulation.Load(null, ads ?? []));
        Engine.Input.AddSource(Keys);
        stored?.Invoke(Engine.Prefs);
        Engine.Scenes.Register(MenuManager.FrontEndScene, "FrontEnd", e => Build(e, sceneData));
        Engine.Scenes.Register(MenuManager.RideScene, "Ride", e => e.CreateObject("GameManager"));
        Engine.Scenes.Load(MenuManager.FrontEndScene);
        Frame();
    }

    void Build(Engine e, Action<MenuManager>? sceneData)
    {
        SceneObject canvas = UiBuild.Canvas(e, "Canvas").SceneObject;
        SceneObject Panel(string name) => canvas.AddChild(name);
        SceneObject menuObject = e.CreateObject("MenuManager");
        MenuManager m = menuObject.AddComponent<MenuManager>();
        m.mainPanel = Panel("Main");
        m.exitPanel = Panel("Exit");
        // ChangeStatus leaves this panel alone, so it has to start hidden here, or the panel check
        // of a first start would find it shown.
        m.exitPanel.SetActive(false);
        m.loadingPanel = Panel("Loading");
        m.settingPanelRoot = Panel("Settings");
        m.selectVehiclePanel = Panel("Vehicles");
        m.selectMapPanel = Panel("Maps");

        SceneObject settings = m.settingPanelRoot;
        ToggleGroup quality = settings.AddComponent<ToggleGroup>();
        m.settingsPanel = new MenuManager.SettingsPanel
        {
            soundToggle = UiBuild.Toggle(settings, "Sound", "Sound"),
            qualityToggles = Enumerable.Range(1, 4).Select(q => UiBuild.Toggle(settings, "Quality" + q, "Q" + q)).ToArray(),
            control1 = UiBuild.Toggle(settings, "Buttons", "Buttons"),
            control2 = UiBuild.Toggle(settings, "Tilt", "Tilt"),
            autoGas = UiBuild.Toggle(settings, "AutoGas", "Auto gas"),
        };
        // The shared group makes the four tiles exclusive: switching one on switches the others
        // off.
        foreach (Toggle t in m.settingsPanel.qualityToggles) t.Group = quality;
        MenuManager.SettingsPanel s = m.settingsPanel;
        s.soundToggle.OnValueChanged += m.SoundSave;
        for (int i = 0; i < 4; i++)
        {
            // Each handler needs its own copy; capturing i itself would leave all four calling
            // QualityToggle(4) once the loop has ended.
            int level = i;
            // Only a tile going on picks a level. Without the test, a tile going off would select
            // its own level too.
            s.qualityToggles[i].OnValueChanged += on => { if (on) m.QualityToggle(level); };
        }
        // No group joins the two control toggles, so the manager's methods have to switch the
        // other one off.
        s.control1.OnValueChanged += on => { if (on) m.SelectControlButton(); };
        s.control2.OnValueChanged += on => { if (on) m.SelectControlTilt(); };
        s.autoGas.OnValueChanged += m.AutoGas;

        // ToArray runs the Select once, here. Kept as a lazy sequence, it would create new buttons
        // at each enumeration.
        m.selectVehicle = VehicleLocks.Select((lockAt, i) =>
        {
            Button b = UiBuild.Button(m.selectVehiclePanel, "Vehicle" + i, "Bike " + i);
            return new MenuManager.SelectVehiclePanel
            {
                vehiclePanel = b.SceneObject, vehicleLock = b.SceneObject.AddChild("Lock"),
                vehiclerLockText = UiBuild.Label(b.SceneObject, "LockText", ""), lockVehicle = lockAt,
            };
        }).ToArray();
        m.selectMap = MapLocks.Select((lockAt, i) =>
        {
            Button b = UiBuild.Button(m.selectMapPanel, "Map" + i, "Map " + i);
            return new MenuManager.SelectMapPanel
            {
                mapPanel = b.SceneObject, mapLock = b.SceneObject.AddChild("Lock"), mapLockText = UiBuild.Label(b.SceneObject, "LockText", ""),
                lockMap = lockAt,
            };
        }).ToArray();
        // Comes after the wiring, so a test can override the fields set above.
        sceneData?.Invoke(m);
        Menu = m;
        AdService.Create(e, new DeveloperInfo());
    }

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Frame(1f / 60f);
    }

    /// <summary>
    /// Down for one frame and up for the next, so that a second tap of the same key counts as a new
    /// press.
    /// </summary>
    public void Tap(Key key)
    {
        Keys.Queue(key, true);
        Frame();
        Keys.Queue(key, false);
        Frame();
    }

    /// <summary>Which of the five panel states' panels are shown, and the quit confirmation.</summary>
    public (bool main, bool settings, bool vehicles, bool maps, bool loading, bool exit) Panels => (
        Menu.mainPanel!.ActiveSelf, Menu.settingPanelRoot!.ActiveSelf, Menu.selectVehiclePanel!.ActiveSelf,
        Menu.selectMapPanel!.ActiveSelf, Menu.loadingPanel!.ActiveSelf, Menu.exitPanel!.ActiveSelf);

    /// <summary>
    /// Index i stands for quality level i, while the preference stores i + 1: the last tile is
    /// level 3, stored as 4.
    /// </summary>
    public bool[] QualityShown => Menu.settingsPanel.qualityToggles.Select(t => t.IsOn).ToArray();

    public void Dispose() => Engine.Dispose();
}
