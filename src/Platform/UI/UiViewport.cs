using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.UI;

/// <summary>
/// Shows a live 3D view inside a UI rectangle: the camera on this object draws into <see cref="Target"/>'s place on
/// screen, and only while that rectangle is shown. Leave the rectangle free of opaque widgets so the view shows
/// through; what is drawn over it (a lock badge) lies on top.
/// </summary>
public sealed class UiViewport : Behaviour
{
    public RectLayout? Target;

    Camera? camera;

    protected internal override void OnLateUpdate()
    {
        camera ??= GetComponent<Camera>();
        if (camera == null) return;
        bool shown = Target.Exists() && Target!.SceneObject.ActiveInHierarchy;
        camera.Enabled = shown;
        if (!shown) return;
        Rect r = Target!.ScreenRect;
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        camera.Viewport = new Rect(r.X / w, r.Y / h, r.Width / w, r.Height / h);
    }
}
