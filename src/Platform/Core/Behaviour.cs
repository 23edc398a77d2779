using System.Collections;

namespace ThrottleTown.Platform.Core;

/// <summary>
/// A scripted component. Override only the callbacks you need: the engine calls a frame, fixed-step, after-frame
/// or GUI callback only on types that override it.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool started;
    internal bool startQueued;
    internal CallbackSet callbacks;

    /// <summary>First enabled: once, before the first frame update, after the creation callbacks of its batch.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnInverseKinematics(int layer) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }

    // Convenience accessors, so component code reads like the engine's own API.
    protected GameTime Time => Engine.Time;
    protected GameRandom Random => Engine.Random;
    protected KeyValueStore Prefs => Engine.Prefs;
    protected Log Log => Engine.Log;

    protected SceneObject? Find(string nameOrPath) => Engine.Find(nameOrPath);
    protected T? FindObjectOfType<T>() where T : class => Engine.FindObjectOfType<T>();

    protected SceneObject Instantiate(SceneObject template) => Engine.Instantiate(template);
    protected SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        Engine.Instantiate(template, position, rotation);
    protected void Destroy(SceneObject obj, float delay = 0f) => Engine.Destroy(obj, delay);
    protected void Destroy(Component component) => Engine.Destroy(component);

    /// <summary>Calls the named method of this component after the given game time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Invoker.Schedule(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => Engine.Invoker.Schedule(this, methodName, delay, rate);
    public void CancelInvoke(string methodName) => Engine.Invoker.Cancel(this, methodName);
    public void CancelInvoke() => Engine.Invoker.Cancel(this, null);
    public bool IsInvoking(string methodName) => Engine.Invoker.IsPending(this, methodName);

    /// <summary>Starts a routine; it runs to its first wait at once and stops with this component's object.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);
    public void StopRoutine(Routine routine) => Engine.Routines.Stop(routine);
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    internal void DeliverCollision(Physics.Collision collision)
    {
        if ((callbacks & CallbackSet.Collision) != 0) OnCollisionEnter(collision);
    }

    internal void DeliverTrigger(Physics.Collider other)
    {
        if ((callbacks & CallbackSet.Trigger) != 0) OnTriggerEnter(other);
    }

    internal void DeliverInverseKinematics(int layer)
    {
        if ((callbacks & CallbackSet.InverseKinematics) != 0) OnInverseKinematics(layer);
    }

    internal bool Handles(CallbackSet set) => (callbacks & set) != 0;
}

[Flags]
internal enum CallbackSet
{
    None = 0,
    Start = 1,
    Update = 2,
    FixedStep = 4,
    LateUpdate = 8,
    Gui = 16,
    Collision = 32,
    Trigger = 64,
    InverseKinematics = 128,
}
