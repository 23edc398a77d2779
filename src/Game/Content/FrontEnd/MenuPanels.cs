/*
 * Builds the front end's panels in code: the main menu, the settings, the loading screen, the quit
 * and rate dialogs and a promotion tile. Each builder adds its objects under the scene object it
 * is given and returns the controls, which the caller connects to behaviour or fills with text;
 * the presses connected here only tint the link icons. The two entry tables pair a caption with an
 * action on MenuActions, and a built button has the same index as its entry, which is how the two
 * are joined. Only the main menu's panel starts active. Nothing built is kept in a static field,
 * so a second call adds a second panel.
 */
using ThrottleTown.Game.Advertising;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content.FrontEnd;

/// <summary>What the front end's buttons act on.</summary>
public sealed record MenuActions(Engine Engine, MenuManager Menu, MenuFunctions Links, SceneObject ExitPanel);

/// <summary>One button of the main menu: its object name, its caption, an icon for the link row, and what a press does.</summary>
public sealed record MenuEntry(string Name, string Caption, Action<MenuActions> Press, Func<Texture2D>? Icon = null);

/// <summary>The main menu as built: its panel and the buttons of both rows, in table order.</summary>
public sealed record MainMenu(SceneObject Panel, SceneObject Content, Button[] Buttons, Button[] Links, Text Progress);

/// <summary>
/// The settings panel's controls: those the menu manager reads, the ride's speed read-out (dial, chip), and the reset
/// buttons.
/// </summary>
public sealed record SettingsControls(SceneObject Panel, MenuManager.SettingsPanel Toggles, Toggle[] SpeedReadout, Button Reset,
    SceneObject ResetDialog, Button ResetConfirm, Button ResetCancel, Button Back);

/// <summary>
/// The front end's panels other than the garage and the map choice: the main menu, settings, the loading screen and
/// the dialogs (quit, rate). Laid out on a 1280×720 screen that fits any window.
/// </summary>
public static class MenuPanels
{
    /// <summary>The main menu's column, top to bottom. Add an entry here for a new mode or screen.</summary>
    public static readonly MenuEntry[] MainEntries =
    [
        new("Ride", "RIDE", a => a.Menu.ChangeStatus(MenuManager.VehicleSelection)),
        new("Track", "SPORT TRACK", a => a.Engine.Scenes.LoadAsync(Track.TrackScene.Index)),
        new("Garage", "GARAGE", a => a.Menu.ChangeStatus(MenuManager.VehicleSelection)),
        new("Settings", "SETTINGS", a => a.Menu.ChangeStatus(MenuManager.Settings)),
        new("Quit", "QUIT", a => a.ExitPanel.SetActive(true)),
    ];

    /// <summary>The row of link buttons under it.</summary>
    public static readonly MenuEntry[] LinkEntries =
    [
        new("Rate", "RATE", a => a.Links.Rate(), () => MenuArt.Star),
        new("MoreGames", "MORE GAMES", a => a.Links.More(), () => MenuArt.Grid),
        new("Share", "SHARE", a => a.Links.Share(), () => MenuArt.ShareDots),
        new("Privacy", "PRIVACY", a => a.Links.PrivacyPolicy(), () => MenuArt.Shield),
    ];

    public const string Title = "THROTTLE TOWN";
    public const string ControlsHint = "↑ ↓ ← →  choose     Enter  select     Esc  back";

