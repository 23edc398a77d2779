namespace ThrottleTown.Game.Content.Town;

/// <summary>
/// Builds a <see cref="TownLayout"/> from a <see cref="MapDescription"/>: the street grid, the roads between
/// junctions with their way nodes, junction branches and light groups, then the scenery. The same description always
/// gives the same layout.
/// </summary>
public static class TownGenerator
{
    public const float KerbHeight = 0.15f;
    public const float TwoWayHalfWidth = 8.5f;
    public const float OneWayHalfWidth = 6f;
    public const float SidewalkWidth = 4f;
    /// <summary>Branch nodes lie this far beyond the edge of the crossing street, just past the crosswalk.</summary>
    public const float BranchClearance = 3.5f;
    /// <summary>Longest gap between two nodes of a path.</summary>
    public const float NodeSpacing = 20f;
    /// <summary>Nodes either side of a bend sit this far from the corner.</summary>
    public const float BendLeg = 6f;
    /// <summary>Where traffic rides on a two-way road: the middle of the default lateral offset range.</summary>
    public const float LaneOffset = 4.75f;

    public static TownLayout Generate(MapDescription description)
    {
        description.Validate();
        var rng = new TownRandom(description.Seed);
        StreetGrid grid = StreetGrid.Create(description, rng);
        var layout = new TownLayout { Description = description };
        (Vector2 landMin, Vector2 landMax) = TownScenery.LandBounds(grid, description.Style == TownStyle.Harbour);
        RingRoad? ring = RingRoad.Plan(description, grid, landMin, landMax);
        // Inner one-way streets that would trap traffic (a junction it cannot leave, or part of the town it cannot
        // reach) are opened to both directions until the network checks out.
        while (true)
        {
            StreetGraph graph = StreetGraph.FromGrid(grid);
            ring?.AddTo(graph);
            BuildNetwork(graph, layout);
            if (WayNetworkCheck.Find(layout).Count == 0 || !grid.MakeTwoWay(rng)) break;
        }
        AddTrafficLights(layout, rng);
        TownScenery.Add(grid, ring, layout, rng);
        return layout;
    }

    public static float HalfWidth(bool oneWay) => oneWay ? OneWayHalfWidth : TwoWayHalfWidth;

    static float HalfWidth(RoadKind kind, bool oneWay) => kind == RoadKind.Highway ? RingRoad.HalfWidth : HalfWidth(oneWay);

    static void BuildNetwork(StreetGraph graph, TownLayout layout)
    {
        layout.Roads.Clear();
        layout.Junctions.Clear();
        layout.Paths.Clear();
        var junctionOf = new int[graph.VertexCount];
        Array.Fill(junctionOf, -1);
        for (int v = 0; v < graph.VertexCount; v++)
        {
            if (graph.Degree(v) < 3) continue;
            float half = 0f;
            bool highway = false;
            foreach (int e in graph.EdgesOf(v))
            {
                StreetGraph.Edge edge = graph.EdgeAt(e);
                half = MathF.Max(half, HalfWidth(edge.Kind, edge.OneWay));
                highway |= edge.Kind == RoadKind.Highway;
            }
            junctionOf[v] = layout.Junctions.Count;
            // The reach radius spans the lane traffic rides in, so a vehicle passing the junction off the node line
            // still arrives at it.
            float reach = MathF.Max(half - 1f, LaneOffset + 1.5f);
            layout.Junctions.Add(new JunctionLayout(layout.Junctions.Count, graph.Vertex(v), half, reach) { Highway = highway });
        }

        var used = new HashSet<int>();
        for (int v = 0; v < graph.VertexCount; v++)
        {
            if (junctionOf[v] < 0) continue;
            foreach (int e in graph.EdgesOf(v))
                if (used.Add(e)) WalkRoad(graph, layout, junctionOf, used, v, e);
        }
    }

    // Follows the edges from a junction through bends to the next junction and adds the road and its path.
    static void WalkRoad(StreetGraph graph, TownLayout layout, int[] junctionOf, HashSet<int> used, int from, int firstEdge)
    {
        StreetGraph.Edge first = graph.EdgeAt(firstEdge);
        bool alongFlow = first.A == from;
        var points = new List<Vector2>();
        int at = from, e = firstEdge;
        while (true)
        {
            StreetGraph.Edge edge = graph.EdgeAt(e);
            int next = edge.A == at ? edge.B : edge.A;
            int skip = points.Count == 0 ? 0 : 1;
            if (edge.A == at) for (int k = skip; k < edge.Points.Length; k++) points.Add(edge.Points[k]);
            else for (int k = edge.Points.Length - 1 - skip; k >= 0; k--) points.Add(edge.Points[k]);
            at = next;
            if (junctionOf[at] >= 0) break;
            IReadOnlyList<int> around = graph.EdgesOf(at);
            e = around[0] == e ? around[1] : around[0];
            used.Add(e);
        }
        int start = junctionOf[from], end = junctionOf[at];
        if (first.OneWay && !alongFlow)
        {
            points.Reverse();
            (start, end) = (end, start);
        }
        var road = new Road(layout.Roads.Count, first.OneWay, points.ToArray(), start, end, HalfWidth(first.Kind, first.OneWay), first.Kind);
        layout.Roads.Add(road);
        AddPath(layout, road);
    }

