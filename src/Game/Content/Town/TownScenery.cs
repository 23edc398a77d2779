/*
 * Fills a TownLayout with the land, paint, blocks, buildings, water, trees, props and spawn points
 * that surround a finished road network. Add drives it: it fixes the bounds first, then calls the
 * Add helpers in turn, and these append to the layout's lists and sometimes prune what earlier
 * steps put there. Roads and junctions must already be in the layout, because markings, verges and
 * clearance tests read them. The helpers share one TownRandom, so a draw added, removed or moved
 * changes what is placed after it for the same seed. Coordinates are ground-plane Vector2 values
 * in metres, with Y holding the world's z.
 */
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content.Town;

/// <summary>Everything around the streets: blocks, buildings, parks, water, trees, lamps, props, spawn spots.</summary>
internal static class TownScenery
{
    /// <summary>
    /// AddVerges plants trees 3 to 12 m in from the land's edge, so at 24 m they stay at least 12 m
    /// from the outer street. A verge narrower than 12 m would put trees on the road.
    /// </summary>
    const float VergeWidth = 24f;
    /// <summary>
    /// AddQuayside sets ramp feet 8.5 m in from the water's edge, so a narrower quay would push
    /// them into the southern street.
    /// </summary>
    const float QuayWidth = 10f;
    /// <summary>
    /// Extends only the layout's bounds southward past the quay. The water itself is laid out with
    /// SeaReach.
    /// </summary>
    const float WaterReach = 90f;
    const float SeaReach = 700f;
    /// <summary>
    /// Depth kept free of buildings on a block side whose street is closed, where SidewalkWidth
    /// would otherwise apply.
    /// </summary>
    const float PlazaWidth = 8f;
    const float ParkingInset = 1.2f;      // parked car centre inside the kerb
    const float ParkedPitch = 6.5f;
    const float RampLength = 7f, RampWidth = 4f, RampHeight = 1.4f;

    /// <summary>The town's land: the street grid, its verges and (in the harbour) the quay.</summary>
    public static (Vector2 Min, Vector2 Max) LandBounds(StreetGrid grid, bool harbour)
    {
        // The outer streets are taken at two-way width whatever their real flow, so the land's
        // edge doesn't depend on which of them are one-way. The first and last grid lines must be
        // the smallest and largest.
        float edge = TownGenerator.TwoWayHalfWidth;
        return (new Vector2(grid.Xs[0] - edge - VergeWidth, grid.Zs[0] - edge - (harbour ? QuayWidth : VergeWidth)),
            new Vector2(grid.Xs[^1] + edge + VergeWidth, grid.Zs[^1] + edge + VergeWidth));
    }

    /// <summary>
    /// The order of steps matters. The bounds are stored before AddRingside reads them, and
    /// AddVerges comes after the blocks because its closing pass also removes their trees from
    /// connector roads. AddRingside plants later and so tests its own trees against the connectors.
    /// </summary>
    public static void Add(StreetGrid grid, RingRoad? ring, TownLayout layout, TownRandom rng)
    {
        MapDescription d = layout.Description;
        bool harbour = d.Style == TownStyle.Harbour;
        float edge = TownGenerator.TwoWayHalfWidth;
        (Vector2 landMin, Vector2 landMax) = LandBounds(grid, harbour);
        float west = landMin.X, east = landMax.X, south = landMin.Y, north = landMax.Y;
        layout.LandMin = landMin;
        layout.LandMax = landMax;
        // The hedge stands round the ring road (or round the land when there is none), the water open to the south.
        Vector2 fenceMin = ring == null ? landMin : ring.Min - new Vector2(HedgeOffset);
        Vector2 fenceMax = ring == null ? landMax : ring.Max + new Vector2(HedgeOffset);
        // With no ring road, fenceMin.Y equals south and the harbour bound lies 90 m further out.
        // With a ring road, whichever of the two reaches further south wins, so the bounds hold
        // both the hedge and the near water.
        layout.Min = new Vector2(fenceMin.X, harbour ? MathF.Min(south - WaterReach, fenceMin.Y) : fenceMin.Y);
        layout.Max = fenceMax;

        AddMarkings(layout);
        AddRoadsideSpots(layout, rng);
        AddBlocks(grid, layout, rng, harbour);

        // The verges outside the outer grid street, open where a connector leads out to the ring road.
        float inner = edge;
        // The four strips tile the border without overlapping: the north one spans the full width,
        // the west and east ones run from the south edge up to it, and the south one fits between
        // those two. In a harbour the south strip is the quay and gets no grass.
        AddVerge(layout, new(west, grid.Zs[^1] + inner), new(east, north), 0, true);
        AddVerge(layout, new(west, south), new(grid.Xs[0] - inner, grid.Zs[^1] + inner), 1, true);
        AddVerge(layout, new(grid.Xs[^1] + inner, south), new(east, grid.Zs[^1] + inner), 1, true);
        AddVerge(layout, new(grid.Xs[0] - inner, south), new(grid.Xs[^1] + inner, grid.Zs[0] - inner), 0, !harbour);
        const float wall = 1f;
        // Harbour side walls stop at the quay's edge and no south wall is added, which leaves the
        // way into the water open. The walls are 1 m thick and lie outside the fence line.
        float wallSouth = harbour ? south : fenceMin.Y;
        layout.Walls.Add((new(fenceMin.X - wall, wallSouth), new(fenceMin.X, fenceMax.Y)));
        layout.Walls.Add((new(fenceMax.X, wallSouth), new(fenceMax.X + wall, fenceMax.Y)));
        layout.Walls.Add((new(fenceMin.X, fenceMax.Y), new(fenceMax.X, fenceMax.Y + wall)));
        if (harbour)
        {
            // The harbour basin runs out to the horizon; its volume ends any ride that leaves the quay.
            layout.Water.Add(new WaterLayout(new(west - SeaReach, south - SeaReach), new(east + SeaReach, south), -1.4f, -4f));
            AddQuayside(layout, rng, west, east, south);
        }
        else layout.Walls.Add((new(fenceMin.X, fenceMin.Y - wall), new(fenceMax.X, fenceMin.Y)));
        AddVerges(layout, rng, west, east, south, north, harbour);
        if (ring != null) AddRingside(layout, ring, rng, harbour);
        // Spawn points are chosen last, so their shuffle leaves the scenery's random draws
        // untouched.
        AddPlayerSpawns(grid, layout, rng);
    }

