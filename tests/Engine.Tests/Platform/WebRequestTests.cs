// WebRequest against a loopback server: answers, HTTP error statuses, refused ports, time-outs and
// aborts, and that a completion only shows on the main thread at the start of a frame.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MixCrew.Engine.Tests.Platform;

/// <summary>
/// Drives real HTTP requests from the engine's WebRequest to a small server in the same process,
/// and checks how each outcome appears to game code. Each server test passes a handler to
/// LoopbackServer, which records the incoming request in Seen and then lets the handler answer. The
/// network side runs in real time on other threads, but a request changes state only when the host
/// steps a frame, so tests send first and then step, usually through StepUntilDone. Waiter covers
/// the coroutine side: it sends the request, yields on the operation and notes when it resumes.
/// </summary>
[Collection(RunAlone.WallClock)]
public class WebRequestTests
{
    /// <summary>An HttpListener on 127.0.0.1 that answers with a handler and stops by itself after a while.</summary>
    sealed class LoopbackServer : IDisposable
    {
        readonly HttpListener listener = new();
        /// <summary>
        /// Caps the server's life at 20 seconds, so a hung test can't keep it listening. The same
        /// token reaches the handlers and ends their delays.
        /// </summary>
        readonly CancellationTokenSource life = new(TimeSpan.FromSeconds(20));
        /// <summary>
        /// Written by handler tasks under a lock. Tests read it without one, after their request
        /// has ended.
        /// </summary>
        public readonly List<(string method, string path, string contentType, string body)> Seen = new();
        public int Port { get; }
        public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

        public LoopbackServer(Func<HttpListenerContext, CancellationToken, Task> answer)
        {
            Port = FreePort();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            listener.Start();
            // Stopping the listener makes a pending GetContextAsync throw, which is how the accept
            // loop below gets out of its wait; the loop condition alone is checked only between
            // requests.
            life.Token.Register(() => { try { listener.Stop(); } catch (ObjectDisposedException) { } });
            _ = Task.Run(async () =>
            {
                while (!life.IsCancellationRequested)
                {
                    HttpListenerContext ctx;
                    try { ctx = await listener.GetContextAsync(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                    // Each request gets its own task, so a handler that waits for seconds does not
                    // hold up accepting the next one.
                    _ = Task.Run(async () =>
                    {
                        try
                        {
                            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                            var body = await reader.ReadToEndAsync();
                            // Recorded before the answer is sent, so a client that has received
                            // its response will find its entry here. The body has to be read to
                            // its end first.
                            lock (Seen) Seen.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType ?? "", body));
                            // The handler only fills in the response; closing it on the next line
                            // completes it. A handler cancelled by the token skips that close and
                            // ends quietly in the catch.
                            await answer(ctx, life.Token);
                            ctx.Response.Close();
                        }
                        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException) { }
                    });
                }
            });
        }