    static void AddPath(TownLayout layout, Road road)
    {
        JunctionLayout a = layout.Junctions[road.StartJunction], b = layout.Junctions[road.EndJunction];
        Vector2[] p = road.Points;
        var stations = new List<float> { a.HalfSize + BranchClearance };
        float s = 0f;
        for (int k = 1; k < p.Length - 1; k++)
        {
            s += Vector2.Distance(p[k - 1], p[k]);
            Vector2 din = Vector2.Normalize(p[k] - p[k - 1]), dout = Vector2.Normalize(p[k + 1] - p[k]);
            if (Vector2.Dot(din, dout) > 0.99f) continue;      // straight through a closed crossing
            stations.Add(s - BendLeg);
            stations.Add(s + BendLeg);
        }
        stations.Add(road.Length - b.HalfSize - BranchClearance);

        var filled = new List<float> { stations[0] };
        for (int k = 1; k < stations.Count; k++)
        {
            float from = filled[^1], to = stations[k];
            if (to - from < 8f) continue;
            int parts = (int)MathF.Ceiling((to - from) / NodeSpacing);
            for (int q = 1; q <= parts; q++) filled.Add(from + (to - from) * q / parts);
        }
        var nodes = new Vector2[filled.Count];
        for (int k = 0; k < nodes.Length; k++) nodes[k] = PointAt(p, filled[k]);

        int path = layout.Paths.Count;
        layout.Paths.Add(new WayPathLayout(road.Index, nodes, road.StartJunction, road.EndJunction, road.OneWay));
        int mode = road.OneWay ? 2 : 1;
        a.Branches.Add(new BranchLayout(path, true, mode));
        if (!road.OneWay) b.Branches.Add(new BranchLayout(path, false, mode));
        a.Ends.Add((new PathEnd(path, true), AxisOf(p[1] - p[0])));
        b.Ends.Add((new PathEnd(path, false), AxisOf(p[^2] - p[^1])));
    }

    static int AxisOf(Vector2 d) => MathF.Abs(d.X) >= MathF.Abs(d.Y) ? 0 : 1;

    /// <summary>The point at arc length s along a polyline (clamped to its ends).</summary>
    public static Vector2 PointAt(Vector2[] p, float s)
    {
        for (int k = 1; k < p.Length; k++)
        {
            float len = Vector2.Distance(p[k - 1], p[k]);
            if (s <= len || k == p.Length - 1) return Vector2.Lerp(p[k - 1], p[k], Math.Clamp(s / len, 0f, 1f));
            s -= len;
        }
        return p[^1];
    }

    /// <summary>The right-hand direction of a plan direction (x right, z forward, seen from above).</summary>
    public static Vector2 RightOf(Vector2 d) => new(d.Y, -d.X);

    // Light groups by street axis: one group has green along x, the other along z. Only approaches are listed (ends
    // that traffic can drive toward the junction on), and each gets a lamp at its right-hand corner.
    static void AddTrafficLights(TownLayout layout, TownRandom rng)
    {
        foreach (JunctionLayout j in layout.Junctions)
        {
            if (j.Highway) continue;
            float chance = j.Ends.Count == 4 ? layout.Description.LightShare : layout.Description.LightShare * 0.3f;
            if (!rng.Chance(chance)) continue;
            j.Traffic = true;
            j.TrafficTime = rng.Range(7f, 12f);
            foreach ((PathEnd end, int axis) in j.Ends)
            {
                WayPathLayout path = layout.Paths[end.Path];
                if (path.OneWay && end.AtStart) continue;      // traffic only leaves by this end
                (axis == 0 ? j.LightGroup1 : j.LightGroup2).Add(end);
                Road road = layout.Roads[path.Road];
                Vector2 towards = Vector2.Normalize(j.Position - (end.AtStart ? road.Points[1] : road.Points[^2]));
                Vector2 corner = j.Position - towards * (j.HalfSize + 1.2f) + RightOf(towards) * (road.HalfWidth + 1.2f);
                layout.Lamps.Add(new LampLayout(j.Index, corner, -towards, end));
            }
            if (j.LightGroup1.Count == 0 || j.LightGroup2.Count == 0)
            {
                // Every approach runs along one axis: lights would never let anyone wait, so leave this one unlit.
                j.Traffic = false;
                j.LightGroup1.Clear();
                j.LightGroup2.Clear();
                layout.Lamps.RemoveAll(l => l.Junction == j.Index);
            }
        }
    }
}
