using System.Globalization;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Bike;

/// <summary>
/// The speedometer overlay of a bike: dial with a needle for the engine speed, the gear, the speed in km/h and the
/// boost bar, drawn in the lower right corner with the immediate-mode GUI for the <see cref="BikeControl"/> on the
/// same object. It only reads the bike.
/// </summary>
public sealed class BikeGUI : Behaviour
{
    /// <summary>Needle angle at 0 RPM and its limits, degrees (clockwise on screen).</summary>
    public const float NeedleAtIdle = -175f, NeedleMin = -180f, NeedleMax = 90f;
    /// <summary>The point of the gauge group the needle turns about.</summary>
    public static readonly Vector2 NeedlePivot = new(141f, 141f);
    public static readonly Color GearForward = new(0f, 1f, 0f, 1f);
    public static readonly Color GearReverse = new(1f, 0f, 0f, 1f);
    public static readonly Color DigitsBackground = new(0f, 0f, 0f, 0.5f);
    public static readonly Color Digits = new(1f, 0.92156863f, 0.015686275f, 1f);

    static readonly Color BarFrameTint = new(1f, 1f, 1f, 0.5f);
    static readonly Rect DialRect = new(16f, 16f, 250f, 250f);
    static readonly Rect GearRect = new(175f, 185f, 250f, 250f);
    static readonly Rect SpeedRect = new(110f, 120f, 100f, 30f);
    static readonly Rect UnitRect = new(120f, 150f, 100f, 30f);
    static readonly TextCache Numbers = new(1000, static n => n.ToString(CultureInfo.InvariantCulture));

    public Texture2D? arrow;
    public Texture2D? tachoMeter;
    public GuiSkin TachometerSkin = new();

    /// <summary>Alignment of the speed digits and their background within their rectangle.</summary>
    public static readonly TextAlignment DigitAlignment = TextAlignment.UpperRight;
    public int gearst;
    public float thisAngle = -150f;
    public List<SceneObject> cameraSwitchView = new();
    public Texture2D? shiftGUI;
    public Texture2D? barShiftGUI;

    BikeControl? bike;

    /// <summary>The needle angle for an engine speed.</summary>
    public static float NeedleAngle(float motorRPM) => Math.Clamp(motorRPM / 20f + NeedleAtIdle, NeedleMin, NeedleMax);

    protected override void OnGui()
    {
        Gui? gui = Engine.Gui();
        if (gui == null) return;
        if (!bike.Exists()) bike = GetComponent<BikeControl>();
        if (!bike.Exists()) return;
        BikeControl b = bike!;
        // Laid out on a 1280×720 screen and scaled with the window like the HUD's canvas, so the gauge keeps to the
        // corner the HUD leaves it in any window size (at 1280×720 the rectangles are pixels).
        Matrix3x2 screen = gui.ScaleToReference(Canvas.StandardReference, out Vector2 size);
        float w = size.X, h = size.Y;
        gearst = b.currentGear;
        thisAngle = NeedleAngle(b.motorRPM);

        gui.Color = BarFrameTint;
        gui.DrawTexture(new Rect(w - 350f, h - 70f, 148f, 50f), shiftGUI);
        gui.Color = Color.White;
        gui.DrawTexture(new Rect(w - 314f, h - 49f, b.powerShift, 25f), barShiftGUI);

        gui.BeginGroup(new Rect(w - 260f, h - 260f, 800f, 600f));
        gui.Label(DialRect, tachoMeter);
        Matrix3x2 unturned = gui.Matrix;
        gui.RotateAroundPivot(thisAngle, NeedlePivot);
        gui.DrawTexture(DialRect, arrow);
        gui.Matrix = unturned;

        gui.Skin = TachometerSkin;
        if (gearst >= 1 && b.speed > 1f)
        {
            gui.Color = GearForward;
            gui.Label(GearRect, Numbers.Get(gearst));
        }
        else if (b.speed > 1f)
        {
            gui.Color = GearReverse;
            gui.Label(GearRect, "R");
        }
        else gui.Label(GearRect, "N");

        TachometerSkin.Label.FontSize = 25f;
        // The speed and its dim "000" both end at the right edge, so 69 reads as 069 (left-aligned it read 690).
        TextAlignment skinAlignment = TachometerSkin.Label.Alignment;
        TachometerSkin.Label.Alignment = DigitAlignment;
        gui.Color = DigitsBackground;
        gui.Label(SpeedRect, "000");
        gui.Color = Digits;
        gui.Label(SpeedRect, Numbers.Get((int)b.speed));
        TachometerSkin.Label.Alignment = skinAlignment;
        TachometerSkin.Label.FontSize = 15f;
        gui.Label(UnitRect, "KM/H");
        gui.EndGroup();
        gui.Matrix = screen;
    }
}
