using System.Numerics;

namespace ThrottleTown.Platform.Rendering;

/// <summary>Axis-aligned box helpers (centre and half extents).</summary>
public static class Bounds
{
    /// <summary>The world box that encloses a local box under a row-vector transform.</summary>
    public static (Vector3 center, Vector3 extents) Transform(Vector3 center, Vector3 extents, in Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return (c, e);
    }
}
