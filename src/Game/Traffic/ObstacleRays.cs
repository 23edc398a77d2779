using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Traffic;

/// <summary>
/// The three obstacle rays the traffic car drivers cast from their front sensor: the left and right rays swerve the
/// vehicle away and slow it, the centre ray stops it. Each driver says which tag besides "Collider" marks another
/// vehicle to it.
/// </summary>
public static class ObstacleRays
{
    /// <summary>Where a ray starts (local x in the front sensor's frame), points and reaches.</summary>
    public readonly record struct SensorRay(float OriginX, Vector3 Direction, float Length);

    public const string ObstacleTag = "Collider";
    /// <summary>Cruise divisor while a side ray makes the vehicle swerve.</summary>
    public const float SwerveRotateSpeed = 3f;
    /// <summary>Bias the side rays swerve toward (degrees, positive to the right).</summary>
    public const float SwerveBias = 60f;
    public const float BiasDecayRate = 5f, SwerveBlendRate = 8f;

    public static readonly SensorRay LeftRay = new(-10f, new Vector3(-1.5f, 0f, 6f), 6f);
    public static readonly SensorRay CentreRay = new(0f, new Vector3(0f, 0f, 3f), 3f);
    public static readonly SensorRay RightRay = new(10f, new Vector3(1.5f, 0f, 6f), 6f);

    /// <summary>The steering bias fades back toward none.</summary>
    public static float DecayBias(float steerEvent, float dt) =>
        steerEvent == 0f ? 0f : steerEvent * (1f - WaypointFollower.Ease(Mathx.Clamp01(BiasDecayRate * dt)));

    /// <summary>
    /// Casts the three rays in order (left, centre, right): a side ray that counts sets <paramref name="rotateSpeed"/>
    /// to the swerve divisor and blends <paramref name="steerEvent"/> toward swerving away. Returns whether the centre
    /// ray counts (the vehicle must stop), with its hit in <paramref name="ahead"/>; <paramref name="carHit"/> is left
    /// with the last ray's result.
    /// </summary>
    public static bool Cast(PhysicsWorld physics, Transform front, string vehicleTag, float dt, ref float rotateSpeed,
        ref float steerEvent, ref RaycastHit carHit, out RaycastHit ahead)
    {
        float swerve = WaypointFollower.Ease(Mathx.Clamp01(SwerveBlendRate * dt));
        if (Hits(physics, front, LeftRay, vehicleTag, ref carHit))
        {
            rotateSpeed = SwerveRotateSpeed;
            steerEvent = SwerveBias * swerve + steerEvent * (1f - swerve);
        }
        bool stop = Hits(physics, front, CentreRay, vehicleTag, ref carHit);
        ahead = carHit;
        if (Hits(physics, front, RightRay, vehicleTag, ref carHit))
        {
            rotateSpeed = SwerveRotateSpeed;
            steerEvent = -SwerveBias * swerve + steerEvent * (1f - swerve);
        }
        return stop;
    }

    /// <summary>The centre ray alone: whether a vehicle (by the driver's tag) or an obstacle stands right ahead.</summary>
    public static bool Ahead(PhysicsWorld physics, Transform front, string vehicleTag, ref RaycastHit carHit) =>
        Hits(physics, front, CentreRay, vehicleTag, ref carHit);

    /// <summary>Whether the first thing the ray meets within its length is a vehicle (by the driver's tag) or an obstacle.</summary>
    static bool Hits(PhysicsWorld physics, Transform front, in SensorRay ray, string vehicleTag, ref RaycastHit carHit)
    {
        Vector3 origin = front.TransformPoint(new Vector3(ray.OriginX, 0f, 0f));
        Vector3 direction = Vector3.Normalize(front.TransformDirection(ray.Direction));
        if (!physics.Raycast(origin, direction, out carHit, ray.Length)) return false;
        string tag = carHit.SceneObject.Tag;
        return tag == vehicleTag || tag == ObstacleTag;
    }
}
