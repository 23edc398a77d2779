using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.UI;

/// <summary>What a pointer event handler is told: which pointer, where, and the element under it.</summary>
public sealed class PointerEventData
{
    /// <summary>0 for the mouse; touches have their own ids.</summary>
    public int PointerId { get; internal set; }
    /// <summary>Window pixels from the top left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this press, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object of the top-most widget under the pointer now (null over empty screen).</summary>
    public SceneObject? Target { get; internal set; }
    /// <summary>The object of the widget the press started on.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The position in pixels from the bottom left of a window of the given height.</summary>
    public Vector2 PositionFromBottom(int screenHeight) => new(Position.X, screenHeight - Position.Y);
}

/// <summary>
/// Receives the presses, drags and releases that start on its object's widgets or on those of its descendants
/// (unless a button, toggle or slider nearer the widget takes them). A drag goes on reaching it after the pointer
/// leaves, until the release.
/// </summary>
public sealed class PointerEvents : Component
{
    public event Action<PointerEventData>? OnPointerDown;
    public event Action<PointerEventData>? OnDrag;
    public event Action<PointerEventData>? OnPointerUp;

    internal void RaiseDown(PointerEventData e) => UiEvents.Raise(this, OnPointerDown, e);
    internal void RaiseDrag(PointerEventData e) => UiEvents.Raise(this, OnDrag, e);
    internal void RaiseUp(PointerEventData e) => UiEvents.Raise(this, OnPointerUp, e);
}

/// <summary>Invokes UI event handlers; a handler that throws is reported like any component error and the frame goes on.</summary>
internal static class UiEvents
{
    public static void Raise(Component owner, Action? handler)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { owner.Engine.ReportException(owner, e); }
    }

    public static void Raise<T>(Component owner, Action<T>? handler, T value)
    {
        if (handler == null) return;
        try { handler(value); }
        catch (Exception e) { owner.Engine.ReportException(owner, e); }
    }
}
