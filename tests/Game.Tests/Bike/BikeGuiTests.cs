/*
 * Checks the gauge that BikeGUI draws in immediate mode by reading the draw commands of one frame.
 * Draw builds an engine with a bike, writes the bike state, runs the frame and hands back the
 * commands together with the gauge. The tests then pick commands out by the gauge's textures, by
 * position or by kind, and compare rectangles, colours and matrices. Layout numbers are offsets
 * from the window's lower right corner at 1280 x 720, where the drawing is unscaled.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Bike;

public class BikeGuiTests
{
    const int W = 1280, H = 720;

    /// <summary>A bare bike (not set up, so it holds whatever state a test writes) carrying the gauge; one frame drawn.</summary>
    static (GuiCommand[] drawn, BikeGUI gauge) Draw(float rpm = 0f, float speed = 0f, int gear = 1, float boost = 100f,
        int width = W, int height = H)
    {
        using var e = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        // Collects the draw commands, so it has to be in the engine before the frame runs, just as
        // the screen size has to be set by then.
        UiSystem ui = e.AddSystem(new UiSystem());
        e.Screen.SetSize(width, height);
        SceneObject bikeObject = e.CreateObject("Bike");
        BikeControl bike = bikeObject.AddComponent<BikeControl>();
        bike.motorRPM = rpm;
        bike.speed = speed;
        bike.currentGear = gear;
        bike.powerShift = boost;
        BikeGUI gauge = bikeObject.AddComponent<BikeGUI>();
        // Gives the gauge its textures, which are also how the tests recognise the needle, the
        // dial and the boost bar among the commands.
        GaugeArt.Dress(gauge);
        e.Frame(0.02f);
        // Copied to an array because the engine is disposed on return. A single frame was run, so
        // each picture is expected once and Assert.Single can find it.
        return (ui.ImmediateGui.Commands.ToArray(), gauge);
    }

    /// <summary>
    /// The rows fit rpm / 20 - 175, held at 90: 1750 gives 87.5 - 175 = -87.5, while 6000 would
    /// give 125 and stops at 90.
    /// </summary>
    [Theory]
    [InlineData(0f, -175f)]
    [InlineData(1750f, -87.5f)]
    [InlineData(6000f, 90f)]
    public void TheNeedleTurnsWithEngineSpeedAboutTheDialCentre(float rpm, float degrees)
    {
        (GuiCommand[] drawn, BikeGUI gauge) = Draw(rpm);

        Assert.Equal(degrees, gauge.thisAngle, 3);
        GuiCommand needle = Assert.Single(drawn, c => c.Texture == gauge.arrow);
        Assert.Equal(new Rect(W - 260 + 16, H - 260 + 16, 250, 250), needle.Rect);
        // In a row-vector matrix the first row holds cosine and sine, so Atan2 of M12 and M11
        // gives the turn back in degrees.
        Assert.Equal(degrees, MathF.Atan2(needle.Matrix.M12, needle.Matrix.M11) * 180f / MathF.PI, 2);
        var pivot = new Vector2(W - 260 + 141, H - 260 + 141);
        // The needle's square starts at 16 and is 250 wide, so its middle is 16 + 125 = 141. A
        // rotation leaves only its own centre in place, which makes an unmoved pivot proof of the
        // right centre.
        Assert.True(Vector2.Distance(pivot, Vector2.Transform(pivot, needle.Matrix)) < 1e-3f, "the needle turns about the dial centre");
        // Only the needle is turned: the dial and the labels after it are drawn upright.
        Assert.All(drawn.Where(c => c.Texture != gauge.arrow), c => Assert.True(c.Matrix.IsIdentity));
    }

    /// <summary>
    /// At a standstill the label is N for gear 1 as well as gear 0; the gear itself, or R for gear
    /// 0, appears once the bike moves.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, "N", 1f, 1f, 1f)]
    [InlineData(2f, 1, "1", 0f, 1f, 0f)]
    [InlineData(5f, 0, "R", 1f, 0f, 0f)]
    [InlineData(0f, 0, "N", 1f, 1f, 1f)]
    public void TheGearReadsFromGearAndSpeed(float speed, int gear, string text, float r, float g, float b)
    {
        (GuiCommand[] drawn, _) = Draw(speed: speed, gear: gear);

        GuiCommand label = Assert.Single(drawn, c => c.Rect.Position == new Vector2(W - 260 + 175, H - 260 + 185));
        Assert.Equal(text, label.Text);
        Assert.Equal(new Color(r, g, b, 1f), label.Color);
    }

    [Fact]
    public void SpeedDigitsSitOverADimBackgroundAndTheBoostBarIsAsWideAsTheReserve()
    {
        (GuiCommand[] drawn, BikeGUI gauge) = Draw(speed: 99.9f, boost: 40f);

        GuiCommand[] texts = drawn.Where(c => c.Kind == GuiCommandKind.Text).ToArray();
        // The order is the drawing order: the dim "000" must come before the speed, or it would
        // cover the digits. 99.9 is cut to 99.
        Assert.Equal(["1", "000", "99", "KM/H"], texts.Select(t => t.Text));
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), texts[1].Color);
        Assert.Equal(BikeGUI.Digits, texts[2].Color);
        Assert.Equal([25f, 25f, 15f], texts[1..].Select(t => t.Size));
        // Both digit labels end at the same right edge, so the speed sits over the last digits of "000".
        Assert.Equal([TextAlignment.UpperRight, TextAlignment.UpperRight], texts[1..3].Select(t => t.Alignment));
        Assert.Equal(texts[1].Rect, texts[2].Rect);
        Assert.Equal(TextAlignment.UpperLeft, texts[3].Alignment);
        GuiCommand frame = Assert.Single(drawn, c => c.Texture == gauge.shiftGUI);
        Assert.Equal(new Rect(W - 350, H - 70, 148, 50), frame.Rect);
        Assert.Equal(0.5f, frame.Color.A);
        GuiCommand fill = Assert.Single(drawn, c => c.Texture == gauge.barShiftGUI);
        // One pixel of width per unit of boost: 40 units, 40 pixels.
        Assert.Equal(new Rect(W - 314, H - 49, 40, 25), fill.Rect);
    }

    /// <summary>
    /// The scale is the geometric mean of both size ratios. For 900 x 560 that is the square root
    /// of 0.7031 * 0.7778, about 0.7395.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(900, 560, 0.7395f)]
    public void InOtherWindowSizesTheGaugeScalesLikeTheHudAndKeepsToItsCorner(int width, int height, float scale)
    {
        (GuiCommand[] drawn, BikeGUI gauge) = Draw(rpm: 1750f, width: width, height: height);

        GuiCommand dial = Assert.Single(drawn, c => c.Texture == gauge.tachoMeter);
        Vector2 topLeft = Vector2.Transform(dial.Rect.Position, dial.Matrix);
        Vector2 bottomRight = Vector2.Transform(dial.Rect.Position + dial.Rect.Size, dial.Matrix);
        // The dial starts 260 - 16 = 244 units from the right and bottom edges. The matrix is
        // applied first, since the rectangle is in unscaled units and the window in pixels.
        Assert.Equal(width - 244f * scale, topLeft.X, 0.5f);
        Assert.Equal(height - 244f * scale, topLeft.Y, 0.5f);
        Assert.Equal(250f * scale, bottomRight.X - topLeft.X, 0.5f);
        // The needle still turns about the dial's centre on screen.
        GuiCommand needle = Assert.Single(drawn, c => c.Texture == gauge.arrow);
        Vector2 centre = (topLeft + bottomRight) * 0.5f;
        // The pivot lies 119 units inside the corner (260 - 141). Subtracting the reference size
        // gives that offset, and adding the window size divided by the scale anchors it to this
        // window's corner in unscaled units; the needle's matrix then brings it to pixels.
        Vector2 pivotOnScreen = Vector2.Transform(new Vector2(W - 260 + 141, H - 260 + 141) - new Vector2(W, H)
            + new Vector2(width, height) / scale, needle.Matrix);
        Assert.True(Vector2.Distance(centre, pivotOnScreen) < 0.5f, $"needle pivot {pivotOnScreen}, dial centre {centre}");
    }
}
