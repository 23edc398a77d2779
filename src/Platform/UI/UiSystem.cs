/*
 * Collects the visible widgets of the sorted canvases into one flat list in drawing order; hit
 * testing walks it backwards and painting walks it forwards. BeginFrame lays out, routes the
 * pointers and then moves the focus, while Gui lays out again and paints. A press stays bound to
 * the receiver found when it began, in a fixed table of slots shared by the down, held, up and
 * cancel steps. One event object is refilled before each pointer callback, so its contents last
 * only until the next one.
 */
using System.Numerics;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.UI;

/// <summary>
/// Lays out the canvases against the window, routes pointer presses to the top-most widget under each pointer,
/// moves the keyboard and gamepad focus between controls (see UiFocus.cs), and draws canvases, the focus ring,
/// short on-screen messages and the immediate-mode GUI through a painter when one is set. Without a painter
/// (headless) layout, routing, focus and the GUI's recorded commands work the same.
/// </summary>
public sealed partial class UiSystem : EngineSystem
{
    /// <summary>
    /// With ten presses held, PointerDown drops an eleventh, and its later moves and release find
    /// no slot.
    /// </summary>
    const int MaxPresses = 10;

    readonly List<Canvas> canvases = new();
    readonly List<Widget> widgets = new();          // every visible widget, in drawing order
    /// <summary>
    /// Canvases with 3, 0 and 2 widgets give 3, 3, 5. An inactive canvas gets an entry too, so the
    /// indexes match those of `canvases`.
    /// </summary>
    readonly List<int> canvasEnds = new();          // end index in `widgets` of each canvas, in sorted order
    readonly Press[] presses = new Press[MaxPresses];
    readonly PointerEventData eventData = new();
    Gui? gui;
    Selectable? hovered;
    bool scanned;
    int nextRegistration;
    string? message;
    float messageUntil;

    struct Press
    {
        public bool Active;
        public int PointerId;
        /// <summary>
        /// Null when the press found no receiver, hit a disabled control or was cancelled; the slot
        /// stays taken until the pointer goes up or the scene unloads.
        /// </summary>
        public Component? Receiver;                 // a Selectable or PointerEvents
        public SceneObject? Target;
        public Vector2 PressPosition, LastPosition;
    }

    /// <summary>Draws the UI; null keeps the system headless.</summary>
    public IUiPainter? Painter
    {
        // Stored in the GUI so that both draw through the same painter; even a read creates the
        // GUI on first use.
        get => ImmediateGui.Painter;
        set => ImmediateGui.Painter = value;
    }

    /// <summary>The immediate-mode GUI of this engine (also the engine's GUI host).</summary>
    public Gui ImmediateGui => gui ??= new Gui(Engine);

    /// <summary>The on-screen message being shown, or null.</summary>
    public string? Message => message != null && Engine.Time.UnscaledTime < messageUntil ? message : null;

    public static UiSystem? Of(Engine engine) => engine.GetSystem<UiSystem>();

    /// <summary>Shows a short message at the bottom of the screen for a few seconds of real time.</summary>
    public void ShowMessage(string text, float seconds = 3f)
    {
        message = text;
        // Zero or negative seconds still show the text for half a second; Message stops returning
        // it once the clock reaches this time.
        messageUntil = Engine.Time.UnscaledTime + MathF.Max(0.5f, seconds);
    }

