using ThrottleTown.Game.Content.Sounds;
using ThrottleTown.Game.SportBike;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content.Track;

/// <summary>
/// The sport bike of the track: its body and rider, the two wheel colliders with their visual wheels, swing arm
/// and fork, the centre-of-mass marker, sounds and skid-mark decal, and the tuned values of its model
/// (docs/physics.md gives the reasons for each).
/// </summary>
public static class SportBikes
{
    // ---- geometry ----
    /// <summary>The body's origin stands this high over the road at rest; marker heights count from it.</summary>
    public const float OriginHeight = 0.7f;
    public const float WheelRadius = 0.31f;
    public const float Wheelbase = 1.45f;
    /// <summary>
    /// The rear axle's place behind the origin: where full throttle puts the marker (the wheelbase / 1.4 − 2), so a
    /// wheelie balances over the rear tyre. The front axle is a wheelbase ahead, close enough to the origin (where
    /// braking keeps the marker) that a long hard stop can lift the rear.
    /// </summary>
    public const float RearAxleZ = Wheelbase / 1.4f - 2f, FrontAxleZ = RearAxleZ + Wheelbase;
    public const float FrontTravel = 0.22f, RearTravel = 0.28f;
    /// <summary>How far each suspension hangs extended at rest (so the fork and swing-arm formulas meet their wheels).</summary>
    const float FrontRestExtension = 0.1f, RearRestExtension = 0.12f;
    /// <summary>The swing arm pivots this far above the rear collider and reaches this far back (100° of arm per metre of wheel travel).</summary>
    const float SwingArmRise = 0.08f, SwingArmLength = 0.573f;
    /// <summary>Body, rider and hull are laid out from a point 0.6 m over the road midway between the axles.</summary>
    static readonly Vector3 BodyOrigin = new(0f, 0.6f - OriginHeight, (FrontAxleZ + RearAxleZ) * 0.5f);

    // ---- tuning (the scene values the model leaves to the scene) ----
    public const float Mass = 330f;
    /// <summary>Principal moments (pitch, yaw, roll), kg·m²: set, since the model keeps them as the centre of mass moves.</summary>
    public static readonly Vector3 Inertia = new(100f, 92f, 40f);
    public const float NormalCoM = -0.8f, CoMWhenCrashed = -0.4f;
    public const float CrashRollFrom = 55f, CrashRollTo = 305f, CrashPitchFrom = 40f, CrashPitchTo = 300f;
    public const float FrontBrakePower = 36f, EngineTorque = 30f, AirResistance = 0.3f;
    public const float MaxEngineRpm = 11000f, EngineRedline = 12500f, MinEngineRpm = 5500f;
    public static readonly float[] GearRatios = [15f, 11f, 8.8f, 7.4f, 6.4f, 5.7f];
    public const float FrontSpring = 24000f, FrontDamper = 1000f, RearSpring = 18000f, RearDamper = 1400f;
    public const float WheelMass = 60f, FrontGrip = 2.2f, RearGrip = 3f;

