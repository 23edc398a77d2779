namespace ThrottleTown.Platform.Core;

/// <summary>Marks a non-public field that is copied when a template is instantiated, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CopiedAttribute : Attribute;

/// <summary>
/// Marks a plain settings record (a class grouping a component's settings) that a template copy gets its own copy
/// of, rather than sharing the template's.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ByValueAttribute : Attribute;

/// <summary>
/// A shared asset (a material, say) that a template may ask to have copied for each copy of it: instantiation then
/// gives the copy its own, so changing it there leaves the template and the other copies alone.
/// </summary>
public interface IPerInstanceAsset
{
    /// <summary>A copy for a new instance, or null when the asset stays shared.</summary>
    object? CopyForInstance();

    /// <summary>Makes an earlier copy (of a recycled template copy) like a new one again.</summary>
    void RefreshCopy(object copy);
}

/// <summary>Marks a public field that instantiation leaves at its initial value (working state, not settings).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>
/// A part of a scene object. Lifecycle hooks run only while the object is live (not a template, not staged by a
/// loading scene); see docs/engine.md for their order.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool created;
    internal bool isOn;           // enable callback delivered and not yet matched by a disable
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>Back to the state of a component that was never created, for a recycled copy.</summary>
    internal void ResetLifecycleForReuse()
    {
        created = isOn = destroyed = destroyQueued = false;
        if (this is Behaviour b) b.started = b.startQueued = false;
    }

    /// <summary>A recycled copy this component belongs to will not be handed out again: release what it kept.</summary>
    internal virtual void OnRecycleDropped() { }

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject.Engine;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>True once the component or its object was destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True while the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && SceneObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Creation: once, when the object first becomes active (inside the call that creates or copies it).</summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Whether an engine object is still there. Use this, never a plain null check.</summary>
public static class ObjectExistence
{
    public static bool Exists(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;
    public static bool Exists(this Component? component) => component is not null && !component.IsDestroyed;
}
