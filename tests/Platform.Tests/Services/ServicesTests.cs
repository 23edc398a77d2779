/*
 * Tests the services system against a headless backend that records what it is asked and answers
 * from prepared responses, and tests the PNG decoder by itself. Each ServicesTests instance builds
 * an engine with the UI and services systems and collects the warnings logged. A download that is
 * accepted finishes during a later engine frame, so those tests register the response, start the
 * request, run a frame and only then read the result. PngDecoderTests needs no engine: it decodes
 * images made by the Png class.
 */
using System.Collections;
using ThrottleTown.Platform.Services;
using ThrottleTown.Platform.UI;
using ServicesSystem = ThrottleTown.Platform.Services.Services;

namespace ThrottleTown.Platform.Tests.ServiceTests;

public class ServicesTests : IDisposable
{
    readonly Engine engine;
    readonly List<string> warnings = new();
    readonly HeadlessServiceBackend backend = new();
    readonly ServicesSystem services;

    public ServicesTests()
    {
        var log = Log.Silent();
        // Attached before the engine exists, so warnings from its start-up are collected as well.
        log.Written += (level, message) => { if (level == LogLevel.Warning) warnings.Add(message); };
        engine = new Engine(new EngineOptions { Seed = 1, Log = log });
        // Share shows its message through the UI system, so the sharing test needs it.
        engine.AddSystem(new UiSystem());
        services = engine.AddSystem(new ServicesSystem(backend));
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The scheme is compared without regard to case and must open the text. Spaces, line breaks, a
    /// missing host and a leading option are refused, even when a valid address is part of the
    /// text.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/game", true)]
    [InlineData("HTTP://example.com", true)]
    [InlineData("market://details?id=com.example.game", true)]
    [InlineData("itms-apps://itunes.example.com/app/id123", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--help", false)]
    [InlineData("-e https://example.com", false)]
    [InlineData("example.com", false)]
    public void Only_web_and_store_links_are_handed_to_the_system(string url, bool opened)
    {
        Assert.Equal(opened, services.OpenUrl(url));
        // An accepted link reaches the backend unchanged; a refused one never gets there and
        // leaves exactly one warning.
        Assert.Equal(opened ? [url] : [], backend.OpenedUrls);
        Assert.Equal(opened ? 0 : 1, warnings.Count);
    }

    [Fact]
    public void Store_links_are_not_downloadable()
    {
        WebDownload r = services.GetText("market://details?id=x");
        // The refusal is decided in the call itself, so the download is done without a frame.
        // OpenUrl accepts the same scheme, so the two lists of allowed schemes differ.
        Assert.True(r.IsDone);
        Assert.Contains("not allowed", r.Error);
        Assert.Empty(backend.RequestedUrls);
    }

    /// <summary>
    /// Starts one download and logs the frame numbers at which it asked and resumed. The url must
    /// be set before the first frame, because OnStart reads it.
    /// </summary>
    sealed class Downloader : Behaviour
    {
        public string url = "";
        public readonly List<string> log = new();

        protected internal override void OnStart() => StartRoutine(Fetch());

        IEnumerator Fetch()
        {
            WebDownload r = Engine.Services()!.GetText(url);
            log.Add($"asked {Time.FrameCount}");
            // Yielding the download suspends the routine until it is done, whether it succeeded or
            // failed.
            yield return r;
            log.Add($"done {Time.FrameCount} {r.Error ?? r.Text}");
        }
    }

    [Fact]
    public void A_routine_waits_for_a_text_download_and_resumes_at_a_frame_start()
    {
        backend.AddTextResponse("https://example.com/link.txt", "https://example.com/other-game");
        var d = engine.CreateObject("Tile").AddComponent<Downloader>();
        d.url = "https://example.com/link.txt";

        for (int i = 0; i < 3; i++) engine.Frame(1f / 60f);

        // Frame 1 runs OnStart and sends the request, frame 2 resumes the routine with the text,
        // and frame 3 adds nothing.
        Assert.Equal(["asked 1", "done 2 https://example.com/other-game"], d.log);
    }

    [Theory]
    [InlineData(404, "HTTP 404")]
    [InlineData(0, "no network")]
    public void Failed_downloads_carry_an_error_text(int status, string error)
    {
        // Status 0 registers no response at all, and the backend then answers as if there were no
        // network.
        if (status != 0) backend.AddTextResponse("https://example.com/x", "missing", status);
        WebDownload r = services.GetText("https://example.com/x");
        engine.Frame(0.016f);
        Assert.True(r.IsDone);
        Assert.False(r.Succeeded);
        Assert.Contains(error, r.Error);
    }

    [Fact]
    public void Downloaded_png_images_become_textures()
    {
        // Six RGBA pixels in two rows, so both row filters are used. The fourth has alpha 0 but
        // keeps its colour 10, 20, 30, which shows that colours are not multiplied by alpha.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 255, 10, 20, 30, 0, 200, 100, 50, 255, 1, 2, 3, 4];
        backend.AddResponse("https://example.com/tile.png", Png.Encode(3, 2, colorType: 6, rgba));
        WebDownload r = services.GetTexture("https://example.com/tile.png");
        engine.Frame(0.016f);

        Assert.True(r.Succeeded, r.Error);
        Assert.Equal((3, 2), (r.Texture!.Width, r.Texture.Height));
        Assert.Equal(rgba, r.Texture.Rgba);
    }

    [Fact]
    public void Images_that_are_not_png_fail_with_a_clear_reason()
    {
        // These bytes begin like a JPEG. The download itself gets its answer, so the error comes
        // from decoding.
        backend.AddResponse("https://example.com/tile.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0, 0, 0, 0]);
        WebDownload r = services.GetTexture("https://example.com/tile.jpg");
        engine.Frame(0.016f);
        Assert.Contains("only PNG", r.Error);
        Assert.Null(r.Texture);
    }

    [Fact]
    public void Sharing_puts_the_text_on_the_clipboard_and_tells_the_player()
    {
        services.Share("Download this FREE game: \nhttps://example.com/app?id=x");
        // The text goes to the clipboard whole, line break included.
        Assert.Equal(["Download this FREE game: \nhttps://example.com/app?id=x"], backend.ClipboardTexts);
        Assert.Equal(ServicesSystem.SharedMessage, engine.Ui()!.Message);
    }

    [Fact]
    public void Reachability_and_quit_are_the_stand_ins()
    {
        // The headless backend starts out unreachable, and a local network connection is enough to
        // count as reachable.
        Assert.False(services.InternetReachable);
        backend.Reachability = InternetReachability.ViaLocalAreaNetwork;
        Assert.True(services.InternetReachable);
        services.Quit();
        Assert.True(engine.QuitRequested);
    }
}

public class PngDecoderTests
{
    [Theory]
    [InlineData(0, 8)]     // grey
    [InlineData(2, 8)]     // RGB
    [InlineData(2, 16)]
    [InlineData(3, 4)]     // palette, two pixels a byte
    [InlineData(4, 8)]     // grey and alpha
    [InlineData(6, 8)]     // RGBA
    public void Every_colour_type_decodes_to_the_same_rgba(int colorType, int bitDepth)
    {
        // Two rows of three pixels drawn from a four-colour set that every colour type can hold.
        (byte r, byte g, byte b, byte a)[] palette = [(0, 0, 0, 255), (255, 255, 255, 255), (85, 85, 85, 255), (170, 170, 170, 255)];
        // Entry 2 is replaced by the richest colour each type can hold: colour with alpha for
        // types 3 and 6, opaque colour for 2, grey with alpha for 4. Type 0 keeps the plain grey.
        if (colorType is 3 or 6) palette[2] = (200, 30, 60, 128);
        if (colorType == 2) palette[2] = (200, 30, 60, 255);
        if (colorType == 4) palette[2] = (85, 85, 85, 128);
        // Uses all four entries, with entry 2 in both rows, so it passes through both filters.
        int[] pixels = [0, 1, 2, 3, 2, 1];
        byte[] expected = pixels.SelectMany(p => new[] { palette[p].r, palette[p].g, palette[p].b, palette[p].a }).ToArray();

        byte[] png = Png.EncodeIndexed(3, 2, colorType, bitDepth, pixels, palette);

        Assert.True(PngDecoder.TryDecode(png, out DecodedImage? image, out string error), error);
        Assert.Equal(expected, image!.Rgba);
    }

    [Fact]
    public void A_truncated_image_is_reported_not_thrown()
    {
        // 64 bytes are 4 × 4 pixels of 4 bytes. Cutting 20 removes the 12-byte end chunk, the 4
        // checksum bytes of the image data and its last 4 bytes, so that chunk announces more than
        // is left.
        byte[] png = Png.Encode(4, 4, 6, new byte[64]);
        Assert.False(PngDecoder.TryDecode(png[..^20], out _, out string error));
        Assert.Contains("PNG", error);
    }
}
