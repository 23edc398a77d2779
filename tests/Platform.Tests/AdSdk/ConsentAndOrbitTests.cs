/*
 * Covers the Beacon consent flow and the Orbit network's path from initialising through loading to
 * showing. Consent tests seed the key-value store before the networks are added, as if an earlier
 * run had saved it, then request an update or open a form and check the status. Orbit tests pass
 * one Listener to the calls and compare what it heard, in order. Both run on NetworkRig, which
 * moves time in frames and answers the forms and ads through rig.Screens.
 */
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.Platform.Tests.AdSdk;

public class ConsentAndOrbitTests
{
    /// <summary>
    /// Returns an action instead of writing at once, because each rig creates its own store. The
    /// rig runs the action before it adds the ad networks, so the consent code can find the values
    /// from the start. Without a choice only the status key is written.
    /// </summary>
    static Action<KeyValueStore> Stored(ConsentStatus status, int? choice = null) => store =>
    {
        store.SetInt(BeaconConsent.StatusKey, (int)status);
        if (choice is int c) store.SetInt(BeaconConsent.ChoiceKey, c);
    };

    [Theory]
    // required, stored from an earlier run, update error → status after the update, ads may be requested, update error seen
    [InlineData(false, null, null, ConsentStatus.NotRequired, true, null)]
    [InlineData(true, null, null, ConsentStatus.Required, false, null)]
    [InlineData(true, ConsentStatus.Obtained, null, ConsentStatus.Obtained, true, null)]
    [InlineData(true, ConsentStatus.Obtained, "Offline", ConsentStatus.Obtained, true, "Offline")]
    [InlineData(true, null, "Offline", ConsentStatus.Unknown, false, "Offline")]
    public void The_consent_update_sets_the_status_from_the_region_and_the_stored_choice(bool required, ConsentStatus? stored, string? updateError,
        ConsentStatus after, bool canRequest, string? error)
    {
        // A stored status comes with choice 1, while a null one leaves the store empty. The text
        // null after the equals sign clears the setting, so those rows run without an update
        // error.
        using var rig = new NetworkRig(stored is ConsentStatus s ? Stored(s, 1) : null, $"beacon.consent.required={(required ? "true" : "false")}",
            "beacon.consent.updateError=" + (updateError ?? "null"));
        Assert.Equal(stored is ConsentStatus.Obtained, rig.Beacon.Consent.CanRequestAds());   // known before any request
        // Starts as "none" so that a callback that never runs fails the test even in rows where
        // the expected error is null.
        string? seen = "none";
        rig.Beacon.Consent.RequestUpdate(new ConsentRequest(), e => seen = e?.Message);
        rig.Seconds(0.5);
        // A failed update does not undo a stored answer: Obtained stays and ads may be requested.
        // With nothing stored, the same failure leaves the status Unknown and requests blocked.
        Assert.Equal((after, canRequest, error), (rig.Beacon.Consent.Status, rig.Beacon.Consent.CanRequestAds(), seen));
    }

    [Fact]
    public void The_consent_form_asks_once_and_the_answer_is_kept_for_the_next_run()
    {
        using var rig = new NetworkRig("beacon.consent.required=true");
        rig.Beacon.Consent.RequestUpdate(new ConsentRequest(), _ => { });
        rig.Seconds(0.5);
        string? answer = "none";
        rig.Beacon.Consent.LoadAndShowConsentFormIfRequired(e => answer = e?.Message);
        Assert.Equal(AdScreenKind.ConsentForm, rig.Screens.Shown);
        rig.Press(Key.Escape);                  // a consent form has no way around it
        rig.Frames(2);
        Assert.Equal(AdScreenKind.ConsentForm, rig.Screens.Shown);
        // Refusing personalised ads still gives Obtained: the status says that the player has
        // answered, and Choice holds what the answer was.
        rig.Screens.Choose(personalised: false);
        rig.Frames(1);
        Assert.Equal((null, ConsentStatus.Obtained, (bool?)false), (answer, rig.Beacon.Consent.Status, rig.Beacon.Consent.Choice));

        KeyValueStore kept = rig.Engine.Prefs;
        // The second rig has its own engine and store, and just these two keys are copied across,
        // so they alone must be enough to restore the consent.
        using var next = new NetworkRig(store =>
        {
            store.SetInt(BeaconConsent.StatusKey, kept.GetInt(BeaconConsent.StatusKey));
            store.SetInt(BeaconConsent.ChoiceKey, kept.GetInt(BeaconConsent.ChoiceKey));
        }, "beacon.consent.required=true");
        // No update is requested in this run; the stored answer is enough to allow ads and to keep
        // the form from opening again.
        Assert.True(next.Beacon.Consent.CanRequestAds());
        next.Beacon.Consent.LoadAndShowConsentFormIfRequired(_ => { });
        Assert.Equal(AdScreenKind.None, next.Screens.Shown);
    }

