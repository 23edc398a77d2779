/*
 * Checks toggles alone, in a group and with an on graphic, and when they report a change. Handlers
 * record what they are told while the tests switch state by clicks, by IsOn and by
 * SetIsOnWithoutNotify, since these routes must agree on the resulting state even though the last
 * one raises no event.
 */
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Platform.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void Each_real_change_fires_once_whether_clicked_or_set_from_code()
    {
        using var ui = new UiFixture();
        Toggle t = UiBuild.Toggle(ui.Canvas().SceneObject, "Sound", "Sound");
        var changes = new List<bool>();
        t.OnValueChanged += changes.Add;

        // The toggle starts off. Its rectangle is read before any frame has run, so ScreenRect has
        // to be correct without one.
        ui.Click(t.ScreenRect.Center);    // on
        t.IsOn = true;                    // no change
        t.IsOn = false;                   // off
        t.SetIsOnWithoutNotify(true);     // silent
        t.IsOn = true;                    // no change

        Assert.Equal([true, false], changes);
        Assert.True(t.IsOn);
    }

    [Fact]
    public void A_handler_that_sets_the_toggle_it_listens_to_does_not_repeat_itself()
    {
        using var ui = new UiFixture();
        Toggle t = UiBuild.Toggle(ui.Canvas().SceneObject, "Quality", "High");
        int calls = 0;
        // The handler writes back the value it was given. The new state must already be stored
        // when the event fires, otherwise this assignment would count as another change and
        // recurse.
        t.OnValueChanged += on => { calls++; t.IsOn = on; };

        t.IsOn = true;

        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_group_keeps_one_toggle_on_and_tells_each_that_changed()
    {
        using var ui = new UiFixture();
        SceneObject root = ui.Canvas().SceneObject;
        var group = root.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            toggles[i] = UiBuild.Toggle(root, "Q" + i, "Quality " + i, isOn: i == 0);
            // Rows are 60 units apart and 40 high, so they don't overlap and a click on one cannot
            // land on its neighbour.
            toggles[i].Layout.Place(new Vector2(0.5f), new Vector2(0, i * 60), new Vector2(260, 40));
            toggles[i].Group = group;
            // A for loop shares one i between its closures; without this copy each handler would
            // log 3.
            int k = i;
            toggles[i].OnValueChanged += on => log.Add($"{k}:{on}");
        }

        toggles[2].IsOn = true;
        ui.Click(toggles[2].ScreenRect.Center);             // switching the only one on off is not allowed

        // The toggle that gives way reports before the one that takes over, toggle 1 stays silent,
        // and the refused click adds nothing.
        Assert.Equal(["0:False", "2:True"], log);
        Assert.Same(toggles[2], group.ActiveToggle());
    }

    [Fact]
    public void A_tile_toggle_shows_its_on_graphic_only_while_on_whoever_changes_it()
    {
        using var ui = new UiFixture();
        Toggle tile = UiBuild.Toggle(ui.Canvas().SceneObject, "Tilt", "Tilt");
        tile.DrawCheckBox = false;
        Image lit = tile.SceneObject.AddChild("Lit").AddComponent<Image>();
        tile.OnGraphic = lit;
        ui.Frame();
        Assert.False(lit.Enabled);
        ui.Click(tile.ScreenRect.Center);
        Assert.True(lit.Enabled);
        // Silent changes skip the event but must still update the graphic, at once and without
        // another frame.
        tile.SetIsOnWithoutNotify(false);
        Assert.False(lit.Enabled);
    }
}
