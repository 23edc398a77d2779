/*
 * Checks how keys, gamepad, mouse and tilt become the values a game reads from the engine's input.
 * Most tests pass a short script to Run(), which adds it as an input source and steps the engine,
 * and then look at the state after the last frame. Others set the InputState directly or parse a
 * script themselves in order to look at each frame.
 */
using ThrottleTown.Platform.Input;

namespace ThrottleTown.Platform.Tests.Input;

public class InputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees keys or sources
    /// left by another, and Dispose() closes the engine after each.
    /// </summary>
    readonly Engine engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });

    public void Dispose() => engine.Dispose();

    void Run(string script, int frames)
    {
        engine.Input.AddSource(ScriptedInput.Parse(script.Split('\n')));
        for (int i = 0; i < frames; i++) engine.Frame(1f / 60f);
    }

    [Fact]
    public void The_tilt_stand_in_leans_with_the_steering_keys_past_the_controls_dead_zone()
    {
        engine.Input.AccelerationFromControls = true;
        Run("0 key D down", frames: 10);

        Vector3 a = Vector3.Normalize(engine.Input.Acceleration);
        Assert.InRange(a.X, 0.1f, MathF.Sin(InputState.StandInTiltDegrees * MathF.PI / 180f) + 1e-4f);
        Assert.True(a.Z < -0.9f);
    }

    [Fact]
    public void Without_the_stand_in_a_scripted_tilt_stays_as_written()
    {
        Run("0 tilt -0.17 0 -0.98\n0 key D down", frames: 5);
        Assert.Equal(new Vector3(-0.17f, 0, -0.98f), engine.Input.Acceleration);
    }

    [Fact]
    public void A_scripted_tilt_replaces_the_stand_in()
    {
        engine.Input.AccelerationFromControls = true;
        Run("2 tilt 0.3 0 -0.95\n3 key A down", frames: 6);
        Assert.Equal(new Vector3(0.3f, 0, -0.95f), engine.Input.Acceleration);
    }

    [Fact]
    public void Gamepad_stick_triggers_and_buttons_drive_axes_and_jump()
    {
        Run("0 stick left -0.8 0.1\n0 trigger right 0.6\n0 pad A down", frames: 1);

        Assert.Equal(-0.8f, engine.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0.6f, engine.Input.GetAxis("Vertical"), 4);         // the trigger beats the small stick y
        Assert.True(engine.Input.GetButtonDown("Jump"));
        Assert.True(engine.Input.PadConnected);
    }

    [Theory]
    [InlineData("0 pad Z down")]
    [InlineData("0 stick middle 0 0")]
    [InlineData("0 trigger left")]
    public void Malformed_pad_lines_name_the_line(string line)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(["# pad", line], "bot.txt"));
        Assert.StartsWith("bot.txt:2:", e.Message);
    }

    [Fact]
    public void A_move_reported_in_the_frame_of_a_press_keeps_it_a_press()
    {
        InputState input = engine.Input;
        input.BeginFrame(0.016f);
        input.SetPointer(0, new Vector2(5, 5), PointerPhase.Down);
        // Held arrives in the same frame as Down. If it replaced the phase the press would be
        // lost, so only the position may change.
        input.SetPointer(0, new Vector2(6, 5), PointerPhase.Held);

        Assert.True(input.PointerDown());
        Assert.Equal(new Vector2(6, 5), input.GetPointer(0).Position);
    }

    [Fact]
    public void Losing_focus_lets_go_of_everything()
    {
        Run("0 key W down\n0 pad A down\n0 trigger left 1", frames: 1);
        engine.Input.ReleaseAll();
        Assert.False(engine.Input.GetKey(Key.W));
        Assert.False(engine.Input.GetButton("Jump"));
        Assert.Equal(0f, engine.Input.PadLeftTrigger);
    }

    [Fact]
    public void Mouse_buttons_have_edges_and_the_mouse_reports_its_movement()
    {
        engine.Input.AddSource(ScriptedInput.Parse(["0 pointer 100 100 move", "1 mouse Right down", "1 pointer 130 90 move", "3 mouse Right up"]));
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            engine.Frame(1f / 60f);
            InputState input = engine.Input;
            seen.Add($"{input.GetMouseButtonDown(MouseButton.Right)} {input.GetMouseButton(MouseButton.Right)} {input.GetMouseButtonUp(MouseButton.Right)} {input.MouseDelta}");
        }
        // The first movement is measured from the origin, giving <100, 100>; the second is 130 -
        // 100 and 90 - 100, giving <30, -10>. Down and up each last one frame, while the button
        // stays held in frame 2 without a script line.
        Assert.Equal(["False False False <100, 100>", "True True False <30, -10>", "False True False <0, 0>", "False False True <0, 0>"], seen);
    }
}
