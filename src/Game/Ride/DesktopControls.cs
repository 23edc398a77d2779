using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Ride;

/// <summary>The hold controls of the ride's control sets.</summary>
public enum HoldControl { Left, Right, Throttle, Back, Brake, Boost }

/// <summary>One on-screen hold button and the control it stands for.</summary>
[ByValue]
public sealed class HoldButton
{
    public Button? button;
    public HoldControl control;

    /// <summary>The control-state handlers that a hold button's press and release call.</summary>
    public static (Action press, Action release) Handlers(CanvasController c, HoldControl control) => control switch
    {
        HoldControl.Left => (c.MoveLeftOn, c.MoveLeftOff),
        HoldControl.Right => (c.MoveRightOn, c.MoveRightOff),
        HoldControl.Throttle => (c.MoveForwardOn, c.MoveForwardOff),
        HoldControl.Back => (c.MoveBackOn, c.MoveBackOff),
        HoldControl.Brake => (c.HandBrakeOn, c.HandBrakeOff),
        _ => (c.NitroOn, c.NitroOff),
    };
}

/// <summary>
/// Keyboard and gamepad for the ride. They press the on-screen hold buttons of the shown control set exactly as
/// a touch would (so the control state stays the bike's only input), start the ride from the tap-to-start panel,
/// pause on Esc or when the window loses focus while riding. (The chase camera reads its own keys.) While keys or a
/// pad ride the bike, the hold buttons shrink into a small translucent strip along the bottom edge that still shows
/// which are held; moving the pointer brings them back to full size.
/// </summary>
public sealed class DesktopControls : Behaviour
{
    /// <summary>How much darker a button looks while a key holds it.</summary>
    const float HeldShade = 0.55f;
    /// <summary>The hold buttons' size and opacity in the strip, and the strip's spacing and margin.</summary>
    const float StripScale = 0.3f, StripAlpha = 0.45f, StripPitch = 56f, StripMargin = 10f;

    public GameManager? gm;
    public CanvasController? canvasController;
    public List<HoldButton> holdButtons = new();
    /// <summary>Which keys, pad buttons and analogue inputs hold which control (read from the settings at the start).</summary>
    public ControlBindings bindings = new();

    // Per hold button: whether a key or the pad holds it, its face colour when released, and where it stands at full
    // size.
    bool[] held = [];
    Color[] faceColours = [];
    (Action press, Action release)[] handlers = [];
    (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector3 Scale)[] fullSize = [];

    /// <summary>True while the hold buttons stand shrunk in the strip.</summary>
    public bool Compact { get; private set; }

    protected override void OnStart()
    {
        bindings = ControlBindings.Load(Prefs, Log);
        held = new bool[holdButtons.Count];
        faceColours = new Color[holdButtons.Count];
        handlers = new (Action, Action)[holdButtons.Count];
        fullSize = new (Vector2, Vector2, Vector2, Vector2, Vector3)[holdButtons.Count];
        for (int i = 0; i < holdButtons.Count; i++)
        {
            faceColours[i] = holdButtons[i].button?.TargetGraphic?.Color ?? Color.White;
            if (holdButtons[i].button.Exists())
            {
                RectLayout l = holdButtons[i].button!.Layout;
                fullSize[i] = (l.AnchorMin, l.AnchorMax, l.Pivot, l.AnchoredPosition, l.Transform.LocalScale);
            }
            handlers[i] = canvasController.Exists() ? HoldButton.Handlers(canvasController!, holdButtons[i].control) : (Nothing, Nothing);
        }
        // Tilt steering reads the acceleration; on the desktop the input layer derives it from A/D and the stick.
        if (canvasController.Exists() && canvasController!.tilt) Engine.Input.AccelerationFromControls = true;
    }

    protected override void OnUpdate()
    {
        if (!gm.Exists()) return;
        InputState input = Engine.Input;
        if (IsShown(gm!.tapToStartPanel))
        {
            if (input.AnyKeyDown() || input.PointerDown(0) || input.GetPadButtonDown(PadButton.A) || input.GetPadButtonDown(PadButton.Start))
                gm.Resume();
            return;
        }

        bool riding = IsShown(gm.controlPanel.controlPanelRoot);
        if (riding && !input.WindowFocused)
        {
            gm.PauseGame();
            return;
        }
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.Start))
        {
            if (riding) gm.PauseGame();
            else if (IsShown(gm.pausePanel.pausePanelRoot) && !IsShown(gm.tankPanel.tankPanelRoot)) gm.Resume();
        }
        PressHoldButtons(input, riding);
    }

    void PressHoldButtons(InputState input, bool riding)
    {
        bool pressed = false;
        for (int i = 0; i < holdButtons.Count; i++)
        {
            HoldButton hold = holdButtons[i];
            Button? button = hold.button;
            bool down = riding && button.Exists() && button!.IsActiveAndEnabled && bindings.IsHeld(input, (RideAction)hold.control);
            if (down == held[i]) continue;
            pressed |= down;
            held[i] = down;
            if (down) handlers[i].press();
            else handlers[i].release();
            Paint(i);
        }
        // A key or pad press shrinks the buttons, a pointer move brings them back (keys already held stay pressed).
        if (input.MouseDelta != Vector2.Zero || input.PointerDown(0)) SetCompact(false);
        else if (pressed) SetCompact(true);
    }

    void Paint(int i)
    {
        Image? face = holdButtons[i].button?.TargetGraphic;
        if (!face.Exists()) return;
        Color c = held[i] ? (faceColours[i] * HeldShade) with { A = faceColours[i].A } : faceColours[i];
        face!.Color = Compact ? c with { A = c.A * StripAlpha } : c;
    }

    /// <summary>Shrinks the hold buttons into the strip along the bottom edge, in their order, or puts them back.</summary>
    public void SetCompact(bool compact)
    {
        if (compact == Compact) return;
        Compact = compact;
        int shown = 0;
        for (int i = 0; i < holdButtons.Count; i++) if (holdButtons[i].button.Exists() && holdButtons[i].button!.SceneObject.ActiveInHierarchy) shown++;
        int slot = 0;
        for (int i = 0; i < holdButtons.Count; i++)
        {
            Button? button = holdButtons[i].button;
            if (!button.Exists()) continue;
            RectLayout l = button!.Layout;
            var (anchorMin, anchorMax, pivot, position, scale) = fullSize[i];
            if (compact && button.SceneObject.ActiveInHierarchy)
            {
                var bottom = new Vector2(0.5f, 1f);
                l.Set(bottom, bottom, bottom, new Vector2((slot++ - (shown - 1) * 0.5f) * StripPitch, -StripMargin), l.SizeDelta);
                l.Transform.LocalScale = scale * StripScale;
            }
            else
            {
                l.Set(anchorMin, anchorMax, pivot, position, l.SizeDelta);
                l.Transform.LocalScale = scale;
            }
            Paint(i);
        }
    }

    static void Nothing() { }

    static bool IsShown(SceneObject? panel) => panel.Exists() && panel!.ActiveInHierarchy;
}
