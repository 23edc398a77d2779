using System.Globalization;
using ThrottleTown.Game.Ride;

namespace ThrottleTown.Game.Traffic;

/// <summary>
/// The waypoint follower every traffic driver carries: the point reached last and the one steered toward, advanced a
/// node at a time in the direction of travel, a halt at a red node before its junction, a random branch at each
/// junction and the steering value toward the target. Drivers derive from it and call <see cref="SetUpFollower"/>,
/// <see cref="AIWayPoints"/> and <see cref="SteerToNextPoint"/> from their own set-up and frame update, so the
/// follower's state lives in the driver's own fields.
/// </summary>
public abstract class WaypointFollower : Behaviour, IFellOutOfWorld
{
    /// <summary>Direction of travel along a path.</summary>
    public enum WayMove
    {
        /// <summary>No direction: the target is not advanced at nodes.</summary>
        Center = 1,
        /// <summary>Follows the nodes' next links.</summary>
        Right = 2,
        /// <summary>Follows the nodes' previous links.</summary>
        Left = 3,
    }

    public const string TrafficRootPath = "/AIContoller";
    /// <summary>Cruise demand while the vehicle may drive.</summary>
    public const float CruisePointSpeed = 10f;
    /// <summary>Junction draws before the last one is taken whatever it is.</summary>
    public const int BranchDraws = 99;
    /// <summary>A branch lying further than this to the vehicle's left is not taken (metres).</summary>
    public const float LeftLimit = -10f;
    /// <summary>Lateral offset range on one-way roads (metres either side of the node line).</summary>
    public const float OneWaySide = 0.5f;
    public const float MaxTargetAngle = 65f, FullSteerAngle = 60f;
    public const float RadToDeg = 57.29578f;

    public SceneObject? currentPoint;
    public SceneObject? next_point;
    public SceneObject? wayPoint2;
    public int randomStart;
    public string? myStatue;
    public WayMove wayMove = WayMove.Center;
    public bool wayActive;
    public bool waysActive;
    public int waysRandom;
    public float sideLength;
    public float minSideLength;
    public float maxSideLength;
    public SceneObject? hitFront;
    public float nextPointDistance = 5f;
    public float steerEvent;
    public float steer;
    public float steerSpeed = 3f;
    public float targetAngle;
    public float pointspeed;
    public bool brake;
    [NotCopied] public AIContoller? ACScript;

    /// <summary>This vehicle's part in the run's traffic figures.</summary>
    internal TrafficTally tally = new();

    /// <summary>The vehicle leaves the traffic: counted, and destroyed at the end of the frame.</summary>
    protected void RemoveVehicle()
    {
        tally.Leave();
        Destroy(SceneObject);
    }

    /// <summary>A traffic vehicle that fell out of the town is not put back: it removes itself, and the spawner makes another.</summary>
    public void OnFellOutOfWorld(WorldFloorGuard guard) => RemoveVehicle();

    /// <summary>
    /// The follower's part of the driver's set-up: the traffic configuration, its offset range, and the direction
    /// and offset the spawner's <see cref="randomStart"/> asks for.
    /// </summary>
    protected void SetUpFollower()
    {
        ACScript = Find(TrafficRootPath)?.GetComponent<AIContoller>();
        if (ACScript != null)
        {
            minSideLength = ACScript.AIVehicle.minSideLength;
            maxSideLength = ACScript.AIVehicle.maxSideLength;
        }
        switch (randomStart)
        {
            case 2:
                wayMove = WayMove.Right;
                sideLength = Random.Range(minSideLength, maxSideLength);
                break;
            case 1:
                wayMove = WayMove.Left;
                sideLength = Random.Range(minSideLength, maxSideLength);
                break;
            case 0:
                wayMove = WayMove.Right;
                sideLength = Random.Range(-OneWaySide, OneWaySide);
                break;
        }
    }

    /// <summary>Where distances to the target are measured from: the front sensor point.</summary>
    Vector3 FrontPosition => hitFront.Exists() ? hitFront!.Transform.Position : Transform.Position;

