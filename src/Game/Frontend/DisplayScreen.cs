using System.Globalization;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Frontend;

/// <summary>
/// The display page of the settings: window or full screen, the 3D view's resolution, vsync, the frame cap, the
/// chase camera's field of view, distance and height, and the ride's minimap. Screen settings apply at once; the camera's at the next ride.
/// Each change is stored under its own key (<see cref="DisplayOptions"/>).
/// </summary>
public sealed class DisplayScreen : Behaviour
{
    public Toggle? windowed;
    public Toggle? fullScreen;
    public Text? renderScaleText;
    public Toggle? vsync;
    /// <summary>One tile per entry of <see cref="DisplayOptions.FrameCaps"/>.</summary>
    public Toggle[] frameCaps = [];
    public Text? fovOffsetText;
    public Text? chaseDistanceText;
    public Text? chaseHeightText;
    public Toggle? minimap;

    protected override void OnEnable() => Refresh();

    /// <summary>Switches full screen and stores it (as F11 is stored).</summary>
    public void SetFullScreen(bool on)
    {
        Engine.Screen.FullScreen = on;
        Prefs.SetInt(DisplayOptions.FullScreenKey, on ? 1 : 0);
        Refresh();
    }

    public void StepRenderScale(int direction)
    {
        int percent = Math.Clamp(DisplayOptions.RenderPercent(Prefs) + Math.Sign(direction) * DisplayOptions.RenderPercentStep,
            DisplayOptions.MinRenderPercent, DisplayOptions.MaxRenderPercent);
        Prefs.SetInt(DisplayOptions.RenderScaleKey, percent);
        Engine.Screen.RenderScale = percent / 100f;
        Refresh();
    }

    public void SetVSync(bool on)
    {
        Prefs.SetInt(DisplayOptions.VSyncKey, on ? 1 : 0);
        Engine.Screen.VSync = on;
    }

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public void SetFrameCap(int cap)
    {
        Prefs.SetInt(DisplayOptions.FrameCapKey, Math.Max(0, cap));
        Engine.Screen.FrameCap = cap;
        Refresh();
    }

    public void StepFovOffset(int direction)
    {
        Prefs.SetInt(DisplayOptions.FovOffsetKey, Math.Clamp(DisplayOptions.FovOffset(Prefs) + Math.Sign(direction) * DisplayOptions.FovOffsetStep,
            DisplayOptions.MinFovOffset, DisplayOptions.MaxFovOffset));
        Refresh();
    }

    public void StepChaseDistance(int direction) => StepFloat(DisplayOptions.ChaseDistanceKey, DisplayOptions.ChaseDistance(Prefs) ?? DisplayOptions.DefaultChaseDistance,
        DisplayOptions.ChaseDistanceStep * Math.Sign(direction), DisplayOptions.MinChaseDistance, DisplayOptions.MaxChaseDistance);

    public void StepChaseHeight(int direction) => StepFloat(DisplayOptions.ChaseHeightKey, DisplayOptions.ChaseHeight(Prefs) ?? DisplayOptions.DefaultChaseHeight,
        DisplayOptions.ChaseHeightStep * Math.Sign(direction), DisplayOptions.MinChaseHeight, DisplayOptions.MaxChaseHeight);

    void StepFloat(string key, float current, float step, float min, float max)
    {
        Prefs.SetFloat(key, Math.Clamp(MathF.Round((current + step) / MathF.Abs(step)) * MathF.Abs(step), min, max));
        Refresh();
    }

    public void SetMinimap(bool on) => Prefs.SetInt(Ride.Minimap.MinimapKey, on ? 1 : 0);

    /// <summary>Every display setting back to its default, its key deleted, and the screen with them.</summary>
    public void ResetToDefaults()
    {
        Engine.Screen.FullScreen = false;   // first, so storing the switch does not leave its key behind
        foreach (string key in (string[])[DisplayOptions.FullScreenKey, DisplayOptions.RenderScaleKey, DisplayOptions.VSyncKey,
                     DisplayOptions.FrameCapKey, DisplayOptions.FovOffsetKey, DisplayOptions.ChaseDistanceKey, DisplayOptions.ChaseHeightKey,
                     Ride.Minimap.MinimapKey])
            Prefs.DeleteKey(key);
        DisplayOptions.ApplyToScreen(Engine);
        Refresh();
    }

    public void Refresh()
    {
        KeyValueStore p = Prefs;
        bool full = Engine.Screen.FullScreen;
        windowed?.SetIsOnWithoutNotify(!full);
        fullScreen?.SetIsOnWithoutNotify(full);
        vsync?.SetIsOnWithoutNotify(DisplayOptions.VSync(p));
        minimap?.SetIsOnWithoutNotify(Ride.Minimap.IsOn(p));
        int cap = DisplayOptions.FrameCap(p);
        for (int i = 0; i < frameCaps.Length && i < DisplayOptions.FrameCaps.Length; i++) frameCaps[i].SetIsOnWithoutNotify(DisplayOptions.FrameCaps[i] == cap);
        SetText(renderScaleText, $"{DisplayOptions.RenderPercent(p)} %");
        int fov = DisplayOptions.FovOffset(p);
        SetText(fovOffsetText, fov > 0 ? $"+{fov}°" : $"{fov}°");
        SetText(chaseDistanceText, (DisplayOptions.ChaseDistance(p) ?? DisplayOptions.DefaultChaseDistance).ToString("0.0 m", CultureInfo.InvariantCulture));
        SetText(chaseHeightText, (DisplayOptions.ChaseHeight(p) ?? DisplayOptions.DefaultChaseHeight).ToString("0.00 m", CultureInfo.InvariantCulture));
    }

    static void SetText(Text? text, string content)
    {
        if (text.Exists()) text!.Content = content;
    }
}
