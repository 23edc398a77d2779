namespace ThrottleTown.Game.Ride;

/// <summary>
/// What a key or gamepad button can be bound to in the ride. The first six are the hold controls of the control
/// sets (same order as <see cref="HoldControl"/>); the others are commands that act once per press.
/// </summary>
public enum RideAction { SteerLeft, SteerRight, Throttle, Back, Brake, Boost, GearUp, GearDown, Camera, Upright }

/// <summary>The analogue inputs that drive hold controls: the left stick's x and the two triggers.</summary>
public enum RideAxis { Steer, Throttle, Back }

/// <summary>The keys and gamepad button bound to one action. <see cref="Key.None"/> and a null pad button mean unbound.</summary>
public readonly record struct ActionBinding(Key Key1, Key Key2, PadButton? Pad);

/// <summary>
/// How one analogue input becomes a control value: readings inside the dead zone count as 0, the rest of the
/// travel is rescaled to 0..1, raised to the response curve's exponent (above 1 softer near the centre, below 1
/// sharper) and multiplied by the sensitivity, then clamped to 1; the sign is kept.
/// </summary>
public readonly record struct AxisTuning(float DeadZone, float Sensitivity, float Curve)
{
    public const float MaxDeadZone = 0.9f, MinSensitivity = 0.25f, MaxSensitivity = 3f, MinCurve = 0.5f, MaxCurve = 3f;

    /// <summary>Passes readings through unchanged.</summary>
    public static readonly AxisTuning Neutral = new(0f, 1f, 1f);

    public float Map(float raw)
    {
        float magnitude = MathF.Min(MathF.Abs(raw), 1f);
        if (!(magnitude > DeadZone)) return 0f;
        float travel = (magnitude - DeadZone) / (1f - DeadZone);
        float mapped = MathF.Min(1f, MathF.Pow(travel, Curve) * Sensitivity);
        return raw < 0f ? -mapped : mapped;
    }

    /// <summary>The same tuning with every figure inside its range (a hand-edited settings file may hold anything).</summary>
    public AxisTuning Clamped() => new(
        float.IsFinite(DeadZone) ? Math.Clamp(DeadZone, 0f, MaxDeadZone) : 0f,
        float.IsFinite(Sensitivity) ? Math.Clamp(Sensitivity, MinSensitivity, MaxSensitivity) : 1f,
        float.IsFinite(Curve) ? Math.Clamp(Curve, MinCurve, MaxCurve) : 1f);
}

/// <summary>Two bindings that share a key or button: both act on it.</summary>
public readonly record struct BindingConflict(string Input, RideAction First, RideAction? Second, string? ReservedFor);

/// <summary>
/// The ride's keyboard and gamepad bindings and the tuning of its analogue inputs, stored in the settings file under
/// their own keys ("Bind.&lt;action&gt;.Key1", ".Key2", ".Pad" as key and button names; "Axis.&lt;axis&gt;.DeadZone",
/// ".Sensitivity", ".Curve"). With nothing stored they are the game's long-standing desktop controls.
/// The gear, camera and upright commands have a built-in key that the bike and the chase camera read themselves
/// (Page Up, Page Down, C, G): it is always their first key, and a binding adds a second key and a pad button.
/// </summary>
public sealed class ControlBindings
{
    /// <summary>A stick counts as pushed, and a trigger as pulled, beyond these control values.</summary>
    public const float StickThreshold = 0.5f, TriggerThreshold = 0.3f;

    public static readonly RideAction[] Actions = Enum.GetValues<RideAction>();
    public static readonly RideAxis[] Axes = Enum.GetValues<RideAxis>();

    /// <summary>Keys that keep a meaning of their own in the ride, whatever is bound.</summary>
    public static readonly (Key key, string meaning)[] Reserved =
    [
        (Key.Escape, "pause"), (Key.R, "restart"), (Key.E, "police lights"), (Key.F3, "the overlay"), (Key.F11, "full screen"),
        (Key.P, "photo mode"),
    ];

    readonly ActionBinding[] bindings = new ActionBinding[Actions.Length];
    readonly AxisTuning[] tunings = new AxisTuning[Axes.Length];

    public ControlBindings() => ResetToDefaults();

    public static ActionBinding Default(RideAction action) => action switch
    {
        RideAction.SteerLeft => new(Key.Left, Key.A, PadButton.DPadLeft),
        RideAction.SteerRight => new(Key.Right, Key.D, PadButton.DPadRight),
        RideAction.Throttle => new(Key.Up, Key.W, null),
        RideAction.Back => new(Key.Down, Key.S, null),
        RideAction.Brake => new(Key.Space, Key.None, PadButton.B),
        RideAction.Boost => new(Key.LeftShift, Key.RightShift, PadButton.X),
        RideAction.GearUp => new(Key.PageUp, Key.None, PadButton.RightBumper),
        RideAction.GearDown => new(Key.PageDown, Key.None, PadButton.LeftBumper),
        RideAction.Camera => new(Key.C, Key.None, PadButton.Y),
        _ => new(Key.G, Key.None, PadButton.Back),
    };

