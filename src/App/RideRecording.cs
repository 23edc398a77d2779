using System.Globalization;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.App;

/// <summary>How a recorded run started: everything besides its input that decides what happens in it.</summary>
internal sealed record RecordingStart(int Seed, int Scene, string Settings, string Ads);

/// <summary>
/// A recorded run, as <c>--record</c> writes it and <c>--replay</c> reads it: a header (format, seed, scene, the
/// stored settings and the advertising networks' settings as one JSON line each), then after the line "input" the run's input stream in the scripted-input format
/// (frame times and window sizes included), with a check of the vehicles' poses (<see cref="RidePoses"/>) about every
/// second and a quit at the last frame.
/// <code>
/// # Throttle Town ride recording (play it back with --replay)
/// recording 1
/// seed 1234
/// scene 1
/// settings {"Map": 0, "Vehicle": 0}
/// ads {"seed": 1, ...}
/// input
/// 0 frame-time 0.016666668
/// 0 screen 1280 720
/// 30 key Space down
/// 59 check 8d2c6a0e51b3f7a4
/// </code>
/// </summary>
internal sealed class RideRecording
{
    public const string FirstLine = "# Throttle Town ride recording (play it back with --replay)";
    public const int Version = 1;

    public required RecordingStart Start { get; init; }
    public required ScriptedInput Input { get; init; }
    /// <summary>Pose checks by frame, in order.</summary>
    public required IReadOnlyList<(int Frame, ulong Poses)> Checks { get; init; }

    /// <summary>Reads a recording; one that cannot be read throws an <see cref="IOException"/> or a <see cref="FormatException"/> naming the line.</summary>
    public static RideRecording Load(string path)
    {
        string[] lines = File.ReadAllLines(path);
        int? version = null, seed = null, scene = null;
        string? settings = null, ads = null;
        int i = 0;
        for (; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line == "input") break;
            int space = line.IndexOf(' ');
            string name = space < 0 ? line : line[..space], value = space < 0 ? "" : line[(space + 1)..].Trim();
            switch (name)
            {
                case "recording": version = Number(value, path, i); break;
                case "seed": seed = Number(value, path, i); break;
                case "scene": scene = Number(value, path, i); break;
                case "settings": settings = value; break;
                case "ads": ads = value; break;
                default: throw new FormatException($"{path}:{i + 1}: unknown header line \"{Shorten(line)}\"");
            }
        }
        if (version != Version) throw new FormatException($"{path}: not a recording of format {Version} (its header says {version?.ToString(CultureInfo.InvariantCulture) ?? "nothing"})");
        if (i == lines.Length) throw new FormatException($"{path}: the header has no line \"input\" before the input stream");
        string? lacking = seed == null ? "seed" : scene == null ? "scene" : settings == null ? "settings" : ads == null ? "ads" : null;
        if (lacking != null) throw new FormatException($"{path}: the header lacks its {lacking}");
        try { new KeyValueStore(null, Log.Silent()).ReplaceAll(settings!); }
        catch (FormatException e) { throw new FormatException($"{path}: {e.Message}", e); }

        // The header and the checks are blanked rather than dropped, so the script's errors name the file's own lines.
        var checks = new List<(int, ulong)>();
        var stream = new string[lines.Length];
        for (int n = i + 1; n < lines.Length; n++)
        {
            string[] words = lines[n].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length >= 2 && words[1] == "check")
            {
                if (words.Length != 3 || !int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) ||
                    !ulong.TryParse(words[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong poses))
                    throw new FormatException($"{path}:{n + 1}: cannot read \"{Shorten(lines[n])}\" (expected: <frame> check <hex>)");
                checks.Add((frame, poses));
                stream[n] = "";
            }
            else stream[n] = lines[n];
        }
        for (int n = 0; n <= i; n++) stream[n] = "";
        return new RideRecording
        {
            Start = new RecordingStart(seed!.Value, scene!.Value, settings!, ads!),
            Input = ScriptedInput.Parse(stream, path),
            Checks = checks.OrderBy(c => c.Item1).ToList(),
        };
    }

    static int Number(string value, string path, int line) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new FormatException($"{path}:{line + 1}: \"{Shorten(value)}\" is not a whole number");

    static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    public static string Hex(ulong poses) => poses.ToString("x16", CultureInfo.InvariantCulture);
}

