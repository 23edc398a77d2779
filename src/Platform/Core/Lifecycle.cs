/*
 * Moves components through creation, enabling, starting and disabling, with flags on each
 * component recording how far it has come. Activate runs the creation and enable callbacks and
 * queues a behaviour that has not started; FlushStarts, or StartNow for one hierarchy, then runs
 * its start callback and registers it in the frame lists it handles. Deactivate takes it out
 * again, and a later Activate registers it directly because it has already started.
 */
namespace ThrottleTown.Platform.Core;

/// <summary>Delivers creation, enable, first-enabled and disable callbacks and keeps the per-callback lists.</summary>
internal sealed class Lifecycle
{
    readonly Engine engine;
    readonly List<Behaviour> pendingStarts = new();
    readonly List<Behaviour> startBatch = new();

    public readonly CallbackList Updates = new();
    public readonly CallbackList FixedSteps = new();
    public readonly CallbackList LateUpdates = new();
    public readonly CallbackList Guis = new();
    public readonly CallbackList InverseKinematics = new();

    readonly (CallbackSet set, CallbackList list)[] lists;

    public Lifecycle(Engine engine)
    {
        this.engine = engine;
        lists =
        [
            (CallbackSet.Update, Updates), (CallbackSet.FixedStep, FixedSteps), (CallbackSet.LateUpdate, LateUpdates),
            (CallbackSet.Gui, Guis), (CallbackSet.InverseKinematics, InverseKinematics),
        ];
    }

    /// <summary>Called when a component's object is active in the hierarchy and the component may be on.</summary>
    public void Activate(Component c)
    {
        if (c.destroyed || c is Transform) return;
        if (!c.created)
        {
            // Set before the callback, so an Activate call made from inside OnCreate cannot run it
            // a second time.
            c.created = true;
            Guard(c, static x => x.OnCreate());
            if (c.destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.isOn) return;
        c.isOn = true;
        Guard(c, static x => x.OnEnable());
        // OnEnable may have switched the component off again, in which case it must be neither
        // registered nor queued.
        if (c is not Behaviour b || !c.isOn) return;
        if (b.started) Register(b);
        else if (!b.startQueued)
        {
            b.startQueued = true;
            pendingStarts.Add(b);
        }
    }

    public void Deactivate(Component c)
    {
        if (!c.isOn) return;
        c.isOn = false;
        // Only started behaviours are ever registered, so one disabled while still waiting for its
        // start has nothing to remove.
        if (c is Behaviour b && b.started) Unregister(b);
        Guard(c, static x => x.OnDisable());
        // Routines end with their object, not when only the component is disabled.
        if (c is Behaviour routinesOwner && !c.SceneObject.ActiveInHierarchy) engine.Routines.StopAll(routinesOwner);
    }

    /// <summary>Runs first-enabled callbacks owed so far, then lets those behaviours take frame callbacks.</summary>
    public void FlushStarts()
    {
        // A start callback can activate further behaviours. They land in pendingStarts while the
        // batch is being walked, and the loop repeats until none are left.
        while (pendingStarts.Count > 0)
        {
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (Behaviour b in startBatch)
            {
                // Cleared even when the behaviour is skipped: one that was disabled while waiting
                // leaves the queue here, and its next Activate can queue it again.
                b.startQueued = false;
                if (!b.isOn || b.destroyed || b.started) continue;
                b.started = true;
                if (b.Handles(CallbackSet.Start)) Guard(b, static x => ((Behaviour)x).OnStart());
                if (b.isOn && !b.destroyed) Register(b);
            }
            startBatch.Clear();
        }
    }

    /// <summary>Runs the first-enabled callbacks owed by the behaviours of one hierarchy now, ahead of the others.</summary>
    public void StartNow(SceneObject root)
    {
        foreach (Component c in root.Components)
        {
            if (c is not Behaviour b || !b.startQueued || !b.isOn || b.destroyed || b.started) continue;
            // The entry stays in pendingStarts; FlushStarts later finds started set and passes
            // over it, so OnStart does not run twice.
            b.startQueued = false;
            b.started = true;
            if (b.Handles(CallbackSet.Start)) Guard(b, static x => ((Behaviour)x).OnStart());
            if (b.isOn && !b.destroyed) Register(b);
        }
        IReadOnlyList<Transform> kids = root.Transform.Children;
        for (int i = 0; i < kids.Count; i++) StartNow(kids[i].SceneObject);
    }

    void Register(Behaviour b)
    {
        foreach (var (set, list) in lists)
            if (b.Handles(set)) list.Add(b);
    }

    void Unregister(Behaviour b)
    {
        foreach (var (set, list) in lists)
            if (b.Handles(set)) list.Remove(b);
    }

    public void Guard(Component c, Action<Component> call)
    {
        // An exception is reported against its component and goes no further, so the remaining
        // callbacks and the state changes after this call still happen.
        try { call(c); }
        catch (Exception e) { engine.ReportException(c, e); }
    }
}
