/*
 * Lets the autopilot play the registered game scenes on a headless host, with a fixed seed and
 * steps of 1/60 s, and measures the ride from outside. The pilot is added as an input source, so
 * its presses reach the game as a player's would. Frames moves the host on, and the tests read
 * positions, panels and ad screens between the steps. The last test compares the engine's random
 * generator with that of a twin engine to show that choosing a route draws nothing from it.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.Ride;

/// <summary>The autopilot on the real game, headless: from the menu into a ride, and on the road.</summary>
public sealed class AutopilotTests : IDisposable
{
    /// <summary>
    /// A folder for each test instance, so that a distance stored by one ride does not reach
    /// another.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("tt-autopilot-").FullName;
    readonly Engine engine;
    readonly HeadlessHost host;
    readonly Autopilot pilot;

    public AutopilotTests()
    {
        engine = new Engine(new EngineOptions { Seed = 5, PrefsPath = Path.Combine(dir, "settings.json"), Log = Log.Silent() });
        GameScenes.Register(engine);
        pilot = new Autopilot(engine);
        engine.Input.AddSource(pilot);
        host = new HeadlessHost(engine, 1f / 60f, new AdSimulation());
    }

    public void Dispose()
    {
        // The engine works with the settings file in this folder, so it is disposed before the
        // folder is deleted.
        engine.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Run takes a total, not an increment, so the frames already run are added: after 100 frames,
    /// Frames(5) runs up to 105.
    /// </summary>
    void Frames(int n) => host.Run(host.Statistics.Frames + n);

    GameManager Manager => engine.FindObjectOfType<GameManager>()!;

    /// <summary>How far a point is from the nearest stretch of the map's way network (m).</summary>
    static float OffNetwork(IReadOnlyList<(Vector3 A, Vector3 B)> stretches, Vector3 p)
    {
        // With no stretches the result stays at float.MaxValue, so an empty network fails the 12 m
        // check instead of passing it.
        float best = float.MaxValue;
        foreach ((Vector3 a, Vector3 b) in stretches)
        {
            Vector3 ab = b - a;
            // The place along the stretch nearest to p, clamped to its ends: with a at 0, b at 10
            // and p at 13 it is 1.3, cut to 1, so the distance is taken to b. The floor of 1e-6
            // avoids a division by zero on a stretch without length.
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, a + t * ab));
        }
        return best;
    }

    [Fact]
    public void From_the_menu_it_rides_three_minutes_on_the_roads_and_refuels_through_the_pause_panel_before_the_tank_runs_dry()
    {
        engine.Scenes.Load(GameScenes.FrontEnd);
        AdScreens screens = AdNetworks.Of(engine)!.Screens;
        int interstitials = 0;
        bool adUp = false;
        // Allows 1200 frames, 20 s at this step, for the way through the menu, and stops as soon
        // as the ride is active.
        for (int i = 0; i < 1200 && engine.Scenes.ActiveIndex != RideScene.Index; i++)
        {
            Frames(1);
            // Counts an interstitial only if no full-screen ad was up after the frame before, so
            // one that stays up for many frames counts once.
            if (screens.Shown == AdScreenKind.Interstitial && !adUp) interstitials++;
            adUp = screens.FullScreenShown;
        }
        Assert.Equal(RideScene.Index, engine.Scenes.ActiveIndex);
        Assert.Equal(1, pilot.RidesStarted);

        // Each way point gives a stretch to its next and to its previous point, leaving out
        // missing ones. A stretch may be listed from both ends, which does not change the nearest
        // distance.
        var stretches = engine.FindObjectsOfType<VehicleWay>()
            .SelectMany(n => new[] { n.way_next, n.way_before }.Where(t => t.Exists()).Select(t => (n.Transform.Position, t!.Transform.Position)))
            .ToList();
        GameManager gm = Manager;
        PhysicsWorld physics = engine.Physics()!;
        bool ranDry = false;
        float worstOffNetwork = 0f;
        var offStreet = new List<string>();
        // 180 s of level time take 10800 frames at full pace. The limit of 14000 leaves room for
        // frames in which that clock is held up, and still ends a ride that hangs.
        for (int frame = 0; frame < 14000 && engine.Time.TimeSinceLevelLoad < 180f; frame++)
        {
            Frames(1);
            ranDry |= gm.outOfFuelPanel.outOfFuelPanelRoot!.ActiveSelf;
            if (screens.Shown == AdScreenKind.Interstitial && !adUp) interstitials++;
            adUp = screens.FullScreenShown;
            // Fuel and ads are watched at each frame, the position only at each 30th, and not
            // while the bike is missing or crashed.
            if (frame % 30 != 0 || !gm.player.Exists() || gm.bikeScript!.crash) continue;
            Vector3 at = gm.player!.Transform.Position;
            worstOffNetwork = MathF.Max(worstOffNetwork, OffNetwork(stretches, at));
            // Looks down from above the bike and drops hits that have a rigidbody, so vehicles do
            // not pass for ground. The cast to a nullable type makes an empty result null rather
            // than a default hit, and it is then reported as "nothing".
            RaycastHit? ground = physics.RaycastAll(at + Vec.Up, -Vec.Up, 5f).Where(h => h.Rigidbody == null).OrderBy(h => h.Distance)
                .Cast<RaycastHit?>().FirstOrDefault();
            if (ground?.SceneObject.Tag != "street") offStreet.Add($"{at} over {ground?.SceneObject.Tag ?? "nothing"}");
        }

        Assert.True(engine.Time.TimeSinceLevelLoad >= 180f, $"only {engine.Time.TimeSinceLevelLoad} s of riding");
        Assert.False(ranDry);
        Assert.True(pilot.Refuels >= 1);
        Assert.True(interstitials >= 2, $"{interstitials} interstitials");          // the map's and the refuel's
        // The tank may end slightly under the mark at which the pilot refuels, but by less than 1.
        Assert.True(gm.timeToReFuel > Autopilot.RefuelBelow - 1f);
        Assert.InRange(gm.distance, 1200f, 4000f);
        Assert.True(engine.Prefs.GetInt("Distance") >= 1000, "the distance is stored when the ride pauses");
        // On the streets all the way (a road with its sidewalks is 25 m across, more where roads meet).
        Assert.Empty(offStreet);
        // Just under half of the 25 m road width.
        Assert.True(worstOffNetwork < 12f, $"{worstOffNetwork:F1} m from the way network");
        Assert.Equal(0, pilot.Respawns);
    }

    [Fact]
    public void It_stops_short_of_a_vehicle_standing_in_its_lane_and_rides_on_once_it_has_gone()
    {
        engine.Scenes.Load(RideScene.Index);
        GameManager gm = Manager;
        // Waits up to 20 s for the bike to exist and reach 8 m/s, so that the stop below is real
        // braking and not a bike that had yet to start.
        for (int i = 0; i < 1200 && (!gm.rb.Exists() || gm.rb!.Velocity.Length() < 8f); i++) Frames(1);
        Transform bike = gm.player!.Transform;
        // The height is taken out of the forward direction, so a pitched bike does not put the car
        // into the air or the ground. Lifted by 0.8, a box 1.4 high has its underside 0.1 above
        // the bike's position.
        Vector3 ahead = bike.Position + (bike.Forward with { Y = 0f }) * 35f + Vec.Up * 0.8f;
        SceneObject car = RigBox(ahead, bike.Rotation);

        float closest = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            Frames(1);
            closest = MathF.Min(closest, Vector3.Distance(bike.Position, car.Transform.Position));
        }
        Assert.True(gm.rb!.Velocity.Length() < 0.5f, $"still at {gm.rb.Velocity.Length():F1} m/s");
        Assert.InRange(closest, 3f, 12f);                 // half the car's length and a gap, and not far short
        Assert.False(gm.bikeScript!.crash);

        engine.Destroy(car);
        Frames(300);
        Assert.True(gm.rb.Velocity.Length() > 4f, "it rides on");
    }

    [Fact]
    public void Its_route_draws_nothing_from_the_games_generator_so_a_recording_of_its_presses_replays_without_it()
    {
        // Two rides alike; the route is picked up on one of them only. The traffic draws from the game's generator, so
        // a draw taken there by the autopilot would give a replay without it other traffic.
        using var twin = new Engine(new EngineOptions { Seed = 5, Log = Log.Silent() });
        GameScenes.Register(twin);
        var twinHost = new HeadlessHost(twin, 1f / 60f, new AdSimulation());
        engine.Scenes.Load(RideScene.Index);
        twin.Scenes.Load(RideScene.Index);
        // Same seed, scene and number of frames keep the two generators in step. The twin has no
        // autopilot at all, so these frames also cover what the pilot does by itself.
        Frames(5);
        twinHost.Run(5);

        AutopilotRoute route = Manager.player!.AddComponent<AutopilotRoute>();
        for (int i = 0; i < 3; i++) Assert.True(route.PickUp());

        // One extra draw on either side would shift its sequence, and the next numbers would then
        // differ.
        Assert.Equal(twin.Random.NextUInt(), engine.Random.NextUInt());
    }

    /// <summary>A car-sized body standing still (kinematic, so nothing pushes it away).</summary>
    SceneObject RigBox(Vector3 at, Quaternion rotation)
    {
        SceneObject box = engine.CreateObject("StandingCar", at, rotation);
        box.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
        box.AddComponent<Rigidbody>().IsKinematic = true;
        return box;
    }
}
