/*
 * Draws debug markers as thin bars gathered in one mesh. Each late update first follows the debug
 * page switch, which sets the visibility and refreshes the marker list, then creates or toggles
 * the child object that holds the mesh. While shown, it clears the shared builder, lets each
 * enabled marker call back into the drawing methods, and copies the result into the mesh last.
 */
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content;

/// <summary>
/// The ride's debug overlay for <see cref="GizmoObject"/> markers, on the first F3 page (with the way-network overlay):
/// their rays and cubes as thin unlit bars, rebuilt each frame while shown. Nothing is built while it is off.
/// </summary>
public sealed class GizmoOverlay : Behaviour, IGizmoDrawer
{
    const float LineWidth = 0.03f;
    static readonly Color RayColor = new(0.2f, 0.6f, 1f), CubeColor = new(1f, 0.92f, 0.02f);

    public bool visible;

    readonly List<GizmoObject> gizmos = new();
    readonly MeshBuilder lines = new();
    readonly Mesh unitBox = Primitives.Box(1f, 1f, 1f);
    readonly Mesh lineMesh = new("gizmo lines");
    SceneObject? overlay;
    Color current;

    protected override void OnLateUpdate()
    {
        if (DebugPages.Moved(Engine, out int page))
        {
            visible = page == DebugPages.Markers;
            // The search runs only when a page move lands here, so a marker created while the page
            // stays open is not in the list yet.
            if (visible) CollectGizmos();
        }
        if (overlay == null)
        {
            if (!visible) return;
            overlay = SceneObject.AddChild("GizmoLines");
            MeshRenderer renderer = overlay.AddComponent<MeshRenderer>();
            renderer.Mesh = lineMesh;
            renderer.Material = new Material(Color.White, "gizmo") { Unlit = true };
            renderer.CastShadows = false;
        }
        if (overlay.ActiveSelf != visible) overlay.SetActive(visible);
        if (!visible) return;
        lines.Clear();
        foreach (GizmoObject g in gizmos)
            if (g.IsActiveAndEnabled) g.DrawGizmos(this);
        lines.ApplyTo(lineMesh);
    }

    void CollectGizmos()
    {
        gizmos.Clear();
        foreach (GizmoObject g in Engine.FindObjectsOfType<GizmoObject>()) gizmos.Add(g);
    }

    public void DrawRay(Vector3 from, Vector3 direction)
    {
        current = RayColor;
        Bar(from, from + direction);
    }

    public void DrawWireCube(Matrix4x4 frame, float edge)
    {
        current = CubeColor;
        float h = edge * 0.5f;
        // Three axes times four sign pairs give the 12 edges. With edge 2, h is 1, and axis 0 with
        // a = -1, b = 1 runs from (-1, -1, 1) to (1, -1, 1).
        for (int axis = 0; axis < 3; axis++)
            for (int a = -1; a <= 1; a += 2)
                for (int b = -1; b <= 1; b += 2)
                {
                    Vector3 start = Corner(axis, -h, a * h, b * h), end = Corner(axis, h, a * h, b * h);
                    Bar(Vector3.Transform(start, frame), Vector3.Transform(end, frame));
                }
    }

    /// <summary>A point with the given coordinate along one axis and the two others in order.</summary>
    static Vector3 Corner(int axis, float along, float u, float v) => axis switch
    {
        0 => new Vector3(along, u, v),
        1 => new Vector3(u, along, v),
        _ => new Vector3(u, v, along),
    };

    void Bar(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        float length = d.Length();
        // A bar this short has no usable direction, and the division by its length below needs a
        // non-zero value.
        if (length < 1e-5f) return;
        Quaternion turn = Rot.FromToRotation(Vec.Forward, d / length);
        // The order matters: stretch the unit box along Z, then turn it, then move its centre to
        // the midpoint.
        Matrix4x4 m = Matrix4x4.CreateScale(LineWidth, LineWidth, length) * Matrix4x4.CreateFromQuaternion(turn)
            * Matrix4x4.CreateTranslation((from + to) * 0.5f);
        lines.AddMesh(unitBox, m, current);
    }
}
