using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.Game.Tests.Ride;

/// <summary>The game's own ride scene on a headless host, started from its tap-to-start panel by Enter in frames 5 and 6.</summary>
static class BuiltRide
{
    /// <summary>
    /// Loads the ride with the settings given and the script's further lines; the host has run <paramref name="frames"/>
    /// frames (its frame counts are from the start).
    /// </summary>
    public static (Engine engine, HeadlessHost host, GameManager gm) Start(string[] script, Action<KeyValueStore>? settings = null,
        int frames = 8, int seed = 3)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, Log = Log.Silent() });
        var host = new HeadlessHost(engine);   // adds the headless systems
        settings?.Invoke(engine.Prefs);
        GameScenes.Register(engine);
        engine.Input.AddSource(ScriptedInput.Parse(["5 key Enter down", "6 key Enter up", .. script]));
        engine.Scenes.Load(RideScene.Index);
        host.Run(frames);
        return (engine, host, engine.FindObjectOfType<GameManager>()!);
    }
}
