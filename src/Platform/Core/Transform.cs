/*
 * Places objects in a hierarchy and converts points, directions and poses between local and world
 * space. The local pose is the stored truth, and world values are derived from it and cached. A
 * pose setter writes local fields and calls MarkDirty, which passes staleness down the children.
 * The next world read calls Refresh, which pulls fresh values up through the parents. World
 * setters first convert their value into the parent's space. The parent field and the parent's
 * child list describe the same link, so the linking methods have to keep the two in step.
 */
using System.Numerics;

namespace ThrottleTown.Platform.Core;

/// <summary>
/// Chooses the axes for Translate and Rotate: Self uses the transform's own, World the scene's.
/// </summary>
public enum Space { Self, World }

/// <summary>Pose of a scene object: local position, rotation and scale under an optional parent.</summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();

    // World pose cache, rebuilt lazily after a change to this transform or an ancestor.
    bool dirty = true;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 worldScale = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Matrix4x4 worldToLocal = Matrix4x4.Identity;
    /// <summary>
    /// True while worldToLocal matches localToWorld; Refresh clears it, and the inverse is computed
    /// only when next asked for.
    /// </summary>
    bool inverseValid;

    /// <summary>Increases on every change of the world pose; lets readers skip unchanged transforms.</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// This is the live list, so re-parenting a child inside a foreach over it makes the
    /// enumeration throw; loop over a copy instead.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalised on store, so rounding from repeated multiplication cannot build up into a
        // non-unit rotation.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => localRotation.EulerAngles();
        set => LocalRotation = Rot.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        // A world position is stored relative to the parent: under an unrotated, unscaled parent
        // at x = 10, writing x = 12 stores a local x of 2.
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles();
        set => Rotation = Rot.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return worldScale; }
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (!inverseValid)
            {
                // A zero scale on an axis leaves no inverse; identity is kept then, so
                // InverseTransformPoint returns its input unchanged.
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
                inverseValid = true;
            }
            return worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vec.Forward, Rotation);
        set => Rotation = Rot.LookRotation(value, Vec.Up);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vec.Right, Rotation);
        // Replaces the whole rotation with the one turning the right axis onto the value; the
        // previous roll is not carried over.
        set => Rotation = Rot.FromToRotation(Vec.Right, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vec.Up, Rotation);
        set => Rotation = Rot.FromToRotation(Vec.Up, value);
    }

    /// <summary>
    /// Writes both parts under a single MarkDirty, so Version rises by one instead of two.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, vectors rotation and
    /// scale. For an unrotated root at x = 5 with scale 2, (1,0,0) becomes (7,0,0) as a point,
    /// (1,0,0) as a direction and (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.World) Position += delta;
        else Position += TransformDirection(delta);
    }

    public void Rotate(Vector3 eulers, Space space = Space.Self) => Rotate(Rot.Euler(eulers), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self) => Rotate(Rot.AngleAxis(degrees, axis), space);

    void Rotate(Quaternion q, Space space)
    {
        // The right-hand factor of a quaternion product applies first: q on the right turns about
        // the object's own axes, q on the left about the world's.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Rot.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vec.Up);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 d = target - Position;
        // A target within about 0.000001 units gives no usable direction, so the rotation is left
        // as it is.
        if (d.LengthSquared() > 1e-12f) Rotation = Rot.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Re-parents this transform; by default the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Walks up from the new parent, which also catches a transform given itself; a loop would
        // make Root and Refresh run without end.
        for (Transform? t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        // Read the world pose before the links change, since afterwards it would be worked out
        // from the new parent.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            if (parent == null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                Vector3 ps = parent.LossyScale;
                // World scale 3 under a parent scale of 2 gives local 1.5.
                localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        // Called last, when links and local pose are both final.
        SceneObject.ParentChanged();
    }

    /// <summary>
    /// A parent axis scaled to zero cannot be divided out, so the world value is kept rather than
    /// storing infinity or NaN.
    /// </summary>
    static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    public int GetSiblingIndex() => parent == null ? 0 : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        // Clamped against the count after removal: among four children, index 9 becomes 3, the
        // last place.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>Finds a descendant by name or by a relative path such as "Body/Handlebar".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // Looks at direct children only and takes the first live match without backtracking,
            // so of two siblings with the same name only the first is searched further. An empty
            // path returns this transform.
            foreach (Transform c in current.children)
                if (c.SceneObject.Name == part && !c.SceneObject.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Also true for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    void MarkDirty()
    {
        // Stops here because a dirty transform's descendants are already dirty: refreshing a child
        // refreshes its ancestors first.
        if (dirty) { Version++; return; }
        dirty = true;
        Version++;
        foreach (Transform c in children) c.MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        // Vectors multiply from the left here, so scale applies first, then rotation, then
        // translation, and the parent's matrix last.
        Matrix4x4 local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                          Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            // Reading the parent's property refreshes it, which the two lines below rely on when
            // they use its fields directly.
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
        }
        worldPosition = localToWorld.Translation;
        inverseValid = false;
        dirty = false;
    }

    /// <summary>
    /// Copies the local pose only, so world poses match only under equivalent parents; null resets
    /// to the identity pose.
    /// </summary>
    internal void CopyPoseFrom(Transform? other)
    {
        if (other == null)
        {
            localPosition = Vector3.Zero;
            localRotation = Quaternion.Identity;
            localScale = Vector3.One;
            MarkDirty();
            return;
        }
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }

    /// <summary>A recycled copy's transform starts without children; its own are attached again in order.</summary>
    internal void ResetChildren()
    {
        // A child already attached elsewhere keeps its new parent.
        foreach (Transform child in children) if (child.parent == this) child.parent = null;
        children.Clear();
        parent = null;
    }

    /// <summary>
    /// Appends, so call order sets sibling order. Only the links change: no pose conversion, loop
    /// check or MarkDirty, unlike SetParent.
    /// </summary>
    internal void AttachForReuse(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
    }

    /// <summary>
    /// Keeps the local values as they are; use SetParent with null to hold the world pose.
    /// </summary>
    internal void DetachFromParent()
    {
        parent?.children.Remove(this);
        parent = null;
    }
}
