using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Ride;

public enum TimeOfDay { Day, Night }

public enum Weather { Dry, Rain }

/// <summary>
/// The weather page's settings, each under its own key: "TimeOfDay" 0 day (the default), 1 night, 2 a fresh pick each
/// ride; "Weather" 0 dry (the default), 1 rain, 2 a fresh pick each ride.
/// </summary>
public static class AtmosphereOptions
{
    public const string TimeOfDayKey = "TimeOfDay", WeatherKey = "Weather";
    public const int Random = 2;

    /// <summary>The time of day and weather of a ride: as stored, or drawn for this ride when the setting says random.</summary>
    public static (TimeOfDay time, Weather weather) ForRide(KeyValueStore prefs, GameRandom random)
    {
        int time = prefs.GetInt(TimeOfDayKey, 0), weather = prefs.GetInt(WeatherKey, 0);
        if (time == Random) time = random.Range(0, 2);
        if (weather == Random) weather = random.Range(0, 2);
        return (time == 1 ? TimeOfDay.Night : TimeOfDay.Day, weather == 1 ? Weather.Rain : Weather.Dry);
    }
}

/// <summary>
/// The ride's time of day and weather. By day in the dry it changes nothing. At night the sun becomes a faint moon,
/// the sky and fog go dark, lit windows glow brighter, street lamps light the road, and the player's bike and the
/// traffic ride with their headlights on. In the rain the light is grey, the fog closer, the ground darker and glossy,
/// streaks of rain cross the screen, and each surface the player's bike knows gives wheels only its wet share of grip
/// (<see cref="BikeControl.HitGround.wetGrip"/>), for every vehicle on it.
/// </summary>
public sealed class RideAtmosphere : Behaviour
{
    public const int Streaks = 90;
    public static readonly Color LampColor = new(1f, 0.8f, 0.52f), HeadlightColor = new(1f, 0.96f, 0.86f);

    public TimeOfDay time;
    public Weather weather;
    /// <summary>The flat ground's material (roads, pavements, fields), wetted by rain.</summary>
    public Material? ground;
    /// <summary>The lit windows' and lamp heads' material, brighter at night.</summary>
    public Material? glow;
    /// <summary>Where the street lamps' heads hang.</summary>
    public Vector3[] lampHeads = [];

    readonly Vector4[] streaks = new Vector4[Streaks];   // x, y as shares of the screen, speed, length
    Texture2D? streak;
    // The look belongs to the engine, not the scene: what it was before the ride, to hand back afterwards.
    (Color ambient, Color fog, float density, Color sun, float sunIntensity)? before;
    uint seed = 0x2545F491u;

    public bool Wet => weather == Weather.Rain;
    public bool Dark => time == TimeOfDay.Night;

    protected override void OnStart()
    {
        (time, weather) = AtmosphereOptions.ForRide(Prefs, Engine.Random);
        if (!Wet && !Dark) return;
        Light();
        if (Dark)
        {
            LightTheLamps();
            SceneObject? player = Engine.FindWithTag("Player");
            if (player.Exists()) AddHeadlights(player!);
            AIContoller? traffic = Engine.FindObjectOfType<AIContoller>();
            if (traffic != null) foreach (SceneObject t in traffic.AIVehicle.AIVehicleTemplates) AddHeadlights(t);
        }
        if (Wet)
        {
            WetTheGround();
            BeginRain();
        }
        Log.Info($"Ride at {(Dark ? "night" : "day")}, {(Wet ? "in the rain" : "dry")}.");
    }

    void Light()
    {
        RenderSettings look = RenderSettings.Of(Engine);
        before = (look.AmbientColor, look.FogColor, look.FogDensity, look.SunColor, look.SunIntensity);
        Color fog;
        if (Dark)
        {
            look.AmbientColor = Wet ? new Color(0.08f, 0.09f, 0.12f) : new Color(0.07f, 0.08f, 0.13f);
            fog = Wet ? new Color(0.05f, 0.055f, 0.07f) : new Color(0.03f, 0.04f, 0.07f);
            SetSun(new Color(0.55f, 0.62f, 0.9f), 0.12f);
            if (glow != null) glow.EmissionColor = new Color(1.25f, 1f, 0.6f);
        }
        else
        {
            look.AmbientColor = new Color(0.4f, 0.42f, 0.47f);
            fog = new Color(0.55f, 0.58f, 0.63f);
            SetSun(new Color(0.82f, 0.84f, 0.88f), 0.45f);
        }
        look.FogColor = fog;
        if (Wet) look.FogDensity = MathF.Max(look.FogDensity, 0.009f);
        foreach (Camera c in Engine.FindObjectsOfType<Camera>()) c.ClearColor = fog;
    }

    protected override void OnDestroy()
    {
        if (before is not { } b) return;
        RenderSettings look = RenderSettings.Of(Engine);
        (look.AmbientColor, look.FogColor, look.FogDensity, look.SunColor, look.SunIntensity) = b;
    }

