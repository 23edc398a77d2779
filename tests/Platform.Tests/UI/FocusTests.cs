/*
 * Tests how keys, gamepad and mouse move the UI focus between controls. Most tests build button
 * rows with Grid, which adds the FocusScope that makes keyboard focus work, and run a frame so
 * that the first control gets the focus. Input then goes in through the UiFixture, and the tests
 * read the focused control and the list of clicked labels. Two states are kept apart: Ui.Focused
 * is the control that keys act on, while a button's own Focused tells whether its ring shows.
 */
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Platform.Tests.UI;

public class FocusTests
{
    /// <summary>A panel with a scope and a grid of buttons named by column and row ("A1", "B1", ...), 200 units apart.</summary>
    static Button[] Grid(SceneObject parent, string name, int columns, int rows, List<string> clicks)
    {
        Image panel = UiBuild.Panel(parent, name, ThrottleTown.Platform.Rendering.Color.Clear);
        // The panel is only a holder, so it must not catch the pointer or cover the controls
        // beneath it.
        panel.RaycastTarget = false;
        panel.SceneObject.AddComponent<FocusScope>();
        var buttons = new List<Button>();
        for (int row = 0; row < rows; row++)
            for (int column = 0; column < columns; column++)
            {
                string label = $"{(char)('A' + column)}{row + 1}";
                Button b = UiBuild.Button(panel.SceneObject, label, label);
                // A1 lies at (-200, -150), B1 at (0, -150) and A2 at (-200, 0). A larger y is
                // further down, so Down leads to the next row.
                b.Layout.Place(new Vector2(0.5f), new Vector2((column - 1) * 200f, (row - 1) * 150f), new Vector2(160f, 60f));
                // The label is declared inside the loop, so each handler keeps its own and not the
                // last one.
                b.OnClick += () => clicks.Add(label);
                buttons.Add(b);
            }
        return buttons.ToArray();
    }

    /// <summary>
    /// Null when nothing has the focus. Names repeat between grids, so tests with two grids also
    /// compare the objects.
    /// </summary>
    static string? FocusedName(UiFixture ui) => ui.Ui.Focused?.SceneObject.Name;

    [Fact]
    public void A_shown_panel_focuses_its_first_reachable_control_and_the_arrows_follow_rows_and_columns()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        Button[] grid = Grid(ui.Canvas().SceneObject, "Menu", 3, 2, clicks);
        grid[0].Interactable = false;                                    // a locked entry is skipped
        // The focus is chosen during a frame, so the locked state has to be set before it.
        ui.Frame();
        Assert.Equal("B1", FocusedName(ui));

