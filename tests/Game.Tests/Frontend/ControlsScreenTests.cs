/*
 * Drives the controls page through a headless engine with simulated keys, pad buttons and clicks,
 * then compares what the page shows with the live bindings and the stored preferences. The
 * constructor loads the front end, opens the settings and then the controls page, so each test
 * starts on that page. Helpers find widgets by object name, which ties the tests to the names in
 * the scene.
 */
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Frontend;

/// <summary>The controls page of the settings in the game's own front end, driven by keys and pad buttons.</summary>
public sealed class ControlsScreenTests : IDisposable
{
    readonly Engine engine;
    readonly TestKeys keys = new();

    public ControlsScreenTests()
    {
        engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        HeadlessHost.AddSystems(engine);
        engine.Input.AddSource(keys);
        GameScenes.Register(engine);
        engine.Scenes.Load(GameScenes.FrontEnd);
        // Frames are stepped between the stages so that each one is in place before the next is
        // looked up or clicked.
        Frames(2);
        Menu.ChangeStatus(MenuManager.Settings);
        Frames(1);
        Button("OpenControlsPage").Click();
        Frames(1);
        // Looked up last, once the page is open, and kept for the whole test, whereas Menu is
        // searched for on each use.
        Screen = engine.FindObjectOfType<ControlsScreen>()!;
    }

