namespace ThrottleTown.Game.Content.Town;

/// <summary>
/// The streets of a map as a graph: vertices where streets meet or bend, edges that are polylines between them. The
/// street grid, the ring road and the connectors between them all end up here, and the way network is walked from
/// it: a vertex with three or more edges is a junction, a chain of edges through two-edge vertices is one road.
/// </summary>
internal sealed class StreetGraph
{
    /// <summary>A street between two vertices. A one-way edge runs from <see cref="A"/> to <see cref="B"/>.</summary>
    public sealed record Edge(int A, int B, Vector2[] Points, bool OneWay, RoadKind Kind);

    readonly List<Vector2> vertices = new();
    readonly List<List<int>> incident = new();
    readonly List<Edge> edges = new();

    public int VertexCount => vertices.Count;
    public Vector2 Vertex(int v) => vertices[v];
    public Edge EdgeAt(int e) => edges[e];
    public IReadOnlyList<int> EdgesOf(int v) => incident[v];
    public int Degree(int v) => incident[v].Count;

    public int AddVertex(Vector2 position)
    {
        vertices.Add(position);
        incident.Add(new List<int>());
        return vertices.Count - 1;
    }

    /// <summary>Adds a street whose polyline runs from vertex <paramref name="a"/> to vertex <paramref name="b"/>.</summary>
    public void AddEdge(int a, int b, Vector2[] points, bool oneWay, RoadKind kind)
    {
        incident[a].Add(edges.Count);
        incident[b].Add(edges.Count);
        edges.Add(new Edge(a, b, points, oneWay, kind));
    }

    /// <summary>The street grid's vertices (ids as <see cref="StreetGrid.VertexId"/>) and open segments.</summary>
    public static StreetGraph FromGrid(StreetGrid grid)
    {
        var g = new StreetGraph();
        for (int id = 0; id < grid.VertexCount; id++)
        {
            (int i, int j) = grid.VertexCell(id);
            g.AddVertex(grid.Vertex(i, j));
        }
        for (int axis = 0; axis < 2; axis++)
            for (int i = 0; i <= grid.Columns; i++)
                for (int j = 0; j <= grid.Rows; j++)
                {
                    if (!grid.Open(i, j, axis)) continue;
                    int a = grid.VertexId(i, j), b = axis == 0 ? grid.VertexId(i + 1, j) : grid.VertexId(i, j + 1);
                    int flow = grid.FlowOf(i, j, axis);
                    if (flow < 0) (a, b) = (b, a);
                    g.AddEdge(a, b, [g.Vertex(a), g.Vertex(b)], flow != 0, RoadKind.Street);
                }
        return g;
    }
}
