/*
 * Implements the UI drawing calls on raylib's 2D batch. The host brackets a frame with Begin and
 * End: Begin advances the frame counter that dates texture use, the drawing calls run under the
 * current clip and transform, and End resets both and releases idle textures. Text passes through
 * one shared UTF-8 buffer, which DrawText and MeasureText fill with Encode and split into lines in
 * the same way, so measured and drawn sizes agree.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.UI;
using OurColor = ThrottleTown.Platform.Rendering.Color;
using OurTexture = ThrottleTown.Platform.Rendering.Texture2D;
using Rect = ThrottleTown.Platform.UI.Rect;

namespace ThrottleTown.Platform.Desktop;

/// <summary>
/// Draws the UI with raylib's 2D batch: flat and rounded rectangles, textures (uploaded on first use and again
/// when changed), TrueType text with per-line alignment, scissor clipping and a 2D transform. Create it after the
/// window opens; the host calls the UI system's GUI step between its 3D pass and the end of the frame.
/// </summary>
public sealed unsafe class RaylibUiPainter : IUiPainter, IDisposable
{
    const float LineHeight = 1.18f;          // line advance, in font sizes
    const int TextureIdleFrames = 600;       // textures unused this long are released from the GPU

    readonly RaylibFonts fonts;
    /// <summary>
    /// Keyed by object identity, so two textures with equal contents keep separate GPU copies.
    /// </summary>
    readonly Dictionary<OurTexture, Uploaded> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for ReleaseIdleTextures, which collects here first and removes from the
    /// dictionary after the enumeration; empty between calls.
    /// </summary>
    readonly List<OurTexture> idle = new();
    /// <summary>
    /// Holds the text of the latest Encode call only, and may be replaced by a larger array there.
    /// </summary>
    byte[] utf8 = new byte[512];
    bool matrixPushed, scissorOn;
    /// <summary>How much the current transform enlarges what is drawn; text picks its glyph size by it to stay sharp.</summary>
    float transformScale = 1f;
    long frame;

    sealed class Uploaded
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    public RaylibUiPainter(Log log) => fonts = new RaylibFonts(log);

    public bool HasTrueTypeFont => fonts.HasTrueType;

    public void Begin(int screenWidth, int screenHeight) => frame++;

    public void FillRect(Rect rect, OurColor color, float cornerRadius = 0f)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        float shortSide = MathF.Min(rect.Width, rect.Height);
        // Raylib takes roundness as a share of half the short side: radius 10 on a 200 by 40 box
        // gives 2 * 10 / 40 = 0.5, and a radius of 20 or more is capped at 1, a full pill. Radii
        // under half a pixel take the plain path.
        if (cornerRadius < 0.5f) Raylib.DrawRectangleRec(r, ToRaylib(color));
        else Raylib.DrawRectangleRounded(r, MathF.Min(1f, 2f * cornerRadius / shortSide), 10, ToRaylib(color));
    }

    public void StrokeRect(Rect rect, OurColor color, float thickness, float cornerRadius = 0f)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || thickness <= 0f) return;
        // Raylib strokes outside the rectangle's edge; inset it so the line lies inside like the interface says.
        if (cornerRadius < 0.5f)
        {
            Raylib.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, ToRaylib(color));
            return;
        }
        // The rounded outline grows outwards from the rectangle it is given. For 100 by 40 with
        // thickness 2 and radius 10 it gets 96 by 36 and radius 8, so the outer edge lands on the
        // requested box.
        var r = new Rectangle(rect.X + thickness, rect.Y + thickness, MathF.Max(1f, rect.Width - 2f * thickness),
            MathF.Max(1f, rect.Height - 2f * thickness));
        float radius = MathF.Max(0f, cornerRadius - thickness);
        Raylib.DrawRectangleRoundedLinesEx(r, MathF.Min(1f, 2f * radius / MathF.Min(r.Width, r.Height)), 12, thickness, ToRaylib(color));
    }

    public void DrawTexture(Rect rect, OurTexture texture, Rect source, OurColor tint)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        Texture2D gpu = Upload(texture);
        Raylib.DrawTexturePro(gpu, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, ToRaylib(tint));
    }

    /// <summary>
    /// Lays out lines separated by newlines, aligning the block vertically and each line
    /// horizontally. Empty text or a size below 1 draws nothing.
    /// </summary>
    public void DrawText(Rect rect, ReadOnlySpan<char> text, float fontSize, OurColor color, TextAlignment alignment, bool bold = false)
    {
        if (text.IsEmpty || fontSize < 1f) return;
        // Only the glyph size follows the transform; layout stays in untransformed units because
        // the pushed matrix enlarges it. Size 20 at scale 2 picks glyphs for 40 but is laid out as
        // 20.
        Font font = fonts.Get(fontSize * transformScale, bold);
        float spacing = fonts.Spacing(fontSize);
        int length = Encode(text);
        int lines = 1;
        // Searching bytes works because UTF-8 never uses the newline byte inside a longer
        // character.
        for (int i = 0; i < length; i++) if (utf8[i] == (byte)'\n') lines++;
        // The last line adds no gap below it: three lines at size 20 take 20 + 2 * 23.6 = 67.2.
        float blockHeight = fontSize + (lines - 1) * fontSize * LineHeight;
        Vector2 factors = alignment.Factors();
        float y = rect.Y + (rect.Height - blockHeight) * factors.Y;
        Color tint = ToRaylib(color);
        fixed (byte* start = utf8)
        {
            int lineStart = 0;
            // Going one step past the text handles the last line, which has no newline; Encode
            // reserves the extra byte its terminator needs.
            for (int i = 0; i <= length; i++)
            {
                if (i < length && utf8[i] != (byte)'\n') continue;
                start[i] = 0;                               // terminate this line in place
                sbyte* line = (sbyte*)(start + lineStart);
                float width = Raylib.MeasureTextEx(font, line, fontSize, spacing).X;
                float x = rect.X + (rect.Width - width) * factors.X;
                Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), fontSize, spacing, tint);
                y += fontSize * LineHeight;
                lineStart = i + 1;
            }
        }
    }

    /// <summary>
    /// Returns the widest line and the block height in untransformed units, ignoring the current
    /// transform. A trailing newline counts as another line, as it does in DrawText.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || fontSize < 1f) return Vector2.Zero;
        Font font = fonts.Get(fontSize, bold);
        float spacing = fonts.Spacing(fontSize);
        int length = Encode(text);
        float widest = 0f;
        int lines = 0;
        fixed (byte* start = utf8)
        {
            int lineStart = 0;
            for (int i = 0; i <= length; i++)
            {
                if (i < length && utf8[i] != (byte)'\n') continue;
                start[i] = 0;
                widest = MathF.Max(widest, Raylib.MeasureTextEx(font, (sbyte*)(start + lineStart), fontSize, spacing).X);
                lines++;
                lineStart = i + 1;
            }
        }
        return new Vector2(widest, fontSize + (lines - 1) * fontSize * LineHeight);
    }

    public void SetClip(Rect? clip)
    {
        if (scissorOn) Raylib.EndScissorMode();
        scissorOn = clip.HasValue;
        if (clip is not Rect c) return;
        // Rounds outwards so partly covered pixels stay visible: 10.4 to 20.2 becomes start 10,
        // width 11. An inverted rectangle gets size 0, which hides everything.
        int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(c.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.XMax) - x), Math.Max(0, (int)MathF.Ceiling(c.YMax) - y));
    }

    public void SetTransform(Matrix3x2 m)
    {
        // At most one matrix is pushed at a time, so a new transform replaces the former one and
        // does not combine with it.
        if (matrixPushed) Rlgl.PopMatrix();
        matrixPushed = !m.IsIdentity;
        transformScale = 1f;
        if (!matrixPushed) return;
        // Row-vector translation × rotation × scale, replayed in raylib's column order.
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        transformScale = sy;
        float degrees = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        Rlgl.PushMatrix();
        Rlgl.Translatef(m.M31, m.M32, 0f);
        Rlgl.Rotatef(degrees, 0f, 0f, 1f);
        Rlgl.Scalef(sx, sy, 1f);
    }

    /// <summary>
    /// Leaves no matrix or scissor behind for whatever draws next.
    /// </summary>
    public void End()
    {
        SetTransform(Matrix3x2.Identity);
        SetClip(null);
        ReleaseIdleTextures();
    }

    Texture2D Upload(OurTexture texture)
    {
        if (textures.TryGetValue(texture, out Uploaded? u))
        {
            u.LastUsed = frame;
            if (u.Version == texture.Version) return u.Gpu;
            // Overwrites the pixels in the existing GPU texture, so a changed texture must keep
            // the width and height of its first upload.
            fixed (byte* p = texture.Rgba) Raylib.UpdateTexture(u.Gpu, p);
            u.Version = texture.Version;
            return u.Gpu;
        }
        Texture2D gpu;
        fixed (byte* p = texture.Rgba)
        {
            // The image only borrows the pinned managed array during the upload, so it must not be
            // passed to UnloadImage.
            var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        // Images are drawn once over their rectangle: repeating would blend the far edge into a smooth-sampled border.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        textures[texture] = new Uploaded { Gpu = gpu, Version = texture.Version, LastUsed = frame };
        return gpu;
    }

    void ReleaseIdleTextures()
    {
        // Checks every 120th frame, so a texture goes between 601 and 720 frames after its last
        // use. Nothing queued this frame can refer to it.
        if (frame % 120 != 0) return;
        foreach ((OurTexture t, Uploaded u) in textures)
            if (frame - u.LastUsed > TextureIdleFrames) idle.Add(t);
        foreach (OurTexture t in idle)
        {
            Raylib.UnloadTexture(textures[t].Gpu);
            textures.Remove(t);
        }
        idle.Clear();
    }

    /// <summary>
    /// Writes the text into utf8 and returns its byte count without a terminator. Callers pin the
    /// array afterwards, since this may replace it.
    /// </summary>
    int Encode(ReadOnlySpan<char> text)
    {
        // Worst case plus one terminator byte: 200 chars need 603 + 1 = 604, so a 512-byte buffer
        // doubles to 1024.
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        return Encoding.UTF8.GetBytes(text, utf8);
    }

    static Color ToRaylib(OurColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Must run before the window closes, as the textures and fonts live in its OpenGL context.
    /// </summary>
    public void Dispose()
    {
        foreach (Uploaded u in textures.Values) Raylib.UnloadTexture(u.Gpu);
        textures.Clear();
        fonts.Dispose();
    }
}
