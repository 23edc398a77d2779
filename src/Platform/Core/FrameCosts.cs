using System.Diagnostics;

namespace ThrottleTown.Platform.Core;

/// <summary>
/// Where each frame's time goes, when the engine is asked to measure it (<see cref="Engine.Costs"/>): the game's
/// callbacks by phase, each platform system by its <see cref="EngineSystem.CostName"/>, and whatever the host adds
/// (drawing, presenting, draw calls), one value per frame and series. Memory is taken up front for a fixed number of
/// frames, so measuring allocates nothing while the run goes; frames past that are not recorded.
/// </summary>
public sealed class FrameCosts
{
    /// <summary>
    /// Series of the engine's own phases (milliseconds): reading input; the game's fixed-step callbacks; its frame
    /// updates with the delayed calls, routines and after-frame updates; its GUI passes (the UI system adds its own
    /// time here too); end-of-frame destruction and scene loads.
    /// </summary>
    public const string Input = "input", FixedSteps = "fixedSteps", FrameUpdates = "frameUpdates", Gui = "gui", EndOfFrame = "endOfFrame";
    /// <summary>The frame's whole cost inside the engine (milliseconds) and its game time (seconds; 0 while frozen).</summary>
    public const string Total = "total", GameTime = "gameTime";

    internal const int InputSlot = 0, FixedStepsSlot = 1, FrameUpdatesSlot = 2, GuiSlot = 3, EndOfFrameSlot = 4, TotalSlot = 5, GameTimeSlot = 6;

    readonly List<string> names = new();
    readonly List<double[]> series = new();
    int frame = -1;

    public FrameCosts(int capacityFrames)
    {
        if (capacityFrames < 1) throw new ArgumentOutOfRangeException(nameof(capacityFrames));
        Capacity = capacityFrames;
        foreach (string name in new[] { Input, FixedSteps, FrameUpdates, Gui, EndOfFrame, Total, GameTime })
            Slot(name);
    }

    public int Capacity { get; }

    /// <summary>Frames recorded so far (at most <see cref="Capacity"/>).</summary>
    public int Frames => Math.Min(frame + 1, Capacity);

    public IReadOnlyList<string> Names => names;

    /// <summary>The index of a named series, made on first use (do that before the run, not in a frame).</summary>
    public int Slot(string name)
    {
        int i = names.IndexOf(name);
        if (i >= 0) return i;
        names.Add(name);
        series.Add(new double[Capacity]);
        return names.Count - 1;
    }

    /// <summary>Starts the next frame's values (the engine calls it as a frame begins).</summary>
    public void BeginFrame() => frame++;

    /// <summary>Adds a value to a series for the current frame (milliseconds, or a count).</summary>
    public void Add(int slot, double value)
    {
        if (frame >= 0 && frame < Capacity) series[slot][frame] += value;
    }

    /// <summary>Adds the milliseconds since <paramref name="since"/> (a <see cref="Now"/>) to a series; returns the time now.</summary>
    public long Lap(int slot, long since)
    {
        long now = Stopwatch.GetTimestamp();
        Add(slot, Stopwatch.GetElapsedTime(since, now).TotalMilliseconds);
        return now;
    }

    public static long Now => Stopwatch.GetTimestamp();

    /// <summary>
    /// The median and 99th percentile of a series over the recorded frames, or only over those in which the series
    /// <paramref name="onlyWhere"/> is not zero (a missing series counts as zero everywhere).
    /// </summary>
    public (double Median, double P99) Summary(string name, string? onlyWhere = null)
    {
        int i = names.IndexOf(name);
        if (i < 0) return (0, 0);
        double[]? filter = onlyWhere == null ? null : names.IndexOf(onlyWhere) is int f and >= 0 ? series[f] : new double[Capacity];
        var values = new List<double>(Frames);
        for (int k = 0; k < Frames; k++)
            if (filter == null || filter[k] != 0) values.Add(series[i][k]);
        if (values.Count == 0) return (0, 0);
        values.Sort();
        return (Percentile(values, 0.5), Percentile(values, 0.99));
    }

    /// <summary>How many recorded frames have a value other than zero in a series.</summary>
    public int CountNonZero(string name)
    {
        int i = names.IndexOf(name), n = 0;
        if (i < 0) return 0;
        for (int k = 0; k < Frames; k++) if (series[i][k] != 0) n++;
        return n;
    }

    static double Percentile(List<double> sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
