/*
 * Checks the plan the renderer makes for a frame: static batches, draw lists, views, lights,
 * shadow casters and counters. Each test fills a RenderTestScene with boxes, lights or cameras and
 * calls Frame, which returns the view to inspect; batches, counters and the whole frame are read
 * from scene.Rendering. A change to a material, renderer or camera shows only after the next Frame
 * call, so tests call it again after each edit. The quality level given to the scene decides draw
 * distance, number of pixel lights and shadows.
 */
using ThrottleTown.Platform.Rendering;
using Rect = ThrottleTown.Platform.UI.Rect;

namespace ThrottleTown.Platform.Tests.Rendering;

public class FramePlanTests
{
    [Fact]
    public void Static_renderers_of_a_chunk_merge_into_one_draw_with_their_colours_baked()
    {
        using var scene = new RenderTestScene();
        var red = new Material(Color.Red);
        var blue = new Material(Color.Blue);
        // Lays the boxes out in five rows of ten (i / 10 is an integer division), close enough
        // together to share a chunk, with red and blue alternating.
        for (int i = 0; i < 50; i++) scene.Box(new Vector3(i % 10, i / 10, 20), i % 2 == 0 ? red : blue, isStatic: true);

        RenderView view = scene.Frame();

        StaticBatch batch = Assert.Single(scene.Rendering.StaticBatches);
        Assert.Equal(50 * RenderTestScene.UnitBox.VertexCount, batch.Mesh.VertexCount);
        Assert.Contains(Color.Red, batch.Mesh.Colors);
        Assert.Contains(Color.Blue, batch.Mesh.Colors);
        Assert.Single(view.Opaque);
        Assert.Equal(1, scene.Rendering.Counters.DrawCalls);
        // A box has 12 triangles, so the single draw holds 600.
        Assert.Equal(50 * 12, scene.Rendering.Counters.Triangles);
        // Counts the renderers behind the batch, not the draws.
        Assert.Equal(50, scene.Rendering.Counters.VisibleRenderers);
    }

    [Fact]
    public void A_camera_with_a_viewport_draws_into_that_part_of_the_window_with_its_own_aspect()
    {
        using var scene = new RenderTestScene();
        scene.Camera.Viewport = new Rect(0.5f, 0.25f, 0.25f, 0.5f);   // 320 × 360 pixels of 1280 × 720
        scene.Box(new Vector3(0, 0, 10));

        RenderView view = scene.Frame();

        Assert.Equal(new Rect(640, 180, 320, 360), view.PixelRect);
        Assert.True(view.PartOfWindow);
        Assert.Equal(320f / 360f, view.Aspect, 4);
        Vector3 centre = scene.Camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The box lies straight ahead, so it lands in the middle of the viewport and not of the
        // window: 640 + 320 / 2 = 800 and 180 + 360 / 2 = 360. The ray below checks the way back
        // from the same pixel.
        Assert.Equal((800f, 360f), (centre.X, centre.Y));
        (_, Vector3 ray) = scene.Camera.ScreenPointToRay(new Vector2(800, 360));
        Assert.Equal(Vector3.UnitZ, ray);

        scene.Camera.Viewport = new Rect(0.2f, 0.2f, 0f, 0.5f);       // nothing to draw into: no view at all
        // The returned view is ignored here, because a viewport of zero width produces none.
        scene.Frame();
        Assert.Equal(0, scene.Rendering.LastFrame.ViewCount);
    }

    [Theory]
    // resolution scale, window, the 3D size handed to the backend
    [InlineData(1f, 1280, 720, 1280, 720)]
    [InlineData(0.5f, 1280, 720, 640, 360)]
    [InlineData(0.7f, 1366, 768, 956, 538)]       // rounded to whole pixels
    [InlineData(0.2f, 1280, 720, 640, 360)]       // no lower than half
    [InlineData(float.NaN, 1280, 720, 1280, 720)] // nonsense is full resolution
    [InlineData(0.5f, 1, 1, 1, 1)]                // never below one pixel
    public void The_3D_view_is_planned_at_the_screens_resolution_scale(float scale, int width, int height, int drawnWidth, int drawnHeight)
    {
        using var scene = new RenderTestScene();
        scene.Engine.Screen.SetSize(width, height);
        scene.Engine.Screen.RenderScale = scale;
        scene.Box(new Vector3(0, 0, 10));
        scene.Frame();
        RenderFrame frame = scene.Rendering.LastFrame;
        // For the 0.7 row, 1366 · 0.7 = 956.2 becomes 956 and 768 · 0.7 = 537.6 becomes 538.
        Assert.Equal((width, height, drawnWidth, drawnHeight), (frame.Width, frame.Height, frame.RenderWidth, frame.RenderHeight));
        // Comparing widths is enough, as in each row above either both sides shrink or neither
        // does. The 1 × 1 window stays at its size and so counts as unscaled.
        Assert.Equal(drawnWidth != width, frame.Scaled);
    }

