/*
 * Pins the text, order and number of the log lines the ad service writes. Each test builds its own
 * AdsRig from "key=value" settings, with the second network switched off so that it cannot add
 * lines. Seconds moves the rig on, rig.Service makes the game's calls and rig.Screens plays the
 * player's part. The lines are then read back from rig.Debug and rig.Errors, usually through a
 * filter that leaves out the other ad traffic. Lines with changing parts go through AssertLines as
 * patterns; the rest are compared as plain text.
 */
using System.Text.RegularExpressions;
using ThrottleTown.Platform.AdSdk;

namespace ThrottleTown.Game.Tests.Ads;

/// <summary>Every line the service writes, event by event: information lines (after "Debug LOG: ") and error lines.</summary>
public class AdMessageTests
{
    /// <summary>
    /// A pattern, not a text: the id, the creative's name and the load time may differ from run to
    /// run, while the source must match exactly. It is spliced into longer patterns, so its braces
    /// are escaped for the regex.
    /// </summary>
    const string Response = @"\{ ResponseId: \w+, AdSource: Beacon house ads, Creative: "".+"", LoadTime: \d+ ms \}";

    /// <summary>
    /// Matches line n against pattern n over its full length. Patterns are regexes, so a literal
    /// full stop needs a backslash, and a bare "a|b" would slip out of the ^ and $ anchors.
    /// </summary>
    static void AssertLines(IReadOnlyList<string> patterns, IEnumerable<string> lines)
    {
        // Copied once because the lines are walked for the count, the comparison and the failure
        // message.
        List<string> actual = lines.ToList();
        // The count has to be compared as well, because Zip stops at the shorter list: three
        // patterns against two lines would give two matching pairs and pass.
        Assert.True(patterns.Count == actual.Count && patterns.Zip(actual).All(p => Regex.IsMatch(p.Second, "^" + p.First + "$")),
            "expected\n  " + string.Join("\n  ", patterns) + "\nwrote\n  " + string.Join("\n  ", actual));
    }

