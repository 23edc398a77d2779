namespace ThrottleTown.Game.SportBike;

/// <summary>
/// The gamepad as one more source of the sport bike's hub, run after the keyboard in the same frame: the right
/// trigger opens the throttle (all the way, so past the full-throttle point), the left trigger brakes the front,
/// the left stick steers and the right stick moves the rider's weight. B holds the rear brake, Y restarts (with Back,
/// a full restart), the left bumper toggles ESP and the right bumper asks for reverse. An analogue value is written
/// only where the pad's is stronger than what the hub already holds, and held buttons add to held keys, so the
/// keyboard keeps working beside an idle pad.
/// </summary>
public sealed class gamepadControls : Behaviour
{
    public controlHub? outsideControls;

    protected override void OnStart()
    {
        outsideControls = controlHub.Find(Engine);
        if (!outsideControls.Exists()) Log.Error($"{Name}: no \"{controlHub.ObjectName}\" object with a control hub; the gamepad drives nothing.");
    }

    protected override void OnUpdate()
    {
        if (outsideControls.Exists() && Engine.Input.PadConnected) Poll(Engine.Input, outsideControls!);
    }

    public static void Poll(InputState input, controlHub hub)
    {
        hub.Vertical = Stronger(hub.Vertical, input.PadRightTrigger - input.PadLeftTrigger);
        hub.Horizontal = Stronger(hub.Horizontal, DeadZone(input.PadLeftStick.X));
        hub.VerticalMassShift = Stronger(hub.VerticalMassShift, DeadZone(input.PadRightStick.Y));
        hub.HorizontalMassShift = Stronger(hub.HorizontalMassShift, DeadZone(input.PadRightStick.X));
        if (input.GetPadButtonDown(PadButton.LeftBumper)) hub.ESPMode = !hub.ESPMode;
        hub.rearBrakeOn |= input.GetPadButton(PadButton.B);
        hub.restartBike |= input.GetPadButton(PadButton.Y);
        hub.fullRestartBike |= input.GetPadButton(PadButton.Back);
        hub.reverse |= input.GetPadButtonDown(PadButton.RightBumper);
    }

    static float Stronger(float current, float pad) => MathF.Abs(pad) > MathF.Abs(current) ? Math.Clamp(pad, -1f, 1f) : current;

    static float DeadZone(float v) => MathF.Abs(v) < InputState.StickDeadZone ? 0f : v;
}
