using System.Diagnostics;
using System.Numerics;

namespace ThrottleTown.Platform.Core;

public sealed class EngineOptions
{
    /// <summary>Seed of the game's random generator; null draws one from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Settings file; null keeps settings in memory only (tests).</summary>
    public string? PrefsPath { get; init; }

    public Log? Log { get; init; }
}

/// <summary>Runs the immediate-mode GUI passes of a frame (layout, draw, one per input event).</summary>
public interface IGuiHost
{
    void RunPasses(Action runCallbacks);
}

/// <summary>
/// Milliseconds of one frame: the fixed steps (game steps and physics), the frame and after-frame updates with
/// delayed calls and routines, and drawing (render and GUI passes; on the desktop the driver may queue some for later).
/// </summary>
public readonly record struct FrameTimings(double SimulationMs, double UpdateMs, double RenderMs);

/// <summary>
/// The engine: objects, components and their callbacks, scenes, time, the frame loop and the services every
/// component reaches through it. One instance per game (tests make their own).
/// </summary>
public sealed class Engine : IDisposable
{
    readonly List<SceneObject> liveObjects = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<(SceneObject obj, double due)> delayedDestroys = new();
    readonly List<EngineSystem> systems = new();
    readonly Action runGuiCallbacks;
    long nextCreationOrder;
    bool liveObjectsHaveHoles;

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public KeyValueStore Prefs { get; }
    public Log Log { get; }
    public Input.InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public Screen Screen { get; } = new();
    public IGuiHost? GuiHost { get; set; }

    internal Lifecycle Lifecycle { get; }
    internal Invoker Invoker { get; }
    internal Routines Routines { get; }
    internal ObjectState CreationState { get; set; } = ObjectState.Live;

    /// <summary>True inside <see cref="Frame"/>; structural work asked for then waits for the end of the frame.</summary>
    public bool InFrame { get; private set; }
    /// <summary>Where the last frame's time went.</summary>
    public FrameTimings LastTimings { get; private set; }
    /// <summary>Set by <see cref="Quit"/>, from any thread (a signal handler asks from its own); hosts end their loop on it.</summary>
    public bool QuitRequested => Volatile.Read(ref quitRequested);

    /// <summary>True once <see cref="Stop"/> has run.</summary>
    public bool Stopped { get; private set; }

    bool quitRequested;

