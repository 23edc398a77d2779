using System.Globalization;
using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Input;

/// <summary>
/// Writes what the input sources do each frame as scripted-input lines (see <see cref="ScriptedInput"/>), so that
/// the script, replayed against the same start, leaves the input exactly as the sources left it: the raw state is
/// compared just before and just after the sources write, and every difference becomes a line. Frame times and
/// window sizes are written when they change. Floats are written so they read back to the same bits.
/// </summary>
public sealed class InputRecorder : IInputObserver
{
    sealed class Snapshot
    {
        public readonly bool[] Keys = new bool[InputState.KeyCount];
        public readonly bool[] Pad = new bool[InputState.PadButtonCount];
        public readonly bool[] Mouse = new bool[InputState.MouseButtonCount];
        public readonly Pointer[] Pointers = new Pointer[InputState.MaxPointers];
        public int PointerCount;
        public Vector2 PointerPosition, LeftStick, RightStick;
        public float LeftTrigger, RightTrigger, Horizontal, Vertical;
        public Vector3 Acceleration;
        public bool StandIn, PadConnected;

        public void Take(InputState input)
        {
            for (int k = 0; k < Keys.Length; k++) Keys[k] = input.GetKey((Key)k);
            for (int b = 0; b < Pad.Length; b++) Pad[b] = input.GetPadButton((PadButton)b);
            for (int b = 0; b < Mouse.Length; b++) Mouse[b] = input.GetMouseButton((MouseButton)b);
            PointerCount = input.PointerCount;
            for (int i = 0; i < PointerCount; i++) Pointers[i] = input.GetPointer(i);
            PointerPosition = input.PointerPosition;
            LeftStick = input.PadLeftStick;
            RightStick = input.PadRightStick;
            LeftTrigger = input.PadLeftTrigger;
            RightTrigger = input.PadRightTrigger;
            Horizontal = input.ExternalHorizontal;
            Vertical = input.ExternalVertical;
            Acceleration = input.Acceleration;
            StandIn = input.AccelerationFromControls;
            PadConnected = input.PadConnected;
        }
    }

    static readonly string[] KeyNames = Enum.GetNames<Key>(), PadNames = Enum.GetNames<PadButton>(), MouseNames = Enum.GetNames<MouseButton>();

    readonly TextWriter writer;
    readonly Screen screen;
    readonly GameTime time;
    readonly Snapshot before = new();
    float writtenFrameTime = float.NaN;
    int writtenWidth, writtenHeight;
    bool writtenFocused = true;
    int frame;

    public InputRecorder(TextWriter writer, Screen screen, GameTime time)
    {
        this.writer = writer;
        this.screen = screen;
        this.time = time;
    }

    /// <summary>The last frame whose input was recorded (−1 before the first).</summary>
    public int LastFrame { get; private set; } = -1;

    public void BeforePoll(InputState input) => before.Take(input);

