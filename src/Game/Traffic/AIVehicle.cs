using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Traffic;

/// <summary>
/// The simple traffic driver: the shared waypoint follower and the car driver's obstacle rays, but no vehicle model.
/// Every frame it works out the demands <see cref="accel"/>, <see cref="WaypointFollower.steer"/> and
/// <see cref="WaypointFollower.brake"/> for a vehicle body on the same object to apply. It removes itself once far
/// from the player, seen or not; only the player right ahead holds it up, and it takes for vehicles only what is
/// tagged "Vehicle".
/// </summary>
public sealed class AIVehicle : WaypointFollower
{
    public const string PlayerTag = "Player";
    /// <summary>Divides the cruise demand into <see cref="accel"/>: 10 / 250 = 0.04 while cruising.</summary>
    public const float AccelDivisor = 250f;

    public AudioSource? horn;
    [NotCopied] public SceneObject? player;
    public float clearDistance = 110f;
    /// <summary>Output: the cruise demand, 0.04 cruising, a third of it swerving, 0 braking or at a red node.</summary>
    public float accel;
    public float rotateSpeed = 1f;
    [NotCopied] public RaycastHit carHit;
    public float hurnTime;

    IAIVehicleBody? body;

    protected override void OnStart()
    {
        SetUpFollower();
        player = Engine.FindWithTag(PlayerTag);
        tally.Join(Engine);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (player.Exists() && Vector3.Distance(Transform.Position, player!.Transform.Position) > clearDistance)
            RemoveVehicle();
        // From what the previous frame left, so the demand lags a change of brake, cruise or swerve by a frame.
        accel = brake ? 0f : pointspeed / rotateSpeed / AccelDivisor;
        steerEvent = ObstacleRays.DecayBias(steerEvent, dt);
        brake = HeldUp.ByPlayer(player, hitFront, null, null, steer);
        bool honk = brake;
        rotateSpeed = 1f;
        bool heldAhead = false;
        if (hitFront.Exists() &&
            ObstacleRays.Cast(Engine.Physics(), hitFront!.Transform, AIContoller.VehicleTag, dt, ref rotateSpeed, ref steerEvent, ref carHit,
                out RaycastHit ahead))
        {
            brake = true;
            honk = true;
            heldAhead = TrafficTally.IsTraffic(ahead);
        }
        hurnTime = HeldUp.Honk(hurnTime, honk, dt, horn);
        AIWayPoints();
        if (next_point.Exists()) SteerToNextPoint();
        tally.Count(this, Body?.Speed ?? 0f, heldAhead, dt);
    }

    IAIVehicleBody? Body => body ??= GetComponent<IAIVehicleBody>();

    protected override void OnCollisionEnter(Collision collision) => tally.Touched(this, collision);
}

/// <summary>What applies a simple traffic driver's demands; it reports the vehicle's speed for the run's figures.</summary>
public interface IAIVehicleBody
{
    /// <summary>Speed in km/h.</summary>
    float Speed { get; }
}
