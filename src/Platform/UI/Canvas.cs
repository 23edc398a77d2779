using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,
    /// <summary>Canvas units scale with the window against the reference resolution.</summary>
    ScaleWithScreen,
    /// <summary>Canvas units scale so the whole reference rectangle fits the window (the window's spare side grows).</summary>
    FitReference,
}

/// <summary>
/// A screen-space surface for widgets: the widgets on this object's descendants are laid out against the whole
/// window and drawn in hierarchy order (later on top). Canvases with a higher sort order draw above, and take
/// pointer presses first.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;
    /// <summary>Canvases of this sort order and above draw over the immediate-mode GUI too (the advertising screens).</summary>
    public const int AboveGuiSortOrder = 30000;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreen;
    /// <summary>The screen size the game's screens are designed for.</summary>
    public static readonly Vector2 StandardReference = new(1280f, 720f);

    public Vector2 ReferenceResolution = StandardReference;
    /// <summary>0 follows the width, 1 the height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas rectangle in canvas units (the window size divided by the scale factor).</summary>
    public Rect CanvasRect { get; private set; }

    internal int RegistrationOrder;

    /// <summary>The scale factor for a window size.</summary>
    public float ComputeScale(int screenWidth, int screenHeight) => ScaleMode switch
    {
        CanvasScaleMode.ConstantPixelSize => 1f,
        CanvasScaleMode.FitReference when ReferenceResolution.X > 0f && ReferenceResolution.Y > 0f =>
            MathF.Min(MathF.Max(screenWidth, 1f) / ReferenceResolution.X, MathF.Max(screenHeight, 1f) / ReferenceResolution.Y),
        _ => ScaleFor(screenWidth, screenHeight, ReferenceResolution, MatchWidthOrHeight),
    };

    /// <summary>
    /// Pixels per unit when a design for <paramref name="reference"/> is scaled to a window: the width and height
    /// ratios blended logarithmically by <paramref name="matchWidthOrHeight"/> (0 width, 1 height). 1 for an unusable reference.
    /// </summary>
    public static float ScaleFor(float screenWidth, float screenHeight, Vector2 reference, float matchWidthOrHeight)
    {
        if (reference.X <= 0f || reference.Y <= 0f) return 1f;
        float logW = MathF.Log2(MathF.Max(screenWidth, 1f) / reference.X), logH = MathF.Log2(MathF.Max(screenHeight, 1f) / reference.Y);
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    internal void Layout(int screenWidth, int screenHeight)
    {
        ScaleFactor = ComputeScale(screenWidth, screenHeight);
        CanvasRect = new Rect(0f, 0f, screenWidth / ScaleFactor, screenHeight / ScaleFactor);
    }

    protected internal override void OnEnable() => UiSystem.Of(Engine)?.Register(this);
    protected internal override void OnDisable() => UiSystem.Of(Engine)?.Unregister(this);
}
