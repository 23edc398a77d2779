namespace ThrottleTown.Platform.Core;

/// <summary>
/// The drawing surface: size in pixels (kept at least 1×1), full-screen flag, graphics quality, the resolution of the
/// 3D view as a share of the window, vsync and the frame cap. The desktop window applies whatever is set here.
/// </summary>
public sealed class Screen
{
    /// <summary>The lowest resolution scale of the 3D view.</summary>
    public const float MinRenderScale = 0.5f;
    public const int DefaultFrameCap = 60;

    int width = 1280, height = 720, quality = 1, frameCap = DefaultFrameCap;
    float renderScale = 1f;

    public int Width => width;
    public int Height => height;
    bool fullScreen;

    public bool FullScreen
    {
        get => fullScreen;
        set
        {
            if (fullScreen == value) return;
            fullScreen = value;
            FullScreenChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when full screen is switched, by the game or by the window (F11).</summary>
    public event Action<bool>? FullScreenChanged;
    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Frames per second at most; 0 leaves it to vsync (or nothing).</summary>
    public int FrameCap
    {
        get => frameCap;
        set => frameCap = Math.Max(0, value);
    }

    /// <summary>
    /// The 3D view is drawn at this share of the window's resolution (0.5 to 1) and stretched over it; the UI is
    /// always drawn at the window's own, so it stays sharp.
    /// </summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    /// <summary>The size in pixels the 3D view is drawn at (at least 1×1).</summary>
    public int RenderWidth => Scaled(width, renderScale);
    public int RenderHeight => Scaled(height, renderScale);

    string? capturePath;
    Action<string?>? captureDone;

    /// <summary>Where the frame being drawn is to be saved as a PNG, or null.</summary>
    public string? CaptureRequest => capturePath;

    /// <summary>
    /// Asks the window to save this frame, once drawn, as a PNG at <paramref name="path"/>; <paramref name="done"/> gets
    /// null when it is saved or why it is not. False (and no call) while another capture is waiting.
    /// </summary>
    public bool RequestCapture(string path, Action<string?> done)
    {
        if (capturePath != null) return false;
        capturePath = path;
        captureDone = done;
        return true;
    }

    /// <summary>The host's answer to <see cref="RequestCapture"/>: null saved, otherwise the reason it is not.</summary>
    public void FinishCapture(string? error)
    {
        Action<string?>? done = captureDone;
        capturePath = null;
        captureDone = null;
        done?.Invoke(error);
    }

    static int Scaled(int size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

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
