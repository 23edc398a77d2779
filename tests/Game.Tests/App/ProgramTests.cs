/*
 * Covers the command line parser alone, then whole headless runs of the program started in-process
 * through GameProgram.Run. The runs keep their prefs and log, and where needed an input script or
 * report, in a temporary folder, and the tests judge them by the exit code and by what those files
 * hold afterwards. A script line gives a frame number and then an action, and # starts a comment.
 */
using System.Text.Json;
using ThrottleTown.App;

namespace ThrottleTown.Game.Tests.App;

public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case works in its own folder and no
    /// prefs or log carry over.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("tt-app-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void CommandLineReadsEveryOption()
    {
        // Values that begin with a dash, such as -5 and a lone -, must be taken as values and not
        // as further options.
        CommandLine c = CommandLine.Parse(["--scene", "1", "--headless", "--frames", "600", "--frame-time", "0.02",
            "--seed", "-5", "--prefs", "p.json", "--input", "i.txt", "--report", "-", "--screenshot", "s.png"]);
        Assert.Equal(new CommandLine
        {
            Scene = 1, Headless = true, Frames = 600, FrameTime = 0.02f, Seed = -5, PrefsPath = "p.json",
            InputPath = "i.txt", ReportPath = "-", ScreenshotPath = "s.png",
        }, c);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--frame-time", "-1")]
    [InlineData("--frame-time", "NaN")]
    [InlineData("--scene", "-1")]
    [InlineData("--bogus", "1")]
    [InlineData("--prefs")]
    public void BadOptionsAreRefusedWithAReason(params string[] args) =>
        Assert.NotEmpty(Assert.Throws<ArgumentException>(() => CommandLine.Parse(args)).Message);

    [Fact]
    public void HeadlessRunWithScriptWritesAReportAndQuitsWhenTheScriptSays()
    {
        string input = Path.Combine(dir, "quit.input");
        File.WriteAllText(input, "# stop early\n120 quit\n");
        string report = Path.Combine(dir, "report.json");
        int code = GameProgram.Run(new CommandLine
        {
            Headless = true, Frames = 600, Seed = 3, InputPath = input, ReportPath = report,
            PrefsPath = Path.Combine(dir, "settings.json"), LogPath = Path.Combine(dir, "log.txt"),
        });
        Assert.Equal(0, code);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        // Frames count from 0 and the quitting frame is still completed: 0 to 120 makes 121, well
        // short of the 600 allowed.
        Assert.Equal(121, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        Assert.True(doc.RootElement.GetProperty("fixedSteps").GetInt64() > 90);
    }

    [Theory]
    [InlineData("300 quit\n", 900)]          // the script's quit line
    [InlineData("", 300)]                     // --frames running out
    public void A_ride_that_ends_without_a_pause_keeps_its_distance(string ending, int frames)
    {
        string input = Path.Combine(dir, "ride.input"), prefs = Path.Combine(dir, "settings.json");
        // Starting from 1000 tells adding apart from overwriting: a run that stored only its own
        // distance would land far below 1010.
        File.WriteAllText(prefs, "{ \"Distance\": 1000 }");
        // Enter is tapped for one frame, then W goes down at frame 10 and is never released, so
        // both endings arrive with the throttle held for about 290 frames.
        File.WriteAllText(input, "5 key Enter down\n6 key Enter up\n10 key W down\n" + ending);
        int code = GameProgram.Run(new CommandLine
        {
            Headless = true, Scene = 1, Frames = frames, Seed = 3, InputPath = input, PrefsPath = prefs, LogPath = Path.Combine(dir, "log.txt"),
        });
        Assert.Equal(0, code);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(prefs));
        int stored = doc.RootElement.GetProperty("Distance").GetInt32();
        Assert.InRange(stored, 1010, 1200);       // about 5 s at full throttle, on top of what earlier rides left
    }

    [Theory]
    [InlineData("1 fly away")]
    [InlineData("5 key 99999 down")]
    [InlineData("5 key -1 down")]
    [InlineData("99999999999 quit")]
    public void MalformedInputScriptIsABadInputExitNamingFileAndLine(string line)
    {
        string input = Path.Combine(dir, "bad.input"), log = Path.Combine(dir, "log.txt");
        // The valid comment comes first and makes the bad line the second, hence the :2: expected
        // in the log.
        File.WriteAllText(input, "# ok\n" + line + "\n");
        int code = GameProgram.Run(new CommandLine
        {
            Headless = true, Frames = 1, InputPath = input, PrefsPath = Path.Combine(dir, "s.json"), LogPath = log,
        });
        Assert.Equal(2, code);
        Assert.Contains($"{input}:2:", File.ReadAllText(log));
    }

    [Fact]
    public void A_report_that_cannot_be_written_fails_the_run()
    {
        string log = Path.Combine(dir, "log.txt");
        // The folder in the report path is never created, so the write fails, and that must turn
        // the exit code of a short run into 2.
        int code = GameProgram.Run(new CommandLine
        {
            Headless = true, Frames = 5, ReportPath = Path.Combine(dir, "no such folder", "report.json"),
            PrefsPath = Path.Combine(dir, "s.json"), LogPath = log,
        });
        Assert.Equal(2, code);
        Assert.Contains("Report not written", File.ReadAllText(log));
    }

    [Fact]
    public void Enter_three_times_in_a_headless_run_lands_in_the_ride_with_bike_and_map_zero_stored()
    {
        string input = Path.Combine(dir, "enter3.input");
        // Three one-frame taps, 60 frames apart, are the only input. No scene is named, so the run
        // has to reach the ride by itself from its default start.
        File.WriteAllText(input, "60 key Enter down\n61 key Enter up\n120 key Enter down\n121 key Enter up\n180 key Enter down\n181 key Enter up\n");
        string prefs = Path.Combine(dir, "p.json"), log = Path.Combine(dir, "log.txt");
        int code = GameProgram.Run(new CommandLine { Headless = true, Frames = 900, PrefsPath = prefs, InputPath = input, LogPath = log });
        Assert.Equal(0, code);
        Assert.Contains("Scene 1 \"Ride\" loaded", File.ReadAllText(log));
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(prefs));
        // GetProperty throws when a key is missing, so this shows that the zeros were written and
        // not merely assumed as defaults.
        Assert.Equal((0, 0), (doc.RootElement.GetProperty("Vehicle").GetInt32(), doc.RootElement.GetProperty("Map").GetInt32()));
    }
}
