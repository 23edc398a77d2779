using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content.Sounds;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content;

/// <summary>What makes one player bike look and ride as it does.</summary>
public sealed record BikeDesign
{
    public required string Name { get; init; }
    public required Color Paint { get; init; }
    public required Color Trim { get; init; }
    public required Color RiderSuit { get; init; }
    public required Color Helmet { get; init; }
    /// <summary>
    /// Rigid body mass, kg. Heavier than a real bike and rider: the ride pulls an airborne bike down with a fixed
    /// force, which would throw a light one into the road.
    /// </summary>
    public required float Mass { get; init; }
    public required float WheelRadius { get; init; }
    public required float Wheelbase { get; init; }
    /// <summary>Tank and seat height above the axles, m: low for a scooter, high for a sport bike.</summary>
    public required float BodyHeight { get; init; }
    /// <summary>A full fairing (sport bike) rather than a bare frame.</summary>
    public required bool Fairing { get; init; }
    /// <summary>Tyre grip (friction stiffness) of both wheels: with the curves' sliding values it sets the cornering limit.</summary>
    public required float Grip { get; init; }
    /// <summary>Forward curve's peak (before <see cref="Grip"/>): what a rolling tyre brakes and drives with, against 0.5 sliding.</summary>
    public required float ForwardPeak { get; init; }
    /// <summary>Sideways curve's peak (before <see cref="Grip"/>); at or under the sliding 0.75 the tyre never lets go.</summary>
    public required float SidewaysPeak { get; init; }
    /// <summary>Share of the weight on the back wheel.</summary>
    public required float RearLoad { get; init; }
    /// <summary>Moment of inertia about the vertical axis, kg·m²: how readily the bike turns into a corner.</summary>
    public required float YawInertia { get; init; }
    /// <summary>Mass of each wheel, kg: sets how quickly a wheel spins up or locks.</summary>
    public required float WheelMass { get; init; }
    public required float BikePower { get; init; }
    public required float ShiftPower { get; init; }
    public required float BrakePower { get; init; }
    public required float Springs { get; init; }
    public required float Dampers { get; init; }
    public required float MaxSteerAngle { get; init; }
    public required float LimitForwardSpeed { get; init; }
    public required float[] Gears { get; init; }
    /// <summary>A police bike: red and blue lamps and a siren, switched with E.</summary>
    public bool Police { get; init; }
}

/// <summary>The player bike templates of the ride, in the order of the front end's vehicle list.</summary>
public static class Bikes
{
    /// <summary>The layer of the player bike's colliders, off the chase camera's line-of-sight mask so the bike never blocks its own view.</summary>
    public const int ColliderLayer = 9;
    /// <summary>Suspension travel of every player bike, m: room for the wheels to catch a landing before the frame reaches the road.</summary>
    public const float Travel = 0.3f;
    /// <summary>Wheel sub-steps per physics step: a light wheel under the strong rear brake keeps rolling at its peak grip.</summary>
    public const int WheelSubsteps = 8;

