using System.Globalization;

namespace ThrottleTown.Platform.AdSdk;

/// <summary>
/// The first advertising network: initialisation, the ad inspector, the consent side, and the banner, interstitial
/// and rewarded formats, all serving house ads. Loads work whether or not initialisation has finished.
/// </summary>
public sealed class BeaconMobileAds
{
    public enum InitialisationState { NotStarted, Initialising, Initialised }

    readonly AdNetworks networks;
    readonly List<BeaconBannerView> bannerViews = new();
    readonly Dictionary<(string format, string unitId), string> unitStates = new();
    int responses;

    internal BeaconMobileAds(AdNetworks networks)
    {
        this.networks = networks;
        Consent = new BeaconConsent(networks);
    }

    BeaconSimulation Simulation => networks.Simulation.Beacon;

    /// <summary>The consent information, the consent form and the privacy-options form.</summary>
    public BeaconConsent Consent { get; }

    public InitialisationState Initialisation { get; private set; }

    /// <summary>On iOS the game pauses while an ad has the screen; recorded (this build is not on iOS).</summary>
    public bool IosAppPauseOnBackground { get; private set; }

    /// <summary>
    /// Whether ad events are raised on the main thread. Recorded: this network raises every event in its step at
    /// the start of a frame, which is on the main thread either way.
    /// </summary>
    public bool RaiseAdEventsOnMainThread { get; set; }

    public void SetIosAppPauseOnBackground(bool pause) => IosAppPauseOnBackground = pause;

    /// <summary>
    /// Starts the network; the callback receives the status of its ad sources, or null when it could not get one
    /// (the network stays uninitialised, and a later call starts over).
    /// </summary>
    public void Initialize(Action<InitializationStatus?> done)
    {
        if (Initialisation == InitialisationState.NotStarted) Initialisation = InitialisationState.Initialising;
        networks.After(Simulation.InitialiseSeconds, () =>
        {
            if (!Simulation.InitialiseWithStatus)
            {
                if (Initialisation != InitialisationState.Initialised) Initialisation = InitialisationState.NotStarted;
                done(null);
                return;
            }
            Initialisation = InitialisationState.Initialised;
            done(new InitializationStatus(new Dictionary<string, string> { ["Beacon house ads"] = "ready" }));
        });
    }

    /// <summary>Opens the inspector over the game; the callback gets null when it opened, else why not.</summary>
    public void OpenAdInspector(Action<AdInspectorError?> done)
    {
        AdInspectorError? error = Simulation.InspectorError != null ? new AdInspectorError(AdInspectorError.InternalError, Simulation.InspectorError)
            : Initialisation != InitialisationState.Initialised ? new AdInspectorError(AdInspectorError.NotInitialised, "The ad inspector needs an initialised network.")
            : !networks.Screens.ShowInspector() ? new AdInspectorError(AdInspectorError.AlreadyOpen, "Another ad or form has the screen.")
            : null;
        networks.After(0, () => done(error));
    }

    /// <summary>Loads an interstitial; the callback gets the ad or the error (a faulty network may give neither).</summary>
    public void LoadInterstitial(string adUnitId, AdRequest request, Action<BeaconInterstitialAd?, LoadAdError?> done) =>
        Load(Simulation.Interstitial, "Interstitial", adUnitId, (response, creative) => new BeaconInterstitialAd(this, adUnitId, response, creative), done);

    /// <summary>Loads a rewarded ad; the callback gets the ad or the error (a faulty network may give neither).</summary>
    public void LoadRewarded(string adUnitId, AdRequest request, Action<BeaconRewardedAd?, LoadAdError?> done) =>
        Load(Simulation.Rewarded, "Rewarded", adUnitId, (response, creative) => new BeaconRewardedAd(this, adUnitId, response, creative), done);