/// <summary>
/// Writes a recording while the run goes: the header when it starts, the input of every frame as the sources leave
/// it, a pose check whenever another second of real (unscaled) time has passed, and at the end a last check and a
/// quit at the last frame, so the replay runs exactly as many frames.
/// </summary>
internal sealed class RideRecorder : EngineSystem, IDisposable
{
    public override string CostName => "recording";

    readonly StreamWriter writer;
    readonly InputRecorder input;
    int lastSecond, lastCheckFrame = -1;
    ulong posesNow;
    bool finished;

    RideRecorder(StreamWriter writer, Engine engine)
    {
        this.writer = writer;
        input = new InputRecorder(writer, engine.Screen, engine.Time);
    }

    /// <summary>Opens the file and writes the header; a file that cannot be written throws an <see cref="IOException"/>.</summary>
    public static RideRecorder Start(Engine engine, string path, RecordingStart start)
    {
        StreamWriter writer;
        try { writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)); }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException(e.Message, e);
        }
        writer.NewLine = "\n";
        writer.WriteLine(RideRecording.FirstLine);
        writer.WriteLine($"recording {RideRecording.Version}");
        writer.WriteLine(FormattableString.Invariant($"seed {start.Seed}"));
        writer.WriteLine(FormattableString.Invariant($"scene {start.Scene}"));
        // JSON has no line breaks inside its strings (they are escaped), so each fits on one line.
        writer.WriteLine($"settings {OneLine(start.Settings)}");
        writer.WriteLine($"ads {OneLine(start.Ads)}");
        writer.WriteLine("input");
        var recorder = new RideRecorder(writer, engine);
        engine.AddSystem(recorder);
        engine.Input.Observer = recorder.input;
        return recorder;
    }

    static string OneLine(string json) => json.ReplaceLineEndings(" ").Trim();

    public override void EndFrame()
    {
        // Taken every frame: the last frame's poses are written when the run ends, after the game has stopped.
        posesNow = RidePoses.Hash(Engine);
        int second = (int)Engine.Time.UnscaledTime;
        if (second <= lastSecond) return;
        lastSecond = second;
        Check();
        writer.Flush();           // a run that dies loses at most the last second
    }

    void Check()
    {
        lastCheckFrame = input.LastFrame;
        input.Line("check", RideRecording.Hex(posesNow));
    }

    /// <summary>The last frame's check and the quit line; then the file is closed.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        if (input.LastFrame >= 0)
        {
            if (lastCheckFrame != input.LastFrame) Check();
            input.Line("quit");
        }
        Engine.Input.Observer = null;
        writer.Dispose();
    }

    public void Dispose() => Finish();
}

/// <summary>
/// Compares a replay with its recording at every checked frame. The first difference is logged with its frame and
/// stops the run (what follows would only repeat it).
/// </summary>
internal sealed class ReplayCheck(IReadOnlyList<(int Frame, ulong Poses)> checks) : EngineSystem
{
    public override string CostName => "recording";

    int next;

    public int Compared { get; private set; }
    public bool Diverged { get; private set; }
    public int Expected => checks.Count;

    public override void EndFrame()
    {
        int frame = Engine.Time.FrameCount - 1;
        if (Diverged || next == checks.Count || checks[next].Frame != frame) return;
        ulong recorded = checks[next++].Poses, now = RidePoses.Hash(Engine);
        Compared++;
        if (recorded == now) return;
        Diverged = true;
        Engine.Log.Error($"The replay left its recording at frame {frame} ({Engine.Time.UnscaledTime:F2} s): vehicle poses " +
                         $"{RideRecording.Hex(now)}, recorded {RideRecording.Hex(recorded)}.");
        Engine.Quit();
    }
}
