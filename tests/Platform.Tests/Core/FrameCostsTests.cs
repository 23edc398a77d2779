/*
 * Runs a headless engine with physics, one falling box and one busy component, and checks what a
 * FrameCosts recorder holds after real frames. Assigning the recorder to engine.Costs is what
 * starts the measuring; its capacity is fixed when it is made. One test reads the recorded series,
 * the other compares allocation with and without the recorder.
 */
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Platform.Tests.Core;

public class FrameCostsTests
{
    sealed class Busy : Behaviour
    {
        public int fixedSteps, updates;
        protected internal override void OnFixedStep() => fixedSteps++;
        protected internal override void OnUpdate() => updates++;
    }

    static Engine Headless()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        HeadlessHost.AddSystems(engine);
        engine.AddSystem(new PhysicsWorld());
        engine.CreateObject("Box", new Vector3(0, 2, 0)).AddComponent<BoxCollider>().SceneObject.AddComponent<Rigidbody>();
        engine.CreateObject("Busy").AddComponent<Busy>();
        return engine;
    }

    [Fact]
    public void Measured_frames_give_each_phase_and_each_system_its_own_series_and_mark_the_frozen_frames()
    {
        using Engine engine = Headless();
        var costs = new FrameCosts(100);
        engine.Costs = costs;
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);
        // With the scale at zero these ten frames still count and still cost time, but their game
        // time is zero, so GameTime has 30 non-zero entries out of 40.
        engine.Time.TimeScale = 0f;
        for (int i = 0; i < 10; i++) engine.Frame(1f / 60f);

        Assert.Equal(40, costs.Frames);
        foreach (string name in new[] { "physics", "animation", "render", "audio", "services", FrameCosts.FixedSteps, FrameCosts.FrameUpdates, FrameCosts.Gui })
            Assert.Contains(name, costs.Names);
        Assert.Equal(30, costs.CountNonZero(FrameCosts.GameTime));
        Assert.True(costs.Summary(FrameCosts.Total).Median > 0);
        Assert.True(costs.Summary(FrameCosts.Total).P99 >= costs.Summary(FrameCosts.Total).Median);
        Assert.Equal((0, 0), costs.Summary("nothing of that name"));
    }

    [Fact]
    public void Frames_past_the_capacity_run_unrecorded_and_measuring_allocates_nothing_per_frame()
    {
        using Engine engine = Headless();
        // Warms the engine up, so that one-time allocations don't end up in the unmeasured
        // baseline.
        for (int i = 0; i < 60; i++) engine.Frame(1f / 60f);
        long Allocated(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) engine.Frame(1f / 60f);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long unmeasured = Allocated(200);
        var costs = new FrameCosts(150);
        engine.Costs = costs;
        engine.Frame(1f / 60f);                      // every system gets its series
        // One frame is already recorded, so these 200 fill the remaining 149 places and run 51
        // past the end, which covers both paths.
        Assert.Equal(unmeasured, Allocated(200));
        Assert.Equal(150, costs.Frames);
    }
}
