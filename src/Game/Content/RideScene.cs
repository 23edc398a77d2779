using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content.Sounds;
using ThrottleTown.Game.Content.Town;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Game.Ride;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content;

/// <summary>
/// The ride (scene 1): sun and camera, the maps, the control state, the screens, the bike templates and the ride
/// manager, wired the way the ride's buttons call it. The ride manager comes last, since its creation spawns the
/// bike into everything else. Built in steps, so a loading screen can show how far the build has come.
/// </summary>
public static class RideScene
{
    public const int Index = 1;

    public static IEnumerable<float> Build(Engine engine)
    {
        BuildLighting(engine);
        SceneObject cameraObject = engine.CreateObject("Main Camera", new Vector3(0f, 3f, -8f));
        cameraObject.Tag = Camera.MainCameraTag;
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 600f;
        cameraObject.AddComponent<AudioListener>();
        engine.CreateObject("Music").AddComponent<MusicPlayer>().clip = MusicBank.Ride;
        // Buildings, walls and props on the default layer pull the camera in; the bike's own colliders are not on it.
        BikeCamera chase = cameraObject.AddComponent<BikeCamera>();
        chase.lineOfSightMask = Layers.Mask(Layers.Default);
        cameraObject.AddComponent<ChaseCameraOptions>().chase = chase;
        yield return 0.05f;

        GameManager.Maps[] maps = RideMaps.Build(engine);
        BuildSkidmarks(engine);
        // Traffic is spawned in a ring around the player and removes itself once far behind.
        SceneObject spawner = engine.CreateObject("TrafficSpawner");
        spawner.AddComponent<FollowPlayer>();
        spawner.AddComponent<CreateAIVehicle>().PointMask = Layers.Mask(TownLayers.SpawnPoints);
        yield return 0.7f;

        CanvasController controls = engine.CreateObject("CanvasCotroller").AddComponent<CanvasController>();
        RideScreens screens = RideHud.Build(engine);
        // The chip's speed and gear texts belong to the ride manager, so the camera's gauge drives only needle and bar.
        chase.BikeUI.tachometerNeedle = screens.RevNeedle;
        chase.BikeUI.barShiftGUI = screens.BoostFill;
        cameraObject.AddComponent<BikeUIRefresh>().bikeCamera = chase;
        SceneObject[] bikes = Bikes.Templates(engine);
        RideOptions.ApplyGearbox(engine.Prefs, bikes);
        ShowOneSpeedReadout(engine, screens, bikes);
        yield return 0.9f;

        GameManager gm = engine.CreateObject("GameManager").AddComponent<GameManager>();
        gm.devInfo = DeveloperInfo.Of(engine);
        gm.controlPanel = screens.ControlPanel;
        gm.pausePanel = screens.PausePanel;
        gm.outOfFuelPanel = screens.OutOfFuelPanel;
        gm.tankPanel = screens.TankPanel;
        gm.loadingPanel = screens.LoadingPanel;
        gm.maps = maps;
        gm.vehicleTemplates = bikes;
        gm.tapToStartPanel = screens.TapToStartPanel;
        gm.pauseButton = screens.Pause.SceneObject;
        gm.canvasController = controls;
        Wire(screens, gm, controls);

        RideRecord record = engine.CreateObject("RideRecord").AddComponent<RideRecord>();
        record.gm = gm;
        record.rideText = screens.RideDistanceText;
        record.emptyRideText = screens.EmptyRideText;
        record.bestRideText = screens.BestRideText;
        RideSummaryPanel.Build(engine, screens, gm, record);

        DesktopControls desktop = engine.CreateObject("DesktopControls").AddComponent<DesktopControls>();
        desktop.gm = gm;
        desktop.canvasController = controls;
        desktop.holdButtons = screens.HoldButtons;
        BoundCommands commands = desktop.SceneObject.AddComponent<BoundCommands>();
        commands.gm = gm;
        commands.chaseCamera = chase;
        PhotoMode photo = desktop.SceneObject.AddComponent<PhotoMode>();
        photo.gm = gm;
        photo.chase = chase;
        photo.suspended = [desktop, commands, cameraObject.GetComponent<ChaseCameraOptions>()!];
        photo.hint = PhotoHint(engine);
        SceneObject debug = engine.CreateObject("DebugOverlay");
        debug.AddComponent<GizmoOverlay>();
        debug.AddComponent<FrameStatsOverlay>();
    }

