/*
 * Turns raylib's polled device state into writes on the engine's InputState. Poll drives it all:
 * it checks focus first and stops there when the window has none, then handles keyboard, mouse,
 * touches and gamepad in that order. Keyboard and touches are compared with what the previous poll
 * left in this object's fields, so one instance has to serve consecutive polls; mouse and gamepad
 * state is passed on afresh. The static tables translate between raylib's key and button codes and
 * the engine's, and are built once before the first poll.
 */
using System.Numerics;
using Raylib_cs;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Services;
using OurMouseButton = ThrottleTown.Platform.Input.MouseButton;
using MouseButton = Raylib_cs.MouseButton;

namespace ThrottleTown.Platform.Desktop;

/// <summary>
/// Reads the window's keyboard, mouse, touches and first gamepad into the engine's input each frame, reports
/// window focus (letting go of everything when it is lost), turns on the tilt stand-in for the accelerometer,
/// and offers the window's clipboard to the services.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IClipboard
{
    const int TouchIdBase = 1000;          // touches get ids apart from the mouse's pointer 0
    const int MaxTouches = 10;
    const float TriggerRest = -1f;         // raylib reports a released trigger as −1

    /// <summary>
    /// Indexed by the engine's Key value; entries that BuildKeyMap leaves unset are
    /// KeyboardKey.Null and are skipped when polling. It must stay declared above OurKeys, because
    /// static initialisers run in textual order.
    /// </summary>
    static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    /// <summary>
    /// The inverse of KeyMap, used to translate codes from raylib's key queue. ToDictionary throws
    /// on a duplicate, so two engine keys cannot share one raylib key.
    /// </summary>
    static readonly Dictionary<KeyboardKey, Key> OurKeys = KeyMap.Select((k, i) => (k, i)).Where(p => p.k != KeyboardKey.Null)
        .ToDictionary(p => p.k, p => (Key)p.i);
    /// <summary>
    /// Face buttons are paired by position, so A is the lower one. The analogue triggers are absent
    /// here because PollGamepad reads them as axes; LeftTrigger1 and RightTrigger1 are the bumpers.
    /// </summary>
    static readonly (PadButton ours, GamepadButton theirs)[] PadMap =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// Touches as of the last poll: only the first touchCount entries of touchIds and
    /// touchPositions are meaningful. seenIds is scratch space for the poll in progress.
    /// </summary>
    readonly int[] touchIds = new int[MaxTouches];
    readonly Vector2[] touchPositions = new Vector2[MaxTouches];
    readonly int[] seenIds = new int[MaxTouches];
    int touchCount;
    bool wasFocused = true;
    bool tiltConfigured;

    /// <summary>Derive the device acceleration from steering input (the desktop has no accelerometer).</summary>
    public bool SimulateTilt { get; init; } = true;

    /// <summary>
    /// What this source last wrote for each Key, which can differ from the engine's own state when
    /// something else sets a key.
    /// </summary>
    readonly bool[] keyboardHeld = new bool[KeyMap.Length];

    public void Poll(InputState input, int frame)
    {
        if (!tiltConfigured)
        {
            // Written on the first poll only, so a later change to this setting by other code is
            // not overwritten every frame.
            input.AccelerationFromControls = SimulateTilt;
            tiltConfigured = true;
        }
        bool focused = Raylib.IsWindowFocused();
        input.WindowFocused = focused;
        if (!focused)
        {
            // Runs once per loss of focus. Clearing keyboardHeld along with the engine's keys
            // keeps the two in step: a key still down when focus returns then counts as a change
            // and is sent again.
            if (wasFocused) { input.ReleaseAll(); Array.Clear(keyboardHeld); }
            wasFocused = false;
            ReleaseTouches(input);
            return;
        }
        wasFocused = true;

        // Only changes on the keyboard are written, so keys held by an input script stay held.
        for (int k = 1; k < KeyMap.Length; k++)
        {
            if (KeyMap[k] == KeyboardKey.Null) continue;
            bool down = Raylib.IsKeyDown(KeyMap[k]);
            if (down == keyboardHeld[k]) continue;
            keyboardHeld[k] = down;
            input.SetKey((Key)k, down);
        }
        // A key pressed and let go between two polls (a quick tap during a slow frame) still counts: it is held for
        // this frame, and the comparison above lets it go at the next poll.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            // Keys the loop above has already marked as held are skipped, as are codes with no
            // engine key. The queue is still read until it returns 0.
            if (!OurKeys.TryGetValue((KeyboardKey)code, out Key tapped) || keyboardHeld[(int)tapped]) continue;
            keyboardHeld[(int)tapped] = true;
            input.SetKey(tapped, true);
        }

        Vector2 mouse = Raylib.GetMousePosition();
        input.MovePointer(mouse);
        input.MouseScroll = Raylib.GetMouseWheelMoveV();
        input.SetMouseButton(OurMouseButton.Left, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(OurMouseButton.Right, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(OurMouseButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        // A press and release within one frame sends Down and then Up, so a quick click is not
        // lost. Held is sent only on later frames, never together with Down.
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (pressed) input.SetPointer(0, mouse, PointerPhase.Down);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.SetPointer(0, mouse, PointerPhase.Up);
        else if (!pressed && Raylib.IsMouseButtonDown(MouseButton.Left)) input.SetPointer(0, mouse, PointerPhase.Held);

        PollTouches(input, mouse);
        PollGamepad(input);
    }

    void PollTouches(InputState input, Vector2 mouse)
    {
        // The cap keeps the indexes below inside the fixed arrays; touches beyond the tenth are
        // ignored.
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        // On desktops raylib mirrors the held mouse as touch 0; the mouse already counts as pointer 0.
        if (count == 1 && Raylib.IsMouseButtonDown(MouseButton.Left) && Vector2.Distance(Raylib.GetTouchPosition(0), mouse) < 1f)
            count = 0;
        for (int i = 0; i < count; i++)
        {
            int id = TouchIdBase + Raylib.GetTouchPointId(i);
            Vector2 p = Raylib.GetTouchPosition(i);
            seenIds[i] = id;
            // Down or Held depends on whether the previous poll knew the id, so touchIds must not
            // be overwritten until the lifted touches have been reported too.
            input.SetPointer(id, p, IndexOfTouch(id) >= 0 ? PointerPhase.Held : PointerPhase.Down);
        }
        // Touches that vanished were lifted.
        for (int t = 0; t < touchCount; t++)
            if (Array.IndexOf(seenIds, touchIds[t], 0, count) < 0) input.SetPointer(touchIds[t], touchPositions[t], PointerPhase.Up);
        touchCount = count;
        for (int i = 0; i < count; i++)
        {
            touchIds[i] = seenIds[i];
            touchPositions[i] = Raylib.GetTouchPosition(i);
        }
    }

    int IndexOfTouch(int id) => Array.IndexOf(touchIds, id, 0, touchCount);

    void ReleaseTouches(InputState input)
    {
        // Ends each touch at its last known position, since raylib is not asked for a new one.
        // With touchCount at zero, further unfocused polls send nothing.
        for (int t = 0; t < touchCount; t++) input.SetPointer(touchIds[t], touchPositions[t], PointerPhase.Up);
        touchCount = 0;
    }

    static void PollGamepad(InputState input)
    {
        const int pad = 0;
        bool connected = Raylib.IsGamepadAvailable(pad);
        input.PadConnected = connected;
        if (!connected) return;
        // Raylib's stick y points down; ours points up.
        input.PadLeftStick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        input.PadRightStick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        input.PadLeftTrigger = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger));
        input.PadRightTrigger = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger));
        foreach ((PadButton ours, GamepadButton theirs) in PadMap) input.SetPadButton(ours, Raylib.IsGamepadButtonDown(pad, theirs));
    }

    /// <summary>
    /// Maps raylib's −1 to 1 onto 0 to 1: −1 gives 0, 0 gives 0.5 and 1 gives 1.
    /// </summary>
    static float Trigger(float raw) => Math.Clamp((raw - TriggerRest) * 0.5f, 0f, 1f);

    public void SetText(string text) => Raylib.SetClipboardText(text);

    static KeyboardKey[] BuildKeyMap()
    {
        // Sized by Key.Slash, so mapping a key with a higher value would index past the end and
        // fail while the type initialises.
        var map = new KeyboardKey[(int)Key.Slash + 1];
        // The three loops rely on both enums numbering these runs consecutively: i = 2 pairs Key.A
        // + 2 with KeyboardKey.A + 2, which is C.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        (Key, KeyboardKey)[] named =
        [
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Insert, KeyboardKey.Insert),
            (Key.Delete, KeyboardKey.Delete), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        ];
        foreach ((Key k, KeyboardKey r) in named) map[(int)k] = r;
        return map;
    }
}
