using ThrottleTown.Game.SportBike;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content.Track;

/// <summary>What the track's screens hand to the scene for wiring.</summary>
public sealed class TrackScreens
{
    public Text LapText { get; set; } = null!;
    public Text BestText { get; set; } = null!;
    public Text LastText { get; set; } = null!;
    public Button Pause { get; set; } = null!;
    public mobileControls Touch { get; set; } = null!;
    public SceneObject PausePanel { get; set; } = null!;
    public Button Resume { get; set; } = null!;
    public Button Menu { get; set; } = null!;
}

/// <summary>
/// The track's screens: the lap chip at the top, a light backing for the bike's own display in the lower right
/// corner and the pause button (scaled with the window); the touch panel with its two sticks and five buttons (in
/// pixels, as its stick zones are); the pause panel on top.
/// </summary>
public static class TrackHud
{
    const float StickSize = 180f, LeftStickSize = 150f, KnobSize = 70f, ButtonSize = 66f;

    static readonly Color StickBack = new(1f, 1f, 1f, 0.16f), StickRim = new(1f, 1f, 1f, 0.35f), Knob = new(1f, 1f, 1f, 0.55f);
    static readonly Color TouchButton = new(0.1f, 0.12f, 0.18f, 0.55f);

    public static TrackScreens Build(Engine engine)
    {
        var screens = new TrackScreens();
        BuildTouchPanel(engine, screens);
        BuildHud(engine, screens);
        BuildPausePanel(engine, screens);
        return screens;
    }

    static void BuildHud(Engine engine, TrackScreens screens)
    {
        SceneObject canvas = UiKit.Canvas(engine, "TrackHud", sortOrder: 1);
        Image lap = UiKit.Box(canvas, "LapChip", UiKit.Chip, UiKit.Top, new Vector2(0f, 12f), new Vector2(300f, 84f));
        screens.LapText = UiKit.Label(lap.SceneObject, "LapText", "LAP -:--.-", 34f, UiKit.Ink, UiKit.TopLeft, new Vector2(0f, 4f),
            new Vector2(300f, 44f), bold: true);
        screens.BestText = UiKit.Label(lap.SceneObject, "BestText", "BEST -:--.-", 18f, UiKit.Fuel, UiKit.TopLeft, new Vector2(10f, 50f),
            new Vector2(140f, 26f), bold: true);
        screens.LastText = UiKit.Label(lap.SceneObject, "LastText", "LAST -:--.-", 18f, UiKit.Muted, UiKit.TopLeft, new Vector2(150f, 50f),
            new Vector2(140f, 26f), bold: true);

        // The bike's display draws its black speed and gear over this corner of the window.
        SceneObject backing = canvas.AddChild("DisplayBacking");
        Image light = backing.AddComponent<Image>();
        light.Color = new Color(0.93f, 0.94f, 0.96f, 0.72f);
        light.CornerRadius = 14f;
        light.RaycastTarget = false;
        light.Layout.Set(new Vector2(0.75f, 0.855f), new Vector2(0.995f, 0.99f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

        screens.Pause = UiKit.Button(canvas, "PauseButton", "II", UiKit.Neutral, UiKit.TopRight, new Vector2(-16f, 12f), new Vector2(64f, 64f), 28f);
    }

    /// <summary>
    /// A full-screen panel that takes every press for the touch source. The stick backgrounds have their pivot at the
    /// bottom-right corner, which the stick formulas count from; the right stick keeps left of the bike's display,
    /// the left one within the bottom 170 pixels that the weight stick answers to.
    /// </summary>
    static void BuildTouchPanel(Engine engine, TrackScreens screens)
    {
        SceneObject root = UiKit.Canvas(engine, "TouchControls", sortOrder: 0);
        root.GetComponent<Canvas>()!.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        SceneObject panel = root.AddChild("TouchPanel");
        Image catcher = panel.AddComponent<Image>();
        catcher.Color = Color.Clear;
        catcher.Layout.Stretch();
        panel.AddComponent<PointerEvents>();

        Image right = StickBackground(panel, new Vector2(0.74f, 1f), new Vector2(0f, -16f), StickSize);
        Image left = StickBackground(panel, new Vector2(0f, 1f), new Vector2(16f + LeftStickSize, -12f), LeftStickSize);
        string[] names = [mobileControls.RearBrakeName, mobileControls.RestartName, mobileControls.FullRestartName, mobileControls.EspName, mobileControls.ReverseName];
        string[] captions = ["REAR\nBRAKE", "RESTART", "FULL\nRESTART", "ESP", "REV"];
        for (int i = 0; i < names.Length; i++)
        {
            Image button = UiKit.Box(panel, names[i], TouchButton, UiKit.Right, new Vector2(-14f, (i - 2) * (ButtonSize + 10f) - 40f),
                new Vector2(ButtonSize, ButtonSize), corner: ButtonSize * 0.5f);
            button.RaycastTarget = true;
            UiKit.Label(button.SceneObject, "Caption", captions[i], 12f, UiKit.Ink, UiKit.Middle, Vector2.Zero, new Vector2(ButtonSize, ButtonSize), bold: true);
        }
        mobileControls touch = panel.AddComponent<mobileControls>();
        touch.bgImgJoyRight = right;
        touch.bgImgJoyLeft = left;
        screens.Touch = touch;
    }

    static Image StickBackground(SceneObject panel, Vector2 anchor, Vector2 position, float size)
    {
        SceneObject holder = panel.AddChild(mobileControls.StickName);
        Image back = holder.AddComponent<Image>();
        back.Color = StickBack;
        back.CornerRadius = size * 0.5f;
        back.Layout.Set(anchor, anchor, new Vector2(1f, 1f), position, new Vector2(size));
        Image knob = UiKit.Box(holder, "Knob", Knob, UiKit.Middle, Vector2.Zero, new Vector2(KnobSize), corner: KnobSize * 0.5f);
        knob.Layout.Pivot = new Vector2(0.5f);
        UiKit.Box(holder, "Rim", StickRim, UiKit.Middle, Vector2.Zero, new Vector2(size * 0.18f), corner: size * 0.09f);
        return back;
    }

    static void BuildPausePanel(Engine engine, TrackScreens screens)
    {
        SceneObject canvas = UiKit.Canvas(engine, "TrackPause", sortOrder: 10);
        SceneObject panel = UiKit.Cover(canvas, "PausePanel", UiKit.Dim);
        Image card = UiKit.Box(panel, "Card", UiKit.Card, UiKit.Middle, Vector2.Zero, new Vector2(440f, 280f), corner: 20f);
        UiKit.Label(card.SceneObject, "Title", "PAUSED", 44f, UiKit.Ink, UiKit.Top, new Vector2(0f, 22f), new Vector2(400f, 56f), bold: true);
        UiKit.Label(card.SceneObject, "Hint", "Esc: ride on      Enter: main menu", 17f, UiKit.Muted, UiKit.Top, new Vector2(0f, 86f),
            new Vector2(400f, 26f));
        screens.Resume = UiKit.Button(card.SceneObject, "ResumeButton", "RIDE ON", UiKit.Go, UiKit.Bottom, new Vector2(-100f, -30f),
            new Vector2(180f, 64f), 22f);
        screens.Menu = UiKit.Button(card.SceneObject, "MenuButton", "MAIN MENU", UiKit.Neutral, UiKit.Bottom, new Vector2(100f, -30f),
            new Vector2(180f, 64f), 22f);
        screens.PausePanel = panel;
    }
}
