using ThrottleTown.Game.Frontend;

namespace ThrottleTown.Game.Advertising;

/// <summary>The scene object that carries the advertising service and its consent flow.</summary>
public static class AdService
{
    public const string ObjectName = "Ads";

    /// <summary>
    /// Puts the service object in the scene being built. In a scene loaded while a service already runs, the
    /// newcomer reloads the live service's ads and removes itself.
    /// </summary>
    public static Ads Create(Engine engine, DeveloperInfo devInfo, bool debugLog = true)
    {
        SceneObject holder = engine.CreateObject(ObjectName);
        ConsentController consent = holder.AddComponent<ConsentController>();
        Ads ads = holder.AddComponent<Ads>();
        ads.DebugLogOn = debugLog;
        ads.devInfo = devInfo;
        ads._consentController = consent;
        holder.AddComponent<AdDeveloperKeys>().ads = ads;
        return ads;
    }
}
