/*
 * Assembles the start menu in one pass: it loads the saved state and the map and bike lists,
 * builds the town backdrop, creates the panels, hands them to the menu manager, and then connects
 * buttons and toggles to their handlers. Cards, menu entries, bikes and maps are matched by index,
 * so their lists must keep one order from loading to click. After Build returns, control moves
 * through events: a click reaches the menu manager, a menu entry's action, or one of the dialogs.
 */
using ThrottleTown.Game.Advertising;
using ThrottleTown.Game.Content.Sounds;
using ThrottleTown.Game.Content.Town;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content.FrontEnd;

/// <summary>
/// The front end (scene 0), where the program starts: a slowly circling view over the first town behind the menu's
/// panels (main menu, settings, garage, map choice, loading) and its dialogs (quit, rate), the menu manager and the
/// rate dialog, wired the way the panels' buttons and toggles call them. Everything is laid out on a 1280×720 screen
/// that fits the window.
/// </summary>
public static class FrontEndScene
{
    public const int Index = 0;
    public const string Publisher = "Throttle Town Games";

    public static void Build(Engine engine)
    {
        DeveloperInfo devInfo = DeveloperInfo.Of(engine);
        AdService.Create(engine, devInfo);
        Unlocks unlocks = Unlocks.Load(engine.Log);
        List<MapDescription> descriptions = MapCatalog.Load(engine.Log);
        RideScene.BuildLighting(engine);
        // Builds the first map in full and returns its layout, which becomes layouts[0]; the
        // others need only a layout for their pictures and names, so no town is built for them
        // here. The list must hold at least one map.
        TownLayout shown = BuildBackdrop(engine, descriptions[0]);
        TownLayout[] layouts = [shown, .. descriptions.Skip(1).Select(d => TownCache.Of(engine).Layout(engine.Log, d))];
        SceneObject[] bikes = Bikes.Templates(engine);
        // Zero when no distance has been saved. The garage header and the progress text are both
        // made from this one reading.
        int distance = engine.Prefs.GetInt("Distance", 0);

        SceneObject canvas = Canvas(engine, "MenuCanvas", 0);
        // Sort order 10 against 0 puts the quit and rate dialogs over the menu panels.
        SceneObject dialogs = Canvas(engine, "DialogCanvas", 10);
        MainMenu main = MenuPanels.Main(canvas);
        // Saved settings go in as the panel is made, before the save handlers are attached further
        // down, so setting the initial state doesn't call them.
        SettingsControls settings = MenuPanels.Settings(canvas, engine.Prefs.GetInt("AutoGas", 0) != 0, RideScene.SpeedReadout(engine.Prefs),
            MusicPlayer.IsOn(engine.Prefs));
        ChoicePanel garage = ChoicePanels.Garage(engine, canvas, bikes, unlocks, distance);
        ChoicePanel maps = ChoicePanels.Maps(canvas, layouts, unlocks);
        SceneObject loading = MenuPanels.Loading(canvas, Array.ConvertAll(layouts, l => l.Description.Name), Array.ConvertAll(bikes, b => b.Name));
        (SceneObject exit, Button stay, Button quit) = MenuPanels.Exit(dialogs);
        var rate = MenuPanels.Rate(dialogs);

        SceneObject managerObject = engine.CreateObject("MenuManager");
        MenuManager menu = managerObject.AddComponent<MenuManager>();
        menu.mainPanel = main.Panel;
        menu.exitPanel = exit;
        menu.loadingPanel = loading;
        menu.settingPanelRoot = settings.Panel;
        menu.settingsPanel = settings.Toggles;
        menu.selectVehiclePanel = garage.Panel;
        menu.selectVehicle = Entries(garage, i => new MenuManager.SelectVehiclePanel
        {
            vehiclePanel = garage.Cards[i].SceneObject, vehicleLock = garage.Locks[i], vehiclerLockText = garage.LockTexts[i],
            lockVehicle = unlocks.Bike(bikes[i].Name),
        });
        menu.selectMapPanel = maps.Panel;
        menu.selectMap = Entries(maps, i => new MenuManager.SelectMapPanel
        {
            mapPanel = maps.Cards[i].SceneObject, mapLock = maps.Locks[i], mapLockText = maps.LockTexts[i],
            lockMap = unlocks.Map(layouts[i].Description.Name),
        });
        MenuFunctions links = managerObject.AddComponent<MenuFunctions>();
        links.devInfo = devInfo;

        MusicPlayer music = engine.CreateObject("Music").AddComponent<MusicPlayer>();
        music.clip = MusicBank.Menu;

        var actions = new MenuActions(engine, menu, links, exit);
        WireMain(main, actions, devInfo);
        WireSettings(settings, menu, engine.Prefs);
        settings.Toggles.musicToggle!.OnValueChanged += music.MusicSave;
        OptionPages.Controls(settings, menu);
        OptionPages.Display(settings);
        OptionPages.Weather(settings);
        for (int i = 0; i < garage.Cards.Length; i++)
        {
            // A for loop has one i shared by all its lambdas; without this copy each click would
            // pass the final value, garage.Cards.Length, instead of the card's own index.
            int vehicle = i;
            garage.Cards[i].OnClick += () => menu.SelectVehicle(vehicle);
        }
        for (int i = 0; i < maps.Cards.Length; i++)
        {
            int map = i;
            maps.Cards[i].OnClick += () => menu.SelectMap(map);
        }
        // The back buttons reverse the order of choosing, which is main menu, garage, map, so the
        // map panel returns to the garage.
        garage.Back.OnClick += () => menu.ChangeStatus(MenuManager.MainMenu);
        maps.Back.OnClick += () => menu.ChangeStatus(MenuManager.VehicleSelection);
        stay.OnClick += () => exit.SetActive(false);
        quit.OnClick += menu.ExitGame;
        main.Progress.Content = Progress(distance, bikes, layouts, unlocks);

        // Last, so that the panel it may show at creation already exists and takes the focus over the main menu.
        RateDialog rateDialog = engine.CreateObject("RateDialog").AddComponent<RateDialog>();
        rateDialog.devInfo = devInfo;
        rateDialog.RatePanel = rate.panel;
        rate.yes.OnClick += rateDialog.ClickYes;
        rate.later.OnClick += rateDialog.ClickRemindMeLater;
        rate.no.OnClick += rateDialog.ClickNo;
        rate.share.OnClick += rateDialog.Share;
        rate.more.OnClick += rateDialog.MoreGames;
    }

