/*
 * Imitates an advertising network whose outcomes come from simulation settings and a random fill
 * draw. Initialize settles the network's state after a delay, Load fills a Placement record kept
 * per id, and Show hands that record's ad to the shared screen together with a ShowOwner.
 * ShowOwner hears from the screen and puts the record back to not loaded on closing, so another
 * show needs another load. Results reach the listeners through networks.After, not from inside the
 * call that asked for them. Every listener is optional.
 */
namespace ThrottleTown.Platform.AdSdk;

public enum OrbitInitializationError { Internal, InvalidArgument }
/// <summary>
/// Initialization covers both a network that was never started and one whose start failed; NoFill
/// is the outcome of the random draw, not of an error setting.
/// </summary>
public enum OrbitLoadError { Initialization, Internal, InvalidArgument, NoFill }
/// <summary>
/// AlreadyShowing is used both when this placement is on screen and when some other ad or form
/// holds the screen.
/// </summary>
public enum OrbitShowError { NotInitialized, NotReady, InvalidArgument, AlreadyShowing, Internal }

/// <summary>How a shown placement ended: watched to the end, skipped, or the network could not tell.</summary>
public enum OrbitShowCompletionState { Completed, Skipped, Unknown }

public interface IOrbitInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(OrbitInitializationError error, string message);
}

public interface IOrbitLoadListener
{
    void OnOrbitAdsAdLoaded(string placementId);
    void OnOrbitAdsFailedToLoad(string placementId, OrbitLoadError error, string message);
}

/// <summary>
/// One show reports either a failure alone, or a start followed by a completion once the screen
/// closes, with clicks reported as they come.
/// </summary>
public interface IOrbitShowListener
{
    void OnOrbitAdsShowFailure(string placementId, OrbitShowError error, string message);
    void OnOrbitAdsShowStart(string placementId);
    void OnOrbitAdsShowClick(string placementId);
    void OnOrbitAdsShowComplete(string placementId, OrbitShowCompletionState state);
}

/// <summary>
/// The second advertising network: placements that are loaded and then shown once each, with listeners for each
/// step. A placement whose id names it rewarded ("…Rewarded") runs as a rewarded ad, any other as an interstitial.
/// Loads asked for while initialisation is under way wait for it; without a successful initialisation they fail.
/// </summary>
public sealed class OrbitAds
{
    public enum InitialisationState { NotStarted, Initialising, Initialised, Failed }

    enum PlacementState { NotLoaded, Loading, Loaded, Failed, Showing }

    sealed class Placement
    {
        public PlacementState State;
        /// <summary>
        /// Set whenever State is Loaded, which Show relies on; null after a failed load and after a
        /// show has closed.
        /// </summary>
        public HouseAd? Creative;
        /// <summary>
        /// Message of the last failed load, read only by Report.
        /// </summary>
        public string? Error;
        /// <summary>
        /// Number of the newest load request, compared when a result arrives so that an older one
        /// cannot overwrite the record.
        /// </summary>
        public int Loads;
    }

    readonly AdNetworks networks;
    readonly Dictionary<string, Placement> placements = new();
    /// <summary>
    /// Loads asked for during initialisation, held until its outcome is known, whether success or
    /// failure.
    /// </summary>
    readonly List<Action> waitingForInitialisation = new();

    internal OrbitAds(AdNetworks networks) => this.networks = networks;

    OrbitSimulation Simulation => networks.Simulation.Orbit;

    /// <summary>Whether the network runs on this device.</summary>
    public bool IsSupported => Simulation.Supported;

