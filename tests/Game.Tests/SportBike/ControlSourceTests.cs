using ThrottleTown.Game.Content.Track;
using ThrottleTown.Game.SportBike;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.Game.Tests.SportBike;

/// <summary>The keyboard, touch and gamepad sources writing the sport bike's hub, in a scene with the track's touch panel.</summary>
public sealed class ControlSourceTests : IDisposable
{
    readonly Engine engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
    readonly HeldKeys keys = new();
    readonly Devices devices = new();
    readonly controlHub hub;
    readonly mobileControls touch;

    public ControlSourceTests()
    {
        HeadlessHost.AddSystems(engine);
        engine.Input.AddSource(keys);
        engine.Input.AddSource(devices);
        SceneObject hubObject = engine.CreateObject(controlHub.ObjectName);
        hub = hubObject.AddComponent<controlHub>();
        keyboardControls keyboard = hubObject.AddComponent<keyboardControls>();
        hubObject.AddComponent<gamepadControls>();
        TrackScreens screens = TrackHud.Build(engine);
        screens.PausePanel.SetActive(false);
        touch = screens.Touch;
        keyboard.touchSource = touch;
        Frames(1);
    }

    public void Dispose() => engine.Dispose();

    void Frames(int count)
    {
        for (int i = 0; i < count; i++) engine.Frame(0.02f);
    }

    /// <summary>Pointer 0 goes down, moves or comes up at a window pixel (from the top left) in the next frame.</summary>
    void Pointer(float x, float y, PointerPhase phase)
    {
        devices.Pointer = (new Vector2(x, y), phase);
        Frames(1);
    }

    // The panel at 1280×720: right stick 767..947 × 524..704, left stick 16..166 × 558..708, buttons in a column at x 1233.
    const float RightStickX = 857.2f, RightStickTop = 524f, LeftStickX = 91f, LeftStickTop = 558f, ButtonX = 1233f;

    [Fact]
    public void Keyboard_throttle_tops_out_just_under_full_throttle_and_key_2_gives_exactly_1()
    {
        keys.Hold(Key.W);
        Frames(30);
        Assert.Equal(1f / keyboardControls.ThrottleScale, hub.Vertical, 6);
        Assert.True(hub.Vertical is > 0.899f and < BikeControllerPro.FullThrottle);

        keys.Hold(Key.Alpha2);
        Frames(1);
        Assert.Equal(1f, hub.Vertical);

        keys.Release(Key.W, Key.Alpha2);
        keys.Hold(Key.S);
        Frames(30);
        Assert.Equal(-1f, hub.Vertical, 5);     // braking keeps the whole axis
    }

    [Fact]
    public void Weight_shifts_ramp_a_tenth_per_frame_to_the_limit_and_drop_to_0_on_release()
    {
        keys.Hold(Key.F, Key.Q);
        Frames(4);
        Assert.Equal((0.4f, -0.4f), (hub.VerticalMassShift, hub.HorizontalMassShift), Tolerance);
        Frames(8);
        Assert.Equal((1f, -1f), (hub.VerticalMassShift, hub.HorizontalMassShift));

        keys.Hold(Key.V);       // both keys: up (held at 1), then down
        Frames(1);
        Assert.Equal(0.9f, hub.VerticalMassShift, 5);

        keys.Release(Key.F, Key.V, Key.Q);
        Frames(1);
        Assert.Equal((0f, 0f), (hub.VerticalMassShift, hub.HorizontalMassShift));
    }

