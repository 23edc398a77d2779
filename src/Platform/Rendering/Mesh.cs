using System.Numerics;

namespace ThrottleTown.Platform.Rendering;

/// <summary>
/// Triangle mesh data built in code: positions, normals, tangents, colours, uvs and triangle indices (three per
/// triangle, clockwise seen from the front in the engine's left-handed frame). Renderers and mesh colliders read
/// it; <see cref="Version"/> rises on every change so backends know to rebuild.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector4[] Tangents { get; private set; } = [];
    public Color[] Colors { get; private set; } = [];
    public Vector2[] Uv { get; private set; } = [];
    public int[] Triangles { get; private set; } = [];
    public int Version { get; private set; }
    /// <summary>Local bounds (centre and half extents), refreshed by <see cref="RecalculateBounds"/>.</summary>
    public Vector3 BoundsCenter { get; private set; }
    public Vector3 BoundsExtents { get; private set; }

    public Mesh(string name = "mesh") => Name = name;

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;

    int[] subMeshStarts = [];

    /// <summary>Ranges of <see cref="Triangles"/> drawn with their own material (one range by default).</summary>
    public int SubMeshCount => subMeshStarts.Length == 0 ? 1 : subMeshStarts.Length;

    /// <summary>First index and index count of a sub-mesh.</summary>
    public (int start, int count) GetSubMesh(int index)
    {
        if (subMeshStarts.Length == 0) return (0, Triangles.Length);
        int start = subMeshStarts[index];
        int end = index + 1 < subMeshStarts.Length ? subMeshStarts[index + 1] : Triangles.Length;
        return (start, end - start);
    }

    /// <summary>Splits the triangles into sub-meshes starting at these index offsets (0 first, rising, multiples of 3).</summary>
    public void SetSubMeshes(params int[] firstIndices)
    {
        for (int i = 0; i < firstIndices.Length; i++)
        {
            int f = firstIndices[i];
            bool ordered = i == 0 ? f == 0 : f >= firstIndices[i - 1];
            if (!ordered || f % 3 != 0 || f > Triangles.Length)
                throw new ArgumentException($"sub-mesh start {f} must rise from 0 in steps of whole triangles", nameof(firstIndices));
        }
        subMeshStarts = (int[])firstIndices.Clone();
        Version++;
    }

    /// <summary>Replaces the geometry; optional arrays may be null (or must match the vertex count).</summary>
    public void Set(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null,
        Color[]? colors = null, Vector4[]? tangents = null)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside {vertices.Length} vertices", nameof(triangles));
        Check(normals, vertices.Length, nameof(normals));
        Check(uv, vertices.Length, nameof(uv));
        Check(colors, vertices.Length, nameof(colors));
        Check(tangents, vertices.Length, nameof(tangents));
        Vertices = vertices;
        Triangles = triangles;
        Normals = normals ?? [];
        Uv = uv ?? [];
        Colors = colors ?? [];
        Tangents = tangents ?? [];
        subMeshStarts = [];
        if (normals == null) RecalculateNormals();
        RecalculateBounds();
        Version++;
    }

    static void Check<T>(T[]? a, int n, string name)
    {
        if (a != null && a.Length != n) throw new ArgumentException($"{name} has {a.Length} entries for {n} vertices", name);
    }

    public void Clear()
    {
        Vertices = []; Normals = []; Tangents = []; Colors = []; Uv = []; Triangles = []; subMeshStarts = [];
        BoundsCenter = BoundsExtents = Vector3.Zero;
        Version++;
    }

    /// <summary>Marks data changed in place (arrays edited by the caller).</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int t = 0; t + 2 < Triangles.Length; t += 3)
        {
            int a = Triangles[t], b = Triangles[t + 1], c = Triangles[t + 2];
            // Clockwise winding in a left-handed frame: (b - a) x (c - a) points out of the front face.
            Vector3 face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        Normals = n;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsCenter = BoundsExtents = Vector3.Zero; return; }
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (Vector3 v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsCenter = (min + max) * 0.5f;
        BoundsExtents = (max - min) * 0.5f;
    }
}
