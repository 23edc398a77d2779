namespace ThrottleTown.Platform.Services;

public enum InternetReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }

/// <summary>What a web server answered: the status code (0 when no answer came), the body, or an error text.</summary>
public sealed record WebReply(int StatusCode, byte[] Body, string? Error)
{
    /// <summary>The answer of a server whose body is larger than the caller accepts.</summary>
    public static WebReply TooLarge(int statusCode, long maxBytes) =>
        new(statusCode, [], $"the answer is larger than the {SizeText(maxBytes)} accepted");

    static string SizeText(long bytes) => bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB"
        : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes / 1024} KB" : $"{bytes} bytes";
}

/// <summary>Puts text on the system clipboard (the window backend provides it).</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>The operating-system side of the services: links, clipboard, network. Called on the main thread.</summary>
public interface IServiceBackend : IDisposable
{
    string Name { get; }

    /// <summary>Hands an already checked link to the system; returns an error text, or null when it was handed over.</summary>
    string? LaunchUrl(string url);

    /// <summary>Returns an error text, or null when the text is on the clipboard.</summary>
    string? SetClipboardText(string text);

    InternetReachability Reachability { get; }

    /// <summary>
    /// An HTTP GET of at most <paramref name="maxBytes"/> bytes, answered within <paramref name="timeout"/>; never
    /// throws: failures (no answer, an error status, a body too large or cut short) come back with an error text.
    /// </summary>
    Task<WebReply> GetAsync(Uri url, TimeSpan timeout, long maxBytes, CancellationToken cancel);
}
