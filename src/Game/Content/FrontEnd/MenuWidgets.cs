using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content.FrontEnd;

/// <summary>
/// The pieces the front end's panels are made of, laid out in units of a 1280×720 screen: panel headers, cards that
/// are buttons, tile toggles, lock badges, stat bars and dialog boxes. Dark surfaces brighten when hovered or
/// focused (a tint above 1), so the highlight shows on them.
/// </summary>
public static class MenuWidgets
{
    public static readonly Color CardColor = new(0.1f, 0.12f, 0.17f, 0.94f);
    public static readonly Color TileColor = new(0.2f, 0.23f, 0.31f);
    public static readonly Color Lit = new(0.98f, 0.62f, 0.12f);
    public static readonly Color Brighten = new(1.45f, 1.45f, 1.45f);
    /// <summary>The highlight of a brightly coloured button, which a dark one's would wash out.</summary>
    public static readonly Color BrightenColoured = new(1.14f, 1.14f, 1.14f);
    public static readonly Color Pressed = new(0.8f, 0.8f, 0.8f);

    /// <summary>A full-screen panel (a state of the menu) that hands the focus to its controls in the given order.</summary>
    public static SceneObject Panel(SceneObject canvas, string name, bool active = false)
    {
        SceneObject panel = UiKit.Group(canvas, name);
        panel.AddComponent<FocusScope>();
        panel.SetActive(active);
        return panel;
    }

    /// <summary>
    /// The 1280×720 area a panel's content is laid out in, centred in the window: a window of another shape gains
    /// room around it (the panel's own backdrop still covers everything).
    /// </summary>
    public static SceneObject Frame(SceneObject panel)
    {
        SceneObject frame = panel.AddChild("Frame");
        frame.AddComponent<RectLayout>().Place(UiKit.Middle, Vector2.Zero, Canvas.StandardReference);
        return frame;
    }

    public static void FocusOrder(SceneObject panel, params Selectable[] order) => panel.GetComponent<FocusScope>()!.Order = order;

    /// <summary>The title of a panel at the top left and a line under it.</summary>
    public static Text Header(SceneObject panel, string title, string subtitle)
    {
        UiKit.Label(panel, "Title", title, 50f, UiKit.Ink, UiKit.TopLeft, new Vector2(64f, 34f), new Vector2(900f, 64f),
            TextAlignment.MiddleLeft, bold: true);
        return UiKit.Label(panel, "Subtitle", subtitle, 22f, UiKit.Muted, UiKit.TopLeft, new Vector2(66f, 94f), new Vector2(1100f, 30f),
            TextAlignment.MiddleLeft);
    }

    public static Button Button(SceneObject parent, string name, string caption, Color color, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 24f)
    {
        Button b = UiKit.Button(parent, name, caption, color, anchor, position, size, fontSize);
        b.HighlightedColor = MathF.Max(color.R, MathF.Max(color.G, color.B)) > 0.6f ? BrightenColoured : Brighten;
        b.PressedColor = Pressed;
        return b;
    }

    /// <summary>
    /// The bottom-left button that goes back (to the main menu, as Escape does, or to the panel before). A panel left
    /// through it hands the focus to its first control when shown again, not to BACK.
    /// </summary>
    public static Button BackButton(SceneObject panel)
    {
        Button back = Button(panel, "Back", "BACK", UiKit.Neutral, UiKit.BottomLeft, new Vector2(64f, -40f), new Vector2(200f, 58f));
        if (panel.GetComponentInParent<FocusScope>() is { } scope) scope.Dismiss = back;
        return back;
    }

    /// <summary>A dark rounded card that is itself a button (a bike or a map to choose).</summary>
    public static Button Card(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        Button button = Control<Button>(parent, name, CardColor, 18f, position, size);
        button.DisabledColor = Color.White;   // a locked card keeps its look; its lock badge says why it cannot be chosen
        return button;
    }

    /// <summary>A tile that lights up while on, one of a row of choices; the group keeps exactly one on.</summary>
    public static Toggle TileToggle(SceneObject parent, string name, string caption, ToggleGroup? group, Vector2 position, Vector2 size)
    {
        Toggle toggle = Control<Toggle>(parent, name, TileColor, 10f, position, size);
        toggle.DrawCheckBox = false;
        SceneObject tile = toggle.SceneObject;
        Image lit = tile.AddChild("Lit").AddComponent<Image>();
        lit.Color = Lit;
        lit.CornerRadius = 10f;
        lit.RaycastTarget = false;
        lit.Layout.Stretch();
        toggle.OnGraphic = lit;
        UiKit.Label(tile, "Caption", caption, 20f, UiKit.Ink, UiKit.Middle, Vector2.Zero, size, bold: true);
        if (group != null) toggle.Group = group;
        return toggle;
    }