    /// <summary>
    /// Entry actions are not attached here: Buttons[i] belongs to MainEntries[i] and Links[i] to
    /// LinkEntries[i], so the caller can connect each Press by index. The progress text is returned
    /// empty, to be filled by the caller.
    /// </summary>
    public static MainMenu Main(SceneObject canvas)
    {
        SceneObject panel = MenuWidgets.Panel(canvas, "MainPanel", active: true);
        Image shade = UiKit.Box(panel, "Shade", Color.White, UiKit.TopLeft, Vector2.Zero, new Vector2(760f, 720f), corner: 0f);
        shade.SetSprite(MenuArt.Shade);
        // Replaces the fixed 760×720 placement given to Box: the anchors now span the left 62% of
        // the panel at its full height, with no extra size. At 1280 units wide that is about 794.
        shade.Layout.Set(Vector2.Zero, new Vector2(0.62f, 1f), UiKit.TopLeft, Vector2.Zero, Vector2.Zero);
        // The shade hangs on the panel and so follows the window's shape, while the texts and
        // buttons go into the centred 1280×720 frame and keep their distances from each other.
        SceneObject content = MenuWidgets.Frame(panel);
        UiKit.Label(content, "Title", Title, 76f, UiKit.Ink, UiKit.TopLeft, new Vector2(60f, 54f), new Vector2(800f, 96f),
            TextAlignment.MiddleLeft, bold: true);
        UiKit.Label(content, "Tagline", "Ride the town before the tank runs dry.", 25f, MenuWidgets.Lit, UiKit.TopLeft,
            new Vector2(64f, 146f), new Vector2(800f, 34f), TextAlignment.MiddleLeft, bold: true);

        // Sized from the table, so a new entry gets its button without a change here; only the
        // room in the column limits the count.
        var buttons = new Button[MainEntries.Length];
        // Five rows fit between the tagline and the progress line above the link row.
        float y = 206f;
        for (int i = 0; i < buttons.Length; i++)
        {
            // The large, brightly coloured style goes to whichever entry stands first in the
            // table, so reordering the entries also moves the emphasis.
            bool primary = i == 0;
            var size = new Vector2(380f, primary ? 80f : 50f);
            buttons[i] = MenuWidgets.Button(content, MainEntries[i].Name, MainEntries[i].Caption, primary ? UiKit.Go : UiKit.Neutral,
                UiKit.TopLeft, new Vector2(64f, y), size, primary ? 36f : 24f);
            // Rows stack by their own height plus a gap of 8: the first starts at 206, the second
            // at 206 + 80 + 8 = 294, and the others follow every 58. After five rows y is 526,
            // which puts the progress line at 532; a sixth row would push it down by 58, into the
            // link row.
            y += size.Y + 8f;
        }
        Text progress = UiKit.Label(content, "Progress", "", 21f, UiKit.Muted, UiKit.TopLeft, new Vector2(66f, y + 6f),
            new Vector2(700f, 56f), TextAlignment.UpperLeft);

        var links = new Button[LinkEntries.Length];
        // Offsets are measured from the frame's bottom left, and y grows downwards, so -48 lifts
        // the row off the edge. The tiles stand at x = 76, 180, 284 and 388, which leaves 36 units
        // between rings 68 wide.
        for (int i = 0; i < links.Length; i++) links[i] = LinkButton(content, LinkEntries[i], new Vector2(76f + i * 104f, -48f));
        UiKit.Label(content, "Hint", ControlsHint, 18f, UiKit.Muted, UiKit.TopRight, new Vector2(-48f, 34f), new Vector2(620f, 28f),
            TextAlignment.MiddleRight);
        return new MainMenu(panel, content, buttons, links, progress);
    }

