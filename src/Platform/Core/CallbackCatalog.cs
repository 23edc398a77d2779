/*
 * Builds a flag set of the callbacks a behaviour type overrides by looking up each method by name,
 * and caches it per type so that reflection is not repeated for every instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace ThrottleTown.Platform.Core;

/// <summary>Which callbacks a behaviour type overrides, found once per type by reflection.</summary>
internal static class CallbackCatalog
{
    static readonly ConcurrentDictionary<Type, CallbackSet> Cache = new();

    /// <summary>
    /// Threads racing on a new type may each run Inspect, which does no harm because the result
    /// depends on the type alone.
    /// </summary>
    public static CallbackSet Of(Type type) => Cache.GetOrAdd(type, Inspect);

    static CallbackSet Inspect(Type type)
    {
        CallbackSet set = CallbackSet.None;
        if (Overrides(type, nameof(Behaviour.OnStart))) set |= CallbackSet.Start;
        if (Overrides(type, nameof(Behaviour.OnUpdate))) set |= CallbackSet.Update;
        if (Overrides(type, nameof(Behaviour.OnFixedStep))) set |= CallbackSet.FixedStep;
        if (Overrides(type, nameof(Behaviour.OnLateUpdate))) set |= CallbackSet.LateUpdate;
        if (Overrides(type, nameof(Behaviour.OnGui))) set |= CallbackSet.Gui;
        if (Overrides(type, nameof(Behaviour.OnCollisionEnter))) set |= CallbackSet.Collision;
        if (Overrides(type, nameof(Behaviour.OnTriggerEnter))) set |= CallbackSet.Trigger;
        if (Overrides(type, nameof(Behaviour.OnInverseKinematics))) set |= CallbackSet.InverseKinematics;
        return set;
    }

    static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // The lookup yields the most derived version, so an override inherited from an
        // intermediate base class counts too; only Behaviour's own empty body does not.
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
