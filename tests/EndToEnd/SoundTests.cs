namespace ThrottleTown.EndToEnd;

/// <summary>
/// The ride heard, not assumed: a windowed ride under Xvfb plays into a private PulseAudio null sink, whose monitor is
/// recorded; sox decodes and measures the recording. Every frame is 0.05 s of game time (the script says so) and the
/// frame cap holds the window near 10 frames a second, within what even a loaded machine draws of a small 3D view;
/// two marks in the sound tie its frames to the recording's seconds: the engine's note brightening when the throttle
/// opens, and the silence when the ride pauses. The boost is measured three seconds clear of its ends, so frames that
/// slow down or speed up by a fifth along the way still find it; where the marks show the frames far off their pace
/// the machine was too busy for them, and the ride is heard again, three times at most.
/// </summary>
public sealed class SoundTests : IDisposable
{
    const int StartFrame = 10, ThrottleFrame = 60, BoostFrom = 300, BoostTo = 360, PauseFrom = 460, PauseTo = 560, QuitFrame = 600;
    const int FrameCap = 10, Attempts = 3;
    const double SilentRms = 0.001;
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(240);

    readonly string work = Directory.CreateTempSubdirectory("throttletown-sound-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    /// <summary>A ride's recording with its marks: where the throttle opened and the pause began and ended (s).</summary>
    sealed record Heard(SoundSink Sink, float[] Samples, double Onset, double Throttle, double PauseStart, double PauseEnd)
    {
        public double PerFrame => (PauseStart - Throttle) / (PauseFrom - ThrottleFrame);
        public double PausedPerFrame => (PauseEnd - PauseStart) / (PauseTo - PauseFrom);
        /// <summary>The frames kept within two fifths of the cap's pace, riding and paused alike.</summary>
        public bool Steady => Math.Abs(PerFrame * FrameCap - 1) < 0.4 && Math.Abs(PausedPerFrame * FrameCap - 1) < 0.4;
        public double At(int frame) => Throttle + (frame - ThrottleFrame) * PerFrame;
    }

    [SoundFact]
    public void A_ride_sounds_its_engine_climbing_as_the_bike_speeds_up_its_boost_where_held_and_nothing_while_paused()
    {
        Heard ride = Listen(1);
        for (int attempt = 2; attempt <= Attempts && !ride.Steady; attempt++)
        {
            ride.Sink.Dispose();
            ride = Listen(attempt);
        }
        using SoundSink sink = ride.Sink;
        Assert.True(ride.Steady, $"{Attempts} rides and none kept near {FrameCap} frames a second: {ride.PerFrame:F3} s a frame riding, {ride.PausedPerFrame:F3} paused");
        Assert.True(ride.Throttle > ride.Onset + 0.5, "the engine idled before the throttle opened");
        double perFrame = ride.PerFrame;

        // Paused: silence all through, where the ride just before it was loud.
        double paused = sink.Rms(ride.PauseStart + 0.1, ride.PauseEnd - ride.PauseStart - 0.2), riding = sink.Rms(ride.At(PauseFrom - 40), 30 * perFrame);
        Assert.True(paused < SilentRms && riding > 50 * SilentRms, $"RMS {paused:F5} paused, {riding:F4} riding");

        // The boost's hiss: the band above 4 kHz is louder through the middle of the six seconds it is held than in
        // three seconds before and after it (thirty frames clear of its ends each way).
        double hissBefore = sink.Rms(ride.At(BoostFrom - 60), 30 * perFrame, "highpass", "4000");
        double hiss = sink.Rms(ride.At(BoostFrom + 15), 30 * perFrame, "highpass", "4000");
        double hissAfter = sink.Rms(ride.At(BoostTo + 30), 30 * perFrame, "highpass", "4000");
        Assert.True(hiss > 1.3 * Math.Max(hissBefore, hissAfter), $"high band {hiss:F4} while boosting, {hissBefore:F4} before, {hissAfter:F4} after");

        // The engine's firing rate climbs with the speed between gear changes: somewhere while accelerating it rises
        // steadily by 5 % or more within six seconds (sixty frames) without falling back (the upper gears rise about
        // 10 % in that time; the first gear's doubling starts below the range measured).
        var rates = new List<(double Time, double Hz)>();
        for (double t = ride.At(ThrottleFrame + 10); t < ride.At(BoostFrom) - 0.3; t += 0.1) rates.Add((t, FiringRate(ride.Samples, t)));
        double climb = LongestClimb(rates, 60 * perFrame);
        Assert.True(climb >= 1.05, $"the engine rose by at most {100 * (climb - 1):F1} %: {string.Join(", ", rates.Select(r => $"{r.Hz:F0}"))}");
    }

    /// <summary>Rides the script in a window of its own and records it; finds the marks.</summary>
    Heard Listen(int attempt)
    {
        string folder = Directory.CreateDirectory(Path.Combine(work, $"ride-{attempt}")).FullName;
        string input = Path.Combine(folder, "ride.input"), settings = Path.Combine(folder, "settings.json");
        File.WriteAllLines(input,
        [
            "0 frame-time 0.05",
            $"{StartFrame} key Space down", $"{StartFrame + 1} key Space up", $"{ThrottleFrame} key W down",
            $"{BoostFrom} key LeftShift down", $"{BoostTo} key LeftShift up",
            $"{PauseFrom} key Escape down", $"{PauseFrom + 1} key Escape up", $"{PauseTo} key Escape down", $"{PauseTo + 1} key Escape up",
            $"{QuitFrame} quit",
        ]);
        // No traffic: the cars' engines and horns would blur the bike's own sound in the bands measured.
        File.WriteAllText(settings, $"{{\"FrameCap\": {FrameCap}, \"Quality\": 1, \"RenderScale\": 50, \"MaxVehicles\": 0}}");
        using var x = new Xvfb();
        var sink = new SoundSink(folder);
        sink.StartRecording();
        using (var game = new GameProcess(["--scene", "1", "--seed", "3", "--input", input, "--prefs", settings,
                   "--log", Path.Combine(folder, "game.log")], x.Display, sink.Environment))
        {
            Assert.True(game.WaitForExit(Limit) == 0, game.Output);
            Assert.Contains("Audio: playing through the sound device", game.Output);
        }
        float[] samples = sink.StopRecording();
        double onset = FirstSound(samples);
        double throttle = Brightening(sink.Samples("highpass", "4000"), onset);
        (double pauseStart, double pauseEnd) = Silence(samples, throttle);
        return new Heard(sink, samples, onset, throttle, pauseStart, pauseEnd);
    }

    static double WindowRms(float[] s, double start, double length)
    {
        int a = Math.Clamp((int)(start * SoundSink.Rate), 0, s.Length), b = Math.Clamp((int)((start + length) * SoundSink.Rate), a, s.Length);
        double sum = 0;
        for (int i = a; i < b; i++) sum += s[i] * s[i];
        return b > a ? Math.Sqrt(sum / (b - a)) : 0;
    }

    static double FirstSound(float[] s)
    {
        for (double t = 0; t < (double)s.Length / SoundSink.Rate; t += 0.02)
            if (WindowRms(s, t, 0.05) > 10 * SilentRms) return t;
        Assert.Fail("nothing was heard");
        return 0;
    }

    /// <summary>When the high band first grows to three times what it was in the second after <paramref name="onset"/>: the throttle opening.</summary>
    static double Brightening(float[] high, double onset)
    {
        double idle = WindowRms(high, onset + 0.2, 1.0);
        for (double t = onset + 1.2; t < (double)high.Length / SoundSink.Rate; t += 0.05)
            if (WindowRms(high, t, 0.1) > 3 * idle) return t;
        Assert.Fail("the throttle was not heard");
        return 0;
    }

    /// <summary>
    /// The longest stretch of a second or more of silence after <paramref name="from"/>: the pause, not a moment in
    /// which a loaded machine let the sound device run dry.
    /// </summary>
    static (double Start, double End) Silence(float[] s, double from)
    {
        (double Start, double End) longest = default;
        double? start = null;
        for (double t = from; t < (double)s.Length / SoundSink.Rate; t += 0.05)
        {
            if (WindowRms(s, t, 0.1) < SilentRms)
            {
                start ??= t;
                continue;
            }
            if (start is double began && t - began > Math.Max(1.0, longest.End - longest.Start)) longest = (began, t);
            start = null;
        }
        Assert.True(longest.End > longest.Start, "the recording has no pause in it");
        return longest;
    }

    /// <summary>The engine's firing rate around a moment: the autocorrelation's strongest lag for 60 to 200 Hz over half a second.</summary>
    static double FiringRate(float[] s, double centre)
    {
        int a = (int)((centre - 0.25) * SoundSink.Rate), n = SoundSink.Rate / 2;
        int shortest = SoundSink.Rate / 200, longest = SoundSink.Rate / 60;
        double best = double.MinValue;
        int bestLag = shortest;
        for (int lag = shortest; lag <= longest; lag++)
        {
            double sum = 0;
            for (int i = a; i < a + n; i++) sum += s[i] * s[i + lag];
            if (sum > best) { best = sum; bestLag = lag; }
        }
        return (double)SoundSink.Rate / bestLag;
    }

    /// <summary>
    /// The largest rise (as a ratio) over a stretch of half a second to <paramref name="seconds"/> in which the rate
    /// never falls by more than half a percent, nor leaps by more than 6 % from one reading to the next: the engine
    /// revs no faster than that in a tenth of a second, so such a leap is the measurement locking onto another harmonic.
    /// </summary>
    static double LongestClimb(List<(double Time, double Hz)> rates, double seconds)
    {
        double best = 1;
        for (int i = 0; i < rates.Count; i++)
            for (int j = i + 1; j < rates.Count && rates[j].Time - rates[i].Time <= seconds; j++)
            {
                if (rates[j].Hz < rates[j - 1].Hz * 0.995 || rates[j].Hz > rates[j - 1].Hz * 1.06) break;
                if (rates[j].Time - rates[i].Time >= 0.5) best = Math.Max(best, rates[j].Hz / rates[i].Hz);
            }
        return best;
    }
}
