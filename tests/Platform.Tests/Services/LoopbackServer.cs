using System.Net;
using System.Net.Sockets;

namespace ThrottleTown.Platform.Tests.ServiceTests;

/// <summary>
/// A web server on the loopback interface for download tests: each request goes to the given answer on its own task,
/// so a slow answer holds up nobody else. It counts the requests it took.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Func<HttpListenerContext, CancellationToken, Task> answer;
    readonly CancellationTokenSource stop = new();
    int requests;

    public LoopbackServer(Func<HttpListenerContext, CancellationToken, Task> answer)
    {
        this.answer = answer;
        Root = $"http://127.0.0.1:{FreePort()}/";
        listener.Prefixes.Add(Root);
        listener.Start();
        _ = Serve();
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string Root { get; }

    public int Requests => Volatile.Read(ref requests);

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            Interlocked.Increment(ref requests);
            _ = Answer(ctx);
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        try { await answer(ctx, stop.Token); }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException) { }
    }

    /// <summary>Sends a whole body with its length and ends the answer.</summary>
    public static async Task Send(HttpListenerResponse r, byte[] body)
    {
        r.ContentLength64 = body.Length;
        await r.OutputStream.WriteAsync(body);
        r.Close();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
        stop.Dispose();
    }
}
