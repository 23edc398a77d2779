using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Frontend;

/// <summary>Which box of a binding row: the two keys or the gamepad button.</summary>
public enum BindingSlot { Key1, Key2, Pad }

/// <summary>One figure of an analogue input's tuning.</summary>
public enum TuningFigure { DeadZone, Sensitivity, Curve }

/// <summary>
/// The controls screen of the settings: rebinds the ride's actions for keyboard and gamepad (conflicts painted red and
/// listed, reset to the defaults), tunes the stick and triggers (dead zone, sensitivity, response curve) with a live
/// read-out of what the pad reports and what the ride makes of it, and picks the gearbox and tilt calibration. Every
/// change is stored at once. To rebind, a box is pressed and the next key (or button) is taken; Delete or Backspace
/// clears the box, Esc or a click keeps it as it was.
/// </summary>
public sealed class ControlsScreen : Behaviour
{
    [ByValue]
    public sealed class BindingRow
    {
        public RideAction action;
        /// <summary>The boxes for <see cref="BindingSlot"/> Key1, Key2 and Pad.</summary>
        public Button?[] cells = new Button?[3];
        public Text?[] captions = new Text?[3];
    }

    [ByValue]
    public sealed class AxisRow
    {
        public RideAxis axis;
        /// <summary>Fill bars of the pad's reading and of the control value the ride uses (scaled 0..1 in x).</summary>
        public RectLayout? rawFill;
        public RectLayout? mappedFill;
        public Text? readout;
        /// <summary>The shown figures, in <see cref="TuningFigure"/> order.</summary>
        public Text?[] figures = new Text?[3];
    }

    public static readonly Color CellColor = new(0.2f, 0.23f, 0.31f);
    public static readonly Color ConflictColor = new(0.62f, 0.16f, 0.16f);
    public static readonly Color FixedColor = new(0.14f, 0.16f, 0.21f);
    static readonly Key[] Keys = Enum.GetValues<Key>();
    static readonly PadButton[] PadButtons = Enum.GetValues<PadButton>();

    public BindingRow[] rows = [];
    public AxisRow[] axes = [];
    public Text? conflictText;
    public SceneObject? captureOverlay;
    public Text? captureText;
    public Toggle? automaticGearbox;
    public Toggle? manualGearbox;
    public Toggle? tiltCalibration;
    /// <summary>The front end's back-key handler, paused while a box waits for its key so Esc and pad B can be taken.</summary>
    public Behaviour? backHandler;

    ControlBindings bindings = new();
    (RideAction action, BindingSlot slot)? capture;
    int captureFrame;
    bool restoreBackHandler;
    List<BindingConflict> conflicts = new();
    readonly char[] readoutChars = new char[32];

    public ControlBindings Bindings => bindings;
    public IReadOnlyList<BindingConflict> Conflicts => conflicts;
    public bool Capturing => capture != null;

    protected override void OnStart()
    {
        bindings = ControlBindings.Load(Prefs, Log);
        automaticGearbox?.SetIsOnWithoutNotify(!RideOptions.ManualGearbox(Prefs));
        manualGearbox?.SetIsOnWithoutNotify(RideOptions.ManualGearbox(Prefs));
        tiltCalibration?.SetIsOnWithoutNotify(RideOptions.TiltCalibration(Prefs));
        Refresh();
    }

    protected override void OnDisable()
    {
        EndCapture();
        if (backHandler.Exists()) backHandler!.Enabled = true;
        restoreBackHandler = false;
    }

    protected override void OnUpdate()
    {
        if (restoreBackHandler)
        {
            // A frame after the capture ended, so the Esc that ended it does not also leave the screen.
            restoreBackHandler = false;
            if (backHandler.Exists()) backHandler!.Enabled = true;
        }
        if (capture is { } c && Time.FrameCount != captureFrame) Listen(c.action, c.slot);
        ShowAxes();
    }