    public static readonly BikeDesign[] Designs =
    [
        new()
        {
            Name = "Courier", Paint = new(0.93f, 0.36f, 0.16f), Trim = new(0.95f, 0.93f, 0.88f),
            RiderSuit = new(0.2f, 0.32f, 0.55f), Helmet = new(0.97f, 0.97f, 0.97f),
            Mass = 5400f, WheelRadius = 0.29f, Wheelbase = 1.3f, BodyHeight = 0.42f, Fairing = false,
            Grip = 1.1f, ForwardPeak = 2.75f, SidewaysPeak = 0.7f, RearLoad = 0.85f, YawInertia = 150f,
            WheelMass = 200f, BikePower = 300f, ShiftPower = 375f, BrakePower = 22500f, Springs = 690000f, Dampers = 69000f,
            MaxSteerAngle = 24f, LimitForwardSpeed = 150f, Gears = [-10f, 9.6f, 6.7f, 4.7f, 3.3f, 2.3f],
        },
        new()
        {
            Name = "Streetfighter", Paint = new(0.12f, 0.45f, 0.85f), Trim = new(0.12f, 0.12f, 0.14f),
            RiderSuit = new(0.15f, 0.15f, 0.17f), Helmet = new(0.1f, 0.55f, 0.95f),
            Mass = 5250f, WheelRadius = 0.3f, Wheelbase = 1.42f, BodyHeight = 0.5f, Fairing = false,
            Grip = 1.45f, ForwardPeak = 2.07f, SidewaysPeak = 0.7f, RearLoad = 0.85f, YawInertia = 250f,
            WheelMass = 200f, BikePower = 600f, ShiftPower = 750f, BrakePower = 27000f, Springs = 670000f, Dampers = 67000f,
            MaxSteerAngle = 22f, LimitForwardSpeed = 220f, Gears = [-10f, 9f, 5.8f, 3.8f, 2.5f, 1.6f],
        },
        new()
        {
            Name = "Thunderbolt", Paint = new(0.98f, 0.78f, 0.1f), Trim = new(0.08f, 0.08f, 0.09f),
            RiderSuit = new(0.75f, 0.1f, 0.12f), Helmet = new(0.08f, 0.08f, 0.09f),
            Mass = 4900f, WheelRadius = 0.32f, Wheelbase = 1.5f, BodyHeight = 0.56f, Fairing = true,
            Grip = 1.3f, ForwardPeak = 2.3f, SidewaysPeak = 0.7f, RearLoad = 0.85f, YawInertia = 350f,
            WheelMass = 200f, BikePower = 700f, ShiftPower = 850f, BrakePower = 25000f, Springs = 630000f, Dampers = 63000f,
            MaxSteerAngle = 18f, LimitForwardSpeed = 260f, Gears = [-10f, 8.5f, 5.4f, 3.5f, 2.3f, 1.45f],
        },
        new()
        {
            Name = "Patrol", Paint = new(0.96f, 0.97f, 0.98f), Trim = new(0.08f, 0.16f, 0.42f),
            RiderSuit = new(0.1f, 0.14f, 0.3f), Helmet = new(0.96f, 0.97f, 0.98f),
            Mass = 5100f, WheelRadius = 0.31f, Wheelbase = 1.45f, BodyHeight = 0.52f, Fairing = true,
            Grip = 1.2f, ForwardPeak = 2.5f, SidewaysPeak = 0.7f, RearLoad = 0.85f, YawInertia = 300f,
            WheelMass = 200f, BikePower = 400f, ShiftPower = 520f, BrakePower = 24000f, Springs = 650000f, Dampers = 65000f,
            MaxSteerAngle = 20f, LimitForwardSpeed = 230f, Gears = [-10f, 9f, 5.8f, 3.8f, 2.5f, 1.6f], Police = true,
        },
    ];

    /// <summary>Builds one template per design, sharing the wheel particle template.</summary>
    public static SceneObject[] Templates(Engine engine)
    {
        engine.Physics().SetLayerCollision(Rider.Layer, ColliderLayer, false);
        SceneObject wheelParticle = WheelParticleTemplate(engine);
        var templates = new SceneObject[Designs.Length];
        for (int i = 0; i < Designs.Length; i++) templates[i] = Build(engine, Designs[i], wheelParticle);
        return templates;
    }

    /// <summary>
    /// Dust and tyre smoke thrown up where a wheel meets the ground; each surface gives it its colour. The puffs live
    /// in the world, so they stay behind as the bike rides on.
    /// </summary>
    static SceneObject WheelParticleTemplate(Engine engine)
    {
        SceneObject t = engine.CreateTemplate("WheelParticle");
        SceneObject puffs = t.AddChild("Puffs", new Vector3(0f, -0.05f, 0f));
        puffs.Transform.LocalRotation = Rot.Euler(-90f, 0f, 0f);   // emits upward
        ParticleSystem smoke = puffs.AddComponent<ParticleSystem>();
        smoke.EmissionEnabled = false;
        smoke.RateOverTime = 70f;
        smoke.StartColor = new Color(0.8f, 0.8f, 0.8f, 0.5f);
        smoke.StartSize = 0.35f;
        smoke.EndSizeScale = 3f;
        smoke.StartSpeed = 1.4f;
        smoke.StartLifetime = 1.3f;
        smoke.ConeAngle = 65f;
        smoke.Gravity = -0.03f;
        smoke.MaxParticles = 160;
        return t;
    }

