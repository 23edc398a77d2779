using System.Globalization;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Bike;

/// <summary>
/// The ride's main camera. In the chase view it sits behind and above the bike at a fixed downward pitch, turns
/// smoothly with the bike's heading, pulls in when scenery on <see cref="lineOfSightMask"/> blocks the view and
/// widens its field of view with speed. After a crash it stays put and watches the rider; it can also ride on any
/// of the bike's view mounts. Keys: G puts the bike upright, R restarts the ride, E toggles police lights, C the next view.
/// </summary>
public sealed class BikeCamera : Behaviour, IChaseCamera
{
    /// <summary>The retained-mode gauge elements that <see cref="ShowBikeUI"/> refreshes.</summary>
    [ByValue]
    public sealed class BikeUIClass
    {
        public Image? tachometerNeedle;
        public Image? barShiftGUI;
        public Text? speedText;
        public Text? GearText;
    }

    public const float MinFieldOfView = 60f, MaxFieldOfView = 90f;
    /// <summary>Upward push of a reset, newtons over one physics step.</summary>
    public const float RestLift = 500000f;
    /// <summary>Seconds after a reset before the next one is allowed.</summary>
    public const float RestCoolDown = 2f;
    /// <summary>How fast a mount view turns toward its mount (fraction of the gap per second).</summary>
    const float MountTurnRate = 5f;

    static readonly TextCache Numbers = new(1000, static n => n.ToString(CultureInfo.InvariantCulture));
    static readonly Color GearForward = new(0f, 1f, 0f, 1f), GearReverse = new(1f, 0f, 0f, 1f);

    public SceneObject? target;
    public SceneObject? BikerMan;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    public List<SceneObject> cameraSwitchView = new();
    public BikeUIClass BikeUI = new();
    public int lineOfSightMask = Layers.None;
    public float yVelocity;
    public float xVelocity;
    public int Switch;
    public int gearst;
    public float thisAngle = -150f;
    public float restTime;
    [NotCopied] public Rigidbody? myRigidbody;
    [NotCopied] public BikeControl? bikeScript;
    public int PLValue;

    Camera? view;

    /// <summary>The field of view for a speed in km/h.</summary>
    public static float FieldOfViewAt(float speed) => Math.Clamp(MinFieldOfView + speed / 10f, MinFieldOfView, MaxFieldOfView);

    protected override void OnStart()
    {
        view = GetComponent<Camera>();
        if (target.Exists()) TakeBikeSettings();
    }

    /// <summary>Follows a vehicle from behind at once: its views and rider become the camera's, and the chase view is selected.</summary>
    public void Follow(SceneObject vehicle)
    {
        Aim(vehicle);
        Transform.Rotation = Rot.Euler(Angle, vehicle.Transform.Rotation.EulerAngles().Y, 0f);
        yVelocity = xVelocity = 0f;
        PlaceBehindTarget();
    }

    /// <summary>Points the camera at a bike: its target, views and rider, with the chase view selected.</summary>
    public void Aim(SceneObject bike)
    {
        target = bike;
        Switch = 0;
        TakeBikeSettings();
    }

    /// <summary>The target's bike and body, and its view mounts (the bike's own list) and rider.</summary>
    void TakeBikeSettings()
    {
        LookUpTarget();
        if (!bikeScript.Exists()) return;
        cameraSwitchView = bikeScript!.bikeSetting.cameraSwitchView;
        BikerMan = bikeScript.bikeSetting.bikerMan;
    }

    protected override void OnLateUpdate()
    {
        if (!target.Exists()) return;
        LookUpTarget();
        InputState input = Engine.Input;
        if (input.GetKeyDown(Key.G)) RestBike();
        if (input.GetKeyDown(Key.R))
        {
            Engine.Scenes.Reload();
            return;
        }
        if (input.GetKeyDown(Key.E)) PoliceLightSwitch();
        float dt = Time.DeltaTime;
        if (restTime != 0f) restTime = Mathx.MoveTowards(restTime, 0f, dt);
        if (!bikeScript.Exists()) return;
        BikeControl bike = bikeScript!;
        if (!view.Exists()) view = GetComponent<Camera>();
        if (view.Exists()) view!.FieldOfView = FieldOfViewAt(bike.speed);
        if (input.GetKeyDown(Key.C)) CameraSwitch();

        if (!bike.crash) catchingUp = false;
        if (bike.crash)
        {
            if (BikerMan.Exists())
            {
                CatchUpWithRider(BikerMan!.Transform.Position, dt);
                Vector3 toRider = BikerMan.Transform.Position - Transform.Position;
                if (toRider.LengthSquared() > 1e-8f) Transform.Rotation = Rot.LookRotation(toRider, Vec.Up);
            }
            return;
        }
        if (Switch != 0)
        {
            SceneObject? mount = cameraSwitchView[Switch - 1];
            if (!mount.Exists()) return;
            Transform.Position = PulledIn(mount!.Transform.Position);
            Transform.Rotation = Rot.Lerp(Transform.Rotation, mount.Transform.Rotation, dt * MountTurnRate);
            return;
        }
        FollowHeading(dt);
        PlaceBehindTarget();
    }

