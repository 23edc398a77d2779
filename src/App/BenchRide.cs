using System.Text.Json;
using ThrottleTown.Game.Ride;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Desktop;

namespace ThrottleTown.App;

/// <summary>
/// The standard ride, <c>--bench</c>, for comparing a change: a fixed seed, map 0 and the first bike from fresh
/// settings (kept in memory), the default traffic cap, the autopilot riding, three minutes of game time. It measures
/// every frame (<see cref="FrameCosts"/>) and prints one JSON object: the frame's cost inside the engine (median and
/// 99th percentile over the frames in which game time ran), the split by phase and system, allocation, collections
/// and hitches; in a window also the render and present cost and the draw calls.
/// </summary>
internal sealed class BenchRide(Autopilot pilot) : EngineSystem
{
    public const int Seed = 1;
    public const float GameSeconds = 180f;
    /// <summary>Frames measured at most: three minutes at 60 a second, the refuelling pauses and the loading, with room to spare.</summary>
    public const int MaxFrames = 20000;
    const int RideScene = 1;

    /// <summary>The series reported, in this order; a missing one (render and present headless) is left out.</summary>
    static readonly string[] Split =
    [
        FrameCosts.FixedSteps, "physics", FrameCosts.FrameUpdates, "animation", FrameCosts.Gui, "audio", "render", DesktopHost.PresentCost,
        FrameCosts.Input, "ads", "services", FrameCosts.EndOfFrame,
    ];

    public FrameCosts Costs { get; } = new(MaxFrames);
    float ridden, gameSeconds;
    int trafficCap = -1;
    GameManager? gm;

    /// <summary>The run the bench asks for, from the options given (host and report path are kept).</summary>
    public static CommandLine Options(CommandLine given) => given with { Scene = RideScene, Seed = Seed, Frames = given.Frames ?? MaxFrames };

    public override string CostName => "bench";

    public override void EndFrame()
    {
        if (Engine.Scenes.ActiveIndex != RideScene) return;
        if (!gm.Exists())
        {
            gm = Engine.FindObjectOfType<GameManager>();
            trafficCap = Engine.Find(AIContoller.RootName)?.GetComponent<AIContoller>()?.AIVehicle.maxVehicles ?? trafficCap;
        }
        ridden = gm?.distance ?? 0f;
        gameSeconds = Engine.Time.TimeSinceLevelLoad;
        if (gameSeconds >= GameSeconds) Engine.Quit();
    }

    public string Report(FrameStatistics stats, bool windowed)
    {
        var split = new Dictionary<string, object>();
        foreach (string name in Split)
            if (Costs.Names.Contains(name)) split[name] = Figures(name);
        var report = new Dictionary<string, object>
        {
            ["ride"] = new Dictionary<string, object>
            {
                ["seed"] = Seed, ["map"] = 0, ["vehicle"] = 0, ["trafficCap"] = trafficCap, ["gameSeconds"] = Math.Round(gameSeconds, 2),
                ["frames"] = stats.Frames, ["frozenFrames"] = Costs.Frames - Costs.CountNonZero(FrameCosts.GameTime),
                ["metres"] = Math.Round(ridden), ["refuels"] = pilot.Refuels, ["respawns"] = pilot.Respawns,
                ["host"] = windowed ? "window" : "headless",
            },
            ["frameMs"] = Figures(FrameCosts.Total),
            ["splitMs"] = split,
            ["bytesPerFrame"] = Math.Round(stats.SteadyBytesPerFrame, 1),
            ["hitches"] = stats.Hitches,
        };
        foreach (JsonProperty p in JsonDocument.Parse(stats.ToJson(Engine)).RootElement.EnumerateObject())
            if (p.Name is "gen0" or "gen1" or "gen2" or "errors" or "warnings") report[p.Name] = p.Value.Clone();
        if (windowed) report["drawCalls"] = Figures(DesktopHost.DrawCallsCount);
        return JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
    }

    Dictionary<string, double> Figures(string series)
    {
        (double median, double p99) = Costs.Summary(series, onlyWhere: FrameCosts.GameTime);
        return new Dictionary<string, double> { ["median"] = Math.Round(median, 4), ["p99"] = Math.Round(p99, 4) };
    }
}
