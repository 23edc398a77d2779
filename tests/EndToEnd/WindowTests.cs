using static ThrottleTown.EndToEnd.Tools;

namespace ThrottleTown.EndToEnd;

/// <summary>The real program in a real window, on a private virtual X server.</summary>
public sealed class WindowTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    readonly string work = Directory.CreateTempSubdirectory("throttletown-e2e-").FullName;

    string[] Args(params string[] more) =>
        ["--prefs", Path.Combine(work, "settings.json"), "--log", Path.Combine(work, "game.log"), .. more];

    [XvfbFact]
    public void The_program_starts_in_the_front_end_and_its_screenshot_is_neither_blank_nor_one_colour()
    {
        using var x = new Xvfb();
        string shot = Path.Combine(work, "shots", "menu.png");          // the folder does not exist yet
        using var game = new GameProcess(Args("--frames", "90", "--screenshot", shot), x.Display);

        Assert.True(game.WaitForExit(Limit) == 0, game.Output);
        Assert.Contains("Scene 0 \"FrontEnd\" loaded", game.Output);
        Png png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var counts = new Dictionary<uint, int>();
        foreach (uint p in png.Pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
        Assert.True(counts.Count > 500, $"only {counts.Count} distinct colours");
        Assert.True(counts.Values.Max() < png.Pixels.Length * 0.6, "one colour covers most of the picture");
        Assert.Contains(png.Pixels, p => (p >> 8) != 0);                // not black
    }

    [XvfbFact]
    public void At_half_resolution_the_3D_view_is_drawn_at_half_size_and_stretched_while_the_menu_stays_as_sharp()
    {
        Png Menu(string name, string? settings)
        {
            // A server of its own for each run: one left by its last client resets, and refuses the next for a moment.
            using var x = new Xvfb();
            string folder = Path.Combine(work, name), shot = Path.Combine(folder, "menu.png");
            Directory.CreateDirectory(folder);
            if (settings != null) File.WriteAllText(Path.Combine(folder, "settings.json"), settings);
            using var game = new GameProcess(["--prefs", Path.Combine(folder, "settings.json"), "--log", Path.Combine(folder, "game.log"),
                "--frames", "40", "--screenshot", shot], x.Display);
            Assert.True(game.WaitForExit(Limit) == 0, game.Output);
            Assert.Contains(settings == null ? "(3D at 1280x720)" : "(3D at 640x360)", game.Output);
            return Png.Read(shot);
        }
        Png full = Menu("full", null), half = Menu("half", "{ \"RenderScale\": 50 }");

        // Inside the RIDE button (clear of its rounded corners) the UI is drawn over the 3D view at the window's own
        // resolution, pixel for pixel.
        for (int py = 226; py < 266; py++)
            for (int px = 90; px < 418; px++)
                Assert.True(full.Pixels[py * 1280 + px] == half.Pixels[py * 1280 + px], $"the button differs at ({px}, {py})");
        // Beside the menu the town is the 3D view: stretched from half the pixels it has less fine detail.
        Assert.True(Detail(half) < 0.8 * Detail(full), $"detail {Detail(half)} at half resolution, {Detail(full)} at full");
    }

    [XvfbFact]
    public void Photo_mode_saves_the_ride_as_a_picture_in_the_photo_folder()
    {
        using var x = new Xvfb();
        string photos = Path.Combine(work, "photos"), script = Path.Combine(work, "photo.input");
        File.WriteAllText(Path.Combine(work, "settings.json"), $"{{ \"PhotoFolder\": \"{photos}\" }}");
        File.WriteAllLines(script, ["5 key Enter down", "6 key Enter up", "30 key P down", "31 key P up", "40 key Enter down", "41 key Enter up"]);
        using var game = new GameProcess(Args("--scene", "1", "--frames", "60", "--input", script), x.Display);

        Assert.True(game.WaitForExit(Limit) == 0, game.Output);
        string photo = Assert.Single(Directory.GetFiles(photos, "ThrottleTown-*.png"));
        Assert.Contains($"Photo saved to {photo}", game.Output);
        Png png = Png.Read(photo);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.Pixels.Distinct().Count() > 500, "the photo shows the town");
    }

    /// <summary>
    /// The fine detail in a part of the screen where only the town shows: how far each pixel stands out from the
    /// mean of its left and right neighbours (a picture stretched from fewer pixels has smoother runs).
    /// </summary>
    static double Detail(Png png)
    {
        double sum = 0;
        for (int py = 120; py < 300; py++)
            for (int px = 901; px < 1259; px++)
            {
                uint left = png.Pixels[py * 1280 + px - 1], mid = png.Pixels[py * 1280 + px], right = png.Pixels[py * 1280 + px + 1];
                for (int shift = 8; shift < 32; shift += 8)
                    sum += Math.Abs(2 * (int)((mid >> shift) & 0xFF) - (int)((left >> shift) & 0xFF) - (int)((right >> shift) & 0xFF));
            }
        return sum;
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_code_3()
    {
        using var game = new GameProcess(Args("--frames", "5"), display: null);
        Assert.Equal(3, game.WaitForExit(Limit));
        Assert.Contains("No display", game.Output);
        Assert.Contains("--headless", game.Output);
    }

    [XvfbFact]
    public void A_player_switches_to_tilt_picks_a_bike_and_a_map_and_lands_in_the_ride_with_the_choices_stored()
    {
        using var x = new Xvfb();
        string log = Path.Combine(work, "game.log"), settings = Path.Combine(work, "settings.json");
        using var game = new GameProcess(Args("--frames", "100000"), x.Display);
        Run("xdotool", x.Display, "search", "--sync", "--name", "^Throttle Town$");
        Assert.True(WaitForLogLine(log, "Scene 0", Limit), game.Output);   // the window opens before the scene is built
        // The window system may list more than one window by that name; the game draws in the one under the pointer.
        string window = Run("xdotool", x.Display, "mousemove", "640", "360", "getmouselocation", "--shell")
            .Split('\n').First(l => l.StartsWith("WINDOW=", StringComparison.Ordinal))["WINDOW=".Length..].Trim();
        Run("xdotool", x.Display, "windowfocus", "--sync", window);

        // Where the menu's controls sit on the 1280×720 screen: the main menu's SETTINGS and RIDE, the settings'
        // TILT tile, the garage's first card and the map choice's first card.
        ClickUntil(x.Display, window, () => Stored(settings, "\"Control\": 2"), (254, 414), (636, 366));
        Run("xdotool", x.Display, "key", "Escape");                       // typed into the focused window, back to the main menu
        ClickUntil(x.Display, window, () => Stored(settings, "\"Vehicle\": 0"), (254, 266), (190, 520));
        ClickUntil(x.Display, window, () => Stored(settings, "\"Map\": 0"), (348, 540));

        Assert.True(WaitForLogLine(log, "Scene 1 \"Ride\" loaded", Limit), game.Output);
        string stored = ReadShared(settings);
        Assert.Contains("\"Control\": 2", stored);
        Assert.Contains("\"Vehicle\": 0", stored);
        Assert.Contains("\"Map\": 0", stored);
    }

    [XvfbFact]
    public void A_click_on_consent_answers_the_consent_form_and_the_choice_is_kept()
    {
        using var x = new Xvfb();
        string log = Path.Combine(work, "game.log"), settings = Path.Combine(work, "settings.json");
        using var game = new GameProcess(Args("--frames", "500", "--ad", "beacon.consent.required=true"), x.Display);
        Run("xdotool", x.Display, "search", "--sync", "--name", "^Throttle Town$");
        Assert.True(WaitForLogLine(log, "Beacon Mobile Ads gathering consent.", Limit), game.Output);
        string window = Run("xdotool", x.Display, "mousemove", "640", "360", "getmouselocation", "--shell")
            .Split('\n').First(l => l.StartsWith("WINDOW=", StringComparison.Ordinal))["WINDOW=".Length..].Trim();
        Run("xdotool", x.Display, "windowfocus", "--sync", window);
        // The form's Consent button, left of the card's centre line near its foot.
        ClickUntil(x.Display, window, () => WaitForLogLine(log, "consent updated: Obtained", TimeSpan.FromSeconds(1)), (470, 500));

        Assert.True(WaitForLogLine(log, "Beacon Mobile Ads initialization complete.", TimeSpan.FromSeconds(10)), game.Output);
        Assert.True(game.WaitForExit(Limit) == 0, game.Output);
        string kept = ReadShared(settings);
        Assert.Contains("\"AdConsentStatus\": 3", kept);
        Assert.Contains("\"AdConsentChoice\": 1", kept);
    }

    /// <summary>
    /// Clicks the points in turn until the condition holds. Press and release go in separate frames (a click inside
    /// one frame is never seen as a press); a loaded machine can still stretch one frame over the hold, so it retries.
    /// </summary>
    static void ClickUntil(string display, string window, Func<bool> done, params (int x, int y)[] points)
    {
        for (int attempt = 0; attempt < 6 && !done(); attempt++)
        {
            foreach ((int px, int py) in points)
            {
                Run("xdotool", display, "mousemove", "--window", window, px.ToString(), py.ToString(), "mousedown", "1", "sleep", "0.3", "mouseup", "1");
                Thread.Sleep(400);
            }
            WaitFor(done, TimeSpan.FromSeconds(3));
        }
        Assert.True(done(), "the click did not reach the menu");
    }

    static bool Stored(string settings, string entry) => File.Exists(settings) && ReadShared(settings).Contains(entry, StringComparison.Ordinal);

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }
}
