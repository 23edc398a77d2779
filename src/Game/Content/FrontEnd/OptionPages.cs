/*
 * Builds the controls, display and weather pages in code and wires their widgets to the screen
 * component on each page's root. Each builder takes the same path: Page makes the shell and hooks
 * it into the settings panel, the rows are laid out, the widgets are handed to the screen, and the
 * focus list gathered on the way becomes the page's focus order. Clicks and toggles then go to the
 * screen's methods; no setting is stored here. The settings panel must already have its frame,
 * BACK button and focus scope, since Page looks them up and extends them.
 */
using ThrottleTown.Game.Frontend;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content.FrontEnd;

/// <summary>A page of the settings: its root, the 1280×720 frame its content goes in, and its BACK button.</summary>
public sealed record OptionPage(SceneObject Root, SceneObject Frame, Button Back);

/// <summary>
/// The settings panel's further pages (controls, display), each opened by a button in a column beside the settings
/// card and shown over the panel, and the small pieces they are made of.
/// </summary>
public static class OptionPages
{
    /// <summary>
    /// Top left corner of the column in the settings frame. With the button width of 248 it ends at
    /// x = 1216, the same right edge as the cards on the pages.
    /// </summary>
    public static readonly Vector2 ColumnPosition = new(968f, 150f);
    public static readonly Vector2 ColumnButtonSize = new(248f, 58f);

    /// <summary>
    /// A page inside the settings panel that covers it, with a header and a BACK button that returns to the settings;
    /// the button that opens it goes in the column at <paramref name="slot"/>.
    /// </summary>
    public static OptionPage Page(SettingsControls settings, int slot, string name, string caption, string title, string subtitle)
    {
        SceneObject root = MenuWidgets.Panel(settings.Panel, name);
        // Opaque, and added before the frame, so that it hides the settings while the header and
        // cards stand in front of it.
        UiKit.Cover(root, "Backdrop", new Color(0.04f, 0.05f, 0.08f, 1f));
        SceneObject frame = MenuWidgets.Frame(root);
        MenuWidgets.Header(frame, title, subtitle);
        Button back = MenuWidgets.BackButton(frame);
        // Only the page's root is switched. The settings panel beneath is left as it was, so going
        // back needs no rebuilding.
        back.OnClick += () => root.SetActive(false);

        // The child is looked up by its name, so the settings panel must be built first and keep a
        // child called "Frame"; without one this throws.
        SceneObject settingsFrame = settings.Panel.Transform.Find("Frame")!.SceneObject;
        // Slots are 58 + 14 = 72 apart: slot 0 stands at y = 150, slot 1 at 222 and slot 2 at 294.
        // Two pages given the same slot would cover each other's button.
        Button open = MenuWidgets.Button(settingsFrame, "Open" + name, caption, UiKit.Neutral, UiKit.TopLeft,
            ColumnPosition + new Vector2(0f, slot * (ColumnButtonSize.Y + 14f)), ColumnButtonSize, 22f);
        open.OnClick += () => root.SetActive(true);

        // The first page built adds the component and later ones find it, so that all the pages of
        // one panel end up in a single list.
        SettingsPages pages = settings.Panel.GetComponent<SettingsPages>() ?? settings.Panel.AddComponent<SettingsPages>();
        pages.pages = [.. pages.pages, root];
        FocusScope scope = settings.Panel.GetComponent<FocusScope>()!;
        // The column sits between the card's controls and BACK in the settings' focus order.
        Selectable[] order = scope.Order;
        // The focus order follows the order of the calls to Page, not the slot numbers: [a, BACK]
        // becomes [a, first, BACK], then [a, first, second, BACK].
        int backAt = Array.IndexOf(order, settings.Back);
        // If BACK is not in the order, IndexOf gives -1 and the button goes to the end, as slicing
        // at -1 would throw.
        scope.Order = backAt < 0 ? [.. order, open] : [.. order[..backAt], open, .. order[backAt..]];
        return new OptionPage(root, frame, back);
    }

    /// <summary>The card a page's settings stand on, across the page under its header.</summary>
    static SceneObject PageCard(OptionPage page, float height) =>
        UiKit.Box(page.Frame, "Card", MenuWidgets.CardColor, UiKit.TopLeft, new Vector2(64f, 140f), new Vector2(1152f, height), corner: 20f).SceneObject;

