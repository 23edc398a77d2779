using System.Numerics;

namespace ThrottleTown.Platform.Core;

/// <summary>
/// A named object in a scene: a transform, a tag, a layer, an active flag and an ordered list of components.
/// Templates are objects that never run: they exist only to be copied.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInHierarchy;
    int layer;

    internal long creationOrder;
    internal bool destroyed;
    internal bool destroyQueued;
    internal ObjectState state;
    internal bool keepAcrossScenes;
    /// <summary>On the root of a recycling copy: its record.</summary>
    internal RecycleRecord? recycle;
    /// <summary>On every object of a recycling copy and those added under it: the copy's record.</summary>
    internal RecycleRecord? family;
    /// <summary>On a template: destroyed copies waiting to be handed out again.</summary>
    internal Stack<RecycleRecord>? recyclePool;
    internal bool recycleChecked;

    /// <summary>
    /// On a template: destroyed copies are kept and handed out again by later copies, reset to the template, so
    /// copying allocates (almost) nothing. Code must not keep references to a destroyed copy: the object may come
    /// back as a new copy. A template whose components keep state that cannot be reset is copied as usual.
    /// </summary>
    public bool RecycleCopies { get; set; }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Engine Engine { get; }
    public Transform Transform { get; }

    /// <summary>Layer 0..31 (used by physics masks and cameras).</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
    }

    public bool IsTemplate => state == ObjectState.Template;
    public bool IsDestroyed => destroyed;
    public bool ActiveSelf => activeSelf;

    /// <summary>Active and all ancestors active; always false for templates and objects of a scene still loading.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public IReadOnlyList<Component> Components => components;

    internal SceneObject(Engine engine, string name, ObjectState state)
    {
        Engine = engine;
        Name = name;
        this.state = state;
        Transform = new Transform { SceneObject = this };
        components.Add(Transform);
        Transform.created = true;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Creates a child object under this one (a template's children are templates too).</summary>
    public SceneObject AddChild(string name)
    {
        ObjectState childState = state == ObjectState.Template ? ObjectState.Template : Engine.CreationState;
        SceneObject child = family is { Live: true } && family.TakeSpareObject(this) is { } shell
            ? Engine.ReuseObject(shell, name, childState)
            : Engine.NewObject(name, childState);
        if (family is { Live: true }) child.family = family;
        child.Layer = layer;
        child.Transform.SetParent(Transform, false);
        return child;
    }

    public SceneObject AddChild(string name, Vector3 localPosition)
    {
        SceneObject child = AddChild(name);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (family is { Live: true } && family.TakeSpareComponent<T>(this) is { } spare)
        {
            Recycler.ResetToFresh(spare);
            spare.SceneObject = null!;          // it was this object's in its earlier life
            return AddComponent(spare);
        }
        return AddComponent(new T());
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject != null) throw new InvalidOperationException("a component belongs to one object");
        component.SceneObject = this;
        components.Add(component);
        if (component is Behaviour b) b.callbacks = CallbackCatalog.Of(b.GetType());
        if (activeInHierarchy) Engine.Lifecycle.Activate(component);
        return component;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RecomputeActive();
    }

    internal void ParentChanged()
    {
        Engine.HierarchyChanged();
        RecomputeActive();
    }

    internal void RecomputeActive()
    {
        bool should = state == ObjectState.Live && !destroyed && activeSelf &&
                      (Transform.Parent == null || Transform.Parent.SceneObject.activeInHierarchy);
        if (should == activeInHierarchy) return;
        activeInHierarchy = should;
        if (should)
        {
            // Components first, then children, so a parent's creation callbacks run before its children's.
            for (int i = 0; i < components.Count; i++)
            {
                if (!activeInHierarchy) return;          // a callback deactivated us
                Engine.Lifecycle.Activate(components[i]);
            }
        }
        else
        {
            for (int i = 0; i < components.Count; i++) Engine.Lifecycle.Deactivate(components[i]);
        }
        IReadOnlyList<Transform> kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.RecomputeActive();
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!activeInHierarchy || c.destroyed) return;
        if (c.Enabled) Engine.Lifecycle.Activate(c);
        else Engine.Lifecycle.Deactivate(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>A recycled object made over: the template object's name, tag, layer and active flag, a new creation order.</summary>
    internal void ResetForReuse(SceneObject? source, long order)
    {
        destroyed = destroyQueued = keepAcrossScenes = false;
        activeInHierarchy = false;
        state = ObjectState.Template;
        creationOrder = order;
        Name = source?.Name ?? Name;
        Tag = source?.Tag ?? Untagged;
        layer = source?.layer ?? 0;
        activeSelf = source?.activeSelf ?? true;
    }

    /// <summary>The component list of a recycled object: exactly these, in this order.</summary>
    internal void ReplaceComponents(Component[] own)
    {
        components.Clear();
        components.AddRange(own);
    }

    /// <summary>The component list of a spare object handed out anew: its transform alone.</summary>
    internal void KeepTransformOnly()
    {
        components.Clear();
        components.Add(Transform);
    }

    // ---- component look-ups ----

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends this object's components of type T to a caller-owned list (no allocation).</summary>
    public void CollectComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsSearchable) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        IReadOnlyList<Transform> kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            T? found = kids[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void CollectComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsSearchable) return;
        CollectComponents(into);
        IReadOnlyList<Transform> kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.CollectComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // Templates and staged objects are searched as if active, so set-up code can inspect them.
    bool IsSearchable => !destroyed && (state == ObjectState.Live ? activeInHierarchy : activeSelf);

    public override string ToString() => Name;
}

internal enum ObjectState
{
    Live,
    Staged,
    Template,
}
