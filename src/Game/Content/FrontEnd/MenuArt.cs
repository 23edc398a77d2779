using ThrottleTown.Platform.Rendering;
using static ThrottleTown.Game.Content.TexturePaint;

namespace ThrottleTown.Game.Content.FrontEnd;

/// <summary>
/// The front end's icons, painted once in code in white on transparent (an image's colour tints them): a star to
/// rate, a grid of tiles for more games, linked dots to share, a shield for the privacy policy, a padlock for locked
/// entries, a ring for round buttons, and a shade that keeps text readable over the town.
/// </summary>
public static class MenuArt
{
    const int Size = 96;
    const float Half = Size * 0.5f;

    static Texture2D? star, grid, share, shield, padlock, ring, shade;

    public static Texture2D Star => star ??= Paint("star icon", StarShape);
    public static Texture2D Grid => grid ??= Paint("grid icon", GridShape);
    public static Texture2D ShareDots => share ??= Paint("share icon", ShareShape);
    public static Texture2D Shield => shield ??= Paint("shield icon", ShieldShape);
    public static Texture2D Padlock => padlock ??= Paint("padlock icon", PadlockShape);
    /// <summary>A circle's outline: the face of a round icon button.</summary>
    public static Texture2D Ring => ring ??= Paint("ring", p => 3.5f - MathF.Abs(Vector2.Distance(p, new Vector2(Half)) - (Half - 5f)));

    static readonly Dictionary<(Vector2, Vector2, Vector2), Texture2D> Frames = new();

    /// <summary>
    /// A card's face in white (its image colour tints it) with a clear window where a live 3D view shows through:
    /// the interface is drawn over the 3D scene, so a view inside a card needs a hole in the card. Sizes are in
    /// canvas units; the texture has two pixels per unit to stay sharp in large windows.
    /// </summary>
    public static Texture2D CardWithWindow(Vector2 size, Vector2 windowAt, Vector2 windowSize, float radius = 18f, float windowRadius = 10f)
    {
        lock (Frames)
        {
            if (Frames.TryGetValue((size, windowAt, windowSize), out Texture2D? t)) return t;
            const float k = 2f;
            int w = (int)(size.X * k), h = (int)(size.Y * k);
            t = new Texture2D(w, h, "card frame");
            Vector2 half = size * k * 0.5f, windowHalf = windowSize * k * 0.5f, windowCentre = (windowAt + windowSize * 0.5f) * k;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float card = RoundedBoxDistance(p, half, half, radius * k);
                    float window = RoundedBoxDistance(p, windowCentre, windowHalf, windowRadius * k);
                    t.SetPixel(x, y, Color.White.WithAlpha(Coverage(MathF.Min(card, -window))));
                }
            t.Apply();
            Frames[(size, windowAt, windowSize)] = t;
            return t;
        }
    }

    /// <summary>Dark at the left fading to clear at the right: laid over the town it keeps the menu's column readable.</summary>
    public static Texture2D Shade => shade ??= PaintShade();

    /// <summary>Paints a shape given by its signed distance (in pixels, positive inside) at each pixel centre.</summary>
    static Texture2D Paint(string name, Func<Vector2, float> inside)
    {
        var t = new Texture2D(Size, Size, name);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                t.SetPixel(x, y, Color.White.WithAlpha(Coverage(inside(new Vector2(x + 0.5f, y + 0.5f)))));
        t.Apply();
        return t;
    }

    static float StarShape(Vector2 p)
    {
        Span<Vector2> corners = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = -MathF.PI / 2f + i * MathF.PI / 5f, r = i % 2 == 0 ? 42f : 18f;
            corners[i] = new Vector2(Half + r * MathF.Cos(angle), Half + 3f + r * MathF.Sin(angle));
        }
        return PolygonDistance(p, corners);
    }

    static float GridShape(Vector2 p)
    {
        float best = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var centre = new Vector2(i % 2 == 0 ? 28f : 68f, i < 2 ? 28f : 68f);
            best = MathF.Max(best, RoundedBoxDistance(p, centre, new Vector2(17f), 6f));
        }
        return best;
    }

    static float ShareShape(Vector2 p)
    {
        Vector2 a = new(70f, 22f), b = new(26f, 48f), c = new(70f, 74f);
        float dots = MathF.Max(MathF.Max(13f - Vector2.Distance(p, a), 13f - Vector2.Distance(p, b)), 13f - Vector2.Distance(p, c));
        float links = MathF.Max(4f - SegmentDistance(p, a, b), 4f - SegmentDistance(p, b, c));
        return MathF.Max(dots, links);
    }

    static float ShieldShape(Vector2 p)
    {
        ReadOnlySpan<Vector2> outline =
        [
            new(48f, 8f), new(82f, 20f), new(80f, 50f), new(70f, 70f), new(48f, 88f), new(26f, 70f), new(16f, 50f), new(14f, 20f),
        ];
        float body = PolygonDistance(p, outline);
        // A tick cut out of the shield.
        float tick = MathF.Min(SegmentDistance(p, new(32f, 48f), new(44f, 60f)), SegmentDistance(p, new(44f, 60f), new(66f, 36f)));
        return MathF.Min(body, tick - 5f);
    }

    static float PadlockShape(Vector2 p)
    {
        float body = RoundedBoxDistance(p, new Vector2(48f, 62f), new Vector2(30f, 24f), 7f);
        // The shackle: a ring of the upper half above the body.
        float ring = 6f - MathF.Abs(Vector2.Distance(p, new Vector2(48f, 36f)) - 19f);
        if (p.Y > 40f) ring = MathF.Min(ring, 6f - MathF.Abs(MathF.Abs(p.X - 48f) - 19f));
        float keyhole = MathF.Max(6f - Vector2.Distance(p, new Vector2(48f, 58f)), 3f - SegmentDistance(p, new(48f, 58f), new(48f, 72f)));
        return MathF.Min(MathF.Max(body, p.Y < 44f ? ring : float.MinValue), -keyhole);
    }

    static Texture2D PaintShade()
    {
        const int w = 64;
        var t = new Texture2D(w, 1, "shade");
        for (int x = 0; x < w; x++)
        {
            float k = 1f - x / (w - 1f);
            t.SetPixel(x, 0, new Color(0.02f, 0.03f, 0.06f, 0.82f * k * k * (3f - 2f * k)));
        }
        t.Apply();
        return t;
    }
}
