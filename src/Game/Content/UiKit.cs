/*
 * Builds the widgets of the game's screens in code, from one shared palette and a set of anchor
 * points. Canvas makes the root object, and the other methods each hang a named child under the
 * parent they are given, so a screen is put together from the canvas downwards. Methods for
 * containers return the object, to serve as the next parent; those for widgets return the
 * component, so a caller can keep it and change it later. Nothing is remembered between calls.
 */
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content;

/// <summary>The look of the game's screens: colours and the few widget shapes every panel is made of.</summary>
public static class UiKit
{
    /// <summary>
    /// A fourth number is the alpha: Card hides nearly all beneath it, while Dim at 0.55 lets a
    /// little under half show through.
    /// </summary>
    public static readonly Color Card = new(0.07f, 0.09f, 0.14f, 0.97f);
    public static readonly Color Chip = new(0.05f, 0.06f, 0.09f, 0.62f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Go = new(0.18f, 0.72f, 0.32f);
    public static readonly Color Fuel = new(0.98f, 0.6f, 0.1f);
    public static readonly Color Stop = new(0.86f, 0.2f, 0.2f);
    public static readonly Color Boost = new(0.22f, 0.55f, 0.98f);
    public static readonly Color Neutral = new(0.26f, 0.3f, 0.4f);
    public static readonly Color Control = new(1f, 1f, 1f, 0.22f);
    public static readonly Color Ink = new(0.97f, 0.97f, 0.95f);
    public static readonly Color Muted = new(0.72f, 0.76f, 0.84f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.6f);

    /// <summary>
    /// Anchors are fractions of the parent's area with y running downwards, so (0.5, 1) is the
    /// middle of the bottom edge.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0f, 0f), Top = new(0.5f, 0f), TopRight = new(1f, 0f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f), Left = new(0f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f), Bottom = new(0.5f, 1f), BottomRight = new(1f, 1f);

    /// <summary>A screen-space canvas that scales with the window against 1280×720.</summary>
    public static SceneObject Canvas(Engine engine, string name, int sortOrder)
    {
        SceneObject root = engine.CreateObject(name);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        // Halfway between following the width and the height, so neither alone sets the scale. A
        // 2560×1440 window is twice the reference both ways and doubles everything.
        canvas.MatchWidthOrHeight = 0.5f;
        return root;
    }

    /// <summary>An empty object that stretches over its parent (a group of widgets switched together).</summary>
    public static SceneObject Group(SceneObject parent, string name)
    {
        SceneObject group = parent.AddChild(name);
        group.AddComponent<RectLayout>().Stretch();
        return group;
    }

    /// <summary>A full-screen colour that blocks presses to what lies beneath.</summary>
    public static SceneObject Cover(SceneObject parent, string name, Color color)
    {
        SceneObject cover = parent.AddChild(name);
        Image image = cover.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = true;
        image.Layout.Stretch();
        return cover;
    }

    /// <summary>
    /// A coloured, rounded rectangle for decoration, placed at an offset from its anchor.
    /// </summary>
    public static Image Box(SceneObject parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, float corner = 14f)
    {
        SceneObject box = parent.AddChild(name);
        Image image = box.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        // Lets presses through, so a box drawn over a button does not swallow them; Cover does the
        // opposite.
        image.RaycastTarget = false;
        image.Layout.Place(anchor, position, size);
        return image;
    }

    public static Text Label(SceneObject parent, string name, string content, float size, Color color, Vector2 anchor, Vector2 position,
        Vector2 box, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        SceneObject holder = parent.AddChild(name);
        Text text = holder.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.ShadowColor = Shadow;
        text.Layout.Place(anchor, position, box);
        return text;
    }

    /// <summary>A rounded button with a centred caption (and an optional smaller second line).</summary>
    public static Button Button(SceneObject parent, string name, string caption, Color color, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 26f, string? subtitle = null)
    {
        SceneObject holder = parent.AddChild(name);
        // Made directly rather than through Box, which would turn off the raycasts a press depends
        // on.
        Image face = holder.AddComponent<Image>();
        face.Color = color;
        // Follows the shorter side: a 200×60 button gets a radius of 16.8.
        face.CornerRadius = MathF.Min(size.X, size.Y) * 0.28f;
        face.Layout.Place(anchor, position, size);
        Button button = holder.AddComponent<Button>();
        button.TargetGraphic = face;
        // Negative y is up, so the caption makes room for a second line: at size 26 it rises 9.1
        // and the subtitle sits 15.6 below centre. Only null means no subtitle; an empty string
        // still lifts the caption.
        float captionY = subtitle == null ? 0f : -fontSize * 0.35f;
        Label(holder, "Caption", caption, fontSize, Ink, Middle, new Vector2(0f, captionY), size, bold: true);
        if (subtitle != null)
            Label(holder, "Subtitle", subtitle, fontSize * 0.6f, new Color(1f, 1f, 1f, 0.92f), Middle, new Vector2(0f, fontSize * 0.6f), size);
        return button;
    }
}
