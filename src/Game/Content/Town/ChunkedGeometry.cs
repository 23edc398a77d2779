using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content.Town;

/// <summary>
/// Static scenery merged while a map is built: one mesh per ground chunk and kind (solid shapes that cast shadows,
/// flat ground that does not, glowing lamps and windows), so far chunks cull and a map draws in few calls.
/// </summary>
internal sealed class ChunkedGeometry(float chunkSize)
{
    public enum Kind { Solid, Flat, Glow }

    /// <summary>Merged meshes stay indexable with 16-bit indices.</summary>
    const int VertexBudget = 60000;

    readonly Dictionary<(int X, int Z, Kind Kind), List<MeshBuilder>> chunks = new();

    /// <summary>The builder for geometry centred at a plan position, tinted with <paramref name="color"/>.</summary>
    public MeshBuilder At(Vector2 plan, Kind kind, Color color)
    {
        var key = ((int)MathF.Floor(plan.X / chunkSize), (int)MathF.Floor(plan.Y / chunkSize), kind);
        if (!chunks.TryGetValue(key, out List<MeshBuilder>? list)) chunks[key] = list = new List<MeshBuilder> { new() };
        if (list[^1].VertexCount > VertexBudget) list.Add(new MeshBuilder());
        MeshBuilder b = list[^1];
        b.CurrentColor = color;
        return b;
    }

    public float ChunkSize => chunkSize;

    /// <summary>One merged mesh, its vertices relative to <see cref="Centre"/>, where its object stands.</summary>
    public sealed record Piece(Vector3 Centre, Kind Kind, Mesh Mesh);

    /// <summary>The merged meshes, ordered by kind and chunk.</summary>
    public Piece[] Bake()
    {
        var pieces = new List<Piece>();
        foreach (var ((x, z, kind), builders) in chunks.OrderBy(c => (c.Key.Kind, c.Key.Z, c.Key.X)))
            foreach (MeshBuilder b in builders)
            {
                if (b.VertexCount == 0) continue;
                // The object stands at its chunk's centre (the renderer groups static geometry by object position),
                // with the vertices made relative to it.
                var centre = new Vector3((x + 0.5f) * chunkSize, 0f, (z + 0.5f) * chunkSize);
                Mesh mesh = b.ToMesh($"{kind} {x},{z}");
                Vector3[] local = mesh.Vertices;
                for (int i = 0; i < local.Length; i++) local[i] -= centre;
                mesh.MarkChanged();
                pieces.Add(new Piece(centre, kind, mesh));
            }
        return [.. pieces];
    }

    /// <summary>Creates one static renderer per merged mesh under <paramref name="parent"/>.</summary>
    public static (int Meshes, int Triangles) Emit(IReadOnlyList<Piece> pieces, SceneObject parent, TownKit kit)
    {
        int triangles = 0;
        foreach (Piece piece in pieces)
        {
            SceneObject o = parent.AddChild(piece.Mesh.Name, piece.Centre);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = piece.Mesh;
            r.Material = piece.Kind switch { Kind.Glow => kit.Glow, Kind.Flat => kit.Ground, _ => kit.Scenery };
            r.CastShadows = piece.Kind == Kind.Solid;
            r.Static = true;
            triangles += piece.Mesh.TriangleCount;
        }
        return (pieces.Count, triangles);
    }
}
