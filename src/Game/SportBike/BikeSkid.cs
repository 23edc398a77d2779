using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.SportBike;

/// <summary>
/// Lays the sport bike's skid marks as separate decals: in each physics step in which the rear tyre slides or the
/// front brake is fully on, a copy of the decal template goes down under that wheel, turned to face the previous
/// mark (of either wheel), so the copies line up into a trail. The very first mark only records its place. Each copy
/// fades and removes itself (<see cref="SkidMarksDestr"/>).
/// </summary>
public sealed class BikeSkid : Behaviour
{
    /// <summary>Front marks are this much smaller than rear ones.</summary>
    public const float FrontMarkScale = 0.6f;
    /// <summary>Marks sit this far above the contact point, clear of the road surface.</summary>
    public static readonly Vector3 Lift = new(0f, 0.02f, 0f);

    public BikeControllerPro? linkToBike;
    public SceneObject? skidMarkDecal;
    WheelHit hit;
    Vector3 skidMarkPos;
    Quaternion rotationToLastSkidmark = Quaternion.Identity;
    Vector3 lastSkidMarkPos;
    Vector3 relativePos;

    protected override void OnStart()
    {
        linkToBike = GetComponent<BikeControllerPro>();
        if (linkToBike.Exists() && skidMarkDecal.Exists()) return;
        Log.Error($"{Name}: skid marks need the sport bike on the same object and a decal template; none are laid.");
        Enabled = false;
    }

    protected override void OnFixedStep()
    {
        BikeControllerPro bike = linkToBike!;
        WheelCollider rear = bike.coll_rearWheel!, front = bike.coll_frontWheel!;
        if (rear.SidewaysFriction.Stiffness < BikeAudio.RearSkidStiffness && bike.bikeSpeed > 1f && rear.GetGroundHit(out hit))
        {
            skidMarkPos = hit.Point + Lift;
            skidMarkDecal!.Transform.LocalScale = Vector3.One;
            PutDownMark();
        }
        if (front.BrakeTorque >= bike.frontBrakePower && bike.bikeSpeed > 1f && front.GetGroundHit(out hit))
        {
            skidMarkPos = hit.Point + Lift;
            skidMarkDecal!.Transform.LocalScale = new Vector3(FrontMarkScale);
            PutDownMark();
        }
    }

    void PutDownMark()
    {
        // A zero last position means there is no mark yet to point back to.
        if (lastSkidMarkPos.LengthSquared() >= 9.9999994e-11f)
        {
            relativePos = lastSkidMarkPos - skidMarkPos;
            rotationToLastSkidmark = Rot.LookRotation(relativePos, Vec.Up);
            Instantiate(skidMarkDecal!, skidMarkPos, rotationToLastSkidmark);
        }
        lastSkidMarkPos = skidMarkPos;
    }
}
