using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Bike;

/// <summary>
/// The player's rider. Only a bike that can crash throws him off, and never by its own colliders; he sits on the
/// bike's visible body, and at the end of a rest the bike gets a push up and is set upright.
/// </summary>
public sealed class BikeAnimation : RiderAnimation
{
    /// <summary>The four points on the bike that the hands and feet hold.</summary>
    [ByValue]
    public sealed class IKPointsClass
    {
        public SceneObject? rightHand;
        public SceneObject? leftHand;
        public SceneObject? rightFoot;
        public SceneObject? leftFoot;
    }

    /// <summary>Upward push that helps the bike back onto its wheels at the end of a rest (continuous force).</summary>
    const float RightingForce = 10000f;

    public IKPointsClass IKPoints = new();
    [NotCopied] public Rigidbody? bikeRigidbody;
    [NotCopied] public BikeControl? BikeScript;

    protected override void OnCreate()
    {
        BikeScript = myBike?.GetComponent<BikeControl>();
        if (!SetUpRider(BikeScript.Exists() && BikeScript!.bikeSetting.MainBody.Exists(),
                "the rider needs a bike with its main body, a rider with an animator and a crash probe point"))
            return;
        bikeRigidbody = myBike!.GetComponent<Rigidbody>();
    }

    protected override bool ReadBike(out BikeReading bike)
    {
        BikeControl? b = BikeScript;
        bike = b.Exists() ? new BikeReading(b!.grounded, b.speed, b.steer, Reversing: b.currentGear <= 0 && b.Backward) : default;
        return b.Exists();
    }

    protected override bool ThrownBy(in RaycastHit hit) => BikeScript!.canCrash && hit.Collider.Transform.Root != Transform.Root;

    protected override bool BikeCrash { get => BikeScript!.crash; set => BikeScript!.crash = value; }
    protected override Rigidbody? BikeBody => bikeRigidbody;
    protected override Transform Seat => BikeScript!.bikeSetting.MainBody!.Transform;
    protected override SceneObject? RagdollRoot => player;
    protected override float LeftFootSpeed => 10f;
    protected override Grips Targets => new(IKPoints.rightHand, IKPoints.leftHand, IKPoints.rightFoot, IKPoints.leftFoot);

    protected override void BackInSeat()
    {
        if (!BikeCrash) return;
        if (bikeRigidbody.Exists())
        {
            bikeRigidbody!.AddForce(Vec.Up * RightingForce, ForceMode.Force);
            bikeRigidbody.MoveRotation(Rot.Euler(0f, Transform.EulerAngles.Y, 0f));
        }
        BikeCrash = false;
    }
}
