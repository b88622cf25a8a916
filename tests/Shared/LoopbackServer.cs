// LoopbackServer: a small HTTP server on 127.0.0.1 that a test starts. Each request gets the reply the
// test chooses (status, body or raw bytes, delay, or no answer at all). It takes a bounded number of requests and
// stops by itself after its lifetime even if the test forgets it.
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MixCrew.Tests.Shared;

/// <summary>
/// Hang overrides all the other values, and Raw, when given, is sent in place of Body. The default
/// Delay is zero, which answers at once.
/// </summary>
public sealed record Reply(int Status, string Body, TimeSpan Delay = default, bool Hang = false, byte[]? Raw = null)
{
    public static Reply Ok(string body) => new(200, body);
}

public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Cancelled by the lifetime timer or by Dispose, whichever comes first; it ends the accept
    /// loop and wakes answers that are hanging or delayed.
    /// </summary>
    readonly CancellationTokenSource stop;
    /// <summary>
    /// Receives the zero-based number of the request, so a test can fail request 0 and accept
    /// request 1.
    /// </summary>
    readonly Func<int, Reply> reply;
    readonly int maxRequests;
    int requests;

    public LoopbackServer(Func<int, Reply> reply, int maxRequests = 100, double lifetimeSeconds = 30)
    {
        this.reply = reply;
        this.maxRequests = maxRequests;
        Port = FreePort();
        Address = $"http://127.0.0.1:{Port}";
        listener.Prefixes.Add(Address + "/");
        listener.Start();
        stop = new CancellationTokenSource(TimeSpan.FromSeconds(lifetimeSeconds));
        // Stopping the listener makes the pending GetContextAsync throw, which is how Serve gets
        // out of its wait.
        stop.Token.Register(() => { try { listener.Stop(); } catch (ObjectDisposedException) { } });
        _ = Task.Run(Serve);
    }

    public LoopbackServer(Reply always, int maxRequests = 100, double lifetimeSeconds = 30) : this(_ => always, maxRequests, lifetimeSeconds) { }

    public int Port { get; }
    public string Address { get; }
    /// <summary>
    /// Counts requests as they are accepted, including those aborted for exceeding maxRequests.
    /// </summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>Method, path and body of every request taken, in order.</summary>
    public List<(string Method, string Path, string Body)> Seen { get; } = new();

    /// <summary>A loopback port nothing listens on (refused connections).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; the number can be read only after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // n counts from one: with a limit of 100, the 100th request is answered as index 99
            // and the 101st is aborted.
            var n = Interlocked.Increment(ref requests);
            if (n > maxRequests)
            {
                ctx.Response.Abort();
                continue;
            }
            // Not awaited, so a hanging or slow reply does not hold up the next request.
            _ = Task.Run(() => Answer(ctx, n - 1));
        }
    }

    async Task Answer(HttpListenerContext ctx, int index)
    {
        try
        {
            string body;
            using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync().ConfigureAwait(false);
            // Answers run in parallel, hence the lock. Recording comes before the reply is chosen,
            // so a hung request is listed too.
            lock (Seen) Seen.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, body));
            var rep = reply(index);
            if (rep.Hang)
            {
                // Holds the connection open until the server stops, then drops it without a
                // response.
                try { await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false); } catch (OperationCanceledException) { }
                ctx.Response.Abort();
                return;
            }
            if (rep.Delay > TimeSpan.Zero) await Task.Delay(rep.Delay, stop.Token).ConfigureAwait(false);
            var bytes = rep.Raw ?? Encoding.UTF8.GetBytes(rep.Body);
            ctx.Response.StatusCode = rep.Status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            // Counted in bytes, not characters: "é" is one character but two bytes in UTF-8.
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes, stop.Token).ConfigureAwait(false);
            ctx.Response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException or InvalidOperationException)
        {
            // Reached when the client has gone or the server stops during a delay or write; the
            // response may already be disposed.
            try { ctx.Response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // Cancelling first stops the listener through the registered callback and releases waiting
        // answers before Close.
        stop.Cancel();
        try { listener.Close(); } catch (ObjectDisposedException) { }
    }
}