    /// <summary>RESET TO DEFAULTS in the page's bottom right corner.</summary>
    static Button ResetButton(OptionPage page, string name, Action reset)
    {
        // Ends at x = 1216, in line with the cards, and starts at y = 622, 16 below a card of
        // height 466 that begins at 140.
        Button button = MenuWidgets.Button(page.Frame, name, "RESET TO DEFAULTS", UiKit.Stop, UiKit.TopLeft, new Vector2(956f, 622f),
            new Vector2(260f, 58f), 19f);
        button.OnClick += reset;
        return button;
    }

    /// <summary>"−  value  +": two small buttons either side of a figure, for a setting moved in steps.</summary>
    public static (Button down, Text value, Button up) Stepper(SceneObject parent, string name, Vector2 position, float width = 150f)
    {
        SceneObject holder = parent.AddChild(name);
        // The holder gives both buttons and the figure one common rectangle, so a caller places
        // the whole stepper by its top left corner.
        holder.AddComponent<RectLayout>().Set(UiKit.TopLeft, UiKit.TopLeft, UiKit.TopLeft, position, new Vector2(width, 32f));
        Button down = MenuWidgets.Button(holder, "Down", "−", ControlsScreen.CellColor, UiKit.Left, new Vector2(0f, 0f), new Vector2(36f, 32f), 22f);
        Button up = MenuWidgets.Button(holder, "Up", "+", ControlsScreen.CellColor, UiKit.Right, new Vector2(0f, 0f), new Vector2(36f, 32f), 22f);
        // The pivots match the anchors, so each button lies inside the holder against its own end
        // instead of straddling the edge.
        down.Layout.Pivot = UiKit.Left;
        up.Layout.Pivot = UiKit.Right;
        // The 76 taken off are the two 36-wide buttons and a gap of 2 at each side: a width of 150
        // leaves 74 for the figure. It starts empty and is filled in by the screen that receives
        // it.
        Text value = UiKit.Label(holder, "Value", "", 19f, UiKit.Ink, UiKit.Middle, Vector2.Zero, new Vector2(width - 76f, 32f), bold: true);
        return (down, value, up);
    }

    /// <summary>A read-out bar that fills from the left, with a mark at <paramref name="mark"/> (a share of its length).</summary>
    static RectLayout Meter(SceneObject parent, string name, Vector2 position, float width, Color fill, float mark)
    {
        Image track = UiKit.Box(parent, name, new Color(1f, 1f, 1f, 0.1f), UiKit.TopLeft, position, new Vector2(width, 10f), corner: 5f);
        Image bar = UiKit.Box(track.SceneObject, "Fill", fill, UiKit.Left, Vector2.Zero, new Vector2(width, 10f), corner: 5f);
        // The bar is filled by scaling, which works about the pivot; with the pivot on the left
        // the left end stays put and the bar grows to the right.
        bar.Layout.Pivot = UiKit.Left;
        // Starts empty. The caller sets the X scale of the returned layout as the share filled, 0
        // to 1, and the full width stays built into the size.
        bar.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        // One is taken off to centre the 2-wide mark on its share: at 0.5 of a 216-wide meter it
        // covers 107 to 109. It hangs on the track, not on the fill, so that it isn't scaled
        // along.
        UiKit.Box(track.SceneObject, "Mark", UiKit.Ink, UiKit.Left, new Vector2(width * mark - 1f, 0f), new Vector2(2f, 16f), corner: 0f)
            .Layout.Pivot = UiKit.Left;
        return bar.Layout;
    }

    /// <summary>
    /// Rows 40 apart with cells 36 high leave a gap of 4 between the key boxes.
    /// </summary>
    const float RowPitch = 40f, CellWidth = 138f, CellHeight = 36f;
    /// <summary>
    /// Left edges of the KEY, KEY 2 and GAMEPAD columns. The step of 148 is the cell width plus a
    /// gap of 10, so a change of CellWidth has to be carried over here.
    /// </summary>
    static readonly float[] CellX = [190f, 338f, 486f];