    static readonly IEqualityComparer<(float, float)> Tolerance =
        EqualityComparer<(float, float)>.Create((a, b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f);

    [Fact]
    public void Keys_hold_the_brake_and_restarts_while_down_and_toggle_ESP_and_ask_for_reverse_once_per_press()
    {
        keys.Hold(Key.X, Key.R, Key.RightShift, Key.Z, Key.C);
        Frames(1);
        Assert.True(hub.rearBrakeOn && hub.restartBike && hub.fullRestartBike && hub.ESPMode && hub.reverse);
        Frames(1);
        Assert.True(hub.rearBrakeOn && hub.restartBike && hub.ESPMode);
        Assert.False(hub.reverse);              // a key request lasts one frame

        keys.Release(Key.X, Key.R, Key.RightShift, Key.Z, Key.C);
        Frames(1);
        Assert.False(hub.rearBrakeOn || hub.restartBike || hub.fullRestartBike);
        Assert.True(hub.ESPMode);               // only the next press of Z turns it off
    }

    [Fact]
    public void The_right_stick_spans_its_background_and_the_keyboard_leaves_it_alone_while_it_is_held()
    {
        Pointer(RightStickX, RightStickTop + 1f, PointerPhase.Down);        // a pixel below the top edge
        Assert.Equal(1f - 2f / 180f, hub.Vertical, 4);
        Assert.Equal(0f, hub.Horizontal, 2);
        Assert.Equal(new Vector3(hub.Horizontal, 0f, hub.Vertical), touch.inputVector);

        // Past the corner the stick is held to length 1; the knob follows it.
        Pointer(RightStickX + 400f, RightStickTop + 90f - 400f, PointerPhase.Held);
        Assert.Equal((0.7071f, 0.7071f), (hub.Horizontal, hub.Vertical), Within(1e-3f));
        Assert.Equal(new Vector2(0.7071f * 90f, -0.7071f * 90f), touch.joystickImg!.Layout.AnchoredPosition, Within2(0.05f));

        Frames(5);                              // held still: no drag events, and the keyboard does not overwrite it
        Assert.Equal(0.7071f, hub.Vertical, 3);

        Pointer(RightStickX, RightStickTop + 90f, PointerPhase.Up);
        Assert.Equal((0f, 0f), (hub.Horizontal, hub.Vertical));
        Assert.Equal(Vector2.Zero, touch.joystickImg.Layout.AnchoredPosition);
    }

    static IEqualityComparer<(float, float)> Within(float e) =>
        EqualityComparer<(float, float)>.Create((a, b) => MathF.Abs(a.Item1 - b.Item1) < e && MathF.Abs(a.Item2 - b.Item2) < e);

    static IEqualityComparer<Vector2> Within2(float e) => EqualityComparer<Vector2>.Create((a, b) => Vector2.Distance(a, b) < e);

    [Fact]
    public void The_weight_stick_answers_only_within_170_pixels_of_the_bottom()
    {
        Pointer(LeftStickX, LeftStickTop + 1f, PointerPhase.Down);          // 161 px from the bottom
        Assert.Equal(1f - 2f / 150f, hub.VerticalMassShift, 4);

        Pointer(LeftStickX + 75f, 720f - 171f, PointerPhase.Held);         // above the zone: the stick keeps its value
        Assert.Equal(1f - 2f / 150f, hub.VerticalMassShift, 4);
        Assert.Equal(0f, hub.HorizontalMassShift);
        Assert.Equal(0f, hub.Vertical);                                      // and the right stick is untouched
    }

    [Fact]
    public void Any_release_clears_every_touch_value_but_ESP()
    {
        Pointer(ButtonX, 168f, PointerPhase.Down);
        Assert.True(hub.rearBrakeOn);
        Pointer(ButtonX, 168f, PointerPhase.Up);
        Assert.False(hub.rearBrakeOn);

        (float y, Func<bool> flag)[] buttons =
        [
            (244f, () => hub.restartBike), (320f, () => hub.fullRestartBike), (396f, () => hub.ESPMode), (472f, () => hub.reverse),
        ];
        foreach ((float y, Func<bool> flag) in buttons)
        {
            Pointer(ButtonX, y, PointerPhase.Down);
            Assert.True(flag());
            Pointer(ButtonX, y, PointerPhase.Up);
        }
        Assert.False(hub.restartBike || hub.fullRestartBike || hub.reverse);
        Assert.True(hub.ESPMode);
    }

    [Fact]
    public void The_gamepad_writes_what_is_stronger_than_the_keys_and_adds_its_buttons()
    {
        keys.Hold(Key.A);
        devices.Pad = pad =>
        {
            pad.PadConnected = true;
            pad.PadRightTrigger = 1f;
            pad.PadLeftStick = new Vector2(0.1f, 0f);        // inside the dead zone: the keys' steering stands
            pad.PadRightStick = new Vector2(0f, -0.6f);
            pad.SetPadButton(PadButton.B, true);
        };
        Frames(30);

        Assert.Equal(1f, hub.Vertical);                      // past the full-throttle point, like the more-power key
        Assert.Equal(-1f, hub.Horizontal);
        Assert.Equal(-0.6f, hub.VerticalMassShift);
        Assert.True(hub.rearBrakeOn);
    }

    /// <summary>The pointer and gamepad of the next frames, as a device backend reports them.</summary>
    sealed class Devices : IInputSource
    {
        public (Vector2 at, PointerPhase phase)? Pointer;
        public Action<InputState>? Pad;

        public void Poll(InputState input, int frame)
        {
            Pad?.Invoke(input);
            if (Pointer is not var (at, phase)) return;
            input.SetPointer(0, at, phase);
            Pointer = null;
        }
    }
}
