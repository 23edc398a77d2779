using System.Diagnostics;

namespace ThrottleTown.Platform.Core;

/// <summary>The engine's clocks. Game time is scaled by <see cref="TimeScale"/>; unscaled time is for engine UI.</summary>
public sealed class GameTime
{
    /// <summary>The most frame time one frame may feed to the game (so a stall cannot cascade).</summary>
    public const float MaximumDeltaTime = 0.33f;

    readonly Stopwatch realtime = Stopwatch.StartNew();
    float timeScale = 1f;
    float frameDelta;
    float fixedDeltaTime = 0.02f;
    double sceneLoadTime;

    /// <summary>Elapsed game time of this frame; the fixed step length inside a fixed-step callback.</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value > 0f && float.IsFinite(value) ? value : fixedDeltaTime;
    }

    /// <summary>Multiplier of game time; 0 freezes it (frame updates still run, fixed steps do not).</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0f && float.IsFinite(value) ? value : timeScale;
    }

    /// <summary>Scaled game time since start (fixed-step time inside fixed-step callbacks).</summary>
    public float Time => (float)(InFixedStep ? FixedTimeDouble : TotalTime);
    public float FixedTime => (float)FixedTimeDouble;
    public float UnscaledTime => (float)UnscaledTotal;
    public float TimeSinceLevelLoad => (float)(TotalTime - sceneLoadTime);
    public float RealtimeSinceStartup => (float)realtime.Elapsed.TotalSeconds;
    public int FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    internal double TotalTime { get; private set; }
    internal double FixedTimeDouble { get; private set; }
    internal double UnscaledTotal { get; private set; }
    internal double Owed { get; private set; }

    /// <summary>Takes the real frame time: never negative or NaN, capped at <see cref="MaximumDeltaTime"/>.</summary>
    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta > 0f)) realDelta = 0f;            // negative or NaN
        if (realDelta > MaximumDeltaTime) realDelta = MaximumDeltaTime;
        UnscaledDeltaTime = realDelta;
        UnscaledTotal += realDelta;
        frameDelta = realDelta * timeScale;
        TotalTime += frameDelta;
        Owed += frameDelta;
        FrameCount++;
    }

    /// <summary>True while at least one fixed step is owed (with a tolerance for float frame times).</summary>
    internal bool TakeFixedStep()
    {
        if (timeScale <= 0f || Owed < fixedDeltaTime - 1e-6) return false;
        Owed -= fixedDeltaTime;
        FixedTimeDouble += fixedDeltaTime;
        FixedStepCount++;
        return true;
    }

    internal void SceneLoaded() => sceneLoadTime = TotalTime;
}
