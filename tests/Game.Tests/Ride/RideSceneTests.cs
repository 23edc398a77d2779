using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Animation;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Ride;

/// <summary>The built ride scene driven by scripted input, as the headless program runs it.</summary>
public class RideSceneTests
{
    static (Engine engine, GameManager gm) Load(string[] script, Action<KeyValueStore>? settings = null, int seed = 3)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, Log = Log.Silent() });
        engine.AddSystem(new UiSystem());
        engine.AddSystem(new AudioSystem());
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
    public void Each_scheme_shows_its_control_set_and_the_keys_steer_brake_and_throttle(int control, int autoGas, string shownSet)
    {
        (Engine engine, GameManager gm) = Load(["5 key Enter down", "6 key Enter up", "20 key Left down", "20 key Space down"], p =>
        {
            p.SetInt("Control", control);
            p.SetInt("AutoGas", autoGas);
        });
        new HeadlessHost(engine).Run(60);
        GameManager.ControlPanel hud = gm.controlPanel;
        SceneObject[] sets = [hud.arrowControl!, hud.arrowControlAG!, hud.tiltControl!, hud.tiltControlAG!];
        Assert.Equal([shownSet], sets.Where(s => s.ActiveSelf).Select(s => s.Name));
        CanvasController c = gm.canvasController!;
        Assert.True(c.handBrake);
        Assert.True(c.moveLeft);   // by the left button, or in the tilt schemes by the tilt the key stands in for
        Assert.Equal(autoGas == 1, c.moveForward);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 540)]
    public void A_press_on_the_throttle_button_holds_the_throttle_at_any_window_size(int width, int height)
    {
        // The throttle button sits at the bottom right, left of the speedometer (370 units in), 30 units up and
        // 150 units wide, on a 1280×720 canvas.
        float scale = width / 1280f, x = width - 445f * scale, y = height - 105f * scale;
        string at = FormattableString.Invariant($"{x} {y}");
        (Engine engine, GameManager gm) = Load(["2 pointer 10 10 down", "3 pointer 10 10 up", $"10 pointer {at} down", $"30 pointer {at} up"]);
        engine.Screen.SetSize(width, height);
        var host = new HeadlessHost(engine);
        host.Run(20);
        Assert.True(gm.canvasController!.moveForward);
        host.Run(40);
        Assert.False(gm.canvasController.moveForward);
    }

    [Theory]
    [InlineData("stick left -0.8 0", "left")]
    [InlineData("stick left 0.8 0", "right")]
    [InlineData("trigger right 0.9", "throttle")]
    [InlineData("trigger left 0.9", "back")]
    [InlineData("pad B down", "brake")]
    [InlineData("pad X down", "boost")]
    public void The_gamepad_presses_the_same_buttons(string padEvent, string pressed)
    {
        (Engine engine, GameManager gm) = Load(["5 pad A down", "6 pad A up", "10 " + padEvent]);
        new HeadlessHost(engine).Run(12);
        CanvasController c = gm.canvasController!;
        string[] held = [.. new (bool on, string name)[]
        {
            (c.moveLeft, "left"), (c.moveRight, "right"), (c.moveForward, "throttle"), (c.moveBack, "back"),
            (c.handBrake, "brake"), (c.nitro, "boost"),
        }.Where(f => f.on).Select(f => f.name)];
        Assert.Equal([pressed], held);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_bike_stands_at_its_spawn_point_once_the_ride_starts(int vehicle)
    {
        (Engine engine, GameManager gm) = Load(["5 key Enter down", "6 key Enter up"], p => p.SetInt("Vehicle", vehicle));
        engine.Frame(1f / 60f);
        Vector3 spawned = gm.player!.Transform.Position;
        new HeadlessHost(engine).Run(5 * 60);
        Vector3 now = gm.player.Transform.Position;
        Assert.True(Vector3.Distance(spawned, now) < 0.3f, $"the bike moved from {spawned} to {now}");
        Assert.True(Vector3.Dot(gm.player.Transform.Up, Vec.Up) > 0.95f, "the bike fell over");
    }

    [Fact]
    public void Riding_into_the_water_fades_the_ride_out_until_a_respawn()
    {
        (Engine engine, GameManager gm) = Load(["5 key Enter down", "6 key Enter up"]);
        var host = new HeadlessHost(engine);
        host.Run(10);
        WaterTrigger water = engine.FindObjectOfType<WaterTrigger>()!;
        gm.rb!.MovePosition(water.Transform.Position + new Vector3(0f, 1.5f, 0f));
        host.Run(10 + 2 * 60);
        Assert.True(gm.controlPanel.fadePanel!.ActiveSelf);
        Assert.Equal(0f, engine.Audio()!.Volume);
        gm.Respawn();
        host.Run(10 + 3 * 60);
        Assert.False(gm.controlPanel.fadePanel.ActiveSelf);
        Assert.Equal(1f, engine.Audio()!.Volume);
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

    [Fact]
    public void The_main_camera_chases_the_bike_and_C_and_the_camera_button_switch_its_view()
    {
        (Engine engine, GameManager gm) = Load(["5 key Enter down", "6 key Enter up", "20 key C down", "21 key C up"]);
        var host = new HeadlessHost(engine);
        host.Run(15);
        BikeCamera camera = engine.FindWithTag("MainCamera")!.GetComponent<BikeCamera>()!;
        Transform bike = gm.player!.Transform;
        // Nothing stands behind the spawn point, and the bike's own colliders are off the line-of-sight mask.
        Assert.Equal(camera.distance, Vector3.Distance(bike.Position + new Vector3(0f, camera.height, 0f), camera.Transform.Position), 3);
        Assert.True(Vector3.Dot(camera.Transform.Forward, bike.Forward) > 0.9f, "the camera looks the way the bike faces");
        host.Run(25);
        Assert.Equal(1, camera.Switch);
        Assert.True(Vector3.Distance(camera.cameraSwitchView[0].Transform.Position, camera.Transform.Position) < 0.1f);
        gm.ChangeCamera();
        Assert.Equal(2, camera.Switch);
    }

    [Fact]
    public void The_rev_dial_in_the_speed_chip_follows_the_engine_and_the_boost_reserve()
    {
        (Engine engine, GameManager gm) = Load(["5 key Enter down", "6 key Enter up", "10 key W down", "300 key LeftShift down"]);
        var host = new HeadlessHost(engine);
        host.Run(295);
        BikeCamera camera = engine.FindWithTag("MainCamera")!.GetComponent<BikeCamera>()!;
        BikeControl bike = gm.player!.GetComponent<BikeControl>()!;
        Image needle = camera.BikeUI.tachometerNeedle!, boost = camera.BikeUI.barShiftGUI!;
        Assert.True(bike.motorRPM > 1000f, "the engine revs under throttle");
        // The needle is turned clockwise on screen by the gauge angle, which the retained image stores as -z.
        Assert.Equal(BikeGUI.NeedleAngle(bike.motorRPM), -Mathx.DeltaAngle(0f, needle.Transform.Rotation.EulerAngles().Z), 1);
        Assert.Equal(bike.powerShift / 100f, boost.Transform.LocalScale.X, 3);
        float full = boost.Transform.LocalScale.X;
        host.Run(355);
        Assert.True(boost.Transform.LocalScale.X < full, "boosting drains the bar");
        Assert.Equal(bike.powerShift / 100f, boost.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Riding_away_from_the_spawn_point_allocates_nothing_per_frame()
    {
        // The first ride formats each speed once and compiles every path; the second one is the steady state. Traffic
        // is off: this is the bike's own riding (traffic's steady state has its own test).
        long allocated = 0;
        for (int ride = 0; ride < 2; ride++)
        {
            (Engine engine, GameManager gm) = Load(["5 key Enter down", "6 key Enter up", "10 key W down"],
                p => p.SetInt(RideMaps.MaxVehiclesKey, 0));
            var host = new HeadlessHost(engine);
            host.Run(100);
            float distance = gm.distance;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Run(300);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(gm.player!.GetComponent<BikeControl>()!.crash);
            Assert.True(gm.distance - distance > 50f, "the bike rode on, so the distance label changed many times");
            engine.Dispose();
        }
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    [InlineData(null, 3)]
    [InlineData(9, 3)]
    [InlineData(0, 0)]
    public void The_stored_quality_holds_from_the_first_frame_of_a_ride_started_directly(int? stored, int level)
    {
        (Engine engine, _) = Load([], prefs => { if (stored is int q) prefs.SetInt("Quality", q); });
        Assert.Equal(level, engine.Screen.QualityLevel);
        engine.Dispose();
    }

    [Fact]
    public void A_rider_thrown_at_speed_leaves_no_faster_than_the_bike_was_going()
    {
        (Engine engine, GameManager gm) = Load(["3 key Enter down", "4 key Enter up", "5 key W down"], seed: 2);
        var host = new HeadlessHost(engine);
        // A wall across the straight ahead, far enough for the bike to be going fast when it gets there.
        Transform spawn = gm.player!.Transform;
        SceneObject wall = engine.CreateObject("Wall");
        wall.Transform.SetPositionAndRotation(spawn.Position + spawn.Forward * 150f + Vec.Up * 2f, spawn.Rotation);
        wall.AddComponent(new BoxCollider { Size = new Vector3(30f, 4f, 1f) });
        BikeControl bike = gm.player!.GetComponent<BikeControl>()!;
        Rigidbody bikeBody = gm.player.GetComponent<Rigidbody>()!;
        var segments = new List<Rigidbody>();
        gm.player.Transform.Find("MainBody")!.SceneObject.GetComponentInChildren<Animator>()!.SceneObject.CollectComponentsInChildren(segments);
        float bikeSpeed = 0f;
        int frame = 0;
        while (frame < 900 && !bike.crash)
        {
            bikeSpeed = bikeBody.Velocity.Length();
            host.Run(++frame);
        }
        Assert.True(bike.crash, "the bike rides into a wall");
        Assert.True(bikeSpeed > 30f, $"at {bikeSpeed} m/s");
        float fastest = 0f;
        for (int end = frame + 10; frame < end;)
        {
            host.Run(++frame);
            foreach (Rigidbody segment in segments) fastest = MathF.Max(fastest, segment.Velocity.Length());
        }
        // The rider starts inside the bike's hull. Were the two to collide, being pushed out would set his legs
        // flailing well beyond the bike's speed (about 14% here); gravity and the tumble alone add a few percent.
        Assert.InRange(fastest, bikeSpeed * 0.5f, bikeSpeed * 1.08f);
    }
}
