using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content.Sounds;
using ThrottleTown.Game.Ride;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content;

/// <summary>The body style of a traffic car.</summary>
public enum CarShape
{
    /// <summary>Short, with the cabin running to a steep tailgate.</summary>
    Hatchback,
    /// <summary>Bonnet, cabin and a boot.</summary>
    Saloon,
    /// <summary>A short bonnet and a tall box behind it.</summary>
    Van,
}

/// <summary>What makes one traffic car look and drive as it does.</summary>
public sealed record CarDesign
{
    public required string Name { get; init; }
    public required CarShape Shape { get; init; }
    public required Color Paint { get; init; }
    /// <summary>Colour of the doors and lower panels (the police car's livery); the paint when not set.</summary>
    public Color? Panels { get; init; }
    public required float Length { get; init; }
    public required float Width { get; init; }
    /// <summary>Roof height above the road, m.</summary>
    public required float Height { get; init; }
    public required float Wheelbase { get; init; }
    public required float WheelRadius { get; init; }
    /// <summary>Rigid body mass, kg.</summary>
    public required float Mass { get; init; }
    /// <summary>Tyre grip: the friction stiffness that the car's grip divisor divides.</summary>
    public required float Grip { get; init; }
    public required float BrakeTorque { get; init; }
    public required float MaxSteerAngle { get; init; }
    /// <summary>A taxi: a lit sign on the roof.</summary>
    public bool Taxi { get; init; }
    /// <summary>A police car: a light bar flashing red and blue, and a siren.</summary>
    public bool Police { get; init; }
}

/// <summary>
/// The traffic car templates: the car's own rigid body and the driver with its sensors, wheels, lights and sounds.
/// Every template is tagged "Vehicle" on its root (with a small trigger so spawn points see it), its solid body
/// tagged "car" (what other cars' rays see) and a trigger tagged "carcollider" (what keeps parked spots apart).
/// </summary>
public static class Cars
{
    /// <summary>Traffic car bodies: seen by rays and collisions, not by the chase camera's line of sight.</summary>
    public const int BodyLayer = 12;
    /// <summary>The cars' marker triggers: found by the spawn points' searches, touching nothing.</summary>
    public const int MarkerLayer = 11;
    /// <summary>Height of the ground under the car's origin above which its body starts, m.</summary>
    public const float GroundClearance = 0.25f;
    /// <summary>Rest compression the springs are sized for: 6 cm beyond the spring's relaxed point, 4 cm short of the stop.</summary>
    public const float RestSag = 0.06f;
    /// <summary>
    /// The follower's steering response: below 3 the steering eases toward the target angle (half way each frame at
    /// 1.5) instead of jumping to it, which takes the overshoot out of junction exits and swerves.
    /// </summary>
    public const float SteerResponse = 1.5f;
    /// <summary>How far the front sensor sits ahead of the bumper, m.</summary>
    public const float SensorLead = 3f;
    /// <summary>Suspension damping as a share of critical damping.</summary>
    public const float DampingRatio = 0.6f;

    static readonly Color Glass = new(0.12f, 0.15f, 0.2f);
    static readonly Color Black = new(0.08f, 0.08f, 0.09f);
    static readonly Color Grey = new(0.3f, 0.31f, 0.33f);

