/*
 * Loads the built ride scene on a fresh engine for each case, plays scripted key, pointer and
 * gamepad events into it, and checks panels, controls, physics, camera, HUD and stored settings.
 * Load prepares the engine and returns it with the ride's manager; a HeadlessHost then runs the
 * frames. The number passed to host.Run is the frame total to reach, not a count to add, so it can
 * be read against the frame numbers in the scripts. A ride begins frozen behind the tap-to-start
 * panel, which is why scripts that need it moving press Enter, pad A or the pointer in the first
 * frames.
 */
using ThrottleTown.Bench;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Rendering;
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
    /// <summary>
    /// Settings are written and the script attached before the scene loads, so the ride sees both
    /// from its first frame. The manager returned belongs to this load only: after a restart it has
    /// to be looked up again. The fixed default seed keeps a case repeatable.
    /// </summary>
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

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds the solution file. Above the
    /// drive's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "ThrottleTown.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root is not above the test binaries");
    }

    /// <summary>
    /// By frame 70 the script must have closed the tap-to-start panel and set time running. Frame
    /// 9300 is 155 seconds at 60 frames a second, long enough for the tank to run dry, which stops
    /// time and swaps the HUD for the out-of-fuel panel.
    /// </summary>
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
        // Only the presence of the key is checked: running dry must have stored the distance,
        // whatever its value.
        Assert.True(engine.Prefs.HasKey("Distance"));
    }

    /// <summary>
    /// Control picks arrows (1) or tilt (2), and AutoGas picks the AG variant of that set. The same
    /// two keys are held in all four cases, so only the stored settings differ.
    /// </summary>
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
        // Comparing the whole list of active sets also fails when a second set is left showing
        // beside the right one.
        Assert.Equal([shownSet], sets.Where(s => s.ActiveSelf).Select(s => s.Name));
        CanvasController c = gm.canvasController!;
        Assert.True(c.handBrake);
        Assert.True(c.moveLeft);   // by the left button, or in the tilt schemes by the tilt the key stands in for
        // The script presses no throttle key, so moveForward can be set only by the automatic
        // throttle.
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
        // At 1920×1080 the scale is 1.5, which puts the press at 1252.5, 922.5. Invariant
        // formatting keeps the decimal point under a culture that writes a comma, which would
        // garble the script line.
        string at = FormattableString.Invariant($"{x} {y}");
        (Engine engine, GameManager gm) = Load(["2 pointer 10 10 down", "3 pointer 10 10 up", $"10 pointer {at} down", $"30 pointer {at} up"]);
        // The window gets its size before any frame runs, so the first layout the script's pointer
        // meets is already the scaled one.
        engine.Screen.SetSize(width, height);
        var host = new HeadlessHost(engine);
        // The button is held from frame 10 to 30: frame 20 falls inside the press, frame 40 after
        // the release.
        host.Run(20);
        Assert.True(gm.canvasController!.moveForward);
        host.Run(40);
        Assert.False(gm.canvasController.moveForward);
    }

    /// <summary>
    /// Pad A closes the tap-to-start panel at frame 5, then one pad event at frame 10 must set one
    /// control by frame 12.
    /// </summary>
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
        // Gathers the names of all six flags that are on, so the comparison fails on a missing
        // press and equally on a stray extra one.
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
        // One frame is run by hand and the position noted, then the bike stands untouched until
        // frame 300, five seconds in. The 0.3 leaves room for the suspension to settle, and an up
        // axis above 0.95 means a lean of less than about 18 degrees.
        engine.Frame(1f / 60f);
        Vector3 spawned = gm.player!.Transform.Position;
        new HeadlessHost(engine).Run(5 * 60);
        Vector3 now = gm.player.Transform.Position;
        Assert.True(Vector3.Distance(spawned, now) < 0.3f, $"the bike moved from {spawned} to {now}");
        Assert.True(Vector3.Dot(gm.player.Transform.Up, Vec.Up) > 0.95f, "the bike fell over");
    }

    /// <summary>
    /// Both cases share the fall into the water and the final checks; they differ only in whether
    /// the player presses the respawn button or waits for the delay to run out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Riding_into_the_water_fades_the_ride_out_until_a_respawn_that_the_player_can_press_or_wait_for(bool press)
    {
        (Engine engine, GameManager gm) = Load(["5 key Enter down", "6 key Enter up"]);
        var host = new HeadlessHost(engine);
        host.Run(10);
        WaterTrigger water = engine.FindObjectOfType<WaterTrigger>()!;
        // The body is placed 1.5 above the water trigger rather than ridden there, so the case
        // doesn't depend on a route to the water.
        gm.rb!.MovePosition(water.Transform.Position + new Vector3(0f, 1.5f, 0f));
        const int inWater = 60;                          // the bike drops the 1.5 m into the water meanwhile
        host.Run(inWater);
        Assert.True(gm.controlPanel.fadePanel!.ActiveSelf);
        Assert.Equal(0f, engine.Audio()!.Volume);
        // Counted after the move above, so any later rise comes from the respawn.
        int teleports = gm.rb.Teleports;
        if (press)
        {
            // The dark fade lets the press through to the RESPAWN button under it.
            Vector2 c = engine.Find("RespawnButton")!.GetComponent<RectLayout>()!.ScreenRect.Center;
            string at = FormattableString.Invariant($"{c.X} {c.Y}");
            // The press is scripted here and not in Load because its position is read from the
            // button once it is laid out. It comes down at frame 61 and up at 63, and the run goes
            // on to 66.
            engine.Input.AddSource(ScriptedInput.Parse([$"{inWater + 1} pointer {at} down", $"{inWater + 3} pointer {at} up"]));
            host.Run(inWater + 6);
        }
        else host.Run(inWater + (int)(GameManager.WaterRespawnDelay * 60f) + 5);
        Assert.True(gm.rb.Teleports > teleports, "the bike was put back on a spawn point");
        // The two branches end at different frames, so this wait counts from the frame reached. It
        // lasts the fade-off delay plus five frames of margin.
        host.Run(host.Statistics.Frames + (int)(GameManager.FadeOffDelay * 60f) + 5);
        Assert.False(gm.controlPanel.fadePanel.ActiveSelf);
        Assert.Equal(1f, engine.Audio()!.Volume);
        // Any spawn point of the current map will do, as the test does not fix which one the
        // respawn picks.
        Assert.Contains(gm.maps[gm.mapNumber].spawnPoints, p => Vector3.Distance(p.Transform.Position, gm.player!.Transform.Position) < 1f);
    }

    /// <summary>
    /// W is held from frame 10, so the bike is still riding when R reloads the scene at frame 300.
    /// The old manager stays readable through gm and is compared with the one found afterwards.
    /// </summary>
    [Fact]
    public void Restarting_the_ride_with_R_keeps_what_was_ridden_and_the_new_ride_counts_on_from_it()
    {
        (Engine engine, GameManager gm) = Load(["5 key Enter down", "6 key Enter up", "10 key W down", "300 key R down", "301 key R up"]);
        var host = new HeadlessHost(engine);
        host.Run(300);
        float ridden = gm.distance;
        Assert.True(ridden > 20f, "the bike rides");
        host.Run(303);
        GameManager next = engine.FindObjectOfType<GameManager>()!;
        Assert.NotSame(gm, next);
        int stored = engine.Prefs.GetInt("Distance");
        // The stored value is a whole number: a ride of 85.7 must be stored as 85 to 88, the upper
        // margin covering what is ridden after the reading at frame 300.
        Assert.InRange(stored, (int)ridden, (int)ridden + 3);      // and the frame that pressed R
        // Exact equality holds because the new ride is frozen behind its own tap-to-start panel
        // and has added nothing yet.
        Assert.Equal(stored, next.distance);
    }

    /// <summary>
    /// The first Escape falls at frame 10 and the second at 15, so the stops at 12 and 18 see one
    /// press each.
    /// </summary>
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
        // The time scale is checked along with the panel, since a hidden panel over a stopped
        // clock would still be a paused ride.
        Assert.Equal(1f, engine.Time.TimeScale);
        // Focus is taken away directly, without a scripted event, and one frame is enough for the
        // ride to react.
        engine.Input.WindowFocused = false;
        engine.Frame(1f / 60f);
        Assert.True(gm.pausePanel.pausePanelRoot.ActiveSelf);
    }

    [Fact]
    public void The_ride_spawns_the_chosen_bike_with_a_player_object_on_it()
    {
        (Engine engine, GameManager gm) = Load([], p => p.SetInt("Vehicle", 2));
        engine.Frame(1f / 60f);
        // Only the start of the name is compared, which leaves room for a suffix on the spawned
        // copy.
        Assert.StartsWith(Bikes.Designs[2].Name, gm.player!.Name);
        SceneObject? rider = engine.Find("Player");
        Assert.NotNull(rider);
        Assert.Same(gm.player.Transform, rider!.Transform.Root);   // the rider sits on the leaning body
        Assert.Equal(2, gm.bikeScript!.wheels.Length);
    }

    /// <summary>
    /// The stop at frame 15 sees the chase view, before C is pressed at frame 20.
    /// </summary>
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
        // A dot product of 0.9 allows about 26 degrees between the two directions, enough for a
        // camera that looks down at the bike.
        Assert.True(Vector3.Dot(camera.Transform.Forward, bike.Forward) > 0.9f, "the camera looks the way the bike faces");
        host.Run(25);
        Assert.Equal(1, camera.Switch);
        // Switch 0 is the chase view, so a value of 1 stands for the first entry of
        // cameraSwitchView, at index 0.
        Assert.True(Vector3.Distance(camera.cameraSwitchView[0].Transform.Position, camera.Transform.Position) < 0.1f);
        // Calls the manager's own method, and the view number must change at once, without a frame
        // in between.
        gm.ChangeCamera();
        Assert.Equal(2, camera.Switch);
    }

    /// <summary>
    /// Frame 295 is a few frames before boost is pressed, so the first reading shows the reserve
    /// undrained by it. DeltaAngle brings the stored turn into signed form: 300 degrees reads as
    /// -60, and the minus sign turns that into the 60 compared with NeedleAngle.
    /// </summary>
    [Fact]
    public void The_rev_dial_in_the_speed_chip_follows_the_engine_and_the_boost_reserve()
    {
        // Traffic is off: the bike rides straight on at full throttle, and a car waiting at a light ahead would stop it.
        (Engine engine, GameManager gm) = Load(["5 key Enter down", "6 key Enter up", "10 key W down", "300 key LeftShift down"],
            p => p.SetInt(RideMaps.MaxVehiclesKey, 0));
        var host = new HeadlessHost(engine);
        host.Run(295);
        BikeCamera camera = engine.FindWithTag("MainCamera")!.GetComponent<BikeCamera>()!;
        BikeControl bike = gm.player!.GetComponent<BikeControl>()!;
        Image needle = camera.BikeUI.tachometerNeedle!, boost = camera.BikeUI.barShiftGUI!;
        Assert.True(bike.motorRPM > 1000f, "the engine revs under throttle");
        // The needle is turned clockwise on screen by the gauge angle, which the retained image stores as -z.
        Assert.Equal(BikeGUI.NeedleAngle(bike.motorRPM), -Mathx.DeltaAngle(0f, needle.Transform.Rotation.EulerAngles().Z), 1);
        // The bar's width is the reserve as a fraction of 100: a powerShift of 62 gives an X scale
        // of 0.62.
        Assert.Equal(bike.powerShift / 100f, boost.Transform.LocalScale.X, 3);
        // Kept as a number, because the transform will have changed by the time it is compared
        // after 55 more frames.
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
        // Each pass overwrites allocated, so the assertion after the loop sees only the second
        // ride. The first is there to warm up.
        for (int ride = 0; ride < 2; ride++)
        {
            (Engine engine, GameManager gm) = Load(["5 key Enter down", "6 key Enter up", "10 key W down"],
                p => p.SetInt(RideMaps.MaxVehiclesKey, 0));
            var host = new HeadlessHost(engine);
            // W goes down at frame 10, so by frame 100 the start and the first pull away are over
            // and the measured 200 frames are plain riding.
            host.Run(100);
            float distance = gm.distance;
            allocated = AllocationMeter.Measure(() => host.Run(host.Statistics.Frames + 200));
            // These two checks guard the measurement: a crashed or standing bike could allocate
            // nothing without proving anything about riding.
            Assert.False(gm.player!.GetComponent<BikeControl>()!.crash);
            Assert.True(gm.distance - distance > 50f, "the bike rode on, so the distance label changed many times");
            engine.Dispose();
        }
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Roll lays the bike on a side or its back and pitch stands it on end. The thrown cases add a
    /// rider who must be seated again as well.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, false)]       // on its side
    [InlineData(-100f, 0f, false)]     // on the other side, past the vertical
    [InlineData(180f, 0f, false)]      // upside down
    [InlineData(0f, -70f, false)]      // nose up against a wall
    [InlineData(90f, 0f, true)]        // on its side with the rider thrown off
    [InlineData(0f, -70f, true)]
    public void G_puts_a_bike_lying_any_way_back_on_its_wheels(float roll, float pitch, bool thrown)
    {
        (Engine engine, GameManager gm) = Load(["3 key Enter down", "4 key Enter up", "120 key G down", "121 key G up"]);
        var host = new HeadlessHost(engine);
        host.Run(10);
        Rigidbody body = gm.player!.GetComponent<Rigidbody>()!;
        BikeControl bike = gm.player.GetComponent<BikeControl>()!;
        // Tipped over where it stands, and left to come to rest.
        if (thrown) gm.player.GetComponentInChildren<BikeAnimation>()!.Crash();
        // Lifted before it is turned, so that the tipped bike doesn't begin inside the road and
        // get pushed out of it.
        body.MovePosition(body.Position + Vec.Up * 0.6f);
        // The extra turn stands on the right of the product, so roll and pitch act about the
        // bike's own axes, whichever way the spawn point faces.
        body.MoveRotation(body.Rotation * Rot.Euler(pitch, 0f, roll));
        // G two seconds later; a second and a half after it (the thrown rider's rest would still run for two more).
        host.Run(210);
        Vector3 up = Vector3.Transform(Vector3.UnitY, body.Rotation);
        Assert.True(up.Y > 0.95f, $"after G the bike's up axis is {up}");
        // An upright axis alone would also pass for a bike still in the air, so both wheels have
        // to touch ground too.
        Assert.True(bike.wheels[0].collider.IsGrounded && bike.wheels[1].collider.IsGrounded, "both wheels on the road");
        Assert.False(bike.crash, "the rider is back in the seat, so the bike can ride on");
        engine.Dispose();
    }

    /// <summary>
    /// With 0 before, this ride becomes the best; with 100000 before, the stored record must
    /// survive.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100000)]
    public void The_hud_shows_this_ride_beside_the_total_and_an_empty_tank_keeps_the_best_ride(int bestBefore)
    {
        (Engine engine, GameManager gm) = Load(["3 key Enter down", "4 key Enter up", "5 key W down"], prefs =>
        {
            prefs.SetInt("Distance", 5000);
            prefs.SetInt(RideRecord.BestRideKey, bestBefore);
        });
        var host = new HeadlessHost(engine);
        host.Run(400);
        RideRecord record = engine.FindObjectOfType<RideRecord>()!;
        int ride = (int)record.RideDistance;
        // The total starts at 5000, so a figure under 1000 shows that the ride is counted apart
        // from it, while 20 proves the bike has moved.
        Assert.InRange(ride, 20, 1000);
        // The total is shown to the nearest metre, this ride's figure in whole metres ridden.
        int total = (int)MathF.Round(gm.distance, MidpointRounding.AwayFromZero);
        // Built with the current culture, as the label is, so the thousands separator agrees on
        // any machine.
        Assert.Equal(total.ToString("N0", System.Globalization.CultureInfo.CurrentCulture) + " M", gm.controlPanel.distanceText!.Content);
        Assert.Equal($"THIS RIDE {ride.ToString("N0", System.Globalization.CultureInfo.CurrentCulture)} M", record.rideText!.Content);

        // Leaves a thousandth of a second, far less than one frame, so the tank runs empty within
        // the next three frames.
        gm.timeToReFuel = 0.001f;
        host.Run(403);
        Assert.True(gm.popUpOpen);
        // The ride is read again because the bike covered a little more ground before the tank ran
        // out.
        int best = Math.Max(bestBefore, (int)record.RideDistance);
        // The default of -1 makes a missing key fail, since best is never negative.
        Assert.Equal(best, engine.Prefs.GetInt(RideRecord.BestRideKey, -1));
        Assert.StartsWith("This ride: ", record.emptyRideText!.Content, StringComparison.Ordinal);
        Assert.Equal($"Best ride: {best.ToString("N0", System.Globalization.CultureInfo.CurrentCulture)} M", record.bestRideText!.Content);
        engine.Dispose();
    }

    /// <summary>
    /// F3 toggles at frames 10 and 20, so the stops at 5, 15 and 25 must see the counter off, on
    /// and off again.
    /// </summary>
    [Fact]
    public void The_traffic_counter_shows_only_with_the_debug_overlay()
    {
        (Engine engine, _) = Load(["10 key F3 down", "11 key F3 up", "20 key F3 down", "21 key F3 up"]);
        var host = new HeadlessHost(engine);
        AIContoller traffic = engine.FindObjectOfType<AIContoller>()!;
        host.Run(5);
        Assert.False(traffic.showGUI);
        host.Run(15);
        Assert.True(traffic.showGUI);
        host.Run(25);
        Assert.False(traffic.showGUI);
        engine.Dispose();
    }

    /// <summary>
    /// Only a stored 1 picks the speed chip. A missing key, 0 and the unknown value 7 all give the
    /// bike's own read-out.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, false)]
    public void One_speed_read_out_shows_at_a_time_the_one_the_settings_pick(int? stored, bool chip)
    {
        (Engine engine, GameManager gm) = Load([], prefs => { if (stored is int v) prefs.SetInt(RideScene.SpeedReadoutKey, v); });
        new HeadlessHost(engine).Run(5);
        // The chip is the parent of the speed text, and ActiveInHierarchy also notices when
        // something above it is hidden.
        SceneObject speedChip = gm.controlPanel.speedText!.Transform.Parent!.SceneObject;
        Assert.Equal(chip, speedChip.ActiveInHierarchy);
        // Expecting the opposite of the chip rules out both read-outs showing together as well as
        // neither.
        Assert.Equal(!chip, gm.player!.GetComponent<BikeGUI>()!.IsActiveAndEnabled);
        engine.Dispose();
    }

    [Fact]
    public void Keys_shrink_the_hold_buttons_to_a_strip_that_shows_what_is_held_and_a_pointer_move_brings_them_back()
    {
        (Engine engine, GameManager gm) = Load(["3 key Enter down", "4 key Enter up", "20 key W down", "40 pointer 300 300 move"]);
        var host = new HeadlessHost(engine);
        host.Run(10);
        DesktopControls desktop = engine.FindObjectOfType<DesktopControls>()!;
        // Takes only the buttons of the control set in use; the hidden sets would distort the size
        // and colour checks. ToArray fixes this list now, and the rectangles below likewise,
        // before compact mode moves anything.
        HoldButton[] shown = desktop.holdButtons.Where(h => h.button!.SceneObject.ActiveInHierarchy).ToArray();
        Rect[] full = shown.Select(h => h.button!.Layout.ScreenRect).ToArray();
        // Reads the colour at the time of the call, so the released colour has to be saved before
        // W goes down at frame 20.
        Color Face(HoldControl c) => shown.Single(h => h.control == c).button!.TargetGraphic!.Color;
        Color releasedThrottle = Face(HoldControl.Throttle);
        Assert.False(desktop.Compact);

        host.Run(30);
        Assert.True(desktop.Compact);
        Assert.True(gm.canvasController!.moveForward, "the key still presses the throttle");
        // The strip is the bottom 15% of the screen: 108 units on a height of 720, so a button
        // must begin below 612.
        float strip = engine.Screen.Height * 0.15f;
        foreach (HoldButton h in shown)
        {
            Rect r = h.button!.Layout.ScreenRect;
            Assert.True(r.Y > engine.Screen.Height - strip && r.Height < 60f, $"{h.control} stands at {r}");
            Assert.True(h.button.TargetGraphic!.Color.A < 0.5f, $"{h.control} is not translucent");
        }
        // Held has to look at least a fifth darker than released; a smaller change could go
        // unnoticed.
        Assert.True(Brightness(Face(HoldControl.Throttle)) < Brightness(releasedThrottle) * 0.8f, "the held throttle looks held");

        // The pointer moves at frame 40 while W stays down, so the full layout must return without
        // dropping the throttle.
        host.Run(50);
        Assert.False(desktop.Compact);
        Assert.Equal(full, shown.Select(h => h.button!.Layout.ScreenRect).ToArray());
        Assert.True(gm.canvasController.moveForward, "the held key keeps the throttle open");
        engine.Dispose();
    }

    /// <summary>
    /// Alpha is left out, so the translucency of compact mode doesn't count as a darker face.
    /// </summary>
    static float Brightness(Color c) => c.R + c.G + c.B;

    /// <summary>
    /// The rider is thrown at frame 10 and lies for half a second. Respawn then gets 90 frames, a
    /// second and a half, to seat him and let the bike settle.
    /// </summary>
    [Fact]
    public void Respawning_with_the_rider_thrown_off_brings_him_back_on_a_bike_standing_at_the_spawn_point()
    {
        (Engine engine, GameManager gm) = Load(["3 key Enter down", "4 key Enter up"]);
        var host = new HeadlessHost(engine);
        host.Run(10);
        BikeControl bike = gm.player!.GetComponent<BikeControl>()!;
        gm.player.GetComponentInChildren<BikeAnimation>()!.Crash();
        host.Run(40);
        gm.Respawn();
        host.Run(130);
        Vector3 up = Vector3.Transform(Vector3.UnitY, gm.rb!.Rotation);
        Assert.False(bike.crash);
        Assert.True(up.Y > 0.95f, $"the bike's up axis is {up}");
        Assert.Contains(gm.maps[gm.mapNumber].spawnPoints, p => Vector3.Distance(p.Transform.Position, gm.rb.Position) < 1.5f);
        engine.Dispose();
    }

    /// <summary>
    /// Stored values count from one and levels from zero, so 2 gives level 1. A stored 0 gives
    /// level 0, while a missing value and 9 both end at level 3.
    /// </summary>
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
        // Checked straight after the load with no frame run, so the level must be applied during
        // loading.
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
        // The box is 4 high and its centre 2 up, so the wall stands with its foot at the height of
        // the spawn point, square to the road.
        wall.Transform.SetPositionAndRotation(spawn.Position + spawn.Forward * 150f + Vec.Up * 2f, spawn.Rotation);
        wall.AddComponent(new BoxCollider { Size = new Vector3(30f, 4f, 1f) });
        BikeControl bike = gm.player!.GetComponent<BikeControl>()!;
        Rigidbody bikeBody = gm.player.GetComponent<Rigidbody>()!;
        var segments = new List<Rigidbody>();
        // The rider's Animator is found below MainBody, and the rigid bodies under it are the
        // segments whose speeds are followed after the crash.
        gm.player.Transform.Find("MainBody")!.SceneObject.GetComponentInChildren<Animator>()!.SceneObject.CollectComponentsInChildren(segments);
        float bikeSpeed = 0f;
        int frame = 0;
        // Gives up after 900 frames, 15 seconds, so a bike that misses the wall fails the
        // assertion below instead of looping on.
        while (frame < 900 && !bike.crash)
        {
            // Read before the frame runs, so when the loop ends this is the speed just ahead of
            // the crash, not the one left after the impact.
            bikeSpeed = bikeBody.Velocity.Length();
            host.Run(++frame);
        }
        Assert.True(bike.crash, "the bike rides into a wall");
        // 30 m/s is 108 km/h; a slow bump would say little about a throw at speed.
        Assert.True(bikeSpeed > 30f, $"at {bikeSpeed} m/s");
        float fastest = 0f;
        // Follows every segment for ten frames and keeps the highest speed. With the bike at 50
        // m/s it must lie between 25 and 54: the lower bound catches a rider who loses the bike's
        // motion, the upper one a rider flung out.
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