    /// <summary>Builds the bike as a scene object at a pose; the scene must also hold the "GameManagerPro" hub.</summary>
    public static SceneObject Build(Engine engine, Vector3 position, Quaternion rotation, SceneObject skidMarkTemplate)
    {
        SceneObject root = engine.CreateObject("SportBike", position, rotation);
        root.Tag = "Player";
        root.Layer = Layers.IgnoreRaycast;
        Rigidbody rigidbody = root.AddComponent<Rigidbody>();
        rigidbody.Mass = Mass;
        rigidbody.InertiaTensor = Inertia;
        rigidbody.Interpolate = true;
        // The base engine layer and one-shot player: the object's first audio source.
        root.AddComponent(new AudioSource { Loop = true, Volume = 1f });

        var paint = new Material(new Color(0.86f, 0.09f, 0.1f), "sport paint");
        var white = new Material(new Color(0.95f, 0.95f, 0.96f), "sport trim");
        var dark = new Material(new Color(0.1f, 0.1f, 0.12f), "sport frame");
        var chrome = new Material(new Color(0.78f, 0.8f, 0.83f), "chrome");

        float frontMount = -OriginHeight + WheelRadius + FrontRestExtension;
        float rearMount = -OriginHeight + WheelRadius + RearRestExtension;
        (WheelCollider front, SceneObject frontWheel) = Wheel(root, BikeControllerPro.FrontWheelName, "meshFrontWheel",
            new Vector3(0f, frontMount, FrontAxleZ), FrontTravel, FrontGrip, Spring(FrontSpring, FrontDamper, FrontTravel, FrontRestExtension, FrontAxleZ), chrome, dark);
        (WheelCollider rear, SceneObject rearWheel) = Wheel(root, "coll_rear_wheel", "meshRearWheel",
            new Vector3(0f, rearMount, RearAxleZ), RearTravel, RearGrip, Spring(RearSpring, RearDamper, RearTravel, RearRestExtension, RearAxleZ), chrome, dark);

        SceneObject body = root.AddChild("Body", BodyOrigin);
        BuildBody(body, paint, white, dark, chrome);
        // At rest the arm hangs 100 × (−0.12) − 8 = −20°.
        SceneObject swingArm = root.AddChild("SwingArm", new Vector3(0f, rearMount + SwingArmRise,
            RearAxleZ + SwingArmLength * MathF.Cos(20f * Mathx.Deg2Rad)));
        foreach (float side in (ReadOnlySpan<float>)[-0.11f, 0.11f])
            Shapes.Part(swingArm, "Arm", Shapes.Box, dark, new Vector3(side, 0f, -SwingArmLength * 0.5f), new Vector3(0.04f, 0.09f, SwingArmLength + 0.06f));
        (SceneObject handlebar, SceneObject forkLower, SceneObject leftGrip, SceneObject rightGrip) = BuildFork(root, frontMount, dark, chrome);

        SceneObject com = root.AddChild("CoM", new Vector3(0f, NormalCoM, 0f));
        var hull = new BoxCollider { Center = new Vector3(0f, 0.03f, 0f), Size = new Vector3(0.4f, 0.8f, 1.4f) };
        body.AddChild("Hull").AddComponent(hull).SceneObject.Layer = Layers.IgnoreRaycast;

        BikeControllerPro bike = root.AddComponent<BikeControllerPro>();
        bike.coll_frontWheel = front;
        bike.coll_rearWheel = rear;
        bike.meshFrontWheel = frontWheel;
        bike.meshRearWheel = rearWheel;
        bike.CoM = com;
        bike.normalCoM = NormalCoM;
        bike.CoMWhenCrahsed = CoMWhenCrashed;
        bike.crashAngle01 = CrashRollFrom;
        bike.crashAngle02 = CrashRollTo;
        bike.crashAngle03 = CrashPitchFrom;
        bike.crashAngle04 = CrashPitchTo;
        bike.rearPendulumn = swingArm;
        bike.steeringWheel = handlebar;
        bike.suspensionFront_down = forkLower;
        bike.frontBrakePower = FrontBrakePower;
        bike.EngineTorque = EngineTorque;
        bike.airRes = AirResistance;
        bike.MaxEngineRPM = MaxEngineRpm;
        bike.EngineRedline = EngineRedline;
        bike.MinEngineRPM = MinEngineRpm;
        bike.GearRatio = (float[])GearRatios.Clone();
        bike.displaySkin = DisplaySkin();

        BikeAudio audio = root.AddComponent<BikeAudio>();
        audio.engineStartSound = SportBikeSounds.EngineStart;
        audio.gearingSound = BikeSoundBank.GearChange;
        audio.IdleRPM = BikeSoundBank.EngineIdle;
        audio.highRPM = BikeSoundBank.EngineHigh;
        audio.skid = SportBikeSounds.Screech;

        root.AddComponent<BikeSkid>().skidMarkDecal = skidMarkTemplate;

        SceneObject rider = Rider.Build(body, new Vector3(0f, 0.3f, -0.24f), 40f, new Color(0.1f, 0.1f, 0.12f), new Color(0.95f, 0.95f, 0.96f));
        SportBikeRider seat = root.AddComponent<SportBikeRider>();
        seat.bike = bike;
        seat.rider = rider;
        seat.leftGrip = leftGrip;
        seat.rightGrip = rightGrip;
        seat.leftPeg = Target(body, "PegLeft", new Vector3(-0.19f, -0.18f, -0.34f), Quaternion.Identity);
        seat.rightPeg = Target(body, "PegRight", new Vector3(0.19f, -0.18f, -0.34f), Quaternion.Identity);
        AudioSource crash = root.AddChild("RiderCrash").AddComponent<AudioSource>();
        crash.Clip = BikeSoundBank.Crash;
        seat.crashSound = crash;
        return root;
    }

