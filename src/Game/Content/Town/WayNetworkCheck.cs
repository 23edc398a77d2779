namespace ThrottleTown.Game.Content.Town;

/// <summary>
/// Checks a layout's way network the way traffic will use it: a vehicle arriving at a junction leaves by a branch
/// that is not the node it came from and does not lie more than 10 m to its left. From every path, in every direction
/// traffic may ride it, every junction must be reachable, and no arrival may be left without such a branch.
/// </summary>
public static class WayNetworkCheck
{
    /// <summary>How far to its left a branch may lie for a vehicle to take it.</summary>
    public const float LeftLimit = 10f;

    /// <summary>A way of riding a path: forward follows its node order, backward the reverse.</summary>
    public readonly record struct Travel(int Path, bool Forward);

    /// <summary>The problems found, in words; empty when the network is sound.</summary>
    public static List<string> Find(TownLayout layout)
    {
        var problems = new List<string>();
        var travels = new List<Travel>();
        for (int p = 0; p < layout.Paths.Count; p++)
        {
            travels.Add(new Travel(p, true));
            if (!layout.Paths[p].OneWay) travels.Add(new Travel(p, false));
        }
        var exits = new Dictionary<Travel, List<Travel>>();
        foreach (Travel t in travels)
        {
            List<Travel> next = Exits(layout, t);
            exits[t] = next;
            if (next.Count == 0)
                problems.Add($"path {t.Path} ridden {(t.Forward ? "forward" : "backward")} arrives at junction {Arrival(layout, t)} with no branch to take");
        }
        if (problems.Count > 0) return problems;

        // Group the travels that can reach each other. A travel in a group that leads nowhere else (a sink) reaches
        // only that group's junctions, and every travel leads into some sink; so every travel reaches every junction
        // exactly when every sink group arrives at all of them. (One search per travel would cost the square.)
        var index = new Dictionary<Travel, int>(travels.Count);
        for (int t = 0; t < travels.Count; t++) index[travels[t]] = t;
        int[] group = StrongGroups(travels, exits, index, out int groups);
        var sink = new bool[groups];
        Array.Fill(sink, true);
        for (int t = 0; t < travels.Count; t++)
            foreach (Travel n in exits[travels[t]])
                if (group[index[n]] != group[t]) sink[group[t]] = false;
        for (int g = 0; g < groups; g++)
        {
            if (!sink[g]) continue;
            var junctions = new HashSet<int>();
            int member = -1;
            for (int t = 0; t < travels.Count; t++)
                if (group[t] == g) { junctions.Add(Arrival(layout, travels[t])); member = t; }
            if (junctions.Count < layout.Junctions.Count)
            {
                Travel start = travels[member];
                problems.Add($"from path {start.Path} ridden {(start.Forward ? "forward" : "backward")} only {junctions.Count} of {layout.Junctions.Count} junctions are reached");
                break;
            }
        }
        return problems;
    }

    // Tarjan's strongly connected components, without recursion: the group of each travel (by index) and the count.
    static int[] StrongGroups(List<Travel> travels, Dictionary<Travel, List<Travel>> exits, Dictionary<Travel, int> index, out int groups)
    {
        int n = travels.Count, counter = 0;
        var order = new int[n];
        var low = new int[n];
        var group = new int[n];
        Array.Fill(order, -1);
        var onStack = new bool[n];
        var stack = new Stack<int>();
        var work = new Stack<(int Node, int Next)>();
        groups = 0;
        for (int root = 0; root < n; root++)
        {
            if (order[root] >= 0) continue;
            work.Push((root, 0));
            while (work.Count > 0)
            {
                (int v, int next) = work.Pop();
                if (next == 0)
                {
                    order[v] = low[v] = counter++;
                    stack.Push(v);
                    onStack[v] = true;
                }
                List<Travel> outs = exits[travels[v]];
                if (next < outs.Count)
                {
                    work.Push((v, next + 1));
                    int w = index[outs[next]];
                    if (order[w] < 0) work.Push((w, 0));
                    else if (onStack[w]) low[v] = Math.Min(low[v], order[w]);
                    continue;
                }
                if (low[v] == order[v])
                {
                    int w;
                    do
                    {
                        w = stack.Pop();
                        onStack[w] = false;
                        group[w] = groups;
                    } while (w != v);
                    groups++;
                }
                if (work.Count > 0)
                {
                    int parent = work.Peek().Node;
                    low[parent] = Math.Min(low[parent], low[v]);
                }
            }
        }
        return group;
    }

    public static int Arrival(TownLayout layout, Travel t) => t.Forward ? layout.Paths[t.Path].EndJunction : layout.Paths[t.Path].StartJunction;

    /// <summary>The travels a vehicle may continue with after riding <paramref name="t"/> to its junction.</summary>
    public static List<Travel> Exits(TownLayout layout, Travel t)
    {
        WayPathLayout path = layout.Paths[t.Path];
        JunctionLayout j = layout.Junctions[Arrival(layout, t)];
        Vector2 entry = t.Forward ? path.Nodes[^1] : path.Nodes[0];
        Vector2 towards = Vector2.Normalize(j.Position - entry);
        float side = path.OneWay ? 0f : TownGenerator.LaneOffset;
        float back = MathF.Sqrt(MathF.Max(j.StopDistance * j.StopDistance - side * side, 0f));
        // Where the vehicle is when it counts as arrived: in its lane, at the junction's reach radius.
        Vector2 at = j.Position - towards * back + TownGenerator.RightOf(towards) * side;
        Vector2 left = -TownGenerator.RightOf(towards);
        var result = new List<Travel>();
        foreach (BranchLayout b in j.Branches)
        {
            if (b.Path == t.Path && b.AtStart != t.Forward) continue;       // the node it came from
            Vector2 branch = b.AtStart ? layout.Paths[b.Path].Nodes[0] : layout.Paths[b.Path].Nodes[^1];
            if (Vector2.Dot(left, at - branch) > -LeftLimit) result.Add(new Travel(b.Path, b.AtStart));
        }
        return result;
    }
}