    /// <summary>
    /// The controls page: a table of the ride's actions with two key boxes and a gamepad box each, the tuning of the
    /// stick and triggers with their live read-outs, the gearbox and tilt calibration, the conflicts and a reset.
    /// </summary>
    public static ControlsScreen Controls(SettingsControls settings, Behaviour backHandler)
    {
        OptionPage page = Page(settings, 0, "ControlsPage", "CONTROLS", "CONTROLS",
            "Press a box, then the key or button for it. Delete clears a box; Esc keeps it.");
        ControlsScreen screen = page.Root.AddComponent<ControlsScreen>();
        screen.backHandler = backHandler;
        var focus = new List<Selectable>();

        SceneObject table = UiKit.Box(page.Frame, "Bindings", MenuWidgets.CardColor, UiKit.TopLeft, new Vector2(64f, 140f),
            new Vector2(640f, 466f), corner: 20f).SceneObject;
        // The heads stand in the order of the BindingSlot values, because the column number is
        // cast to a slot below; reordering one without the other would mislabel the boxes.
        string[] heads = ["KEY", "KEY 2", "GAMEPAD"];
        for (int c = 0; c < 3; c++)
            UiKit.Label(table, "Head" + c, heads[c], 15f, UiKit.Muted, UiKit.TopLeft, new Vector2(CellX[c], 12f), new Vector2(CellWidth, 24f), bold: true);
        var rows = new ControlsScreen.BindingRow[ControlBindings.Actions.Length];
        for (int r = 0; r < rows.Length; r++)
        {
            RideAction action = ControlBindings.Actions[r];
            // The tenth row starts at 44 + 9 × 40 = 404 and ends at 440, just above the hint at
            // 444. An eleventh action would run into the hint, so the card's layout has to grow
            // with the table.
            float y = 44f + r * RowPitch;
            UiKit.Label(table, action + "Label", ControlBindings.DisplayName(action), 19f, UiKit.Ink, UiKit.TopLeft, new Vector2(22f, y),
                new Vector2(170f, CellHeight), TextAlignment.MiddleLeft, bold: true);
            var row = new ControlsScreen.BindingRow { action = action };
            for (int c = 0; c < 3; c++)
            {
                var slot = (BindingSlot)c;
                Button cell = MenuWidgets.Button(table, $"{action}-{slot}", "", ControlsScreen.CellColor, UiKit.TopLeft, new Vector2(CellX[c], y),
                    new Vector2(CellWidth, CellHeight), 17f);
                cell.TargetGraphic!.CornerRadius = 8f;
                cell.DisabledColor = Color.White;   // a built-in key keeps its own dim look
                // Both action and slot are declared inside their loops, so each box's handler
                // holds its own pair and a click starts the capture for just that box.
                cell.OnClick += () => screen.BeginCapture(action, slot);
                row.cells[c] = cell;
                // The text is found by the name of the button's child, so it depends on
                // MenuWidgets.Button calling it "Caption". The screen gets the text itself to
                // write the bound key into the empty box.
                row.captions[c] = cell.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Text>();
                focus.Add(cell);
            }
            rows[r] = row;
        }
        screen.rows = rows;
        UiKit.Label(table, "BuiltInHint", "Page Up, Page Down, C and G always work; a second key or a pad button adds to them.", 14f,
            UiKit.Muted, UiKit.TopLeft, new Vector2(22f, 444f), new Vector2(600f, 18f), TextAlignment.MiddleLeft);

        SceneObject tuning = UiKit.Box(page.Frame, "Tuning", MenuWidgets.CardColor, UiKit.TopLeft, new Vector2(720f, 140f),
            new Vector2(496f, 466f), corner: 20f).SceneObject;
        string[] figureNames = ["DEAD ZONE", "SENSITIVITY", "CURVE"];
        var axes = new ControlsScreen.AxisRow[ControlBindings.Axes.Length];
        for (int a = 0; a < axes.Length; a++)
        {
            RideAxis axis = ControlBindings.Axes[a];
            // Three axes fit: the third block starts at 14 + 2 × 112 = 238 and its steppers end at
            // 238 + 68 + 32 = 338, above the hint at 346.
            float y = 14f + a * 112f;
            // The raw and the mapped meter of an axis share one mark, so the two bars can be
            // compared against the same threshold.
            float mark = axis == RideAxis.Steer ? ControlBindings.StickThreshold : ControlBindings.TriggerThreshold;
            UiKit.Label(tuning, axis + "Label", ControlBindings.DisplayName(axis), 19f, UiKit.Ink, UiKit.TopLeft, new Vector2(22f, y),
                new Vector2(220f, 26f), TextAlignment.MiddleLeft, bold: true);
            var row = new ControlsScreen.AxisRow
            {
                axis = axis,
                readout = UiKit.Label(tuning, axis + "Readout", "", 16f, UiKit.Muted, UiKit.TopLeft, new Vector2(250f, y),
                    new Vector2(226f, 26f), TextAlignment.MiddleRight),
                rawFill = Meter(tuning, axis + "Raw", new Vector2(22f, y + 32f), 216f, UiKit.Muted, mark),
                mappedFill = Meter(tuning, axis + "Mapped", new Vector2(258f, y + 32f), 216f, MenuWidgets.Lit, mark),
            };
            for (int f = 0; f < 3; f++)
            {
                // The figure's index is also its TuningFigure value and its place in row.figures,
                // so figureNames must keep the enum's order.
                var figure = (TuningFigure)f;
                float x = 22f + f * 156f;
                UiKit.Label(tuning, $"{axis}-{figure}Label", figureNames[f], 13f, UiKit.Muted, UiKit.TopLeft, new Vector2(x, y + 50f),
                    new Vector2(150f, 18f), bold: true);
                (Button down, Text value, Button up) = Stepper(tuning, $"{axis}-{figure}", new Vector2(x, y + 68f));
                // Only the direction is passed on; how far a step goes and where it stops is left
                // to the screen, which also updates the text kept in row.figures.
                down.OnClick += () => screen.StepTuning(axis, figure, -1);
                up.OnClick += () => screen.StepTuning(axis, figure, +1);
                row.figures[f] = value;
                focus.Add(down);
                focus.Add(up);
            }
            axes[a] = row;
        }
        screen.axes = axes;
        UiKit.Label(tuning, "TuningHint", "Grey: what the pad reports. Orange: what the ride uses; past the mark it holds.", 14f,
            UiKit.Muted, UiKit.TopLeft, new Vector2(22f, 346f), new Vector2(460f, 20f), TextAlignment.MiddleLeft);

        UiKit.Label(tuning, "GearboxLabel", "Gearbox", 19f, UiKit.Ink, UiKit.TopLeft, new Vector2(22f, 376f), new Vector2(120f, 36f),
            TextAlignment.MiddleLeft, bold: true);
        ToggleGroup gearbox = tuning.AddChild("GearboxGroup").AddComponent<ToggleGroup>();
        screen.automaticGearbox = MenuWidgets.TileToggle(tuning, "GearboxAutomatic", "AUTOMATIC", gearbox, new Vector2(150f, 376f), new Vector2(156f, 36f));
        screen.manualGearbox = MenuWidgets.TileToggle(tuning, "GearboxManual", "MANUAL", gearbox, new Vector2(318f, 376f), new Vector2(156f, 36f));
        // Each tile acts only on going on. Without the test, AUTOMATIC going off as MANUAL is
        // chosen would call SetManualGearbox(false) and work against the choice.
        screen.automaticGearbox.OnValueChanged += on => { if (on) screen.SetManualGearbox(false); };
        screen.manualGearbox.OnValueChanged += on => { if (on) screen.SetManualGearbox(true); };
        screen.tiltCalibration = MenuWidgets.CheckBox(tuning, "TiltCalibration", "Tilt: level is how you hold it at the start", new Vector2(22f, 420f));
        screen.tiltCalibration.Layout.SizeDelta = new Vector2(452f, 36f);
        screen.tiltCalibration.OnValueChanged += screen.SetTiltCalibration;
        focus.AddRange([screen.automaticGearbox, screen.manualGearbox, screen.tiltCalibration]);

        screen.conflictText = UiKit.Label(page.Frame, "Conflicts", "", 16f, UiKit.Muted, UiKit.TopLeft, new Vector2(290f, 622f),
            new Vector2(650f, 58f), TextAlignment.MiddleLeft);
        Button reset = ResetButton(page, "ResetControls", screen.ResetToDefaults);
        // The list holds the table's boxes row by row, then the steppers axis by axis, then the
        // gearbox and tilt; reset and BACK close it, in the order they are met on the page.
        focus.AddRange([reset, page.Back]);

        // Waiting for a key: a dim layer over the page (a click on it cancels) with what to press.
        SceneObject overlay = UiKit.Cover(page.Root, "Capture", new Color(0f, 0f, 0f, 0.7f));
        overlay.AddComponent<PointerEvents>().OnPointerDown += _ => screen.CancelCapture();
        UiKit.Box(overlay, "PromptCard", UiKit.Card, UiKit.Middle, Vector2.Zero, new Vector2(1060f, 170f), corner: 22f);
        screen.captureText = UiKit.Label(overlay, "Prompt", "", 30f, UiKit.Ink, UiKit.Middle, Vector2.Zero, new Vector2(1000f, 120f), bold: true);
        // Hidden until a capture begins. The screen keeps the overlay and its prompt text, so it
        // can show them and say what is being waited for.
        overlay.SetActive(false);
        screen.captureOverlay = overlay;

        MenuWidgets.FocusOrder(page.Root, [.. focus]);
        return screen;
    }

