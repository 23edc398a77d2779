/*
 * Checks how AdSimulation.Load builds the ad settings from the defaults, an optional JSON text and
 * a list of key=value overrides. The first test follows one set of values through all three
 * sources and reads the resulting properties. The second passes a single bad input, in the file or
 * in an override, and expects a FormatException whose message contains the key or a phrase
 * describing the problem.
 */
using ThrottleTown.Platform.AdSdk;

namespace ThrottleTown.Platform.Tests.AdSdk;

public class AdSimulationTests
{
    [Fact]
    public void Settings_come_from_the_defaults_then_the_file_then_each_override_in_order()
    {
        // The text holds a comment and trailing commas, so the loader has to accept both.
        const string file = """
            { // a player's file
              "beacon": { "interstitial": { "fill": 0.5, "showError": "Player crashed" } },
              "orbit": { "supported": false },
            }
            """;
        // Fill is 0.5 in the file, then 0.25, then 0.75, so the last override wins. The
        // capitalised key must match as well, and null clears the text set by the file.
        AdSimulation s = AdSimulation.Load(file, ["beacon.interstitial.fill=0.25", "Beacon.Interstitial.LatencySeconds=2", "beacon.interstitial.fill=0.75",
            "beacon.consent.updateError=Offline", "beacon.interstitial.showError=null"]);

        Assert.Equal((0.75f, 2f, (string?)null), (s.Beacon.Interstitial.Fill, s.Beacon.Interstitial.LatencySeconds, s.Beacon.Interstitial.ShowError));
        Assert.Equal("Offline", s.Beacon.Consent.UpdateError);
        Assert.False(s.Orbit.Supported);
        Assert.Equal(new AdSimulation().Beacon.Rewarded.AdSeconds, s.Beacon.Rewarded.AdSeconds);
    }

    [Theory]
    [InlineData("{ \"beacon\": { \"interstitial\": { \"fil\": 1 } } }", null, "beacon.interstitial.fil")]
    [InlineData(null, "orbit.rewarded.speed=2", "orbit.rewarded.speed")]
    [InlineData(null, "beacon.banner.fill=1.5", "beacon.banner.fill")]
    [InlineData(null, "beacon.rewarded.latencySeconds=-1", "beacon.rewarded.latencySeconds")]
    [InlineData(null, "orbit.rewarded.adSeconds=0", "orbit.rewarded.adSeconds")]
    [InlineData(null, "beacon.consent", "key=value")]
    [InlineData(null, "beacon.consent=true", "group")]
    [InlineData(null, "orbit.forceCompletion=maybe", "orbit.forceCompletion")]
    [InlineData(null, "beacon.banner.fill=lots", "beacon.banner.fill")]
    [InlineData("[1, 2]", null, "one JSON object")]
    [InlineData("{ \"seed\": ", null, "not valid JSON")]
    public void A_bad_setting_is_refused_with_a_message_naming_it(string? file, string? entry, string named)
    {
        // A null entry becomes an empty override list, so each row tests just one source.
        var e = Assert.Throws<FormatException>(() => AdSimulation.Load(file, entry == null ? [] : [entry], "ads.json"));
        Assert.Contains(named, e.Message);
    }
}
