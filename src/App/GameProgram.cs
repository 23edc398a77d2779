using ThrottleTown.Game.Content;
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.App;

/// <summary>
/// Builds the engine for the options, picks the host and runs the game. Exit codes: 0 ok, 2 bad input, 3 no display,
/// 4 a replay that did not match its recording.
/// </summary>
public static class GameProgram
{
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
        int seed = options.Seed ?? Environment.TickCount;
        using var engine = new Engine(new EngineOptions
        {
            Seed = seed,
            // A replay keeps its settings in memory: it never writes over the player's.
            PrefsPath = replay != null ? null : options.PrefsPath ?? KeyValueStore.DefaultPath(),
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
        Func<int, float>? frameTimes = script is { SetsFrameTimes: true } ? frame => script.FrameTimeAt(frame, options.FrameTime) : null;

        FrameStatistics stats;
        using (recorder)
        {
            if (options.Headless)
            {
                var host = new HeadlessHost(engine, options.FrameTime, ads) { FrameTimeOf = frameTimes };
                engine.Scenes.Load(options.Scene);
                host.Run(options.Frames);
                stats = host.Statistics;
            }
            else
            {
                int? exit = WindowedHost.Run(engine, options, ads, frameTimes, out stats);
                if (exit is int code) return code;
            }
        }

        if (options.ReportPath != null) WriteReport(options.ReportPath, stats.ToJson(engine, ReplayFigures(check)), log);
        if (check != null) return ReplayOutcome(check, log);
        return 0;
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

    static AdSimulation LoadAds(CommandLine options)
    {
        string? file = options.AdsPath == null ? null : File.ReadAllText(options.AdsPath);
        return AdSimulation.Load(file, options.AdOverrides, options.AdsPath ?? "the ad settings");
    }

    static void WriteReport(string path, string json, Log log)
    {
        if (path == "-")
        {
            Console.Out.WriteLine(json);
            return;
        }
        try { File.WriteAllText(path, json + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Report not written to {path}: {e.Message}");
        }
    }
}
