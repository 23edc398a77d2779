using System.Collections;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.Services;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Frontend;

/// <summary>
/// The cross-promotion tile with its own addresses: it opens the store's search for the publisher's games until a
/// picture and a link have been downloaded, then the downloaded link.
/// </summary>
public sealed class DownloadBitly : Behaviour
{
    public const string PublisherSearch = "market://search?q=pub:";

    public string Image = "";
    public string Link = "";
    public string publisherName = "";
    public Texture2D? downloadedImage;
    public string? downloadedLink;
    public SceneObject? ImageLight;
    public SceneObject? DownloadButton;
    public Text? publisherText;
    public Image? DownloadButtonImage;

    internal TimeSpan timeLimit = CrossPromotion.TimeLimit;

    protected override void OnCreate()
    {
        DownloadButtonImage = DownloadButton.Exists() ? DownloadButton!.GetComponent<Image>() : null;
    }

    protected override void OnStart() => StartRoutine(Download());

    IEnumerator Download()
    {
        downloadedLink = PublisherSearch + publisherName;
        Services? services = Engine.Services();
        if (services == null || !services.InternetReachable) yield break;
        WebDownload picture = services.GetTexture(Image, timeLimit, CrossPromotion.ImageByteLimit);
        yield return picture;
        downloadedImage = picture.Texture;
        WebDownload text = services.GetText(Link, timeLimit, CrossPromotion.LinkByteLimit);
        yield return text;
        // Only a link the system may open replaces the publisher search; a failed download brings no text at all.
        bool linkArrived = text.Text != null && CrossPromotion.IsOpenableLink(text.Text, Log);
        if (linkArrived) downloadedLink = text.Text;
        if (downloadedImage == null || !linkArrived) yield break;
        CrossPromotion.ShowPicture(downloadedImage, DownloadButtonImage, publisherText, ImageLight);
    }

    public void ButtonClick()
    {
        Log.Info(downloadedLink ?? "");
        if (downloadedLink != null) Engine.Services()?.OpenUrl(downloadedLink);
    }
}
