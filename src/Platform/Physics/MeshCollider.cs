using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.Physics;

/// <summary>
/// Static triangle mesh in the object's local frame (scale included). Always static scenery, even under a rigid
/// body; degenerate triangles are skipped. Changing the mesh data (its version) rebuilds the shape at the next step.
/// </summary>
public sealed class MeshCollider : Collider, IMeshSource
{
    [Copied] Mesh? mesh;
    internal int builtMeshVersion = -1;

    public Mesh? Mesh
    {
        get => mesh;
        set { if (mesh != value) { mesh = value; MarkGeometryDirty(); } }
    }

    internal override bool CanAttach => false;

    internal bool MeshChanged => mesh != null && mesh.Version != builtMeshVersion;

    internal override void CreateStaticShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        builtMeshVersion = mesh?.Version ?? -1;
        if (mesh == null || mesh.TriangleCount == 0) return;
        Vector3[] source = mesh.Vertices;
        var vertices = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++) vertices[i] = source[i] * scale;
        // A mirrored scale turns the faces inside out; swap the winding back so ray casts still see the front.
        int[] indices = mesh.Triangles;
        if (scale.X * scale.Y * scale.Z < 0f)
        {
            indices = (int[])indices.Clone();
            for (int t = 0; t + 2 < indices.Length; t += 3) (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
        }
        var triangles = new TriangleMesh(vertices, indices, ignoreDegenerated: true);
        for (int i = 0; i < triangles.Indices.Length; i++) into.Add(new MeshTriangleShape(this, triangles, i));
    }
}
