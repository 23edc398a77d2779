namespace ThrottleTown.Platform.Core;

/// <summary>A pending scene load; routines can wait on it.</summary>
public sealed class SceneLoad : IAsyncWait
{
    public int SceneIndex { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    internal SceneLoad(int index) => SceneIndex = index;
}

/// <summary>
/// Scenes by index, built by code. Loading destroys every object of the previous scene except those kept across
/// scenes, builds the new one, then runs creation callbacks (first-enabled ones follow before the first update).
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly Dictionary<int, (string name, Func<Engine, IEnumerable<float>?> build)> scenes = new();
    readonly List<SceneObject> staged = new();
    int? pendingLoad;
    SceneLoad? asyncLoad;
    IEnumerator<float>? asyncSteps;

    public int ActiveIndex { get; private set; } = -1;
    /// <summary>The asynchronous load under way (a loading screen follows its progress), or null.</summary>
    public SceneLoad? PendingAsyncLoad => asyncLoad;
    public string ActiveName => scenes.TryGetValue(ActiveIndex, out var s) ? s.name : "";
    public event Action<int>? Loaded;

    internal SceneManager(Engine engine) => this.engine = engine;

    /// <summary>Registers a scene whose builder may yield progress (0..1) to spread its work over frames.</summary>
    public void Register(int index, string name, Func<Engine, IEnumerable<float>?> build) => scenes[index] = (name, build);

    public void Register(int index, string name, Action<Engine> build) =>
        scenes[index] = (name, e => { build(e); return null; });

    public bool Has(int index) => scenes.ContainsKey(index);

    /// <summary>Loads a scene: at once outside a frame, at the end of the current frame inside one.</summary>
    public void Load(int index)
    {
        Require(index);
        if (engine.InFrame) pendingLoad = index;
        else LoadNow(index);
    }

    public void Reload() => Load(ActiveIndex);

    /// <summary>Builds the scene over the next frames while the loop goes on, then swaps it in.</summary>
    public SceneLoad LoadAsync(int index)
    {
        Require(index);
        if (asyncLoad != null) return asyncLoad;
        asyncLoad = new SceneLoad(index);
        return asyncLoad;
    }

    void Require(int index)
    {
        if (!scenes.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} is registered");
    }

    internal void Stage(SceneObject obj) => staged.Add(obj);

    internal void RunPendingLoad()
    {
        if (pendingLoad is not int index) return;
        pendingLoad = null;
        LoadNow(index);
    }

    void LoadNow(int index)
    {
        allocatedAtLoadStart = GC.GetTotalAllocatedBytes();
        engine.DestroySceneObjects();
        IEnumerable<float>? steps = Build(index);
        if (steps != null)
        {
            ObjectState before = engine.CreationState;
            engine.CreationState = ObjectState.Staged;
            try { foreach (float _ in steps) { } }
            finally { engine.CreationState = before; }
        }
        SwapIn(index);
    }

    IEnumerable<float>? Build(int index)
    {
        ObjectState before = engine.CreationState;
        engine.CreationState = ObjectState.Staged;
        try { return scenes[index].build(engine); }
        finally { engine.CreationState = before; }
    }

    /// <summary>One step of an asynchronous load per frame.</summary>
    internal void StepAsyncLoad()
    {
        if (asyncLoad == null) return;
        if (asyncSteps == null)
        {
            allocatedAtLoadStart = GC.GetTotalAllocatedBytes();
            IEnumerable<float>? steps = Build(asyncLoad.SceneIndex);
            asyncSteps = (steps ?? Array.Empty<float>()).GetEnumerator();
            return;
        }
        ObjectState before = engine.CreationState;
        engine.CreationState = ObjectState.Staged;
        bool more;
        try
        {
            more = asyncSteps.MoveNext();
            if (more) asyncLoad.Progress = Math.Clamp(asyncSteps.Current, 0f, 0.99f);
        }
        catch (Exception e)
        {
            engine.Log.Error($"Loading scene {asyncLoad.SceneIndex} failed: {e.Message}");
            more = false;
        }
        finally { engine.CreationState = before; }
        if (more) return;
        SceneLoad done = asyncLoad;
        asyncLoad = null;
        asyncSteps.Dispose();
        asyncSteps = null;
        engine.DestroySceneObjects();
        SwapIn(done.SceneIndex);
        done.Progress = 1f;
        done.IsDone = true;
    }

    /// <summary>A load that allocated at least this much (bytes) ends with a full collection.</summary>
    public const long CollectAfterLoading = 16L << 20;
    long allocatedAtLoadStart;

    void SwapIn(int index)
    {
        ActiveIndex = index;
        engine.Time.SceneLoaded();
        var batch = new List<SceneObject>(staged);
        staged.Clear();
        engine.Promote(batch);
        engine.SceneLoaded();
        // Building a town leaves tens of megabytes of garbage; collecting it now, behind the loading, keeps the
        // collector from doing it (and promoting what lives on) in the first minutes of the ride.
        if (GC.GetTotalAllocatedBytes() - allocatedAtLoadStart >= CollectAfterLoading) GC.Collect();
        engine.Log.Info($"Scene {index} \"{scenes[index].name}\" loaded ({batch.Count} objects)");
        Loaded?.Invoke(index);
    }
}