    [Theory]
    [InlineData("Interstitial")]
    [InlineData("Rewarded")]
    public void A_full_screen_ad_writes_its_life_in_order_and_is_replaced_once_it_closes(string format)
    {
        using var rig = new AdsRig(["orbit.supported=false"]);
        string lower = format.ToLowerInvariant();
        // Long enough for start-up to finish and the first ad to load, so the show call below
        // finds one ready.
        rig.Seconds(2);
        if (format == "Interstitial") rig.Service.InterstitialShowAd();
        else rig.Service.RewardedShowAd();
        rig.Seconds(0.1);
        // The click comes before the ad is watched to its end, which is why its line stands before
        // the reward and the closing lines.
        rig.Screens.ClickAd();
        rig.WatchAndClose();
        // Time for the replacement ad to load; its "loaded" line is the last one expected.
        rig.Seconds(2);

        var expected = new List<string>
        {
            $"Loading {lower} ad\\.", $"{format} ad loaded with response : {Response}",
            $"{format} ad full screen content opened\\.", $"{format} ad recorded an impression\\.", $@"{format} ad paid \d+ USD\.",
            $"{format} ad was clicked\\.",
        };
        // Must be added before the closing lines below, as the reward is granted while the ad is
        // still open.
        if (format == "Rewarded") expected.Add("Rewarded ad granted a reward: 250 seconds");
        // The old ad is destroyed and the next one requested before the "closed" line is written,
        // so changing that order in the service breaks this list.
        expected.AddRange([$"Destroying {lower} ad\\.", $"Loading {lower} ad\\.", $"{format} ad full screen content closed\\.",
            $"{format} ad loaded with response : {Response}"]);
        // Index 2 is just after "Loading" and "loaded", the two lines written before the show. The
        // rewarded ad has no such entry because its show line carries no prefix and is counted
        // separately below.
        if (format == "Interstitial") expected.Insert(2, "Showing interstitial ad\\.");
        // Case is ignored because the format's name opens some lines ("Interstitial ad loaded")
        // and sits inside others ("Loading interstitial ad.").
        AssertLines(expected, rig.Debug.Where(t => t.Contains(lower, StringComparison.OrdinalIgnoreCase)));
        Assert.Equal(format == "Rewarded" ? 1 : 0, rig.Info.Count(t => t == "Showing rewarded ad."));   // written without the prefix
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The show column is true where the failure only appears once the ad is asked for. The error
    /// column is false only for a rewarded ad that is not ready, which writes the information line
    /// alone. A latency of 30 seconds outlasts the four seconds the test runs, so that ad is still
    /// loading when it is shown.
    /// </summary>
    [Theory]
    [InlineData("beacon.interstitial.fill=0", false, "Interstitial ad failed to load an ad with error : { Code: 3, Message: No fill., Domain: com.beacon.mobileads }", true)]
    [InlineData("beacon.rewarded.fill=0", false, "Rewarded ad failed to load an ad with error : { Code: 3, Message: No fill., Domain: com.beacon.mobileads }", true)]
    [InlineData("beacon.interstitial.emptyLoad=true", false, "Unexpected error: Interstitial load event fired with null ad and null error.", true)]
    [InlineData("beacon.rewarded.emptyLoad=true", false, "Unexpected error: Rewarded load event fired with null ad and null error.", true)]
    [InlineData("beacon.interstitial.latencySeconds=30", true, "Interstitial ad is not ready yet.", true)]
    [InlineData("beacon.rewarded.latencySeconds=30", true, "Rewarded ad is not ready yet.", false)]
    [InlineData("beacon.interstitial.showError=Player crashed", true,
        "Interstitial ad failed to open full screen content with error : { Code: 1, Message: Player crashed, Domain: com.beacon.mobileads }", true)]
    [InlineData("beacon.rewarded.showError=Player crashed", true,
        "Rewarded ad failed to open full screen content with error : { Code: 1, Message: Player crashed, Domain: com.beacon.mobileads }", true)]
    [InlineData("beacon.banner.fill=0", false, "Banner view failed to load an ad with error : { Code: 3, Message: No fill., Domain: com.beacon.mobileads }", true)]
    public void A_failure_writes_its_information_line_and_where_the_table_says_the_same_error_line(string setting, bool show, string line, bool error)
    {
        using var rig = new AdsRig([setting, "orbit.supported=false"]);
        rig.Seconds(2);
        if (show && setting.StartsWith("beacon.interstitial", StringComparison.Ordinal)) rig.Service.InterstitialShowAd();
        if (show && setting.StartsWith("beacon.rewarded", StringComparison.Ordinal)) rig.Service.RewardedShowAd();
        rig.Seconds(2);
        Assert.Contains(line, rig.Debug);
        // Compares the whole error list, so a repeated or additional error fails as well as a
        // missing one.
        Assert.Equal(error ? [line] : [], rig.Errors);
        Assert.Equal(AdScreenKind.None, rig.Screens.Shown);
        // The middle part of the setting's name is the word used in the log:
        // "beacon.banner.fill=0" gives "banner", hence "Loading banner ad."
        string format = setting.Split('.')[1];
        Assert.Single(rig.Debug, $"Loading {format} ad.");   // only the start-up's: failures are not retried
    }

    [Fact]
    public void The_banner_writes_its_creation_loading_events_and_operations()
    {
        using var rig = new AdsRig(["orbit.supported=false"]);
        rig.Seconds(1);
        // Presses the strip as a player would. This opens full-screen content, which has to be
        // closed before the banner calls below.
        rig.Engine.Find("BannerStrip")!.GetComponent<Platform.UI.Button>()!.Click();
        rig.Seconds(0.1);
        rig.Screens.Close();
        rig.Seconds(0.1);
        rig.Service.BannerHideAd();
        rig.Service.BannerShowAd();
        rig.Service.BannerDestroyAd();
        // The view is gone by now, so these last three calls must write nothing: the expected list
        // ends with a single "Destroying banner view."
        rig.Service.BannerShowAd();
        rig.Service.BannerHideAd();
        rig.Service.BannerDestroyAd();

        // The filter looks for "anner" so that it catches both "Banner view" and "banner view" or
        // "banner ad" in a case-sensitive search.
        AssertLines(["Creating banner view, in position: 1", "Banner view created\\.", "Loading banner ad\\.", $"Banner view loaded an ad with response : {Response}",
            "Banner view recorded an impression\\.", @"Banner view paid \d+ USD\.", "Banner view was clicked\\.", "Banner view full screen content opened\\.",
            "Banner view full screen content closed\\.", "Hiding banner view\\.", "Showing banner view\\.", "Destroying banner view\\."],
            rig.Debug.Where(t => t.Contains("anner", StringComparison.Ordinal)));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Each row lists its lines with | between them. In the last two rows gathering consent fails
    /// and no "Initializing" line follows: without consent from an earlier run, the network is not
    /// started.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Beacon Mobile Ads gathering consent.|Beacon Mobile Ads consent updated: NotRequired|Beacon Mobile Ads Initializing.|Beacon Mobile Ads initialization complete.", "")]
    [InlineData(new[] { "beacon.initialiseWithStatus=false" }, "Beacon Mobile Ads gathering consent.|Beacon Mobile Ads consent updated: NotRequired|Beacon Mobile Ads Initializing.|Beacon Mobile Ads initialization failed.", "Beacon Mobile Ads initialization failed.")]
    [InlineData(new[] { "beacon.consent.updateError=Offline" }, "Beacon Mobile Ads gathering consent.|Failed to gather consent with error: Offline", "Failed to gather consent with error: Offline")]
    [InlineData(new[] { "beacon.consent.required=true", "beacon.consent.formError=No form" }, "Beacon Mobile Ads gathering consent.|Failed to gather consent with error: No form", "Failed to gather consent with error: No form")]
    public void Start_up_writes_the_consent_and_initialisation_lines(string[] settings, string lines, string errors)
    {
        using var rig = new AdsRig([.. settings, "orbit.supported=false"]);
        rig.Seconds(2);
        Assert.Equal(lines.Split('|'), rig.Debug.Where(t => t.StartsWith("Beacon Mobile Ads", StringComparison.Ordinal)
            || t.StartsWith("Failed to gather", StringComparison.Ordinal)));
        // Splitting an empty text gives one empty element, not an empty array, so a row without
        // errors needs its own branch.
        Assert.Equal(errors.Length == 0 ? [] : errors.Split('|'), rig.Errors);
    }

    /// <summary>
    /// A failure to open is written twice, as an information line and as an error line with the
    /// same text; success is written only as information.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Opening ad Inspector.|Ad Inspector opened successfully.", "")]
    [InlineData(new[] { "beacon.inspectorError=Not a test device" }, "Opening ad Inspector.|Ad Inspector failed to open with error: { Code: 1, Message: Not a test device, Domain: com.beacon.mobileads }",
        "Ad Inspector failed to open with error: { Code: 1, Message: Not a test device, Domain: com.beacon.mobileads }")]
    public void The_ad_inspector_writes_its_request_and_outcome(string[] settings, string lines, string errors)
    {
        using var rig = new AdsRig([.. settings, "orbit.supported=false"]);
        rig.Seconds(2);
        rig.Service.OpenAdInspector();
        rig.Seconds(0.1);
        Assert.Equal(lines.Split('|'), rig.Debug.Where(t => t.Contains("Inspector", StringComparison.Ordinal)));
        Assert.Equal(errors.Length == 0 ? [] : errors.Split('|'), rig.Errors);
    }

    [Theory]
    [InlineData(true, null, "Privacy form opened successfully.", false)]
    [InlineData(false, null, "Failed to show consent privacy form with error: Privacy options are not required here.", true)]
    [InlineData(true, "Form server down", "Failed to show consent privacy form with error: Form server down", true)]
    public void The_privacy_options_write_their_outcome_and_no_line_before(bool required, string? formError, string line, bool error)
    {
        // Consent is stored as already given, so that start-up with consent required does not put
        // the consent form on screen before the privacy options are opened.
        using var rig = new AdsRig([$"beacon.consent.required={(required ? "true" : "false")}", "beacon.consent.privacyFormError=" + (formError ?? "null"),
            "orbit.supported=false"], stored: s => { s.SetInt("AdConsentStatus", 3); s.SetInt("AdConsentChoice", 1); });
        rig.Seconds(2);
        // Marks where start-up's lines end. Exactly one line may follow, so a line announcing the
        // request would fail the test.
        int before = rig.Debug.Count;
        rig.Service.OpenPrivacyOptions();
        rig.Seconds(0.1);
        // Closed before the comparison, so closing the form may not add a line either.
        rig.Screens.Close();
        rig.Seconds(0.1);
        Assert.Equal([line], rig.Debug.Skip(before));
        Assert.Equal(error ? [line] : [], rig.Errors);
    }
}
