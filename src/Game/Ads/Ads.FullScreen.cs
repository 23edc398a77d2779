using System.Globalization;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.AdSdk;

namespace ThrottleTown.Game.Advertising;

/// <summary>
/// The full-screen formats: interstitials (back to the menu, refuel, respawn, a map chosen) and rewarded ads (double
/// fuel). Each load asks both networks; a show falls back to the second network when the first has no ad ready,
/// and every shown ad is replaced by a fresh one once it closes.
/// </summary>
public sealed partial class Ads
{
    /// <summary>Replaces the interstitial by a fresh load from both networks.</summary>
    public void InterstitialLoadAd()
    {
        if (_interstitialAd != null) InterstitialDestroyAd();
        PrintDebugLog("Loading interstitial ad.");
        var request = new AdRequest();
        Beacon.LoadInterstitial(devInfo.adAndroidInterstitial, request, (ad, error) =>
        {
            if (Loaded("Interstitial", ad, error))
            {
                _interstitialAd = ad;
                InterstitialRegisterEventHandlers(ad!);
            }
        });
        Orbit.Load(Android_Interstitial, this);
    }

    /// <summary>Shows the first network's interstitial, or else the second network's interstitial placement.</summary>
    public void InterstitialShowAd()
    {
        if (_interstitialAd != null && _interstitialAd.CanShowAd())
        {
            PrintDebugLog("Showing interstitial ad.");
            _interstitialAd.Show();
            return;
        }
        LogFailure("Interstitial ad is not ready yet.");
        Orbit.Show(Android_Interstitial, this);
    }

    public void InterstitialDestroyAd() => DestroyAd(ref _interstitialAd, "interstitial");

    void InterstitialRegisterEventHandlers(BeaconInterstitialAd ad) => RegisterEventHandlers(ad, "Interstitial", InterstitialLoadAd);

    /// <summary>Replaces the rewarded ad by a fresh load from both networks.</summary>
    public void RewardedLoadAd()
    {
        if (_rewardedAd != null) RewardedDestroyAd();
        PrintDebugLog("Loading rewarded ad.");
        var request = new AdRequest();
        Beacon.LoadRewarded(devInfo.adAndroidRewarded, request, (ad, error) =>
        {
            if (Loaded("Rewarded", ad, error))
            {
                _rewardedAd = ad;
                RewardedRegisterEventHandlers(ad!);
            }
        });
        Orbit.Load(Android_Rewarded, this);
    }

    /// <summary>Shows the first network's rewarded ad, or else the second network's rewarded placement.</summary>
    public void RewardedShowAd()
    {
        if (_rewardedAd != null && _rewardedAd.CanShowAd())
        {
            Log.Info("Showing rewarded ad.");   // written whatever DebugLogOn says
            _rewardedAd.Show(GrantReward);
            return;
        }
        PrintDebugLog("Rewarded ad is not ready yet.");
        Orbit.Show(Android_Rewarded, this);
    }

    public void RewardedDestroyAd() => DestroyAd(ref _rewardedAd, "rewarded");

    /// <summary>Shows the second network's rewarded placement directly.</summary>
    public void RewardedOrbitAdShow() => Orbit.Show(Android_Rewarded, this);

    void RewardedRegisterEventHandlers(BeaconRewardedAd ad) => RegisterEventHandlers(ad, "Rewarded", RewardedLoadAd);

    public void SetVideoAds(int temp) => videoAds = temp;

    /// <summary>Whether a rewarded ad can be shown: the first network's, or else the second network's latest load report.</summary>
    public bool IsReadyVideo()
    {
        if (_rewardedAd != null && _rewardedAd.CanShowAd())
        {
            isVideoReady = true;
            return true;
        }
        isVideoReady = isOrbitAds;
        return isVideoReady;
    }

    /// <summary>The first network's reward: fuel for the ride, when there is a ride and fuel is what was asked for.</summary>
    void GrantReward(Reward reward)
    {
        PrintDebugLog(string.Format(CultureInfo.InvariantCulture, "Rewarded ad granted a reward: {0} {1}", reward.Amount, reward.Type));
        GameManager? ride = FindObjectOfType<GameManager>();
        if (ride != null && videoAds == 1) ride.Reward();
    }

    // ---- the second network's show reports ----

    public void OnOrbitAdsShowFailure(string placementId, OrbitShowError error, string message) { }

    public void OnOrbitAdsShowStart(string placementId) { }

    public void OnOrbitAdsShowClick(string placementId) { }

    /// <summary>A watched rewarded placement gives the ride its fuel; either way both placements load again.</summary>
    public void OnOrbitAdsShowComplete(string placementId, OrbitShowCompletionState state)
    {
        GameManager? ride = FindObjectOfType<GameManager>();
        if (ride != null && videoAds == 1 && placementId == Android_Rewarded && state == OrbitShowCompletionState.Completed) ride.Reward();
        Orbit.Load(Android_Interstitial, this);
        Orbit.Load(Android_Rewarded, this);
    }

    // ---- what both formats share ----

    /// <summary>The load callback's checks, in order: an error, an ad, neither. True when the ad is to be kept.</summary>
    bool Loaded(string format, BeaconFullScreenAd? ad, LoadAdError? error)
    {
        if (error != null)
        {
            LogFailure(format + " ad failed to load an ad with error : " + error);
            return false;
        }
        if (ad != null)
        {
            PrintDebugLog(format + " ad loaded with response : " + ad.GetResponseInfo());
            return true;
        }
        LogFailure("Unexpected error: " + format + " load event fired with null ad and null error.");
        return false;
    }

    void DestroyAd<T>(ref T? slot, string format) where T : BeaconFullScreenAd
    {
        if (slot == null) return;
        PrintDebugLog("Destroying " + format + " ad.");
        slot.Destroy();
        slot = null;
    }

    /// <summary>The six handlers; a closed ad is replaced by a fresh load before its line is written.</summary>
    void RegisterEventHandlers(BeaconFullScreenAd ad, string format, Action reload)
    {
        ad.Paid += value => PrintDebugLog(string.Format(CultureInfo.InvariantCulture, "{0} ad paid {1} {2}.", format, value.Value, value.CurrencyCode));
        ad.ImpressionRecorded += () => PrintDebugLog(format + " ad recorded an impression.");
        ad.Clicked += () => PrintDebugLog(format + " ad was clicked.");
        ad.FullScreenContentOpened += () => PrintDebugLog(format + " ad full screen content opened.");
        ad.FullScreenContentClosed += () =>
        {
            reload();
            PrintDebugLog(format + " ad full screen content closed.");
        };
        ad.FullScreenContentFailed += error => LogFailure(format + " ad failed to open full screen content with error : " + error);
    }
}
