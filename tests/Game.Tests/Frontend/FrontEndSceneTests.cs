/*
 * Plays through the front end headless: from the menu to a ride and back, the settings, the
 * dialogs and the garage. The constructor registers the scenes and adds a key source. Start then
 * stores a test's preferences before loading the front end, because the menu reads them as it
 * starts. Tests press keys through Tap and check which object has the focus, and call the menu
 * directly where the keys are not the point. Scene changes take several frames, so tests step
 * until the wanted scene is active, with a cap that turns a hang into a failed assertion.
 */
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Content.FrontEnd;
using ThrottleTown.Game.Tests.Content;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Frontend;

/// <summary>The game's own front end, headless, driven by keys as a player at a desktop drives it.</summary>
public sealed class FrontEndSceneTests : IDisposable
{
    readonly Engine engine;
    readonly TestKeys keys = new();
    readonly List<string> problems = new();

    public FrontEndSceneTests()
    {
        var log = Log.Silent();
        // Errors are collected along with warnings, so an empty list means the run was free of
        // both.
        log.Written += (level, text) => { if (level >= LogLevel.Warning) problems.Add(text); };
        engine = new Engine(new EngineOptions { Seed = 1, Log = log });
        HeadlessHost.AddSystems(engine);
        engine.Input.AddSource(keys);
        GameScenes.Register(engine);
    }

    public void Dispose() => engine.Dispose();

    void Start(Action<KeyValueStore>? stored = null)
    {
        stored?.Invoke(engine.Prefs);
        engine.Scenes.Load(GameScenes.FrontEnd);
        Frames(2);
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(1f / 60f);
    }

    void Tap(Key key) => keys.Tap(engine, key);

    /// <summary>
    /// Looked up anew each time, because going to the ride and back replaces the menu with another
    /// instance.
    /// </summary>
    MenuManager Menu => engine.FindObjectOfType<MenuManager>()!;
    string? Focused => engine.Ui()!.Focused?.SceneObject.Name;

    [Fact]
    public void Enter_three_times_from_a_fresh_start_rides_the_first_bike_on_the_first_map()
    {
        Start();
        Frames(120);                                    // the ads load while the player reads the menu
        Assert.Equal("Ride", Focused);
        Tap(Key.Enter);
        Assert.True(Menu.selectVehiclePanel!.ActiveSelf);
        Assert.Equal("Vehicle-Courier", Focused);
        Tap(Key.Enter);
        Assert.True(Menu.selectMapPanel!.ActiveSelf);
        Assert.Equal("Map-Downtown", Focused);
        Tap(Key.Enter);
        // Stops at the first frame in which the ride is active, and after 20 frames at the latest.
        for (int i = 0; i < 20 && engine.Scenes.ActiveIndex != RideScene.Index; i++) Frames(1);

        Assert.Equal(RideScene.Index, engine.Scenes.ActiveIndex);
        // The first bike and the first map are both number 0, so the default of -1 is needed to
        // tell a stored choice from none.
        Assert.Equal((0, 0), (engine.Prefs.GetInt("Vehicle", -1), engine.Prefs.GetInt("Map", -1)));
        Assert.Equal(AdScreenKind.Interstitial, AdNetworks.Of(engine)!.Screens.Shown);   // the ride loaded beneath the map choice's ad
        Assert.Empty(problems);
    }

    [Fact]
    public void Back_from_a_frozen_silent_ride_the_front_end_runs_again_with_sound_and_the_rate_prompt_asks()
    {
        Start();
        // Choosing a map on the menu itself skips the garage, as only the way back matters here.
        Menu.SelectMap(0);
        for (int i = 0; i < 20 && engine.Scenes.ActiveIndex != RideScene.Index; i++) Frames(1);
        Frames(2);
        ThrottleTown.Game.Ride.GameManager ride = engine.FindObjectOfType<ThrottleTown.Game.Ride.GameManager>()!;
        ride.PauseGame();                                              // time frozen, sound off
        ride.BackToMenu();
        for (int i = 0; i < 20 && engine.Scenes.ActiveIndex != GameScenes.FrontEnd; i++) Frames(1);
        Frames(2);

        Assert.Equal(GameScenes.FrontEnd, engine.Scenes.ActiveIndex);
        // Time scale and volume belong to the engine and outlive the scene, so the pause would
        // carry over into the menu if nothing restored them.
        Assert.Equal((1f, 1f), (engine.Time.TimeScale, engine.Audio()!.Volume));
        Assert.True(engine.Find("RatePanel")!.ActiveSelf);            // the second visit
        Assert.Equal("Later", Focused);
    }

