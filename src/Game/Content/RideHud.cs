/*
 * Builds the ride's whole user interface in code and hands it back as one object of references.
 * Build makes a single canvas and passes it, with the same RideScreens, through one builder per
 * screen; each adds its objects to the canvas and stores what others need. Nothing is connected to
 * the game here: RideScene.Wire later attaches the click and hold handlers, and the panel objects
 * go to the GameManager. The positions are fixed numbers that depend on each other, so moving or
 * resizing one element often means shifting its neighbours.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content;

/// <summary>Everything on the ride's screens that the scene wires to the ride manager and the control state.</summary>
public sealed class RideScreens
{
    /// <summary>
    /// The four panel objects exist from the start and are filled in field by field by the
    /// builders. The properties set to null! below hold nothing until RideHud.Build has returned,
    /// so they must not be read earlier.
    /// </summary>
    public GameManager.ControlPanel ControlPanel { get; } = new();
    public GameManager.PausePanel PausePanel { get; } = new();
    public GameManager.OutOfFuelPanel OutOfFuelPanel { get; } = new();
    public GameManager.SuccessedTankPanel TankPanel { get; } = new();
    /// <summary>The rev needle and boost fill of the retained gauge in the speed chip, refreshed by the chase camera.</summary>
    public Image RevNeedle { get; set; } = null!;
    /// <summary>The speed chip at the top centre: speed and gear texts, rev dial and boost bar.</summary>
    public SceneObject SpeedChip { get; set; } = null!;
    /// <summary>This ride's distance under the lifetime total, and this ride and the best one on the out-of-fuel panel.</summary>
    public Text RideDistanceText { get; set; } = null!;
    public Text EmptyRideText { get; set; } = null!;
    public Text BestRideText { get; set; } = null!;
    public Image BoostFill { get; set; } = null!;
    public SceneObject LoadingPanel { get; set; } = null!;
    public SceneObject TapToStartPanel { get; set; } = null!;
    public Button Pause { get; set; } = null!;
    public Button Respawn { get; set; } = null!;
    public Button Repair { get; set; } = null!;
    public Button Camera { get; set; } = null!;
    public Button PauseResume { get; set; } = null!;
    public Button PauseRefuel { get; set; } = null!;
    public Button PauseMenu { get; set; } = null!;
    public Button Share { get; set; } = null!;
    public Button Rate { get; set; } = null!;
    public Button MoreGames { get; set; } = null!;
    public Button EmptyRefuel { get; set; } = null!;
    public Button DoubleFuel { get; set; } = null!;
    public Button EmptyMenu { get; set; } = null!;
    public Button TankResume { get; set; } = null!;
    /// <summary>
    /// Collects the buttons of all four control sets, hidden ones included: 6 + 5 + 4 + 3 = 18
    /// entries. The same control therefore appears several times, and each entry needs its own
    /// handlers.
    /// </summary>
    public List<HoldButton> HoldButtons { get; } = new();
    /// <summary>
    /// Holds one entry for each of the two tilt sets; the arrow sets add none.
    /// </summary>
    public List<SteerIndicator> SteerIndicators { get; } = new();
}

/// <summary>Builds the ride's HUD, control sets and panels on one canvas, in drawing order (later on top).</summary>
public static class RideHud
{
    /// <summary>
    /// Sets the range and starting value of the fuel slider. The captions that speak of 150 seconds
    /// are plain text and do not follow this constant.
    /// </summary>
    public const float FuelCapacity = 150f;
    /// <summary>Top of the HUD's first row: below the traffic counter in the top left corner.</summary>
    const float TopRow = 48f;

    public static RideScreens Build(Engine engine)
    {
        var screens = new RideScreens();
        SceneObject canvas = UiKit.Canvas(engine, "Canvas", sortOrder: 0);
        // The call order decides what covers what: the fade darkens the HUD but stays under the
        // dialogs, and the loading cover, built last, hides everything else on this canvas.
        BuildControlPanel(canvas, screens);
        BuildFade(canvas, screens);
        BuildPausePanel(canvas, screens);
        BuildOutOfFuelPanel(canvas, screens);
        BuildTankPanel(canvas, screens);
        BuildTapToStart(canvas, screens);
        BuildLoading(canvas, screens);
        return screens;
    }

    static void BuildControlPanel(SceneObject canvas, RideScreens screens)
    {
        GameManager.ControlPanel hud = screens.ControlPanel;
        SceneObject root = UiKit.Group(canvas, "ControlPanel");
        hud.controlPanelRoot = root;
        hud.movePanel = UiKit.Group(root, "MovePanel");

        // Distance, top left.
        Image distanceChip = UiKit.Box(root, "DistanceChip", UiKit.Chip, UiKit.TopLeft, new Vector2(20f, TopRow), new Vector2(250f, 100f));
        // The chip's three rows stack without gaps at 8 to 30, 30 to 70 and 70 to 92 inside its
        // height of 100, so a taller row pushes into the next one.
        UiKit.Label(distanceChip.SceneObject, "Caption", "DISTANCE", 15f, UiKit.Muted, UiKit.TopLeft, new Vector2(18f, 8f), new Vector2(200f, 22f),
            TextAlignment.MiddleLeft, bold: true);
        hud.distanceText = UiKit.Label(distanceChip.SceneObject, "DistanceText", "0 M", 34f, UiKit.Ink, UiKit.TopLeft, new Vector2(18f, 30f),
            new Vector2(220f, 40f), TextAlignment.MiddleLeft, bold: true);
        screens.RideDistanceText = UiKit.Label(distanceChip.SceneObject, "RideDistanceText", "THIS RIDE 0 M", 15f, UiKit.Muted, UiKit.TopLeft,
            new Vector2(18f, 70f), new Vector2(220f, 22f), TextAlignment.MiddleLeft, bold: true);

        // Speed and gear, top centre, beside a small rev dial, with the boost reserve along the bottom.
        Image speedChip = UiKit.Box(root, "SpeedChip", UiKit.Chip, UiKit.Top, new Vector2(0f, TopRow), new Vector2(330f, 96f));
        // Kept separately so that RideScene can hide the whole chip when the speedometer dial is
        // the chosen read-out; the texts inside it still exist then.
        screens.SpeedChip = speedChip.SceneObject;
        (screens.RevNeedle, screens.BoostFill) = BuildRevDial(speedChip.SceneObject);
        // The dial takes the chip's left side up to 6 + 84 = 90, so both texts start at 96 and end
        // at 322, inside the chip's width of 330.
        hud.speedText = UiKit.Label(speedChip.SceneObject, "SpeedText", "0 km/h", 40f, UiKit.Ink, UiKit.TopLeft, new Vector2(96f, 4f),
            new Vector2(226f, 48f), bold: true);
        hud.gearText = UiKit.Label(speedChip.SceneObject, "GearText", "Gear No: R", 20f, UiKit.Fuel, UiKit.TopLeft, new Vector2(96f, 50f),
            new Vector2(226f, 26f), bold: true);

        // Fuel, top right, next to the pause button.
        Image fuelChip = UiKit.Box(root, "FuelChip", UiKit.Chip, UiKit.TopRight, new Vector2(-104f, TopRow), new Vector2(290f, 78f));
        UiKit.Label(fuelChip.SceneObject, "Caption", "FUEL", 15f, UiKit.Muted, UiKit.TopLeft, new Vector2(18f, 8f), new Vector2(120f, 22f),
            TextAlignment.MiddleLeft, bold: true);
        SceneObject sliderObject = fuelChip.SceneObject.AddChild("FuelSlider");
        Slider fuel = sliderObject.AddComponent<Slider>();
        // The range is set before the value, so the full tank lies within the limits when it is
        // assigned.
        fuel.MinValue = 0f;
        fuel.MaxValue = FuelCapacity;
        fuel.Value = FuelCapacity;
        fuel.Interactable = false;
        fuel.DisabledColor = Color.White;   // a read-out, not a greyed-out control
        fuel.ShowHandle = false;
        fuel.FillColor = UiKit.Fuel;
        fuel.BackgroundColor = new Color(1f, 1f, 1f, 0.15f);
        fuel.Layout.Place(UiKit.TopLeft, new Vector2(18f, 40f), new Vector2(254f, 20f));
        hud.fuelSlider = fuel;
        // The button reaches from 20 to 92 in from the right edge and the fuel chip starts at 104,
        // which leaves a gap of 12 between them.
        screens.Pause = UiKit.Button(root, "PauseButton", "II", UiKit.Neutral, UiKit.TopRight, new Vector2(-20f, TopRow), new Vector2(72f, 72f), 30f);

        // Starts empty, so nothing shows until a text is set. It begins at 48 + 130 = 178, below
        // the speed chip, which ends at 48 + 96 = 144.
        hud.countDownText = UiKit.Label(root, "CountDownText", "", 120f, UiKit.Stop, UiKit.Top, new Vector2(0f, TopRow + 130f), new Vector2(400f, 140f),
            bold: true);

        // Ride helpers down the right edge.
        screens.Respawn = UiKit.Button(root, "RespawnButton", "RESPAWN", UiKit.Neutral, UiKit.TopRight, new Vector2(-20f, TopRow + 96f), new Vector2(150f, 50f), 18f);
        // The column steps by 60 with buttons 50 high, leaving gaps of 10. Its first button starts
        // at 144, because the fuel chip above reaches down to 48 + 78 = 126 and overlaps the
        // column sideways.
        screens.Repair = UiKit.Button(root, "RepairButton", "REPAIR", UiKit.Neutral, UiKit.TopRight, new Vector2(-20f, TopRow + 156f), new Vector2(150f, 50f), 18f);
        screens.Camera = UiKit.Button(root, "CameraButton", "CAMERA", UiKit.Neutral, UiKit.TopRight, new Vector2(-20f, TopRow + 216f), new Vector2(150f, 50f), 18f);

        // The four sets are the combinations of two choices: arrows or tilt for steering, and a
        // throttle button or automatic gas. They overlap on screen, so only one may be active at a
        // time.
        hud.arrowControl = ControlSet(root, "ArrowControl", screens, steerButtons: true, throttleButton: true);
        hud.arrowControlAG = ControlSet(root, "ArrowControlAG", screens, steerButtons: true, throttleButton: false);
        hud.tiltControl = ControlSet(root, "TiltControl", screens, steerButtons: false, throttleButton: true);
        hud.tiltControlAG = ControlSet(root, "TiltControlAG", screens, steerButtons: false, throttleButton: false);
        // The arrow set with a throttle button is the one that shows at first; the others are
        // built in full but switched off, so changing sets needs no rebuilding.
        hud.arrowControl.SetActive(true);
        hud.arrowControlAG.SetActive(false);
        hud.tiltControl.SetActive(false);
        hud.tiltControlAG.SetActive(false);
    }

    /// <summary>
    /// The retained gauge: the speedometer's dial and needle shrunk to the chip's height, and a boost bar whose fill
    /// grows from its left edge. Speed and gear stand beside it in the ride manager's own texts.
    /// </summary>
    static (Image needle, Image boostFill) BuildRevDial(SceneObject chip)
    {
        var dialBox = new Vector2(RevDialSize, RevDialSize);
        Image dial = UiKit.Box(chip, "RevDial", Color.White, UiKit.TopLeft, new Vector2(6f, 6f), dialBox, corner: 0f);
        dial.SetSprite(GaugeArt.Dial);
        // The needle gets the same box as the dial and sits centred on it, so that turning the
        // image swings it around the dial's centre. A different size or offset would make it
        // wobble off the scale.
        Image needle = UiKit.Box(dial.SceneObject, "RevNeedle", Color.White, UiKit.Middle, Vector2.Zero, dialBox, corner: 0f);
        needle.SetSprite(GaugeArt.Needle);
        // Takes the rest position from the same BikeGUI.NeedleAngle function that belongs to the
        // bikes' own gauge, so the needle already points to its zero mark before the first
        // refresh.
        needle.Transform.Rotation = Rot.Euler(0f, 0f, -BikeGUI.NeedleAngle(0f));

        UiKit.Label(chip, "BoostCaption", "BOOST", 11f, UiKit.Muted, UiKit.TopLeft, new Vector2(100f, 78f), new Vector2(46f, 12f),
            TextAlignment.MiddleLeft, bold: true);
        // The track runs from 146 to 316 across the chip and from 80 to 88 down it, just below the
        // gear text, which ends at 76. The fill repeats the track's size, so at full scale it
        // covers the track exactly.
        Image track = UiKit.Box(chip, "BoostTrack", new Color(1f, 1f, 1f, 0.15f), UiKit.TopLeft, new Vector2(146f, 80f), new Vector2(170f, 8f),
            corner: 4f);
        // Anchored and pivoted on the left edge, so the gauge's horizontal scale fills the bar from the left.
        Image fill = UiKit.Box(track.SceneObject, "BoostFill", Color.White, UiKit.Left, Vector2.Zero, new Vector2(170f, 8f), corner: 0f);
        fill.SetSprite(GaugeArt.BarFill);
        return (needle, fill);
    }

    /// <summary>
    /// With the margin of 6 above and below, 84 fills the speed chip's height of 96.
    /// </summary>
    const float RevDialSize = 84f;

    /// <summary>One control set: steering buttons bottom left (or a tilt hint), pedals bottom right.</summary>
    static SceneObject ControlSet(SceneObject root, string name, RideScreens screens, bool steerButtons, bool throttleButton)
    {
        // Each set owns its own copies of the pedals and steering controls under one group, so
        // switching the group on or off shows or hides them together.
        SceneObject set = UiKit.Group(root, name);
        if (steerButtons)
        {
            Hold(set, screens, HoldControl.Left, "<", UiKit.Control, UiKit.BottomLeft, new Vector2(30f, -30f), new Vector2(150f, 150f), 72f);
            Hold(set, screens, HoldControl.Right, ">", UiKit.Control, UiKit.BottomLeft, new Vector2(200f, -30f), new Vector2(150f, 150f), 72f);
        }
        else
        {
            Image hint = UiKit.Box(set, "TiltHint", UiKit.Chip, UiKit.BottomLeft, new Vector2(30f, -30f), new Vector2(300f, 72f));
            UiKit.Label(hint.SceneObject, "Caption", "TILT TO STEER", 24f, UiKit.Ink, UiKit.Middle, new Vector2(0f, -10f), new Vector2(280f, 32f),
                bold: true);
            UiKit.Label(hint.SceneObject, "Keys", "A / D or the stick tilts", 15f, UiKit.Muted, UiKit.Middle, new Vector2(0f, 18f),
                new Vector2(280f, 22f));
            // The indicator is added before its arrows because they take their starting colour
            // from its idle field. It has no CanvasController yet; RideScene.Wire supplies one
            // through the SteerIndicators list.
            SteerIndicator indicator = hint.SceneObject.AddComponent<SteerIndicator>();
            indicator.left = UiKit.Label(hint.SceneObject, "TiltLeft", "<", 40f, indicator.idle, UiKit.Left, new Vector2(12f, 0f),
                new Vector2(30f, 60f), bold: true);
            indicator.right = UiKit.Label(hint.SceneObject, "TiltRight", ">", 40f, indicator.idle, UiKit.Right, new Vector2(-12f, 0f),
                new Vector2(30f, 60f), bold: true);
            screens.SteerIndicators.Add(indicator);
        }
        // The pedals stand left of the bikes' speedometer, which takes the lower right corner of the screen.
        float x = -GaugeClearance;
        // x is the right edge of the next pedal and moves left as pedals are placed. GAS covers
        // -520 to -370, then x becomes -540; BACK covers -670 to -540 and BRAKE, 150 further left,
        // -820 to -690, with gaps of 20.
        if (throttleButton)
        {
            Hold(set, screens, HoldControl.Throttle, "GAS", UiKit.Go, UiKit.BottomRight, new Vector2(x, -30f), new Vector2(150f, 150f), 34f);
            x -= 170f;
        }
        else
        {
            // The badge is as wide as the GAS button it replaces and moves x by the same step, so
            // BACK and BRAKE stay in the same place in all four sets.
            Image auto = UiKit.Box(set, "AutoGasBadge", UiKit.Chip, UiKit.BottomRight, new Vector2(x, -30f), new Vector2(150f, 60f));
            UiKit.Label(auto.SceneObject, "Caption", "AUTO GAS", 20f, UiKit.Go, UiKit.Middle, Vector2.Zero, new Vector2(140f, 50f), bold: true);
            x -= 170f;
        }
        Hold(set, screens, HoldControl.Back, "BACK", UiKit.Stop, UiKit.BottomRight, new Vector2(x, -30f), new Vector2(130f, 130f), 26f);
        Hold(set, screens, HoldControl.Brake, "BRAKE", new Color(0.95f, 0.72f, 0.15f), UiKit.BottomRight, new Vector2(x - 150f, -30f),
            new Vector2(130f, 130f), 24f);
        // Placed by fixed numbers rather than x: it sits above the corner kept free for the
        // speedometer, so the throttle choice does not move it.
        Hold(set, screens, HoldControl.Boost, "BOOST", UiKit.Boost, UiKit.BottomRight, new Vector2(-60f, -280f),
            new Vector2(150f, 80f), 26f);
        return set;
    }

    /// <summary>Width of the lower right corner kept free for the speedometer and its boost bar.</summary>
    const float GaugeClearance = 370f;

    /// <summary>
    /// Creates one press-and-hold button and records it with its control. No handler is attached
    /// here; RideScene.Wire later goes through the list and connects press and release by the
    /// control value, so a button left out of the list would do nothing.
    /// </summary>
    static void Hold(SceneObject set, RideScreens screens, HoldControl control, string caption, Color colour, Vector2 anchor, Vector2 position,
        Vector2 size, float fontSize, string? subtitle = null)
    {
        // The opacity is capped at 0.78 so the road shows through. A colour that is already more
        // transparent keeps its own value: 1 becomes 0.78, while 0.5 stays 0.5.
        Button button = UiKit.Button(set, control + "Button", caption, colour.WithAlpha(MathF.Min(colour.A, 0.78f)), anchor, position, size,
            fontSize, subtitle);
        screens.HoldButtons.Add(new HoldButton { button = button, control = control });
    }

    /// <summary>
    /// The dark fade after a fall into water. It lets presses through, so RESPAWN works while it is up, and says that
    /// the ride puts the bike back by itself.
    /// </summary>
    static void BuildFade(SceneObject canvas, RideScreens screens)
    {
        SceneObject fade = UiKit.Cover(canvas, "FadePanel", Color.Black);
        fade.GetComponent<Image>()!.RaycastTarget = false;
        // The animation component gets the caption as well, so it can drive the text along with
        // the cover it sits on.
        FadePanelAnimation animation = fade.AddComponent<FadePanelAnimation>();
        animation.caption = UiKit.Label(fade, "Caption", "SPLASH! Back on the road in a moment", 36f, UiKit.Ink, UiKit.Middle, Vector2.Zero,
            new Vector2(900f, 60f), bold: true);
        // Starts hidden; the ride brings it up through the control panel's fadePanel reference.
        fade.SetActive(false);
        screens.ControlPanel.fadePanel = fade;
    }

    /// <summary>A dimmed screen with a card in the middle and its title; returns the root and the card.</summary>
    static (SceneObject root, SceneObject card, Text title) Dialog(SceneObject canvas, string name, string title, Vector2 size)
    {
        // The full-screen cover is the root and the card its child, so showing or hiding the root
        // takes the whole dialog with it. Unlike the fade, tap-to-start and loading covers,
        // dialogs are not switched off while being built. The title is 40 narrower than the card,
        // so a card of 560 gives it 520.
        SceneObject root = UiKit.Cover(canvas, name, UiKit.Dim);
        Image card = UiKit.Box(root, "Card", UiKit.Card, UiKit.Middle, Vector2.Zero, size, 26f);
        Text text = UiKit.Label(card.SceneObject, "TitleText", title, 52f, UiKit.Ink, UiKit.Top, new Vector2(0f, 28f), new Vector2(size.X - 40f, 64f),
            bold: true);
        return (root, card.SceneObject, text);
    }

    static void BuildPausePanel(SceneObject canvas, RideScreens screens)
    {
        (SceneObject root, SceneObject card, Text title) = Dialog(canvas, "PausePanel", "PAUSED", new Vector2(560f, 470f));
        // The panel object receives scene objects for the ride manager, while RideScreens keeps
        // the Button components whose click events are wired later. Both refer to the same
        // widgets.
        GameManager.PausePanel p = screens.PausePanel;
        p.pausePanelRoot = root;
        p.titleText = title;
        screens.PauseResume = UiKit.Button(card, "ResumeButton", "RESUME", UiKit.Go, UiKit.Top, new Vector2(0f, 116f), new Vector2(380f, 78f), 32f);
        // REFUEL and MENU are 186 wide at -97 and 97, so they span -190 to 190 with a gap of 8 and
        // line up with the RESUME button of 380 above. The subtitle is only text; the amount added
        // is decided by the click handler.
        screens.PauseRefuel = UiKit.Button(card, "RefuelButton", "REFUEL", UiKit.Fuel, UiKit.Top, new Vector2(-97f, 212f), new Vector2(186f, 70f), 26f,
            "+150 s");
        screens.PauseMenu = UiKit.Button(card, "MenuButton", "MENU", UiKit.Neutral, UiKit.Top, new Vector2(97f, 212f), new Vector2(186f, 70f), 26f);
        UiKit.Label(card, "Hint", "Your distance is saved. Esc resumes.", 18f, UiKit.Muted, UiKit.Top, new Vector2(0f, 300f), new Vector2(500f, 28f));
        p.resumeButton = screens.PauseResume.SceneObject;
        p.refuelButton = screens.PauseRefuel.SceneObject;
        p.menuButton = screens.PauseMenu.SceneObject;
        // Three buttons of 120 spaced 130 apart leave gaps of 10 and fill the same -190 to 190 as
        // the rows above.
        screens.Share = UiKit.Button(card, "ShareButton", "SHARE", UiKit.Neutral, UiKit.Bottom, new Vector2(-130f, -34f), new Vector2(120f, 54f), 18f);
        screens.Rate = UiKit.Button(card, "RateButton", "RATE", UiKit.Neutral, UiKit.Bottom, new Vector2(0f, -34f), new Vector2(120f, 54f), 18f);
        screens.MoreGames = UiKit.Button(card, "MoreGamesButton", "MORE GAMES", UiKit.Neutral, UiKit.Bottom, new Vector2(130f, -34f),
            new Vector2(120f, 54f), 15f);
    }

    static void BuildOutOfFuelPanel(SceneObject canvas, RideScreens screens)
    {
        (SceneObject root, SceneObject card, Text title) = Dialog(canvas, "OutOfFuelPanel", "OUT OF FUEL", new Vector2(580f, 460f));
        GameManager.OutOfFuelPanel p = screens.OutOfFuelPanel;
        p.outOfFuelPanelRoot = root;
        p.titleText = title;
        UiKit.Label(card, "Message", "Your tank is empty. Fill up to keep riding.", 22f, UiKit.Muted, UiKit.Top, new Vector2(0f, 100f),
            new Vector2(520f, 30f));
        // This text and the best ride below are placeholders at 0 M; RideScene passes both to the
        // RideRecord component, not to the ride manager.
        screens.EmptyRideText = UiKit.Label(card, "RideText", "This ride: 0 M", 26f, UiKit.Ink, UiKit.Top, new Vector2(0f, 140f),
            new Vector2(520f, 34f), bold: true);
        screens.BestRideText = UiKit.Label(card, "BestRideText", "Best ride: 0 M", 22f, UiKit.Fuel, UiKit.Top, new Vector2(0f, 176f),
            new Vector2(520f, 30f), bold: true);
        // Two buttons of 230 centred at -125 and 125 leave a gap of 20 and fit the card's width of
        // 580 with 50 to spare on each side.
        screens.EmptyRefuel = UiKit.Button(card, "RefuelButton", "REFUEL", UiKit.Fuel, UiKit.Top, new Vector2(-125f, 226f), new Vector2(230f, 96f), 32f,
            "+150 s");
        // Reached only through RideScreens: unlike REFUEL and MENU, it is not stored in the panel
        // object below.
        screens.DoubleFuel = UiKit.Button(card, "DoubleFuelButton", "DOUBLE FUEL", UiKit.Go, UiKit.Top, new Vector2(125f, 226f), new Vector2(230f, 96f),
            26f, "+250 s, watch a video");
        screens.EmptyMenu = UiKit.Button(card, "MenuButton", "MENU", UiKit.Neutral, UiKit.Bottom, new Vector2(0f, -34f), new Vector2(230f, 64f), 24f);
        p.refuelButton = screens.EmptyRefuel.SceneObject;
        p.menuButton = screens.EmptyMenu.SceneObject;
    }

    static void BuildTankPanel(SceneObject canvas, RideScreens screens)
    {
        (SceneObject root, SceneObject card, Text title) = Dialog(canvas, "TankPanel", "TANK FILLED!", new Vector2(520f, 300f));
        screens.TankPanel.tankPanelRoot = root;
        screens.TankPanel.titleText = title;
        UiKit.Label(card, "Message", "Fuel added. Back on the road!", 22f, UiKit.Muted, UiKit.Top, new Vector2(0f, 100f), new Vector2(480f, 30f));
        // RIDE ON is wired to the same GameManager.Resume as the pause panel's RESUME, so a change
        // to that method affects both dialogs.
        screens.TankResume = UiKit.Button(card, "RideOnButton", "RIDE ON", UiKit.Go, UiKit.Bottom, new Vector2(0f, -34f), new Vector2(300f, 78f), 32f);
    }

    static void BuildTapToStart(SceneObject canvas, RideScreens screens)
    {
        // The cover is partly transparent, so the ride stays visible behind the text. It holds no
        // button; the ride manager receives the whole panel as tapToStartPanel.
        SceneObject root = UiKit.Cover(canvas, "TapToStartPanel", new Color(0.02f, 0.04f, 0.08f, 0.45f));
        UiKit.Label(root, "Title", "TAP TO START", 84f, UiKit.Ink, UiKit.Middle, new Vector2(0f, -40f), new Vector2(1000f, 110f), bold: true);
        // The 150 is written out here, so a change of the starting fuel must be repeated in this
        // text.
        UiKit.Label(root, "Fuel", "You have 150 seconds of fuel. Ride as far as you can!", 26f, UiKit.Fuel, UiKit.Middle, new Vector2(0f, 40f),
            new Vector2(1000f, 40f), bold: true);
        UiKit.Label(root, "Keys", "Arrows or WASD ride  ·  Space brakes  ·  Shift boosts  ·  C camera  ·  Esc pause", 20f, UiKit.Muted,
            UiKit.Middle, new Vector2(0f, 84f), new Vector2(1100f, 30f));
        root.SetActive(false);
        screens.TapToStartPanel = root;
    }

    static void BuildLoading(SceneObject canvas, RideScreens screens)
    {
        // Fully opaque, unlike the tap-to-start cover, so nothing of the scene shows through while
        // it is up. It starts hidden and is handed to the ride manager as loadingPanel.
        SceneObject root = UiKit.Cover(canvas, "LoadingPanel", new Color(0.04f, 0.05f, 0.08f, 1f));
        UiKit.Label(root, "Caption", "LOADING...", 48f, UiKit.Ink, UiKit.Middle, Vector2.Zero, new Vector2(600f, 80f), bold: true);
        root.SetActive(false);
        screens.LoadingPanel = root;
    }
}