    /// <summary>A control on a rounded face placed from the parent's top left, brightening when hovered or focused.</summary>
    static T Control<T>(SceneObject parent, string name, Color color, float corner, Vector2 position, Vector2 size) where T : Selectable, new()
    {
        SceneObject holder = parent.AddChild(name);
        Image face = holder.AddComponent<Image>();
        face.Color = color;
        face.CornerRadius = corner;
        face.Layout.Set(UiKit.TopLeft, UiKit.TopLeft, UiKit.TopLeft, position, size);
        T control = holder.AddComponent<T>();
        control.TargetGraphic = face;
        control.HighlightedColor = Brighten;
        control.PressedColor = Pressed;
        return control;
    }

    /// <summary>A check box with its label, for a setting that is on or off.</summary>
    public static Toggle CheckBox(SceneObject parent, string name, string label, Vector2 position)
    {
        Toggle toggle = UiBuild.Toggle(parent, name, label, fontSize: 22f);
        toggle.Layout.Set(UiKit.TopLeft, UiKit.TopLeft, UiKit.TopLeft, position, new Vector2(300f, 40f));
        toggle.HighlightedColor = new Color(1.1f, 1.1f, 1.1f);
        toggle.CheckColor = Lit;
        return toggle;
    }

    /// <summary>The lock badge over a card's picture: a dimmed cover with a padlock and what it takes to open.</summary>
    public static SceneObject LockBadge(SceneObject card, Vector2 position, Vector2 size, string caption)
    {
        SceneObject badge = card.AddChild("Lock");
        Image dim = badge.AddComponent<Image>();
        dim.Color = new Color(0.02f, 0.03f, 0.05f, 0.62f);
        dim.CornerRadius = 10f;
        dim.Layout.Set(UiKit.TopLeft, UiKit.TopLeft, UiKit.TopLeft, position, size);
        Image padlock = badge.AddChild("Padlock").AddComponent<Image>();
        padlock.SetSprite(MenuArt.Padlock);
        padlock.Color = new Color(1f, 1f, 1f, 0.92f);
        padlock.Layout.Place(UiKit.Middle, new Vector2(0f, -18f), new Vector2(64f, 64f));
        UiKit.Label(badge, "Caption", caption, 17f, UiKit.Ink, UiKit.Middle, new Vector2(0f, 36f), new Vector2(size.X - 16f, 26f));
        return badge;
    }

    /// <summary>A labelled bar that fills by a share from 0 to 1.</summary>
    public static void StatBar(SceneObject parent, string label, float share, string? value, Vector2 position, float width)
    {
        UiKit.Label(parent, label, label.ToUpperInvariant(), 15f, UiKit.Muted, UiKit.TopLeft, position, new Vector2(width, 20f),
            TextAlignment.MiddleLeft, bold: true);
        if (value != null)
            UiKit.Label(parent, label + " value", value, 15f, UiKit.Ink, UiKit.TopLeft, position, new Vector2(width, 20f),
                TextAlignment.MiddleRight, bold: true);
        Image track = UiKit.Box(parent, label + " bar", new Color(1f, 1f, 1f, 0.12f), UiKit.TopLeft, position + new Vector2(0f, 22f),
            new Vector2(width, 8f), corner: 4f);
        Image fill = UiKit.Box(track.SceneObject, "Fill", Lit, UiKit.Left, Vector2.Zero, new Vector2(width, 8f), corner: 4f);
        fill.Transform.LocalScale = new Vector3(Math.Clamp(share, 0.04f, 1f), 1f, 1f);
    }

    /// <summary>A dialog over everything: a dimmed screen that blocks what is behind, a card, a title and a message.</summary>
    public static SceneObject Dialog(SceneObject canvas, string name, string title, string message, Vector2 size)
    {
        SceneObject dialog = Panel(canvas, name);
        UiKit.Cover(dialog, "Dim", new Color(0f, 0f, 0f, 0.6f));
        Image card = UiKit.Box(dialog, "Card", UiKit.Card, UiKit.Middle, Vector2.Zero, size, corner: 22f);
        SceneObject body = card.SceneObject;
        UiKit.Label(body, "Title", title, 36f, UiKit.Ink, UiKit.Top, new Vector2(0f, 52f), new Vector2(size.X - 48f, 48f), bold: true);
        UiKit.Label(body, "Message", message, 21f, UiKit.Muted, UiKit.Top, new Vector2(0f, 104f), new Vector2(size.X - 60f, 56f));
        return dialog;
    }

    /// <summary>A row of buttons along the bottom of a dialog's card, evenly spaced.</summary>
    public static Button[] DialogButtons(SceneObject dialog, params (string name, string caption, Color color)[] buttons)
    {
        SceneObject card = dialog.Transform.Find("Card")!.SceneObject;
        float width = 200f, gap = 22f, total = buttons.Length * width + (buttons.Length - 1) * gap;
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = -total * 0.5f + width * 0.5f + i * (width + gap);
            made[i] = Button(card, buttons[i].name, buttons[i].caption, buttons[i].color, UiKit.Bottom, new Vector2(x, -32f), new Vector2(width, 60f));
        }
        return made;
    }
}
