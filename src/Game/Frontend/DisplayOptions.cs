namespace ThrottleTown.Game.Frontend;

/// <summary>
/// The display page's settings, each under its own key: window or full screen, the 3D view's resolution scale, vsync,
/// the frame cap, and the chase camera's field-of-view offset, distance and height. Absent keys change nothing: a
/// window at full resolution with vsync and a 60 fps cap, and the camera as the ride sets it up.
/// </summary>
public static class DisplayOptions
{
    public const string FullScreenKey = "FullScreen", RenderScaleKey = "RenderScale", VSyncKey = "VSync", FrameCapKey = "FrameCap";
    public const string FovOffsetKey = "FovOffset", ChaseDistanceKey = "ChaseDistance", ChaseHeightKey = "ChaseHeight";

    /// <summary>The resolution scale in percent, and its steps.</summary>
    public const int MinRenderPercent = 50, MaxRenderPercent = 100, RenderPercentStep = 10;
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];
    /// <summary>Degrees added to the chase camera's field of view.</summary>
    public const int MinFovOffset = -10, MaxFovOffset = 20, FovOffsetStep = 5;
    public const float MinChaseDistance = 3f, MaxChaseDistance = 9f, ChaseDistanceStep = 0.5f;
    public const float MinChaseHeight = 0.5f, MaxChaseHeight = 3f, ChaseHeightStep = 0.25f;
    /// <summary>The chase camera's own distance and height, shown while nothing is stored.</summary>
    public const float DefaultChaseDistance = 5f, DefaultChaseHeight = 1f;

    public static bool FullScreen(KeyValueStore p) => p.GetInt(FullScreenKey, 0) == 1;
    public static int RenderPercent(KeyValueStore p) => Math.Clamp(p.GetInt(RenderScaleKey, MaxRenderPercent), MinRenderPercent, MaxRenderPercent);
    public static bool VSync(KeyValueStore p) => p.GetInt(VSyncKey, 1) != 0;
    public static int FrameCap(KeyValueStore p) => Math.Max(0, p.GetInt(FrameCapKey, Screen.DefaultFrameCap));
    public static int FovOffset(KeyValueStore p) => Math.Clamp(p.GetInt(FovOffsetKey, 0), MinFovOffset, MaxFovOffset);

    /// <summary>A stored chase distance or height within its range, or null when none is stored.</summary>
    public static float? ChaseDistance(KeyValueStore p) => Stored(p, ChaseDistanceKey, MinChaseDistance, MaxChaseDistance);
    public static float? ChaseHeight(KeyValueStore p) => Stored(p, ChaseHeightKey, MinChaseHeight, MaxChaseHeight);

    static float? Stored(KeyValueStore p, string key, float min, float max)
    {
        float v = p.GetFloat(key, float.NaN);
        return float.IsFinite(v) ? Math.Clamp(v, min, max) : null;
    }

    /// <summary>Puts the stored screen settings on the engine's screen (the window follows it).</summary>
    public static void ApplyToScreen(Engine engine)
    {
        KeyValueStore p = engine.Prefs;
        engine.Screen.FullScreen = FullScreen(p);
        engine.Screen.RenderScale = RenderPercent(p) / 100f;
        engine.Screen.VSync = VSync(p);
        engine.Screen.FrameCap = FrameCap(p);
    }

    /// <summary>Keeps full screen stored however it is switched (the display page or the window's F11). Once per engine.</summary>
    public static void KeepFullScreenStored(Engine engine)
    {
        KeyValueStore p = engine.Prefs;
        engine.Screen.FullScreenChanged += on => p.SetInt(FullScreenKey, on ? 1 : 0);
    }
}