    /// <summary>The hedge stands this far outside the ring road's centre line.</summary>
    const float HedgeOffset = RingRoad.HalfWidth + 18f;

    // A verge block, cut where connector roads cross it (axis: 0 when the verge runs along x).
    static void AddVerge(TownLayout layout, Vector2 min, Vector2 max, int axis, bool grass)
    {
        // Each connector crossing the strip becomes an interval along its axis, and the land
        // between intervals becomes blocks. For a strip from x = 0 to 100 and a connector at x =
        // 40 with half width 5, the cut is 35 to 45 and the pieces are 0 to 35 and 45 to 100.
        var cuts = new List<(float From, float To)>();
        foreach (Road r in layout.Roads)
        {
            if (r.Kind != RoadKind.Connector) continue;
            // A connector is treated as one straight line square to the verge: its position along
            // the strip is read from its first point alone. One with a sideways bend would be cut
            // in the wrong place.
            Vector2 a = r.Points[0], b = r.Points[^1];
            float across = axis == 0 ? a.X : a.Y;
            bool crosses = axis == 0
                ? MathF.Min(a.Y, b.Y) < max.Y && MathF.Max(a.Y, b.Y) > min.Y && across > min.X && across < max.X
                : MathF.Min(a.X, b.X) < max.X && MathF.Max(a.X, b.X) > min.X && across > min.Y && across < max.Y;
            if (crosses) cuts.Add((across - r.HalfWidth, across + r.HalfWidth));
        }
        // Tuples sort by From first. The loop below needs that order, as it emits the land before
        // each cut and then jumps to the cut's far side.
        cuts.Sort();
        float from = axis == 0 ? min.X : min.Y;
        foreach ((float cutFrom, float cutTo) in cuts)
        {
            AddVergePiece(layout, min, max, axis, from, cutFrom, grass);
            from = cutTo;
        }
        AddVergePiece(layout, min, max, axis, from, axis == 0 ? max.X : max.Y, grass);
    }

    static void AddVergePiece(TownLayout layout, Vector2 min, Vector2 max, int axis, float from, float to, bool grass)
    {
        // Drops slivers, and also the negative lengths that arise when two cuts overlap or one
        // reaches past the strip's end.
        if (to - from < 1f) return;
        layout.Blocks.Add(axis == 0
            ? new BlockLayout(new(from, min.Y), new(to, max.Y), false, grass)
            : new BlockLayout(new(min.X, from), new(max.X, to), false, grass));
    }

    // ---- roads ----

    static void AddMarkings(TownLayout layout)
    {
        foreach (Road road in layout.Roads)
        {
            if (road.Kind == RoadKind.Highway) continue;      // marked along its curves, with the ring's scenery
            Vector2[] p = road.Points;
            for (int k = 1; k < p.Length; k++)
            {
                Vector2 dir = Vector2.Normalize(p[k] - p[k - 1]);
                Vector2 right = TownGenerator.RightOf(dir);
                float trimA = Trim(layout, road, k - 1), trimB = Trim(layout, road, k);
                Vector2 a = p[k - 1] + dir * trimA, b = p[k] - dir * trimB;
                // A stretch with under 4 m between its trimmed ends gets no paint, which leaves
                // out its crosswalks too.
                if (Vector2.Distance(a, b) < 4f) continue;
                // The line runs 2.4 m inside each kerb. ParkingInset is half of that, so
                // AddRoadsideSpots centres parked cars in the strip it marks off; change the two
                // together.
                float lane = road.HalfWidth - 2.4f;
                layout.Markings.Add(new MarkingLayout(a + right * lane, b + right * lane, 0.12f, false));
                layout.Markings.Add(new MarkingLayout(a - right * lane, b - right * lane, 0.12f, false));
                if (road.OneWay)
                {
                    Dashes(layout, a, b, 0f);
                    float len = Vector2.Distance(a, b);
                    // The step of half the length gives two rows, at a quarter and three quarters
                    // of the stretch, each with an arrow 1.8 m to either side of the centre.
                    for (float at = len * 0.25f; at < len; at += len * 0.5f)
                        for (int side = -1; side <= 1; side += 2) Arrow(layout, a + dir * at + right * (side * 1.8f), dir);
                }
                else
                {
                    layout.Markings.Add(new MarkingLayout(a + right * 0.15f, b + right * 0.15f, 0.12f, true));
                    layout.Markings.Add(new MarkingLayout(a - right * 0.15f, b - right * 0.15f, 0.12f, true));
                }
                // Crosswalks belong to the road's two ends, not to its bends, and are left out
                // where the junction is on the highway. The direction passed points away from the
                // junction, hence the minus sign at the far end.
                if (k == 1 && !layout.Junctions[road.StartJunction].Highway) Crosswalk(layout, a, dir, road.HalfWidth);
                if (k == p.Length - 1 && !layout.Junctions[road.EndJunction].Highway) Crosswalk(layout, b, -dir, road.HalfWidth);
            }
        }
    }

