/*
 * Exercises the simulated Beacon network through NetworkRig: loading, full-screen ads, rewards,
 * banners and the inspector. A test passes latencies, fill and ad lengths as key=value settings,
 * makes a request, runs frames and then acts as the player through rig.Screens. Callbacks write to
 * a captured variable or a list, which is compared for order as well as content. Time moves only
 * while the rig runs frames, so an answer has to be waited for with Seconds or Frames before it is
 * asserted.
 */
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Platform.Tests.AdSdk;

public class BeaconAdsTests
{
    /// <summary>
    /// Runs frames for the configured latency plus 0.1 s, so the answer is in before the method
    /// returns. The settings must let the load succeed: on an error or an empty load the result is
    /// null despite its type, and the caller fails at its first use.
    /// </summary>
    static BeaconInterstitialAd LoadInterstitial(NetworkRig rig)
    {
        BeaconInterstitialAd? loaded = null;
        rig.Beacon.LoadInterstitial("unit", new AdRequest(), (ad, _) => loaded = ad);
        rig.Seconds(rig.Networks.Simulation.Beacon.Interstitial.LatencySeconds + 0.1);
        return loaded!;
    }

    /// <summary>
    /// Must be called before Show, because events raised before the subscription are not recorded.
    /// The returned list is live and grows as frames run, so a test keeps one reference and reads
    /// it again after each step.
    /// </summary>
    static List<string> Record(BeaconFullScreenAd ad)
    {
        var events = new List<string>();
        ad.Paid += v => events.Add($"paid {v.Value} {v.CurrencyCode}");
        ad.ImpressionRecorded += () => events.Add("impression");
        ad.Clicked += () => events.Add("clicked");
        ad.FullScreenContentOpened += () => events.Add("opened");
        ad.FullScreenContentClosed += () => events.Add("closed");
        ad.FullScreenContentFailed += e => events.Add("failed: " + e.Message);
        return events;
    }

    [Theory]
    [InlineData("unit", "beacon.interstitial.fill=1", "ad")]
    [InlineData("unit", "beacon.interstitial.fill=0", "error 3 No fill.")]
    [InlineData("unit", "beacon.interstitial.loadError=Server down", "error 0 Server down")]
    [InlineData("unit", "beacon.interstitial.emptyLoad=true", "neither")]
    [InlineData("", "beacon.interstitial.fill=1", "error 1 The ad unit id is empty.")]
    public void A_load_answers_after_its_wait_in_a_later_frame_never_inside_the_call(string unit, string setting, string outcome)
    {
        // With a latency of 0.5 s, nothing may arrive by 0.4 s and the answer must be there by 0.6
        // s. The empty unit id follows the same timing: its error also waits instead of coming
        // back inside the call.
        using var rig = new NetworkRig(setting, "beacon.interstitial.latencySeconds=0.5");
        string? answer = null;
        // The callback can receive neither an ad nor an error, as the emptyLoad row shows, so both
        // arguments are tested before the answer is named.
        rig.Beacon.LoadInterstitial(unit, new AdRequest(), (ad, error) =>
            answer = error != null ? $"error {error.Code} {error.Message}" : ad != null ? "ad" : "neither");
        Assert.Null(answer);
        rig.Seconds(0.4);
        Assert.Null(answer);
        rig.Seconds(0.2);
        Assert.Equal(outcome, answer);
    }