    /// <summary>The key that the bike or the camera reads for this command itself, or <see cref="Key.None"/>.</summary>
    public static Key BuiltInKey(RideAction action) => action switch
    {
        RideAction.GearUp => Key.PageUp,
        RideAction.GearDown => Key.PageDown,
        RideAction.Camera => Key.C,
        RideAction.Upright => Key.G,
        _ => Key.None,
    };

    public static string DisplayName(RideAction action) => action switch
    {
        RideAction.SteerLeft => "Steer left",
        RideAction.SteerRight => "Steer right",
        RideAction.Throttle => "Throttle",
        RideAction.Back => "Back / brake",
        RideAction.Brake => "Brake",
        RideAction.Boost => "Boost",
        RideAction.GearUp => "Gear up",
        RideAction.GearDown => "Gear down",
        RideAction.Camera => "Camera",
        _ => "Upright",
    };

    public static string DisplayName(RideAxis axis) => axis switch
    {
        RideAxis.Steer => "Steering stick",
        RideAxis.Throttle => "Throttle trigger",
        _ => "Back trigger",
    };

    public static string DisplayName(Key key) => key switch
    {
        Key.None => "—",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Escape => "Esc",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        _ => key.ToString(),
    };

    public static string DisplayName(PadButton? button) => button switch
    {
        null => "—",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        PadButton.DPadUp => "D-pad up",
        PadButton.DPadDown => "D-pad down",
        PadButton.DPadLeft => "D-pad left",
        PadButton.DPadRight => "D-pad right",
        _ => button.Value.ToString(),
    };

    public ActionBinding this[RideAction action] => bindings[(int)action];

    public AxisTuning Tuning(RideAxis axis) => tunings[(int)axis];

    /// <summary>Binds an action; a command's first key stays its built-in key.</summary>
    public void Set(RideAction action, ActionBinding binding) => bindings[(int)action] = Fixed(action, binding);

    static ActionBinding Fixed(RideAction action, ActionBinding binding) =>
        BuiltInKey(action) is var builtIn && builtIn != Key.None ? binding with { Key1 = builtIn } : binding;

    public void SetTuning(RideAxis axis, AxisTuning tuning) => tunings[(int)axis] = tuning.Clamped();

    public void ResetToDefaults()
    {
        foreach (RideAction a in Actions) bindings[(int)a] = Default(a);
        foreach (RideAxis x in Axes) tunings[(int)x] = AxisTuning.Neutral;
    }

    // ---- the settings file ----

    static string BindKey(RideAction action, string slot) => $"Bind.{action}.{slot}";
    static string AxisKey(RideAxis axis, string figure) => $"Axis.{axis}.{figure}";

    /// <summary>
    /// The bindings stored in the settings file; anything absent is the default. A name that is no key or button (a
    /// hand-edited file) keeps the default with a warning.
    /// </summary>
    public static ControlBindings Load(KeyValueStore prefs, Log log)
    {
        var b = new ControlBindings();
        foreach (RideAction a in Actions)
        {
            ActionBinding d = Default(a);
            b.Set(a, new ActionBinding(
                LoadKey(prefs, log, BindKey(a, "Key1"), d.Key1),
                LoadKey(prefs, log, BindKey(a, "Key2"), d.Key2),
                LoadPad(prefs, log, BindKey(a, "Pad"), d.Pad)));
        }
        foreach (RideAxis x in Axes)
        {
            AxisTuning n = AxisTuning.Neutral;
            b.tunings[(int)x] = new AxisTuning(
                prefs.GetFloat(AxisKey(x, "DeadZone"), n.DeadZone),
                prefs.GetFloat(AxisKey(x, "Sensitivity"), n.Sensitivity),
                prefs.GetFloat(AxisKey(x, "Curve"), n.Curve)).Clamped();
        }
        return b;
    }

    /// <summary>What reading a name gives when the file holds a number there instead.</summary>
    const string NotText = "(a number)";

    static Key LoadKey(KeyValueStore prefs, Log log, string name, Key fallback)
    {
        if (!prefs.HasKey(name)) return fallback;
        string stored = prefs.GetString(name, NotText);
        if (stored.Length == 0) return Key.None;
        if (Enum.TryParse(stored, out Key key) && Enum.IsDefined(key) && !int.TryParse(stored, out _)) return key;
        log.Warning($"Settings: \"{name}\" holds \"{stored}\", which is no key; the default {DisplayName(fallback)} stands.");
        return fallback;
    }

    static PadButton? LoadPad(KeyValueStore prefs, Log log, string name, PadButton? fallback)
    {
        if (!prefs.HasKey(name)) return fallback;
        string stored = prefs.GetString(name, NotText);
        if (stored.Length == 0) return null;
        if (Enum.TryParse(stored, out PadButton button) && Enum.IsDefined(button) && !int.TryParse(stored, out _)) return button;
        log.Warning($"Settings: \"{name}\" holds \"{stored}\", which is no gamepad button; the default {DisplayName(fallback)} stands.");
        return fallback;
    }