        public void Dispose()
        {
            // Cancelling comes first: it ends handler delays and stops the listener, so the accept
            // loop returns before or while the listener is closed.
            life.Cancel();
            listener.Close();
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The probe is stopped before
    /// returning, so the number can be given to a new server or used as a port where nothing
    /// listens.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Status and headers are set before the first body write, because they are sent ahead of it.
    /// The length counts UTF-8 bytes, not characters: "é" counts as 2.
    /// </summary>
    static async Task Reply(HttpListenerContext ctx, int status, string body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
    }

    /// <summary>Steps frames in real time until the request shows as done; fails after a bound.</summary>
    static void StepUntilDone(HeadlessHost host, WebRequest req, double realSeconds = 10)
    {
        // The bound is wall-clock time rather than frames, since the network does not follow the
        // engine's clock. Frames must still be stepped for isDone to change, and the short sleep
        // gives the other threads time to work. A request already done steps no frame.
        var clock = Stopwatch.StartNew();
        while (!req.isDone)
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException($"request to {req.url} not done within {realSeconds} s");
            host.StepFrames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// An HTTP error status still counts as an answer: 404 and 500 give ProtocolError, yet the code
    /// and the body text stay readable. Only the error string differs, null on success and
    /// containing the status otherwise.
    /// </summary>
    [Theory]
    [InlineData("POST", 200, WebRequest.Result.Success)]
    [InlineData("GET", 200, WebRequest.Result.Success)]
    [InlineData("GET", 204, WebRequest.Result.Success)]
    [InlineData("POST", 404, WebRequest.Result.ProtocolError)]
    [InlineData("GET", 500, WebRequest.Result.ProtocolError)]
    public void An_answer_sets_result_code_and_text(string method, int status, WebRequest.Result expected)
    {
        // A 204 response may not carry a body, so that case expects empty text.
        var body = status == 204 ? "" : $"{{\"regionName\":\"Baja California\",\"status\":{status}}}";
        using var server = new LoopbackServer((ctx, _) => Reply(ctx, status, body));
        using var host = new HeadlessHost();
        using var req = method == "POST"
            ? WebRequest.Post(server.Url("/json"), new Dictionary<string, string>())
            : WebRequest.Get(server.Url("/json"));

        req.SendWebRequest();
        StepUntilDone(host, req);

        Assert.Equal(expected, req.result);
        Assert.Equal(status, req.responseCode);
        Assert.Equal(body, req.downloadHandler.text);
        Assert.Equal(body, req.text);
        if (expected == WebRequest.Result.Success) Assert.Null(req.error);
        else Assert.Contains(status.ToString(), req.error);
        var seen = Assert.Single(server.Seen);
        Assert.Equal((method, "/json"), (seen.method, seen.path));
        // An empty form is still sent as a form: the content type is set although the body has no
        // bytes.
        if (method == "POST") Assert.Equal(("application/x-www-form-urlencoded", ""), (seen.contentType, seen.body));
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    public void A_redirect_is_not_followed_and_ends_as_a_protocol_error_with_its_status(int status)
    {
        using var server = new LoopbackServer((ctx, _) =>
        {
            // Only the first path redirects. The target would answer 200, so a client that
            // followed it would end in Success and leave a second entry in Seen.
            if (ctx.Request.Url!.AbsolutePath == "/json")
            {
                ctx.Response.RedirectLocation = "/elsewhere";
                return Reply(ctx, status, "");
            }
            return Reply(ctx, 200, "{\"regionName\":\"California\"}");
        });
        using var host = new HeadlessHost();
        using var req = WebRequest.Post(server.Url("/json"), new Dictionary<string, string>());

        req.SendWebRequest();
        StepUntilDone(host, req);

        Assert.Equal(WebRequest.Result.ProtocolError, req.result);
        Assert.Equal(status, req.responseCode);
        Assert.Contains(status.ToString(), req.error);
        Assert.Equal("/json", Assert.Single(server.Seen).path); // the redirected address was never asked
    }

    [Fact]
    public void A_form_is_sent_url_encoded()
    {
        using var server = new LoopbackServer((ctx, _) => Reply(ctx, 200, "ok"));
        using var host = new HeadlessHost();
        // Names and values hold non-ASCII letters and the form's own separators, so a missing
        // escape changes what the server parses.
        using var req = WebRequest.Post(server.Url("/form"), new Dictionary<string, string> { ["name"] = "Bé Ngọc", ["a&b"] = "1=2" });

        req.SendWebRequest();
        StepUntilDone(host, req);

        Assert.Equal(WebRequest.Result.Success, req.result);
        // Splits before decoding. "a&b" with "1=2" arrives as a%26b=1%3D2, which stays one field
        // with one equals sign; unescaped, it would break into extra pieces.
        var fields = Assert.Single(server.Seen).body.Split('&')
            .Select(p => p.Split('=')).ToDictionary(kv => WebUtility.UrlDecode(kv[0]), kv => WebUtility.UrlDecode(kv[1]));
        Assert.Equal("Bé Ngọc", fields["name"]);
        Assert.Equal("1=2", fields["a&b"]);
    }

    [Theory]
    [InlineData("refused port")]
    [InlineData("not a web address")]
    public void A_request_that_reaches_no_server_ends_as_a_connection_error(string how)
    {
        using var host = new HeadlessHost();
        // The first address is well formed but nobody listens on its port; the second is not an
        // HTTP address at all. Both must end alike, with response code 0 because no status was
        // ever received.
        var url = how == "refused port" ? $"http://127.0.0.1:{FreePort()}/json" : "file:///etc/hostname";
        using var req = WebRequest.Get(url);

        req.SendWebRequest();
        StepUntilDone(host, req);

        Assert.Equal(WebRequest.Result.ConnectionError, req.result);
        Assert.Equal(0, req.responseCode);
        Assert.False(string.IsNullOrEmpty(req.error));
        Assert.Equal("", req.text);
    }

    // A fixed-step run must meet the refusal on the same frame every time, not when a worker gets to it.
    [Theory]
    [InlineData("/json")]
    [InlineData("file:///etc/hostname")]
    public void A_request_to_no_web_address_ends_on_the_next_frame(string url)
    {
        using var host = new HeadlessHost();
        // Repeated because a refusal delivered by a worker thread could land on the right frame by
        // luck once, but hardly 20 times running.
        for (var i = 0; i < 20; i++)
        {
            using var req = WebRequest.Get(url);
            req.SendWebRequest();
            Assert.False(req.isDone);
            host.StepFrames(1);
            Assert.True(req.isDone, $"attempt {i}: not done on the next frame");
            Assert.Equal(WebRequest.Result.ConnectionError, req.result);
            Assert.Equal($"Cannot resolve destination host: '{url}' is not an http or https address", req.error);
        }
    }

    [Fact]
    public void A_server_slower_than_the_timeout_gives_a_connection_error_at_the_timeout()
    {
        // The server waits 4 seconds against a timeout of 1. The range checked below starts just
        // under 1 second, ruling out an early failure, and ends before 4, so the late answer
        // cannot be what finished the request.
        using var server = new LoopbackServer(async (ctx, stop) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(4), stop);
            await Reply(ctx, 200, "late");
        });
        using var host = new HeadlessHost();
        using var req = WebRequest.Get(server.Url("/slow"));
        req.timeout = 1;
        var clock = Stopwatch.StartNew();

        req.SendWebRequest();
        StepUntilDone(host, req);

        Assert.Equal(WebRequest.Result.ConnectionError, req.result);
        Assert.Contains("timeout", req.error, StringComparison.OrdinalIgnoreCase);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 3.5);
        Assert.Equal("", req.text);
    }

