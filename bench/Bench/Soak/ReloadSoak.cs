using System.Diagnostics;
using System.Globalization;
using ThrottleTown.Game.Content;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.Bench.Soak;

/// <summary>
/// A long headless ride that restarts the ride scene (the R key) at a fixed interval of game time, with the
/// throttle held and the steering weaving, and what it leaves in memory: bytes allocated per frame over the whole
/// run, collections by generation, and the live heap after a full collection once warmed up (after the first
/// restart) against the end, and the wall time of a restart (the frame that reloads and the new ride's first frame). Run with
/// <c>dotnet run -c Release --project bench/Bench -- --soak [game hours, default 1] [minutes between restarts, default 2]</c>.
/// </summary>
static class ReloadSoak
{
    const float FrameTime = 1f / 60f;

    public static void Run(string[] args, TextWriter output)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int at = Array.IndexOf(args, "--soak");
        double hours = Number(args, at + 1, 1.0), minutes = Number(args, at + 2, 2.0);
        int frames = (int)(hours * 3600.0 / FrameTime), cycle = Math.Max(600, (int)(minutes * 60.0 / FrameTime));

        var log = new Log(null, console: false);
        using var engine = new Engine(new EngineOptions { Seed = 7, Log = log });
        var host = new HeadlessHost(engine, FrameTime);
        GameScenes.Register(engine);
        engine.Input.AddSource(ScriptedInput.Parse(Script(frames, cycle)));
        int loads = 0;
        engine.Scenes.Loaded += _ => loads++;
        engine.Scenes.Load(RideScene.Index);

        var clock = Stopwatch.StartNew();
        long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        int[] collectionsAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        int forcedGen2 = 0;
        long warmHeap = 0;
        // Warmed up: halfway through the second ride (or halfway through a run that never restarts).
        int warmFrame = Math.Min(cycle + cycle / 2, frames / 2);
        var reloadTimes = new List<double>();
        bool reloadedLastFrame = false;
        double reloadMs = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            int loadsBefore = loads;
            long started = Stopwatch.GetTimestamp();
            host.Run(frame + 1);
            double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (reloadedLastFrame) reloadTimes.Add(reloadMs + ms);
            reloadedLastFrame = loads != loadsBefore;
            reloadMs = ms;
            if (frame + 1 == warmFrame) warmHeap = LiveHeap(ref forcedGen2);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        int[] collections = [GC.CollectionCount(0) - collectionsAtStart[0], GC.CollectionCount(1) - collectionsAtStart[1],
            GC.CollectionCount(2) - collectionsAtStart[2] - forcedGen2];
        long endHeap = LiveHeap(ref forcedGen2);

        output.WriteLine($"soak: {hours:0.##} game hours ({frames:N0} frames of 1/60 s), ride restarted every {minutes:0.##} min " +
                         $"({loads - 1} restarts), {clock.Elapsed.TotalMinutes:0.0} min of wall time");
        output.WriteLine($"  allocated: {allocated / (double)frames:N0} bytes per frame ({allocated / 1e6:N0} MB in all)");
        output.WriteLine($"  collections: gen0 {collections[0]}, gen1 {collections[1]}, gen2 {collections[2]} (the two measurements' own not counted)");
        output.WriteLine($"  live heap after a full collection: {warmHeap / 1e6:0.0} MB at frame {warmFrame:N0} (warmed up), " +
                         $"{endHeap / 1e6:0.0} MB at the end ({(endHeap - warmHeap) * 100.0 / warmHeap:+0.0;-0.0;0.0} %)");
        if (reloadTimes.Count > 0)
            output.WriteLine($"  restart (the frame that reloads and the first frame after it): {reloadTimes.Average():0} ms on average, " +
                             $"{Median(reloadTimes):0} ms median, {reloadTimes.Max():0} ms at most");
        output.WriteLine($"  log: {log.Errors} errors, {log.Warnings} warnings; stored distance {engine.Prefs.GetInt("Distance")} m, ridden this ride {engine.FindObjectOfType<ThrottleTown.Game.Ride.GameManager>()?.distance:0} m");
    }

    /// <summary>Tap to start, throttle held, a slow weave; R restarts the ride each cycle, and a tap starts it again.</summary>
    static List<string> Script(int frames, int cycle)
    {
        var lines = new List<string> { "20 key W down" };
        for (int start = 0; start < frames; start += cycle)
        {
            if (start > 0) lines.AddRange([$"{start} key R down", $"{start + 2} key R up"]);
            lines.AddRange([$"{start + 10} pointer 640 360 down", $"{start + 12} pointer 640 360 up"]);
            for (int f = start + 300; f < start + cycle - 300; f += 600)
                lines.AddRange([$"{f} key Left down", $"{f + 90} key Left up", $"{f + 300} key Right down", $"{f + 390} key Right up"]);
        }
        return lines;
    }

    static long LiveHeap(ref int forcedGen2)
    {
        int before = GC.CollectionCount(2);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        forcedGen2 += GC.CollectionCount(2) - before;
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    static double Number(string[] args, int index, double fallback) =>
        index < args.Length && double.TryParse(args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 ? v : fallback;
}
