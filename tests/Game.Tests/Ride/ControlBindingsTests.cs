/*
 * Tests the path from a raw reading or key press to a ride action, and the way bindings travel
 * through the settings store. An AxisTuning shapes a stick or trigger reading, and ControlBindings
 * compares the result with a threshold, or looks for a fresh press of a key. Load builds the
 * bindings from stored entries and falls back to defaults, while Save and SaveTuning put them into
 * the store. Further tests cover conflicts between bindings and the numbering shared by two enums.
 */
using ThrottleTown.Platform.Input;
using ThrottleTown.Game.Ride;

namespace ThrottleTown.Game.Tests.Ride;

/// <summary>Bindings of the ride's actions to keys and pad buttons, and the tuning of the stick and triggers.</summary>
public class ControlBindingsTests
{
    static (KeyValueStore prefs, List<string> warnings) Store(string? path = null)
    {
        var warnings = new List<string>();
        var log = Log.Silent();
        // The handler goes on adding to the list after this method returns, so a caller sees the
        // store's later warnings too. Messages sent to another log, such as the one given to
        // ControlBindings.Load, don't land here.
        log.Written += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        return (new KeyValueStore(path, log), warnings);
    }

    [Theory]
    // dead zone, sensitivity, curve, reading, control value
    [InlineData(0f, 1f, 1f, 0.7f, 0.7f)]        // neutral: passed through, sign kept
    [InlineData(0f, 1f, 1f, -0.3f, -0.3f)]
    [InlineData(0.2f, 1f, 1f, 0.1f, 0f)]        // inside the dead zone
    [InlineData(0.2f, 1f, 1f, 0.2f, 0f)]        // its edge still counts as rest
    [InlineData(0.2f, 1f, 1f, 0.6f, 0.5f)]      // the rest of the travel rescaled to 0..1
    [InlineData(0.2f, 1f, 1f, -0.6f, -0.5f)]
    [InlineData(0.2f, 1f, 1f, 1f, 1f)]          // full travel still reaches 1
    [InlineData(0f, 1f, 2f, 0.5f, 0.25f)]       // a curve of 2 is soft near the centre
    [InlineData(0f, 1f, 0.5f, 0.25f, 0.5f)]     // one of 0.5 is sharp
    [InlineData(0f, 2f, 1f, 0.3f, 0.6f)]        // sensitivity scales
    [InlineData(0f, 2f, 1f, 0.8f, 1f)]          // and is clamped to full
    [InlineData(0f, 1f, 1f, 1.5f, 1f)]          // a reading past full counts as full
    [InlineData(0f, 1f, 1f, float.NaN, 0f)]
    public void A_tuning_maps_a_reading_through_dead_zone_curve_and_sensitivity(float deadZone, float sensitivity, float curve,
        float raw, float expected)
    {
        // With a dead zone of 0.2 a reading of 0.6 gives (0.6 - 0.2) / (1 - 0.2) = 0.5. Floats
        // don't hold such sums exactly, hence the comparison to four decimals. Each row moves at
        // most one setting away from the neutral 0, 1, 1, so a failing row points to one step of
        // the mapping.
        Assert.Equal(expected, new AxisTuning(deadZone, sensitivity, curve).Map(raw), 4);
    }

    [Theory]
    [InlineData("trigger", 0.35f, 0f, 1f, true)]     // defaults: past the 0.3 threshold holds, as before
    [InlineData("trigger", 0.55f, 0.5f, 1f, false)]  // a dead zone of 0.5 leaves 0.1
    [InlineData("trigger", 0.9f, 0.5f, 1f, true)]
    [InlineData("stick", -0.6f, 0f, 1f, true)]       // past the stick's 0.5
    [InlineData("stick", -0.6f, 0f, 2f, false)]      // a curve of 2 makes it 0.36
    public void The_hold_flags_come_from_the_tuned_value_and_a_threshold(string device, float reading, float deadZone, float curve, bool held)
    {
        var input = new InputState();
        var b = new ControlBindings();
        RideAxis axis = device == "stick" ? RideAxis.Steer : RideAxis.Throttle;
        // The tuning has to sit on the axis that the action reads. With a dead zone of 0.5 the
        // trigger at 0.55 gives 0.05 / 0.5 = 0.1, below 0.3, while 0.9 gives 0.8 and holds.
        b.SetTuning(axis, new AxisTuning(deadZone, 1f, curve));
        if (device == "stick") input.PadLeftStick = new Vector2(reading, 0f);
        else input.PadRightTrigger = reading;
        RideAction action = device == "stick" ? RideAction.SteerLeft : RideAction.Throttle;
        Assert.Equal(held, b.IsHeld(input, action));
    }

