/*
 * Checks that Text can take its content from a span of characters as well as from a string, and
 * that the latest assignment decides what Content returns.
 */
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Platform.Tests.UI;

public class TextTests
{
    [Fact]
    public void Characters_shown_without_a_string_read_back_copy_and_give_way_to_a_later_string()
    {
        using var ui = new UiFixture();
        SceneObject holder = ui.Canvas().SceneObject.AddChild("Label");
        Text text = holder.AddComponent<Text>();
        Span<char> chars = stackalloc char[40];
        "12,345 M".CopyTo(chars);
        text.SetContent(chars[..8]);
        chars.Fill('x');                       // the label keeps its own copy
        Assert.Equal("12,345 M", text.Content);

        text.SetContent(new string('9', 100)); // longer than the first buffer
        SceneObject copy = ui.Engine.Instantiate(holder);
        Assert.Equal(new string('9', 100), copy.GetComponent<Text>()!.Content);

        // Characters go in first so that the string has something to replace; reading them back
        // afterwards would mean the old buffer still took precedence.
        text.SetContent("1 M");
        text.Content = "done";
        Assert.Equal("done", text.Content);
    }
}
