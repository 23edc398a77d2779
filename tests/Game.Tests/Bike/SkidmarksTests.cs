/*
 * Tests the skid marks: WheelSkidmarks emitters turn sideways slip into sections, and one
 * Skidmarks builder keeps them in a ring and draws them as a mesh of quads. Each section names its
 * predecessor in lastIndex, with -1 at the start of a strip, and an emitter keeps its newest
 * section in lastSkidmark. Sections are added at once, but the mesh follows only at the next
 * engine frame, so tests run Frame before reading SegmentCount or vertices. The Ring tests call
 * Lay by hand; the later ones use whole bikes.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Tests.Bike;

public class SkidmarksTests
{
    /// <summary>A scene with the skid-mark builder (ring of <paramref name="maxMarks"/>) and one emitter, both set up.</summary>
    sealed class Ring
    {
        public readonly Engine Engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
        public readonly Skidmarks Marks;
        public readonly WheelSkidmarks Wheel, OtherWheel;

        public Ring(int maxMarks = 1024)
        {
            SceneObject template = Engine.CreateTemplate("Skidmarks");
            template.AddComponent<MeshRenderer>().Material = new Material(Color.White);
            // The size goes on the template, before the instance exists, so the instance starts
            // out with it.
            template.AddComponent<Skidmarks>().maxMarks = maxMarks;
            Marks = Engine.Instantiate(template).GetComponent<Skidmarks>()!;
            Wheel = Engine.CreateObject("Wheel").AddComponent<WheelSkidmarks>();
            OtherWheel = Engine.CreateObject("OtherWheel").AddComponent<WheelSkidmarks>();
            // Gives the components their start-up frame before a test calls Lay.
            Engine.Frame(0.02f);
        }

        /// <summary>One step of <paramref name="emitter"/> on flat ground at <paramref name="z"/> with the given sideways slip.</summary>
        public void Slide(WheelSkidmarks emitter, float z, float slip) =>
            emitter.Lay(new WheelHit { Point = new Vector3(0f, 0f, z), Normal = Vec.Up, SidewaysSlip = slip }, Vector3.Zero, 0.02f);

        /// <summary>
        /// Section numbers keep counting past the end of the ring, so the slot is the remainder:
        /// section 1024 of 1024 is in slot 0.
        /// </summary>
        public Skidmarks.markSection Section(int index) => Marks.skidmarks[index % Marks.skidmarks.Length];

        /// <summary>The four corners of the mesh's quad <paramref name="q"/>.</summary>
        public Vector3[] Quad(int q) => Marks.Mesh.Vertices[(q * 4)..(q * 4 + 4)];
    }

    [Fact]
    public void ASlideOfThreeStepsLaysAStripOfTwoQuadsWhoseFirstHasNoLength()
    {
        var ring = new Ring();
        ring.Slide(ring.Wheel, 0f, 0.5f);
        ring.Slide(ring.Wheel, 0f, 0.1f);            // an earlier strip, ended
        // One section has been laid by now, so n is 1. Starting above 0 shows that the strip's
        // links are real section numbers, not positions within the strip.
        int n = ring.Marks.numMarks;
        for (int i = 0; i < 3; i++) ring.Slide(ring.Wheel, i, 0.5f);

        // The first section has no predecessor, and the other two each link back by one. Three
        // sections therefore make two quads.
        Assert.Equal([-1, n, n + 1], Enumerable.Range(n, 3).Select(i => ring.Section(i).lastIndex));
        Assert.All(Enumerable.Range(n, 3), i => Assert.Equal(0.25f, ring.Section(i).intensity));
        ring.Engine.Frame(0.02f);
        Assert.Equal(2, ring.Marks.SegmentCount);
        Vector3[] first = ring.Quad(0), second = ring.Quad(1);
        // Both ends of the first quad share the same corners, so it covers no area; the visible
        // strip starts with the second quad, from z = 1 to z = 2.
        Assert.Equal(first[..2], first[2..]);
        // Half the mark's width to each side of the contact line, lifted off the road.
        Assert.Equal([new(-0.1375f, 0.02f, 1f), new(0.1375f, 0.02f, 1f), new(-0.1375f, 0.02f, 2f), new(0.1375f, 0.02f, 2f)], second);
        int[] t = ring.Marks.Mesh.Triangles;
        // Each quad has six indices and four vertices, so indices 6 to 8 are the second quad's
        // first triangle, and subtracting 4 turns them into positions within that quad.
        Vector3 faceNormal = Vector3.Cross(second[t[7] - 4] - second[t[6] - 4], second[t[8] - 4] - second[t[6] - 4]);
        Assert.True(faceNormal.Y > 0f);              // the quad faces up
        // Vertex 4 is the first of the second quad. The intensity ends up in the alpha of a black
        // colour: 0.5 / 2 = 0.25.
        Assert.Equal(new Color(0f, 0f, 0f, 0.25f), ring.Marks.Mesh.Colors[4]);
    }

    [Theory]
    [InlineData(0.4f, false, 0f)]                    // at the threshold: no mark, and the strip ends
    [InlineData(0.41f, true, 0.205f)]
    [InlineData(-0.6f, true, 0.3f)]                  // either way across the tyre
    [InlineData(3f, true, 1f)]                       // opaque from a slip of 2
    public void OnlyASlipAboveTheThresholdLaysAMarkAsOpaqueAsHalfTheSlip(float slip, bool laid, float intensity)
    {
        var ring = new Ring();
        // Lays section 0 first, so the second slide shows both outcomes: a new section 1, or a
        // strip that has ended with lastSkidmark back at -1.
        ring.Slide(ring.Wheel, 0f, 1f);
        ring.Slide(ring.Wheel, 1f, slip);
        Assert.Equal(laid ? 2 : 1, ring.Marks.numMarks);
        Assert.Equal(laid ? 1 : -1, ring.Wheel.lastSkidmark);
        // The intensity is half the slip's magnitude, capped at 1: 0.41 gives 0.205, -0.6 gives
        // 0.3 and 3 gives 1 instead of 1.5.
        if (laid) Assert.Equal(intensity, ring.Section(1).intensity, 5);
    }

    [Fact]
    public void ANegativeIntensityAddsNothing()
    {
        var ring = new Ring();
        // The returned -1 is the same value that marks a strip without a predecessor, and neither
        // the count nor the updated flag changes.
        Assert.Equal(-1, ring.Marks.AddSkidMark(Vector3.Zero, Vec.Up, -0.1f, -1));
        Assert.Equal((0, false), (ring.Marks.numMarks, ring.Marks.updated));
    }

    [Fact]
    public void TwoWheelsSlidingTogetherBuildTwoStripsInterleavedInTheRing()
    {
        var ring = new Ring();
        for (int i = 0; i < 3; i++)
        {
            ring.Slide(ring.Wheel, i, 1f);
            ring.Slide(ring.OtherWheel, i + 10f, 1f);
        }
        // One wheel owns sections 0, 2 and 4, the other 1, 3 and 5, so each link skips back by
        // two. Six sections less the two strip starts leave four quads.
        Assert.Equal([-1, -1, 0, 1, 2, 3], Enumerable.Range(0, 6).Select(i => ring.Section(i).lastIndex));
        ring.Engine.Frame(0.02f);
        Assert.Equal(4, ring.Marks.SegmentCount);
    }

    [Fact]
    public void OnceTheRingIsFullTheNewestSectionTakesTheOldestSlotAndSegmentsWhosePredecessorIsGoneVanish()
    {
        var ring = new Ring();
        for (int i = 0; i < 1025; i++) ring.Slide(ring.Wheel, i * 0.1f, 1f);
        Assert.Equal(1024, ring.Marks.skidmarks.Length);
        // The 1025th section, number 1024, wraps into slot 0 at z = 102.4. Its link is 1023, the
        // section before it.
        Assert.Equal((1023, 102.4f), (ring.Marks.skidmarks[0].lastIndex, ring.Marks.skidmarks[0].pos.Z));
        ring.Engine.Frame(0.02f);
        // Sections 1 and 2 follow sections 0 and 1, which no longer count; the other 1022 draw.
        Assert.Equal(1022, ring.Marks.SegmentCount);
    }

    [Fact]
    public void MarksCostNothingWhileNoWheelSlidesAndRebuildingThemAllocatesNothing()
    {
        var ring = new Ring();
        for (int i = 0; i < 20; i++) ring.Slide(ring.Wheel, i, 1f);
        // This first build also gets one-time allocations out of the way before the measurement
        // below.
        ring.Engine.Frame(0.02f);
        int version = ring.Marks.Mesh.Version;
        for (int i = 0; i < 10; i++) ring.Engine.Frame(0.02f);
        // Version would rise with a rebuild, so an equal value after ten idle frames means the
        // mesh was left alone.
        Assert.Equal(version, ring.Marks.Mesh.Version);

        // The counter covers only the current thread, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 20; i < 40; i++)
        {
            ring.Slide(ring.Wheel, i, 1f);
            ring.Engine.Frame(0.02f);
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // Forty sections in one unbroken strip make 39 quads.
        Assert.Equal(39, ring.Marks.SegmentCount);
    }

    /// <summary>A player bike on a street slab with the skid-mark builder in its scene.</summary>
    static (DriveFixture f, BikeControl bike, Skidmarks marks) PlayerOnTheStreet()
    {
        // Filled in by the configure callback, which has to run before Player returns for the
        // marks! below to hold.
        Skidmarks? marks = null;
        (DriveFixture f, BikeControl bike) = DriveFixture.Player(groundTag: "street", configure: (template, _) =>
        {
            SceneObject builder = template.Engine.CreateObject("Skidmarks");
            builder.AddComponent<MeshRenderer>();
            marks = builder.AddComponent<Skidmarks>();
        });
        return (f, bike, marks!);
    }

    static void SlideSideways(DriveFixture f, BikeControl bike, float metresPerSecond, int steps)
    {
        Rigidbody body = bike.GetComponent<Rigidbody>()!;
        for (int i = 0; i < steps; i++)
        {
            // The velocity is set again before each frame, because friction and the drive would
            // otherwise change the slide from step to step.
            body.Velocity = bike.Transform.Forward * 5f + bike.Transform.Right * metresPerSecond;
            f.Frame(DriveFixture.Step);
        }
    }

    [Fact]
    public void APlayerBikeRollingStraightLeavesNoMarkAndSlidingSidewaysLeavesAStripUnderEachWheel()
    {
        (DriveFixture f, BikeControl bike, Skidmarks marks) = PlayerOnTheStreet();
        WheelSkidmarks[] emitters = bike.wheels.Select(w => w.collider.GetComponent<WheelSkidmarks>()!).ToArray();
        Assert.All(emitters, e => Assert.Same(bike.SceneObject, e.skidCaller));

        f.Steps(bike, 30f, 20);
        Assert.Equal(0, marks.numMarks);
        SlideSideways(f, bike, 4f, 10);
        // Two wheels over ten steps can lay at most 20 sections; the lower bound leaves room for
        // steps in which a wheel lays none.
        Assert.InRange(marks.numMarks, 10, 20);
        Assert.All(emitters, e => Assert.NotEqual(-1, e.lastSkidmark));
        Assert.True(marks.SegmentCount > 0);
        // Marks are lifted 0.02 off the road, and the range allows 0.01 to either side. The slice
        // leaves out vertices that are not drawn.
        Assert.All(marks.Mesh.Vertices[..(marks.SegmentCount * 4)], v => Assert.InRange(v.Y, 0.01f, 0.03f));   // on the road, just above it
    }

    [Fact]
    public void APlayerWheelInTheAirLaysNothingAndKeepsItsStripForTheLanding()
    {
        (DriveFixture f, BikeControl bike, Skidmarks marks) = PlayerOnTheStreet();
        WheelSkidmarks back = bike.wheels[1].collider.GetComponent<WheelSkidmarks>()!;
        Vector3 road = bike.Transform.Position, air = road + new Vector3(0f, 3f, 0f);
        // Held in place while it slides sideways, on the road or above it (a move takes effect at the next step).
        void SlideAt(Vector3 position, int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                bike.Transform.Position = position;
                SlideSideways(f, bike, 4f, 1);
            }
        }

        SlideAt(road, 5);
        // One step for the lift to take effect; only then are the strip and count read that must
        // stay fixed in the air.
        SlideAt(air, 1);
        int strip = back.lastSkidmark, laid = marks.numMarks;
        Assert.NotEqual(-1, strip);
        SlideAt(air, 5);
        Assert.False(back.Enabled);
        Assert.Equal((strip, laid), (back.lastSkidmark, marks.numMarks));

        SlideAt(road, 2);                             // down, then switched on again with the strip it had
        Assert.Equal((true, strip), (back.Enabled, back.lastSkidmark));
        back.Lay(new WheelHit { Point = bike.Transform.Position, Normal = Vec.Up, SidewaysSlip = 1f }, Vector3.Zero, DriveFixture.Step);
        // The section laid by hand links to the one from before the jump, so the strip was
        // continued and not started anew.
        Assert.Equal(strip, marks.skidmarks[back.lastSkidmark].lastIndex);
    }

    [Fact]
    public void TheBuilderEquipsTheWheelsItFindsAndThoseOfVehiclesThatComeLater()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        BikeController first = engine.Instantiate(TestBikes.Traffic(engine)).GetComponent<BikeController>()!;
        engine.CreateObject("Skidmarks").AddComponent<Skidmarks>();
        // The first bike was there before the builder; the second comes after the builder has
        // started, so it has to be found later.
        engine.Frame(0.02f);
        BikeController late = engine.Instantiate(TestBikes.Traffic(engine)).GetComponent<BikeController>()!;
        engine.Frame(0.02f);
        engine.Frame(0.02f);
        Assert.All(first.wheels.Concat(late.wheels), w => Assert.NotNull(w.collider.GetComponent<WheelSkidmarks>()!.skidmarks));
        // Two bikes with two wheels each: exactly four emitters means that no wheel was given a
        // second one.
        Assert.Equal(4, engine.FindObjectsOfType<WheelSkidmarks>().Length);
    }

    [Fact]
    public void AnEmitterWithoutABuilderSaysSoOnceAndLaysNothing()
    {
        var warnings = new List<string>();
        var log = Log.Silent();
        log.Written += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        var engine = new Engine(new EngineOptions { Seed = 1, Log = log });
        WheelSkidmarks emitter = engine.CreateObject("Wheel").AddComponent<WheelSkidmarks>();
        // Three frames and the Lay call after them could each repeat the warning; the list must
        // still hold it just once.
        for (int i = 0; i < 3; i++) engine.Frame(0.02f);
        emitter.Lay(new WheelHit { SidewaysSlip = 1f, Normal = Vec.Up }, Vector3.Zero, 0.02f);
        Assert.Equal([Skidmarks.NoBuilderMessage], warnings);
        Assert.Equal(-1, emitter.lastSkidmark);
    }
}
