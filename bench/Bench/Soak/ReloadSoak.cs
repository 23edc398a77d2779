using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Headless;

namespace ThrottleTown.Bench.Soak;

/// <summary>
/// The soak: a long headless run of the autopilot from the front end, the traffic cap at 50 (and the nodes' clearance
/// at 12 m, so the traffic fills it), every few minutes of riding back to the menu and into the other map (both maps
/// are open: the distance starts past Harbour's lock), so the ride scene is built and torn down over and over. It watches for exceptions and for positions that are not
/// numbers; halfway through every ride it takes the process's memory and, after a full collection, the live heap, and
/// compares the first ride after warm-up (both maps ridden once) with the last ride on the same map, since the two
/// maps differ in size. The leak check holds weak references to every object of each scene that goes (not those kept
/// across scenes): after the last reload and a full collection none of them may be reachable. Dead references are
/// dropped at each reload, so the check itself only grows the heap where something leaks. Each scene load's wall time
/// (the frame that loads and the new scene's first frame) is reported too.
/// Run with <c>dotnet run -c Release --project bench/Bench -- --soak [minutes, default 60] [minutes per ride, default 3]</c>;
/// it prints one JSON object.
/// </summary>
static class ReloadSoak
{
    const float FrameTime = 1f / 60f;
    public const int TrafficCap = 50;
    /// <summary>The nodes' spawn clearance (m): at their own 50 m a ride's ring holds about twenty cars; at 12 it fills the cap.</summary>
    public const int TrafficClearance = 12;
    static readonly int[] Maps = [0, 1];

    sealed record Sample(int Ride, int Map, int Frame, double ProcessMB, double HeapMB, int Vehicles);

    public static void Run(string[] args, TextWriter output)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int at = Array.IndexOf(args, "--soak");
        double minutes = Number(args, at + 1, 60.0), perRide = Number(args, at + 2, 3.0);
        int frames = (int)(minutes * 60.0 / FrameTime);

        var log = new Log(null, console: false);
        var logged = new List<string>();
        log.Written += (level, text) => { if (level != LogLevel.Info && logged.Count < 10) logged.Add($"{level}: {text}"); };
        using var engine = new Engine(new EngineOptions { Seed = 7, Log = log });
        engine.Prefs.SetInt(RideMaps.MaxVehiclesKey, TrafficCap);
        engine.Prefs.SetInt(RideMaps.ClearanceKey, TrafficClearance);
        engine.Prefs.SetInt("Distance", 3000);
        var host = new HeadlessHost(engine, FrameTime, new AdSimulation());
        GameScenes.Register(engine);
        var pilot = new Autopilot(engine) { MinutesPerRide = (float)perRide, Maps = Maps };
        engine.Input.AddSource(pilot);

        var earlier = new List<(WeakReference Object, int Load, string Name)>();
        int loads = 0, rides = 0, watched = 0;
        engine.Scenes.Loaded += index =>
        {
            loads++;
            if (index == RideScene.Index) rides++;
        };
        engine.AddSystem(new Watch(() => watched += Remember(engine, earlier, loads)));
        engine.Scenes.Load(GameScenes.FrontEnd);

        var clock = Stopwatch.StartNew();
        int[] collectionsAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        int forcedGen2 = 0, notNumbers = 0, sampledRide = 0, maxVehicles = 0, framesRun = 0;
        string? firstNotNumber = null, escaped = null;
        var samples = new List<Sample>();
        // The wall time of each scene load: the frame that loads and the new scene's first frame.
        var loadTimes = new List<double>();
        bool loadedLastFrame = false;
        double loadFrameMs = 0;
        try
        {
            for (int frame = 0; frame < frames; frame++, framesRun++)
            {
                int loadsBefore = loads;
                long started = Stopwatch.GetTimestamp();
                host.Run(frame + 1);
                double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (loadedLastFrame) loadTimes.Add(loadFrameMs + ms);
                loadedLastFrame = loads != loadsBefore;
                loadFrameMs = ms;
                if (frame % 60 != 0) continue;
                if (NotNumber(engine) is string where)
                {
                    notNumbers++;
                    firstNotNumber ??= $"{where} at frame {frame}";
                }
                int vehicles = Vehicles(engine);
                maxVehicles = Math.Max(maxVehicles, vehicles);
                if (engine.Scenes.ActiveIndex == RideScene.Index && rides > sampledRide && engine.Time.TimeSinceLevelLoad > perRide * 30f)
                {
                    sampledRide = rides;
                    using (Process self = Process.GetCurrentProcess())
                    {
                        long heap = LiveHeap(ref forcedGen2);
                        self.Refresh();
                        samples.Add(new Sample(rides, Maps[(rides - 1) % Maps.Length], frame, Mb(self.WorkingSet64), Mb(heap), vehicles));
                    }
                }
            }
        }
        catch (Exception e)
        {
            escaped = e.ToString();
        }
        int[] collections = [GC.CollectionCount(0) - collectionsAtStart[0], GC.CollectionCount(1) - collectionsAtStart[1],
            GC.CollectionCount(2) - collectionsAtStart[2] - forcedGen2];
        LiveHeap(ref forcedGen2);
        List<string> alive = earlier.Where(e => e.Object.IsAlive).Select(e => $"{e.Name} (scene load {e.Load})").ToList();

