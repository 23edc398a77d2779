using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content;

/// <summary>
/// The unit meshes the vehicles are assembled from, built once and shared, and a helper that places a coloured
/// part made of one of them.
/// </summary>
public static class Shapes
{
    /// <summary>A cube of edge 1 centred on the origin.</summary>
    public static Mesh Box { get; } = Primitives.Box(1f, 1f, 1f);

    /// <summary>A cylinder of diameter 1 and length 1 along the x axis (a wheel lying on its axle).</summary>
    public static Mesh Cylinder { get; } = Turned(Primitives.Cylinder(0.5f, 1f, 18), Rot.Euler(0f, 0f, 90f), "axle cylinder");

    /// <summary>A wedge: a unit box whose top slopes down toward +z.</summary>
    public static Mesh Wedge { get; } = BuildWedge();

    /// <summary>A smooth unit ball (diameter 1): tanks and other rounded parts, scaled to shape.</summary>
    public static Mesh Round { get; } = Primitives.Sphere(0.5f, 20, 12);

    /// <summary>Adds a child that draws a mesh in one material, scaled and placed in its parent's space.</summary>
    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale,
        Quaternion? rotation = null)
    {
        SceneObject part = parent.AddChild(name, position);
        part.Transform.LocalScale = scale;
        if (rotation is Quaternion r) part.Transform.LocalRotation = r;
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return part;
    }

    /// <summary>
    /// A brake lamp: a red glass box with a dark red light whose glow the glass takes on (<see cref="LampGlow"/>).
    /// </summary>
    public static Light BrakeLamp(SceneObject parent, string name, Material glass, Vector3 position, Vector3 size, float haloSize)
    {
        SceneObject lamp = Part(parent, name, Box, glass, position, size);
        Light light = lamp.AddComponent<Light>();
        light.Color = new Color(1f, 0.1f, 0.05f);
        light.Intensity = 0f;
        light.Range = 3f;
        light.HaloSize = haloSize;
        LampGlow glow = lamp.AddComponent<LampGlow>();
        glow.light = light;
        glow.glass = glass;
        return light;
    }

    static Mesh Turned(Mesh mesh, Quaternion rotation, string name)
    {
        var b = new MeshBuilder();
        b.AddMesh(mesh, Matrix4x4.CreateFromQuaternion(rotation), Color.White);
        return b.ToMesh(name);
    }

    static Mesh BuildWedge()
    {
        var b = new MeshBuilder();
        Vector3 p000 = new(-0.5f, -0.5f, -0.5f), p100 = new(0.5f, -0.5f, -0.5f), p001 = new(-0.5f, -0.5f, 0.5f), p101 = new(0.5f, -0.5f, 0.5f);
        Vector3 p010 = new(-0.5f, 0.5f, -0.5f), p110 = new(0.5f, 0.5f, -0.5f);
        Outward(b, p000, p100, p101, p001);
        Outward(b, p000, p010, p110, p100);
        Outward(b, p010, p001, p101, p110);
        Outward(b, p000, p001, p010);
        Outward(b, p100, p110, p101);
        return b.ToMesh("wedge");
    }

    // The wedge is convex around the origin: a face is turned so that its front looks away from the centre.
    static void Outward(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3? p3 = null)
    {
        Vector3 centre = p3 is Vector3 q ? (p0 + p1 + p2 + q) * 0.25f : (p0 + p1 + p2) / 3f;
        bool facesOut = Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), centre) > 0f;
        if (p3 is Vector3 p)
        {
            if (facesOut) b.AddQuad(p0, p1, p2, p);
            else b.AddQuad(p, p2, p1, p0);
        }
        else if (facesOut) b.AddTriangle(p0, p1, p2);
        else b.AddTriangle(p0, p2, p1);
    }
}
