using ThrottleTown.Game.Frontend;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.AdSdk;

namespace ThrottleTown.Game.Advertising;

/// <summary>
/// The game's advertising service: one instance for the whole run, created with the first scene that carries it
/// and kept across scene loads. It gathers consent, starts both advertising networks and keeps a banner, an
/// interstitial and a rewarded ad loaded; the second network stands in when the first has nothing ready. A watched
/// rewarded ad gives the ride its fuel through <see cref="GameManager.Reward"/>. Information lines go through
/// <see cref="PrintDebugLog"/>; error lines are always written.
/// </summary>
public sealed partial class Ads : Behaviour, IAdvertising, IOrbitInitializationListener, IOrbitLoadListener, IOrbitShowListener
{
    public const string DebugPrefix = "Debug LOG: ";

    /// <summary>Writes the information lines of <see cref="PrintDebugLog"/>.</summary>
    public bool DebugLogOn;
    /// <summary>The ad unit ids, the second network's game id and the banner position; set in the scene.</summary>
    public DeveloperInfo devInfo = null!;
    BeaconBannerView? _bannerView;
    BeaconInterstitialAd? _interstitialAd;
    BeaconRewardedAd? _rewardedAd;
    int positionBanner;

    // The statics belong to the game's main thread: engines run side by side on their own threads (tests) each
    // see theirs, and one left behind by an earlier engine on the same thread is not taken for this game's.
    /// <summary>The live service.</summary>
    [ThreadStatic] public static Ads? _instance;
    /// <summary>The second network's placements; the Android ones serve every platform, the iOS ones are kept for the scene.</summary>
    public string Android_Interstitial = "Android_Interstitial";
    public string Android_Rewarded = "Android_Rewarded";
    public string iOS_Interstitial = "iOS_Interstitial";
    public string iOS_Rewarded = "iOS_Rewarded";
    [ThreadStatic] static int? videoAdsKind;
    /// <summary>What the next watched rewarded ad grants: 1 is fuel; anything else grants nothing.</summary>
    public static int videoAds
    {
        get => videoAdsKind ?? 1;
        set => videoAdsKind = value;
    }
    /// <summary>The result of the last <see cref="IsReadyVideo"/>.</summary>
    public bool isVideoReady;
    /// <summary>The second network's latest load report, of either placement.</summary>
    bool isOrbitAds;
    /// <summary>The first network's start: null not started (or failed), false requested, true done.</summary>
    [ThreadStatic] static bool? _isInitialized;
    /// <summary>Consent gathering and the privacy-options form; set in the scene.</summary>
    public ConsentController _consentController = null!;

    public static Ads? GetInstance() => _instance;

    /// <summary>The live service of this engine's game, or null (none yet, or one left by another engine on this thread).</summary>
    public static Ads? LiveIn(Engine engine) => _instance.Exists() && _instance!.Engine == engine ? _instance : null;

    BeaconMobileAds Beacon => AdNetworks.For(Engine).Beacon;
    OrbitAds Orbit => AdNetworks.For(Engine).Orbit;

    protected override void OnCreate()
    {
        Ads? live = LiveIn(Engine);
        live?.ReloadAds();
        if (live != null && live != this)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        _instance = this;
        _isInitialized = null;   // the first service of a game starts from the defaults, whatever an earlier engine left
        videoAds = 1;
        Engine.KeepAcrossScenes(SceneObject);
    }

    protected override void OnStart()
    {
        if (_instance != this) return;   // a newcomer waiting for the end of the frame to go
        BeaconMobileAds beacon = Beacon;
        beacon.SetIosAppPauseOnBackground(true);
        beacon.RaiseAdEventsOnMainThread = true;
        if (_consentController.CanRequestAds) InitializeBeaconMobileAds();
        InitializeBeaconMobileAdsConsent();
        OrbitAds orbit = Orbit;
        if (orbit.IsSupported) orbit.Initialize(devInfo.OrbitAdsAndroid, testMode: false, this);
        BannerLoadAd((int)devInfo.bannerPosition);
        InterstitialLoadAd();
        RewardedLoadAd();
    }

    /// <summary>Writes "Debug LOG: " and the text at information level, only while <see cref="DebugLogOn"/> is set.</summary>
    public void PrintDebugLog(string debugInfo)
    {
        if (DebugLogOn) Log.Info(DebugPrefix + debugInfo);
    }

    /// <summary>An information line, and the same text as an error line (always written, without the prefix).</summary>
    void LogFailure(string text)
    {
        PrintDebugLog(text);
        Log.Error(text);
    }

    void InitializeBeaconMobileAds()
    {
        if (_isInitialized != null) return;
        _isInitialized = false;
        PrintDebugLog("Beacon Mobile Ads Initializing.");
        Beacon.Initialize(status =>
        {
            if (status == null)
            {
                LogFailure("Beacon Mobile Ads initialization failed.");
                _isInitialized = null;
                return;
            }
            PrintDebugLog("Beacon Mobile Ads initialization complete.");
            _isInitialized = true;
        });
    }

    void InitializeBeaconMobileAdsConsent()
    {
        PrintDebugLog("Beacon Mobile Ads gathering consent.");
        _consentController.GatherConsent(error =>
        {
            if (error != null) LogFailure("Failed to gather consent with error: " + error);
            else PrintDebugLog("Beacon Mobile Ads consent updated: " + _consentController.ConsentStatusName);
            if (_consentController.CanRequestAds) InitializeBeaconMobileAds();
        });
    }

    void ReloadAds()
    {
        BannerLoadAd((int)devInfo.bannerPosition);
        InterstitialLoadAd();
        RewardedLoadAd();
    }

    public void OpenAdInspector()
    {
        PrintDebugLog("Opening ad Inspector.");
        Beacon.OpenAdInspector(error =>
        {
            if (error == null) PrintDebugLog("Ad Inspector opened successfully.");
            else LogFailure("Ad Inspector failed to open with error: " + error);
        });
    }

    public void OpenPrivacyOptions()
    {
        _consentController.ShowPrivacyOptionsForm(error =>
        {
            if (error == null) PrintDebugLog("Privacy form opened successfully.");
            else LogFailure("Failed to show consent privacy form with error: " + error);
        });
    }

    // ---- the second network's initialisation and load reports ----

    public void OnInitializationComplete() { }

    public void OnInitializationFailed(OrbitInitializationError error, string message) { }

    public void OnOrbitAdsAdLoaded(string placementId) => isOrbitAds = true;

    public void OnOrbitAdsFailedToLoad(string placementId, OrbitLoadError error, string message) => isOrbitAds = false;
}