    /// <summary>
    /// A round button: a ring, a dark disc inside it, an icon on the child "IconImage" and a caption under it. Ring and
    /// icon light up together while it is held.
    /// </summary>
    static Button LinkButton(SceneObject panel, MenuEntry entry, Vector2 position)
    {
        SceneObject tile = panel.AddChild(entry.Name);
        Image ring = tile.AddComponent<Image>();
        ring.SetSprite(MenuArt.Ring);
        ring.Layout.Place(UiKit.BottomLeft, position, new Vector2(68f, 68f));
        Button button = tile.AddComponent<Button>();
        // The ring takes the button's highlight. The disc and the icon are no raycast targets, so
        // a pointer over the middle of the tile still reaches the ring beneath them.
        button.TargetGraphic = ring;
        button.HighlightedColor = MenuWidgets.Brighten;
        ring.CornerRadius = 34f;   // the focus ring follows the round face
        Image disc = tile.AddChild("Disc").AddComponent<Image>();
        disc.Color = new Color(0.08f, 0.1f, 0.15f, 0.78f);
        // Half of the disc's size of 54, which makes it a circle. The ring's inner edge lies 39.5
        // pixels from the centre of a 96 pixel texture, about 28 units when drawn at 68, so the
        // disc just fits inside.
        disc.CornerRadius = 27f;
        disc.RaycastTarget = false;
        disc.Layout.Place(UiKit.Middle, Vector2.Zero, new Vector2(54f, 54f));
        // The child's name comes from ColorChanger's own constant, so the two stay in step if the
        // name changes.
        Image icon = tile.AddChild(ColorChanger.IconName).AddComponent<Image>();
        // An entry used for this row must have an icon: a null Icon, as the main column's entries
        // have, would throw here. Because it is a function, the texture is painted when the button
        // is built and not when the table is initialised.
        icon.SetSprite(entry.Icon!());
        icon.RaycastTarget = false;
        icon.Layout.Place(UiKit.Middle, Vector2.Zero, new Vector2(32f, 32f));
        UiKit.Label(tile, "Caption", entry.Caption, 14f, UiKit.Ink, UiKit.Bottom, new Vector2(0f, 24f), new Vector2(110f, 20f), bold: true);
        ColorChanger tint = tile.AddComponent<ColorChanger>();
        tint.originalColor = new Color(0.92f, 0.94f, 0.98f);
        tint.changeColor = MenuWidgets.Lit;
        // Press and release must stay paired: the first asks for the lit colour and the second for
        // the normal one, so without the release the icon would not be told to go back.
        button.OnPress += () => tint.ChangeColor(true);
        button.OnRelease += () => tint.ChangeColor(false);
        return button;
    }

    /// <summary>The speed read-out choices, in the order of the values stored under the ride's key (0 dial, 1 chip).</summary>
    public static readonly (string Name, string Caption)[] SpeedReadouts = [("SpeedDial", "DIAL"), ("SpeedChip", "CHIP")];

