using System.Text.Json;

namespace ThrottleTown.EndToEnd;

/// <summary>
/// However a windowed ride ends, what was ridden since the last pause is kept: the settings file is read after
/// the game has gone. Each ride taps to start and holds the throttle from its first frames.
/// </summary>
public sealed class RideExitTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    /// <summary>Riding time before the ride is ended (wall time; even a slow machine's frames cover some metres).</summary>
    static readonly TimeSpan RideFor = TimeSpan.FromSeconds(5);

    readonly string work = Directory.CreateTempSubdirectory("throttletown-e2e-ride-").FullName;

    string Settings => Path.Combine(work, "settings.json");
    string LogFile => Path.Combine(work, "game.log");

    GameProcess StartRide(Xvfb x)
    {
        string input = Path.Combine(work, "ride.input");
        File.WriteAllText(input, "2 key Enter down\n4 key Enter up\n5 key W down\n");
        var game = new GameProcess(["--scene", "1", "--prefs", Settings, "--log", LogFile, "--input", input], x.Display);
        Assert.True(Tools.WaitForLogLine(LogFile, "Scene 1 \"Ride\" loaded", Limit), game.Output);
        Thread.Sleep(RideFor);
        return game;
    }

    int StoredDistance()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Settings));
        return doc.RootElement.TryGetProperty("Distance", out JsonElement d) ? d.GetInt32() : 0;
    }

    [XvfbFact]
    public void Closing_the_window_keeps_the_distance_ridden()
    {
        using var x = new Xvfb();
        using GameProcess game = StartRide(x);
        string window = Tools.Run("xdotool", x.Display, "search", "--name", "^Throttle Town$").Trim().Split('\n')[0];

        XClient.SendDeleteWindow(x.Display, long.Parse(window, System.Globalization.CultureInfo.InvariantCulture));

        Assert.True(game.WaitForExit(Limit) == 0, game.Output);
        Assert.True(StoredDistance() > 0, $"nothing stored: {File.ReadAllText(Settings)}");
    }

    [XvfbTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_stop_signal_ends_the_ride_in_order_and_keeps_the_distance(int signal, string name)
    {
        using var x = new Xvfb();
        using GameProcess game = StartRide(x);

        game.Signal(signal);

        Assert.Equal(128 + signal, game.WaitForExit(Limit));
        Assert.True(StoredDistance() > 0, $"nothing stored: {File.ReadAllText(Settings)}");
        Assert.Contains($"Stopped by {name}", Tools.ReadShared(LogFile));
    }

    [XvfbFact]
    public void A_window_whose_connection_is_killed_logs_an_error_and_keeps_the_distance()
    {
        using var x = new Xvfb();
        using GameProcess game = StartRide(x);
        string window = Tools.Run("xdotool", x.Display, "search", "--name", "^Throttle Town$").Trim().Split('\n')[0];

        Tools.Run("xdotool", x.Display, "windowkill", window);

        Assert.Equal(3, game.WaitForExit(Limit));
        Assert.True(StoredDistance() > 0, $"nothing stored: {File.ReadAllText(Settings)}");
        Assert.Contains("connection to the X display was lost", Tools.ReadShared(LogFile));
    }

    [XvfbFact]
    public void A_display_without_OpenGL_is_a_clear_exit_3_not_a_crash()
    {
        using var x = new Xvfb("-extension", "GLX");
        using var game = new GameProcess(["--frames", "5", "--prefs", Settings, "--log", LogFile], x.Display);
        Assert.Equal(3, game.WaitForExit(Limit));
        Assert.Contains("offers no OpenGL", game.Output);
    }

    [XvfbFact]
    public void Windowed_launches_one_after_another_on_one_X_server_all_open_their_window()
    {
        // An X server resets when its last client leaves and turns clients away meanwhile; each launch here is the
        // only client of a server that has just reset, the case that crashed the window library.
        using var x = new Xvfb();
        for (int launch = 0; launch < 10; launch++)
        {
            using var game = new GameProcess(["--scene", "0", "--frames", "2", "--prefs", Settings, "--log", LogFile], x.Display);
            Assert.True(game.WaitForExit(Limit) == 0, $"launch {launch}: {game.Output}");
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }
}