    /// <summary>Waits for the next key (or pad button, for the pad box) to bind to this box of the action.</summary>
    public void BeginCapture(RideAction action, BindingSlot slot)
    {
        if (slot == BindingSlot.Key1 && ControlBindings.BuiltInKey(action) != Key.None) return;   // built in, not rebindable
        capture = (action, slot);
        captureFrame = Time.FrameCount;
        if (backHandler.Exists()) backHandler!.Enabled = false;
        restoreBackHandler = false;
        if (captureText.Exists())
            captureText!.Content = $"Press a {(slot == BindingSlot.Pad ? "gamepad button" : "key")} for {ControlBindings.DisplayName(action)}\n" +
                                   "Delete or Backspace clears it, Esc or a click keeps it";
        if (captureOverlay.Exists()) captureOverlay!.SetActive(true);
    }

    /// <summary>Stops waiting for a key and leaves the box as it was.</summary>
    public void CancelCapture()
    {
        if (capture == null) return;
        EndCapture();
        restoreBackHandler = true;
    }

    void EndCapture()
    {
        if (capture is not { } c) return;
        capture = null;
        if (captureOverlay.Exists()) captureOverlay!.SetActive(false);
        // The focus went nowhere while the overlay covered the page; it comes back to the box.
        foreach (BindingRow row in rows)
            if (row.action == c.action && row.cells[(int)c.slot].Exists() && row.cells[(int)c.slot]!.IsActiveAndEnabled)
                UiSystem.Of(Engine)?.Focus(row.cells[(int)c.slot]);
    }

