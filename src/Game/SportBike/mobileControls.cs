using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.SportBike;

/// <summary>
/// The on-screen panel for the sport bike: a throttle and steering stick on the right half of the screen, a rider
/// weight stick in the lower left corner and five buttons (rear brake, restart, full restart, ESP, reverse). It
/// writes the hub only on the panel's pointer events, so a value stays until the next drag or the release; any
/// release clears everything it set except ESP. The mouse works as a touch.
/// </summary>
public sealed class mobileControls : Behaviour
{
    /// <summary>The left stick takes pointers only this close to the bottom of the screen, in pixels.</summary>
    public const float LeftStickReach = 170f;
    public const string StickName = "Stick", RearBrakeName = "Button_X", RestartName = "Button_R", FullRestartName = "Button_Rf",
        EspName = "Button_E", ReverseName = "Button_rev";

    public Image? bgImgJoyRight;
    public Image? bgImgJoyLeft;
    public Image? joystickImg;
    public Image? joystickImgLeft;
    public Vector3 inputVector;
    public Vector3 inputVectorLeft;
    public SceneObject? ctrlHub;
    public controlHub? outsideControls;

    int pressesHeld;

    /// <summary>A press on the panel is held (the keyboard leaves the hub alone meanwhile).</summary>
    public bool IsHeld => pressesHeld > 0;

    protected override void OnStart()
    {
        // The bike reads only the hub on "GameManagerPro", so the panel writes that one.
        ctrlHub = Find(controlHub.ObjectName);
        outsideControls = ctrlHub?.GetComponent<controlHub>();
        if (!outsideControls.Exists()) Log.Error($"{Name}: no \"{controlHub.ObjectName}\" object with a control hub; the touch panel drives nothing.");
        joystickImg = Knob(bgImgJoyRight);
        joystickImgLeft = Knob(bgImgJoyLeft);
        PointerEvents? events = GetComponent<PointerEvents>();
        if (events == null) return;
        events.OnPointerDown += OnPointerDown;
        events.OnDrag += OnDrag;
        events.OnPointerUp += OnPointerUp;
    }

    static Image? Knob(Image? background) =>
        background.Exists() && background!.Transform.ChildCount > 0 ? background.Transform.GetChild(0).SceneObject.GetComponent<Image>() : null;

    public void OnPointerDown(PointerEventData e)
    {
        pressesHeld++;
        controlHub? hub = outsideControls;
        if (!hub.Exists()) return;
        switch (e.Target?.Name)
        {
            case StickName: OnDrag(e); break;
            case RearBrakeName: hub!.rearBrakeOn = true; break;
            case RestartName: hub!.restartBike = true; break;
            case FullRestartName: hub!.fullRestartBike = true; break;
            case EspName: hub!.ESPMode = !hub.ESPMode; break;
            case ReverseName: hub!.reverse = true; break;
        }
    }

    public void OnDrag(PointerEventData e)
    {
        controlHub? hub = outsideControls;
        if (!hub.Exists()) return;
        int screenHeight = Engine.Screen.Height, half = Engine.Screen.Width / 2;
        Vector2 fromBottom = e.PositionFromBottom(screenHeight);
        if (fromBottom.X > half && Stick(bgImgJoyRight, joystickImg, e.Position, out Vector2 right))
        {
            inputVector = new Vector3(right.X, 0f, right.Y);
            hub!.Vertical = right.Y;
            hub.Horizontal = right.X;
        }
        if (fromBottom.X < half && fromBottom.Y < LeftStickReach && Stick(bgImgJoyLeft, joystickImgLeft, e.Position, out Vector2 left))
        {
            inputVectorLeft = new Vector3(left.X, 0f, left.Y);
            hub!.VerticalMassShift = left.Y;
            hub.HorizontalMassShift = left.X;
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        pressesHeld = Math.Max(pressesHeld - 1, 0);
        inputVector = inputVectorLeft = Vector3.Zero;
        MoveKnob(joystickImg, Vector2.Zero, Vector2.Zero);
        MoveKnob(joystickImgLeft, Vector2.Zero, Vector2.Zero);
        outsideControls?.Release();
    }

    /// <summary>
    /// The stick value for a window pixel over a stick background whose pivot is its bottom-right corner: −1..1 on
    /// both axes across the background (y up), at most length 1. The knob follows it.
    /// </summary>
    static bool Stick(Image? background, Image? knob, Vector2 windowPixel, out Vector2 stick)
    {
        stick = Vector2.Zero;
        if (!background.Exists() || !background!.Layout.ScreenToLocal(windowPixel, out Vector2 local)) return false;
        Vector2 size = background.Layout.LocalRect.Size;
        if (size.X <= 0f || size.Y <= 0f) return false;
        // Local units run y down from the pivot; the stick's y runs up.
        var p = new Vector2(local.X / size.X, -local.Y / size.Y);
        stick = new Vector2(2f * p.X + 1f, 2f * p.Y - 1f);
        if (stick.Length() > 1f) stick = stick.Length() > 1e-5f ? Vector2.Normalize(stick) : Vector2.Zero;
        MoveKnob(knob, stick, size);
        return true;
    }

    static void MoveKnob(Image? knob, Vector2 stick, Vector2 size)
    {
        if (knob.Exists()) knob!.Layout.AnchoredPosition = new Vector2(stick.X * size.X * 0.5f, -stick.Y * size.Y * 0.5f);
    }
}
