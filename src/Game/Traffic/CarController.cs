using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Traffic;

/// <summary>
/// A traffic car that drives itself: it fades in after spawning, senses the player and obstacles ahead, brakes and
/// swerves for them, flashes its headlights and sounds its horn while held up, follows the way network and removes
/// itself once far from the player and out of sight. This part is the driver; the vehicle model is in
/// CarController.Physics.cs.
/// </summary>
public sealed partial class CarController : WaypointFollower, IFellOutOfWorld
{
    /// <summary>Where an obstacle ray starts (local x in the front sensor's frame), points and reaches.</summary>
    public readonly record struct SensorRay(float OriginX, Vector3 Direction, float Length);

    public const string PlayerName = "Player";
    public const string CarTag = "car", ColliderTag = "Collider";
    public const string NoAudioMessage =
        "No audio source, add one to the car with looping engine noise (but can be turned off";

    /// <summary>The player this close to the front sensor holds the car up.</summary>
    public const float FrontHoldDistance = 2f;
    /// <summary>The player this close to a side sensor holds a turning car up.</summary>
    public const float SideHoldDistance = 1.5f;
    /// <summary>Steering beyond which the side sensors count.</summary>
    public const float TurningSteer = 0.1f;
    /// <summary>Cruise divisor while a side ray makes the car swerve.</summary>
    public const float SwerveRotateSpeed = 3f;
    /// <summary>Bias the side rays swerve toward (degrees, positive to the right).</summary>
    public const float SwerveBias = 60f;
    public const float BiasDecayRate = 5f, SwerveBlendRate = 8f;
    public const float LightFadeRate = 5f, FlashBlendRate = 10f;
    /// <summary>Held up this long, the headlights flash up to <see cref="FlashIntensity"/>.</summary>
    public const float FlashAfter = 3.6f, FlashIntensity = 8f;
    /// <summary>Held up this long, the horn sounds (and the count starts again).</summary>
    public const float HornAfter = 4f;
    public const float SpeedFactor = 3.6f;

    public static readonly SensorRay LeftRay = new(-10f, new Vector3(-1.5f, 0f, 6f), 6f);
    public static readonly SensorRay CentreRay = new(0f, new Vector3(0f, 0f, 3f), 3f);
    public static readonly SensorRay RightRay = new(10f, new Vector3(1.5f, 0f, 6f), 6f);

    public CarMode carMode = CarMode.AICar;
    public SceneObject? carBody;
    public float clearDistance = 110f;
    public Light[] frontLights = [];
    public SceneObject? hitRight;
    public SceneObject? hitLeft;
    [NotCopied] public SceneObject? player;
    [NotCopied] public Color tempcolor = new(1f, 1f, 1f, 0f);
    [NotCopied] public float speed;
    [NotCopied] public RaycastHit carHit;
    public float hurnTime;
    public float rotateSpeed = 1f;
    public bool showNormalGizmos;

    MeshRenderer? bodyRenderer;
    AudioSource? horn;
    bool honk;

    // Figures for the run's summary.
    TrafficStatistics? statistics;
    int serial;
    bool blockedByCar, restingAtRed, countedStuck;
    float standingTime;

    protected override void OnStart()
    {
        SetUpFollower();
        player = Find(PlayerName);
        SetUpWheels();
        if (!audioSource.Exists()) Log.Warning(NoAudioMessage);
        bodyRenderer = carBody.Exists() ? carBody!.GetComponent<MeshRenderer>() : null;
        horn = carBody.Exists() ? carBody!.GetComponent<AudioSource>() : null;
        statistics = TrafficStatistics.Of(Engine);
        serial = statistics.NextSerial();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        FadeIn(dt);
        speed = body.Exists() ? body!.Velocity.Length() * SpeedFactor : 0f;
        if (player.Exists() && Vector3.Distance(Transform.Position, player!.Transform.Position) > clearDistance && !BodyVisible)
            RemoveCar();
        if (carMode == CarMode.Empty)
        {
            brake = true;
            return;
        }

        if (steerEvent != 0f) steerEvent *= 1f - Ease(Mathx.Clamp01(BiasDecayRate * dt));
        SensePlayer(dt);
        rotateSpeed = 1f;
        CastSensorRays(dt);
        HeadlightsAndHorn(dt);
        AIWayPoints();
        if (next_point.Exists()) SteerToNextPoint();
        CountForReport(dt);
    }

    /// <summary>The body's alpha rises by the frame time once per material, so more materials fade in faster.</summary>
    void FadeIn(float dt)
    {
        if (bodyRenderer == null) return;
        Material[] materials = bodyRenderer.Materials;
        for (int i = 0; i < materials.Length; i++)
        {
            tempcolor = tempcolor with { A = Mathx.MoveTowards(tempcolor.A, 1f, dt) };
            materials[i].Color = tempcolor;
        }
    }

