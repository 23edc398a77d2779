using System.Numerics;
using Jitter2.LinearMath;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Physics;

internal static class PoseMath
{
    /// <summary>
    /// Pose of <paramref name="t"/> relative to its ancestor <paramref name="root"/>: position in the root's rotated
    /// frame with every scale on the way (the root's included) applied, rotation, and the accumulated scale.
    /// False when <paramref name="t"/> is not under <paramref name="root"/>.
    /// </summary>
    public static bool TryRelativePose(Transform t, Transform root, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        scale = Vector3.One;
        for (Transform? cur = t; cur != root; cur = cur.Parent)
        {
            if (cur == null) return false;
            position = cur.LocalPosition + Vector3.Transform(cur.LocalScale * position, cur.LocalRotation);
            rotation = cur.LocalRotation * rotation;
            scale = cur.LocalScale * scale;
        }
        Vector3 rootScale = root.LossyScale;
        position *= rootScale;
        scale *= rootScale;
        return true;
    }

    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