    [Fact]
    public void After_a_ride_a_panel_left_by_back_and_opened_again_focuses_its_first_card_and_enter_chooses_it()
    {
        // An answer of No keeps the prompt from taking the focus on the second visit, where the
        // keys below expect the menu.
        Start(p => p.SetInt(RateDialog.AnswerKey, RateDialog.No));     // no rate prompt over the menu
        Menu.SelectMap(0);
        for (int i = 0; i < 20 && engine.Scenes.ActiveIndex != RideScene.Index; i++) Frames(1);
        Frames(2);
        engine.FindObjectOfType<ThrottleTown.Game.Ride.GameManager>()!.BackToMenu();
        for (int i = 0; i < 20 && engine.Scenes.ActiveIndex != GameScenes.FrontEnd; i++) Frames(1);
        Frames(2);
        Assert.Equal("Ride", Focused);

        foreach (Key k in new[] { Key.Enter, Key.Down, Key.Enter }) Tap(k);    // the garage, down to BACK, out
        Assert.True(Menu.mainPanel!.ActiveSelf);
        Tap(Key.Enter);
        Assert.Equal("Vehicle-Courier", Focused);
        foreach (Key k in new[] { Key.Enter, Key.Down, Key.Enter }) Tap(k);    // the map choice, down to BACK, back to the garage
        // Back from the map choice leads one step up to the garage, not to the main menu.
        Assert.Equal((true, "Vehicle-Courier"), (Menu.selectVehiclePanel!.ActiveSelf, Focused));
        Tap(Key.Enter);
        Assert.Equal("Map-Downtown", Focused);
        Tap(Key.Enter);
        Assert.Equal(0, engine.Prefs.GetInt("Map", -1));
        Assert.True(Menu.loadingPanel!.ActiveSelf);
    }

    [Fact]
    public void The_loading_bar_follows_the_ride_scene_as_it_builds()
    {
        Start();
        Menu.SelectMap(0);
        // The bar grows by its fill's horizontal scale, which is read below as the progress.
        RectLayout fill = Menu.loadingPanel!.Transform.Find("Bar/Fill")!.SceneObject.GetComponent<RectLayout>()!;
        var shown = new List<float>();
        while (engine.Scenes.ActiveIndex != RideScene.Index && shown.Count < 20)
        {
            Frames(1);
            // The frame may have switched scenes, and the fill then belongs to a scene that is
            // gone, so the check is repeated before reading it.
            if (engine.Scenes.ActiveIndex != RideScene.Index) shown.Add(fill.Transform.LocalScale.X);
        }
        Assert.Equal(RideScene.Index, engine.Scenes.ActiveIndex);
        Assert.True(shown.Count >= 3, $"the loading screen showed for {shown.Count} frames");
        // A list equal to its own sorted copy never falls; standing still for a frame is allowed.
        Assert.Equal(shown.OrderBy(x => x), shown);
        Assert.Contains(shown, p => p > 0.5f);
    }

    [Fact]
    public void Settings_shown_at_start_fire_no_handlers_and_the_auto_gas_box_shows_what_is_stored()
    {
        Start(p =>
        {
            p.SetInt("Quality", 2);
            p.SetInt("Control", 2);
            p.SetInt("AutoGas", 1);
        });
        MenuManager.SettingsPanel s = Menu.settingsPanel;
        // Quality is stored counting from one: the stored 2 switches on the second toggle and
        // gives quality level 1.
        Assert.Equal([false, true, false, false], s.qualityToggles.Select(t => t.IsOn).ToArray());
        Assert.Equal((false, true, true, 1), (s.control1!.IsOn, s.control2!.IsOn, s.autoGas!.IsOn, engine.Screen.QualityLevel));

        int fired = 0;
        // The order matters for the expected list further down: four quality toggles, then sound,
        // then the two steering choices.
        Toggle[] shown = [.. s.qualityToggles, s.soundToggle!, s.control1, s.control2];
        foreach (Toggle t in shown)
        {
            t.SetIsOnWithoutNotify(!t.IsOn);                              // shown wrong, so the warm-up has to change each
            t.OnValueChanged += _ => fired++;
        }
        // Changing to the main menu sets the toggles from the stored values again, and has to do
        // so without running their handlers.
        Menu.ChangeStatus(MenuManager.MainMenu);
        Assert.Equal([false, true, false, false, true, false, true], shown.Select(t => t.IsOn).ToArray());
        Assert.Equal(0, fired);

        Menu.ChangeStatus(MenuManager.Settings);
        Frames(1);
        Assert.Equal("SoundToggle", Focused);
        foreach (Key k in new[] { Key.Down, Key.Down, Key.Enter }) Tap(k);     // down past graphics to the steering row
        Assert.Equal(("ControlButtons", 1, 2), (Focused, engine.Prefs.GetInt("Control", 0), fired));   // one on, one off
    }