    static SceneObject Canvas(Engine engine, string name, int sortOrder)
    {
        SceneObject root = UiKit.Canvas(engine, name, sortOrder);
        root.GetComponent<Canvas>()!.ScaleMode = CanvasScaleMode.FitReference;
        return root;
    }

    /// <summary>
    /// Calls entry with 0 up to the card count minus one and stores the results at once, so the
    /// manager's array has the cards' order and length.
    /// </summary>
    static T[] Entries<T>(ChoicePanel panel, Func<int, T> entry) => Enumerable.Range(0, panel.Cards.Length).Select(entry).ToArray();

    /// <summary>
    /// Upper limit on the radius of the camera's circle. A town 200 across gives 200 × 0.62 = 124;
    /// from about 274 across the limit applies, so one 1000 across gets 170 and not 620.
    /// </summary>
    const float BackdropOrbit = 170f;

    /// <summary>The first map, built as the ride builds it, under a camera that circles it.</summary>
    static TownLayout BuildBackdrop(Engine engine, MapDescription map)
    {
        TownScene town = TownScene.Build(engine, [map]);
        town.Show(0);
        town.Traffic.Enabled = false;   // no traffic here, and no traffic read-out over the menu
        TownLayout layout = town.Maps[0].Layout;
        Vector2 centre = (layout.Min + layout.Max) * 0.5f, size = layout.Max - layout.Min;
        SceneObject eye = engine.CreateObject("Main Camera");
        eye.Tag = Camera.MainCameraTag;
        Camera camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 900f;
        MenuCameraOrbit orbit = eye.AddComponent<MenuCameraOrbit>();
        // The layout is a flat plan: its Y becomes the world's Z, and the height is 0.
        orbit.centre = new Vector3(centre.X, 0f, centre.Y);
        // Round the middle of the town, well inside the draw distance (a town is kilometres across).
        orbit.radius = MathF.Min(MathF.Max(size.X, size.Y) * 0.62f, BackdropOrbit);
        orbit.height = 105f;
        return layout;
    }