    /// <summary>Rises whenever an object changes parent (lets systems re-resolve ownership lazily).</summary>
    internal int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>Number of exceptions thrown by components and caught by the loop.</summary>
    public int ComponentErrors { get; private set; }

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new Log();
        Random = new GameRandom(options.Seed ?? Environment.TickCount);
        Prefs = new KeyValueStore(options.PrefsPath, Log);
        Lifecycle = new Lifecycle(this);
        Invoker = new Invoker(this);
        Routines = new Routines(this);
        Scenes = new SceneManager(this);
        runGuiCallbacks = RunGuiCallbacks;
    }

    // ---- systems ----

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        systems.Add(system);
        return system;
    }

    /// <summary>The systems in the order they were added.</summary>
    public IReadOnlyList<EngineSystem> Systems => systems;

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (EngineSystem s in systems)
            if (s is T t) return t;
        return null;
    }

    // ---- objects ----

    /// <summary>Creates a root object in the current scene (or in the scene being loaded, while it builds).</summary>
    public SceneObject CreateObject(string name) => NewObject(name, CreationState);

    public SceneObject CreateObject(string name, Vector3 position, Quaternion? rotation = null)
    {
        SceneObject obj = CreateObject(name);
        obj.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        return obj;
    }

    /// <summary>Creates a template: an object that never runs and is only copied.</summary>
    public SceneObject CreateTemplate(string name) => NewObject(name, ObjectState.Template);

    internal SceneObject NewObject(string name, ObjectState state)
    {
        var obj = new SceneObject(this, name, state) { creationOrder = nextCreationOrder++ };
        if (state == ObjectState.Live)
        {
            liveObjects.Add(obj);
            obj.RecomputeActive();
        }
        else if (state == ObjectState.Staged) Scenes.Stage(obj);
        return obj;
    }

    internal long NextCreationOrder() => nextCreationOrder++;

    /// <summary>A spare object of a recycled copy handed out as a newly created one.</summary>
    internal SceneObject ReuseObject(SceneObject shell, string name, ObjectState state)
    {
        Recycler.ReuseShell(this, shell, name);
        shell.state = state;
        if (state == ObjectState.Live)
        {
            liveObjects.Add(shell);
            shell.RecomputeActive();
        }
        else if (state == ObjectState.Staged) Scenes.Stage(shell);
        return shell;
    }

    /// <summary>Makes staged objects live, in creation order, and runs their creation callbacks.</summary>
    internal void Promote(List<SceneObject> staged)
    {
        foreach (SceneObject o in staged) { o.state = ObjectState.Live; liveObjects.Add(o); }
        // Idempotent per object: a parent activates its subtree, later children find themselves done.
        foreach (SceneObject o in staged) o.RecomputeActive();
    }

    public SceneObject Instantiate(SceneObject template) => Instantiator.Copy(this, template, null, null, null);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) =>
        Instantiator.Copy(this, template, position, rotation, null);

    public SceneObject Instantiate(SceneObject template, Transform parent) =>
        Instantiator.Copy(this, template, null, null, parent);

    /// <summary>
    /// Spends the first lives of copies of a template that recycles them while a scene loads: makes the copies at
    /// <paramref name="position"/>, runs their creation and first-enabled callbacks at once, lets
    /// <paramref name="shape"/> add to them what the game adds while they live, and destroys them, so later copies
    /// come from the pool complete. What the copies draw from the game's random generator is given back, so a ride
    /// replays the same whatever is warmed. Does nothing for other templates, or while a scene is built in the background.
    /// </summary>
    public void Prewarm(SceneObject template, int count, Vector3 position, Action<SceneObject>? shape = null)
    {
        if (!template.RecycleCopies || count <= 0 || CreationState != ObjectState.Live) return;
        (uint, uint, uint, uint) random = Random.State;
        var copies = new SceneObject[count];
        for (int i = 0; i < count; i++) copies[i] = Instantiate(template, position, Quaternion.Identity);
        foreach (SceneObject copy in copies) Lifecycle.StartNow(copy);
        if (shape != null) foreach (SceneObject copy in copies) shape(copy);
        foreach (SceneObject copy in copies) Destroy(copy);
        Random.State = random;
    }

    /// <summary>Destroys an object and its descendants at the end of the frame, or after a delay of game time.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (!obj.Exists() || obj!.destroyQueued) return;
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Time.TotalTime + delay));
            return;
        }
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
        if (!InFrame) ProcessDestroyQueue();
    }

    public void Destroy(Component? component)
    {
        if (!component.Exists() || component!.destroyQueued) return;
        if (component is Transform) throw new InvalidOperationException("destroy the object, not its transform");
        component.destroyQueued = true;
        componentDestroyQueue.Add(component);
        if (!InFrame) ProcessDestroyQueue();
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        obj.Transform.SetParent(null);
        obj.keepAcrossScenes = true;
    }

    // ---- look-ups ----

    /// <summary>
    /// An absolute path ("/AIContoller", "/A/B") finds a root object and then its descendants; a plain name finds
    /// the first active object with that name, in creation order.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.StartsWith('/'))
        {
            ReadOnlySpan<char> path = nameOrPath.AsSpan(1);
            int slash = path.IndexOf('/');
            ReadOnlySpan<char> rootName = slash < 0 ? path : path[..slash];
            foreach (SceneObject o in liveObjects)
            {
                if (o.destroyed || o.Transform.Parent != null || !rootName.SequenceEqual(o.Name)) continue;
                SceneObject? hit = slash < 0 ? o : o.Transform.Find(nameOrPath[(slash + 2)..])?.SceneObject;
                if (hit != null && hit.ActiveInHierarchy) return hit;
            }
            return null;
        }
        foreach (SceneObject o in liveObjects)
            if (!o.destroyed && o.ActiveInHierarchy && o.Name == nameOrPath) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in liveObjects)
            if (!o.destroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (SceneObject o in liveObjects)
            if (!o.destroyed && o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (SceneObject o in liveObjects)
        {
            if (o.destroyed || !o.ActiveInHierarchy) continue;
            T? c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (SceneObject o in liveObjects)
            if (!o.destroyed && o.ActiveInHierarchy) o.CollectComponents(list);
        return list.ToArray();
    }

    /// <summary>Every live object, in creation order (includes inactive ones).</summary>
    public IReadOnlyList<SceneObject> LiveObjects => liveObjects;

    // ---- the frame loop ----

    /// <summary>Runs one frame of the loop with the given real frame time in seconds.</summary>
    public void Frame(float realDelta)
    {
        InFrame = true;
        Time.BeginFrame(realDelta);
        Input.BeginFrame(Time.UnscaledDeltaTime);
        foreach (EngineSystem s in systems) s.BeginFrame();
        Lifecycle.FlushStarts();

        long start = Stopwatch.GetTimestamp();
        while (Time.TakeFixedStep())
        {
            Time.InFixedStep = true;
            Lifecycle.FixedSteps.Run(this, static b => b.OnFixedStep());
            foreach (EngineSystem s in systems) s.FixedStep(Time.FixedDeltaTime);
            Time.InFixedStep = false;
            Lifecycle.FlushStarts();
        }
        long simulated = Stopwatch.GetTimestamp();

        Lifecycle.Updates.Run(this, static b => b.OnUpdate());
        foreach (EngineSystem s in systems) s.AfterUpdates();
        Invoker.RunDue();
        Routines.RunDue();
        Scenes.StepAsyncLoad();
        Lifecycle.FlushStarts();
        Lifecycle.LateUpdates.Run(this, static b => b.OnLateUpdate());
        long updated = Stopwatch.GetTimestamp();
        foreach (EngineSystem s in systems) s.BeforeRender();
        foreach (EngineSystem s in systems) s.Render();
        foreach (EngineSystem s in systems) s.Gui();
        if (GuiHost != null) GuiHost.RunPasses(runGuiCallbacks);
        else RunGuiCallbacks();
        LastTimings = new FrameTimings(Stopwatch.GetElapsedTime(start, simulated).TotalMilliseconds,
            Stopwatch.GetElapsedTime(simulated, updated).TotalMilliseconds, Stopwatch.GetElapsedTime(updated).TotalMilliseconds);

        ReleaseDueDelayedDestroys();
        ProcessDestroyQueue();
        InFrame = false;
        Scenes.RunPendingLoad();
        foreach (EngineSystem s in systems) s.EndFrame();
        Prefs.SaveIfChanged();
    }

    void RunGuiCallbacks() => Lifecycle.Guis.Run(this, static b => b.OnGui());

    /// <summary>Runs the inverse-kinematics callbacks (called by the animation system).</summary>
    public void RunInverseKinematics(int layer)
    {
        ikLayer = layer;
        Lifecycle.InverseKinematics.Run(this, static b => b.DeliverInverseKinematics(b.Engine.ikLayer));
    }

    int ikLayer;

    public void Quit() => Volatile.Write(ref quitRequested, true);

    /// <summary>
    /// Ends the game however it ends (window closed, quit, frame limit, signal): every object is destroyed as a scene
    /// change destroys the scene's, those kept across scenes included, so each component's destroy callback can keep
    /// what it must; then the settings are written. Hosts call it while their window and devices still exist;
    /// <see cref="Dispose"/> calls it if they did not. Runs once.
    /// </summary>
    public void Stop()
    {
        if (Stopped) return;
        Stopped = true;
        InFrame = false;
        DestroySceneObjects(keepSurvivors: false);
        Prefs.Save();
    }

    void ReleaseDueDelayedDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].due > Time.TotalTime) continue;
            SceneObject o = delayedDestroys[i].obj;
            delayedDestroys.RemoveAt(i);
            Destroy(o);
        }
    }

    void ProcessDestroyQueue()
    {
        // Callbacks may queue more destruction; keep going until the queues are empty.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++) DestroyObjectNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
        if (liveObjectsHaveHoles)
        {
            liveObjects.RemoveAll(static o => o.destroyed);
            liveObjectsHaveHoles = false;
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        Lifecycle.Deactivate(c);
        if (c.created) Lifecycle.Guard(c, static x => x.OnDestroy());
        c.destroyed = true;
        if (c is Behaviour b) { Invoker.Cancel(b, null); Routines.StopAll(b); }
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Destroys an object and its subtree immediately (end of frame, scene unload).</summary>
    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.destroyed) return;
        obj.SetActive(false);
        DestroySubtree(obj);
        obj.Transform.DetachFromParent();
        ParkRecycledCopies(obj);
    }

    /// <summary>Copies of recycling templates in a destroyed subtree go back to their templates, innermost first.</summary>
    static void ParkRecycledCopies(SceneObject obj)
    {
        IReadOnlyList<Transform> kids = obj.Transform.Children;
        for (int i = kids.Count - 1; i >= 0; i--) ParkRecycledCopies(kids[i].SceneObject);
        if (obj.recycle is { Live: true } record) Recycler.Park(record);
    }

    void DestroySubtree(SceneObject obj)
    {
        IReadOnlyList<Transform> kids = obj.Transform.Children;
        for (int i = 0; i < kids.Count; i++) DestroySubtree(kids[i].SceneObject);
        IReadOnlyList<Component> parts = obj.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            Component c = parts[i];
            if (c.destroyed) continue;
            Lifecycle.Deactivate(c);
            if (c.created && c is not Transform) Lifecycle.Guard(c, static x => x.OnDestroy());
            c.destroyed = true;
            if (c is Behaviour b) { Invoker.Cancel(b, null); Routines.StopAll(b); }
        }
        obj.destroyed = true;
        liveObjectsHaveHoles = true;
    }

    internal void SceneLoaded()
    {
        foreach (EngineSystem s in systems) s.SceneLoaded();
    }

    /// <summary>Destroys every root object not marked to survive scene loads (scene unload), or every one at the end.</summary>
    internal void DestroySceneObjects(bool keepSurvivors = true)
    {
        foreach (EngineSystem s in systems) s.SceneUnloading();
        var roots = new List<SceneObject>();
        foreach (SceneObject o in liveObjects)
            if (!o.destroyed && o.Transform.Parent == null && !(keepSurvivors && o.keepAcrossScenes)) roots.Add(o);
        foreach (SceneObject o in roots) DestroyObjectNow(o);
        delayedDestroys.RemoveAll(static d => d.obj.destroyed);
        liveObjects.RemoveAll(static o => o.destroyed);
        liveObjectsHaveHoles = false;
        foreach (EngineSystem s in systems) s.SceneUnloaded();
    }

    internal void ReportException(Component? c, Exception e)
    {
        ComponentErrors++;
        string where = c == null ? "?" : $"{c.SceneObject?.Name ?? "?"} ({c.GetType().Name})";
        Log.Error($"Exception in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    public void Dispose()
    {
        try { Stop(); }
        finally
        {
            foreach (EngineSystem s in systems) s.Shutdown();
            Prefs.SaveIfChanged();
            Log.Dispose();
        }
    }
}
