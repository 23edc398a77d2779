/*
 * Builds one map's traffic network from its layout and returns handles to the parts. Build works
 * under an inactive group in a fixed order: junction objects, paths whose end nodes point at those
 * junctions, the two sort passes, branches and light groups, then parked spots, and last it
 * activates the group. Branches and lights name path ends, which WayNetwork.Node turns into node
 * components, so the paths must exist before them.
 */
using ThrottleTown.Game.Traffic;

namespace ThrottleTown.Game.Content.Town;

/// <summary>The scene objects of one map's way network.</summary>
public sealed record WayNetwork(SceneObject Group, VehiclePath[] Paths, VehicleWays[] Junctions, SceneObject[] ParkedPoints)
{
    /// <summary>The node of a layout path end.</summary>
    public VehicleWay Node(PathEnd end)
    {
        // Relies on a path's children being its nodes in layout order and nothing else: with four
        // nodes, AtStart picks child 0 and the other end picks child 3.
        IReadOnlyList<Transform> nodes = Paths[end.Path].Transform.Children;
        return nodes[end.AtStart ? 0 : nodes.Count - 1].SceneObject.GetComponent<VehicleWay>()!;
    }
}

/// <summary>
/// Turns a layout's way network into scene objects below the traffic root: paths of nodes "1".."N", junctions with
/// their branches and light groups, and the parked-car spawn points. The authoring tools name and link everything.
/// </summary>
public static class WayNetworkBuilder
{
    public const string PathsName = "Paths", JunctionsName = "Junctions", ParkedName = "Parked";

    public static WayNetwork Build(Transform trafficRoot, TownLayout layout)
    {
        SceneObject group = trafficRoot.SceneObject.AddChild(layout.Description.Name);
        // Set-up steps read links and branches, so the network only comes alive once it is complete.
        group.SetActive(false);

        SceneObject junctionGroup = group.AddChild(JunctionsName);
        SortWays sortWays = junctionGroup.AddComponent<SortWays>();
        // Slots are filled by j.Index and later read by the junction numbers in the paths, so the
        // indices must be distinct and run from 0 to Count - 1.
        var junctions = new VehicleWays[layout.Junctions.Count];
        foreach (JunctionLayout j in layout.Junctions)
        {
            SceneObject o = junctionGroup.AddChild("Way", To3(j.Position));
            VehicleWays w = o.AddComponent<VehicleWays>();
            w.stopDistance = j.StopDistance;
            w.size = 2f;
            junctions[j.Index] = w;
        }

        SceneObject pathGroup = group.AddChild(PathsName);
        SortPaths sortPaths = pathGroup.AddComponent<SortPaths>();
        var paths = new VehiclePath[layout.Paths.Count];
        for (int p = 0; p < layout.Paths.Count; p++)
        {
            WayPathLayout pl = layout.Paths[p];
            SceneObject po = pathGroup.AddChild("Path");
            VehiclePath path = po.AddComponent<VehiclePath>();
            for (int n = 0; n < pl.Nodes.Length; n++)
            {
                SceneObject node = po.AddChild((n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), To3(pl.Nodes[n]));
                node.Layer = TownLayers.SpawnPoints;
                TownPhysics.AddSpawnPointTrigger(node);
            }
            // Build adds no VehicleWay itself, yet the end nodes are asked for theirs right below,
            // so this must follow the node loop and precede the linking.
            path.AuthorNodes();
            IReadOnlyList<Transform> nodes = po.Transform.Children;
            // The two outer links lead to junction objects rather than nodes, so a path needs at
            // least one node to carry them.
            nodes[0].SceneObject.GetComponent<VehicleWay>()!.way_before = junctions[pl.StartJunction].SceneObject;
            nodes[^1].SceneObject.GetComponent<VehicleWay>()!.way_next = junctions[pl.EndJunction].SceneObject;
            paths[p] = path;
        }
        sortPaths.Sort();
        sortWays.Sort();

        // Made before the parked points exist because Node is needed to resolve branches and
        // lights; the copy returned at the end shares these arrays.
        var network = new WayNetwork(group, paths, junctions, []);
        foreach (JunctionLayout j in layout.Junctions)
        {
            VehicleWays w = junctions[j.Index];
            w.ways = j.Branches.Count;
            for (int k = 0; k < j.Branches.Count; k++)
            {
                BranchLayout b = j.Branches[k];
                // Branch slots count from 1, so k = 0 fills slot 1 and the last slot equals
                // w.ways.
                w.SetBranch(k + 1, network.Node(new PathEnd(b.Path, b.AtStart)).SceneObject, b.Mode);
            }
            w.traffic = j.Traffic;
            w.TrafficTime = j.TrafficTime;
            w.TrafficWays1 = j.LightGroup1.ConvertAll(network.Node).ToArray();
            w.TrafficWays2 = j.LightGroup2.ConvertAll(network.Node).ToArray();
        }

        SceneObject parkedGroup = group.AddChild(ParkedName);
        var parked = new SceneObject[layout.ParkedSpots.Count];
        for (int i = 0; i < parked.Length; i++)
        {
            Spot s = layout.ParkedSpots[i];
            SceneObject o = parkedGroup.AddChild("Parked-" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            o.Transform.SetPositionAndRotation(To3(s.Position, s.Height), Facing(s.Facing));
            o.Layer = TownLayers.SpawnPoints;
            TownPhysics.AddSpawnPointTrigger(o);
            o.AddComponent<VehicleParked>();
            parked[i] = o;
        }

        group.SetActive(true);
        return network with { ParkedPoints = parked };
    }

    /// <summary>
    /// The plan's Y becomes the world's Z: (3, 5) at height 1 gives (3, 1, 5).
    /// </summary>
    public static Vector3 To3(Vector2 plan, float height = 0f) => new(plan.X, height, plan.Y);

    /// <summary>The rotation that faces a plan direction, upright.</summary>
    public static Quaternion Facing(Vector2 direction) => Rot.LookRotation(new Vector3(direction.X, 0f, direction.Y), Vec.Up);
}
