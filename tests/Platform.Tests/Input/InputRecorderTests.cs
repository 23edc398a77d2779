/*
 * Checks that input recorded as text and replayed through ScriptedInput gives the same state in
 * every frame. RestlessDevice feeds an InputState with random but seeded input while an
 * InputRecorder, attached as its observer, writes the script. Seen() flattens the readable state
 * of input and screen into a string, so a recorded frame and a replayed one can be compared in one
 * step. Two smaller tests cover when the recorder writes a line and how scripted frame times carry
 * forward.
 */
using System.Globalization;
using System.Text;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.Platform.Tests.Input;

public class InputRecorderTests
{
    /// <summary>
    /// A device that does a bit of everything at random: keys, gamepad, mouse buttons, touches that go down and up
    /// within one frame, hovers, the wheel, scripted axes and tilt, the tilt stand-in, and a window that resizes and
    /// reports its focus before the sources run.
    /// </summary>
    sealed class RestlessDevice(int seed, Screen screen) : IInputSource
    {
        /// <summary>
        /// Seeded, so a failure comes back in the same frame on the next run.
        /// </summary>
        readonly Random random = new(seed);
        readonly List<int> touching = new();

        // Round values and ones that need every bit of the float.
        float Value()
        {
            float v = (float)(random.NextDouble() * 2 - 1);
            // Half of the values keep full float precision, so a script that wrote too few digits
            // would replay a slightly different number and fail the comparison.
            return random.Next(2) == 0 ? v : MathF.Round(v, 2);
        }

        public void Poll(InputState input, int frame)
        {
            // Changes up to two keys per frame. Numbering starts at 1, as in Seen(), so key 0 is
            // neither pressed nor compared.
            for (int n = random.Next(3); n > 0; n--) input.SetKey((Key)random.Next(1, InputState.KeyCount), random.Next(2) == 0);
            if (random.Next(4) == 0) input.SetPadButton((PadButton)random.Next(InputState.PadButtonCount), random.Next(2) == 0);
            if (random.Next(4) == 0) input.PadLeftStick = new Vector2(Value(), Value());
            if (random.Next(6) == 0) input.PadRightTrigger = MathF.Abs(Value());
            if (random.Next(9) == 0) input.PadConnected = random.Next(2) == 0;
            if (random.Next(5) == 0) input.SetMouseButton((MouseButton)random.Next(3), random.Next(2) == 0);
            if (random.Next(7) == 0) input.ExternalHorizontal = Value();
            if (random.Next(11) == 0) input.Acceleration = new Vector3(Value(), Value(), Value());
            if (random.Next(13) == 0) input.AccelerationFromControls = !input.AccelerationFromControls;
            if (random.Next(5) == 0) input.MovePointer(new Vector2(random.Next(1280), random.Next(720)));
            if (random.Next(8) == 0) input.MouseScroll = new Vector2(0, Value());
            Touches(input);
            // Resizes in the middle of polling, about once in 40 frames, so the recorder has to
            // pick up the new size in the same frame.
            if (random.Next(40) == 0) screen.SetSize(random.Next(1, 2000), random.Next(1, 1200));
        }

        void Touches(InputState input)
        {
            int id = random.Next(4);
            // Fractions of a half and a quarter are exact in a float, so they test sub-pixel
            // positions without rounding noise.
            Vector2 at = new(random.Next(1280) + 0.5f, random.Next(720) + 0.25f);
            switch (random.Next(6))
            {
                // The guards keep a pointer's phases in order: an id goes down only if it is not
                // listed in touching, and is held or lifted only if it is. When a guard fails, or
                // the draw is 3 to 5, no touch is sent in that frame.
                case 0 when !touching.Contains(id):
                    input.SetPointer(id, at, PointerPhase.Down);
                    touching.Add(id);
                    if (random.Next(3) == 0) input.SetPointer(id, at + Vector2.One, PointerPhase.Up);   // a tap inside one frame
                    break;
                case 1 when touching.Contains(id):
                    input.SetPointer(id, at, PointerPhase.Held);
                    break;
                case 2 when touching.Contains(id):
                    input.SetPointer(id, at, PointerPhase.Up);
                    touching.Remove(id);
                    break;
            }
        }
    }

