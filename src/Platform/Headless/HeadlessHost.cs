using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Headless;

/// <summary>Runs the engine without a window or sound device, at a fixed frame time.</summary>
public sealed class HeadlessHost
{
    readonly Engine engine;

    public float FrameTime { get; }
    public FrameStatistics Statistics { get; } = new();

    public HeadlessHost(Engine engine, float frameTime = 1f / 60f)
    {
        if (!(frameTime > 0f) || !float.IsFinite(frameTime)) throw new ArgumentOutOfRangeException(nameof(frameTime));
        this.engine = engine;
        FrameTime = frameTime;
    }

    /// <summary>Runs until the given number of frames (null: until the game quits).</summary>
    public void Run(int? frames)
    {
        while ((frames == null || Statistics.Frames < frames) && !engine.QuitRequested)
        {
            Statistics.BeginFrame();
            engine.Frame(FrameTime);
            Statistics.EndFrame();
        }
    }
}