    public void AfterPoll(InputState input, int frame)
    {
        this.frame = frame;
        LastFrame = frame;
        float dt = time.UnscaledDeltaTime;
        if (!dt.Equals(writtenFrameTime))
        {
            writtenFrameTime = dt;
            Line("frame-time", F(dt));
        }
        if (screen.Width != writtenWidth || screen.Height != writtenHeight)
        {
            writtenWidth = screen.Width;
            writtenHeight = screen.Height;
            Line("screen", I(screen.Width), I(screen.Height));
        }
        for (int k = 1; k < InputState.KeyCount; k++)
            if (input.GetKey((Key)k) != before.Keys[k]) Line("key", KeyNames[k], input.GetKey((Key)k) ? "down" : "up");
        for (int b = 0; b < InputState.MouseButtonCount; b++)
            if (input.GetMouseButton((MouseButton)b) != before.Mouse[b]) Line("mouse", MouseNames[b], input.GetMouseButton((MouseButton)b) ? "down" : "up");
        RecordGamepad(input);
        if (input.ExternalHorizontal != before.Horizontal) Line("axis", "Horizontal", F(input.ExternalHorizontal));
        if (input.ExternalVertical != before.Vertical) Line("axis", "Vertical", F(input.ExternalVertical));
        // A tilt line also turns the stand-in off; the stand-in line that may follow says what it really is.
        bool standIn = before.StandIn;
        if (input.Acceleration != before.Acceleration && !input.AccelerationFromControls)
        {
            Vector3 a = input.Acceleration;
            Line("tilt", F(a.X), F(a.Y), F(a.Z));
            standIn = false;
        }
        if (input.AccelerationFromControls != standIn) Line("tilt-standin", input.AccelerationFromControls ? "on" : "off");
        RecordPointers(input);
        if (input.MouseScroll != Vector2.Zero) Line("scroll", F(input.MouseScroll.X), F(input.MouseScroll.Y));
        // The window reports its focus before the sources run, so it is compared with what was written last.
        if (input.WindowFocused != writtenFocused)
        {
            writtenFocused = input.WindowFocused;
            Line("focus", writtenFocused ? "in" : "out");
        }
    }

    void RecordGamepad(InputState input)
    {
        bool connected = before.PadConnected;      // what the replayed lines leave it at
        for (int b = 0; b < InputState.PadButtonCount; b++)
        {
            if (input.GetPadButton((PadButton)b) == before.Pad[b]) continue;
            Line("pad", PadNames[b], input.GetPadButton((PadButton)b) ? "down" : "up");
            connected = true;
        }
        if (input.PadLeftStick != before.LeftStick) { Line("stick", "left", F(input.PadLeftStick.X), F(input.PadLeftStick.Y)); connected = true; }
        if (input.PadRightStick != before.RightStick) { Line("stick", "right", F(input.PadRightStick.X), F(input.PadRightStick.Y)); connected = true; }
        if (input.PadLeftTrigger != before.LeftTrigger) { Line("trigger", "left", F(input.PadLeftTrigger)); connected = true; }
        if (input.PadRightTrigger != before.RightTrigger) { Line("trigger", "right", F(input.PadRightTrigger)); connected = true; }
        if (input.PadConnected != connected) Line("gamepad", input.PadConnected ? "connected" : "disconnected");
    }

    /// <summary>
    /// Sources never remove pointers while they write, so the pointers present before keep their places and new ones
    /// follow in the order they arrived; the mouse position is whatever the last pointer line leaves, unless a hover follows.
    /// </summary>
    void RecordPointers(InputState input)
    {
        Vector2 position = before.PointerPosition;
        for (int i = 0; i < input.PointerCount; i++)
        {
            Pointer p = input.GetPointer(i);
            bool existed = i < before.PointerCount;
            if (!existed || p.Phase != before.Pointers[i].Phase || p.Position != before.Pointers[i].Position)
            {
                Line("touch", I(p.Id), F(p.Position.X), F(p.Position.Y), Action(existed ? p.Phase : PointerPhase.Down));
                position = p.Position;
            }
            if (input.PointerReleasePending(i))
            {
                Line("touch", I(p.Id), F(p.Position.X), F(p.Position.Y), "up");
                position = p.Position;
            }
        }
        if (input.PointerPosition != position) Line("hover", F(input.PointerPosition.X), F(input.PointerPosition.Y));
    }

    static string Action(PointerPhase phase) => phase switch
    {
        PointerPhase.Down => "down",
        PointerPhase.Up => "up",
        _ => "move",
    };

    /// <summary>Writes a line of the recording at the current frame.</summary>
    public void Line(string verb, params ReadOnlySpan<string> words)
    {
        writer.Write(frame.ToString(CultureInfo.InvariantCulture));
        writer.Write(' ');
        writer.Write(verb);
        foreach (string w in words)
        {
            writer.Write(' ');
            writer.Write(w);
        }
        writer.Write('\n');
    }

    /// <summary>The shortest text that reads back to the same float.</summary>
    public static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}
