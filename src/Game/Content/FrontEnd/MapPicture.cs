using ThrottleTown.Game.Content.Town;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content.FrontEnd;

/// <summary>
/// A map's picture for the map choice: the generated town seen from straight above, north up, painted once from its
/// layout (ground, water, streets and junctions, block pavements and yards, parks, buildings by roof colour with a
/// shadow by height, trees). Painted at twice the size and averaged down, so edges are smooth. The same description
/// always gives the same picture; pictures are kept for the life of the program.
/// </summary>
public static class MapPicture
{
    public const int Width = 512, Height = 288;
    const int Supersample = 2;

    static readonly Color Asphalt = new(0.25f, 0.25f, 0.27f);
    static readonly Color Pavement = new(0.66f, 0.65f, 0.62f);
    static readonly Color Yard = new(0.55f, 0.54f, 0.5f);
    static readonly Color WaterColor = new(0.18f, 0.4f, 0.56f);
    static readonly Color Leaves = new(0.2f, 0.42f, 0.2f);
    static readonly Color ShadowColor = new(0f, 0f, 0f, 0.35f);
    static readonly Dictionary<string, Texture2D> Painted = new();

    /// <summary>The picture of a map, painted on first use.</summary>
    public static Texture2D Of(TownLayout layout)
    {
        // Each visit to the front end reads the descriptions afresh; their text identifies the town.
        string key = System.Text.Json.JsonSerializer.Serialize(layout.Description, MapDescription.JsonOptions);
        lock (Painted)
        {
            if (Painted.TryGetValue(key, out Texture2D? picture)) return picture;
            picture = Paint(layout);
            Painted[key] = picture;
            return picture;
        }
    }

    public static Texture2D Paint(TownLayout layout)
    {
        var canvas = new Canvas(Width * Supersample, Height * Supersample, layout);
        Color grass = TownColor.Parse(layout.Description.GrassColor);
        canvas.Clear(TownColor.Shade(grass, 0.8f));
        foreach (WaterLayout w in layout.Water) canvas.Box(w.Min, w.Max, WaterColor);
        foreach (Road road in layout.Roads)
            for (int i = 1; i < road.Points.Length; i++) canvas.Segment(road.Points[i - 1], road.Points[i], road.HalfWidth, Asphalt);
        foreach (JunctionLayout j in layout.Junctions)
            canvas.Box(j.Position - new Vector2(j.HalfSize), j.Position + new Vector2(j.HalfSize), Asphalt);
        foreach (BlockLayout b in layout.Blocks)
        {
            canvas.Box(b.Min, b.Max, Pavement);
            var ring = new Vector2(4f);
            canvas.Box(b.Min + ring, b.Max - ring, b.Grass || b.Park ? grass : Yard);
        }
        // Shadows fall to the south-east, longer for taller buildings; roofs go on top of every shadow.
        foreach (BuildingLayout b in layout.Buildings)
        {
            var offset = new Vector2(0.25f, -0.25f) * MathF.Min(b.Height, 60f);
            canvas.Box(b.Min + offset, b.Max + offset, ShadowColor);
        }
        foreach (Vector2 tree in layout.Trees) canvas.Disc(tree, 2.6f, Leaves);
        foreach (BuildingLayout b in layout.Buildings)
        {
            canvas.Box(b.Min, b.Max, TownColor.Shade(b.Roof, 0.9f));
            var inset = new Vector2(MathF.Min(1.5f, (b.Max.X - b.Min.X) * 0.15f), MathF.Min(1.5f, (b.Max.Y - b.Min.Y) * 0.15f));
            canvas.Box(b.Min + inset, b.Max - inset, b.Roof);
        }
        return canvas.Downsample(Width, Height, layout.Description.Name + " picture");
    }

    /// <summary>A colour buffer over the map's plan: world x to the right, world z up, the whole map fitted with a margin.</summary>
    sealed class Canvas
    {
        readonly int w, h;
        readonly Color[] pixels;
        readonly float scale;
        readonly Vector2 origin;

        public Canvas(int width, int height, TownLayout layout)
        {
            w = width;
            h = height;
            pixels = new Color[w * h];
            Vector2 size = layout.Max - layout.Min;
            scale = MathF.Min(w / MathF.Max(size.X, 1f), h / MathF.Max(size.Y, 1f)) * 0.94f;
            Vector2 centre = (layout.Min + layout.Max) * 0.5f;
            origin = centre - new Vector2(w, h) * 0.5f / scale;
        }

        Vector2 ToPixel(Vector2 plan) => new((plan.X - origin.X) * scale, h - (plan.Y - origin.Y) * scale);

        Vector2 ToPlan(int x, int y) => new(origin.X + (x + 0.5f) / scale, origin.Y + (h - y - 0.5f) / scale);

        public void Clear(Color c) => Array.Fill(pixels, c);

        public void Box(Vector2 min, Vector2 max, Color c)
        {
            Vector2 a = ToPixel(min), b = ToPixel(max);
            int x0 = Math.Max(0, (int)MathF.Round(MathF.Min(a.X, b.X))), x1 = Math.Min(w, (int)MathF.Round(MathF.Max(a.X, b.X)));
            int y0 = Math.Max(0, (int)MathF.Round(MathF.Min(a.Y, b.Y))), y1 = Math.Min(h, (int)MathF.Round(MathF.Max(a.Y, b.Y)));
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) Blend(x, y, c);
        }

        public void Segment(Vector2 from, Vector2 to, float halfWidth, Color c) =>
            Shape(Vector2.Min(from, to) - new Vector2(halfWidth), Vector2.Max(from, to) + new Vector2(halfWidth),
                p => TexturePaint.SegmentDistance(p, from, to) <= halfWidth, c);

        public void Disc(Vector2 centre, float radius, Color c) =>
            Shape(centre - new Vector2(radius), centre + new Vector2(radius), p => Vector2.Distance(p, centre) <= radius, c);

        void Shape(Vector2 min, Vector2 max, Func<Vector2, bool> inside, Color c)
        {
            Vector2 a = ToPixel(min), b = ToPixel(max);
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X))), x1 = Math.Min(w, (int)MathF.Ceiling(MathF.Max(a.X, b.X)));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y))), y1 = Math.Min(h, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y)));
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (inside(ToPlan(x, y))) Blend(x, y, c);
        }

        void Blend(int x, int y, Color c)
        {
            ref Color under = ref pixels[y * w + x];
            under = c.A >= 1f ? c : Color.Lerp(under, c.WithAlpha(1f), c.A);
        }

        public Texture2D Downsample(int width, int height, string name)
        {
            var t = new Texture2D(width, height, name);
            int step = w / width;
            float share = 1f / (step * step);
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    float r = 0f, g = 0f, b = 0f;
                    for (int sy = 0; sy < step; sy++)
                        for (int sx = 0; sx < step; sx++)
                        {
                            Color p = pixels[(y * step + sy) * w + x * step + sx];
                            r += p.R; g += p.G; b += p.B;
                        }
                    t.SetPixel(x, y, new Color(r * share, g * share, b * share));
                }
            t.Apply();
            return t;
        }
    }
}
