using ThrottleTown.Game.Traffic;

namespace ThrottleTown.Game.Tests.Content;

/// <summary>
/// Walks a built way network with the follower's rules: along a path by its links, and at a junction into any branch
/// other than the node it came from that does not lie more than 10 m to the vehicle's left, entering a branch
/// named "1" forward and any other backward.
/// </summary>
internal static class NetworkWalk
{
    public static HashSet<VehicleWays> Reach(VehicleWay start, bool forward)
    {
        var reached = new HashSet<VehicleWays>();
        var seen = new HashSet<(VehicleWay, bool)>();
        var queue = new Queue<(VehicleWay, bool)>();
        queue.Enqueue((start, forward));
        seen.Add((start, forward));
        while (queue.Count > 0)
        {
            (VehicleWay node, bool fwd) = queue.Dequeue();
            SceneObject target = (fwd ? node.way_next : node.way_before)!;
            VehicleWays? j = target.GetComponent<VehicleWays>();
            if (j == null)
            {
                var step = (target.GetComponent<VehicleWay>()!, fwd);
                if (seen.Add(step)) queue.Enqueue(step);
                continue;
            }
            reached.Add(j);
            foreach (VehicleWay branch in Choices(j, node))
            {
                var step = (branch, branch.Name == "1");
                if (seen.Add(step)) queue.Enqueue(step);
            }
        }
        return reached;
    }

    static IEnumerable<VehicleWay> Choices(VehicleWays j, VehicleWay from)
    {
        Vector3 towards = Vector3.Normalize(j.Transform.Position - from.Transform.Position);
        Vector3 right = Vector3.Cross(Vec.Up, towards);
        float side = from.mode == VehicleWay.ModeTwoWay ? 4.75f : 0f;
        float back = MathF.Sqrt(MathF.Max(j.stopDistance * j.stopDistance - side * side, 0f));
        Vector3 at = j.Transform.Position - towards * back + right * side;
        for (int k = 1; k <= j.ways; k++)
        {
            SceneObject b = j.Branch(k)!;
            if (b == from.SceneObject) continue;
            if (Vector3.Dot(-right, at - b.Transform.Position) > -10f) yield return b.GetComponent<VehicleWay>()!;
        }
    }
}
