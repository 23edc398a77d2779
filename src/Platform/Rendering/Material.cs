using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Rendering;

/// <summary>
/// How a surface is drawn: colour (alpha honoured), main texture, emission, gloss, lit or unlit. Shared by reference
/// between renderers, so changing a material changes every renderer that uses it; copy it to change one only.
/// </summary>
public sealed class Material : IPerInstanceAsset
{
    /// <summary>Opaque geometry draws in queues below this one; from here on it draws sorted back to front.</summary>
    public const int TransparentQueue = 3000;

    static int nextId;

    Color color = Color.White;
    Texture2D? mainTexture;
    Vector2 textureScale = Vector2.One;
    Color emission = Color.Black;
    float gloss;
    bool unlit, transparent;
    int renderQueue = DefaultQueue;

    public Material(string name = "material") { Name = name; Id = Interlocked.Increment(ref nextId); }

    public Material(Color color, string name = "material") : this(name) => this.color = color;

    /// <summary>A copy with its own identity (the texture stays shared).</summary>
    public Material(Material other) : this(other.Name)
    {
        color = other.color; mainTexture = other.mainTexture; textureScale = other.textureScale;
        emission = other.emission; gloss = other.gloss; unlit = other.unlit; transparent = other.transparent;
        renderQueue = other.renderQueue;
        CopyPerInstance = other.CopyPerInstance;
    }

    /// <summary>
    /// Each copy of a template that uses this material gets a material of its own (all of the copy's renderers share
    /// that one), so a copy can fade or light up alone.
    /// </summary>
    public bool CopyPerInstance { get; set; }

    object? IPerInstanceAsset.CopyForInstance() => CopyPerInstance ? new Material(this) : null;

    void IPerInstanceAsset.RefreshCopy(object copy)
    {
        var m = (Material)copy;
        m.Color = color;
        m.MainTexture = mainTexture;
        m.MainTextureScale = textureScale;
        m.EmissionColor = emission;
        m.Gloss = gloss;
        m.Unlit = unlit;
        m.Transparent = transparent;
        m.RenderQueue = renderQueue;
    }

    public string Name { get; set; }

    /// <summary>Stable per instance; the renderer sorts by it to keep state changes few.</summary>
    public int Id { get; }

    /// <summary>Rises on every change, so merged static geometry that baked this material can rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>Multiplies the texture and vertex colours. An alpha below 1 draws the surface blended.</summary>
    public Color Color { get => color; set => Set(ref color, value); }

    public Texture2D? MainTexture { get => mainTexture; set => Set(ref mainTexture, value); }

    /// <summary>Texture repeats across the mesh's uv range (tiling).</summary>
    public Vector2 MainTextureScale { get => textureScale; set => Set(ref textureScale, value); }

    /// <summary>Light the surface gives off itself, added after lighting (lamps, screens, brake lights).</summary>
    public Color EmissionColor { get => emission; set => Set(ref emission, value); }

    /// <summary>
    /// How much the surface shines like a wet or polished one, 0 (the default: matt) to 1: highlights of the sun and
    /// the lights, and the sky's colour at grazing angles.
    /// </summary>
    public float Gloss { get => gloss; set => Set(ref gloss, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f); }

    /// <summary>Ignores the sun, ambient and lights: the colour shows as it is (fog still applies).</summary>
    public bool Unlit { get => unlit; set => Set(ref unlit, value); }

    /// <summary>Always draws blended, even at full alpha (glass, particles of a texture with soft edges).</summary>
    public bool Transparent { get => transparent; set => Set(ref transparent, value); }

    /// <summary>
    /// Order of drawing: lower first. <see cref="TransparentQueue"/> and above are blended. Large surfaces that
    /// most things stand on (the ground) draw cheaper late, after what covers them, in a queue such as 2500.
    /// </summary>
    public int RenderQueue { get => renderQueue; set => Set(ref renderQueue, value); }

    /// <summary>Drawn in the blended pass: flagged transparent, queued as transparent, or alpha below 1.</summary>
    public bool IsTransparent => transparent || renderQueue >= TransparentQueue || color.A < 0.999f;

    /// <summary>The queue of ordinary opaque geometry.</summary>
    public const int DefaultQueue = 2000;

    /// <summary>
    /// Plain lit opaque colour in the default queue: static geometry can bake it into vertex colours and merge
    /// across materials.
    /// </summary>
    internal bool IsBakeable =>
        !IsTransparent && !unlit && mainTexture == null && emission.R + emission.G + emission.B <= 0f && gloss <= 0f && renderQueue == DefaultQueue;

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }

    public override string ToString() => $"{Name} #{Id}";
}