    /// <summary>
    /// Pairs Buttons[i] with MainEntries[i] and Links[i] with LinkEntries[i]; both sides must keep
    /// the same order, or a button runs another one's action.
    /// </summary>
    static void WireMain(MainMenu main, MenuActions actions, DeveloperInfo devInfo)
    {
        for (int i = 0; i < main.Buttons.Length; i++)
        {
            MenuEntry entry = MenuPanels.MainEntries[i];
            main.Buttons[i].OnClick += () => entry.Press(actions);
        }
        for (int i = 0; i < main.Links.Length; i++)
        {
            MenuEntry entry = MenuPanels.LinkEntries[i];
            main.Links[i].OnClick += () => entry.Press(actions);
        }
        (Button tile, Text caption, SceneObject light) = MenuPanels.Promotion(main.Content, Publisher);
        ImageDownload promotion = tile.SceneObject.AddComponent<ImageDownload>();
        promotion.devInfo = devInfo;
        promotion.ImageLight = light;
        promotion.DownloadButton = tile.SceneObject;
        promotion.DownloadButtonImage = tile.TargetGraphic;
        promotion.publisherText = caption;
        tile.OnClick += promotion.ButtonClick;
        // Comes last because the promotion tile must exist before it can take its place after the
        // buttons and links.
        MenuWidgets.FocusOrder(main.Panel, [.. main.Buttons, .. main.Links, tile]);
    }

    /// <summary>
    /// Connects each control to what it changes. Where several toggles form one choice, the handler
    /// ignores a change to off, since acting on it would store the option just left.
    /// </summary>
    static void WireSettings(SettingsControls s, MenuManager menu, KeyValueStore prefs)
    {
        MenuManager.SettingsPanel t = s.Toggles;
        for (int i = 0; i < s.SpeedReadout.Length; i++)
        {
            int readout = i;
            // The stored number is the toggle's position, so reordering these toggles would change
            // what saved settings mean.
            s.SpeedReadout[i].OnValueChanged += on => { if (on) prefs.SetInt(RideScene.SpeedReadoutKey, readout); };
        }
        t.soundToggle!.OnValueChanged += menu.SoundSave;
        for (int i = 0; i < t.qualityToggles.Length; i++)
        {
            int level = i;
            t.qualityToggles[i].OnValueChanged += on => { if (on) menu.QualityToggle(level); };
        }
        t.control1!.OnValueChanged += on => { if (on) menu.SelectControlButton(); };
        t.control2!.OnValueChanged += on => { if (on) menu.SelectControlTilt(); };
        t.autoGas!.OnValueChanged += menu.AutoGas;
        // Reset takes two steps: this only opens the question, and confirming it calls ResetGame.
        s.Reset.OnClick += () => s.ResetDialog.SetActive(true);
        s.ResetCancel.OnClick += () => s.ResetDialog.SetActive(false);
        s.ResetConfirm.OnClick += menu.ResetGame;
        s.Back.OnClick += () => menu.ChangeStatus(MenuManager.MainMenu);
    }

    /// <summary>The distance ridden and what it opens next.</summary>
    static string Progress(int distance, SceneObject[] bikes, TownLayout[] maps, Unlocks unlocks)
    {
        // A threshold equal to the distance counts as open. With 3000 ridden and thresholds of
        // 2000, 5000 and 8000, the 5000 entry is named. The sort is stable, so on a tie bikes come
        // before maps.
        var locked = bikes.Select(b => (name: b.Name, at: unlocks.Bike(b.Name)))
            .Concat(maps.Select(m => (name: m.Description.Name, at: unlocks.Map(m.Description.Name))))
            .Where(e => e.at > distance).OrderBy(e => e.at).ToList();
        string next = locked.Count == 0 ? "Every bike and map is open." : $"Next to open: {locked[0].name} at {ChoicePanels.Metres(locked[0].at)}";
        return $"Ridden so far: {ChoicePanels.Metres(distance)}\n{next}";
    }
}
