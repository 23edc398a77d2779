using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace ThrottleTown.Platform.Core;

/// <summary>
/// Marks a non-public working field that a recycled component keeps from its previous life (storage it reuses, such
/// as records it fills in again at set-up), instead of starting from a fresh component's value.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnRecycleAttribute : Attribute;

/// <summary>
/// One copy of a template that recycles its copies: its objects and components, in copy order beside the template's,
/// and what was added to it while it lived (kept as spares for the next life). Parked in the template's pool while
/// destroyed; handed out again by the next copy of the template.
/// </summary>
internal sealed class RecycleRecord
{
    public required SceneObject Template { get; init; }
    public required SceneObject[] Objects { get; init; }
    public required SceneObject[] Sources { get; init; }
    public required int[] Parents { get; init; }
    public required Component[][] Components { get; init; }
    public required Component[][] SourceComponents { get; init; }
    /// <summary>Template objects, transforms and components to this copy's.</summary>
    public required Dictionary<object, object> Map { get; init; }
    /// <summary>The copy's own instances of assets the template asks to have copied per copy.</summary>
    public required Dictionary<object, object> Assets { get; init; }
    public readonly Dictionary<object, object> Records = new(ReferenceEqualityComparer.Instance);
    public readonly List<SceneObject> Promote = new();
    public string CloneName => cloneName ??= Template.Name + "(Clone)";
    string? cloneName;
    /// <summary>Objects added under the copy in an earlier life, by parent, ready to be handed out again.</summary>
    public readonly List<(SceneObject parent, SceneObject shell)> SpareObjects = new();
    /// <summary>Components added to the copy's objects in an earlier life, ready to be handed out again.</summary>
    public readonly List<(SceneObject owner, Component component)> SpareComponents = new();
    readonly List<(SceneObject parent, SceneObject shell)> extraObjects = new();
    readonly List<(SceneObject owner, Component component)> extraComponents = new();
    public bool Live;

    /// <summary>An object of this copy (or one added under it) asks for a new child: a spare from an earlier life if one waits.</summary>
    public SceneObject? TakeSpareObject(SceneObject parent)
    {
        for (int i = 0; i < SpareObjects.Count; i++)
        {
            if (SpareObjects[i].parent != parent) continue;
            SceneObject shell = SpareObjects[i].shell;
            SpareObjects.RemoveAt(i);
            return shell;
        }
        return null;
    }

    public T? TakeSpareComponent<T>(SceneObject owner) where T : Component
    {
        for (int i = 0; i < SpareComponents.Count; i++)
        {
            if (SpareComponents[i].owner != owner || SpareComponents[i].component.GetType() != typeof(T)) continue;
            Component c = SpareComponents[i].component;
            SpareComponents.RemoveAt(i);
            return (T)c;
        }
        return null;
    }

    /// <summary>
    /// Takes stock after the copy was destroyed: whether its own objects and components are all still in place, and
    /// what was added to it, which becomes the spares of the next life.
    /// </summary>
    public bool TakeStock()
    {
        extraObjects.Clear();
        extraComponents.Clear();
        for (int i = 0; i < Objects.Length; i++)
        {
            SceneObject o = Objects[i];
            if (i > 0 && o.Transform.Parent?.SceneObject != Objects[Parents[i]]) return false;
            Component[] own = Components[i];
            IReadOnlyList<Component> now = o.Components;
            int found = 0;
            for (int k = 0; k < now.Count; k++)
            {
                if (Array.IndexOf(own, now[k]) >= 0) found++;
                else extraComponents.Add((o, now[k]));
            }
            if (found != own.Length) return false;
            IReadOnlyList<Transform> children = o.Transform.Children;
            for (int k = 0; k < children.Count; k++)
            {
                SceneObject c = children[k].SceneObject;
                if (c.recycle != null || Array.IndexOf(Objects, c) >= 0) continue;
                // An added object is kept only as a plain shell (its own additions are not tracked).
                if (c.Transform.ChildCount == 0 && c.family == this) extraObjects.Add((o, c));
            }
        }
        SpareObjects.Clear();
        SpareComponents.Clear();
        foreach ((SceneObject parent, SceneObject shell) in extraObjects)
        {
            SpareObjects.Add((parent, shell));
            IReadOnlyList<Component> parts = shell.Components;
            for (int k = 0; k < parts.Count; k++)
                if (parts[k] is not Transform) SpareComponents.Add((shell, parts[k]));
        }
        foreach ((SceneObject owner, Component component) in extraComponents)
            if (component is not Transform) SpareComponents.Add((owner, component));
        return true;
    }
}

