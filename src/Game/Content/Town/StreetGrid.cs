namespace ThrottleTown.Game.Content.Town;

/// <summary>
/// The street grid of a map: grid line positions, which segments are open, and each grid line's kind (two-way or
/// one-way, with its direction). Segment (i, j, axis 0) runs from vertex (i, j) to (i + 1, j); axis 1 to (i, j + 1).
/// </summary>
internal sealed class StreetGrid
{
    public readonly float[] Xs;
    public readonly float[] Zs;
    public readonly int Columns, Rows;
    readonly bool[,] openX;   // [i, j]: segment (i, j) -> (i + 1, j)
    readonly bool[,] openZ;   // [i, j]: segment (i, j) -> (i, j + 1)

    /// <summary>Per grid line: 0 two-way, +1 one-way toward rising coordinate, -1 one-way toward falling.</summary>
    public readonly int[] RowFlow;     // lines along x, one per j
    public readonly int[] ColumnFlow;  // lines along z, one per i

    StreetGrid(float[] xs, float[] zs)
    {
        Xs = xs;
        Zs = zs;
        Columns = xs.Length - 1;
        Rows = zs.Length - 1;
        openX = new bool[Columns, Rows + 1];
        openZ = new bool[Columns + 1, Rows];
        for (int i = 0; i < Columns; i++) for (int j = 0; j <= Rows; j++) openX[i, j] = true;
        for (int i = 0; i <= Columns; i++) for (int j = 0; j < Rows; j++) openZ[i, j] = true;
        RowFlow = new int[Rows + 1];
        ColumnFlow = new int[Columns + 1];
    }

    /// <summary>The inner grid line along x that runs through the middle of the town, end to end: the main avenue.
    /// It leads out to the ring road at both ends.</summary>
    public int AvenueRow => Rows / 2;

    /// <summary>The inner grid lines along z that lead out to the ring road to the north (and south).</summary>
    public int[] ConnectorColumns => Columns >= 4 ? [Columns / 4, Columns - Columns / 4] : [];

    /// <summary>The avenue and the connector lines are two-way and never closed, so they run straight through.</summary>
    bool Through(int line, int axis) => axis == 0 ? line == AvenueRow : Array.IndexOf(ConnectorColumns, line) >= 0;

    public static StreetGrid Create(MapDescription d, TownRandom rng)
    {
        var grid = new StreetGrid(Lines(d.OriginX, d.BlockWidth, d.Columns, d.BlockJitter, rng),
            Lines(d.OriginZ, d.BlockDepth, d.Rows, d.BlockJitter, rng));
        grid.CloseSegments(d.ClosedShare, rng);
        // The outer ring runs clockwise, one way: traffic keeps the town on its right and can turn into every street
        // that meets the ring. (Ridden both ways, the town would lie to the left of one direction, and traffic does
        // not turn far left, so it could never leave the ring.)
        grid.RowFlow[0] = -1;
        grid.RowFlow[grid.Rows] = 1;
        grid.ColumnFlow[0] = 1;
        grid.ColumnFlow[grid.Columns] = -1;
        for (int j = 1; j < grid.Rows; j++) grid.RowFlow[j] = Flow(d.OneWayShare, rng);
        for (int i = 1; i < grid.Columns; i++) grid.ColumnFlow[i] = Flow(d.OneWayShare, rng);
        grid.RowFlow[grid.AvenueRow] = 0;
        foreach (int i in grid.ConnectorColumns) grid.ColumnFlow[i] = 0;
        return grid;
    }

    static int Flow(float oneWayShare, TownRandom rng) => rng.Chance(oneWayShare) ? (rng.Chance(0.5f) ? 1 : -1) : 0;

    static float[] Lines(float origin, float size, int count, float jitter, TownRandom rng)
    {
        var lines = new float[count + 1];
        lines[0] = origin;
        for (int k = 1; k <= count; k++) lines[k] = lines[k - 1] + size * (1f + rng.Range(-jitter, jitter));
        return lines;
    }

    public Vector2 Vertex(int i, int j) => new(Xs[i], Zs[j]);
    public int VertexId(int i, int j) => j * (Columns + 1) + i;
    public (int I, int J) VertexCell(int id) => (id % (Columns + 1), id / (Columns + 1));
    public int VertexCount => (Columns + 1) * (Rows + 1);

    public bool Open(int i, int j, int axis) => axis == 0
        ? i >= 0 && i < Columns && j >= 0 && j <= Rows && openX[i, j]
        : i >= 0 && i <= Columns && j >= 0 && j < Rows && openZ[i, j];


    /// <summary>Flow of the grid line a segment lies on (0 two-way, ±1 one-way).</summary>
    public int FlowOf(int i, int j, int axis) => axis == 0 ? RowFlow[j] : ColumnFlow[i];

    /// <summary>Length of the open, straight run along a grid line from vertex (i, j) in the direction (di, dj).</summary>
    public float StraightRun(int i, int j, int di, int dj)
    {
        float run = 0f;
        int axis = di != 0 ? 0 : 1;
        while (Open(Math.Min(i, i + di), Math.Min(j, j + dj), axis))
        {
            run += Vector2.Distance(Vertex(i, j), Vertex(i + di, j + dj));
            i += di;
            j += dj;
        }
        return run;
    }

    /// <summary>Turns an inner one-way grid line into a two-way one; false when none is left.</summary>
    public bool MakeTwoWay(TownRandom rng)
    {
        var oneWay = new List<(int axis, int line)>();
        for (int j = 1; j < Rows; j++) if (RowFlow[j] != 0) oneWay.Add((0, j));
        for (int i = 1; i < Columns; i++) if (ColumnFlow[i] != 0) oneWay.Add((1, i));
        if (oneWay.Count == 0) return false;
        (int axis, int line) = rng.Pick(oneWay);
        if (axis == 0) RowFlow[line] = 0; else ColumnFlow[line] = 0;
        return true;
    }

    /// <summary>Open segments at a vertex: (neighbour i, neighbour j, axis, segment i, segment j).</summary>
    public void Neighbours(int i, int j, List<(int Ni, int Nj, int Axis, int Si, int Sj)> into)
    {
        into.Clear();
        if (Open(i, j, 0)) into.Add((i + 1, j, 0, i, j));
        if (Open(i - 1, j, 0)) into.Add((i - 1, j, 0, i - 1, j));
        if (Open(i, j, 1)) into.Add((i, j + 1, 1, i, j));
        if (Open(i, j - 1, 1)) into.Add((i, j - 1, 1, i, j - 1));
    }

    public int Degree(int i, int j) =>
        (Open(i, j, 0) ? 1 : 0) + (Open(i - 1, j, 0) ? 1 : 0) + (Open(i, j, 1) ? 1 : 0) + (Open(i, j - 1, 1) ? 1 : 0);

    // Closes inner segments whose ends both keep at least three streets, so closures make T junctions and plazas
    // but never dead ends or bends inside the town.
    void CloseSegments(float share, TownRandom rng)
    {
        for (int j = 1; j < Rows; j++)
            for (int i = 1; i < Columns - 1; i++)
                if (rng.Chance(share) && !Through(j, 0) && Degree(i, j) > 3 && Degree(i + 1, j) > 3) openX[i, j] = false;
        for (int i = 1; i < Columns; i++)
            for (int j = 1; j < Rows - 1; j++)
                if (rng.Chance(share) && !Through(i, 1) && Degree(i, j) > 3 && Degree(i, j + 1) > 3) openZ[i, j] = false;
    }
}