    internal void Register(Canvas canvas)
    {
        // A second call keeps the first order number. A canvas that was unregistered and comes
        // back gets a new one, and so moves above others of equal SortOrder.
        if (canvases.Contains(canvas)) return;
        canvas.RegistrationOrder = nextRegistration++;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    public override void BeginFrame()
    {
        if (!scanned) ScanExistingCanvases();
        Engine.GuiHost ??= ImmediateGui;
        // Must run before the routing, which tests pointers against the rectangles and the widget
        // list it leaves.
        LayoutAll();
        RoutePointers();
        NavigateFocus();
    }

    public override void BeforeRender() => ResolveFocus();

    public override void Gui()
    {
        // Objects may have moved, appeared or gone since BeginFrame, so the list is rebuilt before
        // painting, and without a painter too.
        LayoutAll();
        IUiPainter? painter = Painter;
        if (painter == null) return;
        aboveGuiFrom = AboveGuiStart();
        painter.Begin(Engine.Screen.Width, Engine.Screen.Height);
        PaintWidgets(painter, 0, aboveGuiFrom);
        PaintFocusRing(painter);
        PaintMessage(painter);
        painter.SetClip(null);
        painter.SetTransform(Matrix3x2.Identity);
        painter.End();
        // What stands above the immediate-mode GUI is painted at the end of its draw pass.
        ImmediateGui.PaintOver = aboveGuiFrom < widgets.Count ? paintAboveGui ??= PaintAboveGui : null;
    }

    /// <summary>
    /// Kept in a field because PaintAboveGui runs later, from the GUI's draw pass; it indexes the
    /// list built by the latest LayoutAll.
    /// </summary>
    int aboveGuiFrom;
    Action<IUiPainter>? paintAboveGui;

    void PaintAboveGui(IUiPainter painter) => PaintWidgets(painter, aboveGuiFrom, widgets.Count);

    /// <summary>The first widget of the first canvas sorted at or above <see cref="Canvas.AboveGuiSortOrder"/>.</summary>
    int AboveGuiStart()
    {
        // Needs the sorted canvases and the ends left by LayoutAll. With ends 3, 3, 5 and only the
        // third canvas above the GUI, the result is 3; a result of widgets.Count means nothing is
        // above.
        int start = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].SortOrder >= Canvas.AboveGuiSortOrder) return start;
            start = canvasEnds[i];
        }
        return widgets.Count;
    }

    public override void SceneUnloading()
    {
        // Held presses are forgotten without a PointerUp call, and a pointer still down is ignored
        // until it is pressed again.
        for (int i = 0; i < presses.Length; i++) presses[i] = default;
        hovered = null;
        ClearFocus();
    }

    void ScanExistingCanvases()
    {
        scanned = true;
        foreach (SceneObject o in Engine.LiveObjects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            Canvas? c = o.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled) Register(c);
        }
    }

    // ---- layout ----

    /// <summary>Lays out every canvas for the current window size and collects the visible widgets in drawing order.</summary>
    public void LayoutAll()
    {
        SortCanvases();
        widgets.Clear();
        canvasEnds.Clear();
        int w = Engine.Screen.Width, h = Engine.Screen.Height;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (canvas.IsActiveAndEnabled)
            {
                canvas.Layout(w, h);
                Rect rect = canvas.CanvasRect;
                Matrix3x2 toScreen = Matrix3x2.CreateScale(canvas.ScaleFactor);
                RectLayout? own = canvas.GetComponent<RectLayout>();
                // The canvas object's own rectangle comes from the canvas, not from a parent, so
                // it is laid out here and CollectObject skips that step for the root.
                own?.LayoutAsRoot(rect, canvas.ScaleFactor);
                CollectObject(canvas.SceneObject, rect, toScreen, isCanvasRoot: true);
            }
            canvasEnds.Add(widgets.Count);
        }
    }

    void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is almost always already in order.
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(canvases[j], c) > 0) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    /// <summary>
    /// Of two canvases with equal SortOrder, the one registered later is drawn on top and is hit
    /// first.
    /// </summary>
    static int Compare(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder);

    /// <summary>
    /// Adds an object's widgets before those of its children, and earlier siblings before later
    /// ones, so children and later siblings lie on top. An object without a RectLayout hands its
    /// parent's rectangle and transform on unchanged.
    /// </summary>
    void CollectObject(SceneObject obj, Rect parentRect, Matrix3x2 parentToScreen, bool isCanvasRoot)
    {
        Rect rect = parentRect;
        Matrix3x2 toScreen = parentToScreen;
        if (!isCanvasRoot)
        {
            RectLayout? layout = obj.GetComponent<RectLayout>();
            if (layout != null)
            {
                layout.Layout(parentRect, parentToScreen);
                rect = layout.LocalRect;
                toScreen = layout.LocalToScreen;
            }
        }
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Widget widget && widget.Enabled && !widget.IsDestroyed) widgets.Add(widget);
        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            // ActiveSelf is enough here, because the walk starts at an active canvas and never
            // enters an inactive object.
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (child.GetComponent<Canvas>() != null) continue;   // a nested canvas draws as its own root
            CollectObject(child, rect, toScreen, isCanvasRoot: false);
        }
    }

    // ---- pointer routing ----

    /// <summary>The top-most widget that takes presses at a window pixel, or null.</summary>
    public Widget? HitTest(Vector2 screen)
    {
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            Widget w = widgets[i];
            if (w.RaycastTarget && w.Layout.ContainsScreenPoint(screen)) return w;
        }
        return null;
    }

    /// <summary>The nearest control or pointer handler at or above the widget's object.</summary>
    static Component? ReceiverFor(Widget? hit)
    {
        // Climbing lets a press on a button's label reach the button. A disabled component is
        // passed over in favour of one further up, but a Selectable that is merely not
        // interactable is returned, and PointerDown deals with it.
        for (Transform? t = hit?.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if ((c is Selectable || c is PointerEvents) && c.Enabled && !c.IsDestroyed) return c;
            }
            // Checked after the canvas object's own components, so these can still receive, but a
            // nested canvas passes nothing to the one around it.
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    void RoutePointers()
    {
        InputState input = Engine.Input;
        for (int i = 0; i < input.PointerCount; i++)
        {
            Pointer p = input.GetPointer(i);
            switch (p.Phase)
            {
                case PointerPhase.Down: PointerDown(p); break;
                case PointerPhase.Held: PointerHeld(p); break;
                case PointerPhase.Up: PointerUp(p); break;
            }
        }
        UpdateHover(input);
    }

    void PointerDown(Pointer p)
    {
        int slot = FreeSlot(p.Id);
        if (slot < 0) return;
        Widget? hit = HitTest(p.Position);
        Component? receiver = ReceiverFor(hit);
        if (receiver is Selectable s && !s.Interactable) receiver = null;   // a disabled control swallows the press
        presses[slot] = new Press
        {
            Active = true, PointerId = p.Id, Receiver = receiver, Target = hit?.SceneObject,
            PressPosition = p.Position, LastPosition = p.Position,
        };
        if (receiver == null) return;
        FillEvent(ref presses[slot], p.Position, hit);
        if (receiver is Selectable selectable)
        {
            FocusByPointer(selectable);
            // Counted before the callback, so that a CancelPresses made inside it finds a press to
            // release.
            selectable.PressCount++;
            selectable.PointerDown(eventData);
        }
        else ((PointerEvents)receiver).RaiseDown(eventData);
    }

    void PointerHeld(Pointer p)
    {
        int slot = SlotOf(p.Id);
        if (slot < 0 || presses[slot].Receiver == null || p.Position == presses[slot].LastPosition) return;
        Component receiver = presses[slot].Receiver!;
        // Returns before LastPosition moves on: if the pointer goes from 100 to 130 meanwhile and
        // to 140 once the receiver is active again, that drag has a Delta of 40.
        if (!receiver.IsActiveAndEnabled) return;
        FillEvent(ref presses[slot], p.Position, HitTest(p.Position));
        if (receiver is Selectable s) s.PointerDrag(eventData);
        else ((PointerEvents)receiver).RaiseDrag(eventData);
    }

    void PointerUp(Pointer p)
    {
        int slot = SlotOf(p.Id);
        if (slot < 0) return;
        Component? receiver = presses[slot].Receiver;
        Widget? hit = HitTest(p.Position);
        FillEvent(ref presses[slot], p.Position, hit);
        // Freed after FillEvent has read the slot but before the callback, so a CancelPresses made
        // inside it cannot release this press twice.
        presses[slot] = default;
        if (receiver == null || !receiver.IsActiveAndEnabled) return;
        if (receiver is Selectable s)
        {
            if (s.PressCount == 0) return;                // already released by a cancel
            s.PressCount--;
            s.PointerUp(eventData, releasedOver: ReceiverFor(hit) == s);
        }
        else ((PointerEvents)receiver).RaiseUp(eventData);
    }

    /// <summary>Ends the presses held on a control at once (it was hidden, disabled or made non-interactable).</summary>
    internal void CancelPresses(Selectable s)
    {
        for (int i = 0; i < presses.Length; i++)
        {
            if (!presses[i].Active || presses[i].Receiver != s) continue;
            Vector2 at = presses[i].LastPosition;
            FillEvent(ref presses[i], at, null);
            // Cleared before the callback so a nested cancel skips this press. The slot stays
            // active, which keeps the pointer's remaining moves and its release from reaching
            // anything.
            presses[i].Receiver = null;
            if (s.PressCount == 0) continue;
            s.PressCount--;
            s.PointerUp(eventData, releasedOver: false);
        }
    }

    void FillEvent(ref Press press, Vector2 position, Widget? hit)
    {
        eventData.PointerId = press.PointerId;
        // Must be taken before LastPosition is updated below; the press is passed by reference so
        // that the slot keeps the new position.
        eventData.Delta = position - press.LastPosition;
        eventData.Position = position;
        eventData.PressPosition = press.PressPosition;
        eventData.Target = hit?.SceneObject;
        eventData.PressTarget = press.Target;
        press.LastPosition = position;
    }

    int SlotOf(int pointerId)
    {
        for (int i = 0; i < presses.Length; i++)
            if (presses[i].Active && presses[i].PointerId == pointerId) return i;
        return -1;
    }

    int FreeSlot(int pointerId)
    {
        // Reuses the slot of a pointer whose release never came; a second slot with the same id
        // would be out of SlotOf's reach.
        int existing = SlotOf(pointerId);
        if (existing >= 0) return existing;
        for (int i = 0; i < presses.Length; i++)
            if (!presses[i].Active) return i;
        return -1;
    }

    void UpdateHover(InputState input)
    {
        // A PointerEvents nearer than any control gives null here, so the control above it is not
        // hovered.
        Selectable? now = input.WindowFocused ? ReceiverFor(HitTest(input.PointerPosition)) as Selectable : null;
        if (now == hovered) return;
        if (hovered.Exists()) hovered!.Hovered = false;
        hovered = now;
        if (now != null) now.Hovered = true;
    }

    // ---- drawing ----

    void PaintWidgets(IUiPainter painter, int from, int to)
    {
        // A pass of its own, so that no widget in the range is painted before a later control has
        // applied its tint.
        for (int i = from; i < to; i++)
            if (widgets[i] is Selectable s) s.ApplyStateTint();
        bool rotated = false;
        for (int i = from; i < to; i++)
        {
            Widget w = widgets[i];
            ScreenPlacement placement = w.Layout.Placement;
            // Expects the identity transform on entry and leaves it on exit; in between, the
            // painter is told only when a rotation starts, changes widget or ends.
            if (placement.Rotated)
            {
                painter.SetTransform(Matrix3x2.CreateRotation(placement.Radians, placement.Pivot));
                rotated = true;
            }
            else if (rotated)
            {
                painter.SetTransform(Matrix3x2.Identity);
                rotated = false;
            }
            w.Paint(painter, placement);
        }
        if (rotated) painter.SetTransform(Matrix3x2.Identity);
    }

    static readonly Color MessageBackground = new(0.07f, 0.08f, 0.11f, 0.86f);

    void PaintMessage(IUiPainter painter)
    {
        string? text = Message;
        if (text == null) return;
        // A height of 720 gives 1 and 1080 gives 1.5, so text of size 33; below 432 pixels the
        // scale stays at 0.6.
        float scale = MathF.Max(0.6f, Engine.Screen.Height / 720f);
        float size = 22f * scale;
        Vector2 textSize = painter.MeasureText(text, size);
        float padX = 24f * scale, padY = 14f * scale;
        // Centred with its padding: in a 1280×720 window, text 200 wide gives a box from 516 to
        // 764, with its top at 610.
        var box = new Rect((Engine.Screen.Width - textSize.X) * 0.5f - padX, Engine.Screen.Height - 110f * scale,
            textSize.X + 2f * padX, textSize.Y + 2f * padY);
        painter.FillRect(box, MessageBackground, 12f * scale);
        painter.DrawText(box, text, size, Color.White, TextAlignment.MiddleCenter);
    }
}