    public static readonly CarDesign[] Designs =
    [
        new()
        {
            Name = "Hatchback", Shape = CarShape.Hatchback, Paint = new(0.78f, 0.12f, 0.1f),
            Length = 3.9f, Width = 1.75f, Height = 1.48f, Wheelbase = 2.5f, WheelRadius = 0.3f, Mass = 1000f,
            Grip = 4f, BrakeTorque = 2000f, MaxSteerAngle = 34f,
        },
        new()
        {
            Name = "Saloon", Shape = CarShape.Saloon, Paint = new(0.16f, 0.3f, 0.62f),
            Length = 4.6f, Width = 1.8f, Height = 1.45f, Wheelbase = 2.7f, WheelRadius = 0.32f, Mass = 1200f,
            Grip = 4f, BrakeTorque = 2000f, MaxSteerAngle = 32f,
        },
        new()
        {
            Name = "Van", Shape = CarShape.Van, Paint = new(0.9f, 0.9f, 0.87f),
            Length = 5.0f, Width = 1.95f, Height = 2.25f, Wheelbase = 3.0f, WheelRadius = 0.34f, Mass = 1700f,
            Grip = 4f, BrakeTorque = 2600f, MaxSteerAngle = 30f,
        },
        new()
        {
            Name = "Taxi", Shape = CarShape.Saloon, Paint = new(0.98f, 0.76f, 0.1f), Taxi = true,
            Length = 4.6f, Width = 1.8f, Height = 1.45f, Wheelbase = 2.7f, WheelRadius = 0.32f, Mass = 1200f,
            Grip = 4f, BrakeTorque = 2000f, MaxSteerAngle = 32f,
        },
        new()
        {
            Name = "Police", Shape = CarShape.Saloon, Paint = new(0.95f, 0.96f, 0.97f), Panels = new(0.08f, 0.12f, 0.3f), Police = true,
            Length = 4.7f, Width = 1.82f, Height = 1.47f, Wheelbase = 2.75f, WheelRadius = 0.32f, Mass = 1250f,
            Grip = 4f, BrakeTorque = 2000f, MaxSteerAngle = 32f,
        },
    ];

    /// <summary>Builds one template per design, sharing the skid effect template.</summary>
    public static SceneObject[] Templates(Engine engine)
    {
        PhysicsWorld physics = engine.Physics();
        for (int layer = 0; layer < 32; layer++) physics.SetLayerCollision(MarkerLayer, layer, false);
        SceneObject skid = engine.CreateTemplate("CarSkid");
        skid.RecycleCopies = true;
        var templates = new SceneObject[Designs.Length];
        for (int i = 0; i < Designs.Length; i++) templates[i] = Build(engine, Designs[i], skid);
        return templates;
    }

    public static SceneObject Build(Engine engine, CarDesign d, SceneObject skid)
    {
        SceneObject root = engine.CreateTemplate(d.Name);
        // Traffic comes and goes all ride long; recycled copies keep spawning from allocating.
        root.RecycleCopies = true;
        root.Tag = AIContoller.VehicleTag;
        root.Layer = MarkerLayer;
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = d.Mass;
        body.AngularDrag = 0.5f;
        CarController car = root.AddComponent<CarController>();

        float halfLength = d.Length * 0.5f, halfWidth = d.Width * 0.5f, r = d.WheelRadius;
        float belt = Belt(d);

        SceneObject bodyObject = root.AddChild("Body");
        MeshRenderer bodyRenderer = bodyObject.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = BodyMesh(d, belt);
        // Each car fades in on its own.
        bodyRenderer.Material = new Material(Color.White, d.Name + " body") { CopyPerInstance = true };
        AudioSource horn = bodyObject.AddComponent<AudioSource>();
        horn.Clip = CarSoundBank.Horn;
        Spatial(horn);
        car.carBody = bodyObject;

        // The solid body (what collides, and what other cars' rays and the rider's crash probe see), and the two
        // markers inside it for the spawn points' searches.
        SceneObject hull = root.AddChild("Hull", new Vector3(0f, (GroundClearance + belt) * 0.5f, 0f));
        hull.Tag = CarController.CarTag;
        hull.Layer = BodyLayer;
        hull.AddComponent<BoxCollider>().Size = new Vector3(d.Width, belt - GroundClearance, d.Length);
        Marker(root, new Vector3(0f, belt * 0.6f, 0f), new Vector3(0.5f, 0.3f, 0.5f));
        SceneObject carCollider = root.AddChild("CarCollider");
        carCollider.Tag = VehicleParked.CarColliderTag;
        carCollider.Layer = MarkerLayer;
        Marker(carCollider, new Vector3(0f, belt * 0.6f, 0f), new Vector3(d.Width * 0.8f, 0.3f, d.Length * 0.8f));

        float track = halfWidth - 0.14f, axle = d.Wheelbase * 0.5f;
        Mesh wheelMesh = WheelMesh(r);
        var wheelMaterial = new Material(Color.White, "car wheel");
        car.wheelFR = Wheel(root, "WheelFR", new Vector3(track, r, axle), wheelMesh, wheelMaterial);
        car.wheelFL = Wheel(root, "WheelFL", new Vector3(-track, r, axle), wheelMesh, wheelMaterial);
        car.wheelBR = Wheel(root, "WheelBR", new Vector3(track, r, -axle), wheelMesh, wheelMaterial);
        car.wheelBL = Wheel(root, "WheelBL", new Vector3(-track, r, -axle), wheelMesh, wheelMaterial);

        // The front sensor leads the bumper, so the short centre ray sees a car ahead in time to stop behind it; its
        // small scale starts the side rays on the centre line, where they look ahead along the car's own lane and do
        // not catch the cars parked at the kerb.
        SceneObject front = root.AddChild("HitFront", new Vector3(0f, GroundClearance + 0.3f, halfLength + SensorLead));
        front.Transform.LocalScale = new Vector3(0.01f, 1f, 1f);
        car.hitFront = front;
        car.hitRight = root.AddChild("HitRight", new Vector3(halfWidth + 0.2f, GroundClearance + 0.3f, halfLength - 0.3f));
        car.hitLeft = root.AddChild("HitLeft", new Vector3(-halfWidth - 0.2f, GroundClearance + 0.3f, halfLength - 0.3f));

        float lampY = belt - 0.14f, lampX = halfWidth - 0.28f;
        var headlamp = new Material(new Color(1f, 0.98f, 0.9f), "headlamp") { EmissionColor = new Color(0.9f, 0.88f, 0.78f) };
        var flashes = new Light[2];
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? lampX : -lampX;
            SceneObject lamp = Shapes.Part(root, side == 0 ? "HeadlampRight" : "HeadlampLeft", Shapes.Box, headlamp,
                new Vector3(x, lampY, halfLength + 0.01f), new Vector3(0.34f, 0.14f, 0.04f));
            DippedBeam(lamp);
            flashes[side] = FlashBeam(root, side == 0 ? "FlashRight" : "FlashLeft", new Vector3(x, lampY, halfLength + 0.08f));
        }
        car.frontLights = flashes;
        car.brakeLights =
        [
            BrakeLight(root, "BrakeLightRight", new Vector3(lampX + 0.05f, lampY + 0.05f, -halfLength - 0.01f)),
            BrakeLight(root, "BrakeLightLeft", new Vector3(-lampX - 0.05f, lampY + 0.05f, -halfLength - 0.01f)),
        ];
        if (d.Taxi) BuildTaxiSign(root, d);
        if (d.Police) BuildLightBar(root, d);