    /// <param name="speedReadoutStored">The stored speed read-out (0 dial, 1 chip); shown without firing its handlers.</param>
    /// <param name="musicStored">Whether music is on, shown on its box without firing its handler.</param>
    public static SettingsControls Settings(SceneObject canvas, bool autoGasStored, int speedReadoutStored, bool musicStored)
    {
        // Built inactive, as MenuWidgets.Panel does by default. The caller passes in the stored
        // auto gas, speed read-out and music values; the sound, quality and steering toggles get
        // no stored value in this method.
        SceneObject panel = MenuWidgets.Panel(canvas, "SettingsPanel");
        UiKit.Cover(panel, "Dim", UiKit.Dim);
        SceneObject frame = MenuWidgets.Frame(panel);
        MenuWidgets.Header(frame, "SETTINGS", "Saved as you change them.");
        SceneObject card = UiKit.Box(frame, "Card", MenuWidgets.CardColor, UiKit.TopLeft, new Vector2(64f, 150f), new Vector2(880f, 466f),
            corner: 20f).SceneObject;

        var toggles = new MenuManager.SettingsPanel();
        Row(card, "Sound", 30f);
        toggles.soundToggle = MenuWidgets.CheckBox(card, "SoundToggle", "On", new Vector2(250f, 34f));
        // A check box is made 300 wide, which from x = 250 would reach 550 and lie over the music
        // box at 396. At 110 wide it ends at 360.
        toggles.soundToggle.Layout.SizeDelta = new Vector2(110f, 40f);
        toggles.musicToggle = MenuWidgets.CheckBox(card, "MusicToggle", "Music", new Vector2(396f, 34f));
        toggles.musicToggle.Layout.SizeDelta = new Vector2(140f, 40f);
        toggles.musicToggle.SetIsOnWithoutNotify(musicStored);

        Row(card, "Graphics", 102f);
        // The group sits on an object of its own, which only links the tiles. The tiles are
        // children of the card, so their positions count from the card's corner.
        ToggleGroup quality = card.AddChild("QualityGroup").AddComponent<ToggleGroup>();
        string[] levels = ["LOW", "MEDIUM", "HIGH", "ULTRA"];
        toggles.qualityToggles = new Toggle[levels.Length];
        // Tiles 134 wide stand every 146 units, and the fourth ends at 250 + 438 + 134 = 822. A
        // fifth would end at 968, beyond the card's width of 880. Object names count from 1, array
        // indexes from 0.
        for (int i = 0; i < levels.Length; i++)
            toggles.qualityToggles[i] = MenuWidgets.TileToggle(card, "Quality" + (i + 1), levels[i], quality,
                new Vector2(250f + i * 146f, 96f), new Vector2(134f, 52f));

        Row(card, "Steering", 174f);
        ToggleGroup control = card.AddChild("ControlGroup").AddComponent<ToggleGroup>();
        toggles.control1 = MenuWidgets.TileToggle(card, "ControlButtons", "BUTTONS", control, new Vector2(250f, 168f), new Vector2(207f, 52f));
        toggles.control2 = MenuWidgets.TileToggle(card, "ControlTilt", "TILT", control, new Vector2(469f, 168f), new Vector2(207f, 52f));
        UiKit.Label(card, "SteeringHint", "Tilt steers with A and D or the gamepad stick; buttons show arrows on screen.", 17f, UiKit.Muted,
            UiKit.TopLeft, new Vector2(250f, 224f), new Vector2(600f, 24f), TextAlignment.MiddleLeft);

        Row(card, "Speed", 266f);
        ToggleGroup readout = card.AddChild("SpeedReadoutGroup").AddComponent<ToggleGroup>();
        var readouts = new Toggle[SpeedReadouts.Length];
        for (int i = 0; i < readouts.Length; i++)
        {
            readouts[i] = MenuWidgets.TileToggle(card, SpeedReadouts[i].Name, SpeedReadouts[i].Caption, readout,
                new Vector2(250f + i * 219f, 260f), new Vector2(207f, 52f));
            // The tile's index is the stored value, so the order of SpeedReadouts must not change
            // while stored values are in use. With 1 stored, DIAL is set off and CHIP on; a value
            // outside the table matches no tile, and each one is set off.
            readouts[i].SetIsOnWithoutNotify(i == speedReadoutStored);
        }
        UiKit.Label(card, "SpeedHint", "The dial sits in the lower right corner of the ride; the chip at the top.", 17f, UiKit.Muted,
            UiKit.TopLeft, new Vector2(250f, 316f), new Vector2(600f, 24f), TextAlignment.MiddleLeft);

        Row(card, "Auto gas", 352f);
        toggles.autoGas = MenuWidgets.CheckBox(card, "AutoGasToggle", "The bike opens the throttle by itself", new Vector2(250f, 356f));
        toggles.autoGas.Layout.SizeDelta = new Vector2(560f, 40f);
        toggles.autoGas.SetIsOnWithoutNotify(autoGasStored);

        Button reset = MenuWidgets.Button(card, "Reset", "RESET PROGRESS", UiKit.Stop, UiKit.TopLeft, new Vector2(250f, 408f),
            new Vector2(280f, 52f), 21f);
        Button privacy = MenuWidgets.Button(card, "PrivacyOptions", "PRIVACY OPTIONS", UiKit.Neutral, UiKit.TopLeft, new Vector2(550f, 408f),
            new Vector2(280f, 52f), 21f);
        // This component receives the button directly, and SettingsControls does not carry it, so
        // a caller that needs it has to look it up in the card.
        card.AddComponent<PrivacyOptionsButton>().button = privacy;   // shown where the ads ask for consent
        Button back = MenuWidgets.BackButton(frame);

        // The dialog is a child of the settings panel and not of its frame, so its dimming cover
        // spans the whole window. It has a focus scope of its own and starts hidden.
        SceneObject dialog = MenuWidgets.Dialog(panel, "ResetDialog", "Reset all progress?",
            "The distance ridden, every unlocked bike and map and all settings are deleted.", new Vector2(700f, 300f));
        Button[] answers = MenuWidgets.DialogButtons(dialog, ("Cancel", "CANCEL", UiKit.Neutral), ("Confirm", "RESET", UiKit.Stop));
        // The order follows the screen from top to bottom and must be set on the panel, which
        // holds the FocusScope; the frame has none. A control added to the card has to be added
        // here too.
        MenuWidgets.FocusOrder(panel, [toggles.soundToggle, toggles.musicToggle, .. toggles.qualityToggles, toggles.control1, toggles.control2,
            .. readouts, toggles.autoGas, reset, privacy, back]);
        // The answers come back in the order they were listed, cancel at 0 and confirm at 1, while
        // the record takes confirm first, hence the swapped indexes. Exchanging them would make
        // the cancel button the one that resets.
        return new SettingsControls(panel, toggles, readouts, reset, dialog, answers[1], answers[0], back);
    }