/// <summary>
/// Reuse behind <see cref="Engine.Instantiate(SceneObject)"/> and <see cref="Engine.Destroy(SceneObject?, float)"/> for
/// templates that recycle their copies: a destroyed copy is parked with its template and handed out by the next copy,
/// its objects and components reset to the template's settings and to a fresh component's working state, so its
/// callbacks run as for a new copy and nothing is allocated.
/// </summary>
internal static class Recycler
{
    sealed class FieldPlan
    {
        public Action<object, object>? CopyPlain;
        public RefField[] CopyRefs = [];
        public Action<object, object>? ResetPlain;
        public RefField[] ResetRefs = [];
        public Action<object>[] ClearReadonly = [];
        public object? Prototype;
        public string? NotRecyclable;
    }

    readonly record struct RefField(FieldInfo Field, Func<object, object?> Get, Action<object, object?> Set);

    static readonly ConcurrentDictionary<Type, FieldPlan> Plans = new();
    static readonly ConcurrentDictionary<Type, FieldPlan> RecordPlans = new();

    /// <summary>Whether copies of the template can be recycled; the reason is logged once when they cannot.</summary>
    public static bool CanRecycle(Engine engine, SceneObject template)
    {
        if (template.recycleChecked) return template.RecycleCopies;
        template.recycleChecked = true;
        string? reason = FirstReason(template);
        if (reason == null) return true;
        engine.Log.Warning($"Copies of '{template.Name}' are not recycled: {reason}.");
        template.RecycleCopies = false;
        return false;
    }

    static string? FirstReason(SceneObject o)
    {
        foreach (Component c in o.Components)
            if (c is not Transform && PlanOf(c.GetType()).NotRecyclable is string r) return r;
        foreach (Transform child in o.Transform.Children)
            if (FirstReason(child.SceneObject) is string r) return r;
        return null;
    }

