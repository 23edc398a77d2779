using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Physics;

/// <summary>
/// Turns the shape-pair contacts of a world step into collider-pair events: a pair that touches now and did not
/// touch in the previous step enters once (a mesh counts as one collider, however many triangles it touches).
/// Trigger pairs are recorded here and dropped before the solver. Pairs whose bodies all sleep are kept, because the
/// world stops testing sleeping bodies and that must not look like a separation.
/// </summary>
internal sealed class ContactTracker : INarrowPhaseFilter, IBroadPhaseFilter
{
    readonly INarrowPhaseFilter edges = new TriangleEdgeCollisionFilter();
    readonly PhysicsWorld physics;
    readonly List<Touch> touches = new();
    readonly Dictionary<long, Pair> pairs = new();
    readonly Stack<Pair> spare = new();
    readonly List<Pair> entered = new();
    readonly List<Behaviour> receivers = new();
    readonly Collision lent = new();
    readonly uint[] layerCollides = new uint[32];
    readonly Lock gate = new();

    public bool Threaded;

    struct Touch
    {
        public Collider A, B;
        public bool Trigger;
        public Vector3 Point, Normal, RelativeVelocity;
        public float Separation;
    }

    sealed class Pair
    {
        public Collider A = null!, B = null!;
        public bool Trigger;
        public long LastStep;
        public Vector3 Point, Normal, RelativeVelocity;
        public float Separation;
    }

