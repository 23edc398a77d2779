using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Rendering;

/// <summary>What one graphics quality level (0..3, <see cref="Screen.QualityLevel"/>) turns on.</summary>
public sealed record QualityProfile
{
    /// <summary>Side of the sun's shadow map in texels; 0 draws no shadows.</summary>
    public int ShadowMapSize { get; init; }
    /// <summary>Filters shadow edges over several texels.</summary>
    public bool SoftShadows { get; init; }
    /// <summary>Metres beyond which renderers and static chunks are not drawn (fog thickens to hide the edge).</summary>
    public float DrawDistance { get; init; } = 250f;
    /// <summary>Smooths polygon edges with a full-screen pass.</summary>
    public bool AntiAliasing { get; init; }
    /// <summary>Point and spot lights that light surfaces per frame (halos show for all).</summary>
    public int MaxPixelLights { get; init; } = 4;
}

/// <summary>
/// The look of the world for one engine: the sun, ambient light, fog and the quality levels. Read each frame,
/// so changes show at once. The first enabled directional <see cref="Light"/> overrides the sun fields.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>Direction the sunlight travels, in world space.</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.5f, -0.8f, 0.4f));
    public Color SunColor = new(1f, 0.95f, 0.86f);
    public float SunIntensity = 1.05f;
    /// <summary>Light that reaches every surface (from the sky above; a little less from below).</summary>
    public Color AmbientColor = new(0.42f, 0.46f, 0.55f);
    public bool Fog = true;
    public Color FogColor = new(0.70f, 0.78f, 0.86f);
    /// <summary>Exponential-squared fog: visibility exp(-(distance × density)²).</summary>
    public float FogDensity = 0.004f;
    /// <summary>Metres around the camera that cast sun shadows.</summary>
    public float ShadowDistance = 140f;
    /// <summary>Side of the square ground cells that static geometry is merged by.</summary>
    public float StaticChunkSize = 64f;
    /// <summary>Merge static renderers (off draws each one by itself, to measure what merging saves).</summary>
    public bool StaticBatching = true;

    public QualityProfile[] Levels =
    [
        new() { ShadowMapSize = 0, DrawDistance = 140f, MaxPixelLights = 2 },
        new() { ShadowMapSize = 0, DrawDistance = 220f, MaxPixelLights = 4 },
        new() { ShadowMapSize = 1024, DrawDistance = 320f, MaxPixelLights = 8 },
        new() { ShadowMapSize = 2048, SoftShadows = true, DrawDistance = 450f, AntiAliasing = true, MaxPixelLights = 8 },
    ];

    public static RenderSettings Of(Engine engine) => RenderScene.Of(engine).Settings;

    public QualityProfile Quality(int level) => Levels[Math.Clamp(level, 0, Levels.Length - 1)];

    /// <summary>The fog density actually used: at least thick enough to hide the draw-distance edge.</summary>
    public float EffectiveFogDensity(float drawDistance) =>
        Fog ? MathF.Max(FogDensity, 1.3f / MathF.Max(drawDistance, 1f)) : 0f;
}

/// <summary>What the last frame cost the GPU side: filled by the rendering system and its backend.</summary>
public struct RenderCounters
{
    public int DrawCalls;
    public int Triangles;
    public int TextureBinds;
    /// <summary>Renderers inside a camera's view and draw distance (static ones included).</summary>
    public int VisibleRenderers;
    /// <summary>Merged static batches drawn.</summary>
    public int StaticBatches;
    public int Particles;
    public int PixelLights;
    public int ShadowCasters;
}
