/*
 * Checks the ad service's decisions: which instance survives a scene load, when the network starts
 * in relation to consent, when a rewarded video counts as ready, and when a banner view is kept or
 * replaced. Each test builds an AdsRig from settings and, where needed, preferences stored by an
 * earlier run, then moves time on with Seconds. Results are read from the service's state, from
 * the visible screens and banners, or from the order of log lines, which StartUp narrows to
 * consent and initialisation. Only the test of the second network's load reports leaves that
 * network switched on.
 */
using ThrottleTown.Game.Advertising;
using ThrottleTown.Platform.AdSdk;

namespace ThrottleTown.Game.Tests.Ads;

public class AdServiceTests
{
    /// <summary>
    /// The preferences a run leaves behind once the player has consented. Passed as the rig's
    /// stored values, they let the network start without waiting for consent to be gathered.
    /// </summary>
    static readonly Action<KeyValueStore> ConsentedEarlier = s =>
    {
        s.SetInt(BeaconConsent.StatusKey, (int)ConsentStatus.Obtained);
        s.SetInt(BeaconConsent.ChoiceKey, 1);
    };

    /// <summary>
    /// Drops the lines about single ads, which would otherwise mix with these and upset the exact
    /// comparisons. The order written is kept.
    /// </summary>
    static List<string> StartUp(AdsRig rig) => rig.Debug.Where(t => t.StartsWith("Beacon Mobile Ads", StringComparison.Ordinal)
        || t.StartsWith("Failed to gather", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_scene_carrying_another_service_reloads_the_live_one_and_loses_its_own()
    {
        using var rig = new AdsRig(["orbit.supported=false"]);
        rig.Seconds(2);
        Advertising.Ads live = rig.Service;
        SceneObject liveObject = live.SceneObject;
        int before = rig.Debug.Count;

        // The front-end scene carries an ad service of its own, so loading it again brings a
        // second one in beside the live one.
        rig.Engine.Scenes.Load(AdsRig.FrontEnd);
        rig.Seconds(0.1);
        Assert.Same(live, Advertising.Ads._instance);
        Assert.True(liveObject.Exists());
        // Exactly one object of that name may be left, and as the live one still exists, the
        // newcomer's must be gone.
        Assert.Single(rig.Engine.LiveObjects, o => o.Name == AdService.ObjectName && o.Exists());
        // The banner keeps its view and only loads into it, while the two full-screen ads are
        // destroyed and requested anew. Take(5) stops before the results of those loads.
        Assert.Equal(["Loading banner ad.", "Destroying interstitial ad.", "Loading interstitial ad.", "Destroying rewarded ad.", "Loading rewarded ad."],
            rig.Debug.Skip(before).Take(5));
        Assert.DoesNotContain("Beacon Mobile Ads gathering consent.", rig.Debug.Skip(before));   // the newcomer never started
    }

    [Fact]
    public void Consent_given_in_an_earlier_run_starts_the_network_before_consent_is_gathered_and_only_once()
    {
        using var rig = new AdsRig(["beacon.consent.required=true", "orbit.supported=false"], stored: ConsentedEarlier);
        rig.Seconds(2);
        // "Initializing" stands before "gathering consent" because the stored consent is enough to
        // start. The list is exact, so a second start on the later "Obtained" would fail here.
        Assert.Equal(["Beacon Mobile Ads Initializing.", "Beacon Mobile Ads gathering consent.", "Beacon Mobile Ads initialization complete.",
            "Beacon Mobile Ads consent updated: Obtained"], StartUp(rig));
        Assert.Equal(AdScreenKind.None, rig.Screens.Shown);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_consent_error_is_logged_and_the_network_starts_if_ads_may_be_requested_anyway(bool consentedEarlier, bool starts)
    {
        // The update error arrives after 0.1 seconds. Without earlier consent it leaves the
        // network unstarted; with it, the network starts in spite of the error.
        using var rig = new AdsRig(["beacon.consent.required=true", "beacon.consent.updateError=Offline", "beacon.consent.latencySeconds=0.1",
            "orbit.supported=false"], stored: consentedEarlier ? ConsentedEarlier : null);
        rig.Seconds(2);
        Assert.Contains("Failed to gather consent with error: Offline", rig.Errors);
        Assert.Equal(starts, StartUp(rig).Contains("Beacon Mobile Ads initialization complete."));
        Assert.Equal(AdScreenKind.None, rig.Screens.Shown);
    }

    [Fact]
    public void A_failed_start_leaves_the_network_unstarted_so_a_later_consent_callback_starts_it_again()
    {
        // The times set the order: the first start fails at about 0.1 seconds, and the consent
        // callback at about 0.5 finds the network unstarted and tries again. The callback has to
        // come after the failure for this case to be tested.
        using var rig = new AdsRig(["beacon.consent.required=true", "beacon.initialiseWithStatus=false", "beacon.initialiseSeconds=0.1",
            "beacon.consent.latencySeconds=0.5", "orbit.supported=false"], stored: ConsentedEarlier);
        rig.Seconds(2);
        Assert.Equal(["Beacon Mobile Ads Initializing.", "Beacon Mobile Ads gathering consent.", "Beacon Mobile Ads initialization failed.",
            "Beacon Mobile Ads consent updated: Obtained", "Beacon Mobile Ads Initializing.", "Beacon Mobile Ads initialization failed."], StartUp(rig));
        Assert.Equal(["Beacon Mobile Ads initialization failed.", "Beacon Mobile Ads initialization failed."], rig.Errors);
    }

    [Fact]
    public void The_consent_form_is_answered_before_the_network_starts()
    {
        using var rig = new AdsRig(["beacon.consent.required=true", "orbit.supported=false"]);
        rig.Seconds(1);
        // The form stays up until it is answered, and the network must not have begun to start in
        // the meantime.
        Assert.Equal(AdScreenKind.ConsentForm, rig.Screens.Shown);
        Assert.DoesNotContain("Beacon Mobile Ads Initializing.", rig.Debug);
        rig.Screens.Choose(personalised: true);
        rig.Seconds(1);
        Assert.Equal(["Beacon Mobile Ads gathering consent.", "Beacon Mobile Ads consent updated: Obtained", "Beacon Mobile Ads Initializing.",
            "Beacon Mobile Ads initialization complete."], StartUp(rig));
    }

    [Fact]
    public void With_debug_logging_off_only_the_error_lines_and_the_rewarded_show_line_are_written()
    {
        // The 30-second latency keeps the interstitial from being ready, which forces an error
        // line, while the rewarded ad has loaded and can be shown.
        using var rig = new AdsRig(["beacon.interstitial.latencySeconds=30", "orbit.supported=false"], debugLog: false);
        rig.Seconds(2);
        rig.Service.InterstitialShowAd();
        rig.Service.RewardedShowAd();
        rig.Seconds(0.1);
        // Debug lines are information lines that begin with this prefix, so they are looked for in
        // rig.Info.
        Assert.DoesNotContain(rig.Info, t => t.StartsWith(Advertising.Ads.DebugPrefix, StringComparison.Ordinal));
        Assert.Contains("Showing rewarded ad.", rig.Info);
        Assert.Equal(["Interstitial ad is not ready yet."], rig.Errors);
    }

    [Theory]
    // second network only: IsReadyVideo follows its latest load report of either placement
    [InlineData("orbit.interstitial.latencySeconds=2", "orbit.rewarded.fill=0", true)]
    [InlineData("orbit.rewarded.latencySeconds=2", "orbit.rewarded.fill=0", false)]
    [InlineData("orbit.rewarded.latencySeconds=2", "orbit.interstitial.fill=0", true)]
    public void IsReadyVideo_without_a_first_network_ad_is_the_second_network_s_latest_load_report(string timing, string failure, bool ready)
    {
        // The first network gets no rewarded ad, so the answer rests on the second. The row's
        // settings come after the 0.5-second defaults and replace them. In the first row the
        // rewarded load fails at 0.5 seconds and the interstitial loads at 2, so the latest report
        // is a success and the answer is true. In the second the interstitial loads first and the
        // rewarded failure comes last, giving false.
        using var rig = new AdsRig(["beacon.rewarded.fill=0", "orbit.initialiseSeconds=0", "orbit.interstitial.latencySeconds=0.5",
            "orbit.rewarded.latencySeconds=0.5", timing, failure]);
        // No time has passed, so no load has been reported yet.
        Assert.False(rig.Service.IsReadyVideo());
        // Covers the slowest load, at 2 seconds.
        rig.Seconds(3);
        Assert.Equal(ready, rig.Service.IsReadyVideo());
        // The public field has to agree with what the method has just returned.
        Assert.Equal(ready, rig.Service.isVideoReady);
    }

    [Fact]
    public void IsReadyVideo_is_true_while_the_first_network_has_a_rewarded_ad_to_show()
    {
        using var rig = new AdsRig(["orbit.supported=false"]);
        rig.Seconds(2);
        Assert.True(rig.Service.IsReadyVideo());
        rig.Service.RewardedShowAd();
        Assert.False(rig.Service.IsReadyVideo());       // on screen: not showable again
    }

    [Theory]
    [InlineData(0, AdPosition.Bottom)]
    [InlineData(1, AdPosition.Top)]
    [InlineData(2, AdPosition.Top)]
    [InlineData(-1, AdPosition.Top)]
    public void A_new_position_replaces_the_view_and_only_0_means_the_bottom(int position, AdPosition edge)
    {
        using var rig = new AdsRig(["orbit.supported=false"]);
        rig.Seconds(1);
        rig.Service.BannerChangePosition(position);
        rig.Seconds(1);
        // The number is kept as given, even 2 or -1, although both place the banner at the top.
        Assert.Equal(position, rig.Service.BannerPosition);
        Assert.Contains("Creating banner view, in position: " + position.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Debug);
        // One visible banner means the earlier view did not stay on screen beside the new one.
        Assert.Equal(1, rig.Screens.VisibleBanners);
        Assert.Equal(edge, BannerEdge(rig));
    }

    /// <summary>
    /// Call it only while a banner strip exists, since a missing one ends in a null reference.
    /// </summary>
    static AdPosition BannerEdge(AdsRig rig)
    {
        SceneObject strip = rig.Engine.Find("BannerStrip")!;
        // The layout's Y is 0 at the top of the screen, so an anchor starting there marks a banner
        // at the top.
        return strip.GetComponent<Platform.UI.RectLayout>()!.AnchorMin.Y == 0f ? AdPosition.Top : AdPosition.Bottom;
    }

    [Fact]
    public void A_load_into_an_existing_view_keeps_its_place_a_hidden_banner_returns_on_the_next_load_and_a_destroyed_one_is_made_anew()
    {
        using var rig = new AdsRig(["orbit.supported=false"]);
        rig.Seconds(1);
        rig.Service.BannerLoadAd(0);                    // the view made at the top stays there
        rig.Seconds(1);
        // Position 0 was asked for, yet the service still reports 1: a load into an existing view
        // changes neither its place nor the stored number.
        Assert.Equal((1, AdPosition.Top, 1), (rig.Screens.VisibleBanners, BannerEdge(rig), rig.Service.BannerPosition));
        rig.Service.BannerHideAd();
        rig.Seconds(1);
        Assert.Equal(0, rig.Screens.VisibleBanners);
        rig.Engine.Scenes.Load(AdsRig.FrontEnd);        // another service in the new scene: the live one reloads
        rig.Seconds(1);
        // The load itself brings the hidden banner back; nothing here calls BannerShowAd.
        Assert.Equal(1, rig.Screens.VisibleBanners);

        rig.Service.BannerDestroyAd();
        // Checked without moving time on: destroying takes the banner away at once.
        Assert.Equal(0, rig.Screens.VisibleBanners);
        // With no view left, the position now counts: 0 makes a new view at the bottom, where the
        // same call above changed nothing.
        rig.Service.BannerLoadAd(0);
        rig.Seconds(1);
        Assert.Equal((1, AdPosition.Bottom, 0), (rig.Screens.VisibleBanners, BannerEdge(rig), rig.Service.BannerPosition));
    }
}