    [Fact]
    public void A_viewport_scales_into_the_smaller_3D_target_and_neighbouring_viewports_still_meet()
    {
        using var scene = new RenderTestScene();
        scene.Engine.Screen.RenderScale = 0.7f;                        // 896 × 504
        scene.Box(new Vector3(0, 0, 10));
        scene.Frame();
        RenderFrame frame = scene.Rendering.LastFrame;
        // The two rectangles share the edge x = 333, which scales to 333 · 0.7 = 233.1. Both must
        // round it to 233, or a seam would show between the viewports.
        Rect left = frame.ToRenderPixels(new Rect(0, 0, 333, 720)), right = frame.ToRenderPixels(new Rect(333, 0, 947, 720));
        Assert.Equal(new Rect(0, 0, 233, 504), left);
        Assert.Equal(left.XMax, right.X);                              // no gap and no overlap between them
        Assert.Equal(896f, right.XMax);
    }

    [Fact]
    public void A_static_chunk_rebuilds_when_a_member_moves_leaves_or_changes_colour()
    {
        using var scene = new RenderTestScene();
        var paint = new Material(Color.Red);
        MeshRenderer moving = scene.Box(new Vector3(0, 0, 20), paint, isStatic: true);
        MeshRenderer leaving = scene.Box(new Vector3(2, 0, 20), paint, isStatic: true);
        scene.Frame();

        moving.Transform.Position = new Vector3(0, 5, 20);
        scene.Frame();
        // The batch's vertices are in world space: a box centred at y = 5 has its top above 5,
        // which no vertex reached before the move.
        Assert.Contains(scene.Rendering.StaticBatches[0].Mesh.Vertices, v => v.Y > 5f);

        leaving.Enabled = false;
        scene.Frame();
        // With the second box disabled only the moved one is left. Its red must still be baked, so
        // the batch keeps a mesh of its own with one box's vertices.
        Assert.Equal(RenderTestScene.UnitBox.VertexCount, scene.Rendering.StaticBatches[0].Mesh.VertexCount);

        paint.Color = Color.Green;
        scene.Frame();
        // The colour lives in the vertices, so a new material colour reaches the screen only if
        // the chunk is rebuilt.
        Assert.All(scene.Rendering.StaticBatches[0].Mesh.Colors, c => Assert.Equal(Color.Green, c));
    }

