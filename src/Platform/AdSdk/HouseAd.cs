using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.AdSdk;

/// <summary>
/// One of the test ads the stand-in networks serve: made-up games with a title, a line, a button caption and a
/// picture painted in code (sky, sun or moon, a far and a near skyline, a road).
/// </summary>
public sealed class HouseAd
{
    public enum Scenery { City, Hills, Coast }

    const int ArtWidth = 480, ArtHeight = 240;

    Texture2D? art;

    HouseAd(string title, string tagline, string callToAction, Color accent, Color skyTop, Color skyBottom, Color far, Color near, Scenery scenery,
        long valueMicros)
    {
        Title = title;
        Tagline = tagline;
        CallToAction = callToAction;
        Accent = accent;
        SkyTop = skyTop;
        SkyBottom = skyBottom;
        Far = far;
        Near = near;
        Kind = scenery;
        ValueMicros = valueMicros;
    }

    public string Title { get; }
    public string Tagline { get; }
    public string CallToAction { get; }
    public Color Accent { get; }
    Color SkyTop { get; }
    Color SkyBottom { get; }
    Color Far { get; }
    Color Near { get; }
    public Scenery Kind { get; }
    /// <summary>What one impression earns, in millionths of a dollar.</summary>
    public long ValueMicros { get; }

    public static readonly IReadOnlyList<HouseAd> Catalogue =
    [
        new("Harbour Nights", "Drift the docks after dark.", "PLAY FREE", new Color(0.93f, 0.29f, 0.62f),
            new Color(0.07f, 0.05f, 0.2f), new Color(0.55f, 0.16f, 0.45f), new Color(0.18f, 0.1f, 0.32f), new Color(0.05f, 0.03f, 0.1f),
            Scenery.City, 18_500),
        new("Sky Courier", "Deliver parcels by glider over the bay.", "INSTALL", new Color(0.15f, 0.62f, 0.95f),
            new Color(0.32f, 0.62f, 0.95f), new Color(0.98f, 0.82f, 0.6f), new Color(0.45f, 0.6f, 0.72f), new Color(0.16f, 0.34f, 0.3f),
            Scenery.Coast, 12_000),
        new("Trail Kings", "Mud, rocks and a stopwatch.", "GET IT NOW", new Color(0.98f, 0.58f, 0.12f),
            new Color(0.98f, 0.55f, 0.25f), new Color(0.99f, 0.86f, 0.5f), new Color(0.45f, 0.35f, 0.3f), new Color(0.2f, 0.3f, 0.12f),
            Scenery.Hills, 24_000),
    ];

    internal static HouseAd Next(Random random) => Catalogue[random.Next(Catalogue.Count)];

    /// <summary>The picture, painted on first use and shared by every ad of this creative.</summary>
    public Texture2D Art => art ??= Paint();

    Texture2D Paint()
    {
        var texture = new Texture2D(ArtWidth, ArtHeight, "HouseAd-" + Title);
        bool night = Kind == Scenery.City;
        float sunX = night ? 0.78f : 0.3f, sunY = night ? 0.22f : 0.42f, sunRadius = night ? 0.07f : 0.11f;
        Color sun = night ? new Color(0.95f, 0.93f, 0.85f) : new Color(1f, 0.95f, 0.7f);
        for (int y = 0; y < ArtHeight; y++)
        {
            float v = y / (float)(ArtHeight - 1);
            Color sky = Color.Lerp(SkyTop, SkyBottom, v);
            for (int x = 0; x < ArtWidth; x++)
            {
                float u = x / (float)(ArtWidth - 1);
                Color c = sky;
                float dx = (u - sunX) * ArtWidth / ArtHeight, dy = v - sunY;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < sunRadius) c = sun;
                else if (d < sunRadius * 1.8f) c = Color.Lerp(sun, sky, (d - sunRadius) / (sunRadius * 0.8f)) with { A = 1f };
                if (night && Hash(x, y) > 0.996f && v < 0.5f) c = Color.White;
                if (v > FarLine(u)) c = Far;
                if (Kind == Scenery.Coast && v > WaterLine) c = Water(x, y, v);
                if (v > NearLine(u)) c = Near;
                if (v > 0.86f) c = Road(u, v);
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The far skyline: soft hills, or distant towers for the city.</summary>
    float FarLine(float u) => Kind == Scenery.City
        ? 0.45f + 0.12f * Step(u * 14f)
        : 0.55f - 0.08f * MathF.Sin(u * 7f + 1f) - 0.04f * MathF.Sin(u * 17f);

    /// <summary>The near skyline: blocks of buildings, a headland over the water, or steep hills.</summary>
    float NearLine(float u) => Kind switch
    {
        Scenery.City => 0.6f + 0.16f * Step(u * 9f + 3f),
        Scenery.Coast => u < 0.58f ? 0.82f + 0.02f * MathF.Sin(u * 31f) : 0.64f + 0.05f * MathF.Sin(u * 11f) - 0.1f * MathF.Max(0f, u - 0.9f),
        _ => 0.7f - 0.1f * MathF.Sin(u * 5f + 2f) - 0.03f * MathF.Sin(u * 23f),
    };

    const float WaterLine = 0.62f;

    /// <summary>The bay: darker away from the horizon, with glints of the sun.</summary>
    Color Water(int x, int y, float v)
    {
        Color deep = new(0.12f, 0.36f, 0.55f), near = new(0.2f, 0.52f, 0.7f);
        Color c = Color.Lerp(near, deep, (v - WaterLine) / (1f - WaterLine));
        return Hash(x / 6, y / 2) > 0.93f ? Color.Lerp(c, Color.White, 0.6f) : c;
    }

    Color Road(float u, float v)
    {
        Color asphalt = new(0.16f, 0.16f, 0.18f);
        bool dash = MathF.Abs(v - 0.93f) < 0.008f && (int)(u * 16f) % 2 == 0;
        return dash ? Accent : asphalt;
    }

    /// <summary>A blocky skyline height in 0..1 that changes at whole numbers.</summary>
    static float Step(float t) => Hash((int)MathF.Floor(t), 7);

    static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }
}
