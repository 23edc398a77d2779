namespace ThrottleTown.Platform.Tests.Core;

public class FrameStatisticsTests
{
    [Fact]
    public void A_run_of_millions_of_frames_keeps_its_figures_in_fixed_memory_and_to_within_a_percent()
    {
        var stats = new FrameStatistics();
        stats.Add(1.0, 0);
        const int frames = 3_000_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Three frames in four take 2 ms, one takes 40 ms (a hitch); the first half allocates 100 bytes a frame, the second 10.
        for (int i = 1; i < frames; i++) stats.Add(i % 4 == 0 ? 40.0 : 2.0, i < frames / 2 ? 100 : 10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal(frames, stats.Frames);
        Assert.Equal((frames - 1) / 4, stats.Hitches);
        Assert.Equal(2.0, stats.MedianMs, 2.0 * 0.006);
        Assert.Equal(40.0, stats.P99Ms, 40.0 * 0.006);
        Assert.Equal(10.0, stats.SteadyBytesPerFrame, 0.01);
    }
}