    /// <summary>Creates a banner view of this size at this edge of the screen; it shows nothing until it loads an ad.</summary>
    public BeaconBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var view = new BeaconBannerView(this, adUnitId, size, position);
        bannerViews.Add(view);
        return view;
    }

    void Load<T>(FormatSimulation format, string formatName, string adUnitId, Func<ResponseInfo, HouseAd, T> make, Action<T?, LoadAdError?> done)
        where T : class
    {
        SetUnitState(formatName, adUnitId, "loading");
        Outcome outcome = Draw(format, adUnitId);
        int response = ++responses;
        networks.After(format.LatencySeconds, () =>
        {
            switch (outcome.Kind)
            {
                case OutcomeKind.Empty:
                    SetUnitState(formatName, adUnitId, "load reported nothing");
                    done(null, null);
                    break;
                case OutcomeKind.Failed:
                    SetUnitState(formatName, adUnitId, "failed: " + outcome.Error!.Message);
                    done(null, outcome.Error);
                    break;
                default:
                    SetUnitState(formatName, adUnitId, "loaded");
                    done(make(Response(response, format, outcome.Creative!), outcome.Creative!), null);
                    break;
            }
        });
    }

    internal enum OutcomeKind { Filled, Failed, Empty }

    internal readonly record struct Outcome(OutcomeKind Kind, LoadAdError? Error, HouseAd? Creative);

    /// <summary>What a load will bring, drawn when it is asked for so the draws do not depend on timing.</summary>
    internal Outcome Draw(FormatSimulation format, string adUnitId)
    {
        if (format.EmptyLoad) return new Outcome(OutcomeKind.Empty, null, null);
        if (format.LoadError != null) return new Outcome(OutcomeKind.Failed, new LoadAdError(LoadAdError.InternalError, format.LoadError), null);
        if (string.IsNullOrWhiteSpace(adUnitId))
            return new Outcome(OutcomeKind.Failed, new LoadAdError(LoadAdError.InvalidRequest, "The ad unit id is empty."), null);
        if (networks.Random.NextDouble() >= format.Fill) return new Outcome(OutcomeKind.Failed, new LoadAdError(LoadAdError.NoFill, "No fill."), null);
        return new Outcome(OutcomeKind.Filled, null, HouseAd.Next(networks.Random));
    }

    static ResponseInfo Response(int number, FormatSimulation format, HouseAd creative) =>
        new(number.ToString("x8", CultureInfo.InvariantCulture), creative.Title, (int)MathF.Round(format.LatencySeconds * 1000f));

    internal AdNetworks Networks => networks;

    internal void SetUnitState(string format, string adUnitId, string state) => unitStates[(format, adUnitId)] = state;

    internal void Forget(BeaconBannerView view) => bannerViews.Remove(view);

    /// <summary>What the inspector lists: every banner view and the latest state of every full-screen ad unit.</summary>
    internal IEnumerable<string> Report()
    {
        yield return "Initialisation: " + Initialisation switch
        {
            InitialisationState.Initialised => "done",
            InitialisationState.Initialising => "in progress",
            _ => "not started",
        };
        yield return $"Consent: {Consent.Status}{(Consent.Choice is bool personalised ? personalised ? " (personalised ads)" : " (non-personalised ads)" : "")}, " +
            $"ads {(Consent.CanRequestAds() ? "may" : "may not")} be requested";
        yield return $"Events on the main thread: {(RaiseAdEventsOnMainThread ? "on" : "off")}";
        yield return "";
        if (bannerViews.Count == 0) yield return "Banner: no view";
        foreach (BeaconBannerView view in bannerViews) yield return $"Banner {view.AdUnitId} ({view.Position}): {view.StateText}";
        foreach (string format in new[] { "Interstitial", "Rewarded" })
        {
            bool any = false;
            foreach (((string f, string unit), string state) in unitStates)
            {
                if (f != format) continue;
                any = true;
                yield return $"{format} {unit}: {state}";
            }
            if (!any) yield return $"{format}: never requested";
        }
    }
}