    /// <summary>
    /// Gives the length to leave unpainted at a road point. The 3 m beyond the junction's edge is
    /// the room Crosswalk needs: its stripes start 2.8 m back from the trimmed end, 0.2 m outside
    /// the junction, and are 2.4 m long, so they stop 0.4 m short of the lane lines.
    /// </summary>
    static float Trim(TownLayout layout, Road road, int pointIndex)
    {
        if (pointIndex == 0) return layout.Junctions[road.StartJunction].HalfSize + 3f;
        if (pointIndex == road.Points.Length - 1) return layout.Junctions[road.EndJunction].HalfSize + 3f;
        return road.HalfWidth;    // a bend: its corner square stays plain
    }

    // An arrow painted in the driving direction of a one-way street.
    static void Arrow(TownLayout layout, Vector2 at, Vector2 dir)
    {
        // The shaft is 3.2 m long and centred on the given point. Two barbs start 1 m behind the
        // tip and 0.7 m to each side, and meet at it.
        Vector2 tip = at + dir * 1.6f, right = TownGenerator.RightOf(dir);
        layout.Markings.Add(new MarkingLayout(at - dir * 1.6f, tip, 0.25f, false));
        layout.Markings.Add(new MarkingLayout(tip - dir * 1f + right * 0.7f, tip, 0.22f, false));
        layout.Markings.Add(new MarkingLayout(tip - dir * 1f - right * 0.7f, tip, 0.22f, false));
    }

    static void Dashes(TownLayout layout, Vector2 a, Vector2 b, float offset)
    {
        // The two points must differ, or the direction becomes NaN. AddMarkings ensures this by
        // skipping stretches under 4 m.
        float len = Vector2.Distance(a, b);
        Vector2 dir = (b - a) / len, shift = TownGenerator.RightOf(dir) * offset;
        // Dashes are 3 m long, start every 8 m from 1 m in, and are dropped if they would reach
        // the end. A 20 m stretch gets dashes at 1 and 9 m; the one at 17 m would end exactly at
        // 20 and is left out.
        for (float s = 1f; s + 3f < len; s += 8f)
            layout.Markings.Add(new MarkingLayout(a + dir * s + shift, a + dir * (s + 3f) + shift, 0.12f, false));
    }

    // Zebra stripes across the road just outside the junction, in the stretch the trim left bare.
    static void Crosswalk(TownLayout layout, Vector2 roadStart, Vector2 awayFromJunction, float halfWidth)
    {
        Vector2 right = TownGenerator.RightOf(awayFromJunction);
        Vector2 from = roadStart - awayFromJunction * 2.8f;
        // Stripes start 1 m inside the left kerb and repeat every 1.2 m up to 1 m from the right
        // one. With a half width of 5 that makes seven, from -4 to 3.2, so the last may stop short
        // of the far limit.
        for (float x = -halfWidth + 1f; x <= halfWidth - 1f; x += 1.2f)
        {
            Vector2 c = from + right * x;
            layout.Markings.Add(new MarkingLayout(c, c + awayFromJunction * 2.4f, 0.55f, false));
        }
    }

    static void AddRoadsideSpots(TownLayout layout, TownRandom rng)
    {
        foreach (Road road in layout.Roads)
        {
            if (road.Kind != RoadKind.Street) continue;
            Vector2[] p = road.Points;
            for (int k = 1; k < p.Length; k++)
            {
                float len = Vector2.Distance(p[k - 1], p[k]);
                Vector2 dir = (p[k] - p[k - 1]) / len, right = TownGenerator.RightOf(dir);
                // Parking keeps 6 m further from junctions and bends than the paint does. With 15
                // m kept free at both ends of a 60 m segment, the slots are at 15, 21.5, 28, 34.5
                // and 41 m.
                float trimA = Trim(layout, road, k - 1) + 6f, trimB = Trim(layout, road, k) + 6f;
                for (int side = -1; side <= 1; side += 2)
                {
                    // One draw decides whether this side has parking at all, and a second one per
                    // slot decides whether it is used, so some kerbs stay wholly empty.
                    if (!rng.Chance(0.55f)) continue;
                    // On a two-way street the left-hand cars face against the segment, as traffic
                    // there drives on the right. On a one-way street both sides face the flow.
                    Vector2 facing = road.OneWay || side > 0 ? dir : -dir;
                    float lateral = side * (road.HalfWidth - ParkingInset);
                    for (float s = trimA; s <= len - trimB; s += ParkedPitch)
                        if (rng.Chance(0.5f)) layout.ParkedSpots.Add(new Spot(p[k - 1] + dir * s + right * lateral, facing));
                }
            }
        }
    }

    /// <summary>Every player spawn point faces a straight at least this long, where the town allows it.</summary>
    public const float SpawnStraight = 300f;

