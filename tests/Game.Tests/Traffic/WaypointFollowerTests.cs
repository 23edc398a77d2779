/*
 * Checks how a vehicle follows way nodes: its start values, the branch it draws at a junction,
 * when it stops at red, which node it heads for next and how it steers there. Follower runs the
 * shared set-up in its first frame; tests then set fields and call AIWayPoints or SteerToNextPoint
 * directly, so one call is one decision. In that state next_point is the target, currentPoint the
 * point last reached, and waysActive records that a branch has been drawn for this visit.
 */
using ThrottleTown.Game.Traffic;

namespace ThrottleTown.Game.Tests.Traffic;

public class WaypointFollowerTests
{
    /// <summary>The follower on its own, set up the way a driver sets it up.</summary>
    sealed class Follower : WaypointFollower
    {
        protected override void OnStart() => SetUpFollower();
    }

    /// <summary>
    /// A junction at the origin with branch nodes 12 m east (a path's node "1"), north ("7", a path's last node,
    /// on a one-way road) and west ("1"), under the traffic root; a vehicle stands 20 m south of it facing north.
    /// </summary>
    sealed class Crossing : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { Seed = 3, Log = Log.Silent() });
        public readonly AIContoller Config;
        public readonly VehicleWays Junction;
        public readonly VehicleWay East, North, West;
        public readonly Follower Car;

        public Crossing()
        {
            SceneObject root = Engine.CreateObject(AIContoller.RootName);
            root.SetActive(false);
            Config = root.AddComponent<AIContoller>();
            Junction = root.AddChild("J").AddComponent<VehicleWays>();
            East = Branch(root, "1", new Vector3(12f, 0f, 0f), 1);
            North = Branch(root, "7", new Vector3(0f, 0f, 12f), 2);
            West = Branch(root, "1", new Vector3(-12f, 0f, 0f), 3);
            Junction.ways = 3;
            root.SetActive(true);
            SceneObject car = Engine.CreateObject("Car", new Vector3(0f, 0f, -20f));
            Car = car.AddComponent<Follower>();
            // Distances to a point are measured from this front point, 2 m ahead of the car and so
            // at z = -18 here.
            Car.hitFront = car.AddChild("Front", new Vector3(0f, 0f, 2f));
            // Runs the follower's set-up now, so that it does not overwrite the fields a test
            // assigns later.
            Engine.Frame(0.02f);
        }

        VehicleWay Branch(SceneObject root, string name, Vector3 at, int k)
        {
            SceneObject o = root.AddChild(name, at);
            VehicleWay node = o.AddComponent<VehicleWay>();
            // Nodes lead away from the junction from node "1", toward it from a last node.
            if (name == "1") node.way_before = Junction.SceneObject;
            else node.way_next = Junction.SceneObject;
            Junction.SetBranch(k, o, name == "7" ? 2 : 1);
            return node;
        }

        /// <summary>Puts the vehicle at the junction as if it just arrived there from <paramref name="cameFrom"/>.</summary>
        public void ArriveFrom(VehicleWay? cameFrom)
        {
            Car.currentPoint = Junction.SceneObject;
            Car.next_point = Junction.SceneObject;
            // wayPoint2 holds the way in, which a draw rejects while another branch qualifies;
            // null bars no branch. Clearing waysActive is what lets the next AIWayPoints call
            // draw.
            Car.wayPoint2 = cameFrom?.SceneObject;
            Car.waysActive = false;
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Directions 0 and 2 both travel Right but differ in the offset: close to the node line for 0,
    /// 4.5 to 5 aside for 1 and 2. The offset is random, so twenty vehicles are tried, each with a
    /// frame for its set-up.
    /// </summary>
    [Theory]
    [InlineData(0, WaypointFollower.WayMove.Right, -0.5f, 0.5f)]
    [InlineData(1, WaypointFollower.WayMove.Left, 4.5f, 5.0f)]
    [InlineData(2, WaypointFollower.WayMove.Right, 4.5f, 5.0f)]
    public void SetUpTakesDirectionAndOffsetFromTheSpawnDirection(int randomStart, WaypointFollower.WayMove move, float min, float max)
    {
        using var e = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        e.CreateObject(AIContoller.RootName).AddComponent<AIContoller>();
        for (int i = 0; i < 20; i++)
        {
            Follower f = e.CreateObject("Car").AddComponent<Follower>();
            f.randomStart = randomStart;
            e.Frame(0.02f);
            Assert.Equal(move, f.wayMove);
            Assert.InRange(f.sideLength, min, max);
            Assert.Equal((4.5f, 5.0f), (f.minSideLength, f.maxSideLength));
        }
    }

    [Fact]
    public void AnUnknownSpawnDirectionLeavesDirectionAndOffsetAlone()
    {
        // No traffic root exists here, so set-up also has to get by without a configuration.
        using var e = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        Follower f = e.CreateObject("Car").AddComponent<Follower>();
        f.randomStart = 5;
        f.sideLength = 1.25f;
        e.Frame(0.02f);
        Assert.Null(f.ACScript);
        Assert.Equal((WaypointFollower.WayMove.Center, 1.25f), (f.wayMove, f.sideLength));
    }

    /// <summary>
    /// With ways at 1 there is nothing to choose between, so the way in is not rejected. waysRandom
    /// holds the number of the branch taken, counted from 1.
    /// </summary>
    [Fact]
    public void AJunctionWithOneBranchAlwaysSendsTheVehicleIntoIt()
    {
        using var c = new Crossing();
        c.Junction.ways = 1;
        c.ArriveFrom(c.East);                       // even the branch it came from
        c.Car.AIWayPoints();
        Assert.Same(c.East.SceneObject, c.Car.next_point);
        Assert.Equal(1, c.Car.waysRandom);
        Assert.True(c.Car.waysActive);
    }

    [Fact]
    public void BranchesFarToTheLeftOrTheWayInAreNeverDrawnWhileAnotherQualifies()
    {
        using var c = new Crossing();
        // A draw is random, so one visit would prove little: without the rejection, East fifty
        // times in a row would be all but impossible.
        for (int i = 0; i < 50; i++)
        {
            c.ArriveFrom(c.North);
            c.Car.AIWayPoints();
            // West lies 12 m to the left of a vehicle facing north; north is where it came from.
            Assert.Same(c.East.SceneObject, c.Car.next_point);
        }
    }

    [Fact]
    public void AfterNinetyNineRejectedDrawsTheLastDrawIsTakenEvenTheWayIn()
    {
        using var c = new Crossing();
        // Draws now cover branches 1 and 2 only, and West takes North's place as number 2. East is
        // the way in and West lies far left, so neither qualifies and the limit on draws decides.
        c.Junction.ways = 2;
        c.Junction.SetBranch(2, c.West.SceneObject, 1);   // far left
        var taken = new HashSet<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            c.ArriveFrom(c.East);                          // the only other branch is the way in
            c.Car.AIWayPoints();
            taken.Add(c.Car.next_point!);
            // wayActive is a separate field from waysActive, which a draw sets to true.
            Assert.False(c.Car.wayActive);
        }
        Assert.Equal(new HashSet<SceneObject> { c.East.SceneObject, c.West.SceneObject }, taken);
    }

    /// <summary>
    /// East is named "1", so its path is entered at the start: travel is Right, with the junction
    /// on the "before" side. North is named "7", a last node, so travel is Left from the "next"
    /// side. The offset goes by the branch mode instead: 4.5 to 5 for mode 1, at most 0.5 either
    /// way for mode 2.
    /// </summary>
    [Theory]
    [InlineData("east", WaypointFollower.WayMove.Right, "before", 4.5f, 5.0f)]
    [InlineData("north", WaypointFollower.WayMove.Left, "next", -0.5f, 0.5f)]
    public void TheBranchNameSetsTheDirectionAndItsRoadKindTheOffset(string branch, WaypointFollower.WayMove move, string side, float min,
        float max)
    {
        using var c = new Crossing();
        c.Junction.ways = 1;
        VehicleWay node = branch == "east" ? c.East : c.North;
        c.Junction.SetBranch(1, node.SceneObject, branch == "east" ? 1 : 2);
        c.ArriveFrom(null);
        c.Car.AIWayPoints();
        Assert.Same(node.SceneObject, c.Car.next_point);
        Assert.Equal((move, side), (c.Car.wayMove, c.Car.myStatue));
        Assert.InRange(c.Car.sideLength, min, max);
    }

    /// <summary>
    /// The name alone decides: a number above 1 stands for a path's last node, while "1" and a name
    /// that is no number are entered forward.
    /// </summary>
    [Theory]
    [InlineData("12", true)]
    [InlineData("2", true)]
    [InlineData("1", false)]
    [InlineData("Exit", false)]
    public void PathsAreEnteredBackwardAtTheirLastNodeOnly(string name, bool backward) =>
        Assert.Equal(backward, WaypointFollower.EntersBackward(name));

    /// <summary>
    /// Red holds a vehicle when the node's current differs from its myStatue: having entered from
    /// the "before" side, it is heading for the junction on the "next" side. Equal sides mean it is
    /// driving away from that junction.
    /// </summary>
    [Theory]
    [InlineData(true, "before", "next", true)]
    [InlineData(true, "next", "before", true)]
    [InlineData(true, "next", "next", false)]       // the junction lies behind
    [InlineData(true, "before", null, false)]       // no side yet: red is ignored
    [InlineData(false, "before", "next", false)]
    public void ARedNodeHoldsOnlyVehiclesWhoseJunctionLiesAhead(bool stop, string current, string? myStatue, bool held)
    {
        using var c = new Crossing();
        VehicleWay node = c.West;
        node.stop = stop;
        node.current = current;
        c.Car.myStatue = myStatue;
        c.Car.currentPoint = node.SceneObject;
        c.Car.next_point = node.SceneObject;
        // Center leaves the target on this node, so the light alone decides the outcome. The front
        // is over 20 m away (12 across, 18 along), which is why currentPoint is set by hand.
        c.Car.wayMove = WaypointFollower.WayMove.Center;
        c.Car.AIWayPoints();
        Assert.Equal(held, c.Car.brake);
        Assert.Equal(held ? 0f : 10f, c.Car.pointspeed);
    }

    [Theory]
    [InlineData(WaypointFollower.WayMove.Right, "next")]
    [InlineData(WaypointFollower.WayMove.Left, "before")]
    [InlineData(WaypointFollower.WayMove.Center, "same")]
    public void AtANodeTheTargetFollowsTheDirectionOfTravel(WaypointFollower.WayMove move, string expected)
    {
        using var e = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        SceneObject a = e.CreateObject("a", new Vector3(0, 0, -20)), b = e.CreateObject("b"), n = e.CreateObject("n", new Vector3(0, 0, 20));
        VehicleWay node = b.AddComponent<VehicleWay>();
        node.way_before = a;
        node.way_next = n;
        SceneObject car = e.CreateObject("Car", new Vector3(0, 0, -3));
        Follower f = car.AddComponent<Follower>();
        // The car serves as its own front point, 3 m short of b. No frame runs, so the direction
        // assigned below stands.
        f.hitFront = car;
        f.next_point = b;
        f.wayMove = move;
        f.waysActive = true;
        f.AIWayPoints();
        Assert.Same(b, f.currentPoint);                          // reached within 5 m
        Assert.Same(expected switch { "next" => n, "before" => a, _ => b }, f.next_point);
        // Reaching a plain node ends the junction visit, so the next junction can draw again.
        // wayPoint2 keeps the node being left, except with Center, where the vehicle gets no new
        // target.
        Assert.False(f.waysActive);
        Assert.Equal(move == WaypointFollower.WayMove.Center ? null : b, f.wayPoint2);
    }

    [Fact]
    public void AJunctionIsReachedWithinItsOwnRadiusAndTheBranchChosenOncePerVisit()
    {
        using var c = new Crossing();
        c.Junction.stopDistance = 6f;
        c.Car.next_point = c.Junction.SceneObject;
        c.Car.Transform.Position = new Vector3(0f, 0f, -9f);       // front 7 m away
        c.Car.AIWayPoints();
        Assert.Null(c.Car.currentPoint);
        // 5.5 m is outside the 5 m of a plain node but inside the junction's 6, so the arrival
        // must come from the junction's own radius.
        c.Car.Transform.Position = new Vector3(0f, 0f, -7.5f);     // front 5.5 m away
        c.Car.AIWayPoints();
        Assert.Same(c.Junction.SceneObject, c.Car.currentPoint);
        SceneObject chosen = c.Car.next_point!;
        // The target is put back on the junction by hand; waysActive is still set from the first
        // draw, so the next call leaves it there.
        c.Car.next_point = c.Junction.SceneObject;
        c.Car.AIWayPoints();
        Assert.Same(c.Junction.SceneObject, c.Car.next_point);    // no second draw while at the same junction
        Assert.NotSame(c.Junction.SceneObject, chosen);
    }

    [Fact]
    public void AVehicleWhoseFirstPointIsAJunctionStillDrivesOff()
    {
        using var c = new Crossing();
        c.ArriveFrom(c.North);
        Assert.Equal(0f, c.Car.pointspeed);
        c.Car.AIWayPoints();
        Assert.Equal(10f, c.Car.pointspeed);
    }

    /// <summary>
    /// The angle to the target plus the bias is clamped to 65° either way and divided by 60; steer
    /// moves toward that by a weight that grows with steerSpeed. A target at (10, 10) gives 45 / 60
    /// = 0.75, and half the way from 0.5 is 0.625. The side offset is added to the local x first,
    /// so -5 + 5 lies straight ahead. Steer may pass 1, as 65 / 60 does.
    /// </summary>
    [Theory]
    // steerSpeed, target (local x, z), side offset, bias, previous steer → steer
    [InlineData(3f, 10f, 10f, 0f, 0f, 0.5f, 0.75f)]            // 45° now, at once
    [InlineData(1.5f, 10f, 10f, 0f, 0f, 0.5f, 0.625f)]         // eased weight 0.5
    [InlineData(0f, 10f, 10f, 0f, 0f, 0.5f, 0.5f)]             // no response
    [InlineData(3f, 0f, -10f, 0f, 0f, 0f, 65f / 60f)]          // straight behind: clamped to 65°
    [InlineData(3f, -5f, 10f, 5f, 0f, 0f, 0f)]                 // the offset puts the node line to the left
    [InlineData(3f, 0f, 10f, 0f, -80f, 0f, -65f / 60f)]        // the bias, clamped with the angle
    public void SteeringBlendsTheClampedAngleToTheTargetBySteerSpeed(float steerSpeed, float x, float z, float side, float bias,
        float before, float expected)
    {
        using var e = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        // The car stands away from the origin and turned by 90°, so mixing up local and world
        // coordinates would change the angles.
        Follower f = e.CreateObject("Car", new Vector3(100f, 0f, 50f), Rot.Euler(0f, 90f, 0f)).AddComponent<Follower>();
        f.next_point = e.CreateObject("T", f.Transform.TransformPoint(new Vector3(x, 0f, z)));
        (f.steerSpeed, f.sideLength, f.steerEvent, f.steer) = (steerSpeed, side, bias, before);
        f.SteerToNextPoint();
        Assert.Equal(expected, f.steer, 4);
        Assert.InRange(f.targetAngle, -65f, 65f);
    }
}
