/*
 * Starts rides with stored time-of-day and weather choices and checks how the world answers:
 * surface grip, ground gloss, rain streaks, lamps, headlights, sun and fog. `Ride` writes the
 * choices to the preferences before the ride is built, since the scene takes its look from them.
 * Two tests skip the scene and ask `AtmosphereOptions.ForRide` directly, which covers the defaults
 * and the random pick cheaply. The night test also leaves for the menu, to prove that the shared
 * render settings are put back.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Ride;

/// <summary>Day and night, dry and rain, in the built ride.</summary>
public class RideAtmosphereTests
{

    static (Engine engine, HeadlessHost host) Ride(int? time, int? weather)
    {
        (Engine engine, HeadlessHost host, _) = BuiltRide.Start([], p =>
        {
            // A null leaves the key unstored, which is how a player who never opened the options
            // starts; it is not the same as storing 0.
            if (time is int t) p.SetInt(AtmosphereOptions.TimeOfDayKey, t);
            if (weather is int w) p.SetInt(AtmosphereOptions.WeatherKey, w);
        }, frames: 10);
        return (engine, host);
    }

    /// <summary>
    /// Reduces the colliders under a tag to their distinct grips. Comparing with a one-element list
    /// therefore proves both that the tag has colliders and that they all share that value.
    /// </summary>
    static float[] Grips(Engine engine, string tag) =>
        engine.FindAllWithTag(tag).SelectMany(o => o.GetComponents<Collider>()).Select(c => c.Grip).Distinct().ToArray();

    [Theory]
    [InlineData(null, null, TimeOfDay.Day, Weather.Dry)]
    [InlineData(0, 0, TimeOfDay.Day, Weather.Dry)]
    [InlineData(1, 1, TimeOfDay.Night, Weather.Rain)]
    [InlineData(7, -1, TimeOfDay.Day, Weather.Dry)]       // anything else is the default
    public void The_stored_choice_sets_the_rides_time_and_weather(int? time, int? weather, TimeOfDay expectedTime, Weather expectedWeather)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        if (time is int t) engine.Prefs.SetInt(AtmosphereOptions.TimeOfDayKey, t);
        if (weather is int w) engine.Prefs.SetInt(AtmosphereOptions.WeatherKey, w);
        Assert.Equal((expectedTime, expectedWeather), AtmosphereOptions.ForRide(engine.Prefs, engine.Random));
    }

    [Fact]
    public void Random_picks_afresh_for_each_ride_from_the_games_seeded_generator()
    {
        var picks = new HashSet<(TimeOfDay, Weather)>();
        // Two times and two weathers make four pairs. With fair picks, 40 seeds would miss one of
        // them only about 4 times in 100,000, and as the seeds are fixed the outcome is the same
        // on each run.
        for (int seed = 1; seed <= 40; seed++)
        {
            using var engine = new Engine(new EngineOptions { Seed = seed, Log = Log.Silent() });
            engine.Prefs.SetInt(AtmosphereOptions.TimeOfDayKey, AtmosphereOptions.Random);
            engine.Prefs.SetInt(AtmosphereOptions.WeatherKey, AtmosphereOptions.Random);
            picks.Add(AtmosphereOptions.ForRide(engine.Prefs, engine.Random));
        }
        Assert.Equal(4, picks.Count);
    }

    [Fact]
    public void Rain_leaves_each_surface_its_wet_share_of_grip_wets_the_ground_and_streaks_the_screen()
    {
        (Engine engine, HeadlessHost host) = Ride(null, 1);
        Assert.Equal([0.7f], Grips(engine, "street"));
        Assert.Equal([0.55f], Grips(engine, "grass"));
        Assert.Contains(engine.FindObjectsOfType<MeshRenderer>(), r => r.Material?.Name == "ground" && r.Material.Gloss > 0f);
        // `Run` takes a frame number counted from the start, so this adds two frames to the ten
        // already run and the GUI commands are fresh.
        host.Run(12);
        Assert.Equal(RideAtmosphere.Streaks, engine.Gui()!.Commands.Count(c => c.Kind == GuiCommandKind.Texture && c.Texture?.Name == "rain streak"));
        engine.Dispose();

        (engine, _) = Ride(null, null);                                   // dry: everything as it was
        // The dry ride is the control: full grip, no gloss and no lamp lights show that the
        // changes above come from the rain and not from the scene itself.
        Assert.Equal([1f], Grips(engine, "street"));
        Assert.DoesNotContain(engine.FindObjectsOfType<MeshRenderer>(), r => r.Material?.Gloss > 0f);
        Assert.Null(engine.Find("StreetLampLights"));
        engine.Dispose();
    }

    [Fact]
    public void At_night_the_lamps_and_headlights_shine_the_sun_fades_and_the_look_is_handed_back_after_the_ride()
    {
        (Engine engine, HeadlessHost host) = Ride(1, null);
        RideAtmosphere atmosphere = engine.FindObjectOfType<RideAtmosphere>()!;
        Light[] lamps = engine.Find("StreetLampLights")!.GetComponentsInChildren<Light>();
        Assert.Equal(atmosphere.lampHeads.Length, lamps.Length);
        // The count guards the comparison above, which would also hold if there were no lamp heads
        // and no lights.
        Assert.True(lamps.Length > 20 && lamps.All(l => l.IsShining));
        Light headlight = engine.FindWithTag("Player")!.GetComponentsInChildren<Light>().Single(l => l.SceneObject.Name == "HeadlightBeam");
        Assert.Equal(LightType.Spot, headlight.Type);
        // A dot product above 0.95 keeps the beam within about 18° of the bike's forward, which
        // leaves room for a dip towards the road.
        Assert.True(Vector3.Dot(headlight.Transform.Forward, engine.FindWithTag("Player")!.Transform.Forward) > 0.95f);
        AIContoller traffic = engine.FindObjectOfType<AIContoller>()!;
        // The cars bring dipped beams of their own, dark by day: the night turns them on and up rather than adding lights;
        // the bikes' lamps and the simple car's get beams of the same strength.
        Assert.All(traffic.AIVehicle.AIVehicleTemplates, t =>
        {
            Light[] beams = [.. t.GetComponentsInChildren<Light>(true).Where(l => l.SceneObject.Name == RideAtmosphere.HeadlightBeamName)];
            // `Assert.All` passes on an empty list, so a template without beams has to be caught
            // here.
            Assert.NotEmpty(beams);
            Assert.All(beams, b => Assert.Equal((true, headlight.Range), (b.Enabled, b.Range)));
        });
        Light sun = engine.FindObjectsOfType<Light>().First(l => l.Type == LightType.Directional);
        Assert.True(sun.Intensity < 0.2f);
        Assert.Equal([1f], Grips(engine, "street"));                   // a dry night keeps the grip

        // `look` is the engine's live settings object and `day` a fresh one with the defaults.
        // They must differ now, or their being equal after the ride would prove nothing.
        RenderSettings look = RenderSettings.Of(engine);
        var day = new RenderSettings();
        Assert.NotEqual(day.AmbientColor, look.AmbientColor);
        engine.FindObjectOfType<GameManager>()!.PauseGame();
        engine.FindObjectOfType<GameManager>()!.BackToMenu();
        // Up to frame 60, which leaves the menu's scene change time to finish before the active
        // scene and the settings are read.
        host.Run(60);
        Assert.Equal(GameScenes.FrontEnd, engine.Scenes.ActiveIndex);
        Assert.Equal((day.AmbientColor, day.FogColor, day.FogDensity), (look.AmbientColor, look.FogColor, look.FogDensity));
        engine.Dispose();
    }
}
