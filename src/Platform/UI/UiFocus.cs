using System.Numerics;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.UI;

/// <summary>
/// Keyboard and gamepad focus. One control at a time has the focus; the arrow keys, the d-pad or the left stick move
/// it to the nearest control in that direction, and Enter or pad A activates it. Only controls the player can see
/// and press take the focus: active, interactable, and not covered by a panel in front (a dialog over a menu keeps
/// the focus inside the dialog). Panels carry a <see cref="FocusScope"/> that hands the focus to their first control
/// when they are shown, and back to the one last focused when they come to the front again. Scenes without a scope
/// (the ride) never get a focus, so the keys stay the game's.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Seconds a direction is held before the focus starts to repeat, and between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.12f;
    const float StickThreshold = 0.5f;

    public static readonly Color FocusRingColor = new(1f, 0.84f, 0.24f);

    readonly List<FocusScope> scopes = new();        // enabled scopes, oldest first
    FocusScope? pendingScope;                        // shown this frame: gets the focus before the frame is drawn
    Selectable? focused;
    Vector2 heldDirection;
    float nextRepeat;
    /// <summary>The ring shows after keyboard or gamepad use and hides once the mouse presses something.</summary>
    bool ringVisible = true;

    /// <summary>The control with the focus, or null.</summary>
    public Selectable? Focused => focused.Exists() ? focused : null;

    /// <summary>Gives the focus to a control (null: to none) and shows the focus ring.</summary>
    public void Focus(Selectable? control)
    {
        ringVisible = true;
        SetFocus(control);
    }

    void SetFocus(Selectable? control)
    {
        if (focused.Exists()) focused!.Focused = false;
        focused = control.Exists() ? control : null;
        if (focused == null) return;
        focused.Focused = ringVisible;
        for (Transform? t = focused.Transform; t != null; t = t.Parent)
        {
            FocusScope? scope = t.SceneObject.GetComponent<FocusScope>();
            if (scope == null || !scope.IsActiveAndEnabled) continue;
            scope.LastFocused = focused;
            break;
        }
    }

    void FocusByPointer(Selectable control)
    {
        ringVisible = false;
        SetFocus(control);
    }

    /// <summary>
    /// Offers the focus again once something that covered every control has gone (a full-screen advertisement): while
    /// covered the focus had nowhere to go, so the newest panel hands it out as if just shown.
    /// </summary>
    public void RestoreFocus()
    {
        if (scopes.Count > 0) pendingScope ??= scopes[^1];
    }

    internal void AddScope(FocusScope scope)
    {
        if (!scopes.Contains(scope)) scopes.Add(scope);
        pendingScope = scope;
    }

    internal void RemoveScope(FocusScope scope)
    {
        scopes.Remove(scope);
        if (pendingScope == scope) pendingScope = null;
    }

    void ClearFocus()
    {
        SetFocus(null);
        scopes.Clear();
        pendingScope = null;
        heldDirection = Vector2.Zero;
    }

    /// <summary>
    /// True when the player can reach the control: shown, enabled, interactable, laid out, and the widget under its
    /// centre belongs to it (nothing in front covers it).
    /// </summary>
    public bool CanFocus(Selectable? control)
    {
        if (!control.Exists() || !control!.IsActiveAndEnabled || !control.Interactable) return false;
        Rect r = control.ScreenRect;
        return r.Width > 0f && r.Height > 0f && ReceiverFor(HitTest(r.Center)) == control;
    }

    /// <summary>
    /// Before drawing: a scope shown this frame takes the focus; a focus that was hidden, disabled or covered moves to
    /// the newest scope that has a control to offer.
    /// </summary>
    void ResolveFocus()
    {
        if (pendingScope == null && (focused == null || CanFocus(focused))) return;
        LayoutAll();   // panels shown this frame are not laid out yet
        if (pendingScope != null)
        {
            FocusScope scope = pendingScope;
            pendingScope = null;
            if (scope.Pick(this) is { } first)
            {
                SetFocus(first);
                return;
            }
        }
        if (CanFocus(focused)) return;
        for (int i = scopes.Count - 1; i >= 0; i--)
        {
            if (scopes[i].Pick(this) is not { } next) continue;
            SetFocus(next);
            return;
        }
        SetFocus(null);
    }

    void NavigateFocus()
    {
        InputState input = Engine.Input;
        Vector2 direction = HeldDirection(input);
        bool submit = input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A);
        if (direction == Vector2.Zero) heldDirection = Vector2.Zero;
        if (focused == null || (!submit && direction == Vector2.Zero)) return;

        float now = Engine.Time.UnscaledTime;
        bool move = false;
        if (direction != heldDirection)
        {
            heldDirection = direction;
            nextRepeat = now + RepeatDelay;
            move = direction != Vector2.Zero;
        }
        else if (direction != Vector2.Zero && now >= nextRepeat)
        {
            nextRepeat = now + RepeatInterval;
            move = true;
        }

        if (!ringVisible && (move || submit))
        {
            // The first key after using the mouse only shows where the focus is.
            Focus(focused);
            return;
        }
        if (move && Nearest(focused, direction) is { } next) Focus(next);
        if (submit && CanFocus(focused)) focused!.Submit();
    }

    /// <summary>The direction asked for this frame (y down, like the screen), or zero.</summary>
    static Vector2 HeldDirection(InputState input)
    {
        if (input.GetKey(Key.Up) || input.GetPadButton(PadButton.DPadUp)) return new Vector2(0f, -1f);
        if (input.GetKey(Key.Down) || input.GetPadButton(PadButton.DPadDown)) return new Vector2(0f, 1f);
        if (input.GetKey(Key.Left) || input.GetPadButton(PadButton.DPadLeft)) return new Vector2(-1f, 0f);
        if (input.GetKey(Key.Right) || input.GetPadButton(PadButton.DPadRight)) return new Vector2(1f, 0f);
        Vector2 stick = input.PadConnected ? input.PadLeftStick : Vector2.Zero;
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < StickThreshold) return Vector2.Zero;
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, -MathF.Sign(stick.Y));
    }

    /// <summary>
    /// The reachable control nearest to <paramref name="from"/> in a direction, with distance off the line counted
    /// twice, so a column or row is followed before a jump sideways. Left and right only reach controls within 45° of
    /// the direction: the end of a row is not a way into the row above.
    /// </summary>
    Selectable? Nearest(Selectable from, Vector2 direction)
    {
        Vector2 origin = from.ScreenRect.Center;
        bool sideways = direction.X != 0f;
        Selectable? best = null;
        float bestCost = float.MaxValue;
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is not Selectable candidate || candidate == from || !CanFocus(candidate)) continue;
            Vector2 to = candidate.ScreenRect.Center - origin;
            float along = Vector2.Dot(to, direction), off = MathF.Abs(to.X * direction.Y - to.Y * direction.X);
            if (along < 1f || (sideways && off > along)) continue;
            float cost = along + 2f * off;
            if (cost >= bestCost) continue;
            bestCost = cost;
            best = candidate;
        }
        return best;
    }

    void PaintFocusRing(IUiPainter painter)
    {
        if (!ringVisible || focused == null || !focused.IsActiveAndEnabled) return;
        ScreenPlacement placement = focused.Layout.Placement;
        if (placement.Rotated) return;
        float scale = placement.Scale, gap = 4f * scale;
        Rect r = placement.Rect;
        var ring = new Rect(r.X - gap, r.Y - gap, r.Width + 2f * gap, r.Height + 2f * gap);
        float radius = (focused.TargetGraphic.Exists() ? focused.TargetGraphic!.CornerRadius : 0f) * scale + gap;
        painter.StrokeRect(ring, FocusRingColor, MathF.Max(2f, 3f * scale), radius);
    }
}

