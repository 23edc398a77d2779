using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content.Sounds;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content;

/// <summary>The build of a traffic bike.</summary>
public enum TrafficBikeStyle
{
    /// <summary>A step-through with small wheels, a leg shield, a floorboard and a top box.</summary>
    Scooter,
    /// <summary>Long and low: a teardrop tank, a low seat, a raked fork and tall bars.</summary>
    Cruiser,
}

/// <summary>What makes one traffic bike look and ride as it does.</summary>
public sealed record TrafficBikeDesign
{
    public required string Name { get; init; }
    public required TrafficBikeStyle Style { get; init; }
    public required Color Paint { get; init; }
    public required Color Trim { get; init; }
    public required Color RiderSuit { get; init; }
    public required Color Helmet { get; init; }
    public required float WheelRadius { get; init; }
    public required float Wheelbase { get; init; }
    /// <summary>Rigid body mass, kg (bike and rider).</summary>
    public required float Mass { get; init; }
}

/// <summary>
/// The traffic bike templates: a <see cref="BikeController"/> driven by the waypoint follower, with a traffic rider
/// (<see cref="AIBikeAnimation"/>). Like the traffic cars, a template is tagged "Vehicle" on its root (with a small
/// trigger the spawn points see) and a trigger tagged "carcollider" keeps parked spots apart; its solid hull is tagged
/// "Collider", which every traffic driver stops for (the cars' rays count "car" or "Collider", the simple car's
/// "Vehicle" or "Collider"). The body is one mesh, whose visibility decides the bike's removal and which
/// carries the horn.
/// </summary>
public static class TrafficBikes
{
    public const string RiderName = "Rider";
    /// <summary>How far the front sensor stands ahead of the front tyre, m.</summary>
    public const float SensorLead = 1.8f;

    public static readonly TrafficBikeDesign[] Designs =
    [
        new()
        {
            Name = "Moped", Style = TrafficBikeStyle.Scooter, Paint = new(0.55f, 0.82f, 0.74f), Trim = new(0.94f, 0.92f, 0.84f),
            RiderSuit = new(0.62f, 0.42f, 0.26f), Helmet = new(0.93f, 0.9f, 0.82f),
            WheelRadius = 0.23f, Wheelbase = 1.25f, Mass = 160f,
        },
        new()
        {
            Name = "Cruiser", Style = TrafficBikeStyle.Cruiser, Paint = new(0.45f, 0.06f, 0.09f), Trim = new(0.08f, 0.08f, 0.09f),
            RiderSuit = new(0.34f, 0.2f, 0.12f), Helmet = new(0.1f, 0.1f, 0.11f),
            WheelRadius = 0.31f, Wheelbase = 1.62f, Mass = 240f,
        },
    ];

    static readonly Color Chrome = new(0.78f, 0.8f, 0.83f), Rubber = new(0.07f, 0.07f, 0.08f), Seat = new(0.1f, 0.09f, 0.09f);

    public static SceneObject[] Templates(Engine engine)
    {
        // A thrown rider starts inside his bike's hull: the ragdoll passes through bikes.
        engine.Physics().SetLayerCollision(Rider.Layer, Bikes.ColliderLayer, false);
        var templates = new SceneObject[Designs.Length];
        for (int i = 0; i < Designs.Length; i++) templates[i] = Build(engine, Designs[i]);
        return templates;
    }

