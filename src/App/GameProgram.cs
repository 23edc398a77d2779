using ThrottleTown.Game.Content;
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.App;

/// <summary>Builds the engine for the options, picks the host and runs the game. Exit codes: 0 ok, 2 bad input, 3 no display.</summary>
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

        FrameStatistics stats;
        if (options.Headless)
        {
            var host = new HeadlessHost(engine, options.FrameTime, ads);
            engine.Scenes.Load(options.Scene);
            host.Run(options.Frames);
            stats = host.Statistics;
        }
        else
        {
            int? exit = WindowedHost.Run(engine, options, ads, out stats);
            if (exit is int code) return code;
        }

        if (options.ReportPath != null) WriteReport(options.ReportPath, stats.ToJson(engine), log);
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
