using System.Numerics;

namespace ThrottleTown.Platform.Rendering;

/// <summary>
/// Low-poly, flat-shaded shapes centred on the origin (y up). Each call builds a new mesh; share the result
/// between renderers rather than building one per object.
/// </summary>
public static class Primitives
{
    /// <summary>A box of the given full size, uv 0..1 on every face.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        AddBox(b, Vector3.Zero, size);
        return b.ToMesh("box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>Adds a box's six faces to a builder (for shapes assembled from several boxes).</summary>
    public static void AddBox(MeshBuilder b, Vector3 center, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        AddFace(b, center + new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        AddFace(b, center - new Vector3(h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        AddFace(b, center + new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        AddFace(b, center - new Vector3(0, 0, h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        AddFace(b, center + new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        AddFace(b, center - new Vector3(0, h.Y, 0), -Vector3.UnitY, -Vector3.UnitZ, h.X, h.Z);
    }

    /// <summary>A flat ground piece facing up; uv runs 0..<paramref name="uvRepeat"/> across it.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, float uvRepeat = 1f)
    {
        var b = new MeshBuilder();
        AddFace(b, Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, sizeX * 0.5f, sizeZ * 0.5f, new Vector2(uvRepeat));
        return b.ToMesh("plane");
    }

    /// <summary>An upright rectangle facing −z (toward a camera looking along +z), like a sign.</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new MeshBuilder();
        AddFace(b, Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, width * 0.5f, height * 0.5f);
        return b.ToMesh("quad");
    }

    public static Mesh Sphere(float radius, int segments = 12, int rings = 8) => Capsule(radius, 2f * radius, segments, rings);

    /// <summary>A capsule standing on y: full height includes both round ends.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 12, int rings = 8)
    {
        segments = Math.Max(segments, 3);
        int half = Math.Max(rings / 2, 1);
        float stretch = MathF.Max(height * 0.5f - radius, 0f);
        var b = new MeshBuilder();
        // Rings from the bottom pole to the top one; the equator appears twice when the capsule has a middle.
        var ringY = new List<(float lat, float offset)>();
        for (int i = 0; i <= half; i++) ringY.Add((-MathF.PI / 2 + MathF.PI / 2 * i / half, -stretch));
        for (int i = stretch > 0f ? 0 : 1; i <= half; i++) ringY.Add((MathF.PI / 2 * i / half, stretch));
        for (int r = 0; r + 1 < ringY.Count; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                Vector3 p00 = RingPoint(ringY[r], a0, radius), p01 = RingPoint(ringY[r], a1, radius);
                Vector3 p10 = RingPoint(ringY[r + 1], a0, radius), p11 = RingPoint(ringY[r + 1], a1, radius);
                if (r == 0) AddOutward(b, p00, p11, p10);
                else if (r + 2 == ringY.Count) AddOutward(b, p00, p01, p10);
                else AddOutward(b, p00, p10, p11, p01);
            }
        }
        return b.ToMesh(stretch > 0f ? "capsule" : "sphere");
    }

    static Vector3 RingPoint((float lat, float offset) ring, float angle, float radius) =>
        new(MathF.Cos(ring.lat) * MathF.Cos(angle) * radius, MathF.Sin(ring.lat) * radius + ring.offset,
            MathF.Cos(ring.lat) * MathF.Sin(angle) * radius);

    /// <summary>An upright cylinder (a cone when the top radius is 0).</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 12, float topRadius = float.NaN)
    {
        float top = float.IsNaN(topRadius) ? radius : topRadius;
        sides = Math.Max(sides, 3);
        var b = new MeshBuilder();
        float h = height * 0.5f;
        for (int s = 0; s < sides; s++)
        {
            float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 b0 = d0 * radius - new Vector3(0, h, 0), b1 = d1 * radius - new Vector3(0, h, 0);
            Vector3 t0 = d0 * top + new Vector3(0, h, 0), t1 = d1 * top + new Vector3(0, h, 0);
            if (top > 0f) AddOutward(b, b0, t0, t1, b1);
            else AddOutward(b, b0, t0, b1);
            AddOutward(b, new Vector3(0, -h, 0), b0, b1);
            if (top > 0f) AddOutward(b, new Vector3(0, h, 0), t0, t1);
        }
        return b.ToMesh(top > 0f ? "cylinder" : "cone");
    }

    public static Mesh Cone(float radius, float height, int sides = 12) => Cylinder(radius, height, sides, 0f);

    /// <summary>A face centred at <paramref name="center"/> with outward normal <paramref name="normal"/>.</summary>
    public static void AddFace(MeshBuilder b, Vector3 center, Vector3 normal, Vector3 up, float halfWidth, float halfHeight,
        Vector2 uvScale = default)
    {
        Vector3 right = Vector3.Cross(normal, up) * halfWidth, v = up * halfHeight;
        b.AddQuad(center - right - v, center - right + v, center + right + v, center + right - v, uvScale);
    }

    // Convex shapes around the origin: a face whose normal points inward gets its winding reversed.
    static void AddOutward(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2)
    {
        Vector3 n = Vector3.Cross(c1 - a, c2 - a);
        if (Vector3.Dot(n, (a + c1 + c2) / 3f) < 0f) b.AddTriangle(a, c2, c1);
        else b.AddTriangle(a, c1, c2);
    }

    static void AddOutward(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 c3)
    {
        Vector3 n = Vector3.Cross(c1 - a, c2 - a);
        if (Vector3.Dot(n, (a + c1 + c2 + c3) * 0.25f) < 0f) b.AddQuad(a, c3, c2, c1);
        else b.AddQuad(a, c1, c2, c3);
    }
}
