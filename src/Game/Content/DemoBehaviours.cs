/*
 * Small behaviours that animate a demo town: spinning blocks, an orbiting camera, cars, a police
 * flasher, a traffic lamp, a flag and fading glass, plus number keys for graphics quality. Each
 * works alone from its own public fields, which a scene builder fills after adding the component.
 * State that depends on those fields or on the starting position is therefore read in OnStart or
 * on the first tick. The glass and traffic lamp write into the materials they are given, so other
 * users of those materials would change too.
 */
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content;

/// <summary>Turns its object about the up axis and bobs it on fixed steps.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 45f;
    public float bobHeight = 0.25f;
    /// <summary>
    /// NaN marks the rest height as not yet taken. The first fixed step records it, so placement
    /// done after the component was added still counts, and later bobbing never shifts it.
    /// </summary>
    float phase, baseHeight = float.NaN;

    protected override void OnUpdate() => Transform.Rotate(Vec.Up, degreesPerSecond * Time.DeltaTime);

    protected override void OnFixedStep()
    {
        Vector3 p = Transform.LocalPosition;
        if (float.IsNaN(baseHeight)) baseHeight = p.Y;
        phase += Time.DeltaTime;
        Transform.LocalPosition = new Vector3(p.X, baseHeight + MathF.Sin(phase * 2f) * bobHeight, p.Z);
    }
}

/// <summary>Keys 1 to 4 pick graphics quality levels 0 to 3.</summary>
public sealed class DemoQualityKeys : Behaviour
{
    protected override void OnUpdate()
    {
        // Relies on the four number keys having consecutive enum values. If several go down in one
        // frame, the highest level wins.
        for (int level = 0; level < 4; level++)
            if (Engine.Input.GetKeyDown(Key.Alpha1 + level)) Engine.Screen.QualityLevel = level;
    }
}

/// <summary>Circles the town centre, looking down at it.</summary>
public sealed class DemoOrbitCamera : Behaviour
{
    public float radius = 150f, height = 70f, degreesPerSecond = 4f, startAngle = 200f;
    public Vector3 focus = new(0, 0, 0);
    /// <summary>
    /// NaN until the first late update, so startAngle can be set after the component is added;
    /// later changes to startAngle have no effect.
    /// </summary>
    float angle = float.NaN;

    protected override void OnLateUpdate()
    {
        if (float.IsNaN(angle)) angle = startAngle;
        angle += degreesPerSecond * Time.DeltaTime;
        float a = angle * MathF.PI / 180f;
        // Angle 0 puts the camera on the +Z side of the focus. The position must be set before
        // LookAt, which aims from it.
        Transform.Position = focus + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.LookAt(focus);
    }
}

/// <summary>Drives round a square ring road, slowing into corners; its brake lights follow the braking.</summary>
public sealed class DemoCar : Behaviour
{
    public float halfSize = 38f, distance, cruiseSpeed = 12f;
    public bool clockwise;
    public Light[] brakeLights = [];
    const float Lane = 2.5f, CornerSlowdown = 14f;

    protected override void OnUpdate()
    {
        float side = 2f * halfSize;
        float along = distance % side;
        float toCorner = MathF.Min(along, side - along);
        // Speed depends on the distance to the nearer corner, behind or ahead: 35% at the corner,
        // full from 9.1 units away (0.65 × 14).
        float speed = cruiseSpeed * Math.Clamp(0.35f + toCorner / CornerSlowdown, 0.35f, 1f);
        // Only the corner ahead counts here, so the brake lights go out once it is passed, while
        // the car is still speeding up.
        bool braking = side - along < CornerSlowdown;
        distance += speed * Time.DeltaTime;
        // Moves a tenth of the remaining way each frame, so the glow fades rather than switches,
        // at a pace tied to the frame rate.
        foreach (Light l in brakeLights) l.Intensity += ((braking ? 8f : 0f) - l.Intensity) * 0.1f;

        // distance keeps growing over the laps; the whole sides driven, modulo 4, give the current
        // edge. With side 76, distance 400 is edge 1, 20 units along.
        int edge = (int)(distance / side) % 4;
        float t = distance % side;
        // Corners of the square, in driving order; the lane keeps to the right of the centre line.
        float h = halfSize, dir = clockwise ? -1f : 1f;
        Vector3 start = Corner(edge, h, dir), end = Corner(edge + 1, h, dir);
        Vector3 heading = Vector3.Normalize(end - start);
        // The heading turned a quarter to the right: driving +X gives −Z. Opposite directions on
        // one road thus run 5 units apart.
        Vector3 right = new(heading.Z, 0, -heading.X);
        Transform.Position = start + heading * t + right * Lane;
        Transform.Rotation = Rot.LookRotation(heading, Vec.Up);
    }

    /// <summary>
    /// The index wraps, so edge 3 ends at corner 0. A negative dir mirrors Z, which reverses the
    /// direction of travel.
    /// </summary>
    static Vector3 Corner(int i, float h, float dir) => (i % 4) switch
    {
        0 => new Vector3(-h, 0, -h * dir),
        1 => new Vector3(h, 0, -h * dir),
        2 => new Vector3(h, 0, h * dir),
        _ => new Vector3(-h, 0, h * dir),
    };
}

