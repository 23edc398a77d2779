using System.Numerics;

namespace ThrottleTown.Platform.Rendering;

/// <summary>The six planes of a camera's view volume, in world space, normals pointing inward.</summary>
public struct Frustum
{
    Plane left, right, bottom, top, near, far;

    /// <summary>From a row-vector view-projection matrix whose clip depth runs 0..1.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            left = Make(c4 + c1), right = Make(c4 - c1),
            bottom = Make(c4 + c2), top = Make(c4 - c2),
            near = Make(c3), far = Make(c4 - c3),
        };
    }

    static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// <summary>False only when the box lies wholly outside one plane (a conservative test).</summary>
    public readonly bool Intersects(Vector3 center, Vector3 extents) =>
        Inside(left, center, extents) && Inside(right, center, extents) && Inside(bottom, center, extents) &&
        Inside(top, center, extents) && Inside(near, center, extents) && Inside(far, center, extents);

    public readonly bool Intersects(Vector3 center, float radius) => Intersects(center, new Vector3(radius));

    static bool Inside(in Plane p, Vector3 c, Vector3 e)
    {
        float r = MathF.Abs(p.Normal.X) * e.X + MathF.Abs(p.Normal.Y) * e.Y + MathF.Abs(p.Normal.Z) * e.Z;
        return Vector3.Dot(p.Normal, c) + p.D + r >= 0f;
    }
}
