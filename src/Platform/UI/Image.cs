using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.UI;

public enum FillMethod
{
    /// <summary>The whole image.</summary>
    None,
    /// <summary>Filled from the left edge by <see cref="Image.FillAmount"/>.</summary>
    Horizontal,
    /// <summary>Filled from the bottom edge by <see cref="Image.FillAmount"/>.</summary>
    Vertical,
}

/// <summary>A flat or rounded colour rectangle, or a texture (or a sprite cut from one) tinted by the colour.</summary>
public sealed class Image : Widget
{
    public Color Color = Color.White;
    public Texture2D? Texture;
    /// <summary>The sprite: the part of the texture shown, in texture pixels; null shows the whole texture.</summary>
    public Rect? SourceRect;
    public FillMethod FillMethod;
    [Copied] float fillAmount = 1f;
    /// <summary>Rounds the corners of a colour rectangle, in canvas units.</summary>
    public float CornerRadius;

    /// <summary>The state colour of a button or toggle that uses this image as its graphic.</summary>
    internal Color StateTint = Color.White;

    public Image() : base(raycastTarget: true) { }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Shows a sprite: the given part of a texture (the whole texture when no part is given).</summary>
    public void SetSprite(Texture2D texture, Rect? source = null)
    {
        Texture = texture;
        SourceRect = source;
    }

    internal override void Paint(IUiPainter painter, in ScreenPlacement placement)
    {
        Color tint = Color * StateTint;
        if (tint.A <= 0f) return;
        Rect rect = placement.Rect;
        Rect source = Texture != null ? SourceRect ?? new Rect(0, 0, Texture.Width, Texture.Height) : default;
        if (FillMethod != FillMethod.None && fillAmount < 1f)
        {
            if (fillAmount <= 0f) return;
            (rect, source) = FillMethod == FillMethod.Horizontal
                ? (rect with { Width = rect.Width * fillAmount }, source with { Width = source.Width * fillAmount })
                : (new Rect(rect.X, rect.YMax - rect.Height * fillAmount, rect.Width, rect.Height * fillAmount),
                   new Rect(source.X, source.YMax - source.Height * fillAmount, source.Width, source.Height * fillAmount));
        }
        if (Texture != null) painter.DrawTexture(rect, Texture, source, tint);
        else painter.FillRect(rect, tint, CornerRadius * placement.Scale);
    }
}
