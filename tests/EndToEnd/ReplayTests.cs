using System.Text.Json;

namespace ThrottleTown.EndToEnd;

/// <summary>A minute of riding recorded by one run of the program, once for all the tests of a class.</summary>
public abstract class Recording : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);
    /// <summary>61 s at 60 frames a second.</summary>
    public const int Frames = 3660;
    public readonly string Work = Directory.CreateTempSubdirectory("throttletown-replay-").FullName;
    public string File => Path.Combine(Work, "ride.rec");
    public readonly string[] Lines;

    /// <summary>Records the run the options give (<paramref name="how"/> gets the work folder, for files of its own).</summary>
    protected Recording(Func<string, string[]> how)
    {
        using var game = new GameProcess(["--headless", "--scene", "1", "--frames", $"{Frames}", .. how(Work), "--record", File,
            "--prefs", Path.Combine(Work, "settings.json"), "--log", Path.Combine(Work, "record.log")], display: null);
        Assert.True(game.WaitForExit(Limit) == 0, game.Output);
        Lines = System.IO.File.ReadAllLines(File);
    }

    public int Checks => Lines.Count(l => l.Contains(" check ", StringComparison.Ordinal));

    /// <summary>Plays the recording back in another process; asserts it matched at every check and returns its report.</summary>
    public JsonDocument ReplayMatches()
    {
        string report = Path.Combine(Work, "replay.json");
        using var game = new GameProcess(["--headless", "--replay", File, "--report", report,
            "--log", Path.Combine(Work, "replay.log")], display: null);
        Assert.True(game.WaitForExit(Limit) == 0, game.Output);
        JsonDocument doc = JsonDocument.Parse(System.IO.File.ReadAllText(report));
        Assert.Equal(Frames, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(Checks, doc.RootElement.GetProperty("replayChecks").GetInt32());
        Assert.False(doc.RootElement.GetProperty("replayDiverged").GetBoolean());
        Assert.Contains($"matched its recording at all {Checks} checks", game.Output);
        return doc;
    }

    public void Dispose() => Directory.Delete(Work, recursive: true);
}

/// <summary>Start, throttle, weave, brake, boost, a pause, a camera change and a hard turn, from an input script.</summary>
public sealed class RecordedRide : Recording
{
    public RecordedRide() : base(work => ["--seed", "19", "--input", Script(work)]) { }

    static string Script(string work)
    {
        string input = Path.Combine(work, "ride.input");
        System.IO.File.WriteAllLines(input,
        [
            "30 key Space down", "32 key Space up", "40 key W down",
            "300 key D down", "340 key D up", "520 key A down", "575 key A up",
            "900 key LeftShift down", "1100 key LeftShift up",
            "1300 key Space down", "1390 key Space up",
            "1500 key Escape down", "1501 key Escape up", "1700 key Escape down", "1701 key Escape up",
            "1800 key C down", "1801 key C up",
            "2000 key A down", "2200 key A up", "2600 key D down", "2640 key D up", "3300 key S down",
        ]);
        return input;
    }
}

/// <summary>The autopilot riding the roads among the traffic: lanes, junctions, lights and the cars around it.</summary>
public sealed class AutopilotRecording : Recording
{
    public AutopilotRecording() : base(_ => ["--seed", "23", "--autopilot"]) { }
}

public sealed class ReplayTests(RecordedRide ride) : IClassFixture<RecordedRide>
{
    [Fact]
    public void A_minute_recorded_in_one_process_replays_in_another_with_every_second_of_poses_the_same()
    {
        Assert.InRange(ride.Checks, 61, 62);
        Assert.Contains(ride.Lines, l => l.StartsWith("seed 19", StringComparison.Ordinal));
        Assert.Equal($"{Recording.Frames - 1} quit", ride.Lines[^1]);
        using JsonDocument _ = ride.ReplayMatches();
    }

    [Fact]
    public void A_recording_whose_input_was_changed_is_caught_at_the_next_check_and_exits_with_code_4()
    {
        // The first turn comes three frames late: the poses part at the check after frame 300.
        string[] changed = ride.Lines.Select(l => l == "300 key D down" ? "303 key D down" : l).ToArray();
        Assert.NotEqual(ride.Lines, changed);
        string path = Path.Combine(ride.Work, "changed.rec");
        File.WriteAllLines(path, changed);
        using var game = new GameProcess(["--headless", "--replay", path, "--log", Path.Combine(ride.Work, "changed.log")], display: null);
        Assert.Equal(4, game.WaitForExit(Recording.Limit));
        Assert.Contains("The replay left its recording at frame 359", game.Output);
    }
}

public sealed class TrafficReplayTests(AutopilotRecording ride) : IClassFixture<AutopilotRecording>
{
    [Fact]
    public void A_minute_of_the_autopilot_among_the_traffic_replays_in_another_process_without_it_with_every_second_of_poses_the_same()
    {
        // The checks hash the player's pose and every traffic vehicle's; the replay has no autopilot, only its presses.
        Assert.InRange(ride.Checks, 61, 62);
        Assert.Contains(ride.Lines, l => l.EndsWith(" key W down", StringComparison.Ordinal));
        using JsonDocument report = ride.ReplayMatches();
        JsonElement traffic = report.RootElement.GetProperty("traffic");
        Assert.True(traffic.GetProperty("spawned").GetInt32() >= 5 && traffic.GetProperty("maxAlive").GetInt32() >= 3, traffic.ToString());
    }
}

public sealed class WindowedReplayTests : IDisposable
{
    readonly string work = Directory.CreateTempSubdirectory("throttletown-replay-window-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    [XvfbFact]
    public void A_ride_recorded_in_a_window_replays_headless_with_its_own_frame_times()
    {
        string input = Path.Combine(work, "ride.input"), recording = Path.Combine(work, "window.rec");
        File.WriteAllLines(input, ["20 key Space down", "22 key Space up", "30 key W down", "150 key D down", "200 key D up"]);
        using (var x = new Xvfb())
        using (var window = new GameProcess(["--scene", "1", "--frames", "400", "--seed", "8", "--input", input, "--record", recording,
                   "--prefs", Path.Combine(work, "settings.json"), "--log", Path.Combine(work, "window.log")], x.Display))
            Assert.True(window.WaitForExit(RecordedRide.Limit) == 0, window.Output);
        // A window's frames differ in length: each change is in the recording.
        Assert.True(File.ReadLines(recording).Count(l => l.Contains(" frame-time ", StringComparison.Ordinal)) > 10);

        using var replay = new GameProcess(["--headless", "--replay", recording, "--log", Path.Combine(work, "replay.log")], display: null);
        Assert.True(replay.WaitForExit(RecordedRide.Limit) == 0, replay.Output);
        Assert.Contains("The replay matched its recording at all", replay.Output);
    }
}