    [Fact]
    public void Bindings_and_tunings_survive_the_settings_file_and_an_unbound_box_stays_unbound()
    {
        string path = Path.Combine(Path.GetTempPath(), $"tt-bindings-{Guid.NewGuid():N}.json");
        try
        {
            (KeyValueStore prefs, _) = Store(path);
            var b = new ControlBindings();
            b.Set(RideAction.Throttle, new ActionBinding(Key.I, Key.None, PadButton.A));
            b.Save(prefs, RideAction.Throttle);
            b.SetTuning(RideAxis.Back, new AxisTuning(0.15f, 1.5f, 2f));
            b.SaveTuning(prefs, RideAxis.Back);
            // The second store reads the file, so the entries must be written out before it is
            // opened.
            prefs.Save();

            (KeyValueStore reopened, List<string> warnings) = Store(path);
            ControlBindings loaded = ControlBindings.Load(reopened, Log.Silent());
            Assert.Equal(new ActionBinding(Key.I, Key.None, PadButton.A), loaded[RideAction.Throttle]);   // not back to W
            Assert.Equal(new AxisTuning(0.15f, 1.5f, 2f), loaded.Tuning(RideAxis.Back));
            Assert.Equal(ControlBindings.Default(RideAction.Boost), loaded[RideAction.Boost]);
            Assert.Equal(("I", "", "A"), (reopened.GetString("Bind.Throttle.Key1"), reopened.GetString("Bind.Throttle.Key2"),
                reopened.GetString("Bind.Throttle.Pad")));
            Assert.Empty(warnings);

            // A reset has two parts: the stored entries go, or the next load would bring them
            // back, and the bindings in memory return to their defaults.
            loaded.ResetStored(reopened);
            Assert.False(reopened.HasKey("Bind.Throttle.Key1") || reopened.HasKey("Bind.Throttle.Pad") || reopened.HasKey("Axis.Back.Curve"));
            Assert.Equal(ControlBindings.Default(RideAction.Throttle), loaded[RideAction.Throttle]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_hand_edited_file_keeps_the_defaults_for_what_it_cannot_read_and_says_so()
    {
        (KeyValueStore prefs, _) = Store();
        prefs.SetString("Bind.Brake.Key1", "Spacebar");
        // Enum.TryParse accepts digits as a number, so this entry checks that a bare number isn't
        // taken for a button.
        prefs.SetString("Bind.Brake.Pad", "7");
        prefs.SetInt("Bind.Boost.Key1", 3);
        prefs.SetFloat("Axis.Steer.DeadZone", 5f);
        prefs.SetFloat("Axis.Steer.Curve", float.NaN);
        var warnings = new List<string>();
        var log = Log.Silent();
        log.Written += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };

        ControlBindings b = ControlBindings.Load(prefs, log);
        Assert.Equal(ControlBindings.Default(RideAction.Brake), b[RideAction.Brake]);
        Assert.Equal(ControlBindings.Default(RideAction.Boost).Key1, b[RideAction.Boost].Key1);
        // A dead zone of 5 is a usable number and is pulled down to the maximum, while a curve of
        // NaN can't be clamped and becomes the neutral 1.
        Assert.Equal(new AxisTuning(AxisTuning.MaxDeadZone, 1f, 1f), b.Tuning(RideAxis.Steer));
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"Bind.Brake.Key1\"", StringComparison.Ordinal) && w.Contains("Spacebar", StringComparison.Ordinal));
    }

    [Fact]
    public void The_defaults_conflict_nowhere_and_a_shared_key_or_button_is_named_with_both_actions()
    {
        var b = new ControlBindings();
        Assert.Empty(b.Conflicts());

        b.Set(RideAction.Boost, ControlBindings.Default(RideAction.Boost) with { Key2 = Key.W });   // W throttles
        b.Set(RideAction.Brake, ControlBindings.Default(RideAction.Brake) with { Key2 = Key.G, Pad = PadButton.X });
        b.Set(RideAction.SteerLeft, ControlBindings.Default(RideAction.SteerLeft) with { Key2 = Key.R });   // R restarts
        b.Set(RideAction.Camera, ControlBindings.Default(RideAction.Camera) with { Key2 = Key.C });         // its own key twice
        // The comparison ignores order, and strict refuses extra entries, so key C, bound twice to
        // the camera, must raise no conflict. A conflict names either a second action or a fixed
        // command such as restart, and the other is null.
        Assert.Equivalent(new BindingConflict[]
        {
            new BindingConflict("R", RideAction.SteerLeft, null, "restart"),
            new BindingConflict("W", RideAction.Throttle, RideAction.Boost, null),
            new BindingConflict("X", RideAction.Brake, RideAction.Boost, null),
            new BindingConflict("G", RideAction.Brake, RideAction.Upright, null),   // the built-in key of the upright command
        }, b.Conflicts(), strict: true);
    }

    [Fact]
    public void A_command_keeps_its_built_in_key_and_only_its_bound_ones_count_as_presses_of_their_own()
    {
        var b = new ControlBindings();
        // Q is asked for as the first key, but that box belongs to the command's built-in key, so
        // Page Up stays there and E is taken.
        b.Set(RideAction.GearUp, new ActionBinding(Key.Q, Key.E, null));
        Assert.Equal(new ActionBinding(Key.PageUp, Key.E, null), b[RideAction.GearUp]);

        var input = new InputState();
        input.BeginFrame(1f / 60f);
        input.SetKey(Key.PageUp, true);   // the bike answers Page Up by itself
        Assert.False(b.WentDown(input, RideAction.GearUp));
        input.BeginFrame(1f / 60f);
        input.SetKey(Key.E, true);
        Assert.True(b.WentDown(input, RideAction.GearUp));
        // A new frame ends the fresh press of the last one, while E itself stays down until it is
        // released.
        input.BeginFrame(1f / 60f);
        Assert.False(b.WentDown(input, RideAction.GearUp));   // held, not pressed again
    }

    [Fact]
    public void The_hold_actions_line_up_with_the_hold_controls()
    {
        // The cast goes by number, so the enums must keep the same order: a member added or moved
        // in one alone could still compile and select the wrong action. Comparing the names
        // catches that, with SteerLeft matching Left.
        foreach (HoldControl c in Enum.GetValues<HoldControl>())
            Assert.Equal(c.ToString(), ((RideAction)c).ToString().Replace("Steer", "", StringComparison.Ordinal));
    }
}
