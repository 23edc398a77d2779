using System.Numerics;

namespace ThrottleTown.Platform.Input;

/// <summary>Feeds raw input into <see cref="InputState"/> once per frame (a device backend or a script).</summary>
public interface IInputSource
{
    void Poll(InputState input, int frame);
}

public enum PointerPhase { None, Down, Held, Up }

/// <summary>One pointer (the mouse or a touch) this frame.</summary>
public struct Pointer
{
    public int Id;
    public Vector2 Position;   // window pixels from the top left
    public PointerPhase Phase;
}

/// <summary>
/// This frame's input: keys (went down, held, released), the "Horizontal" and "Vertical" axes with smoothing,
/// the "Jump" button, pointers (the mouse is pointer 0 while a button is down; touches have their own ids), one
/// gamepad and the device acceleration vector.
/// </summary>
public sealed class InputState
{
    /// <summary>Axis speed toward a pressed value and back to 0, in units per second.</summary>
    public const float AxisSensitivity = 3f, AxisGravity = 3f;
    public const float StickDeadZone = 0.19f;

    const int KeyCount = (int)Key.Slash + 1;
    const int PadButtonCount = (int)PadButton.DPadRight + 1;
    const int MaxPointers = 10;

    readonly bool[] held = new bool[KeyCount], heldBefore = new bool[KeyCount];
    readonly bool[] padHeld = new bool[PadButtonCount], padHeldBefore = new bool[PadButtonCount];
    readonly bool[] mouseHeld = new bool[3], mouseHeldBefore = new bool[3];
    readonly Pointer[] pointers = new Pointer[MaxPointers];
    readonly List<IInputSource> sources = new();
    float horizontal, vertical;
    int frame;

    Vector2 padLeftStick, padRightStick;
    float padLeftTrigger, padRightTrigger;
    bool withheld;

    // Device state written by sources; read back as idle while withheld from the game.
    /// <summary>Stick deflections, −1..1, with y up.</summary>
    public Vector2 PadLeftStick { get => withheld ? default : padLeftStick; set => padLeftStick = value; }
    public Vector2 PadRightStick { get => withheld ? default : padRightStick; set => padRightStick = value; }
    /// <summary>Trigger pressure, 0..1.</summary>
    public float PadLeftTrigger { get => withheld ? 0f : padLeftTrigger; set => padLeftTrigger = value; }
    public float PadRightTrigger { get => withheld ? 0f : padRightTrigger; set => padRightTrigger = value; }
    public bool PadConnected;
    /// <summary>An analogue axis value set by a script or device, combined with keys and stick.</summary>
    public float ExternalHorizontal, ExternalVertical;
    /// <summary>Device acceleration in g, as a phone held in landscape reports it: (0, 0, -1) lying flat.</summary>
    public Vector3 Acceleration = new(0, 0, -1);
    /// <summary>
    /// The desktop stand-in for the accelerometer: when set, <see cref="Acceleration"/> is derived each frame from
    /// the smoothed "Horizontal" axis (A/D, arrows, gamepad stick), as a device tilted up to
    /// <see cref="StandInTiltDegrees"/> to the side. Off, the vector stays as a script or test wrote it.
    /// </summary>
    public bool AccelerationFromControls;
    public const float StandInTiltDegrees = 25f;
    public Vector2 MouseScroll;
    /// <summary>How far the mouse moved since the previous frame, in window pixels.</summary>
    public Vector2 MouseDelta { get; private set; }
    public bool WindowFocused = true;

    public int PointerCount { get; private set; }
    public Pointer GetPointer(int i) => pointers[i];

    /// <summary>The mouse position, or the last pointer's position, in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public void AddSource(IInputSource source) => sources.Add(source);

    /// <summary>
    /// Hides the rest of this frame's keys, mouse buttons, gamepad, axes and pointer presses from the game: something
    /// in front of it (a full-screen advertisement, a consent form) has them. The device state goes on underneath, so
    /// when it ends nothing is stuck and nothing pressed in the meantime arrives as a fresh press.
    /// </summary>
    public void WithholdFromGame() => withheld = true;

    /// <summary>True while this frame's input is withheld from the game.</summary>
    public bool Withheld => withheld;

    public bool GetKey(Key k) => !withheld && held[(int)k];
    public bool GetKeyDown(Key k) => !withheld && held[(int)k] && !heldBefore[(int)k];
    public bool GetKeyUp(Key k) => !withheld && !held[(int)k] && heldBefore[(int)k];
    public bool AnyKeyDown()
    {
        if (withheld) return false;
        for (int i = 1; i < KeyCount; i++)
            if (held[i] && !heldBefore[i]) return true;
        return false;
    }

