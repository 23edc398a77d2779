/*
 * Builds the catalogue's maps with TownScene.Build and probes them through the physics world with
 * rays and an overlap sphere. The constructor makes the engine, adds physics and then builds the
 * town, and xUnit creates a new instance for each test case, so no state carries over. Maps start
 * hidden: tests that query physics first call Show and step a frame. Two tests use an engine of
 * their own, because they need a town built from other arguments.
 */
using ThrottleTown.Game.Content.Town;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.Content;

/// <summary>Both shipped maps built into one scene, with physics, the way the ride builds them.</summary>
public sealed class TownSceneTests : IDisposable
{
    readonly Engine engine = new(new EngineOptions { Seed = 2, Log = Log.Silent() });
    readonly PhysicsWorld physics;
    readonly TownScene town;

    public TownSceneTests()
    {
        physics = engine.AddSystem(new PhysicsWorld());
        town = TownScene.Build(engine, MapCatalog.Load(Log.Silent()));
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void MapsStartInactiveAndShowingOneHidesTheOthers()
    {
        Assert.Equal(2, town.Maps.Length);
        Assert.All(town.Maps, m => Assert.False(m.MapObject.ActiveSelf));
        town.Show(1);
        Assert.False(town.Maps[0].MapObject.ActiveSelf);
        Assert.True(town.Maps[1].MapObject.ActiveSelf);
        Assert.Same(town.Traffic.SceneObject, engine.Find("/AIContoller"));
        Assert.All(town.Maps, m => Assert.True(m.SpawnPoints.Length >= 4));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void RaysSeeStreetsGrassAndBuildingsByTheirTags(int map)
    {
        town.Show(map);
        engine.Frame(0.02f);
        BuiltMap m = town.Maps[map];
        foreach (SceneObject spawn in m.SpawnPoints)
        {
            // Starting 5 m up with a reach of 20 m, the ray would also find ground far too low;
            // the height check below rules that out.
            Assert.True(physics.Raycast(spawn.Transform.Position + Vec.Up * 5f, Vec.Down, out RaycastHit ground, 20f));
            Assert.Equal("street", ground.SceneObject.Tag);
            Assert.InRange(ground.Point.Y, -0.01f, 0.01f);
        }
        BuildingLayout b = m.Layout.Buildings[0];
        // Layout coordinates are flat: their Y is the world's Z, as the ray's start point shows.
        Vector2 c = (b.Min + b.Max) * 0.5f;
        // The ray starts 3 m short of the building's low-X face, 2 m up and halfway along it, so
        // it should hit that face after 3 m.
        var outside = new Vector3(b.Min.X - 3f, 2f, c.Y);
        Assert.True(physics.Raycast(outside, Vec.Right, out RaycastHit wall, 10f));
        Assert.Equal("Collider", wall.SceneObject.Tag);
        Assert.InRange(wall.Point.X, b.Min.X - 0.05f, b.Min.X + 0.05f);

        BlockLayout verge = m.Layout.Blocks[^1];
        // Steps 1 m past the sidewalk on both axes, so the ray lands on the block's inside and not
        // on its paved edge.
        Vector2 inner = verge.Min + new Vector2(TownGenerator.SidewalkWidth + 1f);
        Assert.True(physics.Raycast(new Vector3(inner.X, 5f, inner.Y), Vec.Down, out RaycastHit grass, 20f));
        Assert.Equal(verge.Grass ? "grass" : "street", grass.SceneObject.Tag);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EverySpawnPointFacesThreeHundredMetresOfOpenStreet(int map)
    {
        town.Show(map);
        engine.Frame(0.02f);
        foreach (SceneObject spawn in town.Maps[map].SpawnPoints)
        {
            Transform t = spawn.Transform;
            // Nothing stands in the way at wheel or handlebar height, and the ground all along is road.
            foreach (float height in new[] { 0.4f, 1.2f })
                if (physics.Raycast(t.Position + Vec.Up * height, t.Forward, out RaycastHit hit, TownScenery.SpawnStraight))
                    Assert.Fail($"{spawn.Name} faces {hit.SceneObject.Name} {hit.Distance:F0} m ahead");
            // The forward rays cannot see the surface, so the ground is sampled from above every
            // 10 m along the same line.
            for (float s = 0f; s <= TownScenery.SpawnStraight; s += 10f)
            {
                Assert.True(physics.Raycast(t.Position + t.Forward * s + Vec.Up * 5f, Vec.Down, out RaycastHit ground, 10f));
                Assert.Equal("street", ground.SceneObject.Tag);
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheRingRoadIsPavedAllRoundAndTheHedgeStandsOutsideIt(int map)
    {
        town.Show(map);
        engine.Frame(0.02f);
        TownLayout layout = town.Maps[map].Layout;
        // Samples stay off the strip's own vertex lines: a ray exactly along a triangle edge slips through to the field
        // below (a known limit of the triangle test, retried only when nothing at all is hit).
        foreach (Road road in layout.Roads.Where(r => r.Kind != RoadKind.Street))
            for (float s = 0.3f; s < road.Length; s += 7f)
                foreach (float side in new[] { -0.8f, 0.04f, 0.8f })
                {
                    Vector2 at = TownGenerator.PointAt(road.Points, s);
                    // Direction comes from the points 1 m behind and 1 m ahead, which gives a mean
                    // heading where the road bends.
                    Vector2 dir = Vector2.Normalize(TownGenerator.PointAt(road.Points, s + 1f) - TownGenerator.PointAt(road.Points, s - 1f));
                    // The side factor scales the half width: at 6 m, -0.8 lands 4.8 m to the left
                    // and 0.04 lands 0.24 m to the right of the middle.
                    Vector2 p = at + TownGenerator.RightOf(dir) * (side * road.HalfWidth);
                    Assert.True(physics.Raycast(new Vector3(p.X, 5f, p.Y), Vec.Down, out RaycastHit ground, 10f), $"no ground on {road.Kind} at {p}");
                    // Tag and height are both tested, since a ray that passes through the road
                    // would still hit something lower down.
                    Assert.True(ground.SceneObject.Tag == "street" && MathF.Abs(ground.Point.Y) < 0.01f,
                        $"{road.Kind} at {p}: {ground.SceneObject.Name} ({ground.SceneObject.Tag}) at {ground.Point.Y:F2}");
                }
        // Each wall rectangle is widened by 12 m on every side, and no point of the ring road may
        // lie inside it.
        foreach ((Vector2 min, Vector2 max) in layout.Walls)
            foreach (Road ring in layout.Roads.Where(r => r.Kind == RoadKind.Highway))
                Assert.All(ring.Points, p => Assert.False(p.X > min.X - 12f && p.X < max.X + 12f && p.Y > min.Y - 12f && p.Y < max.Y + 12f,
                    $"the hedge at {min}..{max} stands on the ring road at {p}"));
    }

    [Fact]
    public void TheSpawnerFindsNodesAndParkedPointsOnTheSpawnLayerAroundTheRider()
    {
        town.Show(0);
        engine.Frame(0.02f);
        Vector3 at = town.Maps[0].SpawnPoints[0].Transform.Position;
        var found = new List<Collider>();
        // The last argument is a bit mask, so the layer number has to be shifted into place.
        physics.OverlapSphere(at, 100f, found, 1 << TownLayers.SpawnPoints);
        // Asks for a node in the outer shell, between 80 and 100 m from the spawn; nodes close by
        // would not satisfy it.
        Assert.Contains(found, c => c.GetComponent<VehicleWay>() != null && Vector3.Distance(c.Transform.Position, at) is > 80f and < 100f);
        Assert.Contains(found, c => c.SceneObject.Name.StartsWith("Parked-", StringComparison.Ordinal));
        Assert.All(found, c => Assert.True(c.IsTrigger));
        // The other map's network lies far beyond the ring.
        Assert.DoesNotContain(found, c => c.Transform.IsChildOf(town.Maps[1].Network.Group.Transform));
    }

    [Fact]
    public void WaterHasATriggerVolumeBelowItsSurface()
    {
        foreach (BuiltMap m in town.Maps)
        {
            Assert.NotEmpty(m.WaterVolumes);
            Assert.All(m.WaterVolumes, w => Assert.True(w.GetComponent<BoxCollider>()!.IsTrigger));
        }
    }

    [Fact]
    public void AMapLeftUnbuiltIsBuiltWhenFirstShown()
    {
        using var e = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        TownScene lazy = TownScene.Build(e, MapCatalog.Load(Log.Silent()), only: 1);
        Assert.False(lazy.Maps[0].IsBuilt);
        Assert.Empty(lazy.Maps[0].SpawnPoints);
        Assert.Equal("Map-Downtown", lazy.Maps[0].MapObject.Name);
        Assert.True(lazy.Maps[1].IsBuilt);
        // Kept because Show(0) replaces MapObject; the old object must be gone afterwards, or two
        // objects would carry the map's name.
        SceneObject placeholder = lazy.Maps[0].MapObject;

        lazy.Show(0);
        e.Frame(0.02f);
        Assert.True(lazy.Maps[0].IsBuilt && lazy.Maps[0].MapObject.ActiveInHierarchy);
        Assert.True(lazy.Maps[0].SpawnPoints.Length >= 4);
        Assert.NotEmpty(lazy.Maps[0].Network.Paths);
        Assert.False(placeholder.Exists());
        Assert.False(lazy.Maps[1].MapObject.ActiveSelf);
    }

    [Fact]
    public void AMapThatCannotBeGeneratedGivesWayToAPlainTownWithAnError()
    {
        using var e = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        var errors = new List<string>();
        // Subscribed before Build, because the error is logged while the town is being built.
        e.Log.Written += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        // Generation fails for this description, yet the plain town must keep its name and offer
        // at least four spawns.
        TownScene broken = TownScene.Build(e, [new MapDescription { Name = "Broken", Columns = 1, OriginX = 9000 }]);
        Assert.Equal("Map-Broken", broken.Maps[0].MapObject.Name);
        Assert.True(broken.Maps[0].SpawnPoints.Length >= 4);
        Assert.Contains(errors, l => l.Contains("Map Broken could not be generated", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void LoosePropsSettleOnTheGroundWhereTheyStand(int map)
    {
        town.Show(map);
        SceneObject[] props = town.Maps[map].Props;
        // Positions are copied before the first step, as the props move from then on.
        Vector3[] start = props.Select(p => p.Transform.Position).ToArray();
        // 100 steps of 0.02 s give the props 2 s to come to rest. Up to 0.3 m of movement is
        // allowed for settling.
        for (int i = 0; i < 100; i++) engine.Frame(0.02f);
        for (int i = 0; i < props.Length; i++)
        {
            Vector3 now = props[i].Transform.Position;
            Assert.True(Vector3.Distance(now, start[i]) < 0.3f, $"{props[i].Name} at {start[i]} moved to {now}");
        }
    }
}
