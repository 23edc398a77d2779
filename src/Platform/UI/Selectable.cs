using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.UI;

public enum SelectableState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A widget the player presses: a button, toggle or slider. It tints its graphic (an <see cref="Image"/>, by
/// default the one on the same object) by its state. Presses on child widgets (a label, an icon) reach it.
/// A control that is pressed when it is disabled, made non-interactable or hidden gets its release at once, so
/// hold controls never stick.
/// </summary>
public abstract class Selectable : Widget
{
    [Copied] bool interactable = true;
    public Image? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor = new(0.74f, 0.74f, 0.74f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.55f);

    internal int PressCount;        // pointers holding this control down
    internal bool Hovered;
    internal bool Focused;          // has the keyboard and gamepad focus, and the focus ring shows

    protected Selectable() : base(raycastTarget: true) { }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) UiSystem.Of(Engine)?.CancelPresses(this);
        }
    }

    public bool IsPressed => PressCount > 0;

    public SelectableState State =>
        !interactable ? SelectableState.Disabled
        : PressCount > 0 ? SelectableState.Pressed
        : Hovered || Focused ? SelectableState.Highlighted
        : SelectableState.Normal;

    protected Color StateColor => State switch
    {
        SelectableState.Disabled => DisabledColor,
        SelectableState.Pressed => PressedColor,
        SelectableState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    protected internal override void OnDisable()
    {
        Hovered = false;
        Focused = false;
        UiSystem.Of(Engine)?.CancelPresses(this);
    }

    internal void ApplyStateTint()
    {
        // Looked up late, so the image may be added before or after the control.
        if (!TargetGraphic.Exists()) TargetGraphic = GetComponent<Image>();
        if (TargetGraphic.Exists()) TargetGraphic!.StateTint = StateColor;
    }

    /// <summary>The focused control was activated from the keyboard or a gamepad (Enter, pad A).</summary>
    internal virtual void Submit() { }

    internal virtual void PointerDown(PointerEventData e) { }
    internal virtual void PointerDrag(PointerEventData e) { }
    /// <summary>The press ended: <paramref name="released"/> over this control (a click) or not (moved off, cancelled).</summary>
    internal virtual void PointerUp(PointerEventData e, bool releasedOver) { }
}
