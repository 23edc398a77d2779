using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.UI;

public static class UiEngineExtensions
{
    /// <summary>The engine's UI system (null when the host added none).</summary>
    public static UiSystem? Ui(this Engine engine) => UiSystem.Of(engine);

    /// <summary>The immediate-mode GUI, for behaviours' GUI callbacks (null when the host added no UI system).</summary>
    public static Gui? Gui(this Engine engine) => UiSystem.Of(engine)?.ImmediateGui;
}