    [Fact]
    public void The_speed_read_out_row_shows_the_stored_choice_and_stores_the_one_picked_with_the_keys()
    {
        Start(p => p.SetInt(RideScene.SpeedReadoutKey, 1));
        Menu.ChangeStatus(MenuManager.Settings);
        Frames(1);
        // Searches at each call and throws when no toggle has the name.
        Toggle Tile(string name) => engine.FindObjectsOfType<Toggle>().First(t => t.SceneObject.Name == name);
        Toggle dial = Tile("SpeedDial"), chip = Tile("SpeedChip");
        Assert.Equal((false, true), (dial.IsOn, chip.IsOn));

        // The focus lands on the dial although the chip is the stored choice; only Enter picks it,
        // which stores 0 and switches the chip off.
        foreach (Key k in new[] { Key.Down, Key.Down, Key.Down, Key.Enter }) Tap(k);     // past graphics and steering
        Assert.Equal(("SpeedDial", 0, false), (Focused, engine.Prefs.GetInt(RideScene.SpeedReadoutKey, -1), chip.IsOn));
        // Moving sideways changes only the focus, so a second Enter is needed to choose the chip.
        Tap(Key.Right);
        Tap(Key.Enter);
        Assert.Equal(("SpeedChip", 1, false), (Focused, engine.Prefs.GetInt(RideScene.SpeedReadoutKey, -1), dial.IsOn));
        Tap(Key.Down);
        Assert.Equal("AutoGasToggle", Focused);
    }

    [Fact]
    public void Reset_from_the_settings_asks_first_then_starts_over_with_first_start_values()
    {
        // Each value differs from what a first start would give, so a value the reset missed shows
        // up below.
        Start(p =>
        {
            p.SetInt("Distance", 6000);
            p.SetInt("Sound", 0);
            p.SetInt("Quality", 1);
            p.SetInt("RateNumber", 5);
            p.SetInt("RateDialog", RateDialog.Rated);
        });
        Menu.ChangeStatus(MenuManager.Settings);
        Button reset = FindButton("Reset");
        engine.Ui()!.Focus(reset);
        Tap(Key.Enter);
        // Cancel has the focus first, so pressing Enter twice by mistake resets nothing.
        Assert.Equal("Cancel", Focused);
        Tap(Key.Enter);
        Assert.True(Menu.settingPanelRoot!.ActiveSelf);
        Assert.Equal("Reset", Focused);

        reset.Click();
        FindButton("Confirm").Click();
        Frames(2);
        // The visit counter ends at 1 and not 0, because the front end starts again after the
        // reset and counts that as its first visit.
        Assert.Equal((0, 1, 4, 1, false), (Menu.distance, engine.Prefs.GetInt("Sound", -1), engine.Prefs.GetInt("Quality", -1),
            engine.Prefs.GetInt("RateNumber", -1), engine.Prefs.HasKey("RateDialog")));
        Assert.False(engine.Find("RatePanel")?.ActiveSelf ?? false);
        Menu.ChangeStatus(MenuManager.VehicleSelection);
        // The 6000 stored at the start would have been past the second bike's 5000; from zero,
        // only the first bike is open.
        Assert.Equal(["Open", "0 / 5000", "0 / 12000", "0 / 25000"], Menu.selectVehicle.Select(v => v.vehiclerLockText!.Content).ToArray());
    }

