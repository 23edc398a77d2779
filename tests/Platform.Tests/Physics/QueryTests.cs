/*
 * Tests rays and sphere overlaps against a world of simple boxes and meshes. Most ray tests use
 * Corridor, a row of boxes along +z that differ in layer and in being a trigger, so the name of
 * the object hit shows which filter was applied. Other tests build their own scene to check the
 * order of the answers, that a mesh counts once, and hits on shared mesh edges. Several query
 * straight after creating objects, without running a step, and expect to find them.
 */
using ThrottleTown.Bench.Physics;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>Along +z from the origin: a trigger at 2, a box on the ignore-raycast layer at 4, a wall at 6, a box on layer 5 at 8.</summary>
    static Engine Corridor()
    {
        Engine engine = RigScene.NewEngine();
        // The boxes are 1 m deep, so a ray from the origin meets each front face half a metre
        // before the centre: this one at 1.5, the others at 3.5, 5.5 and 7.5.
        RigScene.Box(engine, "Trigger", new Vector3(0f, 0f, 2f), Vector3.One).GetComponent<BoxCollider>()!.IsTrigger = true;
        RigScene.Box(engine, "Ignored", new Vector3(0f, 0f, 4f), Vector3.One).Layer = Layers.IgnoreRaycast;
        RigScene.Box(engine, "Wall", new Vector3(0f, 0f, 6f), Vector3.One);
        RigScene.Box(engine, "Far", new Vector3(0f, 0f, 8f), Vector3.One).Layer = 5;
        return engine;
    }

    /// <summary>
    /// The default mask passes over the ignore-raycast box, All stops at it, and a single bit picks
    /// out layer 5 behind the wall. None hits nothing. The trigger, nearest of all, is never the
    /// answer.
    /// </summary>
    [Theory]
    [InlineData(Layers.DefaultRaycastMask, "Wall", 5.5f)]
    [InlineData(Layers.All, "Ignored", 3.5f)]
    [InlineData(1 << 5, "Far", 7.5f)]
    [InlineData(Layers.None, null, 0f)]
    public void RaycastHonoursTheMaskAndSkipsTriggers(int mask, string? expected, float distance)
    {
        using Engine engine = Corridor();
        // The direction is 3 long on purpose: distances must come back in world units, not as
        // multiples of the vector given.
        bool hit = engine.Physics().Raycast(Vector3.Zero, new Vector3(0f, 0f, 3f), out RaycastHit h, 100f, mask);

        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 1e-3f);
        Assert.Equal(new Vector3(0f, 0f, distance), h.Point);
        // The normal faces back along the ray, toward where it came from.
        Assert.Equal(-1f, h.Normal.Z, 1e-3f);
    }

    /// <summary>
    /// The wall's face is at 5.5, between the two lengths tried. The nearer box at 3.5 is outside
    /// the default mask and must not be what the longer ray hits.
    /// </summary>
    [Fact]
    public void RaycastStopsAtItsMaximumDistance()
    {
        using Engine engine = Corridor();
        Assert.False(engine.Physics().Raycast(Vector3.Zero, Vec.Forward, 5f));
        Assert.True(engine.Physics().Raycast(Vector3.Zero, Vec.Forward, 6f));
    }

    [Fact]
    public void RaycastAllReturnsEveryColliderByDistanceWithoutTriggers()
    {
        using Engine engine = Corridor();
        var hits = new List<RaycastHit>();
        // The list passed in is filled nearest first; the trigger at 1.5 is missing even though
        // the mask includes all layers.
        engine.Physics().RaycastAll(Vector3.Zero, Vec.Forward, hits, 100f, Layers.All);

        Assert.Equal(["Ignored", "Wall", "Far"], hits.Select(h => h.SceneObject.Name));
        Assert.Equal([3.5f, 5.5f, 7.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
        // The overload without a list uses the default mask, which drops the first box, and its
        // length of 7 ends before the far one at 7.5.
        Assert.Equal(["Wall"], engine.Physics().RaycastAll(Vector3.Zero, Vec.Forward, 7f).Select(h => h.SceneObject.Name));
    }

    /// <summary>
    /// The sphere covers 2.3 to 3.7 along z. It reaches the trigger, which ends at 2.5, and the
    /// ignored box, which begins at 3.5, but not the wall at 5.5. Unlike rays, overlaps include
    /// triggers.
    /// </summary>
    [Theory]
    [InlineData(Layers.All, new[] { "Trigger", "Ignored" })]
    [InlineData(1 << Layers.IgnoreRaycast, new[] { "Ignored" })]
    [InlineData(1 << 5, new string[0])]
    public void OverlapSphereIncludesTriggersAndHonoursTheMask(int mask, string[] expected)
    {
        using Engine engine = Corridor();
        var found = new List<Collider>();
        engine.Physics().OverlapSphere(new Vector3(0f, 0.2f, 3f), 0.7f, found, mask);

        // Both sides are sorted because only the membership matters here, not the order.
        Assert.Equal(expected.OrderBy(n => n), found.Select(c => c.SceneObject.Name).OrderBy(n => n));
    }

    [Fact]
    public void OverlapSphereAndRaycastAllAnswerInTheOrderTheCollidersJoinedNotTheBroadPhases()
    {
        // The broad phase widens its boxes by an unseeded random amount, so its order differs between processes; a
        // scattered, moved crowd shows whether the answer follows it.
        using Engine engine = RigScene.NewEngine();
        var made = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            string name = "Box" + i;
            // The remainders by 11 and 13 scatter the boxes without a repeat among these 40, since
            // the pair of remainders first recurs after 143.
            SceneObject box = RigScene.Box(engine, name, new Vector3((i * 7 % 11) - 5f, 0f, (i * 5 % 13) - 6f), new Vector3(0.5f));
            box.GetComponent<BoxCollider>()!.IsTrigger = true;
            made.Add(name);
        }
        engine.Frame(0.02f);
        // Moves two boxes far from their neighbours. Their place in the answer must still follow
        // creation order, not where they are now.
        engine.Find("Box3")!.Transform.Position = new Vector3(0f, 0f, 9f);
        engine.Find("Box17")!.Transform.Position = new Vector3(4f, 0f, -9f);
        engine.Frame(0.02f);
        var found = new List<Collider>();
        // The farthest box is under 10 m from the centre, so a radius of 20 takes in all 40 and
        // only the order is being tested.
        engine.Physics().OverlapSphere(Vector3.Zero, 20f, found);
        Assert.Equal(made, found.Select(c => c.SceneObject.Name));

        // Two walls side by side, the same distance along the ray: the earlier one comes first.
        RigScene.Box(engine, "Later", new Vector3(0.1f, 0f, 30f), new Vector3(0.5f, 1f, 1f));
        // Both walls are 0.5 wide and offset by 0.1, so the ray at x = 0 passes through both, with
        // the front faces at an equal 4.5 m.
        RigScene.Box(engine, "Latest", new Vector3(-0.1f, 0f, 30f), new Vector3(0.5f, 1f, 1f));
        var hits = new List<RaycastHit>();
        engine.Physics().RaycastAll(new Vector3(0f, 0f, 25f), Vec.Forward, hits, 10f, Layers.All);
        Assert.Equal(["Later", "Latest"], hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void OverlapSphereCountsAMeshOnce()
    {
        using Engine engine = RigScene.NewEngine();
        RigScene.Ground(engine, 10, 10, 1f);
        // A 2 m sphere touches many triangles of the 1 m grid, yet the answer lists colliders, so
        // the mesh appears once.
        Assert.Single(engine.Physics().OverlapSphere(new Vector3(0.2f, 0.1f, 0.3f), 2f));
    }

    /// <summary>
    /// Rays straight down onto a vertex, an edge and a diagonal, where rounding could make every
    /// neighbouring triangle report a miss and let the ray slip through.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]          // a vertex shared by six triangles
    [InlineData(1f, 0.5f)]        // a shared grid line
    [InlineData(0.5f, 0.5f)]      // the diagonal of a quad
    public void RaysAlongSharedMeshEdgesStillHit(float x, float z)
    {
        using Engine engine = RigScene.NewEngine();
        RigScene.Ground(engine, 4, 4, 1f);
        Assert.True(engine.Physics().Raycast(new Vector3(x, 2f, z), -Vec.Up, out RaycastHit hit, 5f));
        Assert.Equal(2f, hit.Distance, 1e-3f);
        // The normal must still point straight up, even where several triangles share the point.
        Assert.Equal(1f, hit.Normal.Y, 1e-4f);
    }

    [Fact]
    public void HitsReportTheBodyOfChildColliders()
    {
        using Engine engine = RigScene.NewEngine();
        SceneObject car = engine.CreateObject("Car", new Vector3(0f, 0f, 5f));
        Rigidbody body = car.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // The car is at 5 and the bumper 1 m nearer, at 4, so its front face is 3.5 from the
        // origin. The car itself has no collider.
        car.AddChild("Bumper", new Vector3(0f, 0f, -1f)).AddComponent<BoxCollider>();

        Assert.True(engine.Physics().Raycast(Vector3.Zero, Vec.Forward, out RaycastHit hit));
        // The hit names the object that carries the collider, while the body comes from the parent
        // above it.
        Assert.Equal("Bumper", hit.SceneObject.Name);
        Assert.Same(body, hit.Rigidbody);
        Assert.Equal(3.5f, hit.Distance, 1e-3f);
    }
}