    [Fact]
    public void An_interstitial_opens_full_screen_may_be_closed_after_a_few_seconds_and_is_shown_once()
    {
        using var rig = new NetworkRig("beacon.interstitial.skipAfterSeconds=3", "beacon.interstitial.adSeconds=5");
        BeaconInterstitialAd ad = LoadInterstitial(rig);
        List<string> events = Record(ad);
        Assert.True(ad.CanShowAd());

        ad.Show();
        Assert.Equal(AdScreenKind.Interstitial, rig.Screens.Shown);
        Assert.Empty(events);                                   // nothing inside the call
        // The ad counts as used as soon as Show is called, before its first event has been
        // delivered.
        Assert.False(ad.CanShowAd());
        // 2.5 s is short of the 3 s closing delay, so the Close that follows must be ignored. One
        // more second makes 3.5 s, past the delay but still before the ad's 5 s end, which proves
        // it can be closed early.
        rig.Seconds(2.5);
        Assert.Equal(["opened", "impression", $"paid {ad.Creative.ValueMicros} USD"], events);
        rig.Screens.Close();                                    // too early: still on screen
        Assert.Equal(AdScreenKind.Interstitial, rig.Screens.Shown);
        rig.Seconds(1);
        rig.Screens.ClickAd();
        rig.Screens.Close();
        rig.Frames(1);
        Assert.Equal(AdScreenKind.None, rig.Screens.Shown);
        // The first three events were checked above, so the slice leaves only what the click and
        // the close added.
        Assert.Equal(["clicked", "closed"], events[3..]);

        // A second Show does not throw: it reports through the failed event, after a frame, and
        // leaves the screen empty.
        ad.Show();
        rig.Frames(1);
        Assert.Equal("failed: The ad has already been shown.", events[^1]);
        Assert.Equal(AdScreenKind.None, rig.Screens.Shown);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_rewarded_ad_grants_its_reward_only_when_watched_to_the_end(bool skip, bool rewarded)
    {
        using var rig = new NetworkRig("beacon.rewarded.adSeconds=6", "beacon.rewarded.skipAfterSeconds=2", "beacon.rewardAmount=2.5",
            "beacon.rewardType=fuel");
        BeaconRewardedAd? ad = null;
        rig.Beacon.LoadRewarded("unit", new AdRequest(), (a, _) => ad = a);
        // The rewarded latency keeps its default here, so these 2 s have to cover it; otherwise ad
        // is still null on the next line.
        rig.Seconds(2);
        List<string> events = Record(ad!);
        ad!.Show(r => events.Add($"reward {r.Amount} {r.Type}"));
        // 2.5 s lies past the 2 s skip delay but before the 6 s end, so the ad can be skipped but
        // not yet closed.
        rig.Seconds(2.5);
        Assert.True(rig.Screens.CanSkip);
        Assert.False(rig.Screens.CanClose);
        rig.Press(Key.Enter);                          // Enter on a rewarded ad never skips it
        rig.Frames(1);
        Assert.Equal(AdScreenKind.Rewarded, rig.Screens.Shown);
        if (skip) rig.Screens.Skip();
        else
        {
            // Brings the total to about 6.5 s, past the 6 s end, which is when closing becomes
            // possible.
            rig.Seconds(4);
            Assert.True(rig.Screens.CanClose);
            rig.Screens.Close();
        }
        rig.Frames(1);
        Assert.Equal(AdScreenKind.None, rig.Screens.Shown);
        // Both rows end with the closed event, but only the watched ad may have the reward in its
        // list. As closed is last, the reward has to come before it.
        Assert.Equal(rewarded, events.Contains("reward 2.5 fuel"));
        Assert.Equal("closed", events[^1]);
    }

    [Fact]
    public void A_destroyed_ad_on_screen_stays_until_closed_and_raises_nothing_more()
    {
        using var rig = new NetworkRig("beacon.interstitial.skipAfterSeconds=1");
        BeaconInterstitialAd ad = LoadInterstitial(rig);
        List<string> events = Record(ad);
        ad.Show();
        // Destroyed before any frame has run, so even the opened and impression events of this
        // Show must not reach the handlers. The screen itself stays up until Close, which works
        // after 1.5 s because the delay is 1 s.
        ad.Destroy();
        rig.Seconds(1.5);
        Assert.Equal(AdScreenKind.Interstitial, rig.Screens.Shown);
        rig.Screens.Close();
        rig.Frames(2);
        Assert.Empty(events);
        Assert.Equal(AdScreenKind.None, rig.Screens.Shown);
    }

    [Fact]
    public void A_banner_shows_whenever_it_has_an_ad_and_is_not_hidden_and_a_click_opens_its_page()
    {
        using var rig = new NetworkRig("beacon.banner.latencySeconds=0.2");
        BeaconBannerView view = rig.Beacon.CreateBannerView("banner", AdSize.Banner, AdPosition.Top);
        var events = new List<string>();
        view.AdLoaded += () => events.Add("loaded");
        view.AdLoadFailed += e => events.Add("failed " + e.Code);
        view.Paid += v => events.Add("paid");
        view.ImpressionRecorded += () => events.Add("impression");
        view.Clicked += () => events.Add("clicked");
        view.FullScreenContentOpened += () => events.Add("opened");
        view.FullScreenContentClosed += () => events.Add("closed");
        Assert.False(view.Visible);
        Assert.Null(view.GetResponseInfo());

        view.LoadAd(new AdRequest());
        // 0.3 s covers the 0.2 s latency. The view then appears by itself, with no call to Show.
        rig.Seconds(0.3);
        Assert.True(view.Visible);
        Assert.Equal(1, rig.Screens.VisibleBanners);
        view.Hide();
        Assert.Equal(0, rig.Screens.VisibleBanners);
        view.Show();
        // Looks the strip up by its object name, so renaming that object breaks this test.
        // Clicking the real button also covers the path from the UI to the ad page.
        rig.Engine.Find("BannerStrip")!.GetComponent<Button>()!.Click();
        Assert.Equal(AdScreenKind.AdPage, rig.Screens.Shown);
        rig.Frames(1);
        rig.Screens.Close();
        rig.Frames(1);
        // The list is exact: Hide and Show in between must not load again or count a second
        // impression.
        Assert.Equal(["loaded", "impression", "paid", "clicked", "opened", "closed"], events);

        // Changes the settings of the running network, and the next load obeys them. The failed
        // reload also drops the ad the view already had, so it is no longer visible and has no
        // response info.
        rig.Networks.Simulation.Beacon.Banner.Fill = 0f;
        view.LoadAd(new AdRequest());
        rig.Seconds(0.3);
        Assert.Equal("failed 3", events[^1]);
        Assert.False(view.Visible);
        Assert.Null(view.GetResponseInfo());
    }

    [Fact]
    public void The_inspector_needs_an_initialised_network_and_then_lists_every_slot()
    {
        using var rig = new NetworkRig();
        var answers = new List<string?>();
        // The first call comes before Initialize and must add an error message; the second, after
        // it, adds null for success.
        rig.Beacon.OpenAdInspector(e => answers.Add(e?.Message));
        rig.Frames(1);
        rig.Beacon.Initialize(_ => { });
        // This view never gets a LoadAd call, which is why the inspector lists it as empty. No
        // rewarded ad is requested from Beacon either, hence its "never requested" line.
        rig.Beacon.CreateBannerView("banner-unit", AdSize.Banner, AdPosition.Bottom);
        LoadInterstitial(rig);
        rig.Orbit.Initialize("1234", testMode: false, null);
        rig.Orbit.Load("Android_Rewarded", null);
        rig.Seconds(2);

        rig.Beacon.OpenAdInspector(e => answers.Add(e?.Message));
        rig.Frames(1);
        Assert.Equal(["The ad inspector needs an initialised network.", null], answers);
        Assert.Equal(AdScreenKind.Inspector, rig.Screens.Shown);
        string text = rig.Screens.InspectorText;
        Assert.Contains("Banner banner-unit (Bottom): empty", text);
        Assert.Contains("Interstitial unit: loaded", text);
        Assert.Contains("Rewarded: never requested", text);
        Assert.Contains("Android_Rewarded: loaded", text);
    }
}
