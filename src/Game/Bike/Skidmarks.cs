using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Bike;

/// <summary>
/// The scene's skid marks: a fixed ring of mark sections in world space, turned into one mesh of quads that the
/// object's renderer draws. Wheel emitters (<see cref="WheelSkidmarks"/>) add sections while their tyre slides and
/// chain them into strips; once the ring is full each new section overwrites the oldest. The builder gives every
/// wheel collider an emitter: those present when it first runs, and each one that joins the world later (traffic
/// spawned around the player).
/// </summary>
public sealed class Skidmarks : Behaviour
{
    /// <summary>One section of a mark strip.</summary>
    [ByValue]
    public sealed class markSection
    {
        /// <summary>Centre of the section: the contact point lifted by <see cref="groundOffset"/>.</summary>
        public Vector3 pos;
        public Vector3 normal;
        /// <summary>Unit sideways direction with w = 1.</summary>
        public Vector4 tangent;
        public Vector3 posl;
        public Vector3 posr;
        /// <summary>Opacity of the mark here, 0 to 1.</summary>
        public float intensity;
        /// <summary>Index of the previous section of the strip, -1 for the first one.</summary>
        public int lastIndex;
    }

    public const string NoBuilderMessage = "No skidmarks object found. Skidmarks will not be drawn";

    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    public float minDistance = 0.1f;
    public int indexShift;
    /// <summary>Sections added so far: the next section's index. Never wraps.</summary>
    public int numMarks;
    [NotCopied] public markSection[] skidmarks = [];
    public bool updated;
    public bool skidmake;

    MeshRenderer? meshRenderer;
    Mesh mesh = null!;
    int wheelsSeen = -1;
    int segmentCount;
    // Sized for the whole ring at creation and reused: rebuilding while the wheels slide allocates nothing.
    Vector3[] vertices = [], normals = [];
    Vector4[] tangents = [];
    Color[] colors = [];
    Vector2[] uv = [];
    int[] triangles = [];

    /// <summary>Quads in the mesh since its last rebuild (sections whose predecessor survives).</summary>
    public int SegmentCount => segmentCount;

    /// <summary>The mesh the marks are built into.</summary>
    public Mesh Mesh => mesh;

    protected override void OnCreate()
    {
        skidmarks = new markSection[Math.Max(maxMarks, 1)];
        for (int i = 0; i < skidmarks.Length; i++) skidmarks[i] = new markSection();
        meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer == null) Log.Warning($"{Name}: no renderer, so the skid marks are kept but not drawn.");
        mesh = meshRenderer?.Mesh ?? new Mesh("Skidmarks");
        if (meshRenderer != null)
        {
            meshRenderer.Mesh = mesh;
            meshRenderer.CastShadows = false;
            meshRenderer.Enabled = false;   // until there is a mark to draw
        }
        int vertexCount = skidmarks.Length * 4;
        vertices = new Vector3[vertexCount];
        normals = new Vector3[vertexCount];
        tangents = new Vector4[vertexCount];
        colors = new Color[vertexCount];
        uv = new Vector2[vertexCount];
        triangles = new int[skidmarks.Length * 6];
    }

    // Sections are in world coordinates, so the mesh must be drawn at the origin.
    protected override void OnStart()
    {
        if (Transform.Position != Vector3.Zero) Transform.Position = Vector3.Zero;
    }

    /// <summary>
    /// Adds one section and returns its index, or -1 (nothing added) for a negative intensity. <paramref name="lastIndex"/>
    /// is the emitter's previous section, or -1 to start a strip.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f) return -1;
        markSection curr = skidmarks[numMarks % skidmarks.Length];
        curr.pos = pos + normal * groundOffset;
        curr.normal = normal;
        curr.intensity = intensity;
        curr.lastIndex = lastIndex;
        if (lastIndex != -1)
        {
            markSection last = skidmarks[lastIndex % skidmarks.Length];
            Vector3 side = Vector3.Cross(curr.pos - last.pos, normal);
            float length = side.Length();
            side = length > 1e-5f ? side / length : Vector3.Zero;
            curr.posl = curr.pos + side * markWidth * 0.5f;
            curr.posr = curr.pos - side * markWidth * 0.5f;
            curr.tangent = new Vector4(side, 1f);
            // The first quad of a strip has no length: a strip shows from its second quad on.
            if (last.lastIndex == -1)
            {
                last.tangent = curr.tangent;
                last.posl = curr.posl;
                last.posr = curr.posr;
            }
        }
        updated = true;
        return numMarks++;
    }

    protected override void OnLateUpdate()
    {
        EquipNewWheels();
        if (!updated) return;
        updated = false;
        Rebuild();
    }

    /// <summary>
    /// Gives each wheel collider without an emitter its own. Runs on the first pass and then only when wheels have
    /// joined the world since, so a ride without new vehicles pays nothing here.
    /// </summary>
    void EquipNewWheels()
    {
        PhysicsWorld physics = Engine.Physics();
        if (skidmake && physics.WheelCollidersJoined == wheelsSeen) return;
        wheelsSeen = physics.WheelCollidersJoined;
        IReadOnlyList<WheelCollider> wheels = physics.WheelColliders;
        for (int i = 0; i < wheels.Count; i++)
        {
            SceneObject holder = wheels[i].SceneObject;
            if (holder.GetComponent<WheelSkidmarks>() == null) holder.AddComponent<WheelSkidmarks>();
        }
        skidmake = true;
    }

    /// <summary>
    /// One quad per section whose predecessor still holds its slot, from the predecessor's edge to the section's; a
    /// section that starts a strip, or follows one the ring has overwritten, draws nothing.
    /// </summary>
    void Rebuild()
    {
        int filled = Math.Min(numMarks, skidmarks.Length);
        int oldest = numMarks - skidmarks.Length;
        int s = 0;
        for (int i = 0; i < filled; i++)
        {
            markSection curr = skidmarks[i];
            if (!IsSegment(curr, oldest)) continue;
            markSection last = skidmarks[curr.lastIndex % skidmarks.Length];
            int k = s * 4, t = s * 6;
            Corner(k, last.posl, last, new Vector2(0f, 0f));
            Corner(k + 1, last.posr, last, new Vector2(1f, 0f));
            Corner(k + 2, curr.posl, curr, new Vector2(0f, 1f));
            Corner(k + 3, curr.posr, curr, new Vector2(1f, 1f));
            triangles[t] = k;
            triangles[t + 1] = k + 2;
            triangles[t + 2] = k + 1;
            triangles[t + 3] = k + 2;
            triangles[t + 4] = k + 3;
            triangles[t + 5] = k + 1;
            s++;
        }
        // The arrays' unused tail collapses onto the first corner: nothing is drawn there and the bounds stay tight.
        int count = s;
        Vector3 rest = count > 0 ? vertices[0] : Vector3.Zero;
        Array.Fill(vertices, rest, count * 4, vertices.Length - count * 4);
        Array.Clear(triangles, count * 6, triangles.Length - count * 6);
        segmentCount = count;
        if (mesh.VertexCount != vertices.Length) mesh.Set(vertices, triangles, normals, uv, colors, tangents);
        else mesh.MarkChanged();
        if (meshRenderer != null) meshRenderer.Enabled = count > 0;
    }

    bool IsSegment(markSection section, int oldest) => section.lastIndex != -1 && section.lastIndex > oldest;

    void Corner(int v, Vector3 position, markSection section, Vector2 texture)
    {
        vertices[v] = position;
        normals[v] = section.normal;
        tangents[v] = section.tangent;
        colors[v] = new Color(0f, 0f, 0f, section.intensity);
        uv[v] = texture;
    }
}
