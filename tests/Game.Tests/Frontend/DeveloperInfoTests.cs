/*
 * Checks the addresses DeveloperInfo opens or copies, its JSON form, and how it is loaded. Most
 * tests take an instance from Info, which is attached to a headless engine so that opened
 * addresses and clipboard texts are recorded by that engine's service backend. The loading tests
 * go through Of for the shipped asset and through Load for a file of their own, and use the
 * collected warnings to tell a clean read from a fall back to defaults.
 */
using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Services;
using ServicesSystem = ThrottleTown.Platform.Services.Services;

namespace ThrottleTown.Game.Tests.Frontend;

public sealed class DeveloperInfoTests : IDisposable
{
    /// <summary>
    /// Ends in "id=", so the package name follows with nothing in between.
    /// </summary>
    const string AppPage = "https://play.google.com/store/apps/details?id=";
    readonly List<string> warnings = new();
    readonly Engine engine;
    readonly HeadlessServiceBackend backend;

    public DeveloperInfoTests()
    {
        var log = Log.Silent();
        log.Written += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        engine = new Engine(new EngineOptions { Seed = 1, Log = log });
        HeadlessHost.AddSystems(engine);
        // The cast relies on HeadlessHost installing the headless service backend; with another
        // one each test here would fail in the constructor.
        backend = (HeadlessServiceBackend)engine.GetSystem<ServicesSystem>()!.Backend;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The change is applied before the instance is attached, so a test can override the two preset
    /// values as well as set others.
    /// </summary>
    DeveloperInfo Info(Action<DeveloperInfo>? set = null)
    {
        var info = new DeveloperInfo { AndroidAppLinkURL = AppPage, AndroidGamePackageName = "town.throttle.ride" };
        set?.Invoke(info);
        return info.AttachTo(engine);
    }

    /// <summary>
    /// One opened address after both calls shows that Share only fills the clipboard and opens
    /// nothing.
    /// </summary>
    [Fact]
    public void Rate_and_share_use_the_app_page_prefix_followed_directly_by_the_package_name()
    {
        DeveloperInfo info = Info();
        info.Rate();
        info.Share();
        Assert.Equal([AppPage + "town.throttle.ride"], backend.OpenedUrls);
        Assert.Equal(["Download this FREE game: \n" + AppPage + "town.throttle.ride"], backend.ClipboardTexts);
    }

    [Fact]
    public void More_with_an_empty_developer_name_opens_the_bare_prefix_and_privacy_opens_its_link()
    {
        // Info leaves the developer link alone, so the prefix expected below is the class's own
        // default.
        DeveloperInfo info = Info(i => i.PrivacyPolicyLinkURL = "https://example.com/privacy");
        info.More();
        info.PrivacyPolicy();
        Assert.Equal(["https://play.google.com/store/apps/developer?id=", "https://example.com/privacy"], backend.OpenedUrls);
    }

    [Fact]
    public void The_asset_keeps_its_field_names_and_stores_the_banner_position_as_an_integer()
    {
        string json = Info(i => i.bannerPosition = DeveloperInfo.BannerPosition.Bottom).ToJson();
        // Bottom is written as the number 0. Reordering the enum or writing its names would change
        // what existing assets mean.
        Assert.Contains("\"bannerPosition\": 0", json);
        Assert.Contains("\"AndroidGamePackageName\": \"town.throttle.ride\"", json);
        DeveloperInfo back = DeveloperInfo.Parse(json);
        // The interstitial field was never set, so this also shows that an untouched default
        // survives the round trip.
        Assert.Equal((DeveloperInfo.BannerPosition.Bottom, "town.throttle.ride", "INSERT_ANDROID_LUMEN_INTERSTITIAL"),
            (back.bannerPosition, back.AndroidGamePackageName, back.adAndroidInterstitial));
    }

    [Fact]
    public void The_shipped_asset_is_read_once_per_engine_and_shared_by_reference()
    {
        DeveloperInfo first = DeveloperInfo.Of(engine);
        Assert.Same(first, DeveloperInfo.Of(engine));
        // A missing or broken file would leave a warning, so an empty list means the asset was
        // found and parsed.
        Assert.Empty(warnings);
        Assert.StartsWith("https://", first.AndroidAppLinkURL);
        Assert.NotEmpty(first.AndroidGamePackageName);
        // Nothing is attached here: the instance from Of already reaches this engine's backend.
        first.Rate();
        Assert.Equal([first.AndroidAppLinkURL + first.AndroidGamePackageName], backend.OpenedUrls);
    }

    /// <summary>
    /// Null stands for a file that does not exist; the text lacks its closing brace and has a word
    /// where a number is stored.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"bannerPosition\": \"sideways\" ")]
    public void A_missing_or_broken_file_gives_the_defaults_with_a_warning(string? content)
    {
        string path = Path.Combine(Path.GetTempPath(), $"devinfo-{Guid.NewGuid():N}.json");
        // Without content no file is made. File.Delete accepts a missing file, so the clean-up
        // serves both cases.
        if (content != null) File.WriteAllText(path, content);
        try
        {
            DeveloperInfo info = DeveloperInfo.Load(path, engine.Log);
            // Top is not the enum's zero value, so a zeroed object would not pass for the
            // defaults.
            Assert.Equal((DeveloperInfo.BannerPosition.Top, "INSERT_ANDROID_APP_ID"), (info.bannerPosition, info.appIdAndroid));
            Assert.Single(warnings);
        }
        finally { File.Delete(path); }
    }
}
