using System.Text.Json;
using static ThrottleTown.EndToEnd.Tools;

namespace ThrottleTown.EndToEnd;

/// <summary>
/// A player's whole journey in the real window, driven with xdotool: the front end, a setting changed, a bike and a
/// map chosen (an interstitial), the ride started, paused and refuelled (another interstitial), ridden dry and
/// refilled with a rewarded ad, back to the menu (an interstitial), the rate prompt put off and the window closed. After each step the stored
/// settings hold what the step stored and nothing is lost, and a screenshot shows the step's screen with its colours
/// in place. The game runs at 0.25 s of game time a frame (an input script), so the tank runs dry in half a minute.
/// </summary>
public sealed class JourneyTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);
    readonly string work = Directory.CreateTempSubdirectory("throttletown-journey-").FullName;
    string display = "", window = "";
    int shots;

    string Settings => Path.Combine(work, "settings.json");
    string LogFile => Path.Combine(work, "game.log");

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }

    [XvfbFact]
    public void A_player_rides_from_the_menu_through_pause_refuel_and_a_rewarded_refill_back_to_the_menu_and_closes_the_window_losing_nothing()
    {
        string input = Path.Combine(work, "fast.input");
        File.WriteAllText(input, "0 frame-time 0.25\n");
        using var x = new Xvfb();
        display = x.Display;
        using var game = new GameProcess(["--prefs", Settings, "--log", LogFile, "--input", input], display);
        Run("xdotool", display, "search", "--sync", "--name", "^Throttle Town$");
        Assert.True(WaitForLogLine(LogFile, "Scene 0 \"FrontEnd\" loaded", Limit), game.Output);
        window = Run("xdotool", display, "mousemove", "640", "360", "getmouselocation", "--shell")
            .Split('\n').First(l => l.StartsWith("WINDOW=", StringComparison.Ordinal))["WINDOW=".Length..].Trim();
        Run("xdotool", display, "windowfocus", "--sync", window);

        // The main menu, then the settings: graphics to MEDIUM.
        Shows("the main menu", (160, 215, 190, 50, Green));
        Click(() => Stored("Quality") == 2, (254, 434), (527, 285));
        Shows("the settings with MEDIUM on", (470, 265, 110, 40, Orange));
        // Back, RIDE, the garage's first bike, the first map: an interstitial over the loading ride.
        Click(() => Looks(GarageBar), (164, 650), (254, 245));
        Shows("the garage", GarageBar);
        Click(() => Stored("Vehicle") == 0, (190, 520));
        Shows("the map choice", (100, 180, 500, 260, Grass));
        Click(() => Stored("Map") == 0, (348, 400));
        Assert.True(WaitForLogLine(LogFile, "Interstitial ad full screen content opened", Limit), game.Output);
        Shows("the interstitial", AdBadge);
        CloseAd("Interstitial", 1);
        Assert.True(WaitForLogLine(LogFile, "Scene 1 \"Ride\" loaded", Limit), game.Output);

        // Tap to start, ride with the throttle held, pause: the distance is stored.
        Click(() => WaitForLogLine(LogFile, "Audio", TimeSpan.FromSeconds(1)), (640, 300));
        Run("xdotool", display, "keydown", "w");
        Thread.Sleep(3000);
        Shows("the ride's HUD", FuelGauge, (1190, 50, 70, 70, Slate));
        Run("xdotool", display, "keyup", "w");
        Run("xdotool", display, "key", "Escape");
        Assert.True(WaitFor(() => Stored("Distance") > 0, TimeSpan.FromSeconds(20)), "the pause stores the distance");
        int distance = Stored("Distance");
        Shows("the pause panel", (470, 250, 340, 60, Green), (460, 345, 160, 50, Orange));

        // REFUEL on the pause panel: an interstitial, then the tank panel and RIDE ON.
        Click(() => WaitForLogLine(LogFile, "Interstitial ad full screen content opened", TimeSpan.FromSeconds(1), 2), (543, 372));
        CloseAd("Interstitial", 2);
        Shows("the refuelled panel", (510, 410, 260, 50, Green));
        Click(() => Looks(FuelGauge), (640, 436));

        // Ridden dry: the out-of-fuel panel stores the distance; DOUBLE FUEL shows a rewarded ad and its reward refills.
        Run("xdotool", display, "keydown", "w");
        Assert.True(WaitFor(() => Looks((660, 370, 200, 60, Green)) && Looks((410, 370, 200, 60, Orange)), Limit), "the tank did not run dry");
        Run("xdotool", display, "keyup", "w");
        Shows("the out-of-fuel panel", (660, 370, 200, 60, Green), (410, 370, 200, 60, Orange));
        Assert.True(WaitFor(() => Stored("Distance") >= distance, TimeSpan.FromSeconds(5)));
        distance = Stored("Distance");
        Click(() => WaitForLogLine(LogFile, "Rewarded ad full screen content opened", TimeSpan.FromSeconds(1)), (765, 404));
        Assert.True(WaitForLogLine(LogFile, "Rewarded ad granted a reward: 250 seconds", Limit), "the rewarded ad gave no reward");
        Shows("the rewarded ad, watched", AdBadge);
        CloseAd("Rewarded", 1);
        Shows("the refilled panel", (510, 410, 260, 50, Green));
        Click(() => Looks(FuelGauge), (640, 436));

        // Pause, MENU: an interstitial and the front end again; the distance stays.
        Run("xdotool", display, "key", "Escape");
        Assert.True(WaitFor(() => Looks((470, 250, 340, 60, Green)), TimeSpan.FromSeconds(20)), "the ride did not pause");
        Click(() => WaitForLogLine(LogFile, "Interstitial ad full screen content opened", TimeSpan.FromSeconds(1), 3), (737, 372));
        Assert.True(WaitForLogLine(LogFile, "Scene 0 \"FrontEnd\" loaded", Limit, 2), game.Output);
        // The menu's advertising service reloads its ads as it comes up, which may end this interstitial before its close.
        if (Looks(AdBadge)) Click(() => !Looks(AdBadge), (1180, 36));
        // The second visit asks for a rating: LATER, and the main menu is back.
        Shows("the rate dialog", (330, 425, 170, 40, Green), (555, 425, 170, 40, Slate));
        Click(() => Stored("RateDialog") == 3, (640, 447));
        Shows("the main menu again", (160, 215, 190, 50, Green));
        Assert.True(Stored("Distance") >= distance);

        // The window's close button: the game ends in order and everything stored is still there.
        XClient.SendDeleteWindow(display, long.Parse(window, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(game.WaitForExit(Limit) == 0, game.Output);
        Assert.Equal((2, 0, 0, 3), (Stored("Quality"), Stored("Vehicle"), Stored("Map"), Stored("RateDialog")));
        Assert.True(Stored("Distance") >= distance && distance > 0, ReadShared(Settings));
    }

    /// <summary>Clicks the ad's close button until one more ad of the kind has closed.</summary>
    void CloseAd(string kind, int closedSoFar) =>
        Click(() => WaitForLogLine(LogFile, $"{kind} ad full screen content closed", TimeSpan.FromSeconds(1), closedSoFar), (1180, 36));

    void Click(Func<bool> done, params (int x, int y)[] points) => ClickUntil(display, window, done, points);

    /// <summary>A stored whole number, or −1 while the key is not there (or the file not yet written).</summary>
    int Stored(string key)
    {
        if (!File.Exists(Settings)) return -1;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(ReadShared(Settings));
            return doc.RootElement.TryGetProperty(key, out JsonElement v) ? v.GetInt32() : -1;
        }
        catch (JsonException) { return -1; }          // caught between the game's write and its rename
    }

    // ---- screenshots ----

    /// <summary>The left end of the HUD's fuel gauge, orange whenever there is fuel and the HUD is up (riding).</summary>
    static readonly (int, int, int, int, Func<byte, byte, byte, bool>) FuelGauge = (906, 90, 20, 14, Orange);

    /// <summary>The first bike's top-speed bar in the garage.</summary>
    static readonly (int, int, int, int, Func<byte, byte, byte, bool>) GarageBar = (75, 471, 60, 4, Orange);

    /// <summary>The "TEST AD" badge in the top left corner of a full-screen ad.</summary>
    static readonly (int, int, int, int, Func<byte, byte, byte, bool>) AdBadge = (30, 22, 80, 22, Yellow);

    static bool Green(byte r, byte g, byte b) => g > r + 50 && g > b + 30;
    static bool Slate(byte r, byte g, byte b) => Math.Abs(r - g) < 25 && b > r && b < 140;
    static bool Orange(byte r, byte g, byte b) => r > 200 && g > 110 && g < 190 && b < 90;
    static bool Yellow(byte r, byte g, byte b) => r > 200 && g > 160 && b < 90;
    static bool Grass(byte r, byte g, byte b) => g > r + 15 && g > b + 15 && g > 70;

    /// <summary>
    /// Takes screenshots until one is no blank screen and has the step's colours where they belong (a screen takes a
    /// frame or two to come up), for twenty seconds at most; the last one taken is checked and kept.
    /// </summary>
    void Shows(string screen, params (int X, int Y, int W, int H, Func<byte, byte, byte, bool> Colour)[] regions)
    {
        string name = $"{++shots:00}";
        bool Right(Png p) => new HashSet<uint>(p.Pixels).Count > 200 && regions.All(r => Share(p, r) > 0.5);
        WaitFor(() => Right(Screenshot(name)), TimeSpan.FromSeconds(20));
        Png png = Png.Read(Path.Combine(work, $"{name}.png"));
        var colours = new HashSet<uint>(png.Pixels);
        Assert.True(colours.Count > 200, $"{screen}: only {colours.Count} colours, a blank screen");
        foreach (var region in regions)
            Assert.True(Share(png, region) > 0.5, $"{screen}: the region {region.X},{region.Y} {region.W}×{region.H} has {Share(png, region):P0} of its colour");
    }

    bool Looks((int X, int Y, int W, int H, Func<byte, byte, byte, bool> Colour) region) => Share(Screenshot("poll"), region) > 0.5;

    Png Screenshot(string name)
    {
        string path = Path.Combine(work, $"{name}.png");
        Run("import", display, "-window", "root", $"PNG24:{path}");
        return Png.Read(path);
    }

    static double Share(Png png, (int X, int Y, int W, int H, Func<byte, byte, byte, bool> Colour) r)
    {
        int hits = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
            for (int x = r.X; x < r.X + r.W; x++)
            {
                uint p = png.Pixels[y * png.Width + x];
                if (r.Colour((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8))) hits++;
            }
        return (double)hits / (r.W * r.H);
    }
}
