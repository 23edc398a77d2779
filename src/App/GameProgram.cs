using System.Runtime.InteropServices;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.App;

/// <summary>
/// Builds the engine for the options, picks the host and runs the game. Exit codes: 0 ok, 2 bad input or an output
/// that cannot be written, 3 no display (or the display was lost), 4 a replay that did not match its recording,
/// 128 + n stopped by signal n.
/// </summary>
public static class GameProgram
{
    /// <summary>What a run records, checks or measures besides playing: finished together when the run ends, however it ends.</summary>
    sealed record Extras(RideRecorder? Recorder, ReplayCheck? Check, BenchRide? Bench);

    public static int Run(CommandLine options)
    {
        var log = new Log(options.LogPath ?? Path.Combine(UserFolders.State, "throttletown.log"));
        RideRecording? replay = null;
        if (options.ReplayPath != null)
        {
            try { replay = RideRecording.Load(options.ReplayPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                log.Error($"Recording not replayed: {e.Message}");
                log.Dispose();
                return 2;
            }
            options = options with { Scene = replay.Start.Scene, Seed = replay.Start.Seed };
        }
        if (options.Bench) options = BenchRide.Options(options);
        int seed = options.Seed ?? Environment.TickCount;
        using var engine = new Engine(new EngineOptions
        {
            Seed = seed,
            // A replay and the bench keep their settings in memory: they never write over the player's.
            PrefsPath = replay != null || options.Bench ? null : options.PrefsPath ?? KeyValueStore.DefaultPath(),
            Log = log,
        });
        if (replay != null) engine.Prefs.ReplaceAll(replay.Start.Settings);
        GameScenes.Register(engine);
        if (!engine.Scenes.Has(options.Scene))
        {
            log.Error($"There is no scene {options.Scene}.");
            return 2;
        }
        AdSimulation ads;
        try { ads = replay != null ? AdSimulation.Load(replay.Start.Ads, [], options.ReplayPath!) : LoadAds(options); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            log.Error($"Advertising settings not loaded: {e.Message}");
            return 2;
        }
        ScriptedInput? script = replay?.Input;
        if (options.InputPath != null)
        {
            try { script = ScriptedInput.Load(options.InputPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                log.Error($"Input script not loaded: {e.Message}");
                return 2;
            }
        }
        if (script != null)
        {
            script.Screen = engine.Screen;
            script.QuitReached += engine.Quit;
            engine.Input.AddSource(script);
        }
        Autopilot? pilot = options.Autopilot || options.Bench ? new Autopilot(engine) : null;
        if (pilot != null) engine.Input.AddSource(pilot);
        BenchRide? bench = options.Bench ? engine.AddSystem(new BenchRide(pilot!)) : null;
        if (bench != null) engine.Costs = bench.Costs;
        ReplayCheck? check = replay != null ? engine.AddSystem(new ReplayCheck(replay.Checks)) : null;
        RideRecorder? recorder = null;
        if (options.RecordPath != null)
        {
            try { recorder = RideRecorder.Start(engine, options.RecordPath, new RecordingStart(seed, options.Scene, engine.Prefs.ToJson(), ads.ToJson())); }
            catch (IOException e)
            {
                log.Error($"Recording not started: {options.RecordPath} cannot be written ({e.Message})");
                return 2;
            }
        }
        var extras = new Extras(recorder, check, bench);
        Func<int, float>? frameTimes = script is { SetsFrameTimes: true } ? frame => script.FrameTimeAt(frame, options.FrameTime) : null;

        using StopSignals signals = StopSignals.Listen(engine);
        FrameStatistics stats;
        if (options.Headless)
        {
            var host = new HeadlessHost(engine, options.FrameTime, ads) { FrameTimeOf = frameTimes };
            engine.Scenes.Load(options.Scene);
            host.Run(options.Frames);
            engine.Stop();
            stats = host.Statistics;
        }
        else
        {
            int? exit = WindowedHost.Run(engine, options, ads, frameTimes, lost => Finish(engine, options, lost, signals, extras, 3), out stats);
            if (exit is int code)
            {
                recorder?.Finish();
                return code;
            }
        }
        return Finish(engine, options, stats, signals, extras, 0);
    }

    static AdSimulation LoadAds(CommandLine options)
    {
        string? file = options.AdsPath == null ? null : File.ReadAllText(options.AdsPath);
        return AdSimulation.Load(file, options.AdOverrides, options.AdsPath ?? "the ad settings");
    }

    /// <summary>
    /// After the game has stopped (its ride kept, its settings written): closes the recording, says so when a signal
    /// stopped it, writes the report, and gives the exit code: 2 when the report could not be written, else 128 + the
    /// signal's number after a signal, else 4 for a replay that left its recording, else <paramref name="code"/>.
    /// </summary>
    static int Finish(Engine engine, CommandLine options, FrameStatistics stats, StopSignals signals, Extras extras, int code)
    {
        extras.Recorder?.Finish();
        if (signals.Received is PosixSignal signal)
        {
            engine.Log.Info($"Stopped by {signal}: the ride and the settings are saved.");
            code = StopSignals.ExitCode(signal);
        }
        else if (extras.Check != null && code == 0) code = ReplayOutcome(extras.Check, engine.Log);
        string report = extras.Bench?.Report(stats, windowed: !options.Headless) ?? stats.ToJson(engine, ReplayFigures(extras.Check));
        if (extras.Bench != null) Console.Out.WriteLine(report);
        if (options.ReportPath != null && !WriteReport(options.ReportPath, report, engine.Log)) code = 2;
        return code;
    }

    static Dictionary<string, object>? ReplayFigures(ReplayCheck? check) =>
        check == null ? null : new() { ["replayChecks"] = check.Compared, ["replayDiverged"] = check.Diverged };

    static int ReplayOutcome(ReplayCheck check, Log log)
    {
        if (check.Diverged) return 4;
        if (check.Compared < check.Expected)
            log.Warning($"The replay stopped after {check.Compared} of its recording's {check.Expected} checks.");
        else log.Info($"The replay matched its recording at all {check.Compared} checks.");
        return 0;
    }

    static bool WriteReport(string path, string json, Log log)
    {
        try
        {
            if (path == "-") Console.Out.WriteLine(json);
            else File.WriteAllText(path, json + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Report not written to {path}: {e.Message}");
            return false;
        }
    }
}