    /// <summary>
    /// Collects a candidate for each permitted driving direction of the open grid segments,
    /// shuffles them, then picks up to six that lie well apart. Throws when fewer than four can be
    /// found.
    /// </summary>
    static void AddPlayerSpawns(StreetGrid grid, TownLayout layout, TownRandom rng)
    {
        // In the right-hand lane in the middle of a block of a two-way street, facing down the longest straights; in
        // the middle of a one-way street when a town has too few of those.
        var candidates = new List<(Spot Spot, float Ahead)>();
        foreach (bool oneWay in new[] { false, true })
        {
            // One-way streets are considered only when the two-way pass found fewer than eight
            // candidates with a long enough straight.
            if (oneWay && candidates.Count(c => c.Ahead >= SpawnStraight) >= 8) break;
            for (int axis = 0; axis < 2; axis++)
                for (int i = 0; i <= grid.Columns; i++)
                    for (int j = 0; j <= grid.Rows; j++)
                    {
                        // The loops run to the last grid line on both axes, one step beyond the
                        // last segment, so this relies on Open being false for segments that would
                        // leave the grid.
                        if (!grid.Open(i, j, axis) || (grid.FlowOf(i, j, axis) != 0) != oneWay) continue;
                        int di = axis == 0 ? 1 : 0, dj = 1 - di;
                        Vector2 a = grid.Vertex(i, j), b = grid.Vertex(i + di, j + dj);
                        float length = Vector2.Distance(a, b);
                        if (length < 50f) continue;
                        Vector2 dir = (b - a) / length, mid = (a + b) * 0.5f, right = TownGenerator.RightOf(dir);
                        // The spawn is at mid-block, so half the block counts toward the straight
                        // ahead. An 80 m block with 260 m of straight after it gives 40 + 260 =
                        // 300, just enough for SpawnStraight.
                        float forward = length * 0.5f + grid.StraightRun(i + di, j + dj, di, dj);
                        float backward = length * 0.5f + grid.StraightRun(i, j, -di, -dj);
                        int flow = grid.FlowOf(i, j, axis);
                        // Flow 0 permits both directions and yields two candidates, a positive
                        // flow only this one and a negative flow only the reverse. The reverse
                        // candidate uses minus right, which is the right-hand lane seen from its
                        // own heading.
                        if (flow >= 0) candidates.Add((new Spot(oneWay ? mid : mid + right * TownGenerator.LaneOffset, dir, 0.1f), forward));
                        if (flow <= 0) candidates.Add((new Spot(oneWay ? mid : mid - right * TownGenerator.LaneOffset, -dir, 0.1f), backward));
                    }
        }
        // Spread out: take candidates in a shuffled order, keeping those far from the ones already taken; long
        // straights first, then (in a town too small for them) the longest there are.
        for (int i = candidates.Count - 1; i > 0; i--)
        {
            // A Fisher-Yates shuffle: k must be able to equal i, and Range excludes its upper
            // bound, hence i + 1.
            int k = rng.Range(0, i + 1);
            (candidates[i], candidates[k]) = (candidates[k], candidates[i]);
        }
        // The first tier keeps the shuffled order. The second is sorted by length, and since that
        // sort is stable, equal lengths stay shuffled.
        Spot[][] tiers =
        [
            candidates.Where(c => c.Ahead >= SpawnStraight).Select(c => c.Spot).ToArray(),
            candidates.Where(c => c.Ahead < SpawnStraight).OrderByDescending(c => c.Ahead).Select(c => c.Spot).ToArray(),
        ];
        // The required distance halves from 120 m down to 1.875 m until six are chosen, and starts
        // again at 120 for the second tier. A candidate already taken can't be added twice,
        // because its distance to itself is 0.
        foreach (Spot[] tier in tiers)
            for (float spacing = 120f; spacing > 1f && layout.PlayerSpawns.Count < 6; spacing *= 0.5f)
                foreach (Spot c in tier)
                {
                    if (layout.PlayerSpawns.Count >= 6) break;
                    if (layout.PlayerSpawns.TrueForAll(s => Vector2.Distance(s.Position, c.Position) >= spacing)) layout.PlayerSpawns.Add(c);
                }
        // InvalidOperationException is one of the types TownScene.Generate catches to build a
        // plain town instead, so a different type would escape that fallback.
        if (layout.PlayerSpawns.Count < 4) throw new InvalidOperationException("the map has too few straight streets for four spawn points");
    }

    // ---- blocks ----

    static float SideHalfWidth(StreetGrid grid, int i, int j, int axis) =>
        grid.Open(i, j, axis) ? TownGenerator.HalfWidth(grid.FlowOf(i, j, axis) != 0) : 0f;

    /// <summary>
    /// Turns each grid cell into a slab with its kerbside, then into either a park or building
    /// lots. Cells are visited from south to north, which fixes the order of random draws.
    /// </summary>
    static void AddBlocks(StreetGrid grid, TownLayout layout, TownRandom rng, bool harbour)
    {
        MapDescription d = layout.Description;
        Vector2 centre = (new Vector2(grid.Xs[0], grid.Zs[0]) + new Vector2(grid.Xs[^1], grid.Zs[^1])) * 0.5f;
        float radius = Vector2.Distance(centre, new Vector2(grid.Xs[0], grid.Zs[0]));
        bool pondPlaced = false;
        var palette = Array.ConvertAll(d.Palette, TownColor.Parse);
        for (int cj = 0; cj < grid.Rows; cj++)
            for (int ci = 0; ci < grid.Columns; ci++)
            {
                // A closed side has half width 0, so the slab reaches the grid line and meets its
                // neighbour there, with no street gap between them.
                float south = SideHalfWidth(grid, ci, cj, 0), north = SideHalfWidth(grid, ci, cj + 1, 0);
                float west = SideHalfWidth(grid, ci, cj, 1), east = SideHalfWidth(grid, ci + 1, cj, 1);
                var min = new Vector2(grid.Xs[ci] + west, grid.Zs[cj] + south);
                var max = new Vector2(grid.Xs[ci + 1] - east, grid.Zs[cj + 1] - north);
                bool centreBlock = ci == grid.Columns / 2 && cj == grid.Rows / 2;
                bool pond = !harbour && !pondPlaced && centreBlock;
                // Outside the harbour style, the centre block always becomes the park with the
                // pond. The short-circuit means it uses up no random draw.
                bool park = pond || rng.Chance(d.ParkShare);
                layout.Blocks.Add(new BlockLayout(min, max, park, park || !harbour));
                AddKerbside(layout, rng, min, max, south > 0, north > 0, west > 0, east > 0);

                Vector2 lotMin = min + new Vector2(west > 0 ? TownGenerator.SidewalkWidth : PlazaWidth, south > 0 ? TownGenerator.SidewalkWidth : PlazaWidth);
                Vector2 lotMax = max - new Vector2(east > 0 ? TownGenerator.SidewalkWidth : PlazaWidth, north > 0 ? TownGenerator.SidewalkWidth : PlazaWidth);
                // Comparing floats with 0 is exact here, because SideHalfWidth returns the
                // constant 0 for a closed side.
                if (west == 0 || south == 0 || east == 0 || north == 0) AddPlaza(layout, rng, min, max, lotMin, lotMax);
                if (park)
                {
                    AddPark(layout, rng, lotMin, lotMax, pond);
                    pondPlaced |= pond;
                    continue;
                }
                // Runs from 1 at the grid's centre to 0 at its corners. With a radius of 400 m, a
                // block 100 m from the centre gets 0.75, which AddLots uses for taller buildings
                // and more towers.
                float nearCentre = 1f - Math.Clamp(Vector2.Distance((min + max) * 0.5f, centre) / radius, 0f, 1f);
                bool waterfront = harbour && cj == 0;
                AddLots(layout, rng, palette, lotMin, lotMax, nearCentre, waterfront);
            }
    }

