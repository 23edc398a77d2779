/*
 * Parse turns script text into typed events sorted by frame, and Poll feeds them to an InputState
 * as their frames come due. Words, ranges and number formats are checked while parsing, so Poll
 * applies values without checking them again. The two halves share the sorted list and a cursor
 * that only moves forward: one instance plays its script once, and the frame passed to Poll should
 * not go backwards.
 */
using System.Globalization;
using System.Numerics;

namespace ThrottleTown.Platform.Input;

/// <summary>
/// Replays an input script: one event per line, '#' starts a comment, frames count from 0.
/// <code>
/// &lt;frame&gt; key &lt;Name&gt; down|up
/// &lt;frame&gt; pointer &lt;x&gt; &lt;y&gt; down|move|up      (window pixels from the top left)
/// &lt;frame&gt; axis Horizontal|Vertical &lt;value&gt;
/// &lt;frame&gt; tilt &lt;x&gt; &lt;y&gt; &lt;z&gt;                 (device acceleration in g)
/// &lt;frame&gt; pad &lt;Button&gt; down|up                (A, B, X, Y, LeftBumper, Start, DPadUp...)
/// &lt;frame&gt; stick left|right &lt;x&gt; &lt;y&gt;           (−1..1, y up)
/// &lt;frame&gt; trigger left|right &lt;value&gt;           (0..1)
/// &lt;frame&gt; mouse Left|Right|Middle down|up       (buttons; the left one is also pointer 0)
/// &lt;frame&gt; quit
/// </code>
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>
    /// One record per kind of script line. The values are already checked and clamped when a record
    /// is made, and Poll picks its action by the record's type.
    /// </summary>
    abstract record Event(int Frame);
    sealed record KeyEvent(int Frame, Key Key, bool Down) : Event(Frame);
    sealed record PointerEvent(int Frame, Vector2 Position, PointerPhase Phase) : Event(Frame);
    sealed record AxisEvent(int Frame, bool Horizontal, float Value) : Event(Frame);
    sealed record TiltEvent(int Frame, Vector3 Acceleration) : Event(Frame);
    sealed record PadButtonEvent(int Frame, PadButton Button, bool Down) : Event(Frame);
    sealed record StickEvent(int Frame, bool Left, Vector2 Value) : Event(Frame);
    sealed record TriggerEvent(int Frame, bool Left, float Value) : Event(Frame);
    sealed record MouseButtonEvent(int Frame, MouseButton Button, bool Down) : Event(Frame);
    sealed record QuitEvent(int Frame) : Event(Frame);

    /// <summary>
    /// Sorted by frame, with ties in file order. Poll stops at the first event that is not yet due,
    /// so an unsorted list would hold back later entries.
    /// </summary>
    readonly List<Event> events;
    /// <summary>
    /// Index of the first event not yet applied.
    /// </summary>
    int next;

    /// <summary>Raised when the script's quit line is reached.</summary>
    public event Action? QuitReached;

    public int EventCount => events.Count;

    /// <summary>
    /// Takes the list as it is, so the caller must have sorted it; Parse does so through
    /// StableByFrame.
    /// </summary>
    ScriptedInput(List<Event> events) => this.events = events;

    public static ScriptedInput Load(string path) => Parse(File.ReadAllLines(path), path);

    /// <summary>Parses a script; a malformed line throws a <see cref="FormatException"/> naming the line.</summary>
    public static ScriptedInput Parse(IEnumerable<string> lines, string source = "input")
    {
        var events = new List<Event>();
        int lineNo = 0;
        foreach (string raw in lines)
        {
            // Counted before blank and comment lines are skipped, so an error names the line's
            // position in the file, starting at 1.
            lineNo++;
            // A '#' cuts the line wherever it stands: "12 quit # end" is read as "12 quit".
            int hash = raw.IndexOf('#');
            string line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            // A null separator splits on any white space, and dropping empty entries lets columns
            // be padded with several blanks. The line is not empty here, so there is at least one
            // word.
            try { events.Add(ParseLine(line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))); }
            catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
            {
                throw new FormatException($"{source}:{lineNo}: cannot read \"{Shorten(line, QuotedLine)}\" ({e.Message})");
            }
        }
        return new ScriptedInput(StableByFrame(events));
    }

    // Events of one frame keep their file order.
    static List<Event> StableByFrame(List<Event> events) =>
        events.Select((e, i) => (e, i)).OrderBy(t => t.e.Frame).ThenBy(t => t.i).Select(t => t.e).ToList();

    /// <summary>How much of a bad line, and of a bad word in it, an error message quotes.</summary>
    const int QuotedLine = 80, QuotedWord = 24;

    /// <summary>
    /// The limit covers the quoted part only; the note comes on top. A word of 30 characters with a
    /// limit of 24 gives its first 24, then "… (30 characters)".
    /// </summary>
    static string Shorten(string text, int length) =>
        text.Length <= length ? text : string.Concat(text.AsSpan(0, length), $"… ({text.Length:N0} characters)");

    static Event ParseLine(string[] f)
    {
        // NumberStyles.None admits digits only, so "-1", "+5" and "1.0" are refused, as is a
        // number too large for an int.
        if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw new FormatException($"the frame {Shorten(f[0], QuotedWord)} is not a whole number from 0 to {int.MaxValue}");
        // A line with nothing but a frame makes f[1] throw IndexOutOfRangeException, which Parse
        // catches and reports like any other bad line.
        switch (f[1])
        {
            case "key":
                if (f.Length != 4) throw new FormatException("expected: <frame> key <Name> down|up");
                Key key = Named<Key>(f[2], "key");
                // None is a declared name of the enum, so Named lets it through and it has to be
                // refused here.
                if (key == Key.None) throw new FormatException("unknown key None");
                return new KeyEvent(frame, key, Phase(f[3], "down", "up"));
            case "pointer":
                if (f.Length != 5) throw new FormatException("expected: <frame> pointer <x> <y> down|move|up");
                var pos = new Vector2(Num(f[2]), Num(f[3]));
                PointerPhase phase = f[4] switch
                {
                    "down" => PointerPhase.Down,
                    "move" => PointerPhase.Held,
                    "up" => PointerPhase.Up,
                    _ => throw new FormatException($"unknown pointer action {Shorten(f[4], QuotedWord)}"),
                };
                return new PointerEvent(frame, pos, phase);
            case "axis":
                if (f.Length != 4 || f[2] is not ("Horizontal" or "Vertical"))
                    throw new FormatException("expected: <frame> axis Horizontal|Vertical <value>");
                // The check above leaves only two possible words, so anything but "Horizontal"
                // means vertical. A value of 1.5 becomes 1.
                return new AxisEvent(frame, f[2] == "Horizontal", Math.Clamp(Num(f[3]), -1f, 1f));
            case "tilt":
                if (f.Length != 5) throw new FormatException("expected: <frame> tilt <x> <y> <z>");
                return new TiltEvent(frame, new Vector3(Num(f[2]), Num(f[3]), Num(f[4])));
            case "pad":
                if (f.Length != 4) throw new FormatException("expected: <frame> pad <Button> down|up");
                return new PadButtonEvent(frame, Named<PadButton>(f[2], "pad button"), Phase(f[3], "down", "up"));
            case "stick":
                if (f.Length != 5) throw new FormatException("expected: <frame> stick left|right <x> <y>");
                // Phase serves here as a plain choice of two words, true for left. Each component
                // is clamped on its own, so (1, 1) stays as it is although its length is about
                // 1.41.
                return new StickEvent(frame, Phase(f[2], "left", "right"),
                    Vector2.Clamp(new Vector2(Num(f[3]), Num(f[4])), -Vector2.One, Vector2.One));
            case "trigger":
                if (f.Length != 4) throw new FormatException("expected: <frame> trigger left|right <value>");
                return new TriggerEvent(frame, Phase(f[2], "left", "right"), Math.Clamp(Num(f[3]), 0f, 1f));
            case "mouse":
                if (f.Length != 4) throw new FormatException("expected: <frame> mouse Left|Right|Middle down|up");
                return new MouseButtonEvent(frame, Named<MouseButton>(f[2], "mouse button"), Phase(f[3], "down", "up"));
            case "quit":
                return new QuitEvent(frame);
            default:
                throw new FormatException($"unknown event {Shorten(f[1], QuotedWord)}");
        }
    }

    /// <summary>A key or button by its name only: a number would pass for one of any value and index past the tables.</summary>
    static T Named<T>(string name, string what) where T : struct, Enum =>
        Array.IndexOf(Enum.GetNames<T>(), name) >= 0 ? Enum.Parse<T>(name) : throw new FormatException($"unknown {what} {Shorten(name, QuotedWord)}");

    /// <summary>
    /// Returns true for the first word and false for the second; the match is case-sensitive.
    /// </summary>
    static bool Phase(string s, string yes, string no) =>
        s == yes ? true : s == no ? false : throw new FormatException($"expected {yes} or {no}, got {Shorten(s, QuotedWord)}");

    /// <summary>
    /// The invariant culture keeps "0.5" readable on machines that use a decimal comma. The finite
    /// test is needed because TryParse accepts "NaN" and "Infinity", and NaN would pass through
    /// Math.Clamp unchanged.
    /// </summary>
    static float Num(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"{Shorten(s, QuotedWord)} is not a finite number");

    public void Poll(InputState input, int frame)
    {
        // Takes everything up to and including this frame, so skipped frames lose nothing: a poll
        // at 10 after one at 7 applies the events of 8, 9 and 10.
        while (next < events.Count && events[next].Frame <= frame)
        {
            // The cursor moves on before the event is handled, so a handler that throws or polls
            // again does not get the same event twice.
            switch (events[next++])
            {
                case KeyEvent k: input.SetKey(k.Key, k.Down); break;
                case PointerEvent p:
                    if (p.Phase == PointerPhase.Held) input.MovePointer(p.Position);
                    input.SetPointer(0, p.Position, p.Phase);
                    // A press or release also drives the left mouse button; a move leaves that
                    // button as it was.
                    if (p.Phase != PointerPhase.Held) input.SetMouseButton(MouseButton.Left, p.Phase == PointerPhase.Down);
                    break;
                case MouseButtonEvent m: input.SetMouseButton(m.Button, m.Down); break;
                case AxisEvent a:
                    if (a.Horizontal) input.ExternalHorizontal = a.Value;
                    else input.ExternalVertical = a.Value;
                    break;
                case TiltEvent t:
                    input.AccelerationFromControls = false;     // a scripted tilt replaces the stand-in
                    input.Acceleration = t.Acceleration;
                    break;
                case PadButtonEvent b:
                    // Any pad, stick or trigger event marks the pad as connected, and nothing in
                    // Poll clears the mark again.
                    input.PadConnected = true;
                    input.SetPadButton(b.Button, b.Down);
                    break;
                case StickEvent st:
                    input.PadConnected = true;
                    if (st.Left) input.PadLeftStick = st.Value;
                    else input.PadRightStick = st.Value;
                    break;
                case TriggerEvent tr:
                    input.PadConnected = true;
                    if (tr.Left) input.PadLeftTrigger = tr.Value;
                    else input.PadRightTrigger = tr.Value;
                    break;
                // Quit does not end the loop: events after it that are already due are still
                // applied in the same poll.
                case QuitEvent: QuitReached?.Invoke(); break;
            }
        }
    }
}
