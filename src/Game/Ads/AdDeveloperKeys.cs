namespace ThrottleTown.Game.Advertising;

/// <summary>Developer keys on the service object: F8 opens the ad inspector, F7 the privacy options.</summary>
public sealed class AdDeveloperKeys : Behaviour
{
    public Ads? ads;

    protected override void OnUpdate()
    {
        if (!ads.Exists()) return;
        if (Engine.Input.GetKeyDown(Key.F8)) ads!.OpenAdInspector();
        if (Engine.Input.GetKeyDown(Key.F7)) ads!.OpenPrivacyOptions();
    }
}
