/*
 * Checks which widget receives a pointer's press, drag, release and click, and what happens when
 * widgets overlap, hide, are copied or leave with their scene. Most tests attach handlers that
 * append to a list, drive the fixture's pointer one frame per step, and compare the whole list, so
 * a missing, extra or misordered event fails. The default 1280×720 window keeps canvas units equal
 * to pixels, which lets the tests aim at positions worked out from the layout.
 */
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Platform.Tests.UI;

public class PointerRoutingTests
{
    static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Builds a button whose default placement covers the window's centre, and logs its events
    /// under its name. The log shows the order in which events fire, not the order of subscription
    /// here: press, release, then click. Callers may move the button afterwards.
    /// </summary>
    static Button CentredButton(SceneObject parent, string name, List<string> log)
    {
        Button b = UiBuild.Button(parent, name, name);
        b.OnClick += () => log.Add(name + " click");
        b.OnPress += () => log.Add(name + " press");
        b.OnRelease += () => log.Add(name + " release");
        return b;
    }

    [Fact]
    public void The_top_most_widget_takes_the_press_and_its_label_forwards_to_it()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        SceneObject root = ui.Canvas().SceneObject;
        CentredButton(root, "Below", log);
        CentredButton(root, "Above", log);                  // later sibling: drawn on top

        ui.Click(Centre);                                   // lands on Above's caption text first