    public bool GetMouseButton(MouseButton b) => !withheld && mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => !withheld && mouseHeld[(int)b] && !mouseHeldBefore[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !withheld && !mouseHeld[(int)b] && mouseHeldBefore[(int)b];
    public void SetMouseButton(MouseButton b, bool down) => mouseHeld[(int)b] = down;

    public bool GetPadButton(PadButton b) => !withheld && padHeld[(int)b];
    public bool GetPadButtonDown(PadButton b) => !withheld && padHeld[(int)b] && !padHeldBefore[(int)b];

    /// <summary>"Jump": space or gamepad A.</summary>
    public bool GetButton(string name) => name == "Jump" && (GetKey(Key.Space) || GetPadButton(PadButton.A));
    public bool GetButtonDown(string name) => name == "Jump" && (GetKeyDown(Key.Space) || GetPadButtonDown(PadButton.A));

    /// <summary>"Horizontal" or "Vertical", −1..1, smoothed for keys; stick and external values pass directly.</summary>
    public float GetAxis(string name) => withheld ? 0f : name switch
    {
        "Horizontal" => Combine(horizontal, PadLeftStick.X, ExternalHorizontal),
        "Vertical" => Combine(vertical, PadVertical, ExternalVertical),
        _ => 0f,
    };

    /// <summary>The gamepad's vertical input: the left stick, or the right trigger minus the left one if stronger.</summary>
    float PadVertical
    {
        get
        {
            float triggers = PadRightTrigger - PadLeftTrigger;
            return MathF.Abs(triggers) > MathF.Abs(PadLeftStick.Y) ? triggers : PadLeftStick.Y;
        }
    }

    public float GetAxisRaw(string name) => withheld ? 0f : name switch
    {
        "Horizontal" => Combine(KeyAxis(Key.Right, Key.D, Key.Left, Key.A), PadLeftStick.X, ExternalHorizontal),
        "Vertical" => Combine(KeyAxis(Key.Up, Key.W, Key.Down, Key.S), PadVertical, ExternalVertical),
        _ => 0f,
    };

    static float Combine(float keys, float stick, float external)
    {
        if (MathF.Abs(stick) < StickDeadZone) stick = 0f;
        float v = keys;
        if (MathF.Abs(stick) > MathF.Abs(v)) v = stick;
        if (MathF.Abs(external) > MathF.Abs(v)) v = external;
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>Whether pointer i went down this frame (the UI routes presses from <see cref="GetPointer"/>, which is never withheld).</summary>
    public bool PointerDown(int i = 0) => !withheld && i < PointerCount && pointers[i].Phase == PointerPhase.Down;

    // ---- written by sources ----

    public void SetKey(Key k, bool down) => held[(int)k] = down;
    public void SetPadButton(PadButton b, bool down) => padHeld[(int)b] = down;

    /// <summary>Sets the pointer with this id: down, moved (held) or up this frame.</summary>
    public void SetPointer(int id, Vector2 position, PointerPhase phase)
    {
        PointerPosition = position;
        for (int i = 0; i < PointerCount; i++)
        {
            if (pointers[i].Id != id) continue;
            pointers[i].Position = position;
            // A press and release inside one frame still shows as a press; the release follows next frame.
            // A move reported in the frame of the press keeps it a press.
            if (pointers[i].Phase == PointerPhase.Down && phase == PointerPhase.Up) pendingUp |= 1 << i;
            else if (!(pointers[i].Phase == PointerPhase.Down && phase == PointerPhase.Held)) pointers[i].Phase = phase;
            return;
        }
        if (PointerCount == MaxPointers || phase != PointerPhase.Down) return;   // a hover is not a touch
        pointers[PointerCount++] = new Pointer { Id = id, Position = position, Phase = phase };
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    int pendingUp;

    /// <summary>Advances to a new frame: previous states roll over, sources write, axes smooth.</summary>
    public void BeginFrame(float unscaledDelta)
    {
        withheld = false;
        Array.Copy(held, heldBefore, KeyCount);
        Array.Copy(padHeld, padHeldBefore, PadButtonCount);
        Array.Copy(mouseHeld, mouseHeldBefore, mouseHeld.Length);
        Vector2 mouseBefore = PointerPosition;
        AgePointers();
        MouseScroll = Vector2.Zero;
        foreach (IInputSource s in sources) s.Poll(this, frame);
        frame++;
        MouseDelta = PointerPosition - mouseBefore;
        horizontal = Smooth(horizontal, KeyAxis(Key.Right, Key.D, Key.Left, Key.A), unscaledDelta);
        vertical = Smooth(vertical, KeyAxis(Key.Up, Key.W, Key.Down, Key.S), unscaledDelta);
        if (AccelerationFromControls) Acceleration = TiltStandIn(GetAxis("Horizontal"));
    }

    /// <summary>The acceleration a device lying flat reports when tilted sideways by the fraction of the stand-in's range.</summary>
    public static Vector3 TiltStandIn(float horizontal)
    {
        float radians = Math.Clamp(horizontal, -1f, 1f) * StandInTiltDegrees * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(radians), 0f, -MathF.Cos(radians));
    }

    /// <summary>Lets go of every key, button and trigger (the window lost focus, so their releases will not arrive).</summary>
    public void ReleaseAll()
    {
        Array.Clear(held);
        Array.Clear(padHeld);
        Array.Clear(mouseHeld);
        PadLeftStick = PadRightStick = Vector2.Zero;
        PadLeftTrigger = PadRightTrigger = 0f;
    }

    void AgePointers()
    {
        int w = 0;
        for (int i = 0; i < PointerCount; i++)
        {
            Pointer p = pointers[i];
            if (p.Phase == PointerPhase.Up) continue;           // released last frame: gone
            if ((pendingUp & (1 << i)) != 0) p.Phase = PointerPhase.Up;
            else if (p.Phase == PointerPhase.Down) p.Phase = PointerPhase.Held;
            pointers[w++] = p;
        }
        PointerCount = w;
        pendingUp = 0;
    }

    float KeyAxis(Key pos1, Key pos2, Key neg1, Key neg2)
    {
        float v = 0f;
        if (held[(int)pos1] || held[(int)pos2]) v += 1f;
        if (held[(int)neg1] || held[(int)neg2]) v -= 1f;
        return v;
    }

    static float Smooth(float current, float target, float dt)
    {
        if (target != 0f)
        {
            if (MathF.Sign(target) != MathF.Sign(current) && current != 0f) current = 0f;   // snap through zero
            return MoveTowards(current, target, AxisSensitivity * dt);
        }
        return MoveTowards(current, 0f, AxisGravity * dt);
    }

    static float MoveTowards(float c, float t, float d) => MathF.Abs(t - c) <= d ? t : c + MathF.Sign(t - c) * d;
}
