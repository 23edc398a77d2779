using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content;

/// <summary>
/// Flat-shaded unit meshes the vehicles are assembled from, built once and shared, and a helper that places a
/// coloured part. Faces wind clockwise seen from outside (the left-handed convention).
/// </summary>
public static class Shapes
{
    /// <summary>A cube of edge 1 centred on the origin.</summary>
    public static Mesh Box { get; } = BuildBox();

    /// <summary>A cylinder of diameter 1 and length 1 along the x axis (a wheel lying on its axle).</summary>
    public static Mesh Cylinder { get; } = BuildCylinder(18);

    /// <summary>A wedge: a unit box whose top slopes down toward +z.</summary>
    public static Mesh Wedge { get; } = BuildWedge();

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

    static Mesh BuildBox()
    {
        var b = new FaceList();
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = Axis(axis) * sign;
                Vector3 u = Axis((axis + 1) % 3), v = Axis((axis + 2) % 3);
                b.Quad(n * 0.5f - u * 0.5f - v * 0.5f, n * 0.5f + u * 0.5f - v * 0.5f, n * 0.5f + u * 0.5f + v * 0.5f,
                    n * 0.5f - u * 0.5f + v * 0.5f, n);
            }
        return b.ToMesh("box");
    }

    static Mesh BuildWedge()
    {
        var b = new FaceList();
        Vector3 p000 = new(-0.5f, -0.5f, -0.5f), p100 = new(0.5f, -0.5f, -0.5f), p001 = new(-0.5f, -0.5f, 0.5f), p101 = new(0.5f, -0.5f, 0.5f);
        Vector3 p010 = new(-0.5f, 0.5f, -0.5f), p110 = new(0.5f, 0.5f, -0.5f);
        b.Quad(p000, p100, p101, p001, -Vector3.UnitY);
        b.Quad(p000, p010, p110, p100, -Vector3.UnitZ);
        b.Quad(p010, p001, p101, p110, Vector3.Normalize(new Vector3(0f, 1f, 1f)));
        b.Triangle(p000, p001, p010, -Vector3.UnitX);
        b.Triangle(p100, p110, p101, Vector3.UnitX);
        return b.ToMesh("wedge");
    }

    static Mesh BuildCylinder(int segments)
    {
        var b = new FaceList();
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 r0 = new(0f, MathF.Cos(a0) * 0.5f, MathF.Sin(a0) * 0.5f), r1 = new(0f, MathF.Cos(a1) * 0.5f, MathF.Sin(a1) * 0.5f);
            Vector3 left = new(-0.5f, 0f, 0f), right = new(0.5f, 0f, 0f);
            Vector3 n = Vector3.Normalize(r0 + r1);
            b.Quad(left + r0, left + r1, right + r1, right + r0, n);
            b.Triangle(left, left + r1, left + r0, -Vector3.UnitX);
            b.Triangle(right, right + r0, right + r1, Vector3.UnitX);
        }
        return b.ToMesh("cylinder");
    }

    static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    /// <summary>Collects flat faces and turns each so it faces along its normal.</summary>
    sealed class FaceList
    {
        readonly List<Vector3> vertices = new(), normals = new();
        readonly List<int> triangles = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            Triangle(a, b, c, normal);
            Triangle(a, c, d, normal);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
        {
            // Clockwise seen from outside in a left-handed frame: the cross product of the edges points outward.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0f) (b, c) = (c, b);
            int first = vertices.Count;
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
            for (int i = 0; i < 3; i++) normals.Add(normal);
            triangles.Add(first);
            triangles.Add(first + 1);
            triangles.Add(first + 2);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.Set(vertices.ToArray(), triangles.ToArray(), normals.ToArray());
            return mesh;
        }
    }
}
