/*
 * Draws debug markers for the nodes, junctions and paths found below its own scene object.
 * OnUpdate follows the debug page; when the view is first wanted, CreateMarkers gathers the nodes
 * and junctions and builds the markers under one overlay child, which is afterwards only switched
 * on and off. While it is visible, node colours, the reach ring and the branch markers are
 * refreshed on every update, but node and junction cubes and path lines stay where they were at
 * creation.
 */
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content.Town;

/// <summary>
/// The debug view of the way network, on the first F3 page: a cube at every node (red when it is stopped or misses a
/// link, green beside a junction, yellow elsewhere), a yellow cube at every junction, the paths' lines, and for the
/// junction nearest the camera its reach radius (light green) and its branches (blue).
/// </summary>
public sealed class WayNetworkOverlay : Behaviour
{
    public static readonly Color NodeRed = new(1f, 0f, 0f);
    public static readonly Color NodeGreen = new(0f, 1f, 0f);
    public static readonly Color MarkerYellow = new(1f, 0.92156863f, 0.015686275f);
    public static readonly Color ReachGreen = new(0.5f, 1f, 0.5f);
    public static readonly Color BranchBlue = new(0f, 0f, 1f);
    const float NodeEdge = 0.5f;
    const int BranchMarkers = 4;
    /// <summary>Markers of nodes on the road stand on it rather than half in it.</summary>
    static readonly Vector3 Lift = new(0, 0.5f, 0);

    /// <summary>
    /// OnUpdate overwrites this only when the debug page moves, so a value set from elsewhere holds
    /// until then.
    /// </summary>
    public bool visible;

    /// <summary>
    /// One-element arrays kept with the component, so recolouring a node swaps a reference and
    /// creates no material.
    /// </summary>
    readonly Material[] red = [Unlit(NodeRed)], green = [Unlit(NodeGreen)], yellow = [Unlit(MarkerYellow)];
    readonly List<VehicleWay> nodes = new();
    /// <summary>
    /// Runs parallel to nodes: entry i is the cube of nodes[i], which the recolouring in OnUpdate
    /// depends on.
    /// </summary>
    readonly List<MeshRenderer> nodeMarkers = new();
    readonly List<VehicleWays> junctions = new();
    SceneObject? overlay;
    Transform? reach;
    readonly Transform[] branches = new Transform[BranchMarkers];

    /// <summary>The colour a node's marker shows.</summary>
    public static Color NodeColor(VehicleWay node)
    {
        // Tested first, so a stopped node beside a junction shows red, not green.
        if (node.stop || !node.way_next.Exists() || !node.way_before.Exists()) return NodeRed;
        return VehicleWays.IsJunction(node.way_next) || VehicleWays.IsJunction(node.way_before) ? NodeGreen : MarkerYellow;
    }

    AIContoller? traffic;
    bool counterWithoutOverlay;

    protected override void OnStart()
    {
        traffic = GetComponent<AIContoller>();
        // Taken before this class changes showGUI, so leaving the markers page keeps the counter
        // only where it was on at the start.
        counterWithoutOverlay = traffic != null && traffic.showGUI;
    }

    protected override void OnUpdate()
    {
        if (DebugPages.Moved(Engine, out int page))
        {
            visible = page == DebugPages.Markers;
            // The traffic counter belongs to the debug view (a scene may also show it without).
            if (traffic != null) traffic.showGUI = visible || counterWithoutOverlay;
        }
        if (visible && overlay == null) CreateMarkers();
        if (overlay == null) return;
        // Comes before the early return below, or the markers would stay on screen after leaving
        // the page.
        if (overlay.ActiveSelf != visible) overlay.SetActive(visible);
        if (!visible) return;
        for (int i = 0; i < nodes.Count; i++)
        {
            Color c = NodeColor(nodes[i]);
            nodeMarkers[i].Materials = c == NodeRed ? red : c == NodeGreen ? green : yellow;
        }
        ShowNearestJunction();
    }

