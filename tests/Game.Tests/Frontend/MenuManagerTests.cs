/*
 * Drives the menu manager through MenuFixture and compares what the panels and toggles show, what
 * the preferences hold and what the engine applies, such as volume and quality level. Each test
 * builds its own fixture, and one that needs stored values passes them in, because they must be
 * there before the menu starts. ChangeStatus moves between the panels, and opening a selection
 * panel shows the locks against the current distance. Quality has two scales to keep apart:
 * indexes and engine levels run from 0 to 3, the stored value from 1 to 4.
 */
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Input;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Frontend;

public class MenuManagerTests
{
    /// <summary>
    /// This and the two readers below give one element per vehicle in the order of
    /// MenuFixture.VehicleLocks, so index 1 is the vehicle locked at 1200.
    /// </summary>
    static string[] LockTexts(MenuFixture f) => f.Menu.selectVehicle.Select(v => v.vehiclerLockText!.Content).ToArray();
    static bool[] Choosable(MenuFixture f) => f.Menu.selectVehicle.Select(v => v.vehiclePanel!.GetComponent<Button>()!.Interactable).ToArray();
    static bool[] Badges(MenuFixture f) => f.Menu.selectVehicle.Select(v => v.vehicleLock!.ActiveSelf).ToArray();

    [Fact]
    public void A_first_start_shows_sound_on_buttons_top_quality_and_only_the_unlocked_vehicle_open()
    {
        using var f = new MenuFixture();
        MenuManager.SettingsPanel s = f.Menu.settingsPanel;
        // The default of -1 tells a stored value from a missing key: reading 1 proves that the
        // first start wrote the setting.
        Assert.Equal((true, 1f, 1), (s.soundToggle!.IsOn, f.Volume, f.Prefs.GetInt("Sound", -1)));
        Assert.Equal((true, false), (s.control1!.IsOn, s.control2!.IsOn));
        Assert.Equal([false, false, false, true], f.QualityShown);
        Assert.Equal((3, 4), (f.Engine.Screen.QualityLevel, f.Prefs.GetInt("Quality", -1)));
        Assert.Equal((true, false, false, false, false, false), f.Panels);

        f.Menu.ChangeStatus(MenuManager.VehicleSelection);
        Assert.Equal(["Open", "0 / 1200", "0 / 5000"], LockTexts(f));
        Assert.Equal([true, false, false], Choosable(f));
        Assert.Equal([false, true, true], Badges(f));
    }

    /// <summary>
    /// At 1199 the second vehicle is one short and shows its progress; at 1200 it opens, while the
    /// map still lacks 1300 of its 2500; 5000 reaches the highest lock.
    /// </summary>
    [Theory]
    [InlineData(1199, "1199 / 1200", "1199 / 5000", "1199 / 2500")]
    [InlineData(1200, "Open", "1200 / 5000", "1200 / 2500")]          // equal distance unlocks
    [InlineData(5000, "Open", "Open", "Open")]
    public void The_lock_refresh_opens_each_entry_whose_lock_the_distance_has_reached(int distance, string second, string third, string map)
    {
        using var f = new MenuFixture(p => p.SetInt("Distance", distance));
        f.Menu.ChangeStatus(MenuManager.VehicleSelection);
        string[] texts = ["Open", second, third];
        Assert.Equal(texts, LockTexts(f));
        // The expected flags follow from the texts: "Open" must go with a choosable button and a
        // hidden badge, and a progress text with the reverse.
        Assert.Equal(texts.Select(t => t == "Open").ToArray(), Choosable(f));
        Assert.Equal(texts.Select(t => t != "Open").ToArray(), Badges(f));

        f.Menu.ChangeStatus(MenuManager.MapSelection);
        // Map 1 is the one locked at 2500; map 0 has a lock of 0, so the distance makes no
        // difference to it.
        MenuManager.SelectMapPanel harbour = f.Menu.selectMap[1];
        Assert.Equal((map, map == "Open", map != "Open"),
            (harbour.mapLockText!.Content, harbour.mapPanel!.GetComponent<Button>()!.Interactable, harbour.mapLock!.ActiveSelf));
    }

    [Fact]
    public void The_test_score_replaces_the_distance_without_touching_the_stored_one()
    {
        // The test score of 100000 passes the highest lock, 5000, while the stored 7 would open
        // the first vehicle alone.
        using var f = new MenuFixture(p => p.SetInt("Distance", 7), m => { m.testBool = true; m.testScore = 100000; });
        f.Menu.ChangeStatus(MenuManager.VehicleSelection);
        Assert.Equal(["Open", "Open", "Open"], LockTexts(f));
        Assert.Equal(7, f.Prefs.GetInt("Distance", 0));
    }

