using System.Numerics;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.UI;

/// <summary>A text label placed in its rectangle by the alignment; the font size is in canvas units.</summary>
public sealed class Text : Widget
{
    [Copied] string content = "";
    /// <summary>Characters written by <see cref="SetContent"/>; <see cref="content"/> is built from them only when read.</summary>
    [Copied] char[]? buffer;
    [Copied] int bufferLength = -1;

    /// <summary>The text shown.</summary>
    public string Content
    {
        get
        {
            if (bufferLength >= 0)
            {
                content = new string(buffer!, 0, bufferLength);
                bufferLength = -1;
            }
            return content;
        }
        set
        {
            content = value ?? "";
            bufferLength = -1;
        }
    }

    /// <summary>
    /// Shows a copy of the characters without making a string, for read-outs that change every frame with values too
    /// many to cache (a growing distance).
    /// </summary>
    public void SetContent(ReadOnlySpan<char> chars)
    {
        if (buffer == null || buffer.Length < chars.Length) buffer = new char[Math.Max(32, chars.Length * 2)];
        chars.CopyTo(buffer);
        bufferLength = chars.Length;
    }

    ReadOnlySpan<char> Shown => bufferLength >= 0 ? buffer.AsSpan(0, bufferLength) : content.AsSpan();

    public float FontSize = 24f;
    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.MiddleCenter;
    public bool Bold;
    /// <summary>A soft drop shadow under the text (transparent: none), which keeps it readable over the 3D view.</summary>
    public Color ShadowColor = Color.Clear;

    public Text() : base(raycastTarget: false) { }

    internal override void Paint(IUiPainter painter, in ScreenPlacement placement)
    {
        ReadOnlySpan<char> shown = Shown;
        if (shown.IsEmpty || Color.A <= 0f) return;
        float size = FontSize * placement.Scale;
        if (size < 1f) return;
        if (ShadowColor.A > 0f)
        {
            float offset = MathF.Max(1f, size * 0.06f);
            painter.DrawText(placement.Rect.Offset(new Vector2(offset)), shown, size, ShadowColor, Alignment, Bold);
        }
        painter.DrawText(placement.Rect, shown, size, Color, Alignment, Bold);
    }
}
