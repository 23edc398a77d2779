using System.Collections;

namespace ThrottleTown.Platform.Core;

/// <summary>Something a routine can wait for (a web request, a scene load, another routine).</summary>
public interface IAsyncWait
{
    bool IsDone { get; }
}

/// <summary>Yield this from a routine to wait that many seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Routine : IAsyncWait
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly Behaviour Owner;
    internal double ResumeAt;
    internal int ResumeAfterFrame;
    internal IAsyncWait? WaitingFor;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public bool IsDone { get; internal set; }
}

/// <summary>Runs routines: each yield of null waits one frame, a WaitSeconds waits game time, an IAsyncWait waits for it.</summary>
internal sealed class Routines
{
    readonly Engine engine;
    readonly List<Routine> running = new();

    public Routines(Engine engine) => this.engine = engine;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            engine.Log.Warning($"Routine not started: {owner.Name} is inactive");
            r.IsDone = true;
            return r;
        }
        running.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        r.IsDone = true;
        running.Remove(r);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].Owner != owner) continue;
            running[i].IsDone = true;
            running.RemoveAt(i);
        }
    }

    public void RunDue()
    {
        // Index loop: routines started during this pass are appended and wait for their own conditions.
        for (int i = 0; i < running.Count; i++)
        {
            Routine r = running[i];
            if (r.IsDone || !Ready(r)) continue;
            Advance(r);
        }
        running.RemoveAll(static r => r.IsDone);
    }

    bool Ready(Routine r)
    {
        if (r.WaitingFor != null) return r.WaitingFor.IsDone;
        return engine.Time.FrameCount > r.ResumeAfterFrame && engine.Time.TotalTime >= r.ResumeAt;
    }

    void Advance(Routine r)
    {
        r.WaitingFor = null;
        while (r.Stack.Count > 0)
        {
            IEnumerator top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                engine.ReportException(r.Owner, e);
                r.IsDone = true;
                return;
            }
            if (r.IsDone) return;                           // stopped from inside its own step
            if (!more) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitSeconds w:
                    r.ResumeAt = engine.Time.TotalTime + w.Seconds;
                    r.ResumeAfterFrame = engine.Time.FrameCount;
                    return;
                case IAsyncWait wait:
                    r.WaitingFor = wait;
                    return;
                default:                                     // null or anything else: the next frame
                    r.ResumeAt = 0;
                    r.ResumeAfterFrame = engine.Time.FrameCount;
                    return;
            }
        }
        r.IsDone = true;
    }
}
