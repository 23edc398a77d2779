/*
 * Runs the built game on a virtual display with consent demanded, clicks the form through xdotool,
 * and judges the outcome by the game's log and settings file. Both files lie in a temporary
 * directory made for the test instance and deleted by Dispose.
 */
namespace ThrottleTown.EndToEnd;

/// <summary>The advertising screens of the real program, answered with the mouse.</summary>
public sealed class AdWindowTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    readonly string work = Directory.CreateTempSubdirectory("throttletown-e2e-ads-").FullName;

    [XvfbFact]
    public void A_click_on_consent_answers_the_consent_form_and_the_choice_is_kept()
    {
        using var x = new Xvfb();
        string log = Path.Combine(work, "game.log"), settings = Path.Combine(work, "settings.json");
        using var game = new GameProcess(["--prefs", settings, "--log", log, "--frames", "500", "--ad", "beacon.consent.required=true"], x.Display);
        // Waits until the window exists and takes the first id if several match.
        string window = WindowTests.Run("xdotool", x.Display, "search", "--sync", "--name", "^Throttle Town$").Trim().Split('\n')[0];
        Assert.True(WindowTests.WaitForLogLine(log, "Beacon Mobile Ads gathering consent.", Limit), "the service never started");
        WindowTests.Run("xdotool", x.Display, "windowfocus", "--sync", window);
        // The form's Consent button, left of the card's centre line near its foot (1280×720 window).
        for (int attempt = 0; attempt < 5 && !WindowTests.WaitForLogLine(log, "consent updated: Obtained", TimeSpan.FromSeconds(2)); attempt++)
            WindowTests.Run("xdotool", x.Display, "mousemove", "--window", window, "470", "500", "mousedown", "1", "sleep", "0.3", "mouseup", "1");

        Assert.True(WindowTests.WaitForLogLine(log, "Beacon Mobile Ads initialization complete.", TimeSpan.FromSeconds(10)), File.ReadAllText(log));
        // The game is started with a frame count and is expected to quit by itself; reading the
        // settings only afterwards checks what outlived the process.
        Assert.True(game.WaitForExit(Limit) == 0, game.Output);
        string kept = File.ReadAllText(settings);
        Assert.Contains("\"AdConsentStatus\": 3", kept);
        Assert.Contains("\"AdConsentChoice\": 1", kept);
    }

    public void Dispose()
    {
        // A directory that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }
}