    public static SceneObject Build(Engine engine, BikeDesign d, SceneObject wheelParticle)
    {
        SceneObject root = engine.CreateTemplate(d.Name);
        root.Tag = "Player";
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = d.Mass;
        body.InertiaTensor = Inertia(d);
        body.Constraints = RigidbodyConstraints.FreezeRotationZ;   // the bike never rolls; its visual body leans
        BikeControl bike = root.AddComponent<BikeControl>();
        bike.controlMode = ControlMode.touch;
        bike.activeControl = true;
        bike.canCrash = true;
        GaugeArt.Dress(root.AddComponent<BikeGUI>());

        var paint = new Material(d.Paint, d.Name + " paint");
        var trim = new Material(d.Trim, d.Name + " trim");
        var chrome = new Material(new Color(0.78f, 0.8f, 0.83f), "chrome");
        var rubber = new Material(new Color(0.07f, 0.07f, 0.08f), "tyre");
        var seat = new Material(new Color(0.1f, 0.09f, 0.09f), "seat");

        float r = d.WheelRadius, half = d.Wheelbase * 0.5f, deck = r + d.BodyHeight;
        // The visible body pivots where the back tyre meets the road, so a wheelie lifts the front off the ground and
        // a lean tips the bike about its tyres. It carries the wheels and the rider; the front wheel hangs in the fork
        // and turns with the handlebar.
        SceneObject mainBody = root.AddChild("MainBody", new Vector3(0f, 0f, -half));
        SceneObject frame = mainBody.AddChild("Frame", new Vector3(0f, 0f, half));
        BuildBody(frame, d, paint, trim, chrome, seat, half, deck);
        SceneObject handlebar = BuildHandlebar(frame, d, trim, chrome, rubber, half, deck, r);

        SceneObject axleFront = handlebar.AddChild("AxleFront");
        axleFront.Transform.Position = new Vector3(0f, r, half);
        SceneObject axleBack = frame.AddChild("AxleBack", new Vector3(0f, r - RearAxleDrop(d), -half));
        SceneObject wheelFront = BuildWheel(axleFront, "WheelFront", r, rubber, chrome, trim);
        SceneObject wheelBack = BuildWheel(axleBack, "WheelBack", r, rubber, chrome, trim);

        Light brakeLight = BuildBrakeLight(frame, half, deck);
        if (d.Police) BuildPoliceLights(root, frame, half, deck);
        SceneObject hull = root.AddChild("BodyCollider", new Vector3(0f, deck - 0.05f, 0f));
        hull.Tag = "PlayerBody";   // what water and the crash probe recognise as the player
        hull.Layer = ColliderLayer;
        BoxCollider hullBox = hull.AddComponent<BoxCollider>();
        hullBox.Size = HullSize(d);
        SceneObject rider = Rider.Build(mainBody, new Vector3(0f, deck + 0.08f, half * 0.75f), d.Fairing ? 38f : 25f, d.RiderSuit, d.Helmet);
        // On a faired bike the pegs sit wider, so the legs pass outside the side panels.
        Rider.Mount(root, rider, handlebar, frame, d.Fairing ? 0.27f : 0.34f, d.Fairing ? 0.27f : 0.19f, r + 0.12f, half + r + 0.05f);

        bike.bikeWheels.wheels = new ConnectWheel { wheelFront = wheelFront, wheelBack = wheelBack, AxleFront = axleFront, AxleBack = axleBack };
        bike.bikeWheels.setting.Radius = r;
        bike.bikeLights.brakeLights = [brakeLight];
        bike.bikeSounds = Sounds(root);
        bike.bikeParticles = new BikeParticles
        {
            brakeParticleTemplate = wheelParticle,
            shiftParticle1 = Flame(frame, "ExhaustFlameLeft", new Vector3(-0.16f, deck - 0.28f, -half - 0.25f)),
            shiftParticle2 = Flame(frame, "ExhaustFlameRight", new Vector3(0.16f, deck - 0.28f, -half - 0.25f)),
        };

        BikeControl.BikeSetting s = bike.bikeSetting;
        s.hitGround =
        [
            // Asphalt smokes only when the tyre slides; grass throws dust whenever the bike rides on it.
            new BikeControl.HitGround { tag = "street", grounded = false, groundSound = BikeSoundBank.Rolling(Surface.Street),
                brakeSound = BikeSoundBank.Braking(Surface.Street), brakeColor = new Color(0.9f, 0.9f, 0.88f, 0.75f), wetGrip = 0.7f },
            new BikeControl.HitGround { tag = "grass", grounded = true, groundSound = BikeSoundBank.Rolling(Surface.Grass),
                brakeSound = BikeSoundBank.Braking(Surface.Grass), brakeColor = new Color(0.46f, 0.37f, 0.22f, 0.7f), wetGrip = 0.55f },
        ];
        s.bikerMan = rider;
        // The chase view is the camera's own; these are the views it switches to: the rider's eyes, beside the bike and far behind.
        s.cameraSwitchView =
        [
            // Just in front of the visor, looking down past the bars and the tank to the road ahead.
            Mount(root, "CameraHelmet", new Vector3(0f, deck + 0.92f, 0.06f), Rot.Euler(30f, 0f, 0f)),
            Mount(root, "CameraSide", new Vector3(2.8f, 1.1f, 0.4f), Rot.Euler(8f, -90f, 0f)),
            Mount(root, "CameraFar", new Vector3(0f, 3.4f, -8f), Rot.Euler(12f, 0f, 0f)),
        ];
        s.MainBody = mainBody;
        s.bikeSteer = handlebar;
        s.shiftCentre = CentreOfMass(d);
        s.stiffness = d.Grip;
        BikeControl.WheelSetting wheels = bike.bikeWheels.setting;
        wheels.Weight = d.WheelMass;
        wheels.Distance = Travel;
        wheels.ForwardPeak = d.ForwardPeak;
        wheels.SidewaysPeak = d.SidewaysPeak;
        // A pitched body sliding along the road would otherwise read a damper stroke; with the weight toward the
        // back wheel that lift pitches the bike further, and at speed it takes off.
        wheels.PreciseSuspension = true;
        wheels.MinimumSubsteps = WheelSubsteps;
        s.bikePower = d.BikePower;
        s.shiftPower = d.ShiftPower;
        s.brakePower = d.BrakePower;
        s.springs = d.Springs;
        s.dampers = d.Dampers;
        s.maxSteerAngle = d.MaxSteerAngle;
        s.LimitForwardSpeed = d.LimitForwardSpeed;
        s.gears = (float[])d.Gears.Clone();
        return root;
    }