    void LookUpTarget()
    {
        bikeScript = target!.GetComponent<BikeControl>();
        myRigidbody = target.GetComponent<Rigidbody>();
    }

    /// <summary>Turns with the target's heading; the pitch stays <see cref="Angle"/> and the camera never rolls.</summary>
    void FollowHeading(float dt)
    {
        Vector3 own = Transform.Rotation.EulerAngles(), followed = target!.Transform.Rotation.EulerAngles();
        float pitch = Mathx.SmoothDampAngle(own.X, followed.X + Angle, ref xVelocity, smooth, dt);
        float yaw = Mathx.SmoothDampAngle(own.Y, followed.Y, ref yVelocity, smooth, dt);
        if (!float.IsNaN(pitch) && !float.IsNaN(yaw)) Transform.Rotation = Rot.Euler(Angle, yaw, 0f);
    }

    void PlaceBehindTarget()
    {
        Vector3 back = Transform.Rotation.Rotate(-Vec.Forward);
        Vector3 pivot = target!.Transform.Position + new Vector3(0f, height, 0f);
        Transform.Position = pivot + back * AdjustLineOfSight(pivot, back);
    }

    /// <summary>A crashed rider further than this from the camera, or out of its sight, is caught up with.</summary>
    public const float CatchUpDistance = 12f;
    /// <summary>Where the camera settles when it catches up: this far from the rider, and this high above him.</summary>
    const float CatchUpStandOff = 5f, CatchUpHeight = 2f, CatchUpRate = 2.5f;
    /// <summary>A pulled-in view stops this short of what blocks it, so it never looks from inside a wall.</summary>
    const float PullInMargin = 0.3f;
    bool catchingUp;

    // The crash look keeps its place while it can see the rider near by; a rider thrown far, or behind a tree or a
    // wall, is followed to a spot a few metres from him that the camera can see him from.
    void CatchUpWithRider(Vector3 rider, float dt)
    {
        Vector3 from = Transform.Position, toRider = rider - from;
        float reach = toRider.Length();
        bool hidden = lineOfSightMask != Layers.None && reach > 0.5f &&
                      Engine.Physics().Raycast(from, toRider / reach, out _, reach - 0.5f, lineOfSightMask);
        // Once it sets off it goes all the way, rather than stopping at the edge of the distance that started it.
        if (reach > CatchUpDistance || hidden) catchingUp = true;
        else if (reach < CatchUpStandOff + CatchUpHeight) catchingUp = false;
        if (!catchingUp) return;
        Vector3 away = new Vector3(-toRider.X, 0f, -toRider.Z);
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : -Transform.Forward;
        Vector3 pivot = rider + new Vector3(0f, CatchUpHeight, 0f);
        Vector3 goal = pivot + away * ReachFrom(pivot, away, CatchUpStandOff);
        Transform.Position = Vector3.Lerp(from, goal, Mathx.Clamp01(dt * CatchUpRate));
    }

    // A mount view (beside or far behind the bike) moves in toward the bike when scenery stands between them.
    Vector3 PulledIn(Vector3 mount)
    {
        Vector3 pivot = target!.Transform.Position + new Vector3(0f, height, 0f), toMount = mount - pivot;
        float reach = toMount.Length();
        if (reach < 1e-3f || lineOfSightMask == Layers.None ||
            !Engine.Physics().Raycast(pivot, toMount / reach, out RaycastHit hit, reach, lineOfSightMask)) return mount;
        return pivot + toMount / reach * MathF.Max(hit.Distance - PullInMargin, 0f);
    }

