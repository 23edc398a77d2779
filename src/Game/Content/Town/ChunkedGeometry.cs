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

    /// <summary>Creates one static renderer per merged mesh under <paramref name="parent"/>.</summary>
    public (int Meshes, int Triangles) Emit(SceneObject parent, TownKit kit)
    {
        int meshes = 0, triangles = 0;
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
                SceneObject o = parent.AddChild(mesh.Name, centre);
                MeshRenderer r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = kind switch { Kind.Glow => kit.Glow, Kind.Flat => kit.Ground, _ => kit.Scenery };
                r.CastShadows = kind == Kind.Solid;
                r.Static = true;
                meshes++;
                triangles += mesh.TriangleCount;
            }
        return (meshes, triangles);
    }
}
