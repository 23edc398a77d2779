/*
 * Opens photo mode in a ride loaded on a headless engine and checks what it freezes, hides, saves
 * and gives back. The constructor loads the ride scene, resumes play, lets it run for half a
 * second and then looks up the components the tests share. Tests feed key events through `keys`
 * and call `Frames` to let the engine act on them, so a queued key shows no effect until a frame
 * has run. xUnit makes a new instance for each test, which gives each its own engine and ride.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Ride;

/// <summary>Photo mode in the built ride: freeze, free camera, a picture without the HUD, and back as it was.</summary>
public sealed class PhotoModeTests : IDisposable
{
    readonly Engine engine = new(new EngineOptions { Seed = 3, Log = Log.Silent() });
    readonly Frontend.TestKeys keys = new();
    readonly GameManager gm;
    readonly PhotoMode photo;
    readonly BikeCamera chase;

    public PhotoModeTests()
    {
        HeadlessHost.AddSystems(engine);
        engine.Prefs.SetString(PhotoMode.FolderKey, "/tmp/photos of a test");
        GameScenes.Register(engine);
        engine.Input.AddSource(keys);
        engine.Scenes.Load(RideScene.Index);
        // The lookups below need the ride's objects, so frames run between the load and the first
        // find; a missing manager would only surface as a null at `Resume`.
        Frames(3);
        gm = engine.FindObjectOfType<GameManager>()!;
        gm.Resume();
        Frames(30);
        photo = engine.FindObjectOfType<PhotoMode>()!;
        chase = engine.FindObjectOfType<BikeCamera>()!;
    }

    public void Dispose() => engine.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(1f / 60f);
    }

    /// <summary>
    /// Reads the canvas component's own flag, because photo mode hides the HUD while the canvas
    /// object can still be found. A hint that cannot be found counts as hidden.
    /// </summary>
    bool HudShown => engine.Find("Canvas")!.GetComponent<Canvas>()!.Enabled;
    bool HintShown => engine.Find("PhotoHint")?.ActiveInHierarchy ?? false;

    [Fact]
    public void P_freezes_the_ride_hides_the_hud_and_frees_the_camera_and_P_again_gives_the_ride_back_as_it_was()
    {
        // Read before P, since photo mode turns the volume to 0; the last part compares against it
        // to prove the old level came back rather than a fixed one.
        float volume = engine.Audio()!.Volume;
        keys.Tap(engine, Key.P);
        Assert.True(photo.Active);
        Assert.Equal((0f, 0f, false, false, true), (engine.Time.TimeScale, engine.Audio()!.Volume, HudShown, chase.Enabled, HintShown));
        Assert.False(engine.FindObjectOfType<DesktopControls>()?.Enabled ?? false);

        Vector3 start = chase.Transform.Position, forward = chase.Transform.Forward;
        float fuel = gm.timeToReFuel;
        keys.Queue(Key.W, true);
        Frames(30);                                                     // half a second of real time at 8 m/s
        keys.Queue(Key.W, false);
        Frames(1);
        // Half a second at 8 m/s is 4 m, measured along the starting view. A frame moves 8 / 60 ≈
        // 0.13 m, so the tolerance allows about two frames either way. The time scale is 0 here,
        // so the camera has to move on unscaled time.
        Assert.Equal(4f, Vector3.Dot(chase.Transform.Position - start, forward), 0.3f);
        Assert.Equal(fuel, gm.timeToReFuel);                            // the fuel does not run while frozen

        keys.Queue(Key.LeftShift, true);
        keys.Queue(Key.W, true);
        Frames(600);                                                    // far past its reach
        keys.Queue(Key.W, false);
        keys.Queue(Key.LeftShift, false);
        Frames(1);
        Assert.True(Vector3.Distance(chase.Transform.Position, gm.player!.Transform.Position) <= PhotoMode.Reach + 0.01f);

        keys.Tap(engine, Key.P);
        Assert.False(photo.Active);
        Assert.Equal((1f, volume, true, true, false), (engine.Time.TimeScale, engine.Audio()!.Volume, HudShown, chase.Enabled, HintShown));
        Assert.True(engine.FindObjectOfType<DesktopControls>()!.Enabled);
        // The chase camera sits `distance` from a point `height` above the bike, so it can be at
        // most their sum from the bike itself; half a metre is slack.
        Assert.True(Vector3.Distance(chase.Transform.Position, gm.player!.Transform.Position) < chase.distance + chase.height + 0.5f);
    }

    [Fact]
    public void Enter_takes_the_picture_in_the_next_frame_without_the_hint_and_says_where_it_went()
    {
        keys.Tap(engine, Key.P);
        keys.Queue(Key.Enter, true);
        Frames(1);
        keys.Queue(Key.Enter, false);
        // The hint goes in the frame that sees Enter, one frame before the capture is requested,
        // so it is already gone from the picture.
        Assert.False(HintShown);
        Frames(1);
        string? path = engine.Screen.CaptureRequest;
        Assert.NotNull(path);
        Assert.False(HintShown);                                        // the frame being saved has no hint
        Assert.Equal("/tmp/photos of a test", Path.GetDirectoryName(path));
        Assert.Matches(@"^ThrottleTown-\d{4}-\d{2}-\d{2}-\d{6}\.png$", Path.GetFileName(path));

        // Null reports success; a string, as in the second half, is the reason the save failed and
        // ends up in the message.
        engine.Screen.FinishCapture(null);                              // as the window does once the frame is drawn
        Frames(1);
        Assert.Equal(($"Photo saved to {path}", true), (engine.Ui()!.Message, HintShown));

        keys.Queue(Key.Enter, true);
        Frames(1);
        keys.Queue(Key.Enter, false);
        Frames(1);
        engine.Screen.FinishCapture("the disk is full");
        Frames(1);
        Assert.Equal(("Photo not saved: the disk is full", true), (engine.Ui()!.Message, photo.Active));
    }

    [Fact]
    public void Photo_mode_opens_only_while_riding()
    {
        // Pausing first means P arrives while the pause panel is up: it must neither open photo
        // mode nor close the panel.
        gm.PauseGame();
        Frames(1);
        keys.Tap(engine, Key.P);
        Assert.False(photo.Active);
        Assert.True(gm.pausePanel.pausePanelRoot!.ActiveSelf);
    }
}
