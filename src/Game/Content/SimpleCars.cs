using ThrottleTown.Game.Content.Sounds;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content;

/// <summary>
/// The simple traffic car: a two-seat bubble car with the simple driver (<see cref="AIVehicle"/>) and the small body
/// that applies its demands (<see cref="SimpleCarBody"/>) on four wheel colliders. Tagged like the other traffic on its
/// root ("Vehicle", a trigger the spawn points see) and with a "carcollider" trigger; its hull is tagged "Collider",
/// which both kinds of traffic driver stop for (the car drivers see "car" or "Collider", the simple ones "Vehicle" or
/// "Collider").
/// </summary>
public static class SimpleCars
{
    public const float Length = 2.55f, Width = 1.45f, Height = 1.42f, WheelRadius = 0.24f, Wheelbase = 1.7f, Mass = 520f;
    const float Clearance = 0.2f, LampX = Width * 0.5f - 0.3f, LampY = 0.62f;
    /// <summary>How far the front sensor stands ahead of the bumper, m.</summary>
    public const float SensorLead = 3f;

    static readonly Color Paint = new(0.98f, 0.55f, 0.12f), Cream = new(0.96f, 0.93f, 0.85f), Black = new(0.07f, 0.07f, 0.08f),
        Glass = new(0.35f, 0.45f, 0.55f), Grey = new(0.5f, 0.5f, 0.52f);

    public static SceneObject Template(Engine engine)
    {
        SceneObject root = engine.CreateTemplate("Bubble");
        root.RecycleCopies = true;
        root.Tag = AIContoller.VehicleTag;
        root.Layer = Cars.MarkerLayer;
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.AngularDrag = 0.5f;
        rb.CenterOfMass = new Vector3(0f, 0.3f, 0f);
        AIVehicle driver = root.AddComponent<AIVehicle>();
        SimpleCarBody body = root.AddComponent<SimpleCarBody>();

        SceneObject look = root.AddChild("Body");
        MeshRenderer renderer = look.AddComponent<MeshRenderer>();
        renderer.Mesh = BodyMesh();
        renderer.Material = new Material(Color.White, "bubble car");
        AudioSource horn = look.AddComponent<AudioSource>();
        horn.Clip = CarSoundBank.Horn;
        horn.Pitch = 1.25f;   // a little car's toot
        Spatial(horn);
        driver.horn = horn;

        SceneObject hull = root.AddChild("Hull", new Vector3(0f, (Clearance + Height) * 0.5f, 0f));
        hull.Tag = ObstacleRays.ObstacleTag;
        hull.Layer = Cars.BodyLayer;
        hull.AddComponent<BoxCollider>().Size = new Vector3(Width, Height - Clearance, Length);
        Cars.Marker(root, new Vector3(0f, 0.6f, 0f), new Vector3(0.5f, 0.3f, 0.5f));
        SceneObject carCollider = root.AddChild("CarCollider");
        carCollider.Tag = VehicleParked.CarColliderTag;
        carCollider.Layer = Cars.MarkerLayer;
        Cars.Marker(carCollider, new Vector3(0f, 0.6f, 0f), new Vector3(Width * 0.8f, 0.3f, Length * 0.8f));

        // The front sensor leads the bumper, so the 3 m centre ray sees what stands ahead in time for the body to stop
        // short of it; its small side scale starts the side rays near the centre line, looking ahead along the car's
        // own lane, as the traffic cars' sensors do.
        // The round lamps' fronts, where the night puts the beams.
        foreach (float side in new[] { -1f, 1f })
            root.AddChild(side > 0f ? "HeadlightRight" : "HeadlightLeft", new Vector3(side * LampX, LampY, Length * 0.5f - 0.12f));

        SceneObject front = root.AddChild("HitFront", new Vector3(0f, Clearance + 0.3f, Length * 0.5f + SensorLead));
        front.Transform.LocalScale = new Vector3(0.01f, 1f, 1f);
        driver.hitFront = front;

        float track = Width * 0.5f - 0.12f, axle = Wheelbase * 0.5f;
        Mesh wheelMesh = WheelMesh();
        var wheelMaterial = new Material(Color.White, "bubble wheel");
        (string name, Vector3 at)[] corners =
        [
            ("WheelFR", new Vector3(track, WheelRadius, axle)), ("WheelFL", new Vector3(-track, WheelRadius, axle)),
            ("WheelBR", new Vector3(track, WheelRadius, -axle)), ("WheelBL", new Vector3(-track, WheelRadius, -axle)),
        ];
        body.wheels = new WheelCollider[corners.Length];
        body.wheelVisuals = new SceneObject[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            body.wheels[i] = Wheel(root, corners[i].name + "Collider", corners[i].at);
            body.wheelVisuals[i] = Shapes.Part(root, corners[i].name, wheelMesh, wheelMaterial, corners[i].at, Vector3.One);
        }

        AudioSource engineSound = root.AddComponent<AudioSource>();
        engineSound.Clip = CarSoundBank.Engine;
        engineSound.Loop = true;
        engineSound.PlayOnAwake = true;
        engineSound.Volume = 0f;
        Spatial(engineSound);
        body.engineSound = engineSound;
        return root;
    }