    /// <summary>
    /// Hidden panels may hold buttons of the same name, so only one that is active all the way up
    /// counts.
    /// </summary>
    Button FindButton(string name) =>
        engine.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);

    [Fact]
    public void The_rate_dialog_on_a_later_visit_takes_the_focus_and_gives_it_back_to_the_menu()
    {
        // One visit already counted makes this the second, and the prompt appears.
        Start(p => p.SetInt("RateNumber", 1));
        Assert.True(engine.Find("RatePanel")!.ActiveSelf);
        Assert.Equal("Later", Focused);
        Tap(Key.Enter);
        Assert.Equal((RateDialog.Later, "Ride"), (engine.Prefs.GetInt("RateDialog", -1), Focused));
    }

    [Fact]
    public void Escape_on_the_main_menu_asks_to_quit_and_quit_ends_the_game()
    {
        Start();
        Tap(Key.Escape);
        Assert.True(Menu.exitPanel!.ActiveSelf);
        // Staying is the first choice, so Escape followed by Enter does not end the game.
        Assert.Equal("Stay", Focused);
        Tap(Key.Enter);
        Assert.False(Menu.exitPanel.ActiveSelf);
        Assert.Equal("Ride", Focused);

        Tap(Key.Escape);
        Tap(Key.Right);
        Tap(Key.Enter);
        // Quitting only raises a flag on the engine, so the test can read it afterwards.
        Assert.True(engine.QuitRequested);
    }

    [Fact]
    public void Each_garage_card_shows_its_turning_bike_inside_its_card_only_while_the_garage_is_open()
    {
        Start();
        Camera[] cams = engine.FindObjectsOfType<UiViewport>().Select(v => v.GetComponent<Camera>()!).ToArray();
        Assert.Equal(Bikes.Designs.Length, cams.Length);
        // With the garage closed the cameras must be off, or each would go on drawing its bike
        // unseen.
        Assert.All(cams, c => Assert.False(c.Enabled));

        Menu.ChangeStatus(MenuManager.VehicleSelection);
        // Gives the layout time to place the cards and the cameras time to follow them.
        Frames(2);
        for (int i = 0; i < cams.Length; i++)
        {
            // Cameras and cards are paired by index, so this relies on the search returning
            // viewports in the order of the menu's bikes.
            Rect view = Menu.selectVehicle[i].vehiclePanel!.Transform.Find("View")!.SceneObject.GetComponent<RectLayout>()!.ScreenRect;
            Rect drawn = cams[i].PixelRect(engine.Screen.Width, engine.Screen.Height);
            Assert.True(cams[i].Enabled);
            Assert.Equal((view.X, view.Y, view.Width, view.Height), (drawn.X, drawn.Y, drawn.Width, drawn.Height), new NearPixel());
        }
        Quaternion before = engine.Find("Stand-Courier")!.Transform.Rotation;
        // Half a second of game time, enough for the stand to have turned measurably.
        Frames(30);
        Assert.NotEqual(before, engine.Find("Stand-Courier")!.Transform.Rotation);
    }

    /// <summary>
    /// Compares each of the four numbers with a tolerance of one pixel, which allows for rounding
    /// between layout and camera.
    /// </summary>
    sealed class NearPixel : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) <= 1f && MathF.Abs(a.Item2 - b.Item2) <= 1f && MathF.Abs(a.Item3 - b.Item3) <= 1f && MathF.Abs(a.Item4 - b.Item4) <= 1f;

        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float, float, float) v) => 0;
    }

    [Fact]
    public void The_garage_bars_rank_the_bikes_as_riding_them_does()
    {
        Start();
        int[] designs = Enumerable.Range(0, Bikes.Designs.Length).ToArray();
        // The bar is found by path, so the design's name and the stat's label have to match the
        // names in the scene.
        float Bar(int design, string stat) =>
            Menu.selectVehiclePanel!.Transform.Find($"Frame/Vehicle-{Bikes.Designs[design].Name}/{stat} bar/Fill")!.LocalScale.X;
        // Best first, by the bar and by riding the bike; the best bike fills its bar.
        void SameOrder(string stat, Func<int, float> ridden, bool lowerIsBetter)
        {
            // The sorts are stable: designs with equal values keep their index order, so a tie on
            // both sides does not upset the comparison.
            int[] byBar = designs.OrderByDescending(d => Bar(d, stat)).ToArray();
            int[] byRide = lowerIsBetter ? designs.OrderBy(ridden).ToArray() : designs.OrderByDescending(ridden).ToArray();
            Assert.Equal(byRide, byBar);
            // Compared to three decimals, as the bar's length is a computed fraction of the best
            // value.
            Assert.Equal(1f, Bar(byBar[0], stat), 3);
        }

        // The reference figures come from the street riding tests, so retuning a bike without its
        // bars following fails here. Time to speed and stopping are better when lower, cornering
        // force when higher.
        SameOrder("Acceleration", PlayerBikeStreet.ZeroTo100, lowerIsBetter: true);
        SameOrder("Braking", PlayerBikeStreet.BrakeButtonStop, lowerIsBetter: true);
        SameOrder("Cornering", d => PlayerBikeStreet.FullLock(d, 100f).Lateral, lowerIsBetter: false);
    }
}