        // Warmed up: the first ride after each map has been ridden once; compared with the last ride on its map.
        Sample? warm = samples.Count > Maps.Length ? samples[Maps.Length] : null;
        Sample? end = warm == null ? null : samples.Last(s => s.Map == warm.Map);
        var report = new Dictionary<string, object?>
        {
            ["minutes"] = minutes, ["frames"] = frames, ["framesRun"] = framesRun, ["minutesPerRide"] = perRide,
            ["trafficCap"] = TrafficCap, ["trafficClearance"] = TrafficClearance, ["mostVehiclesSeen"] = maxVehicles,
            ["wallMinutes"] = Math.Round(clock.Elapsed.TotalMinutes, 1),
            ["sceneLoads"] = loads, ["rides"] = pilot.RidesStarted, ["refuels"] = pilot.Refuels, ["respawns"] = pilot.Respawns,
            ["storedDistance"] = engine.Prefs.GetInt("Distance"),
            ["exceptionEscaped"] = escaped,
            ["componentExceptions"] = engine.ComponentErrors, ["errors"] = log.Errors, ["warnings"] = log.Warnings,
            ["firstErrorsAndWarnings"] = logged,
            ["positionsNotNumbers"] = notNumbers, ["firstNotNumber"] = firstNotNumber,
            ["gen0"] = collections[0], ["gen1"] = collections[1], ["gen2"] = collections[2],
            ["sceneLoadMs"] = loadTimes.Count == 0 ? null : new
            {
                mean = Math.Round(loadTimes.Average()), median = Math.Round(loadTimes.Order().ElementAt(loadTimes.Count / 2)),
                most = Math.Round(loadTimes.Max()),
            },
            ["warm"] = warm, ["end"] = end,
            ["processGrowthPercent"] = warm == null ? null : Growth(warm.ProcessMB, end!.ProcessMB),
            ["heapGrowthPercent"] = warm == null ? null : Growth(warm.HeapMB, end!.HeapMB),
            ["samples"] = samples,
            ["earlierSceneObjectsWatched"] = watched, ["earlierSceneObjectsAlive"] = alive.Count,
            ["aliveExamples"] = alive.Take(10).ToList(),
        };
        output.WriteLine(JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Calls back just before a scene's objects are destroyed by a load.</summary>
    sealed class Watch(Action unloading) : EngineSystem
    {
        public override void SceneUnloading() => unloading();
    }

    /// <summary>
    /// Drops the references whose objects are gone, then adds weak references to the objects of the scene about to go
    /// (not those kept across scenes); returns how many it added.
    /// </summary>
    static int Remember(Engine engine, List<(WeakReference Object, int Load, string Name)> earlier, int load)
    {
        earlier.RemoveAll(static e => !e.Object.IsAlive);
        int added = 0;
        foreach (SceneObject o in engine.LiveObjects)
        {
            if (o.IsDestroyed || o.Transform.Root.SceneObject.keepAcrossScenes) continue;
            earlier.Add((new WeakReference(o), load, o.Name));
            added++;
        }
        return added;
    }

    static string? NotNumber(Engine engine)
    {
        foreach (SceneObject o in engine.LiveObjects)
        {
            if (o.IsDestroyed) continue;
            Vector3 p = o.Transform.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return $"{o.Name} at {p}";
        }
        return null;
    }

    /// <summary>The traffic the cap counts, as the traffic configuration last counted it (0 outside a ride).</summary>
    static int Vehicles(Engine engine) =>
        engine.Find(AIContoller.RootName)?.GetComponent<AIContoller>()?.numVehicles ?? 0;

    /// <summary>The live heap after full collections (counted, so the run's own collections can be told apart).</summary>
    static long LiveHeap(ref int forcedGen2)
    {
        int before = GC.CollectionCount(2);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        forcedGen2 += GC.CollectionCount(2) - before;
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    static double Mb(long bytes) => Math.Round(bytes / 1e6, 1);

    static double Growth(double warm, double end) => warm == 0 ? 0 : Math.Round((end - warm) * 100.0 / warm, 1);

    static double Number(string[] args, int index, double fallback) =>
        index < args.Length && double.TryParse(args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 ? v : fallback;
}
