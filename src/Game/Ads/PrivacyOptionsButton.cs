using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Advertising;

/// <summary>
/// The consent flow's button on a menu: shown only where the player must be offered the privacy options, it opens
/// them through the live advertising service. It lives in its scene and finds the service each time, since the
/// service outlives every scene.
/// </summary>
public sealed class PrivacyOptionsButton : Behaviour
{
    public Button? button;

    protected override void OnStart()
    {
        if (button.Exists()) button!.OnClick += Open;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate() => Refresh();

    void Refresh()
    {
        Ads? ads = Ads.LiveIn(Engine);
        bool offered = ads != null && ads._consentController.Exists() && ads._consentController.PrivacyOptionsRequired;
        if (button.Exists() && button!.SceneObject.ActiveSelf != offered) button.SceneObject.SetActive(offered);
    }

    void Open() => Ads.LiveIn(Engine)?.OpenPrivacyOptions();
}