    public InitialisationState Initialisation { get; private set; }
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }

    public void Initialize(string gameId, bool testMode, IOrbitInitializationListener? listener)
    {
        GameId = gameId;
        TestMode = testMode;
        // Set before the delay starts, so that a Load made in the meantime is queued instead of
        // failing as not initialised.
        Initialisation = InitialisationState.Initialising;
        // Support, game id and the forced error are checked when the delay ends, and the first
        // that applies decides the failure.
        networks.After(Simulation.InitialiseSeconds, () =>
        {
            (OrbitInitializationError error, string message)? failure =
                !IsSupported ? (OrbitInitializationError.Internal, "OrbitAds is not supported on this device.")
                : string.IsNullOrWhiteSpace(gameId) ? (OrbitInitializationError.InvalidArgument, "The game id is empty.")
                : Simulation.InitialiseError != null ? (OrbitInitializationError.Internal, Simulation.InitialiseError)
                : null;
            // The state must be final before the waiting loads are delivered, because LoadNow
            // reads it to choose between failing and going on.
            Initialisation = failure == null ? InitialisationState.Initialised : InitialisationState.Failed;
            if (failure is { } f) listener?.OnInitializationFailed(f.error, f.message);
            else listener?.OnInitializationComplete();
            foreach (Action waiting in waitingForInitialisation) networks.Deliver(waiting);
            waitingForInitialisation.Clear();
        });
    }

    public void Load(string placementId, IOrbitLoadListener? listener)
    {
        Placement placement = PlacementOf(placementId);
        // A reload makes a loaded placement unavailable until the new result arrives, while one on
        // screen keeps its Showing state.
        if (placement.State != PlacementState.Showing) placement.State = PlacementState.Loading;
        int load = ++placement.Loads;
        if (Initialisation == InitialisationState.Initialising)
        {
            waitingForInitialisation.Add(() => LoadNow(placementId, placement, load, listener));
            return;
        }
        LoadNow(placementId, placement, load, listener);
    }

    /// <summary>
    /// Decides the outcome and picks the ad at once, then reports after the format's latency. The
    /// checks run in order and the draw comes last: with a Fill of 0.8 a draw of 0.85 gives NoFill,
    /// a Fill of 1 always fills and 0 never does.
    /// </summary>
    void LoadNow(string placementId, Placement placement, int load, IOrbitLoadListener? listener)
    {
        FormatSimulation format = FormatOf(placementId);
        (OrbitLoadError error, string message)? failure =
            Initialisation != InitialisationState.Initialised ? (OrbitLoadError.Initialization, "OrbitAds is not initialised.")
            : string.IsNullOrWhiteSpace(placementId) ? (OrbitLoadError.InvalidArgument, "The placement id is empty.")
            : format.LoadError != null ? (OrbitLoadError.Internal, format.LoadError)
            : networks.Random.NextDouble() >= format.Fill ? (OrbitLoadError.NoFill, $"No fill for placement {placementId}.")
            : null;
        HouseAd? creative = failure == null ? HouseAd.Next(networks.Random) : null;
        // A missing initialisation is reported without the simulated latency.
        networks.After(failure?.error == OrbitLoadError.Initialization ? 0 : format.LatencySeconds, () =>
        {
            // After two quick loads numbered 1 and 2, the result of 1 fails this test and leaves
            // the record alone, yet its listener is still told below.
            if (load == placement.Loads && placement.State != PlacementState.Showing)
            {
                placement.State = failure == null ? PlacementState.Loaded : PlacementState.Failed;
                placement.Creative = creative;
                placement.Error = failure?.message;
            }
            if (failure is { } f) listener?.OnOrbitAdsFailedToLoad(placementId, f.error, f.message);
            else listener?.OnOrbitAdsAdLoaded(placementId);
        });
    }

    /// <summary>
    /// Checks run from general to specific; Showing is tested before Loaded, or a placement on
    /// screen would be reported as not ready.
    /// </summary>
    public void Show(string placementId, IOrbitShowListener? listener)
    {
        Placement placement = PlacementOf(placementId);
        FormatSimulation format = FormatOf(placementId);
        (OrbitShowError error, string message)? failure =
            Initialisation != InitialisationState.Initialised ? (OrbitShowError.NotInitialized, "OrbitAds is not initialised.")
            : placement.State == PlacementState.Showing ? (OrbitShowError.AlreadyShowing, $"Placement {placementId} is already showing.")
            : placement.State != PlacementState.Loaded ? (OrbitShowError.NotReady, $"Placement {placementId} is not ready.")
            : format.ShowError != null ? (OrbitShowError.Internal, format.ShowError)
            : null;
        var owner = new ShowOwner(this, placementId, placement, listener);
        // The screen is asked only when no earlier check failed, and it can still refuse. A
        // refused show leaves the placement loaded, so it can be tried again.
        if (failure == null && !networks.Screens.ShowAd(owner, new AdScreenRequest(AdNetworkLook.Orbit, placement.Creative!, format, IsRewarded(placementId),
                "OrbitAds \u00b7 placement " + placementId)))
            failure = (OrbitShowError.AlreadyShowing, "Another ad or form has the screen.");
        if (failure is { } f)
        {
            networks.After(0, () => listener?.OnOrbitAdsShowFailure(placementId, f.error, f.message));
            return;
        }
        placement.State = PlacementState.Showing;
        networks.After(0, () => listener?.OnOrbitAdsShowStart(placementId));
    }

    /// <summary>Follows one show on screen and reports its click and completion to the show listener.</summary>
    sealed class ShowOwner(OrbitAds sdk, string placementId, Placement placement, IOrbitShowListener? listener) : IAdScreenOwner
    {
        public void Clicked() => sdk.networks.After(0, () => listener?.OnOrbitAdsShowClick(placementId));

        public void WatchedToEnd() { }

        /// <summary>
        /// Empties the placement before completion is reported, so a listener can call Load for the
        /// next ad from that callback. ForceCompletion overrides the outcome; any other value, null
        /// included, leaves it to watchedToEnd.
        /// </summary>
        public void Closed(bool watchedToEnd)
        {
            placement.State = PlacementState.NotLoaded;
            placement.Creative = null;
            OrbitShowCompletionState state = sdk.Simulation.ForceCompletion switch
            {
                "completed" => OrbitShowCompletionState.Completed,
                "skipped" => OrbitShowCompletionState.Skipped,
                "unknown" => OrbitShowCompletionState.Unknown,
                _ => watchedToEnd ? OrbitShowCompletionState.Completed : OrbitShowCompletionState.Skipped,
            };
            sdk.networks.After(0, () => listener?.OnOrbitAdsShowComplete(placementId, state));
        }
    }

    /// <summary>Whether the placement has an ad ready to show (what the inspector lists).</summary>
    public bool IsLoaded(string placementId) => placements.TryGetValue(placementId, out Placement? p) && p.State == PlacementState.Loaded;

    /// <summary>
    /// Matches anywhere in the id and ignores case, so "main_rewarded" counts as rewarded; this
    /// choice also selects the simulation settings in FormatOf.
    /// </summary>
    static bool IsRewarded(string placementId) => placementId.Contains("rewarded", StringComparison.OrdinalIgnoreCase);

    FormatSimulation FormatOf(string placementId) => IsRewarded(placementId) ? Simulation.Rewarded : Simulation.Interstitial;

    /// <summary>
    /// Creates the record on first use, so even a failed Show makes the id appear in Report,
    /// whereas IsLoaded only looks it up.
    /// </summary>
    Placement PlacementOf(string placementId)
    {
        if (!placements.TryGetValue(placementId, out Placement? placement)) placements[placementId] = placement = new Placement();
        return placement;
    }

    /// <summary>What the inspector lists for this network.</summary>
    internal IEnumerable<string> Report()
    {
        yield return $"Supported: {(IsSupported ? "yes" : "no")}";
        // Gives for example "Initialisation: done, game id 123, test mode"; the id and mode are
        // left out when empty or off.
        yield return $"Initialisation: {Initialisation switch
        {
            InitialisationState.Initialised => "done",
            InitialisationState.Initialising => "in progress",
            InitialisationState.Failed => "failed",
            _ => "not started",
        }}{(GameId.Length > 0 ? ", game id " + GameId : "")}{(TestMode ? ", test mode" : "")}";
        yield return "";
        if (placements.Count == 0) yield return "No placement requested";
        // Walks the live dictionary lazily, so the caller should finish reading before a new
        // placement id is used, as adding one ends the enumeration with an exception.
        foreach ((string id, Placement p) in placements)
            yield return $"{id}: {p.State switch
            {
                PlacementState.Loaded => "loaded",
                PlacementState.Loading => "loading",
                PlacementState.Failed => "failed: " + p.Error,
                PlacementState.Showing => "showing",
                _ => "not loaded",
            }}";
    }
}
