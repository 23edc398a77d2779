/*
 * Checks the script format and the key-driven steering axis. The first test replays a script and
 * steps an InputState frame by frame, since a line takes effect in the BeginFrame call whose
 * number, counted from 0, it carries. The parser tests expect a FormatException that starts with
 * the source name and line number. The last test sets keys directly, without a script.
 */
using ThrottleTown.Platform.Input;

namespace ThrottleTown.Platform.Tests.Input;

public class ScriptedInputTests
{
    [Fact]
    public void ReplaysKeysPointersAxesTiltAndQuitOnTheirFrames()
    {
        ScriptedInput script = ScriptedInput.Parse(
        [
            "# tap to start, then ride",
            "0 pointer 640 360 down",
            "1 pointer 640 360 up",
            "2 key Up down   # throttle",
            "2 axis Horizontal 0.5",
            "3 tilt 0.2 0 -1",
            "5 key Up up",
            "6 quit",
        ]);
        var input = new InputState();
        input.AddSource(script);
        bool quit = false;
        script.QuitReached += () => quit = true;

        input.BeginFrame(0.02f);                           // frame 0
        Assert.True(input.PointerDown());
        Assert.Equal(new Vector2(640, 360), input.GetPointer(0).Position);
        input.BeginFrame(0.02f);
        Assert.Equal(PointerPhase.Up, input.GetPointer(0).Phase);
        input.BeginFrame(0.02f);                           // frame 2
        Assert.True(input.GetKeyDown(Key.Up));
        // The scripted axis reaches its value at once, without the gradual rise that keys go
        // through.
        Assert.Equal(0.5f, input.GetAxis("Horizontal"));
        input.BeginFrame(0.02f);
        Assert.True(input.GetKey(Key.Up));
        Assert.False(input.GetKeyDown(Key.Up));
        Assert.Equal(new Vector3(0.2f, 0, -1), input.Acceleration);
        input.BeginFrame(0.02f);
        // Second of two calls in a row: nothing is scripted for frame 4, and the release belongs
        // to frame 5.
        input.BeginFrame(0.02f);                           // frame 5
        Assert.True(input.GetKeyUp(Key.Up));
        // Quit is scripted for frame 6, so the event must not fire before the next call.
        Assert.False(quit);
        input.BeginFrame(0.02f);
        Assert.True(quit);
    }

    [Theory]
    [InlineData("x key Up down")]
    [InlineData("1 key Sideways down")]
    [InlineData("1 key Up sideways")]
    [InlineData("1 pointer 1 down")]
    [InlineData("1 axis Diagonal 1")]
    [InlineData("1 tilt 0 0 NaN")]
    [InlineData("1 jump")]
    [InlineData("5 key 99999 down")]                // a number passes for a key of any value
    [InlineData("5 key -1 down")]
    [InlineData("5 pad 99 down")]
    [InlineData("5 mouse 7 down")]
    [InlineData("99999999999 key Up down")]          // beyond the range of a frame number
    public void MalformedLinesNameTheLine(string line)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(["# ok", line], "ride.input"));
        Assert.StartsWith("ride.input:2:", e.Message);
    }

    [Theory]
    [InlineData("1 key ")]
    [InlineData("1 tilt 0 0 ")]
    [InlineData("")]
    public void A_line_of_a_megabyte_is_quoted_once_and_shortened(string start)
    {
        // Adds 1,048,576 digits. Depending on the start they land in the key name, in a tilt
        // number or in the frame number, so each of these error paths has to shorten what it
        // quotes.
        string line = start + new string('7', 1 << 20) + " down";
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse([line], "big.input"));
        Assert.StartsWith("big.input:1:", e.Message);
        Assert.True(e.Message.Length < 400, $"{e.Message.Length} characters");
        // The shortened quote ends with this text, so a single match shows that the line was not
        // quoted again by an outer message.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(e.Message, "characters\\)\""));
    }

    [Fact]
    public void KeyAxisMovesAtSensitivityAndSnapsThroughZero()
    {
        var input = new InputState();
        input.SetKey(Key.Right, true);
        input.BeginFrame(0.1f);
        // One step of 0.1 s gives 0.3, which is a rate of 3 per second.
        Assert.Equal(0.3f, input.GetAxis("Horizontal"), 4);
        for (int i = 0; i < 10; i++) input.BeginFrame(0.1f);
        // Ten more steps would add 3.0, so the axis must stop at exactly 1.
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        input.SetKey(Key.Right, false);
        input.SetKey(Key.A, true);
        input.BeginFrame(0.1f);
        // Reversing from 1 first snaps to 0 and then moves 0.3 the other way. Without the snap the
        // axis would still read 0.7.
        Assert.Equal(-0.3f, input.GetAxis("Horizontal"), 4);
        // The raw axis skips the smoothing and shows the full direction at once.
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
    }
}
