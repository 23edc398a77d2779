using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.Services;

public enum WebDownloadKind { Text, Texture }

/// <summary>
/// A download in progress; yield it from a routine to wait for it. Its results appear at the start of a frame
/// (never in the middle of one): <see cref="Error"/> is null on success, else a text for the log.
/// </summary>
public sealed class WebDownload : IAsyncWait
{
    internal Task<WebDownloadResult>? Task;

    internal WebDownload(string url, WebDownloadKind kind)
    {
        Url = url;
        Kind = kind;
    }

    public string Url { get; }
    public WebDownloadKind Kind { get; }
    public bool IsDone { get; private set; }
    /// <summary>Null on success; otherwise what went wrong (no answer, an HTTP error status, an unreadable image).</summary>
    public string? Error { get; private set; }
    /// <summary>The HTTP status code (0 when no answer came).</summary>
    public int StatusCode { get; private set; }
    /// <summary>The body as UTF-8 text (text requests).</summary>
    public string? Text { get; private set; }
    /// <summary>The decoded image (texture requests).</summary>
    public Texture2D? Texture { get; private set; }
    public bool Succeeded => IsDone && Error == null;

    internal void Complete(WebDownloadResult result)
    {
        StatusCode = result.StatusCode;
        Error = result.Error;
        Text = result.Text;
        if (result.Pixels is { } image)
        {
            var texture = new Texture2D(image.Width, image.Height, Url);
            image.Rgba.CopyTo(texture.Rgba, 0);
            texture.Apply();
            Texture = texture;
        }
        IsDone = true;
    }

    internal void Fail(string error) => Complete(new WebDownloadResult(0, error, null, null));
}

internal sealed record WebDownloadResult(int StatusCode, string? Error, string? Text, DecodedImage? Pixels);
