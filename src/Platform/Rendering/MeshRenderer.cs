using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Rendering;

/// <summary>
/// Draws a mesh at its object's transform with one material per sub-mesh. A static renderer is merged with the
/// other static geometry of its chunk into a few draw calls; it may still move or change, which rebuilds the chunk.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;

    /// <summary>One material per sub-mesh; the last one also serves any further sub-meshes.</summary>
    public Material[] Materials = [];

    public bool CastShadows = true;

    /// <summary>Merged into its chunk's static batch (scenery that rarely changes).</summary>
    public bool Static;

    // Registration and per-frame state kept by the render scene; never copied to instances.
    internal int sceneIndex = -1;
    internal int visibleStamp;
    internal int boundsTransformVersion = -1, boundsMeshVersion = -1;
    internal Mesh? boundsMesh;
    internal Vector3 worldCenter, worldExtents;
    internal StaticBatcher.Membership? batch;

    /// <summary>The first material (setting it replaces the list with this one material).</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value == null ? [] : [value];
    }

    /// <summary>Inside the view frustum (and draw distance) of an active camera in the last rendered frame.</summary>
    public bool IsVisible => sceneIndex >= 0 && visibleStamp != 0 && visibleStamp == RenderScene.Of(Engine).RenderedStamp;

    /// <summary>World-space bounds (centre, half extents) of the mesh as it was last drawn or culled.</summary>
    public (Vector3 center, Vector3 extents) WorldBounds
    {
        get { RefreshBounds(); return (worldCenter, worldExtents); }
    }

    protected internal override void OnEnable() => RenderScene.Of(Engine).Add(this);

    protected internal override void OnDisable() => RenderScene.Of(Engine).Remove(this);

    internal Material? MaterialFor(int subMesh) =>
        Materials.Length == 0 ? null : Materials[Math.Min(subMesh, Materials.Length - 1)];

    /// <summary>Recomputes the world box when the transform or mesh changed since the last call.</summary>
    internal void RefreshBounds()
    {
        Mesh? mesh = Mesh;
        int tv = Transform.Version, mv = mesh?.Version ?? -1;
        if (tv == boundsTransformVersion && mv == boundsMeshVersion && ReferenceEquals(mesh, boundsMesh)) return;
        boundsTransformVersion = tv;
        boundsMeshVersion = mv;
        boundsMesh = mesh;
        if (mesh == null) { worldCenter = Transform.Position; worldExtents = Vector3.Zero; return; }
        (worldCenter, worldExtents) = Bounds.Transform(mesh.BoundsCenter, mesh.BoundsExtents, Transform.LocalToWorld);
    }
}