    /// <summary>How far from a point along a unit direction the view may stand, up to <paramref name="reach"/>.</summary>
    float ReachFrom(Vector3 from, Vector3 direction, float reach)
    {
        if (lineOfSightMask == Layers.None) return reach;
        return Engine.Physics().Raycast(from, direction, out RaycastHit hit, reach, lineOfSightMask) ? MathF.Max(hit.Distance - PullInMargin, 0f) : reach;
    }

    /// <summary>The camera's distance from the pivot along a unit direction: the first blocking surface, or <see cref="distance"/>.</summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction)
    {
        if (lineOfSightMask == Layers.None) return distance;
        return Engine.Physics().Raycast(target, direction, out RaycastHit hit, distance, lineOfSightMask) ? hit.Distance : distance;
    }

    /// <summary>The next view: chase, then each mount in turn, then chase again.</summary>
    public void CameraSwitch()
    {
        Switch++;
        if (Switch > cameraSwitchView.Count) Switch = 0;
    }

    /// <summary>Stands the bike upright facing the way the camera looks, with a lift; once per cool-down.</summary>
    public void RestBike()
    {
        if (restTime != 0f || !myRigidbody.Exists()) return;
        // A thrown rider is put back at once: while he rests the bike is free to roll, and would fall straight back
        // onto its side.
        if (bikeScript.Exists() && bikeScript!.crash) target?.GetComponentInChildren<BikeAnimation>()?.EndRest();
        myRigidbody!.AddForce(new Vector3(0f, RestLift, 0f));
        myRigidbody.MoveRotation(Rot.Euler(0f, Transform.Rotation.EulerAngles().Y, 0f));
        restTime = RestCoolDown;
    }

    /// <summary>Toggles the lights of the followed vehicle if it is a police vehicle.</summary>
    public void PoliceLightSwitch()
    {
        PoliceLights? lights = target?.GetComponent<PoliceLights>();
        if (!lights.Exists()) return;
        PLValue = PLValue + 1 >= 2 ? 0 : PLValue + 1;
        lights!.activeLight = PLValue == 1;
    }

    /// <summary>Refreshes the retained gauge (needle, boost bar, speed and gear) from the bike.</summary>
    public void ShowBikeUI()
    {
        if (!bikeScript.Exists()) return;
        BikeControl b = bikeScript!;
        gearst = b.currentGear;
        if (BikeUI.speedText.Exists()) BikeUI.speedText!.Content = Numbers.Get((int)b.speed);
        if (BikeUI.GearText.Exists())
        {
            (string text, Color color) = GearReadout(b);
            BikeUI.GearText!.Content = text;
            BikeUI.GearText.Color = color;
        }
        thisAngle = BikeGUI.NeedleAngle(b.motorRPM);
        if (BikeUI.tachometerNeedle.Exists()) BikeUI.tachometerNeedle!.Transform.Rotation = Rot.Euler(0f, 0f, -thisAngle);
        if (BikeUI.barShiftGUI.Exists()) BikeUI.barShiftGUI!.Transform.LocalScale = new Vector3(b.powerShift / 100f, 1f, 1f);
    }

    (string, Color) GearReadout(BikeControl b)
    {
        if (b.bikeSetting.automaticGear)
        {
            if (gearst >= 1 && b.speed > 1f) return (Numbers.Get(gearst), GearForward);
            return b.speed > 1f ? ("R", GearReverse) : ("N", Color.White);
        }
        if (b.NeutralGear) return ("N", Color.White);
        return b.currentGear == 0 ? ("R", GearReverse) : (Numbers.Get(gearst), GearForward);
    }

    // On-screen controls write the bike's inputs directly.
    public void BikeAccelForward(float amount) { if (bikeScript.Exists()) bikeScript!.accelFwd = amount; }
    public void BikeAccelBack(float amount) { if (bikeScript.Exists()) bikeScript!.accelBack = amount; }
    public void BikeSteer(float amount) { if (bikeScript.Exists()) bikeScript!.steerAmount = amount; }
    public void BikeHandBrake(bool HBrakeing) { if (bikeScript.Exists()) bikeScript!.brake = HBrakeing; }
    public void BikeShift(bool Shifting) { if (bikeScript.Exists()) bikeScript!.shift = Shifting; }
}
