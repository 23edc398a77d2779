using System.Buffers.Binary;
using System.Text;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Services;
using ThrottleTown.Platform.Tests.ServiceTests;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Bench.Fuzz;

/// <summary>
/// Whatever a web server might send as the cross-promotion picture and link: a good PNG damaged in every way (bits
/// flipped, bytes overwritten, cut short, lengths and sizes made up, junk chunks), plain random bytes, and link
/// texts of every kind (empty, long, control and invisible characters, scripts, files, other schemes, no host). The
/// decoder must answer every picture with an image or a reason, never an exception; the tile must take it without
/// throwing, and a press may open only a web or store link a browser can take as it is.
/// </summary>
public static class PromotionFuzz
{
    static readonly byte[] Picture = Png.Encode(6, 5, colorType: 6, Enumerable.Range(0, 120).Select(i => (byte)(i * 2)).ToArray());
    static readonly string[] SafeSchemes = ["http", "https", "market", "itms-apps", "itms-appss"];
    static readonly string[] LinkStarts =
    [
        "", "https://example.com/game", "http://", "https://", "javascript:alert(1)", "file:///etc/passwd", "market://details?id=x",
        "itms-apps://apps.apple.com/app/id1", "//example.com", "https:example.com", "mailto:a@b.c", "HTTPS://EXAMPLE.COM/", "data:text/html,x",
        "intent://x#Intent;end", "https://exa mple.com", "https://example.com/\u202egame", "\uFEFFhttps://example.com", "ftp://example.com",
    ];

    /// <summary>A picture of one case.</summary>
    public static byte[] PictureBytes(Random r)
    {
        byte[] png = (byte[])Picture.Clone();
        switch (r.Next(7))
        {
            case 0:
                for (int n = r.Next(1, 20); n > 0; n--) png[r.Next(png.Length)] ^= (byte)(1 << r.Next(8));
                return png;
            case 1:
                for (int n = r.Next(1, 8); n > 0; n--) png[8 + r.Next(png.Length - 8)] = (byte)r.Next(256);
                return png;
            case 2: return png[..r.Next(0, png.Length)];
            case 3:
                // IHDR's width and height (bytes 16..23) made up: zero, negative, huge, or just wrong.
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), r.Next(4) switch { 0 => 0, 1 => -1, 2 => int.MaxValue, _ => r.Next(1, 5000) });
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), r.Next(4) switch { 0 => 0, 1 => int.MinValue, 2 => 65536, _ => r.Next(1, 5000) });
                return png;
            case 4:
                // The length of a chunk made up (the first at byte 8, IDAT further on).
                int at = r.Next(2) == 0 ? 8 : Array.FindIndex(png, 16, b => b == (byte)'I') - 4;
                if (at >= 8) BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(at), r.Next(3) switch { 0 => -1, 1 => int.MaxValue, _ => r.Next(0, 200) });
                return png;
            case 5:
                byte[] junk = new byte[r.Next(0, 400)];
                r.NextBytes(junk);
                return [.. png[..33], .. junk, .. png[33..]];
            default:
                byte[] noise = new byte[r.Next(0, 2000)];
                r.NextBytes(noise);
                if (r.Next(2) == 0 && noise.Length >= 8) png.AsSpan(0, 8).CopyTo(noise);
                return noise;
        }
    }

    /// <summary>A link text of one case.</summary>
    public static string LinkText(Random r)
    {
        var s = new StringBuilder(LinkStarts[r.Next(LinkStarts.Length)]);
        for (int n = r.Next(0, 3) == 0 ? r.Next(0, 300) : r.Next(0, 12); n > 0; n--)
            s.Append(r.Next(6) switch { 0 => (char)r.Next(0, 32), 1 => (char)r.Next(0x80, 0x3000), 2 => ' ', _ => (char)r.Next(33, 127) });
        return s.ToString();
    }

    /// <summary>The decoder's answer to a picture: null when sound, else what was wrong.</summary>
    public static string? Decode(byte[] data)
    {
        try
        {
            if (!PngDecoder.TryDecode(data, out DecodedImage? image, out string error))
                return error.Length > 0 ? null : "a refused picture came without a reason";
            return image!.Width > 0 && image.Height > 0 && image.Rgba.Length == (long)image.Width * image.Height * 4
                ? null : $"a decoded picture of {image.Width}×{image.Height} holds {image.Rgba.Length} bytes";
        }
        catch (Exception e) { return $"{e.GetType().Name} escaped the decoder: {e.Message}"; }
    }

    /// <summary>One case through the developer tile: its downloads answered with the case's picture and link, then a press.</summary>
    public static string? Run(int seed)
    {
        var r = new Random(seed);
        byte[] picture = PictureBytes(r);
        string link = LinkText(r);
        string? problem = Decode(picture);
        if (problem != null) return $"promotion case {seed}: {problem}";
        try
        {
            using var engine = new Engine(new EngineOptions { Seed = seed, Log = Log.Silent() });
            HeadlessHost.AddSystems(engine, new AdSimulation());
            var backend = (HeadlessServiceBackend)Services.Of(engine)!.Backend;
            backend.Reachability = InternetReachability.ViaLocalAreaNetwork;
            backend.AddResponse("https://example.com/tile.png", picture);
            backend.AddResponse("https://example.com/link.txt", Encoding.UTF8.GetBytes(link));
            ImageDownload tile = Tile(engine);
            for (int i = 0; i < 10; i++) engine.Frame(1f / 60f);
            tile.ButtonClick();
            if (engine.ComponentErrors > 0) return $"promotion case {seed}: {engine.ComponentErrors} exceptions thrown by components";
            foreach (string opened in backend.OpenedUrls)
                if (!Openable(opened)) return $"promotion case {seed}: the press opened \"{opened}\"";
        }
        catch (Exception e) { return $"promotion case {seed}: {e.GetType().Name} escaped: {e.Message}"; }
        return null;
    }

    static ImageDownload Tile(Engine engine)
    {
        SceneObject canvas = UiBuild.Canvas(engine, "Canvas").SceneObject;
        Button button = UiBuild.Button(canvas, "DownloadButton", "");
        Text caption = UiBuild.Label(button.SceneObject, "PublisherText", "More games");
        button.SceneObject.SetActive(false);
        ImageDownload tile = button.SceneObject.AddComponent<ImageDownload>();
        tile.devInfo = new DeveloperInfo
        {
            androidBitlyImage = "https://example.com/tile.png", androidBitlyLink = "https://example.com/link.txt",
            AndroidDeveloperLinkURL = "https://example.com/dev?id=", AndroidDeveloperName = "garage",
        }.AttachTo(engine);
        tile.DownloadButtonImage = button.GetComponent<Image>();
        tile.publisherText = caption;
        tile.ImageLight = button.SceneObject.AddChild("ImageLight");
        tile.DownloadButton = button.SceneObject;
        button.SceneObject.SetActive(true);
        return tile;
    }

    /// <summary>A link a browser or store takes as it is: absolute, a web or store scheme, a host for the web, nothing hidden in it.</summary>
    static bool Openable(string url) =>
        !url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)) &&
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && SafeSchemes.Contains(uri.Scheme) &&
        (uri.Scheme is not ("http" or "https") || uri.Host.Length > 0);
}
