using System.Text;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Platform.Services;

/// <summary>
/// The game's window on the world outside: opening links (web and store links only), quitting, internet
/// reachability, downloads of texts and images, and sharing a message (on the desktop: the clipboard plus a short
/// on-screen note). Downloads run in the background and finish at the start of a frame, so routines that wait for
/// them resume on the main thread at a defined point.
/// </summary>
public sealed class Services : EngineSystem
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const long DefaultMaxBytes = 16 * 1024 * 1024;
    public const string SharedMessage = "Copied to the clipboard: paste it anywhere to share.";

    readonly List<WebDownload> pending = new();
    readonly CancellationTokenSource shutdown = new();
    bool shutDown;

    public Services(IServiceBackend backend) => Backend = backend;

    public IServiceBackend Backend { get; }

    /// <summary>The last text handed to <see cref="Share"/>, or null.</summary>
    public string? LastShared { get; private set; }

    public static Services? Of(Engine engine) => engine.GetSystem<Services>();

    /// <summary>Opens a web or store link with the system; other links are refused with a warning. True when handed over.</summary>
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowedToOpen(url, out string reason))
        {
            Engine.Log.Warning($"Link not opened: {reason} ({Shorten(url)}).");
            return false;
        }
        string? error = Backend.LaunchUrl(url);
        if (error == null) return true;
        Engine.Log.Warning($"The link {url} could not be opened: {error}.");
        Ui()?.ShowMessage("The link could not be opened.");
        return false;
    }

    /// <summary>Ends the game at the end of this frame.</summary>
    public void Quit() => Engine.Quit();

    public InternetReachability InternetReachability => Backend.Reachability;
    public bool InternetReachable => Backend.Reachability != InternetReachability.NotReachable;

    /// <summary>Shares one message: it goes to the clipboard and the player is told so.</summary>
    public void Share(string text)
    {
        LastShared = text;
        string? error = Backend.SetClipboardText(text);
        if (error != null) Engine.Log.Warning($"Share: {error}.");
        Ui()?.ShowMessage(error == null ? SharedMessage : "Sharing is not available here.");
    }

    /// <summary>Starts downloading a text of at most <paramref name="maxBytes"/> bytes (16 MB unless given).</summary>
    public WebDownload GetText(string url, TimeSpan? timeout = null, long? maxBytes = null) => Start(url, WebDownloadKind.Text, timeout, maxBytes);

    /// <summary>Starts downloading an image (PNG) of at most <paramref name="maxBytes"/> bytes into a texture.</summary>
    public WebDownload GetTexture(string url, TimeSpan? timeout = null, long? maxBytes = null) => Start(url, WebDownloadKind.Texture, timeout, maxBytes);

    WebDownload Start(string url, WebDownloadKind kind, TimeSpan? timeout, long? maxBytes)
    {
        var request = new WebDownload(url ?? "", kind);
        if (!UrlPolicy.IsAllowedToDownload(url, out string reason) || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            request.Fail($"cannot download from '{Shorten(url)}': {(reason.Length > 0 ? reason : "not an address")}");
            return request;
        }
        TimeSpan limit = timeout ?? DefaultTimeout;
        request.Task = Fetch(uri, kind, limit, Math.Max(0L, maxBytes ?? DefaultMaxBytes), shutdown.Token);
        pending.Add(request);
        return request;
    }

    async Task<WebDownloadResult> Fetch(Uri uri, WebDownloadKind kind, TimeSpan timeout, long maxBytes, CancellationToken cancel)
    {
        WebReply response = await Backend.GetAsync(uri, timeout, maxBytes, cancel).ConfigureAwait(false);
        if (response.Error != null) return new WebDownloadResult(response.StatusCode, response.Error, null, null);
        if (kind == WebDownloadKind.Text)
            return new WebDownloadResult(response.StatusCode, null, Encoding.UTF8.GetString(response.Body), null);
        return PngDecoder.TryDecode(response.Body, out DecodedImage? image, out string error)
            ? new WebDownloadResult(response.StatusCode, null, null, image)
            : new WebDownloadResult(response.StatusCode, error, null, null);
    }

    /// <summary>Publishes the downloads that finished since the last frame.</summary>
    public override void BeginFrame()
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            WebDownload r = pending[i];
            Task<WebDownloadResult> task = r.Task!;
            if (!task.IsCompleted) continue;
            pending.RemoveAt(i);
            if (task.IsCompletedSuccessfully) r.Complete(task.Result);
            else r.Fail($"the download failed ({task.Exception?.GetBaseException().Message ?? "cancelled"})");
        }
    }

    public override void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        shutdown.Cancel();
        shutdown.Dispose();
        Backend.Dispose();
    }

    UiSystem? Ui() => UiSystem.Of(Engine);

    static string Shorten(string? url) => url == null ? "" : url.Length <= 80 ? url : url[..80] + "…";
}

public static class ServicesEngineExtensions
{
    /// <summary>The engine's services (null when the host added none).</summary>
    public static Services? Services(this Engine engine) => ThrottleTown.Platform.Services.Services.Of(engine);
}