    [Fact]
    public void Disposing_a_request_in_flight_aborts_it_and_a_waiting_task_still_resumes()
    {
        using var server = new LoopbackServer(async (ctx, stop) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(4), stop);
            await Reply(ctx, 200, "late");
        });
        using var host = new HeadlessHost();
        // Not in a using statement, because disposing is the step under test. The result and error
        // are still read from the request afterwards.
        var req = WebRequest.Get(server.Url("/slow"));
        Waiter? w = null;
        host.RegisterScene("S", () => w = new GameObject("W").AddComponent<Waiter>());
        host.Start("S");
        w!.Begin(req);
        // Lets the task settle into its wait on the operation before the request is aborted.
        host.StepFrames(2);
        var clock = Stopwatch.StartNew();

        req.Dispose();
        StepUntilDone(host, req);
        host.StepFrames(1);

        Assert.True(clock.Elapsed.TotalSeconds < 2, "the abort should not wait for the server");
        Assert.Equal(WebRequest.Result.ConnectionError, req.result);
        Assert.Contains("abort", req.error, StringComparison.OrdinalIgnoreCase);
        Assert.True(w.resumed);
    }

    sealed class Waiter : MonoBehaviour
    {
        public bool resumed;
        public long resumedFrame = -1;
        public bool doneSeenBeforeYield;

        /// <summary>
        /// The coroutine runs up to its first yield inside this call, so the request is already
        /// sent when Begin returns, without a frame being stepped.
        /// </summary>
        public void Begin(WebRequest req) => StartCoroutine(Wait(req));

        System.Collections.IEnumerator Wait(WebRequest req)
        {
            var op = req.SendWebRequest();
            doneSeenBeforeYield = op.isDone;
            yield return op;
            resumed = true;
            resumedFrame = Runtime.Require().FrameCount;
        }
    }

    [Fact]
    public void A_completion_shows_only_when_the_next_frame_runs_and_the_waiting_task_resumes_in_that_frame()
    {
        using var server = new LoopbackServer((ctx, _) => Reply(ctx, 200, "{\"regionName\":\"Texas\"}"));
        using var host = new HeadlessHost();
        using var req = WebRequest.Post(server.Url("/json"), new Dictionary<string, string>());
        Waiter? w = null;
        host.RegisterScene("S", () => w = new GameObject("W").AddComponent<Waiter>());
        host.Start("S");
        w!.Begin(req);

        // The network side finishes while no frame runs: its completion waits in the main thread's
        // queue, and nothing may change until a frame takes it.
        var clock = Stopwatch.StartNew();
        // Polls the queue without stepping, so the completion is known to have arrived while the
        // request must still look unfinished.
        while (host.Runtime.MainThread.Pending == 0)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, "the request never completed");
            Thread.Sleep(1);
        }
        Assert.False(w.doneSeenBeforeYield);
        Assert.False(req.isDone);
        Assert.Equal(WebRequest.Result.InProgress, req.result);
        Assert.Equal("", req.text);
        Assert.False(w.resumed);

        var frameBefore = host.Frame;
        host.StepFrames(1);

        Assert.True(req.isDone);
        Assert.Equal(WebRequest.Result.Success, req.result);
        Assert.Equal("{\"regionName\":\"Texas\"}", req.text);
        Assert.True(w.resumed);
        // The task resumes in the very frame that takes the completion: if the host stood at frame
        // 5, it must resume on 6, not 7.
        Assert.Equal(frameBefore + 1, w.resumedFrame);
    }

    /// <summary>
    /// The second send throws at the call itself and leaves the first running. Stepping to the end
    /// before counting shows that the server received one request.
    /// </summary>
    [Fact]
    public void A_request_is_sent_once_only()
    {
        using var server = new LoopbackServer((ctx, _) => Reply(ctx, 200, "ok"));
        using var host = new HeadlessHost();
        using var req = WebRequest.Get(server.Url("/once"));
        req.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => req.SendWebRequest());
        StepUntilDone(host, req);
        Assert.Single(server.Seen);
    }
}