    /// <summary>
    /// Labels are 44 high, so their middle is at y + 22. Callers place tiles 52 high at y - 6 and
    /// check boxes 40 high at y + 4, with middles at y + 20 and y + 24, to keep each row level by
    /// eye.
    /// </summary>
    static void Row(SceneObject card, string label, float y) =>
        UiKit.Label(card, label + "Label", label, 24f, UiKit.Ink, UiKit.TopLeft, new Vector2(40f, y), new Vector2(200f, 44f),
            TextAlignment.MiddleLeft, bold: true);

    /// <summary>
    /// Made with UiKit.Group and not MenuWidgets.Panel, as there is nothing to press and no focus
    /// scope is added. It starts hidden and is laid out around the window's middle, without a
    /// frame.
    /// </summary>
    public static SceneObject Loading(SceneObject canvas, string[] mapNames, string[] vehicleNames)
    {
        SceneObject panel = UiKit.Group(canvas, "LoadingPanel");
        panel.SetActive(false);
        UiKit.Cover(panel, "Backdrop", new Color(0.04f, 0.05f, 0.08f, 0.97f));
        UiKit.Label(panel, "Title", "LOADING", 64f, UiKit.Ink, UiKit.Middle, new Vector2(0f, -90f), new Vector2(800f, 80f), bold: true);
        Text destination = UiKit.Label(panel, "Destination", "", 28f, MenuWidgets.Lit, UiKit.Middle, new Vector2(0f, -26f),
            new Vector2(900f, 40f), bold: true);
        Image track = UiKit.Box(panel, "Bar", new Color(1f, 1f, 1f, 0.14f), UiKit.Middle, new Vector2(0f, 40f), new Vector2(640f, 16f), corner: 8f);
        Image fill = UiKit.Box(track.SceneObject, "Fill", MenuWidgets.Lit, UiKit.Left, Vector2.Zero, new Vector2(640f, 16f), corner: 8f);
        // The fill is as wide as its track, so its X scale is the share shown: 0 starts it empty,
        // 0.5 covers 320 of the 640 units and 1 fills the bar.
        fill.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        UiKit.Label(panel, "Tip", "Tip: Shift boosts, Space brakes. The fuel lasts 150 seconds; every metre counts toward the next bike.",
            20f, UiKit.Muted, UiKit.Middle, new Vector2(0f, 110f), new Vector2(1100f, 30f));
        LoadingScreen screen = panel.AddComponent<LoadingScreen>();
        screen.destination = destination;
        screen.fill = fill.Layout;
        screen.mapNames = mapNames;
        screen.vehicleNames = vehicleNames;
        return panel;
    }

