using ThrottleTown.Game.Content.Town;
using ThrottleTown.Game.Traffic;

namespace ThrottleTown.Game.Tests.Content;

/// <summary>
/// Drives point vehicles over each shipped map with the waypoint follower's rules (reach radii, the junction draw
/// with its 10 m left test, branch direction by node name, lateral offsets, the steering formula) on a simple
/// kinematic car, to show that the geometry suits them: traffic keeps passing junctions and stays on the streets.
/// </summary>
public class FollowerRideTests
{
    sealed class Vehicle
    {
        const float Speed = 8f, Wheelbase = 2.6f, MaxSteer = 35f, FrontOffset = 2f, NodeReach = 5f;
        readonly Random random;
        public Vector3 Position;
        float yaw;
        SceneObject? current, next, cameFrom;
        bool forward = true, junctionChosen;
        float side;
        public readonly HashSet<VehicleWays> Junctions = new();
        public int Arrivals;
        /// <summary>The longest way ridden without arriving at a junction (a vehicle circling for a node grows it).</summary>
        public float LongestGap;
        float sinceArrival;

        readonly float minSide, maxSide;

        public Vehicle(VehicleWay spawn, Random random)
        {
            this.random = random;
            minSide = spawn.ACScript!.AIVehicle.minSideLength;
            maxSide = spawn.ACScript.AIVehicle.maxSideLength;
            // As a spawn on a two-way node heading "next": turned toward way_next, moved 5 m to its right.
            Vector3 toward = spawn.way_next!.Transform.Position - spawn.Transform.Position;
            yaw = MathF.Atan2(toward.X, toward.Z);
            Position = spawn.Transform.Position + Right * 5f;
            current = spawn.SceneObject;
            next = spawn.way_next;
            side = Range(minSide, maxSide);
        }

        Vector3 Forward => new(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        Vector3 Right => new(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        float Range(float a, float b) => a + (b - a) * (float)random.NextDouble();

        public void Step(float dt)
        {
            VehicleWays? target = next!.GetComponent<VehicleWays>();
            float reach = target != null ? target.stopDistance : NodeReach;
            if (Vector3.Distance(Position + Forward * FrontOffset, next.Transform.Position) < reach && next != current)
            {
                current = next;
                if (target != null) { Arrivals++; Junctions.Add(target); sinceArrival = 0f; }
            }
            VehicleWays? at = current!.GetComponent<VehicleWays>();
            if (at != null)
            {
                if (!junctionChosen) { next = Choose(at); junctionChosen = true; }
            }
            else
            {
                VehicleWay node = current.GetComponent<VehicleWay>()!;
                cameFrom = current;
                next = forward ? node.way_next : node.way_before;
                junctionChosen = false;
            }
            Vector3 d = next!.Transform.Position - Position;
            float angle = Math.Clamp(MathF.Atan2(Vector3.Dot(d, Right) + side, Vector3.Dot(d, Forward)) * 57.29578f, -65f, 65f);
            float steer = angle / 60f;
            yaw += Speed * MathF.Tan(steer * MaxSteer * MathF.PI / 180f) / Wheelbase * dt;
            Position += Forward * Speed * dt;
            sinceArrival += Speed * dt;
            LongestGap = MathF.Max(LongestGap, sinceArrival);
        }

        SceneObject Choose(VehicleWays j)
        {
            int k = 1;
            bool accepted = j.ways == 1;
            for (int pass = 0; pass < 99 && !accepted; pass++)
            {
                k = random.Next(1, j.ways + 1);
                SceneObject? b = j.Branch(k);
                accepted = b != null && b != cameFrom && Vector3.Dot(-Right, Position - b.Transform.Position) > -10f;
            }
            SceneObject branch = j.Branch(k)!;
            side = j.BranchMode(k) == 1 ? Range(minSide, maxSide) : Range(-0.5f, 0.5f);
            forward = branch.Name == "1";
            return branch;
        }
    }

    [Theory, MemberData(nameof(TownNetworkTests.Maps), MemberType = typeof(TownNetworkTests))]
    public void TrafficKeepsPassingJunctionsAndStaysOnTheStreets(string map)
    {
        using var e = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        TownLayout layout = TownGenerator.Generate(MapCatalog.Load(Log.Silent()).Single(m => m.Name == map));
        SceneObject root = e.CreateObject(AIContoller.RootName);
        TownScene.Configure(root.AddComponent<AIContoller>());
        WayNetwork network = WayNetworkBuilder.Build(root.Transform, layout);
        e.Frame(0.02f);

        VehicleWay[] starts = network.Paths.Where(p => !layout.Paths[Array.IndexOf(network.Paths, p)].OneWay)
            .Select(p => p.Transform.GetChild(0).SceneObject.GetComponent<VehicleWay>()!).Take(8).ToArray();
        Assert.NotEmpty(starts);
        // The ring road's stretches run for hundreds of metres between junctions: a vehicle must never ride much
        // further than the longest path without arriving somewhere.
        float longestPath = layout.Roads.Max(r => r.Length);
        for (int v = 0; v < starts.Length; v++)
        {
            var car = new Vehicle(starts[v], new Random(v));
            float worstOffRoad = 0f;
            Vector3 worstAt = default;
            for (int step = 0; step < 180 * 50; step++)
            {
                car.Step(0.02f);
                float off = OffRoad(layout, car.Position);
                if (off > worstOffRoad) { worstOffRoad = off; worstAt = car.Position; }
            }
            Assert.True(car.Arrivals >= 4, $"vehicle {v} passed only {car.Arrivals} junctions in 180 s");
            Assert.True(car.LongestGap < longestPath + 60f, $"vehicle {v} rode {car.LongestGap:F0} m without arriving at a junction");
            Assert.True(car.Junctions.Count >= 3, $"vehicle {v} kept to {car.Junctions.Count} junctions");
            Assert.True(worstOffRoad < 1.5f, $"vehicle {v} left the carriageway by {worstOffRoad:F1} m at {worstAt}");
        }
    }

    // How far a point lies outside the nearest carriageway (0 on the road).
    static float OffRoad(TownLayout layout, Vector3 p)
    {
        var q = new Vector2(p.X, p.Z);
        float best = float.MaxValue;
        foreach (Road r in layout.Roads)
            for (int i = 1; i < r.Points.Length; i++)
            {
                Vector2 a = r.Points[i - 1], d = r.Points[i] - a;
                float t = Math.Clamp(Vector2.Dot(q - a, d) / d.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector2.Distance(q, a + d * t) - r.HalfWidth);
            }
        return MathF.Max(best, 0f);
    }
}
