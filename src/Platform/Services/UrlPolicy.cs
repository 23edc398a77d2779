namespace ThrottleTown.Platform.Services;

/// <summary>
/// Which links the game may hand to the operating system: web pages (http, https) and the app stores' own schemes
/// (market, itms-apps, itms-appss). Anything else (files, scripts, other programs' schemes) is refused.
/// </summary>
public static class UrlPolicy
{
    static readonly string[] WebSchemes = ["http", "https"];
    static readonly string[] StoreSchemes = ["market", "itms-apps", "itms-appss"];

    /// <summary>True when the link may be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsAllowedToOpen(string? url, out string reason) =>
        Check(url, allowStores: true, out reason);

    /// <summary>True when the address may be downloaded from (http and https only).</summary>
    public static bool IsAllowedToDownload(string? url, out string reason) =>
        Check(url, allowStores: false, out reason);

    static bool Check(string? url, bool allowStores, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url)) { reason = "the address is empty"; return false; }
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "the address contains spaces or control characters"; return false; }
        }
        int colon = url.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0) { reason = "the address has no scheme"; return false; }
        string scheme = url[..colon].ToLowerInvariant();
        bool web = Array.IndexOf(WebSchemes, scheme) >= 0;
        bool store = allowStores && Array.IndexOf(StoreSchemes, scheme) >= 0;
        if (!web && !store) { reason = $"the scheme '{scheme}' is not allowed"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) { reason = "the address is not well formed"; return false; }
        if (web && string.IsNullOrEmpty(uri.Host)) { reason = "the web address has no host"; return false; }
        reason = "";
        return true;
    }
}