    /// <summary>Everything the game can read from the input and the screen in one frame.</summary>
    static string Seen(InputState input, Screen screen)
    {
        var s = new StringBuilder();
        // Writes three characters per key for held, pressed and released, so a lost edge shows
        // even where the held state agrees.
        for (int k = 1; k < InputState.KeyCount; k++)
            s.Append(input.GetKey((Key)k) ? 'k' : '.').Append(input.GetKeyDown((Key)k) ? 'd' : '.').Append(input.GetKeyUp((Key)k) ? 'u' : '.');
        // A press in this frame hides the held state: D means just pressed, P merely held.
        for (int b = 0; b < InputState.PadButtonCount; b++) s.Append(input.GetPadButtonDown((PadButton)b) ? 'D' : input.GetPadButton((PadButton)b) ? 'P' : '.');
        for (int b = 0; b < InputState.MouseButtonCount; b++) s.Append(input.GetMouseButtonDown((MouseButton)b) ? 'D' : input.GetMouseButton((MouseButton)b) ? 'M' : '.');
        for (int i = 0; i < input.PointerCount; i++)
        {
            Pointer p = input.GetPointer(i);
            s.Append(CultureInfo.InvariantCulture, $"|{p.Id}:{p.Position}:{p.Phase}");
        }
        s.Append(CultureInfo.InvariantCulture,
            $"|{input.PointerPosition}|{input.MouseDelta}|{input.MouseScroll}|{input.GetAxis("Horizontal")}|{input.GetAxis("Vertical")}" +
            $"|{input.PadLeftStick}|{input.PadRightTrigger}|{input.PadConnected}|{input.Acceleration}|{input.AccelerationFromControls}" +
            $"|{input.WindowFocused}|{screen.Width}x{screen.Height}");
        return s.ToString();
    }

    [Fact]
    public void A_recorded_stream_replayed_leaves_the_input_and_the_screen_as_the_devices_did_every_frame()
    {
        const int frames = 2000;
        var screen = new Screen();
        var input = new InputState();
        input.AddSource(new RestlessDevice(11, screen));
        var text = new StringWriter();
        // Must be attached before the first BeginFrame, or the opening frames would be missing
        // from the script.
        input.Observer = new InputRecorder(text, screen, new GameTime());
        // A generator of its own keeps the focus changes from shifting the device's random
        // sequence.
        var focus = new Random(5);
        var original = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            if (focus.Next(30) == 0) input.WindowFocused = !input.WindowFocused;      // as the window reports it, before polling
            input.BeginFrame(1f / 60f);
            original.Add(Seen(input, screen));
        }

        var replayScreen = new Screen();
        var replay = new InputState();
        ScriptedInput script = ScriptedInput.Parse(text.ToString().Split('\n'));
        // The script needs a screen to apply recorded sizes to. It is a separate one, so the
        // replay cannot pass by reading the size the device left behind.
        script.Screen = replayScreen;
        replay.AddSource(script);
        for (int f = 0; f < frames; f++)
        {
            replay.BeginFrame(1f / 60f);
            // Comparing frame by frame makes the test stop at the first difference, before later
            // frames can pile up errors from it.
            Assert.Equal(original[f], Seen(replay, replayScreen));
        }
    }

    [Fact]
    public void Frame_times_screen_sizes_and_quiet_frames_are_written_only_when_they_change()
    {
        var screen = new Screen();
        var input = new InputState();
        var text = new StringWriter();
        input.Observer = new InputRecorder(text, screen, new GameTime());
        for (int f = 0; f < 5; f++) input.BeginFrame(0.02f);
        screen.SetSize(800, 600);
        input.BeginFrame(0.02f);
        // The first frame writes the starting values, and frames 1 to 4 change nothing and write
        // nothing. The resize after five frames is therefore stamped 5. The frame time is 0
        // because the GameTime given to the recorder was never advanced, and the last empty entry
        // follows the closing newline.
        Assert.Equal(["0 frame-time 0", "0 screen 1280 720", "5 screen 800 600", ""], text.ToString().Split('\n'));
    }

    [Fact]
    public void Scripted_frame_times_hold_from_their_frame_on()
    {
        ScriptedInput script = ScriptedInput.Parse(["3 frame-time 0.05", "10 frame-time 0.0166"]);
        Assert.True(script.SetsFrameTimes);
        float[] seen = Enumerable.Range(0, 12).Select(f => script.FrameTimeAt(f, 0.02f)).ToArray();
        // Frames 0 to 2 come before the first entry and get the fallback of 0.02. Frames 3 to 9
        // hold 0.05, and 0.0166 applies from frame 10.
        Assert.Equal([0.02f, 0.02f, 0.02f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.0166f, 0.0166f], seen);
        // A frame time of 2 is refused while parsing, before any frame could use it.
        Assert.Throws<FormatException>(() => ScriptedInput.Parse(["1 frame-time 2"]));
    }
}