    /// <summary>
    /// The centre of mass over the tyre contacts' line at rest, <see cref="BikeDesign.RearLoad"/> of the way from the
    /// front axle to the back one: drive and brake forces then neither lift nor dip the physical body, which stays
    /// level while the visible body does the wheelies. The origin stands as high as the front spring leaves it.
    /// </summary>
    public static Vector3 CentreOfMass(BikeDesign d)
    {
        float half = d.Wheelbase * 0.5f;
        float originHeight = Travel * 0.5f - WheelLoad(d, front: true) / d.Springs;   // the springs relax at half travel
        return new Vector3(0f, -originHeight, half * (1f - 2f * d.RearLoad));
    }

    /// <summary>How much lower the back axle sits so that the more heavily loaded back spring leaves the bike level.</summary>
    public static float RearAxleDrop(BikeDesign d) => (WheelLoad(d, front: false) - WheelLoad(d, front: true)) / d.Springs;

    static float WheelLoad(BikeDesign d, bool front) => d.Mass * 9.81f * (front ? 1f - d.RearLoad : d.RearLoad);

    /// <summary>The hull's pitch and roll inertia (a box round the frame) with the design's own yaw inertia.</summary>
    static Vector3 Inertia(BikeDesign d)
    {
        Vector3 size = HullSize(d);
        return new Vector3(d.Mass * (size.Y * size.Y + size.Z * size.Z) / 12f, d.YawInertia, d.Mass * (size.X * size.X + size.Y * size.Y) / 12f);
    }

