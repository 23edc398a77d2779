/*
 * Checks the immediate-mode Gui by attaching small behaviours to an engine and reading back what
 * their OnGui calls recorded. A frame drives OnGui through a layout pass and then a repaint pass,
 * and the tests inspect ImmediateGui.Commands afterwards for rectangles, text, colours and
 * matrices. Positions rest on the fixture's default 1280×720 screen, so the gauge's group begins
 * at (1020, 460).
 */
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Platform.Tests.UI;

public class GuiTests
{
    sealed class Gauge : Behaviour
    {
        public readonly List<GuiPass> passes = new();
        public Texture2D needle = new(4, 4);

        protected internal override void OnGui()
        {
            Gui gui = Engine.Gui()!;
            passes.Add(gui.CurrentPass);
            gui.BeginGroup(new Rect(gui.ScreenWidth - 260, gui.ScreenHeight - 260, 800, 600));
            gui.Color = new Color(1, 0.92f, 0.016f);
            gui.Label(new Rect(110, 120, 100, 30), "87");
            // The rotation comes after the label, so only the needle turns; the label's recorded
            // matrix must stay the identity.
            gui.RotateAroundPivot(90, new Vector2(141, 141));
            gui.DrawTexture(new Rect(16, 16, 250, 250), needle);
            gui.EndGroup();
        }
    }

    [Fact]
    public void Callbacks_run_a_layout_and_a_draw_pass_and_only_the_draw_pass_records()
    {
        using var ui = new UiFixture();
        Gauge g = ui.Engine.CreateObject("Bike").AddComponent<Gauge>();

        ui.Frame();
        ui.Frame();

        Assert.Equal([GuiPass.Layout, GuiPass.Repaint, GuiPass.Layout, GuiPass.Repaint], g.passes);
        // Two repaints made two drawing calls each, yet two commands remain: the list holds the
        // latest frame only, and the group, colour and rotation calls add no entries.
        Assert.Equal(2, ui.Ui.ImmediateGui.Commands.Count);
    }

    [Fact]
    public void Groups_offset_their_contents_and_rotation_pivots_are_group_relative()
    {
        using var ui = new UiFixture();
        ui.Engine.CreateObject("Bike").AddComponent<Gauge>();
        ui.Frame();

        IReadOnlyList<GuiCommand> c = ui.Ui.ImmediateGui.Commands;
        Assert.Equal(new Rect(1020 + 110, 460 + 120, 100, 30), c[0].Rect);
        Assert.Equal("87", c[0].Text);
        Assert.Equal(new Color(1, 0.92f, 0.016f), c[0].Color);
        Assert.True(c[0].Matrix.IsIdentity);

        // The needle turns about (1020 + 141, 460 + 141): that point stays put, a point right of it swings below.
        Vector2 pivot = new(1161, 601);
        Assert.Equal(pivot, Vector2.Transform(pivot, c[1].Matrix));
        Vector2 swung = Vector2.Transform(pivot + new Vector2(10, 0), c[1].Matrix);
        Assert.Equal(pivot.X, swung.X, 3);
        Assert.Equal(pivot.Y + 10, swung.Y, 3);
    }

    [Fact]
    public void State_starts_fresh_each_pass_even_after_unbalanced_groups()
    {
        using var ui = new UiFixture();
        Gui gui = ui.Ui.ImmediateGui;
        int pass = 0;
        ui.Engine.CreateObject("Leaky").AddComponent<GuiProbe>().draw = () =>
        {
            // The short-circuit counts repaint passes only, so the group is left open once, in the
            // first frame's repaint. The second frame must then record the label at (0, 0), not
            // shifted by the leaked (100, 100).
            if (gui.CurrentPass == GuiPass.Repaint && pass++ == 0) gui.BeginGroup(new Rect(100, 100, 10, 10));
            gui.Label(new Rect(0, 0, 50, 20), "x");
        };

        ui.Frame();
        ui.Frame();

        Assert.Equal(new Rect(0, 0, 50, 20), gui.Commands[0].Rect);
    }

    sealed class GuiProbe : Behaviour
    {
        public Action? draw;
        protected internal override void OnGui() => draw?.Invoke();
    }
}
