/*
 * Checks delayed calls made by method name and routines that wait, both driven by stepping the
 * engine with fixed frame lengths. Delayed counts its calls and notes the game time of the last
 * one, while Waiter logs a line each time its routine gets past a wait. Since the frame lengths
 * are known, the tests can state the frame or time at which each step must happen.
 */
using System.Collections;

namespace ThrottleTown.Platform.Tests.Core;

public class TimingTests
{
    sealed class Delayed : Behaviour
    {
        public float calledAt = -1;
        public int calls;
        public void Fire() { calls++; calledAt = Time.Time; }
    }

    [Fact]
    public void DelayedCallByNameRunsAfterItsGameTimeAndIsDroppedWithItsComponent()
    {
        using Engine e = TestEngine.Create();
        Delayed d = e.CreateObject("D").AddComponent<Delayed>();
        Delayed gone = e.CreateObject("G").AddComponent<Delayed>();
        d.Invoke("Fire", 0.9f);
        gone.Invoke("Fire", 0.9f);
        e.Destroy(gone.SceneObject);
        Assert.True(d.IsInvoking("Fire"));
        int frame = 0;
        while (d.calls == 0 && frame < 120) { e.Frame(0.1f); frame++; }
        Assert.Equal(1, d.calls);
        // Time moves in steps of 0.1 s, so the call may come up to one frame late. The small
        // margin below 0.9 allows for rounding in the summed float.
        Assert.InRange(d.calledAt, 0.9f - 1e-4f, 0.9f + 0.1f);
        Assert.Equal(0, gone.calls);
        // Two more seconds of game time show that the call does not repeat.
        for (int i = 0; i < 20; i++) e.Frame(0.1f);
        Assert.Equal(1, d.calls);
    }

    [Fact]
    public void DelayedCallsWaitWhileTimeIsFrozen()
    {
        using Engine e = TestEngine.Create();
        Delayed d = e.CreateObject("D").AddComponent<Delayed>();
        d.Invoke("Fire", 0.5f);
        e.Time.TimeScale = 0f;
        // Ten seconds of frames pass at a time scale of 0, and none of it may count towards the
        // 0.5 s delay.
        for (int i = 0; i < 100; i++) e.Frame(0.1f);
        Assert.Equal(0, d.calls);
        e.Time.TimeScale = 1f;
        // Adds 0.6 s of game time, just enough to pass the full delay that was still outstanding.
        for (int i = 0; i < 6; i++) e.Frame(0.1f);
        Assert.Equal(1, d.calls);
    }

    [Fact]
    public void UnknownMethodNameIsAWarningNotACrash()
    {
        var warnings = new List<string>();
        var log = Log.Silent();
        log.Written += (l, t) => { if (l == LogLevel.Warning) warnings.Add(t); };
        using var e = new Engine(new EngineOptions { Log = log });
        Delayed d = e.CreateObject("D").AddComponent<Delayed>();
        d.Invoke("Nope", 0f);
        e.Frame(0.1f);
        Assert.Contains(warnings, w => w.Contains("Nope"));
    }

    sealed class Waiter : Behaviour
    {
        public List<string> steps = new();
        public IAsyncWait? gate;
        public IEnumerator Body()
        {
            steps.Add($"begin@{Time.FrameCount}");
            yield return null;
            steps.Add($"frame@{Time.FrameCount}");
            yield return new WaitSeconds(0.5f);
            steps.Add($"seconds@{Time.Time:0.00}");
            yield return Inner();
            // Holds the routine until the gate's IsDone turns true, which the test sets by hand.
            yield return gate;
            steps.Add("gate");
        }

        IEnumerator Inner()
        {
            steps.Add("inner");
            yield return null;
        }
    }

    sealed class Gate : IAsyncWait
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void RoutinesWaitAFrameGameSecondsNestedRoutinesAndAsyncOperations()
    {
        using Engine e = TestEngine.Create();
        Waiter w = e.CreateObject("W").AddComponent<Waiter>();
        var gate = new Gate();
        w.gate = gate;
        e.Frame(0.1f);                                    // frame 1
        w.StartRoutine(w.Body());
        // No frame has run since StartRoutine, so the body must have run up to its first yield
        // inside that call.
        Assert.Equal(["begin@1"], w.steps);
        e.Frame(0.1f);
        Assert.Equal("frame@2", w.steps[1]);
        for (int i = 0; i < 10; i++) e.Frame(0.1f);
        // The wait began in frame 2 at 0.2 s, and 0.2 + 0.5 gives 0.70. The remaining frames then
        // finish Inner and leave the routine at the closed gate, with four steps logged.
        Assert.Equal("seconds@0.70", w.steps[2]);
        Assert.Equal("inner", w.steps[3]);
        Assert.Equal(4, w.steps.Count);
        gate.IsDone = true;
        e.Frame(0.1f);
        Assert.Equal("gate", w.steps[^1]);
    }

    [Fact]
    public void RoutinesStopWithTheirObject()
    {
        using Engine e = TestEngine.Create();
        Waiter w = e.CreateObject("W").AddComponent<Waiter>();
        Routine r = w.StartRoutine(w.Body());
        w.SceneObject.SetActive(false);
        for (int i = 0; i < 5; i++) e.Frame(0.1f);
        Assert.True(r.IsDone);
        // Only the begin step, logged inside StartRoutine, is there; deactivating the object ended
        // the routine before its first wait was over.
        Assert.Single(w.steps);
    }
}
