using System.Numerics;

namespace ThrottleTown.Platform.Rendering;

/// <summary>
/// Accumulates triangles, faces and whole meshes (placed by a transform, tinted) into one mesh. Faces get their
/// own vertices, so shapes come out flat-shaded. Reusable: <see cref="Clear"/> keeps the buffers.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> indices = new();
    bool anyColor;

    public int VertexCount => positions.Count;

    /// <summary>Colour given to the vertices added next (white leaves the mesh without vertex colours).</summary>
    public Color CurrentColor { get; set; } = Color.White;

    public void Clear()
    {
        positions.Clear(); normals.Clear(); colors.Clear(); uvs.Clear(); indices.Clear();
        anyColor = false;
        CurrentColor = Color.White;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(CurrentColor);
        anyColor |= CurrentColor != Color.White;
        return positions.Count - 1;
    }

    public void AddIndices(int a, int b, int c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>A flat triangle, corners clockwise as seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 n = FaceNormal(a, b, c);
        int i = AddVertex(a, n, new Vector2(0, 0));
        AddVertex(b, n, new Vector2(0, 1));
        AddVertex(c, n, new Vector2(1, 1));
        AddIndices(i, i + 1, i + 2);
    }

    /// <summary>A flat quad, corners clockwise as seen from its front (bottom left, top left, top right, bottom right).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvScale = default)
    {
        Vector2 s = uvScale == default ? Vector2.One : uvScale;
        Vector3 n = FaceNormal(a, b, c);
        int i = AddVertex(a, n, new Vector2(0, 0));
        AddVertex(b, n, new Vector2(0, s.Y));
        AddVertex(c, n, new Vector2(s.X, s.Y));
        AddVertex(d, n, new Vector2(s.X, 0));
        AddIndices(i, i + 1, i + 2);
        AddIndices(i, i + 2, i + 3);
    }

    /// <summary>Adds a whole mesh (or one sub-mesh range of it) placed by a row-vector transform and tinted.</summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 transform, Color tint, int firstIndex = 0, int indexCount = -1)
    {
        int count = indexCount < 0 ? mesh.Triangles.Length - firstIndex : indexCount;
        Matrix4x4 normalMatrix = Matrix4x4.Invert(transform, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : transform;
        // A mirroring transform turns the winding inside out; swap two corners to keep fronts in front.
        bool mirrored = Determinant3(transform) < 0f;
        int baseIndex = positions.Count;
        Vector3[] v = mesh.Vertices, n = mesh.Normals;
        Color[] c = mesh.Colors;
        Vector2[] uv = mesh.Uv;
        for (int i = 0; i < v.Length; i++)
        {
            positions.Add(Vector3.Transform(v[i], transform));
            Vector3 nn = n.Length > 0 ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
            float len = nn.Length();
            normals.Add(len > 1e-12f ? nn / len : Vector3.UnitY);
            uvs.Add(uv.Length > 0 ? uv[i] : Vector2.Zero);
            Color col = (c.Length > 0 ? c[i] : Color.White) * tint;
            colors.Add(col);
            anyColor |= col != Color.White;
        }
        int[] t = mesh.Triangles;
        int end = Math.Min(firstIndex + count, t.Length);
        for (int i = firstIndex; i + 3 <= end; i += 3)
        {
            if (mirrored) AddIndices(baseIndex + t[i], baseIndex + t[i + 2], baseIndex + t[i + 1]);
            else AddIndices(baseIndex + t[i], baseIndex + t[i + 1], baseIndex + t[i + 2]);
        }
    }

    /// <summary>A new mesh of everything added so far.</summary>
    public Mesh ToMesh(string name = "mesh")
    {
        var mesh = new Mesh(name);
        ApplyTo(mesh);
        return mesh;
    }

    /// <summary>Replaces a mesh's geometry with everything added so far (a dynamic mesh rebuilt in place).</summary>
    public void ApplyTo(Mesh mesh) =>
        mesh.Set(positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray(), anyColor ? colors.ToArray() : null);

    static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.UnitY;
    }

    static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
}