    public ContactTracker(PhysicsWorld physics)
    {
        this.physics = physics;
        Array.Fill(layerCollides, uint.MaxValue);
    }

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (collide) { layerCollides[a] |= 1u << b; layerCollides[b] |= 1u << a; }
        else { layerCollides[a] &= ~(1u << b); layerCollides[b] &= ~(1u << a); }
    }

    public bool LayersCollide(int a, int b) => (layerCollides[a] & (1u << b)) != 0;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        Collider? a = ShapeOwner.Of(proxyA), b = ShapeOwner.Of(proxyB);
        return a == null || b == null || (LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer) && !PhysicsWorld.AreJoined(a.attached, b.attached));
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        Collider? a = ShapeOwner.Of(shapeA), b = ShapeOwner.Of(shapeB);
        if (a == null || b == null) return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        bool trigger = a.IsTrigger || b.IsTrigger;
        if (!trigger && !edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        Vector3 point = ((Vector3)pointA + (Vector3)pointB) * 0.5f;
        var touch = new Touch
        {
            A = a, B = b, Trigger = trigger, Point = point, Normal = normal, Separation = -penetration,
            RelativeVelocity = PointVelocity(shapeB, point) - PointVelocity(shapeA, point),
        };
        if (Threaded) { lock (gate) touches.Add(touch); }
        else touches.Add(touch);
        return !trigger;
    }

    static Vector3 PointVelocity(RigidBodyShape shape, Vector3 point)
    {
        var body = shape.RigidBody;
        if (body == null) return Vector3.Zero;
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, point - (Vector3)body.Position);
    }

    /// <summary>Call after the world step: finds the new pairs and delivers their callbacks.</summary>
    public void Deliver(long step)
    {
        foreach (Touch t in touches)
        {
            long key = Key(t.A, t.B);
            if (pairs.TryGetValue(key, out Pair? known))
            {
                known.LastStep = step;
                continue;
            }
            Pair p = spare.Count > 0 ? spare.Pop() : new Pair();
            p.A = t.A; p.B = t.B; p.Trigger = t.Trigger; p.LastStep = step;
            p.Point = t.Point; p.Normal = t.Normal; p.RelativeVelocity = t.RelativeVelocity; p.Separation = t.Separation;
            pairs.Add(key, p);
            entered.Add(p);
        }
        touches.Clear();
        foreach (KeyValuePair<long, Pair> kv in pairs)
        {
            Pair p = kv.Value;
            if (p.LastStep == step) continue;
            if (!IsAwake(p.A) && !IsAwake(p.B)) { p.LastStep = step; continue; }
            pairs.Remove(kv.Key);
            Recycle(p);
        }
        for (int i = 0; i < entered.Count; i++) Announce(entered[i]);
        entered.Clear();
    }

    /// <summary>Forgets every pair (the world was renewed).</summary>
    public void Reset()
    {
        foreach (Pair p in pairs.Values) Recycle(p);
        pairs.Clear();
        entered.Clear();
        touches.Clear();
    }

    // A pooled pair lets go of its colliders, which would otherwise keep their (perhaps unloaded) scene alive.
    void Recycle(Pair p)
    {
        p.A = p.B = null!;
        spare.Push(p);
    }

    /// <summary>Forgets the pairs of a collider that left the world, so it enters afresh when it comes back.</summary>
    public void Forget(Collider c)
    {
        foreach (KeyValuePair<long, Pair> kv in pairs)
        {
            if (kv.Value.A != c && kv.Value.B != c) continue;
            pairs.Remove(kv.Key);
            Recycle(kv.Value);
        }
        for (int i = entered.Count - 1; i >= 0; i--)
            if (entered[i].A == c || entered[i].B == c) entered.RemoveAt(i);
    }

    static bool IsAwake(Collider c) => c.attached?.body is { IsActive: true };

    static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)hi << 32) | (uint)lo;
    }

    void Announce(Pair p)
    {
        if (p.A.IsDestroyed || p.B.IsDestroyed) return;
        if (p.Trigger)
        {
            SendTrigger(p.A, p.B);
            SendTrigger(p.B, p.A);
            return;
        }
        // The world's contact normal points from the first shape toward the second; each side gets it pointing at itself.
        SendCollision(p.A, p.B, p.RelativeVelocity, -p.Normal, p);
        SendCollision(p.B, p.A, -p.RelativeVelocity, p.Normal, p);
    }

    void SendCollision(Collider self, Collider other, Vector3 relativeVelocity, Vector3 normal, Pair p)
    {
        // A tumbling ragdoll touches the ground afresh many times a second; build the report only for a listener.
        if (!AnyListener(self)) return;
        float approach = MathF.Max(Vector3.Dot(relativeVelocity, normal), 0f);      // the other side closing in
        float inverseMasses = InverseMass(self) + InverseMass(other);
        Vector3 impulse = inverseMasses > 0f ? normal * (approach / inverseMasses) : Vector3.Zero;
        Collision collision = lent;
        collision.Collider = other;
        collision.RelativeVelocity = relativeVelocity;
        collision.Contacts[0] = new ContactPoint(p.Point, normal, p.Separation, self, other);
        collision.ContactPoints[0] = p.Point;
        collision.Impulse = impulse;
        Send(self, collision, null);
        // The report is lent for the callbacks only; it lets go of the colliders so it keeps no scene alive.
        collision.Collider = null!;
        collision.Contacts[0] = default;
    }

    void SendTrigger(Collider self, Collider other) => Send(self, null, other);

    static float InverseMass(Collider c) =>
        c.attached?.body is { MotionType: Jitter2.Dynamics.MotionType.Dynamic } b ? 1f / b.Mass : 0f;

    /// <summary>Delivers to the collider's object and, when different, to its rigid body's object.</summary>
    void Send(Collider self, Collision? collision, Collider? trigger)
    {
        SendTo(self.SceneObject, collision, trigger);
        SceneObject? bodyObject = self.attached?.SceneObject;
        if (bodyObject != null && bodyObject != self.SceneObject) SendTo(bodyObject, collision, trigger);
    }

    /// <summary>Whether <see cref="Send"/> would reach a collision callback: on the collider's object or its body's.</summary>
    bool AnyListener(Collider self)
    {
        SceneObject? bodyObject = self.attached?.SceneObject;
        return Listens(self.SceneObject) || (bodyObject != null && bodyObject != self.SceneObject && Listens(bodyObject));
    }

    bool Listens(SceneObject target)
    {
        if (!target.Exists() || !target.ActiveInHierarchy) return false;
        receivers.Clear();
        target.CollectComponents(receivers);
        bool listens = false;
        for (int i = 0; i < receivers.Count && !listens; i++)
            listens = receivers[i].IsActiveAndEnabled && receivers[i].Handles(CallbackSet.Collision);
        receivers.Clear();
        return listens;
    }

    void SendTo(SceneObject target, Collision? collision, Collider? trigger)
    {
        if (!target.Exists() || !target.ActiveInHierarchy) return;
        receivers.Clear();
        target.CollectComponents(receivers);
        for (int i = 0; i < receivers.Count; i++)
        {
            Behaviour b = receivers[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                if (collision != null) b.DeliverCollision(collision);
                else b.DeliverTrigger(trigger!);
            }
            catch (Exception e)
            {
                physics.Engine.ReportException(b, e);
            }
        }
        receivers.Clear();
    }
}
