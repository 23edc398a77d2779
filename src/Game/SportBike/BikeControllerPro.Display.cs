using System.Globalization;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.SportBike;

// The speed, gear and key-help display, drawn with the immediate-mode GUI in window pixels.
public sealed partial class BikeControllerPro
{
    public const float BigFont = 40f, MiddleFont = 22f, SmallFont = 14f;

    /// <summary>The key help in the top left corner: each line's top, width and text.</summary>
    public static readonly (float Y, float Width, string Text)[] HelpLines =
    [
        (10f, 180f, "A,W,S,D - main control"),
        (25f, 220f, "2 - more power to accelerate"),
        (40f, 120f, "X - rear brake"),
        (55f, 320f, "Q,E,F,V - shift center of mass of biker"),
        (70f, 320f, "R - restart / RightShift+R - full restart"),
        (85f, 180f, "RMB - rotate camera around"),
        (100f, 120f, "Z - turn on/off ESP"),
        (115f, 320f, "C - toggle reverse"),
        (130f, 320f, "Esc - return to main menu"),
    ];

    static readonly Color Black = new(0f, 0f, 0f, 1f), Green = new(0f, 1f, 0f, 1f), Red = new(1f, 0f, 0f, 1f), Grey = new(0.5f, 0.5f, 0.5f, 1f);
    static readonly TextCache Numbers = new(1000, static n => n.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The display's skin: its three styles are made from the label style. Labels never draw the style's background;
    /// the help boxes do.
    /// </summary>
    public GuiSkin displaySkin = new();
    GuiStyle? big, middle, small;

    protected override void OnGui()
    {
        Gui? gui = Engine.Gui();
        if (gui != null) DrawDisplay(gui);
    }

    /// <summary>Speed, gear, ESP and reverse read-outs in the lower right corner and the key help in the upper left.</summary>
    internal void DrawDisplay(Gui gui)
    {
        if (big == null) MakeStyles();
        float w = gui.ScreenWidth, h = gui.ScreenHeight;

        gui.Color = Black;
        gui.Label(new Rect(0.875f * w, 0.9f * h, 120f, 80f), Numbers.Get(WholeSpeed(bikeSpeed)), big!);
        gui.Label(new Rect(0.76f * w, 0.88f * h, 60f, 80f), Numbers.Get(CurrentGear + 1), big!);
        gui.Color = ESP ? Green : Grey;
        gui.Label(new Rect(0.885f * w, 0.86f * h, 60f, 40f), "ESP", middle!);
        gui.Color = isReverseOn ? Red : Grey;
        gui.Label(new Rect(0.885f * w, 0.96f * h, 60f, 40f), "REAR", small!);

        gui.Color = Color.White;
        foreach ((float y, float width, string text) in HelpLines) gui.Box(new Rect(10f, y, width, 20f), text, small!);
        gui.Color = Black;
    }

    /// <summary>The speed as the display shows it: a whole number, halves away from zero.</summary>
    public static int WholeSpeed(float bikeSpeed) => (int)MathF.Round(bikeSpeed, MidpointRounding.AwayFromZero);

    void MakeStyles()
    {
        big = Sized(displaySkin.Label, BigFont);
        middle = Sized(displaySkin.Label, MiddleFont);
        small = Sized(displaySkin.Label, SmallFont);
    }

    static GuiStyle Sized(GuiStyle from, float size)
    {
        GuiStyle style = from.Clone();
        style.FontSize = size;
        return style;
    }
}
