/*
 * Builds rotations from an axis and angle, Euler angles, a look direction, a basis or a pair of
 * vectors, and reads back, compares and blends them. EulerAngles undoes the exact product that
 * Euler forms, so the two must change together. LookRotation hands a basis to FromBasis, or falls
 * back on FromToRotation when up gives no sideways direction. No state is kept, so calls need no
 * order.
 */
using System.Numerics;

namespace ThrottleTown.Platform.Core;

/// <summary>
/// Quaternion helpers with the engine's conventions: <c>a * b</c> applies b first, then a; Euler angles
/// (x, y, z) rotate about z, then x, then y (q = qy * qx * qz); angles in degrees.
/// </summary>
public static class Rot
{
    public static readonly Quaternion Identity = Quaternion.Identity;

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.Normalized();
        // CreateFromAxisAngle needs a unit axis, so one that normalises to zero gives no turn.
        return n == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(n, degrees * Mathx.Deg2Rad);
    }

    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vec.Up) * AngleAxis(x, Vec.Right) * AngleAxis(z, Vec.Forward);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Reads Euler angles back, each in [0, 360); finite near x = ±90.</summary>
    public static Vector3 EulerAngles(this Quaternion q)
    {
        // The matrix terms below hold only for a unit quaternion.
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float sinX = -2f * (y * z - x * w);
        float r02 = 2f * (x * z + y * w), r22 = 1f - 2f * (x * x + y * y);
        float cosX = MathF.Sqrt(r02 * r02 + r22 * r22);
        // cosX is never negative, so pitch stays within -90..90 before wrapping: -10 is returned
        // as 350.
        float ax = MathF.Atan2(sinX, cosX), ay, az;
        if (cosX > 1e-6f)
        {
            ay = MathF.Atan2(r02, r22);
            az = MathF.Atan2(2f * (x * y + z * w), 1f - 2f * (x * x + z * z));
        }
        else
        {
            // Gimbal lock: yaw and roll share one axis, so put it all in yaw.
            ay = MathF.Atan2(-(2f * (x * z - y * w)), 1f - 2f * (y * y + z * z));
            // At x = 90 only yaw minus roll counts: yaw 30 with roll 10 reads back as yaw 20, roll
            // 0.
            az = 0f;
        }
        return new Vector3(Wrap360(ax * Mathx.Rad2Deg), Wrap360(ay * Mathx.Rad2Deg), Wrap360(az * Mathx.Rad2Deg));
    }

    static float Wrap360(float degrees)
    {
        float r = Mathx.Repeat(degrees, 360f);
        // A tiny negative angle can round up to 360 when wrapped; returning 0 keeps the range
        // half-open.
        return r >= 359.99997f ? 0f : r;
    }

    /// <summary>The rotation whose +z points along forward and whose +y is as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized();
        if (f == Vector3.Zero) return Quaternion.Identity;
        Vector3 r = Vector3.Cross(up, f);
        // Up is zero or parallel to forward, so the roll is undefined; take the shortest turn from
        // +z.
        if (r.LengthSquared() < 1e-12f) return FromToRotation(Vec.Forward, f);
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vec.Up);

    /// <summary>Quaternion of the rotation matrix whose columns are the given orthonormal axes.</summary>
    public static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.X, m10 = right.Y, m20 = right.Z;
        float m01 = up.X, m11 = up.Y, m21 = up.Z;
        float m02 = forward.X, m12 = forward.Y, m22 = forward.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch divides by four times a component that is well away from zero. A half turn
        // about y has diagonal (-1, 1, -1) and trace -1, so w is 0 and the y branch runs: s = 4, q
        // = (0, 1, 0, 0).
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.Normalized(), b = to.Normalized();
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float dot = Vector3.Dot(a, b);
        if (dot >= 1f - 1e-6f) return Quaternion.Identity;
        if (dot <= -1f + 1e-6f)
        {
            // Opposite vectors leave the axis open, so any perpendicular serves; Up replaces Right
            // when a lies along Right.
            Vector3 axis = Vector3.Cross(Vec.Right, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vec.Up, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        // Normalising (sin θ · axis, 1 + cos θ) yields the half-angle quaternion without
        // trigonometry; at 90 degrees both parts become 0.7071.
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    /// <summary>Normalised linear interpolation, t clamped.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Mathx.Clamp01(t));

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathx.Clamp01(t));

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence Abs; Min keeps rounding from pushing Acos into
        // NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // Rotations less than about 0.16 degrees apart count as equal.
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathx.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // An angle of 0 returns the target exactly and avoids dividing by zero. With 90 degrees to
        // go and maxDegrees 30, t is 1/3.
        return angle == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// Expects a unit q, since Transform does not normalise it.
    /// </summary>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