    /// <summary>Photo mode's key help along the top of the screen, on a canvas of its own (hidden until photo mode).</summary>
    static SceneObject PhotoHint(Engine engine)
    {
        SceneObject canvas = UiKit.Canvas(engine, "PhotoCanvas", sortOrder: 60);
        Image chip = UiKit.Box(canvas, "PhotoHint", UiKit.Chip, UiKit.Top, new Vector2(0f, 20f), new Vector2(1120f, 64f), corner: 14f);
        UiKit.Label(chip.SceneObject, "Title", "PHOTO MODE", 20f, UiKit.Fuel, UiKit.Top, new Vector2(0f, 6f), new Vector2(1100f, 26f), bold: true);
        UiKit.Label(chip.SceneObject, "Keys", "W A S D move   ·   Q E down, up   ·   arrows or right mouse look   ·   Shift faster   ·   " +
            "Enter take the photo   ·   P or Esc back to the ride", 16f, UiKit.Ink, UiKit.Top, new Vector2(0f, 34f), new Vector2(1100f, 24f));
        chip.SceneObject.SetActive(false);
        return chip.SceneObject;
    }

    /// <summary>
    /// The ride's one skid-mark mesh: the sections' black, blended over the road by their opacity, shows as worn
    /// rubber, a little lighter than black and never quite opaque.
    /// </summary>
    static void BuildSkidmarks(Engine engine)
    {
        SceneObject marks = engine.CreateObject("Skidmarks");
        marks.AddComponent<MeshRenderer>().Material = new Material(Color.White, "skid marks")
        {
            Transparent = true,
            EmissionColor = new Color(0.05f, 0.05f, 0.055f),
        };
        marks.AddComponent<Skidmarks>();
    }

    /// <summary>The stored setting that picks the ride's speed read-out: 0 (the default) the speedometer dial in the
    /// lower right corner, 1 the speed chip at the top of the HUD.</summary>
    public const string SpeedReadoutKey = "SpeedReadout";

    /// <summary>The stored speed read-out: 1 the chip, 0 (the default, and for any other value) the dial.</summary>
    public static int SpeedReadout(KeyValueStore prefs) => prefs.GetInt(SpeedReadoutKey, 0) == 1 ? 1 : 0;

    /// <summary>Whether the stored setting asks for the speed chip rather than the dial.</summary>
    public static bool ShowsSpeedChip(KeyValueStore prefs) => SpeedReadout(prefs) == 1;

    // Two read-outs of one speed disagree in small ways (each says the gear by its own rule), so only one is shown.
    static void ShowOneSpeedReadout(Engine engine, RideScreens screens, SceneObject[] bikes)
    {
        bool chip = ShowsSpeedChip(engine.Prefs);
        screens.SpeedChip.SetActive(chip);
        foreach (SceneObject bike in bikes) bike.GetComponent<BikeGUI>()!.Enabled = !chip;
    }

    /// <summary>The sun the ride, the front end and the sport-bike track share.</summary>
    public static void BuildLighting(Engine engine)
    {
        SceneObject sun = engine.CreateObject("Sun");
        sun.Transform.Rotation = Rot.Euler(50f, -35f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
    }

    static void Wire(RideScreens s, GameManager gm, CanvasController controls)
    {
        s.Pause.OnClick += gm.PauseGame;
        s.Respawn.OnClick += gm.Respawn;
        s.Repair.OnClick += gm.Repair;
        s.Camera.OnClick += gm.ChangeCamera;
        s.PauseResume.OnClick += gm.Resume;
        s.PauseRefuel.OnClick += gm.Refuel;
        s.PauseMenu.OnClick += gm.BackToMenu;
        s.Share.OnClick += gm.Share;
        s.Rate.OnClick += gm.RateUs;
        s.MoreGames.OnClick += gm.MoreGames;
        s.EmptyRefuel.OnClick += gm.Refuel;
        s.DoubleFuel.OnClick += gm.DoubleFuel;
        s.EmptyMenu.OnClick += gm.BackToMenu;
        s.TankResume.OnClick += gm.Resume;
        foreach (SteerIndicator indicator in s.SteerIndicators) indicator.canvasController = controls;
        foreach (HoldButton hold in s.HoldButtons)
        {
            (Action press, Action release) = HoldButton.Handlers(controls, hold.control);
            hold.button!.OnPress += press;
            hold.button.OnRelease += release;
        }
    }
}