    /// <summary>The dark tyre mark laid by <see cref="BikeSkid"/>: a flat strip reaching forward from its origin to the previous mark.</summary>
    public static SceneObject SkidMarkTemplate(Engine engine)
    {
        SceneObject t = engine.CreateTemplate("SkidMark");
        var b = new MeshBuilder();
        const float halfWidth = 0.09f, length = 0.5f;
        b.AddQuad(new Vector3(-halfWidth, 0f, 0f), new Vector3(-halfWidth, 0f, length), new Vector3(halfWidth, 0f, length), new Vector3(halfWidth, 0f, 0f));
        MeshRenderer r = t.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("skid mark");
        r.Material = new Material(new Color(0.04f, 0.04f, 0.05f, 0.8f), "skid mark");
        r.CastShadows = false;
        t.AddComponent<SkidMarksDestr>();
        return t;
    }

    /// <summary>
    /// A spring relaxed where it carries its wheel's share of the weight (the centre of mass rests over the origin) at
    /// the wanted rest extension, so the bike stands level: a tilted body would push itself along on its springs.
    /// </summary>
    /// <remarks>
    /// The wheel solver damps each spring against half the body's mass, which shifts the rest compression of a wheel
    /// carrying more or less than half the weight by (h·c + h²·k)·(load / half-mass − g) / k over a step h; the target
    /// allows for it.
    /// </remarks>
    static JointSpring Spring(float spring, float damper, float travel, float restExtension, float axleZ)
    {
        const float g = 9.81f, step = 0.02f;
        float share = MathF.Abs(axleZ == FrontAxleZ ? RearAxleZ : FrontAxleZ) / Wheelbase;
        float load = Mass * g * share, halfMass = Mass * 0.5f;
        float springForce = load + (step * damper + step * step * spring) * (load / halfMass - g);
        return new JointSpring(spring, damper, (travel - restExtension - springForce / spring) / travel);
    }

    static GuiSkin DisplaySkin()
    {
        var skin = new GuiSkin();
        skin.Label.Bold = true;
        // Labels never draw a background; the help boxes, made from the same style, read on a dark strip.
        skin.Label.Background = new Color(0.04f, 0.05f, 0.08f, 0.45f);
        skin.Label.CornerRadius = 4f;
        skin.Label.Padding = 2f;
        return skin;
    }

