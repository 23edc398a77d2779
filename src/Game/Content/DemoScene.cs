/*
 * Builds a complete demo town in one call to Build, which reads the stored preferences and creates
 * everything under one root object, with the camera beside it. Build lays ground and roads, fills
 * the grid of blocks, adds lamps and traffic, then sets up camera and lighting. A Kit made for the
 * call supplies shared meshes, materials and textures, and one seeded random source runs through
 * the builders, so the order of their draws decides how the town looks. Unmoving scenery mostly
 * goes through Static, which marks it for merging; moving or changing things get plain renderers
 * and a behaviour that animates them.
 */
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content;

/// <summary>
/// A small town that shows what the renderer does: merged static blocks, buildings and trees; textured roads;
/// cars with headlights and brake lights; a police car's flashing lights; a traffic light; street lamps; smoke
/// and sparks; a waving flag (a mesh rebuilt every frame); fading glass; spinning blocks; an orbiting camera.
/// Keys 1–4 pick the graphics quality level; the stored "Quality" setting (1–4) picks it at start.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Keep this even. The roads then pass through the origin and through multiples of Pitch, which
    /// is where BuildTraffic puts its rings; with an odd count the cars would drive through the
    /// blocks. The outermost ring is 3, so at least 6 blocks are needed for it to have a road.
    /// </summary>
    public const int Blocks = 8;
    public const float BlockSize = 28f, RoadWidth = 10f, Pitch = BlockSize + RoadWidth;
    /// <summary>
    /// Settings of the demo: the view (0 orbit, 1 the whole town from above, for measuring frame cost, 2 at street
    /// level by the plaza), dusk lighting (1) and static merging (0 turns it off, to measure what it saves).
    /// </summary>
    public const string ViewKey = "DemoView", DuskKey = "DemoDusk", BatchingKey = "DemoStaticBatching";
    /// <summary>The block left open as a plaza.</summary>
    const int PlazaBlock = 3;

    static readonly Color[] BuildingColors =
    [
        new(0.93f, 0.80f, 0.62f), new(0.80f, 0.55f, 0.45f), new(0.68f, 0.78f, 0.86f), new(0.95f, 0.93f, 0.85f),
        new(0.72f, 0.82f, 0.62f), new(0.88f, 0.66f, 0.70f), new(0.62f, 0.60f, 0.72f), new(0.96f, 0.86f, 0.45f),
    ];

    /// <summary>
    /// Also colours the six spinning blocks of the plaza by index, so at least six entries are
    /// needed.
    /// </summary>
    static readonly Color[] CarColors =
    [
        new(0.85f, 0.15f, 0.12f), new(0.15f, 0.35f, 0.80f), new(0.95f, 0.85f, 0.20f), new(0.20f, 0.65f, 0.35f),
        new(0.92f, 0.92f, 0.92f), new(0.15f, 0.15f, 0.18f), new(0.95f, 0.50f, 0.10f), new(0.55f, 0.20f, 0.60f),
    ];

    public static void Build(Engine engine)
    {
        // The stored setting counts from 1 and the engine's level from 0, so a missing setting
        // gives level 3.
        engine.Screen.QualityLevel = engine.Prefs.GetInt("Quality", 4) - 1;
        // One sequence feeds the blocks, the trees and then the traffic. An extra draw anywhere,
        // or a change in order, alters everything built after it.
        var random = new GameRandom(7);     // the same town every run
        var kit = new Kit();
        SceneObject root = engine.CreateObject("Demo");
        root.AddComponent<DemoQualityKeys>();

        // Drawn after the town that covers most of it, so depth testing skips the hidden part.
        var grass = new Material(new Color(0.45f, 0.62f, 0.36f), "grass") { RenderQueue = 2500 };
        Static(root, "Ground", Primitives.Plane(900f, 900f), grass, Vector3.Zero, castShadows: false);
        BuildRoads(root, kit);
        for (int bx = 0; bx < Blocks; bx++)
            for (int bz = 0; bz < Blocks; bz++)
            {
                Vector3 center = BlockCenter(bx, bz);
                // The slab is 0.2 high and centred at 0.1, so its top lies at 0.2, the height on
                // which buildings and trees are placed.
                Static(root, "Sidewalk", kit.Sidewalk, kit.Concrete, center + new Vector3(0, 0.1f, 0), castShadows: false);
                if (bx == PlazaBlock && bz == PlazaBlock) BuildPlaza(engine, root, kit, center);
                else BuildBlock(root, kit, random, center);
            }
        // There is one more junction than blocks on each axis. The parity test lights every other
        // junction in a chequered pattern, 41 of the 81, and the offset puts the pole 0.6 beyond
        // the road edge on both axes.
        for (int ix = 0; ix <= Blocks; ix++)
            for (int iz = 0; iz <= Blocks; iz++)
                if ((ix + iz) % 2 == 0) StreetLamp(root, kit, Junction(ix, iz) + new Vector3(RoadWidth * 0.5f + 0.6f, 0, RoadWidth * 0.5f + 0.6f));
        // With eight blocks the middle junction is the origin. The light stands at (−5.8, −5.8),
        // which is 0.8 inside the plaza's corner, since the plaza block spans −33 to −5 on both
        // axes.
        TrafficLight(root, kit, Junction(Blocks / 2, Blocks / 2) + new Vector3(-RoadWidth * 0.5f - 0.8f, 0, -RoadWidth * 0.5f - 0.8f));
        BuildTraffic(root, kit, random);

        // This position holds only until the orbit behaviour's first late update, which places the
        // camera from its own fields.
        SceneObject camera = engine.CreateObject("Main Camera", new Vector3(0, 70, -150));
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>().FarClip = 900f;
        var orbit = camera.AddComponent<DemoOrbitCamera>();
        // The fields can still be changed here because the orbit reads its start angle on its
        // first update. A value other than 1 or 2 keeps the default orbit.
        switch (engine.Prefs.GetInt(ViewKey, 0))
        {
            case 1:     // nearly straight down from high up: the whole town in view at once
                orbit.radius = 10f;
                orbit.height = 150f;
                camera.GetComponent<Camera>()!.FieldOfView = 90f;
                break;
            case 2:     // a pedestrian's corner of the plaza, facing the fountain and the traffic light
                // The focus comes to (−13, 2, −11). The height is added to it, so the camera
                // circles at y = 7.
                orbit.focus = BlockCenter(PlazaBlock, PlazaBlock) + new Vector3(6f, 2f, 8f);
                orbit.radius = 22f;
                orbit.height = 5f;
                orbit.startAngle = 40f;
                orbit.degreesPerSecond = 3f;
                break;
        }
        RenderSettings look = RenderSettings.Of(engine);
        look.StaticBatching = engine.Prefs.GetInt(BatchingKey, 1) != 0;
        if (engine.Prefs.GetInt(DuskKey, 0) == 1)
        {
            look.SunColor = new Color(1f, 0.55f, 0.35f);
            look.SunIntensity = 0.45f;
            look.SunDirection = new Vector3(-0.8f, -0.25f, 0.3f);
            look.AmbientColor = new Color(0.16f, 0.17f, 0.26f);
            look.FogColor = new Color(0.20f, 0.20f, 0.30f);
            // Matches the background to the fog, so that distant ground fades into it without a
            // visible edge.
            camera.GetComponent<Camera>()!.ClearColor = look.FogColor;
        }
    }

    /// <summary>
    /// Centres the grid on the origin: with eight blocks at a pitch of 38, the indices 0 to 7 run
    /// from −133 to 133.
    /// </summary>
    public static Vector3 BlockCenter(int bx, int bz) => new((bx - (Blocks - 1) * 0.5f) * Pitch, 0, (bz - (Blocks - 1) * 0.5f) * Pitch);

    /// <summary>The centre of the road crossing at the given grid corner (0..Blocks on each axis).</summary>
    public static Vector3 Junction(int ix, int iz) => new((ix - Blocks * 0.5f) * Pitch, 0, (iz - Blocks * 0.5f) * Pitch);

    static void BuildRoads(SceneObject root, Kit kit)
    {
        // Eight pitches plus one road width, 314 units, so each road reaches the outer edge of the
        // roads that cross its ends.
        float length = Blocks * Pitch + RoadWidth;
        Mesh road = Primitives.Plane(RoadWidth, length);
        // Repeating the texture once per road width keeps its texels square: 31.4 repeats over 314
        // units, each 10 by 10.
        var asphalt = new Material(Color.White, "road") { MainTexture = kit.RoadTexture, MainTextureScale = new Vector2(1f, length / RoadWidth) };
        for (int i = 0; i <= Blocks; i++)
        {
            float offset = (i - Blocks * 0.5f) * Pitch;
            // The two directions lie at slightly different heights, both above the ground, so that
            // surfaces overlapping at crossings do not flicker against each other.
            Static(root, "Road", road, asphalt, new Vector3(offset, 0.02f, 0), castShadows: false);
            Static(root, "Road", road, asphalt, new Vector3(0, 0.03f, offset), castShadows: false, Rot.Euler(0, 90, 0));
        }
    }

    static void BuildBlock(SceneObject root, Kit kit, GameRandom random, Vector3 center)
    {
        // Four lots of 14 units, centred 7 from the block's middle on each axis. Buildings are at
        // most 11 wide, which leaves at least 3 between neighbours and keeps walls within 12.5 of
        // the middle, just inside the tree line at 12.8.
        const float lot = BlockSize * 0.5f;
        for (int lx = 0; lx < 2; lx++)
            for (int lz = 0; lz < 2; lz++)
            {
                Vector3 lotCenter = center + new Vector3((lx - 0.5f) * lot, 0.2f, (lz - 0.5f) * lot);
                float w = random.Range(7f, 11f), d = random.Range(7f, 11f);
                // Buildings grow taller towards the town centre. The factor is about 2.6 for the
                // blocks nearest the origin (27 units away) and about 1.3 for the corner blocks
                // (188 away), on a base height of 5 to 12.
                float h = random.Range(5f, 12f) * (1f + 2.2f * MathF.Exp(-center.Length() / 90f));
                Color color = BuildingColors[random.Range(0, BuildingColors.Length)];
                // The unit box is centred on its origin, so it is raised by half its height to
                // stand on the lot.
                SceneObject b = Static(root, "Building", kit.UnitBox, kit.Paint(color), lotCenter + new Vector3(0, h * 0.5f, 0));
                b.Transform.LocalScale = new Vector3(w, h, d);
                SceneObject roof = Static(root, "Roof", kit.UnitBox, kit.Paint(Shade(color, 0.62f)), lotCenter + new Vector3(0, h + 0.3f, 0));
                roof.Transform.LocalScale = new Vector3(w + 0.6f, 0.6f, d + 0.6f);
                // Unlike the box, the window mesh starts at its base, so it sits at the lot itself
                // and takes the same scale as the walls. Roughly one building in eight gets lit
                // windows.
                SceneObject windows = Static(root, "Windows", kit.WindowBands, random.Value < 0.12f ? kit.LitWindows : kit.Glass,
                    lotCenter);
                windows.Transform.LocalScale = new Vector3(w, h, d);
                if (random.Value < 0.06f) Chimney(root, lotCenter + new Vector3(w * 0.25f, h, d * 0.25f));
            }
        // Three trees along each side of the block, on the sidewalk.
        float edge = BlockSize * 0.5f - 1.2f;
        for (int side = 0; side < 4; side++)
            for (int k = -1; k <= 1; k++)
            {
                float along = k * 8f, sign = side < 2 ? 1f : -1f;
                // Even sides run along X and odd ones along Z; the sign picks the opposite edge
                // for sides 2 and 3. Each side has trees at −8, 0 and 8, so none stands on a
                // corner.
                Vector3 p = side % 2 == 0 ? new Vector3(along, 0.2f, edge * sign) : new Vector3(edge * sign, 0.2f, along);
                Tree(root, kit, random, center + p);
            }
    }

    static void Tree(SceneObject root, Kit kit, GameRandom random, Vector3 at)
    {
        float h = random.Range(2.2f, 3.4f);
        Static(root, "Trunk", kit.Trunk, kit.Bark, at + new Vector3(0, 0.8f, 0));
        // Both crown meshes are one unit high and wide, so the scale below gives the real size.
        // With the centre at 1.4 plus half the height, the bottom stays at 1.4 and overlaps the
        // 1.6 high trunk whatever the height drawn.
        SceneObject crown = Static(root, "Crown", random.Value < 0.5f ? kit.Cone : kit.Ball, kit.Leaves[random.Range(0, kit.Leaves.Length)],
            at + new Vector3(0, 1.4f + h * 0.5f, 0));
        crown.Transform.LocalScale = new Vector3(2.4f, h, 2.4f);
    }

    static void StreetLamp(SceneObject root, Kit kit, Vector3 at)
    {
        Static(root, "Lamp Pole", kit.Pole, kit.Metal, at + new Vector3(0, 2.5f, 0));
        SceneObject head = Static(root, "Lamp Head", kit.LampHead, kit.LampGlow, at + new Vector3(0, 5.1f, 0));
        Light light = head.AddComponent<Light>();
        light.Color = new Color(1f, 0.85f, 0.55f);
        light.Intensity = 1.6f;
        light.Range = 14f;
        light.HaloSize = 0.5f;
    }

    static void TrafficLight(SceneObject root, Kit kit, Vector3 at)
    {
        SceneObject pole = Static(root, "Traffic Light", kit.Pole, kit.Metal, at + new Vector3(0, 2.5f, 0));
        SceneObject housing = Static(root, "Housing", kit.UnitBox, kit.Paint(new Color(0.15f, 0.15f, 0.16f)), at + new Vector3(0, 5.4f, 0));
        housing.Transform.LocalScale = new Vector3(0.8f, 2.4f, 0.8f);
        var lamps = pole.AddComponent<DemoTrafficLamp>();
        Color[] colors = [new(1f, 0.1f, 0.05f), new(1f, 0.7f, 0.05f), new(0.1f, 1f, 0.3f)];
        // Index 0 is red at the top, 1 amber, 2 green. DemoTrafficLamp pairs lights and materials
        // by this index and reads the lit colours in its OnStart, so both arrays must be filled
        // here during the build.
        lamps.lamps = new Light[3];
        lamps.materials = new Material[3];
        for (int i = 0; i < 3; i++)
        {
            // Each lamp has a material of its own, since its glow is rewritten while the scene
            // runs; a shared paint would change other objects with it.
            lamps.materials[i] = new Material(Shade(colors[i], 0.4f), "signal") { EmissionColor = colors[i] };
            // The lamps sit at 6.2, 5.4 and 4.6, within the housing's span of 4.2 to 6.6. Their
            // centres lie 0.02 in front of its −Z face, so about half of each ball shows.
            SceneObject lamp = root.AddChild("Signal", at + new Vector3(0, 6.2f - i * 0.8f, -0.42f));
            lamp.AddComponent<MeshRenderer>().Material = lamps.materials[i];
            lamp.GetComponent<MeshRenderer>()!.Mesh = kit.Ball;
            lamp.Transform.LocalScale = new Vector3(0.5f);
            Light l = lamp.AddComponent<Light>();
            l.Color = colors[i];
            l.Intensity = 3f;
            l.Range = 8f;
            l.HaloSize = 0.45f;
            lamps.lamps[i] = l;
        }
    }

    static void Chimney(SceneObject root, Vector3 at)
    {
        SceneObject smoke = root.AddChild("Smoke", at + new Vector3(0, 0.8f, 0));
        // Turns the object's forward axis straight up, the direction in which the particles leave.
        // The second vector only settles the roll and must not be parallel to the first.
        smoke.Transform.Rotation = Rot.LookRotation(Vec.Up, Vec.Forward);
        ParticleSystem ps = smoke.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(0.55f, 0.55f, 0.58f, 0.55f);
        ps.RateOverTime = 6f;
        ps.StartSpeed = 1.5f;
        ps.StartSize = 1.2f;
        ps.EndSizeScale = 3.5f;
        // Six particles a second living five seconds keep about 30 alive for each chimney.
        ps.StartLifetime = 5f;
        ps.Gravity = -0.02f;
        ps.ConeAngle = 12f;
    }

    static void BuildPlaza(Engine engine, SceneObject root, Kit kit, Vector3 center)
    {
        SceneObject fountain = root.AddChild("Sparks", center + new Vector3(0, 1.2f, 0));
        fountain.Transform.Rotation = Rot.LookRotation(Vec.Up, Vec.Forward);
        ParticleSystem sparks = fountain.AddComponent<ParticleSystem>();
        sparks.StartColor = new Color(1f, 0.62f, 0.2f);
        sparks.RateOverTime = 90f;
        sparks.StartSpeed = 9f;
        sparks.StartSize = 0.35f;
        sparks.EndSizeScale = 0.4f;
        sparks.StartLifetime = 1.6f;
        sparks.Gravity = 1f;
        sparks.ConeAngle = 14f;
        sparks.Additive = true;
        // Leaves ample room: 90 sparks a second living 1.6 seconds make about 144 at once.
        sparks.MaxParticles = 400;
        Static(root, "Basin", kit.Basin, kit.Concrete, center + new Vector3(0, 0.5f, 0));

        SceneObject flag = root.AddChild("Flag", center + new Vector3(-9f, 7f, 6f));
        // The renderer gets only its material here. DemoFlag finds this renderer in OnStart and
        // gives it the mesh, so the component has to exist by then.
        flag.AddComponent<MeshRenderer>().Material = new Material(Color.White, "flag") { MainTexture = kit.Checker };
        flag.AddComponent<DemoFlag>();
        // The scale stretches the 5 unit pole to 8, standing from 0 to 8. It shares x and z with
        // the flag's origin, where the cloth's still edge hangs between 5.8 and 8.2.
        Static(root, "Flagpole", kit.Pole, kit.Metal, center + new Vector3(-9f, 4f, 6f)).Transform.LocalScale = new Vector3(0.6f, 1.6f, 0.6f);

        SceneObject glass = root.AddChild("Glass", center + new Vector3(8f, 3f, 6f));
        glass.AddComponent<MeshRenderer>().Mesh = kit.UnitBox;
        glass.Transform.LocalScale = new Vector3(5f, 5f, 5f);
        // The fade and the renderer get the same new material, so the changing alpha shows on this
        // box and leaves the kit's window glass alone.
        glass.AddComponent<DemoGlassFade>().material = glass.GetComponent<MeshRenderer>()!.Material =
            new Material(new Color(0.55f, 0.85f, 1f, 0.45f), "glass");

        Static(root, "Sign", kit.Sign, new Material(Color.White, "sign") { MainTexture = kit.Checker, Unlit = true },
            center + new Vector3(0f, 4f, -10f));

        SceneObject template = engine.CreateTemplate("Block");
        template.AddComponent<MeshRenderer>().Mesh = kit.UnitBox;
        template.AddComponent<Spinner>();
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            // Six copies stand 60 degrees apart on a circle of radius 6. Parenting and scaling
            // follow at once, before Spinner takes its rest height on the first fixed step.
            SceneObject block = engine.Instantiate(template, center + new Vector3(MathF.Cos(a) * 6f, 1.5f, MathF.Sin(a) * 6f), Quaternion.Identity);
            block.Transform.SetParent(root.Transform);
            block.Transform.LocalScale = new Vector3(1.4f);
            block.GetComponent<MeshRenderer>()!.Material = kit.Paint(CarColors[i]);
            // Speeds run from 40 to 115 degrees a second, so the blocks drift out of step.
            block.GetComponent<Spinner>()!.degreesPerSecond = 40f + 15f * i;
        }
    }

    static void BuildTraffic(SceneObject root, Kit kit, GameRandom random)
    {
        for (int i = 0; i < 16; i++)
        {
            // Rings 1, 2 and 3 in turn: six cars on the first and five on each of the others. The
            // half size in whole pitches puts each ring on the roads.
            int ring = 1 + i % 3;
            bool police = i == 0;
            SceneObject car = root.AddChild(police ? "Police Car" : "Car");
            var drive = car.AddComponent<DemoCar>();
            drive.halfSize = ring * Pitch;
            // A lap is four sides of twice the half size, so eight times ring × Pitch spreads the
            // cars over the whole of it; for ring 1 that is 304 units.
            drive.distance = random.Range(0f, 8f * ring * Pitch);
            drive.cruiseSpeed = random.Range(9f, 14f);
            drive.clockwise = i % 2 == 0;
            // The police car takes no colour draw, so making another car the police car would
            // shift the random sequence for those after it.
            BuildCar(car, kit, police ? new Color(0.95f, 0.95f, 0.97f) : CarColors[random.Range(0, CarColors.Length)], drive, police);
        }
    }

    static void BuildCar(SceneObject car, Kit kit, Color paint, DemoCar drive, bool police)
    {
        // One mesh per car: the parts' colours are baked into its vertices, so a car is a single draw call.
        var b = new MeshBuilder();
        // The matrices apply from left to right: scale or turn the part about its own origin
        // first, then move it into place. In the other order the offset would be scaled or turned
        // as well.
        b.AddMesh(kit.UnitBox, Matrix4x4.CreateScale(1.9f, 0.8f, 4.2f) * Matrix4x4.CreateTranslation(0, 0.75f, 0), paint);
        b.AddMesh(kit.UnitBox, Matrix4x4.CreateScale(1.7f, 0.65f, 2.2f) * Matrix4x4.CreateTranslation(0, 1.45f, -0.2f),
            police ? new Color(0.1f, 0.12f, 0.2f) : kit.Glass.Color);
        // Lays the cylinder's axis along X, so the wheel can roll forwards. Its centre height of
        // 0.4 equals its radius, which rests it on y = 0.
        Matrix4x4 upright = Matrix4x4.CreateFromQuaternion(Rot.Euler(0, 0, 90));
        for (int w = 0; w < 4; w++)
            b.AddMesh(kit.Wheel, upright * Matrix4x4.CreateTranslation(w % 2 == 0 ? -0.95f : 0.95f, 0.4f, w < 2 ? 1.35f : -1.35f),
                kit.Tyre.Color);
        MeshRenderer body = car.AddComponent<MeshRenderer>();
        body.Mesh = b.ToMesh("car");
        // White leaves the baked vertex colours as they are, and lets all the cars use one
        // material.
        body.Material = kit.Paint(Color.White);
        drive.brakeLights = new Light[2];
        for (int s = 0; s < 2; s++)
        {
            float x = s == 0 ? -0.7f : 0.7f;
            // Just beyond the body's front face at z = 2.1; +Z is the driving direction that
            // DemoCar's rotation sets. The brake lights sit likewise behind the rear face.
            SceneObject head = car.AddChild("Headlight", new Vector3(x, 0.8f, 2.12f));
            Light beam = head.AddComponent<Light>();
            beam.Type = LightType.Spot;
            beam.Color = new Color(1f, 0.95f, 0.8f);
            beam.Intensity = 2.5f;
            beam.Range = 22f;
            beam.SpotAngle = 50f;
            beam.HaloSize = 0.3f;
            head.Transform.LocalRotation = Rot.Euler(8, 0, 0);
            SceneObject tail = car.AddChild("Brake Light", new Vector3(x, 0.85f, -2.13f));
            Light brake = tail.AddComponent<Light>();
            brake.Color = new Color(1f, 0.08f, 0.05f);
            // Starts dark; DemoCar raises it towards 8 while braking, so a value set here lasts
            // only until it updates.
            brake.Intensity = 0f;
            brake.Range = 5f;
            brake.HaloSize = 0.22f;
            drive.brakeLights[s] = brake;
        }
        if (!police) return;
        var flasher = car.AddComponent<DemoFlasher>();
        flasher.red = BarLight(car, kit, new Vector3(-0.45f, 1.9f, -0.2f), new Color(1f, 0.05f, 0.05f));
        flasher.blue = BarLight(car, kit, new Vector3(0.45f, 1.9f, -0.2f), new Color(0.1f, 0.3f, 1f));
    }

    /// <summary>
    /// Builds one beacon, a glowing box with a light on it, and returns the light for DemoFlasher
    /// to switch. Only the light is switched; the box keeps its glow.
    /// </summary>
    static Light BarLight(SceneObject car, Kit kit, Vector3 at, Color color)
    {
        SceneObject bar = Part(car, kit.UnitBox, new Material(Shade(color, 0.5f), "beacon") { EmissionColor = color }, at, new Vector3(0.6f, 0.2f, 0.3f));
        Light l = bar.AddComponent<Light>();
        l.Color = color;
        l.Intensity = 4f;
        l.Range = 12f;
        l.HaloSize = 0.6f;
        return l;
    }

    /// <summary>A darker or lighter colour at the same opacity.</summary>
    static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// For pieces that move with their parent: the position is relative to it, and the renderer is
    /// not marked static as it is in Static.
    /// </summary>
    static SceneObject Part(SceneObject parent, Mesh mesh, Material material, Vector3 at, Vector3 scale)
    {
        SceneObject part = parent.AddChild(mesh.Name, at);
        part.Transform.LocalScale = scale;
        MeshRenderer r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return part;
    }

    /// <summary>
    /// Position and rotation are relative to root, which Build leaves at its default place. Several
    /// callers set the scale on the returned object, so its transform is not final until they are
    /// done; anything that moves later should not be made here.
    /// </summary>
    static SceneObject Static(SceneObject root, string name, Mesh mesh, Material material, Vector3 at, bool castShadows = true,
        Quaternion? rotation = null)
    {
        SceneObject o = root.AddChild(name, at);
        if (rotation is Quaternion q) o.Transform.LocalRotation = q;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = true;
        r.CastShadows = castShadows;
        return o;
    }

    /// <summary>Shared meshes, materials and textures of the demo (one of each, shared by every user).</summary>
    sealed class Kit
    {
        /// <summary>
        /// Keyed by exact colour, so objects painted alike share one material. A change to a
        /// returned material therefore shows on everything with that paint; things that animate
        /// their colour need a material of their own.
        /// </summary>
        readonly Dictionary<Color, Material> paints = new();

        public readonly Mesh UnitBox = Primitives.Box(1, 1, 1);
        public readonly Mesh Sidewalk = Primitives.Box(BlockSize, 0.2f, BlockSize);
        public readonly Mesh Trunk = Primitives.Cylinder(0.22f, 1.6f, 6);
        public readonly Mesh Cone = Primitives.Cone(0.5f, 1f, 7);
        public readonly Mesh Ball = Primitives.Sphere(0.5f, 8, 6);
        public readonly Mesh Pole = Primitives.Cylinder(0.12f, 5f, 6);
        public readonly Mesh LampHead = Primitives.Box(0.7f, 0.25f, 0.7f);
        public readonly Mesh Wheel = Primitives.Cylinder(0.4f, 0.3f, 10);
        public readonly Mesh Basin = Primitives.Cylinder(3.5f, 1f, 14);
        public readonly Mesh Sign = Primitives.Quad(6f, 3f);
        public readonly Mesh WindowBands = BuildWindowBands();
        public readonly Material Concrete = new(new Color(0.74f, 0.74f, 0.72f), "concrete");
        public readonly Material Bark = new(new Color(0.45f, 0.30f, 0.18f), "bark");
        public readonly Material Metal = new(new Color(0.35f, 0.37f, 0.40f), "metal");
        public readonly Material Tyre = new(new Color(0.08f, 0.08f, 0.09f), "tyre");
        public readonly Material Glass = new(new Color(0.22f, 0.32f, 0.45f), "window glass");
        public readonly Material LitWindows = new(new Color(0.9f, 0.8f, 0.5f), "lit windows") { EmissionColor = new Color(0.55f, 0.45f, 0.2f) };
        public readonly Material LampGlow = new(new Color(1f, 0.95f, 0.8f), "lamp") { EmissionColor = new Color(0.9f, 0.75f, 0.45f) };
        public readonly Material[] Leaves =
        [
            new(new Color(0.25f, 0.55f, 0.25f), "leaves"), new(new Color(0.35f, 0.62f, 0.22f), "leaves"),
            new(new Color(0.20f, 0.45f, 0.30f), "leaves"),
        ];
        public readonly Texture2D RoadTexture = BuildRoadTexture();
        public readonly Texture2D Checker = BuildChecker();

        public Material Paint(Color c)
        {
            if (!paints.TryGetValue(c, out Material? m)) paints[c] = m = new Material(c, "paint");
            return m;
        }

        /// <summary>Rows of window panes standing just proud of a unit box's four walls.</summary>
        static Mesh BuildWindowBands()
        {
            var b = new MeshBuilder();
            // Gives five rows, at 0.12, 0.32, 0.52, 0.72 and 0.92 of the height. As the mesh is
            // scaled with the building, tall buildings get taller panes rather than more rows.
            for (float y = 0.12f; y < 0.95f; y += 0.2f)
            {
                Vector3 c = new(0, y, 0);
                // The walls are at 0.5, so the panes stand 0.005 out. Scaled by a width of 7 to 11
                // that is about 0.04 to 0.06 units, enough to keep them from flickering against
                // the wall.
                Primitives.AddFace(b, c + new Vector3(0, 0, 0.505f), Vector3.UnitZ, Vector3.UnitY, 0.4f, 0.05f);
                Primitives.AddFace(b, c - new Vector3(0, 0, 0.505f), -Vector3.UnitZ, Vector3.UnitY, 0.4f, 0.05f);
                Primitives.AddFace(b, c + new Vector3(0.505f, 0, 0), Vector3.UnitX, Vector3.UnitY, 0.4f, 0.05f);
                Primitives.AddFace(b, c - new Vector3(0.505f, 0, 0), -Vector3.UnitX, Vector3.UnitY, 0.4f, 0.05f);
            }
            return b.ToMesh("window bands");
        }

        /// <summary>Asphalt with a dashed centre line and solid edge lines; v runs along the road.</summary>
        static Texture2D BuildRoadTexture()
        {
            var t = new Texture2D(32, 32, "road");
            // A generator of its own, so the texture's noise takes nothing from the sequence that
            // lays out the town.
            var noise = new GameRandom(3);
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                {
                    float g = 0.25f + noise.Range(-0.025f, 0.025f);
                    // Edge lines are one texel in from each side and the dash is the middle two.
                    // It fills half the rows, and a repeat covers 10 units of road, so dashes and
                    // gaps are 5 units each.
                    bool edge = x is 1 or 30, dash = x is 15 or 16 && y < 16;
                    t.SetPixel(x, y, edge || dash ? new Color(0.92f, 0.92f, 0.88f) : new Color(g, g, g * 1.05f));
                }
            t.Smooth = false;
            t.Apply();
            return t;
        }

        static Texture2D BuildChecker()
        {
            var t = new Texture2D(8, 8, "checker");
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    t.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(0.95f, 0.2f, 0.15f) : new Color(1f, 1f, 0.95f));
            t.Smooth = false;
            t.Apply();
            return t;
        }
    }
}
