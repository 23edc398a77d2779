using System.Numerics;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.UI;

/// <summary>
/// Shorthands that build common UI objects with a consistent look: a canvas, panels, labels, buttons with a
/// caption, toggles with a label and sliders. Each returns its main component; place it with its
/// <see cref="Widget.Layout"/>.
/// </summary>
public static class UiBuild
{
    public static readonly Color PanelColor = new(0.09f, 0.11f, 0.15f, 0.88f);
    public static readonly Color ButtonColor = new(0.16f, 0.52f, 0.96f);
    public static readonly Color LabelColor = new(0.96f, 0.97f, 1f);

    /// <summary>A root object with a canvas scaled from 1280×720.</summary>
    public static Canvas Canvas(Engine engine, string name, int sortOrder = 0)
    {
        Canvas canvas = engine.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A rounded colour panel stretched over its parent (re-place it for a smaller one).</summary>
    public static Image Panel(SceneObject parent, string name, Color? color = null, float cornerRadius = 14f)
    {
        Image image = parent.AddChild(name).AddComponent<Image>();
        image.Color = color ?? PanelColor;
        image.CornerRadius = cornerRadius;
        image.Layout.Stretch();
        return image;
    }

    public static Text Label(SceneObject parent, string name, string content, float fontSize = 24f,
        TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        Text text = parent.AddChild(name).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Bold = bold;
        text.Color = LabelColor;
        text.Layout.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(320f, fontSize * 1.6f));
        return text;
    }

    /// <summary>A rounded button with a centred caption on a child object named "Label".</summary>
    public static Button Button(SceneObject parent, string name, string caption, Color? color = null, float fontSize = 24f)
    {
        SceneObject obj = parent.AddChild(name);
        Image background = obj.AddComponent<Image>();
        background.Color = color ?? ButtonColor;
        background.CornerRadius = 12f;
        Button button = obj.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Layout.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(240f, 60f));
        if (caption.Length > 0) Label(obj, "Label", caption, fontSize, bold: true).Layout.Stretch();
        return button;
    }

    /// <summary>A check box with its label to the right, on a child object named "Label".</summary>
    public static Toggle Toggle(SceneObject parent, string name, string label, bool isOn = false, float fontSize = 22f)
    {
        SceneObject obj = parent.AddChild(name);
        Toggle toggle = obj.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Layout.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(260f, 36f));
        Text text = Label(obj, "Label", label, fontSize, TextAlignment.MiddleLeft);
        text.Layout.Set(Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(-46f, 0f));
        return toggle;
    }

    public static Slider Slider(SceneObject parent, string name, float min, float max, float value)
    {
        Slider slider = parent.AddChild(name).AddComponent<Slider>();
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.SetValueWithoutNotify(value);
        slider.Layout.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 16f));
        return slider;
    }
}
