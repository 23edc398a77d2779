using System.Runtime.InteropServices;
using ThrottleTown.Game.Content;
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.App;

/// <summary>
/// Builds the engine for the options, picks the host and runs the game. Exit codes: 0 ok, 2 bad input or an output
/// that cannot be written, 3 no display (or the display was lost), 128 + n stopped by signal n.
/// </summary>
public static class GameProgram
{
    public static int Run(CommandLine options)
    {
        var log = new Log(options.LogPath ?? Path.Combine(UserFolders.State, "throttletown.log"));
        using var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed,
            PrefsPath = options.PrefsPath ?? KeyValueStore.DefaultPath(),
            Log = log,
        });
        GameScenes.Register(engine);
        if (!engine.Scenes.Has(options.Scene))
        {
            log.Error($"There is no scene {options.Scene}.");
            return 2;
        }
        AdSimulation ads;
        try { ads = LoadAds(options); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            log.Error($"Advertising settings not loaded: {e.Message}");
            return 2;
        }
        if (options.InputPath != null)
        {
            ScriptedInput script;
            try { script = ScriptedInput.Load(options.InputPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                log.Error($"Input script not loaded: {e.Message}");
                return 2;
            }
            script.QuitReached += engine.Quit;
            engine.Input.AddSource(script);
        }

        using StopSignals signals = StopSignals.Listen(engine);
        FrameStatistics stats;
        if (options.Headless)
        {
            var host = new HeadlessHost(engine, options.FrameTime, ads);
            engine.Scenes.Load(options.Scene);
            host.Run(options.Frames);
            engine.Stop();
            stats = host.Statistics;
        }
        else
        {
            int? exit = WindowedHost.Run(engine, options, ads, lost => Finish(engine, options, lost, signals, 3), out stats);
            if (exit is int code) return code;
        }
        return Finish(engine, options, stats, signals, 0);
    }

    static AdSimulation LoadAds(CommandLine options)
    {
        string? file = options.AdsPath == null ? null : File.ReadAllText(options.AdsPath);
        return AdSimulation.Load(file, options.AdOverrides, options.AdsPath ?? "the ad settings");
    }

    /// <summary>
    /// After the game has stopped (its ride kept, its settings written): says so when a signal stopped it, writes the
    /// report, and gives the exit code: 2 when the report could not be written, else 128 + the signal's number after a
    /// signal, else <paramref name="code"/>.
    /// </summary>
    static int Finish(Engine engine, CommandLine options, FrameStatistics stats, StopSignals signals, int code)
    {
        if (signals.Received is PosixSignal signal)
        {
            engine.Log.Info($"Stopped by {signal}: the ride and the settings are saved.");
            code = StopSignals.ExitCode(signal);
        }
        if (options.ReportPath != null && !WriteReport(options.ReportPath, stats.ToJson(engine), engine.Log)) code = 2;
        return code;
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
