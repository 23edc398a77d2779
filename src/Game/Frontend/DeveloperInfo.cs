using System.Runtime.CompilerServices;
using System.Text.Json;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Services;

namespace ThrottleTown.Game.Frontend;

/// <summary>
/// The developer configuration: what identifies the game to the outside world (store links and package names,
/// the privacy-policy link, advertising identifiers and the banner position, the cross-promotion addresses) and the
/// four link actions built from it. One instance per engine is loaded from the designer's data file and handed by
/// reference to every component that needs it (<see cref="Of"/>).
/// </summary>
public sealed class DeveloperInfo : IStoreLinks
{
    public enum BannerPosition { Bottom = 0, Top = 1 }

    /// <summary>The data file, next to the game.</summary>
    public const string FileName = "developer-info.json";
    public const string ShareText = "Download this FREE game: \n";

    public string AndroidDeveloperLinkURL = "https://play.google.com/store/apps/developer?id=";
    public string AndroidDeveloperName = "";
    public string AndroidAppLinkURL = "https://play.google.com/store/apps/details?id=";
    public string AndroidGamePackageName = "";
    public string iOSDeveloperLinkURL = "itms-apps://itunes.apple.com/developer/id";
    public string iOSDeveloperName = "";
    public string iOSAppLinkURL = "itms-apps://itunes.apple.com/app/id";
    public string iOSGamePackageName = "";
    public string PrivacyPolicyLinkURL = "https://throttletown.example/privacy";
    public string OrbitAdsAndroid = "";
    public string OrbitAdsIOS = "";
    public BannerPosition bannerPosition = BannerPosition.Top;
    public string appIdAndroid = "INSERT_ANDROID_APP_ID";
    public string adAndroidBanner = "INSERT_ANDROID_LUMEN_BANNER";
    public string adAndroidInterstitial = "INSERT_ANDROID_LUMEN_INTERSTITIAL";
    public string adAndroidRewarded = "INSERT_ANDROID_LUMEN_REWARDED";
    public string appIdIOS = "INSERT_IOS_APP_ID";
    public string adIOSBanner = "INSERT_IOS_LUMEN_BANNER";
    public string adIOSInterstitial = "INSERT_IOS_LUMEN_INTERSTITIAL";
    public string adIOSRewarded = "INSERT_IOS_LUMEN_REWARDED";
    public string androidBitlyLink = "";
    public string androidBitlyImage = "";
    public string IOSBitlyLink = "";
    public string IOSBitlyImage = "";

    /// <summary>Where the links and the share text go: the services of the engine that loaded this configuration.</summary>
    Engine? engine;

    static readonly ConditionalWeakTable<Engine, DeveloperInfo> Loaded = new();

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Config", FileName);

    /// <summary>The engine's one configuration, read from the data file the first time it is asked for.</summary>
    public static DeveloperInfo Of(Engine engine) => Loaded.GetValue(engine, e => Load(DefaultPath, e.Log).AttachTo(e));

    /// <summary>Makes this configuration the engine's shared one (tests and tools that build their own).</summary>
    public DeveloperInfo UseFor(Engine e)
    {
        Loaded.AddOrUpdate(e, this);
        return AttachTo(e);
    }

    /// <summary>Sends this configuration's links and share text to the engine's services.</summary>
    public DeveloperInfo AttachTo(Engine e)
    {
        engine = e;
        return this;
    }

    /// <summary>Reads the data file; a missing or unreadable file gives the defaults with a warning, never a crash.</summary>
    public static DeveloperInfo Load(string path, Log log)
    {
        try { return Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            log.Warning($"Developer configuration not read from {path} ({e.Message}); the built-in defaults are used.");
            return new DeveloperInfo();
        }
    }

    /// <summary>Reads a configuration; a bad file throws a <see cref="FormatException"/> that says what is wrong.</summary>
    public static DeveloperInfo Parse(string json)
    {
        try { return JsonSerializer.Deserialize<DeveloperInfo>(json, JsonOptions) ?? throw new FormatException("the file holds no configuration"); }
        catch (JsonException e) { throw new FormatException(e.Message, e); }
    }

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>Opens the game's store page.</summary>
    public void Rate() => Open(AndroidAppLinkURL + AndroidGamePackageName);

    /// <summary>Opens the developer's store page.</summary>
    public void More() => Open(AndroidDeveloperLinkURL + AndroidDeveloperName);

    public void PrivacyPolicy() => Open(PrivacyPolicyLinkURL);

    /// <summary>Hands the share sheet one message: the invitation, a line break and the game's store page.</summary>
    public void Share() => Links()?.Share(ShareText + AndroidAppLinkURL + AndroidGamePackageName);

    void Open(string url) => Links()?.OpenUrl(url);

    Services? Links()
    {
        Services? services = engine?.Services();
        if (services == null) engine?.Log.Warning("No link services in this build; the link is not opened.");
        return services;
    }
}