/// <summary>
/// A panel whose controls share the keyboard and gamepad focus. When the panel is shown it focuses the control it
/// focused last, or else the first reachable one of <see cref="Order"/> (by default its controls in hierarchy order);
/// the control that left it (<see cref="Dismiss"/>) is not remembered.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The controls in the order they are offered the focus; empty: every control below this object.</summary>
    public Selectable[] Order = [];

    /// <summary>
    /// The control that leaves the panel (its BACK). A panel left through it starts again from the first of
    /// <see cref="Order"/>: coming back to BACK would send the next Enter straight out again.
    /// </summary>
    public Selectable? Dismiss;

    internal Selectable? LastFocused;

    protected internal override void OnEnable() => UiSystem.Of(Engine)?.AddScope(this);

    protected internal override void OnDisable()
    {
        UiSystem.Of(Engine)?.RemoveScope(this);
        if (Dismiss != null && LastFocused == Dismiss) LastFocused = null;
    }

    /// <summary>The control this panel offers the focus to, or null when none of them can take it.</summary>
    internal Selectable? Pick(UiSystem ui)
    {
        if (ui.CanFocus(LastFocused)) return LastFocused;
        Selectable[] order = Order.Length > 0 ? Order : GetComponentsInChildren<Selectable>();
        foreach (Selectable s in order)
            if (ui.CanFocus(s)) return s;
        return null;
    }
}
