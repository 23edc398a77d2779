/*
 * Pins down the order in which the engine calls its components, and how frame time becomes fixed
 * steps. Recorder components write "label.event" into a shared Journal, and the tests compare the
 * whole list, so an extra, missing or swapped call fails. Small private behaviours count updates,
 * throw, or note the elapsed time they see. Frames are driven by hand through Frame(seconds),
 * which makes the number of fixed steps predictable.
 */
namespace ThrottleTown.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void LoadedSceneRunsCreationForAllThenFirstEnabledBeforeTheFirstUpdate()
    {
        var journal = new Journal();
        using Engine e = TestEngine.WithScene(engine =>
        {
            SceneObject a = engine.CreateObject("A");
            Recorder ra = a.AddComponent<Recorder>();
            ra.journal = journal; ra.label = "a";
            SceneObject b = a.AddChild("B");
            Recorder rb = b.AddComponent<Recorder>();
            rb.journal = journal; rb.label = "b";
            journal.Add("built");            // nothing runs while the scene is being built
        });
        // Each component is enabled right after its own creation, before the next one is created,
        // and a parent comes before its child.
        Assert.Equal(["built", "a.create", "a.enable", "b.create", "b.enable"], journal);
        journal.Clear();
        e.Frame(0.02f);
        // Each phase finishes for all objects before the next begins. A frame of 0.02 s owes
        // exactly one fixed step.
        Assert.Equal(["a.start", "b.start", "a.fixed", "b.fixed", "a.update", "b.update", "a.late", "b.late"], journal);
    }

    [Fact]
    public void CopiedTemplateIsCreatedInsideInstantiateAndStartsAfterFieldsWrittenByTheCaller()
    {
        var journal = new Journal();
        using Engine e = TestEngine.Create();
        SceneObject template = e.CreateTemplate("Car");
        Recorder r = template.AddComponent<Recorder>();
        r.journal = journal; r.label = "car"; r.startValue = 1;
        e.Frame(0.02f);
        Assert.Empty(journal);                            // templates never run

        SceneObject copy = e.Instantiate(template);
        Assert.Equal(["car.create", "car.enable"], journal);
        Recorder copied = copy.GetComponent<Recorder>()!;
        // The template holds 1, so reading 7 at start proves that start waits for the next frame
        // and does not run inside Instantiate.
        copied.startValue = 7;                            // written between the copy and its first frame
        e.Frame(0.02f);
        Assert.Equal(7, copied.valueSeenAtStart);
        Assert.Equal(["car.create", "car.enable", "car.start", "car.fixed", "car.update", "car.late"], journal);
        Assert.Equal("Car(Clone)", copy.Name);
    }

    [Fact]
    public void InactiveObjectsGetNoCallbacksUntilActivated()
    {
        var journal = new Journal();
        using Engine e = TestEngine.Create();
        SceneObject o = e.CreateObject("O");
        // Must come before AddComponent: on an active object the component would be created at
        // once, before its journal is set.
        o.SetActive(false);
        Recorder r = o.AddComponent<Recorder>();
        r.journal = journal; r.label = "o";
        e.Frame(0.02f);
        Assert.Empty(journal);
        o.SetActive(true);
        e.Frame(0.02f);
        o.SetActive(false);
        o.SetActive(true);
        // The second activation adds only an enable; create and start happen once in a component's
        // life.
        Assert.Equal(["o.create", "o.enable", "o.start", "o.fixed", "o.update", "o.late", "o.disable", "o.enable"], journal);
    }

    [Fact]
    public void DisabledComponentIsCreatedButNeverStartedOrUpdated()
    {
        var journal = new Journal();
        using Engine e = TestEngine.Create();
        SceneObject o = e.CreateObject("O");
        // Enabled is cleared before the component is attached, since attaching an enabled one to
        // an active object would enable it immediately.
        var r = new Recorder { journal = journal, label = "o", Enabled = false };
        o.AddComponent(r);
        e.Frame(0.02f);
        Assert.Equal(["o.create"], journal);
        r.Enabled = true;
        e.Frame(0.02f);
        Assert.Equal(["o.create", "o.enable", "o.start", "o.fixed", "o.update", "o.late"], journal);
    }

    sealed class Thrower : Behaviour
    {
        public int updates;
        protected internal override void OnUpdate()
        {
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    sealed class Counter : Behaviour
    {
        public int updates;
        /// <summary>
        /// Starts at -1 so that a measured delta of 0 can be told from an update that never ran.
        /// </summary>
        public float lastDelta = -1;
        protected internal override void OnUpdate() { updates++; lastDelta = Time.DeltaTime; }
    }

    [Fact]
    public void ComponentThatThrowsIsLoggedWithItsObjectAndTheLoopGoesOn()
    {
        var errors = new List<string>();
        var log = Log.Silent();
        log.Written += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        using var e = new Engine(new EngineOptions { Log = log });
        e.CreateObject("Bad").AddComponent<Thrower>();
        Counter after = e.CreateObject("Good").AddComponent<Counter>();
        e.Frame(0.02f);
        e.Frame(0.02f);
        // Bad is created first, so its exception comes before Good's turn in the frame. Two errors
        // in two frames also show that a throwing component is not switched off.
        Assert.Equal(2, after.updates);
        Assert.Equal(2, errors.Count);
        Assert.Contains("Bad (Thrower)", errors[0]);
        Assert.Equal(2, e.ComponentErrors);
    }

    /// <summary>
    /// Negative and NaN times become 0, while infinity and long stalls are cut to the maximum; an
    /// ordinary 0.01 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, GameTime.MaximumDeltaTime)]
    [InlineData(5f, GameTime.MaximumDeltaTime)]
    [InlineData(0.01f, 0.01f)]
    public void FrameTimeFedToTheGameIsNeverNegativeOrNaNAndIsCapped(float real, float expected)
    {
        using Engine e = TestEngine.Create();
        Counter c = e.CreateObject("C").AddComponent<Counter>();
        e.Frame(real);
        Assert.Equal(expected, c.lastDelta, 6);
    }

    [Fact]
    public void TimeScaleZeroRunsFrameUpdatesWithZeroElapsedAndNoFixedStep()
    {
        var journal = new Journal();
        using Engine e = TestEngine.Create();
        Recorder r = e.CreateObject("R").AddComponent<Recorder>();
        r.journal = journal; r.label = "r";
        Counter c = r.SceneObject.AddComponent<Counter>();
        // This is how a paused game runs: updates go on, but no game time builds up, so no fixed
        // step ever falls due.
        e.Time.TimeScale = 0f;
        for (int i = 0; i < 10; i++) e.Frame(1f / 60f);
        Assert.DoesNotContain("r.fixed", journal);
        Assert.Equal(10, c.updates);
        Assert.Equal(0f, c.lastDelta);
        Assert.Equal(0, e.Time.FixedStepCount);
        Assert.Equal(0f, e.Time.Time);
    }

    [Fact]
    public void OneSimulatedSecondAtSixtyFramesRunsFiftyFixedSteps()
    {
        using Engine e = TestEngine.Create();
        for (int i = 0; i < 60; i++) e.Frame(1f / 60f);
        // 1 s at 0.02 s a step makes 50. A frame of 16.7 ms is shorter than a step, so the
        // remainder has to carry over between frames.
        Assert.Equal(50, e.Time.FixedStepCount);
    }

    [Fact]
    public void OwedFixedTimeIsCappedSoAStallCannotCascade()
    {
        using Engine e = TestEngine.Create();
        e.Frame(10f);
        // Uncapped, the 10 s frame would owe 500 steps.
        Assert.Equal(16, e.Time.FixedStepCount);          // 0.33 s of owed time at 0.02 s
    }

    sealed class FixedDeltaProbe : Behaviour
    {
        public float seen;
        protected internal override void OnFixedStep() => seen = Time.DeltaTime;
    }

    [Fact]
    public void ElapsedTimeInsideAFixedStepIsTheStepLength()
    {
        using Engine e = TestEngine.Create();
        FixedDeltaProbe p = e.CreateObject("P").AddComponent<FixedDeltaProbe>();
        // At half speed each 0.02 s frame advances the game by 0.01 s, so a probe that saw the
        // frame's delta instead of the step's would read 0.01.
        e.Time.TimeScale = 0.5f;
        for (int i = 0; i < 10; i++) e.Frame(0.02f);
        Assert.Equal(0.02f, p.seen);
    }
}
