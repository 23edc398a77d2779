namespace ThrottleTown.Platform.AdSdk;

/// <summary>
/// A loaded full-screen ad of the first network, shown at most once. Its six events arrive in the network's step
/// of a later frame. A destroyed ad raises nothing more; if it was on screen, the screen stays until the player
/// closes it.
/// </summary>
public abstract class BeaconFullScreenAd : IAdScreenOwner
{
    internal enum AdState { Loaded, Showing, Shown, Destroyed }

    readonly BeaconMobileAds sdk;
    readonly ResponseInfo response;
    readonly string formatName;
    readonly FormatSimulation format;

    private protected BeaconFullScreenAd(BeaconMobileAds sdk, string formatName, FormatSimulation format, string adUnitId, ResponseInfo response,
        HouseAd creative)
    {
        this.sdk = sdk;
        this.formatName = formatName;
        this.format = format;
        this.response = response;
        AdUnitId = adUnitId;
        Creative = creative;
    }

    public string AdUnitId { get; }
    internal HouseAd Creative { get; }
    private protected BeaconMobileAds Sdk => sdk;
    internal AdState State { get; private set; }

    /// <summary>Paid: the value earned in millionths of the currency, and the currency code.</summary>
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;

    /// <summary>True while the ad is loaded and has not been shown or destroyed.</summary>
    public bool CanShowAd() => State == AdState.Loaded;

    public ResponseInfo GetResponseInfo() => response;

    /// <summary>Releases the ad. Nothing it raised earlier is taken back; nothing more is raised.</summary>
    public void Destroy()
    {
        if (State == AdState.Destroyed) return;
        State = AdState.Destroyed;
        sdk.SetUnitState(formatName, AdUnitId, "destroyed");
    }

    private protected void ShowFullScreen(bool rewarded)
    {
        string? failure = State switch
        {
            AdState.Destroyed => "The ad was destroyed.",
            AdState.Showing or AdState.Shown => "The ad has already been shown.",
            _ => format.ShowError,
        };
        if (failure == null && !sdk.Networks.Screens.ShowAd(this, new AdScreenRequest(AdNetworkLook.Beacon, Creative, format, rewarded, "Beacon Mobile Ads \u00b7 " + formatName.ToLowerInvariant())))
            failure = "Another ad or form has the screen.";
        if (failure != null)
        {
            Raise(() => FullScreenContentFailed?.Invoke(new AdError(1, failure)));
            return;
        }
        State = AdState.Showing;
        sdk.SetUnitState(formatName, AdUnitId, "showing");
        Raise(() => FullScreenContentOpened?.Invoke());
        Raise(() => ImpressionRecorded?.Invoke());
        Raise(() => Paid?.Invoke(new AdValue(Creative.ValueMicros, "USD")));
    }

    /// <summary>Raises an event in a later step, unless the ad has been destroyed by then.</summary>
    private protected void Raise(Action raise) => sdk.Networks.After(0, () =>
    {
        if (State != AdState.Destroyed) raise();
    });

    void IAdScreenOwner.Clicked() => Raise(() => Clicked?.Invoke());

    void IAdScreenOwner.WatchedToEnd() => WatchedToEnd();

    private protected virtual void WatchedToEnd() { }

    void IAdScreenOwner.Closed(bool watchedToEnd)
    {
        if (State == AdState.Destroyed) return;
        State = AdState.Shown;
        sdk.SetUnitState(formatName, AdUnitId, "shown and closed");
        Raise(() => FullScreenContentClosed?.Invoke());
    }
}

/// <summary>An interstitial: a full-screen house ad the player may close after a few seconds.</summary>
public sealed class BeaconInterstitialAd : BeaconFullScreenAd
{
    internal BeaconInterstitialAd(BeaconMobileAds sdk, string adUnitId, ResponseInfo response, HouseAd creative)
        : base(sdk, "Interstitial", sdk.Networks.Simulation.Beacon.Interstitial, adUnitId, response, creative) { }

    public void Show() => ShowFullScreen(rewarded: false);
}

/// <summary>A rewarded ad: a full-screen house ad with a countdown; watched to the end it grants its reward, skipped it does not.</summary>
public sealed class BeaconRewardedAd : BeaconFullScreenAd
{
    Action<Reward>? onReward;

    internal BeaconRewardedAd(BeaconMobileAds sdk, string adUnitId, ResponseInfo response, HouseAd creative)
        : base(sdk, "Rewarded", sdk.Networks.Simulation.Beacon.Rewarded, adUnitId, response, creative) { }

    /// <summary>Shows the ad; the callback receives the reward when the player has watched it to the end.</summary>
    public void Show(Action<Reward> rewardCallback)
    {
        onReward = rewardCallback;
        ShowFullScreen(rewarded: true);
    }

    private protected override void WatchedToEnd()
    {
        Action<Reward>? callback = onReward;
        BeaconSimulation simulation = Sdk.Networks.Simulation.Beacon;
        var reward = new Reward(simulation.RewardAmount, simulation.RewardType);
        if (callback != null) Raise(() => callback(reward));
    }
}
