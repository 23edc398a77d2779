/*
 * Queues calls to a behaviour's methods until game time reaches their due moment. Schedule finds
 * the method by reflection and files an entry in due order, so RunDue only has to look at the
 * front. A repeating entry rejoins the queue after its call, and Cancel and IsPending search that
 * queue.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace ThrottleTown.Platform.Core;

/// <summary>Delayed calls of a component's method by name, in game time.</summary>
internal sealed class Invoker
{
    sealed class Entry
    {
        public required Behaviour Target;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public float Repeat;
        public long Order;
    }

    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    readonly Engine engine;
    readonly List<Entry> pending = new();   // sorted by due time, then scheduling order
    long order;

    public Invoker(Engine engine) => this.engine = engine;

    public void Schedule(Behaviour target, string name, float delay, float repeat)
    {
        // A failed lookup is cached as null too, so reflection is not repeated, yet each attempt
        // still warns.
        MethodInfo? method = Methods.GetOrAdd((target.GetType(), name), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method == null)
        {
            engine.Log.Warning($"Invoke: {target.GetType().Name} has no method {name}()");
            return;
        }
        Insert(new Entry
        {
            Target = target, Name = name, Method = method, Due = engine.Time.TotalTime + Math.Max(0f, delay),
            Repeat = repeat, Order = order++,
        });
    }

    void Insert(Entry e)
    {
        // Stopping at an equal due time keeps ties in scheduling order: with dues 1, 2, 3, a new 2
        // goes in at index 2.
        int i = pending.Count;
        while (i > 0 && pending[i - 1].Due > e.Due) i--;
        pending.Insert(i, e);
    }

    public void Cancel(Behaviour target, string? name)
    {
        // An index loop, not RemoveAll with a closure: every destroyed behaviour passes through here.
        for (int i = pending.Count - 1; i >= 0; i--)
            if (pending[i].Target == target && (name == null || pending[i].Name == name)) pending.RemoveAt(i);
    }

    public bool IsPending(Behaviour target, string name)
    {
        foreach (Entry e in pending)
            if (e.Target == target && e.Name == name) return true;
        return false;
    }

    public void RunDue()
    {
        double now = engine.Time.TotalTime;
        while (pending.Count > 0 && pending[0].Due <= now)
        {
            Entry e = pending[0];
            // Removed before the call, because the method may itself schedule or cancel and shift
            // the list.
            pending.RemoveAt(0);
            if (e.Target.IsDestroyed) continue;
            try { e.Method.Invoke(e.Target, null); }
            catch (TargetInvocationException ex) { engine.ReportException(e.Target, ex.InnerException ?? ex); }
            if (e.Repeat > 0f && !e.Target.IsDestroyed)
            {
                // Counting from the old due time keeps the rhythm: due 1.0, repeat 0.5 and now 2.2
                // give three calls in this pass, then 2.5 waits.
                e.Due += e.Repeat;
                Insert(e);
            }
        }
    }
}