    static (WheelCollider, SceneObject) Wheel(SceneObject root, string colliderName, string meshName, Vector3 mount, float travel, float grip,
        JointSpring spring, Material chrome, Material dark)
    {
        SceneObject holder = root.AddChild(colliderName, mount);
        holder.Layer = Layers.IgnoreRaycast;
        SceneObject wheel = holder.AddChild(meshName, new Vector3(0f, -travel * 0.5f, 0f));
        MeshRenderer tyre = wheel.AddComponent<MeshRenderer>();
        tyre.Mesh = TyreMesh;
        tyre.Material = new Material(Color.Black, meshName + " tyre");     // tinted by what the wheel does
        Shapes.Part(wheel, "Rim", Shapes.Cylinder, chrome, Vector3.Zero, new Vector3(0.18f, 1.4f * WheelRadius, 1.4f * WheelRadius));
        Shapes.Part(wheel, "Disc", Shapes.Cylinder, dark, new Vector3(0.1f, 0f, 0f), new Vector3(0.01f, 1.05f * WheelRadius, 1.05f * WheelRadius));
        for (int i = 0; i < 3; i++)
            Shapes.Part(wheel, "Spoke" + i, Shapes.Box, dark, Vector3.Zero, new Vector3(0.19f, 1.35f * WheelRadius, 0.05f), Rot.Euler(60f * i, 0f, 0f));
        WheelCollider c = holder.AddComponent<WheelCollider>();
        c.Radius = WheelRadius;
        c.Mass = WheelMass;
        c.SuspensionDistance = travel;
        c.SuspensionSpring = spring;
        WheelFrictionCurve forward = WheelFrictionCurve.DefaultForward;
        forward.Stiffness = grip;
        c.ForwardFriction = forward;
        return (c, wheel);
    }

    static readonly Mesh TyreMesh = Sized(Shapes.Cylinder, new Vector3(0.17f, 2f * WheelRadius, 2f * WheelRadius), "sport tyre");

    static Mesh Sized(Mesh mesh, Vector3 scale, string name)
    {
        var b = new MeshBuilder();
        b.AddMesh(mesh, Matrix4x4.CreateScale(scale), Color.White);
        return b.ToMesh(name);
    }

    /// <summary>The fairing, tank, seat and tail over the engine, laid out from the body origin (road at −0.6, axles at ±0.725).</summary>
    static void BuildBody(SceneObject body, Material paint, Material white, Material dark, Material chrome)
    {
        Shapes.Part(body, "FrameSpars", Shapes.Box, dark, new Vector3(0f, 0.08f, 0.15f), new Vector3(0.3f, 0.1f, 0.8f), Rot.Euler(22f, 0f, 0f));
        Shapes.Part(body, "Engine", Shapes.Box, chrome, new Vector3(0f, -0.14f, 0.08f), new Vector3(0.32f, 0.36f, 0.46f));
        Shapes.Part(body, "Cylinders", Shapes.Box, dark, new Vector3(0f, 0.06f, 0.22f), new Vector3(0.3f, 0.16f, 0.2f), Rot.Euler(-20f, 0f, 0f));
        Shapes.Part(body, "BellyPan", Shapes.Wedge, paint, new Vector3(0f, -0.35f, 0.16f), new Vector3(0.36f, 0.14f, 0.6f), Rot.Euler(180f, 0f, 0f));
        Shapes.Part(body, "SidePanels", Shapes.Box, white, new Vector3(0f, -0.08f, 0.36f), new Vector3(0.4f, 0.3f, 0.36f));
        Shapes.Part(body, "Tank", Shapes.Box, paint, new Vector3(0f, 0.3f, 0.2f), new Vector3(0.36f, 0.2f, 0.46f), Rot.Euler(-8f, 0f, 0f));
        Shapes.Part(body, "TankStripe", Shapes.Box, white, new Vector3(0f, 0.405f, 0.2f), new Vector3(0.12f, 0.02f, 0.44f), Rot.Euler(-8f, 0f, 0f));
        Shapes.Part(body, "Seat", Shapes.Box, dark, new Vector3(0f, 0.29f, -0.25f), new Vector3(0.28f, 0.07f, 0.4f), Rot.Euler(-5f, 0f, 0f));
        Shapes.Part(body, "Tail", Shapes.Wedge, paint, new Vector3(0f, 0.36f, -0.63f), new Vector3(0.26f, 0.16f, 0.42f), Rot.Euler(0f, 180f, 0f));
        Shapes.Part(body, "TailStripe", Shapes.Box, white, new Vector3(0f, 0.33f, -0.52f), new Vector3(0.27f, 0.04f, 0.24f));
        Shapes.Part(body, "Subframe", Shapes.Box, dark, new Vector3(0f, 0.2f, -0.5f), new Vector3(0.2f, 0.08f, 0.5f), Rot.Euler(-12f, 0f, 0f));
        Shapes.Part(body, "Fairing", Shapes.Wedge, paint, new Vector3(0f, 0.22f, 0.66f), new Vector3(0.44f, 0.4f, 0.36f));
        Shapes.Part(body, "FairingLower", Shapes.Box, paint, new Vector3(0f, 0.04f, 0.5f), new Vector3(0.44f, 0.16f, 0.3f));
        Shapes.Part(body, "Windscreen", Shapes.Box, new Material(new Color(0.5f, 0.65f, 0.8f, 0.6f), "screen"),
            new Vector3(0f, 0.47f, 0.6f), new Vector3(0.3f, 0.16f, 0.03f), Rot.Euler(-40f, 0f, 0f));
        var lamp = new Material(new Color(1f, 0.97f, 0.8f), "headlight") { EmissionColor = new Color(1f, 0.95f, 0.75f) };
        Shapes.Part(body, "Headlight", Shapes.Box, lamp, new Vector3(0f, 0.25f, 0.84f), new Vector3(0.22f, 0.07f, 0.04f), Rot.Euler(-30f, 0f, 0f));
        var tail = new Material(new Color(0.6f, 0.05f, 0.05f), "tail light") { EmissionColor = new Color(0.5f, 0.02f, 0.02f) };
        Shapes.Part(body, "TailLight", Shapes.Box, tail, new Vector3(0f, 0.38f, -0.85f), new Vector3(0.14f, 0.05f, 0.03f));
        Shapes.Part(body, "Exhaust", Shapes.Cylinder, chrome, new Vector3(0.17f, -0.08f, -0.5f), new Vector3(0.45f, 0.12f, 0.12f),
            Rot.Euler(-15f, 90f, 0f));
        Shapes.Part(body, "Header", Shapes.Cylinder, dark, new Vector3(0.12f, -0.28f, -0.05f), new Vector3(0.5f, 0.06f, 0.06f),
            Rot.Euler(-5f, 90f, 0f));
    }

