using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content.Town;

/// <summary>The materials, textures and unit meshes every map shares.</summary>
public sealed class TownKit
{
    /// <summary>Plain lit material of all merged scenery; the colours live in the vertices.</summary>
    public readonly Material Scenery = new(Color.White, "town");
    /// <summary>The same for what lies flat (roads, markings, pavements, fields), so rain can wet it alone.</summary>
    public readonly Material Ground = new(Color.White, "ground");
    /// <summary>Lit windows and lamp heads.</summary>
    public readonly Material Glow = new(new Color(1f, 0.88f, 0.6f), "glow") { EmissionColor = new Color(0.9f, 0.72f, 0.4f) };
    public readonly Material Water = new(new Color(0.16f, 0.36f, 0.5f, 0.8f), "water");
    /// <summary>Signal faces shown by a traffic-light lamp: red on top, amber in the middle or green at the bottom.</summary>
    public readonly Texture2D RedLight = SignalTexture(new Color(1f, 0.12f, 0.08f), 0, "red light");
    public readonly Texture2D AmberLight = SignalTexture(new Color(1f, 0.62f, 0.05f), 1, "amber light");
    public readonly Texture2D GreenLight = SignalTexture(new Color(0.15f, 1f, 0.35f), 2, "green light");

    // The unit shapes never change, so every kit (each build of a scene) shares them, and the renderer's uploads of them.
    static readonly Mesh UnitBox = Primitives.Box(1f, 1f, 1f);
    static readonly Mesh UnitBall = Primitives.Sphere(0.5f, 8, 5);
    static readonly Mesh UnitCone = Primitives.Cone(0.5f, 1f, 8);
    static readonly Mesh UnitDrum = Primitives.Cylinder(0.5f, 1f, 10);
    static readonly Mesh Vane = BuildVaneBlade();

    public Mesh Box => UnitBox;
    public Mesh Ball => UnitBall;
    public Mesh Cone => UnitCone;
    public Mesh Drum => UnitDrum;

    /// <summary>A cross of two slats that turns about its own z axis.</summary>
    public Mesh VaneBlade => Vane;

    readonly Dictionary<Color, Material> propMaterials = new();

    /// <summary>The material of loose props of one colour (shared by all props of that colour).</summary>
    public Material PropMaterial(Color color)
    {
        if (!propMaterials.TryGetValue(color, out Material? m)) propMaterials[color] = m = new Material(color, "prop");
        return m;
    }

    static Mesh BuildVaneBlade()
    {
        var b = new MeshBuilder();
        Primitives.AddBox(b, Vector3.Zero, new Vector3(2.2f, 0.22f, 0.05f));
        Primitives.AddBox(b, Vector3.Zero, new Vector3(0.22f, 2.2f, 0.05f));
        return b.ToMesh("vane blade");
    }

    /// <summary>A lamp's own material, so the light cycle can swap its texture without touching the others.</summary>
    public Material SignalMaterial() => new(Color.White, "signal") { MainTexture = GreenLight, Unlit = true };

    static Texture2D SignalTexture(Color lit, int litLamp, string name)
    {
        var t = new Texture2D(8, 18, name) { Smooth = false };
        var housing = new Color(0.08f, 0.08f, 0.09f);
        var off = new Color(0.2f, 0.2f, 0.2f);
        for (int y = 0; y < 18; y++)
            for (int x = 0; x < 8; x++)
            {
                // Three round lamps in a dark housing; the row origin is the top of the image.
                int lamp = y / 6, cy = lamp * 6 + 3;
                bool inLamp = (x - 3.5f) * (x - 3.5f) + (y - cy + 0.5f) * (y - cy + 0.5f) <= 7f;
                t.SetPixel(x, y, !inLamp ? housing : lamp == litLamp ? lit : off);
            }
        t.Apply();
        return t;
    }
}