        Assert.Equal(["Above press", "Above release", "Above click"], log);
    }

    [Fact]
    public void Inactive_widgets_are_skipped_and_a_higher_canvas_wins()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        // Sort order has to outrank creation order: Middle is created last but has order 1, so
        // Front with order 3 takes the first click. Once Front is inactive, the second click falls
        // to Middle, still ahead of Back at 0.
        CentredButton(ui.Canvas("Back", sortOrder: 0).SceneObject, "Back", log);
        Button front = CentredButton(ui.Canvas("Front", sortOrder: 3).SceneObject, "Front", log);
        CentredButton(ui.Canvas("Middle", sortOrder: 1).SceneObject, "Middle", log);

        ui.Click(Centre);
        front.SceneObject.SetActive(false);
        ui.Click(Centre);

        Assert.Equal(["Front press", "Front release", "Front click", "Middle press", "Middle release", "Middle click"], log);
    }

    [Fact]
    public void A_panel_in_front_blocks_presses_meant_for_what_is_beneath()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        SceneObject root = ui.Canvas().SceneObject;
        CentredButton(root, "Hidden", log);
        // The panel has no handlers of its own, yet as the later sibling it still absorbs the
        // press rather than letting it through to the button.
        UiBuild.Panel(root, "Modal");

        ui.Click(Centre);

        Assert.Empty(log);
    }

    [Fact]
    public void A_hold_control_releases_where_the_pointer_lets_go_but_clicks_only_over_itself()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        CentredButton(ui.Canvas().SceneObject, "Gas", log);

        ui.Down(Centre);
        Assert.Equal(["Gas press"], log);
        // Sliding off must not release the button by itself. The release comes with the pointer's
        // up at (10, 10), and since that point is outside the button no click follows.
        ui.Move(new Vector2(10, 10));
        ui.Up(new Vector2(10, 10));

        Assert.Equal(["Gas press", "Gas release"], log);
    }

    [Fact]
    public void Hiding_a_pressed_control_releases_it_once()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        Button left = CentredButton(ui.Canvas().SceneObject, "Left", log);

        ui.Down(Centre);
        left.SceneObject.SetActive(false);
        // The pointer goes up while the button is hidden, which must add neither a second release
        // nor a click. Showing the button again must not bring back its pressed state either.
        ui.Up(Centre);
        left.SceneObject.SetActive(true);
        ui.Frame();

        Assert.Equal(["Left press", "Left release"], log);
        Assert.False(left.IsPressed);
    }

    [Fact]
    public void Two_touches_hold_two_controls_at_once()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        SceneObject root = ui.Canvas().SceneObject;
        // With pivot and anchor in the bottom-left corner, Left covers x 100 to 200 and y 520 to
        // 620, so (150, 570) is its middle. Gas mirrors it on the right, around (1130, 570).
        CentredButton(root, "Left", log).Layout.Place(new Vector2(0, 1), new Vector2(100, -100), new Vector2(100, 100));
        CentredButton(root, "Gas", log).Layout.Place(new Vector2(1, 1), new Vector2(-100, -100), new Vector2(100, 100));

        ui.Down(new Vector2(150, 570), id: 1001);
        ui.Down(new Vector2(1130, 570), id: 1002);
        // Only touch 1001 lifts. Gas is still held by 1002, so it logs a press and nothing more.
        ui.Up(new Vector2(150, 570), id: 1001);

        Assert.Equal(["Left press", "Gas press", "Left release", "Left click"], log);
    }

    [Fact]
    public void A_non_interactable_button_swallows_presses_without_events()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        SceneObject root = ui.Canvas().SceneObject;
        CentredButton(root, "Below", log);
        // Locked is the later sibling and lies on top. Disabling it silences its own events but
        // must not open a way through to Below.
        CentredButton(root, "Locked", log).Interactable = false;

        ui.Click(Centre);

        Assert.Empty(log);
    }

    [Fact]
    public void Pointer_handlers_on_a_panel_see_the_element_under_the_pointer()
    {
        using var ui = new UiFixture();
        Image panel = UiBuild.Panel(ui.Canvas().SceneObject, "Panel");
        Image stick = UiBuild.Panel(panel.SceneObject, "Stick");
        stick.Layout.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var events = panel.SceneObject.AddComponent<PointerEvents>();
        var seen = new List<string>();
        // The handlers sit on the panel but also hear events that start on its child. Target is
        // looked up afresh for each event: the stick spans x 590 to 690, so after a move to x 840
        // the target is the panel itself.
        events.OnPointerDown += e => seen.Add($"down {e.Target?.Name}");
        events.OnDrag += e => seen.Add($"drag {e.Target?.Name} {e.Delta.X}");
        events.OnPointerUp += e => seen.Add($"up {e.Target?.Name}");

        ui.Down(Centre);
        ui.Move(Centre + new Vector2(200, 0));
        ui.Up(Centre + new Vector2(200, 0));

        Assert.Equal(["down Stick", "drag Panel 200", "up Panel"], seen);
    }

    [Fact]
    public void A_slider_follows_a_drag_and_keeps_to_its_range()
    {
        using var ui = new UiFixture();
        Slider s = UiBuild.Slider(ui.Canvas().SceneObject, "Volume", 0, 10, 0);
        s.WholeNumbers = true;
        s.Layout.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 40));         // x 140..1140
        var values = new List<float>();
        s.OnValueChanged += values.Add;

        // (440 - 140) / 1000 is 0.3 of the track, and 0.3 of the range 0 to 10 gives 3. The later
        // drag to x 5000 clamps to 10.
        ui.Down(new Vector2(440, 360));                     // 30 %
        ui.Move(new Vector2(5000, 360));                    // far past the end
        ui.Up(new Vector2(5000, 360));
        // 25 clamps to 10, which equals the current value, so no third change is reported.
        s.Value = 25;                                       // already at the maximum: no change

        Assert.Equal([3f, 10f], values);
    }

    [Fact]
    public void A_copied_button_template_works_on_its_own_with_its_own_handlers()
    {
        using var ui = new UiFixture();
        SceneObject templateRoot = ui.Engine.CreateTemplate("Row");
        Button templateButton = UiBuild.Button(templateRoot, "Go", "Go");
        templateButton.Layout.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 80));
        int templateClicks = 0;
        templateButton.OnClick += () => templateClicks++;

        SceneObject copy = ui.Engine.Instantiate(templateRoot, ui.Canvas().Transform);
        Button button = copy.GetComponentInChildren<Button>()!;
        int clicks = 0;
        button.OnClick += () => clicks++;
        ui.Down(Centre);

        // References inside the template must be redirected to the copy. If TargetGraphic still
        // pointed at the template's image, the copy would tint a graphic that belongs to another
        // object.
        Assert.Same(copy.GetComponentInChildren<Image>(), button.TargetGraphic);
        Assert.Equal(SelectableState.Pressed, button.State);
        ui.Up(Centre);
        // Handlers added to the template are not carried over to the copy: one click counts once
        // for the copy and not at all for the template.
        Assert.Equal((1, 0), (clicks, templateClicks));
    }

    [Fact]
    public void After_a_scene_load_the_pointer_keeps_nothing_of_the_scene_that_went()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.Engine.Scenes.Register(0, "menu", e => CentredButton(UiBuild.Canvas(e, "Menu", 0).SceneObject, "Ride", log));
        ui.Engine.Scenes.Register(1, "ride", _ => { });

        // The work happens in a separate method that is never inlined, so no local or temporary in
        // this frame can keep the menu alive. The second collection picks up objects that were
        // waiting for their finalizers during the first.
        WeakReference menu = ClickThroughToTheNextScene(ui);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(["Ride press", "Ride release", "Ride click"], log);
        Assert.False(menu.IsAlive, "the clicked button's scene is still reachable");
    }

    /// <summary>Clicks the menu's button, loads the next scene and returns the menu's canvas, weakly held.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference ClickThroughToTheNextScene(UiFixture ui)
    {
        ui.Engine.Scenes.Load(0);
        ui.Frame();
        // The weak reference is the only link to the scene that leaves this method. The click
        // comes after it so that the pointer has really dealt with the button before the next
        // scene replaces it.
        var menu = new WeakReference(ui.Engine.Find("Menu"));
        ui.Click(Centre);
        ui.Engine.Scenes.Load(1);
        ui.Frame();
        return menu;
    }
}
