/*
 * Loads the game's real front end headlessly with the consent requirement on or off, opens the
 * settings menu through its manager, and follows one button from lookup to click. The button must
 * exist either way, but only the required case may leave it active and let it open the privacy
 * screen.
 */
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Ads;

/// <summary>The service in the game's own front end.</summary>
public class FrontEndAdTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_settings_offer_the_privacy_options_only_where_consent_is_asked_for(bool required)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        HeadlessHost.AddSystems(engine, AdSimulation.Load(null, [$"beacon.consent.required={(required ? "true" : "false")}"]));
        GameScenes.Register(engine);
        engine.Prefs.SetInt(BeaconConsent.StatusKey, (int)ConsentStatus.Obtained);   // answered in an earlier run
        engine.Prefs.SetInt(BeaconConsent.ChoiceKey, 1);
        engine.Scenes.Load(GameScenes.FrontEnd);
        for (int i = 0; i < 60; i++) engine.Frame(1f / 60f);
        engine.FindObjectOfType<MenuManager>()!.ChangeStatus(MenuManager.Settings);
        engine.Frame(1f / 60f);

        // Searched by name among live objects, active or not, because the case without required
        // consent expects an inactive button rather than a missing one.
        Button? privacy = engine.LiveObjects.FirstOrDefault(o => o.Name == "PrivacyOptions")?.GetComponent<Button>();
        Assert.NotNull(privacy);
        Assert.Equal(required, privacy!.SceneObject.ActiveSelf);
        privacy.Click();
        Assert.Equal(required ? AdScreenKind.PrivacyOptions : AdScreenKind.None, AdNetworks.Of(engine)!.Screens.Shown);
    }
}
