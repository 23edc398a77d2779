using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.UI;

/// <summary>
/// A visible or pointer-sensitive element on a canvas. Its rectangle is the <see cref="RectLayout"/> on the same
/// object (added on first use). Widgets of inactive objects are neither drawn nor hit.
/// </summary>
public abstract class Widget : Component
{
    /// <summary>Whether the widget takes pointer presses (and so blocks those aimed at widgets beneath it).</summary>
    public bool RaycastTarget;

    RectLayout? layout;

    protected Widget(bool raycastTarget) => RaycastTarget = raycastTarget;

    /// <summary>The rectangle this widget fills.</summary>
    public RectLayout Layout
    {
        get
        {
            if (layout.Exists()) return layout!;
            layout = SceneObject.GetComponent<RectLayout>() ?? SceneObject.AddComponent<RectLayout>();
            return layout;
        }
    }

    /// <summary>The widget's bounds in window pixels, as of the last layout.</summary>
    public Rect ScreenRect => Layout.ScreenRect;

    protected internal override void OnCreate() => _ = Layout;

    /// <summary>Draws the widget; the painter's transform already carries the widget's rotation.</summary>
    internal abstract void Paint(IUiPainter painter, in ScreenPlacement placement);
}
