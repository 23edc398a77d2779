/*
 * Drives the ride's fuel and menu buttons, or the ad service directly, against simulated ad
 * networks and checks what an ad does to fuel, time scale and input. A typical case steps the rig
 * until ads have loaded, presses a button, confirms which screen is up, then closes or skips it
 * and compares the fuel with the amount noted beforehand. The settings passed to the rig decide
 * which network can answer.
 */
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.AdSdk;

namespace ThrottleTown.Game.Tests.Ads;

/// <summary>The ride's ad buttons through the service, and the fuel a watched rewarded ad brings.</summary>
public class RideAdTests
{
    /// <summary>
    /// Resumes the ride, then leaves 0.01 s of fuel, less than one 1/60 s frame, so the three
    /// frames that follow drain it and open the pop-up before a fuel button is pressed.
    /// </summary>
    static GameManager OutOfFuel(AdsRig rig)
    {
        GameManager gm = rig.Ride!.Manager;
        gm.Resume();
        gm.timeToReFuel = 0.01f;
        rig.Seconds(0.05);
        Assert.True(gm.popUpOpen);
        return gm;
    }

    [Fact]
    public void Double_fuel_shows_a_rewarded_ad_whose_reward_adds_250_seconds_exactly_once_and_gives_the_ride_back()
    {
        using var rig = new AdsRig(["orbit.supported=false"], inRide: true);
        rig.Seconds(2);
        GameManager gm = OutOfFuel(rig);
        float left = gm.timeToReFuel;

        gm.DoubleFuel();
        Assert.Equal(AdScreenKind.Rewarded, rig.Screens.Shown);
        rig.Seconds(5);
        Assert.Equal((left, 0f), (gm.timeToReFuel, rig.Engine.Time.TimeScale));   // the ride stays frozen under the ad
        rig.WatchAndClose();
        rig.Seconds(3);

        Assert.Equal(left + GameManager.FuelPerReward, gm.timeToReFuel);
        Assert.Equal((false, false, true), (gm.popUpOpen, gm.outOfFuelPanel.outOfFuelPanelRoot!.ActiveSelf, gm.tankPanel.tankPanelRoot!.ActiveSelf));
        Assert.Equal(AdScreenKind.None, rig.Screens.Shown);
        Assert.False(rig.Engine.Input.Withheld);
        // Looking only past the grant leaves out the ride's first ad load, and "ewarded" matches
        // both the capitalised and the lower-case spelling.
        int granted = rig.Debug.IndexOf("Rewarded ad granted a reward: 250 seconds");
        Assert.Equal(["Destroying rewarded ad.", "Loading rewarded ad.", "Rewarded ad full screen content closed."],
            rig.Debug.Skip(granted + 1).Where(t => t.Contains("ewarded", StringComparison.Ordinal)).Take(3));
        Assert.True(rig.Service.IsReadyVideo());                                  // replaced by a fresh ad
        gm.Resume();
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    [Theory]
    // how the ad is asked for, how it ends, the reward kind set afterwards → fuel added by the ad
    [InlineData("orbit", "watch", 1, 250f)]
    [InlineData("orbit", "skip", 1, 0f)]
    [InlineData("fallback", "watch", 1, 250f)]
    [InlineData("orbit", "unknown", 1, 0f)]
    [InlineData("orbit", "watch", 2, 0f)]
    [InlineData("interstitial", "watch", 1, 0f)]
    public void A_second_network_show_rewards_only_a_completed_rewarded_placement_and_reloads_both(string how, string ending, int kind, float fuel)
    {
        // Beacon fills nothing, so an ad that appears must come from Orbit, even when asked for
        // through DoubleFuel. Orbit's interstitial also starts empty, while its rewarded placement
        // stays available with 4 s ads.
        using var rig = new AdsRig(["beacon.rewarded.fill=0", "beacon.interstitial.fill=0", "orbit.interstitial.fill=0", "orbit.rewarded.adSeconds=4",
            "orbit.interstitial.adSeconds=4", "orbit.forceCompletion=" + (ending == "unknown" ? "unknown" : "null")], inRide: true);
        rig.Seconds(2);
        GameManager gm = OutOfFuel(rig);
        if (how == "interstitial") rig.Networks.Simulation.Orbit.Interstitial.Fill = 1f;
        if (how == "interstitial") rig.Service.InterstitialLoadAd();
        rig.Seconds(2);
        if (how == "orbit") gm.DoubleFuelOrbitAds();
        else if (how == "fallback") gm.DoubleFuel();
        else gm.Refuel();
        // Set while the ad is already up: kind 2 turns the same completed watch from 250 into 0
        // fuel, so the kind in force at the end counts, not the one at the moment of showing.
        rig.Service.SetVideoAds(kind);
        Assert.Equal(how == "interstitial" ? AdScreenKind.Interstitial : AdScreenKind.Rewarded, rig.Screens.Shown);
        float before = gm.timeToReFuel;
        // Raised in every case before the ad ends, so that the reload afterwards can fill both
        // placements.
        rig.Networks.Simulation.Orbit.Interstitial.Fill = 1f;
        if (ending == "skip")
        {
            // This is 3.5 s into a 4 s ad, so the skip comes before completion and must bring
            // nothing.
            rig.Seconds(3.5);
            rig.Screens.Skip();
        }
        else rig.WatchAndClose();
        rig.Seconds(0.1);

        Assert.Equal(before + fuel, gm.timeToReFuel);
        rig.Seconds(2);
        Assert.True(rig.Networks.Orbit.IsLoaded("Android_Interstitial") && rig.Networks.Orbit.IsLoaded("Android_Rewarded"));
        Assert.Equal(before + fuel, gm.timeToReFuel);
    }

    [Fact]
    public void A_reward_with_no_ride_to_fuel_is_logged_and_grants_nothing()
    {
        // Without inRide the rig loads only a front-end scene, which leaves the reward no ride
        // manager to go to.
        using var rig = new AdsRig(["orbit.supported=false"]);
        rig.Seconds(2);
        rig.Service.RewardedShowAd();
        rig.WatchAndClose();
        rig.Seconds(2);
        Assert.Contains("Rewarded ad granted a reward: 250 seconds", rig.Debug);
        Assert.Empty(rig.Errors);
        Assert.True(rig.Service.IsReadyVideo());
    }

    [Theory]
    [InlineData("refuel")]
    [InlineData("respawn")]
    [InlineData("menu")]
    public void Refuel_respawn_and_the_way_back_to_the_menu_show_an_interstitial_that_freezes_nothing(string button)
    {
        using var rig = new AdsRig(["orbit.supported=false"], inRide: true);
        rig.Seconds(2);
        GameManager gm = rig.Ride!.Manager;
        gm.Resume();
        if (button == "refuel") gm.Refuel();
        else if (button == "respawn") gm.Respawn();
        else gm.BackToMenu();
        Assert.Equal(AdScreenKind.Interstitial, rig.Screens.Shown);
        Assert.Contains("Showing interstitial ad.", rig.Debug);
        float fuel = gm.timeToReFuel;
        rig.Seconds(1);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        // One second of ride costs one unit of fuel; comparing to two decimals absorbs the
        // rounding of 60 summed frame steps.
        Assert.Equal(fuel - 1f, gm.timeToReFuel, 2);                            // the ride runs on under the ad
        Assert.True(rig.Engine.Input.Withheld);
        rig.WatchAndClose();
        Assert.False(rig.Engine.Input.Withheld);
    }
}