    [Theory]
    [InlineData(0, true, false, false, false, false)]
    [InlineData(1, false, true, false, false, false)]
    [InlineData(2, false, false, true, false, false)]
    [InlineData(3, false, false, false, true, false)]
    [InlineData(4, false, false, false, false, true)]
    public void Each_panel_state_shows_its_panel_alone_and_leaves_the_quit_confirmation_alone(int num, bool main, bool settings,
        bool vehicles, bool maps, bool loading)
    {
        using var f = new MenuFixture();
        // Shown beforehand, so the last element of the tuple must stay true; a state change that
        // hid the quit confirmation would fail here.
        f.Menu.exitPanel!.SetActive(true);
        f.Menu.ChangeStatus(num);
        Assert.Equal((main, settings, vehicles, maps, loading, true), f.Panels);
        // States run from 0 to 4. The nearest numbers on both sides must leave the panels as the
        // valid call set them.
        f.Menu.ChangeStatus(5);
        f.Menu.ChangeStatus(-1);
        Assert.Equal((main, settings, vehicles, maps, loading, true), f.Panels);
    }

    [Fact]
    public void Choosing_a_vehicle_and_a_map_stores_both_silences_the_menu_shows_an_interstitial_and_loads_the_ride_beneath_it()
    {
        using var f = new MenuFixture();
        f.Frame(120);                                   // the ads load while the player looks at the menu
        // Choosing a vehicle stores its index and leads on to the map panel; the ride starts only
        // from the map choice.
        f.Menu.SelectVehicle(2);
        Assert.Equal(2, f.Prefs.GetInt("Vehicle", -1));
        Assert.Equal((false, false, false, true, false, false), f.Panels);

        f.Menu.SelectMap(1);
        Assert.Equal((1, 0f, AdScreenKind.Interstitial), (f.Prefs.GetInt("Map", -1), f.Volume, f.Networks.Screens.Shown));
        Assert.True(f.Menu.loadingPanel!.ActiveSelf);
        // The interstitial is still up after these frames while the ride is already the active
        // scene, which shows that the load does not wait for the ad to close.
        f.Frame(3);
        Assert.Equal((MenuManager.RideScene, AdScreenKind.Interstitial), (f.Engine.Scenes.ActiveIndex, f.Networks.Screens.Shown));
    }

    /// <summary>
    /// Two ways to fail: an ad that reports an error when it is shown, and a network that has no ad
    /// to give.
    /// </summary>
    [Theory]
    [InlineData("beacon.interstitial.showError=Player crashed")]
    [InlineData("beacon.interstitial.fill=0")]
    public void An_interstitial_that_fails_does_not_hold_up_the_ride(string setting)
    {
        // The orbit network is switched off so that it cannot supply an interstitial in beacon's
        // place, which would leave a screen shown.
        using var f = new MenuFixture(ads: [setting, "orbit.supported=false"]);
        f.Frame(120);
        f.Menu.SelectMap(0);
        f.Frame(3);
        Assert.Equal((MenuManager.RideScene, AdScreenKind.None), (f.Engine.Scenes.ActiveIndex, f.Networks.Screens.Shown));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(null)]        // pad B
    public void The_back_key_returns_to_the_main_menu_without_reading_the_settings_and_there_asks_to_quit(Key? key)
    {
        using var f = new MenuFixture();
        // Key and pad button both get a frame down and a frame up. The release matters because
        // Back is called twice, and the second press must count as a new one.
        void Back()
        {
            if (key is Key k) f.Tap(k);
            else
            {
                f.Keys.Queue(PadButton.B, true);
                f.Frame();
                f.Keys.Queue(PadButton.B, false);
                f.Frame();
            }
        }
        f.Menu.ChangeStatus(MenuManager.Settings);
        f.Menu.settingsPanel.qualityToggles[3].SetIsOnWithoutNotify(false);   // shown state the warm-up would put back
        Back();
        Assert.Equal((true, false, false, false, false, false), f.Panels);
        // The tile was switched off without notice, so no handler ran and the stored quality is
        // still 4. Four times false means that going back did not read it again.
        Assert.Equal([false, false, false, false], f.QualityShown);

        Back();
        Assert.Equal((true, false, false, false, false, true), f.Panels);

        f.Menu.ChangeStatus(MenuManager.VehicleSelection);              // only the main menu state reads them again
        Assert.Equal([false, false, false, false], f.QualityShown);
        f.Menu.ChangeStatus(MenuManager.MainMenu);
        Assert.Equal([false, false, false, true], f.QualityShown);
    }