    /// <summary>Stores one action's binding (an empty name for an unbound slot).</summary>
    public void Save(KeyValueStore prefs, RideAction action)
    {
        ActionBinding b = bindings[(int)action];
        prefs.SetString(BindKey(action, "Key1"), b.Key1 == Key.None ? "" : b.Key1.ToString());
        prefs.SetString(BindKey(action, "Key2"), b.Key2 == Key.None ? "" : b.Key2.ToString());
        prefs.SetString(BindKey(action, "Pad"), b.Pad?.ToString() ?? "");
    }

    public void SaveTuning(KeyValueStore prefs, RideAxis axis)
    {
        AxisTuning t = tunings[(int)axis];
        prefs.SetFloat(AxisKey(axis, "DeadZone"), t.DeadZone);
        prefs.SetFloat(AxisKey(axis, "Sensitivity"), t.Sensitivity);
        prefs.SetFloat(AxisKey(axis, "Curve"), t.Curve);
    }

    /// <summary>Back to the defaults, and every stored binding and tuning key deleted.</summary>
    public void ResetStored(KeyValueStore prefs)
    {
        ResetToDefaults();
        foreach (RideAction a in Actions)
            foreach (string slot in (string[])["Key1", "Key2", "Pad"]) prefs.DeleteKey(BindKey(a, slot));
        foreach (RideAxis x in Axes)
            foreach (string figure in (string[])["DeadZone", "Sensitivity", "Curve"]) prefs.DeleteKey(AxisKey(x, figure));
    }

    // ---- conflicts ----

    /// <summary>
    /// Every key or button that acts for two things: two actions (a built-in command key counts as bound to its
    /// command), or an action and a key the ride keeps for itself (<see cref="Reserved"/>).
    /// </summary>
    public List<BindingConflict> Conflicts()
    {
        var found = new List<BindingConflict>();
        var keyOwner = new Dictionary<Key, RideAction>();
        var padOwner = new Dictionary<PadButton, RideAction>();
        foreach (RideAction a in Actions)
        {
            ActionBinding b = bindings[(int)a];
            foreach (Key k in (Key[])[b.Key1, b.Key2])
            {
                if (k == Key.None) continue;
                if (keyOwner.TryGetValue(k, out RideAction other))
                {
                    if (other != a) found.Add(new BindingConflict(DisplayName(k), other, a, null));
                    continue;
                }
                keyOwner[k] = a;
                foreach ((Key key, string meaning) in Reserved)
                    if (key == k) found.Add(new BindingConflict(DisplayName(k), a, null, meaning));
            }
            if (b.Pad is PadButton p)
            {
                if (padOwner.TryGetValue(p, out RideAction other)) found.Add(new BindingConflict(DisplayName(p), other, a, null));
                else padOwner[p] = a;
            }
        }
        return found;
    }

    /// <summary>Whether this key or button of this action is part of a conflict (for painting its box).</summary>
    public static bool InConflict(List<BindingConflict> conflicts, RideAction action, string input)
    {
        foreach (BindingConflict c in conflicts)
            if (c.Input == input && (c.First == action || c.Second == action)) return true;
        return false;
    }

    // ---- reading the devices ----

    /// <summary>The control value of an analogue input after its tuning: the stick −1..1, a trigger 0..1.</summary>
    public float AxisValue(InputState input, RideAxis axis) => tunings[(int)axis].Map(RawAxis(input, axis));

    public static float RawAxis(InputState input, RideAxis axis) => axis switch
    {
        RideAxis.Steer => input.PadLeftStick.X,
        RideAxis.Throttle => input.PadRightTrigger,
        _ => input.PadLeftTrigger,
    };

    /// <summary>True while a key, the pad button or the analogue input (beyond its threshold) holds the action.</summary>
    public bool IsHeld(InputState input, RideAction action)
    {
        ActionBinding b = bindings[(int)action];
        if (Held(input, b.Key1) || Held(input, b.Key2) || (b.Pad is PadButton p && input.GetPadButton(p))) return true;
        return action switch
        {
            RideAction.SteerLeft => AxisValue(input, RideAxis.Steer) < -StickThreshold,
            RideAction.SteerRight => AxisValue(input, RideAxis.Steer) > StickThreshold,
            RideAction.Throttle => AxisValue(input, RideAxis.Throttle) > TriggerThreshold,
            RideAction.Back => AxisValue(input, RideAxis.Back) > TriggerThreshold,
            _ => false,
        };
    }

    /// <summary>
    /// True in the frame a bound key or the pad button goes down. A command's built-in key is left out: the bike
    /// or the camera answers that key itself.
    /// </summary>
    public bool WentDown(InputState input, RideAction action)
    {
        ActionBinding b = bindings[(int)action];
        Key builtIn = BuiltInKey(action);
        return (b.Key1 != builtIn && Down(input, b.Key1)) || (b.Key2 != builtIn && Down(input, b.Key2))
            || (b.Pad is PadButton p && input.GetPadButtonDown(p));
    }

    static bool Held(InputState input, Key k) => k != Key.None && input.GetKey(k);
    static bool Down(InputState input, Key k) => k != Key.None && input.GetKeyDown(k);
}
