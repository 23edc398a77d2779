using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Traffic;

/// <summary>
/// The one place where traffic code draws immediate-mode GUI. The counter label is opaque black text in a fixed
/// rectangle; the GUI toolkit draws it once it is wired here.
/// </summary>
internal static class TrafficGui
{
    public static readonly Color LabelColor = new(0f, 0f, 0f, 1f);

    public static void Label(Engine engine, (float X, float Y, float Width, float Height) rect, string text)
    {
        _ = engine; _ = rect; _ = text;
    }
}
