/*
 * Checks that destroyed copies of a template with RecycleCopies set are handed out again in the
 * state the template gave them. Template() builds an engine and a Car template with several kinds
 * of state to reset, and LiveAndDie() uses up one copy by running a frame, changing its state and
 * destroying it. The tests then instantiate again and compare identity, values, children and
 * callback counts. Those counts are static on Car, so Template() has to run before the copies a
 * test counts.
 */
using ThrottleTown.Bench;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.Tests.Core;

public class RecyclerTests
{
    /// <summary>A component with settings of every kind, working state, and what it adds to its copy when it starts.</summary>
    sealed class Car : Behaviour
    {
        public float grip = 1f;
        public float[] gears = [1f, 2f];
        public Settings settings = new();
        /// <summary>
        /// Points inside the template, so a copy must have it redirected to its own Wheel child. By
        /// contrast, outside refers to an object beyond the template, which has no counterpart in
        /// the copy.
        /// </summary>
        public SceneObject? wheel;
        public SceneObject? outside;
        public List<SceneObject> parts = new();
        [NotCopied] public int laps;
        [NotCopied] public SceneObject? holder;
        [NotCopied] public float draw;
        /// <summary>
        /// Private and without an attribute, yet it must read 5 again in the next life although
        /// LiveAndDie sets it to 11.
        /// </summary>
        int working = 5;
        public int Working { get => working; set => working = value; }
        public static int Creations, Starts, Destructions;

        protected internal override void OnCreate() => Creations++;

        protected internal override void OnStart()
        {
            Starts++;
            // Draws from Random once per start, which lets the Prewarm test notice whether the
            // generator was put back.
            draw = Random.Value;
            // Adds a child the template does not have. It appears only when a life starts, so a
            // copy has just its Wheel until the first frame has run.
            holder = SceneObject.AddChild("Holder");
            holder.AddComponent<Marker>();
        }

        protected internal override void OnDestroy() => Destructions++;
    }

    sealed class Marker : Behaviour
    {
        public int value = 3;
    }

    /// <summary>
    /// Nested data that a copy needs for itself: a changed spring has to return to 10, and axle
    /// must be redirected to the copy's own wheel just like the field on Car.
    /// </summary>
    [ByValue]
    sealed class Settings
    {
        public float spring = 10f;
        public SceneObject? axle;
    }

    /// <summary>State of its own that a reset cannot know how to clear.</summary>
    sealed class Hoarder : Behaviour
    {
        /// <summary>
        /// The state that makes the engine give up recycling; the warning it logs has to name this
        /// field.
        /// </summary>
        readonly List<int> seen = [1];
        public int Count => seen.Count;
    }

    /// <summary>
    /// The caller owns the returned engine and must dispose it. One wheel is referenced directly,
    /// through settings and through a list, so a copy has to redirect all three to the same child.
    /// </summary>
    static (Engine e, SceneObject template) Template()
    {
        Engine e = TestEngine.Create();
        SceneObject outside = e.CreateObject("World");
        SceneObject t = e.CreateTemplate("Car");
        t.RecycleCopies = true;
        t.Tag = "Vehicle";
        SceneObject wheel = t.AddChild("Wheel");
        Car car = t.AddComponent<Car>();
        car.wheel = wheel;
        car.outside = outside;
        car.settings.axle = wheel;
        car.parts = [wheel];
        MeshRenderer body = wheel.AddComponent<MeshRenderer>();
        // With CopyPerInstance a copy has its own Material, so LiveAndDie can paint it red and the
        // reset has to bring back white on that separate instance.
        body.Material = new Material(Color.White, "paint") { CopyPerInstance = true };
        (Car.Creations, Car.Starts, Car.Destructions) = (0, 0, 0);
        return (e, t);
    }

    /// <summary>A copy that lives a frame (so it starts), is changed all over, and is destroyed.</summary>
    static SceneObject LiveAndDie(Engine e, SceneObject template)
    {
        SceneObject copy = e.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        // OnStart runs in this frame and creates Holder, which the lookup further down depends on.
        e.Frame(0.02f);
        Car car = copy.GetComponent<Car>()!;
        car.grip = 7f;
        car.gears[0] = 9f;
        car.settings.spring = 99f;
        // Lengthens the list, so a reset must restore its count and not just its first element.
        car.parts.Add(copy);
        car.laps = 4;
        car.Working = 11;
        copy.Name = "AICar";
        copy.Transform.Find("Wheel")!.SceneObject.GetComponent<MeshRenderer>()!.Material!.Color = Color.Red;
        copy.Transform.Find("Holder")!.SceneObject.GetComponent<Marker>()!.value = 8;
        e.Destroy(copy);
        return copy;
    }

