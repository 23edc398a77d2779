using ThrottleTown.Game.Advertising;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Game.Tests.Ride;
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Headless;

namespace ThrottleTown.Game.Tests.Ads;

/// <summary>
/// The advertising service in a front-end scene of its own (or in the small ride of <see cref="RideFixture"/>), on
/// the stand-in networks under the settings a test picks, with every log line kept.
/// </summary>
sealed class AdsRig : IDisposable
{
    public const int FrontEnd = 0;
    public const float Frame = 1f / 60f;

    public Engine Engine { get; }
    public RideFixture? Ride { get; }
    public List<(LogLevel level, string text)> Lines { get; } = new();

    /// <summary>The information lines, as written.</summary>
    public IEnumerable<string> Info => Lines.Where(l => l.level == LogLevel.Info).Select(l => l.text);
    /// <summary>The information lines of the service, without their prefix.</summary>
    public List<string> Debug => Info.Where(t => t.StartsWith(Advertising.Ads.DebugPrefix, StringComparison.Ordinal))
        .Select(t => t[Advertising.Ads.DebugPrefix.Length..]).ToList();
    public List<string> Errors => Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();

    public Advertising.Ads Service => Advertising.Ads.LiveIn(Engine)!;
    public AdNetworks Networks => AdNetworks.Of(Engine)!;
    public AdScreens Screens => Networks.Screens;

    /// <summary>The service in a front end of its own, or (inRide) in the small ride, whose manager takes the rewards.</summary>
    public AdsRig(string[]? settings = null, bool debugLog = true, Action<KeyValueStore>? stored = null, bool inRide = false)
    {
        AdSimulation simulation = AdSimulation.Load(null, settings ?? []);
        if (inRide)
        {
            Ride = new RideFixture(stored, e =>
            {
                e.Log.Written += (level, text) => Lines.Add((level, text));
                e.AddSystem(new AdNetworks(simulation));
                AdService.Create(e, DevInfo(), debugLog);
            });
            Engine = Ride.Engine;
            return;
        }
        var log = Log.Silent();
        log.Written += (level, text) => Lines.Add((level, text));
        Engine = new Engine(new EngineOptions { Seed = 1, Log = log });
        stored?.Invoke(Engine.Prefs);
        HeadlessHost.AddSystems(Engine, simulation);
        Engine.Scenes.Register(FrontEnd, "FrontEnd", e => AdService.Create(e, DevInfo(), debugLog));
        Engine.Scenes.Load(FrontEnd);
    }

    public static DeveloperInfo DevInfo() => new()
    {
        OrbitAdsAndroid = "5512345",
        adAndroidBanner = "banner-unit",
        adAndroidInterstitial = "interstitial-unit",
        adAndroidRewarded = "rewarded-unit",
        bannerPosition = DeveloperInfo.BannerPosition.Top,
    };

    /// <summary>Runs frames of 1/60 s for this long.</summary>
    public void Seconds(double seconds)
    {
        for (int i = 0, n = (int)Math.Round(seconds / Frame); i < n; i++) Engine.Frame(Frame);
    }

    /// <summary>Waits until the ad on screen may be closed and closes it.</summary>
    public void WatchAndClose()
    {
        for (int i = 0; i < 60 * 60 && !Screens.CanClose; i++) Engine.Frame(Frame);
        Screens.Close();
        Seconds(0.05);
    }

    public void Dispose() => (Ride as IDisposable ?? Engine).Dispose();
}
