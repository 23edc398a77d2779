using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content;

/// <summary>The anti-aliased painting the game's code-drawn images share: coverage from a signed distance, and blending.</summary>
public static class TexturePaint
{
    /// <summary>How much of a pixel lies inside a shape whose signed distance (positive inside) is given.</summary>
    public static float Coverage(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);

    /// <summary><paramref name="top"/> laid over <paramref name="under"/> with the given share of its alpha.</summary>
    public static Color Over(Color under, Color top, float amount)
    {
        float a = top.A * amount, outA = a + under.A * (1f - a);
        if (outA <= 0f) return Color.Clear;
        return new Color((top.R * a + under.R * under.A * (1f - a)) / outA, (top.G * a + under.G * under.A * (1f - a)) / outA,
            (top.B * a + under.B * under.A * (1f - a)) / outA, outA);
    }

    /// <summary>Signed distance from a point to a closed polygon: positive inside, negative outside.</summary>
    public static float PolygonDistance(Vector2 p, ReadOnlySpan<Vector2> corners)
    {
        float nearest = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            Vector2 a = corners[j], b = corners[i];
            nearest = MathF.Min(nearest, SegmentDistance(p, a, b));
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? nearest : -nearest;
    }

    /// <summary>Distance from a point to the segment from a to b.</summary>
    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Signed distance to a rounded rectangle given by its centre, half size and corner radius.</summary>
    public static float RoundedBoxDistance(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        Vector2 q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        return -outside;
    }
}
