/*
 * Checks that display and weather choices reach the screen and the stored preferences, and come
 * back from them. Registering the scenes applies stored display settings, so the start-up test
 * fills the preferences of a second engine before registering there. The page tests go through the
 * menu as a player would: Open loads the front end, enters the settings and clicks through to the
 * page, after which small helpers find steppers and toggles by name. Frames are run between those
 * steps so that each one finds what the previous one brought up.
 */
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Frontend;

/// <summary>The display and weather pages of the settings, and the stored display settings at start-up.</summary>
public sealed class DisplayScreenTests : IDisposable
{
    readonly Engine engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });

    public DisplayScreenTests() => HeadlessHost.AddSystems(engine);

    public void Dispose() => engine.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(1f / 60f);
    }

    DisplayScreen Open() => Open<DisplayScreen>("OpenDisplayPage");

    /// <summary>
    /// The scenes have to be registered before one can be loaded. A missing button makes First
    /// throw, so a renamed one fails here and not in a later assertion.
    /// </summary>
    T Open<T>(string button) where T : Behaviour
    {
        GameScenes.Register(engine);
        engine.Scenes.Load(GameScenes.FrontEnd);
        // Lets the scene load and its components start before the menu is looked up.
        Frames(2);
        engine.FindObjectOfType<MenuManager>()!.ChangeStatus(MenuManager.Settings);
        Frames(1);
        engine.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == button).Click();
        Frames(1);
        return engine.FindObjectOfType<T>()!;
    }

    /// <summary>
    /// A stepper is an object with children named Up, Down and Value; the direction is the child's
    /// name.
    /// </summary>
    Button Step(string stepper, string direction) => engine.Find(stepper)!.Transform.Find(direction)!.SceneObject.GetComponent<Button>()!;
    string Shown(string stepper) => engine.Find(stepper)!.Transform.Find("Value")!.SceneObject.GetComponent<Text>()!.Content;
    /// <summary>
    /// Toggle names join the setting and the choice, such as FrameCap60 or WeatherDRY.
    /// </summary>
    Toggle Tile(string name) => engine.Find(name)!.GetComponent<Toggle>()!;

    [Fact]
    public void Stored_display_settings_hold_from_registration_and_nothing_stored_is_a_full_resolution_window()
    {
        GameScenes.Register(engine);
        Assert.Equal((false, 1f, true, 60), (engine.Screen.FullScreen, engine.Screen.RenderScale, engine.Screen.VSync, engine.Screen.FrameCap));

        // A separate engine, because the values must be stored before its scenes are registered,
        // and the first engine has to stay without any.
        using var stored = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        stored.Prefs.SetInt(DisplayOptions.FullScreenKey, 1);
        // The scale is stored as a whole percentage, so 60 becomes 0.6 on the screen.
        stored.Prefs.SetInt(DisplayOptions.RenderScaleKey, 60);
        stored.Prefs.SetInt(DisplayOptions.VSyncKey, 0);
        stored.Prefs.SetInt(DisplayOptions.FrameCapKey, 0);
        GameScenes.Register(stored);
        Assert.Equal((true, 0.6f, false, 0), (stored.Screen.FullScreen, stored.Screen.RenderScale, stored.Screen.VSync, stored.Screen.FrameCap));
        stored.Screen.FullScreen = false;                                 // as the window's F11 does
        // A change made on the screen itself is written back, so the stored 1 becomes 0. The
        // default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, stored.Prefs.GetInt(DisplayOptions.FullScreenKey, -1));
    }

    [Fact]
    public void The_page_changes_the_screen_at_once_stores_each_setting_and_resets_them_all()
    {
        Open();
        Assert.Equal(("100 %", "0°", "5.0 m", "1.00 m"), (Shown("RenderScale"), Shown("FovOffset"), Shown("ChaseDistance"), Shown("ChaseHeight")));
        Assert.True(Tile("FrameCap60").IsOn);

        for (int i = 0; i < 7; i++) Step("RenderScale", "Down").Click();        // stops at half
        Tile("FullScreen").IsOn = true;
        // Setting IsOn runs the toggle's handlers as a press would, which is what stores the
        // choice.
        Tile("FrameCapNONE").IsOn = true;
        Tile("VSync").IsOn = false;
        Tile("Minimap").IsOn = false;
        // One step is 5 degrees here and half a metre for the chase distance below.
        Step("FovOffset", "Up").Click();
        Step("ChaseDistance", "Up").Click();
        for (int i = 0; i < 20; i++) Step("ChaseHeight", "Up").Click();          // stops at 3 m
        Assert.Equal((0.5f, true, 0, false), (engine.Screen.RenderScale, engine.Screen.FullScreen, engine.Screen.FrameCap, engine.Screen.VSync));
        Assert.Equal(("50 %", "+5°", "5.5 m", "3.00 m"), (Shown("RenderScale"), Shown("FovOffset"), Shown("ChaseDistance"), Shown("ChaseHeight")));
        KeyValueStore p = engine.Prefs;
        // The keys are spelled out, so renaming a constant's text, which would orphan players'
        // stored settings, fails the test.
        Assert.Equal((50, 1, 0, 0, 5), (p.GetInt("RenderScale"), p.GetInt("FullScreen"), p.GetInt("FrameCap", -1), p.GetInt("VSync", -1), p.GetInt("FovOffset")));
        Assert.Equal((5.5f, 3f, 0), (p.GetFloat("ChaseDistance"), p.GetFloat("ChaseHeight"), p.GetInt("Minimap", -1)));
        // Nothing touched this tile; choosing NONE has to switch it off.
        Assert.False(Tile("FrameCap60").IsOn);

        engine.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == "ResetDisplay").Click();
        Assert.Equal((1f, false, 60, true), (engine.Screen.RenderScale, engine.Screen.FullScreen, engine.Screen.FrameCap, engine.Screen.VSync));
        // A reset removes the keys instead of storing the defaults. Changing full screen writes
        // its own key, so that one must be gone even though the reset has just switched full
        // screen off.
        Assert.False(p.HasKey("RenderScale") || p.HasKey("FullScreen") || p.HasKey("ChaseHeight") || p.HasKey("FovOffset") || p.HasKey("Minimap"));
        Assert.True(Tile("Minimap").IsOn);
        Assert.Equal(("100 %", "1.00 m"), (Shown("RenderScale"), Shown("ChaseHeight")));
    }

    [Fact]
    public void The_weather_page_shows_the_defaults_and_stores_each_choice_under_its_own_key()
    {
        Open<WeatherScreen>("OpenWeatherPage");
        Assert.Equal((true, true), (Tile("TimeDAY").IsOn, Tile("WeatherDRY").IsOn));
        // Showing the defaults must not store them; only a choice does.
        Assert.False(engine.Prefs.HasKey(AtmosphereOptions.TimeOfDayKey) || engine.Prefs.HasKey(AtmosphereOptions.WeatherKey));

        Tile("TimeNIGHT").IsOn = true;
        Tile("WeatherRANDOM").IsOn = true;
        Assert.Equal((1, AtmosphereOptions.Random), (engine.Prefs.GetInt(AtmosphereOptions.TimeOfDayKey), engine.Prefs.GetInt(AtmosphereOptions.WeatherKey)));
        // Each row holds one choice, so picking a new one switches the old one off.
        Assert.Equal((false, false), (Tile("TimeDAY").IsOn, Tile("WeatherDRY").IsOn));
    }
}
