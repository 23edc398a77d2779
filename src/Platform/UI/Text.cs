using System.Numerics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.UI;

/// <summary>A text label placed in its rectangle by the alignment; the font size is in canvas units.</summary>
public sealed class Text : Widget
{
    public string Content = "";
    public float FontSize = 24f;
    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.MiddleCenter;
    public bool Bold;
    /// <summary>A soft drop shadow under the text (transparent: none), which keeps it readable over the 3D view.</summary>
    public Color ShadowColor = Color.Clear;

    public Text() : base(raycastTarget: false) { }

    internal override void Paint(IUiPainter painter, in ScreenPlacement placement)
    {
        if (Content.Length == 0 || Color.A <= 0f) return;
        float size = FontSize * placement.Scale;
        if (size < 1f) return;
        if (ShadowColor.A > 0f)
        {
            float offset = MathF.Max(1f, size * 0.06f);
            painter.DrawText(placement.Rect.Offset(new Vector2(offset)), Content, size, ShadowColor, Alignment, Bold);
        }
        painter.DrawText(placement.Rect, Content, size, Color, Alignment, Bold);
    }
}