    [Fact]
    public void ADestroyedCopyComesBackAsTheTemplateMadeItWithItsCallbacksRunAgain()
    {
        (Engine e, SceneObject t) = Template();
        using (e)
        {
            SceneObject first = LiveAndDie(e, t);
            Assert.True(first.IsDestroyed);
            SceneObject second = e.Instantiate(t);
            // Reuse means the very same object, so the reference named first is alive again from
            // here on.
            Assert.Same(first, second);
            Assert.True(second.Exists());
            Assert.Equal(("Car(Clone)", "Vehicle"), (second.Name, second.Tag));
            Car car = second.GetComponent<Car>()!;
            Assert.Equal(1f, car.grip);
            Assert.Equal(new[] { 1f, 2f }, car.gears);
            Assert.Equal(10f, car.settings.spring);
            SceneObject wheel = second.Transform.Find("Wheel")!.SceneObject;
            Assert.Same(wheel, car.wheel);                        // still its own wheel, not the template's
            Assert.Same(wheel, car.settings.axle);
            Assert.Equal(new[] { wheel }, car.parts);
            Assert.NotNull(car.outside);
            // Members marked NotCopied are back at their defaults and working at its initial
            // value: 4 laps become 0 and 11 becomes 5. The holder stays null until OnStart runs
            // again.
            Assert.Equal((0, 5, (SceneObject?)null), (car.laps, car.Working, car.holder));
            Assert.Equal(Color.White, wheel.GetComponent<MeshRenderer>()!.Material!.Color);
            Assert.NotSame(t.Transform.Find("Wheel")!.SceneObject.GetComponent<MeshRenderer>()!.Material, wheel.GetComponent<MeshRenderer>()!.Material);
            Assert.Equal(new[] { "Wheel" }, second.Transform.Children.Select(c => c.SceneObject.Name));   // the added child waits
            Assert.Equal(Vector3.Zero, second.Transform.Position);

            e.Frame(0.02f);
            // Two lives were created and started on one Car object, but only the first has ended,
            // hence a single destruction.
            Assert.Equal((2, 2, 1), (Car.Creations, Car.Starts, Car.Destructions));
            SceneObject holder = second.Transform.Find("Holder")!.SceneObject;
            Assert.Same(holder, car.holder);
            Assert.Equal(3, holder.GetComponent<Marker>()!.value);  // handed out again, fresh
        }
    }

    [Fact]
    public void WhatACopyAddsWhileItLivesIsHandedOutAgainByItsNextLife()
    {
        (Engine e, SceneObject t) = Template();
        using (e)
        {
            SceneObject first = e.Instantiate(t);
            e.Frame(0.02f);
            SceneObject holder = first.GetComponent<Car>()!.holder!;
            Marker marker = holder.GetComponent<Marker>()!;
            e.Destroy(first);
            e.Instantiate(t);
            e.Frame(0.02f);
            // Reading through first works because the second Instantiate returned that same
            // object.
            Car car = first.GetComponent<Car>()!;
            Assert.Same(holder, car.holder);
            Assert.Same(marker, holder.GetComponent<Marker>());
            Assert.True(holder.Exists() && marker.IsActiveAndEnabled);
        }
    }

    [Fact]
    public void OnceWarmCopyingAndDestroyingAllocateNothing()
    {
        (Engine e, SceneObject t) = Template();
        using (e)
        {
            // These lives leave a used copy, with its Holder and Marker, ready for reuse. Without
            // them the measured loop would have to build its first copy and would count those
            // allocations.
            for (int i = 0; i < 3; i++) LiveAndDie(e, t);
            Assert.Equal(0, AllocationMeter.Measure(() =>
            {
                for (int i = 0; i < 10; i++)
                {
                    SceneObject copy = e.Instantiate(t, new Vector3(i, 0f, 0f), Quaternion.Identity);
                    e.Frame(0.02f);
                    e.Destroy(copy);
                }
            }));
        }
    }

