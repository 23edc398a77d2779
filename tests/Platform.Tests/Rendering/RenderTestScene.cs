/*
 * Gives the rendering tests a small engine with one main camera, so that a test only adds objects,
 * calls Frame and reads the returned view or the counters. The constructor adds the rendering
 * system, sets the quality level and then creates the camera. Disposing the scene disposes the
 * engine.
 */
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.Tests.Rendering;

/// <summary>A headless engine with the rendering system and a main camera at the origin looking along +z.</summary>
internal sealed class RenderTestScene : IDisposable
{
    public readonly Engine Engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
    public readonly RenderingSystem Rendering;
    public readonly Camera Camera;
    /// <summary>
    /// Shared by the boxes of every scene, so a test must not change it.
    /// </summary>
    public static readonly Mesh UnitBox = Primitives.Box(1, 1, 1);

    public RenderTestScene(int quality = 1)
    {
        Rendering = Engine.AddSystem(new RenderingSystem());
        Engine.Screen.QualityLevel = quality;
        SceneObject cam = Engine.CreateObject("Camera");
        // Camera.Main finds the camera by this tag.
        cam.Tag = Camera.MainCameraTag;
        Camera = cam.AddComponent<Camera>();
    }

    public MeshRenderer Box(Vector3 at, Material? material = null, bool isStatic = false)
    {
        SceneObject o = Engine.CreateObject("Box", at);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = UnitBox;
        r.Material = material;
        r.Static = isStatic;
        return r;
    }

    public RenderView Frame()
    {
        // A fixed step of 0.02 s lets tests count time in frames: 50 make a second.
        Engine.Frame(0.02f);
        return Rendering.LastFrame.View(0);
    }

    public void Dispose() => Engine.Dispose();
}