    /// <summary>A wheel collider at a corner: springs sized for a quarter of the car 5 cm into their travel, a firm grip.</summary>
    static WheelCollider Wheel(SceneObject root, string name, Vector3 at)
    {
        WheelCollider w = root.AddChild(name, at + new Vector3(0f, 0.15f, 0f)).AddComponent<WheelCollider>();
        w.Radius = WheelRadius;
        w.Mass = 12f;
        w.SuspensionDistance = 0.2f;
        float quarter = Mass / 4f, spring = quarter * 9.81f / 0.05f;
        w.SuspensionSpring = new JointSpring(spring, 2f * 0.6f * MathF.Sqrt(spring * quarter), 0f);
        WheelFrictionCurve forward = w.ForwardFriction, sideways = w.SidewaysFriction;
        forward.Stiffness = sideways.Stiffness = 1.6f;
        w.ForwardFriction = forward;
        w.SidewaysFriction = sideways;
        return w;
    }

    /// <summary>A small vehicle is heard less far than a car.</summary>
    static void Spatial(AudioSource source) => Cars.Spatial(source, 100f);


    static void Part(MeshBuilder b, Mesh shape, Vector3 centre, Vector3 size, Color colour) =>
        b.AddMesh(shape, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), colour);

    /// <summary>A rounded tub, a glass bubble with a cream roof, round lamps and black bumpers, in one mesh.</summary>
    static Mesh BodyMesh()
    {
        var b = new MeshBuilder();
        float hl = Length * 0.5f;
        Part(b, Shapes.Round, new Vector3(0f, 0.55f, 0f), new Vector3(Width, 0.72f, Length), Paint);
        Part(b, Shapes.Box, new Vector3(0f, 0.34f, 0f), new Vector3(Width - 0.06f, 0.26f, Length - 0.5f), Paint);
        Part(b, Shapes.Round, new Vector3(0f, 0.98f, -0.12f), new Vector3(Width - 0.18f, 0.84f, Length * 0.62f), Glass);
        Part(b, Shapes.Round, new Vector3(0f, 1.28f, -0.12f), new Vector3(Width - 0.34f, 0.26f, Length * 0.5f), Cream);
        Part(b, Shapes.Box, new Vector3(0f, 0.3f, hl - 0.04f), new Vector3(Width - 0.3f, 0.12f, 0.12f), Black);
        Part(b, Shapes.Box, new Vector3(0f, 0.3f, -hl + 0.04f), new Vector3(Width - 0.3f, 0.12f, 0.12f), Black);
        foreach (float side in new[] { -1f, 1f })
        {
            Part(b, Shapes.Round, new Vector3(side * LampX, LampY, hl - 0.2f), new Vector3(0.22f, 0.22f, 0.14f), Cream);
            Part(b, Shapes.Box, new Vector3(side * (Width * 0.5f - 0.3f), 0.6f, -hl + 0.12f), new Vector3(0.16f, 0.1f, 0.04f),
                new Color(0.6f, 0.05f, 0.04f));
        }
        return b.ToMesh("bubble car");
    }

    static Mesh WheelMesh()
    {
        var b = new MeshBuilder();
        Part(b, Shapes.Cylinder, Vector3.Zero, new Vector3(0.16f, 2f * WheelRadius, 2f * WheelRadius), Black);
        Part(b, Shapes.Cylinder, Vector3.Zero, new Vector3(0.17f, 1.2f * WheelRadius, 1.2f * WheelRadius), Cream);
        Part(b, Shapes.Box, Vector3.Zero, new Vector3(0.18f, 1.1f * WheelRadius, 0.1f * WheelRadius), Grey);
        return b.ToMesh("bubble wheel");
    }
}