    public static RecycleRecord Record(SceneObject template, SceneObject root, Dictionary<object, object> map, Dictionary<object, object> assets)
    {
        var sources = new List<SceneObject>();
        var parents = new List<int>();
        Collect(template, -1, sources, parents);
        var objects = new SceneObject[sources.Count];
        var components = new Component[sources.Count][];
        var sourceComponents = new Component[sources.Count][];
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i] = (SceneObject)map[sources[i]];
            sourceComponents[i] = sources[i].Components.Where(c => !c.IsDestroyed).ToArray();
            components[i] = sourceComponents[i].Select(c => (Component)map[c]).ToArray();
        }
        var record = new RecycleRecord
        {
            Template = template, Objects = objects, Sources = sources.ToArray(), Parents = parents.ToArray(),
            Components = components, SourceComponents = sourceComponents, Map = map, Assets = assets,
        };
        foreach (SceneObject o in objects) o.family = record;
        root.recycle = record;
        record.Live = true;
        return record;
    }

    static void Collect(SceneObject source, int parent, List<SceneObject> into, List<int> parents)
    {
        int index = into.Count;
        into.Add(source);
        parents.Add(parent);
        foreach (Transform child in source.Transform.Children)
            if (!child.SceneObject.IsDestroyed) Collect(child.SceneObject, index, into, parents);
    }

    /// <summary>After the copy was destroyed (callbacks run, flags set): parks it with its template if it is intact.</summary>
    public static void Park(RecycleRecord record)
    {
        record.Live = false;
        SceneObject root = record.Objects[0];
        root.Transform.DetachFromParent();
        if (record.Template.RecycleCopies && record.TakeStock())
        {
            (record.Template.recyclePool ??= new Stack<RecycleRecord>()).Push(record);
            return;
        }
        foreach (Component[] parts in record.Components)
            foreach (Component c in parts) c.OnRecycleDropped();
    }

    /// <summary>A parked copy made over as a new one: structure, pose, names, settings and working state as the template's.</summary>
    public static SceneObject Reuse(Engine engine, RecycleRecord record)
    {
        record.Records.Clear();
        for (int i = 0; i < record.Objects.Length; i++)
        {
            SceneObject o = record.Objects[i], source = record.Sources[i];
            o.ResetForReuse(source, engine.NextCreationOrder());
            o.Transform.ResetChildren();
            if (i > 0) o.Transform.AttachForReuse(record.Objects[record.Parents[i]].Transform);
            o.Transform.CopyPoseFrom(source.Transform);
            o.ReplaceComponents(record.Components[i]);
        }
        for (int i = 0; i < record.Objects.Length; i++)
        {
            Component[] own = record.Components[i], from = record.SourceComponents[i];
            for (int k = 0; k < own.Length; k++)
            {
                if (own[k] is Transform) continue;
                ResetComponent(own[k]);
                own[k].Enabled = from[k].Enabled;
                CopySettings(record, from[k], own[k]);
            }
        }
        // Spares waiting for the next additions stay with the record; they are plain destroyed shells until then.
        foreach ((SceneObject _, SceneObject shell) in record.SpareObjects) shell.family = record;
        record.Live = true;
        record.Objects[0].Name = record.CloneName;
        return record.Objects[0];
    }

    /// <summary>A spare object handed out as a new child: a plain object, with its earlier components kept aside.</summary>
    public static void ReuseShell(Engine engine, SceneObject shell, string name)
    {
        shell.ResetForReuse(null, engine.NextCreationOrder());
        shell.Name = name;
        shell.Transform.ResetChildren();
        shell.Transform.CopyPoseFrom(null);
        shell.KeepTransformOnly();
    }

    /// <summary>A spare component handed out as a new one: every field as a fresh component's.</summary>
    public static void ResetToFresh<T>(T component) where T : Component
    {
        ResetComponent(component);
        FieldPlan plan = PlanOf(component.GetType());
        if (plan.Prototype == null) return;
        plan.CopyPlain?.Invoke(plan.Prototype, component);
        foreach (RefField f in plan.CopyRefs) f.Set(component, FreshValue(f, plan.Prototype, component));
        ResetWorkingState(plan, component);
    }

    static void ResetComponent(Component c) => c.ResetLifecycleForReuse();

    static void CopySettings(RecycleRecord record, Component from, Component to)
    {
        FieldPlan plan = PlanOf(to.GetType());
        plan.CopyPlain?.Invoke(from, to);
        foreach (RefField f in plan.CopyRefs) f.Set(to, Into(record, f.Get(from), f.Get(to)));
        ResetWorkingState(plan, to);
    }

    static void ResetWorkingState(FieldPlan plan, object target)
    {
        if (plan.Prototype == null) return;
        plan.ResetPlain?.Invoke(plan.Prototype, target);
        foreach (RefField f in plan.ResetRefs) f.Set(target, FreshValue(f, plan.Prototype, target));
        foreach (Action<object> clear in plan.ClearReadonly) clear(target);
    }

    /// <summary>
    /// A fresh component's value of a reference field: shared when it cannot change (nothing, text, an empty array,
    /// an object or asset reference), else copied into the component's own array or record.
    /// </summary>
    static object? FreshValue(RefField f, object prototype, object target) => Fresh(f.Get(prototype), f.Get(target));

    static object? Fresh(object? fresh, object? existing)
    {
        switch (fresh)
        {
            case null or string or Delegate:
                return fresh;
            case Array array:
            {
                if (array.Length == 0) return fresh;
                if (existing is Array own && own.GetType() == array.GetType() && own.Length == array.Length && !ReferenceEquals(own, array))
                {
                    Array.Copy(array, own, array.Length);
                    return own;
                }
                return array.Clone();
            }
        }
        Type type = fresh.GetType();
        if (!type.IsDefined(typeof(ByValueAttribute), inherit: true)) return fresh;
        object target = existing != null && existing.GetType() == type && !ReferenceEquals(existing, fresh)
            ? existing
            : Activator.CreateInstance(type, nonPublic: true)!;
        FieldPlan plan = RecordPlanOf(type);
        plan.CopyPlain?.Invoke(fresh, target);
        foreach (RefField f in plan.CopyRefs) f.Set(target, Fresh(f.Get(fresh), f.Get(target)));
        return target;
    }

    /// <summary>The template's value of a setting, for this copy, reusing the copy's own arrays, lists and records.</summary>
    static object? Into(RecycleRecord record, object? value, object? existing)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return record.Map.TryGetValue(value, out object? mapped) ? mapped : value;
            case string:
                return value;
            case IPerInstanceAsset asset:
                if (!record.Assets.TryGetValue(value, out object? own))
                {
                    own = asset.CopyForInstance() ?? value;
                    record.Assets[value] = own;
                }
                else if (!ReferenceEquals(own, value)) asset.RefreshCopy(own);
                return own;
            case Array array:
            {
                Type element = array.GetType().GetElementType()!;
                Array target = existing is Array a && a.GetType() == array.GetType() && a.Length == array.Length && !ReferenceEquals(a, array)
                    ? a
                    : Array.CreateInstance(element, array.Length);
                if (element.IsValueType || element == typeof(string)) Array.Copy(array, target, array.Length);
                else for (int i = 0; i < array.Length; i++) target.SetValue(Into(record, array.GetValue(i), target.GetValue(i)), i);
                return target;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                IList target = existing is IList l && l.GetType() == value.GetType() && !ReferenceEquals(l, value)
                    ? l
                    : (IList)Activator.CreateInstance(value.GetType())!;
                target.Clear();
                for (int i = 0; i < list.Count; i++) target.Add(Into(record, list[i], null));
                return target;
            }
        }
        Type type = value.GetType();
        if (type.IsValueType || !type.IsDefined(typeof(ByValueAttribute), inherit: true) || value is Delegate) return value;
        if (record.Records.TryGetValue(value, out object? done)) return done;
        object recordCopy = existing != null && existing.GetType() == type && !ReferenceEquals(existing, value)
            ? existing
            : Activator.CreateInstance(type, nonPublic: true)!;
        record.Records[value] = recordCopy;
        FieldPlan plan = RecordPlanOf(type);
        plan.CopyPlain?.Invoke(value, recordCopy);
        foreach (RefField f in plan.CopyRefs) f.Set(recordCopy, Into(record, f.Get(value), f.Get(recordCopy)));
        return recordCopy;
    }

    static FieldPlan PlanOf(Type type) => Plans.GetOrAdd(type, static t => BuildPlan(t, component: true));

    static FieldPlan RecordPlanOf(Type type) => RecordPlans.GetOrAdd(type, static t => BuildPlan(t, component: false));

    static FieldPlan BuildPlan(Type type, bool component)
    {
        var copyPlain = new List<FieldInfo>();
        var copyRefs = new List<FieldInfo>();
        var resetPlain = new List<FieldInfo>();
        var resetRefs = new List<FieldInfo>();
        var clears = new List<Action<object>>();
        var plan = new FieldPlan();
        if (component)
        {
            try { plan.Prototype = Activator.CreateInstance(type, nonPublic: true); }
            catch (MissingMethodException) { plan.NotRecyclable = $"{type.Name} has no constructor without arguments"; }
        }
        for (Type? k = type; k != null && k != typeof(object) && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool copied = component
                    ? f.IsPublic ? f.GetCustomAttribute<NotCopiedAttribute>() == null : f.GetCustomAttribute<CopiedAttribute>() != null
                    : f.GetCustomAttribute<NotCopiedAttribute>() == null;
                bool plain = f.FieldType.IsValueType || f.FieldType == typeof(string);
                if (f.IsInitOnly)
                {
                    if (!component || plain || f.GetCustomAttribute<KeptOnRecycleAttribute>() != null) continue;
                    object? value = plan.Prototype == null ? null : f.GetValue(plan.Prototype);
                    if (value is Array fresh && fresh.GetType().GetElementType()!.IsValueType) clears.Add(ArrayRefill(f, fresh));
                    else if (IsEmptyCollection(value) && ClearOf(f) is { } clear) clears.Add(clear);
                    else if (value is not null and not string and not Delegate)
                        plan.NotRecyclable ??= $"{type.Name}.{f.Name} holds state of its own that cannot be reset";
                    continue;
                }
                if (copied) (plain ? copyPlain : copyRefs).Add(f);
                else if (component && f.GetCustomAttribute<KeptOnRecycleAttribute>() == null)
                {
                    (plain ? resetPlain : resetRefs).Add(f);
                    object? value = plan.Prototype == null || plain ? null : f.GetValue(plan.Prototype);
                    if (value is not null and not string and not Delegate and not Array && !value.GetType().IsDefined(typeof(ByValueAttribute), true))
                        plan.NotRecyclable ??= $"{type.Name}.{f.Name} starts with an object of its own";
                }
            }
        plan.CopyPlain = Copier(type, copyPlain);
        plan.CopyRefs = copyRefs.Select(Accessor).ToArray();
        plan.ResetPlain = Copier(type, resetPlain);
        plan.ResetRefs = resetRefs.Select(Accessor).ToArray();
        plan.ClearReadonly = clears.ToArray();
        return plan;
    }

    /// <summary>One compiled assignment per field from one object to another, so value fields are copied unboxed.</summary>
    static Action<object, object>? Copier(Type type, List<FieldInfo> fields)
    {
        if (fields.Count == 0) return null;
        ParameterExpression from = Expression.Parameter(typeof(object)), to = Expression.Parameter(typeof(object));
        var body = new List<Expression>();
        foreach (FieldInfo f in fields)
        {
            Type owner = f.DeclaringType!;
            body.Add(Expression.Assign(Expression.Field(Expression.Convert(to, owner), f), Expression.Field(Expression.Convert(from, owner), f)));
        }
        return Expression.Lambda<Action<object, object>>(Expression.Block(body), from, to).Compile();
    }

    static RefField Accessor(FieldInfo f)
    {
        ParameterExpression target = Expression.Parameter(typeof(object)), value = Expression.Parameter(typeof(object));
        Type owner = f.DeclaringType!;
        MemberExpression field = Expression.Field(Expression.Convert(target, owner), f);
        var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(field, typeof(object)), target).Compile();
        var set = Expression.Lambda<Action<object, object?>>(Expression.Assign(field, Expression.Convert(value, f.FieldType)), target, value).Compile();
        return new RefField(f, get, set);
    }

    /// <summary>A list, set or dictionary that a fresh component starts empty.</summary>
    static bool IsEmptyCollection(object? value) =>
        value is ICollection { Count: 0 } || value?.GetType().GetProperty("Count")?.GetValue(value) is 0;

    /// <summary>A read-only array of values gets a fresh component's contents again (its length never changes).</summary>
    static Action<object> ArrayRefill(FieldInfo f, Array fresh) => target => Array.Copy(fresh, (Array)f.GetValue(target)!, fresh.Length);

    static Action<object>? ClearOf(FieldInfo f)
    {
        MethodInfo? clear = f.FieldType.GetMethod("Clear", Type.EmptyTypes);
        if (clear == null) return null;
        ParameterExpression target = Expression.Parameter(typeof(object));
        return Expression.Lambda<Action<object>>(Expression.Call(Expression.Field(Expression.Convert(target, f.DeclaringType!), f), clear), target).Compile();
    }
}
