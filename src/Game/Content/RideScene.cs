using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content;

/// <summary>
/// The ride (scene 1): sun and camera, the maps, the control state, the screens, the bike templates and the ride
/// manager, wired the way the ride's buttons call it. The ride manager comes last, since its creation spawns the
/// bike into everything else.
/// </summary>
public static class RideScene
{
    public const int Index = 1;

    public static void Build(Engine engine)
    {
        BuildLighting(engine);
        SceneObject cameraObject = engine.CreateObject("Main Camera", new Vector3(0f, 3f, -8f));
        cameraObject.Tag = Camera.MainCameraTag;
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 600f;
        cameraObject.AddComponent<AudioListener>();
        // Buildings, walls and props on the default layer pull the camera in; the bike's own colliders are not on it.
        BikeCamera chase = cameraObject.AddComponent<BikeCamera>();
        chase.lineOfSightMask = Layers.Mask(Layers.Default);

        GameManager.Maps[] maps = RideMaps.Build(engine);
        BuildSkidmarks(engine);

        CanvasController controls = engine.CreateObject("CanvasCotroller").AddComponent<CanvasController>();
        RideScreens screens = RideHud.Build(engine);
        // The chip's speed and gear texts belong to the ride manager, so the camera's gauge drives only needle and bar.
        chase.BikeUI.tachometerNeedle = screens.RevNeedle;
        chase.BikeUI.barShiftGUI = screens.BoostFill;
        cameraObject.AddComponent<BikeUIRefresh>().bikeCamera = chase;
        SceneObject[] bikes = Bikes.Templates(engine);

        GameManager gm = engine.CreateObject("GameManager").AddComponent<GameManager>();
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

        DesktopControls desktop = engine.CreateObject("DesktopControls").AddComponent<DesktopControls>();
        desktop.gm = gm;
        desktop.canvasController = controls;
        desktop.holdButtons = screens.HoldButtons;
        engine.CreateObject("DebugOverlay").AddComponent<GizmoOverlay>();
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

    static void BuildLighting(Engine engine)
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
