/*
 * Builds meshes through Primitives and MeshBuilder and checks the geometry that drawing depends
 * on: winding, normals, bounds, colours and sub-mesh ranges. The shape tests and the merge test
 * end in AssertWindingMatchesNormals, which compares the cross product of a triangle's edges with
 * the stored normal. AssertOutward runs that check first and then adds one against a centre point,
 * so it suits closed convex shapes, while the flat plane and quad use the winding check alone.
 */
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.Tests.Rendering;

public class MeshBuildingTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule", "cylinder", "cone" };

    /// <summary>
    /// The last arm takes any name that isn't listed, so a new entry in Shapes needs its own arm
    /// here or it would test the cone again.
    /// </summary>
    static Mesh Make(string shape) => shape switch
    {
        "box" => Primitives.Box(2, 1, 3),
        "sphere" => Primitives.Sphere(1f),
        "capsule" => Primitives.Capsule(0.5f, 2f),
        "cylinder" => Primitives.Cylinder(0.5f, 2f),
        _ => Primitives.Cone(1f, 2f),
    };

    /// <summary>
    /// Every triangle is wound clockwise seen from outside: its winding normal points away from the centre of the
    /// convex shape and agrees with the stored flat normals (a reversed face would vanish under back-face culling).
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Convex_primitives_face_outward_with_flat_normals(string shape)
    {
        Mesh mesh = Make(shape);
        // A box has 6 faces of 2 triangles, so 12 is its exact count. The check also rules out an
        // empty mesh, over which the loops in AssertOutward would pass without testing anything.
        Assert.True(mesh.TriangleCount >= 12);
        AssertOutward(mesh, Vector3.Zero);
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_minus_z()
    {
        Mesh plane = Primitives.Plane(4, 2, uvRepeat: 3);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Extents are half sizes: a 4 by 2 plane reaches 2 along x and 1 along z, with no height.
        Assert.Equal(new Vector3(2, 0, 1), plane.BoundsExtents);
        Assert.Equal(3f, plane.Uv.Max(u => u.X));
        AssertWindingMatchesNormals(plane);
        Mesh quad = Primitives.Quad(2, 1);
        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        AssertWindingMatchesNormals(quad);
    }

    [Fact]
    public void Merging_places_tints_and_keeps_faces_outward_under_a_mirroring_transform()
    {
        var b = new MeshBuilder();
        Mesh box = Primitives.Box(1, 1, 1);
        b.AddMesh(box, Matrix4x4.CreateTranslation(10, 0, 0), Color.Red);
        // Scaling x by -1 turns each triangle's winding over, so the builder has to reverse the
        // corner order to keep it in step with the normals. The scale stands first because it
        // applies first; after the translation it would move the box to +10.
        b.AddMesh(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0), Color.Blue);
        Mesh merged = b.ToMesh();

        Assert.Equal(2 * box.VertexCount, merged.VertexCount);
        // The boxes span x from -10.5 to 10.5, so half the width is 10.5, while y and z keep the
        // 0.5 of a single box.
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), merged.BoundsExtents);
        Assert.Equal(Color.Red, merged.Colors[0]);
        Assert.Equal(Color.Blue, merged.Colors[^1]);
        AssertWindingMatchesNormals(merged);
    }

    [Fact]
    public void Sub_mesh_starts_must_rise_from_zero_in_whole_triangles()
    {
        Mesh box = Primitives.Box(1, 1, 1);
        // A box has 36 indices, so starts at 0, 12 and 30 leave ranges of 12, 18 and 6; the last
        // one runs to the end of the list.
        box.SetSubMeshes(0, 12, 30);
        Assert.Equal(3, box.SubMeshCount);
        Assert.Equal((12, 18), box.GetSubMesh(1));
        Assert.Equal((30, 6), box.GetSubMesh(2));
        // The first call fails because its first start isn't 0, the second because 13 would split
        // a triangle.
        Assert.Throws<ArgumentException>(() => box.SetSubMeshes(3));
        Assert.Throws<ArgumentException>(() => box.SetSubMeshes(0, 13));
        // Setting the geometry again, even with the same arrays, drops the ranges and leaves one
        // sub-mesh.
        box.Set(box.Vertices, box.Triangles, box.Normals);
        Assert.Equal(1, box.SubMeshCount);
    }

    /// <summary>
    /// The centre must lie inside the shape, or the sign of the dot product says nothing about
    /// inside and outside.
    /// </summary>
    static void AssertOutward(Mesh mesh, Vector3 centre)
    {
        AssertWindingMatchesNormals(mesh);
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Triangles[t]], b = mesh.Vertices[mesh.Triangles[t + 1]], c = mesh.Vertices[mesh.Triangles[t + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > 0f, $"triangle {t / 3} faces inward");
        }
    }

    static void AssertWindingMatchesNormals(Mesh mesh)
    {
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            int i = mesh.Triangles[t];
            Vector3 a = mesh.Vertices[i], b = mesh.Vertices[mesh.Triangles[t + 1]], c = mesh.Vertices[mesh.Triangles[t + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction: normalizing a zero vector
            // gives NaN, and the comparison below would then fail.
            if (n.LengthSquared() < 1e-12f) continue;
            // Only the first corner's normal is read. A dot product of 0.99 allows about 8 degrees
            // between the two directions.
            Assert.True(Vector3.Dot(Vector3.Normalize(n), mesh.Normals[i]) > 0.99f, $"triangle {t / 3} disagrees with its normal");
        }
    }
}
