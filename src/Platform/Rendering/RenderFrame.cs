using System.Numerics;

namespace ThrottleTown.Platform.Rendering;

/// <summary>One mesh range to draw with one material at one world transform.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    /// <summary>Null draws plain lit white.</summary>
    public Material? Material;
    /// <summary>Row-vector local-to-world transform in the engine's left-handed frame.</summary>
    public Matrix4x4 World;
    /// <summary>Which sub-mesh of <see cref="Mesh"/>, and its index range.</summary>
    public int SubMesh, FirstIndex, IndexCount;
    /// <summary>Distance from the camera to the item's bounds centre (sort key).</summary>
    public float Distance;
}

/// <summary>What one camera sees this frame, culled and sorted, in engine (left-handed) coordinates.</summary>
public sealed class RenderView
{
    public Camera Camera { get; internal set; } = null!;
    /// <summary>Row-vector world-to-view (left-handed, +z ahead).</summary>
    public Matrix4x4 View { get; internal set; }
    /// <summary>Row-vector left-handed projection with clip depth 0..1, far plane at <see cref="Far"/>.</summary>
    public Matrix4x4 Projection { get; internal set; }
    public Vector3 Position { get; internal set; }
    public Quaternion Rotation { get; internal set; }
    /// <summary>The window pixels drawn into (the camera's viewport), from the top left.</summary>
    public UI.Rect PixelRect { get; internal set; }
    /// <summary>Whether <see cref="PixelRect"/> is less than the whole window.</summary>
    public bool PartOfWindow { get; internal set; }
    public float Aspect { get; internal set; }
    public float Near { get; internal set; }
    /// <summary>The nearer of the camera's far clip and the quality level's draw distance.</summary>
    public float Far { get; internal set; }

    /// <summary>Opaque items, by render queue, then material, then front to back.</summary>
    public List<DrawItem> Opaque { get; } = new();
    /// <summary>Blended items, by render queue, then back to front.</summary>
    public List<DrawItem> Transparent { get; } = new();
    /// <summary>Items near the camera that cast sun shadows (first view only, and only when shadows are on).</summary>
    public List<DrawItem> ShadowCasters { get; } = new();
    /// <summary>The strongest point and spot lights that reach what this view sees.</summary>
    public List<Light> PixelLights { get; } = new();
    /// <summary>Shining lights whose glow is in view.</summary>
    public List<Light> Halos { get; } = new();
    public List<ParticleSystem> Particles { get; } = new();

    internal void Reset()
    {
        Opaque.Clear(); Transparent.Clear(); ShadowCasters.Clear(); PixelLights.Clear(); Halos.Clear(); Particles.Clear();
    }
}

/// <summary>Everything the backend needs to draw one frame.</summary>
public sealed class RenderFrame
{
    readonly List<RenderView> views = new();

    /// <summary>The views to draw, in camera depth order.</summary>
    public int ViewCount { get; internal set; }
    public RenderView View(int i) => views[i];

    /// <summary>The window, in pixels.</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    /// <summary>The size the 3D views are drawn at (the window's times the resolution scale), stretched over the window.</summary>
    public int RenderWidth { get; internal set; }
    public int RenderHeight { get; internal set; }
    public bool Scaled => RenderWidth != Width || RenderHeight != Height;

    /// <summary>A rectangle of window pixels as pixels of the 3D target, rounded to whole pixels.</summary>
    public UI.Rect ToRenderPixels(UI.Rect window)
    {
        float sx = RenderWidth / (float)Width, sy = RenderHeight / (float)Height;
        float x0 = MathF.Round(window.X * sx), y0 = MathF.Round(window.Y * sy);
        float x1 = MathF.Round(window.XMax * sx), y1 = MathF.Round(window.YMax * sy);
        return new UI.Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Every static batch of the scene, drawn this frame or not: a backend keeps their meshes uploaded while they
    /// stand, however long they stay out of view.</summary>
    public IReadOnlyList<StaticBatch> StaticBatches { get; internal set; } = [];

    public QualityProfile Quality { get; internal set; } = new();
    /// <summary>Direction sunlight travels (world space), and its colour times intensity.</summary>
    public Vector3 SunDirection { get; internal set; }
    public Color SunColor { get; internal set; }
    public Color AmbientColor { get; internal set; }
    public Color FogColor { get; internal set; }
    public float FogDensity { get; internal set; }
    public float ShadowDistance { get; internal set; }

    internal RenderView NextView()
    {
        if (ViewCount == views.Count) views.Add(new RenderView());
        RenderView v = views[ViewCount++];
        v.Reset();
        return v;
    }

    /// <summary>Empties the pooled views, whose cameras and items would otherwise keep a scene that went reachable.</summary>
    internal void ForgetViews()
    {
        foreach (RenderView v in views)
        {
            v.Reset();
            v.Camera = null!;
        }
        ViewCount = 0;
    }
}

/// <summary>Draws prepared frames: the desktop window's graphics backend. Headless runs have none.</summary>
public interface IRenderBackend
{
    /// <summary>Draws the frame; adds the draw calls it makes beyond the planned items to the counters.</summary>
    void Draw(RenderFrame frame, ref RenderCounters counters);
}