    static Vector3 HullSize(BikeDesign d) => new(0.45f, 0.5f, d.Wheelbase + 0.2f);

    static void BuildBody(SceneObject body, BikeDesign d, Material paint, Material trim, Material chrome, Material seat, float half, float deck)
    {
        Shapes.Part(body, "Frame", Shapes.Box, trim, new Vector3(0f, deck - 0.2f, 0f), new Vector3(0.16f, 0.16f, d.Wheelbase * 0.8f));
        Shapes.Part(body, "Engine", Shapes.Box, chrome, new Vector3(0f, deck - 0.3f, 0.05f), new Vector3(0.3f, 0.3f, 0.42f));
        // A rounded tank, low and long on the faired bikes, tall and short on the naked ones.
        Shapes.Part(body, "Tank", Shapes.Round, paint, new Vector3(0f, deck + 0.03f, half * 0.35f),
            d.Fairing ? new Vector3(0.32f, 0.22f, 0.58f) : new Vector3(0.34f, 0.27f, 0.48f));
        Shapes.Part(body, "Seat", Shapes.Box, seat, new Vector3(0f, deck + 0.02f, -half * 0.3f), new Vector3(0.3f, 0.08f, 0.55f));
        Shapes.Part(body, "Tail", Shapes.Wedge, paint, new Vector3(0f, deck + 0.04f, -half * 0.85f), new Vector3(0.28f, 0.16f, 0.34f),
            Rot.Euler(0f, 180f, 0f));
        Shapes.Part(body, "Exhaust", Shapes.Cylinder, chrome, new Vector3(0.17f, deck - 0.28f, -half * 0.6f), new Vector3(0.5f, 0.1f, 0.1f),
            Rot.Euler(0f, 90f, 0f));
        Shapes.Part(body, "RearFender", Shapes.Box, trim, new Vector3(0f, deck - 0.12f, -half - 0.05f), new Vector3(0.2f, 0.04f, 0.4f),
            Rot.Euler(-20f, 0f, 0f));
        if (d.Fairing)
        {
            Shapes.Part(body, "Fairing", Shapes.Wedge, paint, new Vector3(0f, deck + 0.02f, half * 0.8f), new Vector3(0.42f, 0.42f, 0.45f));
            Shapes.Part(body, "Windscreen", Shapes.Box, new Material(new Color(0.55f, 0.7f, 0.8f, 0.6f), "screen"),
                new Vector3(0f, deck + 0.27f, half * 0.7f), new Vector3(0.3f, 0.16f, 0.03f), Rot.Euler(-35f, 0f, 0f));
            Shapes.Part(body, "SidePanels", Shapes.Box, paint, new Vector3(0f, deck - 0.22f, 0.18f), new Vector3(0.3f, 0.26f, 0.55f));
        }
        var lamp = new Material(new Color(1f, 0.97f, 0.8f), "headlight") { EmissionColor = new Color(1f, 0.95f, 0.75f) };
        Shapes.Part(body, "Headlight", Shapes.Cylinder, lamp, new Vector3(0f, deck + 0.1f, half * 0.92f + 0.04f), new Vector3(0.06f, 0.16f, 0.16f),
            Rot.Euler(0f, 90f, 0f));
    }