    /// <summary>
    /// These are the nearest values outside the range. 4 is also a valid stored value, so the case
    /// catches a mix-up of index and stored scale.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_quality_index_outside_0_to_3_changes_nothing(int index)
    {
        using var f = new MenuFixture();
        f.Menu.QualityToggle(index);
        Assert.Equal([false, false, false, true], f.QualityShown);
        Assert.Equal((3, 4, 4), (f.Engine.Screen.QualityLevel, f.Menu.qualityValue, f.Prefs.GetInt("Quality", 0)));
    }

    [Fact]
    public void A_quality_tile_switches_the_others_off_stores_its_level_and_applies_it()
    {
        using var f = new MenuFixture();
        // Setting IsOn raises the change event, which calls QualityToggle(1): the engine level
        // becomes 1 and the stored value 2. The group switches off the last tile, which a first
        // start had on.
        f.Menu.settingsPanel.qualityToggles[1].IsOn = true;
        Assert.Equal([false, true, false, false], f.QualityShown);
        Assert.Equal((1, 2, 2), (f.Engine.Screen.QualityLevel, f.Menu.qualityValue, f.Prefs.GetInt("Quality", 0)));
    }

    [Fact]
    public void A_stored_quality_outside_1_to_4_leaves_the_level_and_the_toggles_as_they_are()
    {
        // A value out of range is neither applied nor corrected: no tile lights up and 7 stays
        // stored.
        using var f = new MenuFixture(p => p.SetInt("Quality", 7));
        Assert.Equal([false, false, false, false], f.QualityShown);
        Assert.Equal(1, f.Engine.Screen.QualityLevel);   // the engine's own starting level
        Assert.Equal(7, f.Prefs.GetInt("Quality", 0));
    }

    [Fact]
    public void Sound_change_twice_returns_to_the_starting_state_storing_each_step()
    {
        using var f = new MenuFixture();
        // A first start has the sound on, so the first change must store 0 and the second 1 again.
        f.Menu.SoundChange();
        Assert.Equal((false, 0, 0f), (f.Menu.soundBool, f.Prefs.GetInt("Sound", -1), f.Volume));
        f.Menu.SoundChange();
        Assert.Equal((true, 1, 1f), (f.Menu.soundBool, f.Prefs.GetInt("Sound", -1), f.Volume));
    }

    [Fact]
    public void The_control_and_auto_gas_choices_are_stored_and_shown()
    {
        // 2 is tilt and 1 is buttons. Starting from the choice that is not the default makes
        // switching control1 on a real change for both toggles.
        using var f = new MenuFixture(p => p.SetInt("Control", 2));
        MenuManager.SettingsPanel s = f.Menu.settingsPanel;
        Assert.Equal((false, true), (s.control1!.IsOn, s.control2!.IsOn));
        s.control1.IsOn = true;
        Assert.Equal((true, false, 1, 1), (s.control1.IsOn, s.control2.IsOn, f.Menu.controlValue, f.Prefs.GetInt("Control", 0)));
        s.autoGas!.IsOn = true;
        // The default passed is the opposite of the expected value, 0 here and 1 below, so a
        // missing key would fail the check.
        Assert.Equal(1, f.Prefs.GetInt("AutoGas", 0));
        s.autoGas.IsOn = false;
        Assert.Equal(0, f.Prefs.GetInt("AutoGas", 1));
    }

    [Fact]
    public void Reset_deletes_every_key_the_rate_dialogs_too_and_starts_the_front_end_over()
    {
        string[] keys = ["Distance", "Vehicle", "Map", "Sound", "Control", "Quality", "AutoGas", "RateNumber", "RateDialog"];
        // The stored 2 differs from each value expected after the reset (0, 1, 1 and 4), so a
        // setting that survived would show.
        using var f = new MenuFixture(p => { foreach (string k in keys) p.SetInt(k, 2); });
        MenuManager before = f.Menu;
        f.Menu.ResetGame();
        // Has to come before the next frame: a first start stores sound and quality again, so
        // those keys return once the new menu has started.
        Assert.All(keys, k => Assert.False(f.Prefs.HasKey(k), k));
        Assert.NotSame(before, f.Menu);
        f.Frame();
        Assert.Equal((0, 1, 1, 4), (f.Menu.distance, f.Menu.soundValue, f.Menu.controlValue, f.Menu.qualityValue));
        Assert.Equal([false, false, false, true], f.QualityShown);
    }
}
