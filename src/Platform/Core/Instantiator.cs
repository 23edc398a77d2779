/*
 * Turns a template hierarchy into an independent copy in two passes, then brings it into the
 * world. Copy first builds every object and component, noting each source and its copy in a map,
 * and only then fills in fields, so a reference may point anywhere in the hierarchy, even to
 * something built later. Reflection picks the fields, and the choice is cached per type. New
 * objects stay in the Template state until Place has parented and posed the root, after which they
 * are staged or promoted. A template with pooled copies skips both passes and goes straight to
 * Place.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace ThrottleTown.Platform.Core;

/// <summary>
/// Deep-copies a template: its objects, components and their settings. Public fields (and fields marked
/// <see cref="CopiedAttribute"/>) are copied; references into the copied hierarchy are remapped to the copies;
/// arrays, lists and [ByValue] records are copied by value; assets that ask for it (<see cref="IPerInstanceAsset"/>)
/// are copied once per copy; anything else (meshes, materials, clips, outside objects) stays shared. Working fields keep the values a fresh component starts with.
/// </summary>
internal static class Instantiator
{
    /// <summary>
    /// Keyed by the component's concrete type; the reflection walk in FieldsOf is too costly to
    /// repeat for each copy.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> ComponentFields = new();
    static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFields = new();

    public static SceneObject Copy(Engine engine, SceneObject template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed object '{template.Name}'");
        if (template.RecycleCopies && template.recyclePool is { Count: > 0 } pool)
            return Place(engine, Recycler.Reuse(engine, pool.Pop()), position, rotation, parent);
        // Keys compare by reference, so two distinct objects that count as equal still get a copy
        // each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        SceneObject root = CopyHierarchy(engine, template, map, pairs);
        root.Name = template.Name + "(Clone)";

        // Shared by all components of this copy: a record or per-instance asset referenced from
        // two of them is copied once, and both end up with that same copy.
        var records = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (from, to) in pairs)
            foreach (FieldInfo f in FieldsOf(from.GetType()))
                f.SetValue(to, CloneValue(f.GetValue(from), map, records));

        if (template.RecycleCopies && Recycler.CanRecycle(engine, template)) Recycler.Record(template, root, map, records);
        return Place(engine, root, position, rotation, parent);
    }

    /// <summary>Puts a finished copy where it was asked for; only now does it join the world, so creation callbacks see a complete hierarchy.</summary>
    static SceneObject Place(Engine engine, SceneObject root, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        // Parenting comes before the pose, so a position or rotation the caller left out falls
        // back to what the root has under its new parent.
        if (parent != null) root.Transform.SetParent(parent, false);
        if (position.HasValue || rotation.HasValue)
            root.Transform.SetPositionAndRotation(position ?? root.Transform.Position, rotation ?? root.Transform.Rotation);
        // A copy placed under a parent that is not live takes the parent's state. Under a Template
        // parent, for example, it stays a Template and is neither staged nor promoted, whatever
        // the engine's CreationState is.
        ObjectState target = parent != null && parent.SceneObject.state != ObjectState.Live
            ? parent.SceneObject.state
            : engine.CreationState;
        if (root.recycle is { } record) JoinRecycled(engine, record, target);
        else Join(engine, root, target);
        return root;
    }

    /// <summary>Joins a recycled copy: its objects are already in creation order, so no list is built.</summary>
    static void JoinRecycled(Engine engine, RecycleRecord record, ObjectState target)
    {
        if (target == ObjectState.Template) return;
        // The record keeps this list between uses, so it must be emptied before it is filled
        // again.
        record.Promote.Clear();
        record.Promote.AddRange(record.Objects);
        if (target == ObjectState.Staged)
        {
            foreach (SceneObject o in record.Promote) { o.state = ObjectState.Staged; engine.Scenes.Stage(o); }
            return;
        }
        engine.Promote(record.Promote);
    }

    static SceneObject CopyHierarchy(Engine engine, SceneObject source, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        SceneObject copy = engine.NewObject(source.Name, ObjectState.Template);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyPoseFrom(source.Transform);
        // The transform is mapped here because the component loop below skips it: the new object
        // already has its own.
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (Component c in source.Components)
        {
            // A destroyed component gets no map entry, so a field that refers to it keeps pointing
            // at the source's component.
            if (c is Transform || c.IsDestroyed) continue;
            // Running the constructor is what gives the fields that are not copied their fresh
            // starting values.
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AddComponent(clone);
            clone.Enabled = c.Enabled;
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (Transform child in source.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            SceneObject childCopy = CopyHierarchy(engine, child.SceneObject, map, pairs);
            childCopy.Transform.SetParent(copy.Transform, false);
        }
        return copy;
    }

    /// <summary>
    /// Collect lists the tree parent first; the sort then puts the objects in creationOrder, the
    /// order in which they are staged or promoted.
    /// </summary>
    static void Join(Engine engine, SceneObject root, ObjectState target)
    {
        var all = new List<SceneObject>();
        Collect(root, all);
        all.Sort(static (a, b) => a.creationOrder.CompareTo(b.creationOrder));
        if (target == ObjectState.Template) return;
        if (target == ObjectState.Staged)
        {
            foreach (SceneObject o in all) { o.state = ObjectState.Staged; engine.Scenes.Stage(o); }
            return;
        }
        engine.Promote(all);
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (Transform c in o.Transform.Children) Collect(c.SceneObject, into);
    }

    /// <summary>
    /// Decides by runtime type, and the order of the cases matters: scene objects and components
    /// are remapped or shared before any by-value rule is tried. Arrays and lists are not
    /// remembered in records, so two fields that share one list end up with a list each.
    /// </summary>
    static object? CloneValue(object? value, Dictionary<object, object> map, Dictionary<object, object> records)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case string:
                return value;
            case IPerInstanceAsset asset:
            {
                if (records.TryGetValue(value, out object? own)) return own;
                // An asset that returns null stays shared; that answer is recorded too, so it is
                // asked only once per copy.
                object copy = asset.CopyForInstance() ?? value;
                records[value] = copy;
                return copy;
            }
            case Array array:
            {
                Type? element = array.GetType().GetElementType();
                // Elements without references need no remapping, so a shallow clone is enough.
                if (element != null && IsPlainValue(element)) return array.Clone();
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map, records), i);
                return copy;
            }
            // Matches List<> itself only; a class derived from it falls through to the rules
            // below.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (object? item in list) copy.Add(CloneValue(item, map, records));
                return copy;
            }
        }
        Type type = value.GetType();
        // Structs come back as they are, so references inside them are not remapped.
        if (type.IsValueType || !type.IsDefined(typeof(ByValueAttribute), inherit: true) || value is Delegate) return value;
        if (records.TryGetValue(value, out object? done)) return done;
        object record = Activator.CreateInstance(type, nonPublic: true)!;
        // Recorded before its fields are filled, so a record that leads back to itself finds this
        // copy instead of recursing forever.
        records[value] = record;
        foreach (FieldInfo f in RecordFieldsOf(type)) f.SetValue(record, CloneValue(f.GetValue(value), map, records));
        return record;
    }

    static readonly ConcurrentDictionary<Type, bool> PlainValues = new();

    /// <summary>
    /// A Vector3 is plain, as it holds only floats; a struct with a string field is not, although
    /// string itself is.
    /// </summary>
    static bool IsPlainValue(Type t) => PlainValues.GetOrAdd(t, static t =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsValueType && !ContainsReferences(t));

    /// <summary>
    /// Stopping at primitives is essential: an int has an int field inside, so descending into it
    /// would never end.
    /// </summary>
    static bool ContainsReferences(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsValueType || !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && ContainsReferences(f.FieldType));

    /// <summary>
    /// Walks up the base types one at a time because reflection on a derived type leaves out the
    /// private fields of its bases. It stops at Behaviour or Component, whose own fields are not
    /// copied; CopyHierarchy sets Enabled itself.
    /// </summary>
    static FieldInfo[] FieldsOf(Type type) => ComponentFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? k = t; k != null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly) continue;
                // Public fields are copied unless marked NotCopied, non-public ones only if marked
                // Copied.
                bool copied = f.IsPublic ? f.GetCustomAttribute<NotCopiedAttribute>() == null : f.GetCustomAttribute<CopiedAttribute>() != null;
                if (copied) fields.Add(f);
            }
        return fields.ToArray();
    });

    /// <summary>
    /// Unlike components, records also have their private fields copied without a mark; only
    /// readonly and NotCopied fields are left out.
    /// </summary>
    static FieldInfo[] RecordFieldsOf(Type type) => RecordFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? k = t; k != null && k != typeof(object); k = k.BaseType)
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && f.GetCustomAttribute<NotCopiedAttribute>() == null) fields.Add(f);
        return fields.ToArray();
    });
}