    void Listen(RideAction action, BindingSlot slot)
    {
        InputState input = Engine.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            CancelCapture();
            return;
        }
        if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace))
        {
            Bind(action, slot, Key.None, null);
            return;
        }
        if (slot == BindingSlot.Pad)
        {
            foreach (PadButton b in PadButtons)
                if (input.GetPadButtonDown(b))
                {
                    Bind(action, slot, Key.None, b);
                    return;
                }
            return;
        }
        foreach (Key k in Keys)
            if (k != Key.None && input.GetKeyDown(k))
            {
                Bind(action, slot, k, null);
                return;
            }
    }

    /// <summary>Binds a key (keyboard boxes) or a pad button (the pad box), or clears the box, and stores the row.</summary>
    public void Bind(RideAction action, BindingSlot slot, Key key, PadButton? button)
    {
        ActionBinding b = bindings[action];
        bindings.Set(action, slot switch
        {
            BindingSlot.Key1 => b with { Key1 = key },
            BindingSlot.Key2 => b with { Key2 = key },
            _ => b with { Pad = button },
        });
        bindings.Save(Prefs, action);
        if (capture != null) CancelCapture();
        Refresh();
    }

    /// <summary>Every binding, tuning, the gearbox and tilt calibration back to the defaults, their keys deleted.</summary>
    public void ResetToDefaults()
    {
        CancelCapture();
        bindings.ResetStored(Prefs);
        Prefs.DeleteKey(RideOptions.GearboxKey);
        Prefs.DeleteKey(RideOptions.TiltCalibrationKey);
        automaticGearbox?.SetIsOnWithoutNotify(true);
        manualGearbox?.SetIsOnWithoutNotify(false);
        tiltCalibration?.SetIsOnWithoutNotify(false);
        Refresh();
    }

    public static float Step(TuningFigure figure) => figure == TuningFigure.DeadZone ? 0.05f : 0.1f;

    /// <summary>Moves one figure of an input's tuning a step up (+1) or down (−1), within its range, and stores it.</summary>
    public void StepTuning(RideAxis axis, TuningFigure figure, int direction)
    {
        AxisTuning t = bindings.Tuning(axis);
        float step = Step(figure) * Math.Sign(direction);
        // Rounded to the step, so repeated steps land on the figures shown.
        static float Snap(float v, float s) => MathF.Round(v / s) * s;
        bindings.SetTuning(axis, figure switch
        {
            TuningFigure.DeadZone => t with { DeadZone = Snap(t.DeadZone + step, Step(figure)) },
            TuningFigure.Sensitivity => t with { Sensitivity = Snap(t.Sensitivity + step, Step(figure)) },
            _ => t with { Curve = Snap(t.Curve + step, Step(figure)) },
        });
        bindings.SaveTuning(Prefs, axis);
        Refresh();
    }

    public void SetManualGearbox(bool manual)
    {
        Prefs.SetInt(RideOptions.GearboxKey, manual ? RideOptions.Manual : RideOptions.Automatic);
        automaticGearbox?.SetIsOnWithoutNotify(!manual);
        manualGearbox?.SetIsOnWithoutNotify(manual);
    }

    public void SetTiltCalibration(bool on) => Prefs.SetInt(RideOptions.TiltCalibrationKey, on ? 1 : 0);

    /// <summary>Shows every box's binding, paints conflicting ones, and lists the conflicts.</summary>
    public void Refresh()
    {
        conflicts = bindings.Conflicts();
        foreach (BindingRow row in rows)
        {
            ActionBinding b = bindings[row.action];
            bool builtIn = ControlBindings.BuiltInKey(row.action) != Key.None;
            string[] shown = [ControlBindings.DisplayName(b.Key1), ControlBindings.DisplayName(b.Key2), ControlBindings.DisplayName(b.Pad)];
            for (int slot = 0; slot < 3; slot++)
            {
                if (row.captions[slot].Exists()) row.captions[slot]!.Content = shown[slot];
                Button? cell = row.cells[slot];
                if (!cell.Exists() || !cell!.TargetGraphic.Exists()) continue;
                bool fixedKey = slot == 0 && builtIn;
                bool bound = shown[slot] != ControlBindings.DisplayName(Key.None);
                cell.Interactable = !fixedKey;
                cell.TargetGraphic!.Color = fixedKey ? FixedColor
                    : bound && ControlBindings.InConflict(conflicts, row.action, shown[slot]) ? ConflictColor : CellColor;
            }
        }
        foreach (AxisRow row in axes)
        {
            AxisTuning t = bindings.Tuning(row.axis);
            float[] figures = [t.DeadZone, t.Sensitivity, t.Curve];
            for (int i = 0; i < 3; i++)
                if (row.figures[i].Exists()) row.figures[i]!.Content = figures[i].ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        }
        if (conflictText.Exists()) conflictText!.Content = Describe(conflicts);
    }

    /// <summary>The conflicts as lines a player reads: "W: Throttle and Boost", "R: Boost, and kept for restart".</summary>
    public static string Describe(IReadOnlyList<BindingConflict> conflicts)
    {
        if (conflicts.Count == 0) return "No conflicts: every key and button does one thing.";
        var lines = new List<string>();
        foreach (BindingConflict c in conflicts)
            lines.Add(c.Second is RideAction second
                ? $"{c.Input}: {ControlBindings.DisplayName(c.First)} and {ControlBindings.DisplayName(second)}"
                : $"{c.Input}: {ControlBindings.DisplayName(c.First)}, and kept for {c.ReservedFor}");
        const int Shown = 3;
        string text = "Both act on  " + string.Join("   ·   ", lines.Take(Shown));
        return lines.Count > Shown ? text + $"   (and {lines.Count - Shown} more)" : text;
    }

    /// <summary>The live read-out: each input's reading, what the ride makes of it, and whether it holds its control.</summary>
    void ShowAxes()
    {
        InputState input = Engine.Input;
        foreach (AxisRow row in axes)
        {
            float raw = ControlBindings.RawAxis(input, row.axis), mapped = bindings.AxisValue(input, row.axis);
            SetFill(row.rawFill, MathF.Abs(raw));
            SetFill(row.mappedFill, MathF.Abs(mapped));
            if (!row.readout.Exists()) continue;
            float threshold = row.axis == RideAxis.Steer ? ControlBindings.StickThreshold : ControlBindings.TriggerThreshold;
            int n = Format(readoutChars, 0, raw);
            " → ".CopyTo(readoutChars.AsSpan(n));
            n += 3;
            n = Format(readoutChars, n, mapped);
            ReadOnlySpan<char> state = MathF.Abs(mapped) > threshold ? "  ON" : "";
            state.CopyTo(readoutChars.AsSpan(n));
            row.readout!.SetContent(readoutChars.AsSpan(0, n + state.Length));
        }
    }

    static int Format(char[] into, int at, float v)
    {
        v.TryFormat(into.AsSpan(at), out int written, "+0.00;-0.00; 0.00", System.Globalization.CultureInfo.InvariantCulture);
        return at + written;
    }

    static void SetFill(RectLayout? fill, float share)
    {
        if (fill.Exists()) fill!.Transform.LocalScale = new Vector3(Math.Clamp(share, 0f, 1f), 1f, 1f);
    }
}
