using System.Numerics;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.UI;

/// <summary>How the immediate-mode GUI draws one kind of element.</summary>
[ByValue]
public sealed class GuiStyle
{
    public float FontSize = 14f;
    public Color TextColor = Color.White;
    public TextAlignment Alignment = TextAlignment.UpperLeft;
    public bool Bold;
    /// <summary>The background of boxes (transparent for labels).</summary>
    public Color Background = Color.Clear;
    public float CornerRadius;
    /// <summary>Space between the rectangle's edges and the text, in pixels.</summary>
    public float Padding;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>A set of styles for the immediate-mode GUI; a component keeps its own skin as a setting.</summary>
[ByValue]
public sealed class GuiSkin
{
    public GuiStyle Label = new();
    public GuiStyle Box = new()
    {
        Background = new Color(0.08f, 0.09f, 0.12f, 0.72f),
        CornerRadius = 5f,
        Padding = 3f,
        Alignment = TextAlignment.UpperCenter,
    };
}

public enum GuiPass { None, Layout, Repaint }

public enum GuiCommandKind { Rect, Texture, Text }

/// <summary>
/// One drawing made by the immediate-mode GUI in the last draw pass, in screen pixels before the GUI matrix.
/// <see cref="Size"/> is the font size of a text and the corner radius of a rectangle.
/// </summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, Color Color, string? Text, Texture2D? Texture,
    float Size, TextAlignment Alignment, Matrix3x2 Matrix);

/// <summary>
/// The immediate-mode GUI that behaviours use from their GUI callback: labels, boxes and textures in screen pixels
/// (from the top left), groups that offset and clip what they contain, a tint colour, a skin and a transform
/// matrix (<see cref="RotateAroundPivot"/>). The engine runs the GUI callbacks twice a frame: a layout pass, where
/// drawing does nothing, and a draw pass. Every draw-pass call is recorded in <see cref="Commands"/>; with a
/// painter it also reaches the screen. State (colour, matrix, skin, groups) starts fresh each pass.
/// </summary>
public sealed class Gui : IGuiHost
{
    readonly Engine engine;
    readonly List<GuiCommand> commands = new();
    readonly List<(Vector2 offset, Rect clip)> groups = new();
    readonly GuiSkin defaultSkin = new();
    Vector2 offset;
    Rect? clip;
    Matrix3x2 matrix = Matrix3x2.Identity;
    IUiPainter? activePainter;
    bool warnedUnbalanced;

    internal Gui(Engine engine)
    {
        this.engine = engine;
        Skin = defaultSkin;
    }

    /// <summary>The painter of draw passes (set by the UI system).</summary>
    internal IUiPainter? Painter { get; set; }

    /// <summary>Paints over the draw pass before it ends (canvases that stand above the immediate-mode GUI).</summary>
    internal Action<IUiPainter>? PaintOver { get; set; }

    public GuiPass CurrentPass { get; private set; }
    public int ScreenWidth => engine.Screen.Width;
    public int ScreenHeight => engine.Screen.Height;

    /// <summary>Tints everything drawn after it.</summary>
    public Color Color { get; set; } = Color.White;
    public GuiSkin Skin { get; set; }

    /// <summary>Transforms everything drawn after it (screen pixels to screen pixels).</summary>
    public Matrix3x2 Matrix
    {
        get => matrix;
        set
        {
            matrix = value;
            activePainter?.SetTransform(value);
        }
    }

    /// <summary>The drawings of the last draw pass.</summary>
    public IReadOnlyList<GuiCommand> Commands => commands;

    public void Label(Rect rect, string text) => Label(rect, text, Skin.Label);

    public void Label(Rect rect, string text, GuiStyle style)
    {
        if (CurrentPass != GuiPass.Repaint) return;
        DrawStyledText(rect, text, style);
    }

    /// <summary>An image label: the texture scaled to fit inside the rectangle, keeping its shape.</summary>
    public void Label(Rect rect, Texture2D? texture)
    {
        if (CurrentPass != GuiPass.Repaint || texture == null) return;
        float k = MathF.Min(rect.Width / texture.Width, rect.Height / texture.Height);
        var size = new Vector2(texture.Width * k, texture.Height * k);
        DrawTexture(new Rect(rect.Center.X - size.X * 0.5f, rect.Center.Y - size.Y * 0.5f, size.X, size.Y), texture);
    }

    public void Box(Rect rect, string text) => Box(rect, text, Skin.Box);

    public void Box(Rect rect, string text, GuiStyle style)
    {
        if (CurrentPass != GuiPass.Repaint) return;
        if (style.Background.A > 0f) Emit(GuiCommandKind.Rect, rect, style.Background * Color, null, null, style.CornerRadius, style.Alignment);
        DrawStyledText(rect, text, style);
    }

    /// <summary>The texture stretched over the rectangle.</summary>
    public void DrawTexture(Rect rect, Texture2D? texture)
    {
        if (CurrentPass != GuiPass.Repaint || texture == null) return;
        Emit(GuiCommandKind.Texture, rect, Color, null, texture, 0f, TextAlignment.UpperLeft);
    }