    static void AddLots(TownLayout layout, TownRandom rng, Color[] palette, Vector2 min, Vector2 max, float nearCentre, bool waterfront)
    {
        MapDescription d = layout.Description;
        bool harbour = d.Style == TownStyle.Harbour;
        // These limits steer Split, not the finished lots: a piece is kept down to 0.6 of minLot.
        float minLot = harbour ? 18f : 11f, maxLot = harbour ? (waterfront ? 48f : 30f) : 22f;
        var lots = new List<(Vector2 Min, Vector2 Max)>();
        Split(rng, min, max, minLot, maxLot, lots);
        foreach ((Vector2 lo, Vector2 hi) in lots)
        {
            // Bit flags for the sides of the lot on the block's outer edge: 1 west, 2 north, 4
            // east, 8 south. A south-west corner lot gets 1 + 8 = 9, while 0 means an inner lot,
            // which becomes a yard instead of a building.
            int streetSides = (lo.X <= min.X + 0.01f ? 1 : 0) | (hi.Y >= max.Y - 0.01f ? 2 : 0) |
                              (hi.X >= max.X - 0.01f ? 4 : 0) | (lo.Y <= min.Y + 0.01f ? 8 : 0);
            if (streetSides == 0)
            {
                if (harbour) AddContainers(layout, rng, lo, hi);
                else AddCourtyard(layout, rng, lo, hi);
                continue;
            }
            float inset = harbour ? 1.5f : rng.Range(0.3f, 1.2f);
            Vector2 bMin = lo + new Vector2(inset), bMax = hi - new Vector2(inset);
            bool warehouse = waterfront || (harbour && rng.Chance(0.4f));
            // Being far from the centre shrinks the random factor, not the minimum. With heights
            // from 10 to 30 m, a block at the edge reaches at most 10 + 20 * 0.35 = 17 m, while
            // one at the centre can come close to 30.
            float height = warehouse
                ? rng.Range(7f, 12f)
                : Mathx.Lerp(d.MinHeight, d.MaxHeight, rng.Value() * (0.35f + 0.65f * nearCentre));
            if (!warehouse && rng.Chance(d.TowerShare * (0.3f + nearCentre))) height = rng.Range(d.MaxHeight, d.MaxHeight * 2f);
            Color wall = TownColor.Shade(rng.Pick(palette), rng.Range(0.85f, 1.1f));
            Color roof = TownColor.Shade(wall, warehouse ? 0.55f : 0.7f);
            int floors = Math.Max(1, (int)(height / 3.3f));
            // The ordinary height formula doesn't exceed MaxHeight, so among non-warehouses this
            // picks out those raised by the tower roll. They take all sides, not just the outer
            // ones.
            bool tower = height > d.MaxHeight;
            var building = new BuildingLayout(warehouse ? BuildingKind.Warehouse : BuildingKind.Block, bMin, bMax, height, wall, roof,
                floors, warehouse ? 5f : rng.Range(2.6f, 3.6f), rng.Range(0.1f, 0.35f), rng.Range(0, int.MaxValue),
                tower || warehouse ? BuildingLayout.AllSides : streetSides);
            layout.Buildings.Add(building);
            // Vanes are limited to eight per town and to roofs below 24 m. Those tests come first,
            // so a building that fails them uses up no draw.
            if (height < 24f && layout.Vanes.Count < 8 && rng.Chance(warehouse ? 0.25f : 0.2f))
                layout.Vanes.Add(new VaneLayout((bMin + bMax) * 0.5f, height, rng.Range(0f, 360f)));
        }
    }

    // Cuts a rectangle across its longer side until every piece is at most maxLot long.
    static void Split(TownRandom rng, Vector2 min, Vector2 max, float minLot, float maxLot, List<(Vector2, Vector2)> into)
    {
        Vector2 size = max - min;
        // Too narrow a piece is discarded and its ground stays empty. With minLot 11 the limit is
        // 6.6 m. An empty or inverted rectangle also ends here, before it can be cut.
        if (size.X < minLot * 0.6f || size.Y < minLot * 0.6f) return;
        if (size.X <= maxLot && size.Y <= maxLot)
        {
            into.Add((min, max));
            return;
        }
        if (size.X >= size.Y)
        {
            // Each cut leaves at most 65% of the length, so the recursion ends. A 40 m side with
            // maxLot 22 is cut between 14 and 26 m, and a part still over 22 m is cut again.
            float cut = min.X + size.X * rng.Range(0.35f, 0.65f);
            Split(rng, min, new Vector2(cut, max.Y), minLot, maxLot, into);
            Split(rng, new Vector2(cut, min.Y), max, minLot, maxLot, into);
        }
        else
        {
            float cut = min.Y + size.Y * rng.Range(0.35f, 0.65f);
            Split(rng, min, new Vector2(max.X, cut), minLot, maxLot, into);
            Split(rng, new Vector2(min.X, cut), max, minLot, maxLot, into);
        }
    }

