using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ThrottleTown.Platform.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ThrottleTown.Platform.Physics;

/// <summary>
/// The physics world of an engine: rigid bodies, colliders, wheel colliders and triggers over a Jitter2 world.
/// Each fixed step it syncs poses from the transforms, solves the wheels, steps the world, writes the bodies'
/// transforms and then delivers collision and trigger callbacks. Single-threaded and deterministic by default, so
/// the same inputs reproduce the same ride bit for bit across launches.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, IDisposable
{
    /// <summary>Smallest collider extent (m); smaller or zero sizes are raised to it.</summary>
    internal const float MinimumExtent = 1e-3f;

    World world;
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<WheelCollider> wheelColliders = new();
    readonly ContactTracker contacts;
    bool hierarchyDirty = true;
    int seenHierarchyVersion = -1;
    int nextColliderId = 1;
    bool multithreaded;

    public PhysicsWorld()
    {
        contacts = new ContactTracker(this);
        world = NewWorld();
        world.SolveMode = SolveMode.Deterministic;
        world.Gravity = new JVector(0f, -9.81f, 0f);
        rayFilter = AcceptsRayProxy;
        wheelFilter = AcceptsWheelProxy;
    }

    World NewWorld() => new() { NarrowPhaseFilter = contacts, BroadPhaseFilter = contacts };

    /// <summary>
    /// A scene load that left nothing in the simulation starts the next scene on a fresh Jitter2 world: the old one
    /// keeps references to shapes it no longer uses (its list of moved proxies is never cleared), and through their
    /// owners each one would keep a whole unloaded scene alive.
    /// </summary>
    public override void SceneUnloaded()
    {
        // Copies destroyed with the old scene may have parked their bodies on the way out; none of them comes back.
        for (int i = parked.Count - 1; i >= 0; i--) DropParked(parked[i]);
        if (bodies.Count > 0 || colliders.Count > 0 || wheelColliders.Count > 0 || joints.Count > 0) return;
        World old = world;
        world = NewWorld();
        world.SolveMode = old.SolveMode;
        world.Gravity = old.Gravity;
        world.AllowDeactivation = old.AllowDeactivation;
        world.SolverIterations = old.SolverIterations;
        old.Dispose();
        contacts.Reset();
    }

    internal World World => world;

    /// <summary>Number of completed physics steps.</summary>
    public long StepCount { get; private set; }

    public Vector3 Gravity
    {
        get => world.Gravity;
        set { if (PoseMath.IsFinite(value)) world.Gravity = value; }
    }

    /// <summary>
    /// Step on several threads (faster with many bodies). Off by default: the single-threaded deterministic solve
    /// reproduces a ride exactly.
    /// </summary>
    public bool Multithreaded
    {
        get => multithreaded;
        set
        {
            multithreaded = value;
            contacts.Threaded = value;
        }
    }

    /// <summary>The solver mode that gives identical results across launches (slightly slower). On by default.</summary>
    public bool Deterministic
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Whether resting bodies may sleep (stop being simulated until something wakes them). On by default.</summary>
    public bool AllowSleeping
    {
        get => world.AllowDeactivation;
        set
        {
            world.AllowDeactivation = value;
            if (!value) foreach (Rigidbody rb in bodies) rb.WakeUp();
        }
    }

    /// <summary>Contact solver iterations (velocity, relaxation).</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => world.SolverIterations;
        set => world.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
    }

    /// <summary>Whether bodies on layers a and b collide (all pairs do by default). Takes effect for new pairs.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        contacts.SetLayerCollision(layerA, layerB, collide);
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return contacts.LayersCollide(layerA, layerB);
    }

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layer must be 0..31");
    }

    /// <summary>The rigid bodies in the simulation, in the order they joined it.</summary>
    public IReadOnlyList<Rigidbody> Bodies => bodies;

    /// <summary>Bodies in the simulation (rigid bodies and static collider bodies), for diagnostics.</summary>
    public int SimulatedBodyCount => world.RigidBodies.Count - 1;      // without the world's built-in static body

    // ---- the step ----

    public override void FixedStep(float dt)
    {
        SyncStructure();
        SyncStaticColliders();
        for (int i = 0; i < bodies.Count; i++) PreStep(bodies[i], dt);
        SyncJoints();
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            if (rb.wheels.Count == 0) continue;
            rb.vehicle ??= new VehicleSolver();
            rb.vehicle.Step(this, rb, dt);
        }
        world.Step(dt, multithreaded);
        StepCount++;
        if (settleSteps > 0 && SettleBroadPhase()) settleSteps = 0;
        else if (settleSteps > 0) settleSteps--;
        for (int i = 0; i < bodies.Count; i++) PostStep(bodies[i]);
        contacts.Deliver(StepCount);
    }

    /// <summary>Shows interpolating bodies between their last two simulated poses for this frame's drawing.</summary>
    public override void AfterUpdates()
    {
        float fixedDt = Engine.Time.FixedDeltaTime;
        float alpha = Math.Clamp((float)(Engine.Time.Owed / fixedDt), 0f, 1f);
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            if (!rb.Interpolate || rb.Transform.Version != rb.writtenVersion) continue;    // game code moved it: keep that
            if (rb.previousPosition == rb.currentPosition && rb.previousRotation == rb.currentRotation) continue;
            rb.Transform.SetPositionAndRotation(Vector3.Lerp(rb.previousPosition, rb.currentPosition, alpha),
                Quaternion.Slerp(rb.previousRotation, rb.currentRotation, alpha));
            rb.writtenVersion = rb.Transform.Version;
        }
    }

    public override void Shutdown() => Dispose();

    public void Dispose() => world.Dispose();

    // ---- registration ----

    internal void Register(Rigidbody rb)
    {
        if (rb.world == this) return;
        JRigidBody b = TakeParkedBody(rb) ?? world.CreateRigidBody();
        b.Tag = rb;
        b.Damping = (0f, 0f);
        Transform t = rb.Transform;
        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        b.Orientation = rotation;
        b.Position = position;
        rb.world = this;
        rb.body = b;
        rb.appliedCenterOfMass = Vector3.Zero;
        rb.massDirty = rb.settingsDirty = true;
        rb.appliedStep = 0f;
        rb.previousPosition = rb.currentPosition = position;
        rb.previousRotation = rb.currentRotation = rotation;
        rb.writtenVersion = t.Version;
        CaptureLockReferences(rb, rotation);
        ApplySettings(rb, Engine.Time.FixedDeltaTime);
        if (!rb.IsKinematic)
        {
            b.Velocity = rb.InitialVelocity;
            b.AngularVelocity = rb.InitialAngularVelocity;
        }
        bodies.Add(rb);
        hierarchyDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.world != this || rb.body == null) return;
        rb.KeepVelocities(rb.body.Velocity, rb.body.AngularVelocity);
        for (int i = rb.colliders.Count - 1; i >= 0; i--) DetachShapes(rb.colliders[i]);
        rb.colliders.Clear();
        foreach (WheelCollider wc in rb.wheels) { wc.attached = null; wc.grounded = false; }
        rb.wheels.Clear();
        if (rb.SceneObject.family?.Template.RecycleCopies == true) Park(rb);
        else world.Remove(rb.body);
        bodies.Remove(rb);
        rb.body = null;
        rb.world = null;
        hierarchyDirty = true;
    }

    // A recycled copy's body stays in the world without shapes, static (so nothing tests or moves it) until the copy
    // lives again; bodies of copies that are dropped or left behind by a scene load are removed then.
    readonly List<Rigidbody> parked = new();

    void Park(Rigidbody rb)
    {
        JRigidBody b = rb.body!;
        b.MotionType = MotionType.Static;
        b.Tag = null;
        rb.parkedBody = b;
        parked.Add(rb);
    }

    JRigidBody? TakeParkedBody(Rigidbody rb)
    {
        JRigidBody? b = rb.parkedBody;
        if (b == null) return null;
        rb.parkedBody = null;
        parked.Remove(rb);
        b.MotionType = MotionType.Dynamic;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        return b;
    }

    /// <summary>A parked body whose copy will not come back.</summary>
    internal void DropParked(Rigidbody rb)
    {
        if (rb.parkedBody == null) return;
        world.Remove(rb.parkedBody);
        rb.parkedBody = null;
        parked.Remove(rb);
    }

    /// <summary>A new scene's colliders are built while it loads, not in its first frame.</summary>
    public override void SceneLoaded() => SyncStructure();

    internal void Register(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        c.id = nextColliderId++;
        c.attached = null;
        c.geometryDirty = true;
        colliders.Add(c);
        hierarchyDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        DetachShapes(c);
        contacts.Forget(c);
        colliders.Remove(c);
        c.world = null;
    }

    /// <summary>The wheel colliders in the world: the enabled ones on active objects.</summary>
    public IReadOnlyList<WheelCollider> WheelColliders => wheelColliders;

    /// <summary>Rises each time a wheel collider joins the world, so a caller can tell that there are new wheels without looking.</summary>
    public int WheelCollidersJoined { get; private set; }

    internal void Register(WheelCollider wc)
    {
        if (wc.world == this) return;
        wc.world = this;
        wc.attached = null;
        wheelColliders.Add(wc);
        WheelCollidersJoined++;
        hierarchyDirty = true;
    }

    internal void Unregister(WheelCollider wc)
    {
        if (wc.world != this) return;
        wc.attached?.wheels.Remove(wc);
        wc.attached = null;
        wheelColliders.Remove(wc);
        wc.world = null;
    }

    internal void MarkHierarchyDirty() => hierarchyDirty = true;

    // ---- structure: which body owns which collider ----

    /// <summary>Re-resolves owners after a hierarchy change and builds new or changed colliders.</summary>
    internal void MarkStructureDirty() => hierarchyDirty = true;

    internal void SyncStructure()
    {
        if (Engine != null && Engine.HierarchyVersion != seenHierarchyVersion)
        {
            seenHierarchyVersion = Engine.HierarchyVersion;
            hierarchyDirty = true;
        }
        if (!hierarchyDirty) return;
        hierarchyDirty = false;
        int staticBuilt = 0;
        // A town's static colliders sit by the thousand on a few objects, each with as many components: looking up the
        // owner once per object, not once per collider, keeps a sync (which every spawned vehicle causes) cheap.
        Transform? lastTransform = null;
        Rigidbody? lastOwner = null;
        foreach (Collider c in colliders)
        {
            Rigidbody? owner = null;
            if (c.CanAttach)
            {
                if (c.Transform != lastTransform) (lastTransform, lastOwner) = (c.Transform, FindOwner(c.Transform));
                owner = lastOwner;
            }
            if (owner != c.attached || c.geometryDirty || (c.shapes.Count == 0 && c.staticBody == null))
            {
                Rebuild(c, owner);
                if (owner == null) staticBuilt++;
            }
        }
        // Only new static colliders change the groups (a removed one is skipped where the groups are read), so
        // traffic coming and going on its bodies costs no regrouping of a town's thousands of colliders.
        if (staticBuilt > 0) RegroupStaticColliders();
        if (staticBuilt >= SettleAfterStaticColliders) settleSteps = SettleWithinSteps;
        foreach (WheelCollider wc in wheelColliders)
        {
            Rigidbody? owner = FindOwner(wc.Transform);
            if (owner == wc.attached) continue;
            wc.attached?.wheels.Remove(wc);
            wc.attached = owner;
            owner?.wheels.Add(wc);
        }
    }

    /// <summary>A sync that builds at least this many static colliders (a scene's scenery) settles the broad phase.</summary>
    const int SettleAfterStaticColliders = 64;
    /// <summary>New static proxies count as resting only after a step or two; settling is tried after each step
    /// until it gets going, for at most this many steps.</summary>
    const int SettleWithinSteps = 10;
    int settleSteps;

    // New proxies enter Jitter2's broad phase as moved ones and are paired with every proxy they overlap, resting
    // scenery with resting scenery included. Jitter2 drops such pairs only a few hundred per update, so a freshly
    // built town would shed thousands of them over its first seconds while its pair set shrinks (and reallocates)
    // mid-ride. Running the updates now, until the count stops falling, does that work at once. False when nothing
    // could be dropped yet.
    bool SettleBroadPhase()
    {
        Jitter2.Collision.DynamicTree tree = world.DynamicTree;
        float dt = Engine?.Time.FixedDeltaTime ?? 0.02f;
        int start = tree.HashSetInfo.Count, fewest = start, unchanged = 0;
        for (int i = 0; i < 5000 && unchanged < 16; i++)
        {
            tree.Update(false, dt);
            int count = tree.HashSetInfo.Count;
            if (count < fewest) { fewest = count; unchanged = 0; }
            else unchanged++;
        }
        return fewest < start;
    }

    Rigidbody? FindOwner(Transform start)
    {
        for (Transform? t = start; t != null; t = t.Parent)
        {
            Rigidbody? rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.world == this) return rb;
        }
        return null;
    }

    void Rebuild(Collider c, Rigidbody? owner)
    {
        DetachShapes(c);
        c.attached = owner;
        c.geometryDirty = false;
        if (owner == null) BuildStatic(c);
        else BuildAttached(c, owner);
    }

    void BuildStatic(Collider c)
    {
        Transform t = c.Transform;
        Vector3 scale = t.LossyScale;
        c.CreateStaticShapes(scale, c.shapes);
        JRigidBody b = c.staticBody ?? world.CreateRigidBody();
        c.staticBody = b;
        b.Tag = c;
        // Place the body before adding shapes: moving thousands of triangles after insertion degrades the tree.
        b.Orientation = t.Rotation;
        b.Position = t.Position;
        b.MotionType = MotionType.Static;
        foreach (RigidBodyShape s in c.shapes) b.AddShape(s, MassInertiaUpdateMode.Preserve);
        c.builtScale = scale;
        c.seenVersion = t.Version;
    }

    void BuildAttached(Collider c, Rigidbody rb)
    {
        if (!PoseMath.TryRelativePose(c.Transform, rb.Transform, out Vector3 p, out Quaternion r, out Vector3 scale)) return;
        ColliderShape shape;
        if (c.builtShape is { } built && c.SameConvex(built.OriginalShape, scale, out Vector3 sameCenter, out Quaternion sameRotation))
        {
            // The same geometry as last time (a recycled copy): the shape is placed again rather than built.
            Vector3 basePosition = p + Vector3.Transform(sameCenter, r);
            shape = built;
            shape.BasePosition = basePosition;
            shape.Translation = basePosition - rb.appliedCenterOfMass;
            shape.Transformation = JMatrix.CreateFromQuaternion(r * sameRotation);
            c.localCenter = sameCenter;
            c.localRotation = sameRotation;
        }
        else
        {
            RigidBodyShape inner = c.CreateConvex(scale, out Vector3 center, out Quaternion rotation);
            Vector3 basePosition = p + Vector3.Transform(center, r);
            shape = new ColliderShape(c, inner, basePosition - rb.appliedCenterOfMass, r * rotation) { BasePosition = basePosition };
            c.localCenter = center;
            c.localRotation = rotation;
            c.builtShape = shape;
        }
        c.relativePosition = p;
        c.relativeRotation = r;
        c.builtScale = scale;
        c.shapes.Add(shape);
        rb.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        rb.colliders.Add(c);
        rb.MarkMassDirty();
    }

    void DetachShapes(Collider c)
    {
        if (c.staticBody != null)
        {
            world.Remove(c.staticBody);
            c.staticBody = null;
        }
        else if (c.attached?.body != null)
        {
            foreach (RigidBodyShape s in c.shapes) c.attached.body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.attached.colliders.Remove(c);
            c.attached.MarkMassDirty();
        }
        c.shapes.Clear();
        c.attached = null;
    }

    /// <summary>
    /// Static colliders follow their transforms; changed meshes are rebuilt (other geometry changes mark the structure
    /// dirty and are rebuilt by <see cref="SyncStructure"/>). A town has thousands of static colliders on a handful of
    /// objects, so they are checked by transform, not one by one.
    /// </summary>
    void SyncStaticColliders()
    {
        for (int i = 0; i < meshColliders.Count; i++)
        {
            MeshCollider m = meshColliders[i];
            if (m.MeshChanged && m.world == this) Rebuild(m, m.attached);
        }
        foreach (StaticGroup g in staticGroups)
        {
            Transform t = g.Transform;
            if (t.Version == g.SeenVersion) continue;
            g.SeenVersion = t.Version;
            foreach (Collider c in g.Colliders)
            {
                if (c.attached != null || c.staticBody == null || c.world != this || t.Version == c.seenVersion) continue;
                if (t.LossyScale != c.builtScale) Rebuild(c, null);
                else
                {
                    c.staticBody.Orientation = t.Rotation;
                    c.staticBody.Position = t.Position;
                    c.seenVersion = t.Version;
                }
            }
        }
    }

    /// <summary>The static colliders on one transform, with the transform version last looked at.</summary>
    sealed class StaticGroup(Transform transform)
    {
        public readonly Transform Transform = transform;
        public readonly List<Collider> Colliders = new();
        public int SeenVersion = transform.Version;
    }

    readonly List<StaticGroup> staticGroups = new();
    readonly Dictionary<Transform, StaticGroup> staticGroupOf = new();
    readonly List<MeshCollider> meshColliders = new();

    void RegroupStaticColliders()
    {
        staticGroups.Clear();
        staticGroupOf.Clear();
        meshColliders.Clear();
        foreach (Collider c in colliders)
        {
            if (c is MeshCollider m) meshColliders.Add(m);
            if (c.attached != null) continue;
            Transform t = c.Transform;
            if (!staticGroupOf.TryGetValue(t, out StaticGroup? g))
            {
                staticGroupOf[t] = g = new StaticGroup(t);
                staticGroups.Add(g);
            }
            g.Colliders.Add(c);
            g.SeenVersion = Math.Min(g.SeenVersion, c.seenVersion);
        }
    }

    internal void WarnOnce(Rigidbody rb, string message)
    {
        if (rb.warnedNonFinite) return;
        rb.warnedNonFinite = true;
        Engine.Log.Warning($"Physics on '{rb.Name}': {message}.");
    }
}

/// <summary>Access to the physics world of an engine.</summary>
public static class PhysicsEngineExtensions
{
    /// <summary>The engine's physics world, added on first use.</summary>
    public static PhysicsWorld Physics(this Engine engine) => engine.GetSystem<PhysicsWorld>() ?? engine.AddSystem(new PhysicsWorld());
}
