using System.Text.Json;
using System.Text.Json.Serialization;

namespace ThrottleTown.Game.Content.Town;

/// <summary>The look and street pattern a map is generated with.</summary>
public enum TownStyle
{
    /// <summary>A tight grid of tall buildings, one-way side streets and many traffic lights.</summary>
    Downtown,
    /// <summary>Long avenues along a waterfront, low warehouses, container yards and wide blocks.</summary>
    Harbour,
}

/// <summary>
/// The small description a map is generated from (one JSON file per map under Content/Maps). Everything else about
/// the map follows from these values and the seed.
/// </summary>
public sealed record MapDescription
{
    /// <summary>Position of the map in the map list (the stored "Map" index).</summary>
    public int Index { get; init; }
    public string Name { get; init; } = "Town";
    public int Seed { get; init; } = 1;
    public TownStyle Style { get; init; } = TownStyle.Downtown;
    /// <summary>World position (x, z) of the south-west corner of the street grid; maps live far apart.</summary>
    public float OriginX { get; init; }
    public float OriginZ { get; init; }
    /// <summary>Blocks along x and along z.</summary>
    public int Columns { get; init; } = 4;
    public int Rows { get; init; } = 4;
    /// <summary>Distance between street centre lines along x and along z, in metres.</summary>
    public float BlockWidth { get; init; } = 70f;
    public float BlockDepth { get; init; } = 60f;
    /// <summary>How much each column and row may differ from the nominal size (0.2 = ±20 %).</summary>
    public float BlockJitter { get; init; }
    /// <summary>Share of inner streets that are one-way.</summary>
    public float OneWayShare { get; init; } = 0.4f;
    /// <summary>Share of inner street segments closed to traffic (they become plazas and give T junctions).</summary>
    public float ClosedShare { get; init; } = 0.1f;
    /// <summary>Share of four-way junctions with traffic lights.</summary>
    public float LightShare { get; init; } = 0.6f;
    /// <summary>Share of blocks that are parks.</summary>
    public float ParkShare { get; init; } = 0.1f;
    public float MinHeight { get; init; } = 10f;
    public float MaxHeight { get; init; } = 40f;
    /// <summary>Share of building lots that rise as towers (up to twice <see cref="MaxHeight"/>).</summary>
    public float TowerShare { get; init; }
    /// <summary>Distance from the edge of the town's land to the ring road's centre line; 0 builds no ring road.</summary>
    public float RingGap { get; init; }
    /// <summary>Radius of the ring road's four curves.</summary>
    public float RingRadius { get; init; } = 200f;
    /// <summary>Building colours as "#RRGGBB".</summary>
    public string[] Palette { get; init; } = ["#B8A48C", "#9C8874", "#C9C2B0"];
    /// <summary>Ground colour of parks and verges.</summary>
    public string GrassColor { get; init; } = "#5E8C3A";

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Reads a description; a bad file throws a <see cref="FormatException"/> that says what is wrong.</summary>
    public static MapDescription Parse(string json)
    {
        MapDescription? d;
        try { d = JsonSerializer.Deserialize<MapDescription>(json, JsonOptions); }
        catch (JsonException e) { throw new FormatException(e.Message, e); }
        if (d == null) throw new FormatException("the file holds no map description");
        d.Validate();
        return d;
    }

    /// <summary>Throws a <see cref="FormatException"/> naming the first value the generator cannot work with.</summary>
    public void Validate()
    {
        if (Columns is < 2 or > 24 || Rows is < 2 or > 24) throw new FormatException("columns and rows must be 2 to 24");
        if (BlockWidth is < 50f or > 200f || BlockDepth is < 50f or > 200f) throw new FormatException("block sizes must be 50 to 200 m");
        if (BlockJitter is < 0f or > 0.3f) throw new FormatException("block jitter must be 0 to 0.3");
        if (RingGap != 0f && RingGap is < 40f or > 300f) throw new FormatException("the ring gap must be 0 (no ring road) or 40 to 300 m");
        if (RingRadius is < 60f or > 600f) throw new FormatException("the ring radius must be 60 to 600 m");
        if (!(MinHeight >= 3f && MaxHeight >= MinHeight && MaxHeight <= 120f)) throw new FormatException("heights must satisfy 3 <= min <= max <= 120");
        if (Palette.Length == 0) throw new FormatException("the palette needs at least one colour");
        foreach (string c in Palette) TownColor.Parse(c);
        TownColor.Parse(GrassColor);
    }
}