    static SceneObject BuildHandlebar(SceneObject body, BikeDesign d, Material trim, Material chrome, Material rubber, float half, float deck, float r)
    {
        // Pivot at the steering head, tilted back like a real fork rake.
        SceneObject bar = body.AddChild("Handlebar", new Vector3(0f, deck + 0.22f, half * 0.75f));
        bar.Transform.LocalRotation = Rot.Euler(-20f, 0f, 0f);
        float fork = deck + 0.22f - r;
        Shapes.Part(bar, "ForkLeft", Shapes.Box, chrome, new Vector3(-0.09f, -fork * 0.5f, 0f), new Vector3(0.05f, fork, 0.05f));
        Shapes.Part(bar, "ForkRight", Shapes.Box, chrome, new Vector3(0.09f, -fork * 0.5f, 0f), new Vector3(0.05f, fork, 0.05f));
        Shapes.Part(bar, "Bar", Shapes.Cylinder, trim, new Vector3(0f, 0.08f, -0.04f), new Vector3(d.Fairing ? 0.55f : 0.7f, 0.04f, 0.04f));
        Shapes.Part(bar, "GripLeft", Shapes.Cylinder, rubber, new Vector3(d.Fairing ? -0.3f : -0.37f, 0.08f, -0.04f), new Vector3(0.1f, 0.055f, 0.055f));
        Shapes.Part(bar, "GripRight", Shapes.Cylinder, rubber, new Vector3(d.Fairing ? 0.3f : 0.37f, 0.08f, -0.04f), new Vector3(0.1f, 0.055f, 0.055f));
        return bar;
    }

    static SceneObject BuildWheel(SceneObject axle, string name, float r, Material rubber, Material chrome, Material trim)
    {
        SceneObject wheel = axle.AddChild(name);
        wheel.Layer = ColliderLayer;
        Shapes.Part(wheel, "Tyre", Shapes.Cylinder, rubber, Vector3.Zero, new Vector3(0.16f, 2f * r, 2f * r));
        Shapes.Part(wheel, "Rim", Shapes.Cylinder, chrome, Vector3.Zero, new Vector3(0.17f, 1.45f * r, 1.45f * r));
        Shapes.Part(wheel, "Hub", Shapes.Cylinder, trim, Vector3.Zero, new Vector3(0.22f, 0.4f * r, 0.4f * r));
        // Spokes show the wheel's spin.
        for (int i = 0; i < 3; i++)
            Shapes.Part(wheel, "Spoke" + i, Shapes.Box, trim, Vector3.Zero, new Vector3(0.18f, 1.4f * r, 0.05f), Rot.Euler(60f * i, 0f, 0f));
        SphereCollider crashCollider = wheel.AddComponent<SphereCollider>();
        crashCollider.Radius = r;
        crashCollider.Enabled = false;   // only while the rider is thrown off
        return wheel;
    }

    /// <summary>A red and a blue lamp on posts behind the seat and the siren; they start switched off (E turns them on).</summary>
    static void BuildPoliceLights(SceneObject root, SceneObject body, float half, float deck)
    {
        PoliceLights lights = root.AddComponent<PoliceLights>();
        lights.activeLight = false;
        lights.RedLights = [PoliceLamp(body, "PoliceLampRed", new Color(1f, 0.08f, 0.05f), -0.16f, half, deck)];
        lights.BlueLights = [PoliceLamp(body, "PoliceLampBlue", new Color(0.1f, 0.3f, 1f), 0.16f, half, deck)];
        AudioSource siren = root.AddChild("Siren").AddComponent<AudioSource>();
        siren.Loop = true;
        siren.Volume = 0.55f;
        siren.Mute = true;
        lights.policeAudioSource = siren;
        lights.policeAudioClips = BikeSoundBank.Sirens;
    }

