/*
 * Turns a prepared frame into raylib and rlgl calls. Draw picks one of three lit programs, fills
 * the shadow map from the first view, sends the frame-wide uniforms and then runs DrawView per
 * view, which sets matrices and lights before the opaque, transparent and billboard stages. The
 * field lit is shared state: Use has to run before uniforms are sent, and a refused shadow target
 * switches it to program 0 before the frame uniforms go out. DrawView and DrawBillboards put
 * culling, depth writes and viewport back, so later 2D drawing finds the usual state. An open
 * raylib window is needed from construction through Dispose.
 */
using System.Numerics;
using Raylib_cs;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Rendering;
using EngineColor = ThrottleTown.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace ThrottleTown.Platform.Desktop;

/// <summary>
/// Draws prepared frames with OpenGL through raylib: a sun shadow map (quality 2 and up), the lit and fogged
/// opaque pass, blended geometry, particles and light halos, and an anti-aliasing pass (quality 3). With a resolution
/// scale below 1 the 3D views are drawn into a smaller target that is stretched over the window.
/// The engine's left-handed world is mirrored in z here, at the boundary: every model, view and light
/// matrix is multiplied by the mirror, so nothing above this class sees OpenGL's right-handed frame.
/// </summary>
public sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    // rlgl's face-culling modes.
    const int CullFront = 0, CullBack = 1;
    /// <summary>
    /// Extra depth, in world units, on both sides of the shadowed area along the sun's direction.
    /// Without it a tall caster standing between the sun and the square would be cut off by the
    /// near plane and lose its shadow.
    /// </summary>
    const float ShadowDepthMargin = 80f;

    /// <summary>
    /// Negates z and is its own inverse, so the mirror in a model matrix cancels against the
    /// leading mirror in the view matrix.
    /// </summary>
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly Log log;
    readonly GpuResources gpu = new();
    internal GpuResources Gpu => gpu;
    /// <summary>The lit shader by shadow mode (none, hard, filtered), all compiled up front so a quality change does not hitch.</summary>
    readonly LitProgram[] programs = new LitProgram[3];
    readonly Shader depth, fxaa;
    readonly RlMaterial depthMaterial;
    /// <summary>
    /// Here white is rlgl's built-in texture and is not owned, so Dispose leaves it alone; glow is
    /// created in the constructor and released there.
    /// </summary>
    readonly RlTexture white, glow;
    readonly int locFxaaTexel;
    /// <summary>
    /// Scratch arrays refilled by SetLights for each view, so no arrays are allocated per frame.
    /// Index i means the same light in all four, and their length has to match MAX_LIGHTS in the
    /// fragment shader.
    /// </summary>
    readonly Vector3[] lightPos = new Vector3[Shaders.MaxPixelLights], lightColor = new Vector3[Shaders.MaxPixelLights];
    readonly float[] lightRange = new float[Shaders.MaxPixelLights];
    readonly Vector4[] lightSpot = new Vector4[Shaders.MaxPixelLights];

    /// <summary>
    /// One material serves all lit draws: DrawLit overwrites its albedo slot per item, while the
    /// occlusion slot carries the shadow map for the whole frame.
    /// </summary>
    RlMaterial litMaterial;
    LitProgram lit;
    RenderTexture2D shadowTarget, sceneTarget;
    /// <summary>
    /// Side length of the current shadow map in texels; 0 means no shadow framebuffer exists, which
    /// EnsureShadowTarget and Dispose both rely on.
    /// </summary>
    int shadowSize;
    /// <summary>
    /// Set once the driver refuses the framebuffer and not cleared again, so the attempt and its
    /// warning are not repeated each frame.
    /// </summary>
    bool shadowsBroken;
    /// <summary>
    /// The last values sent to the current program. DrawLit compares against them to skip uniform
    /// calls when neighbouring items share material settings.
    /// </summary>
    Vector3 lastEmission;
    float lastGloss;
    int lastUnlit;
    Vector2 lastUvScale;
    bool disposed;

    /// <summary>
    /// Loading shaders and textures needs a live OpenGL context, so the raylib window must be open
    /// before this runs.
    /// </summary>
    public RaylibRenderer(Log log)
    {
        this.log = log;
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        fxaa = Raylib.LoadShaderFromMemory(Shaders.PostVertex, Shaders.FxaaFragment);
        locFxaaTexel = Raylib.GetShaderLocation(fxaa, "texel");

        white = new RlTexture
        {
            Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // White in the middle, fading to zero alpha at the rim. Particles and halos tint this one
        // sprite, and the CPU copy can go as soon as the upload is done.
        Image soft = Raylib.GenImageGradientRadial(64, 64, 0f, RlColor.White, new RlColor(255, 255, 255, 0));
        glow = Raylib.LoadTextureFromImage(soft);
        Raylib.UnloadImage(soft);
        Raylib.SetTextureFilter(glow, TextureFilter.Bilinear);

        litMaterial = Raylib.LoadMaterialDefault();
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        for (int mode = 0; mode < programs.Length; mode++)
        {
            programs[mode] = new LitProgram(mode);
            // A failed compile is logged and start-up continues; the program stays in the array,
            // so indexing by shadow mode still works.
            if (!programs[mode].Compiled) log.Error($"The lit shader (shadow mode {mode}) did not compile; the world draws unlit.");
        }
        // Gives lit a value before the first frame; Draw replaces it through Use.
        lit = programs[0];
    }

    /// <summary>Makes a program current for the frame; per-draw values are sent again.</summary>
    void Use(LitProgram program)
    {
        lit = program;
        litMaterial.Shader = program.Shader;
        // The cached values belong to the previous program, so they are replaced by ones no
        // ordinary material has. For example lastUnlit = -1 matches neither 0 nor 1, which forces
        // the first DrawLit to send the flag.
        lastEmission = new Vector3(-1f);
        lastGloss = -1f;
        lastUnlit = -1;
        lastUvScale = new Vector2(-1f);
    }

    /// <summary>
    /// The order matters: the program is chosen first, then the shadow pass runs into its own
    /// target, then the scene target is opened. RenderShadowMap ends with EndTextureMode, which
    /// returns to the window, so it cannot run while the scene target is bound.
    /// </summary>
    public void Draw(RenderFrame frame, ref RenderCounters counters)
    {
        if (disposed) return;
        bool shadows = frame.ViewCount > 0 && frame.Quality.ShadowMapSize > 0 && !shadowsBroken;
        // Index 0 is no shadows, 1 is one sample, 2 is the filtered edge. A map size of 2048 with
        // SoftShadows set gives 2; a size of 0 gives 0 whatever SoftShadows says.
        Use(programs[shadows ? frame.Quality.SoftShadows ? 2 : 1 : 0]);
        // The map is fitted to view 0 and shared by the remaining views, so a second view sees
        // shadows only where it overlaps that area.
        if (shadows) RenderShadowMap(frame, frame.View(0));
        else SetShadowsOff();

        // Anti-aliasing and a lowered resolution both draw the 3D views into a target first, then onto the window.
        bool antiAlias = frame.Quality.AntiAliasing && frame.ViewCount > 0;
        bool offscreen = antiAlias || (frame.Scaled && frame.ViewCount > 0);
        if (offscreen)
        {
            EnsureSceneTarget(frame.RenderWidth, frame.RenderHeight);
            Raylib.BeginTextureMode(sceneTarget);
            Raylib.ClearBackground(RlColor.Black);
        }
        // With no views nothing else would clear the window, and the previous contents would show
        // through.
        if (frame.ViewCount == 0) Raylib.ClearBackground(RlColor.Black);
        // Runs after the shadow pass because that pass may have changed lit, and uniforms sent to
        // the earlier program would not reach the one being drawn with.
        SetFrameUniforms(frame);
        for (int i = 0; i < frame.ViewCount; i++) DrawView(frame, frame.View(i), offscreen, ref counters);
        if (offscreen)
        {
            Raylib.EndTextureMode();
            if (antiAlias)
            {
                Raylib.BeginShaderMode(fxaa);
                // One texel of the scene target in texture coordinates: a 1280 by 720 target gives
                // 1/1280 and 1/720.
                Raylib.SetShaderValue(fxaa, locFxaaTexel, new Vector2(1f / frame.RenderWidth, 1f / frame.RenderHeight), ShaderUniformDataType.Vec2);
            }
            // The negative source height flips the image, because OpenGL stores render textures
            // bottom row first. The source is in render pixels and the destination in window
            // pixels, which is where the stretching happens.
            Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, frame.RenderWidth, -frame.RenderHeight),
                new Rectangle(0, 0, frame.Width, frame.Height), Vector2.Zero, 0f, RlColor.White);
            if (antiAlias) Raylib.EndShaderMode();
            counters.DrawCalls++;
            counters.Triangles += 2;
        }
        gpu.EndFrame(frame.StaticBatches);
    }

    /// <summary>
    /// Draws one camera's picture into whichever target Draw has bound. The viewport must be set
    /// before the clear, since the scissor is what keeps ClearBackground from wiping the other
    /// views' colour and depth.
    /// </summary>
    void DrawView(RenderFrame frame, RenderView view, bool offscreen, ref RenderCounters counters)
    {
        Camera camera = view.Camera;
        (int targetWidth, int targetHeight) = offscreen ? (frame.RenderWidth, frame.RenderHeight) : (frame.Width, frame.Height);
        if (view.PartOfWindow) BeginViewport(offscreen ? frame.ToRenderPixels(view.PixelRect) : view.PixelRect, targetHeight);
        if (camera.Clear == CameraClear.SolidColor) Raylib.ClearBackground(ToRl(camera.ClearColor));
        Matrix4x4 projection = GlPerspective(camera.FieldOfView, view.Aspect, view.Near, view.Far);
        // The first mirror undoes the one in the model matrices, the engine's own view is applied,
        // and the last turns z round for OpenGL. A point 5 units ahead has z = 5 after the view
        // and -5 after the last mirror, which is where OpenGL's camera looks.
        Begin3D(projection, Mirror * view.View * Mirror);
        Raylib.SetShaderValue(lit.Shader, lit.ViewPos, ToGl(view.Position), ShaderUniformDataType.Vec3);
        SetLights(view);
        Rlgl.SetCullFace(CullFront);      // the mirror turns the engine's clockwise fronts into OpenGL's back faces

        foreach (DrawItem item in view.Opaque) DrawLit(item);
        if (view.Transparent.Count > 0)
        {
            // Blended surfaces still test depth but do not write it, so they cannot hide particles
            // or other blended items drawn after them. They are drawn in the order the view lists
            // them.
            Rlgl.DisableDepthMask();
            foreach (DrawItem item in view.Transparent) DrawLit(item);
            Rlgl.EnableDepthMask();
        }
        DrawBillboards(frame, view, ref counters);

        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        if (view.PartOfWindow) EndViewport(targetWidth, targetHeight);
    }

    /// <summary>Draws and clears only inside a part of the target (OpenGL counts its rows from the bottom).</summary>
    static void BeginViewport(UI.Rect pixels, int targetHeight)
    {
        // Flushes queued 2D geometry first, because the batch would otherwise be drawn later under
        // the new viewport.
        Rlgl.DrawRenderBatchActive();
        // Flips the row origin: in a target 600 high, a rectangle at Y 100 with height 200 starts
        // at row 600 - 100 - 200 = 300.
        int x = (int)pixels.X, w = (int)pixels.Width, h = (int)pixels.Height, y = targetHeight - (int)pixels.Y - h;
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
    }

    static void EndViewport(int targetWidth, int targetHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    /// <summary>
    /// Draws one mesh part with the shared material. A null material counts as plain white, lit,
    /// without emission or gloss, and a missing texture falls back to the white texel so that
    /// colour alone decides the result.
    /// </summary>
    unsafe void DrawLit(in DrawItem item)
    {
        Rendering.Material? m = item.Material;
        RlTexture texture = m?.MainTexture is { } t ? gpu.Texture(t) : white;
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m?.Color ?? EngineColor.White);
        EngineColor e = m?.EmissionColor ?? EngineColor.Black;
        var emission = new Vector3(e.R, e.G, e.B);
        if (emission != lastEmission) { Raylib.SetShaderValue(lit.Shader, lit.Emission, emission, ShaderUniformDataType.Vec3); lastEmission = emission; }
        float gloss = m?.Gloss ?? 0f;
        if (gloss != lastGloss) { Raylib.SetShaderValue(lit.Shader, lit.Gloss, gloss, ShaderUniformDataType.Float); lastGloss = gloss; }
        int unlit = m?.Unlit == true ? 1 : 0;
        if (unlit != lastUnlit) { SetUniform(lit.Unlit, unlit); lastUnlit = unlit; }
        Vector2 uvScale = m?.MainTextureScale ?? Vector2.One;
        if (uvScale != lastUvScale) { Raylib.SetShaderValue(lit.Shader, lit.UvScale, uvScale, ShaderUniformDataType.Vec2); lastUvScale = uvScale; }
        // DrawMesh issues its draw call at once instead of queuing it, so the uniforms set above
        // apply to exactly this item.
        Raylib.DrawMesh(gpu.Mesh(item.Mesh, item.SubMesh), litMaterial, ToRl(item.World * Mirror));
    }

    /// <summary>
    /// Draws ordinary particles, then additive particles and halos together. Sprites are tested
    /// against scene depth but do not write it, and culling is off because the reversed cull mode
    /// of the lit pass does not suit raylib's quads.
    /// </summary>
    void DrawBillboards(RenderFrame frame, RenderView view, ref RenderCounters counters)
    {
        if (view.Particles.Count == 0 && view.Halos.Count == 0) return;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, view.Rotation), up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        // This camera only turns the quads towards the viewer; the projection in force is still
        // the one Begin3D installed.
        var eye = new Camera3D(ToGl(view.Position), ToGl(view.Position + forward), ToGl(up), view.Camera.FieldOfView,
            CameraProjection.Perspective);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (DrawParticles(frame, view, eye, additive: false)) counters.DrawCalls++;
        Raylib.BeginBlendMode(BlendMode.Additive);
        bool any = DrawParticles(frame, view, eye, additive: true);
        foreach (Light l in view.Halos)
        {
            float strength = MathF.Min(l.Intensity, 8f);
            Vector3 p = l.Transform.Position;
            Vector3 toEye = view.Position - p;
            float distance = toEye.Length();
            // Moves the halo up to 0.3 units towards the eye, but at most half the way, so it
            // cannot pass the viewer: at distance 10 it moves 0.3, at 0.4 it moves 0.2. The
            // threshold avoids dividing by zero when the eye is at the light.
            if (distance > 1e-3f) p += toEye / distance * MathF.Min(0.3f, distance * 0.5f);   // in front of its own lamp
            // Brightness enlarges the halo slowly: intensity 1 gives 2 times HaloSize, intensity 4
            // gives 2.8 times. The cap of 8 above limits very strong lights.
            float size = 2f * l.HaloSize * (0.6f + 0.4f * MathF.Sqrt(strength));
            EngineColor c = l.Color.WithAlpha(MathF.Min(1f, 0.35f + 0.25f * strength)) * Fog(frame, distance);
            Raylib.DrawBillboard(eye, glow, ToGl(p), size, ToRl(c));
            any = true;
        }
        // Leaving the additive mode flushes the queued halos, so it has to come before depth
        // writes and culling are restored.
        Raylib.EndBlendMode();
        if (any) counters.DrawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws the systems whose blend kind matches and reports whether anything was drawn, so the
    /// caller can count the pass.
    /// </summary>
    bool DrawParticles(RenderFrame frame, RenderView view, Camera3D eye, bool additive)
    {
        bool any = false;
        EngineColor fog = frame.FogColor;
        foreach (ParticleSystem system in view.Particles)
        {
            if (system.Additive != additive) continue;
            foreach (ref readonly Particle p in system.Particles)
            {
                float f = Fog(frame, Vector3.Distance(view.Position, p.Position));
                // Additive sprites fade towards nothing, since adding the fog colour would
                // brighten the haze behind them. Blended ones shift towards the fog colour and
                // keep their own alpha.
                EngineColor c = additive
                    ? p.Color * f
                    : EngineColor.Lerp(fog, p.Color, f).WithAlpha(p.Color.A);
                Raylib.DrawBillboard(eye, glow, ToGl(p.Position), p.Size, ToRl(c));
                any = true;
            }
        }
        // Submits the queued sprites while the caller's blend mode and depth state still apply.
        Rlgl.DrawRenderBatchActive();
        return any;
    }

    /// <summary>
    /// Returns the share of the original colour that survives: 1 at the eye, falling with squared
    /// distance. Distance 100 at density 0.01 gives exp(-1), about 0.37. The lit fragment shader
    /// uses the same curve, so sprites and meshes fade alike.
    /// </summary>
    static float Fog(RenderFrame frame, float distance)
    {
        float d = distance * frame.FogDensity;
        return MathF.Exp(-d * d);
    }

    void SetFrameUniforms(RenderFrame frame)
    {
        // The shader takes dot products with this vector without normalising it, so the frame has
        // to supply unit length for correct brightness.
        Vector3 sun = ToGl(frame.SunDirection);
        Raylib.SetShaderValue(lit.Shader, lit.SunDir, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, lit.SunColor, Rgb(frame.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, lit.Ambient, Rgb(frame.AmbientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, lit.FogColor, Rgb(frame.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, lit.FogDensity, frame.FogDensity, ShaderUniformDataType.Float);
    }

    void SetLights(RenderView view)
    {
        // Lights beyond the array length are dropped from the end of the list, so the order of
        // PixelLights decides which ones count.
        int n = Math.Min(view.PixelLights.Count, Shaders.MaxPixelLights);
        for (int i = 0; i < n; i++)
        {
            Light l = view.PixelLights[i];
            lightPos[i] = ToGl(l.Transform.Position);
            lightColor[i] = Rgb(l.Color) * l.Intensity;
            // The shader divides by the range, so zero is raised to a tiny positive value.
            lightRange[i] = MathF.Max(l.Range, 1e-3f);
            // For a spot, w is the cosine of half the cone angle: 60 degrees gives cos(30°), about
            // 0.87. Other lights get -2, which no cosine can reach and which fails the shader's
            // test against -1.5, so the cone step is skipped.
            lightSpot[i] = l.Type == LightType.Spot
                ? new Vector4(ToGl(l.Transform.Forward), MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f))
                : new Vector4(0f, 0f, 0f, -2f);
        }
        SetUniform(lit.LightCount, n);
        // The shader's loop stops at lightCount, so stale array contents do no harm when the count
        // is 0.
        if (n == 0) return;
        Raylib.SetShaderValueV(lit.Shader, lit.LightPos, lightPos, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(lit.Shader, lit.LightColor, lightColor, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(lit.Shader, lit.LightRange, lightRange, ShaderUniformDataType.Float, n);
        Raylib.SetShaderValueV(lit.Shader, lit.LightSpot, lightSpot, ShaderUniformDataType.Vec4, n);
    }

    /// <summary>Draws the casters' depth as the sun sees them, in a square around the area ahead of the camera.</summary>
    unsafe void RenderShadowMap(RenderFrame frame, RenderView view)
    {
        int size = frame.Quality.ShadowMapSize;
        if (!EnsureShadowTarget(size))
        {
            // Draw had already chosen a shadowed program, so the fallback must swap it here,
            // before the frame's uniforms are sent.
            Use(programs[0]);
            SetShadowsOff();
            return;
        }
        Vector3 sun = Vector3.Normalize(ToGl(frame.SunDirection));
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        float radius = frame.ShadowDistance * 0.5f;
        // The square reaches mostly ahead of the camera: with a ShadowDistance of 120 the radius
        // is 60 and the centre lies 48 units forward, leaving 12 units covered behind.
        Vector3 center = ToGl(view.Position + forward * (radius * 0.8f));
        // A sun almost straight overhead is parallel to the Y axis, and CreateLookAt cannot build
        // a basis from parallel vectors.
        Vector3 up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the centre to whole texels in the sun's view, so shadow edges stay still as the camera moves.
        Matrix4x4 sunRotation = Matrix4x4.CreateLookAt(Vector3.Zero, sun, up);
        Vector3 c = Vector3.Transform(center, sunRotation);
        float texel = 2f * radius / size;
        c = new Vector3(MathF.Round(c.X / texel) * texel, MathF.Round(c.Y / texel) * texel, c.Z);
        float reach = radius + ShadowDepthMargin;
        // Puts the centre at depth reach, in the middle of a box that runs to 2 * reach. With
        // radius 60 that is 140 inside a range of 1 to 280.
        Matrix4x4 lightView = sunRotation * Matrix4x4.CreateTranslation(-c.X, -c.Y, -c.Z - reach);
        Matrix4x4 lightProjection = GlOrthographic(radius, 1f, 2f * reach);

        Raylib.BeginTextureMode(shadowTarget);
        // The clear also resets depth to the far value, so texels without a caster leave the
        // surface lit.
        Raylib.ClearBackground(RlColor.White);
        Begin3D(lightProjection, lightView);
        Rlgl.SetCullFace(CullBack);        // only the engine's back faces: no self-shadowing of lit faces
        foreach (DrawItem item in view.ShadowCasters)
            Raylib.DrawMesh(gpu.Mesh(item.Mesh, item.SubMesh), depthMaterial, ToRl(item.World * Mirror));
        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        // DrawMesh binds the textures in the material's slots, so the map stays available to the
        // lit draws that follow.
        litMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadowTarget.Depth;
        Raylib.SetShaderValueMatrix(lit.Shader, lit.LightVP, ToRl(lightView * lightProjection));
        Raylib.SetShaderValue(lit.Shader, lit.ShadowTexel, 1f / size, ShaderUniformDataType.Float);
    }

    unsafe void SetShadowsOff() => litMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = default;

    /// <summary>
    /// Returns true when a map of this size is ready, reusing the current one if the size is
    /// unchanged.
    /// </summary>
    bool EnsureShadowTarget(int size)
    {
        if (shadowSize == size) return true;
        // Unloading the framebuffer through rlgl also deletes its attached depth texture. Setting
        // shadowSize to 0 next keeps Dispose from releasing it again if the new one fails.
        if (shadowSize != 0) Rlgl.UnloadFramebuffer(shadowTarget.Id);
        shadowSize = 0;
        uint fbo = Rlgl.LoadFramebuffer();
        uint depthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            log.Warning("Shadows are off: the graphics driver refused the shadow-map framebuffer.");
            shadowsBroken = true;
            return false;
        }
        // Texture has a size but no id, as there is no colour attachment; BeginTextureMode reads
        // its width and height to set the viewport.
        shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Width = size, Height = size },
            Depth = new RlTexture { Id = depthTexture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 },
        };
        shadowSize = size;
        return true;
    }

    void EnsureSceneTarget(int width, int height)
    {
        // Recreates the target only when the render size changes, as on a window resize or a new
        // resolution scale.
        if (sceneTarget.Id != 0 && sceneTarget.Texture.Width == width && sceneTarget.Texture.Height == height) return;
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(sceneTarget.Texture, TextureWrap.Clamp);     // edge taps must not wrap to the far side
    }

    /// <summary>Like raylib's BeginMode3D, with our own matrices (row-vector, already mirrored to OpenGL's frame).</summary>
    static void Begin3D(in Matrix4x4 projection, in Matrix4x4 view)
    {
        // Submits pending geometry under the old matrices. The projection pushed below is popped
        // by EndMode3D, which also turns depth testing off, so each call needs that partner.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(ToRl(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(ToRl(view));
        Rlgl.EnableDepthTest();
    }

    void SetUniform(int loc, int value) => Raylib.SetShaderValue(lit.Shader, loc, value, ShaderUniformDataType.Int);

    /// <summary>OpenGL perspective (right-handed, clip depth −1..1) as a row-vector matrix.</summary>
    internal static Matrix4x4 GlPerspective(float fovDegrees, float aspect, float near, float far)
    {
        // Half the vertical angle, in radians, goes into the tangent; 90 degrees gives f = 1. With
        // near 1 and far 3 the depth terms are -2 and -3, so z = -1 maps to -1 and z = -3 maps to
        // 1 after the divide by w.
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic box of half size <paramref name="half"/> (right-handed, depth −1..1), row-vector.</summary>
    internal static Matrix4x4 GlOrthographic(float half, float near, float far) => new(
        1f / half, 0, 0, 0,
        0, 1f / half, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>A point or direction of the engine's world in OpenGL's mirrored world.</summary>
    internal static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>System.Numerics matrices are row-vector; raylib's are column-vector.</summary>
    static Matrix4x4 ToRl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Runs once; later calls return at once, and Draw does nothing afterwards. The window must
    /// still be open.
    /// </summary>
    public unsafe void Dispose()
    {
        if (disposed) return;
        disposed = true;
        gpu.Dispose();
        if (shadowSize != 0) Rlgl.UnloadFramebuffer(shadowTarget.Id);
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        Raylib.UnloadTexture(glow);
        // Only the map arrays are freed, because UnloadMaterial would also release shaders and
        // textures that are released separately here.
        Raylib.MemFree(litMaterial.Maps);
        Raylib.MemFree(depthMaterial.Maps);
        foreach (LitProgram p in programs) p.Dispose();
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(fxaa);
    }
}
