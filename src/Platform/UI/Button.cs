namespace ThrottleTown.Platform.UI;

/// <summary>
/// A push button: <see cref="OnPress"/> when a pointer goes down on it, <see cref="OnRelease"/> when that press
/// ends (wherever the pointer is: hold controls rely on it), and <see cref="OnClick"/> when it ends over the button.
/// Handlers subscribed to a template's button are not carried over to its copies.
/// </summary>
public sealed class Button : Selectable
{
    public event Action? OnClick;
    public event Action? OnPress;
    public event Action? OnRelease;

    /// <summary>Raises the click as a pointer would (for keyboard shortcuts and tests); nothing when not interactable.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) UiEvents.Raise(this, OnClick);
    }

    internal override void Submit() => Click();

    internal override void PointerDown(PointerEventData e)
    {
        if (PressCount == 1) UiEvents.Raise(this, OnPress);
    }

    internal override void PointerUp(PointerEventData e, bool releasedOver)
    {
        if (PressCount == 0) UiEvents.Raise(this, OnRelease);
        if (releasedOver) Click();
    }

    internal override void Paint(IUiPainter painter, in ScreenPlacement placement) { }
}
