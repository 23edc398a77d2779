using System.Text;

namespace ThrottleTown.Platform.Services;

/// <summary>
/// The stand-in for headless runs and tests: it opens nothing and reaches no network, but records every link,
/// clipboard text and download asked for, and answers downloads from responses registered in advance.
/// Unregistered addresses fail as if offline.
/// </summary>
public sealed class HeadlessServiceBackend : IServiceBackend
{
    readonly Dictionary<string, WebReply> responses = new(StringComparer.Ordinal);

    public string Name => "headless";
    public List<string> OpenedUrls { get; } = new();
    public List<string> ClipboardTexts { get; } = new();
    public List<string> RequestedUrls { get; } = new();
    public InternetReachability Reachability { get; set; } = InternetReachability.NotReachable;

    /// <summary>Answers GETs of the address with this body and status.</summary>
    public void AddResponse(string url, byte[] body, int statusCode = 200) =>
        responses[url] = new WebReply(statusCode, body, statusCode is >= 200 and < 300 ? null : $"HTTP {statusCode}");

    public void AddTextResponse(string url, string text, int statusCode = 200) => AddResponse(url, Encoding.UTF8.GetBytes(text), statusCode);

    public string? LaunchUrl(string url)
    {
        OpenedUrls.Add(url);
        return null;
    }

    public string? SetClipboardText(string text)
    {
        ClipboardTexts.Add(text);
        return null;
    }

    public Task<WebReply> GetAsync(Uri url, TimeSpan timeout, long maxBytes, CancellationToken cancel)
    {
        string key = url.OriginalString;
        RequestedUrls.Add(key);
        if (!responses.TryGetValue(key, out WebReply? r)) return Task.FromResult(new WebReply(0, [], "no network in a headless run"));
        return Task.FromResult(r.Body.Length > maxBytes ? WebReply.TooLarge(r.StatusCode, maxBytes) : r);
    }

    public void Dispose() { }
}