    /// <summary>The scene's sun is its first directional light, else the look's own sun.</summary>
    void SetSun(Color color, float intensity)
    {
        foreach (Light l in Engine.FindObjectsOfType<Light>())
        {
            if (l.Type != LightType.Directional) continue;
            l.Color = color;
            l.Intensity = intensity;
            return;
        }
        RenderSettings look = RenderSettings.Of(Engine);
        look.SunColor = color;
        look.SunIntensity = intensity;
    }

    void LightTheLamps()
    {
        SceneObject lamps = SceneObject.AddChild("StreetLampLights");
        foreach (Vector3 head in lampHeads)
        {
            Light l = lamps.AddChild("Lamp", head).AddComponent<Light>();
            l.Color = LampColor;
            l.Intensity = 2.2f;
            l.Range = 16f;
            l.HaloSize = 0.55f;
        }
    }

    /// <summary>What a vehicle's headlight beams are called; a vehicle may bring its own (the traffic cars' dipped beams).</summary>
    public const string HeadlightBeamName = "HeadlightBeam";

    /// <summary>
    /// A vehicle's own headlight beams (or its template's) are switched on at full strength; one without gets a
    /// forward spot light at every part named "Headlight".
    /// </summary>
    public static void AddHeadlights(SceneObject vehicle)
    {
        bool ownBeams = false;
        foreach (Light l in vehicle.GetComponentsInChildren<Light>(includeInactive: true))
        {
            if (l.SceneObject.Name != HeadlightBeamName) continue;
            ShineAtNight(l);
            ownBeams = true;
        }
        if (ownBeams) return;
        var lamps = new List<Transform>();
        FindHeadlights(vehicle.Transform, lamps);
        foreach (Transform t in lamps)
        {
            SceneObject beam = t.Parent!.SceneObject.AddChild(HeadlightBeamName, t.LocalPosition);
            beam.Transform.LocalRotation = Rot.Euler(7f, 0f, 0f);   // a little down onto the road ahead
            Light l = beam.AddComponent<Light>();
            l.Type = LightType.Spot;
            l.SpotAngle = 55f;
            l.HaloSize = 0.25f;
            ShineAtNight(l);
        }
    }

    static void ShineAtNight(Light beam)
    {
        beam.Enabled = true;
        beam.Color = HeadlightColor;
        beam.Intensity = 4f;
        beam.Range = 38f;
    }

    static void FindHeadlights(Transform t, List<Transform> found)
    {
        if (t.Parent != null && t.SceneObject.Name.StartsWith("Headlight", StringComparison.Ordinal)) found.Add(t);
        foreach (Transform child in t.Children) FindHeadlights(child, found);
    }

    void WetTheGround()
    {
        if (ground != null)
        {
            ground.Color = new Color(0.7f, 0.72f, 0.76f);
            ground.Gloss = Dark ? 0.75f : 0.55f;
        }
        BikeControl? bike = Engine.FindWithTag("Player")?.GetComponent<BikeControl>();
        if (bike == null) return;
        foreach (BikeControl.HitGround surface in bike.bikeSetting.hitGround)
            foreach (SceneObject o in Engine.FindAllWithTag(surface.tag))
                foreach (Collider c in o.GetComponents<Collider>()) c.Grip = surface.wetGrip;
    }

    void BeginRain()
    {
        streak = new Texture2D(12, 96, "rain streak");
        for (int y = 0; y < streak.Height; y++)
        {
            float along = y / (float)(streak.Height - 1);
            float x = (1f - along) * (streak.Width - 3) + 1f;   // leaning with the wind, top right to bottom left
            for (int px = 0; px < streak.Width; px++)
            {
                float a = MathF.Max(0f, 1f - MathF.Abs(px - x)) * MathF.Sin(along * MathF.PI);
                streak.SetPixel(px, y, new Color(1f, 1f, 1f, a));
            }
        }
        streak.Apply();
        for (int i = 0; i < Streaks; i++) streaks[i] = new Vector4(Next(), Next(), 1.2f + Next() * 0.8f, 0.08f + Next() * 0.08f);
    }

    protected override void OnUpdate()
    {
        if (streak == null) return;
        float dt = Time.DeltaTime;   // the rain stands still while the ride is frozen
        for (int i = 0; i < Streaks; i++)
        {
            ref Vector4 s = ref streaks[i];
            s.Y += s.Z * dt;
            s.X -= s.Z * dt * 0.12f;
            if (s.Y > 1.1f)
            {
                s.Y -= 1.25f;
                s.X = Next() * 1.1f;
            }
        }
    }

    protected override void OnGui()
    {
        Gui? gui = Engine.Gui();
        if (streak == null || gui == null) return;
        float w = gui.ScreenWidth, h = gui.ScreenHeight, scale = h / 720f;
        gui.Color = new Color(0.8f, 0.86f, 0.95f, 0.32f);
        foreach (Vector4 s in streaks)
        {
            float length = s.W * h;
            gui.DrawTexture(new Rect(s.X * w, s.Y * h - length, 12f * scale, length), streak);
        }
    }

    /// <summary>The streaks' own random numbers in [0, 1), so rain leaves the game's seeded sequence alone.</summary>
    float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed >> 8) * (1f / (1 << 24));
    }
}