    void ShowNearestJunction()
    {
        Camera? camera = Camera.Main(Engine);
        VehicleWays? nearest = null;
        float best = float.MaxValue;
        if (camera != null)
            for (int i = 0; i < junctions.Count; i++)
            {
                if (!junctions[i].IsActiveAndEnabled) continue;
                float d = Vector3.DistanceSquared(junctions[i].Transform.Position, camera.Transform.Position);
                // Squared distances rank the same as real ones, and the strict comparison keeps
                // the earlier junction on a tie.
                if (d < best) { best = d; nearest = junctions[i]; }
            }
        reach!.SceneObject.SetActive(nearest != null);
        for (int k = 0; k < BranchMarkers; k++)
        {
            // Branch numbers start at 1. A junction with three ways leaves the fourth marker
            // hidden, and one with five shows its first four. Without a nearest junction all are
            // hidden, which is why the return comes after this loop.
            SceneObject? b = nearest != null && k < nearest.ways ? nearest.Branch(k + 1) : null;
            branches[k].SceneObject.SetActive(b.Exists());
            if (b.Exists()) branches[k].Position = b!.Transform.Position;
        }
        if (nearest == null) return;
        reach.Position = nearest.Transform.Position + new Vector3(0, 0.3f, 0);
        // The ring mesh has radius 1, so the scale is the radius: a stopDistance of 8 draws a ring
        // reaching 8 units out.
        reach.LocalScale = new Vector3(nearest.stopDistance, 1f, nearest.stopDistance);
    }

    void CreateMarkers()
    {
        overlay = SceneObject.AddChild("Overlay");
        SceneObject.CollectComponentsInChildren(nodes);
        SceneObject.CollectComponentsInChildren(junctions);
        Mesh cube = Primitives.Box(1f, 1f, 1f);
        var lines = new MeshBuilder();
        foreach (VehicleWay n in nodes)
        {
            // Lift is half a unit, so the cube rises by half its edge: 0.5 × 0.5 = 0.25.
            MeshRenderer r = Marker(overlay, cube, n.Transform.Position + Lift * NodeEdge, new Vector3(NodeEdge), yellow);
            nodeMarkers.Add(r);
            VehiclePath? path = n.Transform.Parent?.SceneObject.GetComponent<VehiclePath>();
            // A node whose next link is a junction gets no line, so the lines join nodes only.
            if (path != null && n.way_next.Exists() && !VehicleWays.IsJunction(n.way_next))
                Line(lines, n.Transform.Position, n.way_next!.Transform.Position, path.pathColor);
        }
        foreach (VehicleWays j in junctions) Marker(overlay, cube, j.Transform.Position + Lift * j.size, new Vector3(j.size), yellow);
        SceneObject lineObject = overlay.AddChild("Paths");
        MeshRenderer lr = lineObject.AddComponent<MeshRenderer>();
        lr.Mesh = lines.ToMesh("paths");
        lr.Material = Unlit(Color.White);
        lr.CastShadows = false;

        reach = Marker(overlay, Ring(), Vector3.Zero, Vector3.One, [Unlit(ReachGreen)]).Transform;
        Mesh ball = Primitives.Sphere(1f, 10, 6);
        Material[] blue = [Unlit(BranchBlue)];
        for (int k = 0; k < BranchMarkers; k++) branches[k] = Marker(overlay, ball, Vector3.Zero, Vector3.One, blue).Transform;
    }

    static MeshRenderer Marker(SceneObject parent, Mesh mesh, Vector3 at, Vector3 scale, Material[] materials)
    {
        SceneObject o = parent.AddChild("Marker");
        o.Transform.Position = at;
        o.Transform.LocalScale = scale;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = materials;
        r.CastShadows = false;
        return r;
    }

    static void Line(MeshBuilder b, Vector3 from, Vector3 to, Color color)
    {
        Vector3 d = to - from;
        float half = d.Length() * 0.5f;
        // Skips ends less than 0.02 apart, which also keeps the division below away from zero.
        if (half < 0.01f) return;
        b.CurrentColor = color;
        // The strip is centred on the midpoint: for ends 4 apart, half is 2 and d / 4 is the unit
        // direction along it.
        Primitives.AddFace(b, (from + to) * 0.5f + new Vector3(0, 0.25f, 0), Vector3.UnitY, d / (half * 2f), 0.12f, half);
    }

    /// <summary>A flat ring of radius 1 standing in for a wire sphere seen from above.</summary>
    static Mesh Ring()
    {
        var b = new MeshBuilder();
        const int segments = 32;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            b.AddQuad(p0 * 0.97f, p0, p1, p1 * 0.97f);
            // The same quad with its corners in reverse order, so the band has a face on both
            // sides.
            b.AddQuad(p1 * 0.97f, p1, p0, p0 * 0.97f);
        }
        return b.ToMesh("reach ring");
    }

    static Material Unlit(Color c) => new(c, "overlay") { Unlit = true };
}
