using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.Services;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Frontend;

/// <summary>
/// What the cross-promotion tiles accept from the network: a small PNG and a short link text, each within a time
/// limit, and only a link the system may open (web or store). A refused link leaves the tile's fallback in place.
/// </summary>
public static class CrossPromotion
{
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(10);
    public const long ImageByteLimit = 2 * 1024 * 1024;
    public const long LinkByteLimit = 4 * 1024;

    /// <summary>True when the downloaded text may be opened as a link; otherwise the reason is logged as a warning.</summary>
    public static bool IsOpenableLink(string text, Log log)
    {
        if (UrlPolicy.IsAllowedToOpen(text, out string reason)) return true;
        log.Warning($"Cross-promotion link refused: {reason}.");
        return false;
    }

    /// <summary>The tile takes on the downloaded picture, whole: the caption goes and the highlight comes on.</summary>
    public static void ShowPicture(Texture2D picture, Image? button, Text? caption, SceneObject? highlight)
    {
        if (button.Exists()) button!.SetSprite(picture, new Rect(0f, 0f, picture.Width, picture.Height));
        if (caption.Exists()) caption!.Enabled = false;
        if (highlight.Exists()) highlight!.SetActive(true);
    }
}
