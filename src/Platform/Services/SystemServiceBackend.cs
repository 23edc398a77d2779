/*
 * Implements the desktop side of links, clipboard, network state and downloads, reporting expected
 * failures as values instead of exceptions. Launching a link and setting the clipboard return null
 * on success or a reason as text, while a download returns a WebReply carrying status, body and
 * error. A launched opener is watched by a background task that can only write to the log, since
 * the caller already has its answer by then. Downloads share one HttpClient, and each sets its own
 * deadline and size limit.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Services;

/// <summary>
/// The desktop's services: links open through the system's opener (xdg-open, open or explorer) started with an
/// argument list, never a shell; downloads use HTTP; the clipboard comes from the window backend.
/// </summary>
public sealed class SystemServiceBackend : IServiceBackend
{

    readonly HttpClient http;
    readonly IClipboard? clipboard;
    readonly Log log;
    InternetReachability reachability;
    long reachabilityCheckedAt = long.MinValue;

    public SystemServiceBackend(Log log, IClipboard? clipboard = null)
    {
        this.log = log;
        this.clipboard = clipboard;
        // The client's own timeout is switched off because GetAsync applies a deadline per
        // request; the default of 100 seconds would otherwise cut longer ones short.
        http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.ParseAdd("ThrottleTown/1.0");
    }

    public string Name => "system";

    /// <summary>
    /// Null means only that the opener started. Whether it managed to open the link is known later,
    /// when it exits, and then goes to the log.
    /// </summary>
    public string? LaunchUrl(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(url);
        try
        {
            Process? process = Process.Start(start);
            if (process == null) return $"{opener} did not start";
            // Deliberately not awaited, so the caller does not wait for the opener to exit. The
            // task takes over the process object and disposes it.
            _ = ReportFailureAsync(process, opener, url);
            return null;
        }
        catch (Win32Exception e)
        {
            return $"no program to open links was found ({opener}: {e.Message})";
        }
    }

    async Task ReportFailureAsync(Process process, string opener, string url)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0) log.Warning($"The link {url} could not be opened: {opener} exited with code {process.ExitCode}.");
        }
    }

    public string? SetClipboardText(string text)
    {
        if (clipboard == null) return "there is no clipboard";
        clipboard.SetText(text);
        return null;
    }

    public InternetReachability Reachability
    {
        get
        {
            // Asking the network stack allocates; the answer is kept for a few seconds.
            long now = Environment.TickCount64;
            if (now - reachabilityCheckedAt < 3000) return reachability;
            reachabilityCheckedAt = now;
            reachability = ProbeReachability();
            return reachability;
        }
    }

    static InternetReachability ProbeReachability()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return InternetReachability.NotReachable;
            // A carrier link is only remembered, while any other usable adapter returns at once,
            // so the order of adapters does not matter: mobile broadband listed before Ethernet
            // still gives ViaLocalAreaNetwork.
            bool carrier = false;
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                    continue;
                // An adapter can be up yet lead nowhere, as virtual ones often do; without a
                // gateway it does not count as a connection.
                if (nic.GetIPProperties().GatewayAddresses.Count == 0) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2) carrier = true;
                else return InternetReachability.ViaLocalAreaNetwork;
            }
            return carrier ? InternetReachability.ViaCarrierDataNetwork : InternetReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return InternetReachability.NotReachable;
        }
    }

    public async Task<WebReply> GetAsync(Uri url, TimeSpan timeout, long maxBytes, CancellationToken cancel)
    {
        // Links the caller's token with the timeout, so either one stops the request. The same
        // token is passed to the body read, so the timeout covers the whole download, not just the
        // headers.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        try
        {
            // Headers first: an error status or an announced size over the limit is refused before any body is read.
            using HttpResponseMessage response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, deadline.Token)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return new WebReply(status, [], $"HTTP {status} ({response.ReasonPhrase})");
            // With no announced length the comparison with null is false, and the limit is then
            // enforced by ReadAtMost.
            if (response.Content.Headers.ContentLength > maxBytes) return WebReply.TooLarge(status, maxBytes);
            byte[]? body = await ReadAtMost(response.Content, maxBytes, deadline.Token).ConfigureAwait(false);
            return body == null ? WebReply.TooLarge(status, maxBytes) : new WebReply(status, body, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new WebReply(0, [], $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return new WebReply(0, [], "the request was cancelled");
        }
        catch (HttpRequestException e)
        {
            return new WebReply(0, [], $"network error: {e.Message}");
        }
        catch (IOException e)
        {
            // Status 0 is returned here even though a success status had arrived, because the body
            // is incomplete and is dropped.
            return new WebReply(0, [], $"the answer was cut short ({e.Message})");
        }
    }

    /// <summary>The body, or null as soon as it grows past the limit (a server may send more than it announced, or no size at all).</summary>
    static async Task<byte[]?> ReadAtMost(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        using Stream stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer never exceeds the limit, and a body of exactly
            // maxBytes passes. With a limit of 20000, reads of 16384 and 3616 bytes are accepted;
            // one more byte gives null.
            if (body.Length + read > maxBytes) return null;
            body.Write(chunk, 0, read);
        }
        return body.ToArray();
    }

    /// <summary>
    /// Only the HTTP client is created here; the log and clipboard were handed in and are left
    /// alone.
    /// </summary>
    public void Dispose() => http.Dispose();
}
