/*
 * Runs the two cross-promotion tiles in a real engine, with real HTTP downloads from a server on
 * the loopback interface. Each test builds a tile on a switched-off button, fills its fields and
 * switches it on, then pumps frames until the downloads have settled. It then presses the tile and
 * compares the addresses recorded by the backend with the one expected. The path in the requested
 * address decides how the server behaves, so a test picks a failure by naming a path. Warnings
 * from the shared log are gathered in a locked list, and they also tell a test when a failed
 * download is over.
 */
using System.Net;
using System.Text;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.Services;
using ThrottleTown.Platform.Tests.ServiceTests;
using ThrottleTown.Platform.UI;
using ServicesSystem = ThrottleTown.Platform.Services.Services;

namespace ThrottleTown.Game.Tests.Frontend;

/// <summary>
/// The desktop's real HTTP downloads, with the links the game opens recorded instead of handed to the system, and the
/// network reported reachable or not as the test says.
/// </summary>
sealed class LoopbackBackend(Log log) : IServiceBackend
{
    /// <summary>
    /// Takes the caller's log, so whatever the download code writes there reaches the listener the
    /// test class has attached.
    /// </summary>
    readonly SystemServiceBackend http = new(log);
    public List<string> OpenedUrls { get; } = new();
    public string Name => "loopback";
    public InternetReachability Reachability { get; set; } = InternetReachability.ViaLocalAreaNetwork;
    /// <summary>
    /// Tests compare the whole list, so a second launch fails them just as a wrong address does.
    /// </summary>
    public string? LaunchUrl(string url) { OpenedUrls.Add(url); return null; }
    public string? SetClipboardText(string text) => null;
    /// <summary>
    /// Passed straight through, so the time limit, byte limit and cancellation are put to the test
    /// by the desktop code itself.
    /// </summary>
    public Task<WebReply> GetAsync(Uri url, TimeSpan timeout, long maxBytes, CancellationToken cancel) => http.GetAsync(url, timeout, maxBytes, cancel);
    public void Dispose() => http.Dispose();
}

/// <summary>
/// Both cross-promotion tiles against a web server on the loopback interface that serves a picture and link texts,
/// and misbehaves on purpose: errors, no answer, too much, too little, not a picture, links the system must not open.
/// </summary>
public sealed class CrossPromotionTests : IDisposable
{
    const string DeveloperPage = "https://example.com/dev?id=garage";
    const string GameLink = "https://example.com/other-game";
    /// <summary>
    /// Colour type 6 is RGBA with four bytes a pixel, so 4 x 2 pixels need 32 bytes. The values run
    /// 0, 8, 16 up to 248 and so fit a byte without wrapping.
    /// </summary>
    static readonly byte[] Picture = Png.Encode(4, 2, colorType: 6, Enumerable.Range(0, 32).Select(i => (byte)(i * 8)).ToArray());

    /// <summary>
    /// A field initializer cannot use the instance, which is why Answer is static.
    /// </summary>
    readonly LoopbackServer server = new(Answer);
    readonly Engine engine;
    readonly LoopbackBackend backend;
    /// <summary>
    /// Log lines may come from a download's thread while the test reads, so access to the list goes
    /// through a lock on it.
    /// </summary>
    readonly List<string> warnings = new();

