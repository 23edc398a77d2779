using System.Diagnostics;
using System.Text.Json;

namespace ThrottleTown.Platform.Core;

/// <summary>
/// Per-frame cost and allocation figures of a run, summarised at exit (the --report JSON). The second half of
/// the run counts as steady state for bytes allocated per frame.
/// </summary>
public sealed class FrameStatistics
{
    readonly List<double> frameMs = new(4096);
    readonly List<long> frameBytes = new(4096);
    readonly int[] gcAtStart = new int[3];
    long frameStartTicks, frameStartBytes;

    public FrameStatistics()
    {
        for (int g = 0; g < 3; g++) gcAtStart[g] = GC.CollectionCount(g);
    }

    public int Frames => frameMs.Count;

    public void BeginFrame()
    {
        frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        frameStartTicks = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        frameMs.Add(Stopwatch.GetElapsedTime(frameStartTicks).TotalMilliseconds);
        frameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - frameStartBytes);
    }

    public double MedianMs => Percentile(0.5);
    public double P99Ms => Percentile(0.99);
    public int Hitches => frameMs.Count(ms => ms > 33.0);

    public double SteadyBytesPerFrame
    {
        get
        {
            int from = frameBytes.Count / 2;
            if (frameBytes.Count - from == 0) return 0;
            double sum = 0;
            for (int i = from; i < frameBytes.Count; i++) sum += frameBytes[i];
            return sum / (frameBytes.Count - from);
        }
    }

    double Percentile(double p)
    {
        if (frameMs.Count == 0) return 0;
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        int index = Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    /// <summary>The JSON summary: frames, fixed steps, frame cost, steady-state allocation, collections, errors, and what each system adds.</summary>
    public string ToJson(Engine engine, IReadOnlyDictionary<string, object>? extra = null)
    {
        var report = new Dictionary<string, object>
        {
            ["frames"] = Frames,
            ["fixedSteps"] = engine.Time.FixedStepCount,
            ["frameMsMedian"] = Math.Round(MedianMs, 4),
            ["frameMsP99"] = Math.Round(P99Ms, 4),
            ["hitches"] = Hitches,
            ["bytesPerFrame"] = Math.Round(SteadyBytesPerFrame, 1),
            ["gen0"] = GC.CollectionCount(0) - gcAtStart[0],
            ["gen1"] = GC.CollectionCount(1) - gcAtStart[1],
            ["gen2"] = GC.CollectionCount(2) - gcAtStart[2],
            ["errors"] = engine.Log.Errors,
            ["warnings"] = engine.Log.Warnings,
            ["scene"] = engine.Scenes.ActiveIndex,
        };
        foreach (EngineSystem system in engine.Systems) system.AddToReport(report);
        if (extra != null)
            foreach (var (k, v) in extra) report[k] = v;
        return JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
    }
}