    [Fact]
    public void ACopyThatLostAComponentOfItsOwnIsNotHandedOutAgain()
    {
        (Engine e, SceneObject t) = Template();
        using (e)
        {
            SceneObject first = e.Instantiate(t);
            e.Frame(0.02f);
            // Removes a component that the template defines. Reusing the copy after this would
            // hand out a Wheel with no renderer.
            e.Destroy(first.Transform.Find("Wheel")!.SceneObject.GetComponent<MeshRenderer>()!);
            e.Frame(0.02f);
            e.Destroy(first);
            SceneObject second = e.Instantiate(t);
            Assert.NotSame(first, second);
            Assert.NotNull(second.Transform.Find("Wheel")!.SceneObject.GetComponent<MeshRenderer>());
        }
    }

    [Fact]
    public void ATemplateWhoseStateCannotBeResetIsCopiedAsUsualWithAWarning()
    {
        var warnings = new List<string>();
        Log log = Log.Silent();
        log.Written += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        using var e = new Engine(new EngineOptions { Seed = 1, Log = log });
        SceneObject t = e.CreateTemplate("Hoard");
        t.RecycleCopies = true;
        t.AddComponent<Hoarder>();
        SceneObject first = e.Instantiate(t);
        e.Destroy(first);
        Assert.NotSame(first, e.Instantiate(t));
        // The engine clears the flag itself when it finds state it cannot reset.
        Assert.False(t.RecycleCopies);
        Assert.Contains(warnings, w => w.Contains("Hoard") && w.Contains("seen"));
    }

    [Fact]
    public void ARecycledBodyFallsAndRestsLikeAFreshOne()
    {
        using Engine e = TestEngine.Create();
        // A centre at -0.5 and a height of 1 put the top surface at y = 0.
        SceneObject ground = e.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        SceneObject t = e.CreateTemplate("Crate");
        t.RecycleCopies = true;
        t.AddComponent<Rigidbody>().Mass = 20f;
        t.AddComponent<BoxCollider>();
        // Runs one life of 60 frames at 0.02 s, 1.2 s in all, noting the position after each. The
        // second call gets the body the first one destroyed, so leftover motion would show up as a
        // different track.
        Vector3[] Drop()
        {
            SceneObject crate = e.Instantiate(t, new Vector3(3f, 2f, 0f), Rot.Euler(0f, 30f, 10f));
            var track = new Vector3[60];
            for (int i = 0; i < track.Length; i++)
            {
                e.Frame(0.02f);
                track[i] = crate.Transform.Position;
            }
            e.Destroy(crate);
            return track;
        }
        Vector3[] fresh = Drop(), recycled = Drop();
        for (int i = 0; i < fresh.Length; i++) Assert.True(Vector3.Distance(fresh[i], recycled[i]) < 1e-4f, $"step {i}: {fresh[i]} and {recycled[i]}");
        // With the ground's top at 0, a crate resting flat has its centre at half its height,
        // about 0.5.
        Assert.InRange(recycled[^1].Y, 0.45f, 0.55f);
    }

    [Fact]
    public void WarmingUpSpendsTheFirstLivesAtOnceAndLeavesTheRandomGeneratorAsItWas()
    {
        (Engine e, SceneObject t) = Template();
        using (e)
        {
            // Takes the expected number from a separate generator with the same seed, so the
            // engine's own is not advanced.
            uint expected = new GameRandom(1).NextUInt();
            e.Random.Seed(1);
            e.Prewarm(t, 2, new Vector3(0f, -100f, 0f), copy => copy.GetComponent<Car>()!.laps = 2);
            // Both lives are created, started and destroyed before Prewarm returns, without a call
            // to Frame here.
            Assert.Equal((2, 2, 2), (Car.Creations, Car.Starts, Car.Destructions));
            Assert.Equal(expected, e.Random.NextUInt());
            SceneObject copy = e.Instantiate(t);
            // The Holder left over from warming up must stay out of sight until this life's
            // OnStart adds it.
            Assert.DoesNotContain(copy.Transform.Children, c => c.SceneObject.Name == "Holder");
            e.Frame(0.02f);
            Assert.Equal(3, Car.Creations);
        }
    }
}
