namespace ThrottleTown.Platform.Core;

/// <summary>
/// A platform subsystem plugged into the frame loop (input, physics, animation, audio, renderer, UI).
/// Hooks run in the order systems were added.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Step 1: read this frame's input.</summary>
    public virtual void BeginFrame() { }

    /// <summary>Step 2, per fixed step, after every fixed-step callback: advance the simulation, deliver contacts.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>After the frame updates (animation and inverse kinematics).</summary>
    public virtual void AfterUpdates() { }

    /// <summary>After the after-frame updates, before drawing (audio, mesh uploads).</summary>
    public virtual void BeforeRender() { }

    /// <summary>Step 6: draw the frame.</summary>
    public virtual void Render() { }

    /// <summary>Step 7: immediate-mode GUI passes.</summary>
    public virtual void Gui() { }

    /// <summary>Step 8, after end-of-frame destruction.</summary>
    public virtual void EndFrame() { }

    /// <summary>Before the objects of the current scene are destroyed by a scene load.</summary>
    public virtual void SceneUnloading() { }

    /// <summary>After they were destroyed, before the next scene is built.</summary>
    public virtual void SceneUnloaded() { }

    /// <summary>After a new scene's objects were made live (their creation callbacks have run), before its first frame.</summary>
    public virtual void SceneLoaded() { }

    public virtual void Shutdown() { }

    /// <summary>Adds this system's own figures to the run's summary (the --report JSON), as named entries.</summary>
    public virtual void AddToReport(IDictionary<string, object> report) { }
}
