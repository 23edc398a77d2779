using System.Numerics;
using System.Runtime.InteropServices;

namespace ThrottleTown.Platform.Rendering;

/// <summary>
/// One merged piece of static geometry: the vertices of many renderers sharing one material, in world space; or a
/// renderer's own mesh with its world transform where it was the only one (nothing to merge, so nothing is copied).
/// </summary>
public sealed class StaticBatch
{
    internal StaticBatch(Mesh mesh, Material material, bool castShadows) : this(mesh, material, castShadows, Matrix4x4.Identity) { }

    internal StaticBatch(Mesh mesh, Material material, bool castShadows, in Matrix4x4 world)
    {
        Mesh = mesh;
        Material = material;
        CastShadows = castShadows;
        World = world;
        (Center, Extents) = Bounds.Transform(mesh.BoundsCenter, mesh.BoundsExtents, world);
    }

    public Mesh Mesh { get; }
    public Material Material { get; }
    public bool CastShadows { get; }
    /// <summary>Where the mesh is drawn: identity for merged vertices, the renderer's transform for a mesh of its own.</summary>
    public Matrix4x4 World { get; }
    public Vector3 Center { get; }
    public Vector3 Extents { get; }
}

/// <summary>
/// Merges static renderers per square ground chunk. Plain lit colours are baked into vertex colours, so a chunk of
/// many differently coloured buildings becomes one draw call; textured, emissive and unlit materials get a batch
/// each. A chunk rebuilds when a member joins, leaves, moves, or its mesh or materials change. A material's share of a
/// chunk that comes from one renderer's whole mesh, untinted, is drawn from that mesh itself: geometry merged ahead of
/// time (a generated town's chunks) is neither copied nor uploaded twice, and stays shared when a scene is built again.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Merged meshes stay indexable with 16-bit indices.</summary>
    public const int MaxBatchVertices = 65000;

    /// <summary>A static renderer's place in a chunk and what it looked like when the chunk was built.</summary>
    internal sealed class Membership
    {
        public readonly MeshRenderer Renderer;
        public readonly Chunk Chunk;
        public int TransformVersion, MeshVersion, MaterialSignature;
        public Mesh? Mesh;
        public bool CastShadows;

        public Membership(MeshRenderer renderer, Chunk chunk) { Renderer = renderer; Chunk = chunk; }

        public void Leave()
        {
            Chunk.Members.Remove(this);
            Chunk.Owner.MarkDirty(Chunk);
            Renderer.batch = null;
        }
    }

    internal sealed class Chunk
    {
        public readonly StaticBatcher Owner;
        public readonly long Key;
        public readonly List<Membership> Members = new();
        public readonly List<StaticBatch> Batches = new();
        public bool Dirty;

        public Chunk(StaticBatcher owner, long key) { Owner = owner; Key = key; }
    }

    readonly Dictionary<long, Chunk> chunks = new();
    readonly List<Chunk> dirty = new();
    readonly List<StaticBatch> batches = new();
    // The chunk being rebuilt by material, with builders taken from a few kept for reuse: materials come and go with
    // their scenes, and a builder kept per material ever seen would grow with every scene load.
    readonly Dictionary<(int material, bool shadows), Group> groups = new();
    readonly Stack<MeshBuilder> spareBuilders = new();

    /// <summary>
    /// What one material (and shadow casting) gathers in the chunk being rebuilt. The first sub-mesh is only held
    /// until a second one joins it; a builder is taken when there is something to merge.
    /// </summary>
    struct Group
    {
        public Material Material;
        public MeshBuilder? Builder;
        public MeshRenderer First;
        public int FirstSubMesh;
        public Color FirstTint;
    }

    /// <summary>Lit white: the material of merged geometry whose colours were baked into its vertices.</summary>
    public readonly Material BakedMaterial = new(Color.White, "static baked");

    public IReadOnlyList<StaticBatch> Batches => batches;

    /// <summary>Builders held for reuse between rebuilds.</summary>
    internal int KeptBuilders => spareBuilders.Count;

    /// <summary>Whether a renderer can be merged now (static, has a mesh, nothing blended).</summary>
    public static bool CanBatch(MeshRenderer r)
    {
        if (!r.Static || r.Mesh == null || r.Mesh.VertexCount == 0) return false;
        foreach (Material m in r.Materials)
            if (m != null && m.IsTransparent) return false;
        return true;
    }

    /// <summary>Keeps a static renderer's chunk up to date; called each frame for every batchable renderer.</summary>
    public void Track(MeshRenderer r, float chunkSize)
    {
        Vector3 p = r.Transform.Position;
        long key = ChunkKey(p, chunkSize);
        int signature = MaterialSignature(r);
        Membership? m = r.batch;
        if (m != null && m.Chunk.Key == key)
        {
            if (m.TransformVersion == r.Transform.Version && ReferenceEquals(m.Mesh, r.Mesh) && m.MeshVersion == r.Mesh!.Version &&
                m.MaterialSignature == signature && m.CastShadows == r.CastShadows) return;
        }
        else
        {
            m?.Leave();
            if (!chunks.TryGetValue(key, out Chunk? chunk)) chunks[key] = chunk = new Chunk(this, key);
            m = new Membership(r, chunk);
            chunk.Members.Add(m);
            r.batch = m;
        }
        m.TransformVersion = r.Transform.Version;
        m.Mesh = r.Mesh;
        m.MeshVersion = r.Mesh!.Version;
        m.MaterialSignature = signature;
        m.CastShadows = r.CastShadows;
        MarkDirty(m.Chunk);
    }

    void MarkDirty(Chunk c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        dirty.Add(c);
    }

    /// <summary>Rebuilds every chunk changed since the last call. Returns the number rebuilt.</summary>
    public int RebuildDirty()
    {
        if (dirty.Count == 0) return 0;
        int n = dirty.Count;
        foreach (Chunk c in dirty)
        {
            Rebuild(c);
            c.Dirty = false;
            if (c.Members.Count == 0) chunks.Remove(c.Key);
        }
        dirty.Clear();
        batches.Clear();
        foreach (Chunk c in chunks.Values) batches.AddRange(c.Batches);
        return n;
    }

    void Rebuild(Chunk chunk)
    {
        chunk.Batches.Clear();
        foreach (Membership m in chunk.Members)
        {
            MeshRenderer r = m.Renderer;
            for (int s = 0; s < r.Mesh!.SubMeshCount; s++)
            {
                Material material = r.MaterialFor(s) ?? BakedMaterial;
                bool baked = material.IsBakeable;
                ref Group g = ref CollectionsMarshal.GetValueRefOrAddDefault(groups, (baked ? BakedMaterial.Id : material.Id, r.CastShadows), out bool seen);
                Color tint = baked ? material.Color : Color.White;
                if (!seen)
                {
                    g = new Group { Material = baked ? BakedMaterial : material, First = r, FirstSubMesh = s, FirstTint = tint };
                    continue;
                }
                if (g.Builder == null)
                {
                    g.Builder = TakeBuilder();
                    Merge(chunk, g.Builder, g.Material, g.First, g.FirstSubMesh, g.FirstTint);
                }
                Merge(chunk, g.Builder, g.Material, r, s, tint);
            }
        }
        foreach (var (key, g) in groups)
        {
            if (g.Builder == null && DrawsAsItIs(g.First, g.FirstSubMesh, g.FirstTint))
            {
                chunk.Batches.Add(new StaticBatch(g.First.Mesh!, g.Material, key.shadows, g.First.Transform.LocalToWorld));
                continue;
            }
            MeshBuilder b = g.Builder ?? TakeBuilder();
            if (g.Builder == null) Merge(chunk, b, g.Material, g.First, g.FirstSubMesh, g.FirstTint);
            if (b.VertexCount > 0) Flush(chunk, b, g.Material, key.shadows);
            spareBuilders.Push(b);
        }
        groups.Clear();
    }

    MeshBuilder TakeBuilder() => spareBuilders.Count > 0 ? spareBuilders.Pop() : new MeshBuilder();

    static void Merge(Chunk chunk, MeshBuilder b, Material material, MeshRenderer r, int subMesh, Color tint)
    {
        Mesh mesh = r.Mesh!;
        if (b.VertexCount > 0 && b.VertexCount + mesh.VertexCount > MaxBatchVertices) Flush(chunk, b, material, r.CastShadows);
        (int start, int count) = mesh.GetSubMesh(subMesh);
        b.AddMesh(mesh, r.Transform.LocalToWorld, tint, start, count);
    }

    /// <summary>Whether merging a renderer's sub-mesh alone would only copy it: the whole mesh, untinted, not mirrored
    /// (merging swaps a mirrored mesh's winding).</summary>
    static bool DrawsAsItIs(MeshRenderer r, int subMesh, Color tint)
    {
        Matrix4x4 world = r.Transform.LocalToWorld;
        return tint == Color.White && subMesh == 0 && r.Mesh!.SubMeshCount == 1 && world.GetDeterminant() > 0f;
    }

    static void Flush(Chunk chunk, MeshBuilder b, Material material, bool castShadows)
    {
        chunk.Batches.Add(new StaticBatch(b.ToMesh("static chunk"), material, castShadows));
        b.Clear();
    }

    static long ChunkKey(Vector3 p, float size)
    {
        float s = MathF.Max(size, 1f);
        long x = (long)MathF.Floor(p.X / s), z = (long)MathF.Floor(p.Z / s);
        return (x << 32) ^ (z & 0xffffffffL);
    }

    static int MaterialSignature(MeshRenderer r)
    {
        int sig = 17;
        foreach (Material m in r.Materials) sig = unchecked(sig * 31 + (m == null ? 0 : m.Id * 7919 + m.Version));
        return sig;
    }
}
