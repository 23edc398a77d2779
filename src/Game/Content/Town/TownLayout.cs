using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content.Town;

// Plan positions are Vector2 (X = world x, Y = world z); heights are separate. Roads lie at y = 0, blocks and
// sidewalks at y = KerbHeight.

/// <summary>What a road is for: a town street, a link from the town to the ring road, or the ring road itself.</summary>
public enum RoadKind
{
    /// <summary>A street of the grid, with sidewalks, parking and crosswalks.</summary>
    Street,
    /// <summary>A two-way road from the edge of the grid out to the ring road.</summary>
    Connector,
    /// <summary>The one-way ring road around the town: two lanes, gentle curves, no parking, no lights.</summary>
    Highway,
}

/// <summary>A street between two junctions: its centre line from the start junction to the end junction.</summary>
/// <remarks>A one-way street runs in the order of its points.</remarks>
public sealed record Road(int Index, bool OneWay, Vector2[] Points, int StartJunction, int EndJunction, float HalfWidth,
    RoadKind Kind = RoadKind.Street)
{
    public float Length
    {
        get
        {
            float s = 0f;
            for (int i = 1; i < Points.Length; i++) s += Vector2.Distance(Points[i - 1], Points[i]);
            return s;
        }
    }
}

/// <summary>The way nodes of one road, in path order; the first links back to the start junction.</summary>
public sealed record WayPathLayout(int Road, Vector2[] Nodes, int StartJunction, int EndJunction, bool OneWay);

/// <summary>A branch of a junction: the first (AtStart) or the last node of a path.</summary>
public readonly record struct BranchLayout(int Path, bool AtStart, int Mode);

/// <summary>An approach to a junction: the path end node next to it.</summary>
public readonly record struct PathEnd(int Path, bool AtStart);

public sealed record JunctionLayout(int Index, Vector2 Position, float HalfSize, float StopDistance)
{
    public List<BranchLayout> Branches { get; } = new();
    /// <summary>Every road end at this junction, with the axis it arrives along (0 = x, 1 = z).</summary>
    public List<(PathEnd End, int Axis)> Ends { get; } = new();
    /// <summary>The ring road passes through: traffic merges without lights and nobody crosses on foot.</summary>
    public bool Highway { get; set; }
    public bool Traffic { get; set; }
    public float TrafficTime { get; set; }
    public List<PathEnd> LightGroup1 { get; } = new();
    public List<PathEnd> LightGroup2 { get; } = new();
}

/// <summary>A traffic-light lamp: where it stands, which way it faces and which node it shows.</summary>
public readonly record struct LampLayout(int Junction, Vector2 Position, Vector2 Facing, PathEnd Shows);

/// <summary>A pose on the ground: plan position, facing direction (unit) and height.</summary>
public readonly record struct Spot(Vector2 Position, Vector2 Facing, float Height = 0f);

/// <summary>A raised block: sidewalk ring and inner ground between streets.</summary>
public sealed record BlockLayout(Vector2 Min, Vector2 Max, bool Park, bool Grass);

public enum BuildingKind
{
    /// <summary>Flat roof with a parapet, rows of windows, shop awnings on the ground floor.</summary>
    Block,
    /// <summary>Gable roof, a large door and a band of high windows.</summary>
    Warehouse,
    /// <summary>A shipping container: a plain coloured box.</summary>
    Container,
}

/// <remarks><see cref="WindowSides"/> has a bit per side (1 west, 2 north, 4 east, 8 south): the sides with windows.
/// Walls toward a neighbour or a courtyard stay blank, as party walls are, unless the building towers over them.</remarks>
public sealed record BuildingLayout(BuildingKind Kind, Vector2 Min, Vector2 Max, float Height, Color Wall, Color Roof, int Floors,
    float WindowSpacing, float LitShare, int WindowSeed, int WindowSides = BuildingLayout.AllSides)
{
    public const int AllSides = 0b1111;
}

/// <summary>A gantry crane on the quay, its boom reaching out over the water (toward -z).</summary>
public readonly record struct CraneLayout(Vector2 Position, float Height, Color Color);

public enum PropKind { Cone, Barrel, Bin, Crate }

public readonly record struct PropLayout(PropKind Kind, Vector2 Position, float Yaw);

/// <summary>A wedge the player can jump from: its foot, the direction it rises toward, size.</summary>
public readonly record struct RampLayout(Vector2 Foot, Vector2 Facing, float Length, float Width, float Height);

/// <summary>A weather vane on a roof: position and roof height.</summary>
public readonly record struct VaneLayout(Vector2 Position, float Height, float Yaw);

/// <summary>A water surface with its bank; the trigger volume fills it below the surface.</summary>
public sealed record WaterLayout(Vector2 Min, Vector2 Max, float Surface, float Bottom);

/// <summary>A lane marking painted on the road (a flat quad along a direction).</summary>
public readonly record struct MarkingLayout(Vector2 From, Vector2 To, float Width, bool Yellow);

/// <summary>Everything a map consists of, as plain data. Built by <see cref="TownGenerator"/>.</summary>
public sealed class TownLayout
{
    public required MapDescription Description { get; init; }
    public Vector2 Min { get; set; }
    public Vector2 Max { get; set; }
    /// <summary>South-west corner of the town's land: the street grid with its verges (the harbour's water lies south
    /// of it). The ring road runs through the fields outside it.</summary>
    public Vector2 LandMin { get; set; }
    /// <summary>North-east corner of the town's land.</summary>
    public Vector2 LandMax { get; set; }
    public List<Road> Roads { get; } = new();
    public List<JunctionLayout> Junctions { get; } = new();
    public List<WayPathLayout> Paths { get; } = new();
    public List<LampLayout> Lamps { get; } = new();
    public List<Spot> PlayerSpawns { get; } = new();
    public List<Spot> ParkedSpots { get; } = new();
    public List<BlockLayout> Blocks { get; } = new();
    public List<BuildingLayout> Buildings { get; } = new();
    public List<Vector2> Trees { get; } = new();
    public List<Spot> StreetLamps { get; } = new();
    public List<PropLayout> Props { get; } = new();
    public List<RampLayout> Ramps { get; } = new();
    public List<VaneLayout> Vanes { get; } = new();
    public List<CraneLayout> Cranes { get; } = new();
    public List<WaterLayout> Water { get; } = new();
    public List<MarkingLayout> Markings { get; } = new();
    /// <summary>Boundary walls (plan rectangles) that keep the player inside the map.</summary>
    public List<(Vector2 Min, Vector2 Max)> Walls { get; } = new();

    public int NodeCount
    {
        get
        {
            int n = 0;
            foreach (WayPathLayout p in Paths) n += p.Nodes.Length;
            return n;
        }
    }

    /// <summary>Position of a path's first or last node.</summary>
    public Vector2 EndPosition(PathEnd end)
    {
        Vector2[] nodes = Paths[end.Path].Nodes;
        return end.AtStart ? nodes[0] : nodes[^1];
    }
}
