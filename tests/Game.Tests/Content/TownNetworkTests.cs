/*
 * Runs each map of the catalogue through TownGenerator and checks the result at two levels. Tests
 * that use BuiltNetwork turn the layout into scene objects with WayNetworkBuilder, then inspect
 * the links, branches, modes and light groups of the nodes. The others read the TownLayout
 * directly for sizes, distances and required features. The theories take a map name from Maps and
 * look the description up again, so a map added to the catalogue is tested without a change here.
 */
using System.Globalization;
using ThrottleTown.Game.Content.Town;
using ThrottleTown.Game.Traffic;

namespace ThrottleTown.Game.Tests.Content;

/// <summary>The shipped maps' way networks, built into a scene and checked the way traffic uses them.</summary>
public class TownNetworkTests
{
    public static TheoryData<string> Maps => new(MapCatalog.Load(Log.Silent()).Select(m => m.Name));

    /// <summary>
    /// Single throws when a name is missing or used twice, so map names must be unique.
    /// </summary>
    static MapDescription Map(string name) => MapCatalog.Load(Log.Silent()).Single(m => m.Name == name);

    /// <summary>
    /// Owns an engine holding one map's network. The constructor puts the AIContoller object in
    /// place, builds the network under it and steps one frame; modes read before that frame would
    /// not yet be copied along the paths. Dispose it after each test, as the engine belongs to it.
    /// </summary>
    sealed class BuiltNetwork : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { Seed = 3, Log = Log.Silent() });
        public readonly TownLayout Layout;
        public readonly WayNetwork Network;

        public BuiltNetwork(string map)
        {
            Layout = TownGenerator.Generate(Map(map));
            SceneObject root = Engine.CreateObject(AIContoller.RootName);
            root.AddComponent<AIContoller>();
            Network = WayNetworkBuilder.Build(root.Transform, Layout);
            Engine.Frame(0.02f);     // first-enabled steps: the path mode copy
        }

        /// <summary>
        /// Evaluated afresh on each use. Every child of a path is expected to carry a VehicleWay.
        /// </summary>
        public IEnumerable<VehicleWay> Nodes => Network.Paths.SelectMany(p => p.Transform.Children.Select(c => c.SceneObject.GetComponent<VehicleWay>()!));

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Paths are chains whose two ends tie into junctions. In a path of three nodes, node 1 has a
    /// junction before it, node 3 has one after it, and node 2 has a plain node on both sides.
    /// </summary>
    [Theory, MemberData(nameof(Maps))]
    public void EveryNodeHasBothLinksAndIsNamedByItsPlaceInThePath(string map)
    {
        using var b = new BuiltNetwork(map);
        Assert.NotEmpty(b.Network.Paths);
        foreach (VehiclePath path in b.Network.Paths)
        {
            IReadOnlyList<Transform> nodes = path.Transform.Children;
            Assert.True(nodes.Count >= 2, $"{path.Name} has {nodes.Count} node");
            for (int i = 0; i < nodes.Count; i++)
            {
                VehicleWay node = nodes[i].SceneObject.GetComponent<VehicleWay>()!;
                Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), node.Name);
                Assert.True(node.way_next.Exists() && node.way_before.Exists(), $"{path.Name}/{node.Name} misses a link");
                Assert.Equal(i == 0, VehicleWays.IsJunction(node.way_before));
                Assert.Equal(i == nodes.Count - 1, VehicleWays.IsJunction(node.way_next));
            }
        }
    }

    /// <summary>
    /// A branch must be a path end, because only an end node links back to the junction. Names
    /// count from 1, so the last node's name equals the number of siblings.
    /// </summary>
    [Theory, MemberData(nameof(Maps))]
    public void EveryJunctionBranchIsAPathEndNamedOneOrItsLastNumber(string map)
    {
        using var b = new BuiltNetwork(map);
        foreach (VehicleWays j in b.Network.Junctions)
        {
            Assert.InRange(j.ways, 1, 4);
            for (int k = 1; k <= j.ways; k++)
            {
                SceneObject branch = j.Branch(k)!;
                Assert.True(branch.Exists(), $"{j.Name} branch {k} is not set");
                IReadOnlyList<Transform> siblings = branch.Transform.Parent!.Children;
                string last = siblings.Count.ToString(CultureInfo.InvariantCulture);
                Assert.True(branch.Name == "1" || branch.Name == last, $"{j.Name} branch {k} is node {branch.Name} of {last}");
                VehicleWay node = branch.GetComponent<VehicleWay>()!;
                // Node 1 touches the junction through way_before and the last node through
                // way_next, so the branch's name decides which link must lead back here.
                Assert.Same(j.SceneObject, branch.Name == "1" ? node.way_before : node.way_next);
                // Branch nodes must lie more than 2 m outside the stop distance, so that a vehicle
                // heading for one is not already counted as being at the junction.
                Assert.True(Vector3.Distance(j.Transform.Position, branch.Transform.Position) > j.stopDistance + 2f);
            }
            Assert.True(j.stopDistance > TownGenerator.LaneOffset + 0.5f, "traffic riding in its lane must be able to reach the junction");
        }
    }

    [Theory, MemberData(nameof(Maps))]
    public void ModesFollowTheBranchesAndRunThroughEachPath(string map)
    {
        using var b = new BuiltNetwork(map);
        for (int p = 0; p < b.Network.Paths.Length; p++)
        {
            // Built paths and layout paths are matched by index, so the builder has to keep the
            // layout's order.
            int expected = b.Layout.Paths[p].OneWay ? VehicleWay.ModeOneWay : VehicleWay.ModeTwoWay;
            foreach (Transform t in b.Network.Paths[p].Transform.Children)
                Assert.Equal(expected, t.SceneObject.GetComponent<VehicleWay>()!.mode);
        }
        // BranchMode 1 stands for one-way; whatever else it returns must show up as mode 2 on the
        // branch node.
        foreach (VehicleWays j in b.Network.Junctions)
            for (int k = 1; k <= j.ways; k++)
                Assert.Equal(j.BranchMode(k) == 1 ? 1 : 2, j.Branch(k)!.GetComponent<VehicleWay>()!.mode);
        // Both kinds must occur on the map, or the comparisons above would have covered only one
        // of them.
        Assert.Contains(b.Nodes, n => n.mode == VehicleWay.ModeOneWay);
        Assert.Contains(b.Nodes, n => n.mode == VehicleWay.ModeTwoWay);
    }

    /// <summary>
    /// A two-way node is walked in both directions, a one-way node only forward. Each walk must
    /// reach the full set of junctions, so no start leaves traffic caught in a part of the town.
    /// </summary>
    [Theory, MemberData(nameof(Maps))]
    public void FromEveryNodeTrafficReachesEveryJunction(string map)
    {
        using var b = new BuiltNetwork(map);
        var all = new HashSet<VehicleWays>(b.Network.Junctions);
        foreach (VehicleWay start in b.Nodes)
        {
            var moves = start.mode == VehicleWay.ModeTwoWay ? new[] { true, false } : new[] { true };
            foreach (bool forward in moves)
            {
                HashSet<VehicleWays> reached = NetworkWalk.Reach(start, forward);
                Assert.True(reached.SetEquals(all),
                    $"{start.Transform.Parent!.SceneObject.Name}/{start.Name} {(forward ? "forward" : "backward")} reaches {reached.Count} of {all.Count} junctions");
            }
        }
    }

    [Theory, MemberData(nameof(Maps))]
    public void LightGroupsHoldApproachNodesOfTheirOwnJunction(string map)
    {
        using var b = new BuiltNetwork(map);
        VehicleWays[] lit = b.Network.Junctions.Where(j => j.traffic).ToArray();
        Assert.NotEmpty(lit);
        foreach (VehicleWays j in lit)
        {
            Assert.True(j.TrafficTime > 0f);
            Assert.NotEmpty(j.TrafficWays1);
            Assert.NotEmpty(j.TrafficWays2);
            // The node's current side tells which of its links faces the light: way_next for
            // SideNext, otherwise way_before. That link must be the junction that owns the group.
            foreach (VehicleWay n in j.TrafficWays1.Concat(j.TrafficWays2))
                Assert.Same(j.SceneObject, n.current == VehicleWay.SideNext ? n.way_next : n.way_before);
        }
    }

    [Theory, MemberData(nameof(Maps))]
    public void TheMapHasWhatARideNeeds(string map)
    {
        TownLayout l = TownGenerator.Generate(Map(map));
        Assert.True(l.PlayerSpawns.Count >= 4);
        Assert.Contains(l.Junctions, j => j.Ends.Count == 3 && j.Branches.Count == 3);
        Assert.Contains(l.Junctions, j => j.Ends.Count == 4 && j.Branches.Count == 4);
        Assert.Contains(l.Roads, r => r.OneWay);
        Assert.Contains(l.Roads, r => !r.OneWay);
        Assert.NotEmpty(l.ParkedSpots);
        Assert.NotEmpty(l.Water);
        Assert.NotEmpty(l.Ramps);
        Assert.NotEmpty(l.Vanes);
        Assert.NotEmpty(l.Lamps);
        foreach (PropKind kind in new[] { PropKind.Cone, PropKind.Bin }) Assert.Contains(l.Props, p => p.Kind == kind);
        // Spawns sit between 4 and 5.5 m from the line of a two-way road, so beside its middle and
        // not on it.
        foreach (Spot s in l.PlayerSpawns)
            Assert.Contains(l.Roads, r => !r.OneWay && DistanceToLine(r.Points, s.Position) is > 4f and < 5.5f);
    }

    [Theory, MemberData(nameof(Maps))]
    public void TheTownIsBigEnoughToRideFlatOut(string map)
    {
        TownLayout l = TownGenerator.Generate(Map(map));
        // The longest avenue: two-way street pieces end to end along one grid line.
        float longest = 0f;
        // Grouping compares Y exactly, while IsStraightAlongX allows 0.01 m. Pieces of one avenue
        // therefore need the very same Y to be joined.
        foreach (IGrouping<float, Road> line in l.Roads.Where(r => r.Kind == RoadKind.Street && !r.OneWay && IsStraightAlongX(r))
                     .GroupBy(r => r.Points[0].Y))
        {
            var spans = line.Select(r => (From: MathF.Min(r.Points[0].X, r.Points[^1].X), To: MathF.Max(r.Points[0].X, r.Points[^1].X)))
                .OrderBy(p => p.From).ToList();
            // Merges touching pieces, which works only because they are sorted by start. With
            // 0..400, 400..900 and 1000..1200, the second extends the run to 900, the third starts
            // a new one after 900 is recorded, and the last run of 200 leaves the result at 900.
            float from = spans[0].From, to = spans[0].To;
            foreach ((float a, float b) in spans.Skip(1))
            {
                if (a > to + 0.01f) { longest = MathF.Max(longest, to - from); from = a; }
                to = MathF.Max(to, b);
            }
            longest = MathF.Max(longest, to - from);
        }
        Assert.True(longest >= 1500f, $"the longest avenue is {longest:F0} m");

        // The ring road: several kilometres once round, in curves a rider can take near full speed.
        Road[] ring = l.Roads.Where(r => r.Kind == RoadKind.Highway).ToArray();
        float length = ring.Sum(r => r.Length);
        Assert.True(length >= 4000f, $"the ring road is {length:F0} m");
        Assert.All(ring, r => Assert.True(r.OneWay));
        foreach (Road r in ring)
            for (int k = 1; k + 1 < r.Points.Length; k++)
            {
                Vector2 a = Vector2.Normalize(r.Points[k] - r.Points[k - 1]), b = Vector2.Normalize(r.Points[k + 1] - r.Points[k]);
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // gives NaN; the clamp prevents that.
                float turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f));
                // A straight joint has no radius, and dividing by its angle would blow up.
                if (turn < 1e-4f) continue;
                // Radius is taken as chord length over turning angle: 20 m at 0.1 rad gives 200 m
                // and passes, 20 m at 0.125 rad gives 160 m and fails.
                float radius = Vector2.Distance(r.Points[k], r.Points[k + 1]) / turn;
                Assert.True(radius >= 180f, $"the ring turns with a radius of {radius:F0} m at {r.Points[k]}");
            }
        Assert.True(l.Roads.Count(r => r.Kind == RoadKind.Connector) >= 4);
        Assert.All(l.Junctions.Where(j => j.Highway), j => Assert.False(j.Traffic));
    }

    static bool IsStraightAlongX(Road r) => r.Points.All(p => MathF.Abs(p.Y - r.Points[0].Y) < 0.01f);

    [Fact]
    public void MapsLieFarApart()
    {
        List<TownLayout> maps = MapCatalog.Load(Log.Silent()).Select(TownGenerator.Generate).ToList();
        Assert.True(maps.Count >= 2);
        for (int a = 0; a < maps.Count; a++)
            for (int c = a + 1; c < maps.Count; c++)
            {
                // The spawner looks 100 m around the player; keep every map's network out of another's reach.
                float gapX = MathF.Max(maps[c].Min.X - maps[a].Max.X, maps[a].Min.X - maps[c].Max.X);
                float gapZ = MathF.Max(maps[c].Min.Y - maps[a].Max.Y, maps[a].Min.Y - maps[c].Max.Y);
                // A negative gap means overlap on that axis. One wide gap is enough to separate
                // two maps, hence the larger of the two: 600 and -300 pass.
                Assert.True(MathF.Max(gapX, gapZ) > 500f, $"{maps[a].Description.Name} and {maps[c].Description.Name} are too close");
            }
    }

    /// <summary>
    /// Shortest distance from p to a chain of segments. Each projection is clamped to its segment,
    /// so for (0,0)-(10,0) and p = (12,5) t drops from 1.2 to 1 and the distance is about 5.39.
    /// Neighbouring points must differ, since a zero-length segment divides zero by zero. With
    /// fewer than two points the result is float.MaxValue.
    /// </summary>
    static float DistanceToLine(Vector2[] points, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 1; i < points.Length; i++)
        {
            Vector2 a = points[i - 1], d = points[i] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + d * t));
        }
        return best;
    }
}
