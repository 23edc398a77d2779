using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Rendering;
using static ThrottleTown.Game.Content.Town.WayNetworkBuilder;

namespace ThrottleTown.Game.Content.Town;

/// <summary>A traffic-light lamp of a map: the signal face whose texture shows the node's light (its <see cref="TrafficLight"/>).</summary>
public sealed record TrafficLamp(SceneObject Lamp, MeshRenderer Signal, VehicleWay Way);

/// <summary>One map built into the scene: its root (what the ride switches on) and what other parts hook into.</summary>
public sealed record BuiltMap(
    TownLayout Layout,
    SceneObject MapObject,
    SceneObject[] SpawnPoints,
    WayNetwork Network,
    SceneObject[] WaterVolumes,
    SceneObject[] Props,
    SceneObject[] VaneBlades,
    TrafficLamp[] Lamps,
    int StaticMeshes,
    int StaticTriangles,
    bool IsBuilt = true)
{
    /// <summary>An unbuilt map: an empty, inactive root and network group with its names, and nothing in them.</summary>
    public static BuiltMap Placeholder(Engine engine, Transform trafficRoot, MapDescription d)
    {
        SceneObject map = engine.CreateObject("Map-" + d.Name);
        map.SetActive(false);
        SceneObject group = trafficRoot.SceneObject.AddChild(d.Name);
        return new BuiltMap(new TownLayout { Description = d }, map, [], new WayNetwork(group, [], [], []), [], [], [], [], 0, 0, false);
    }
}

/// <summary>
/// Turns a <see cref="TownLayout"/> into scene objects: merged static scenery per chunk, ground and building
/// colliders with their surface tags, water volumes, props, vanes, ramps, traffic lamps, spawn points and the way
/// network under the traffic root. In two halves: <see cref="BuildGeometry"/> makes what follows from the layout alone
/// (meshes and boxes, no scene objects, shareable between builds), <see cref="Build"/> the scene objects over it.
/// </summary>
public static class TownBuilder
{
    static readonly Color Asphalt = new(0.22f, 0.22f, 0.24f);
    static readonly Color Sidewalk = new(0.63f, 0.62f, 0.59f);
    static readonly Color Kerb = new(0.74f, 0.73f, 0.7f);
    static readonly Color Yard = new(0.52f, 0.51f, 0.48f);
    static readonly Color Soil = new(0.3f, 0.25f, 0.18f);
    static readonly Color Paint = new(0.93f, 0.93f, 0.9f);
    static readonly Color YellowPaint = new(0.95f, 0.76f, 0.15f);
    static readonly Color Glass = new(0.17f, 0.21f, 0.27f);
    static readonly Color Door = new(0.28f, 0.29f, 0.31f);
    static readonly Color Bark = new(0.36f, 0.25f, 0.16f);
    static readonly Color Metal = new(0.26f, 0.28f, 0.31f);
    static readonly Color Hedge = new(0.2f, 0.36f, 0.18f);
    static readonly Color Wood = new(0.72f, 0.5f, 0.26f);
    static readonly Color[] Awnings = [new(0.75f, 0.15f, 0.12f), new(0.12f, 0.45f, 0.3f), new(0.9f, 0.75f, 0.2f), new(0.15f, 0.3f, 0.6f), new(0.85f, 0.85f, 0.8f)];
    static readonly Color[] Leaves = [new(0.27f, 0.5f, 0.2f), new(0.35f, 0.56f, 0.22f), new(0.2f, 0.42f, 0.22f), new(0.45f, 0.55f, 0.2f)];

    const float Slab = TownGenerator.KerbHeight;
    const float MarkingHeight = 0.012f;

