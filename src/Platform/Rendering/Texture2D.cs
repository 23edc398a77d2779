namespace ThrottleTown.Platform.Rendering;

/// <summary>
/// An RGBA8 image kept in memory (rows from the top). Backends upload it on first use and again after
/// <see cref="Apply"/> raises <see cref="Version"/>.
/// </summary>
public sealed class Texture2D
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width × Height × 4 bytes, R, G, B, A.</summary>
    public byte[] Rgba { get; }
    public int Version { get; private set; }
    /// <summary>Bilinear (true) or nearest-pixel (false) sampling.</summary>
    public bool Smooth { get; set; } = true;

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel");
        Width = width;
        Height = height;
        Name = name;
        Rgba = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = c.R8; Rgba[i + 1] = c.G8; Rgba[i + 2] = c.B8; Rgba[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks the pixels changed so backends upload them again.</summary>
    public void Apply() => Version++;
}
