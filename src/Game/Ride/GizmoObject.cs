namespace ThrottleTown.Game.Ride;

/// <summary>Lines a debug overlay draws over the scene.</summary>
public interface IGizmoDrawer
{
    void DrawRay(Vector3 from, Vector3 direction);
    /// <summary>A wire cube of the given edge centred at the origin of a frame.</summary>
    void DrawWireCube(Matrix4x4 frame, float edge);
}

/// <summary>A marker that only the debug overlay shows: a short forward ray and a small cube at the object.</summary>
public sealed class GizmoObject : Behaviour
{
    public const float RayLength = 0.5f;

    public bool draw;
    public float GSize = 0.5f;

    /// <summary>Draws the marker when <see cref="draw"/> is set. The cube sits in a frame scaled by the size and has that edge in it.</summary>
    public void DrawGizmos(IGizmoDrawer drawer)
    {
        if (!draw) return;
        drawer.DrawRay(Transform.Position, Transform.Forward * RayLength);
        Matrix4x4 frame = Matrix4x4.CreateScale(GSize) * Matrix4x4.CreateFromQuaternion(Transform.Rotation)
            * Matrix4x4.CreateTranslation(Transform.Position);
        drawer.DrawWireCube(frame, GSize);
    }
}
