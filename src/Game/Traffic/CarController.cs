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
public sealed partial class CarController : WaypointFollower
{
    public const string PlayerName = "Player";
    public const string CarTag = "car", ColliderTag = ObstacleRays.ObstacleTag;
    public const string NoAudioMessage =
        "No audio source, add one to the car with looping engine noise (but can be turned off";

    public const float FrontHoldDistance = HeldUp.FrontDistance, SideHoldDistance = HeldUp.SideDistance, TurningSteer = HeldUp.TurningSteer;
    public const float LightFadeRate = 5f, FlashBlendRate = 10f;
    /// <summary>Held up this long, the headlights flash up to <see cref="FlashIntensity"/>.</summary>
    public const float FlashAfter = 3.6f, FlashIntensity = 8f;
    /// <summary>Held up this long, the horn sounds (and the count starts again).</summary>
    public const float HornAfter = HeldUp.HornAfter;
    public const float SpeedFactor = 3.6f;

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

    // For the run's summary: the car knows it waits behind another vehicle.
    bool blockedByCar;

    protected override void OnStart()
    {
        SetUpFollower();
        player = Find(PlayerName);
        SetUpWheels();
        if (!audioSource.Exists()) Log.Warning(NoAudioMessage);
        bodyRenderer = carBody.Exists() ? carBody!.GetComponent<MeshRenderer>() : null;
        horn = carBody.Exists() ? carBody!.GetComponent<AudioSource>() : null;
        tally.Join(Engine);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        FadeIn(dt);
        speed = body.Exists() ? body!.Velocity.Length() * SpeedFactor : 0f;
        if (player.Exists() && Vector3.Distance(Transform.Position, player!.Transform.Position) > clearDistance && !BodyVisible)
            RemoveVehicle();
        if (carMode == CarMode.Empty)
        {
            brake = true;
            return;
        }

        steerEvent = ObstacleRays.DecayBias(steerEvent, dt);
        SensePlayer(dt);
        rotateSpeed = 1f;
        CastSensorRays(dt);
        HeadlightsAndHorn(dt);
        AIWayPoints();
        if (next_point.Exists()) SteerToNextPoint();
        tally.Count(this, speed, blockedByCar, dt);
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

    /// <summary>
    /// The player right ahead, or beside a turning car, holds it up. Without a player nothing holds it, so a brake
    /// set by a red node is released once the light changes.
    /// </summary>
    void SensePlayer(float dt)
    {
        bool held = HeldUp.ByPlayer(player, hitFront, hitRight, hitLeft, steer);
        brake = held;
        honk = held;
        if (held) return;
        float f = Mathx.Clamp01(LightFadeRate * dt);
        foreach (Light light in frontLights)
            if (light.Exists()) light.Intensity = BikeDrive.Blend(light.Intensity, 0f, f);
    }

    /// <summary>Left and right rays swerve the car away and slow it; the centre ray stops it and sounds the horn.</summary>
    void CastSensorRays(float dt)
    {
        blockedByCar = false;
        if (!hitFront.Exists() ||
            !ObstacleRays.Cast(Engine.Physics(), hitFront!.Transform, CarTag, dt, ref rotateSpeed, ref steerEvent, ref carHit, out RaycastHit ahead))
            return;
        brake = true;
        honk = true;
        blockedByCar = TrafficTally.IsTraffic(ahead);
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

    protected override void OnCollisionEnter(Collision collision) => tally.Touched(this, collision);
}