    static Light PoliceLamp(SceneObject body, string name, Color colour, float side, float half, float deck)
    {
        var glass = new Material((colour * 0.6f).WithAlpha(1f), name) { EmissionColor = (colour * 0.4f).WithAlpha(1f) };
        Shapes.Part(body, name + "Post", Shapes.Box, new Material(new Color(0.1f, 0.1f, 0.12f), "post"),
            new Vector3(side, deck + 0.2f, -half * 0.75f), new Vector3(0.025f, 0.3f, 0.025f));
        SceneObject lamp = Shapes.Part(body, name, Shapes.Box, glass, new Vector3(side, deck + 0.38f, -half * 0.75f), new Vector3(0.09f, 0.09f, 0.09f));
        Light light = lamp.AddComponent<Light>();
        light.Color = colour;
        light.Intensity = 3f;
        light.Range = 9f;
        light.HaloSize = 0.3f;
        light.Enabled = false;
        return light;
    }

    static Light BuildBrakeLight(SceneObject body, float half, float deck)
    {
        var glass = new Material(new Color(0.55f, 0.05f, 0.05f), "brake light");
        SceneObject lamp = Shapes.Part(body, "BrakeLight", Shapes.Box, glass, new Vector3(0f, deck + 0.08f, -half - 0.02f), new Vector3(0.14f, 0.06f, 0.04f));
        // The glow is the lamp's own (its glass lights up); the light itself is a narrow cone aimed back and down, so it
        // throws a small red patch on the road behind and never reaches the rider in front of it.
        SceneObject beam = body.AddChild("BrakeLightBeam", new Vector3(0f, deck + 0.08f, -half - 0.06f));
        beam.Transform.LocalRotation = Rot.Euler(35f, 180f, 0f);
        Light light = beam.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.SpotAngle = 50f;
        light.Color = new Color(1f, 0.1f, 0.05f);
        light.Intensity = 0f;
        light.Range = 1.8f;
        light.HaloSize = 0.06f;
        LampGlow glow = lamp.AddComponent<LampGlow>();
        glow.light = light;
        glow.glass = glass;
        return light;
    }

    static SceneObject Mount(SceneObject root, string name, Vector3 position, Quaternion rotation)
    {
        SceneObject mount = root.AddChild(name, position);
        mount.Transform.LocalRotation = rotation;
        return mount;
    }

    static BikeControl.BikeSounds Sounds(SceneObject root) => new()
    {
        IdleEngine = Engine(root, "IdleEngine", BikeSoundBank.EngineIdle),
        LowEngine = Engine(root, "LowEngine", BikeSoundBank.EngineLow),
        HighEngine = Engine(root, "HighEngine", BikeSoundBank.EngineHigh),
        lowCrash = Source(root, "LowCrash", BikeSoundBank.Crash, loop: false),
        nitro = Source(root, "Nitro", BikeSoundBank.Boost, loop: true),
        switchGear = Source(root, "SwitchGear", BikeSoundBank.GearChange, loop: false),
    };

    static AudioSource Source(SceneObject root, string name, AudioClip clip, bool loop)
    {
        AudioSource source = root.AddChild(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = loop ? 0f : 1f;   // the engine loops are faded in by the bike's sound mix
        return source;
    }

    /// <summary>An engine loop: it runs from the start, silent until the bike's sound mix fades it in.</summary>
    static AudioSource Engine(SceneObject root, string name, AudioClip clip)
    {
        AudioSource source = Source(root, name, clip, loop: true);
        source.PlayOnAwake = true;
        return source;
    }

    static ParticleSystem Flame(SceneObject body, string name, Vector3 position)
    {
        SceneObject holder = body.AddChild(name, position);
        holder.Transform.LocalRotation = Rot.Euler(0f, 180f, 0f);
        ParticleSystem flame = holder.AddComponent<ParticleSystem>();
        flame.PlayOnAwake = true;
        flame.RateOverTime = 0f;   // the boost raises the rate while it burns
        flame.StartColor = new Color(0.35f, 0.6f, 1f, 0.9f);
        flame.StartSize = 0.24f;
        flame.EndSizeScale = 0.4f;
        flame.StartSpeed = 3f;
        flame.StartLifetime = 0.3f;
        flame.ConeAngle = 8f;
        flame.Additive = true;
        return flame;
    }
}