    [Fact]
    public void A_renderer_alone_with_its_material_in_a_chunk_is_drawn_from_its_own_mesh_unless_a_tint_must_be_baked()
    {
        using var scene = new RenderTestScene();
        // A mesh of its own lets the asserts find this box's batch by reference.
        Mesh own = Primitives.Box(2, 1, 1);
        MeshRenderer plain = scene.Box(new Vector3(0, 1, 20), isStatic: true);
        plain.Mesh = own;
        // Turned, so that a batch drawn with the identity matrix or with unrotated bounds would be
        // noticed.
        plain.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // Emission cannot be baked into vertex colours, so this material keeps a group of its own.
        var glowing = new Material(Color.White) { EmissionColor = Color.Red };
        MeshRenderer lamp = scene.Box(new Vector3(2, 0, 20), glowing, isStatic: true);
        MeshRenderer red = scene.Box(new Vector3(4, 0, 20), new Material(Color.Red), isStatic: true);
        red.CastShadows = false;                                        // a group of its own

        RenderView view = scene.Frame();

        // The plain box and the lamp are drawn from their meshes where they stand; the red one needs its colour baked.
        Assert.Equal(3, scene.Rendering.StaticBatches.Count);
        StaticBatch direct = Assert.Single(scene.Rendering.StaticBatches, b => ReferenceEquals(b.Mesh, own));
        Assert.Equal(plain.Transform.LocalToWorld, direct.World);
        Assert.Equal(plain.WorldBounds.center, direct.Center);
        Assert.Equal(plain.WorldBounds.extents, direct.Extents);
        Assert.Contains(view.Opaque, d => ReferenceEquals(d.Mesh, own) && d.World == plain.Transform.LocalToWorld);
        Assert.Contains(scene.Rendering.StaticBatches, b => ReferenceEquals(b.Mesh, lamp.Mesh) && b.Material == glowing);
        // Found by elimination: its mesh belongs to neither of the other two boxes, since baking
        // the tint builds a new one.
        StaticBatch baked = Assert.Single(scene.Rendering.StaticBatches, b => !ReferenceEquals(b.Mesh, own) && !ReferenceEquals(b.Mesh, lamp.Mesh));
        Assert.All(baked.Mesh.Colors, c => Assert.Equal(Color.Red, c));
        // Baking already moved the vertices into world space; any other matrix would apply the
        // box's position twice.
        Assert.Equal(Matrix4x4.Identity, baked.World);

        // A second plain box in the chunk merges with the first: one batch of both, in world space.
        scene.Box(new Vector3(0, 3, 20), isStatic: true);
        scene.Frame();
        // The vertex count of both boxes together picks out the merged batch.
        StaticBatch merged = Assert.Single(scene.Rendering.StaticBatches, b => b.Mesh.VertexCount == own.VertexCount + RenderTestScene.UnitBox.VertexCount);
        Assert.Equal(Matrix4x4.Identity, merged.World);
        // The first box must leave its direct draw once it is merged, or it would be drawn twice.
        Assert.DoesNotContain(scene.Rendering.StaticBatches, b => ReferenceEquals(b.Mesh, own));
    }

    [Fact]
    public void Textured_and_blended_static_renderers_are_not_baked_together()
    {
        using var scene = new RenderTestScene();
        var textured = new Material { MainTexture = new Texture2D(2, 2) };
        // Alpha below 1 is what makes the material blended.
        var glass = new Material(new Color(1, 1, 1, 0.5f));
        scene.Box(new Vector3(0, 0, 20), new Material(Color.Red), isStatic: true);
        scene.Box(new Vector3(1, 0, 20), textured, isStatic: true);
        MeshRenderer pane = scene.Box(new Vector3(2, 0, 20), glass, isStatic: true);

        RenderView view = scene.Frame();

        Assert.Equal(2, scene.Rendering.StaticBatches.Count);      // baked colours + the textured material
        Assert.Equal(2, view.Opaque.Count);
        // The pane is marked static and still stays out of the batches: blended items are sorted
        // by distance one by one, which a merged mesh would prevent.
        DrawItem blended = Assert.Single(view.Transparent);
        Assert.Same(pane.Mesh, blended.Mesh);
        Assert.Equal(3, scene.Rendering.Counters.TextureBinds);     // plain white, the texture, white for the glass
    }

    [Fact]
    public void Static_chunks_beyond_the_draw_distance_are_culled()
    {
        using var scene = new RenderTestScene(quality: 0);          // 140 m
        scene.Box(new Vector3(0, 0, 20), isStatic: true);
        scene.Box(new Vector3(0, 0, 300), isStatic: true);

        RenderView view = scene.Frame();

        // Batches are built for both chunks whatever their distance; the culling happens when the
        // view picks its draws.
        Assert.Equal(2, scene.Rendering.StaticBatches.Count);
        Assert.Single(view.Opaque);
    }

    [Fact]
    public void Blended_items_draw_after_opaque_ones_from_back_to_front()
    {
        using var scene = new RenderTestScene();
        var glass = new Material(new Color(1, 1, 1, 0.4f));
        // The near box is added first, so drawing in the order of creation would give the wrong
        // result.
        MeshRenderer near = scene.Box(new Vector3(0, 0, 5), glass);
        MeshRenderer far = scene.Box(new Vector3(0, 0, 15), glass);
        scene.Box(new Vector3(0, 0, 10), new Material(Color.Red));

        RenderView view = scene.Frame();

        Assert.Single(view.Opaque);
        Assert.Equal([far.Mesh, near.Mesh], view.Transparent.Select(i => i.Mesh));
        Assert.True(view.Transparent[0].Distance > view.Transparent[1].Distance);
        // Whether an item is blended is decided anew for each frame from the material's alpha, so
        // both panes join the red box in the opaque list.
        glass.Color = Color.White;                                    // full alpha: opaque again
        Assert.Equal(3, scene.Frame().Opaque.Count);
    }

