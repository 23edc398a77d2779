namespace ThrottleTown.Platform.Core;

/// <summary>The drawing surface: size in pixels (kept at least 1×1), full-screen flag and graphics quality.</summary>
public sealed class Screen
{
    int width = 1280, height = 720, quality = 1;

    public int Width => width;
    public int Height => height;
    public bool FullScreen { get; set; }

    /// <summary>Graphics quality level 0..3 (what it changes is the renderer's choice).</summary>
    public int QualityLevel
    {
        get => quality;
        set => quality = Math.Clamp(value, 0, 3);
    }

    /// <summary>Set by the window each frame (a headless run stays at 1280×720).</summary>
    public void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