    /// <summary>Builds a map into the scene, its scenery from <paramref name="geometry"/> when given (which must have
    /// been built from this layout), otherwise from scratch.</summary>
    public static BuiltMap Build(Engine engine, Transform trafficRoot, TownLayout layout, TownKit kit, TownGeometry? geometry = null)
    {
        geometry ??= BuildGeometry(layout, kit, SceneryChunkSize(engine));
        MapDescription d = layout.Description;
        SceneObject map = engine.CreateObject("Map-" + d.Name);
        SceneObject solids = map.AddChild("Obstacles");
        solids.Tag = TownLayers.ObstacleTag;
        foreach (SolidBox box in geometry.Solids) TownPhysics.AddBox(solids, box.Center, box.Size);
        for (int i = 0; i < layout.Ramps.Count; i++) AddRamp(map, layout.Ramps[i], geometry.Ramps[i]);
        var water = new SceneObject[layout.Water.Count];
        for (int i = 0; i < water.Length; i++) water[i] = AddWater(map, kit, layout.Water[i], geometry.WaterSurfaces[i]);
        SceneObject ground = map.AddChild("Street");
        ground.Tag = TownLayers.StreetTag;
        TownPhysics.AddMesh(ground, geometry.Street);
        SceneObject verge = map.AddChild("Grass");
        verge.Tag = TownLayers.GrassTag;
        TownPhysics.AddMesh(verge, geometry.Grass);
        SceneObject[] props = layout.Props.Select(p => AddProp(map, kit, p)).ToArray();
        SceneObject[] vanes = layout.Vanes.Select(v => AddVane(map, kit, v)).ToArray();

        WayNetwork network = WayNetworkBuilder.Build(trafficRoot, layout);
        TrafficLamp[] lamps = layout.Lamps.Select(l => AddTrafficLamp(map, kit, l, network)).ToArray();

        var spawns = new SceneObject[layout.PlayerSpawns.Count];
        for (int i = 0; i < spawns.Length; i++)
        {
            Spot s = layout.PlayerSpawns[i];
            spawns[i] = map.AddChild("SpawnPoint-" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            spawns[i].Transform.SetPositionAndRotation(To3(s.Position, s.Height), Facing(s.Facing));
        }

        SceneObject scenery = map.AddChild("Scenery");
        (int meshes, int triangles) = ChunkedGeometry.Emit(geometry.Scenery, scenery, kit);
        return new BuiltMap(layout, map, spawns, network, water, props, vanes, lamps, meshes, triangles);
    }

    /// <summary>The side of the ground chunks a map's scenery is merged by: twice the renderer's batching cell, so a
    /// town of a few square kilometres stays at a few hundred meshes to cull each frame, and a chunk still lies well
    /// inside the draw distance of every quality level.</summary>
    public static float SceneryChunkSize(Engine engine) => RenderSettings.Of(engine).StaticChunkSize * 2f;

    /// <summary>
    /// Everything of a map that follows from its layout alone: the merged scenery of every chunk, the ground's
    /// collider meshes, the ramps' wedges, the water surfaces and the obstacles' boxes.
    /// </summary>
    public static TownGeometry BuildGeometry(TownLayout layout, TownKit kit, float chunkSize)
    {
        MapDescription d = layout.Description;
        var geo = new ChunkedGeometry(chunkSize);
        var street = new MeshBuilder();
        var grass = new MeshBuilder();
        var solids = new List<SolidBox>();
        Color grassColor = TownColor.Parse(d.GrassColor);

        AddRoadSurface(layout, geo, street);
        AddOutskirts(layout, geo, grass, grassColor);
        foreach (Road r in layout.Roads) AddOpenRoad(layout, r, geo, street);
        foreach (BlockLayout b in layout.Blocks) AddBlock(layout, b, geo, street, grass, grassColor);
        foreach (MarkingLayout m in layout.Markings) AddMarking(geo, m);

        foreach (BuildingLayout b in layout.Buildings) AddBuilding(geo, solids, kit, b);
        foreach (CraneLayout c in layout.Cranes) AddCrane(geo, solids, c);
        foreach (Vector2 t in layout.Trees) AddTree(geo, solids, kit, t);
        foreach (Spot s in layout.StreetLamps) AddStreetLamp(geo, solids, kit, s);
        foreach ((Vector2 min, Vector2 max) in layout.Walls)
        {
            Vector2 c = (min + max) * 0.5f, size = max - min;
            Primitives.AddBox(geo.At(c, ChunkedGeometry.Kind.Solid, Hedge), To3(c, 0.6f), new Vector3(size.X, 1.2f, size.Y));
            solids.Add(new SolidBox(To3(c, 0.6f), new Vector3(size.X, 1.2f, size.Y)));
        }

        AddWorldFence(layout, solids);
        Mesh[] ramps = layout.Ramps.Select(r => RampGeometry(geo, r)).ToArray();
        Mesh[] water = layout.Water.Select(w => WaterGeometry(geo, w)).ToArray();
        foreach (WaterLayout w in layout.Water) Flat(grass, w.Min, w.Max, w.Bottom);      // the bed holds whoever falls in
        foreach (VaneLayout v in layout.Vanes) VanePole(geo, v);
        foreach (LampLayout l in layout.Lamps) TrafficLampPost(geo, solids, kit, l);
        return new TownGeometry(geo.Bake(), street.ToMesh("street surface"), grass.ToMesh("grass surface"), ramps, water, [.. solids]);
    }

    // ---- ground ----

    static void Flat(MeshBuilder b, Vector2 min, Vector2 max, float y)
    {
        Vector2 c = (min + max) * 0.5f, h = (max - min) * 0.5f;
        if (h.X <= 0.01f || h.Y <= 0.01f) return;
        Primitives.AddFace(b, To3(c, y), Vector3.UnitY, Vector3.UnitZ, h.X, h.Y);
    }

    /// <summary>A vertical face along a plan edge, facing <paramref name="outward"/>.</summary>
    static void Side(MeshBuilder b, Vector2 from, Vector2 to, Vector2 outward, float bottom, float top)
    {
        Vector2 c = (from + to) * 0.5f;
        float half = Vector2.Distance(from, to) * 0.5f;
        if (half <= 0.01f || top <= bottom) return;
        Primitives.AddFace(b, To3(c, (bottom + top) * 0.5f), new Vector3(outward.X, 0, outward.Y), Vector3.UnitY, half, (top - bottom) * 0.5f);
    }

    static void AddRoadSurface(TownLayout layout, ChunkedGeometry geo, MeshBuilder street)
    {
        float size = geo.ChunkSize;
        Vector2 lo = layout.LandMin, hi = layout.LandMax;
        for (float x = MathF.Floor(lo.X / size) * size; x < hi.X; x += size)
            for (float z = MathF.Floor(lo.Y / size) * size; z < hi.Y; z += size)
            {
                var min = Vector2.Max(lo, new Vector2(x, z));
                var max = Vector2.Min(hi, new Vector2(x + size, z + size));
                MeshBuilder tile = geo.At((min + max) * 0.5f, ChunkedGeometry.Kind.Flat, Asphalt);
                street.CurrentColor = Asphalt;
                // The road plane runs under the blocks too, except where a pond sinks below it.
                WaterLayout? pond = layout.Water.Find(w => w.Min.X < max.X && w.Max.X > min.X && w.Min.Y < max.Y && w.Max.Y > min.Y);
                IEnumerable<(Vector2, Vector2)> pieces = pond == null
                    ? [(min, max)]
                    : Around(min, max, Vector2.Max(min, pond.Min), Vector2.Min(max, pond.Max));
                foreach ((Vector2 a, Vector2 b) in pieces)
                {
                    Flat(tile, a, b, 0f);
                    Flat(street, a, b, 0f);
                }
            }
    }

    const float OutskirtsReach = 700f;
    /// <summary>The fields lie a little below the road, so nothing flickers where they meet.</summary>
    const float FieldHeight = -0.05f;

    /// <summary>
    /// The ring road and the connectors' stretches beyond the town's land (inside it the road plane already carries
    /// them): an asphalt strip along the centre line, with side faces down to the fields or, on the harbour's causeway,
    /// to the water's bed. A connector stops at the ring's edge so the two never overlap.
    /// </summary>
    static void AddOpenRoad(TownLayout layout, Road road, ChunkedGeometry geo, MeshBuilder street)
    {
        if (road.Kind == RoadKind.Street) return;
        Vector2[] p = road.Points;
        if (road.Kind == RoadKind.Connector)
        {
            Vector2 a = p[0], b = p[^1], dir = Vector2.Normalize(b - a);
            float leave = LeaveLand(layout, a, dir);
            if (leave < 0f) return;
            p = [a + dir * leave, b - dir * RingRoad.HalfWidth];
            if (Vector2.Dot(p[1] - p[0], dir) <= 0f) return;
        }
        for (int k = 1; k < p.Length; k++)
        {
            // Corners mitred with the neighbouring pieces so the strip has no gaps on the curves.
            Vector2 r0 = Miter(p, k - 1) * road.HalfWidth, r1 = Miter(p, k) * road.HalfWidth;
            Vector2 mid = (p[k - 1] + p[k]) * 0.5f;
            Vector3 a = To3(p[k - 1] - r0), b = To3(p[k] - r1), c = To3(p[k] + r1), d = To3(p[k - 1] + r0);
            MeshBuilder tile = geo.At(mid, ChunkedGeometry.Kind.Flat, Asphalt);
            foreach (MeshBuilder m in new[] { tile, street }) m.AddQuad(d, a, b, c);
            float bottom = SideBottom(layout, mid);
            MeshBuilder bank = geo.At(mid, ChunkedGeometry.Kind.Flat, bottom < FieldHeight ? Kerb : Soil);
            bank.AddQuad(d, c, c with { Y = bottom }, d with { Y = bottom });
            bank.AddQuad(b, a, a with { Y = bottom }, b with { Y = bottom });
        }
    }

    /// <summary>The right-hand offset direction at a polyline point, scaled so offset lines stay parallel.</summary>
    static Vector2 Miter(Vector2[] p, int k)
    {
        Vector2 before = k > 0 ? Vector2.Normalize(p[k] - p[k - 1]) : Vector2.Normalize(p[1] - p[0]);
        Vector2 after = k < p.Length - 1 ? Vector2.Normalize(p[k + 1] - p[k]) : before;
        Vector2 right = TownGenerator.RightOf(Vector2.Normalize(before + after));
        return right / MathF.Max(Vector2.Dot(right, TownGenerator.RightOf(before)), 0.5f);
    }

    /// <summary>How far from <paramref name="from"/> (on the land) along <paramref name="dir"/> the land ends; -1 if
    /// the point is not on it.</summary>
    static float LeaveLand(TownLayout layout, Vector2 from, Vector2 dir)
    {
        Vector2 lo = layout.LandMin, hi = layout.LandMax;
        if (from.X < lo.X || from.X > hi.X || from.Y < lo.Y || from.Y > hi.Y) return -1f;
        float t = float.MaxValue;
        if (dir.X > 1e-6f) t = MathF.Min(t, (hi.X - from.X) / dir.X);
        if (dir.X < -1e-6f) t = MathF.Min(t, (lo.X - from.X) / dir.X);
        if (dir.Y > 1e-6f) t = MathF.Min(t, (hi.Y - from.Y) / dir.Y);
        if (dir.Y < -1e-6f) t = MathF.Min(t, (lo.Y - from.Y) / dir.Y);
        return t;
    }

    /// <summary>
    /// An unseen fence where the fields end, so no ride can leave the world: from below the deepest water bed (a bike
    /// riding along a harbour's bed must not pass under it) to well above the roofs of the ramps.
    /// </summary>
    static void AddWorldFence(TownLayout layout, List<SolidBox> solids)
    {
        const float top = 30f, thickness = 10f;
        float bottom = LowestSurface(layout) - 10f, height = top - bottom, middle = (top + bottom) * 0.5f;
        Vector2 lo = layout.LandMin - new Vector2(OutskirtsReach), hi = layout.LandMax + new Vector2(OutskirtsReach);
        Vector2 size = hi - lo, mid = (lo + hi) * 0.5f;
        solids.Add(new SolidBox(new Vector3(mid.X, middle, lo.Y), new Vector3(size.X, height, thickness)));
        solids.Add(new SolidBox(new Vector3(mid.X, middle, hi.Y), new Vector3(size.X, height, thickness)));
        solids.Add(new SolidBox(new Vector3(lo.X, middle, mid.Y), new Vector3(thickness, height, size.Y)));
        solids.Add(new SolidBox(new Vector3(hi.X, middle, mid.Y), new Vector3(thickness, height, size.Y)));
    }

    /// <summary>The lowest surface anything can stand on in the town: the fields, or a deeper water bed.</summary>
    public static float LowestSurface(TownLayout layout)
    {
        float lowest = FieldHeight;
        foreach (WaterLayout w in layout.Water) lowest = MathF.Min(lowest, w.Bottom);
        return lowest;
    }

    // Fields around the town down to the horizon, a little below the road so nothing flickers at the edge. They are
    // solid grass too: a bike that jumps the hedge lands in a field instead of falling out of the world.
    static void AddOutskirts(TownLayout layout, ChunkedGeometry geo, MeshBuilder grass, Color grassColor)
    {
        const float reach = OutskirtsReach, y = FieldHeight;
        Color field = TownColor.Shade(grassColor, 0.8f);
        Vector2 lo = layout.LandMin, hi = layout.LandMax, far = new(reach);
        (Vector2, Vector2)[] pieces =
        [
            (new(lo.X - reach, layout.Description.Style == TownStyle.Harbour ? lo.Y : lo.Y - reach), new(hi.X + reach, lo.Y)), (new(lo.X - reach, hi.Y), hi + far),
            (new(lo.X - reach, lo.Y), new(lo.X, hi.Y)), (new(hi.X, lo.Y), new(hi.X + reach, hi.Y)),
        ];
        foreach ((Vector2 a, Vector2 b) in pieces)
        {
            Flat(geo.At((a + b) * 0.5f, ChunkedGeometry.Kind.Flat, field), a, b, y);
            Flat(grass, a, b, y);
        }
    }

    static void AddBlock(TownLayout layout, BlockLayout block, ChunkedGeometry geo, MeshBuilder street, MeshBuilder grass, Color grassColor)
    {
        Vector2 min = block.Min, max = block.Max, c = (min + max) * 0.5f;
        const float w = TownGenerator.SidewalkWidth;
        MeshBuilder walk = geo.At(c, ChunkedGeometry.Kind.Flat, Sidewalk);
        foreach (MeshBuilder b in new[] { walk, street })
        {
            Flat(b, min, new(max.X, min.Y + w), Slab);
            Flat(b, new(min.X, max.Y - w), max, Slab);
            Flat(b, new(min.X, min.Y + w), new(min.X + w, max.Y - w), Slab);
            Flat(b, new(max.X - w, min.Y + w), new(max.X, max.Y - w), Slab);
        }
        MeshBuilder kerb = geo.At(c, ChunkedGeometry.Kind.Flat, Kerb);
        foreach (MeshBuilder b in new[] { kerb, street })
        {
            Side(b, new(min.X, min.Y), new(max.X, min.Y), new(0, -1), SideBottom(layout, new(c.X, min.Y - 0.5f)), Slab);
            Side(b, new(max.X, max.Y), new(min.X, max.Y), new(0, 1), SideBottom(layout, new(c.X, max.Y + 0.5f)), Slab);
            Side(b, new(min.X, max.Y), new(min.X, min.Y), new(-1, 0), SideBottom(layout, new(min.X - 0.5f, c.Y)), Slab);
            Side(b, new(max.X, min.Y), new(max.X, max.Y), new(1, 0), SideBottom(layout, new(max.X + 0.5f, c.Y)), Slab);
        }

        var innerMin = min + new Vector2(w);
        var innerMax = max - new Vector2(w);
        if (innerMax.X <= innerMin.X || innerMax.Y <= innerMin.Y) return;
        Color inner = block.Grass ? grassColor : Yard;
        MeshBuilder top = geo.At(c, ChunkedGeometry.Kind.Flat, inner);
        MeshBuilder collider = block.Grass ? grass : street;
        WaterLayout? pond = layout.Water.Find(p => p.Min.X >= innerMin.X && p.Max.X <= innerMax.X && p.Min.Y >= innerMin.Y && p.Max.Y <= innerMax.Y);
        foreach ((Vector2 a, Vector2 b) in pond == null ? [(innerMin, innerMax)] : Around(innerMin, innerMax, pond.Min, pond.Max))
        {
            Flat(top, a, b, Slab);
            Flat(collider, a, b, Slab);
        }
        if (pond == null) return;
        MeshBuilder bank = geo.At(c, ChunkedGeometry.Kind.Flat, Soil);
        foreach (MeshBuilder b in new[] { bank, grass })
        {
            Side(b, new(pond.Max.X, pond.Min.Y), new(pond.Min.X, pond.Min.Y), new(0, 1), pond.Bottom, Slab);
            Side(b, new(pond.Min.X, pond.Max.Y), new(pond.Max.X, pond.Max.Y), new(0, -1), pond.Bottom, Slab);
            Side(b, new(pond.Min.X, pond.Min.Y), new(pond.Min.X, pond.Max.Y), new(1, 0), pond.Bottom, Slab);
            Side(b, new(pond.Max.X, pond.Max.Y), new(pond.Max.X, pond.Min.Y), new(-1, 0), pond.Bottom, Slab);
        }
    }

    /// <summary>Where a side face ends below: at the water's bed when water lies beyond it, at the fields beyond the
    /// town's land, else at the road.</summary>
    static float SideBottom(TownLayout layout, Vector2 beyond)
    {
        foreach (WaterLayout w in layout.Water)
            if (beyond.X >= w.Min.X && beyond.X <= w.Max.X && beyond.Y >= w.Min.Y && beyond.Y <= w.Max.Y) return w.Bottom;
        bool onLand = beyond.X >= layout.LandMin.X && beyond.X <= layout.LandMax.X && beyond.Y >= layout.LandMin.Y && beyond.Y <= layout.LandMax.Y;
        return onLand ? 0f : FieldHeight;
    }

    /// <summary>The rectangle minus a hole inside it, as up to four rectangles.</summary>
    static IEnumerable<(Vector2, Vector2)> Around(Vector2 min, Vector2 max, Vector2 holeMin, Vector2 holeMax)
    {
        yield return (min, new(max.X, holeMin.Y));
        yield return (new(min.X, holeMax.Y), max);
        yield return (new(min.X, holeMin.Y), new(holeMin.X, holeMax.Y));
        yield return (new(holeMax.X, holeMin.Y), new(max.X, holeMax.Y));
    }

    static void AddMarking(ChunkedGeometry geo, MarkingLayout m)
    {
        Vector2 c = (m.From + m.To) * 0.5f, dir = m.To - m.From;
        float half = dir.Length() * 0.5f;
        if (half < 0.01f) return;
        dir /= half * 2f;
        Primitives.AddFace(geo.At(c, ChunkedGeometry.Kind.Flat, m.Yellow ? YellowPaint : Paint), To3(c, MarkingHeight),
            Vector3.UnitY, new Vector3(dir.X, 0, dir.Y), m.Width * 0.5f, half);
    }

    // ---- buildings ----

    static void AddBuilding(ChunkedGeometry geo, List<SolidBox> solids, TownKit kit, BuildingLayout b)
    {
        Vector2 c = (b.Min + b.Max) * 0.5f, size = b.Max - b.Min;
        MeshBuilder walls = geo.At(c, ChunkedGeometry.Kind.Solid, b.Wall);
        Vector2[] corners = [b.Min, new(b.Min.X, b.Max.Y), b.Max, new(b.Max.X, b.Min.Y)];
        Vector2[] outward = [new(-1, 0), new(0, 1), new(1, 0), new(0, -1)];
        for (int s = 0; s < 4; s++) Side(walls, corners[s], corners[(s + 1) % 4], outward[s], Slab, Slab + b.Height);
        MeshBuilder roof = geo.At(c, ChunkedGeometry.Kind.Solid, b.Roof);
        float top = Slab + b.Height;
        if (b.Kind == BuildingKind.Warehouse) AddGable(roof, walls, b.Min, b.Max, top);
        else if (b.Kind == BuildingKind.Container)
        {
            Flat(roof, b.Min, b.Max, top);
            // A dark seam where one container sits on the next.
            MeshBuilder seam = geo.At(c, ChunkedGeometry.Kind.Solid, TownColor.Shade(b.Wall, 0.45f));
            for (int k = 1; k < b.Floors; k++)
                Primitives.AddBox(seam, To3(c, Slab + b.Height * k / b.Floors), new Vector3(size.X + 0.06f, 0.12f, size.Y + 0.06f));
        }
        else
        {
            Flat(roof, b.Min, b.Max, top);
            // A parapet and, on larger roofs, a stair house break up the skyline.
            Primitives.AddBox(roof, To3(c, top + 0.3f), new Vector3(size.X + 0.4f, 0.6f, size.Y + 0.4f));
            if (size.X > 12f && size.Y > 12f && Hash(b.WindowSeed, 99) < 0.6f)
                Primitives.AddBox(roof, To3(c + size * 0.15f, top + 1.6f), new Vector3(size.X * 0.3f, 2.6f, size.Y * 0.25f));
        }
        for (int s = 0; s < 4; s++)
            if ((b.WindowSides & (1 << s)) != 0) AddWindows(geo, kit, b, corners[s], corners[(s + 1) % 4], outward[s], s);
        solids.Add(new SolidBox(To3(c, Slab + b.Height * 0.5f), new Vector3(size.X, b.Height, size.Y)));
    }

    // A gantry on four legs across the quay, its boom reaching out over the water.
    static void AddCrane(ChunkedGeometry geo, List<SolidBox> solids, CraneLayout c)
    {
        MeshBuilder b = geo.At(c.Position, ChunkedGeometry.Kind.Solid, c.Color);
        float h = c.Height;
        foreach (float dx in new[] { -5f, 5f })
            foreach (float dz in new[] { -3.5f, 3.5f })
            {
                Vector2 leg = c.Position + new Vector2(dx, dz);
                Primitives.AddBox(b, To3(leg, Slab + h * 0.5f), new Vector3(0.7f, h, 0.7f));
                solids.Add(new SolidBox(To3(leg, Slab + h * 0.5f), new Vector3(0.7f, h, 0.7f)));
            }
        foreach (float dx in new[] { -5f, 5f }) Primitives.AddBox(b, To3(c.Position + new Vector2(dx, 0), Slab + h), new Vector3(0.9f, 1.2f, 8f));
        Primitives.AddBox(b, To3(c.Position + new Vector2(0, -12f), Slab + h + 1.2f), new Vector3(11f, 1f, 36f));
        Primitives.AddBox(b, To3(c.Position + new Vector2(0, 3f), Slab + h + 2.7f), new Vector3(6f, 3f, 5f));
        b.CurrentColor = Metal;
        Primitives.AddBox(b, To3(c.Position + new Vector2(0, -24f), Slab + h - 4f), new Vector3(0.1f, 8f, 0.1f));
    }

    static void AddGable(MeshBuilder roof, MeshBuilder walls, Vector2 min, Vector2 max, float top)
    {
        Vector2 size = max - min;
        bool alongX = size.X >= size.Y;
        float rise = MathF.Min(size.X, size.Y) * 0.18f;
        Vector3 P(float x, float y, float z) => new(x, y, z);
        if (alongX)
        {
            float mid = (min.Y + max.Y) * 0.5f;
            roof.AddQuad(P(min.X, top, min.Y), P(min.X, top + rise, mid), P(max.X, top + rise, mid), P(max.X, top, min.Y));
            roof.AddQuad(P(max.X, top, max.Y), P(max.X, top + rise, mid), P(min.X, top + rise, mid), P(min.X, top, max.Y));
            walls.AddTriangle(P(min.X, top, max.Y), P(min.X, top + rise, mid), P(min.X, top, min.Y));
            walls.AddTriangle(P(max.X, top, min.Y), P(max.X, top + rise, mid), P(max.X, top, max.Y));
        }
        else
        {
            float mid = (min.X + max.X) * 0.5f;
            roof.AddQuad(P(max.X, top, min.Y), P(mid, top + rise, min.Y), P(mid, top + rise, max.Y), P(max.X, top, max.Y));
            roof.AddQuad(P(min.X, top, max.Y), P(mid, top + rise, max.Y), P(mid, top + rise, min.Y), P(min.X, top, min.Y));
            walls.AddTriangle(P(min.X, top, min.Y), P(mid, top + rise, min.Y), P(max.X, top, min.Y));
            walls.AddTriangle(P(max.X, top, max.Y), P(mid, top + rise, max.Y), P(min.X, top, max.Y));
        }
    }

    static void AddWindows(ChunkedGeometry geo, TownKit kit, BuildingLayout b, Vector2 from, Vector2 to, Vector2 outward, int side)
    {
        float length = Vector2.Distance(from, to);
        Vector2 dir = (to - from) / length;
        Vector3 normal = new(outward.X, 0, outward.Y);
        Vector2 face = outward * 0.04f;
        if (b.Kind == BuildingKind.Container) return;
        if (b.Kind == BuildingKind.Warehouse)
        {
            if (side % 2 == 0 && length > 12f)
            {
                Vector2 at = from + dir * (length * 0.5f) + face;
                Primitives.AddFace(geo.At(at, ChunkedGeometry.Kind.Solid, Door), To3(at, Slab + 2.2f), normal, Vector3.UnitY, 2.2f, 2.2f);
            }
            int slots = (int)((length - 4f) / b.WindowSpacing);
            for (int k = 0; k < slots; k++)
            {
                Vector2 at = from + dir * (2f + b.WindowSpacing * (k + 0.5f)) + face;
                bool lit = Hash(b.WindowSeed, side * 977 + k) < b.LitShare;
                Primitives.AddFace(geo.At(at, lit ? ChunkedGeometry.Kind.Glow : ChunkedGeometry.Kind.Solid, Glass),
                    To3(at, Slab + b.Height - 1.8f), normal, Vector3.UnitY, 0.9f, 0.45f);
            }
            return;
        }
        int columns = (int)((length - 1.5f) / b.WindowSpacing);
        if (columns < 1) return;
        float start = (length - (columns - 1) * b.WindowSpacing) * 0.5f;
        for (int f = 0; f < b.Floors; f++)
        {
            float bottom = Slab + 1.1f + f * 3.3f, height = f == 0 ? 2.1f : 1.7f;
            if (bottom + height > Slab + b.Height - 0.7f) break;
            // Shop fronts: some facades have an awning over each ground-floor window, all in one colour.
            bool awnings = f == 0 && Hash(b.WindowSeed, side + 50) < 0.45f;
            Color canvas = Awnings[(int)(Hash(b.WindowSeed, side + 60) * Awnings.Length)];
            for (int k = 0; k < columns; k++)
            {
                Vector2 at = from + dir * (start + k * b.WindowSpacing) + face;
                if (awnings)
                {
                    Vector2 over = at + outward * 0.6f;
                    Matrix4x4 place = Matrix4x4.CreateScale(1.7f, 0.1f, 1.2f) * Matrix4x4.CreateRotationX(0.35f) *
                                      Matrix4x4.CreateFromQuaternion(Facing(outward)) * Matrix4x4.CreateTranslation(To3(over, bottom + height + 0.3f));
                    geo.At(over, ChunkedGeometry.Kind.Solid, canvas).AddMesh(kit.Box, place, canvas);
                }
                bool lit = Hash(b.WindowSeed, (side * 131 + f) * 1013 + k) < b.LitShare;
                Primitives.AddFace(geo.At(at, lit ? ChunkedGeometry.Kind.Glow : ChunkedGeometry.Kind.Solid, Glass),
                    To3(at, bottom + height * 0.5f), normal, Vector3.UnitY, 0.6f, height * 0.5f);
            }
        }
    }

    /// <summary>A stable number in [0, 1) for a seed and a key (windows, tree shapes), independent of build order.</summary>
    static float Hash(int seed, int key)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)key * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return (h >> 8) * (1f / (1 << 24));
    }

    static int Key(Vector2 p) => (int)(p.X * 7.1f) * 73856093 ^ (int)(p.Y * 7.3f) * 19349663;

    // ---- street furniture ----

    static void AddTree(ChunkedGeometry geo, List<SolidBox> solids, TownKit kit, Vector2 at)
    {
        float shape = Hash(Key(at), 1), size = 0.8f + 0.5f * Hash(Key(at), 2);
        Color leaves = Leaves[(int)(Hash(Key(at), 3) * Leaves.Length)];
        MeshBuilder b = geo.At(at, ChunkedGeometry.Kind.Solid, Bark);
        Upright(b, at, Slab + 2.4f * size, 0.3f);
        Mesh crown = shape < 0.35f ? kit.Cone : kit.Ball;
        Vector3 scale = shape < 0.35f ? new Vector3(3f, 5f, 3f) * size : new Vector3(3.4f, 3.8f, 3.4f) * size;
        float lift = shape < 0.35f ? 2.2f + 2.5f : 2.2f + 1.9f;
        b.AddMesh(crown, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(To3(at, Slab + lift * size)), leaves);
        solids.Add(new SolidBox(To3(at, Slab + 1.2f * size), new Vector3(0.35f, 2.4f * size, 0.35f)));
    }

    /// <summary>A post or trunk up to <paramref name="top"/>, its foot sunk below the lowest ground (the fields lie
    /// lower than the sidewalks) so it stands on either.</summary>
    static void Upright(MeshBuilder b, Vector2 at, float top, float thickness)
    {
        const float foot = FieldHeight - 0.1f;
        Primitives.AddBox(b, To3(at, (foot + top) * 0.5f), new Vector3(thickness, top - foot, thickness));
    }

    const float StreetLampHeight = 5.6f, StreetLampReach = 1.4f;

    /// <summary>Where a street lamp's head hangs: over the road from its post, just under the arm.</summary>
    public static Vector3 StreetLampHead(Spot s) => To3(s.Position + s.Facing * StreetLampReach, Slab + StreetLampHeight - 0.12f);

    static void AddStreetLamp(ChunkedGeometry geo, List<SolidBox> solids, TownKit kit, Spot s)
    {
        const float height = StreetLampHeight;
        MeshBuilder b = geo.At(s.Position, ChunkedGeometry.Kind.Solid, Metal);
        Upright(b, s.Position, Slab + height, 0.16f);
        Vector2 arm = s.Position + s.Facing * 0.7f;
        b.AddMesh(kit.Box, Matrix4x4.CreateScale(0.1f, 0.1f, 1.5f) * Matrix4x4.CreateFromQuaternion(Facing(s.Facing)) *
                           Matrix4x4.CreateTranslation(To3(arm, Slab + height)), Metal);
        Vector2 head = s.Position + s.Facing * StreetLampReach;
        Primitives.AddBox(geo.At(head, ChunkedGeometry.Kind.Glow, Color.White), StreetLampHead(s), new Vector3(0.45f, 0.16f, 0.45f));
        solids.Add(new SolidBox(To3(s.Position, Slab + height * 0.5f), new Vector3(0.2f, height, 0.2f)));
    }

    const float TrafficLampHeight = 3.4f;

    static void TrafficLampPost(ChunkedGeometry geo, List<SolidBox> solids, TownKit kit, LampLayout l)
    {
        const float height = TrafficLampHeight;
        MeshBuilder b = geo.At(l.Position, ChunkedGeometry.Kind.Solid, Metal);
        Primitives.AddBox(b, To3(l.Position, Slab + height * 0.5f), new Vector3(0.18f, height, 0.18f));
        Matrix4x4 housing = Matrix4x4.CreateScale(0.5f, 1.1f, 0.34f) * Matrix4x4.CreateFromQuaternion(Facing(l.Facing)) *
                            Matrix4x4.CreateTranslation(To3(l.Position, Slab + height + 0.5f));
        geo.At(l.Position, ChunkedGeometry.Kind.Solid, new Color(0.1f, 0.1f, 0.11f)).AddMesh(kit.Box, housing, new Color(0.1f, 0.1f, 0.11f));
        solids.Add(new SolidBox(To3(l.Position, Slab + height * 0.5f), new Vector3(0.22f, height, 0.22f)));
    }

    static TrafficLamp AddTrafficLamp(SceneObject map, TownKit kit, LampLayout l, WayNetwork network)
    {
        SceneObject lamp = map.AddChild("TrafficLight");
        lamp.Transform.SetPositionAndRotation(To3(l.Position, Slab + TrafficLampHeight + 0.5f), Facing(l.Facing));
        SceneObject face = lamp.AddChild("Signal", new Vector3(0, 0, 0.18f));
        MeshRenderer signal = face.AddComponent<MeshRenderer>();
        signal.Mesh = SignalFace;
        signal.Material = kit.SignalMaterial();
        signal.CastShadows = false;
        VehicleWay shows = network.Node(l.Shows);
        TrafficLight light = lamp.AddComponent<TrafficLight>();
        light.Way = shows;
        light.junction = network.Junctions[l.Junction];
        light.renderObject = face;
        light.redLight = kit.RedLight;
        light.amberLight = kit.AmberLight;
        light.greenLight = kit.GreenLight;
        return new TrafficLamp(lamp, signal, shows);
    }

    static readonly Mesh SignalFace = BuildSignalFace();

    static Mesh BuildSignalFace()
    {
        var b = new MeshBuilder();
        Primitives.AddFace(b, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 0.2f, 0.45f);
        return b.ToMesh("signal face");
    }

    /// <summary>A ramp's wedge, also merged into the scenery where the ramp stands.</summary>
    static Mesh RampGeometry(ChunkedGeometry geo, RampLayout r)
    {
        Mesh wedge = Wedge(r.Width, r.Length, r.Height);
        // Placed as the ramp's object is (a child of the map at the origin).
        Matrix4x4 place = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(Facing(r.Facing))) * Matrix4x4.CreateTranslation(To3(r.Foot, Slab));
        geo.At(r.Foot, ChunkedGeometry.Kind.Solid, Wood).AddMesh(wedge, place, Wood);
        return wedge;
    }

    static void AddRamp(SceneObject map, RampLayout r, Mesh wedge)
    {
        SceneObject o = map.AddChild("Ramp");
        o.Tag = TownLayers.StreetTag;
        o.Transform.SetPositionAndRotation(To3(r.Foot, Slab), Facing(r.Facing));
        TownPhysics.AddMesh(o, wedge);
    }

    /// <summary>A wedge rising along +z from 0 at its foot to <paramref name="height"/> at its far end.</summary>
    static Mesh Wedge(float width, float length, float height)
    {
        var b = new MeshBuilder();
        float h = width * 0.5f;
        Vector3 fl = new(-h, 0, 0), fr = new(h, 0, 0), bl = new(-h, 0, length), br = new(h, 0, length);
        Vector3 tl = new(-h, height, length), tr = new(h, height, length);
        b.AddQuad(fl, tl, tr, fr);              // the slope
        b.AddQuad(br, tr, tl, bl);              // the drop at the far end
        b.AddTriangle(fl, bl, tl);              // sides
        b.AddTriangle(fr, tr, br);
        return b.ToMesh("ramp");
    }

    /// <summary>A pond's or harbour basin's bed, merged into the scenery, and its surface (centred on the water).</summary>
    static Mesh WaterGeometry(ChunkedGeometry geo, WaterLayout w)
    {
        Vector2 c = (w.Min + w.Max) * 0.5f, size = w.Max - w.Min;
        Flat(geo.At(c, ChunkedGeometry.Kind.Flat, new Color(0.12f, 0.17f, 0.18f)), w.Min, w.Max, w.Bottom);
        var b = new MeshBuilder();
        Flat(b, -size * 0.5f, size * 0.5f, 0f);
        return b.ToMesh("water");
    }

    static SceneObject AddWater(SceneObject map, TownKit kit, WaterLayout w, Mesh surface)
    {
        Vector2 c = (w.Min + w.Max) * 0.5f, size = w.Max - w.Min;
        SceneObject o = map.AddChild("Water");
        o.Transform.Position = To3(c, w.Surface);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = surface;
        r.Material = kit.Water;
        r.CastShadows = false;
        // The volume reaches a little above the surface so a rider falling in is caught at once.
        float depth = w.Surface - w.Bottom;
        TownPhysics.AddTrigger(o, new Vector3(0, -depth * 0.5f + 0.2f, 0), new Vector3(size.X, depth + 0.4f, size.Y));
        return o;
    }

    static SceneObject AddProp(SceneObject map, TownKit kit, PropLayout p)
    {
        (Mesh mesh, Vector3 scale, Color color, float mass) = p.Kind switch
        {
            PropKind.Cone => (kit.Cone, new Vector3(0.45f, 0.75f, 0.45f), new Color(1f, 0.45f, 0.08f), 3f),
            PropKind.Barrel => (kit.Drum, new Vector3(0.6f, 0.9f, 0.6f), Hash(Key(p.Position), 5) < 0.5f ? new Color(0.15f, 0.3f, 0.7f) : new Color(0.75f, 0.15f, 0.1f), 40f),
            PropKind.Bin => (kit.Drum, new Vector3(0.55f, 1f, 0.55f), new Color(0.15f, 0.32f, 0.2f), 15f),
            _ => (kit.Box, new Vector3(1.1f, 1.1f, 1.1f), Wood, 25f),
        };
        SceneObject o = map.AddChild(p.Kind.ToString());
        o.Tag = TownLayers.ObstacleTag;
        o.Transform.SetPositionAndRotation(To3(p.Position, Slab + scale.Y * 0.5f), Rot.Euler(0, p.Yaw, 0));
        SceneObject shape = o.AddChild("Shape");
        shape.Transform.LocalScale = scale;
        MeshRenderer r = shape.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = kit.PropMaterial(color);
        TownPhysics.AddProp(o, scale, mass);
        return o;
    }

    static void VanePole(ChunkedGeometry geo, VaneLayout v) =>
        Primitives.AddBox(geo.At(v.Position, ChunkedGeometry.Kind.Solid, Metal), To3(v.Position, Slab + v.Height + 1.3f), new Vector3(0.12f, 2.6f, 0.12f));

    static SceneObject AddVane(SceneObject map, TownKit kit, VaneLayout v)
    {
        SceneObject vane = map.AddChild("WeatherVane");
        vane.Transform.SetPositionAndRotation(To3(v.Position, Slab + v.Height + 2.6f), Rot.Euler(0, v.Yaw, 0));
        SceneObject blade = vane.AddChild("Blade", new Vector3(0, 0, 0.15f));
        MeshRenderer r = blade.AddComponent<MeshRenderer>();
        r.Mesh = kit.VaneBlade;
        r.Material = kit.PropMaterial(new Color(0.8f, 0.78f, 0.72f));
        return blade;
    }
}
