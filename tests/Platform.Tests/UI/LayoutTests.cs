/*
 * Checks how anchors, pivots, margins and canvas scaling turn into screen rectangles, and how
 * screen points map back through them. A typical test builds widgets under a canvas, runs a frame
 * so that layout sees the current window size, and compares ScreenRect in window pixels with y
 * growing downward. Sizes given to Place, Set and Stretch are canvas units, which the canvas scale
 * factor multiplies.
 */
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Platform.Tests.UI;

public class LayoutTests
{
    // A 100×50 box anchored to the bottom-right corner, 20 units in from both edges, on a 1280×720 reference canvas.
    [Theory]
    [InlineData(1280, 720, 1.0, 1160, 650)]
    [InlineData(2560, 1440, 2.0, 2320, 1300)]
    [InlineData(640, 360, 0.5, 580, 325)]
    [InlineData(1280, 1440, 1.41421356, 1280 - 120 * 1.41421356, 1440 - 70 * 1.41421356)]
    public void Corner_anchored_box_keeps_its_margin_and_scales_with_the_window(int w, int h, double scale, double x, double y)
    {
        // At 1280×720 the left edge is 1280 - 20 - 100 = 1160 and the top is 720 - 20 - 50 = 650.
        // When the two window ratios differ, the default scale is their geometric mean: 1280×1440
        // gives ratios 1 and 2, so √2, and the 120 and 70 units back from the corner grow by that
        // factor.
        using var ui = new UiFixture(w, h);
        Image box = UiBuild.Panel(ui.Canvas().SceneObject, "Box");
        box.Layout.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 50));
        ui.Frame();

        Rect r = box.ScreenRect;
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(100 * scale, r.Width, 2);
        Assert.Equal(50 * scale, r.Height, 2);
    }

    [Theory]
    [InlineData(1280, 720, 1.0)]
    [InlineData(960, 540, 0.75)]
    [InlineData(1280, 1024, 1.0)]       // narrower than 16:9: the width decides, the height grows
    [InlineData(1920, 720, 1.0)]        // wider: the height decides
    [InlineData(800, 720, 0.625)]
    public void A_fit_canvas_always_holds_the_whole_reference_screen(int w, int h, double scale)
    {
        using var ui = new UiFixture(w, h);
        Canvas canvas = ui.Canvas();
        canvas.ScaleMode = CanvasScaleMode.FitReference;
        ui.Frame();
        // The scale is the smaller of width / 1280 and height / 720. For 800×720 that is
        // min(0.625, 1) = 0.625, which makes the canvas 1280×1152 units: the spare direction grows
        // and nothing is cut off. The next check leaves 0.1 unit for float rounding.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.True(canvas.CanvasRect.Width >= 1279.9f && canvas.CanvasRect.Height >= 719.9f);
    }

    [Fact]
    public void A_ui_viewport_keeps_its_camera_inside_the_rectangle_and_off_while_it_is_hidden()
    {
        using var ui = new UiFixture(960, 540);
        ui.Engine.AddSystem(new ThrottleTown.Platform.Rendering.RenderingSystem());
        Image card = UiBuild.Panel(ui.Canvas().SceneObject, "Card");
        card.Layout.Place(new Vector2(0f, 0f), new Vector2(128f, 72f), new Vector2(256f, 144f));   // canvas units at 0.75
        SceneObject eye = ui.Engine.CreateObject("Turntable camera");
        ThrottleTown.Platform.Rendering.Camera camera = eye.AddComponent<ThrottleTown.Platform.Rendering.Camera>();
        eye.AddComponent<UiViewport>().Target = card.Layout;
        ui.Frame();
        // Camera viewports are fractions of the window. The card's x is 128 × 0.75 = 96 pixels,
        // and 96 / 960 = 0.1; its width is 256 × 0.75 = 192 pixels, and 192 / 960 = 0.2. The
        // vertical values work out the same against 540.
        Assert.Equal(new Rect(0.1f, 0.1f, 0.2f, 0.2f), camera.Viewport);
        Assert.True(camera.Enabled);

        card.SceneObject.SetActive(false);
        ui.Frame();
        Assert.False(camera.Enabled);
    }

    [Fact]
    public void Stretched_children_follow_a_resize_of_the_window()
    {
        using var ui = new UiFixture();
        Image panel = UiBuild.Panel(ui.Canvas().SceneObject, "Panel");
        panel.Layout.Stretch(margin: 10);
        Image topHalf = UiBuild.Panel(panel.SceneObject, "TopHalf");
        // Anchors from (0, 0) to (1, 0.5) with no extra size tie the child to the upper half of
        // its parent. The panel is 1260×700 inside its margins, so the child is 350 high; at scale
        // 2 the margin, width and height all double.
        topHalf.Layout.Set(Vector2.Zero, new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        ui.Frame();
        Assert.Equal(new Rect(10, 10, 1260, 350), topHalf.ScreenRect);

        ui.Engine.Screen.SetSize(2560, 1440);
        ui.Frame();
        Assert.Equal(new Rect(20, 20, 2520, 700), topHalf.ScreenRect);
    }

    [Fact]
    public void A_one_pixel_window_gives_finite_layouts_and_no_hits()
    {
        using var ui = new UiFixture(1, 1);
        Button b = UiBuild.Button(ui.Canvas().SceneObject, "B", "OK");
        ui.Frame();
        Rect r = b.ScreenRect;
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Width) && r.Width >= 0);
        // A tiny window drives the scale towards zero, where a careless division would give NaN or
        // infinity. The probed point lies far outside the single pixel, so nothing may claim it.
        Assert.Null(ui.Ui.HitTest(new Vector2(400, 400)));
    }

    [Fact]
    public void Rotation_and_scale_of_the_transform_act_about_the_pivot()
    {
        using var ui = new UiFixture();
        Image bar = UiBuild.Panel(ui.Canvas().SceneObject, "Bar");
        bar.Layout.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 20));      // centred at (640, 360)
        bar.Transform.LocalRotation = Rot.Euler(0, 0, 90);
        ui.Frame();

        Rect bounds = bar.ScreenRect;                                                  // now 20 wide, 200 tall
        Assert.Equal(630, bounds.X, 2);
        Assert.Equal(260, bounds.Y, 2);
        Assert.Equal(20, bounds.Width, 2);
        Assert.Equal(200, bounds.Height, 2);
        // Hit testing has to follow the rotated shape. (640, 280) is 80 above the centre, inside
        // the turned bar's half-length of 100 but outside the flat bar's 10; (720, 360) is the
        // reverse case.
        Assert.Same(bar, ui.Ui.HitTest(new Vector2(640, 280)));
        Assert.Null(ui.Ui.HitTest(new Vector2(720, 360)));

        bar.Transform.LocalRotation = Quaternion.Identity;
        bar.Transform.LocalScale = new Vector3(0.5f, 1, 1);                             // a fill bar at half
        ui.Frame();
        // Halving the width about the central pivot pulls both ends in: 640 - 50 = 590, with the
        // height unchanged.
        Assert.Equal(new Rect(590, 350, 100, 20), bar.ScreenRect);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_relative_to_the_pivot()
    {
        using var ui = new UiFixture(2560, 1440);                                      // canvas scale 2
        Image stick = UiBuild.Panel(ui.Canvas().SceneObject, "Stick");
        stick.Layout.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-50, -50), new Vector2(200, 200));
        ui.Frame();

        // The pivot is the stick's bottom-right corner, at (2460, 1340) in pixels. The probe is
        // 200 pixels left and 100 above it, which at scale 2 becomes (-100, -50) canvas units.
        Assert.True(stick.Layout.ScreenToLocal(new Vector2(2560 - 100 - 200, 1440 - 100 - 100), out Vector2 local));
        Assert.Equal(-100, local.X, 3);
        Assert.Equal(-50, local.Y, 3);
    }
}