    /// <summary>The handlebar turns about the front collider's up axis: fork tubes and clip-on bars on it, the lower fork riding on the wheel.</summary>
    static (SceneObject bar, SceneObject forkLower, SceneObject leftGrip, SceneObject rightGrip) BuildFork(SceneObject root, float frontMount,
        Material dark, Material chrome)
    {
        SceneObject bar = root.AddChild("Handlebar", new Vector3(0f, frontMount, FrontAxleZ));
        foreach (float side in (ReadOnlySpan<float>)[-0.1f, 0.1f])
            Shapes.Part(bar, "ForkTube", Shapes.Box, chrome, new Vector3(side, 0.25f, 0f), new Vector3(0.04f, 0.6f, 0.04f));
        Shapes.Part(bar, "TopClamp", Shapes.Box, dark, new Vector3(0f, 0.52f, 0f), new Vector3(0.26f, 0.04f, 0.08f));
        Shapes.Part(bar, "Bars", Shapes.Cylinder, dark, new Vector3(0f, 0.5f, -0.08f), new Vector3(0.58f, 0.035f, 0.035f));
        SceneObject forkLower = bar.AddChild("ForkLower", new Vector3(0f, -FrontRestExtension - 0.15f, 0f));
        foreach (float side in (ReadOnlySpan<float>)[-0.1f, 0.1f])
            Shapes.Part(forkLower, "Slider", Shapes.Box, dark, new Vector3(side, 0.3f, 0f), new Vector3(0.055f, 0.4f, 0.055f));
        Quaternion grip = Rot.Euler(-70f, 0f, 0f);
        return (bar, forkLower, Target(bar, "GripLeft", new Vector3(-0.28f, 0.5f, -0.1f), grip), Target(bar, "GripRight", new Vector3(0.28f, 0.5f, -0.1f), grip));
    }

    static SceneObject Target(SceneObject parent, string name, Vector3 position, Quaternion rotation)
    {
        SceneObject target = parent.AddChild(name, position);
        target.Transform.LocalRotation = rotation;
        return target;
    }
}
