using System.Numerics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.UI;

/// <summary>
/// Draws the user interface on a device. All coordinates are window pixels from the top left; every call is
/// subject to the current clip rectangle and transform. The UI system calls <see cref="Begin"/> and
/// <see cref="End"/> around each batch of drawing, inside the window's frame.
/// </summary>
public interface IUiPainter
{
    void Begin(int screenWidth, int screenHeight);

    /// <summary>A filled rectangle; a corner radius above 0 rounds it.</summary>
    void FillRect(Rect rect, Color color, float cornerRadius = 0f);

    /// <summary>The outline of a rectangle, drawn inside its edges; a corner radius above 0 rounds it.</summary>
    void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0f);

    /// <summary>Part of a texture (<paramref name="source"/> in texture pixels) stretched over the rectangle, tinted.</summary>
    void DrawTexture(Rect rect, Texture2D texture, Rect source, Color tint);

    /// <summary>Text (lines split at '\n') placed in the rectangle by the alignment, at a pixel size.</summary>
    void DrawText(Rect rect, ReadOnlySpan<char> text, float fontSize, Color color, TextAlignment alignment, bool bold = false);

    /// <summary>The size the text takes at a pixel size (the widest line by the line count).</summary>
    Vector2 MeasureText(string text, float fontSize, bool bold = false);

    /// <summary>Clips what follows to a rectangle (null: no clipping).</summary>
    void SetClip(Rect? clip);

    /// <summary>Transforms what follows (identity: none); used for rotated widgets and the GUI matrix.</summary>
    void SetTransform(Matrix3x2 transform);

    void End();
}