        AudioSource engineSound = root.AddComponent<AudioSource>();
        engineSound.Clip = CarSoundBank.Engine;
        engineSound.Loop = true;
        engineSound.PlayOnAwake = true;
        engineSound.Volume = 0f;   // the physics step fades it in
        Spatial(engineSound);

        car.brakeParticle = skid;
        car.brakeSound = CarSoundBank.Skid;
        Tune(car, d);
        return root;
    }

    /// <summary>The model's settings for this car; see docs/physics.md, "Traffic cars".</summary>
    static void Tune(CarController car, CarDesign d)
    {
        float sprung = d.Mass / 4f;
        car.springs = sprung * 9.81f / RestSag;
        car.dampers = 2f * DampingRatio * MathF.Sqrt(car.springs * sprung);
        car.suspensionDistance = 0.2f;
        car.wheelWeight = 20f;
        car.stiffness = d.Grip;
        car.brakeTorque = d.BrakeTorque;
        car.maxSteerAngle = d.MaxSteerAngle;
        car.steerSpeed = SteerResponse;
        car.shiftCentre = new Vector3(0f, 0.4f, 0f);
    }

    /// <summary>Top of the lower body (bonnet and waist line), m above the road.</summary>
    static float Belt(CarDesign d) => d.Shape == CarShape.Van ? 0.95f : 0.85f;

    /// <summary>A traffic vehicle's sound, heard in the world from <see cref="CarController.SoundMinDistance"/> out to <paramref name="maxDistance"/>.</summary>
    internal static void Spatial(AudioSource source, float maxDistance = 120f)
    {
        source.SpatialBlend = 1f;
        source.MinDistance = CarController.SoundMinDistance;
        source.MaxDistance = maxDistance;
    }

    /// <summary>A trigger box of a traffic vehicle: what the spawn points' clearance or the parked spots see.</summary>
    internal static void Marker(SceneObject holder, Vector3 centre, Vector3 size)
    {
        BoxCollider marker = holder.AddComponent<BoxCollider>();
        marker.Center = centre;
        marker.Size = size;
        marker.IsTrigger = true;
    }

    /// <summary>The painted body, glass and trim as one mesh in vertex colours, so a car draws in one call.</summary>
    static Mesh BodyMesh(CarDesign d, float belt)
    {
        var b = new MeshBuilder();
        float hl = d.Length * 0.5f, hw = d.Width * 0.5f;
        Color panels = d.Panels ?? d.Paint;
        // Lower body: the painted sides above a darker sill, bumpers and a grille.
        Part(b, new Vector3(0f, (GroundClearance + 0.12f + belt) * 0.5f, 0f), new Vector3(d.Width, belt - GroundClearance - 0.12f, d.Length), d.Paint);
        Part(b, new Vector3(0f, GroundClearance + 0.06f, 0f), new Vector3(d.Width - 0.04f, 0.12f, d.Length - 0.3f), Black);
        if (d.Panels is Color doors)
            Part(b, new Vector3(0f, belt - 0.25f, -0.1f), new Vector3(d.Width + 0.02f, 0.3f, d.Length * 0.45f), doors);
        Part(b, new Vector3(0f, GroundClearance + 0.14f, hl - 0.05f), new Vector3(d.Width + 0.04f, 0.18f, 0.16f), Grey);
        Part(b, new Vector3(0f, GroundClearance + 0.14f, -hl + 0.05f), new Vector3(d.Width + 0.04f, 0.18f, 0.16f), Grey);
        Part(b, new Vector3(0f, belt - 0.2f, hl + 0.005f), new Vector3(d.Width * 0.42f, 0.16f, 0.02f), Black);

        // The cabin: glass all round under a painted roof, with pillars at its corners.
        (float front, float back) = d.Shape switch
        {
            CarShape.Hatchback => (hl - 1.25f, -hl + 0.1f),
            CarShape.Saloon => (hl - 1.45f, -hl + 1.0f),
            _ => (hl - 0.95f, -hl + 0.05f),
        };
        float roof = d.Height, cabinLength = front - back, cabinMiddle = (front + back) * 0.5f;
        if (d.Shape == CarShape.Van)
        {
            // A tall painted box; glass only in the cab.
            Part(b, new Vector3(0f, (belt + roof) * 0.5f, cabinMiddle), new Vector3(d.Width, roof - belt, cabinLength), panels);
            Part(b, new Vector3(0f, belt + (roof - belt) * 0.55f, front - 0.55f), new Vector3(d.Width + 0.02f, (roof - belt) * 0.45f, 0.9f), Glass);
            Part(b, new Vector3(0f, belt + (roof - belt) * 0.55f, front + 0.005f), new Vector3(d.Width - 0.2f, (roof - belt) * 0.45f, 0.02f), Glass);
        }
        else
        {
            float glassTop = roof - 0.07f;
            Part(b, new Vector3(0f, (belt + glassTop) * 0.5f, cabinMiddle), new Vector3(d.Width - 0.14f, glassTop - belt, cabinLength - 0.2f), Glass);
            Part(b, new Vector3(0f, roof - 0.035f, cabinMiddle), new Vector3(d.Width - 0.16f, 0.07f, cabinLength - 0.36f), panels);
            foreach (float z in new[] { front - 0.16f, cabinMiddle, back + 0.16f })
            foreach (float side in new[] { -1f, 1f })
                Part(b, new Vector3(side * (hw - 0.1f), (belt + roof) * 0.5f, z), new Vector3(0.06f, roof - belt, 0.1f), panels);
        }
        return b.ToMesh(d.Name + " body");
    }

    static void Part(MeshBuilder b, Vector3 centre, Vector3 size, Color colour) =>
        b.AddMesh(Shapes.Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), colour);

    /// <summary>Tyre, rim and one spoke bar (which shows the spin) as one mesh.</summary>
    static Mesh WheelMesh(float r)
    {
        var b = new MeshBuilder();
        b.AddMesh(Shapes.Cylinder, Matrix4x4.CreateScale(0.22f, 2f * r, 2f * r), Black);
        b.AddMesh(Shapes.Cylinder, Matrix4x4.CreateScale(0.23f, 1.3f * r, 1.3f * r), new Color(0.7f, 0.71f, 0.74f));
        b.AddMesh(Shapes.Box, Matrix4x4.CreateScale(0.24f, 1.2f * r, 0.12f * r), Grey);
        return b.ToMesh("car wheel");
    }

    static SceneObject Wheel(SceneObject root, string name, Vector3 position, Mesh mesh, Material material)
    {
        SceneObject wheel = root.AddChild(name, position);
        MeshRenderer renderer = wheel.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return wheel;
    }

    /// <summary>
    /// The dipped beam, lighting the road a little ahead. Dark by day, when the glowing glass is enough to show the lamp
    /// and a light would cost every lit pixel on screen; the ride turns it on at night.
    /// </summary>
    static void DippedBeam(SceneObject lamp)
    {
        SceneObject beam = lamp.AddChild(RideAtmosphere.HeadlightBeamName);
        beam.Transform.LocalRotation = Rot.Euler(12f, 0f, 0f);
        Light light = beam.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = new Color(1f, 0.95f, 0.82f);
        light.Intensity = 1.6f;
        light.Range = 16f;
        light.SpotAngle = 70f;
        light.HaloSize = 0.14f;
        light.Enabled = false;
    }

    /// <summary>The headlight flash of a car held up: dark until the driver flashes it.</summary>
    static Light FlashBeam(SceneObject root, string name, Vector3 position)
    {
        Light light = root.AddChild(name, position).AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.88f);
        light.Intensity = 0f;
        light.Range = 10f;
        light.HaloSize = 0.1f;
        return light;
    }

    static Light BrakeLight(SceneObject root, string name, Vector3 position) =>
        Shapes.BrakeLamp(root, name, new Material(new Color(0.5f, 0.04f, 0.04f), "car brake light") { CopyPerInstance = true }, position,
            new Vector3(0.3f, 0.14f, 0.04f), 0.05f);

    static void BuildTaxiSign(SceneObject root, CarDesign d)
    {
        var sign = new Material(new Color(1f, 0.95f, 0.6f), "taxi sign") { EmissionColor = new Color(0.8f, 0.7f, 0.3f) };
        Shapes.Part(root, "TaxiSign", Shapes.Box, sign, new Vector3(0f, d.Height + 0.09f, -0.2f), new Vector3(0.6f, 0.18f, 0.22f));
    }

    /// <summary>A red and a blue lamp on a bar across the roof, flashing, and the siren.</summary>
    static void BuildLightBar(SceneObject root, CarDesign d)
    {
        Shapes.Part(root, "LightBar", Shapes.Box, new Material(Black, "light bar"), new Vector3(0f, d.Height + 0.04f, -0.15f),
            new Vector3(1.1f, 0.08f, 0.24f));
        PoliceLights lights = root.AddComponent<PoliceLights>();
        lights.activeLight = true;
        lights.RedLights = [PoliceLamp(root, "PoliceLampRed", new Color(1f, 0.08f, 0.05f), -0.32f, d)];
        lights.BlueLights = [PoliceLamp(root, "PoliceLampBlue", new Color(0.1f, 0.3f, 1f), 0.32f, d)];
        AudioSource siren = root.AddChild("Siren").AddComponent<AudioSource>();
        siren.Loop = true;
        siren.Volume = 0.5f;
        Spatial(siren);
        lights.policeAudioSource = siren;
        lights.policeAudioClips = BikeSoundBank.Sirens;
    }

    static Light PoliceLamp(SceneObject root, string name, Color colour, float side, CarDesign d)
    {
        var glass = new Material((colour * 0.6f).WithAlpha(1f), name) { EmissionColor = (colour * 0.5f).WithAlpha(1f) };
        SceneObject lamp = Shapes.Part(root, name, Shapes.Box, glass, new Vector3(side, d.Height + 0.13f, -0.15f), new Vector3(0.4f, 0.12f, 0.2f));
        Light light = lamp.AddComponent<Light>();
        light.Color = colour;
        light.Intensity = 4f;
        light.Range = 12f;
        light.HaloSize = 0.35f;
        light.Enabled = false;
        return light;
    }
}
