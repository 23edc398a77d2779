namespace ThrottleTown.EndToEnd;

/// <summary>The real program in a real window, on a private virtual X server.</summary>
public sealed class WindowTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    readonly string work = Directory.CreateTempSubdirectory("throttletown-e2e-").FullName;

    string[] Args(params string[] more) =>
        ["--prefs", Path.Combine(work, "settings.json"), "--log", Path.Combine(work, "game.log"), .. more];

    [XvfbFact]
    public void The_demo_scene_screenshot_is_neither_blank_nor_one_colour()
    {
        using var x = new Xvfb();
        string shot = Path.Combine(work, "shots", "demo.png");          // the folder does not exist yet
        using var game = new GameProcess(Args("--scene", "0", "--frames", "90", "--screenshot", shot), x.Display);

        Assert.True(game.WaitForExit(Limit) == 0, game.Output);
        Png png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var counts = new Dictionary<uint, int>();
        foreach (uint p in png.Pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
        Assert.True(counts.Count > 500, $"only {counts.Count} distinct colours");
        Assert.True(counts.Values.Max() < png.Pixels.Length * 0.6, "one colour covers most of the picture");
        Assert.Contains(png.Pixels, p => (p >> 8) != 0);                // not black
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
    public void A_click_on_the_demo_button_reaches_the_button()
    {
        using var x = new Xvfb();
        string log = Path.Combine(work, "game.log");
        using var game = new GameProcess(Args("--scene", "0", "--frames", "1200"), x.Display);
        string window = Tools.Run("xdotool", x.Display, "search", "--sync", "--name", "^Throttle Town$").Trim().Split('\n')[0];
        Tools.WaitForLogLine(log, "loaded", Limit);             // the window opens before the scene is built
        // Press and release in separate frames: a click inside one frame is never seen as a press. A loaded
        // machine can still stretch one frame over the hold, so try a few times.
        Tools.Run("xdotool", x.Display, "windowfocus", "--sync", window);
        for (int attempt = 0; attempt < 5 && !Tools.WaitForLogLine(log, "Demo button clicked", TimeSpan.FromSeconds(2)); attempt++)
            Tools.Run("xdotool", x.Display, "mousemove", "--window", window, "120", "660", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
        Assert.True(game.WaitForExit(Limit) == 0, game.Output);
        Assert.Contains("Demo button clicked", Tools.ReadShared(log));
    }

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }
}
