using System.Numerics;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Platform.Rendering;

public enum CameraClear
{
    /// <summary>Fill with <see cref="Camera.ClearColor"/> and clear depth.</summary>
    SolidColor,
    /// <summary>Draw over what earlier cameras left (an overlay camera).</summary>
    Nothing,
}

/// <summary>
/// A perspective view from its object's pose (looking along +z), drawn into its <see cref="Viewport"/> of the
/// window. Cameras draw in rising <see cref="Depth"/> order; the main camera is the enabled one whose object is
/// tagged "MainCamera".
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    /// <summary>The sky; by default the default fog colour, so the horizon melts into it.</summary>
    public Color ClearColor = new(0.70f, 0.78f, 0.86f);
    public CameraClear Clear = CameraClear.SolidColor;
    public float Depth;
    /// <summary>The part of the window drawn into, as fractions of its size from the top left (the whole window by default).</summary>
    public Rect Viewport = new(0f, 0f, 1f, 1f);

    internal int sceneIndex = -1;

    /// <summary>The enabled camera on an object tagged "MainCamera" (null when there is none).</summary>
    public static Camera? Main(Engine engine) => RenderScene.Of(engine).MainCamera();

    /// <summary>Width over height of the viewport on the engine's screen.</summary>
    public float Aspect
    {
        get
        {
            Rect r = PixelRect(Engine.Screen.Width, Engine.Screen.Height);
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The viewport in whole window pixels from the top left, kept inside the window.</summary>
    public Rect PixelRect(int screenWidth, int screenHeight)
    {
        float x0 = MathF.Round(Math.Clamp(Viewport.X, 0f, 1f) * screenWidth), y0 = MathF.Round(Math.Clamp(Viewport.Y, 0f, 1f) * screenHeight);
        float x1 = MathF.Round(Math.Clamp(Viewport.XMax, 0f, 1f) * screenWidth), y1 = MathF.Round(Math.Clamp(Viewport.YMax, 0f, 1f) * screenHeight);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    protected internal override void OnEnable() => RenderScene.Of(Engine).Add(this);

    protected internal override void OnDisable() => RenderScene.Of(Engine).Remove(this);

    /// <summary>World to view (left-handed, +z ahead), ignoring the object's scale.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Left-handed perspective with clip depth 0..1; the far plane may be pulled in (draw distance).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect, float far) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
            Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 180f, aspect, MathF.Max(NearClip, 1e-3f),
            MathF.Max(far, MathF.Max(NearClip, 1e-3f) + 1e-2f));

    /// <summary>Screen pixels from the top left, and the distance ahead of the camera in z (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(Aspect, FarClip));
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        Rect r = PixelRect(Engine.Screen.Width, Engine.Screen.Height);
        return new Vector3(r.X + (clip.X / w * 0.5f + 0.5f) * r.Width, r.Y + (0.5f - clip.Y / w * 0.5f) * r.Height, clip.W);
    }

    /// <summary>The ray from the camera through a screen pixel (top-left origin): origin and unit direction.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel)
    {
        Rect r = PixelRect(Engine.Screen.Width, Engine.Screen.Height);
        float tanHalf = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float x = ((pixel.X - r.X) / MathF.Max(r.Width, 1f) * 2f - 1f) * tanHalf * Aspect;
        float y = (1f - (pixel.Y - r.Y) / MathF.Max(r.Height, 1f) * 2f) * tanHalf;
        Vector3 dir = Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1f), Transform.Rotation));
        return (Transform.Position, dir);
    }
}

/// <summary>Look-ups that read like the engine's own API.</summary>
public static class RenderingEngineExtensions
{
    public static Camera? MainCamera(this Engine engine) => Camera.Main(engine);
}
