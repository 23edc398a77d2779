using System.Globalization;
using ThrottleTown.Platform.AdSdk;

namespace ThrottleTown.Game.Advertising;

/// <summary>
/// The banner: one view of the first network at the top or bottom edge, created on demand, loaded at start-up and
/// on every reload, and shown whenever it has loaded an ad. Position 0 is the bottom edge, any other value the top.
/// </summary>
public sealed partial class Ads
{
    public void BannerLoadAd(int position)
    {
        if (_bannerView == null) BannerCreateView(position);   // an existing view stays where it is
        var request = new AdRequest();
        PrintDebugLog("Loading banner ad.");
        _bannerView!.LoadAd(request);
    }

    public void BannerShowAd()
    {
        if (_bannerView == null) return;
        PrintDebugLog("Showing banner view.");
        _bannerView.Show();
    }

    public void BannerHideAd()
    {
        if (_bannerView == null) return;
        PrintDebugLog("Hiding banner view.");
        _bannerView.Hide();
    }

    public void BannerDestroyAd()
    {
        if (_bannerView == null) return;
        PrintDebugLog("Destroying banner view.");
        _bannerView.Destroy();
        _bannerView = null;
    }

    /// <summary>Replaces the view by one at the new position and loads an ad into it.</summary>
    public void BannerChangePosition(int position)
    {
        BannerCreateView(position);
        BannerLoadAd(position);
    }

    /// <summary>The position last given to a new view.</summary>
    public int BannerPosition => positionBanner;

    void BannerCreateView(int position)
    {
        PrintDebugLog("Creating banner view, in position: " + position.ToString(CultureInfo.InvariantCulture));
        positionBanner = position;
        _bannerView?.Destroy();
        _bannerView = Beacon.CreateBannerView(devInfo.adAndroidBanner, AdSize.Banner, position == 0 ? AdPosition.Bottom : AdPosition.Top);
        BannerListenToAdEvents();
        PrintDebugLog("Banner view created.");
    }

    void BannerListenToAdEvents()
    {
        BeaconBannerView view = _bannerView!;
        view.AdLoaded += () =>
        {
            PrintDebugLog("Banner view loaded an ad with response : " + view.GetResponseInfo());
            _bannerView?.Show();
        };
        view.AdLoadFailed += error => LogFailure("Banner view failed to load an ad with error : " + error);
        view.Paid += value => PrintDebugLog(string.Format(CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", value.Value, value.CurrencyCode));
        view.ImpressionRecorded += () => PrintDebugLog("Banner view recorded an impression.");
        view.Clicked += () => PrintDebugLog("Banner view was clicked.");
        view.FullScreenContentOpened += () => PrintDebugLog("Banner view full screen content opened.");
        view.FullScreenContentClosed += () => PrintDebugLog("Banner view full screen content closed.");
    }
}