    public CrossPromotionTests()
    {
        var log = Log.Silent();
        // Attached before the engine is built, so warnings from its construction count too. Other
        // levels, errors included, are not collected.
        log.Written += (level, text) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(text); };
        engine = new Engine(new EngineOptions { Seed = 1, Log = log });
        engine.AddSystem(new AudioSystem());
        engine.AddSystem(new UiSystem());
        backend = new LoopbackBackend(log);
        engine.AddSystem(new ServicesSystem(backend));
    }

    /// <summary>
    /// Paths without a case of their own end in 404, which is how missing.txt and missing.png get
    /// their failure.
    /// </summary>
    static async Task Answer(HttpListenerContext ctx, CancellationToken stop)
    {
        HttpListenerResponse r = ctx.Response;
        switch (ctx.Request.Url!.AbsolutePath)
        {
            case "/tile.png": await LoopbackServer.Send(r, Picture); break;
            case "/link.txt": await LoopbackServer.Send(r, Encoding.UTF8.GetBytes(GameLink)); break;
            case "/link-newline.txt": await LoopbackServer.Send(r, Encoding.UTF8.GetBytes(GameLink + "\n")); break;
            case "/link-file.txt": await LoopbackServer.Send(r, Encoding.UTF8.GetBytes("file:///etc/passwd")); break;
            case "/link-script.txt": await LoopbackServer.Send(r, Encoding.UTF8.GetBytes("javascript:alert(1)")); break;
            case "/store-link.txt": await LoopbackServer.Send(r, Encoding.UTF8.GetBytes("market://details?id=other.game")); break;
            case "/not-a-picture.png": await LoopbackServer.Send(r, Encoding.UTF8.GetBytes("<html>moved</html>")); break;
            // One byte over the limit is the smallest body that has to be refused.
            case "/huge.png": await LoopbackServer.Send(r, new byte[CrossPromotion.ImageByteLimit + 1]); break;
            case "/partial.png":
                // Announces four times the bytes that follow. The client receives a complete PNG
                // inside an incomplete reply, so a tile that only checked whether the picture
                // decodes would wrongly accept it.
                r.ContentLength64 = Picture.Length * 4;
                await r.OutputStream.WriteAsync(Picture);
                await r.OutputStream.FlushAsync();
                r.Abort();
                break;
            case "/slow.png":
                // Far longer than the ten seconds RunUntil allows, so only the tile's own limit
                // can end the wait in time. The token cuts the delay short when the server stops.
                await Task.Delay(TimeSpan.FromSeconds(20), stop);
                r.Abort();
                break;
            case "/error.png":
                r.StatusCode = 500;
                r.Close();
                break;
            default:
                r.StatusCode = 404;
                r.Close();
                break;
        }
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own server, engine and
    /// warning list.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// A null path gives an empty address, not the server's root, and so makes the case with no
    /// address at all. Paths carry no leading slash; the root supplies it.
    /// </summary>
    string Url(string? path) => path == null ? "" : server.Root + path;

    /// <summary>The tile as the front end builds it: its own picture and caption, a hidden highlight.</summary>
    (Image picture, Text caption, SceneObject light, SceneObject button) Tile()
    {
        SceneObject canvas = UiBuild.Canvas(engine, "Canvas").SceneObject;
        Button button = UiBuild.Button(canvas, "DownloadButton", "");
        Text caption = UiBuild.Label(button.SceneObject, "PublisherText", "More games from the garage");
        // Not switched off here. Publisher does that itself, while the developer tests expect the
        // highlight to be off unless the picture has arrived.
        SceneObject light = button.SceneObject.AddChild("ImageLight");
        return (button.GetComponent<Image>()!, caption, light, button.SceneObject);
    }

    ImageDownload Developer(string? image, string? link, TimeSpan? limit = null)
    {
        (Image picture, Text caption, SceneObject light, SceneObject button) = Tile();
        // Off while the component is added and filled, so that its start-up finds the addresses
        // and references in place when the button is switched on.
        button.SetActive(false);
        ImageDownload tile = button.AddComponent<ImageDownload>();
        tile.devInfo = new DeveloperInfo
        {
            androidBitlyImage = Url(image), androidBitlyLink = Url(link),
            AndroidDeveloperLinkURL = "https://example.com/dev?id=", AndroidDeveloperName = "garage",
        }.AttachTo(engine);
        tile.DownloadButtonImage = picture;
        tile.publisherText = caption;
        tile.ImageLight = light;
        tile.DownloadButton = button;
        // Without a limit the tile keeps its own default.
        if (limit is TimeSpan t) tile.timeLimit = t;
        button.SetActive(true);
        return tile;
    }

    /// <summary>Runs frames until the condition holds (downloads finish at frame starts), at most ten seconds.</summary>
    void RunUntil(Func<bool> done)
    {
        // Measured in real time, because the downloads run in real time whatever step the frames
        // are given. Running out of time throws nothing; the assertions after the call then report
        // what is missing.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            engine.Frame(1f / 60f);
            // Gives the server and the download threads time to work between frames.
            Thread.Sleep(5);
        }
    }

    int Warnings { get { lock (warnings) return warnings.Count; } }

    string AllWarnings { get { lock (warnings) return string.Join("\n", warnings); } }

    /// <summary>
    /// A good link counts only together with its picture: error.png with link.txt still opens the
    /// developer page. The reverse does not hold, as tile.png with missing.txt shows the picture
    /// and opens the developer page.
    /// </summary>
    public static TheoryData<string?, string?, bool, string, string> DeveloperCases => new()
    {
        // image path, link path, picture replaced, what a press opens, a warning that must appear ("" none)
        { "tile.png", "link.txt", true, GameLink, "" },
        { "tile.png", "store-link.txt", true, "market://details?id=other.game", "" },
        { "tile.png", "missing.txt", true, DeveloperPage, "HTTP 404" },
        { "error.png", "link.txt", false, DeveloperPage, "HTTP 500" },
        { "not-a-picture.png", "link.txt", false, DeveloperPage, "not a PNG" },
        { "huge.png", "link.txt", false, DeveloperPage, "larger than the 2 MB accepted" },
        { "partial.png", "link.txt", false, DeveloperPage, "Cross-promotion image not downloaded" },
        { "tile.png", "link-file.txt", true, DeveloperPage, "scheme 'file' is not allowed" },
        { "tile.png", "link-script.txt", true, DeveloperPage, "scheme 'javascript' is not allowed" },
        // The text is taken as it arrives: a trailing line break is part of the link, and no link may hold one.
        { "tile.png", "link-newline.txt", true, DeveloperPage, "control characters" },
        { null, null, false, DeveloperPage, "the address is empty" },
    };

    [Theory]
    [MemberData(nameof(DeveloperCases))]
    public void The_developer_tile_takes_what_arrives_whole_and_otherwise_keeps_its_fallback(string? image, string? link, bool replaced,
        string opens, string warning)
    {
        ImageDownload tile = Developer(image, link);
        // Kept so that the fallback can be checked as the very same texture, not merely one that
        // looks alike.
        Texture2D? before = tile.DownloadButtonImage!.Texture;
        bool linkOpens = link is "link.txt" or "store-link.txt";
        // One warning for each half that fails: tile.png with missing.txt gives 0 + 1, error.png
        // with link.txt gives 1 + 0, and two empty addresses give 2.
        int expectedWarnings = (image == "tile.png" ? 0 : 1) + (linkOpens ? 0 : 1);
        // A half that should succeed is awaited by its flag and a failing one by its warning,
        // since its flag may never be set. Waiting for the warnings alone would end at once when
        // none is expected.
        RunUntil(() => Warnings >= expectedWarnings && (tile.downloadedImageBool || image != "tile.png") && (tile.downloadedLinkBool || !linkOpens));

        Assert.Equal(replaced, tile.downloadedImageBool);
        Assert.Equal(replaced, tile.ImageLight!.ActiveSelf);
        Assert.Equal(!replaced, tile.publisherText!.Enabled);
        if (replaced) Assert.Equal((4, 2), (tile.DownloadButtonImage.Texture!.Width, tile.DownloadButtonImage.Texture.Height));
        else Assert.Same(before, tile.DownloadButtonImage.Texture);
        // The line break has to survive in the stored link; trimming it would turn a refused link
        // into an accepted one.
        if (link == "link-newline.txt") Assert.Equal(GameLink + "\n", tile.downloadedLink);
        // The exact count also catches a failure that is reported twice.
        Assert.Equal(expectedWarnings, Warnings);
        if (warning.Length > 0) Assert.Contains(warning, AllWarnings);

        tile.ButtonClick();
        Assert.Equal([opens], backend.OpenedUrls);
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_on_in_time_and_the_fallback_stays()
    {
        // The limit is short to keep the test quick, and its value appears in the warning as "0.3
        // s".
        ImageDownload tile = Developer("slow.png", "link.txt", limit: TimeSpan.FromSeconds(0.3));
        // The link does arrive here, yet the press below opens the developer page because the
        // picture did not.
        RunUntil(() => Warnings >= 1 && tile.downloadedLinkBool);
        Assert.Contains("no answer within 0.3 s", AllWarnings);
        Assert.False(tile.downloadedImageBool);
        tile.ButtonClick();
        Assert.Equal([DeveloperPage], backend.OpenedUrls);
    }

    [Fact]
    public void Offline_no_request_is_made_and_the_developer_page_opens()
    {
        // Set before the tile is built, because the tile may ask for its downloads as soon as it
        // is switched on.
        backend.Reachability = InternetReachability.NotReachable;
        ImageDownload tile = Developer("tile.png", "link.txt");
        // Leaves room for a late request, so the zero below means more than that none had been
        // sent yet.
        for (int i = 0; i < 20; i++) engine.Frame(1f / 60f);
        Assert.Equal(0, server.Requests);
        Assert.False(tile.ImageLight!.ActiveSelf);
        tile.ButtonClick();
        Assert.Equal([DeveloperPage], backend.OpenedUrls);
    }

    DownloadBitly Publisher(string? image, string? link)
    {
        (Image picture, Text caption, SceneObject light, SceneObject button) = Tile();
        button.SetActive(false);
        DownloadBitly tile = button.AddComponent<DownloadBitly>();
        tile.Image = Url(image);
        tile.Link = Url(link);
        tile.publisherName = "ThrottleTownGames";
        tile.DownloadButton = button;
        tile.publisherText = caption;
        tile.ImageLight = light;
        light.SetActive(false);          // this tile leaves its highlight as the scene has it
        button.SetActive(true);
        // The picture is not assigned above: the tile has to find the image on its own button when
        // it is switched on.
        Assert.Same(picture, tile.DownloadButtonImage);
        return tile;
    }

    /// <summary>
    /// Here the link is worth more than the picture: missing.png with link.txt still opens the
    /// game's link, whereas a picture without a usable link is not shown. Without a link the press
    /// opens the store search, which ends in publisherName.
    /// </summary>
    [Theory]
    [InlineData("tile.png", "link.txt", true, GameLink)]
    [InlineData("tile.png", "link-file.txt", false, "market://search?q=pub:ThrottleTownGames")]
    [InlineData("missing.png", "link.txt", false, GameLink)]
    [InlineData("tile.png", "missing.txt", false, "market://search?q=pub:ThrottleTownGames")]
    public void The_publisher_tile_shows_the_picture_only_with_a_link_and_opens_the_best_link_it_has(string image, string link,
        bool shown, string opens)
    {
        DownloadBitly tile = Publisher(image, link);
        // The link is asked for once the picture is done; then the tile settles on what the link brought.
        RunUntil(() => server.Requests >= 2);
        // The store search address also ends up in downloadedLink, so one comparison covers both
        // outcomes.
        RunUntil(() => tile.downloadedLink == opens && tile.ImageLight!.ActiveSelf == shown);
        // The highlight starts switched off, so a case that expects no picture could pass before
        // the tile has settled. These frames let a late change show itself.
        for (int i = 0; i < 20; i++)
        {
            engine.Frame(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.Equal(shown, tile.ImageLight!.ActiveSelf);
        Assert.Equal(!shown, tile.publisherText!.Enabled);
        tile.ButtonClick();
        Assert.Equal([opens], backend.OpenedUrls);
    }

    [Fact]
    public void The_publisher_tile_offline_opens_the_store_search_for_the_publisher()
    {
        backend.Reachability = InternetReachability.NotReachable;
        DownloadBitly tile = Publisher("tile.png", "link.txt");
        // One frame is enough, as there is no reply to wait for.
        engine.Frame(1f / 60f);
        tile.ButtonClick();
        Assert.Equal(0, server.Requests);
        Assert.Equal(["market://search?q=pub:ThrottleTownGames"], backend.OpenedUrls);
    }
}
