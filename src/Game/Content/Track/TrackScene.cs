using ThrottleTown.Game.SportBike;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content.Track;

/// <summary>
/// The sport-bike track (scene 2): a closed circuit with kerbs, a jump and a wheelie strip; the "GameManagerPro" hub
/// with its keyboard and gamepad sources; the sport bike with its rider at the start point; the chase camera; the lap
/// timer and the bounds that bring a bike off the ground back; the touch panel, the lap chip and the pause panel.
/// </summary>
public static class TrackScene
{
    public const int Index = 2;
    /// <summary>Where the bike stands at the start: on the start straight, facing the line, where a full restart puts it.</summary>
    public static readonly Vector3 StartPosition = new(0f, SportBikes.OriginHeight, BikeControllerPro.StartPoint.Z);

    public static void Build(Engine engine)
    {
        RideScene.BuildLighting(engine);
        TrackScenery.Build(engine);
        // A thrown rider starts inside the bike's hull; the two never push each other.
        engine.Physics().SetLayerCollision(Rider.Layer, Layers.IgnoreRaycast, false);

        SceneObject hubObject = engine.CreateObject(controlHub.ObjectName);
        controlHub hub = hubObject.AddComponent<controlHub>();
        keyboardControls keyboard = hubObject.AddComponent<keyboardControls>();
        gamepadControls gamepad = hubObject.AddComponent<gamepadControls>();

        SceneObject bike = SportBikes.Build(engine, StartPosition, Quaternion.Identity, SportBikes.SkidMarkTemplate(engine));
        BikeControllerPro controller = bike.GetComponent<BikeControllerPro>()!;

        SceneObject cameraObject = engine.CreateObject("Main Camera", StartPosition + new Vector3(0f, 2f, -6f));
        cameraObject.Tag = Camera.MainCameraTag;
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FarClip = 700f;
        // The sky meets the fog at the horizon (the render settings are the engine's, shared by every scene).
        camera.ClearColor = RenderSettings.Of(engine).FogColor;
        cameraObject.AddComponent<AudioListener>();
        SportBikeCamera chase = cameraObject.AddComponent<SportBikeCamera>();
        chase.target = bike;
        chase.bike = controller;

        TrackScreens screens = TrackHud.Build(engine);
        keyboard.touchSource = screens.Touch;

        LapTimer timer = engine.CreateObject("LapTimer").AddComponent<LapTimer>();
        timer.gates = TrackLayout.Gates();
        timer.bike = bike;
        timer.hub = hub;
        timer.lapText = screens.LapText;
        timer.bestText = screens.BestText;
        timer.lastText = screens.LastText;

        TrackBounds bounds = engine.CreateObject("TrackBounds").AddComponent<TrackBounds>();
        bounds.bike = bike;
        bounds.hub = hub;

        TrackPause pause = engine.CreateObject("TrackMenu").AddComponent<TrackPause>();
        pause.pausePanel = screens.PausePanel;
        pause.hub = hub;
        pause.inputSources = [keyboard, gamepad, screens.Touch];
        screens.Pause.OnClick += pause.Pause;
        screens.Resume.OnClick += pause.Resume;
        screens.Menu.OnClick += pause.BackToMenu;
    }
}