    /// <summary>
    /// Picked by index from the random sequence, so changing the count or order of entries
    /// recolours existing harbours.
    /// </summary>
    static readonly Color[] ContainerColors =
    [
        new(0.7f, 0.16f, 0.12f), new(0.12f, 0.36f, 0.62f), new(0.82f, 0.56f, 0.12f), new(0.18f, 0.5f, 0.32f),
        new(0.55f, 0.56f, 0.58f), new(0.9f, 0.88f, 0.82f),
    ];

    // Rows of shipping containers, stacked one to three high, in a yard between warehouses.
    static void AddContainers(TownLayout layout, TownRandom rng, Vector2 min, Vector2 max)
    {
        const float length = 12f, width = 2.5f, height = 2.6f;
        for (float z = min.Y + 2f; z + width < max.Y - 1f; z += width + 0.4f)
            for (float x = min.X + 2f; x + length < max.X - 1f; x += length + 1.5f)
            {
                if (!rng.Chance(0.7f)) continue;
                // The upper bound is excluded, giving one to three. The stack is stored as a
                // single building, so three containers become one of 7.8 m.
                int stack = rng.Range(1, 4);
                Color c = rng.Pick(ContainerColors);
                layout.Buildings.Add(new BuildingLayout(BuildingKind.Container, new(x, z), new(x + length, z + width),
                    height * stack, c, TownColor.Shade(c, 0.8f), stack, 0f, 0f, 0));
            }
    }

    static void AddCourtyard(TownLayout layout, TownRandom rng, Vector2 min, Vector2 max)
    {
        int trees = rng.Range(1, 4);
        for (int t = 0; t < trees; t++) layout.Trees.Add(RandomIn(rng, min + new Vector2(2f), max - new Vector2(2f)));
    }

    // A closed street segment leaves a strip between two blocks: trees and, now and then, a ramp.
    static void AddPlaza(TownLayout layout, TownRandom rng, Vector2 slabMin, Vector2 slabMax, Vector2 lotMin, Vector2 lotMax)
    {
        Vector2 a = slabMin, b = slabMax;
        for (int k = 0; k < 4; k++) layout.Trees.Add(RandomIn(rng, Vector2.Lerp(a, lotMin, 0.3f), Vector2.Lerp(b, lotMax, 0.3f)));
        // The limit counts the ramps of the whole town so far, parks included, although AddPark
        // itself adds its two without checking it.
        if (layout.Ramps.Count < 8 && rng.Chance(0.5f))
        {
            Vector2 c = Vector2.Lerp(slabMin, lotMin, 0.5f);
            Vector2 facing = lotMin.Y - slabMin.Y > lotMin.X - slabMin.X ? new Vector2(1, 0) : new Vector2(0, 1);
            AddRamp(layout, c + facing * 6f, facing);
        }
    }

    /// <summary>
    /// Plants a jittered grid of trees around an optional pond and adds two opposing ramps. The
    /// closing pass removes trees within 13 m of the middle of each ramp placed so far in the town,
    /// not just this park's.
    /// </summary>
    static void AddPark(TownLayout layout, TownRandom rng, Vector2 min, Vector2 max, bool pond)
    {
        Vector2 size = max - min, c = (min + max) * 0.5f;
        WaterLayout? water = null;
        if (pond)
        {
            // This is half the pond's size, so it covers 44% of the lot in each direction: 44 by
            // 26.4 m on a lot of 100 by 60.
            Vector2 half = size * 0.22f;
            water = new WaterLayout(c - half, c + half, -0.5f, -1.6f);
            layout.Water.Add(water);
        }
        for (float x = min.X + 4f; x < max.X - 2f; x += 9f)
            for (float z = min.Y + 4f; z < max.Y - 2f; z += 9f)
            {
                // Jitter of up to 2.5 m on a 9 m grid keeps neighbouring positions at least 4 m
                // apart along one axis.
                var p = new Vector2(x + rng.Range(-2.5f, 2.5f), z + rng.Range(-2.5f, 2.5f));
                if (water != null && Inside(p, water.Min - new Vector2(3f), water.Max + new Vector2(3f))) continue;
                if (rng.Chance(0.45f)) layout.Trees.Add(p);
            }
        Vector2 facing = size.X >= size.Y ? new Vector2(1, 0) : new Vector2(0, 1);
        Vector2 across = TownGenerator.RightOf(facing);
        // Ramps stand 0.38 of the shorter side from the centre line, beyond the pond's 0.22, one
        // on each side and facing opposite ways.
        float reach = MathF.Min(size.X, size.Y) * 0.38f;
        AddRamp(layout, c + across * reach - facing * 10f, facing);
        AddRamp(layout, c - across * reach + facing * 4f, -facing);
        // Clear a lane in front of each ramp of the trees planted there.
        foreach (RampLayout r in layout.Ramps)
            layout.Trees.RemoveAll(t => Vector2.Distance(t, r.Foot + r.Facing * r.Length * 0.5f) < r.Length + 6f);
    }

    static void AddRamp(TownLayout layout, Vector2 foot, Vector2 facing)
    {
        layout.Ramps.Add(new RampLayout(foot, facing, RampLength, RampWidth, RampHeight));
        // Puts the cones 2.8 m from the ramp's centre line, 0.8 m clear of its edges.
        Vector2 side = TownGenerator.RightOf(facing) * (RampWidth * 0.5f + 0.8f);
        layout.Props.Add(new PropLayout(PropKind.Cone, foot + side, 0f));
        layout.Props.Add(new PropLayout(PropKind.Cone, foot - side, 0f));
    }

