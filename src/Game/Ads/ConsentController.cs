using ThrottleTown.Platform.AdSdk;

namespace ThrottleTown.Game.Advertising;

/// <summary>
/// The consent flow on the first network's side: whether ads may be requested, gathering consent (refresh the
/// consent information, then the consent form where a choice is still needed) and the privacy-options form.
/// Each completion callback is called once, on the main thread, with null on success or the error's message.
/// </summary>
public sealed class ConsentController : Behaviour
{
    BeaconConsent Consent => AdNetworks.For(Engine).Beacon.Consent;

    /// <summary>True when the stored consent state allows ad requests.</summary>
    public bool CanRequestAds => Consent.CanRequestAds();

    /// <summary>The current consent status, as the network names it.</summary>
    public string ConsentStatusName => Consent.Status.ToString();

    /// <summary>True where the player must be offered the privacy options (a privacy-options button shows then).</summary>
    public bool PrivacyOptionsRequired => Consent.PrivacyOptionsRequired;

    public void GatherConsent(Action<string?> onComplete)
    {
        BeaconConsent consent = Consent;
        consent.RequestUpdate(new ConsentRequest { TagForUnderAgeOfConsent = false }, updateError =>
        {
            if (updateError != null)
            {
                onComplete(updateError.Message);
                return;
            }
            if (consent.CanRequestAds())
            {
                onComplete(null);
                return;
            }
            consent.LoadAndShowConsentFormIfRequired(formError => onComplete(formError?.Message));
        });
    }

    public void ShowPrivacyOptionsForm(Action<string?> onComplete) =>
        Consent.ShowPrivacyOptionsForm(error => onComplete(error?.Message));
}
