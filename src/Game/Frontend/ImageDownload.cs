using System.Collections;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.Services;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Frontend;

/// <summary>
/// The cross-promotion tile with its addresses from the developer configuration: it downloads a picture and the link
/// it then opens, checking each for errors. Until both have arrived the tile keeps its own look and opens the
/// developer's store page.
/// </summary>
public sealed class ImageDownload : Behaviour
{
    public DeveloperInfo? devInfo;
    public string link = "";
    public string image = "";
    public Texture2D? downloadedImage;
    public string downloadedLink = "";
    public SceneObject? ImageLight;
    public Image? DownloadButtonImage;
    public SceneObject? DownloadButton;
    public Text? publisherText;
    public bool downloadedLinkBool;
    public bool downloadedImageBool;

    internal TimeSpan timeLimit = CrossPromotion.TimeLimit;

    protected override void OnStart()
    {
        if (ImageLight.Exists()) ImageLight!.SetActive(false);
        link = devInfo?.androidBitlyLink ?? "";
        image = devInfo?.androidBitlyImage ?? "";
        Services? services = Engine.Services();
        if (services == null || !services.InternetReachable) return;
        StartRoutine(DownloadImage(services));
        StartRoutine(DownloadLink(services));
    }

    IEnumerator DownloadImage(Services services)
    {
        WebDownload request = services.GetTexture(image, timeLimit, CrossPromotion.ImageByteLimit);
        yield return request;
        if (Failed(request, "image")) yield break;
        downloadedImage = request.Texture!;
        CrossPromotion.ShowPicture(downloadedImage, DownloadButtonImage, publisherText, ImageLight);
        downloadedImageBool = true;
    }

    IEnumerator DownloadLink(Services services)
    {
        WebDownload request = services.GetText(link, timeLimit, CrossPromotion.LinkByteLimit);
        yield return request;
        if (Failed(request, "link")) yield break;
        Log.Info(request.Text!);
        downloadedLink = request.Text!;
        downloadedLinkBool = CrossPromotion.IsOpenableLink(downloadedLink, Log);
    }

    /// <summary>A failed download is logged with its error text and changes nothing else.</summary>
    bool Failed(WebDownload request, string what)
    {
        if (request.Succeeded) return false;
        Log.Warning($"Cross-promotion {what} not downloaded: {request.Error}");
        return true;
    }

    public void ButtonClick()
    {
        if (downloadedLinkBool && downloadedImageBool) Engine.Services()?.OpenUrl(downloadedLink);
        else devInfo?.More();
    }
}
