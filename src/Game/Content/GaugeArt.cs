/*
 * Paints the speedometer's textures pixel by pixel and hands them to a BikeGUI through Dress. Each
 * is painted the first time its property is read and then kept in a static field, so all gauges
 * share the same textures. The dial's scale is drawn by turning each pixel's angle back into an
 * engine speed with RpmAt, which has to agree with how the gauge turns its needle.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;
using static ThrottleTown.Game.Content.TexturePaint;

namespace ThrottleTown.Game.Content;

/// <summary>
/// The speedometer's images, painted once in code: the dial with its engine-speed scale, the needle (pointing right,
/// turned by the gauge), and the boost bar's frame and fill. Shared by every bike template.
/// </summary>
public static class GaugeArt
{
    /// <summary>
    /// The dial and the needle use the same size, so their centres coincide when one is laid over
    /// the other.
    /// </summary>
    const int DialSize = 256;
    const float Centre = DialSize * 0.5f;
    /// <summary>Engine speed at which the scale turns red, RPM.</summary>
    const float RedLine = 4500f;

    static readonly Color Face = new(0.06f, 0.07f, 0.1f, 0.78f);
    static readonly Color Rim = new(0.85f, 0.87f, 0.9f, 0.95f);
    static readonly Color Tick = new(0.95f, 0.95f, 0.92f, 1f);
    static readonly Color RedTick = new(0.95f, 0.2f, 0.15f, 1f);
    static readonly Color NeedleColor = new(1f, 0.35f, 0.1f, 1f);
    static readonly Color Hub = new(0.2f, 0.2f, 0.22f, 1f);

    static Texture2D? dial, needle, barFrame, barFill;

    public static Texture2D Dial => dial ??= PaintDial();
    public static Texture2D Needle => needle ??= PaintNeedle();
    public static Texture2D BarFrame => barFrame ??= PaintBarFrame();
    public static Texture2D BarFill => barFill ??= PaintBarFill();

    /// <summary>Hands the images to a gauge.</summary>
    public static void Dress(BikeGUI gauge)
    {
        gauge.tachoMeter = Dial;
        gauge.arrow = Needle;
        gauge.shiftGUI = BarFrame;
        gauge.barShiftGUI = BarFill;
        gauge.TachometerSkin.Label.Alignment = TextAlignment.UpperLeft;
        gauge.TachometerSkin.Label.Bold = true;
    }

    static Texture2D PaintDial()
    {
        var t = new Texture2D(DialSize, DialSize, "gauge dial");
        for (int y = 0; y < DialSize; y++)
            for (int x = 0; x < DialSize; x++)
            {
                // Half a pixel is added to measure from pixel centres, which keeps the image
                // symmetrical: dx runs from -127.5 to 127.5.
                float dx = x + 0.5f - Centre, dy = y + 0.5f - Centre, r = MathF.Sqrt(dx * dx + dy * dy);
                Color c = Over(Color.Clear, Face, Coverage(124f - r));
                // The ring reaches 3 either side of radius 121, so its outer edge meets the edge
                // of the face at 124.
                c = Over(c, Rim, Coverage(3f - MathF.Abs(r - 121f)));
                float angle = MathF.Atan2(dy, dx) * (180f / MathF.PI);
                float rpm = RpmAt(angle);
                if (rpm >= 0f && rpm <= 5300f)
                {
                    // A tick falls every 500 RPM, or 25 degrees. The distance to the nearest one
                    // is turned from steps into degrees and then into arc length, so ticks keep
                    // their width at any radius: at 1020 RPM and radius 100 it is 1 degree, about
                    // 1.7 pixels, inside the half width of 2.2.
                    float step = rpm / 500f, fromTick = MathF.Abs(step - MathF.Round(step)) * 500f / 20f * (MathF.PI / 180f) * r;
                    // Even steps are whole thousands; their ticks are thicker and run from radius
                    // 92 to 114, those between from 102.
                    bool major = ((int)MathF.Round(step) & 1) == 0;
                    float inner = major ? 92f : 102f;
                    float along = MathF.Min(r - inner, 114f - r);
                    c = Over(c, rpm >= RedLine ? RedTick : Tick, MathF.Min(Coverage(along), Coverage((major ? 2.2f : 1.2f) - fromTick)));
                }
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    static Texture2D PaintNeedle()
    {
        var t = new Texture2D(DialSize, DialSize, "gauge needle");
        for (int y = 0; y < DialSize; y++)
            for (int x = 0; x < DialSize; x++)
            {
                float dx = x + 0.5f - Centre, dy = y + 0.5f - Centre;
                // A blade that tapers from the hub to its tip along +x, with a short tail.
                float half = dx < 0f ? 3f : 3.5f * (1f - dx / 108f) + 0.6f;
                // The smaller coverage keeps only what lies within both the width and the length,
                // from 18 behind the centre to 106 ahead. The half width shrinks from 4.1 at the
                // hub to about 0.7 at the tip.
                float blade = MathF.Min(Coverage(half - MathF.Abs(dy)), Coverage(MathF.Min(dx + 18f, 106f - dx)));
                float r = MathF.Sqrt(dx * dx + dy * dy);
                Color c = Over(Color.Clear, NeedleColor, blade);
                c = Over(c, Hub, Coverage(10f - r));
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    static Texture2D PaintBarFrame()
    {
        const int w = 148, h = 50;
        var t = new Texture2D(w, h, "boost bar frame");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distance from the pixel's centre to the nearest side; the outer two pixels give
                // 0.5 and 1.5 and become the rim.
                float edge = MathF.Min(MathF.Min(x + 0.5f, w - x - 0.5f), MathF.Min(y + 0.5f, h - y - 0.5f));
                t.SetPixel(x, y, edge < 2f ? Rim : Face);
            }
        t.Apply();
        return t;
    }

    static Texture2D PaintBarFill()
    {
        // One pixel wide, as the colour changes only from row to row and the fill can be stretched
        // sideways.
        const int h = 16;
        var t = new Texture2D(1, h, "boost bar fill");
        for (int y = 0; y < h; y++)
        {
            float k = y / (h - 1f);
            t.SetPixel(0, y, new Color(0.35f - 0.15f * k, 0.7f - 0.2f * k, 1f, 1f));
        }
        t.Apply();
        return t;
    }

    /// <summary>The engine speed the gauge shows at a screen angle (clockwise from the right), negative off the scale.</summary>
    static float RpmAt(float angle)
    {
        // Each degree past idle is worth 20 RPM. An angle 10 degrees before idle wraps to 350 and
        // gives 7000, which PaintDial's limit of 5300 leaves without ticks.
        float fromIdle = angle - BikeGUI.NeedleAtIdle;
        if (fromIdle < 0f) fromIdle += 360f;
        return fromIdle * 20f;
    }
}
