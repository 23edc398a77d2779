using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Animation;

/// <summary>
/// Analytic inverse kinematics of a three-joint limb (shoulder or hip, elbow or knee, hand or foot): the two
/// segments are turned in world space so the end lands on the target, or points at it fully stretched when it is out
/// of reach. The middle joint bends in the plane the limb already bends in, or toward <c>bendHint</c> when the limb
/// is straight.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>Keeps a fully stretched limb just short of straight, where the bend plane is still defined.</summary>
    const float ReachMargin = 1e-4f;

    public static void Solve(Transform upper, Transform middle, Transform end, Vector3 target, Vector3 bendHint)
    {
        Vector3 a = upper.Position, b = middle.Position, c = end.Position;
        float upperLength = Vector3.Distance(a, b), lowerLength = Vector3.Distance(b, c);
        if (upperLength < 1e-6f || lowerLength < 1e-6f) return;
        float reach = Math.Clamp(Vector3.Distance(a, target), ReachMargin,
            upperLength + lowerLength - ReachMargin);

        Vector3 bendAxis = Vector3.Cross(c - a, b - a);
        if (bendAxis.LengthSquared() < 1e-10f) bendAxis = Vector3.Cross(c - a, bendHint);
        if (bendAxis.LengthSquared() < 1e-10f) return;
        bendAxis = Vector3.Normalize(bendAxis);

        // Law of cosines: the angles at the upper and middle joints that give the wanted reach.
        float upperNow = AngleBetween(c - a, b - a), middleNow = AngleBetween(a - b, c - b);
        float upperWanted = SafeAcos((lowerLength * lowerLength - upperLength * upperLength - reach * reach) / (-2f * upperLength * reach));
        float middleWanted = SafeAcos((reach * reach - upperLength * upperLength - lowerLength * lowerLength) / (-2f * upperLength * lowerLength));
        upper.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(bendAxis, upperWanted - upperNow) * upper.Rotation);
        middle.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(bendAxis, middleWanted - middleNow) * middle.Rotation);

        // Then swing the whole limb so its end points at the target.
        Vector3 toEnd = end.Position - a, toTarget = target - a;
        if (toEnd.LengthSquared() < 1e-12f || toTarget.LengthSquared() < 1e-12f) return;
        upper.Rotation = Quaternion.Normalize(Rot.FromToRotation(toEnd, toTarget) * upper.Rotation);
    }

    static float AngleBetween(Vector3 u, Vector3 v)
    {
        float lengths = u.Length() * v.Length();
        return lengths < 1e-12f ? 0f : SafeAcos(Vector3.Dot(u, v) / lengths);
    }

    static float SafeAcos(float x) => MathF.Acos(Math.Clamp(x, -1f, 1f));
}