    [Fact]
    public void Each_sub_mesh_draws_with_its_own_material()
    {
        using var scene = new RenderTestScene();
        var mesh = Primitives.Box(1, 1, 1);
        // The arguments are the first index of each sub-mesh: the box's 36 indices split into 0 to
        // 17 and 18 to 35.
        mesh.SetSubMeshes(0, 18);
        MeshRenderer r = scene.Box(new Vector3(0, 0, 10));
        r.Mesh = mesh;
        r.Materials = [new Material(Color.Red), new Material(Color.Blue)];

        RenderView view = scene.Frame();

        Assert.Equal(2, view.Opaque.Count);
        // The two draws together must cover all 36 indices, with none dropped or drawn twice.
        Assert.Equal(36, view.Opaque.Sum(i => i.IndexCount));
        Assert.Contains(view.Opaque, i => i.SubMesh == 1 && i.Material == r.Materials[1] && i.FirstIndex == 18);
    }

    [Fact]
    public void Shadow_casters_are_collected_from_quality_level_two_up()
    {
        foreach ((int quality, bool expected) in new[] { (1, false), (2, true), (3, true) })
        {
            using var scene = new RenderTestScene(quality);
            scene.Box(new Vector3(0, 0, 10));
            MeshRenderer noShadow = scene.Box(new Vector3(2, 0, 10));
            noShadow.CastShadows = false;
            RenderView view = scene.Frame();
            // The second box has CastShadows off, so where shadows are on only the first one is
            // collected.
            Assert.Equal(expected ? 1 : 0, view.ShadowCasters.Count);
        }
    }

    [Fact]
    public void Only_shining_lights_glow_and_the_strongest_ones_light_surfaces()
    {
        using var scene = new RenderTestScene(quality: 0);          // two pixel lights
        Light Lamp(float x, float intensity)
        {
            Light l = scene.Engine.CreateObject("Lamp", new Vector3(x, 0, 10)).AddComponent<Light>();
            l.Intensity = intensity;
            return l;
        }
        // Created with the weakest first, so the order expected below can only come from sorting
        // by intensity.
        Light dim = Lamp(-2, 0.5f), bright = Lamp(0, 8f), mid = Lamp(2, 2f), off = Lamp(4, 0f);
        Light disabled = Lamp(6, 5f);
        disabled.Enabled = false;

        RenderView view = scene.Frame();

        // Quality 0 allows two pixel lights, taken strongest first: 8, then 2. The dim lamp at 0.5
        // misses out here and yet keeps its halo.
        Assert.Equal([bright, mid], view.PixelLights);
        // Halos have no such limit: dim, bright and mid glow, while zero intensity or a disabled
        // component rules a lamp out.
        Assert.Equal(3, view.Halos.Count);
        Assert.DoesNotContain(off, view.Halos);
        Assert.DoesNotContain(disabled, view.Halos);
        Assert.Contains(dim, view.Halos);
    }

