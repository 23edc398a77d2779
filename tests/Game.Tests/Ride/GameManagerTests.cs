/*
 * Tests how GameManager takes a ride through its states: waiting for the tap, riding, paused, out
 * of fuel and refuelled. Most tests build a RideFixture with chosen settings, call the manager's
 * methods or set its fields, run a few frames, and read the panels, HUD texts, time scale, volume
 * or stored values. A fixture frame lasts 0.25 s, which a float holds exactly, so fuel can be
 * compared for equality. Until Resume is called time is frozen, and several tests rely on this to
 * keep a value they set while a frame refreshes the HUD.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Ride;

namespace ThrottleTown.Game.Tests.Ride;

public class GameManagerTests
{
    public enum RideState { TapToStart, Riding, Paused, OutOfFuel, RefuelledFromPause, RefuelledFromOutOfFuel, RewardedWhileRiding }

    /// <summary>
    /// Expects a fresh fixture, still behind the tap-to-start panel, and takes it to the state
    /// through the manager's own methods. The two refuelled states call this method again to reach
    /// the state they start from. The closing frame lets the per-frame work run, so a state is
    /// checked after it has settled.
    /// </summary>
    static void Reach(RideFixture ride, RideState state)
    {
        GameManager gm = ride.Manager;
        switch (state)
        {
            case RideState.TapToStart: break;
            case RideState.Riding: gm.Resume(); break;
            case RideState.Paused: gm.Resume(); gm.PauseGame(); break;
            case RideState.OutOfFuel:
                gm.Resume();
                // Two frames of 0.25 s use up exactly this much fuel.
                gm.timeToReFuel = 0.5f;
                ride.Frames(2);
                break;
            case RideState.RefuelledFromPause: Reach(ride, RideState.Paused); gm.Refuel(); break;
            case RideState.RefuelledFromOutOfFuel: Reach(ride, RideState.OutOfFuel); gm.Refuel(); break;
            case RideState.RewardedWhileRiding: gm.Resume(); gm.Reward(); break;
        }
        ride.Frames(1);
    }

    /// <summary>
    /// Refuelling opens the tank panel without restarting the ride: time and sound stay off, and a
    /// pause panel stays open until Resume. A reward while riding opens the same panel but lets the
    /// ride run on.
    /// </summary>
    [Theory]
    //                                  hud    tap    pause  empty  tank   scale volume
    [InlineData(RideState.TapToStart, true, true, false, false, false, 0f, 0.5f)]
    [InlineData(RideState.Riding, true, false, false, false, false, 1f, 1f)]
    [InlineData(RideState.Paused, false, false, true, false, false, 0f, 0f)]
    [InlineData(RideState.OutOfFuel, false, false, false, true, false, 0f, 0f)]
    [InlineData(RideState.RefuelledFromPause, false, false, true, false, true, 0f, 0f)]
    [InlineData(RideState.RefuelledFromOutOfFuel, false, false, false, false, true, 0f, 0f)]
    [InlineData(RideState.RewardedWhileRiding, true, false, false, false, true, 1f, 1f)]
    public void Each_state_shows_its_panels_time_scale_and_volume(RideState state, bool hud, bool tap, bool pause,
        bool empty, bool tank, float timeScale, float volume)
    {
        using var ride = new RideFixture();
        Reach(ride, state);
        GameManager gm = ride.Manager;
        Assert.Equal(
            (hud, tap, pause, empty, tank, timeScale, volume),
            (gm.controlPanel.controlPanelRoot!.ActiveSelf, gm.tapToStartPanel!.ActiveSelf, gm.pausePanel.pausePanelRoot!.ActiveSelf,
             gm.outOfFuelPanel.outOfFuelPanelRoot!.ActiveSelf, gm.tankPanel.tankPanelRoot!.ActiveSelf, ride.Engine.Time.TimeScale,
             ride.Volume));
    }

    [Fact]
    public void Resume_from_refuelled_rides_on_with_the_sound_setting()
    {
        using var ride = new RideFixture(p => p.SetInt("Sound", 0));
        Reach(ride, RideState.RefuelledFromPause);
        ride.Manager.Resume();
        Assert.False(ride.Manager.pausePanel.pausePanelRoot!.ActiveSelf);
        Assert.False(ride.Manager.tankPanel.tankPanelRoot!.ActiveSelf);
        // The volume was already 0 during the pause, so the time scale is what shows that the ride
        // goes on. With Sound at 0 the volume must not return to 1.
        Assert.Equal((1f, 0f), (ride.Engine.Time.TimeScale, ride.Volume));
    }

    [Fact]
    public void A_fresh_install_starts_at_zero_on_map_and_vehicle_zero_with_arrows_and_sound()
    {
        using var ride = new RideFixture();
        ride.Manager.Resume();
        ride.Frames(1);
        GameManager.ControlPanel hud = ride.Hud;
        Assert.Equal(0, ride.Manager.mapNumber);
        Assert.StartsWith("TestBike", ride.Manager.player!.Name);
        Assert.Equal("0 M", hud.distanceText!.Content);
        Assert.Equal((true, false, false, false),
            (hud.arrowControl!.ActiveSelf, hud.arrowControlAG!.ActiveSelf, hud.tiltControl!.ActiveSelf, hud.tiltControlAG!.ActiveSelf));
        Assert.Equal(1f, ride.Volume);
        // With nothing stored, missing entries must count as defaults and not be reported as bad
        // values.
        Assert.Empty(ride.Warnings);
    }

    [Fact]
    public void Time_stays_frozen_and_fuel_full_behind_the_tap_to_start_panel()
    {
        using var ride = new RideFixture();
        float left = ride.Manager.timeToReFuel;
        // At normal speed twenty frames would burn 5 s of fuel; at a time scale of 0 they burn
        // none, so the exact comparison holds.
        ride.Frames(20);
        Assert.Equal(left, ride.Manager.timeToReFuel);
        Assert.Equal(0f, ride.Engine.Time.TimeScale);
    }

    [Fact]
    public void Fuel_reaching_exactly_zero_ends_the_ride_in_that_frame()
    {
        using var ride = new RideFixture();
        ride.Manager.Resume();
        // The fuel falls to 0.25 and then to exactly 0. The ride has to end at zero itself, since
        // a check for less than zero would let it run a frame longer.
        ride.Manager.timeToReFuel = 0.5f;
        ride.Frames(1);
        Assert.False(ride.Manager.popUpOpen);
        ride.Frames(1);
        Assert.Equal(0f, ride.Manager.timeToReFuel);
        Assert.True(ride.Manager.popUpOpen);
        Assert.True(ride.Manager.outOfFuelPanel.outOfFuelPanelRoot!.ActiveSelf);
        Assert.True(ride.Engine.Prefs.HasKey("Distance"));
    }

    /// <summary>
    /// Exactly 3 seconds still counts down, while 3.25 leaves the text blank.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2.5")]
    [InlineData(2.43f, "2.4")]
    [InlineData(3f, "3.0")]
    [InlineData(3.25f, "")]
    public void The_countdown_shows_the_last_three_seconds_with_one_decimal(float left, string shown)
    {
        using var ride = new RideFixture();
        ride.Manager.timeToReFuel = left;
        ride.Frames(1);   // still frozen: the timer keeps its value
        Assert.Equal(shown, ride.Hud.countDownText!.Content);
    }

    [Fact]
    public void The_countdown_stays_when_fuel_rises_and_clears_on_refuel()
    {
        using var ride = new RideFixture();
        ride.Manager.Resume();
        ride.Manager.timeToReFuel = 2.75f;
        ride.Frames(1);
        Assert.Equal("2.5", ride.Hud.countDownText!.Content);
        // Above three seconds the old text is left alone, not cleared. Refuel clears it at once,
        // without waiting for a frame.
        ride.Manager.timeToReFuel = 10f;
        ride.Frames(1);
        Assert.Equal("2.5", ride.Hud.countDownText.Content);
        ride.Manager.Refuel();
        Assert.Equal("", ride.Hud.countDownText.Content);
    }

    [Fact]
    public void Pausing_stores_the_distance_truncated_and_the_next_ride_shows_it()
    {
        using var ride = new RideFixture();
        ride.Manager.distance = 123.9f;
        ride.Manager.PauseGame();
        // Storing cuts the fraction off, whereas the HUD rounds: 123.9 is stored as 123, but
        // 12345.6 is shown as 12,346.
        Assert.Equal(123, ride.Engine.Prefs.GetInt("Distance"));

        // The new fixture has settings of its own, so the stored value is carried over by hand.
        using var next = new RideFixture(p => p.SetInt("Distance", ride.Engine.Prefs.GetInt("Distance")));
        next.Frames(1);
        Assert.Equal("123 M", next.Hud.distanceText!.Content);
    }

    [Fact]
    public void A_ride_that_ends_however_it_ends_stores_its_distance_as_a_pause_would_but_one_that_never_started_stores_nothing()
    {
        var ride = new RideFixture(p => p.SetInt("Distance", 500));
        ride.Manager.Resume();
        ride.Manager.distance = 623.9f;
        ride.Manager.PauseGame();
        ride.Manager.Resume();
        ride.Manager.distance = 700.7f;           // ridden after the pause
        ride.Engine.Stop();                       // the window closed, the game quit
        // 700.7 is cut to 700 and replaces the 623 that the pause had stored.
        Assert.Equal(700, ride.Engine.Prefs.GetInt("Distance"));
        ride.Dispose();

        using var unstarted = new Engine(new EngineOptions { Log = Log.Silent() });
        unstarted.Prefs.SetInt("Distance", 500);
        unstarted.Scenes.Register(1, "Ride", e => e.CreateObject("GameManager").AddComponent<GameManager>());
        unstarted.Scenes.Load(1);
        // This load removes the first manager before it has run a frame. If it stored its distance
        // on the way out, the 500 from earlier rides would be lost.
        unstarted.Scenes.Load(1);                 // reloaded before its first frame: it never read "Distance"
        unstarted.Stop();
        Assert.Equal(500, unstarted.Prefs.GetInt("Distance"));
    }

    [Fact]
    public void Distance_is_shown_whole_with_thousands_grouping()
    {
        using var ride = new RideFixture();
        ride.Manager.distance = 12345.6f;
        ride.Frames(1);
        Assert.Equal("12,346 M", ride.Hud.distanceText!.Content);
    }

    [Fact]
    public void Refuelling_from_the_pause_panel_with_100_seconds_left_gives_250_and_the_slider_clips()
    {
        using var ride = new RideFixture();
        ride.Manager.Resume();
        ride.Manager.timeToReFuel = 100f;
        ride.Manager.PauseGame();
        // Refuelling leaves 250 in total, not 100 + 250. Time is still frozen in the next frame,
        // so the timer keeps the full 250 while the slider stops at its own maximum.
        ride.Manager.Refuel();
        ride.Frames(1);
        Assert.Equal(250f, ride.Manager.timeToReFuel);
        Assert.Equal(RideFixture.FuelSliderMax, ride.Hud.fuelSlider!.Value);
    }

    [Fact]
    public void A_reward_adds_a_fixed_250_seconds()
    {
        using var ride = new RideFixture();
        // An empty tank makes the sum plain: 0 + 250 = 250.
        Reach(ride, RideState.OutOfFuel);
        ride.Manager.Reward();
        Assert.Equal(250f, ride.Manager.timeToReFuel);
        Assert.False(ride.Manager.popUpOpen);
    }

    [Theory]
    [InlineData(0, "Gear No: R")]
    [InlineData(1, "Gear No: 1")]
    [InlineData(5, "Gear No: 5")]
    public void The_gear_text_names_reverse_R(int gear, string shown)
    {
        using var ride = new RideFixture();
        // Gear 0 is reverse and is shown as R, the forward gears by their number. The speed is
        // rounded for display, here from 41.5 to 42.
        ride.Manager.bikeScript!.currentGear = gear;
        ride.Manager.bikeScript.speed = 41.5f;
        ride.Frames(1);
        Assert.Equal(shown, ride.Hud.gearText!.Content);
        Assert.Equal("42 km/h", ride.Hud.speedText!.Content);
    }

    /// <summary>
    /// Control 1 picks the arrows and 2 the tilt set; AutoGas 0 picks the plain variant, 1 and 2
    /// the AG one. With a Control of 0 or 3 no choice is made and the four sets stay active.
    /// </summary>
    [Theory]
    //        Control AutoGas arrows  arrowsAG tilt  tiltAG
    [InlineData(1, 0, true, false, false, false)]
    [InlineData(1, 1, false, true, false, false)]
    [InlineData(1, 2, false, true, false, false)]
    [InlineData(2, 0, false, false, true, false)]
    [InlineData(2, 1, false, false, false, true)]
    [InlineData(0, 0, true, true, true, true)]
    [InlineData(3, 1, true, true, true, true)]
    public void The_stored_scheme_selects_one_control_set(int control, int autoGas, bool arrows, bool arrowsAG, bool tilt, bool tiltAG)
    {
        using var ride = new RideFixture(p =>
        {
            p.SetInt("Control", control);
            p.SetInt("AutoGas", autoGas);
        });
        GameManager.ControlPanel hud = ride.Hud;
        Assert.Equal((arrows, arrowsAG, tilt, tiltAG),
            (hud.arrowControl!.ActiveSelf, hud.arrowControlAG!.ActiveSelf, hud.tiltControl!.ActiveSelf, hud.tiltControlAG!.ActiveSelf));
    }

    [Theory]
    [InlineData("Map", 2)]
    [InlineData("Map", -1)]
    [InlineData("Vehicle", 7)]
    public void A_stored_index_outside_the_lists_falls_back_to_entry_zero_with_a_warning(string key, int stored)
    {
        // Index 1 is valid for the maps, so 2 is the first one past the end and -1 the last before
        // the start. The warning must name the stored key.
        using var ride = new RideFixture(p => p.SetInt(key, stored));
        Assert.Equal(0, ride.Manager.mapNumber);
        Assert.True(ride.Manager.maps[0].MapObject!.ActiveSelf);
        Assert.False(ride.Manager.maps[1].MapObject!.ActiveSelf);
        Assert.StartsWith("TestBike", ride.Manager.player!.Name);
        Assert.Contains(ride.Warnings, w => w.Contains($"\"{key}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_stored_map_and_vehicle_are_used_when_in_range()
    {
        using var ride = new RideFixture(p =>
        {
            p.SetInt("Map", 1);
            p.SetInt("Vehicle", 1);
        });
        Assert.True(ride.Manager.maps[1].MapObject!.ActiveSelf);
        Assert.False(ride.Manager.maps[0].MapObject!.ActiveSelf);
        Assert.StartsWith("SecondBike", ride.Manager.player!.Name);
        // The bike must also stand at X 1000 or beyond, so the choice shows in where it spawns and
        // not just in which objects are active.
        Assert.True(ride.Manager.player.Transform.Position.X >= 1000f);
    }

    [Fact]
    public void A_respawn_or_a_repair_moves_the_bike_without_adding_the_jump_to_the_distance()
    {
        using var ride = new RideFixture();
        GameManager gm = ride.Manager;
        gm.Resume();
        ride.Frames(1);
        gm.player!.Transform.Position = new Vector3(5f, 3f, 40f);
        ride.Frames(1);
        // Taken a frame after the bike was moved by hand, so whatever that move added is already
        // counted, and a later change could come just from the respawn or the repair.
        float before = gm.distance;
        gm.Respawn();
        ride.Frames(1);
        Vector3 spawned = gm.player.Transform.Position;
        Assert.Equal(0f, spawned.Y, 4);
        Assert.Equal(before, gm.distance);

        // Repair keeps the heading of 75 degrees, drops the other two angles, and sets the bike
        // RepairLift above the height of 0 it respawned at.
        gm.player.Transform.Rotation = Rot.Euler(30f, 75f, 50f);
        gm.Repair();
        ride.Frames(1);
        Assert.Equal(GameManager.RepairLift, gm.player.Transform.Position.Y, 3);
        Assert.Equal(0f, Rot.Angle(gm.player.Transform.Rotation, Rot.Euler(0f, 75f, 0f)), 1);
        Assert.Equal(before, gm.distance);
    }

    [Fact]
    public void Two_respawns_within_the_fade_both_hide_the_fade_panel()
    {
        using var ride = new RideFixture();
        GameManager gm = ride.Manager;
        gm.Resume();
        gm.FadeAnim();
        Assert.True(ride.Fade.ActiveSelf);
        Assert.Equal(0f, ride.Volume);
        // The respawns come at 0 s and 0.5 s, and their fade-offs fall due at 1 s and 1.5 s. The
        // panel is shown again at 1 s, as the second fade-off would otherwise have nothing to
        // hide.
        gm.Respawn();
        ride.Frames(2);   // 0.5 s
        gm.Respawn();
        ride.Frames(2);   // the first fade-off is due
        Assert.False(ride.Fade.ActiveSelf);
        Assert.Equal(1f, ride.Volume);
        gm.FadeAnim();
        ride.Frames(2);   // the second fade-off is due
        Assert.False(ride.Fade.ActiveSelf);
    }

    [Fact]
    public void Services_that_are_not_there_are_logged_not_thrown()
    {
        using var ride = new RideFixture();
        GameManager gm = ride.Manager;
        gm.Share();
        gm.MoreGames();
        gm.RateUs();
        gm.ChangeCamera();
        gm.DoubleFuel();
        // Read straight after DoubleFuel, before the later calls can put up another message.
        Assert.Contains("not available", ride.Ui.Message);
        gm.DoubleFuelOrbitAds();
        gm.Refuel();
        // An exception thrown by a call would fail the test by itself; this covers failures that
        // were caught and logged as errors.
        Assert.Empty(ride.Errors);
    }

    [Fact]
    public void Resume_releases_the_driving_flags_but_keeps_boost()
    {
        using var ride = new RideFixture();
        CanvasController c = ride.Controls;
        c.MoveLeftOn();
        c.HandBrakeOn();
        c.MoveForwardOn();
        c.NitroOn();
        c.CanRotateOn();
        ride.Manager.Resume();
        // Read with no frame in between, so it is Resume itself that clears the flags. canRotate
        // survives along with boost.
        Assert.Equal((false, false, false, true, true), (c.moveLeft, c.handBrake, c.moveForward, c.nitro, c.canRotate));
    }

    [Fact]
    public void The_spawned_bike_finds_the_control_state()
    {
        using var ride = new RideFixture();
        BikeControl bike = ride.Manager.bikeScript!;
        // It has to be the same instance: a press sets a flag on this object, and a bike holding
        // another one would not see it.
        Assert.Same(ride.Controls, bike.canvasController);
    }
}