    public static SceneObject Build(Engine engine, TrafficBikeDesign d)
    {
        SceneObject root = engine.CreateTemplate(d.Name);
        // Traffic comes and goes all ride long; recycled copies keep spawning from allocating.
        root.RecycleCopies = true;
        root.Tag = AIContoller.VehicleTag;
        root.Layer = Cars.MarkerLayer;
        root.AddComponent<Rigidbody>().Mass = d.Mass;
        BikeController bike = root.AddComponent<BikeController>();

        float r = d.WheelRadius, half = d.Wheelbase * 0.5f;
        bool scooter = d.Style == TrafficBikeStyle.Scooter;
        float seatHeight = scooter ? 0.78f : 0.66f, barHeight = scooter ? 1.02f : 1.12f;

        // One mesh for the whole body: its renderer decides the bike's removal, and it carries the horn.
        SceneObject body = root.AddChild("Body");
        MeshRenderer bodyRenderer = body.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = scooter ? ScooterBody(d, half, r) : CruiserBody(d, half, r);
        bodyRenderer.Material = new Material(Color.White, d.Name + " body");
        AudioSource horn = body.AddComponent<AudioSource>();
        horn.Clip = BikeSoundBank.Horn;
        Spatial(horn);
        bike.carBody = body;

        SceneObject hull = root.AddChild("Hull", new Vector3(0f, (r + seatHeight) * 0.5f, 0f));
        hull.Tag = ObstacleRays.ObstacleTag;
        hull.Layer = Bikes.ColliderLayer;
        hull.AddComponent<BoxCollider>().Size = new Vector3(0.5f, seatHeight - r * 0.6f, d.Wheelbase + 2f * r * 0.7f);
        Cars.Marker(root, new Vector3(0f, seatHeight * 0.5f, 0f), new Vector3(0.3f, 0.3f, 0.5f));
        SceneObject carCollider = root.AddChild("CarCollider");
        carCollider.Tag = VehicleParked.CarColliderTag;
        carCollider.Layer = Cars.MarkerLayer;
        Cars.Marker(carCollider, new Vector3(0f, seatHeight * 0.5f, 0f), new Vector3(0.5f, 0.3f, d.Wheelbase));

        // The fork pivots at the steering head, raked back (a cruiser's more); the front wheel turns with it.
        float rake = scooter ? 18f : 32f;
        Vector3 head = new(0f, barHeight - 0.12f, half - (barHeight - 0.12f - r) * MathF.Tan(rake * MathF.PI / 180f));
        SceneObject handlebar = root.AddChild("Handlebar", head);
        handlebar.Transform.LocalRotation = Rot.Euler(-rake, 0f, 0f);
        float gripSpread = scooter ? 0.3f : 0.42f;
        Shapes.Part(handlebar, "Bars", HandlebarMesh(d, head, r, gripSpread), new Material(Color.White, d.Name + " bars"),
            Vector3.Zero, Vector3.One);
        SceneObject axleFront = handlebar.AddChild("AxleFront");
        axleFront.Transform.Position = new Vector3(0f, r, half);
        SceneObject axleBack = root.AddChild("AxleBack", new Vector3(0f, r, -half));
        Mesh wheelMesh = WheelMesh(d, r);
        var wheelMaterial = new Material(Color.White, d.Name + " wheel");
        SceneObject wheelFront = Shapes.Part(axleFront, "WheelFront", wheelMesh, wheelMaterial, Vector3.Zero, Vector3.One);
        SceneObject wheelBack = Shapes.Part(axleBack, "WheelBack", wheelMesh, wheelMaterial, Vector3.Zero, Vector3.One);

        // The front sensor leads the bike, so its 3 m ray sees a car ahead in time for the coasting brake to stop behind it.
        bike.hitFront = root.AddChild("HitFront", new Vector3(0f, 0.5f, half + r + SensorLead));
        bike.hitRight = root.AddChild("HitRight", new Vector3(0.45f, 0.5f, half));
        bike.hitLeft = root.AddChild("HitLeft", new Vector3(-0.45f, 0.5f, half));

        var lamp = new Material(new Color(1f, 0.97f, 0.8f), "headlight") { EmissionColor = new Color(1f, 0.95f, 0.75f) };
        Shapes.Part(handlebar, "Headlight", Shapes.Cylinder, lamp, new Vector3(0f, scooter ? -0.08f : 0.02f, 0.13f),
            new Vector3(0.04f, 0.15f, 0.15f), Rot.Euler(0f, 90f, 0f));
        bike.bikeLights.brakeLights = [BrakeLight(root, new Vector3(0f, seatHeight + (scooter ? 0.05f : -0.05f), -half - (scooter ? 0.2f : 0.3f)))];

        float seatZ = scooter ? -half * 0.35f : -half * 0.25f;
        SceneObject rider = Rider.Build(root, new Vector3(0f, seatHeight + 0.04f, seatZ), scooter ? 4f : -4f, d.RiderSuit, d.Helmet, RiderName);
        Rider.MountTraffic(root, rider, handlebar, gripSpread, scooter ? 0.14f : 0.28f, scooter ? 0.18f : r + 0.05f,
            scooter ? 0.1f : half * 0.55f, half + r + 0.35f);

        bike.bikeWheels.wheels = new ConnectWheel { wheelFront = wheelFront, wheelBack = wheelBack, AxleFront = axleFront, AxleBack = axleBack };
        bike.bikeSounds = new BikeController.BikeSounds
        {
            lowCrash = Sound(root, "LowCrash", BikeSoundBank.Crash, loop: false),
            nitro = Sound(root, "Nitro", BikeSoundBank.Boost, loop: true),
            switchGear = Sound(root, "SwitchGear", BikeSoundBank.GearChange, loop: false),
        };
        AudioSource engineSound = root.AddComponent<AudioSource>();
        engineSound.Clip = BikeSoundBank.EngineLow;
        engineSound.Loop = true;
        engineSound.PlayOnAwake = true;
        engineSound.Volume = 0f;   // the physics step fades it in
        Spatial(engineSound);

        // No wheel particles: the engine is all one hears of a traffic bike, and it throws no dust.
        bike.bikeSetting.bikeSteer = handlebar;
        Tune(bike, d);
        return root;
    }

