namespace ThrottleTown.Platform.AdSdk;

/// <summary>The player's consent as the first network knows it.</summary>
public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>A consent information request; the game's is never tagged as coming from a user under the age of consent.</summary>
public sealed class ConsentRequest
{
    public bool TagForUnderAgeOfConsent { get; init; }
}

/// <summary>Why a consent step failed.</summary>
public sealed class ConsentFormError(int code, string message) : AdError(code, message);

/// <summary>
/// The consent side of the first network: the consent information (refreshed on request, kept from earlier runs
/// in the stored settings), the consent form shown where the player must choose, and the privacy-options form where
/// they can change their choice. Every callback comes once per request, in the network's step of a later frame.
/// </summary>
public sealed class BeaconConsent
{
    /// <summary>Stored settings keys: the last known status and the choice (1 personalised ads, 0 not).</summary>
    public const string StatusKey = "AdConsentStatus", ChoiceKey = "AdConsentChoice";

    readonly AdNetworks networks;
    bool loadedFromStore;
    ConsentStatus status;
    bool? choice;

    internal BeaconConsent(AdNetworks networks) => this.networks = networks;

    ConsentSimulation Simulation => networks.Simulation.Beacon.Consent;

    public ConsentStatus Status
    {
        get
        {
            LoadFromStore();
            return status;
        }
    }

    /// <summary>The player's choice once made: true for personalised ads, false for non-personalised ones.</summary>
    public bool? Choice
    {
        get
        {
            LoadFromStore();
            return choice;
        }
    }

    /// <summary>True when the known consent state allows ad requests (a choice was made, or none is needed here).</summary>
    public bool CanRequestAds() => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    /// <summary>True where the player must be able to change their choice (where a choice is asked for at all).</summary>
    public bool PrivacyOptionsRequired => Simulation.Required;

    /// <summary>Refreshes the consent information; the callback gets null, or the error (the known state then stays).</summary>
    public void RequestUpdate(ConsentRequest request, Action<ConsentFormError?> done)
    {
        LoadFromStore();
        networks.After(Simulation.LatencySeconds, () =>
        {
            if (Simulation.UpdateError != null)
            {
                done(new ConsentFormError(1, Simulation.UpdateError));
                return;
            }
            SetStatus(!Simulation.Required ? ConsentStatus.NotRequired : choice != null ? ConsentStatus.Obtained : ConsentStatus.Required);
            done(null);
        });
    }

    /// <summary>Where a choice is still to be made, loads and shows the consent form; the callback gets null once done, else the error.</summary>
    public void LoadAndShowConsentFormIfRequired(Action<ConsentFormError?> done)
    {
        if (Status != ConsentStatus.Required)
        {
            networks.After(0, () => done(null));
            return;
        }
        string? failure = Simulation.FormError;
        if (failure == null && !networks.Screens.ShowConsentForm(privacyOptions: false, Choose(done)))
            failure = "Another ad or form has the screen.";
        if (failure != null)
        {
            string message = failure;
            networks.After(Simulation.LatencySeconds, () => done(new ConsentFormError(2, message)));
        }
    }

    /// <summary>Shows the privacy-options form; the callback gets null once the player leaves it, else the error.</summary>
    public void ShowPrivacyOptionsForm(Action<ConsentFormError?> done)
    {
        string? failure = Simulation.PrivacyFormError
            ?? (!PrivacyOptionsRequired ? "Privacy options are not required here." : null);
        if (failure == null && !networks.Screens.ShowConsentForm(privacyOptions: true, Choose(done)))
            failure = "Another ad or form has the screen.";
        if (failure != null)
        {
            string message = failure;
            networks.After(0, () => done(new ConsentFormError(3, message)));
        }
    }

    /// <summary>What a form does with the player's answer (null: left the privacy options unchanged).</summary>
    Action<bool?> Choose(Action<ConsentFormError?> done) => answer =>
    {
        if (answer is bool personalised)
        {
            choice = personalised;
            networks.Engine.Prefs.SetInt(ChoiceKey, personalised ? 1 : 0);
            SetStatus(ConsentStatus.Obtained);
        }
        networks.After(0, () => done(null));
    };

    void SetStatus(ConsentStatus value)
    {
        status = value;
        networks.Engine.Prefs.SetInt(StatusKey, (int)value);
    }

    /// <summary>The state kept from an earlier run, read on first use (the settings are loaded by then).</summary>
    void LoadFromStore()
    {
        if (loadedFromStore) return;
        loadedFromStore = true;
        int stored = networks.Engine.Prefs.GetInt(StatusKey, (int)ConsentStatus.Unknown);
        status = Enum.IsDefined((ConsentStatus)stored) ? (ConsentStatus)stored : ConsentStatus.Unknown;
        int storedChoice = networks.Engine.Prefs.GetInt(ChoiceKey, -1);
        choice = storedChoice is 0 or 1 ? storedChoice == 1 : null;
        if (status == ConsentStatus.Obtained && choice == null) status = ConsentStatus.Unknown;
    }
}
