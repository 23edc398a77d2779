using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Ride;

/// <summary>
/// The autopilot's way through the town, on the player's bike: the traffic's waypoint follower, which keeps the lane,
/// takes a branch at each junction and halts at red lights, picked up on the path the bike stands on and facing.
/// It only works out where to go (<see cref="WaypointFollower.steer"/>, <see cref="Halted"/>); the autopilot turns
/// that into the buttons a player presses. A target the bike has passed counts as reached.
/// </summary>
public sealed class AutopilotRoute : WaypointFollower
{
    /// <summary>How far from the bike a path may be to be picked up (m).</summary>
    public const float PickUpRadius = 40f;
    /// <summary>A jump this long between two frames is a respawn or a repair: the path is picked up again (m).</summary>
    public const float TeleportDistance = 15f;
    /// <summary>A target that falls behind the bike within this distance counts as reached (m).</summary>
    public const float PassedWithin = 15f;

    /// <summary>The seed of the autopilot's own draws.</summary>
    public const int DrawSeed = 1;

    // The autopilot stands in for a player, so its choices draw nothing from the game's generator: a recording of its
    // presses, replayed without it, must see the same traffic drawn.
    readonly GameRandom draws = new(DrawSeed);
    Vector3 lastPosition;

    protected override GameRandom Draws => draws;

    /// <summary>The bike is the player's, not traffic that may go: it is put back on the ground as it would be without the autopilot.</summary>
    public override void OnFellOutOfWorld(WorldFloorGuard guard)
    {
        if (GetComponent<Rigidbody>() is Rigidbody body) guard.ReturnToSafety(body);
    }

    /// <summary>True while on a path.</summary>
    public bool OnRoute => next_point.Exists();

    /// <summary>True while a red light holds the bike.</summary>
    public bool Halted => brake;

    protected override void OnStart()
    {
        SetUpFollower();
        PickUp();
    }

    protected override void OnUpdate()
    {
        Vector3 here = Transform.Position;
        if (Vector3.Distance(here, lastPosition) > TeleportDistance || !OnRoute) PickUp();
        lastPosition = here;
        if (!OnRoute) return;
        brake = false;
        // A bike turns wider than a car: one that passes its target beside the reach the follower asks for takes it as
        // reached, rather than circling back for it.
        Vector3 target = Transform.InverseTransformPoint(next_point!.Transform.Position);
        if (target.Z < 0f && target.Length() < PassedWithin && next_point != currentPoint) currentPoint = next_point;
        AIWayPoints();
        if (next_point.Exists()) SteerToNextPoint();
    }

    /// <summary>
    /// Takes the stretch of path nearest the bike that runs the way it faces (a one-way road only forward): its start
    /// becomes the point reached, its end the target, with the lane offset of its road kind.
    /// </summary>
    public bool PickUp()
    {
        lastPosition = Transform.Position;
        Vector3 here = Transform.Position, forward = Transform.Forward with { Y = 0f };
        VehicleWay? bestNode = null;
        SceneObject? bestTarget = null;
        float bestDistance = PickUpRadius;
        foreach (VehicleWay node in Engine.FindObjectsOfType<VehicleWay>())
        {
            Consider(node, node.way_next, ref bestNode, ref bestTarget, ref bestDistance);
            if (node.mode != VehicleWay.ModeOneWay) Consider(node, node.way_before, ref bestNode, ref bestTarget, ref bestDistance);
        }
        if (bestNode == null) return false;

        bool forwardAlong = bestTarget == bestNode.way_next;
        wayMove = forwardAlong ? WayMove.Right : WayMove.Left;
        myStatue = forwardAlong ? VehicleWay.SideBefore : VehicleWay.SideNext;
        currentPoint = bestNode.SceneObject;
        wayPoint2 = currentPoint;
        next_point = bestTarget;
        wayActive = waysActive = false;
        sideLength = bestNode.mode == VehicleWay.ModeOneWay ? Draws.Range(-OneWaySide, OneWaySide) : Draws.Range(minSideLength, maxSideLength);
        return true;

        void Consider(VehicleWay node, SceneObject? target, ref VehicleWay? nodeOut, ref SceneObject? targetOut, ref float distanceOut)
        {
            if (!target.Exists()) return;
            Vector3 a = node.Transform.Position, b = target!.Transform.Position, along = (b - a) with { Y = 0f };
            if (along.LengthSquared() < 1e-4f || Vector3.Dot(Vector3.Normalize(along), Vector3.Normalize(forward)) < 0.5f) return;
            float d = DistanceToSegment(here, a, b);
            if (d >= distanceOut) return;
            distanceOut = d;
            nodeOut = node;
            targetOut = target;
        }
    }

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + t * ab);
    }
}
