namespace ThrottleTown.Platform.AdSdk;

/// <summary>
/// A banner view of the first network: a strip centred on the top or bottom edge that shows its ad whenever it has
/// one and is not hidden. A click opens the ad's page over the game until the player comes back. A failed load
/// leaves the view empty. Its seven events arrive in the network's step of a later frame.
/// </summary>
public sealed class BeaconBannerView : IAdScreenOwner
{
    enum ViewState { Empty, Loading, Loaded, Failed, Destroyed }

    readonly BeaconMobileAds sdk;
    ViewState state;
    ResponseInfo? response;
    HouseAd? creative;
    bool hidden, impressionRecorded;
    int loads;

    internal BeaconBannerView(BeaconMobileAds sdk, string adUnitId, AdSize size, AdPosition position)
    {
        this.sdk = sdk;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    /// <summary>True while the strip is on screen.</summary>
    public bool Visible => state == ViewState.Loaded && !hidden;
    internal HouseAd? Creative => creative;

    public event Action? AdLoaded;
    public event Action<LoadAdError>? AdLoadFailed;
    /// <summary>Paid: the value earned in millionths of the currency, and the currency code.</summary>
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;

    internal string StateText => state switch
    {
        ViewState.Loaded => hidden ? "loaded, hidden" : "loaded, shown",
        ViewState.Loading => "loading",
        ViewState.Failed => "failed, empty",
        ViewState.Destroyed => "destroyed",
        _ => "empty",
    };

    /// <summary>The response of the ad on show, or null while the view has none.</summary>
    public ResponseInfo? GetResponseInfo() => response;

    /// <summary>Loads an ad into the view; the one it shows stays until the new one arrives.</summary>
    public void LoadAd(AdRequest request)
    {
        if (state == ViewState.Destroyed) return;
        FormatSimulation format = sdk.Networks.Simulation.Beacon.Banner;
        BeaconMobileAds.Outcome outcome = sdk.Draw(format, AdUnitId);
        int load = ++loads;
        if (state != ViewState.Loaded) state = ViewState.Loading;
        sdk.Networks.After(format.LatencySeconds, () =>
        {
            if (state == ViewState.Destroyed || load != loads) return;   // a later load answers instead
            if (outcome.Kind == BeaconMobileAds.OutcomeKind.Filled)
            {
                creative = outcome.Creative;
                response = new ResponseInfo("b" + load.ToString("x7", System.Globalization.CultureInfo.InvariantCulture), creative!.Title,
                    (int)MathF.Round(format.LatencySeconds * 1000f));
                state = ViewState.Loaded;
                impressionRecorded = false;
                Refresh();
                AdLoaded?.Invoke();
                return;
            }
            creative = null;
            response = null;
            state = ViewState.Failed;
            Refresh();
            AdLoadFailed?.Invoke(outcome.Error ?? new LoadAdError(LoadAdError.InternalError, "The load reported nothing."));
        });
    }

    public void Show()
    {
        hidden = false;
        Refresh();
    }

    public void Hide()
    {
        hidden = true;
        Refresh();
    }

    public void Destroy()
    {
        if (state == ViewState.Destroyed) return;
        state = ViewState.Destroyed;
        creative = null;
        response = null;
        sdk.Networks.Screens.RemoveBanner(this);
        sdk.Forget(this);
    }

    /// <summary>Puts the strip on screen or takes it off; the first time an ad is seen counts as its impression.</summary>
    void Refresh()
    {
        sdk.Networks.Screens.UpdateBanner(this);
        if (!Visible || impressionRecorded) return;
        impressionRecorded = true;
        long value = creative!.ValueMicros / 10;
        Raise(() => ImpressionRecorded?.Invoke());
        Raise(() => Paid?.Invoke(new AdValue(value, "USD")));
    }

    void Raise(Action raise) => sdk.Networks.After(0, () =>
    {
        if (state != ViewState.Destroyed) raise();
    });

    /// <summary>A click on the strip: the ad's page opens over the game.</summary>
    void IAdScreenOwner.Clicked()
    {
        if (creative == null || !sdk.Networks.Screens.ShowLanding(this, creative)) return;
        Raise(() => Clicked?.Invoke());
        Raise(() => FullScreenContentOpened?.Invoke());
    }

    void IAdScreenOwner.WatchedToEnd() { }

    void IAdScreenOwner.Closed(bool watchedToEnd) => Raise(() => FullScreenContentClosed?.Invoke());
}
