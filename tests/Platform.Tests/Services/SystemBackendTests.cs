/*
 * Runs the real HTTP backend against a server inside the test process, so that statuses, time
 * limits, size limits and broken connections come from actual sockets. The path of a request picks
 * the behaviour in Answer, and Get sends the request with short default limits. A failure comes
 * back as a WebReply with an error text and not as an exception, which is what the tests compare.
 */
using System.Net;
using System.Text;
using ThrottleTown.Platform.Services;

namespace ThrottleTown.Platform.Tests.ServiceTests;

/// <summary>The desktop backend against a web server on the loopback interface.</summary>
public sealed class SystemBackendTests : IDisposable
{
    readonly LoopbackServer server = new(Answer);
    readonly SystemServiceBackend backend = new(Log.Silent());

    static async Task Answer(HttpListenerContext ctx, CancellationToken stop)
    {
        HttpListenerResponse r = ctx.Response;
        switch (ctx.Request.Url!.AbsolutePath)
        {
            case "/link.txt":
                await LoopbackServer.Send(r, Encoding.UTF8.GetBytes("https://example.com/game"));
                break;
            case "/big":
                await LoopbackServer.Send(r, new byte[5000]);
                break;
            case "/unannounced-big":
                // Chunked sending announces no length, so the client learns the size only by
                // reading: 5 × 1000 bytes pass the limit of 2000 on the third block.
                r.SendChunked = true;
                for (int i = 0; i < 5; i++) await r.OutputStream.WriteAsync(new byte[1000]);
                r.Close();
                break;
            case "/partial":
                // Promises 1000 bytes, delivers 400 and drops the connection. The flush pushes
                // those 400 out before the abort.
                r.ContentLength64 = 1000;
                await r.OutputStream.WriteAsync(new byte[400]);
                await r.OutputStream.FlushAsync();
                r.Abort();
                break;
            case "/slow":
                // Far longer than the 0.2 s the test allows. The token ends the wait when the
                // server is disposed, so the test doesn't last 5 s.
                await Task.Delay(5000, stop);
                r.Abort();
                break;
            default:
                r.StatusCode = 404;
                r.Close();
                break;
        }
    }

    /// <summary>
    /// Root ends in a slash, so the path is given without one. The limit of 2000 bytes lets the
    /// short text through and refuses the 5000-byte answers.
    /// </summary>
    async Task<WebReply> Get(string path, double timeoutSeconds = 5, long maxBytes = 2000) =>
        await backend.GetAsync(new Uri(server.Root + path), TimeSpan.FromSeconds(timeoutSeconds), maxBytes, CancellationToken.None);

    [Fact]
    public async Task A_text_arrives_with_its_status()
    {
        WebReply r = await Get("link.txt");
        Assert.Null(r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("https://example.com/game", Encoding.UTF8.GetString(r.Body));
    }

    [Fact]
    public async Task An_error_status_becomes_an_error_text()
    {
        WebReply r = await Get("missing.png");
        Assert.Equal(404, r.StatusCode);
        Assert.Equal("HTTP 404 (Not Found)", r.Error);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out()
    {
        WebReply r = await Get("slow", timeoutSeconds: 0.2);
        // No answer came, so there is no HTTP status and the code stays 0.
        Assert.Equal(0, r.StatusCode);
        Assert.Equal("no answer within 0.2 s", r.Error);
    }

    [Fact]
    public async Task A_closed_port_is_a_network_error()
    {
        // FreePort lets go of the port before it returns, so nothing listens there and the
        // connection fails.
        var closed = new Uri($"http://127.0.0.1:{LoopbackServer.FreePort()}/x");
        WebReply r = await backend.GetAsync(closed, TimeSpan.FromSeconds(5), 1000, CancellationToken.None);
        Assert.StartsWith("network error", r.Error);
    }

    [Theory]
    [InlineData("big")]               // the size is announced up front
    [InlineData("unannounced-big")]   // sent in chunks with no size: cut off once past the limit
    public async Task An_answer_over_the_size_limit_is_refused(string path)
    {
        WebReply r = await Get(path, maxBytes: 2000);
        Assert.Equal("the answer is larger than the 2000 bytes accepted", r.Error);
        // The part read before the limit was passed is dropped as well, so a caller never gets a
        // cut body.
        Assert.Empty(r.Body);
    }

    [Fact]
    public async Task An_answer_cut_short_is_an_error_not_a_short_body()
    {
        WebReply r = await Get("partial");
        Assert.NotNull(r.Error);
        // The 400 bytes that did arrive are not handed over.
        Assert.Empty(r.Body);
    }

    public void Dispose()
    {
        // Closing the server cancels an answer that is still waiting, such as the slow one.
        server.Dispose();
        backend.Dispose();
    }
}