    /// <summary>The model's settings for this bike; see docs/physics.md, "Traffic bikes".</summary>
    static void Tune(BikeController bike, TrafficBikeDesign d)
    {
        BikeController.BikeSetting s = bike.bikeSetting;
        s.stiffness = 2f;
        s.springs = d.Mass * 9.81f * 0.5f / 0.08f;
        s.dampers = 0.25f * MathF.Sqrt(s.springs * d.Mass * 0.5f);
        s.brakePower = d.Mass * 4f;
        s.bikePower = d.Mass * 0.45f;
        s.shiftPower = s.bikePower * 1.3f;
        // Low under the tyre contacts: the leaning body swings back upright like a pendulum.
        s.shiftCentre = new Vector3(0f, -0.3f, 0f);
        s.maxSteerAngle = 30f;
        bike.bikeWheels.setting.Weight = 8f;
        bike.bikeWheels.setting.Distance = 0.2f;
    }

    /// <summary>A small vehicle is heard less far than a car.</summary>
    static void Spatial(AudioSource source) => Cars.Spatial(source, 100f);

    static AudioSource Sound(SceneObject root, string name, AudioClip clip, bool loop)
    {
        AudioSource source = root.AddChild(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = loop ? 0f : 0.7f;
        Spatial(source);
        return source;
    }


    static Light BrakeLight(SceneObject root, Vector3 position) =>
        Shapes.BrakeLamp(root, "BrakeLight", new Material(new Color(0.55f, 0.05f, 0.05f), "bike brake light") { CopyPerInstance = true }, position,
            new Vector3(0.12f, 0.06f, 0.04f), 0.05f);

    static void Part(MeshBuilder b, Mesh shape, Vector3 centre, Vector3 size, Color colour, Quaternion? rotation = null) =>
        b.AddMesh(shape, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
            * Matrix4x4.CreateTranslation(centre), colour);

    /// <summary>A step-through: floorboard between the wheels, a leg shield up to the bars, rounded side panels over
    /// the engine, the seat and a top box behind it.</summary>
    static Mesh ScooterBody(TrafficBikeDesign d, float half, float r)
    {
        var b = new MeshBuilder();
        Part(b, Shapes.Box, new Vector3(0f, 0.28f, 0.12f), new Vector3(0.34f, 0.07f, 0.7f), d.Trim);                           // floorboard
        Part(b, Shapes.Box, new Vector3(0f, 0.62f, half - 0.08f), new Vector3(0.42f, 0.62f, 0.07f), d.Paint, Rot.Euler(-14f, 0f, 0f)); // leg shield
        Part(b, Shapes.Round, new Vector3(0f, 0.52f, -half * 0.45f), new Vector3(0.42f, 0.38f, 0.7f), d.Paint);               // side panels
        Part(b, Shapes.Round, new Vector3(0f, r + 0.16f, half), new Vector3(0.16f, 0.12f, 0.5f), d.Paint, Rot.Euler(-20f, 0f, 0f));  // front mudguard
        Part(b, Shapes.Box, new Vector3(0f, 0.76f, -half * 0.38f), new Vector3(0.3f, 0.09f, 0.58f), Seat);
        Part(b, Shapes.Box, new Vector3(0f, 0.9f, -half - 0.16f), new Vector3(0.36f, 0.3f, 0.34f), d.Trim);                    // top box
        Part(b, Shapes.Box, new Vector3(0f, 0.73f, -half - 0.12f), new Vector3(0.3f, 0.04f, 0.36f), Rubber);                   // rack
        Part(b, Shapes.Cylinder, new Vector3(0.13f, 0.22f, -half - 0.05f), new Vector3(0.35f, 0.07f, 0.07f), Chrome, Rot.Euler(0f, 90f, 0f)); // exhaust
        return b.ToMesh(d.Name + " body");
    }

    /// <summary>Long and low: a frame rail from the steering head to the rear axle, a teardrop tank, a stepped seat, a
    /// big twin and chrome pipes.</summary>
    static Mesh CruiserBody(TrafficBikeDesign d, float half, float r)
    {
        var b = new MeshBuilder();
        Part(b, Shapes.Box, new Vector3(0f, 0.62f, 0.05f), new Vector3(0.09f, 0.09f, d.Wheelbase * 0.85f), d.Trim, Rot.Euler(8f, 0f, 0f)); // top rail
        Part(b, Shapes.Round, new Vector3(0f, 0.82f, half * 0.42f), new Vector3(0.34f, 0.24f, 0.62f), d.Paint);                // tank
        Part(b, Shapes.Box, new Vector3(0f, 0.4f, 0.05f), new Vector3(0.32f, 0.34f, 0.42f), Chrome);                           // engine
        Part(b, Shapes.Cylinder, new Vector3(0f, 0.56f, 0.18f), new Vector3(0.44f, 0.16f, 0.16f), Chrome, Rot.Euler(35f, 0f, 0f));   // front cylinder
        Part(b, Shapes.Cylinder, new Vector3(0f, 0.56f, -0.08f), new Vector3(0.44f, 0.16f, 0.16f), Chrome, Rot.Euler(-35f, 0f, 0f));  // rear cylinder
        Part(b, Shapes.Box, new Vector3(0f, 0.66f, -half * 0.3f), new Vector3(0.36f, 0.1f, 0.46f), Seat);                      // seat
        Part(b, Shapes.Box, new Vector3(0f, 0.74f, -half * 0.62f), new Vector3(0.26f, 0.1f, 0.22f), Seat);                     // pillion step
        Part(b, Shapes.Round, new Vector3(0f, 2f * r - 0.02f, -half - 0.05f), new Vector3(0.26f, 0.16f, 0.9f), d.Paint);       // rear fender
        foreach (float y in new[] { 0.26f, 0.36f })
            Part(b, Shapes.Cylinder, new Vector3(0.2f, y, -half * 0.35f), new Vector3(1.15f, 0.08f, 0.08f), Chrome, Rot.Euler(0f, 90f, 0f)); // pipes
        return b.ToMesh(d.Name + " body");
    }

    /// <summary>Fork legs down to the front axle, the bars with their grips: in the handlebar's frame, which pivots at
    /// <paramref name="head"/>.</summary>
    static Mesh HandlebarMesh(TrafficBikeDesign d, Vector3 head, float r, float gripSpread)
    {
        var b = new MeshBuilder();
        bool scooter = d.Style == TrafficBikeStyle.Scooter;
        // The fork runs along the handlebar's own down axis to the axle (which sits in it, raked).
        float fork = (head.Y - r) / MathF.Cos((scooter ? 18f : 32f) * MathF.PI / 180f);
        foreach (float side in new[] { -1f, 1f })
            Part(b, Shapes.Box, new Vector3(side * 0.08f, -fork * 0.5f, 0f), new Vector3(0.045f, fork, 0.045f), scooter ? d.Paint : Chrome);
        float riser = scooter ? 0.06f : 0.22f;
        Part(b, Shapes.Box, new Vector3(0f, riser * 0.5f, -0.02f), new Vector3(0.05f, riser, 0.05f), Chrome);
        Part(b, Shapes.Cylinder, new Vector3(0f, 0.08f, -0.06f), new Vector3(gripSpread * 2f, 0.035f, 0.035f), scooter ? d.Trim : Chrome);
        foreach (float side in new[] { -1f, 1f })
            Part(b, Shapes.Cylinder, new Vector3(side * gripSpread, 0.08f, -0.06f), new Vector3(0.1f, 0.05f, 0.05f), Rubber);
        if (scooter) Part(b, Shapes.Round, new Vector3(0f, -0.02f, 0.04f), new Vector3(0.34f, 0.16f, 0.22f), d.Paint);          // headset cowl
        return b.ToMesh(d.Name + " bars");
    }

    /// <summary>Tyre, rim and hub with two spoke bars (which show the spin), as one mesh.</summary>
    static Mesh WheelMesh(TrafficBikeDesign d, float r)
    {
        var b = new MeshBuilder();
        bool scooter = d.Style == TrafficBikeStyle.Scooter;
        Part(b, Shapes.Cylinder, Vector3.Zero, new Vector3(scooter ? 0.13f : 0.17f, 2f * r, 2f * r), Rubber);
        Part(b, Shapes.Cylinder, Vector3.Zero, new Vector3(scooter ? 0.14f : 0.18f, 1.4f * r, 1.4f * r), scooter ? d.Trim : Chrome);
        Part(b, Shapes.Cylinder, Vector3.Zero, new Vector3(0.2f, 0.4f * r, 0.4f * r), Rubber);
        for (int i = 0; i < 2; i++)
            Part(b, Shapes.Box, Vector3.Zero, new Vector3(0.19f, 1.35f * r, 0.05f), Chrome, Rot.Euler(90f * i, 0f, 0f));
        return b.ToMesh(d.Name + " wheel");
    }
}