    // Street lamps, trees and bins along the sidewalks of a block, on the sides that face a street.
    static void AddKerbside(TownLayout layout, TownRandom rng, Vector2 min, Vector2 max, bool south, bool north, bool west, bool east)
    {
        // Only open streets get lamps. The last vector points outward to the road, and AlongSide
        // subtracts it to move things from the kerb onto the sidewalk.
        if (south) AlongSide(layout, rng, new(min.X, min.Y), new(max.X, min.Y), new(0, -1));
        if (north) AlongSide(layout, rng, new(max.X, max.Y), new(min.X, max.Y), new(0, 1));
        if (west) AlongSide(layout, rng, new(min.X, max.Y), new(min.X, min.Y), new(-1, 0));
        if (east) AlongSide(layout, rng, new(max.X, min.Y), new(max.X, max.Y), new(1, 0));
    }

    static void AlongSide(TownLayout layout, TownRandom rng, Vector2 from, Vector2 to, Vector2 towardRoad)
    {
        float len = Vector2.Distance(from, to);
        Vector2 dir = (to - from) / len;
        // Trees start 7 m after the first lamp and repeat every 14 m, half the lamp spacing, so
        // none stands at a lamp. With an offset of 10, lamps are at 10, 38 and 66 and trees may be
        // at 17, 31, 45 and 59.
        float lampOffset = rng.Range(6f, 14f);
        for (float s = lampOffset; s < len - 5f; s += 28f)
        {
            Vector2 p = from + dir * s - towardRoad * 0.6f;
            layout.StreetLamps.Add(new Spot(p, towardRoad));
            if (rng.Chance(0.12f)) layout.Props.Add(new PropLayout(PropKind.Bin, p + dir * 1.2f - towardRoad * 0.3f, rng.Range(0f, 360f)));
        }
        for (float s = lampOffset + 7f; s < len - 7f; s += 14f)
            if (rng.Chance(0.7f)) layout.Trees.Add(from + dir * s - towardRoad * 1.4f);
    }

    // Barrels and crates along the quay, and two ramps that launch toward the water.
    static void AddQuayside(TownLayout layout, TownRandom rng, float west, float east, float quayEdge)
    {
        // A ramp's foot is 8.5 m from the water and the ramp is 7 m long, so its lip ends 1.5 m
        // before the quay's edge.
        float span = east - west;
        foreach (float at in new[] { 0.3f, 0.7f })
            AddRamp(layout, new Vector2(west + span * at + rng.Range(-10f, 10f), quayEdge + 8.5f), new Vector2(0, -1));
        foreach (float at in new[] { 0.15f, 0.5f, 0.85f })
            layout.Cranes.Add(new CraneLayout(new Vector2(west + span * at, quayEdge + 4.5f), rng.Range(22f, 30f),
                rng.Chance(0.5f) ? new Color(0.9f, 0.55f, 0.1f) : new Color(0.2f, 0.4f, 0.65f)));
        // Frees the cranes' footing of bins and ramp cones that earlier steps may have put there.
        foreach (CraneLayout crane in layout.Cranes) layout.Props.RemoveAll(p => Vector2.Distance(p.Position, crane.Position) < 8f);
        for (float x = west + 12f; x < east - 12f; x += rng.Range(40f, 70f))
        {
            var c = new Vector2(x, quayEdge + 2.5f);
            // Two to four props, 1.9 m apart, make a row at most 5.7 m long, well under the 40 m
            // minimum between rows.
            int count = rng.Range(2, 5);
            // Side by side with a hand's breadth between them, so none starts inside another.
            for (int k = 0; k < count; k++)
                layout.Props.Add(new PropLayout(rng.Chance(0.6f) ? PropKind.Barrel : PropKind.Crate,
                    c + new Vector2(k * 1.9f, rng.Range(-0.3f, 0.3f)), rng.Range(0f, 360f)));
        }
    }

    static void AddVerges(TownLayout layout, TownRandom rng, float west, float east, float south, float north, bool harbour)
    {
        for (float x = west + 6f; x < east - 6f; x += rng.Range(7f, 13f))
        {
            layout.Trees.Add(new Vector2(x, north - rng.Range(3f, 12f)));
            if (!harbour) layout.Trees.Add(new Vector2(x, south + rng.Range(3f, 12f)));
        }
        for (float z = south + 6f; z < north - 6f; z += rng.Range(7f, 13f))
        {
            layout.Trees.Add(new Vector2(west + rng.Range(3f, 12f), z));
            layout.Trees.Add(new Vector2(east - rng.Range(3f, 12f), z));
        }
        // Runs over the whole tree list, so it also clears trees that the blocks placed close to a
        // connector.
        layout.Trees.RemoveAll(t => NearRoad(layout, t, RoadKind.Connector, 3f));
    }

