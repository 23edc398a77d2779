using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ThrottleTown.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Offset of the retry ray when the first one slips through a shared mesh edge (m).</summary>
    static readonly Vector3 EdgeRetryOffset = new(0.7e-3f, 0.3e-3f, 1e-3f);

    readonly DynamicTree.RayCastFilterPre rayFilter, wheelFilter;
    Jitter2.Dynamics.RigidBody? wheelBody;
    readonly List<IDynamicTreeProxy> candidates = new();
    int queryMask;

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/>, on a layer in the mask. Triggers are
    /// never hit. A ray that starts inside a collider hits it at distance 0 with a zero normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        SyncStructure();
        queryMask = layerMask;
        if (!CastNearest(origin, direction, maxDistance, rayFilter, out float distance, out Vector3 normal, out Collider? collider))
            return false;
        hit = new RaycastHit { Point = origin + direction * distance, Normal = normal, Distance = distance, Collider = collider! };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider along a ray (one hit per collider, the nearest), sorted by distance, into a caller list.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask)
    {
        results.Clear();
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return 0;
        SyncStructure();
        candidates.Clear();
        JVector o = origin, d = direction;
        world.DynamicTree.Query(candidates, o, d);
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            Collider? c = ShapeOwner.Of(proxy);
            if (c == null || c.IsTrigger || !Layers.Contains(layerMask, c.SceneObject.Layer) || proxy is not IRayCastable castable) continue;
            if (!castable.RayCast(o, d, out JVector normal, out float lambda) || lambda > maxDistance) continue;
            int existing = IndexOf(results, c);
            if (existing >= 0 && results[existing].Distance <= lambda) continue;
            var hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal, Distance = lambda, Collider = c };
            if (existing >= 0) results[existing] = hit;
            else results.Add(hit);
        }
        candidates.Clear();
        SortByDistance(results);
        return results.Count;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask);
        return list.ToArray();
    }

    /// <summary>
    /// Every collider touching a sphere (triggers included), on a layer in the mask, into a caller list, in the order
    /// the colliders joined the world (the broad phase's own order changes from run to run: Jitter2 widens its boxes by
    /// an unseeded random amount, so a replay would visit them in another order).
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.All)
    {
        results.Clear();
        WalkSphere(center, radius, null, layerMask, results);
        SortById(results);
        return results.Count;
    }

    /// <summary>
    /// Whether any collider whose object carries <paramref name="tag"/> touches a sphere (triggers included): the
    /// same answer as searching <see cref="OverlapSphere(Vector3, float, List{Collider}, int)"/>'s result for the
    /// tag, without testing the shapes of other objects.
    /// </summary>
    public bool AnyInSphere(Vector3 center, float radius, string tag, int layerMask = Layers.All) =>
        WalkSphere(center, radius, tag, layerMask, null);

    /// <summary>
    /// The colliders touching a sphere, on a layer in the mask and (given a tag) carrying it: added to
    /// <paramref name="results"/> once each, or, without a list, the answer whether there is one.
    /// </summary>
    bool WalkSphere(Vector3 center, float radius, string? tag, int layerMask, List<Collider>? results)
    {
        if (!PoseMath.IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        SyncStructure();
        candidates.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        world.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        JVector c0 = center;
        JQuaternion identity = JQuaternion.Identity;
        bool found = false;
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            Collider? c = ShapeOwner.Of(proxy);
            if (c == null || (tag != null && c.SceneObject.Tag != tag) || !Layers.Contains(layerMask, c.SceneObject.Layer)
                || proxy is not RigidBodyShape shape || (results != null && results.Contains(c)))
                continue;
            Jitter2.Dynamics.RigidBody body = shape.RigidBody;
            if (!NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, c0, body.Position)) continue;
            found = true;
            if (results == null) break;
            results.Add(c);
        }
        candidates.Clear();
        return found;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.All)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>The wheels' ground probe: every layer, no triggers, not the wheel's own body.</summary>
    internal bool CastExcluding(Vector3 origin, Vector3 direction, float length, Rigidbody excluded, out float distance, out Vector3 normal,
        out Collider? collider)
    {
        wheelBody = excluded.body;
        bool hit = CastNearest(origin, direction, length, wheelFilter, out distance, out normal, out collider);
        wheelBody = null;
        return hit;
    }

    bool CastNearest(Vector3 origin, Vector3 direction, float maxDistance, DynamicTree.RayCastFilterPre filter, out float distance,
        out Vector3 normal, out Collider? collider)
    {
        if (Cast(origin, direction, maxDistance, filter, out distance, out normal, out collider)) return true;
        // A ray exactly along an edge shared by two mesh triangles misses both; try once more a hair to the side.
        return Cast(origin + EdgeRetryOffset, direction, maxDistance, filter, out distance, out normal, out collider);
    }

    bool Cast(Vector3 origin, Vector3 direction, float maxDistance, DynamicTree.RayCastFilterPre filter, out float distance,
        out Vector3 normal, out Collider? collider)
    {
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool hit = world.DynamicTree.RayCast(origin, direction, limit, filter, null, out IDynamicTreeProxy? proxy, out JVector n, out float lambda);
        distance = lambda;
        normal = n;
        collider = hit ? ShapeOwner.Of(proxy) : null;
        return hit && collider != null;
    }

    bool AcceptsRayProxy(IDynamicTreeProxy proxy)
    {
        Collider? c = ShapeOwner.Of(proxy);
        return c != null && !c.IsTrigger && Layers.Contains(queryMask, c.SceneObject.Layer);
    }

    /// <summary>Kept to the cheapest tests: it runs for every shape a wheel ray passes near, every step.</summary>
    bool AcceptsWheelProxy(IDynamicTreeProxy proxy) => proxy switch
    {
        MeshTriangleShape t => !t.Owner.IsTrigger,
        ColliderShape c => c.RigidBody != wheelBody && !c.Owner.IsTrigger,
        _ => false,
    };

    static bool PrepareRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!PoseMath.IsFinite(origin) || !PoseMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float length = direction.Length();
        if (length < 1e-12f) return false;
        direction /= length;
        return true;
    }

    static int IndexOf(List<RaycastHit> hits, Collider c)
    {
        for (int i = 0; i < hits.Count; i++) if (hits[i].Collider == c) return i;
        return -1;
    }

    // Equal distances go by the order the colliders joined the world, so the result never depends on the broad phase's order.
    static void SortByDistance(List<RaycastHit> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            RaycastHit h = hits[i];
            int j = i - 1;
            while (j >= 0 && (hits[j].Distance > h.Distance || (hits[j].Distance == h.Distance && hits[j].Collider.id > h.Collider.id)))
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    static void SortById(List<Collider> colliders)
    {
        for (int i = 1; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            int j = i - 1;
            while (j >= 0 && colliders[j].id > c.id) { colliders[j + 1] = colliders[j]; j--; }
            colliders[j + 1] = c;
        }
    }
}
