/*
 * Steps particles, keeps static batches current, then culls and sorts what each camera sees and
 * tallies the cost. BeforeRender does the first two once a frame, however many cameras there are;
 * Render then fills the one reused frame, building a view for each camera with at least a pixel of
 * viewport, and passes it to the backend. Batches have to be settled before Render, because a
 * renderer that belongs to one is skipped there and drawn through its chunk. LastFrame is the same
 * object each time, so its contents last only until the next Render.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Rendering;

/// <summary>
/// The renderer's engine-side half, which runs the same with or without a window: simulates particles, keeps the
/// static batches, culls every renderer against every active camera (setting "visible to any camera"), sorts
/// what is left into a <see cref="RenderFrame"/>, counts its cost and hands it to the backend, if any.
/// Add it once per engine, before the first frame.
/// </summary>
public sealed class RenderingSystem : EngineSystem
{
    public override string CostName => "render";

    readonly IRenderBackend? backend;
    readonly RenderFrame frame = new();
    readonly StaticBatcher batcher = new();
    readonly List<Camera> cameras = new();
    /// <summary>
    /// Scratch list, refilled for each view; the score ranks lights competing for the quality
    /// level's limited slots.
    /// </summary>
    readonly List<(Light light, float score)> lightCandidates = new();
    RenderCounters counters;
    RenderScene scene = null!;

    /// <summary>
    /// Material comes before distance so that items sharing a texture tend to be neighbours and
    /// cost fewer binds. Within one queue, material 3 at 40 m goes before material 5 at 10 m. No
    /// material counts as id 0.
    /// </summary>
    static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
    {
        int q = Queue(a).CompareTo(Queue(b));
        if (q != 0) return q;
        int m = (a.Material?.Id ?? 0).CompareTo(b.Material?.Id ?? 0);
        return m != 0 ? m : a.Distance.CompareTo(b.Distance);
    };

    /// <summary>
    /// The distance operands are swapped to put the farthest first, since blending needs what lies
    /// behind already drawn. Material is left out because grouping by it would break that order.
    /// </summary>
    static readonly Comparison<DrawItem> TransparentOrder = static (a, b) =>
    {
        int q = Queue(a).CompareTo(Queue(b));
        return q != 0 ? q : b.Distance.CompareTo(a.Distance);
    };

    /// <summary>
    /// Lower depth draws first. The sort is not stable, so cameras of equal depth have no promised
    /// order.
    /// </summary>
    static readonly Comparison<Camera> DepthOrder = static (a, b) => a.Depth.CompareTo(b.Depth);
    static readonly Comparison<(Light light, float score)> StrongestFirst = static (a, b) => b.score.CompareTo(a.score);

    public RenderingSystem(IRenderBackend? backend = null) => this.backend = backend;

    /// <summary>The cost of the last drawn frame.</summary>
    public RenderCounters Counters => counters;

    /// <summary>The last frame as prepared for drawing (for tests and diagnostics).</summary>
    public RenderFrame LastFrame => frame;

    /// <summary>Merged static geometry, all chunks.</summary>
    public IReadOnlyList<StaticBatch> StaticBatches => batcher.Batches;
    internal StaticBatcher Batcher => batcher;

    RenderScene Scene => scene ??= RenderScene.Of(Engine);

    /// <summary>
    /// Empties the pooled views too, so LastFrame has no views until the next Render.
    /// </summary>
    public override void SceneUnloading() => frame.ForgetViews();

    public override void BeforeRender()
    {
        float dt = Engine.Time.DeltaTime;
        List<ParticleSystem> systems = Scene.ParticleSystems;
        for (int i = 0; i < systems.Count; i++) systems[i].Simulate(dt);
        UpdateStaticBatches();
    }

    /// <summary>A new scene's static geometry is merged while it loads, not in its first frame.</summary>
    public override void SceneLoaded() => UpdateStaticBatches();

    /// <summary>
    /// Runs over all renderers each time, so a changed setting or renderer is picked up by the next
    /// frame. With batching off, every batched renderer is told to leave its batch.
    /// </summary>
    void UpdateStaticBatches()
    {
        float chunk = Scene.Settings.StaticChunkSize;
        bool batching = Scene.Settings.StaticBatching;
        List<MeshRenderer> renderers = Scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (batching && StaticBatcher.CanBatch(r)) batcher.Track(r, chunk);
            else r.batch?.Leave();
        }
        // Comes after the loop, once every renderer has joined or left.
        batcher.RebuildDirty();
    }

    public override void Render()
    {
        RenderScene s = Scene;
        RenderSettings settings = s.Settings;
        QualityProfile quality = settings.Quality(Engine.Screen.QualityLevel);
        // One new stamp per frame, shared by all its views; it starts at 1, as 0 means nothing was
        // rendered yet.
        int stamp = ++s.RenderedStamp;
        counters = default;
        // Must precede the camera loop, which needs the new window size and a view count of 0.
        PrepareFrame(settings, quality);

        // Sorts a copy: each camera's sceneIndex records its place in the scene's own list, and
        // reordering that would make removal take out the wrong camera.
        cameras.Clear();
        foreach (Camera c in s.Cameras) cameras.Add(c);
        CollectionsMarshal.AsSpan(cameras).Sort(DepthOrder);
        foreach (Camera c in cameras)
        {
            UI.Rect pixels = c.PixelRect(frame.Width, frame.Height);
            // Skipping viewports under a pixel also keeps the aspect division away from a zero
            // height. "First" means the first view built, so a skipped camera does not use up the
            // shadow pass.
            if (pixels.Width >= 1f && pixels.Height >= 1f) BuildView(c, pixels, quality, settings, stamp, first: frame.ViewCount == 0);
        }

        backend?.Draw(frame, ref counters);
    }

    void PrepareFrame(RenderSettings settings, QualityProfile quality)
    {
        frame.ViewCount = 0;
        frame.Width = Engine.Screen.Width;
        frame.Height = Engine.Screen.Height;
        frame.RenderWidth = Engine.Screen.RenderWidth;
        frame.RenderHeight = Engine.Screen.RenderHeight;
        frame.Quality = quality;
        frame.StaticBatches = batcher.Batches;
        frame.AmbientColor = settings.AmbientColor;
        frame.FogColor = settings.FogColor;
        // At draw distance 140 the floor 1.3 / 140 ≈ 0.0093 beats the default 0.004; at 450 it is
        // about 0.0029, so 0.004 stands.
        frame.FogDensity = settings.EffectiveFogDensity(quality.DrawDistance);
        frame.ShadowDistance = settings.ShadowDistance;
        Light? sun = null;
        // Takes the first directional light in list order, which can change when another light is
        // removed. One with zero intensity still wins and gives a black sun.
        foreach (Light l in Scene.Lights)
            if (l.Type == LightType.Directional) { sun = l; break; }
        if (sun != null)
        {
            frame.SunDirection = sun.Transform.Forward;
            frame.SunColor = sun.Color * MathF.Max(sun.Intensity, 0f);
        }
        else
        {
            // A near-zero vector cannot be normalized without yielding NaN, so the sun then shines
            // straight down.
            frame.SunDirection = settings.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(settings.SunDirection) : -Vector3.UnitY;
            frame.SunColor = settings.SunColor * settings.SunIntensity;
        }
    }

    void BuildView(Camera camera, UI.Rect pixels, QualityProfile quality, RenderSettings settings, int stamp, bool first)
    {
        RenderView view = frame.NextView();
        float aspect = pixels.Width / pixels.Height;
        view.PixelRect = pixels;
        view.PartOfWindow = pixels.Width < frame.Width || pixels.Height < frame.Height;
        float near = MathF.Max(camera.NearClip, 1e-3f);
        // Far stays at least 0.01 beyond near, so the projection always has some depth.
        float far = MathF.Max(MathF.Min(camera.FarClip, quality.DrawDistance), near + 1e-2f);
        view.Camera = camera;
        view.Position = camera.Transform.Position;
        view.Rotation = camera.Transform.Rotation;
        view.View = camera.ViewMatrix;
        view.Projection = camera.ProjectionMatrix(aspect, far);
        view.Aspect = aspect;
        view.Near = near;
        view.Far = far;
        // Row vectors apply the left matrix first, hence view times projection.
        Frustum frustum = Frustum.FromViewProjection(view.View * view.Projection);
        Vector3 eye = view.Position;
        bool shadows = first && quality.ShadowMapSize > 0;
        float shadowRange = settings.ShadowDistance;

        List<MeshRenderer> renderers = Scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            Mesh? mesh = r.Mesh;
            if (mesh == null || mesh.Triangles.Length == 0) continue;
            r.RefreshBounds();
            float distance = Vector3.Distance(eye, r.worldCenter);
            bool inView = frustum.Intersects(r.worldCenter, r.worldExtents);
            if (inView)
            {
                // The stamp check counts a renderer once even if two cameras see it. This comes
                // before the batch test so that batched renderers are counted and marked visible
                // too.
                if (r.visibleStamp != stamp) counters.VisibleRenderers++;
                r.visibleStamp = stamp;
            }
            if (r.batch != null) continue;                      // drawn by its static chunk
            // Subtracting the bounds' half diagonal measures to the near side: at 145 m with a
            // half diagonal of 10, 135 is within a 140 m range. Casters out of view are kept, as
            // their shadows may fall into it.
            bool castsHere = shadows && r.CastShadows && distance - r.worldExtents.Length() < shadowRange;
            if (!inView && !castsHere) continue;
            Matrix4x4 world = r.Transform.LocalToWorld;
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                (int start, int count) = mesh.GetSubMesh(sub);
                if (count == 0) continue;
                var item = new DrawItem
                {
                    Mesh = mesh, Material = r.MaterialFor(sub), World = world, SubMesh = sub, FirstIndex = start, IndexCount = count,
                    Distance = distance,
                };
                // Comparing with true lets a missing material count as opaque.
                if (castsHere && item.Material?.IsTransparent != true) view.ShadowCasters.Add(item);
                if (!inView) continue;
                if (item.Material?.IsTransparent == true) view.Transparent.Add(item);
                else view.Opaque.Add(item);
            }
        }

        IReadOnlyList<StaticBatch> batches = batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            StaticBatch b = batches[i];
            float distance = Vector3.Distance(eye, b.Center);
            var item = new DrawItem
            {
                Mesh = b.Mesh, Material = b.Material, World = b.World, FirstIndex = 0,
                IndexCount = b.Mesh.Triangles.Length, Distance = distance,
            };
            // Tested before the frustum cull, so a chunk out of view can still cast a shadow.
            if (shadows && b.CastShadows && distance - b.Extents.Length() < shadowRange) view.ShadowCasters.Add(item);
            if (!frustum.Intersects(b.Center, b.Extents)) continue;
            // Batches go straight to the opaque list, so whatever CanBatch admits is drawn as
            // opaque.
            view.Opaque.Add(item);
            counters.StaticBatches++;
        }

        // Sorting has to come before Count, whose texture binds depend on the final order.
        CollectionsMarshal.AsSpan(view.Opaque).Sort(OpaqueOrder);
        CollectionsMarshal.AsSpan(view.Transparent).Sort(TransparentOrder);
        CollectLights(view, frustum, quality);
        CollectParticles(view, frustum);
        Count(view);
    }

    void CollectLights(RenderView view, in Frustum frustum, QualityProfile quality)
    {
        lightCandidates.Clear();
        foreach (Light l in Scene.Lights)
        {
            if (l.Type == LightType.Directional || !l.IsShining) continue;
            Vector3 p = l.Transform.Position;
            float distance = Vector3.Distance(view.Position, p);
            // Drops a light, halo included, when even the near edge of its range lies beyond the
            // far plane.
            if (distance > view.Far + l.Range) continue;
            if (l.Halo && frustum.Intersects(p, l.HaloSize * 4f)) view.Halos.Add(l);
            if (l.Range > 0f && frustum.Intersects(p, l.Range))
                lightCandidates.Add((l, l.Intensity * l.Range / (1f + distance)));
        }
        CollectionsMarshal.AsSpan(lightCandidates).Sort(StrongestFirst);
        // Scores favour strong, wide, near lights: intensity 2, range 10 at 4 m gives 20 / 5 = 4
        // and beats intensity 1, range 30 at 9 m with 30 / 10 = 3. The added 1 avoids dividing by
        // zero at the eye.
        int n = Math.Min(lightCandidates.Count, quality.MaxPixelLights);
        for (int i = 0; i < n; i++) view.PixelLights.Add(lightCandidates[i].light);
        // Keeps the largest view's number, not the sum: views with 3 and 5 lights report 5.
        counters.PixelLights = Math.Max(counters.PixelLights, n);
    }

    void CollectParticles(RenderView view, in Frustum frustum)
    {
        foreach (ParticleSystem p in Scene.ParticleSystems)
        {
            if (p.ParticleCount == 0) continue;
            // Launch speed over a full life, plus the end size and a metre to spare; the defaults
            // give 2 × 1.5 + 0.3 × 2 + 1 = 4.6.
            float reach = p.StartSpeed * p.StartLifetime + p.StartSize * p.EndSizeScale + 1f;
            if (!frustum.Intersects(p.Transform.Position, reach)) continue;
            view.Particles.Add(p);
            // Added per view, so a system seen by two cameras counts twice.
            counters.Particles += p.ParticleCount;
        }
    }

    void Count(RenderView view)
    {
        // The flag tells "nothing bound yet" from "bound to no texture", so a first item without a
        // texture still counts. Both carry over from opaque to transparent items but start afresh
        // in each view.
        Texture2D? bound = null;
        bool any = false;
        Count(view.ShadowCasters, ref bound, ref any, textures: false);
        counters.ShadowCasters += view.ShadowCasters.Count;
        Count(view.Opaque, ref bound, ref any, textures: true);
        Count(view.Transparent, ref bound, ref any, textures: true);
    }

    void Count(List<DrawItem> items, ref Texture2D? bound, ref bool any, bool textures)
    {
        foreach (DrawItem item in items)
        {
            counters.DrawCalls++;
            counters.Triangles += item.IndexCount / 3;
            if (!textures) continue;
            Texture2D? t = item.Material?.MainTexture;
            // Only a change of texture counts: A, A, B, A makes 3 binds.
            if (any && ReferenceEquals(t, bound)) continue;
            counters.TextureBinds++;
            bound = t;
            any = true;
        }
    }

    /// <summary>
    /// Items without a material sort in the default queue.
    /// </summary>
    static int Queue(in DrawItem item) => item.Material?.RenderQueue ?? Material.DefaultQueue;
}
