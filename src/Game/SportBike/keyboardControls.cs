namespace ThrottleTown.Game.SportBike;

/// <summary>
/// Fills the sport bike's hub from the keyboard once per frame: the "Vertical" and "Horizontal" axes (W/S, A/D and
/// the arrows), 2 for full power, F/V and E/Q for the rider's weight, Z for ESP, X rear brake, R restart, right
/// Shift full restart, C reverse. While a touch holds the on-screen panel the keyboard leaves the hub to it, so
/// both can drive the bike on a desktop.
/// </summary>
public sealed class keyboardControls : Behaviour
{
    /// <summary>
    /// Throttle from the axis is divided by this, so keys top out at 1 / 1.112 ≈ 0.899, just under the bike's
    /// full-throttle threshold of 0.9; the more-power key gives 1.
    /// </summary>
    public const float ThrottleScale = 1.112f;
    const float ShiftStep = 0.1f;

    public SceneObject? ctrlHub;
    public controlHub? outsideControls;
    /// <summary>The touch panel writing the same hub, if the scene has one.</summary>
    public mobileControls? touchSource;

    protected override void OnStart()
    {
        ctrlHub = Find(controlHub.ObjectName);
        outsideControls = ctrlHub?.GetComponent<controlHub>();
        if (!outsideControls.Exists()) Log.Error($"{Name}: no \"{controlHub.ObjectName}\" object with a control hub; the keyboard drives nothing.");
    }

    protected override void OnUpdate()
    {
        controlHub? hub = outsideControls;
        if (!hub.Exists()) return;
        if (touchSource.Exists() && touchSource!.IsHeld) return;
        Poll(Engine.Input, hub!);
    }

    /// <summary>One frame's keyboard reading written into the hub.</summary>
    public static void Poll(InputState input, controlHub hub)
    {
        bool morePower = input.GetKey(Key.Alpha2);
        float vertical = input.GetAxis("Vertical");
        if (!morePower)
        {
            hub.Vertical = vertical / ThrottleScale;
            if (vertical < 0f) hub.Vertical *= ThrottleScale;
        }
        hub.Horizontal = input.GetAxis("Horizontal");
        if (morePower) hub.Vertical = 1f;
        hub.VerticalMassShift = Ramp(hub.VerticalMassShift, input.GetKey(Key.F), input.GetKey(Key.V));
        hub.HorizontalMassShift = Ramp(hub.HorizontalMassShift, input.GetKey(Key.E), input.GetKey(Key.Q));
        if (input.GetKeyDown(Key.Z)) hub.ESPMode = !hub.ESPMode;
        hub.rearBrakeOn = input.GetKey(Key.X);
        hub.restartBike = input.GetKey(Key.R);
        hub.fullRestartBike = input.GetKey(Key.RightShift);
        hub.reverse = input.GetKeyDown(Key.C);
    }

    /// <summary>0.1 a frame toward +1 while the first key is held, toward −1 while the second is (both: both steps), 0 when neither.</summary>
    static float Ramp(float value, bool up, bool down)
    {
        if (!up && !down) return 0f;
        if (up) value = MathF.Min(value + ShiftStep, 1f);
        if (down) value = MathF.Max(value - ShiftStep, -1f);
        return value;
    }
}
