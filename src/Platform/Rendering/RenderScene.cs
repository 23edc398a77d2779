using System.Runtime.CompilerServices;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Rendering;

/// <summary>
/// Everything drawable of one engine: enabled renderers, lights, cameras and particle systems register here on
/// enable and leave on disable, whether or not a rendering system runs (so tests and headless runs see the same).
/// </summary>
internal sealed class RenderScene
{
    static readonly ConditionalWeakTable<Engine, RenderScene> Scenes = new();

    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Light> Lights = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<ParticleSystem> ParticleSystems = new();
    public readonly RenderSettings Settings = new();

    /// <summary>Stamp of the last frame whose visibility was computed (0: none yet).</summary>
    public int RenderedStamp;

    public static RenderScene Of(Engine engine) => Scenes.GetValue(engine, static _ => new RenderScene());

    public void Add(MeshRenderer r) => Add(Renderers, r, ref r.sceneIndex);
    public void Remove(MeshRenderer r)
    {
        Remove(Renderers, r, ref r.sceneIndex, static (x, i) => x.sceneIndex = i);
        r.batch?.Leave();
    }

    public void Add(Light l) => Add(Lights, l, ref l.sceneIndex);
    public void Remove(Light l) => Remove(Lights, l, ref l.sceneIndex, static (x, i) => x.sceneIndex = i);
    public void Add(Camera c) => Add(Cameras, c, ref c.sceneIndex);
    public void Remove(Camera c) => Remove(Cameras, c, ref c.sceneIndex, static (x, i) => x.sceneIndex = i);
    public void Add(ParticleSystem p) => Add(ParticleSystems, p, ref p.sceneIndex);
    public void Remove(ParticleSystem p) => Remove(ParticleSystems, p, ref p.sceneIndex, static (x, i) => x.sceneIndex = i);

    public Camera? MainCamera()
    {
        foreach (Camera c in Cameras)
            if (c.SceneObject.Tag == Camera.MainCameraTag) return c;
        return null;
    }

    static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0) return;
        index = list.Count;
        list.Add(item);
    }

    // Swap-remove: the last entry takes the leaving one's slot and learns its new index.
    static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex)
    {
        if (index < 0) return;
        int last = list.Count - 1;
        if (index != last)
        {
            T moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }
        list.RemoveAt(last);
        index = -1;
    }
}