        var visited = new List<string?>();
        foreach (Key k in new[] { Key.Right, Key.Right, Key.Down, Key.Left, Key.Left, Key.Left, Key.Up })
        {
            ui.Tap(k);
            visited.Add(FocusedName(ui));
        }
        // Past the end of a row the focus stays (it never wraps into another row); up from A2 skips the locked A1
        // for the nearest control above.
        Assert.Equal(["C1", "C1", "C2", "B2", "A2", "A2", "B1"], visited);
        ui.Tap(Key.Enter);
        Assert.Equal(["B1"], clicks);
    }

    [Fact]
    public void A_dialog_in_front_keeps_the_focus_and_gives_it_back_when_it_closes()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        Button[] menu = Grid(ui.Canvas("Menu").SceneObject, "Menu", 3, 1, clicks);
        ui.Frame();
        ui.Tap(Key.Right);
        Assert.Equal("B1", FocusedName(ui));

        SceneObject dialogCanvas = ui.Canvas("Dialog", sortOrder: 5).SceneObject;
        UiBuild.Panel(dialogCanvas, "Cover");                            // blocks everything beneath
        Button[] dialog = Grid(dialogCanvas, "Dialog", 2, 1, clicks);
        // The dialog's buttons lie at y = 250 and the menu's at y = -150, so going by position
        // alone, Up would lead into the menu.
        dialog[0].Layout.Place(new Vector2(0.5f), new Vector2(-100f, 250f), new Vector2(160f, 60f));
        dialog[1].Layout.Place(new Vector2(0.5f), new Vector2(100f, 250f), new Vector2(160f, 60f));
        ui.Frame();
        Assert.Equal("A1", FocusedName(ui));
        ui.Tap(Key.Up);                                                  // the menu's buttons are covered
        ui.Tap(Key.Right);
        Assert.Equal("B1", FocusedName(ui));
        // Both grids have a B1, so the name can't tell which one holds the focus.
        Assert.Same(dialog[1], ui.Ui.Focused);

        dialogCanvas.SetActive(false);
        ui.Frame();
        // The focus returns to the button that had it before the dialog opened, not to the first
        // one in the menu.
        Assert.Same(menu[1], ui.Ui.Focused);
        ui.Tap(Key.Enter);
        Assert.Equal(["B1"], clicks);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay_and_the_gamepad_moves_the_focus_too()
    {
        using var ui = new UiFixture();
        // Six columns leave room to the right for each step of this test.
        Grid(ui.Canvas().SceneObject, "Menu", 6, 1, new List<string>());
        ui.Frame();
        ui.Hold(Key.Right, true);                                        // moves at once
        Assert.Equal("B1", FocusedName(ui));
        int framesToRepeat = (int)MathF.Ceiling(UiSystem.RepeatDelay * 60f);
        // Stops short of the delay, and the two frames after the check carry the time past it. A
        // delay of 0.4 s, for example, would give 24 frames, of which 22 run here.
        for (int i = 0; i < framesToRepeat - 2; i++) ui.Frame();
        Assert.Equal("B1", FocusedName(ui));
        ui.Frame();
        ui.Frame();
        Assert.Equal("C1", FocusedName(ui));
        // Released before the gamepad is used, so that a further repeat can't be taken for a move
        // by the stick.
        ui.Hold(Key.Right, false);

        ui.Engine.Input.PadConnected = true;
        // The stick leans slightly along y as well, but the larger x decides the direction.
        ui.Engine.Input.PadLeftStick = new Vector2(0.9f, 0.1f);
        ui.Frame();
        Assert.Equal("D1", FocusedName(ui));
        // Centred again first, so the stick doesn't compete with the D-pad.
        ui.Engine.Input.PadLeftStick = Vector2.Zero;
        ui.Frame();
        ui.Engine.Input.SetPadButton(PadButton.DPadLeft, true);
        ui.Frame();
        Assert.Equal("C1", FocusedName(ui));
    }

    [Fact]
    public void Without_a_scope_the_keys_focus_nothing()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        Button b = UiBuild.Button(ui.Canvas().SceneObject, "Pause", "Pause");
        b.OnClick += () => clicks.Add("Pause");
        ui.Tap(Key.Right);
        // With no focused control, Enter has nothing to press, so the click list stays empty.
        ui.Tap(Key.Enter);
        Assert.Null(ui.Ui.Focused);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_mouse_press_moves_the_focus_and_the_next_key_only_shows_the_ring()
    {
        using var ui = new UiFixture();
        Button[] grid = Grid(ui.Canvas().SceneObject, "Menu", 3, 1, new List<string>());
        ui.Frame();
        Assert.True(grid[0].Focused);                                    // the ring shows from the start

        ui.Click(grid[2].ScreenRect.Center);
        Assert.Same(grid[2], ui.Ui.Focused);
        // The click moves the focus to C1 but hides the ring.
        Assert.False(grid[2].Focused);

        // The first key after the mouse only brings the ring back; the second one moves from C1 to
        // B1.
        ui.Tap(Key.Left);
        Assert.Same(grid[2], ui.Ui.Focused);
        Assert.True(grid[2].Focused);
        ui.Tap(Key.Left);
        Assert.Same(grid[1], ui.Ui.Focused);
    }

    [Fact]
    public void Enter_switches_a_focused_toggle_but_not_the_only_one_on_in_its_group()
    {
        using var ui = new UiFixture();
        SceneObject panel = ui.Canvas().SceneObject;
        panel.AddComponent<FocusScope>();
        ToggleGroup group = panel.AddChild("Group").AddComponent<ToggleGroup>();
        Toggle low = UiBuild.Toggle(panel, "Low", "Low", isOn: true);
        Toggle high = UiBuild.Toggle(panel, "High", "High");
        // Placed lower, so that Down leads from the first toggle to this one.
        high.Layout.Place(new Vector2(0.5f), new Vector2(0f, 100f), new Vector2(260f, 36f));
        low.Group = high.Group = group;
        ui.Frame();

        ui.Tap(Key.Enter);
        // Switching it off would leave the group with none on, so Enter changes nothing.
        Assert.True(low.IsOn);
        ui.Tap(Key.Down);
        ui.Tap(Key.Enter);
        // Switching the second toggle on makes the group switch the first one off.
        Assert.Equal((false, true), (low.IsOn, high.IsOn));
    }
}