    /// <summary>Starts a group: what follows is placed relative to its corner and clipped to it, until <see cref="EndGroup"/>.</summary>
    public void BeginGroup(Rect rect)
    {
        groups.Add((offset, clip ?? default));
        var screenRect = rect.Offset(offset);
        clip = clip is Rect outer ? outer.Intersect(screenRect) : screenRect;
        offset = screenRect.Position;
        activePainter?.SetClip(ClipOnScreen());
    }

    public void EndGroup()
    {
        if (groups.Count == 0)
        {
            WarnUnbalanced();
            return;
        }
        (Vector2 previousOffset, Rect previousClip) = groups[^1];
        groups.RemoveAt(groups.Count - 1);
        offset = previousOffset;
        clip = groups.Count == 0 ? null : previousClip;
        activePainter?.SetClip(ClipOnScreen());
    }

    /// <summary>
    /// Scales what follows so that a layout made for a <paramref name="reference"/> screen fills the window the way a
    /// canvas with that reference would; <paramref name="size"/> is the window in those units. Returns the matrix to
    /// put back afterwards.
    /// </summary>
    public Matrix3x2 ScaleToReference(Vector2 reference, out Vector2 size, float matchWidthOrHeight = 0.5f)
    {
        Matrix3x2 before = matrix;
        float scale = Canvas.ScaleFor(ScreenWidth, ScreenHeight, reference, matchWidthOrHeight);
        size = new Vector2(ScreenWidth / scale, ScreenHeight / scale);
        Matrix = Matrix3x2.CreateScale(scale) * before;
        return before;
    }

    /// <summary>
    /// Rotates what follows by degrees (clockwise on screen) about a point given in the current group's coordinates,
    /// which stays put on screen whatever the matrix already does (a scaled GUI turns about the same point).
    /// </summary>
    public void RotateAroundPivot(float degrees, Vector2 pivot)
    {
        Vector2 screenPivot = Vector2.Transform(pivot + offset, matrix);
        Matrix = matrix * Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f), screenPivot);
    }

    void DrawStyledText(Rect rect, string text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        float p = style.Padding;
        var inner = new Rect(rect.X + p, rect.Y + p, MathF.Max(0f, rect.Width - 2f * p), MathF.Max(0f, rect.Height - 2f * p));
        Emit(GuiCommandKind.Text, inner, style.TextColor * Color, text, null, style.FontSize, style.Alignment, style.Bold);
    }

    void Emit(GuiCommandKind kind, Rect rect, Color color, string? text, Texture2D? texture, float sizeOrRadius,
        TextAlignment alignment, bool bold = false)
    {
        Rect screen = rect.Offset(offset);
        commands.Add(new GuiCommand(kind, screen, color, text, texture, sizeOrRadius, alignment, matrix));
        IUiPainter? painter = activePainter;
        if (painter == null || color.A <= 0f) return;
        switch (kind)
        {
            case GuiCommandKind.Rect: painter.FillRect(screen, color, sizeOrRadius); break;
            case GuiCommandKind.Texture: painter.DrawTexture(screen, texture!, new Rect(0, 0, texture!.Width, texture.Height), color); break;
            default: painter.DrawText(screen, text!, sizeOrRadius, color, alignment, bold); break;
        }
    }

    Rect? ClipOnScreen()
    {
        if (clip is not Rect c || matrix.IsIdentity) return clip;
        // The painter clips along the screen axes: use the bounds of the transformed clip rectangle.
        Vector2 a = Vector2.Transform(c.Position, matrix), b = Vector2.Transform(new Vector2(c.XMax, c.Y), matrix);
        Vector2 d = Vector2.Transform(new Vector2(c.X, c.YMax), matrix), e = Vector2.Transform(new Vector2(c.XMax, c.YMax), matrix);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(d, e)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(d, e)));
    }

    void WarnUnbalanced()
    {
        if (warnedUnbalanced) return;
        warnedUnbalanced = true;
        engine.Log.Warning("GUI groups are unbalanced (an EndGroup without its BeginGroup, or a group left open); they are reset each pass.");
    }

    void ResetState(GuiPass pass)
    {
        if (groups.Count > 0) WarnUnbalanced();
        CurrentPass = pass;
        Color = Color.White;
        Skin = defaultSkin;
        matrix = Matrix3x2.Identity;
        groups.Clear();
        offset = Vector2.Zero;
        clip = null;
    }

    /// <summary>Runs the layout pass, then the draw pass, of every GUI callback.</summary>
    public void RunPasses(Action runCallbacks)
    {
        ResetState(GuiPass.Layout);
        runCallbacks();
        ResetState(GuiPass.Repaint);
        commands.Clear();
        activePainter = Painter;
        activePainter?.Begin(ScreenWidth, ScreenHeight);
        try { runCallbacks(); }
        finally
        {
            if (activePainter != null)
            {
                activePainter.SetClip(null);
                activePainter.SetTransform(Matrix3x2.Identity);
                PaintOver?.Invoke(activePainter);
                activePainter.End();
            }
            activePainter = null;
            ResetState(GuiPass.None);
        }
    }
}