    [Theory]
    [InlineData(false, null, "Privacy options are not required here.")]
    [InlineData(true, "Form server down", "Form server down")]
    [InlineData(true, null, null)]
    public void The_privacy_options_form_opens_only_where_it_is_required(bool required, string? formError, string? error)
    {
        using var rig = new NetworkRig(Stored(ConsentStatus.Obtained, 1), $"beacon.consent.required={(required ? "true" : "false")}",
            "beacon.consent.privacyFormError=" + (formError ?? "null"));
        string? answer = "none";
        rig.Beacon.Consent.ShowPrivacyOptionsForm(e => answer = e?.Message);
        rig.Frames(1);
        Assert.Equal(error == null ? AdScreenKind.PrivacyOptions : AdScreenKind.None, rig.Screens.Shown);
        // In the two error rows nothing is on screen, so Close must have no effect there. In the
        // last row it dismisses the form, and the answer must then be null.
        rig.Screens.Close();
        rig.Frames(1);
        Assert.Equal(error, answer);
        Assert.Equal(AdScreenKind.None, rig.Screens.Shown);
    }

    /// <summary>
    /// One object implements the three listener interfaces, so their callbacks land in one list and
    /// the order between them can be checked. Message texts are left out; failures record only the
    /// error kind, with the placement where there is one.
    /// </summary>
    sealed class Listener : IOrbitInitializationListener, IOrbitLoadListener, IOrbitShowListener
    {
        public readonly List<string> Heard = new();
        public void OnInitializationComplete() => Heard.Add("init");
        public void OnInitializationFailed(OrbitInitializationError error, string message) => Heard.Add($"init failed {error}");
        public void OnOrbitAdsAdLoaded(string placementId) => Heard.Add("loaded " + placementId);
        public void OnOrbitAdsFailedToLoad(string placementId, OrbitLoadError error, string message) => Heard.Add($"load failed {placementId} {error}");
        public void OnOrbitAdsShowFailure(string placementId, OrbitShowError error, string message) => Heard.Add($"show failed {placementId} {error}");
        public void OnOrbitAdsShowStart(string placementId) => Heard.Add("start " + placementId);
        public void OnOrbitAdsShowClick(string placementId) => Heard.Add("click " + placementId);
        public void OnOrbitAdsShowComplete(string placementId, OrbitShowCompletionState state) => Heard.Add($"complete {placementId} {state}");
    }

    [Theory]
    [InlineData("1234", "init", "loaded Android_Rewarded", "show failed Android_Interstitial NotReady")]
    [InlineData("", "init failed InvalidArgument", "load failed Android_Rewarded Initialization", "show failed Android_Interstitial NotInitialized")]
    public void Loads_asked_for_during_initialisation_wait_for_it(string gameId, string init, string load, string show)
    {
        using var rig = new NetworkRig("orbit.initialiseSeconds=1", "orbit.rewarded.latencySeconds=0.5");
        var listener = new Listener();
        rig.Orbit.Initialize(gameId, testMode: false, listener);
        // Asked for while initialisation still has its full second to run. Nothing is heard at 0.9
        // s; by 1.7 s initialisation (1 s) and the 0.5 s load after it are both over. With an
        // empty game id the waiting load is not lost but fails with Initialization.
        rig.Orbit.Load("Android_Rewarded", listener);
        rig.Seconds(0.9);
        Assert.Empty(listener.Heard);
        rig.Seconds(0.8);
        // This placement was never loaded, so showing it fails in both rows; the error tells
        // whether the network was initialised.
        rig.Orbit.Show("Android_Interstitial", listener);
        rig.Frames(1);
        Assert.Equal([init, load, show], listener.Heard);
    }

    [Theory]
    [InlineData("Android_Rewarded", false, null, "Completed")]
    [InlineData("Android_Rewarded", true, null, "Skipped")]
    [InlineData("Android_Interstitial", false, null, "Completed")]
    [InlineData("Android_Rewarded", false, "unknown", "Unknown")]
    [InlineData("Android_Rewarded", true, "completed", "Completed")]
    public void A_shown_placement_reports_how_it_ended_and_must_be_loaded_again(string placement, bool skip, string? forced, string state)
    {
        // Both ad kinds last 4 s, so 3.5 s below is before the end, for skipping, and 4.5 s is
        // after it, for closing. A forceCompletion of null lets the real ending decide the state;
        // any other value overrides it, so a skipped ad reports Completed in the last row.
        using var rig = new NetworkRig("orbit.initialiseSeconds=0", "orbit.forceCompletion=" + (forced ?? "null"), "orbit.rewarded.adSeconds=4",
            "orbit.interstitial.adSeconds=4");
        var listener = new Listener();
        rig.Orbit.Initialize("1234", testMode: true, listener);
        rig.Frames(1);
        rig.Orbit.Load(placement, listener);
        // The load latencies keep their defaults, so 2 s has to be enough for either placement.
        rig.Seconds(2);
        rig.Orbit.Show(placement, listener);
        bool rewarded = placement.Contains("Rewarded", StringComparison.Ordinal);
        Assert.Equal(rewarded ? AdScreenKind.Rewarded : AdScreenKind.Interstitial, rig.Screens.Shown);
        rig.Seconds(skip ? 3.5 : 4.5);
        rig.Screens.ClickAd();
        if (skip) rig.Screens.Skip();
        else rig.Screens.Close();
        rig.Frames(1);
        Assert.Equal(["init", "loaded " + placement, "start " + placement, "click " + placement, $"complete {placement} {state}"], listener.Heard);

        // One load is good for one show: the same placement is refused as NotReady until it is
        // loaded again.
        rig.Orbit.Show(placement, listener);
        rig.Frames(1);
        Assert.Equal($"show failed {placement} NotReady", listener.Heard[^1]);
    }
}
