using System.Diagnostics;
using System.Text.Json;

namespace ThrottleTown.Platform.Core;

/// <summary>
/// Per-frame cost and allocation figures of a run, summarised at exit (the --report JSON). The second half of
/// the run counts as steady state for bytes allocated per frame; collections are counted from the first frame on, so
/// a scene loaded before it does not count. Memory stays the same however long the run: frame times go into a
/// histogram of 1 % wide bins, allocations into a fixed number of blocks of frames that merge pairwise as the run grows.
/// </summary>
public sealed class FrameStatistics
{
    /// <summary>Frame times from 1 µs to 100 s in bins 1 % wide; the percentiles are good to half a percent.</summary>
    const double SmallestMs = 0.001, BinRatio = 1.01;
    const int Bins = 1852;
    const int AllocationBlocks = 512;
    static readonly double LogBinRatio = Math.Log(BinRatio);

    readonly int[] timeBins = new int[Bins];
    readonly long[] blockBytes = new long[AllocationBlocks];
    readonly int[] gcAtStart = new int[3];
    int framesPerBlock = 1;
    long frameStartTicks, frameStartBytes;

    public FrameStatistics()
    {
        for (int g = 0; g < 3; g++) gcAtStart[g] = GC.CollectionCount(g);
    }

    public int Frames { get; private set; }
    public int Hitches { get; private set; }

    public void BeginFrame()
    {
        if (Frames == 0)
            for (int g = 0; g < 3; g++) gcAtStart[g] = GC.CollectionCount(g);
        frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        frameStartTicks = Stopwatch.GetTimestamp();
    }

    public void EndFrame() =>
        Add(Stopwatch.GetElapsedTime(frameStartTicks).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - frameStartBytes);

    /// <summary>Counts one frame that took <paramref name="ms"/> and allocated <paramref name="bytes"/>.</summary>
    public void Add(double ms, long bytes)
    {
        timeBins[Bin(ms)]++;
        if (ms > 33.0) Hitches++;
        if (Frames == AllocationBlocks * framesPerBlock)
        {
            for (int i = 0; i < AllocationBlocks / 2; i++) blockBytes[i] = blockBytes[2 * i] + blockBytes[2 * i + 1];
            Array.Clear(blockBytes, AllocationBlocks / 2, AllocationBlocks / 2);
            framesPerBlock *= 2;
        }
        blockBytes[Frames / framesPerBlock] += bytes;
        Frames++;
    }

    static int Bin(double ms) =>
        !(ms > SmallestMs) ? 0 : (int)Math.Min(Bins - 1, Math.Log(ms / SmallestMs) / LogBinRatio + 1);

    public double MedianMs => Percentile(0.5);
    public double P99Ms => Percentile(0.99);

    /// <summary>Bytes allocated per frame over the second half of the run (from the first whole block there).</summary>
    public double SteadyBytesPerFrame
    {
        get
        {
            int used = (Frames + framesPerBlock - 1) / framesPerBlock;
            int from = (Frames / 2 + framesPerBlock - 1) / framesPerBlock;
            if (from >= used) from = Math.Max(used - 1, 0);
            int frames = Frames - from * framesPerBlock;
            if (frames <= 0) return 0;
            double sum = 0;
            for (int i = from; i < used; i++) sum += blockBytes[i];
            return sum / frames;
        }
    }

    double Percentile(double p)
    {
        if (Frames == 0) return 0;
        int rank = Math.Max(1, (int)Math.Ceiling(p * Frames)), seen = 0;
        for (int b = 0; b < Bins; b++)
        {
            seen += timeBins[b];
            if (seen >= rank) return b == 0 ? SmallestMs : SmallestMs * Math.Pow(BinRatio, b - 0.5);
        }
        return SmallestMs * Math.Pow(BinRatio, Bins - 1);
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
