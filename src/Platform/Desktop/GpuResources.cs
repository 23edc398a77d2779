using System.Numerics;
using Raylib_cs;
using ThrottleTown.Platform.Rendering;
using EngineMesh = ThrottleTown.Platform.Rendering.Mesh;
using EngineTexture = ThrottleTown.Platform.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace ThrottleTown.Platform.Desktop;

/// <summary>
/// GPU copies of engine meshes and textures, uploaded on first use and again when their <c>Version</c> changes
/// (dynamic meshes, edited textures). Copies not drawn for a while are released, but not those of standing static
/// batches.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    /// <summary>Frames a copy may go unused before it is released.</summary>
    const int IdleFramesBeforeRelease = 600;

    sealed class MeshEntry
    {
        public RlMesh[] Parts = [];
        public int Version;
        public int LastUsed;
    }

    sealed class TextureEntry
    {
        public RlTexture Texture;
        public int Version;
        public int LastUsed;
    }

    readonly Dictionary<EngineMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<EngineTexture, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineMesh> idleMeshes = new();
    readonly List<EngineTexture> idleTextures = new();
    int frame;

    /// <summary>Sub-meshes uploaded so far (a first use or a changed version), their vertices, and copies released idle.</summary>
    public int MeshUploads { get; private set; }
    public long UploadedVertices { get; private set; }
    public int MeshesReleased { get; private set; }
    /// <summary>Engine meshes with a GPU copy now.</summary>
    public int ResidentMeshes => meshes.Count;

    /// <summary>The GPU mesh of one sub-mesh (uploading or refreshing it as needed).</summary>
    public RlMesh Mesh(EngineMesh mesh, int subMesh)
    {
        if (!meshes.TryGetValue(mesh, out MeshEntry? e))
        {
            meshes[mesh] = e = new MeshEntry { Version = mesh.Version - 1 };
        }
        e.LastUsed = frame;
        if (e.Version != mesh.Version)
        {
            Unload(e);
            if (e.Parts.Length != mesh.SubMeshCount) e.Parts = new RlMesh[mesh.SubMeshCount];
            for (int s = 0; s < e.Parts.Length; s++) e.Parts[s] = Upload(mesh, s);
            e.Version = mesh.Version;
            MeshUploads += e.Parts.Length;
            UploadedVertices += mesh.VertexCount;
        }
        return e.Parts[Math.Min(subMesh, e.Parts.Length - 1)];
    }

    public RlTexture Texture(EngineTexture texture)
    {
        if (!textures.TryGetValue(texture, out TextureEntry? e))
        {
            textures[texture] = e = new TextureEntry { Version = texture.Version - 1 };
        }
        e.LastUsed = frame;
        if (e.Version == texture.Version) return e.Texture;
        unsafe
        {
            fixed (byte* pixels = texture.Rgba)
            {
                if (e.Texture.Id != 0 && e.Texture.Width == texture.Width && e.Texture.Height == texture.Height)
                    Raylib.UpdateTexture(e.Texture, pixels);
                else
                {
                    if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
                    var image = new Image
                    {
                        Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    e.Texture = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureWrap(e.Texture, TextureWrap.Repeat);
                }
            }
        }
        Raylib.SetTextureFilter(e.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        e.Version = texture.Version;
        return e.Texture;
    }

    /// <summary>
    /// Ends a frame: every few seconds, copies unused for a while are released, except those of the scene's static
    /// batches (a town's chunks out of view, or kept across a scene load by a cache, would only be uploaded again).
    /// </summary>
    public void EndFrame(IReadOnlyList<StaticBatch> kept)
    {
        frame++;
        if (frame % 300 != 0) return;
        for (int i = 0; i < kept.Count; i++)
            if (meshes.TryGetValue(kept[i].Mesh, out MeshEntry? e)) e.LastUsed = frame;
        foreach (var (mesh, e) in meshes)
            if (frame - e.LastUsed > IdleFramesBeforeRelease) idleMeshes.Add(mesh);
        foreach (EngineMesh m in idleMeshes)
        {
            Unload(meshes[m]);
            meshes.Remove(m);
            MeshesReleased++;
        }
        idleMeshes.Clear();
        foreach (var (texture, e) in textures)
            if (frame - e.LastUsed > IdleFramesBeforeRelease) idleTextures.Add(texture);
        foreach (EngineTexture t in idleTextures)
        {
            Raylib.UnloadTexture(textures[t].Texture);
            textures.Remove(t);
        }
        idleTextures.Clear();
    }

    /// <summary>
    /// Copies one sub-mesh into raylib's memory and uploads it. Texture v is flipped (images are stored top row
    /// first); meshes over 16-bit index range are expanded to unindexed triangles.
    /// </summary>
    static unsafe RlMesh Upload(EngineMesh source, int subMesh)
    {
        (int start, int count) = source.GetSubMesh(subMesh);
        int[] tris = source.Triangles;
        bool indexed = source.VertexCount <= ushort.MaxValue;
        int vertexCount = indexed ? source.VertexCount : count;
        var mesh = new RlMesh(vertexCount, count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (source.Colors.Length > 0) mesh.AllocColors();
        if (source.Tangents.Length > 0) mesh.AllocTangents();
        Span<Vector3> pos = mesh.VerticesAs<Vector3>(), nor = mesh.NormalsAs<Vector3>();
        Span<Vector2> uv = mesh.TexCoordsAs<Vector2>();
        Span<RlColor> col = source.Colors.Length > 0 ? mesh.ColorsAs<RlColor>() : default;
        Span<Vector4> tan = source.Tangents.Length > 0 ? mesh.TangentsAs<Vector4>() : default;
        for (int i = 0; i < vertexCount; i++)
        {
            int v = indexed ? i : tris[start + i];
            pos[i] = source.Vertices[v];
            nor[i] = source.Normals.Length > 0 ? source.Normals[v] : Vector3.UnitY;
            Vector2 t = source.Uv.Length > 0 ? source.Uv[v] : Vector2.Zero;
            uv[i] = new Vector2(t.X, 1f - t.Y);
            if (!col.IsEmpty)
            {
                Rendering.Color c = source.Colors[v];
                col[i] = new RlColor(c.R8, c.G8, c.B8, c.A8);
            }
            if (!tan.IsEmpty) tan[i] = source.Tangents[v];
        }
        if (indexed)
        {
            mesh.AllocIndices();
            Span<ushort> idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < count; i++) idx[i] = (ushort)tris[start + i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static void Unload(MeshEntry e)
    {
        foreach (RlMesh m in e.Parts)
            if (m.VaoId != 0) Raylib.UnloadMesh(m);
        Array.Clear(e.Parts);
    }

    public void Dispose()
    {
        foreach (MeshEntry e in meshes.Values) Unload(e);
        meshes.Clear();
        foreach (TextureEntry e in textures.Values) Raylib.UnloadTexture(e.Texture);
        textures.Clear();
    }
}