    /// <summary>
    /// Once a frame: arrival at the target, the branch choice at a junction, or at a node the red-light halt and the
    /// next node in the direction of travel.
    /// </summary>
    public void AIWayPoints()
    {
        if (next_point.Exists())
        {
            VehicleWays? targetJunction = next_point!.GetComponent<VehicleWays>();
            float reach = targetJunction != null ? targetJunction.stopDistance : nextPointDistance;
            if (Vector3.Distance(FrontPosition, next_point.Transform.Position) < reach && next_point != currentPoint)
                currentPoint = next_point;
        }
        if (!currentPoint.Exists()) return;

        VehicleWays? junction = currentPoint!.GetComponent<VehicleWays>();
        if (junction != null)
        {
            // Only a red node holds a vehicle. A vehicle whose first point turns out to be a junction (spawned by its
            // last node) would otherwise keep the cruise demand of 0 it starts with and never move off.
            pointspeed = CruisePointSpeed;
            if (waysActive) return;
            next_point = RandomWay(next_point, junction.ways);
            waysActive = true;
            return;
        }

        VehicleWay? node = currentPoint.GetComponent<VehicleWay>();
        if (node == null) return;
        pointspeed = CruisePointSpeed;
        if (node.stop && HoldsAtRed(node.current, myStatue))
        {
            brake = true;
            pointspeed = 0f;
        }
        if (wayMove == WayMove.Left)
        {
            wayPoint2 = currentPoint;
            next_point = node.way_before;
        }
        else if (wayMove == WayMove.Right)
        {
            wayPoint2 = currentPoint;
            next_point = node.way_next;
        }
        waysActive = false;
    }

    /// <summary>A red node holds a vehicle whose junction lies ahead of it: the node's side and the vehicle's differ.</summary>
    public static bool HoldsAtRed(string? nodeSide, string? vehicleSide) =>
        nodeSide == VehicleWay.SideNext && vehicleSide == VehicleWay.SideBefore ||
        nodeSide == VehicleWay.SideBefore && vehicleSide == VehicleWay.SideNext;

    /// <summary>
    /// Picks the branch to leave the junction at <see cref="currentPoint"/> by: drawn at random, never the node the
    /// vehicle came from and never one far to its left, up to <see cref="BranchDraws"/> times (then the last draw
    /// stands). Sets the offset, direction and side for the path entered and returns its node.
    /// </summary>
    public SceneObject? RandomWay(SceneObject? wayPoint, int ways)
    {
        VehicleWays junction = currentPoint!.GetComponent<VehicleWays>()!;
        if (!wayActive)
        {
            if (ways == 1)
            {
                waysRandom = 1;
                wayActive = true;
            }
            else
            {
                Vector3 left = -Transform.Right;
                Vector3 position = Transform.Position;
                for (int pass = 0; pass < BranchDraws; pass++)
                {
                    if (wayActive) continue;
                    int k = Random.Range(1, ways + 1);
                    waysRandom = k;
                    SceneObject? branch = junction.Branch(k);
                    if (branch.Exists() && branch != wayPoint2 &&
                        Vector3.Dot(left, position - branch!.Transform.Position) > LeftLimit)
                    {
                        waysRandom = k;
                        wayActive = true;
                    }
                }
            }
        }

        SceneObject? chosen = waysRandom is >= 1 and <= 4 ? junction.Branch(waysRandom) : null;
        if (!chosen.Exists()) return wayPoint;
        sideLength = junction.BranchMode(waysRandom) == 1
            ? Random.Range(minSideLength, maxSideLength)
            : Random.Range(-OneWaySide, OneWaySide);
        wayMove = EntersBackward(chosen!.Name) ? WayMove.Left : WayMove.Right;
        myStatue = chosen.GetComponent<VehicleWay>()?.current;
        wayActive = false;
        return chosen;
    }

    /// <summary>
    /// A path is entered at its node "1" and followed forward, or at its last node (named 2 or more) and followed
    /// backward. A name that is not a number cannot be a last node, so it is entered forward.
    /// </summary>
    public static bool EntersBackward(string nodeName) =>
        int.TryParse(nodeName, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) && number >= 2;

    /// <summary>
    /// Turns the target into <see cref="steer"/>: the angle to <see cref="next_point"/> in the vehicle's frame, with
    /// the lateral offset and the avoidance bias added, blended in at a rate set by <see cref="steerSpeed"/>.
    /// </summary>
    public void SteerToNextPoint()
    {
        Vector3 local = Transform.InverseTransformPoint(next_point!.Transform.Position);
        float angle = MathF.Atan2(local.X + sideLength, local.Z) * RadToDeg + steerEvent;
        targetAngle = Math.Clamp(angle, -MaxTargetAngle, MaxTargetAngle);
        float t = Ease(Mathx.Clamp01(steerSpeed / 3f));
        steer = targetAngle / FullSteerAngle * t + steer * (1f - t);
    }

    /// <summary>The smooth step t·t·(3 − 2t) the drivers ease their blends with.</summary>
    public static float Ease(float t) => t * t * (3f - 2f * t);
}