    public void Dispose() => engine.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(1f / 60f);
    }

    void Tap(Key key) => keys.Tap(engine, key);

    void Tap(PadButton button) => keys.Tap(engine, button);

    MenuManager Menu => engine.FindObjectOfType<MenuManager>()!;
    ControlsScreen Screen { get; }
    string? Focused => engine.Ui()!.Focused?.SceneObject.Name;
    SceneObject Page => Screen.SceneObject;

    /// <summary>
    /// Only active buttons match, so First throws when the wanted button is on a hidden page.
    /// </summary>
    Button Button(string name) =>
        engine.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);

    Toggle Toggle(string name) => engine.Find(name)!.GetComponent<Toggle>()!;

    /// <summary>
    /// A stepper is an object with child buttons named Up and Down.
    /// </summary>
    Button Step(string stepper, string direction) => engine.Find(stepper)!.Transform.Find(direction)!.SceneObject.GetComponent<Button>()!;

    string Caption(string cell) => Button(cell).SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.Content;

    /// <summary>Focuses a box and presses Enter on it, as a keyboard player does.</summary>
    void Choose(string cell)
    {
        // Focus has to come first, since Enter acts on whatever holds it.
        engine.Ui()!.Focus(Button(cell));
        Tap(Key.Enter);
    }

    [Fact]
    public void A_box_takes_the_next_key_stores_it_and_gives_the_focus_back_and_Esc_or_Delete_work_as_the_page_says()
    {
        Assert.True(Page.ActiveInHierarchy);
        Assert.Equal("SteerLeft-Key1", Focused);

        Choose("Throttle-Key2");
        Assert.True(Screen.Capturing);
        Assert.Null(Focused);                                    // the arrows and Enter are the capture's now
        Tap(Key.Q);
        Assert.False(Screen.Capturing);
        Assert.Equal(("Q", "Q", "Throttle-Key2"), (Caption("Throttle-Key2"), engine.Prefs.GetString("Bind.Throttle.Key2"), Focused));

        Choose("Brake-Key1");
        Tap(Key.Escape);                                         // keeps the box as it was, and stays on the page
        Assert.Equal((false, "Space", true), (Screen.Capturing, Caption("Brake-Key1"), Page.ActiveInHierarchy));
        // Escape leaves no preference behind, so the box goes on showing its default, Space.
        Assert.False(engine.Prefs.HasKey("Bind.Brake.Key1"));

        Choose("Boost-Key2");
        Tap(Key.Delete);
        // The fallback would come back if the preference were missing, so this proves that Delete
        // stores a cleared box instead of dropping the key.
        Assert.Equal(("—", ""), (Caption("Boost-Key2"), engine.Prefs.GetString("Bind.Boost.Key2", "unset")));
        Assert.False(Button("GearUp-Key1").Interactable);         // Page Up is the bike's own

        Tap(Key.Escape);                                         // not capturing: back to the main menu as anywhere else
        Assert.True(Menu.mainPanel!.ActiveSelf);
        Menu.ChangeStatus(MenuManager.Settings);
        Frames(1);
        Assert.False(Page.ActiveInHierarchy);                     // the settings open on themselves
    }

    /// <summary>
    /// Brake already holds pad B, so giving it to Boost makes a conflict. Both pad boxes turn red,
    /// while Boost's keyboard box keeps its normal colour.
    /// </summary>
    [Fact]
    public void A_pad_button_shared_by_two_actions_shows_red_on_both_and_reset_clears_everything()
    {
        Choose("Boost-Pad");
        Tap(PadButton.B);                                        // pad B, which otherwise goes back, is taken
        Assert.True(Page.ActiveInHierarchy);
        Assert.Equal(PadButton.B, Screen.Bindings[RideAction.Boost].Pad);
        Assert.Equal(ControlsScreen.ConflictColor, Button("Boost-Pad").TargetGraphic!.Color);
        Assert.Equal(ControlsScreen.ConflictColor, Button("Brake-Pad").TargetGraphic!.Color);
        Assert.Equal(ControlsScreen.CellColor, Button("Boost-Key1").TargetGraphic!.Color);
        Assert.Contains("B: Brake and Boost", engine.Find("Conflicts")!.GetComponent<Text>()!.Content, StringComparison.Ordinal);

        Toggle("GearboxManual").IsOn = true;
        Step("Throttle-DeadZone", "Up").Click();
        // One step up takes the dead zone from 0 to 0.05, and both changes are stored at once,
        // without a save step.
        Assert.Equal((RideOptions.Manual, 0.05f), (engine.Prefs.GetInt(RideOptions.GearboxKey), engine.Prefs.GetFloat("Axis.Throttle.DeadZone")));

        Button("ResetControls").Click();
        Assert.Equal(ControlBindings.Default(RideAction.Boost), Screen.Bindings[RideAction.Boost]);
        Assert.Empty(Screen.Conflicts);
        // Reset removes the stored keys and does not write default values over them.
        Assert.False(engine.Prefs.HasKey("Bind.Boost.Pad") || engine.Prefs.HasKey(RideOptions.GearboxKey) || engine.Prefs.HasKey("Axis.Throttle.DeadZone"));
        Assert.True(Toggle("GearboxAutomatic").IsOn);
    }

    [Fact]
    public void The_tuning_steps_within_its_range_and_the_read_out_shows_the_trigger_and_what_the_ride_makes_of_it()
    {
        for (int i = 0; i < 2; i++) Step("Throttle-DeadZone", "Up").Click();
        // Forty steps are more than the range holds, so the curve has to stop at MinCurve. The two
        // steps above bring the dead zone to 0.10.
        for (int i = 0; i < 40; i++) Step("Throttle-Curve", "Down").Click();
        Assert.Equal(new AxisTuning(0.1f, 1f, AxisTuning.MinCurve), Screen.Bindings.Tuning(RideAxis.Throttle));
        Assert.Equal("0.10", engine.Find("Throttle-DeadZone")!.Transform.Find("Value")!.SceneObject.GetComponent<Text>()!.Content);

        engine.Input.PadRightTrigger = 0.28f;   // (0.28 − 0.1) / 0.9 = 0.2, square-rooted by the curve: 0.45, past the 0.3 mark
        Frames(1);
        // The raw 0.28 is below the 0.3 mark and the tuned 0.45 is above it, so ON shows that the
        // tuned value is the one compared.
        Assert.Equal("+0.28 → +0.45  ON", engine.Find("ThrottleReadout")!.GetComponent<Text>()!.Content);
    }
}