    /// <summary>Whether a point lies within <paramref name="clearance"/> of the edge of a road of the given kind.</summary>
    static bool NearRoad(TownLayout layout, Vector2 p, RoadKind kind, float clearance)
    {
        // Clearance counts from the road's edge, so the centre-line distance is compared with half
        // width plus clearance.
        foreach (Road r in layout.Roads)
        {
            if (r.Kind != kind) continue;
            for (int i = 1; i < r.Points.Length; i++)
                if (DistanceToSegment(p, r.Points[i - 1], r.Points[i]) < r.HalfWidth + clearance) return true;
        }
        return false;
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 d = b - a;
        // Projects the point onto the line and clamps it to the segment. For (13, 4) against (0,
        // 0) to (10, 0), t goes from 1.3 to 1 and the distance is 5. The small floor avoids
        // dividing by zero when both ends coincide, which leaves the distance to a.
        float t = Math.Clamp(Vector2.Dot(p - a, d) / MathF.Max(d.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + d * t);
    }

    // ---- the ring road ----

    const float RingLampSpacing = 48f;
    const float FieldTreeArea = 900f;      // square metres of field per tree

    static void AddRingside(TownLayout layout, RingRoad ring, TownRandom rng, bool harbour)
    {
        foreach (Road road in layout.Roads)
        {
            if (road.Kind != RoadKind.Highway) continue;
            float length = road.Length;
            float mouth(int junction) => layout.Junctions[junction].HalfSize + 2f;
            float edgeLine = road.HalfWidth - 0.4f;
            // The edge lines, the right one open where a connector joins; a dashed line between the two lanes.
            AlongRoad(layout, road.Points, -edgeLine, 0f, length, 0.15f, 0f, 0f);
            AlongRoad(layout, road.Points, edgeLine, mouth(road.StartJunction), length - mouth(road.EndJunction), 0.15f, 0f, 0f);
            AlongRoad(layout, road.Points, 0f, 2f, length - 2f, 0.12f, 4f, 8f);
            // Lamps on the outer side, facing the road.
            for (float s = RingLampSpacing * 0.5f; s < length; s += RingLampSpacing)
            {
                (Vector2 at, Vector2 dir) = PoseAt(road.Points, s);
                // Relies on highway points running so that the ring's inside lies on their right.
                // Reversed roads would put the lamps on the inner side and open the wrong edge
                // line at connectors.
                Vector2 inward = TownGenerator.RightOf(dir);
                layout.StreetLamps.Add(new Spot(at - inward * (road.HalfWidth + 1.5f), inward));
            }
        }
        // Trees scattered over the fields between the town and the hedge, clear of the roads.
        Vector2 min = layout.Min, max = layout.Max;
        // This is the number of tries, not of trees: rejected points aren't replaced, and the area
        // includes the town itself. Bounds of 1200 by 900 m give 1200 tries.
        int count = (int)((max.X - min.X) * (max.Y - min.Y) / FieldTreeArea);
        for (int k = 0; k < count; k++)
        {
            Vector2 p = RandomIn(rng, min + new Vector2(3f), max - new Vector2(3f));
            if (Inside(p, layout.LandMin - new Vector2(4f), layout.LandMax + new Vector2(4f))) continue;
            if (harbour && p.Y < layout.LandMin.Y + 3f) continue;           // the water
            if (MathF.Abs(ring.DistanceTo(p)) < RingRoad.HalfWidth + 6f) continue;
            if (NearRoad(layout, p, RoadKind.Connector, 5f)) continue;
            layout.Trees.Add(p);
        }
    }

    /// <summary>Position and direction at arc length s along a polyline.</summary>
    static (Vector2 At, Vector2 Dir) PoseAt(Vector2[] p, float s)
    {
        // Uses up s segment by segment: with lengths 10 and 20, s = 15 lands 5 m into the second,
        // at t = 0.25. Beyond the end it clamps to the last point and keeps the last direction.
        for (int k = 1; k < p.Length; k++)
        {
            float len = Vector2.Distance(p[k - 1], p[k]);
            if (s <= len || k == p.Length - 1) return (Vector2.Lerp(p[k - 1], p[k], Math.Clamp(s / len, 0f, 1f)), (p[k] - p[k - 1]) / len);
            s -= len;
        }
        // Reached only when the polyline has a single point and so no direction of its own.
        return (p[^1], Vector2.UnitX);
    }

    /// <summary>
    /// A painted line along a polyline at a lateral offset (right positive) between two arc lengths; solid when
    /// <paramref name="dash"/> is 0, else dashes of that length every <paramref name="period"/> metres.
    /// </summary>
    static void AlongRoad(TownLayout layout, Vector2[] p, float offset, float from, float to, float width, float dash, float period)
    {
        // Arc length at the start of the current segment. Subtracting it turns distances along the
        // whole line into distances within the segment.
        float s0 = 0f;
        for (int k = 1; k < p.Length && s0 < to; k++)
        {
            float len = Vector2.Distance(p[k - 1], p[k]);
            Vector2 dir = (p[k] - p[k - 1]) / len, shift = TownGenerator.RightOf(dir) * offset;
            float a = MathF.Max(from, s0), b = MathF.Min(to, s0 + len);
            if (dash <= 0f)
            {
                if (b > a) layout.Markings.Add(new MarkingLayout(p[k - 1] + dir * (a - s0) + shift, p[k - 1] + dir * (b - s0) + shift, width, false));
            }
            else
                for (float d = from + MathF.Floor(MathF.Max(a - from, 0f) / period) * period; d < b; d += period)
                {
                    // Dash positions count from the line's start, so the pattern carries on
                    // through bends. With from 2, period 8 and a corner at 12, the dash from 10 to
                    // 14 is painted as 10 to 12 on one segment and 12 to 14 on the next.
                    float da = MathF.Max(d, a), db = MathF.Min(d + dash, b);
                    if (db > da) layout.Markings.Add(new MarkingLayout(p[k - 1] + dir * (da - s0) + shift, p[k - 1] + dir * (db - s0) + shift, width, false));
                }
            s0 += len;
        }
    }

    static bool Inside(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    /// <summary>
    /// Margins taken off a small area can turn min and max around. The range then collapses to min,
    /// and both draws still happen, so the sequence stays in step.
    /// </summary>
    static Vector2 RandomIn(TownRandom rng, Vector2 min, Vector2 max) =>
        new(rng.Range(min.X, MathF.Max(min.X, max.X)), rng.Range(min.Y, MathF.Max(min.Y, max.Y)));
}
