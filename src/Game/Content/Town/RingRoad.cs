namespace ThrottleTown.Game.Content.Town;

/// <summary>
/// The ring road: a two-lane, one-way loop through the fields around the town, with four long curves, fed by
/// connectors that carry the main avenue and two cross streets out of the town. It runs clockwise seen from above,
/// so the town always lies to its right: traffic turns right onto it and right off it, and never has to turn left
/// across it (which the follower does not do, so a two-way ring would trap half its traffic). In the harbour its
/// south side runs along the waterfront on a causeway.
/// </summary>
internal sealed class RingRoad
{
    public const float HalfWidth = 7f;
    /// <summary>The polyline's pieces: short enough to cull and to follow a curve, straight enough (under 4°) that
    /// the way-node builder reads the curve as one stretch.</summary>
    const float MaxPiece = 16f, MaxTurnDegrees = 4f;
    /// <summary>A connector meets a straight side at least this far from the ends of its curves.</summary>
    const float CurveClearance = 30f;

    /// <summary>A connector: from a vertex on the edge of the street grid straight out to a point on the ring.</summary>
    public readonly record struct Link(int GridVertex, Vector2 At);

    public Vector2 Min { get; }
    public Vector2 Max { get; }
    public float Radius { get; }
    public IReadOnlyList<Link> Links => links;
    readonly List<Link> links = new();

    RingRoad(Vector2 min, Vector2 max, float radius)
    {
        Min = min;
        Max = max;
        Radius = radius;
    }

    /// <summary>The ring around the land of a town, or null when the map has none or too few streets lead out.</summary>
    public static RingRoad? Plan(MapDescription d, StreetGrid grid, Vector2 landMin, Vector2 landMax)
    {
        if (d.RingGap <= 0f) return null;
        var ring = new RingRoad(landMin - new Vector2(d.RingGap), landMax + new Vector2(d.RingGap), d.RingRadius);
        if (ring.Max.X - ring.Min.X < 2f * ring.Radius + 2f * CurveClearance ||
            ring.Max.Y - ring.Min.Y < 2f * ring.Radius + 2f * CurveClearance) return null;
        foreach (int i in grid.ConnectorColumns)
        {
            ring.TryLink(grid.VertexId(i, grid.Rows), new Vector2(grid.Xs[i], ring.Max.Y));
            // The harbour's south side lies out on the water: nothing leads there from the quay.
            if (d.Style != TownStyle.Harbour) ring.TryLink(grid.VertexId(i, 0), new Vector2(grid.Xs[i], ring.Min.Y));
        }
        int row = grid.AvenueRow;
        ring.TryLink(grid.VertexId(0, row), new Vector2(ring.Min.X, grid.Zs[row]));
        ring.TryLink(grid.VertexId(grid.Columns, row), new Vector2(ring.Max.X, grid.Zs[row]));
        return ring.links.Count >= 2 ? ring : null;
    }

    void TryLink(int gridVertex, Vector2 at)
    {
        bool onSide = at.X >= Min.X + Radius + CurveClearance && at.X <= Max.X - Radius - CurveClearance ||
                      at.Y >= Min.Y + Radius + CurveClearance && at.Y <= Max.Y - Radius - CurveClearance;
        if (onSide) links.Add(new Link(gridVertex, at));
    }

    /// <summary>
    /// The centre line once round, clockwise seen from above (west side northward first), from the south end of the
    /// west side back to it, with every link point on it.
    /// </summary>
    public List<Vector2> Loop()
    {
        float r = Radius;
        var loop = new List<Vector2>();
        Side(loop, new(Min.X, Min.Y + r), new(Min.X, Max.Y - r));
        Curve(loop, new(Min.X + r, Max.Y - r), 180f, 90f);
        Side(loop, new(Min.X + r, Max.Y), new(Max.X - r, Max.Y));
        Curve(loop, new(Max.X - r, Max.Y - r), 90f, 0f);
        Side(loop, new(Max.X, Max.Y - r), new(Max.X, Min.Y + r));
        Curve(loop, new(Max.X - r, Min.Y + r), 0f, -90f);
        Side(loop, new(Max.X - r, Min.Y), new(Min.X + r, Min.Y));
        Curve(loop, new(Min.X + r, Min.Y + r), -90f, -180f);
        return loop;
    }

    // A straight side from a to b (b itself left to the curve that follows), split at the link points on it.
    void Side(List<Vector2> loop, Vector2 a, Vector2 b)
    {
        Vector2 dir = Vector2.Normalize(b - a);
        float length = Vector2.Distance(a, b);
        var stops = new List<float> { 0f, length };
        foreach (Link l in links)
        {
            float s = Vector2.Dot(l.At - a, dir);
            if (s > 0f && s < length && MathF.Abs(Cross(dir, l.At - a)) < 0.01f) stops.Add(s);
        }
        stops.Sort();
        for (int k = 0; k + 1 < stops.Count; k++)
        {
            int pieces = Math.Max(1, (int)MathF.Ceiling((stops[k + 1] - stops[k]) / MaxPiece));
            for (int q = 0; q < pieces; q++) loop.Add(a + dir * (stops[k] + (stops[k + 1] - stops[k]) * q / pieces));
        }
    }

    // A quarter circle about centre from one angle to the other (degrees, x = cos, z = sin), the end point left out.
    void Curve(List<Vector2> loop, Vector2 centre, float fromDegrees, float toDegrees)
    {
        float sweep = MathF.Abs(toDegrees - fromDegrees);
        float step = MathF.Min(MaxTurnDegrees, MaxPiece / Radius * 180f / MathF.PI);
        int pieces = (int)MathF.Ceiling(sweep / step);
        for (int q = 0; q < pieces; q++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * q / pieces) * MathF.PI / 180f;
            loop.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius);
        }
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Signed distance from a point to the centre line: negative inside the ring, positive outside.</summary>
    public float DistanceTo(Vector2 p)
    {
        Vector2 centre = (Min + Max) * 0.5f, half = (Max - Min) * 0.5f - new Vector2(Radius);
        Vector2 q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - Radius;
    }

    /// <summary>Adds the ring (one edge from link to link, one-way in loop order) and the connectors to the graph.</summary>
    public void AddTo(StreetGraph graph)
    {
        List<Vector2> loop = Loop();
        var vertexAt = new int[loop.Count];
        Array.Fill(vertexAt, -1);
        foreach (Link l in links)
        {
            int k = loop.FindIndex(p => Vector2.DistanceSquared(p, l.At) < 1e-4f);
            int v = graph.AddVertex(loop[k]);
            vertexAt[k] = v;
            graph.AddEdge(l.GridVertex, v, [graph.Vertex(l.GridVertex), loop[k]], false, RoadKind.Connector);
        }
        int first = Array.FindIndex(vertexAt, v => v >= 0);
        for (int k = first; ;)
        {
            var points = new List<Vector2> { loop[k] };
            int n = k;
            do
            {
                n = (n + 1) % loop.Count;
                points.Add(loop[n]);
            } while (vertexAt[n] < 0);
            graph.AddEdge(vertexAt[k], vertexAt[n], points.ToArray(), true, RoadKind.Highway);
            k = n;
            if (k == first) break;
        }
    }
}