    bool BodyVisible => bodyRenderer != null && bodyRenderer.IsVisible;

    void RemoveCar()
    {
        statistics?.VehicleRemoved();
        Destroy(SceneObject);
    }

    /// <summary>A car that fell out of the town is not put back: it removes itself, and the spawner makes another.</summary>
    public void OnFellOutOfWorld(WorldFloorGuard guard) => RemoveCar();

    /// <summary>
    /// The player right ahead, or beside a turning car, holds it up. Without a player nothing holds it, so a brake
    /// set by a red node is released once the light changes.
    /// </summary>
    void SensePlayer(float dt)
    {
        bool held = false;
        if (player.Exists())
        {
            Vector3 p = player!.Transform.Position;
            bool turning = MathF.Abs(steer) > TurningSteer;
            held = Near(hitFront, p, FrontHoldDistance) ||
                   turning && (Near(hitRight, p, SideHoldDistance) || Near(hitLeft, p, SideHoldDistance));
        }
        brake = held;
        honk = held;
        if (held) return;
        float f = Mathx.Clamp01(LightFadeRate * dt);
        foreach (Light light in frontLights)
            if (light.Exists()) light.Intensity = BikeDrive.Blend(light.Intensity, 0f, f);
    }

    static bool Near(SceneObject? sensor, Vector3 point, float distance) =>
        sensor.Exists() && Vector3.Distance(sensor!.Transform.Position, point) < distance;

    /// <summary>Left and right rays swerve the car away and slow it; the centre ray stops it and sounds the horn.</summary>
    void CastSensorRays(float dt)
    {
        if (!hitFront.Exists()) return;
        float swerve = Ease(Mathx.Clamp01(SwerveBlendRate * dt));
        blockedByCar = false;
        if (RayHits(LeftRay))
        {
            rotateSpeed = SwerveRotateSpeed;
            steerEvent = SwerveBias * swerve + steerEvent * (1f - swerve);
        }
        if (RayHits(CentreRay))
        {
            brake = true;
            honk = true;
            blockedByCar = carHit.SceneObject.Tag == CarTag;
        }
        if (RayHits(RightRay))
        {
            rotateSpeed = SwerveRotateSpeed;
            steerEvent = -SwerveBias * swerve + steerEvent * (1f - swerve);
        }
    }

    /// <summary>Whether the first thing the ray meets within its length is another car or an obstacle.</summary>
    bool RayHits(in SensorRay ray)
    {
        Transform sensor = hitFront!.Transform;
        Vector3 origin = sensor.TransformPoint(new Vector3(ray.OriginX, 0f, 0f));
        Vector3 direction = Vector3.Normalize(sensor.TransformDirection(ray.Direction));
        if (!Engine.Physics().Raycast(origin, direction, out carHit, ray.Length)) return false;
        string tag = carHit.SceneObject.Tag;
        return tag == CarTag || tag == ColliderTag;
    }

    void HeadlightsAndHorn(float dt)
    {
        if (!honk)
        {
            hurnTime = 0f;
            return;
        }
        hurnTime += dt;
        float target = hurnTime > FlashAfter ? FlashIntensity : 0f;
        float f = Mathx.Clamp01(FlashBlendRate * dt);
        foreach (Light light in frontLights)
            if (light.Exists()) light.Intensity = BikeDrive.Blend(light.Intensity, target, f);
        if (hurnTime > HornAfter)
        {
            BikeDrive.PlayFromStart(horn);
            hurnTime = 0f;
        }
    }

    /// <summary>
    /// A car coming to rest at a red node is one stop; a car with a route standing for 20 s with neither a red node
    /// nor a car ahead holding it is stuck (counted once).
    /// </summary>
    void CountForReport(float dt)
    {
        if (statistics == null) return;
        bool standing = speed < TrafficStatistics.StandingSpeed;
        bool heldAtRed = currentPoint.Exists() && currentPoint!.GetComponent<VehicleWay>() is { stop: true } node &&
                         HoldsAtRed(node.current, myStatue);
        if (heldAtRed && standing && !restingAtRed) statistics.CameToRestAtRed();
        restingAtRed = heldAtRed && standing;

        standingTime = standing && next_point.Exists() && !heldAtRed && !blockedByCar ? standingTime + dt : 0f;
        if (standingTime > TrafficStatistics.StuckAfter && !countedStuck)
        {
            countedStuck = true;
            statistics.VehicleStuck();
        }
    }

    /// <summary>Counts a contact with another traffic vehicle once: the car with the lower number counts it.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (statistics == null || collision.Rigidbody == null) return;
        WaypointFollower? other = collision.Rigidbody.GetComponent<WaypointFollower>();
        if (other == null || other == this) return;
        if (other is CarController car && car.serial < serial) return;
        statistics.VehiclesTouched();
    }
}