    /// <summary>The quit confirmation; Escape on the main menu opens it.</summary>
    public static (SceneObject panel, Button stay, Button quit) Exit(SceneObject canvas)
    {
        SceneObject dialog = MenuWidgets.Dialog(canvas, "ExitPanel", "Leave Throttle Town?", "Your distance is saved. See you on the road.",
            new Vector2(620f, 280f));
        Button[] b = MenuWidgets.DialogButtons(dialog, ("Stay", "STAY", UiKit.Neutral), ("Quit", "QUIT", UiKit.Stop));
        // Index 0 is STAY and 1 is QUIT, as listed above; the tuple's order has to change along
        // with that list. Neither button has a handler yet.
        return (dialog, b[0], b[1]);
    }

    /// <summary>The rate prompt: rate now, later or no; and the share and more-games links in its corner.</summary>
    public static (SceneObject panel, Button yes, Button later, Button no, Button share, Button more) Rate(SceneObject canvas)
    {
        SceneObject dialog = MenuWidgets.Dialog(canvas, "RatePanel", "Enjoying Throttle Town?",
            "A rating in the store helps other riders find the town.", new Vector2(740f, 300f));
        Button[] b = MenuWidgets.DialogButtons(dialog, ("Yes", "RATE NOW", UiKit.Go), ("Later", "LATER", UiKit.Neutral),
            ("No", "NO THANKS", UiKit.Neutral));
        // Dialog names its card "Card", and this lookup, like the one in DialogButtons, depends on
        // that name: renaming the card there would make it fail here.
        SceneObject card = dialog.Transform.Find("Card")!.SceneObject;
        // Offsets count from the card's right edge, so more negative is further left. The two
        // differ by 122 units, enough for the 116 of MORE GAMES beside SHARE.
        Button share = MenuWidgets.Button(card, "Share", "SHARE", UiKit.Chip, UiKit.TopRight, new Vector2(-138f, 16f), new Vector2(110f, 34f), 15f);
        Button more = MenuWidgets.Button(card, "More", "MORE GAMES", UiKit.Chip, UiKit.TopRight, new Vector2(-16f, 16f), new Vector2(116f, 34f), 15f);
        // LATER comes first in the focus order although RATE NOW is drawn first, so a player on
        // keyboard or gamepad starts from the answer that postpones. The two links come after the
        // three answers.
        MenuWidgets.FocusOrder(dialog, b[1], b[0], b[2], share, more);
        return (dialog, b[0], b[1], b[2], share, more);
    }

    /// <summary>The cross-promotion tile in its own look: a publisher caption until a picture arrives, and a "NEW" badge after.</summary>
    public static (Button tile, Text caption, SceneObject light) Promotion(SceneObject mainPanel, string publisher)
    {
        Button tile = MenuWidgets.Button(mainPanel, "DownloadButton", "", new Color(0.16f, 0.22f, 0.34f, 0.95f), UiKit.BottomRight,
            new Vector2(-48f, -40f), new Vector2(320f, 180f));
        SceneObject t = tile.SceneObject;
        tile.TargetGraphic!.CornerRadius = 16f;
        // The button was made with an empty caption; that child is switched off because the tile
        // brings its own texts, and the publisher's text below takes the middle.
        t.Transform.Find("Caption")!.SceneObject.SetActive(false);
        UiKit.Label(t, "Promo", "ALSO FROM US", 14f, MenuWidgets.Lit, UiKit.TopLeft, new Vector2(16f, 12f), new Vector2(200f, 20f),
            TextAlignment.MiddleLeft, bold: true);
        Text caption = UiKit.Label(t, "PublisherText", $"More games from\n{publisher}", 24f, UiKit.Ink, UiKit.Middle, new Vector2(0f, 8f),
            new Vector2(300f, 80f), bold: true);
        // The badge is left active and handed back, so showing or hiding it is up to the caller.
        // Its "NEW" label is a child and goes with it.
        SceneObject light = UiKit.Box(t, "ImageLight", MenuWidgets.Lit, UiKit.TopRight, new Vector2(-10f, 10f), new Vector2(64f, 26f), corner: 8f).SceneObject;
        UiKit.Label(light, "New", "NEW", 15f, UiKit.Ink, UiKit.Middle, Vector2.Zero, new Vector2(64f, 26f), bold: true);
        return (tile, caption, light);
    }
}