/// <summary>Alternates a red and a blue light, twice a second.</summary>
public sealed class DemoFlasher : Behaviour
{
    public Light? red, blue;

    protected override void OnUpdate()
    {
        // Each state lasts a quarter of a second, so a full red and blue cycle takes half a
        // second.
        bool phase = (int)(Time.Time * 4f) % 2 == 0;
        if (red.Exists()) red!.Enabled = phase;
        if (blue.Exists()) blue!.Enabled = !phase;
    }
}

/// <summary>Cycles red, amber and green: only the live lamp's light and glow are on.</summary>
public sealed class DemoTrafficLamp : Behaviour
{
    public Light[] lamps = [];
    public Material[] materials = [];
    public float[] seconds = [4f, 1.5f, 4f];
    static readonly Color Dark = new(0.05f, 0.05f, 0.05f);
    Color[] lit = [];
    float clock;

    protected override void OnStart()
    {
        // Keeps the lit colours, because OnUpdate overwrites them with Dark. The materials must be
        // in place before this runs.
        lit = new Color[materials.Length];
        for (int i = 0; i < materials.Length; i++) lit[i] = materials[i].EmissionColor;
    }

    protected override void OnUpdate()
    {
        clock += Time.DeltaTime;
        float cycle = 0f;
        foreach (float s in seconds) cycle += s;
        float t = clock % cycle;
        int active = 0;
        // Walks the running end times until t falls inside one. With the defaults, t = 5 passes 4,
        // stops at 5.5 and leaves active at 1.
        for (float acc = seconds[0]; active < seconds.Length - 1 && t >= acc; acc += seconds[++active]) { }
        // The durations run backwards through the lamps: seconds[0] times lamps[2], and seconds[2]
        // times lamps[0]. The 2 assumes three lamps.
        int shown = 2 - active;          // red (top) first, then amber, then green
        for (int i = 0; i < lamps.Length; i++)
        {
            lamps[i].Enabled = i == shown;
            materials[i].EmissionColor = i == shown ? lit[i] : Dark;
        }
    }
}

/// <summary>A cloth flag: a grid mesh whose vertices and normals are rewritten in place every frame.</summary>
public sealed class DemoFlag : Behaviour
{
    public int columns = 12, rows = 7;
    public float width = 4f, height = 2.4f;
    Mesh mesh = null!;

    protected override void OnStart()
    {
        // Two copies of the grid, front then back, since each side needs its own normals.
        // Positions stay zero until the first OnUpdate.
        var vertices = new Vector3[(columns + 1) * (rows + 1) * 2];
        var uv = new Vector2[vertices.Length];
        var triangles = new List<int>();
        int stride = (columns + 1) * (rows + 1);
        for (int y = 0; y <= rows; y++)
            for (int x = 0; x <= columns; x++)
            {
                int i = y * (columns + 1) + x;
                uv[i] = uv[i + stride] = new Vector2((float)x / columns, (float)y / rows);
                if (x == columns || y == rows) continue;
                // Corners of one grid cell; the back copy lists them in reverse order so that it
                // faces the other way.
                int a = i, b = i + columns + 1, c = b + 1, d = a + 1;
                triangles.AddRange([a, b, c, a, c, d]);                                   // front, facing −z
                triangles.AddRange([a + stride, c + stride, b + stride, a + stride, d + stride, c + stride]);   // back
            }
        mesh = new Mesh("flag");
        mesh.Set(vertices, triangles.ToArray(), new Vector3[vertices.Length], uv);
        GetComponent<MeshRenderer>()!.Mesh = mesh;
    }

    protected override void OnUpdate()
    {
        Vector3[] v = mesh.Vertices, n = mesh.Normals;
        // Must match the grid built in OnStart, so columns and rows may not change after that.
        int stride = (columns + 1) * (rows + 1);
        float time = Time.Time;
        for (int y = 0; y <= rows; y++)
            for (int x = 0; x <= columns; x++)
            {
                float u = (float)x / columns;
                float phase = u * 7f - time * 5f;
                // The factor u holds the edge at x = 0 still and lets the wave grow to 0.35 at the
                // free end.
                float wave = MathF.Sin(phase) * 0.35f * u;
                // Slope of the wave along x, leaving out the small part that comes from the
                // growing amplitude; it tilts the normals.
                float slope = MathF.Cos(phase) * 0.35f * u * 7f / width;
                int i = y * (columns + 1) + x;
                v[i] = v[i + stride] = new Vector3(u * width, (float)y / rows * height - height * 0.5f, wave);
                Vector3 front = Vector3.Normalize(new Vector3(slope, 0, -1f));
                n[i] = front;
                n[i + stride] = -front;
            }
        mesh.MarkChanged();
    }
}

/// <summary>Fades its material's alpha in and out, so blended drawing shows.</summary>
public sealed class DemoGlassFade : Behaviour
{
    public Material? material;

    protected override void OnUpdate()
    {
        if (material == null) return;
        // Swings between 0.25 and 0.75, about 4.8 seconds a cycle.
        float a = 0.25f + 0.5f * (0.5f + 0.5f * MathF.Sin(Time.Time * 1.3f));
        material.Color = material.Color.WithAlpha(a);
    }
}
