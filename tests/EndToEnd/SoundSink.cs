using System.Diagnostics;
using System.Globalization;

namespace ThrottleTown.EndToEnd;

/// <summary>
/// A private PulseAudio server for one test with a null sink whose monitor is recorded (raw 16-bit samples, so a
/// recorder stopped at any moment leaves a whole file), in real time, and sox to measure what was recorded. The game finds the server through <see cref="Environment"/>; nothing else on
/// the machine hears it or is heard.
/// </summary>
internal sealed class SoundSink : IDisposable
{
    public const int Rate = 22050;
    static readonly string[] Programs = ["/usr/bin/pulseaudio", "/usr/bin/parec", "/usr/bin/sox"];

    readonly string folder;
    readonly Process server;
    Process? recorder;
    Task? copying;
    FileStream? raw;

    public static bool Installed => Programs.All(File.Exists);

    public string Recording => Path.Combine(folder, "sink.raw");

    /// <summary>How sox is told what the raw recording holds.</summary>
    static readonly string[] RawFormat = ["-t", "raw", "-r", "22050", "-e", "signed", "-b", "16", "-c", "1"];

    /// <summary>What a client needs to play into the sink.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    public SoundSink(string folder)
    {
        this.folder = folder;
        string socket = Path.Combine(folder, "native");
        var env = new Dictionary<string, string> { ["HOME"] = folder, ["XDG_RUNTIME_DIR"] = folder, ["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "pulse") };
        server = Start("/usr/bin/pulseaudio", env, readOutput: true, "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
            "-L", $"module-null-sink sink_name=sink rate={Rate} channels=1", "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1");
        env["PULSE_SERVER"] = $"unix:{socket}";
        Environment = env;
        var clock = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15) || server.HasExited) throw new InvalidOperationException("PulseAudio did not start");
            Thread.Sleep(50);
        }
    }

    /// <summary>Starts recording what the sink plays (at its real-time pace).</summary>
    public void StartRecording()
    {
        recorder = Start("/usr/bin/parec", Environment, readOutput: false, "-d", "sink.monitor", $"--rate={Rate}", "--channels=1", "--format=s16le");
        raw = File.Create(Recording);
        copying = recorder.StandardOutput.BaseStream.CopyToAsync(raw);
        Thread.Sleep(300);
    }

    /// <summary>Stops the recording and gives its samples.</summary>
    public float[] StopRecording()
    {
        Thread.Sleep(500);
        if (recorder is { HasExited: false }) recorder.Kill();
        recorder?.WaitForExit();
        copying?.Wait();
        raw?.Dispose();
        return Samples();
    }

    /// <summary>The recording's samples as sox decodes them, after the given effects (a filter, say).</summary>
    public float[] Samples(params string[] effects)
    {
        string floats = Path.Combine(folder, "sink.f32");
        Sox(Recording, ["-t", "f32", floats, .. effects]);
        byte[] bytes = File.ReadAllBytes(floats);
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        return samples;
    }

    /// <summary>sox's RMS amplitude of the recording from <paramref name="start"/> for <paramref name="length"/> seconds, after the given effects.</summary>
    public double Rms(double start, double length, params string[] effects)
    {
        string report = Sox(Recording, ["-n", .. effects, "trim", Seconds(start), Seconds(length), "stat"]);
        string line = report.Split('\n').First(l => l.StartsWith("RMS     amplitude:", StringComparison.Ordinal));
        return double.Parse(line.Split(':')[1], CultureInfo.InvariantCulture);
    }

    static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Runs sox on the raw recording; returns what it wrote to standard error (where it writes its statistics).</summary>
    static string Sox(string input, params string[] args)
    {
        var start = new ProcessStartInfo("/usr/bin/sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string f in RawFormat) start.ArgumentList.Add(f);
        start.ArgumentList.Add(input);
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        string errors = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"sox {string.Join(' ', args)}: {errors}");
        return errors;
    }

    static Process Start(string program, IReadOnlyDictionary<string, string> env, bool readOutput, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach ((string name, string value) in env) start.Environment[name] = value;
        Process p = Process.Start(start)!;
        p.BeginErrorReadLine();
        if (readOutput) p.BeginOutputReadLine();
        return p;
    }

    public void Dispose()
    {
        foreach (Process? p in new[] { recorder, server })
        {
            if (p == null) continue;
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            p.Dispose();
        }
    }
}

/// <summary>A test that needs Xvfb, PulseAudio, parec and sox; skipped, saying so, where they are missing.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!Xvfb.Installed || !SoundSink.Installed)
            Skip = "the sound check needs xvfb, pulseaudio, pulseaudio-utils and sox (.ci/run installs them).";
    }
}