    /// <summary>
    /// The display page: window or full screen, 3D resolution, vsync, frame cap, and the chase camera's field of view,
    /// distance and height, with a reset.
    /// </summary>
    public static DisplayScreen Display(SettingsControls settings)
    {
        OptionPage page = Page(settings, 1, "DisplayPage", "DISPLAY", "DISPLAY",
            "The screen changes at once; the camera at the next ride. F3 in the ride shows the frame times.");
        DisplayScreen screen = page.Root.AddComponent<DisplayScreen>();
        var focus = new List<Selectable>();
        SceneObject card = PageCard(page, 466f);
        // A running top edge: each row adds Pitch before it is placed. Eight rows put the last at
        // 22 + 7 × 54 = 400, ending at 444 inside the card of 466; a ninth would overrun it.
        float y = 22f;
        const float Pitch = 54f, X = 320f;

        DisplayRow(card, "Window", y);
        ToggleGroup window = card.AddChild("WindowGroup").AddComponent<ToggleGroup>();
        screen.windowed = MenuWidgets.TileToggle(card, "Windowed", "WINDOW", window, new Vector2(X, y), new Vector2(180f, 44f));
        screen.fullScreen = MenuWidgets.TileToggle(card, "FullScreen", "FULL SCREEN", window, new Vector2(X + 192f, y), new Vector2(180f, 44f));
        // As with the gearbox tiles, only the tile going on counts, so the one being left doesn't
        // ask for its own mode again.
        screen.windowed.OnValueChanged += on => { if (on) screen.SetFullScreen(false); };
        screen.fullScreen.OnValueChanged += on => { if (on) screen.SetFullScreen(true); };
        focus.AddRange([screen.windowed, screen.fullScreen]);

        y += Pitch;
        DisplayRow(card, "3D resolution", y);
        // Row labels are 44 high and steppers 32, so an offset of 6 centres them on each other;
        // the check boxes, 36 high, take 4.
        screen.renderScaleText = StepperRow(card, "RenderScale", new Vector2(X, y + 6f), screen.StepRenderScale, focus);
        // The stepper is 170 wide, so an offset of 186 starts the hint 16 to its right.
        DisplayHint(card, "of the window's; lower is faster. Menus and the HUD stay sharp.", new Vector2(X + 186f, y + 6f));

        y += Pitch;
        DisplayRow(card, "Vsync", y);
        screen.vsync = MenuWidgets.CheckBox(card, "VSync", "Wait for the display's refresh", new Vector2(X, y + 4f));
        screen.vsync.Layout.SizeDelta = new Vector2(420f, 36f);
        screen.vsync.OnValueChanged += screen.SetVSync;
        focus.Add(screen.vsync);

        y += Pitch;
        // A cap of 0 reads as NONE. The captions are made one for one from FrameCaps, so that a
        // tile's index can be used to look its cap up again.
        string[] caps = Array.ConvertAll(DisplayOptions.FrameCaps, c => c == 0 ? "NONE" : c.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The narrower pitch of 112 gives tiles of 100, to fit more of them in a row than the
        // default of 192 would.
        screen.frameCaps = ChoiceRow(card, "Frame cap", "FrameCap", caps, y, i => screen.SetFrameCap(DisplayOptions.FrameCaps[i]), focus, 112f);

        y += Pitch;
        DisplayRow(card, "Field of view", y);
        screen.fovOffsetText = StepperRow(card, "FovOffset", new Vector2(X, y + 6f), screen.StepFovOffset, focus);
        DisplayHint(card, "added to the chase camera's, which widens with speed", new Vector2(X + 186f, y + 6f));

        y += Pitch;
        DisplayRow(card, "Chase distance", y);
        screen.chaseDistanceText = StepperRow(card, "ChaseDistance", new Vector2(X, y + 6f), screen.StepChaseDistance, focus);
        DisplayHint(card, "behind the bike (scenery still pulls the camera in)", new Vector2(X + 186f, y + 6f));

        y += Pitch;
        DisplayRow(card, "Chase height", y);
        screen.chaseHeightText = StepperRow(card, "ChaseHeight", new Vector2(X, y + 6f), screen.StepChaseHeight, focus);
        DisplayHint(card, "of the point the camera circles above the bike", new Vector2(X + 186f, y + 6f));

        y += Pitch;
        DisplayRow(card, "Minimap", y);
        screen.minimap = MenuWidgets.CheckBox(card, "Minimap", "A map of the streets around you in the ride", new Vector2(X, y + 4f));
        screen.minimap.Layout.SizeDelta = new Vector2(520f, 36f);
        screen.minimap.OnValueChanged += screen.SetMinimap;
        focus.Add(screen.minimap);

        Button reset = ResetButton(page, "ResetDisplay", screen.ResetToDefaults);
        focus.AddRange([reset, page.Back]);
        MenuWidgets.FocusOrder(page.Root, [.. focus]);
        return screen;
    }

    static void DisplayRow(SceneObject card, string label, float y) =>
        UiKit.Label(card, label + "Label", label, 22f, UiKit.Ink, UiKit.TopLeft, new Vector2(36f, y), new Vector2(270f, 44f),
            TextAlignment.MiddleLeft, bold: true);

    static void DisplayHint(SceneObject card, string text, Vector2 position) =>
        UiKit.Label(card, "Hint", text, 16f, UiKit.Muted, UiKit.TopLeft, position, new Vector2(620f, 32f), TextAlignment.MiddleLeft);

    /// <summary>
    /// Adds its two buttons to the caller's focus list, lower first, so the order of the calls is
    /// the order in which focus moves through the rows.
    /// </summary>
    static Text StepperRow(SceneObject card, string name, Vector2 position, Action<int> step, List<Selectable> focus)
    {
        (Button down, Text value, Button up) = Stepper(card, name, position, 170f);
        down.OnClick += () => step(-1);
        up.OnClick += () => step(+1);
        focus.Add(down);
        focus.Add(up);
        return value;
    }

    /// <summary>The weather page: time of day and weather for the rides to come, each fixed or picked afresh per ride.</summary>
    public static WeatherScreen Weather(SettingsControls settings)
    {
        OptionPage page = Page(settings, 2, "WeatherPage", "WEATHER", "WEATHER",
            "For the rides to come. RANDOM picks afresh at the start of each ride.");
        WeatherScreen screen = page.Root.AddComponent<WeatherScreen>();
        var focus = new List<Selectable>();
        SceneObject card = PageCard(page, 300f);
        // The screen gets the tile's index, here 0 for DAY, 1 for NIGHT and 2 for RANDOM, so the
        // captions can't be reordered without changing what SetTimeOfDay makes of the number.
        screen.timeOfDay = ChoiceRow(card, "Time of day", "Time", ["DAY", "NIGHT", "RANDOM"], 30f, screen.SetTimeOfDay, focus);
        DisplayHint(card, "At night the street lamps, lit windows and every headlight are on.", new Vector2(320f, 90f));
        screen.weather = ChoiceRow(card, "Weather", "Weather", ["DRY", "RAIN", "RANDOM"], 160f, screen.SetWeather, focus);
        DisplayHint(card, "Rain wets the roads: the tyres keep about 70 % of their grip on asphalt, 55 % on grass.", new Vector2(320f, 220f));
        focus.Add(page.Back);
        MenuWidgets.FocusOrder(page.Root, [.. focus]);
        return screen;
    }

    /// <summary>A labelled row of tiles of which one is on; <paramref name="choose"/> gets the index of the one switched on.</summary>
    static Toggle[] ChoiceRow(SceneObject card, string label, string name, string[] captions, float y, Action<int> choose, List<Selectable> focus,
        float pitch = 192f)
    {
        DisplayRow(card, label, y);
        ToggleGroup group = card.AddChild(name + "Group").AddComponent<ToggleGroup>();
        var tiles = new Toggle[captions.Length];
        for (int i = 0; i < tiles.Length; i++)
        {
            // A for loop has one variable for all its rounds; without this copy each handler would
            // pass on its final value, the number of tiles, whichever tile was chosen.
            int choice = i;
            // The 12 taken off the pitch is the gap between tiles: at 192 they start at 320, 512
            // and 704 and are 180 wide.
            tiles[i] = MenuWidgets.TileToggle(card, $"{name}{captions[i]}", captions[i], group, new Vector2(320f + i * pitch, y),
                new Vector2(pitch - 12f, 44f));
            tiles[i].OnValueChanged += on => { if (on) choose(choice); };
            focus.Add(tiles[i]);
        }
        return tiles;
    }
}