    [Fact]
    public void A_directional_light_replaces_the_settings_sun()
    {
        using var scene = new RenderTestScene();
        scene.Frame();
        // Without a directional light the sun comes from the settings, normalized; this is the
        // state the light below has to override.
        Assert.Equal(Vector3.Normalize(RenderSettings.Of(scene.Engine).SunDirection), scene.Rendering.LastFrame.SunDirection);

        // The light shines along its forward axis, here straight down. The up hint is Z because Y
        // would be parallel to the view direction and leave the rotation undefined.
        SceneObject sunObject = scene.Engine.CreateObject("Sun", Vector3.Zero, Rot.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        Light sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 0.5f;
        scene.Frame();
        Vector3 d = scene.Rendering.LastFrame.SunDirection;
        Assert.Equal(-1f, d.Y, 4);
        // The intensity is carried in the sun's colour, so 0.5 shows up as half the red.
        Assert.Equal(0.5f, scene.Rendering.LastFrame.SunColor.R, 4);
    }

    [Fact]
    public void Templates_are_not_drawn_and_their_copies_share_mesh_and_material()
    {
        using var scene = new RenderTestScene();
        SceneObject template = scene.Engine.CreateTemplate("Lamp");
        MeshRenderer r = template.AddComponent<MeshRenderer>();
        r.Mesh = RenderTestScene.UnitBox;
        r.Material = new Material(Color.Red);
        template.AddComponent<Light>().Intensity = 2f;
        template.AddComponent<ParticleSystem>().RateOverTime = 50f;
        // Planned while only the template exists, so anything in the list would have come from it.
        Assert.Empty(scene.Frame().Opaque);

        SceneObject copy = scene.Engine.Instantiate(template, new Vector3(0, 0, 10), Quaternion.Identity);
        RenderView view = scene.Frame();

        DrawItem item = Assert.Single(view.Opaque);
        Assert.Same(r.Mesh, item.Mesh);
        Assert.Same(r.Material, item.Material);
        Assert.True(copy.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.False(r.IsVisible);
        Assert.Single(view.Halos);
        // One frame at 50 particles per second emits a single one in the copy.
        Assert.Equal(1, copy.GetComponent<ParticleSystem>()!.ParticleCount);
        // The template has been through two frames by now and must not have simulated in either.
        Assert.Equal(0, template.GetComponent<ParticleSystem>()!.ParticleCount);
    }

    [Fact]
    public void Static_geometry_of_scene_after_scene_with_materials_of_their_own_keeps_only_a_few_builders()
    {
        // Every scene load makes its materials anew; the merge kept a builder for each material it had ever seen.
        using var scene = new RenderTestScene();
        for (int load = 0; load < 20; load++)
        {
            var glowing = new Material(Color.White, "lamp " + load) { EmissionColor = Color.Red };   // not baked into colours
            MeshRenderer lamp = scene.Box(new Vector3(0f, 0f, 5f), glowing, isStatic: true);
            MeshRenderer twin = scene.Box(new Vector3(0f, 2f, 5f), glowing, isStatic: true);          // two, so they merge
            scene.Box(new Vector3(1f, 0f, 5f), isStatic: true);
            scene.Frame();
            // One batch for the glowing pair and one for the plain boxes, which are not destroyed
            // and pile up from load to load.
            Assert.Equal(2, scene.Rendering.StaticBatches.Count);
            // Removing both lamps leaves this material without a user, so nothing in the scene
            // needs its builder any more.
            scene.Engine.Destroy(lamp.SceneObject);
            scene.Engine.Destroy(twin.SceneObject);
        }
        // Twenty glowing materials have passed through by now, so a builder kept for each would
        // far exceed 3. The lower bound of 1 shows that merging did use builders.
        Assert.InRange(scene.Rendering.Batcher.KeptBuilders, 1, 3);
    }

    [Fact]
    public void After_a_scene_load_the_views_keep_nothing_of_the_scene_that_went()
    {
        // The garage drew two views and the ride draws one: the spare pooled view held the garage's camera and items.
        using var scene = new RenderTestScene();
        scene.Engine.Scenes.Register(0, "garage", e =>
        {
            e.CreateObject("GarageCamera").AddComponent<Camera>();
            // The depth of 1 puts this camera after the other one, so its view is the second of
            // the two.
            e.CreateObject("Preview", new Vector3(0f, 0f, -3f)).AddComponent<Camera>().Depth = 1f;
            scene.Box(new Vector3(0f, 0f, 5f));
        });
        scene.Engine.Scenes.Register(1, "ride", e => e.CreateObject("RideCamera").AddComponent<Camera>());

        // Only a weak reference comes back, so the test itself does not keep the garage alive.
        WeakReference garage = RenderASceneThenTheNext(scene);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Objects with finalizers survive the first collection and are freed only by one that runs
        // after their finalizers.
        GC.Collect();

        Assert.Equal(1, scene.Rendering.LastFrame.ViewCount);
        Assert.False(garage.IsAlive, "the garage's camera is still reachable");
    }

    /// <summary>
    /// Kept out of line so that the object found inside lives only in this method's stack frame.
    /// Inlined into the test, a leftover local or register could hold it through the collections
    /// and fail the test for no real leak.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference RenderASceneThenTheNext(RenderTestScene scene)
    {
        scene.Engine.Scenes.Load(0);
        scene.Frame();
        // Makes sure that two views were really in use, as otherwise the next scene would leave no
        // spare one to check.
        Assert.Equal(2, scene.Rendering.LastFrame.ViewCount);
        // Refers to the object behind the second view, the one that the ride, with its single
        // camera, does not fill again.
        var garage = new WeakReference(scene.Engine.Find("Preview"));
        scene.Engine.Scenes.Load(1);
        // The ride has to be drawn once before the check, since planning a frame is what reuses
        // the first view and leaves the second idle.
        scene.Frame();
        return garage;
    }
}
