using ThrottleTown.Bench;

namespace ThrottleTown.Platform.Tests.Core;

public class FrameStatisticsTests
{
    [Fact]
    public void A_run_of_millions_of_frames_keeps_its_figures_in_fixed_memory_and_to_within_a_percent()
    {
        const int frames = 3_000_000;
        var stats = new FrameStatistics();
        // Three frames in four take 2 ms, one takes 40 ms (a hitch); the first half allocates 100 bytes a frame, the second 10.
        void Run()
        {
            stats.Add(1.0, 0);
            for (int i = 1; i < frames; i++) stats.Add(i % 4 == 0 ? 40.0 : 2.0, i < frames / 2 ? 100 : 10);
        }
        stats.Add(1.0, 0);
        Assert.Equal(0, AllocationMeter.Measure(Run));

        stats = new FrameStatistics();
        Run();
        Assert.Equal(frames, stats.Frames);
        Assert.Equal((frames - 1) / 4, stats.Hitches);
        Assert.Equal(2.0, stats.MedianMs, 2.0 * 0.006);
        Assert.Equal(40.0, stats.P99Ms, 40.0 * 0.006);
        Assert.Equal(10.0, stats.SteadyBytesPerFrame, 0.01);
    }
}
