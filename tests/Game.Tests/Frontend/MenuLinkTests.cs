/*
 * Checks two small front-end components on a headless engine. The link test calls MenuFunctions
 * and then reads the opened addresses and clipboard texts which the headless service backend has
 * recorded. The tint test gives ColorChanger its two colours, lets one frame pass and then
 * switches between them by hand.
 */
using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.Services;
using ThrottleTown.Platform.UI;
using ServicesSystem = ThrottleTown.Platform.Services.Services;

namespace ThrottleTown.Game.Tests.Frontend;

public sealed class MenuLinkTests : IDisposable
{
    readonly Engine engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });

    /// <summary>
    /// The systems have to be there before a test asks for the services system, whose headless
    /// backend the cast needs.
    /// </summary>
    public MenuLinkTests() => HeadlessHost.AddSystems(engine);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void The_menu_buttons_forward_to_the_developer_configuration()
    {
        var backend = (HeadlessServiceBackend)engine.GetSystem<ServicesSystem>()!.Backend;
        MenuFunctions links = engine.CreateObject("Links").AddComponent<MenuFunctions>();
        // The app and developer links are a prefix joined to a name, so "town" ends the first
        // expected address and "garage" the second; the privacy link is opened as it stands.
        links.devInfo = new DeveloperInfo
        {
            AndroidAppLinkURL = "https://example.com/app?id=", AndroidGamePackageName = "town",
            AndroidDeveloperLinkURL = "https://example.com/dev?id=", AndroidDeveloperName = "garage",
            PrivacyPolicyLinkURL = "https://example.com/privacy",
        }.AttachTo(engine);
        links.Rate();
        links.More();
        links.PrivacyPolicy();
        links.Share();
        Assert.Equal(["https://example.com/app?id=town", "https://example.com/dev?id=garage", "https://example.com/privacy"], backend.OpenedUrls);
        Assert.Equal(["Download this FREE game: \nhttps://example.com/app?id=town"], backend.ClipboardTexts);
    }

    [Fact]
    public void The_colour_changer_tints_button_and_icon_together_and_back()
    {
        SceneObject button = engine.CreateObject("Button");
        Image face = button.AddComponent<Image>();
        // The child bears the name ColorChanger looks for and exists before that component is
        // added. The test does not set tint.icon itself, so the check on it shows that the child
        // was found.
        Image icon = button.AddChild(ColorChanger.IconName).AddComponent<Image>();
        ColorChanger tint = button.AddComponent<ColorChanger>();
        tint.originalColor = Color.Gray;
        tint.changeColor = Color.Red;
        engine.Frame(1f / 60f);
        Assert.Equal((Color.Gray, Color.Gray, icon), (face.Color, icon.Color, tint.icon));

        tint.ChangeColor(true);
        Assert.Equal((Color.Red, Color.Red), (face.Color, icon.Color));
        tint.ChangeColor(false);
        Assert.Equal((Color.Gray, Color.Gray), (face.Color, icon.Color));
    }
}
